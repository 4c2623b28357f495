using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>The overlay's shapes, sprites and marks.</summary>
public sealed partial class SceneRenderer
{
    private readonly SKRoundRect _outer = new(), _inner = new();

    private void DrawOverlaySquare(SKCanvas canvas, SKMatrix matrix, in OverlaySquare square)
    {
        canvas.SetMatrix(matrix);
        var rect = SquareRect(square);
        _fill.ColorF = square.Color.ToSkia();
        if (square.Outline > 0)
        {
            DrawRing(canvas, rect, square.CornerRadius, square.Outline);
        }
        else
        {
            canvas.DrawRoundRect(rect, square.CornerRadius, square.CornerRadius, _fill);
        }
        if (square.Mark is { } mark)
        {
            DrawMark(canvas, mark, rect, new Color(1f, 1f, 1f, square.Color.A), AnimationPose.Identity);
        }
    }

    /// <summary>
    /// A rounded rectangle's outline <paramref name="width"/> wide, centred on its edge, filled as the area between
    /// the outline's two edges: stroking the rectangle builds the same shape anew on every draw, which made the
    /// ghost's rims most of a carrying frame.
    /// </summary>
    private void DrawRing(SKCanvas canvas, SKRect rect, float radius, float width)
    {
        float half = width / 2f;
        _outer.SetRect(new SKRect(rect.Left - half, rect.Top - half, rect.Right + half, rect.Bottom + half), radius + half, radius + half);
        float inner = MathF.Max(0f, radius - half);
        _inner.SetRect(new SKRect(rect.Left + half, rect.Top + half, rect.Right - half, rect.Bottom - half), inner, inner);
        canvas.DrawRoundRectDifference(_outer, _inner, _fill);
    }

    /// <summary>An overlay text, with the canvas already at its place.</summary>
    private void DrawOverlayText(SKCanvas canvas, in SnapshotItem item)
    {
        var layout = item.Layout!;
        if (item.Text.Edge.A > 0f && layout.Blob is { } blob)
        {
            // A ring of the edge colour under the letters, so the text reads over blocks of any colour: the line
            // drawn eight times around its place, which Skia's glyph cache makes cheap where stroking the
            // glyphs' outlines cost an effect's frame more than the whole clear animation.
            float r = layout.PixelSize * 0.07f;
            _fill.ColorF = item.Text.Edge.ToSkia();
            for (int k = 0; k < 8; k++)
            {
                float angle = k * (MathF.PI / 4f);
                canvas.DrawText(blob, item.TextX + (r * MathF.Cos(angle)), item.TextBaseline + (r * MathF.Sin(angle)), _fill);
            }
        }

        DrawLayout(canvas, layout, item.TextX, item.TextBaseline, item.TextColor);
    }

    private void DrawBadge(SKCanvas canvas, in OverlayBadge badge, SKRect rect, float scale)
    {
        var paint = _fill;
        if (badge.Outline > 0f)
        {
            paint = _stroke;
            paint.StrokeWidth = badge.Outline * scale;
        }

        paint.ColorF = badge.Color.ToSkia();
        float radius = MathF.Min(badge.CornerRadius * scale, rect.Width / 2f);
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    /// <summary>
    /// Draws a material's or square's mark inside <paramref name="rect"/>, given in world-like units whose y grows
    /// upwards: the sprite's unit square is turned the right way up onto it, in the middle 56% of the rect.
    /// </summary>
    private void DrawMark(SKCanvas canvas, Sprite mark, SKRect rect, Color tint, in AnimationPose pose)
    {
        float inset = 0.22f;
        float w = rect.Width * (1f - 2f * inset);
        float h = rect.Height * (1f - 2f * inset);
        canvas.Save();
        canvas.Concat(SKMatrix.CreateScaleTranslation(w, -h, rect.Left + rect.Width * inset, rect.Bottom - rect.Height * inset));
        DrawSprite(canvas, mark, new SKRect(0f, 0f, 1f, 1f), tint, pose);
        canvas.Restore();
    }

    private void DrawSprite(SKCanvas canvas, Sprite sprite, SKRect rect, Color tint) =>
        DrawSprite(canvas, sprite, rect, tint, AnimationPose.Identity);

    private void DrawSprite(SKCanvas canvas, Sprite sprite, SKRect rect, Color tint, in AnimationPose pose)
    {
        var shapes = sprite.Shapes;
        float unit = MathF.Min(rect.Width, rect.Height);
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var color = SkiaColors.Posed(SkiaColors.Multiply(shape.Color, tint), pose);
            if (color.A <= 0f)
            {
                continue;
            }

            var b = shape.Bounds;
            float x0 = rect.Left + b.X * rect.Width;
            float y0 = rect.Top + b.Y * rect.Height;
            float x1 = rect.Left + (b.X + b.Width) * rect.Width;
            float y1 = rect.Top + (b.Y + b.Height) * rect.Height;
            if (shape.Kind == SpriteShapeKind.Line)
            {
                _stroke.StrokeWidth = shape.StrokeWidth * unit;
                _stroke.StrokeCap = SKStrokeCap.Round;
                _stroke.ColorF = color.ToSkia();
                canvas.DrawLine(x0, y0, x1, y1, _stroke);
                continue;
            }

            var shapeRect = new SKRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
            SKPaint paint;
            if (shape.StrokeWidth > 0f)
            {
                paint = _stroke;
                paint.StrokeWidth = shape.StrokeWidth * unit;
                paint.StrokeCap = SKStrokeCap.Butt;
            }
            else
            {
                paint = _fill;
            }

            paint.ColorF = color.ToSkia();
            switch (shape.Kind)
            {
                case SpriteShapeKind.Circle:
                    canvas.DrawOval(shapeRect, paint);
                    break;
                case SpriteShapeKind.RoundedRectangle:
                    float radius = MathF.Min(shape.CornerRadius * unit, MathF.Min(shapeRect.Width, shapeRect.Height) / 2f);
                    canvas.DrawRoundRect(shapeRect, radius, radius, paint);
                    break;
                default:
                    canvas.DrawRect(shapeRect, paint);
                    break;
            }
        }
    }
}

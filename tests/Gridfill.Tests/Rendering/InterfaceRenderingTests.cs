/*
 * Builds tiny scenes with a handful of elements, draws a frame and reads single pixels or counts
 * dark ones. Element places a rect and Fill gives it a coloured Image; the scene builder goes to
 * Host, and Shoot returns the bitmap. Colours are chosen so that a wrong draw order, a missing
 * element or a missing blur changes the sampled pixel. The coordinates in the asserts follow from
 * the element rects, so the two must be changed together.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>How the interface is drawn: images, sprites, the backdrop blur, labels and their order.</summary>
[Trait("Tier", "Rendering")]
public sealed class InterfaceRenderingTests
{
    /// <summary>
    /// At this size one reference unit is one pixel, so element coordinates can be used directly as
    /// bitmap coordinates.
    /// </summary>
    private const int W = 540;
    private const int H = 960;

    private static readonly SKColor White = Sk(255, 255, 255);
    private static readonly SKColor Red = Sk(220, 20, 20);
    private static readonly SKColor Blue = Sk(20, 40, 200);

    /// <summary>An element placed by its top-left corner in reference units of the 540 x 960 frame.</summary>
    private static SceneObject Element(Scene scene, string name, float x, float y, float w, float h, int layer = 0)
    {
        var obj = scene.CreateObject(name);
        var rect = obj.AddComponent<UiRect>();
        // With anchor and pivot both at zero, Offset is the element's own corner, and y grows
        // downwards as in the bitmap.
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Offset = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        rect.Layer = layer;
        return obj;
    }

    /// <summary>
    /// Returns the Image so that callers can go on to set a sprite or blur, or reach the object
    /// through Owner. The colour's alpha is kept, so a clear fill is possible.
    /// </summary>
    private static Image Fill(SceneObject obj, SKColor colour, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.Color = new Color32(colour.Red, colour.Green, colour.Blue, colour.Alpha).ToColor();
        image.CornerRadius = cornerRadius;
        return image;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Image_is_a_filled_rounded_rectangle_scaled_with_the_screen(int width, int height)
    {
        using var host = Host(scene => Fill(Element(scene, "card", 100, 100, 200, 100), Blue, cornerRadius: 30), width, height);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // Whole-number division: 1 at 540 and 2 at 1080. Widths that are not a multiple of 540
        // would put the samples in the wrong place.
        int s = width / W;
        AssertColor(Blue, bitmap.GetPixel(200 * s, 150 * s), where: "centre");
        AssertColor(Blue, bitmap.GetPixel(102 * s, 150 * s), where: "middle of the left edge");
        // The card covers 100..300 by 100..200 with radius 30, so this corner's arc is centred on
        // (130, 130). The sample lies 28 px away on both axes, about 39.6 px in all, and so
        // outside the arc.
        AssertColor(White, bitmap.GetPixel(102 * s, 102 * s), where: "rounded corner");
        AssertColor(White, bitmap.GetPixel(305 * s, 150 * s), where: "outside");
    }

    /// <summary>The speaker icon's cone, drawn large (a 4K window's top bar): its top edge is a straight slope, not a stair of round ends.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speakers_cone_has_a_straight_edge_when_drawn_large(bool muted)
    {
        const int side = 400;
        using var host = Host(scene =>
        {
            var obj = Element(scene, "speaker", 0, 0, side, side);
            obj.AddComponent<Image>().Sprite = Gridfill.Sound.SoundButton.Speaker(muted, Color.Black);
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);

        // The topmost dark pixel of each column across the cone, against the straight line through its two ends.
        int Top(int x)
        {
            for (int y = 0; y < side / 2; y++)
            {
                if (bitmap.GetPixel(x, y).Red < 128)
                {
                    return y;
                }
            }

            return -1;
        }

        // Columns 124 to 196, which keep clear of the cone's two ends where corners would bend the
        // edge.
        int from = (int)(0.31f * side), to = (int)(0.49f * side);
        float a = Top(from), b = Top(to);
        // Rows count downwards, so a rising edge means a smaller value on the right. Asking for b
        // > 0 also rules out the -1 of an empty column at either end.
        Assert.True(a > b && b > 0, $"the cone rises from {a} to {b}");
        for (int x = from; x <= to; x++)
        {
            // Straight interpolation between the ends: at column 160, halfway, the expected row is
            // the mean of a and b.
            float line = a + ((b - a) * (x - from) / (to - from));
            Assert.True(Math.Abs(Top(x) - line) <= 2f, $"column {x}: the edge is at {Top(x)}, the slope at {line:0.#}");
        }
    }

    [Fact]
    public void Higher_layer_draws_on_top_even_when_created_first()
    {
        using var host = Host(scene =>
        {
            // The squares overlap between 200 and 300 on both axes. Red is created first, so
            // creation order alone would leave blue at (250, 250).
            Fill(Element(scene, "top", 100, 100, 200, 200, layer: 1), Red);
            Fill(Element(scene, "bottom", 200, 200, 200, 200, layer: 0), Blue);
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // The first sample lies in the overlap, the second in the blue square alone, which shows
        // that the lower one is drawn at all.
        AssertColor(Red, bitmap.GetPixel(250, 250));
        AssertColor(Blue, bitmap.GetPixel(350, 350));
    }

    [Fact]
    public void Same_layer_draws_in_creation_order_and_children_after_their_parents()
    {
        using var host = Host(scene =>
        {
            // The child lies wholly inside the parent's rect and is created first. Were it drawn
            // in creation order, the parent would cover it.
            var child = Fill(Element(scene, "child", 100, 100, 100, 100), Red).Owner;
            var parent = Fill(Element(scene, "parent", 50, 50, 300, 300), Blue).Owner;
            child.SetParent(parent);
            // Two siblings without a parent, overlapping at 200..300 by 600..700, where creation
            // order has to decide.
            Fill(Element(scene, "first", 100, 500, 200, 200), Red);
            Fill(Element(scene, "second", 200, 600, 200, 200), Blue);
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Red, bitmap.GetPixel(150, 150), where: "child created before its parent, drawn after it");
        AssertColor(Blue, bitmap.GetPixel(250, 650), where: "later creation on top");
    }

    [Fact]
    public void Interface_draws_over_the_world_even_at_z_minus_9()
    {
        using var host = Host(scene =>
        {
            MeshObject(scene, "carried", new Vector3(5, 5, -9), Square(10), Solid("Red", 220, 20, 20));
            Fill(Element(scene, "bar", 0, 0, 540, 100), Blue);
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Blue, bitmap.GetPixel(270, 50));
        // Red here shows that a mesh at z = -9 is still drawn and not clipped away.
        AssertColor(Red, bitmap.GetPixel(270, 480));
    }

    [Fact]
    public void Disabled_or_hidden_elements_are_not_drawn()
    {
        using var host = Host(scene =>
        {
            // Three ways to hide an element: the Image switched off, the UiRect switched off with
            // its Image still on, and an inactive parent whose child is itself left active.
            Fill(Element(scene, "disabled image", 0, 0, 100, 100), Red).Enabled = false;
            Fill(Element(scene, "disabled rect", 200, 0, 100, 100), Red).Owner.GetComponent<UiRect>()!.Enabled = false;
            var hidden = Element(scene, "hidden", 0, 300, 300, 300);
            Fill(Element(scene, "child of hidden", 0, 300, 300, 300), Red).Owner.SetParent(hidden);
            hidden.SetActive(false);
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // The samples are the centres of the three red fills, so any one that was drawn would
        // show.
        AssertColor(White, bitmap.GetPixel(50, 50));
        AssertColor(White, bitmap.GetPixel(250, 50));
        AssertColor(White, bitmap.GetPixel(150, 450));
    }

    [Fact]
    public void Sprite_shapes_are_scaled_into_the_rect_and_tinted()
    {
        // Shape coordinates run from 0 to 1 across the rect. In the 200 px rect at (100, 100) the
        // rectangle covers x 100..200, the circle is centred on (250, 200) with radius 50, and the
        // line runs along y = 280 with a stroke of 0.04 * 200 = 8 px.
        var sprite = new Sprite("icon",
        [
            new SpriteShape(SpriteShapeKind.Rectangle, new Rect(0, 0, 0.5f, 1), Color.White),
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0.5f, 0.25f, 0.5f, 0.5f), new Color(1, 1, 1, 1)),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.5f, 0.9f, 0.5f, 0), Color.White, StrokeWidth: 0.04f),
        ]);
        using var host = Host(scene =>
        {
            // The shapes are white, so multiplying by the image's colour gives exactly that blue.
            var image = Fill(Element(scene, "icon", 100, 100, 200, 200), Blue);
            image.Sprite = sprite;
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Blue, bitmap.GetPixel(150, 200), where: "left-half rectangle, white tinted blue");
        AssertColor(Blue, bitmap.GetPixel(250, 200), where: "circle centre");
        AssertColor(White, bitmap.GetPixel(295, 110), where: "beside the circle: the sprite fills no rect");
        AssertColor(Blue, bitmap.GetPixel(250, 280), where: "line across the bottom right");
    }

    [Fact]
    public void Backdrop_blur_blurs_and_darkens_what_is_behind_the_panel()
    {
        // Returns a scene builder, so that the sharp and the blurred scene differ in the blur
        // value and nothing else.
        static Action<Scene> Build(float blur) => scene =>
        {
            // World: black on the left half of the screen, white on the right (10 units across 540 px).
            MeshObject(scene, "left", new Vector3(2.5f, 5, 0), Square(5f), Solid("Black", 0, 0, 0)).LocalScale = new Vector3(1, 10, 1);
            var panel = scene.CreateObject("backdrop");
            var rect = panel.AddComponent<UiRect>();
            // Stretched both ways, the panel covers the whole window and needs no size.
            rect.StretchX = true;
            rect.StretchY = true;
            var image = panel.AddComponent<Image>();
            // Half-transparent black halves what lies behind: white 255 becomes about 128 and
            // black stays 0.
            image.Color = new Color(0, 0, 0, 0.5f);
            image.BackdropBlur = blur;
        };

        using var sharpHost = Host(Build(0), W, H);
        sharpHost.RunFrames(1);
        using var sharp = Shoot(sharpHost);
        using var blurredHost = Host(Build(24), W, H);
        blurredHost.RunFrames(1);
        using var blurred = Shoot(blurredHost);

        // Far from the edge both are white darkened by half, or black.
        AssertColor(Sk(128, 128, 128), sharp.GetPixel(500, 480), tolerance: 2);
        // Both blurred samples lie 250 px from the edge at x = 270, well out of reach of a blur of
        // 24.
        AssertColor(Sk(128, 128, 128), blurred.GetPixel(520, 480), tolerance: 3);
        AssertColor(Sk(0, 0, 0), blurred.GetPixel(20, 480), tolerance: 3);

        // Just right of the edge the sharp frame is plain grey; the blurred one has black spread into it.
        int edge = 270;
        AssertColor(Sk(128, 128, 128), sharp.GetPixel(edge + 4, 480), tolerance: 2);
        // At the edge black and white mix about evenly, which the panel darkens to roughly 64.
        // Four pixels to the right must stay below the plain 128, and four to the left must rise
        // above the plain 0.
        Assert.True(blurred.GetPixel(edge + 4, 480).Red < 100, $"no blur at the edge: {blurred.GetPixel(edge + 4, 480)}");
        Assert.True(blurred.GetPixel(edge - 4, 480).Red > 10, $"no blur left of the edge: {blurred.GetPixel(edge - 4, 480)}");
    }

    [Fact]
    public void Backdrop_blur_stays_inside_a_rounded_panel_and_reads_what_lies_around_it()
    {
        using var host = Host(scene =>
        {
            MeshObject(scene, "left", new Vector3(2.5f, 5, 0), Square(5f), Solid("Black", 0, 0, 0)).LocalScale = new Vector3(1, 10, 1);

            // A clear panel whose left edge lies 2 px right of the black edge (x = 270).
            var image = Fill(Element(scene, "panel", 272, 380, 200, 200), Sk(255, 255, 255, 0), cornerRadius: 30);
            // The fill has zero alpha, so any change inside the panel comes from the blur alone.
            image.BackdropBlur = 24;
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // This pixel is inside the panel, and the black ends 2 px outside it. It can darken only
        // if the blur reads beyond the panel's own rect.
        Assert.True(bitmap.GetPixel(276, 480).Red < 200, $"black not spread into the panel: {bitmap.GetPixel(276, 480)}");
        AssertColor(White, bitmap.GetPixel(276, 300), where: "above the panel: untouched");
        // 3 px in from both sides of the corner, about 38 px from the arc's centre at (302, 410)
        // and so outside its radius of 30.
        AssertColor(White, bitmap.GetPixel(275, 383), where: "rounded corner of the panel: untouched");
        AssertColor(White, bitmap.GetPixel(460, 480), where: "far from the edge, blurred white is white");
    }

    [Fact]
    public void A_backdrop_made_small_follows_what_moves_behind_it_and_matches_the_full_blur()
    {
        // Kept outside the builder so that the test can move the object between the two shots.
        SceneObject? left = null;
        using var host = Host(scene =>
        {
            left = MeshObject(scene, "left", new Vector3(2.5f, 5, 0), Square(5f), Solid("Black", 0, 0, 0));
            left.LocalScale = new Vector3(1, 10, 1);
            // The panel spans x 40..500 and so has the black edge at 270 well inside it.
            var image = Fill(Element(scene, "panel", 40, 200, 460, 560), Sk(255, 255, 255, 0), cornerRadius: 30);
            image.BackdropBlur = 24;
        }, W, H);
        host.RunFrames(1);

        // The same renderer twice, the black half moved right in between: the backdrop must not be last frame's.
        using var shots = new PngScreenshotRenderer();
        using var before = Shoot(host, shots);
        // Moves the black from x 0..270 to 270..540, so pixel 100 must turn from black to white
        // and pixel 440 must be black.
        left!.LocalPosition = new Vector3(7.5f, 5, 0);
        host.RunFrames(1);
        using var after = Shoot(host, shots);
        Assert.True(before.GetPixel(100, 480).Red < 30, $"black half not behind the panel: {before.GetPixel(100, 480)}");
        Assert.True(after.GetPixel(100, 480).Red > 225, $"the backdrop kept the old picture: {after.GetPixel(100, 480)}");
        Assert.True(after.GetPixel(440, 480).Red < 30, $"the moved half is not in the backdrop: {after.GetPixel(440, 480)}");

        // And the small blur looks like the full-size one.
        using var full = new SceneRenderer();
        // A fresh renderer draws the same engine state straight onto a bitmap of the window's
        // size, as the reference.
        using var fullBitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(fullBitmap))
        {
            full.Render(host.Engine, canvas, W, H);
        }

        int worst = 0;
        // One row across the panel's full width is enough, since the scene behind it changes only
        // from left to right.
        for (int x = 40; x < 500; x += 3)
        {
            worst = Math.Max(worst, Math.Abs(after.GetPixel(x, 480).Red - fullBitmap.GetPixel(x, 480).Red));
        }

        // 24 of 255 levels is just under a tenth.
        Assert.True(worst <= 24, $"the small blur differs from the full one by {worst} levels");
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0, 180)]
    [InlineData(TextAlignment.Center, 180, 360)]
    [InlineData(TextAlignment.Right, 360, 540)]
    public void Label_text_follows_its_alignment(TextAlignment alignment, int inkFrom, int inkTo)
    {
        using var host = Host(scene =>
        {
            var label = Element(scene, "label", 0, 400, 540, 100).AddComponent<TextLabel>();
            label.Text = "123";
            label.FontSize = 60;
            label.Alignment = alignment;
            label.Color = Color.Black;
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        Assert.True(CountDark(bitmap, inkFrom, 400, inkTo, 500) > 300, "no text where the alignment puts it");
        // Equal counts for the expected third and the whole picture mean that no ink lies outside
        // that third.
        Assert.Equal(CountDark(bitmap, 0, 0, 540, 960), CountDark(bitmap, inkFrom, 400, inkTo, 500));

        // Vertically centred: as much ink above the rect's middle as below it, roughly.
        int above = CountDark(bitmap, 0, 400, 540, 450);
        int below = CountDark(bitmap, 0, 450, 540, 500);
        // The rect runs from 400 to 500, so 450 is its middle. Math.Max keeps the division defined
        // when nothing lies below, and the large ratio then fails the range.
        Assert.InRange(above / (float)Math.Max(1, below), 0.6f, 1.6f);
    }

    [Fact]
    public void Bold_label_has_more_ink_than_regular()
    {
        // Builds a host and scene of its own for either weight, so that the runs differ in Bold
        // alone.
        int Ink(bool bold)
        {
            using var host = Host(scene =>
            {
                var label = Element(scene, "label", 0, 400, 540, 100).AddComponent<TextLabel>();
                label.Text = "2048";
                label.FontSize = 60;
                label.Bold = bold;
                label.Color = Color.Black;
            }, W, H);
            host.RunFrames(1);
            using var bitmap = Shoot(host);
            return CountDark(bitmap, 0, 400, 540, 500);
        }

        // The 15 % margin keeps small differences in edge shading from passing as bold.
        Assert.True(Ink(bold: true) > Ink(bold: false) * 1.15f);
    }

    [Fact]
    public void Image_and_label_on_one_object_draw_text_over_the_fill()
    {
        using var host = Host(scene =>
        {
            // Fill and text share one object, so neither layer nor parent can settle which is on
            // top.
            var obj = Element(scene, "button", 100, 400, 340, 120);
            Fill(obj, Blue, cornerRadius: 12);
            var label = obj.AddComponent<TextLabel>();
            label.Text = "88";
            label.FontSize = 80;
            label.Color = Color.White;
            obj.AddComponent<Button>();
        }, W, H);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        int whiteInside = 0;
        // The scan stays 10 px inside the button, away from the white background, and the fill's
        // red is 20, so pixels above 240 belong to the text.
        for (int y = 410; y < 510; y++)
        {
            for (int x = 110; x < 430; x++)
            {
                if (bitmap.GetPixel(x, y).Red > 240)
                {
                    whiteInside++;
                }
            }
        }

        Assert.True(whiteInside > 300, $"only {whiteInside} text pixels over the button");
        // Near the left edge the fill still shows, so the white counted above is not a button gone
        // blank.
        AssertColor(Blue, bitmap.GetPixel(115, 460));
    }
}

using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Shaped text, one entry per text component (or overlay text), rebuilt only when its string, weight or pixel size changes.
/// Skia turns a string into glyphs through a new text blob (a managed object) on every call, so drawing
/// straight from the string would make garbage every frame; a label that does not change costs nothing.
/// </summary>
internal sealed class TextCache : IDisposable
{
    /// <summary>Entries of components not drawn for this many frames are dropped.</summary>
    private const int KeepFrames = 120;

    private readonly Dictionary<object, TextLayout> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly TextFaces _faces;
    private readonly SKFont _regular;
    private readonly SKFont _bold;
    private readonly Dictionary<SKTypeface, (SKFont Regular, SKFont Bold)> _fallbackFonts = new(ReferenceEqualityComparer.Instance);
    private int _lastSweep;

    /// <summary>The language of the text being laid out (the engine's <c>TextLanguage</c>), for the choice of CJK face.</summary>
    public string? Language { get; set; }

    public TextCache(TextFaces faces)
    {
        _faces = faces;
        _regular = NewFont(faces.Regular, embolden: false);
        _bold = NewFont(faces.Bold, embolden: faces.FakeBold);
    }

    /// <summary>The layout of <paramref name="text"/> for <paramref name="owner"/>, made anew only when something changed.</summary>
    public TextLayout Get(object owner, string text, bool bold, float pixelSize, int frame)
    {
        if (!_entries.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            _entries[owner] = layout;
        }

        layout.LastFrame = frame;
        if (layout.Text is null
            || !string.Equals(layout.Text, text, StringComparison.Ordinal)
            || layout.Bold != bold
            || MathF.Abs(layout.PixelSize - pixelSize) > 0.01f)
        {
            Build(layout, text, bold, pixelSize);
        }

        return layout;
    }

    /// <summary>Drops the entries of components that are no longer drawn (destroyed or hidden for a while).</summary>
    public void Sweep(int frame)
    {
        if (frame - _lastSweep < KeepFrames)
        {
            return;
        }

        _lastSweep = frame;
        foreach (var (owner, layout) in _entries)
        {
            if (frame - layout.LastFrame > KeepFrames)
            {
                layout.Release();
                _entries.Remove(owner);
            }
        }
    }

    public int Count => _entries.Count;

    public void Dispose()
    {
        foreach (var layout in _entries.Values)
        {
            layout.Release();
        }

        _entries.Clear();
        _regular.Dispose();
        _bold.Dispose();
        foreach (var (regular, bold) in _fallbackFonts.Values)
        {
            regular.Dispose();
            bold.Dispose();
        }

        _fallbackFonts.Clear();
    }

    /// <summary>The advance width in pixels that <paramref name="text"/> is laid out with at <paramref name="pixelSize"/> (the stroke font's too).</summary>
    public float Measure(string text, bool bold, float pixelSize)
    {
        if (text.Length == 0 || !(pixelSize > 0f))
        {
            return 0f;
        }

        if (!_faces.HasGlyphs)
        {
            using var strokes = new SKPath();
            return StrokeFont.AddText(strokes, text, pixelSize * 0.7f);
        }

        var font = FontFor(text, bold);
        font.Size = pixelSize;
        return font.MeasureText(text);
    }

    /// <summary>The font a line is drawn with: the main face's, or that of the face that has all its characters.</summary>
    private SKFont FontFor(string text, bool bold)
    {
        var face = _faces.FaceFor(text, Language);
        if (ReferenceEquals(face.Regular, _faces.Regular))
        {
            return bold ? _bold : _regular;
        }

        if (!_fallbackFonts.TryGetValue(face.Regular, out var fonts))
        {
            fonts = (NewFont(face.Regular, embolden: false), NewFont(face.Bold, embolden: face.FakeBold));
            _fallbackFonts[face.Regular] = fonts;
        }

        return bold ? fonts.Bold : fonts.Regular;
    }

    private void Build(TextLayout layout, string text, bool bold, float pixelSize)
    {
        layout.Release();
        layout.Text = text;
        layout.Bold = bold;
        layout.PixelSize = pixelSize;
        if (text.Length == 0 || !(pixelSize > 0f))
        {
            layout.Width = 0f;
            layout.CapHeight = 0f;
            return;
        }

        if (!_faces.HasGlyphs)
        {
            // No font on this machine: the stroke font, with a cap height like a sans-serif's.
            float cap = pixelSize * 0.7f;
            layout.Strokes = new SKPath();
            layout.Width = StrokeFont.AddText(layout.Strokes, text, cap);
            layout.StrokeWidth = StrokeFont.StrokeWidth(cap, bold);
            layout.CapHeight = cap;
            return;
        }

        var font = FontFor(text, bold);
        font.Size = pixelSize;
        layout.Blob = SKTextBlob.Create(text, font);
        layout.Width = font.MeasureText(text);
        float capHeight = font.Metrics.CapHeight;
        layout.CapHeight = capHeight > 0f ? capHeight : -font.Metrics.Ascent * 0.7f;
    }

    private static SKFont NewFont(SKTypeface typeface, bool embolden) => new(typeface)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        Embolden = embolden,
    };
}

/// <summary>One line of text ready to draw: a text blob, or stroke-font outlines, with its metrics in pixels.</summary>
internal sealed class TextLayout
{
    public string? Text;
    public bool Bold;
    public float PixelSize;
    public int LastFrame;

    /// <summary>Glyphs to draw with the baseline's left end at the draw point; null for empty text or the stroke font.</summary>
    public SKTextBlob? Blob;

    /// <summary>Stroke-font outlines, baseline's left end at the origin; stroked at <see cref="StrokeWidth"/>.</summary>
    public SKPath? Strokes;

    public float StrokeWidth;

    /// <summary>Advance width in pixels.</summary>
    public float Width;

    /// <summary>Height of capitals and digits above the baseline in pixels: text is centred on it.</summary>
    public float CapHeight;

    public void Release()
    {
        Blob?.Dispose();
        Blob = null;
        Strokes?.Dispose();
        Strokes = null;
    }
}

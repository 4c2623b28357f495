using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// The typefaces all text is drawn with, chosen once: a font file when one is given and usable, else the
/// system's sans-serif (fontconfig on Linux, the platform's font manager elsewhere), else Skia's default.
/// On a machine with no fonts at all even Skia's default has no glyphs; <see cref="HasGlyphs"/> is then
/// false and the renderer draws text with its built-in stroke font, so the numbers still show.
/// </summary>
internal sealed class TextFaces : IDisposable
{
    private readonly List<SKTypeface> _owned = [];

    private TextFaces(string? fontPath, bool forceStrokeFont)
    {
        SKTypeface? regular = null;
        SKTypeface? bold = null;
        if (fontPath is not null)
        {
            regular = LoadFile(fontPath, out string? problem);
            Problem = problem;
            bold = regular;
        }

        if (regular is null)
        {
            var manager = SKFontManager.Default;
            regular = Own(manager.MatchFamily("sans-serif")) ?? SKTypeface.Default;
            bold = Own(manager.MatchFamily("sans-serif", SKFontStyle.Bold));
        }

        Regular = regular;
        Bold = bold is not null && bold.GlyphCount > 0 ? bold : regular;
        FakeBold = Bold.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold;
        HasGlyphs = !forceStrokeFont && Regular.GlyphCount > 0;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    /// <summary>The bold face is not really bold: bold text is emboldened by Skia instead.</summary>
    public bool FakeBold { get; }

    /// <summary>False when no usable font was found (or the stroke font was asked for): text uses the stroke font.</summary>
    public bool HasGlyphs { get; }

    /// <summary>One log line about a font file that could not be used, or null.</summary>
    public string? Problem { get; }

    /// <summary>What text is drawn with, for logs and reports.</summary>
    public string Description => HasGlyphs
        ? (string.IsNullOrEmpty(Regular.FamilyName) ? "Skia's default typeface" : Regular.FamilyName)
        : "the built-in stroke font (no usable font found)";

    public static TextFaces Resolve(string? fontPath, bool forceStrokeFont = false) => new(fontPath, forceStrokeFont);

    public void Dispose()
    {
        foreach (var typeface in _owned)
        {
            typeface.Dispose();
        }

        _owned.Clear();
    }

    private SKTypeface? LoadFile(string path, out string? problem)
    {
        if (!File.Exists(path))
        {
            problem = $"Font file not found: {path}; using the system sans-serif.";
            return null;
        }

        SKTypeface? typeface;
        try
        {
            typeface = SKTypeface.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            typeface = null;
        }

        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            problem = $"Font file could not be loaded: {path}; using the system sans-serif.";
            return null;
        }

        problem = null;
        return Own(typeface);
    }

    private SKTypeface? Own(SKTypeface? typeface)
    {
        if (typeface is null)
        {
            return null;
        }

        if (ReferenceEquals(typeface, SKTypeface.Default))
        {
            return typeface.GlyphCount > 0 ? typeface : null;
        }

        if (typeface.GlyphCount == 0)
        {
            typeface.Dispose();
            return null;
        }

        _owned.Add(typeface);
        return typeface;
    }
}

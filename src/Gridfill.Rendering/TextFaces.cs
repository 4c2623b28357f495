using System.Text;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// The typefaces all text is drawn with, chosen once: a font file when one is given and usable, else the fonts
/// the game ships in its fonts folder (<see cref="ShippedLatin"/> and the CJK ones beside it), else the system's
/// sans-serif (fontconfig on Linux, the platform's font manager elsewhere), else Skia's default. A line with a
/// character the main face lacks is drawn whole in the first face that has all of its characters: the shipped
/// CJK faces first, then whatever face the system has for the character. On a machine with no fonts at all
/// even Skia's default has no glyphs; <see cref="HasGlyphs"/> is then false and the renderer draws text with
/// its built-in stroke font, so the numbers still show.
/// </summary>
internal sealed class TextFaces : IDisposable
{
    /// <summary>The shipped faces for Latin, Greek and Cyrillic (regular, bold), in the fonts folder.</summary>
    public static readonly (string Regular, string Bold) ShippedLatin = ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf");

    /// <summary>
    /// The shipped CJK faces (regular, bold), in the order they are tried: Japanese (with Hangul), then Simplified
    /// Chinese; text in a language of <see cref="CjkPreferred"/> tries its own first, for its forms of Han characters.
    /// </summary>
    public static readonly (string Regular, string Bold)[] ShippedCjk =
    [
        ("NotoSansCJKjp-Regular.otf", "NotoSansCJKjp-Bold.otf"),
        ("NotoSansCJKsc-Regular.otf", "NotoSansCJKsc-Bold.otf"),
    ];

    /// <summary>The language (by its code's start) each shipped CJK face is drawn first for.</summary>
    public static readonly string[] CjkPreferred = ["ja", "zh"];

    private readonly List<SKTypeface> _owned = [];
    private readonly List<Face> _fallbacks = [];
    private readonly HashSet<int> _unmatched = [];
    private readonly List<(string Language, Face Face)> _preferred = [];
    private string? _cjkFolder;

    /// <summary>A regular face and its bold, which may be the regular one emboldened.</summary>
    public readonly record struct Face(SKTypeface Regular, SKTypeface Bold, bool FakeBold);

    private TextFaces(string? fontPath, string? fontFolder, bool forceStrokeFont)
    {
        SKTypeface? regular = null;
        SKTypeface? bold = null;
        if (fontPath is not null)
        {
            regular = LoadFile(fontPath, out string? problem);
            Problem = problem;
            bold = regular;
        }

        if (regular is null && fontFolder is not null && Directory.Exists(fontFolder))
        {
            regular = LoadShipped(fontFolder, ShippedLatin.Regular);
            bold = regular is null ? null : LoadShipped(fontFolder, ShippedLatin.Bold);
            Shipped = regular is not null;
        }

        // The CJK faces are opened only when a line first needs one: most games never draw a CJK character,
        // and the four faces cost most of a megabyte of memory and their time at start-up.
        _cjkFolder = fontFolder is not null && Directory.Exists(fontFolder) ? fontFolder : null;

        if (regular is null)
        {
            var manager = SKFontManager.Default;
            regular = Own(manager.MatchFamily("sans-serif")) ?? SKTypeface.Default;
            bold = Own(manager.MatchFamily("sans-serif", SKFontStyle.Bold));
        }

        Main = MakeFace(regular, bold);
        HasGlyphs = !forceStrokeFont && Regular.GlyphCount > 0;
    }

    /// <summary>The main face: most text is drawn with it.</summary>
    public Face Main { get; }

    public SKTypeface Regular => Main.Regular;

    public SKTypeface Bold => Main.Bold;

    /// <summary>The bold face is not really bold: bold text is emboldened by Skia instead.</summary>
    public bool FakeBold => Main.FakeBold;

    /// <summary>False when no usable font was found (or the stroke font was asked for): text uses the stroke font.</summary>
    public bool HasGlyphs { get; }

    /// <summary>The main face is the one the game ships.</summary>
    public bool Shipped { get; }

    /// <summary>One log line about a font file that could not be used, or null.</summary>
    public string? Problem { get; }

    /// <summary>What text is drawn with, for logs and reports.</summary>
    public string Description => HasGlyphs
        ? (string.IsNullOrEmpty(Regular.FamilyName) ? "Skia's default typeface" : Regular.FamilyName) + (Shipped ? " (shipped)" : "")
        : "the built-in stroke font (no usable font found)";

    public static TextFaces Resolve(string? fontPath, string? fontFolder = null, bool forceStrokeFont = false) =>
        new(fontPath, fontFolder, forceStrokeFont);

    /// <summary>
    /// The face a line of text is drawn in: the main one when it has every character, else the first that has
    /// (the one shipped for <paramref name="language"/> before the others).
    /// </summary>
    public Face FaceFor(string text, string? language = null)
    {
        if (Covers(Main.Regular, text))
        {
            return Main;
        }

        if (_cjkFolder is { } folder)
        {
            _cjkFolder = null;
            LoadShippedCjk(folder);
        }

        foreach (var (prefix, face) in _preferred)
        {
            if (language is not null && language.StartsWith(prefix, StringComparison.Ordinal) && Covers(face.Regular, text))
            {
                return face;
            }
        }

        foreach (var face in _fallbacks)
        {
            if (Covers(face.Regular, text))
            {
                return face;
            }
        }

        // The system's face for the first character no face has yet; kept for the lines after.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Main.Regular.ContainsGlyph(rune.Value) || !_unmatched.Add(rune.Value))
            {
                continue;
            }

            if (Own(SKFontManager.Default.MatchCharacter(rune.Value)) is { } found)
            {
                var face = MakeFace(found, Own(SKFontManager.Default.MatchFamily(found.FamilyName, SKFontStyle.Bold)));
                _fallbacks.Add(face);
                if (Covers(found, text))
                {
                    return face;
                }
            }
        }

        return Main;
    }

    /// <summary>The shipped CJK faces, ahead of any face found since (none: they are loaded before the first search).</summary>
    private void LoadShippedCjk(string folder)
    {
        for (int i = 0; i < ShippedCjk.Length; i++)
        {
            if (LoadShipped(folder, ShippedCjk[i].Regular) is { } cjk)
            {
                var face = MakeFace(cjk, LoadShipped(folder, ShippedCjk[i].Bold));
                _fallbacks.Add(face);
                _preferred.Add((CjkPreferred[i], face));
            }
        }
    }

    private static bool Covers(SKTypeface typeface, string text)
    {
        foreach (char c in text)
        {
            // Plain ASCII is in every face the game draws with; only other characters are looked up.
            if (c >= 0x80)
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value >= 0x80 && !Rune.IsWhiteSpace(rune) && !typeface.ContainsGlyph(rune.Value))
                    {
                        return false;
                    }
                }

                return true;
            }
        }

        return true;
    }

    private static Face MakeFace(SKTypeface regular, SKTypeface? bold)
    {
        var b = bold is not null && bold.GlyphCount > 0 ? bold : regular;
        return new Face(regular, b, b.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold);
    }

    public void Dispose()
    {
        foreach (var typeface in _owned)
        {
            typeface.Dispose();
        }

        _owned.Clear();
    }

    private SKTypeface? LoadShipped(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        return File.Exists(path) ? LoadFile(path, out _) : null;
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

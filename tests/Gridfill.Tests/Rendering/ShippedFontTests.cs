using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// The fonts a release carries beside the executable: they draw the text in place of the system's, a line of
/// CJK goes whole to the CJK face, and with none shipped the system's faces serve, CJK included.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class ShippedFontTests : IDisposable
{
    private const string NotoFolder = "/usr/share/fonts/truetype/noto", CjkFolder = "/usr/share/fonts/opentype/noto";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-fonts-" + Guid.NewGuid().ToString("N"));

    public ShippedFontTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Puts a system font file into the fonts folder under a shipped font's name.</summary>
    private void Ship(string source, string asName) => File.CreateSymbolicLink(Path.Combine(_dir, asName), source);

    [NotoFact]
    public void A_fonts_folder_draws_with_its_own_faces_in_place_of_the_system_ones()
    {
        // A serif in the sans-serif's place shows that the folder, not the system, was read.
        Ship(Path.Combine(NotoFolder, "NotoSerif-Regular.ttf"), TextFaces.ShippedLatin.Regular);
        Ship(Path.Combine(NotoFolder, "NotoSerif-Bold.ttf"), TextFaces.ShippedLatin.Bold);
        Ship(Path.Combine(CjkFolder, "NotoSansCJK-Regular.ttc"), TextFaces.ShippedCjk[0].Regular);

        using var faces = TextFaces.Resolve(null, _dir);

        Assert.True(faces.Shipped);
        Assert.Equal("Noto Serif", faces.Regular.FamilyName);
        Assert.Equal("Noto Serif", faces.Bold.FamilyName);
        Assert.False(faces.FakeBold);
        Assert.Equal("Noto Serif (shipped)", faces.Description);
        Assert.Same(faces.Regular, faces.FaceFor("Zuletzt gespielt: Привет, żółć").Regular);
        var cjk = faces.FaceFor("スコア 1234");
        Assert.Equal("Noto Sans CJK JP", cjk.Regular.FamilyName);
        Assert.Same(cjk.Regular, cjk.Bold); // no bold shipped: emboldened
        Assert.True(cjk.FakeBold);
    }

    [NotoFact]
    public void A_font_file_option_wins_over_the_folder_and_a_folder_without_fonts_leaves_the_system_ones()
    {
        Ship(Path.Combine(NotoFolder, "NotoSerif-Regular.ttf"), TextFaces.ShippedLatin.Regular);
        using (var chosen = TextFaces.Resolve(Path.Combine(NotoFolder, "NotoSans-Regular.ttf"), _dir))
        {
            Assert.False(chosen.Shipped);
            Assert.Equal("Noto Sans", chosen.Regular.FamilyName);
        }

        using var none = TextFaces.Resolve(null, Path.Combine(_dir, "missing"));
        using var system = SKFontManager.Default.MatchFamily("sans-serif");
        Assert.False(none.Shipped);
        Assert.Equal(system.FamilyName, none.Regular.FamilyName);

        // The system's sans-serif has no kana here: the line goes whole to the system's face for them.
        var kana = none.FaceFor("ハイスコア");
        Assert.NotSame(none.Regular, kana.Regular);
        Assert.All("ハイスコア", c => Assert.True(kana.Regular.ContainsGlyph(c), $"{c} missing from {kana.Regular.FamilyName}"));
        Assert.Same(none.Regular, none.FaceFor("Статистика").Regular);
    }

    /// <summary>Needs Debian's Noto fonts (fonts-noto-core, fonts-noto-cjk), as the release's fonts are cut from them.</summary>
    private sealed class NotoFactAttribute : FactAttribute
    {
        public NotoFactAttribute()
        {
            if (!File.Exists(Path.Combine(NotoFolder, "NotoSerif-Regular.ttf")) || !File.Exists(Path.Combine(CjkFolder, "NotoSansCJK-Regular.ttc")))
            {
                Skip = "needs fonts-noto-core and fonts-noto-cjk";
            }
        }
    }
}

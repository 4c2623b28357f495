using System.Text;
using Gridfill.Content;

namespace Gridfill.Desktop;

/// <summary>
/// The fonts a release carries in <c>fonts/</c> beside the executable (cut at publish time to the characters of
/// <see cref="TextGlyphs"/>); a run from source has none and draws with the system's fonts.
/// </summary>
public static class ShippedFonts
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>Writes the characters the texts use, as UTF-8 text, for the font subsetter; returns the file.</summary>
    public static string WriteGlyphs(string path)
    {
        File.WriteAllText(path, TextGlyphs.Characters(TextGlyphs.AllTexts()), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return path;
    }
}

/*
 * Checks how the theme setting is saved and loaded, from the exact bytes on disk to what happens
 * when reading or writing fails. ExpectedThemeFile spells out the good file by hand, independently
 * of RecordStreamWriter, and most tests compare the disk with it. A typical test makes a temporary
 * directory, puts a file there if it needs one, starts an empty game on it and then drives
 * CurrentGame.Theme. Where a result could be mistaken for the starting state, the test first sets
 * the opposite state.
 */
using System.Text;
using Gridfill.Saves;
using Gridfill.Theme;

namespace Gridfill.Tests.Theme;

[Trait("Tier", "Engine")]
public sealed class ThemeFileTests
{
    /// <summary>
    /// Shared with the fuzz test, which writes its damaged files under the same name.
    /// </summary>
    internal const string ThemeFile = "SaveDataTheme.dat";
    private const string GameLibrary = "Gridfill.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The theme file exactly as it lies on disk, field by field.</summary>
    internal static byte[] ExpectedThemeFile(byte value)
    {
        // Integers are four bytes, lowest first. The value parameter is the stored Boolean: 0 for
        // light, 1 for dark.
        var bytes = new List<byte>
        {
            0x00, // stream header
            0x01, 0x00, 0x00, 0x00, // root id 1
            0xFF, 0xFF, 0xFF, 0xFF, // header id -1
            0x01, 0x00, 0x00, 0x00, // major version 1
            0x00, 0x00, 0x00, 0x00, // minor version 0
            0x0C, // code library
            0x02, 0x00, 0x00, 0x00, // library id 2
            (byte)GameLibrary.Length,
        };
        // The text is 68 bytes, below 128, so the single length byte written before it is enough.
        bytes.AddRange(Encoding.UTF8.GetBytes(GameLibrary));
        // 18 is the byte count of the class name that follows; change both together, as with the 8
        // before the member name.
        bytes.AddRange([0x05, 0x01, 0x00, 0x00, 0x00, 18]); // class with members and types, object id 1, name length
        bytes.AddRange("SetColor+SaveTheme"u8.ToArray());
        bytes.AddRange([0x01, 0x00, 0x00, 0x00, 8]); // one member, name length
        bytes.AddRange("darkMode"u8.ToArray());
        bytes.AddRange([0x00, 0x01, 0x02, 0x00, 0x00, 0x00]); // primitive, Boolean, library 2
        // The value sits at offset 134, with just the end record after it, so light and dark files
        // differ in this one byte.
        bytes.Add(value);
        bytes.Add(0x0B); // end of stream
        return [.. bytes];
    }

    /// <summary>
    /// Saves a record directly, without the theme object, and compares the whole file, so a change
    /// to any field of the format shows up here.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_theme_file_is_the_record_stream_byte_for_byte(bool dark, byte value)
    {
        // Declared before the host, so it is disposed after it: the game is shut down before its
        // directory goes.
        using var dir = new TempDirectory();
        using var host = FixtureGame.Empty(dir.Path);
        var record = new SetColor.SaveTheme();
        record.SetDarkMode(dark);

        Assert.True(new SetColor.SavedData().Save(record));

        byte[] expected = ExpectedThemeFile(value);
        // 17 header bytes, 74 for the library, 24 for the class record up to its name's end, 13
        // for the member count and name, 6 for the types and library id, and 2 for the value and
        // end record.
        Assert.Equal(136, expected.Length);
        Assert.Equal(expected, File.ReadAllBytes(dir.File(ThemeFile)));
        Assert.Equal(dir.Path + "/SaveDataTheme.dat", new SetColor.SavedData().FilePath);
    }

    /// <summary>
    /// Starts with no file at all: loading has to choose light and write it, and each toggle has to
    /// save at once.
    /// </summary>
    [Fact]
    public void First_start_writes_a_light_file_and_each_toggle_rewrites_only_the_value_byte()
    {
        using var dir = new TempDirectory();
        using var host = FixtureGame.Empty(dir.Path);

        CurrentGame.Theme.LoadColorTheme();
        Assert.False(CurrentGame.Theme.GetDarkMode());
        Assert.False(CurrentGame.Theme.WillChangeColor);
        Assert.Equal(ExpectedThemeFile(0), File.ReadAllBytes(dir.File(ThemeFile)));

        CurrentGame.Theme.ChangeColorTheme();
        Assert.True(CurrentGame.Theme.GetDarkMode());
        Assert.Equal(ExpectedThemeFile(1), File.ReadAllBytes(dir.File(ThemeFile)));

        CurrentGame.Theme.ChangeColorTheme();
        Assert.False(CurrentGame.Theme.GetDarkMode());
        Assert.Equal(ExpectedThemeFile(0), File.ReadAllBytes(dir.File(ThemeFile)));
        // Saving goes through a .tmp file beside the real one; none may be left once the saves
        // have succeeded.
        Assert.False(File.Exists(dir.File(ThemeFile + ".tmp")));
    }

    /// <summary>
    /// The file is written before the game starts, as if left by an earlier run. WillChangeColor
    /// becomes true because the loaded theme is not the light default.
    /// </summary>
    [Fact]
    public void A_dark_file_loads_dark_and_asks_for_the_theme_to_be_applied()
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File(ThemeFile), ExpectedThemeFile(1));
        using var host = FixtureGame.Empty(dir.Path);

        CurrentGame.Theme.LoadColorTheme();

        Assert.True(CurrentGame.Theme.GetDarkMode());
        Assert.True(CurrentGame.Theme.WillChangeColor);
        Assert.Empty(host.Engine.Log.Lines);
    }

    /// <summary>
    /// The reader has to go by the class name and the Boolean, not by the library or member name.
    /// The last row's library name is longer than 127 bytes, so its length needs a two-byte prefix.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "<darkMode>k__BackingField", true)]
    [InlineData("Gridfill", "darkMode", true)]
    [InlineData("SomeOtherLibrary, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", "m", false)]
    [InlineData("Long" + "LibraryNameThatNeedsATwoByteLengthPrefixBecauseItIsLongerThanOneHundredAndTwentySevenBytesXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXX", "darkMode", true)]
    public void A_file_with_other_library_and_member_names_is_read_by_its_value(string library, string member, bool dark)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File(ThemeFile), RecordStreamWriter.BooleanRecord("SetColor+SaveTheme", member, dark, library));
        using var host = FixtureGame.Empty(dir.Path);
        // Starts from the opposite value, so the result can come from nowhere but the file.
        CurrentGame.Theme.theme.SetDarkMode(!dark);

        CurrentGame.Theme.LoadColorTheme();

        Assert.Equal(dark, CurrentGame.Theme.GetDarkMode());
        Assert.Equal(dark, CurrentGame.Theme.WillChangeColor);
        Assert.Empty(host.Engine.Log.Lines);
    }

    /// <summary>
    /// Each row fails for its own reason. The cuts end right after the 17-byte header, before the
    /// value, and before the end record. The oversized file begins with a complete good record, so
    /// its 5136 bytes are what rules it out. The invalid UTF-8 replaces eight bytes with eight,
    /// which keeps the name's length prefix correct.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        byte[] good = ExpectedThemeFile(1);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut short after the header", good[..17] },
            { "cut short before the value", good[..^2] },
            { "missing its end record", good[..^1] },
            { "garbage", [0x13, 0x37, 0xC0, 0xFF, 0xEE, 0x00, 0x42, 0x99, 0x01, 0x02] },
            { "a text file", "darkMode=true\n"u8.ToArray() },
            { "another class", RecordStreamWriter.Int32Record("Score+SaveHighScore", "highScore", 1) },
            { "a Boolean record of another class", RecordStreamWriter.BooleanRecord("SetColor+SaveColour", "darkMode", true) },
            { "the theme class with an integer member", RecordStreamWriter.Int32Record("SetColor+SaveTheme", "darkMode", 1) },
            { "the theme class with two members", TwoBooleanMembers() },
            { "larger than a theme file can be", [.. good, .. new byte[5000]] },
            { "invalid UTF-8 in the class name", Replace(good, "SetColor"u8.ToArray(), [0xC3, 0x28, 0xFF, 0xFE, 0x80, 0x80, 0xC0, 0xAF]) },
        };
        return data;
    }

    /// <summary>
    /// Covers both layers: SavedData.Load reports the bad file by throwing, and LoadColorTheme
    /// turns that into a log line, the light theme and a fresh file.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_theme_file_is_logged_once_and_replaced_by_a_light_one(string what, byte[] content)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File(ThemeFile), content);
        using var host = FixtureGame.Empty(dir.Path);
        // Both flags start true, so finding them false afterwards shows that they were reset.
        CurrentGame.Theme.theme.SetDarkMode(true);
        CurrentGame.Theme.WillChangeColor = true;

        // Must come before LoadColorTheme, which replaces the bad file with a readable one. The
        // single log line expected below also shows that Load itself logs nothing.
        Assert.Throws<UnreadableSaveFileException>(() => new SetColor.SavedData().Load());
        CurrentGame.Theme.LoadColorTheme();

        Assert.False(CurrentGame.Theme.GetDarkMode(), what);
        Assert.False(CurrentGame.Theme.WillChangeColor, what);
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.StartsWith("Theme file ", line);
        Assert.Contains("could not be read", line);
        Assert.Equal(ExpectedThemeFile(0), File.ReadAllBytes(dir.File(ThemeFile)));
    }

    /// <summary>
    /// Fails the save at one of two points: while the data is being written, or when it is complete
    /// but not yet moved into place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_write_leaves_the_old_file_whole(bool failBeforeMove)
    {
        using var dir = new TempDirectory();
        using var host = FixtureGame.Empty(dir.Path);
        // Runs before a fault is set, so a good light file exists for the failed save to leave
        // alone.
        CurrentGame.Theme.LoadColorTheme();
        byte[] before = File.ReadAllBytes(dir.File(ThemeFile));
        Action<string> fault = _ => throw new IOException("disk full");
        if (failBeforeMove)
        {
            host.Engine.Data.FaultBeforeMove = fault;
        }
        else
        {
            host.Engine.Data.FaultWhileWriting = fault;
        }

        // Toggles to dark and tries to save. The IOException must not escape, and the disk keeps
        // light while memory holds dark.
        CurrentGame.Theme.ChangeColorTheme();

        Assert.Equal(before, File.ReadAllBytes(dir.File(ThemeFile)));
        Assert.False(File.Exists(dir.File(ThemeFile + ".tmp")));
        Assert.Contains(host.Engine.Log.Lines, l => l.StartsWith("Cannot write to the data directory", StringComparison.Ordinal));
        Assert.True(CurrentGame.Theme.GetDarkMode()); // the game goes on with the choice made
    }

    /// <summary>
    /// The data directory's parent is an ordinary file, so creating the directory fails whatever
    /// the user's permissions.
    /// </summary>
    [Fact]
    public void A_data_directory_that_cannot_be_made_leaves_the_game_on_its_defaults()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("not-a-directory"), "x");
        using var host = FixtureGame.Empty(Path.Combine(dir.File("not-a-directory"), "data"));

        CurrentGame.Theme.LoadColorTheme();
        CurrentGame.Theme.ChangeColorTheme();

        Assert.True(CurrentGame.Theme.GetDarkMode());
        // Loading and toggling both have something to save, yet one line is expected in total: the
        // failure is not reported again.
        var line = Assert.Single(host.Engine.Log.Lines);
        Assert.StartsWith("Cannot write to the data directory", line);
    }

    /// <summary>
    /// The rows sit on both sides of the points where a prefix grows, 127 to 128 and at 16384. For
    /// 300, the low seven bits are 44, written as 0xAC with the continuation bit, and 300 / 128
    /// leaves 2 for the second byte.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    public void Text_lengths_are_written_seven_bits_a_byte_lowest_first(int length, byte[] expected)
    {
        var w = new RecordStreamWriter();
        w.WriteLengthPrefix(length);
        Assert.Equal(expected, w.ToArray());
    }

    /// <summary>A well-formed stream of the theme class with two Boolean members.</summary>
    private static byte[] TwoBooleanMembers()
    {
        var w = new RecordStreamWriter();
        w.WriteStreamHeader();
        w.WriteByte(12);
        w.WriteInt32(2);
        w.WriteText(GameLibrary);
        w.WriteByte(5);
        w.WriteInt32(1);
        w.WriteText("SetColor+SaveTheme");
        // Two members, which is the one thing that makes this stream unreadable as a theme. The
        // fields that follow are grouped by kind, not by member: both names, both types, both
        // details, then both values.
        w.WriteInt32(2);
        w.WriteText("darkMode");
        w.WriteText("other");
        // The two zeros mark both members as primitive, and the two ones after them name Boolean
        // as the primitive type.
        w.WriteByte(0);
        w.WriteByte(0);
        w.WriteByte(1);
        w.WriteByte(1);
        // The library id closes the layout; the next two bytes are the values, both true.
        w.WriteInt32(2);
        w.WriteByte(1);
        w.WriteByte(1);
        w.WriteByte(11);
        return w.ToArray();
    }

    /// <summary>
    /// Overwrites in place on a copy, so the source stays usable for other rows. Nothing shifts: a
    /// replacement shorter than the text leaves the rest of it standing, and one that runs past the
    /// end of the array throws.
    /// </summary>
    private static byte[] Replace(byte[] source, byte[] find, byte[] with)
    {
        int at = source.AsSpan().IndexOf(find);
        // Fails at once if the text is absent, rather than passing on an undamaged file as a bad
        // one.
        Assert.True(at >= 0);
        byte[] copy = (byte[])source.Clone();
        with.CopyTo(copy, at);
        return copy;
    }
}

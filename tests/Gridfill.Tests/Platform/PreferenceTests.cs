using System.Text;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Collection("Game")]
public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private HeadlessHost Host() => TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir });

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    [Theory]
    [InlineData("HighScore", 120)]
    [InlineData("HighScore", -5)]
    [InlineData("HighScore", int.MaxValue)]
    [InlineData("HighScore", int.MinValue)]
    [InlineData("two words", 7)]
    [InlineData(" padded ", 8)]
    [InlineData("ünïcødé", 9)]
    [InlineData("#hash", 10)]
    public void A_value_set_in_one_run_is_read_by_the_next_run(string key, int value)
    {
        using (var first = Host())
        {
            Assert.False(Preferences.HasKey(key));
            Assert.Equal(42, Preferences.GetInt(key, 42));
            Preferences.SetInt(key, value);
            Preferences.SetInt("Other", 1);
            Assert.Equal(value, Preferences.GetInt(key));
        }

        using var second = Host();
        Assert.True(Preferences.HasKey(key));
        Assert.Equal(value, Preferences.GetInt(key));
        Assert.Equal(1, Preferences.GetInt("Other"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData("carriage\rreturn")]
    public void Keys_that_could_not_be_read_back_are_refused(string key)
    {
        using var host = Host();
        Assert.Throws<ArgumentException>(() => Preferences.SetInt(key, 1));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Every_change_is_written_at_once_through_a_temporary_file()
    {
        using var host = Host();
        Assert.False(File.Exists(FilePath));

        Preferences.SetInt("HighScore", 10);
        Assert.Equal("HighScore=10\n", File.ReadAllText(FilePath));
        Preferences.SetInt("Games", 3);
        Assert.Equal("Games=3\nHighScore=10\n", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir, PreferenceStore.FileName + "*"));

        // A failure between writing the temporary file and moving it leaves the old file as it was.
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        host.Engine.Data.FaultBeforeMove = _ => throw new IOException("disk full");
        Preferences.SetInt("HighScore", 99);
        Assert.Equal("Games=3\nHighScore=10\n", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir, PreferenceStore.FileName + "*"));
        Assert.Equal(99, Preferences.GetInt("HighScore"));

        // The next change writes everything again.
        host.Engine.Data.FaultBeforeMove = null;
        Preferences.SetInt("Games", 4);
        Assert.Equal("Games=4\nHighScore=99\n", File.ReadAllText(FilePath));
        Assert.True(File.GetLastWriteTimeUtc(FilePath) >= stamp);
    }

    [Fact]
    public void Setting_the_value_already_held_writes_nothing()
    {
        using var host = Host();
        Preferences.SetInt("HighScore", 10);
        File.WriteAllText(FilePath, "HighScore=10\nMarker=1\n");

        Preferences.SetInt("HighScore", 10);

        Assert.Equal("HighScore=10\nMarker=1\n", File.ReadAllText(FilePath));
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Damaged or unusual files, and what a run reads from them (absent keys: not there).</summary>
    private static readonly Dictionary<string, (byte[] File, string Expected)> s_files = new()
    {
        ["plain"] = (Text("HighScore=120\nGames=3\n"), "Games=3 HighScore=120"),
        ["no final line break"] = (Text("HighScore=120"), "HighScore=120"),
        ["byte order mark"] = ([0xEF, 0xBB, 0xBF, .. Text("HighScore=120\n")], "HighScore=120"),
        ["Windows line ends"] = (Text("HighScore=120\r\nGames=3\r\n"), "Games=3 HighScore=120"),
        ["garbage lines between good ones"] = (Text("HighScore=77\n\0\u0001garbage\n=5\nTheme=dark\nGames=2\n"), "Games=2 HighScore=77"),
        ["invalid UTF-8"] = ([0xFF, 0xFE, 0xC3, (byte)'\n', .. Text("HighScore=5\n")], "HighScore=5"),
        ["value too large"] = (Text("HighScore=99999999999\nGames=1\n"), "Games=1"),
        ["cut off in a line"] = (Text("Games=4\nHighSc"), "Games=4"),
        ["repeated key: the last one counts"] = (Text("HighScore=12\nHighScore=15\n"), "HighScore=15"),
        ["empty"] = ([], ""),
        ["oversized: what fits is read"] = ([.. Text("HighScore=42\n"), .. new byte[200 * 1024]], "HighScore=42"),
        // The limit falls after "HighScore=12": a cut value must not be read as 12.
        ["oversized, cut inside a line"] =
            ([.. Text("Games=2\n"), .. new byte[PreferenceStore.MaxFileBytes - 21], .. Text("\nHighScore=123456\n")], "Games=2"),
    };

    public static TheoryData<string> Files => new(s_files.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_is_read_for_what_it_holds(string name)
    {
        var (content, expected) = s_files[name];
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, content);

        using var host = Host();

        var keys = new[] { "HighScore", "Games", "Theme", "HighSc", "" }.Where(k => k.Length > 0 && Preferences.HasKey(k));
        Assert.Equal(expected, string.Join(' ', keys.Order(StringComparer.Ordinal).Select(k => $"{k}={Preferences.GetInt(k)}")));
        host.RunFrames(1);

        // And a change afterwards writes a clean file.
        Preferences.SetInt("Fresh", 1);
        using var again = Host();
        Assert.Equal(1, Preferences.GetInt("Fresh"));
        if (Preferences.HasKey("HighScore"))
        {
            Assert.Equal(expected.Split(' ').Single(p => p.StartsWith("HighScore=", StringComparison.Ordinal)), $"HighScore={Preferences.GetInt("HighScore")}");
        }
    }

    [Fact]
    public void Unreadable_lines_are_reported_in_one_log_line()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "junk\nmore junk\nHighScore=3\n");

        using var host = Host();

        Assert.Single(host.Engine.Log.Lines, l => l.Contains(PreferenceStore.FileName, StringComparison.Ordinal));
        Assert.Equal(3, Preferences.GetInt("HighScore"));
    }
}

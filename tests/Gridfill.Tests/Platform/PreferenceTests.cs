/*
 * Checks that integer preferences survive restarts, damaged files and failed writes. The first
 * class drives the static preference calls through headless hosts on one temporary folder, where
 * starting another host on that folder stands for the next run, and compares the file's exact text
 * with what is read back. The second skips the host: it generates damaged files with the good
 * lines each must still yield, loads each into a new store, makes one change and parses the file
 * written back. Its expectations rest on knowing where each line of the undamaged file begins and
 * ends.
 */
using System.Text;
using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Storage;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the random suffix gives each
    /// case a folder of its own and no file carries over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a directory that does not exist throws, so a case that left no folder behind
        // must skip this.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Two calls within one test give two engines on the same folder, which is how the tests
    /// imitate a restart.
    /// </summary>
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
        // The first host is closed before the second starts, so the second has to get the values
        // from the folder.
        using (var first = Host())
        {
            Assert.False(Preferences.HasKey(key));
            // None of the values in the rows is 42, so this result can only be the fallback passed
            // in.
            Assert.Equal(42, Preferences.GetInt(key, 42));
            Preferences.SetInt(key, value);
            // A second key shows that saving one entry does not cost the other, whatever
            // characters the tested key holds.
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
        // A line is the key, an equals sign and the number, so a key holding a separator would be
        // ambiguous: "a=b" set to 1 would give "a=b=1", and a line break would split the entry in
        // two. The refusal has to come before anything is written, hence the check that no file
        // exists.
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
        // Games was set last but stands first: entries are sorted by key, not by the order of the
        // calls. The comparison is exact, so a change to the order or to the "\n" line ends breaks
        // these tests.
        Assert.Equal("Games=3\nHighScore=10\n", File.ReadAllText(FilePath));
        // The pattern also matches names that begin with the preferences file's name, so a
        // temporary file left beside it would show up as a second entry.
        Assert.Equal([FilePath], Directory.GetFiles(_dir, PreferenceStore.FileName + "*"));

        // A failure between writing the temporary file and moving it leaves the old file as it was.
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        host.Engine.Data.FaultBeforeMove = _ => throw new IOException("disk full");
        // The injected exception must not reach the caller. The file keeps HighScore=10 while
        // memory already answers 99, so the game can go on with the new value.
        Preferences.SetInt("HighScore", 99);
        Assert.Equal("Games=3\nHighScore=10\n", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir, PreferenceStore.FileName + "*"));
        Assert.Equal(99, Preferences.GetInt("HighScore"));

        // The next change writes everything again.
        host.Engine.Data.FaultBeforeMove = null;
        // Only Games is changed here, yet the file must also gain HighScore=99: the value whose
        // write failed is carried along by the next one that succeeds.
        Preferences.SetInt("Games", 4);
        Assert.Equal("Games=4\nHighScore=99\n", File.ReadAllText(FilePath));
        // The comparison allows equality because two writes close together can get the same time
        // stamp.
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
        // The first 64 KB end after "HighScore=12": the file is read whole, so the value is 123456, neither 12 nor lost.
        ["oversized, cut inside a line"] =
            ([.. Text("Games=2\n"), .. new byte[PreferenceStore.MaxFileBytes - 21], .. Text("\nHighScore=123456\n")], "Games=2 HighScore=123456"),
        ["oversized: a huge line before the best"] = ([.. Text("Games=3\n"), .. new byte[300 * 1024], .. Text("\nHighScore=777\n")], "Games=3 HighScore=777"),
    };

    /// <summary>
    /// Only the names are passed as theory data; the test looks up the bytes and the expected text
    /// by name, so a failing row is reported under a readable name.
    /// </summary>
    public static TheoryData<string> Files => new(s_files.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_is_read_for_what_it_holds(string name)
    {
        var (content, expected) = s_files[name];
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, content);

        using var host = Host();

        // The candidates include keys that must not appear: "Theme" has a value that is no number,
        // and "HighSc" is the stump of a line cut short. The length test runs first, so HasKey is
        // not asked about the empty key.
        var keys = new[] { "HighScore", "Games", "Theme", "HighSc", "" }.Where(k => k.Length > 0 && Preferences.HasKey(k));
        // Keys are joined in ordinal order to match the expected text, as in "Games=2
        // HighScore=77". A file that yields none of them gives an empty string.
        Assert.Equal(expected, string.Join(' ', keys.Order(StringComparer.Ordinal).Select(k => $"{k}={Preferences.GetInt(k)}")));
        host.RunFrames(1);

        // And a change afterwards writes a clean file.
        Preferences.SetInt("Fresh", 1);
        using var again = Host();
        Assert.Equal(1, Preferences.GetInt("Fresh"));
        if (Preferences.HasKey("HighScore"))
        {
            // Picks the one HighScore entry out of the expected text: "Games=2 HighScore=77"
            // splits at the space and leaves "HighScore=77". The value must have survived the
            // rewrite that adding Fresh caused.
            Assert.Equal(expected.Split(' ').Single(p => p.StartsWith("HighScore=", StringComparison.Ordinal)), $"HighScore={Preferences.GetInt("HighScore")}");
        }
    }

    [Fact]
    public void Unreadable_lines_are_reported_in_one_log_line()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "junk\nmore junk\nHighScore=3\n");

        using var host = Host();

        // Two lines of this file are unreadable, but only one message may name it. The filter
        // leaves room for log lines about other things.
        Assert.Single(host.Engine.Log.Lines, l => l.Contains(PreferenceStore.FileName, StringComparison.Ordinal));
        Assert.Equal(3, Preferences.GetInt("HighScore"));
    }
}

/// <summary>
/// Generated preferences files, family by family, each read the way the engine reads it on start-up. Lines the
/// damage did not touch are read as written; nothing escapes, nothing hangs; and the next change writes a clean
/// file that holds every value read. Random families take the row's seed, so a failure can be replayed.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class PreferenceFileFuzzTests
{
    /// <summary>
    /// The order matters: LineSpans pairs the first entry with the first line, and so on, so these
    /// must stay in the order in which Format writes them. The negative value brings a minus sign
    /// into the damaged bytes.
    /// </summary>
    private static readonly (string Key, int Value)[] s_good = [("Games", 12), ("HighScore", 4711), ("Zeta", -5)];

    private static byte[] GoodFile() =>
        Encoding.UTF8.GetBytes(PreferenceStore.Format(s_good.ToDictionary(p => p.Key, p => p.Value)));

    [Theory]
    [InlineData("cuts", 0)]
    [InlineData("flips", 0)]
    [InlineData("huge", 0)]
    [InlineData("other records", 0)]
    [InlineData("random lines", 1)]
    [InlineData("random lines", 2)]
    [InlineData("random bytes", 3)]
    public async Task Fuzzed_preferences_files_keep_every_untouched_line_and_write_back_clean(string family, int seed)
    {
        // The list is built before the time limit starts, so generating the cases does not count
        // against it, and an unknown family fails here.
        var cases = Cases(family, seed).ToList();
        Assert.NotEmpty(cases);
        using var temp = new TempDirectory(inMemory: true);
        string dir = temp.Path;
        string path = Path.Combine(dir, PreferenceStore.FileName);
        await NoHang.Within(TimeSpan.FromMinutes(1), $"{family}, seed {seed}", () =>
        {
            for (int index = 0; index < cases.Count; index++)
            {
                var (what, bytes, intact) = cases[index];
                string where = $"{family}, seed {seed}, case {index} ({what})";
                File.WriteAllBytes(path, bytes);
                // A new sink for each case makes the limit of one log line apply to that case
                // alone.
                var log = new LogSink();
                PreferenceStore store;
                try
                {
                    // Constructing the store reads the file, so this is where damaged bytes could
                    // throw or hang.
                    store = new PreferenceStore(new DataStore(dir, log), log);
                }
                catch (Exception e)
                {
                    Assert.Fail($"{where}: {e.GetType().Name} escaped: {e.Message}");
                    // The compiler does not treat Assert.Fail as ending the method, so without
                    // this return the store would count as unassigned below.
                    return;
                }

                Assert.True(log.Lines.Count <= 1, $"{where}: {log.Lines.Count} log lines");
                foreach (var (key, value) in intact)
                {
                    Assert.True(store.HasKey(key) && store.GetInt(key) == value, $"{where}: {key} lost (read {store.GetInt(key, -999)})");
                }

                // Taken before the change, so it records what the store made of the damaged file.
                // That may be a good key with an altered number, which must be written back just
                // as it was read.
                var read = s_good.Where(p => store.HasKey(p.Key)).Select(p => (p.Key, Value: store.GetInt(p.Key))).ToList();
                store.SetInt("Fuzz", index + 1);
                var written = PreferenceStore.Parse(File.ReadAllText(path), out int skipped);
                Assert.True(skipped == 0, $"{where}: the file written back has {skipped} bad lines");
                Assert.Equal(index + 1, written["Fuzz"]);
                foreach (var (key, value) in read)
                {
                    Assert.True(written.TryGetValue(key, out int kept) && kept == value, $"{where}: {key} not written back");
                }

                // The check above finds values lost in writing; this one goes the other way and
                // finds entries in the file that the store itself does not report, including keys
                // outside the good set.
                foreach (var (key, value) in written)
                {
                    Assert.True(store.GetInt(key) == value, $"{where}: {key} written as {value}");
                }
            }
        });
    }

    /// <summary>Each case: what it is, the file, and the good lines that must survive it.</summary>
    private static IEnumerable<(string What, byte[] Bytes, (string Key, int Value)[] Intact)> Cases(string family, int seed)
    {
        byte[] good = GoodFile();
        var lines = LineSpans(good);
        switch (family)
        {
            case "cuts":
                // The limit is inclusive, so the uncut file is a case too. A line counts as intact
                // only if its line break is kept: the first break is at index 8, so 9 bytes keep
                // Games=12, while 7 bytes leave "Games=1", a readable line with the wrong value.
                for (int length = 0; length <= good.Length; length++)
                {
                    yield return ($"cut to {length} bytes", good[..length], [.. lines.Where(l => l.End < length).Select(l => l.Pair)]);
                }

                break;
            case "flips":
                foreach (byte mask in (byte[])[0x01, 0x04, 0x20, 0x80, 0xFF])
                {
                    for (int i = 0; i < good.Length; i++)
                    {
                        // Each case works on its own copy, so exactly one byte differs from the
                        // good file.
                        byte[] damaged = (byte[])good.Clone();
                        damaged[i] ^= mask;

                        // A flip touches its own line, and the next one when it hits the line break between them.
                        yield return ($"byte {i} ^ 0x{mask:X2}", damaged, [.. lines.Where(l => i < l.Start - 1 || i > l.End).Select(l => l.Pair)]);
                    }
                }

                break;
            case "huge":
                (string, int)[] highScore = [("HighScore", 4711)];
                yield return ("a 1 MB key", [.. "HighScore=4711\n"u8, .. Encoding.ASCII.GetBytes(new string('k', 1 << 20)), .. "=1\n"u8], highScore);
                yield return ("a 1 MB value", [.. "HighScore=4711\nGames="u8, .. Encoding.ASCII.GetBytes(new string('9', 1 << 20)), .. "\n"u8], highScore);
                // An empty list of intact lines promises nothing about what is read; the case must
                // still load without an exception, stay within the time limit and be written back
                // clean.
                yield return ("10 MB of digits and no line break", Encoding.ASCII.GetBytes(new string('7', 10 << 20)), []);
                yield return ("100000 lines", [.. "HighScore=4711\n"u8, .. Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 100_000).Select(i => $"k{i}=1\n")))], highScore);
                yield return ("64 KB of line breaks", [.. "HighScore=4711\n"u8, .. Enumerable.Repeat((byte)'\n', 64 * 1024)], highScore);
                yield return ("64 KB of NUL", [.. Enumerable.Repeat((byte)0, 64 * 1024), .. "\nHighScore=4711\n"u8], []);
                // Both numbers lie one step outside the range of int, at int.MaxValue + 1 and
                // int.MinValue - 1, so only HighScore is expected.
                yield return ("just past 32 bits", "HighScore=4711\nGames=2147483648\nZeta=-2147483649\n"u8.ToArray(), highScore);
                yield return ("a thousand leading zeros", [.. "HighScore="u8, .. Enumerable.Repeat((byte)'0', 1000), .. "4711\n"u8], highScore);
                yield return ("every line an equals sign", Enumerable.Repeat("=\n"u8.ToArray(), 1000).SelectMany(b => b).ToArray(), []);
                break;
            case "other records":
                yield return ("the theme file", RecordStreamWriter.BooleanRecord("SetColor+SaveTheme", "darkMode", true), []);
                yield return ("the best-score file", RecordStreamWriter.Int32Record("Score+SaveHighScore", "highScore", 4711), []);
                yield return ("UTF-16 with a mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("HighScore=4711\n")], []);
                yield return ("a JSON object", "{\"HighScore\": 4711}\n"u8.ToArray(), []);
                yield return ("a settings file", "[Scores]\nHighScore = 4711\n"u8.ToArray(), []);
                break;
            case "random lines":
            {
                // Random lines from an alphabet of the format's own characters, with good lines between them.
                var random = new Random(seed);
                const string alphabet = "=\n\r-+0123456789HighScoreGames \t#\u00e9\u0000";
                for (int n = 0; n < 400; n++)
                {
                    var text = new StringBuilder();
                    var intact = new List<(string, int)>();
                    // The upper bound of Next is exclusive, so a file has one to seven lines,
                    // about a third of them tried as good ones.
                    for (int line = random.Next(1, 8); line > 0; line--)
                    {
                        if (random.Next(3) == 0)
                        {
                            var (key, value) = s_good[random.Next(s_good.Length)];
                            // Each good key is written on purpose at most once per file. If it is
                            // already there, control falls through and a junk line is written
                            // instead.
                            if (intact.All(p => p.Item1 != key))
                            {
                                text.Append(key).Append('=').Append(value).Append('\n');
                                intact.Add((key, value));
                                continue;
                            }
                        }

                        for (int c = random.Next(0, 30); c > 0; c--)
                        {
                            char ch = alphabet[random.Next(alphabet.Length)];
                            text.Append(ch == '\n' ? '-' : ch); // junk stays within its own line
                        }

                        text.Append('\n');
                    }

                    // Junk may repeat a good key with another value; then the last one counts and the key is not checked.
                    var junkKeys = PreferenceStore.Parse(text.ToString(), out _);
                    // The parser itself decides which good lines still count: if junk after
                    // HighScore=4711 happened to read HighScore=12, the pair would be dropped. The
                    // indexer throws if a good key is missing altogether, so such a loss fails
                    // while the cases are being built.
                    yield return ($"{text.Length} characters", Encoding.UTF8.GetBytes(text.ToString()),
                        [.. intact.Where(p => junkKeys[p.Item1] == p.Item2)]);
                }

                break;
            }

            case "random bytes":
            {
                // The same seed yields the same 400 files, each of 0 to 399 bytes, so a failing
                // case can be found again by its index.
                var random = new Random(seed);
                for (int n = 0; n < 400; n++)
                {
                    var bytes = new byte[random.Next(0, 400)];
                    random.NextBytes(bytes);
                    yield return ($"{bytes.Length} random bytes", bytes, []);
                }

                break;
            }

            default:
                // This is an iterator, so the exception comes when the cases are enumerated, not
                // when the method is called.
                throw new ArgumentException($"no family '{family}'", nameof(family));
        }
    }

    /// <summary>Each good line's first byte and its line break.</summary>
    private static List<(int Start, int End, (string Key, int Value) Pair)> LineSpans(byte[] good)
    {
        // End is the index of the line break itself. The good file is "Games=12", "HighScore=4711"
        // and "Zeta=-5", each with a break, which gives the spans 0 to 8, 9 to 23 and 24 to 31. A
        // flip at index 8 therefore touches both of the first two lines.
        var spans = new List<(int, int, (string, int))>();
        int start = 0;
        foreach (var pair in s_good)
        {
            int end = Array.IndexOf(good, (byte)'\n', start);
            spans.Add((start, end, pair));
            start = end + 1;
        }

        return spans;
    }
}

/*
 * Tests the replay format from both sides: files made by ReplayLibrary.Compress or by hand must
 * parse to the same values, and malformed ones must fail with an exact message. The shared Header,
 * Resumed and Input values are formatted to text, and BadFiles makes its cases by replacing pieces
 * of that text. The same bad files then go through Parse, Read and ReadToContinue, which have to
 * agree word for word. Changing the shared values therefore moves line numbers and replacements
 * throughout the class. The last test covers command-line options that cannot go with a replay.
 */
using System.IO.Compression;
using System.Text;
using Gridfill.Ads;
using Gridfill.Desktop;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>The replay file: what the recorder writes reads back the same, and what it did not write is refused in one line.</summary>
[Trait("Tier", "Rules")]
public sealed class ReplayFileTests
{
    private static readonly ReplayHeader Header = new()
    {
        Seed = -12345,
        Width = 1080,
        Height = 1920,
        BannerDelay = 0.25f,
        InterstitialDelay = 1f / 3f,
        Best = 321,
        Theme = SavedTheme.Dark,
        Preferences = [new("Muted", 1), new("Some key", -4)],
        Game = 3,
        Recorded = new DateTime(2026, 12, 24, 8, 1, 2, DateTimeKind.Utc),
    };

    /// <summary>
    /// Time has more digits than a float can hold, so a reader or writer that narrowed it would
    /// fail the equality. Tests also edit " lines=2", "draws=99" and "piece=" in the formatted
    /// text.
    /// </summary>
    private static readonly GameSnapshot Resumed = new()
    {
        Frame = 4567,
        Time = 76.12345678901234,
        Draws = 99,
        ShownBest = 40,
        ShownTotal = 38,
        Lines = 2,
        Released = false,
        Piece = "0f8e1c2a-1b2c-4d3e-8f9a-0123456789ab",
        InterstitialRequests = 3,
        Ads = new AdState(2, 81.5, true, true, 2),
    };

    [Fact]
    public void A_game_begun_by_a_restart_reads_back_with_what_it_resumes_and_an_older_format_file_still_reads()
    {
        var resumed = Header with { Resume = Resumed };
        var file = ReplayFile.Parse(ReplayLibrary.Compress(resumed, Encoding.UTF8.GetBytes(Input), new ReplayEnd(4600, 50, ReplayEnding.Over, 77)));
        Assert.Equal(Resumed, file.Header.Resume);
        // The two optional values are left out together, and the input is empty as well, which the
        // parser accepts.
        Assert.Equal(Resumed with { Ads = null, Piece = null }, ReplayFile.Parse(ReplayLibrary.Compress(
            Header with { Resume = Resumed with { Ads = null, Piece = null } }, [], new ReplayEnd(1, 0, ReplayEnding.Over, 1))).Header.Resume);

        // Only the format number is changed, so this shows that the older number is still accepted
        // when no resume line is present.
        string old = (Header.Format() + Input + "end 1 0 over 0.5\n").Replace("replay 2", "replay 1", StringComparison.Ordinal);
        var oldFile = ReplayFile.Parse(Encoding.UTF8.GetBytes(old));
        Assert.Null(oldFile.Header.Resume);
        Assert.Equal(3, oldFile.Header.Game);
    }

    /// <summary>
    /// One line of each of four kinds of input. Its single tick does not have to match the frame
    /// number of the end line.
    /// </summary>
    private const string Input = "tick 0.016666668\npointer down 270.5 800\nkeydown space\nresize 600 900\n";

    [Fact]
    public void A_written_recording_reads_back_with_its_header_input_and_end()
    {
        var end = new ReplayEnd(1234, 56, ReplayEnding.Closed, 20.893165764049627);
        var file = ReplayFile.Parse(ReplayLibrary.Compress(Header, Encoding.UTF8.GetBytes(Input), end));

        Assert.Equal(Header.Format(), file.Header.Format());
        // Compared as a float as well, because equal text would not show digits lost in
        // formatting: 1/3 has no exact decimal form.
        Assert.Equal(Header.InterstitialDelay, file.Header.InterstitialDelay);
        Assert.Equal(Header.Preferences, file.Header.Preferences);
        Assert.Equal(Input.TrimEnd('\n').Split('\n'), file.Input);
        // InputBytes keeps the final newline, while the list of lines has no empty last entry.
        Assert.Equal(Input, Encoding.UTF8.GetString(file.InputBytes()));
        Assert.Equal(end, file.End);
        // The header text ends in a newline, so splitting it gives one piece more than it has
        // lines: 11 lines give 12, the number of the line after the header.
        Assert.Equal(Header.Format().Split('\n').Length, file.FirstInputLine);
    }

    [Fact]
    public void A_file_with_carriage_returns_reads_as_the_same_recording()
    {
        // The float is widened to double, so the end time needs more digits than the float's own
        // short form.
        var end = new ReplayEnd(1, 0, ReplayEnding.Closed, 0.016666668f);
        string text = Header.Format() + Input + end.Format();
        var crlf = ReplayFile.Parse(Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n", StringComparison.Ordinal)));

        Assert.Equal(Header.Format(), crlf.Header.Format());
        Assert.Equal(Input.TrimEnd('\n').Split('\n'), crlf.Input);
        // InputBytes gives plain newlines whatever the file used, so both forms of the file lead
        // to the same bytes.
        Assert.Equal(Input, Encoding.UTF8.GetString(crlf.InputBytes()));
        Assert.Equal(end, crlf.End);
    }

    /// <summary>
    /// Each case pairs the exact message with the content that causes it, for both the in-memory
    /// and the on-disk test. The messages have no subject, since callers put the replay's path in
    /// front of them.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        // Long enough that half its compressed bytes end inside the input.
        var ticks = string.Concat(Enumerable.Range(0, 500).Select(i => $"tick 0.0{i:D3}5\n"));
        // The 500 ticks all differ, from 0.00005 to 0.04995, which keeps them within the allowed
        // length and stops them from compressing to almost nothing.
        byte[] good = ReplayLibrary.Compress(Header, Encoding.UTF8.GetBytes(ticks), new ReplayEnd(1, 0, ReplayEnding.Over, 0.5));
        string plain = Header.Format() + Input + "end 1 0 over 0.5\n";
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // Cloned, because the case with half the bytes still needs the undamaged array.
        byte[] damaged = (byte[])good.Clone();
        // Offset 20 lies past the ten-byte gzip header, so the file is still recognised as gzip
        // and fails only while decoding.
        damaged[20] ^= 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "is not a Gridfill replay", [] },
            { "is not a Gridfill replay", Text("frames 10\nplace 1 0 0\n") },
            { "is not a Gridfill replay (it is not text)", [0x67, 0x72, 0xFF, 0xFE, 0x00] },
            { "was recorded by another version of Gridfill (replay format 3; this one plays format 2)", Text(plain.Replace("replay 2", "replay 3", StringComparison.Ordinal)) },
            { "is cut short (it has no end line)", Text(plain[..plain.IndexOf("end ", StringComparison.Ordinal)]) },
            { "is cut short (it has no end line)", good[..(good.Length / 2)] },
            { "is damaged (its compressed data does not decode)", damaged },
            { "ends inside its header", Text(plain[..plain.IndexOf("input", StringComparison.Ordinal)]) },
            { "line 2: expected seed N", Text(plain.Replace("seed -12345", "seed 1e9", StringComparison.Ordinal)) },
            { "line 3: expected size W H", Text(plain.Replace("size 1080 1920", "size 0 1920", StringComparison.Ordinal)) },
            { "line 10: unknown header line 'script'", Text(plain.Replace("game 3\n", "game 3\nscript /etc/passwd\n", StringComparison.Ordinal)) },
            { "line 10: the header lacks its seed, size or game", Text(plain.Replace("seed -12345\n", "", StringComparison.Ordinal)) },
            { "line 10: unknown header line 'resume'", Text(plain.Replace("replay 2", "replay 1", StringComparison.Ordinal).Replace("game 3\n", "game 3\n" + Resumed.Format(), StringComparison.Ordinal)) },
            { "line 10: expected resume KEY=VALUE ... as this version writes it", Text(plain.Replace("game 3\n", "game 3\n" + Resumed.Format().Replace(" lines=2", "", StringComparison.Ordinal), StringComparison.Ordinal)) },
            { "line 10: expected resume KEY=VALUE ... as this version writes it", Text(plain.Replace("game 3\n", "game 3\n" + Resumed.Format().Replace("draws=99", "draws=99999999999", StringComparison.Ordinal), StringComparison.Ordinal)) },
            { "line 10: expected resume KEY=VALUE ... as this version writes it", Text(plain.Replace("game 3\n", "game 3\n" + Resumed.Format().Replace("piece=", "piece=../", StringComparison.Ordinal), StringComparison.Ordinal)) },

            // What could keep a replay running on for nothing is refused before a frame runs, naming what it found.
            { "line 12: a tick must be above 0 and at most 0.1 s, not '0'", Text(Header.Format() + "tick 0\n" + "end 1 0 over 0\n") },
            { "line 12: a tick must be above 0 and at most 0.1 s, not '-0.01'", Text(Header.Format() + "tick -0.01\n" + "end 1 0 over 0\n") },
            { "line 12: a tick must be above 0 and at most 0.1 s, not '0.5'", Text(Header.Format() + "tick 0.5\n" + "end 1 0 over 0.5\n") },
            { "line 12: a tick must be above 0 and at most 0.1 s, not 'NaN'", Text(Header.Format() + "tick NaN\n" + "end 1 0 over 0\n") },
            { "line 1212: no checkpoint in over 1200 frames (a recording has one every 600)", Text(Header.Format() + Ticks(1201) + "end 1201 0 over 20\n") },
            { "line 1214: no checkpoint in over 1200 frames (a recording has one every 600)", Text(Header.Format() + "frames 1200\n" + "check 1 0 0\n" + Ticks(1199) + "frames 1\n" + "tick 0.01\n" + "end 1 0 over 0\n") },
            { "line 10012: over 10000 lines in one frame", Text(Header.Format() + new string('\n', 10_001) + "end 0 0 over 0\n") },
            { "line 13: longer than 4096 characters", Text(Header.Format() + "tick 0.01\n" + "pointer move 1 " + new string('9', 5000) + "\nend 0 0 over 0\n") },
            { "is not a Gridfill replay", Text(new string('\n', 1_000_000)) },
        };

        static string Ticks(int count) => string.Concat(Enumerable.Repeat("tick 0.016666668\n", count));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_recorder_did_not_write_is_refused_saying_why(string message, byte[] content)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(content));
        Assert.Equal(message, e.Message);
        // Callers print the message as one line of error output, so a case added later may not
        // bring a line break with it.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// A journal (its own <c>state</c> and <c>rest</c> lines among the input, a <c>state</c> line after the last rest)
    /// and a closed game's recording with a side file naming a line: the one read a continue makes gives the input
    /// and the lines after the checkpoint exactly as the separate reads do, carriage returns or not.
    /// </summary>
    [Theory]
    [InlineData("journal", "\n")]
    [InlineData("journal", "\r\n")]
    [InlineData("recording", "\n")]
    [InlineData("recording", "\r\n")]
    public void A_file_read_once_to_continue_gives_what_reading_it_again_gives(string kind, string newline)
    {
        const string Lines = "tick 0.016666668\npointer down 270.5 800\nstate v=1 a\ntick 0.02\nrest v=1 b\ntick 0.016666668\n"
            + "pointer up 270.5 800\nrest v=1 c\ntick 0.016666668\nstate v=1 d\nkeydown space\ntick 0.03\n";
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-once-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            bool journal = kind == "journal";
            string path = Path.Combine(dir, journal ? "game.journal" : "game_unfinished.replay.gz");
            // A journal has no end line; the recording's says 5 frames, one for each tick above.
            string text = Header.Format() + Lines + (journal ? "" : new ReplayEnd(5, 0, ReplayEnding.Closed, 0.1).Format());
            // The recording is plain text under a .gz name, so the reader has to go by content.
            // The newline is replaced in the whole file, header included.
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.Replace("\n", newline, StringComparison.Ordinal)));
            // The first input line is 12, and six further on is 18. Three ticks stand up to there,
            // which agrees with "frame 3" in the side file.
            int restLine = Header.Format().Split('\n').Length + 6; // the side file's checkpoint stands after the first "pointer up"
            if (!journal)
            {
                File.WriteAllText(RestSideFile.PathFor(path), $"gridfill-rest 1\ngame x\nframe 3\nline {restLine}\n");
            }

            var again = journal ? ReplayFile.ReadJournal(path) : ReplayFile.Read(path);
            var once = ReplayFile.ReadToContinue(path, journal);
            int after = journal ? restLine + 1 : restLine; // a journal goes on after its last rest line

            Assert.Equal(Encoding.UTF8.GetString(again.InputBytes()), Encoding.UTF8.GetString(once.InputBytes()));
            Assert.Equal(again.InputLines(after), once.InputLines(after));
            Assert.Equal(again.InputLines(), once.InputLines());
            // Spelled out, because the comparisons above would also pass if both ways of reading
            // made the same mistake.
            Assert.Equal(journal ? ["tick 0.016666668", "state v=1 d", "keydown space", "tick 0.03"] : ["rest v=1 c", "tick 0.016666668", "state v=1 d", "keydown space", "tick 0.03"],
                once.InputLines(after).Select(l => l.Line));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A damaged file is refused by the read a continue makes in the same words as by the plain read.</summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_read_once_to_continue_is_refused_as_it_is_read(string message, byte[] content)
    {
        // All cases use the same .gz name, though several hold plain text or nothing at all.
        string path = Path.Combine(Path.GetTempPath(), "gridfill-replay-bad-" + Guid.NewGuid().ToString("N") + ".replay.gz");
        File.WriteAllBytes(path, content);
        try
        {
            Assert.Equal(message, Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(path)).Message);
            // No side file is written next to it, so the refusal depends on the recording alone.
            Assert.Equal(message, Assert.Throws<ReplayFormatException>(() => ReplayFile.ReadToContinue(path, journal: false)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A recording, a journal and a header alone are refused in the same words when the file itself is not there to read.</summary>
    public static TheoryData<string, string, string> UnopenableFiles()
    {
        var cases = new TheoryData<string, string, string>();
        // Three readers times three kinds of path make nine cases, and the message depends on the
        // path alone.
        foreach (string reader in new[] { "recording", "journal", "header" })
        {
            cases.Add(reader, "missing", "was not found");
            cases.Add(reader, "no folder", "was not found");
            cases.Add(reader, "folder", "is a folder, not a regular file");
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(UnopenableFiles))]
    public void A_file_that_cannot_be_opened_is_refused_saying_why(string reader, string file, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The first path lacks only the file and the second its folder too, which .NET reports
            // as different exceptions; both must end in the same message. The last one creates a
            // folder under a recording's name.
            string path = file switch
            {
                "missing" => Path.Combine(dir, "gone.replay.gz"),
                "no folder" => Path.Combine(dir, "gone", "gone.replay.gz"),
                _ => Directory.CreateDirectory(Path.Combine(dir, "a.replay.gz")).FullName,
            };
            var e = Assert.Throws<ReplayFormatException>(() =>
            {
                // The cast to object gives the switch one type for its arms, so that the result
                // can be discarded.
                _ = reader switch
                {
                    "recording" => ReplayFile.Read(path),
                    "journal" => ReplayFile.ReadJournal(path),
                    _ => (object)ReplayFile.ReadHeader(path, out _),
                };
            });
            Assert.Equal(message, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_file_that_decompresses_beyond_the_limit_is_refused_without_reading_it_all()
    {
        // Well-formed lines all the way, so only the size can refuse it.
        byte[] block = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("tick 0.016666668\n", 600)) + "check 0 0 0\n");
        using var output = new MemoryStream();
        // Disposing the gzip stream writes out its last bytes, so the buffer is read only after
        // this block.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(Header.Format()));
            // The count leaves out the header and the loop also runs at exactly MaxBytes, so the
            // text is sure to pass the limit, while the repeated blocks keep the compressed buffer
            // far smaller.
            for (long written = 0; written <= ReplayFile.MaxBytes; written += block.Length)
            {
                gzip.Write(block);
            }
        }

        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(output.ToArray()));
        Assert.Equal("is larger than 64 MB", e.Message);
    }

    /// <summary>
    /// One case gives a file and the other "last", so the rule holds however the recording is
    /// named, with a script as well as with a continue.
    /// </summary>
    [Theory]
    [InlineData("--replay", "x.gz", "--script", "s.txt")]
    [InlineData("--replay", "last", "--continue")]
    public void A_replay_runs_on_its_own(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.StartsWith("--replay plays a recording on its own", e.Message);
    }
}

/*
 * Records games in an in-process host and passes the files to HeadlessVerify, checking its exit
 * code and its text. Record plays with a bot and returns the written paths; Verify runs the
 * command on one path and joins both output streams. The refusal test unpacks a good recording,
 * raises one number and writes it back as plain text. Recordings kept in the repository go through
 * the same check, so older files must stay readable and reproducible.
 */
using System.IO.Compression;
using System.Text;
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Replays;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Daily;

/// <summary>
/// --verify replays a recording and says whether it reproduces its score: it accepts every recording the window
/// writes (a daily's tagged with its date and seed, the games after a restart as plain games), and refuses one
/// whose end line or daily seed was changed.
/// </summary>
[Trait("Tier", "Game")]
public sealed class VerifyTests : IDisposable
{
    private static readonly DateOnly s_day = new(2027, 1, 3);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-verify-" + Guid.NewGuid().ToString("N"));

    public VerifyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_recording_is_verified_and_only_the_daily_game_is_tagged_with_its_date()
    {
        var files = Record(s_day, games: 2);
        // Two finished games and the few moves made after them give three recordings.
        Assert.Equal(3, files.Count);
        for (int i = 0; i < files.Count; i++)
        {
            var header = ReplayFile.Read(files[i]).Header;
            Assert.Equal(i == 0 ? s_day : null, header.Daily);
            var (code, output) = Verify(files[i]);
            Assert.True(code == 0, output);
            // Equality with i == 0 works both ways: the daily must print its date first, and the
            // later games must not.
            Assert.Equal(i == 0, output.StartsWith("daily 2027-01-03\nseed 1465344526\n", StringComparison.Ordinal));
            Assert.EndsWith("\nreproduced\n", output, StringComparison.Ordinal);
        }

        var plain = Record(null, games: 1);
        var (plainCode, plainOutput) = Verify(plain[0]);
        Assert.Equal(0, plainCode);
        Assert.StartsWith("seed 3\nscore ", plainOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_recording_kept_in_the_tests_folder_is_verified()
    {
        string tests = Path.Combine(Games.WholeGameTests.RepositoryRoot(), "tests");
        // The pattern also finds names with a further extension after .replay. Paths through bin
        // and obj are left out because build output may hold copies.
        var files = Directory.GetFiles(tests, "*.replay*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();

        // An empty list would let the loop below pass without verifying anything.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            var (code, output) = Verify(file);
            Assert.True(code == 0, $"{file}: {output}");
            Assert.EndsWith("\nreproduced\n", output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("end", "not reproduced:")]
    [InlineData("seed", "not reproduced: a daily of 2027-01-03 has the seed 1465344526, not 1465344527")]
    public void A_recording_with_a_changed_score_or_daily_seed_is_refused(string line, string says)
    {
        string file = Record(s_day, games: 1)[0];
        var lines = Text(file).Split('\n').ToList();
        // The space after the word makes the match cover the whole keyword, not a longer word that
        // begins with it.
        int at = lines.FindIndex(l => l.StartsWith(line + " ", StringComparison.Ordinal));
        var words = lines[at].Split(' ');
        // The score is the third word of the end line, while the seed directly follows its
        // keyword. Adding 1 turns seed 1465344526 into 1465344527, the number the message must
        // quote.
        int field = line == "end" ? 2 : 1;
        words[field] = (int.Parse(words[field], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lines[at] = string.Join(' ', words);
        string changed = Path.Combine(_dir, "changed.txt");
        File.WriteAllText(changed, string.Join('\n', lines));

        var (code, output) = Verify(changed);

        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains(says, output, StringComparison.Ordinal);
        // The untouched file still passes, so the refusal came from the changed number alone.
        Assert.Equal(0, Verify(file).Code);
    }

    /// <summary>Games recorded as the window records them; the first is the date's daily when <paramref name="daily"/> is given.</summary>
    private List<string> Record(DateOnly? daily, int games)
    {
        // A fresh folder for each call keeps one host's unfinished game and recordings away from
        // the next.
        string data = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"));
        using var host = new JitterHost(3, data, daily: daily);
        // With several games the bot goes on for 4 moves after the last, which leaves an
        // unfinished recording; a single game stops at its end.
        new ReplayBot(host.Command).Play(games, movesAfter: games > 1 ? 4 : -1);
        host.Recorder.Finish();
        return host.Recorder.Written;
    }

    private (int Code, string Output) Verify(string file)
    {
        // The fixed newline lets the tests compare whole lines on any platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter();
        int code = HeadlessVerify.Execute(file, Path.Combine(_dir, "verifier"), stdout, stderr);
        // Error text comes last, so a check that the output ends in "reproduced" also fails if
        // anything was written to stderr.
        return (code, stdout.ToString() + stderr);
    }

    /// <summary>
    /// Disposing the gzip stream closes the file beneath it too.
    /// </summary>
    private static string Text(string file)
    {
        using var gzip = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}

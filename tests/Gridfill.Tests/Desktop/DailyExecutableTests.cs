/*
 * Runs the built program as a child process to start a daily from the command line and then to
 * verify recordings. The recording itself comes from an in-process host, where a bot can play the
 * game to its end, so the executable has to accept a file it did not write. The same file is then
 * unpacked, given a higher score and verified again, which must fail.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Desktop;

/// <summary>The real executable's --daily and --verify: the date's game on the command line, and a recording checked by anyone.</summary>
[Trait("Tier", "Executable")]
public sealed class DailyExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-daily-exe-" + Guid.NewGuid().ToString("N"));

    public DailyExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Daily_plays_the_dates_game_and_verify_accepts_its_recording_and_refuses_a_changed_score()
    {
        var run = GridfillProcess.Run(["--headless", "--daily", "2027-01-03", "--data-dir", Path.Combine(_dir, "play"), "--frames", "2", "--dump", "-"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // The dump is taken from the last line of stdout, so other lines may come before it.
        var daily = JsonDocument.Parse(run.Stdout.Trim().Split('\n')[^1]).RootElement.GetProperty("daily");
        Assert.Equal("2027-01-03", daily.GetProperty("date").GetString());
        Assert.Equal(1465344526, daily.GetProperty("seed").GetInt32());

        string file;
        // The date decides the game's seed, not the 3 passed here: the verifier reports 1465344526
        // below.
        using (var host = new JitterHost(3, Path.Combine(_dir, "data"), daily: new DateOnly(2027, 1, 3)))
        {
            new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
            host.Recorder.Finish();
            file = host.Recorder.Written[0];
        }

        var verified = GridfillProcess.Run(["--verify", file, "--data-dir", Path.Combine(_dir, "verify")]);
        Assert.True(verified.ExitCode == 0, verified.Stdout + verified.Stderr);
        Assert.StartsWith("daily 2027-01-03\nseed 1465344526\nscore ", verified.Stdout, StringComparison.Ordinal);
        Assert.EndsWith("reproduced\n", verified.Stdout, StringComparison.Ordinal);

        string text;
        using (var gzip = new GZipStream(File.OpenRead(file), CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip, Encoding.UTF8))
        {
            text = reader.ReadToEnd();
        }

        // Trimming the final newline makes the last element the end line instead of an empty
        // string.
        var lines = text.TrimEnd('\n').Split('\n');
        var end = lines[^1].Split(' ');
        // Word 2 of the end line is the score; 10 more is a total the replayed input cannot reach.
        end[2] = (int.Parse(end[2], System.Globalization.CultureInfo.InvariantCulture) + 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lines[^1] = string.Join(' ', end);
        string changed = Path.Combine(_dir, "changed.replay");
        // Written uncompressed, so the refusal must concern the score and not the packing.
        File.WriteAllText(changed, string.Join('\n', lines) + "\n");
        var refused = GridfillProcess.Run(["--verify", changed, "--data-dir", Path.Combine(_dir, "verify")]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("not reproduced:", refused.Stdout, StringComparison.Ordinal);
    }
}

/*
 * Starts the built program with chosen arguments, stdin and environment, then judges it from
 * outside by exit code, output streams and the files it leaves. One test talks to a running game
 * line by line and kills it midway; the others run it to its end. The window tests use SDL's dummy
 * video driver, so they need no display, and a frame limit makes those runs end by themselves.
 * Each case has its own data folder, so preferences and logs never carry over between cases.
 */
using System.Text.Json;
using Gridfill.Desktop;
using Gridfill.Storage;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Desktop;

/// <summary>The gridfill executable itself, run as a child process: crashes, bad input, no display, no OpenGL, no font.</summary>
[Trait("Tier", "Executable")]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The constructor does not create this folder; a test that needs a file there beforehand makes
    /// it first.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void Killing_the_process_right_after_a_new_best_score_leaves_that_best_on_disk()
    {
        Directory.CreateDirectory(Data);
        string preferences = Path.Combine(Data, PreferenceStore.FileName);
        // A low old best of 3 is beaten early in the script, so the kill comes in the middle of a
        // game.
        File.WriteAllText(preferences, "HighScore=3\n");
        // Blank lines and comments are dropped because each line sent below is a command that must
        // answer with a dump.
        var script = File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'));

        int best = 0;
        using (var game = GridfillProcess.Start(["--headless", "--seed", "7", "--data-dir", Data, "--script", "-", "--dump", "-"]))
        {
            foreach (string line in script)
            {
                // Command returns the state after the line has run, so the kill follows a best the
                // game has already reported.
                using var dump = JsonDocument.Parse(game.Command(line));
                best = dump.RootElement.GetProperty("score").GetProperty("best").GetInt32();
                if (best > 3)
                {
                    game.Kill();
                    break;
                }
            }
        }

        // Guards against a script that ends without a new best, in which case the process was
        // never killed by the loop.
        Assert.True(best > 3, "the script never beat the old best");
        // Kill gives the process no chance to save on exit, so the value must have been on disk
        // before the dump was answered. The whole file is compared, so a partial write would show
        // as well.
        Assert.Equal($"HighScore={best}\n", File.ReadAllText(preferences));

        // A second process on the same folder must load the saved best and show it in its label
        // too.
        var next = GridfillProcess.Run(["--headless", "--data-dir", Data, "--frames", "1", "--dump", "-"]);
        Assert.Equal(0, next.ExitCode);
        var score = JsonDocument.Parse(next.Stdout).RootElement.GetProperty("score");
        Assert.Equal(best, score.GetProperty("best").GetInt32());
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), score.GetProperty("highScoreLabel").GetString());
    }

    /// <summary>A sample of the bad-input tables of the command-line and script tests, through the real process.</summary>
    [Theory]
    [InlineData("", "gridfill: unknown option --fast", "--fast")]
    [InlineData("", "gridfill: --data-dir needs a value", "--headless", "--data-dir")]
    [InlineData("", "gridfill: --frames takes a whole number, not 'NaN'", "--headless", "--frames", "NaN")]
    [InlineData("", "gridfill: --size must be from 64 to 16384, not 1000000000", "--headless", "--size", "1000000000x960")]
    [InlineData("", "gridfill: --ad-banner-delay takes a number of seconds from 0 to 86400, not '-Infinity'", "--headless", "--ad-banner-delay", "-Infinity")]
    [InlineData("", "gridfill: script file not found: /nonexistent/gridfill-script.txt", "--headless", "--script", "/nonexistent/gridfill-script.txt")]
    [InlineData("frames 1\nplace 1 0 0\nplace 1 0 0\n", "script line 3: no piece in slot 1", "--headless", "--script", "-")]
    [InlineData("wait Infinity\n", "script line 1: Infinity is out of range (0 to 3600)", "--headless", "--script", "-")]
    [InlineData("frames 1\ndown 0 99999999999999999999\n", "script line 2: 99999999999999999999 is out of range (-10000 to 10000)", "--headless", "--script", "-")]
    [InlineData("frames 2147483648\n", "script line 1: '2147483648' is not a whole number", "--headless", "--script", "-")]
    public void Bad_input_is_one_clear_line_and_exit_code_2(string stdin, string message, params string[] args)
    {
        // The data folder goes after the case's own arguments. Where those end in a bare
        // --data-dir, the next word is therefore another --data-dir, which is an option and not a
        // value, and the message says so.
        var result = GridfillProcess.Run([.. args, "--data-dir", Data], stdin);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal(message, result.ErrorLines[0]);
        // After the message only usage text may follow: its heading, or lines indented by three
        // spaces.
        Assert.All(result.ErrorLines[1..], l => Assert.True(l.StartsWith("usage:", StringComparison.Ordinal) || l.StartsWith("   ", StringComparison.Ordinal), l));
        Assert.DoesNotContain("Exception", result.Stderr, StringComparison.Ordinal);
        // A stack trace line is also indented by three spaces and would pass the check above, so
        // it is ruled out separately.
        Assert.DoesNotContain("   at ", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_window_mode_says_so_in_one_line_and_exits_1()
    {
        var result = GridfillProcess.Run(["--data-dir", Data]);

        // 1 stands for a machine that cannot show a window, as distinct from 2 for bad input.
        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("gridfill: no display found", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>SDL's dummy video driver makes windows but no OpenGL contexts: the host must fall back to the window surface.</summary>
    [Theory]
    [InlineData]
    [InlineData("--render", "gl")]
    [InlineData("--font", "/nonexistent/font.ttf")]
    public void A_display_that_refuses_OpenGL_is_drawn_through_the_window_surface(params string[] extra)
    {
        string shot = Path.Combine(_dir, "window.png");
        // --verbose sends the drawing messages to stderr, where the checks below read them; a
        // launch without it prints none.
        var result = GridfillProcess.Run(
            [.. extra, "--verbose", "--data-dir", Data, "--frames", "10", "--screenshot", shot, "--dump", "-"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        // By default a machine with no GPU render node doesn't try OpenGL at all.
        bool probed = extra.Contains("gl") || GlProbe.SkipReasonHere() is null;
        // GlProbe is asked in the test process, so the expected line follows the machine: either a
        // failed attempt with its reason, or the probe's reason for not trying. Asking for gl
        // forces the attempt whatever the probe says.
        Assert.Contains(result.ErrorLines, l => probed
            ? l.StartsWith("gridfill: no OpenGL (", StringComparison.Ordinal) && l.EndsWith("drawing into the window surface instead", StringComparison.Ordinal)
            : l == $"gridfill: {GlProbe.SkipReasonHere()}; drawing into the window surface, which is faster there");
        Assert.Contains(result.ErrorLines, l => l.StartsWith("gridfill: drawing into the window surface (", StringComparison.Ordinal));
        // The frame number must equal the --frames limit, so falling back neither loses frames nor
        // restarts the count.
        Assert.Equal(10, JsonDocument.Parse(result.Stdout).RootElement.GetProperty("frame").GetInt32());
        AssertPng(shot);
        if (extra.Contains("--font"))
        {
            // The missing font is reported once and the run still succeeds and saves its picture.
            Assert.Single(result.ErrorLines, l => l.Contains("/nonexistent/font.ttf", StringComparison.Ordinal));
        }
    }

    /// <summary>Where OpenGL can only be a software rasteriser, the default path opens no GL window at all; asked for, GL is still tried.</summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--render", "gl" }, true)]
    public void Forced_software_OpenGL_is_not_probed_unless_asked_for(string[] extra, bool probed)
    {
        // The variable fixes the probe's answer, so unlike the test above the outcome does not
        // vary with the machine.
        var result = GridfillProcess.Run(
            [.. extra, "--verbose", "--data-dir", Data, "--frames", "3"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy", ["LIBGL_ALWAYS_SOFTWARE"] = "1" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(probed, result.ErrorLines.Any(l => l.StartsWith("gridfill: no OpenGL (", StringComparison.Ordinal)));
        // The reverse of the check before it: a run shows either the failed attempt or the reason
        // for skipping it, not both.
        Assert.Equal(!probed, result.ErrorLines.Contains(
            "gridfill: LIBGL_ALWAYS_SOFTWARE is set, so OpenGL here would be a software rasteriser; drawing into the window surface, which is faster there"));
        Assert.Contains(result.ErrorLines, l => l.StartsWith("gridfill: drawing into the window surface (", StringComparison.Ordinal));
    }

    /// <summary>A launch that goes well says nothing on standard error; how it draws is in the log file, after the run's first line.</summary>
    [Fact]
    public void A_window_launch_prints_nothing_on_standard_error_and_logs_how_it_draws()
    {
        var result = GridfillProcess.Run(
            ["--data-dir", Data, "--frames", "3"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal("", result.Stderr);
        var log = File.ReadAllLines(Path.Combine(Data, LogSink.FileName));
        // Both vsync results are accepted because the video driver may refuse it; the rest of the
        // heading is fixed in form.
        Assert.Matches(@"^\S+Z Gridfill \S+ on .+; video dummy, drawing into the window surface, vsync (on|refused)$", log[0]);
        // The first 25 characters are the time stamp and the space after it, for example 24
        // characters ending in Z and then the blank. Lines examined before the match must be at
        // least that long, or the slice throws.
        Assert.Contains(log, l => l[25..].StartsWith("gridfill: drawing into the window surface (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_font_path_that_does_not_exist_is_one_line_and_the_headless_game_goes_on()
    {
        string shot = Path.Combine(_dir, "headless.png");
        // The dump command inside the script fills stdout, so --dump is not needed here.
        var result = GridfillProcess.Run(
            ["--headless", "--font", "/nonexistent/font.ttf", "--data-dir", Data, "--script", "-", "--screenshot", shot],
            "frames 1\nplace 2 0 0\nframes 5\ndump -\n");

        Assert.True(result.ExitCode == 0, result.Stderr);
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("/nonexistent/font.ttf", line);
        // A piece placed at 0 0 must show up in row index 9, so the dump lists y 0 at the far end
        // from index 0.
        Assert.Contains('#', JsonDocument.Parse(result.Stdout).RootElement.GetProperty("board")[9].GetString()!);
        AssertPng(shot);
    }

    private static void AssertPng(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 1000, $"{path}: {bytes.Length} bytes");
        // These eight bytes are the signature that opens every PNG file; the length check before
        // it rules out a file with little more than a header.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
    }
}

/*
 * Exercises the script language of the headless game at two levels. ScriptRunner alone is given
 * single lines or a whole reader, and its ScriptException messages and the host's frame counter
 * are checked. HeadlessRun.Drive is then run with options, which adds the exit codes, the error
 * text and the state dump after commands. Tests that compare dumps rely on hosts built from the
 * same seed giving the same output for the same script.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Platform;

namespace Gridfill.Tests.Automation;

[Trait("Tier", "Engine")]
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// The rows separate three kinds of refusal: a wrong argument count gives the usage text, text
    /// that does not parse is "not a number" or "not a whole number", and a parsed value outside
    /// its limits is "out of range". So 99999999999 overflows an int and is no whole number, while
    /// 2000000 parses and only then exceeds 1000000. NaN and the infinities do parse as
    /// floating-point numbers, so the range test has to refuse them. For -2147483648, a range test
    /// built on Math.Abs would throw instead.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "script line 1: unknown command 'jump'")]
    [InlineData("frames", "script line 1: expected: frames N")]
    [InlineData("frames ten", "script line 1: 'ten' is not a whole number")]
    [InlineData("frames 99999999999", "script line 1: '99999999999' is not a whole number")]
    [InlineData("frames 2000000", "script line 1: 2000000 is out of range (0 to 1000000)")]
    [InlineData("wait NaN", "script line 1: NaN is out of range (0 to 3600)")]
    [InlineData("down Infinity 0", "script line 1: Infinity is out of range (-10000 to 10000)")]
    [InlineData("move 1e30 0", "script line 1: 1e30 is out of range (-10000 to 10000)")]
    [InlineData("drag 0 0 1 1 0", "script line 1: 0 is out of range (1 to 10000)")]
    [InlineData("place 4 0 0", "script line 1: 4 is out of range (1 to 3)")]
    [InlineData("click NoSuchButton", "script line 1: no active button named 'NoSuchButton'")]
    [InlineData("resize 10 10", "script line 1: 10 is out of range (64 to 16384)")]
    [InlineData("frames -1", "script line 1: -1 is out of range (0 to 1000000)")]
    [InlineData("wait -1", "script line 1: -1 is out of range (0 to 3600)")]
    [InlineData("wait -Infinity", "script line 1: -Infinity is out of range (0 to 3600)")]
    [InlineData("down x 0", "script line 1: 'x' is not a number")]
    [InlineData("down 0", "script line 1: expected: down X Y")]
    [InlineData("move 0 NaN", "script line 1: NaN is out of range (-10000 to 10000)")]
    [InlineData("up now", "script line 1: expected: up")]
    [InlineData("drag 0 0 1 1 10001", "script line 1: 10001 is out of range (1 to 10000)")]
    [InlineData("drag 0 0 1", "script line 1: expected: drag X1 Y1 X2 Y2 [N]")]
    [InlineData("place 1 101 0", "script line 1: 101 is out of range (-100 to 100)")]
    [InlineData("place 1 0 -2147483648", "script line 1: -2147483648 is out of range (-100 to 100)")]
    [InlineData("place 1 0", "script line 1: expected: place SLOT AX AY")]
    [InlineData("place 0 0 0", "script line 1: 0 is out of range (1 to 3)")]
    [InlineData("resize 540 99999", "script line 1: 99999 is out of range (64 to 16384)")]
    [InlineData("screenshot", "script line 1: expected: screenshot FILE")]
    [InlineData("click", "script line 1: expected: click NAME")]
    public void Bad_lines_stop_the_run_with_their_line_number(string line, string message)
    {
        using var host = NewHost();
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(host, TextWriter.Null).RunLine(line, 1));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_count_them()
    {
        using var host = NewHost();
        var script = "# a comment\n\nframes 3 # three frames\n  \nbogus\n";
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(host, TextWriter.Null).Run(new StringReader(script)));
        Assert.Equal("script line 5: unknown command 'bogus'", e.Message);
        Assert.Equal(3, host.Frame);
    }

    [Fact]
    public void Frame_commands_advance_exactly_as_asked()
    {
        using var host = NewHost();
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("frames 4", 1);
        Assert.Equal(4, host.Frame);
        // Half a second is 30 frames, at 60 frames a second, so the counter goes from 4 to 34.
        runner.RunLine("wait 0.5", 2);
        Assert.Equal(34, host.Frame);
        // A drag with N = 5 takes one frame, then five, then one more: 7 frames, ending at 41.
        runner.RunLine("drag 0 0 3 3 5", 3);
        Assert.Equal(34 + 1 + 5 + 1, host.Frame);
    }

    [Fact]
    public void A_dump_after_every_command_comes_back_one_line_each()
    {
        using var host = NewHost();
        var output = new StringWriter();
        var options = new GameOptions { Headless = true, Script = "-", Dump = "-" };
        int code = HeadlessRun.Drive(host, options, new StringReader("frames 2\n# nothing\nframes 3\n"), output, TextWriter.Null);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The comment line is no command and yields no dump, so three script lines give two dumps.
        // Their frame numbers are running totals: 2, then 2 + 3 = 5.
        Assert.Equal(2, lines.Length);
        Assert.Equal(2, JsonDocument.Parse(lines[0]).RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(5, JsonDocument.Parse(lines[1]).RootElement.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void A_dump_file_gets_every_line_standard_output_would_and_a_new_run_starts_it_afresh()
    {
        string dir = Directory.CreateTempSubdirectory("gridfill-dump-").FullName;
        try
        {
            const string script = "frames 2\nplace 1 0 0\nframes 3\ndump -\n";
            var stdout = new StringWriter();
            using (var host = NewHost())
            {
                Assert.Equal(0, HeadlessRun.Drive(host, new GameOptions { Headless = true, Script = "-", Dump = "-", Frames = 2 }, new StringReader(script), stdout, TextWriter.Null));
            }

            // The folder "sub" does not exist yet, so the run has to create it before it can write
            // the dump.
            string file = Path.Combine(dir, "sub", "dump.jsonl");
            File.WriteAllText(Path.Combine(dir, "stale"), "");
            // The second pass finds the file left by the first. Appending instead of starting
            // afresh would double the lines and break the comparison.
            for (int run = 0; run < 2; run++)
            {
                var other = new StringWriter();
                using var host = NewHost();
                Assert.Equal(0, HeadlessRun.Drive(host, new GameOptions { Headless = true, Script = "-", Dump = file, Frames = 2 }, new StringReader(script), other, TextWriter.Null));

                // The script's own "dump -" still goes to standard output; everything else reaches the file in order.
                var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
                // The dumps after frames, place and frames take indexes 0 to 2, so index 3 is the
                // line the script's own dump command wrote. It is taken out before the file is
                // compared. The list is rebuilt from stdout on each pass, so the removal does not
                // carry over.
                Assert.Equal(lines[3], other.ToString().TrimEnd('\n'));
                lines.RemoveAt(3);
                Assert.Equal(lines, File.ReadAllLines(file));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_dump_has_every_key_of_the_contract()
    {
        using var host = NewHost();
        host.RunFrames(1);
        // Only the presence of the keys is checked, not their values, so renaming or dropping one
        // fails here while a change of content does not.
        var root = JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement;
        foreach (var key in new[] { "frame", "time", "screen", "board", "tray", "score", "gameOver", "panel", "theme", "ads", "log" })
        {
            Assert.True(root.TryGetProperty(key, out _), $"missing key {key}");
        }

        foreach (var key in new[] { "played", "total", "label", "highScoreLabel", "best", "updates" })
        {
            Assert.True(root.GetProperty("score").TryGetProperty(key, out _), $"missing score.{key}");
        }

        foreach (var key in new[] { "initialized", "bannerShown", "interstitialRequests", "interstitialsShown", "overlayVisible" })
        {
            Assert.True(root.GetProperty("ads").TryGetProperty(key, out _), $"missing ads.{key}");
        }
    }

    [Fact]
    public void A_missing_script_file_is_one_line_and_exit_code_2()
    {
        using var host = NewHost();
        var errors = new StringWriter();
        // Script names a path here instead of "-", so the lookup of the file fails before any
        // command runs, and the user gets one line with no stack trace.
        var options = new GameOptions { Headless = true, Script = Path.Combine(Path.GetTempPath(), "no-such-gridfill-script.txt") };
        int code = HeadlessRun.Drive(host, options, TextReader.Null, TextWriter.Null, errors);

        Assert.Equal(2, code);
        Assert.StartsWith("gridfill: script file not found: ", errors.ToString());
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The caller disposes the host. The fixed seed keeps the trays and therefore the dumps the
    /// same from one host to the next.
    /// </summary>
    private static HeadlessHost NewHost() => new(GridfillGame.Definition, new HeadlessOptions { Seed = 3 });
}

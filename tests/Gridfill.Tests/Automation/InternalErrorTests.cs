/*
 * Checks that an exception from game code ends as an internal error, with one line on stderr and
 * its trace in the log, while a bad script line ends with exit code 2. Two small components supply
 * the faults, one during load and one on a later frame. GameHarness.With puts them in a scene,
 * HeadlessHost loads it, and HeadlessRun.Drive runs the script and returns the exit code. The last
 * test calls InternalError.Report directly, with no host.
 */
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Automation;

/// <summary>
/// A fault inside the game while a script runs is the game's, not the script's: an internal error with its own
/// exit code and the stack trace in gridfill.log, never "script line N" with the exit code of bad input.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class InternalErrorTests
{
    /// <summary>Destroys a helper on frame 3 and touches it on frame 4: the engine's missing-object fault, from game code.</summary>
    private sealed class TouchesDestroyedObject : Component
    {
        private SceneObject? _helper;

        protected internal override void OnSceneStart() => _helper = Scene.CreateObject("Helper");

        /// <summary>
        /// The two steps are a frame apart, so the helper is already gone when frame 4 moves it.
        /// The expected message and log line quote that frame number.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == 3)
            {
                Scene.Destroy(_helper!);
            }
            else if (Clock.FrameCount == 4)
            {
                _helper!.LocalPosition += System.Numerics.Vector3.UnitX;
            }
        }
    }

    private sealed class ThrowsOnLoad : Component
    {
        protected internal override void OnLoad() => throw new FormatException("a template with no blocks");
    }

    [Fact]
    public void A_fault_while_the_first_scene_loads_is_the_games_too()
    {
        var game = GameHarness.With(scene => scene.CreateObject("Faulty").AddComponent<ThrowsOnLoad>());

        // The scene loads inside the constructor, so the fault surfaces there, before any frame
        // has run: hence frame 0, with the FormatException kept as the inner exception.
        var e = Assert.Throws<GameFaultException>(() => new HeadlessHost(game, new HeadlessOptions { Seed = 1 }));

        Assert.Equal(0, e.Frame);
        Assert.IsType<FormatException>(e.InnerException);
        Assert.Equal("at frame 0: System.FormatException: a template with no blocks", e.Message);
    }

    /// <summary>
    /// The rows reach frame 4 by different paths: inside one frames command; in a wait that starts
    /// after frame 2; in a drag, which takes 1 + N + 1 frames and so runs from frame 1 to frame 3 +
    /// N; and with no script, by the frame count alone.
    /// </summary>
    [Theory]
    [InlineData("frames 10\n", null)]
    [InlineData("frames 2\nwait 1\n", null)]
    [InlineData("frames 1\ndrag 0 0 5 5\nframes 1\n", null)]
    [InlineData(null, 10)]
    public void A_fault_in_game_code_is_an_internal_error_with_its_stack_trace_in_the_log(string? script, int? frames)
    {
        var game = GameHarness.With(scene => scene.CreateObject("Faulty").AddComponent<TouchesDestroyedObject>());
        using var host = new HeadlessHost(game, new HeadlessOptions { Seed = 1 });
        var stderr = new StringWriter();
        var options = new GameOptions { Headless = true, Script = script is null ? null : "-", Frames = frames };

        int code = HeadlessRun.Drive(host, options, new StringReader(script ?? ""), TextWriter.Null, stderr);

        Assert.Equal(InternalError.ExitCode, code);
        string message = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("gridfill: internal error at frame 4: Gridfill.Platform.MissingObjectException: ", message);
        Assert.EndsWith($"(the stack trace is in {Path.Combine(host.Engine.Data.Directory, "gridfill.log")})", message);
        Assert.DoesNotContain("script line", message);

        string log = ReadShared(Path.Combine(host.Engine.Data.Directory, "gridfill.log"));
        Assert.Contains("internal error: Gridfill.Platform.GameFaultException: at frame 4", log);
        // The trace must still name the component's own method, so wrapping the exception may not
        // lose the inner stack.
        Assert.Contains($"{nameof(TouchesDestroyedObject)}.{nameof(Component.OnFrame)}", log);
        Assert.Contains(host.Engine.Log.Lines, l => l.StartsWith("internal error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_script_input_after_a_sound_start_is_still_the_scripts_with_exit_code_2()
    {
        using var host = new HeadlessHost(GameHarness.With(_ => { }), new HeadlessOptions { Seed = 1 });
        var stderr = new StringWriter();
        var options = new GameOptions { Headless = true, Script = "-" };

        int code = HeadlessRun.Drive(host, options, new StringReader("frames 2\nplace 1 50 50 x\n"), TextWriter.Null, stderr);

        Assert.Equal(2, code);
        Assert.Equal("script line 2: expected: place SLOT AX AY", stderr.ToString().Trim());
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("internal error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crash_with_no_engine_running_appends_its_trace_to_the_log_file_if_there_is_one(bool folderExists)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-crash-" + Path.GetRandomFileName());
        if (folderExists)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "gridfill.log"), "an earlier line\n");
        }

        try
        {
            // An exception gets its stack trace when it is thrown. One that was only constructed
            // would have none, and the search for this method's name in the log would fail.
            Exception fault;
            try
            {
                throw new FormatException("a font file that is not one");
            }
            catch (FormatException e)
            {
                fault = e;
            }

            var stderr = new StringWriter();
            Assert.Equal(70, InternalError.Report(fault, log: null, dir, stderr));
            Assert.Equal(
                $"gridfill: internal error: System.FormatException: a font file that is not one (the stack trace is in {Path.Combine(dir, "gridfill.log")})",
                stderr.ToString().Trim());
            if (folderExists)
            {
                string log = File.ReadAllText(Path.Combine(dir, "gridfill.log"));
                Assert.StartsWith("an earlier line\n", log);
                Assert.Contains(" internal error: System.FormatException: a font file that is not one", log);
                Assert.Contains(nameof(A_crash_with_no_engine_running_appends_its_trace_to_the_log_file_if_there_is_one), log);
            }
            else
            {
                // A missing folder must stay missing: the report does not create it just to hold a
                // log.
                Assert.False(Directory.Exists(dir));
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The host is still alive when this runs and may hold the log open for writing.
    /// FileShare.ReadWrite allows for that writer, where File.ReadAllText could fail on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}

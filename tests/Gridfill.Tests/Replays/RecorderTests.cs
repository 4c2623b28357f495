/*
 * Plays real games in a temporary folder and checks the recordings they leave, both as text and as
 * something to replay or continue. Several tests take the same path: drive a host, dispose it so
 * that the recording is written, then open the file with ReplayFile, HeadlessRun or ReplayRun. The
 * order matters, because the file is looked for only once the host or recorder is disposed. Tests
 * that need a wrong file rewrite the recording as plain text, which the readers take as well as
 * gzip.
 */
using System.Globalization;
using System.Numerics;
using Gridfill.Automation;
using Gridfill.Bench;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Performance;

namespace Gridfill.Tests.Replays;

/// <summary>What the recorder writes, what it costs a frame, and what a replay file may not do.</summary>
[Trait("Tier", "Engine")]
public sealed class RecorderTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case and the GUID keeps the folders apart, so the
    /// Single() calls on the recordings folder see only the files of their own case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-recorder-" + Guid.NewGuid().ToString("N"));

    public RecorderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A subfolder, so that files a test writes itself, such as a tampered replay, stay out of the
    /// game's own data directory.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// The values sit where decimal text easily loses bits: float.Epsilon, the largest floats of
    /// either sign, and 799.99994, the float next below 800. 0.1f is also the longest tick the
    /// parser accepts; widened to double it is about 0.1000000015, so a limit of 0.1 compared in
    /// double would refuse it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 270.33334f, 799.99994f)]
    [InlineData(1f / 144f, 0.1f, -3.4028235E+38f)]
    [InlineData(float.Epsilon, 1e-7f, 16383.999f)]
    [InlineData(0.1f, 0f, float.MaxValue)]
    [InlineData(0.099999994f, -0.5f, 123456.79f)]
    public void Frame_lengths_and_pointer_positions_are_written_to_read_back_to_the_same_bits(float seconds, float x, float y)
    {
        using (var host = new JitterHost(1, Data))
        {
            host.Engine.Pointer.QueueDown(new Vector2(x, y));
            host.Engine.Pointer.QueueUp(new Vector2(y, x));
            ((IGameHost)host).RunFrame(seconds);

            // Given up on the next frame (a game closed before its first piece is not kept): its file ends
            // on the frame before the restart's, this one.
            GameSession.Of(host.Engine).GameOver.RestartGame = true;
            ((IGameHost)host).RunFrame(1f / 60f);
        }

        var file = ReplayFile.Read(Directory.GetFiles(ReplayLibrary.FolderIn(Data)).Single());
        // Both pointer lines must stand before the tick of the frame they were queued for, in the
        // order queued. Numbers are compared after parsing to float and printing with R, so
        // another spelling of the same float passes and a neighbouring float does not.
        Assert.Equal(
            [$"pointer down {x:R} {y:R}", $"pointer up {y:R} {x:R}", $"tick {seconds:R}"],
            file.Input.Select(l => l.Split(' ')).Select(w => string.Join(' ', w.Select(Exact))));
        Assert.Equal(1, file.End.Frame);
        // After a single tick the end time is that float widened to double, so exact equality
        // holds with no rounding from a sum.
        Assert.Equal((double)seconds, file.End.Time);

        // Words such as "pointer" do not parse as a float and pass through unchanged.
        static string Exact(string word) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v.ToString("R", CultureInfo.InvariantCulture) : word;
    }

    [Fact]
    public void Recording_idle_and_carrying_frames_allocates_nothing()
    {
        using var host = MidGame.Start();
        using var recorder = ReplayRecorder.Start(host.Engine, 1, 2, 5);
        var fit = MidGame.FirstFit(host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var plan = TrayDrag.Plan(host.Engine, 1, fit.X, fit.Y);
        // Run before measuring, so that what the first frames allocate once is not counted against
        // the idle frames.
        host.RunFrames(60);

        Assert.Equal(0, Allocations.BestOfThree(() => host.RunFrames(600)));

        host.Press(plan.From);
        host.RunFrames(10);
        // Kept outside the lambda, so the jiggle carries on instead of starting over if the lambda
        // is run more than once.
        int frame = 0;
        Assert.Equal(0, Allocations.BestOfThree(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.MoveTo(MidGame.Jiggle(plan.To, frame++));
            }
        }));
        // Proves that the recorder was writing while nothing was allocated. The 800 is the 600
        // idle frames plus the 200 moves; at 17 characters a tick line that makes 13,600 bytes.
        Assert.True(recorder.Length > 800 * "tick 0.016666668\n".Length, $"{recorder.Length} bytes recorded");
    }

    [Theory]
    [InlineData("dump", "line 11: 'dump' is not an input command")]
    [InlineData("screenshot", "line 11: 'screenshot' is not an input command")]
    public void A_replay_file_cannot_make_the_game_write_a_file(string command, string message)
    {
        string target = Path.Combine(_dir, "written-by-the-replay");
        string replay = Path.Combine(_dir, "evil.replay");
        File.WriteAllText(replay, new ReplayHeader { Seed = 1 }.Format() + $"tick 0.016\n{command} {target}\nend 1 0 closed 0.016\n");

        var errors = new StringWriter();
        int code = HeadlessRun.Execute(new GameOptions { Headless = true, Replay = replay, DataDirectory = Data, Dump = "-" }, null, TextReader.Null, TextWriter.Null, errors);

        Assert.Equal(2, code);
        // Only the last line of the error output is compared, so earlier lines may say anything.
        Assert.Equal($"gridfill: replay {replay} {message}", errors.ToString().TrimEnd('\n').Split('\n')[^1]);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_replay_that_goes_another_way_stops_at_the_first_checkpoint_it_misses()
    {
        using (var host = new JitterHost(6, Data))
        {
            new ReplayBot(host.Command).Play(games: 0, movesAfter: 20);
            // Checkpoints come every 600 frames, so 700 more frames cross one however many the
            // bot's moves took.
            host.Command("frames 700");
        }

        string file = Directory.GetFiles(ReplayLibrary.FolderIn(Data), "*" + ReplayLibrary.Extension).Single();
        var replay = ReplayFile.Read(file);
        int at = replay.Input.ToList().FindIndex(l => l.StartsWith("check ", StringComparison.Ordinal));
        Assert.True(at >= 0, "no checkpoint in a game of a thousand frames");
        var lines = replay.Input.ToArray();
        var w = lines[at].Split(' ');
        // Raising one number by one keeps the line well formed: the file still parses, and the
        // mismatch shows only when playback reaches the checkpoint.
        lines[at] = $"check {w[1]} {int.Parse(w[2], CultureInfo.InvariantCulture) + 1} {w[3]}";
        string tampered = Path.Combine(_dir, "tampered.replay");
        File.WriteAllText(tampered, replay.Header.Format() + string.Join('\n', lines) + "\n" + replay.End.Format());

        var errors = new StringWriter();
        int code = HeadlessRun.Execute(new GameOptions { Headless = true, Replay = tampered, DataDirectory = Data }, null, TextReader.Null, TextWriter.Null, errors);

        Assert.Equal(2, code);
        Assert.StartsWith($"gridfill: replay {tampered} line {replay.FirstInputLine + at}: does not play back as recorded", errors.ToString().TrimEnd('\n').Split('\n')[^1]);
    }

    [Fact]
    public void The_recording_of_a_game_that_failed_inside_a_frame_is_kept_up_to_that_frame()
    {
        var game = Games.GameHarness.With(scene => scene.CreateObject("Fault").AddComponent<FailsAtFrame30>());
        // The recorder is declared last and so disposed first, while the engine it records still
        // exists.
        using (var engine = new Engine(game, new EngineOptions { Seed = 4, DataDirectory = Data }))
        using (var recorder = ReplayRecorder.Start(engine, 4, 2, 5))
        {
            engine.LoadFirstScene();
            // Assert.Throws wants the exact type, so this also shows that the component's
            // InvalidOperationException reaches the caller as a GameFaultException.
            Assert.Throws<GameFaultException>(() =>
            {
                for (int i = 0; i < 60; i++)
                {
                    GameFaultException.RunFrame(engine, 1f / 60f);
                }
            });
        }

        var replay = ReplayFile.Read(Directory.GetFiles(ReplayLibrary.FolderIn(Data)).Single());
        // The end time is compared with itself, which leaves only frame, score and ending under
        // test.
        Assert.Equal(new ReplayEnd(30, 0, ReplayEnding.Closed, replay.End.Time), replay.End);
        Assert.Equal(30, replay.Input.Count(l => l.StartsWith("tick ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_is_one_log_line_and_the_game_closes_as_usual()
    {
        using var host = new JitterHost(2, Data);
        host.Command("frames 10");
        // Works only while the recordings folder does not exist yet but its parent does: writing
        // over a folder would throw here, and so would a missing parent. From now on the folder
        // cannot be created.
        File.WriteAllText(ReplayLibrary.FolderIn(Data), "a file where the folder would go");
        host.Command("place 1 0 0"); // a game closed before its first piece has no file to write
        host.Command("frames 10");

        // Called by hand, so that the log can be read while the host is still alive.
        host.Recorder.Finish();

        Assert.Single(host.Engine.Log.Lines, l => l.Contains("Replay could not be saved", StringComparison.Ordinal));
    }

    private sealed class FailsAtFrame30 : Component
    {
        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == 30)
            {
                throw new InvalidOperationException("a fault in the game");
            }
        }
    }

    [Fact]
    public void A_continued_game_stands_as_it_was_closed_and_its_later_best_is_saved_on_the_players_files()
    {
        string closedOn;
        using (var host = new JitterHost(8, Data))
        {
            new ReplayBot(host.Command).Play(games: 0, movesAfter: 12);
            // Taken before the host is disposed, as the state the continued engine has to match.
            closedOn = StateDump.ToJson(host.Engine);
        }

        var errors = new StringWriter();
        using var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, errors, out var from) ?? throw new InvalidOperationException(errors.ToString());
        Assert.Equal(WithoutSounds(closedOn), WithoutSounds(StateDump.ToJson(engine)));
        Assert.NotNull(from);

        var host2 = new HeadlessHost(engine);
        var runner = new ScriptRunner(host2, TextWriter.Null);
        int line = 0;
        // The bot sends script lines and decides from the state returned, so each call runs one
        // line and answers with a fresh dump of the continued engine.
        var bot = new ReplayBot(l =>
        {
            runner.RunLine(l, ++line);
            return StateDump.ToJson(engine);
        });
        bot.Play(games: 1);
        int best = bot.Last.GetProperty("score").GetProperty("best").GetInt32();
        Assert.True(best > 0);
        // Compares the whole file, so any other preference saved along the way would fail the test
        // too.
        Assert.Equal($"HighScore={best}\n", File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData("garbage", "it is not a Gridfill replay")]
    [InlineData("version", "it was recorded by another version of Gridfill")]
    [InlineData("finished", "no unfinished game to continue")]
    public void A_recording_that_cannot_be_continued_is_one_line_and_a_new_game(string damage, string message)
    {
        using (var host = new JitterHost(9, Data))
        {
            // The "finished" case plays a game to its end and leaves the file intact; the other
            // two stop after three moves and have their file altered below.
            new ReplayBot(host.Command).Play(games: damage == "finished" ? 1 : 0, movesAfter: damage == "finished" ? -1 : 3);
        }

        string file = Directory.GetFiles(ReplayLibrary.FolderIn(Data), "*" + ReplayLibrary.Extension).Single();
        if (damage == "garbage")
        {
            File.WriteAllText(file, "garbage");
        }
        else if (damage == "version")
        {
            string text;
            // The reader has to be closed before the same path is written again.
            using (var reader = new StreamReader(new System.IO.Compression.GZipStream(File.OpenRead(file), System.IO.Compression.CompressionMode.Decompress)))
            {
                text = reader.ReadToEnd();
            }

            File.WriteAllText(file, text.Replace("gridfill replay 2", "gridfill replay 7", StringComparison.Ordinal));
        }

        var errors = new StringWriter();
        Assert.Null(ReplayRun.TryContinue(GridfillGame.Definition, Data, errors, out _));
        var line = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains(message, line);
        Assert.EndsWith("a new game starts", line);
    }

    /// <summary>The cues played since the last dump differ by how often each run dumped.</summary>
    private static string WithoutSounds(string dump)
    {
        // Both dumps pass through the same parse and print, so layout cannot differ, but the order
        // of the keys still counts.
        var node = System.Text.Json.Nodes.JsonNode.Parse(dump)!.AsObject();
        node.Remove("sounds");
        return node.ToJsonString();
    }
}

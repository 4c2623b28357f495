using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A game caught up to be continued counts its settled stretches on the clock instead of playing them: it must
/// come out as the game played frame by frame, field for field, pixel for pixel and move for move after, and
/// where the game is not settled every frame is still played.
/// </summary>
[Trait("Tier", "Game")]
public sealed class SettledFramesTests : IDisposable
{
    private const int Idle = 900;
    private const int IdleAtEnd = 1200;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-settled-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _owned = [];

    public SettledFramesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A window's game closed mid-play: the bot's pieces (clears, theme changes and resizes among them), a stretch
    /// of <see cref="Idle"/> frames before every third piece and <see cref="IdleAtEnd"/> at the end, each with the
    /// menu open through it when <paramref name="inMenu"/>.
    /// </summary>
    private ReplayFile Record(int seed, float bannerDelay, bool inMenu)
    {
        string data = Path.Combine(_dir, "data");
        using (var host = new JitterHost(seed, data, bannerDelay))
        {
            void IdleFor(int frames)
            {
                host.Command(inMenu ? "key escape" : "frames 1");
                host.Command($"frames {frames}");
                if (inMenu)
                {
                    host.Command("key escape");
                }
            }

            int placed = 0;
            var bot = new ReplayBot(line =>
            {
                if (line.StartsWith("place ", StringComparison.Ordinal) && placed++ % 3 == 2)
                {
                    IdleFor(Idle);
                }

                return host.Command(line);
            });
            bot.Play(games: 0, movesAfter: 12);
            IdleFor(IdleAtEnd);
        }

        string replays = ReplayLibrary.FolderIn(data);
        return ReplayFile.Read(Path.Combine(replays, Assert.Single(ReplayLibrary.List(replays)).Name));
    }

    private HeadlessHost CatchUp(ReplayFile file, bool passSettled, out long passed)
    {
        var scratch = ReplayScratch.Create(file.Header);
        _owned.Add(scratch);
        var engine = ReplayPlayback.StartEngine(GridfillGame.Definition, file.Header, scratch.Directory, null);
        _owned.Add(engine);
        var host = new HeadlessHost(engine);
        using var cursor = new ReplayCursor(file, host, new ScriptRunner(host, TextWriter.Null), passSettled);
        while (cursor.Next(out _))
        {
            cursor.RunFrame();
        }

        passed = cursor.PassedFrames;
        return host;
    }

    private byte[] Screenshot(HeadlessHost host, string name)
    {
        using var shots = new PngScreenshotRenderer();
        string file = Path.Combine(_dir, name + ".png");
        shots.Save(host.Engine, file);
        return File.ReadAllBytes(file);
    }

    private static void AssertSameGame(HeadlessHost played, HeadlessHost passed, string when)
    {
        var a = SceneFingerprint.Of(played.Engine);
        var b = SceneFingerprint.Of(passed.Engine);
        Assert.True(a.SequenceEqual(b), $"{when}, the game played differs from the game passed:\n{SceneFingerprint.Differences(a, b)}");
        Assert.Equal(StateDump.ToJson(played.Engine), StateDump.ToJson(passed.Engine));
    }

    [Theory]
    [InlineData(21, 0.5f, false)] // the banner is up before the first stretch
    [InlineData(26, 60f, false)] // the banner's wait runs through every stretch: its poll must still run on time
    [InlineData(7, 0.5f, true)] // the menu is open through every stretch: nothing there is settled
    public void A_game_caught_up_past_its_settled_frames_is_the_game_played_frame_by_frame(int seed, float bannerDelay, bool inMenu)
    {
        var file = Record(seed, bannerDelay, inMenu);

        var played = CatchUp(file, passSettled: false, out long none);
        var passed = CatchUp(file, passSettled: true, out long passedFrames);

        Assert.Equal(0, none);
        if (inMenu)
        {
            Assert.Equal(0, passedFrames);
        }
        else
        {
            // Most of each stretch: the clear's animation, the count-up and the second after the last move play.
            Assert.InRange(passedFrames, (4 * Idle + IdleAtEnd) / 2, 4 * Idle + IdleAtEnd);
        }

        AssertSameGame(played, passed, "caught up");
        Assert.Equal(Screenshot(played, "played"), Screenshot(passed, "passed"));

        // The same moves after, on either.
        var next = new List<string>[2];
        for (int i = 0; i < 2; i++)
        {
            var host = i == 0 ? played : passed;
            var runner = new ScriptRunner(host, TextWriter.Null);
            int line = 0;
            var seen = next[i] = [];
            new ReplayBot(command =>
            {
                runner.RunLine(command, ++line);
                string dump = StateDump.ToJson(host.Engine);
                seen.Add(dump);
                return dump;
            }).Play(games: 0, movesAfter: 4);
        }

        Assert.Equal(next[0], next[1]);
        AssertSameGame(played, passed, "four moves later");
    }

    [Fact]
    public void A_game_continued_past_its_settled_frames_goes_on_recording_a_file_that_plays_back_frame_by_frame()
    {
        var file = Record(21, 0.5f, inMenu: false);
        string data = Path.Combine(_dir, "data");

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        using (var recorder = ReplayRecorder.Resume(engine, seed!.File, seed.Path, seed.Journal, then: seed.Then))
        {
            Assert.Equal(file.End.Frame, engine.Clock.FrameCount);
            Assert.Equal(file.End.Time, engine.Clock.Time);
            var runner = new ScriptRunner(new HeadlessHost(engine), TextWriter.Null);
            int line = 0;
            new ReplayBot(command =>
            {
                runner.RunLine(command, ++line);
                return StateDump.ToJson(engine);
            }).Play(games: 0, movesAfter: 2);
            runner.RunLine("frames 120", ++line);
            recorder.Finish();
        }

        string replays = ReplayLibrary.FolderIn(data);
        var continued = ReplayFile.Read(Path.Combine(replays, Assert.Single(ReplayLibrary.List(replays)).Name));
        Assert.True(continued.End.Frame > file.End.Frame);
        using var scratch = ReplayScratch.Create(continued.Header);
        using var replayed = ReplayPlayback.CatchUp(GridfillGame.Definition, continued, scratch.Directory, null); // every frame, to its end line
        Assert.Equal(continued.End.Score, ReplayPlayback.CurrentScore(replayed));
    }
}

/*
 * Checks the test host that drives a game frame by frame: which engine is current, when a run
 * stops, how many frames a length of time takes and what a drag does. Each test builds a host
 * through TestGame.Host, whose callback fills the scene, then runs frames and compares Frame,
 * Clock or what components recorded. Engine.Current is shared between hosts, so the order of runs
 * and disposals decides what it returns.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class HostTests
{
    private sealed class CurrentWatcher : Component
    {
        public List<Engine> Seen = [];

        protected internal override void OnFrame() => Seen.Add(Engine.Current);
    }

    [Fact]
    public void Each_host_runs_its_game_against_its_own_engine()
    {
        CurrentWatcher? a = null, b = null;
        using var first = TestGame.Host(scene => a = scene.CreateObject("A").AddComponent<CurrentWatcher>());
        using var second = TestGame.Host(scene => b = scene.CreateObject("B").AddComponent<CurrentWatcher>());

        first.RunFrames(1);
        second.RunFrames(1);
        // Going back to the first host must make its engine current again, so its watcher ends
        // with two entries, the second host's with one.
        first.RunFrames(1);

        Assert.Equal([first.Engine, first.Engine], a!.Seen);
        Assert.Equal([second.Engine], b!.Seen);
        Assert.Same(first.Engine, Engine.Current);
    }

    [Fact]
    public void A_disposed_current_engine_leaves_none_current()
    {
        var host = TestGame.Host(_ => { });
        Assert.True(Engine.HasCurrent);
        host.Dispose();
        Assert.False(Engine.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => Engine.Current);
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds_and_names_the_frame_when_it_never_does()
    {
        using var host = TestGame.Host(_ => { });
        host.RunUntil(() => Clock.FrameCount == 5, 100);
        Assert.Equal(5, host.Frame);

        // The 10 frames count on from frame 5, where the first call stopped, hence frame 15 in the
        // message.
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 10, "The banner"));
        Assert.Contains("The banner", e.Message, StringComparison.Ordinal);
        Assert.Contains("frame 15", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1f / 60f, 0.5, 30)]
    [InlineData(1f / 60f, 1.0, 60)]
    [InlineData(0.1f, 0.3, 3)]
    [InlineData(0.25f, 1.1, 5)]
    public void RunSeconds_runs_the_frames_that_make_up_the_time(float frameTime, double seconds, int frames)
    {
        using var host = TestGame.Host(_ => { }, new HeadlessOptions { FrameTime = frameTime });
        // A part frame is run as a whole one: 1.1 s at 0.25 s a frame is 4.4 frames, so 5 are
        // expected.
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.Frame);
        Assert.Equal(frameTime, Clock.DeltaTime);
    }

    [Fact]
    public void A_drag_is_a_press_a_move_per_step_and_a_release_one_frame_each()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            var piece = scene.CreateObject("Piece");
            piece.Position = new Vector3(1, 1, 0);
            piece.AddBox();
            var recorder = piece.Record(steps);
            recorder.StampFrame = true;
            // The piece follows the pointer while it is held, so its final position shows where
            // the drag led.
            recorder.EachFrame = r =>
            {
                if (Pointer.IsHeld)
                {
                    var world = Engine.Current.ScreenToWorld(Pointer.ScreenPosition);
                    r.Owner.Position = new Vector3(world, 0);
                }
            };
        });
        host.RunFrames(1);
        steps.Clear();

        host.Drag(new Vector2(1, 1), new Vector2(7, 5), steps: 4);

        // Frame 1 ran before the drag; the press is frame 2, the four moves are frames 3 to 6 and
        // the release is frame 7.
        Assert.Equal(7, host.Frame);
        Assert.Equal(["Piece:press@2", "Piece:release@7"], steps.Where(s => !s.Contains(":frame", StringComparison.Ordinal)));
        var end = host.Engine.Scene.Find("Piece")!.Position;
        Assert.Equal(7f, end.X, 4);
        Assert.Equal(5f, end.Y, 4);
    }
}

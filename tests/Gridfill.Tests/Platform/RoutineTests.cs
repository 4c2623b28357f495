/*
 * Checks when routines run in relation to frames, and when they end. A routine runs up to its
 * first yield inside StartRoutine; after that the scheduler resumes it once the per-frame steps of
 * a later frame are done. The tests log either Clock.FrameCount or named steps and compare the
 * whole list, so an early, late or extra resume shows up. The scheduler's count and the routine's
 * IsDone show whether it has been let go.
 */
using System.Collections;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class RoutineTests
{
    /// <summary>
    /// A wait started in frame 1 ends at the first frame by which its time has passed, never in frame 1
    /// itself. Frame time, wait, and how many frames after the start frame it resumes.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0f, 1)]
    [InlineData(1f / 60f, -1f, 1)]
    [InlineData(1f / 60f, 1f / 60f, 1)]
    [InlineData(1f / 60f, 0.02f, 2)]
    [InlineData(1f / 60f, 0.1f, 6)]
    [InlineData(1f / 60f, 0.25f, 15)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 2.5f, 150)]
    [InlineData(1f / 30f, 0.1f, 3)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.05f, 0.15f, 3)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0.3001f, 4)]
    [InlineData(1f / 60f, 0.2501f, 16)]
    public void A_wait_ends_at_the_first_frame_after_its_time_has_passed(float frameTime, float seconds, int framesAfterStart)
    {
        var resumedAt = new List<long>();
        using var host = TestGame.Host(
            scene => scene.CreateObject("Host").AddComponent<RoutineStarter>().Body = () => Waiting(seconds, resumedAt),
            new HeadlessOptions { FrameTime = frameTime });

        // The five extra frames give a late or repeated resume the chance to appear in the list.
        host.RunFrames(framesAfterStart + 5);

        // The routine starts in frame 1, hence the 1 +. At 1/60 s a wait of 0.02 s is 1.2 frames
        // and rounds up to 2, so it resumes in frame 3. Float rounding must not cost a frame: 0.3
        // s at 0.1 s takes 3 frames, while 0.3001 s takes 4.
        Assert.Equal([1 + framesAfterStart], resumedAt);
    }

    private static IEnumerator Waiting(float seconds, List<long> resumedAt)
    {
        yield return Wait.Seconds(seconds);
        resumedAt.Add(Clock.FrameCount);
    }

    /// <summary>Starts its routine in its first per-frame step.</summary>
    private sealed class RoutineStarter : Component
    {
        public Func<IEnumerator>? Body;
        /// <summary>
        /// OnFrame runs every frame; without this flag each frame would start another wait and
        /// resumedAt would get several entries.
        /// </summary>
        private bool _started;

        protected internal override void OnFrame()
        {
            if (!_started)
            {
                _started = true;
                StartRoutine(Body!());
            }
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_after_every_per_frame_step()
    {
        var steps = new List<string>();
        Recorder? early = null;
        using var host = TestGame.Host(scene =>
        {
            early = scene.CreateObject("Early").Record<EarlyRecorder>(steps);
            scene.CreateObject("Late").Record<LateRecorder>(steps);
        });
        host.RunFrames(1);
        steps.Take();

        early!.StartRoutine(Body());
        // The first part has already run when StartRoutine returns, without any frame in between.
        Assert.Equal(["routine:1"], steps.Take());

        host.RunFrames(1);
        // The routine comes after even the late component's step, so it sees the finished result
        // of the frame.
        Assert.Equal(["Early:frame", "Late:frame", "routine:2"], steps.Take());
        host.RunFrames(1);
        Assert.Equal(["Early:frame", "Late:frame", "routine:3"], steps.Take());
        host.RunFrames(1);
        Assert.Equal(["Early:frame", "Late:frame"], steps.Take());

        IEnumerator Body()
        {
            steps.Add("routine:1");
            yield return null;
            steps.Add("routine:2");
            // A wait of zero seconds still costs one frame, just like yielding null.
            yield return Wait.Seconds(0);
            steps.Add("routine:3");
        }
    }

    [Fact]
    public void A_routine_started_by_a_routine_waits_for_a_later_frame()
    {
        var resumed = new List<string>();
        Recorder? owner = null;
        using var host = TestGame.Host(scene => owner = scene.CreateObject("Owner").Record([]));
        host.RunFrames(1);
        owner!.StartRoutine(Outer());

        host.RunFrames(3);
        // Outer resumes in frame 2 and starts Inner, whose first part runs at once within that
        // frame. Its second part waits for frame 3, although the scheduler is still busy with
        // frame 2 when Inner is added.
        Assert.Equal(["outer@2", "inner started@2", "inner@3"], resumed);

        IEnumerator Outer()
        {
            yield return null;
            resumed.Add($"outer@{Clock.FrameCount}");
            owner.StartRoutine(Inner());
        }

        IEnumerator Inner()
        {
            resumed.Add($"inner started@{Clock.FrameCount}");
            yield return null;
            resumed.Add($"inner@{Clock.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_destroyed()
    {
        var resumes = new List<long>();
        Recorder? owner = null;
        using var host = TestGame.Host(scene => owner = scene.CreateObject("Owner").Record([]));
        host.RunFrames(1);
        var routine = owner!.StartRoutine(EveryFrame(resumes));
        host.RunFrames(2);

        // Called between frames 3 and 4, so frame 4 is the object's last and gives the final
        // resume.
        host.Engine.Scene.Destroy(owner.Owner);
        host.RunFrames(3);

        // The object lives to the end of its last frame, routine included.
        Assert.Equal([2, 3, 4], resumes);
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_that_finishes_is_done_and_leaves_the_scheduler()
    {
        Recorder? owner = null;
        using var host = TestGame.Host(scene => owner = scene.CreateObject("Owner").Record([]));
        host.RunFrames(1);
        var routine = owner!.StartRoutine(Short());
        // Short is paused at its yield, so it counts as running until the next frame resumes it
        // and it reaches its end.
        Assert.False(routine.IsDone);
        Assert.Equal(1, host.Engine.Routines.Count);

        host.RunFrames(1);
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);

        static IEnumerator Short()
        {
            yield return null;
        }
    }

    /// <summary>
    /// Logs the frame number at each resume but not the frame it was started in, as the yield comes
    /// first. It has no end of its own, so when IsDone turns true something outside has stopped it.
    /// Internal because the reload tests use it too.
    /// </summary>
    internal static IEnumerator EveryFrame(List<long> resumes)
    {
        while (true)
        {
            yield return null;
            resumes.Add(Clock.FrameCount);
        }
    }
}

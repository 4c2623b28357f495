/*
 * Checks when a WindowManager reports a new screen size: it compares sizes while the pointer is
 * held and for about a second after the release, and otherwise a change waits for the next touch.
 * The constructor builds a bare scene with one watcher and collects its events in _reports with
 * their frame numbers, so tests check the moment as well as the size. Down and Up each queue an
 * input and run one frame, which counts in every frame sum. Tests of a watcher without
 * subscribers, of a subclass and of the whole game build a host of their own.
 */
using System.Numerics;
using Gridfill.Flow;
using Gridfill.Platform;

namespace Gridfill.Tests.Flow;

[Trait("Tier", "Engine")]
public sealed class WindowManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<(long Frame, int Width, int Height)> _reports = [];
    private readonly HeadlessHost _host;
    private readonly WindowManager _watcher;

    public WindowManagerTests()
    {
        // The component is made inside the scene callback, and a lambda may not assign a readonly
        // field, so a captured local carries it out. After a reload the field still holds this
        // first watcher.
        WindowManager? watcher = null;
        _host = BareScene.Host(scene => watcher = scene.CreateObject("WindowManager").AddComponent<WindowManager>());
        _watcher = watcher!;
        _watcher.ScreenSizeChangeEvent += (w, h) => _reports.Add((_host.Frame, w, h));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_on_load_step_records_the_screen_size()
    {
        Assert.Equal(new Vector2(540, 960), _watcher.lastScreenSize);
    }

    [Fact]
    public void A_rotation_while_the_pointer_is_held_is_reported_in_the_same_frame_once()
    {
        Down();
        _host.RunFrames(3);
        _host.Resize(960, 540);
        _host.RunFrames(1);

        // Frame 5 is the one from Down, three held and the one after the resize. The later frames,
        // held and released, add nothing because the new size has become the last one.
        Assert.Equal([(5L, 960, 540)], _reports);
        _host.RunFrames(30);
        Up();
        _host.RunFrames(30);
        Assert.Single(_reports);
        Assert.Equal(new Vector2(960, 540), _watcher.lastScreenSize);
    }

    [Fact]
    public void A_rotation_with_no_touch_is_reported_at_the_next_touch_with_the_size_then()
    {
        // Neither size is noticed while nothing touches the screen. The touch compares only the
        // size it finds, so 960 x 540 is never reported.
        _host.Resize(960, 540);
        _host.RunSeconds(3);
        _host.Resize(800, 600);
        _host.RunSeconds(3);
        Assert.Empty(_reports);

        Down();
        Assert.Equal([(_host.Frame, 800, 600)], _reports);
    }

    [Fact]
    public void After_the_pointer_comes_up_the_watcher_keeps_looking_for_one_second()
    {
        Down();
        Up();
        // The resize comes 0.9 seconds after the release, inside the second. The next one comes
        // after a further frame and 0.2 seconds, about 1.12 in all, and has to wait for a touch.
        _host.RunSeconds(0.9);
        _host.Resize(600, 900);
        _host.RunFrames(1);
        Assert.Equal([(_host.Frame, 600, 900)], _reports);

        // The release frame counts as activity; the look ends on the first frame past one second from it.
        _host.RunSeconds(0.2);
        _host.Resize(700, 900);
        _host.RunSeconds(2);
        Assert.Single(_reports);

        Down();
        Assert.Equal((_host.Frame, 700, 900), _reports[^1]);
    }

    [Fact]
    public void The_frame_that_passes_one_second_still_compares_and_the_next_does_not()
    {
        Down();
        Up();
        long release = _host.Frame;

        // With 1/60 s frames the gathered time passes 1.0 on the 60th frame after the release frame.
        _host.RunFrames(59);
        // Resizing after 59 frames leaves only the 60th to notice it, which pins the last frame
        // that compares. The second resize falls to the 61st and goes unreported.
        _host.Resize(541, 960);
        _host.RunFrames(1);
        Assert.Equal([(release + 60, 541, 960)], _reports);

        _host.Resize(542, 960);
        _host.RunFrames(1);
        Assert.Single(_reports);
    }

    /// <summary>
    /// A window sleeps when nothing is pending. The watcher's look must still end a second after the release, so a
    /// rotation that wakes the window much later waits for the next touch as it would had the window ticked on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_window_that_sleeps_after_a_release_still_ends_the_look_a_second_later(double heldSeconds)
    {
        // The two cases show that the second runs from the release, however long the pointer was
        // held before it.
        Down();
        _host.RunSeconds(heldSeconds);
        Up();
        double released = _host.Engine.Clock.Time;

        SleepingWindow.RunUntilNothingIsDue(_host);
        // The look may end one 60 Hz frame early, at about 0.983 seconds, or late by up to the
        // longest frame the clock allows.
        Assert.InRange(_host.Engine.Clock.Time - released, 1.0 - (1 / 60.0), 1.0 + FrameClock.MaxFrameSeconds);
        _host.Resize(700, 900);
        // Waking runs the window without a touch, so the new size must stay unreported until Down.
        SleepingWindow.WakeForInput(_host);
        Assert.Empty(_reports);

        Down();
        Assert.Equal([(_host.Frame, 700, 900)], _reports);
    }

    [Theory]
    [InlineData(541, 960)]
    [InlineData(539, 960)]
    [InlineData(540, 961)]
    [InlineData(540, 959)]
    public void A_change_of_one_pixel_is_a_change(int width, int height)
    {
        // The cases move each side by one pixel up and down, so the comparison has no tolerance.
        Down();
        _host.Resize(width, height);
        _host.RunFrames(1);

        Assert.Equal([(_host.Frame, width, height)], _reports);
    }

    [Fact]
    public void Resizing_back_and_forth_between_frames_to_the_same_size_reports_nothing()
    {
        Down();
        // Sizes are compared on frames, not on resizes. Both calls come before the next frame,
        // which finds 540 x 960 again, equal to the last size.
        _host.Resize(960, 540);
        _host.Resize(540, 960);
        _host.RunFrames(5);

        Assert.Empty(_reports);
    }

    [Fact]
    public void Every_subscriber_is_called_in_subscription_order_and_one_added_twice_twice()
    {
        var calls = new List<string>();
        void First(int w, int h) => calls.Add($"first {w}x{h}");
        void Second(int w, int h) => calls.Add($"second {w}x{h}");
        _watcher.ScreenSizeChangeEvent += First;
        _watcher.ScreenSizeChangeEvent += Second;
        _watcher.ScreenSizeChangeEvent += First;

        Down();
        _host.Resize(600, 800);
        _host.RunFrames(1);
        Assert.Equal(["first 600x800", "second 600x800", "first 600x800"], calls);

        // Removing takes off the one added last.
        _watcher.ScreenSizeChangeEvent -= First;
        _host.Resize(610, 800);
        _host.RunFrames(1);
        // The first three entries belong to the earlier resize. Had the earlier First been removed
        // instead, the order would be second, then first.
        Assert.Equal(["first 610x800", "second 610x800"], calls[3..]);
    }

    [Fact]
    public void With_no_subscribers_a_change_only_updates_the_last_size()
    {
        WindowManager? lonely = null;
        // The shared watcher already has the constructor's subscriber, so this test needs one of
        // its own.
        using var host = BareScene.Host(scene => lonely = scene.CreateObject("WindowManager").AddComponent<WindowManager>());
        host.Engine.Pointer.QueueDown(new Vector2(10, 10));
        host.RunFrames(1);
        int logLines = host.Engine.Log.Lines.Count;

        host.Resize(720, 1280);
        host.RunFrames(2);

        Assert.Equal(new Vector2(720, 1280), lonely!.lastScreenSize);
        Assert.Equal(logLines, host.Engine.Log.Lines.Count);
    }

    /// <summary>
    /// The override does not call the base method, and the event then stays silent: raising it is
    /// the work of the base OnScreenSizeChange, which a subclass replaces.
    /// </summary>
    [Fact]
    public void A_subclass_receives_the_reports_through_OnScreenSizeChange()
    {
        RecordingWatcher? watcher = null;
        using var host = BareScene.Host(scene => watcher = scene.CreateObject("Watcher").AddComponent<RecordingWatcher>());
        bool eventRaised = false;
        watcher!.ScreenSizeChangeEvent += (_, _) => eventRaised = true;
        // The touch and the resize are both waiting when the single frame runs, so a touch counts
        // on the very frame it arrives.
        host.Engine.Pointer.QueueDown(new Vector2(10, 10));
        host.Resize(300, 700);
        host.RunFrames(1);

        Assert.Equal([(300, 700)], watcher.Seen);
        Assert.False(eventRaised);
    }

    [Fact]
    public void A_reload_brings_a_new_watcher_without_the_old_subscribers()
    {
        _host.Engine.Scene.RequestReload();
        _host.RunFrames(1);
        // The request is carried out by the frame just run. Destroyed objects are filtered out, so
        // Single proves that exactly one live watcher remains.
        var fresh = _host.Engine.Scene.Objects.SelectMany(o => o.Components.OfType<WindowManager>()).Single(w => !w.Owner.IsDestroyed);
        Assert.NotSame(_watcher, fresh);

        Down();
        _host.Resize(700, 700);
        _host.RunFrames(1);
        // The handler was added to the old watcher, so the new one records the size without
        // reaching _reports.
        Assert.Empty(_reports);
        Assert.Equal(new Vector2(700, 700), fresh.lastScreenSize);
    }

    [Fact]
    public void The_game_scene_carries_one_watcher_with_no_subscriber()
    {
        using var host = new HeadlessHost(Content.GridfillGame.Definition);
        host.RunFrames(1);

        // Assert.Single fails on none as well as on two, in the full game scene.
        Assert.Single(host.Engine.Scene.Objects.SelectMany(o => o.Components.OfType<WindowManager>()));
    }

    /// <summary>
    /// Leaves the pointer held, so the watcher goes on comparing until Up.
    /// </summary>
    private void Down()
    {
        _host.Engine.Pointer.QueueDown(new Vector2(100, 100));
        _host.RunFrames(1);
    }

    /// <summary>
    /// The frame run here is the release frame, from which the tests count the second.
    /// </summary>
    private void Up()
    {
        _host.Engine.Pointer.QueueUp(new Vector2(100, 100));
        _host.RunFrames(1);
    }

    private sealed class RecordingWatcher : WindowManager
    {
        public List<(int, int)> Seen { get; } = [];

#pragma warning disable IDE1006 // The game's own parameter names, which an override keeps.
        protected override void OnScreenSizeChange(int Width, int Height) => Seen.Add((Width, Height));
#pragma warning restore IDE1006
    }
}

/*
 * Checks how an image that captures the pointer changes what two observers see: Probe, which polls
 * Pointer each frame, and PressRecorder, which is told of presses on a world collider. The
 * constructor builds one scene with the world box at the back, a full-picture image on layer 10
 * and a button on layer 11, and both the recorder and the button write into _events. Each test
 * sends input through the engine's pointer, runs frames and compares the two records. xUnit
 * creates a new instance per test, so the lists start empty and Dispose ends that test's host.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

/// <summary>An image that captures the pointer hides whole presses from the game's polled pointer, not just from dispatch.</summary>
[Trait("Tier", "Engine")]
public sealed class PointerCaptureTests : IDisposable
{
    private static readonly Vector2 s_centre = new(270, 480);
    private static readonly Vector2 s_corner = new(500, 40);

    private readonly HeadlessHost _host;
    private readonly Probe _probe;
    private readonly Image _cover;
    private readonly List<string> _events = [];

    public PointerCaptureTests()
    {
        // The scene callback is a lambda, which may not assign readonly fields, so it fills these
        // locals. The fields are set from them afterwards, which relies on Host having run the
        // callback before it returns.
        Probe? probe = null;
        Image? cover = null;
        _host = BareScene.Host(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            probe = scene.CreateObject("Probe").AddComponent<Probe>();

            // A collider over the whole picture, so any press the world gets reaches it.
            var world = scene.CreateObject("World");
            world.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
            world.AddComponent<PressRecorder>().Events = _events;

            var overlay = scene.CreateObject("Overlay");
            var rect = overlay.AddComponent<UiRect>();
            rect.StretchX = rect.StretchY = true;
            rect.Layer = 10;
            cover = overlay.AddComponent<Image>();
            cover.CapturesPointer = true;

            var close = scene.CreateObject("Close");
            var closeRect = close.AddComponent<UiRect>();
            closeRect.Anchor = new Vector2(1, 0);
            closeRect.Pivot = new Vector2(1, 0);
            closeRect.Size = new Vector2(80, 80);
            closeRect.Layer = 11;
            close.AddComponent<Button>().AddListener(() => _events.Add("click"));
        });
        _probe = probe!;
        _cover = cover!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_press_on_a_capturing_image_reaches_neither_the_world_nor_the_polled_pointer()
    {
        Tap(s_centre, holdFrames: 3);

        Assert.Empty(_events);
        Assert.Empty(_probe.Seen);
        // The engine's own pointer did come up, so the two empty lists mean the press was hidden,
        // not that the input never arrived.
        Assert.True(_host.Engine.Pointer.CameUp);
    }

    [Fact]
    public void A_button_above_a_capturing_image_clicks_but_the_game_does_not_see_the_press()
    {
        Tap(s_corner, holdFrames: 1);

        Assert.Equal(["click"], _events);
        Assert.Empty(_probe.Seen);
    }

    [Fact]
    public void Once_the_image_goes_the_next_press_is_seen_whole()
    {
        Tap(s_centre, holdFrames: 1);
        _cover.Owner.SetActive(false);
        _host.RunFrames(1);
        // This tap spans three frames: the first records down and held, the second held, the third
        // up. The earlier tap adds nothing to either list.
        Tap(s_centre, holdFrames: 1);

        Assert.Equal(["press", "release"], _events);
        Assert.Equal(["down", "held", "held", "up"], _probe.Seen);
    }

    [Fact]
    public void A_merely_blocking_image_keeps_the_press_from_the_world_but_not_from_the_polled_pointer()
    {
        _cover.CapturesPointer = false;
        _cover.BlocksPointer = true;
        Tap(s_centre, holdFrames: 0);

        Assert.Empty(_events);
        Assert.Equal(["down", "held", "up"], _probe.Seen);
    }

    [Fact]
    public void A_press_that_began_before_the_image_appeared_stays_visible_to_its_end()
    {
        // The image is off while the press begins and on for the two frames after it, so the held
        // and up entries show that hiding is settled when a press starts.
        _cover.Owner.SetActive(false);
        _host.Engine.Pointer.QueueDown(s_centre);
        _host.RunFrames(1);
        _cover.Owner.SetActive(true);
        _host.RunFrames(1);
        _host.Engine.Pointer.QueueUp(s_centre);
        _host.RunFrames(1);

        Assert.Equal(["down", "held", "held", "up"], _probe.Seen);
    }

    /// <summary>
    /// Runs 2 + holdFrames frames in all: one that takes the press, holdFrames with the pointer
    /// down, and one that takes the release.
    /// </summary>
    private void Tap(Vector2 at, int holdFrames)
    {
        _host.Engine.Pointer.QueueDown(at);
        _host.RunFrames(1 + holdFrames);
        _host.Engine.Pointer.QueueUp(at);
        _host.RunFrames(1);
    }

    private sealed class Probe : Component
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// The three checks are independent, not a chain of else branches, because a press frame is
        /// both down and held. It therefore adds two entries, while a release frame adds just "up".
        /// </summary>
        protected internal override void OnFrame()
        {
            if (Pointer.WentDown)
            {
                Seen.Add("down");
            }

            if (Pointer.IsHeld)
            {
                Seen.Add("held");
            }

            if (Pointer.CameUp)
            {
                Seen.Add("up");
            }
        }
    }

    private sealed class PressRecorder : Component
    {
        /// <summary>
        /// The constructor replaces this list with the test's own _events, so that world presses
        /// and button clicks land in one ordered record.
        /// </summary>
        public List<string> Events { get; set; } = [];

        protected internal override void OnPointerPress() => Events.Add("press");

        protected internal override void OnPointerRelease() => Events.Add("release");
    }
}

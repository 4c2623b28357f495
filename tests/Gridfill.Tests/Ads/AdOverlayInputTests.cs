/*
 * Checks which presses get past a full-screen advertisement along three routes: callbacks on a
 * collider's component, a button's listener and the polled Pointer. The constructor builds a small
 * scene with a target for each, and all of them write to one list, _events, so a test compares
 * order as well as presence. The overlay is shown through the AdManager, and the pointer is then
 * driven by world position or object name. xUnit makes a new instance for each test, so host,
 * service and list start fresh.
 */
using System.Numerics;
using Gridfill.Ads;
using Gridfill.Platform;

namespace Gridfill.Tests.Ads;

/// <summary>While a full-screen advertisement is up it takes every press; once closed, presses reach the game again.</summary>
[Trait("Tier", "Engine")]
public sealed class AdOverlayInputTests : IDisposable
{
    private static readonly Vector2 s_colliderAt = new(2, 3);

    /// <summary>
    /// With no delay the interstitial is ready as soon as the service is initialised, so a test can
    /// show it at once instead of running the clock.
    /// </summary>
    private readonly TestModeAdvertisingService _ads = new(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
    private readonly List<string> _events = [];
    private readonly HeadlessHost _host;

    public AdOverlayInputTests()
    {
        _host = BareScene.Host(
            scene =>
            {
                var camera = scene.CreateObject("Camera").AddComponent<Camera>();
                camera.ContentBox = new Rect(-1, -6.4f, 11, 11 * 16f / 9f);

                var block = scene.CreateObject("Block");
                block.LocalPosition = new Vector3(s_colliderAt, 0);
                block.AddComponent<BoxCollider2D>();
                block.AddComponent<Recorder>().Events = _events;

                var button = scene.CreateObject("GameButton");
                var rect = button.AddComponent<UiRect>();
                rect.Anchor = new Vector2(0.1f, 0.1f);
                rect.Size = new Vector2(80, 80);
                button.AddComponent<Button>().AddListener(() => _events.Add("button"));

                scene.CreateObject("AdManager").AddComponent<AdManager>();
            },
            options: new HeadlessOptions { Services = { _ads } });
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_an_overlay_the_collider_the_button_and_the_polled_pointer_all_see_presses()
    {
        PressAndRelease(s_colliderAt);
        TestModeAdvertisingServiceTests.Click(_host, "GameButton");

        // The block's callbacks are recorded before its own poll on both edges. The click on the
        // button misses the collider, so it adds no press or release, yet the poll still sees it;
        // the listener runs before the poll reports the pointer up.
        Assert.Equal(["press", "polled down", "release", "polled up", "polled down", "button", "polled up"], _events);
    }

    [Fact]
    public void While_the_overlay_is_up_presses_on_a_collider_or_a_button_reach_nothing()
    {
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        Assert.True(_ads.OverlayVisible);

        PressAndRelease(s_colliderAt);
        TestModeAdvertisingServiceTests.Click(_host, "GameButton");
        _host.Drag(s_colliderAt, new Vector2(5, 5));

        // The Recorder polls wherever the pointer is, so an empty list also proves that Pointer
        // itself reported nothing.
        Assert.Empty(_events);
        Assert.True(_ads.OverlayVisible);
    }

    [Fact]
    public void After_the_close_button_is_clicked_presses_work_again()
    {
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        PressAndRelease(s_colliderAt);
        TestModeAdvertisingServiceTests.Click(_host, "AdCloseButton");
        Assert.False(_ads.OverlayVisible);
        // The click that closes the overlay is hidden from the game too: it leaves no polled
        // entries.
        Assert.Empty(_events);

        PressAndRelease(s_colliderAt);
        TestModeAdvertisingServiceTests.Click(_host, "GameButton");

        Assert.Equal(["press", "polled down", "release", "polled up", "polled down", "button", "polled up"], _events);
    }

    [Fact]
    public void The_overlay_keeps_taking_input_across_a_scene_reload_until_closed()
    {
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        _host.Engine.Scene.RequestReload();
        _host.RunFrames(1);
        var recorder = _host.Engine.Scene.Find("Block")!.GetComponent<Recorder>()!;
        // The component found after the reload is pointed at _events; if it wrote to another list,
        // the empty check below would pass without proving anything.
        recorder.Events = _events;

        PressAndRelease(s_colliderAt);
        Assert.Empty(_events);

        TestModeAdvertisingServiceTests.Click(_host, "AdCloseButton");
        PressAndRelease(s_colliderAt);
        Assert.Contains("press", _events);
    }

    private void PressAndRelease(Vector2 world)
    {
        _host.Press(world);
        _host.Release();
    }

    private sealed class Recorder : Component
    {
        public List<string> Events { get; set; } = [];

        protected internal override void OnPointerPress() => Events.Add("press");

        protected internal override void OnPointerRelease() => Events.Add("release");

        protected internal override void OnFrame()
        {
            if (Pointer.WentDown)
            {
                Events.Add("polled down");
            }

            if (Pointer.CameUp)
            {
                Events.Add("polled up");
            }
        }
    }
}

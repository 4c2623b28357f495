/*
 * Pins down the test advertising service: when a placement is ready, what showing it does, and
 * where the banner and the overlay sit. Timing tests use a bare scene and call Initialize
 * themselves, so they control when the delays start. Layout tests run the real game, whose own
 * objects give the positions to compare with, and do not initialise the service by hand. Time is
 * the host's frame clock, so seconds pass only when a test runs frames. Click is shared with the
 * other advertisement tests.
 */
using Gridfill.Ads;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Tests.Ads;

[Trait("Tier", "Engine")]
public sealed class TestModeAdvertisingServiceTests
{
    /// <summary>
    /// The names include near misses, one cut short, one in lower case and one with a trailing
    /// space, so a placement must match exactly, without trimming or ignoring case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Banner")]
    [InlineData("banner_android")]
    [InlineData("Interstitial_Android ")]
    [InlineData("Rewarded_Android")]
    public void Unknown_placements_are_never_ready_and_showing_them_does_nothing(string placement)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        ads.Initialize("1234567", true);
        // Far longer than the zero delays need, so a refusal below cannot be put down to a
        // placement still loading.
        host.RunSeconds(10);

        Assert.False(ads.IsReady(placement));
        ads.Show(placement);
        ads.ShowBanner(placement);
        Assert.False(ads.OverlayVisible);
        Assert.False(ads.BannerShown);
        Assert.Equal(0, ads.InterstitialsShown);
        // The two real placements are ready in the same session, which proves that the service was
        // running and that only the names were refused.
        Assert.True(ads.IsReady("Banner_Android"));
        Assert.True(ads.IsReady("Interstitial_Android"));
    }

    /// <summary>
    /// The delays are zero and a second has passed, so the missing Initialize call is the only
    /// thing left to hold the placements back.
    /// </summary>
    [Fact]
    public void Nothing_is_ready_before_initialisation()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunSeconds(1);

        Assert.False(ads.IsInitialized);
        Assert.False(ads.IsReady());
        Assert.False(ads.IsReady("Banner_Android"));
        ads.ShowBanner("Banner_Android");
        Assert.False(ads.BannerShown);
    }

    [Fact]
    public void Placements_become_ready_after_their_delays_on_the_frame_clock()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 2f, InterstitialDelay = 5f });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        ads.Initialize("1234567", true);
        // Read before another frame runs, so it is the moment from which both delays count.
        double start = host.Engine.Clock.Time;

        host.RunUntil(() => ads.IsReady("Banner_Android"), 1000);
        // The tolerance is far smaller than a frame, so the placement must become ready on the
        // very frame where its delay ends, not on the next one.
        Assert.Equal(start + 2, host.Engine.Clock.Time, 1e-6);
        // Without a name, IsReady answers for the interstitial: it is still false here, with the
        // banner ready after 2 seconds, and turns true after 5.
        Assert.False(ads.IsReady());

        host.RunUntil(() => ads.IsReady(), 1000);
        Assert.Equal(start + 5, host.Engine.Clock.Time, 1e-6);
        Assert.True(ads.IsReady("Interstitial_Android"));
    }

    /// <summary>
    /// The delay counts from the showing, not from the closing. The overlay stays up for 5 seconds
    /// against a delay of 3, so the next interstitial is ready the moment the first is closed;
    /// until then the open overlay alone holds it back.
    /// </summary>
    [Fact]
    public void After_a_full_screen_advertisement_is_shown_the_next_is_ready_a_delay_later_and_never_while_one_is_up()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { InterstitialDelay = 3f });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        ads.Initialize("1234567", true);
        host.RunSeconds(3);
        ads.Show("Interstitial_Android");
        double shown = host.Engine.Clock.Time;
        Assert.True(ads.OverlayVisible);

        host.RunSeconds(5);
        Assert.False(ads.IsReady());
        // A second Show under an open overlay is ignored, and the count stays at 1.
        ads.Show("Interstitial_Android");
        Assert.Equal(1, ads.InterstitialsShown);

        Click(host, "AdCloseButton");
        Assert.False(ads.OverlayVisible);
        Assert.True(ads.IsReady());

        ads.Show("Interstitial_Android");
        Click(host, "AdCloseButton");
        Assert.Equal(2, ads.InterstitialsShown);
        Assert.False(ads.IsReady());
        // Together the two waits bracket the 3-second delay: 2.9 falls short of it and 3.1 is past
        // it.
        host.RunSeconds(2.9);
        Assert.False(ads.IsReady());
        host.RunSeconds(0.2);
        Assert.True(ads.IsReady());
        Assert.True(host.Engine.Clock.Time - shown > 3);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_centre_marked_as_a_test_advertisement()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);

        var banner = ads.Banner!;
        // ScreenRect works out the layout for whatever size it is given, so one host can be
        // checked at 540x960 here and at 1600x900 below without being resized.
        var rect = banner.GetComponent<UiRect>()!.ScreenRect(540, 960);
        Assert.Equal(270f, rect.CenterX, 1e-3f);
        Assert.InRange(rect.Y, 960 - 50, 960);
        Assert.InRange(rect.Bottom, 950, 960);
        Assert.NotNull(banner.GetComponent<Image>());
        Assert.Contains(banner.SelfAndDescendants(), o => o.GetComponent<TextLabel>() is { Text: "Test advertisement" });

        // In a wide window the strip stays at the bottom, under the tray in the column beside the board.
        var wide = banner.GetComponent<UiRect>()!.ScreenRect(1600, 900);
        // The point (5, -2.8) is in the tray; its screen position at the wide size gives the
        // centre that the strip has to share, within a pixel.
        var tray = host.Engine.Scene.MainCamera!.WorldToScreen(new System.Numerics.Vector3(5f, -2.8f, 0), 1600, 900);
        Assert.Equal(tray.X, wide.CenterX, 1f);
        Assert.InRange(wide.Bottom, 880f, 900f);
    }

    [Fact]
    public void Setting_the_banner_position_moves_a_banner_already_up()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0 });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        ads.Initialize("1234567", true);
        ads.ShowBanner("Banner_Android");

        ads.SetBannerPosition(BannerPosition.TopCenter);

        // The strip's descendants have rects of their own, so each is checked: moving only the
        // strip and leaving its label at the bottom would fail.
        Assert.All(ads.Banner!.SelfAndDescendants(), o =>
        {
            var rect = o.GetComponent<UiRect>()!.ScreenRect(540, 960);
            Assert.InRange(rect.Y, 0, 4);
            Assert.Equal(270f, rect.CenterX, 1e-3f);
        });
    }

    [Fact]
    public void The_banner_stays_up_and_is_shown_once_however_often_it_is_asked()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0 });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        ads.Initialize("1234567", true);
        ads.ShowBanner("Banner_Android");
        ads.ShowBanner("Banner_Android");
        host.RunSeconds(1);

        Assert.Single(host.Engine.Scene.Objects, o => o.Name == "AdBanner");
        // ShowBannerCalls counts requests, not banners: two calls leave one AdBanner object and a
        // count of 2.
        Assert.Equal(2, ads.ShowBannerCalls);
    }

    /// <summary>
    /// The sizes cover the default portrait window, a wide one, where the banner moves to the
    /// column beside the board, and a narrow tall one.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 640)]
    [InlineData(400, 900)]
    public void The_overlay_covers_the_room_between_the_top_bar_and_the_banner_above_everything_and_carries_a_close_button(int width, int height)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height, Services = { ads } });
        host.RunFrames(1);
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();

        var overlay = ads.Overlay!;
        var rect = overlay.GetComponent<UiRect>()!;
        var image = overlay.GetComponent<Image>()!;
        var covered = rect.ScreenRect(width, height);
        var bar = host.Engine.Scene.Find("TopBarLine")!.GetComponent<UiRect>()!.ScreenRect(width, height);
        var banner = ads.Banner!.GetComponent<UiRect>()!.ScreenRect(width, height);
        // Runs from the left edge across the full width, even where the banner fills only one
        // column.
        Assert.Equal((0f, (float)width), (covered.X, covered.Width));
        Assert.Equal(bar.Bottom, covered.Y, 2);
        Assert.InRange(covered.Bottom, banner.Y - 0.5f, banner.Y + 0.5f); // on the pixel row nearest the banner's top
        Assert.True(image.BlocksPointer && image.CapturesPointer);
        Assert.Contains(overlay.SelfAndDescendants(), o => o.GetComponent<TextLabel>() is { Text: "Test advertisement" });
        var close = Assert.Single(overlay.SelfAndDescendants(), o => o.Name == "AdCloseButton");
        Assert.NotNull(close.GetComponent<Button>());

        // The highest layer of everything outside the overlay, the banner included. Objects
        // without a UiRect count as int.MinValue and so cannot raise it. The overlay must be
        // strictly above the result; a tie fails.
        int gameTop = host.Engine.Scene.Objects
            .Where(o => !overlay.SelfAndDescendants().Contains(o))
            .Select(o => o.GetComponent<UiRect>()?.Layer ?? int.MinValue)
            .Max();
        Assert.True(rect.Layer > gameTop);
    }

    [Fact]
    public void Its_objects_survive_reloads_and_hide_from_the_games_tag_searches()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        // Copied to an array before the reload, so the checks below look at these same instances
        // and not at replacements made afterwards.
        var own = ads.Banner!.SelfAndDescendants().Concat(ads.Overlay!.SelfAndDescendants()).ToArray();

        host.Engine.Scene.RequestReload();
        host.RunFrames(2);

        Assert.True(ads.OverlayVisible);
        Assert.All(own, o => Assert.False(o.IsDestroyed));
        Assert.All(own, o => Assert.Equal("Untagged", o.Tag));
        Assert.All(own, o => Assert.Contains(o, host.Engine.Scene.Objects));
        Click(host, "AdCloseButton");
        host.RunFrames(1);
        // The service must let go of the reference, not merely destroy the object; closing the
        // overlay leaves the banner standing.
        Assert.True(ads.Overlay is null);
        Assert.All(ads.Banner!.SelfAndDescendants(), o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void Closing_removes_the_overlay_and_its_objects()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { InterstitialDelay = 0 });
        using var host = BareScene.Host(_ => { }, options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(1);
        ads.Initialize("1234567", true);
        ads.Show("Interstitial_Android");
        // Fetched before the click, because Overlay no longer leads to these objects once it is
        // closed.
        var parts = ads.Overlay!.SelfAndDescendants();

        Click(host, "AdCloseButton");

        Assert.False(ads.OverlayVisible);
        Assert.All(parts, o => Assert.True(o.IsDestroyed));
        // No banner was asked for in this bare scene, so not one object whose name starts with
        // "Ad" may remain.
        Assert.DoesNotContain(host.Engine.Scene.Objects, o => o.Name.StartsWith("Ad", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes through a script's click command, which finds its target by object name, so the press
    /// takes the same input path as a scripted one. The runner's output is thrown away.
    /// </summary>
    internal static void Click(HeadlessHost host, string name) =>
        new Gridfill.Automation.ScriptRunner(host, TextWriter.Null).RunLine($"click {name}", 1);
}

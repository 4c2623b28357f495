/*
 * Runs the advertising manager in a headless game and checks what it asks of its service, and
 * when. Building the host puts a manager in the session's slot; its first frame initialises the
 * service and starts a poll that repeats every half second until the banner is ready. The
 * recording service keeps each call as a line of text, for tests of order and number, while the
 * test mode service makes placements ready after a delay, for tests of timing. Several tests
 * reload the scene or add a second manager, to show that one manager stays in charge.
 */
using Gridfill.Ads;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Tests.Ads;

/// <summary>
/// One test here changes the static game identifier, so the class shares a collection with the
/// other tests that depend on process-wide settings.
/// </summary>
[Trait("Tier", "Engine")]
[Collection(ProcessSettingsCollection.Name)]
public sealed class AdManagerTests
{
    /// <summary>
    /// Compared with the whole log line, so any change to the manager's wording must be made here
    /// too.
    /// </summary>
    private const string NotReadyLine = "Interstitial ad not ready at the moment! Please try again later!";

    /// <summary>
    /// The manager holds the slot as soon as the host is built, but does not touch the service
    /// until the first frame. Initialising must come before the first banner poll.
    /// </summary>
    [Fact]
    public void The_first_ad_manager_takes_the_slot_initialises_the_service_once_and_is_kept_across_reloads()
    {
        var ads = new RecordingAdvertisingService();
        using var host = GameHost(ads);
        var manager = CurrentGame.Session.Registered<AdManager>()!;

        Assert.True(manager.Owner.SurvivesReload);
        Assert.Empty(ads.Calls);
        host.RunFrames(1);

        Assert.Equal($"Initialize {AdSettings.GameId} True", ads.Calls[0]);
        Assert.Equal("IsReady Banner_Android", ads.Calls[1]);
    }

    [Fact]
    public void After_restarts_the_copies_remove_themselves_and_neither_initialise_nor_show_a_second_banner()
    {
        var ads = new RecordingAdvertisingService();
        using var host = GameHost(ads);
        host.RunFrames(1);
        var first = CurrentGame.Session.Registered<AdManager>()!;
        // The banner becomes ready only after the first poll, so it is the poll half a second
        // later that shows it, inside the one second run here.
        ads.ReadyPlacements.Add("Banner_Android");
        host.RunSeconds(1);

        // A reload is only requested here and needs a frame to happen. The 1.5 seconds after it
        // would give a copy that wrongly kept running time for several polls, and so for a second
        // banner.
        for (int restart = 0; restart < 3; restart++)
        {
            host.Engine.Scene.RequestReload();
            host.RunFrames(1);
            host.RunSeconds(1.5);
        }

        Assert.Same(first, CurrentGame.Session.Registered<AdManager>());
        Assert.Equal(1, ads.Calls.Count(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        Assert.Equal(1, ads.Count("SetBannerPosition BottomCenter"));
        Assert.Equal(1, ads.Count("ShowBanner Banner_Android"));
        Assert.Same(first, Assert.Single(LiveManagers(host)));
    }

    /// <summary>
    /// The banner is a scene object, so the test also checks that the reloads neither destroy it
    /// nor leave a second one beside it.
    /// </summary>
    [Fact]
    public void After_restarts_the_test_mode_service_is_initialised_once_and_shows_one_banner()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0.5f });
        using var host = GameHost(ads);
        host.RunSeconds(1);
        Assert.True(ads.BannerShown);

        for (int restart = 0; restart < 3; restart++)
        {
            host.Engine.Scene.RequestReload();
            host.RunSeconds(1);
        }

        Assert.Equal(1, ads.InitializeCalls);
        Assert.Equal(1, ads.ShowBannerCalls);
        Assert.Single(host.Engine.Scene.Objects, o => o.Name == "AdBanner");
        Assert.False(ads.Banner!.IsDestroyed);
        Assert.Single(LiveManagers(host));
    }

    [Fact]
    public void A_restart_before_the_banner_is_ready_keeps_the_first_managers_polling_and_shows_it_once()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 3f });
        using var host = GameHost(ads);
        host.RunSeconds(1);
        host.Engine.Scene.RequestReload();
        host.RunSeconds(1);
        Assert.False(ads.BannerShown);

        // This brings the total to 3.6 seconds. Ready at 3, the banner is shown by the next poll,
        // at about 3.5 at the latest. Had the reload at 1 second initialised the service afresh,
        // the delay would end only at about 4 and the test would fail.
        host.RunSeconds(1.6);
        Assert.True(ads.BannerShown);
        Assert.Equal(1, ads.ShowBannerCalls);
    }

    /// <summary>
    /// The banner is ready from the start, so a second manager that took even its first step would
    /// show up as another Initialize or ShowBanner call.
    /// </summary>
    [Fact]
    public void A_second_ad_manager_in_the_same_scene_takes_no_step()
    {
        var ads = new RecordingAdvertisingService { ReadyPlacements = { "Banner_Android" } };
        AdManager? first = null, second = null;
        using var host = BareScene.Host(
            scene =>
            {
                first = scene.CreateObject("AdManager").AddComponent<AdManager>();
                second = scene.CreateObject("AdManager").AddComponent<AdManager>();
            },
            options: new HeadlessOptions { Services = { ads } });
        host.RunFrames(5);

        Assert.Same(first, CurrentGame.Session.Registered<AdManager>());
        // Only the component has left its object. The removed manager still refers to that object
        // through Owner, which is how the test can look at it.
        Assert.Null(second!.Owner.GetComponent<AdManager>());
        Assert.False(second.Owner.SurvivesReload);
        Assert.Equal(1, ads.Calls.Count(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        Assert.Equal(1, ads.Count("ShowBanner Banner_Android"));
    }

    /// <summary>
    /// Initialising once holds for each manager in charge, not for the service: the replacement
    /// initialises the same service again, hence two calls. A frame runs between the destroy and
    /// the new manager, so replacing one within a single frame is not covered.
    /// </summary>
    [Fact]
    public void A_manager_added_after_the_one_in_charge_was_destroyed_takes_the_slot()
    {
        var ads = new RecordingAdvertisingService();
        SceneObject? holder = null;
        using var host = BareScene.Host(
            scene => holder = scene.CreateObject("AdManager"),
            options: new HeadlessOptions { Services = { ads } });
        var first = holder!.AddComponent<AdManager>();
        host.RunFrames(1);
        host.Engine.Scene.Destroy(holder);
        host.RunFrames(1);

        var replacement = host.Engine.Scene.CreateObject("AdManager").AddComponent<AdManager>();
        host.RunFrames(1);

        Assert.NotSame(first, replacement);
        Assert.Same(replacement, CurrentGame.Session.Registered<AdManager>());
        Assert.Equal(2, ads.Calls.Count(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The full-screen placement is ready by name, but the manager asks about the default
    /// placement, which is not, so it refuses. The two seconds afterwards show that the request is
    /// neither retried nor logged again.
    /// </summary>
    [Fact]
    public void A_request_with_nothing_ready_writes_exactly_one_log_line_and_shows_nothing()
    {
        var ads = new RecordingAdvertisingService { ReadyPlacements = { "Interstitial_Android" } };
        using var host = GameHost(ads);
        host.RunFrames(1);
        int before = host.Engine.Log.Lines.Count;

        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        host.RunSeconds(2);

        Assert.Equal([NotReadyLine], host.Engine.Log.Lines.Skip(before));
        // The space after "Show" keeps "ShowBanner" calls out of the match.
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("Show ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_asks_the_default_placement_and_shows_the_full_screen_placement()
    {
        var ads = new RecordingAdvertisingService { DefaultReady = true };
        using var host = GameHost(ads);
        host.RunFrames(1);
        int before = host.Engine.Log.Lines.Count;
        // Clearing drops the start-up calls. No frame runs after this, so the list holds only what
        // the request does at once, without banner polls in between.
        ads.Calls.Clear();

        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();

        Assert.Equal(["IsReady", "Show Interstitial_Android"], ads.Calls);
        Assert.Equal(before, host.Engine.Log.Lines.Count);
    }

    /// <summary>
    /// The count also catches drift. At 60 frames a second a wait of 30 frames gives 120 polls a
    /// minute after the first; one frame too many in each wait would give only 116.
    /// </summary>
    [Fact]
    public void The_banner_routine_asks_every_half_second_without_end()
    {
        var ads = new RecordingAdvertisingService();
        using var host = GameHost(ads);
        host.RunFrames(1);
        host.RunSeconds(60);

        // Once at scene start, then at 0.5, 1.0 ... 60.0 seconds later.
        Assert.Equal(121, ads.Count("IsReady Banner_Android"));
        Assert.Equal(0, ads.Count("ShowBanner Banner_Android"));
    }

    /// <summary>
    /// The delays fall both on the half-second steps of the poll and between them. With 0.52, the
    /// poll at about 0.5 comes too early and the one at about 1.0 shows the banner, some 0.48
    /// seconds after it became ready.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.52f)]
    [InlineData(0.62f)]
    [InlineData(1.04f)]
    [InlineData(2f)]
    [InlineData(2.56f)]
    [InlineData(3.3f)]
    [InlineData(7.77f)]
    public void A_banner_that_becomes_ready_late_is_shown_within_half_a_second(float delay)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = delay });
        using var host = GameHost(ads);
        double? readyAt = null;
        host.RunUntil(() =>
        {
            // Before the first frame the manager has not initialised the service, so readiness is
            // not read until then. The first time it is seen is kept, and later frames do not
            // overwrite it.
            if (readyAt is null && host.Frame > 0 && ads.IsReady("Banner_Android"))
            {
                readyAt = host.Engine.Clock.Time;
            }

            return ads.BannerShown;
        }, 60 * 10);

        double shownAt = host.Engine.Clock.Time;
        Assert.NotNull(readyAt);
        Assert.InRange(shownAt - readyAt!.Value, 0, 0.5 + 1e-6);
        // The extra sixtieth of a second allows for the frame in which the service is initialised,
        // and the last term for rounding.
        Assert.InRange(shownAt, delay, delay + 0.5 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void The_banner_is_asked_for_by_its_own_placement_name_and_put_at_the_bottom_centre_first()
    {
        var ads = new RecordingAdvertisingService();
        using var host = GameHost(ads);
        host.RunSeconds(2);
        ads.ReadyPlacements.Add("Banner_Android");
        host.RunSeconds(0.5);

        // The tail starts at the position call and must hold exactly these two lines, so showing
        // the banner before placing it fails, and so does never placing it, which leaves the tail
        // empty.
        var tail = ads.Calls.SkipWhile(c => c != "SetBannerPosition BottomCenter").ToArray();
        Assert.Equal(["SetBannerPosition BottomCenter", "ShowBanner Banner_Android"], tail);
    }

    [Fact]
    public void The_game_identifier_and_test_flag_reach_the_service()
    {
        var ads = new RecordingAdvertisingService();
        try
        {
            // Set before the host is built, so that the manager is made with it already in place.
            // The test flag is changed on the finished manager instead, which shows that it is
            // read in the first frame and not when the manager is created.
            AdSettings.GameId = "7654321";
            using var host = GameHost(ads);
            Assert.True(CurrentGame.Session.Registered<AdManager>()!.testMode);
            CurrentGame.Session.Registered<AdManager>()!.testMode = false;
            host.RunFrames(1);
        }
        finally
        {
            AdSettings.GameId = AdSettings.DefaultGameId;
        }

        Assert.Equal("Initialize 7654321 False", ads.Calls[0]);
    }

    /// <summary>
    /// Each caller owns the host and disposes it. The manager is then reached through
    /// CurrentGame.Session, which names no host.
    /// </summary>
    private static HeadlessHost GameHost(IAdvertisingService ads) =>
        new(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });

    /// <summary>
    /// GetComponent gives null for objects without a manager and OfType drops those. Destroyed
    /// objects are left out first, so a copy on its way out is not counted.
    /// </summary>
    private static AdManager[] LiveManagers(HeadlessHost host) =>
        [.. host.Engine.Scene.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<AdManager>()).OfType<AdManager>()];
}

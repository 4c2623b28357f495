using Gridfill.Ads;
using Gridfill.Bench;
using Gridfill.Platform;

namespace Gridfill.Tests.Games;

/// <summary>
/// A game nobody plays draws nothing new and waits for nothing, so its window can sleep; while anything is
/// under way (the count-up, the clear animation, an ad's timer) it says so.
/// </summary>
[Trait("Tier", "Game")]
public sealed class IdleGameTests
{
    [Fact]
    public void A_settled_game_changes_nothing_drawn_and_waits_for_nothing()
    {
        using var host = MidGame.Start();
        long version = host.Engine.DrawVersion;
        int overlay = host.Engine.Overlay.Version;
        for (int i = 0; i < 600; i++)
        {
            host.RunFrames(1);
            Assert.True(host.Engine.DrawVersion == version, $"frame {host.Frame} changed the picture");
            Assert.True(host.Engine.Overlay.Version == overlay, $"frame {host.Frame} changed the overlay");
            Assert.Null(host.Engine.NextDueTime());
        }
    }

    [Fact]
    public void A_hint_left_on_a_settled_board_changes_nothing_drawn_after_it_appears()
    {
        using var host = MidGame.Start();
        host.PressKey(Key.H);
        host.RunFrames(5);
        Assert.NotEmpty(host.Engine.Overlay.Squares);
        // The baseline is taken after five frames, once the hint's squares are up, so their
        // appearance does not count as a change.
        long picture = host.Engine.PictureVersion;
        for (int i = 0; i < 300; i++)
        {
            host.RunFrames(1);
            Assert.True(host.Engine.PictureVersion == picture, $"frame {host.Frame} changed the picture under a still hint");
        }

        // Taking the hint away is a change to draw.
        host.PressKey(Key.H);
        Assert.NotEqual(picture, host.Engine.PictureVersion);
    }

    [Fact]
    public void The_start_of_a_game_is_due_for_the_banner_and_the_full_screen_advert_until_they_are_ready()
    {
        using var game = new GameHarness(seed: 3, advertising: TestModeAds()).Started();
        var engine = game.Engine;
        double? lastDue = null;
        while (engine.Clock.Time < 4.9)
        {
            lastDue = engine.NextDueTime();
            Assert.NotNull(lastDue);
            // A due time passes if it is at most half a second ahead or is the one near t=5. At
            // t=1, for example, 1.5 and 5.0 pass but 3.0 fails.
            Assert.True(lastDue <= engine.Clock.Time + 0.5 + 1e-6 || Math.Abs(lastDue.Value - 5) < 0.02, $"t={engine.Clock.Time}: due {lastDue}");
            game.Host.RunFrames(1);
        }

        game.Host.RunSeconds(0.2);
        Assert.Null(engine.NextDueTime());
    }

    [Fact]
    public void Placing_a_piece_that_clears_lines_is_due_every_frame_until_the_clear_and_count_up_are_over()
    {
        using var game = new GameHarness(seed: 5, advertising: TestModeAds()).Started();
        var host = game.Host;
        // Six seconds carry the game past the advert waits around t=5, so a due time seen after
        // the placement comes from the placement.
        game.Host.RunSeconds(6);
        Assert.Null(host.Engine.NextDueTime());
        MidGame.PrepareRowAndColumnClear(host, slot: 1, anchor: 2);
        host.RunFrames(1);
        int busy = 0;
        // The limit of 600 keeps a due time that never clears from looping for ever; busy then
        // ends at 600 and fails the range check below.
        while (host.Engine.NextDueTime() is { } due && busy < 600)
        {
            Assert.True(due <= host.Engine.Clock.Time + 1.0, $"frame {host.Frame}: due {due}");
            host.RunFrames(1);
            busy++;
        }

        // The clear's colour change and scaling take over a second; the count-up ends before them.
        Assert.InRange(busy, 60, 599);
        long version = host.Engine.DrawVersion;
        host.RunFrames(120);
        Assert.Equal(version, host.Engine.DrawVersion);
    }

    /// <summary>
    /// The score keeper's window, which pointer activity opens for a second, is due when it closes: a window that
    /// sleeps while nothing is pending runs the frame that closes it, and then waits for nothing. A pointer held
    /// for seconds leaves one wake waiting, not one for every frame it was held.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2.5)]
    public void The_score_keepers_window_is_due_when_it_closes_and_then_nothing_is(double heldSeconds)
    {
        using var game = new GameHarness(seed: 3, advertising: TestModeAds()).Started();
        var host = game.Host;
        host.RunSeconds(6);
        Assert.Null(host.Engine.NextDueTime());
        var keeper = Score.GameHarnessScoreExtensions.ScoreKeeper(game);

        host.Press(new System.Numerics.Vector2(4.5f, 4.5f));
        host.RunSeconds(heldSeconds);
        host.Release();
        double released = host.Engine.Clock.Time;
        Assert.True(keeper.ScoringWindowOpen);

        // One wake for each window a press opens (the score keeper's, the screen watcher's), not one a frame held.
        Assert.InRange(host.Engine.PendingWakes, 1, 2);
        Assert.True(host.Engine.NextDueTime() is { } due && due > released && due <= released + 1.0 + 0.002);

        SleepingWindow.RunUntilNothingIsDue(host);

        Assert.False(keeper.ScoringWindowOpen);
        Assert.InRange(host.Engine.Clock.Time - released, 1.0 - (1 / 60.0), 1.0 + FrameClock.MaxFrameSeconds);
        host.RunFrames(60);
        Assert.Null(host.Engine.NextDueTime());
    }

    private static IAdvertisingService TestModeAds() => Gridfill.Desktop.AdvertisingSetup.Configure(new Gridfill.Desktop.GameOptions(), _ => null);
}

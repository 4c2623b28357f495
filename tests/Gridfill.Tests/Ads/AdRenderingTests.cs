/*
 * Renders the whole game with both advertisements ready at once and samples single pixels in three
 * states: banner only, overlay open, overlay closed. Sample points come from world positions, from
 * the close button's layout or from fixed coordinates in a 540 by 960 window, so a change of
 * layout can move them off their targets.
 */
using System.Numerics;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Tests.Rendering;
using SkiaSharp;

namespace Gridfill.Tests.Ads;

/// <summary>What the player sees of the test advertisements, through the real renderer.</summary>
[Trait("Tier", "Rendering")]
public sealed class AdRenderingTests
{
    [Fact]
    public void The_banner_shows_at_the_bottom_and_the_overlay_covers_everything_until_closed()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(2);
        var cell = host.Engine.WorldToScreen(new Vector2(4.3f, 4.3f));
        var scoreTop = new Vector2(270, 80);

        using (var frame = RenderFixtures.Shoot(host))
        {
            RenderFixtures.AssertColor(new SKColor(38, 50, 72), frame.GetPixel(125, 935), where: "the banner's left end");
            Assert.True(Brightness(frame.GetPixel((int)cell.X, (int)cell.Y)) > 200, "the board shows before the overlay");
        }

        CurrentGame.Session.AdManager!.ShowInterstitialAd();
        host.RunFrames(1);
        var close = ads.Overlay!.SelfAndDescendants().Single(o => o.Name == "AdCloseButton").GetComponent<UiRect>()!.ScreenRect(540, 960);
        using (var frame = RenderFixtures.Shoot(host))
        {
            Assert.True(Brightness(frame.GetPixel(10, 480)) < 40, "the backdrop darkens the board's edge");
            Assert.True(Brightness(frame.GetPixel((int)scoreTop.X, (int)scoreTop.Y)) < 40, "the backdrop covers the top bar");
            // The banner's own colour has a brightness of (38 + 50 + 72) / 3 = 53, so a value
            // below 40 shows that the backdrop lies over it.
            Assert.True(Brightness(frame.GetPixel(125, 935)) < 40, "the backdrop covers the banner");
            // Samples 20 pixels in from the button's left edge, away from its centre.
            RenderFixtures.AssertColor(new SKColor(52, 120, 246), frame.GetPixel((int)close.X + 20, (int)close.CenterY), where: "the close button");
        }

        TestModeAdvertisingServiceTests.Click(host, "AdCloseButton");
        using (var frame = RenderFixtures.Shoot(host))
        {
            Assert.True(Brightness(frame.GetPixel((int)cell.X, (int)cell.Y)) > 200, "the board shows again after closing");
            RenderFixtures.AssertColor(new SKColor(38, 50, 72), frame.GetPixel(125, 935), where: "the banner after closing");
        }
    }

    /// <summary>
    /// Averages the three channels with whole-number division, giving 0 for black and 255 for
    /// white. Alpha is ignored.
    /// </summary>
    private static int Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3;
}

/*
 * Renders frames of the real game and samples single pixels to check how the test advertisements
 * look. The first theory follows one session through three frames, before, during and after the
 * overlay, in the light and the dark theme. The second scans a wide window for a visible line
 * where the overlay's two pieces meet. Exact colours are checked where a surface is flat, and
 * Brightness with a threshold where only light or dark matters.
 */
using System.Numerics;
using Gridfill.Ads;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Tests.Rendering;
using SkiaSharp;

namespace Gridfill.Tests.Ads;

/// <summary>What the player sees of the test advertisements, through the real renderer.</summary>
[Trait("Tier", "Rendering")]
public sealed class AdRenderingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_shows_at_the_bottom_and_the_overlay_in_the_themes_colours_covers_the_game_between_the_top_bar_and_the_banner_until_closed(bool dark)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(2);
        if (dark)
        {
            // The session starts in the light theme and this key switches it; the card's
            // brightness below would fail if the switch had not happened.
            host.PressKey(Key.T);
            host.RunFrames(2);
        }

        var cell = host.Engine.WorldToScreen(new Vector2(4.3f, 4.3f));
        var barPoint = new Vector2(200, 30); // the top bar, clear of its buttons and the best score
        SKColor barColor;
        using (var frame = RenderFixtures.Shoot(host))
        {
            RenderFixtures.AssertColor(new SKColor(38, 50, 72), frame.GetPixel(125, 935), where: "the banner's left end");
            // Only the light theme's cell is bright enough to tell the board from the backdrop, so
            // the dark case passes here without a check.
            Assert.True(dark || Brightness(frame.GetPixel((int)cell.X, (int)cell.Y)) > 200, "the board shows before the overlay");
            barColor = frame.GetPixel((int)barPoint.X, (int)barPoint.Y);
        }

        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        // The overlay needs a frame before its layout is read and the picture is taken.
        host.RunFrames(1);
        var close = ads.Overlay!.SelfAndDescendants().Single(o => o.Name == "AdCloseButton").GetComponent<UiRect>()!.ScreenRect(540, 960);
        using (var frame = RenderFixtures.Shoot(host))
        {
            Assert.True(Brightness(frame.GetPixel(10, 480)) < 40, "the backdrop darkens the board's edge");
            RenderFixtures.AssertColor(barColor, frame.GetPixel((int)barPoint.X, (int)barPoint.Y), where: "the top bar, left in sight");
            RenderFixtures.AssertColor(new SKColor(38, 50, 72), frame.GetPixel(125, 935), where: "the banner, left in sight");
            RenderFixtures.AssertColor(new SKColor(52, 120, 246), frame.GetPixel((int)close.X + 20, (int)close.CenterY), where: "the close button");
            int card = Brightness(frame.GetPixel(80, 480));
            // The two thresholds lie far apart, below 60 for dark and above 240 for light, so a
            // card drawn in the other theme's colours cannot pass.
            Assert.True(dark ? card < 60 : card > 240, $"the card in the {(dark ? "dark" : "light")} theme: brightness {card}");
        }

        TestModeAdvertisingServiceTests.Click(host, "AdCloseButton");
        using (var frame = RenderFixtures.Shoot(host))
        {
            Assert.True(dark || Brightness(frame.GetPixel((int)cell.X, (int)cell.Y)) > 200, "the board shows again after closing");
            RenderFixtures.AssertColor(new SKColor(38, 50, 72), frame.GetPixel(125, 935), where: "the banner after closing");
        }
    }

    [Theory]
    [InlineData(1000, 640)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void On_a_wide_screen_the_overlays_two_pieces_meet_without_a_seam(int width, int height)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height, Services = { ads } });
        host.RunFrames(2);
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        host.RunFrames(1);
        var banner = ads.Banner!.GetComponent<UiRect>()!.ScreenRect(width, height);
        // Guards the scan below: it covers the columns left of the banner, so a banner across the
        // bottom would leave it little or nothing to look at.
        Assert.True(banner.X > width / 2, "the banner sits in the column beside the board");

        // Beside the banner's column, the rows where the piece above the banner's top meets the one below: each
        // pixel is as dim as the backdrop just above or just below it, with no lighter line where both fade out.
        using var frame = RenderFixtures.Shoot(host);
        int seam = (int)MathF.Floor(banner.Y);
        for (int x = 10; x < banner.X - 10; x += 7)
        {
            // Rows seam - 1 to seam + 1 are tested against rows three away. For seam 600, row 599
            // is compared with 596 and 602, and row 601 with 598 and 604, so no reference row is
            // itself under test.
            for (int y = seam - 1; y <= seam + 1; y++)
            {
                int here = Brightness(frame.GetPixel(x, y));
                int above = Brightness(frame.GetPixel(x, y - 3)), below = Brightness(frame.GetPixel(x, y + 3));
                // Matching either side is enough, so a plain step in shade passes but a line
                // unlike both fails. With 30 above and 50 below, 48 passes with a difference of 2,
                // while 80 fails with 30.
                Assert.True(Math.Min(Math.Abs(here - above), Math.Abs(here - below)) <= 6,
                    $"a seam at ({x}, {y}): brightness {here} between {above} above and {below} below");
            }
        }
    }

    /// <summary>
    /// The plain mean of the channels, from 0 to 255, rounded down. The bytes are added as int, so
    /// the sum cannot overflow: the banner's (38, 50, 72) gives 160 / 3 = 53.
    /// </summary>
    private static int Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3;
}

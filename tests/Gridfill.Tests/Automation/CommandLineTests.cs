/*
 * Checks how the desktop command line turns arguments into two sets of options, one for the game
 * and one for the desktop shell, and how it words its refusals. One test passes a full line and
 * compares both results whole; the theory feeds in one bad line per case and compares the exact
 * message. The cases together fix the order of the checks: first whether a value is there, then
 * its form, then its range.
 */
using Gridfill.Desktop;

namespace Gridfill.Tests.Automation;

[Trait("Tier", "Rules")]
public sealed class CommandLineTests
{
    /// <summary>
    /// Two of the values start with a dash and must still be taken as values: -5 for the seed and a
    /// lone - for the script.
    /// </summary>
    [Fact]
    public void Parses_every_option()
    {
        var (game, desktop) = DesktopCommandLine.Parse([
            "--headless", "--seed", "-5", "--data-dir", "d", "--size", "720x1280", "--fps", "30",
            "--script", "-", "--dump", "out.json", "--screenshot", "s.png", "--frames", "12", "--stats",
            "--render", "surface", "--vsync", "off", "--font", "f.ttf", "--game-id", "1234567",
            "--ad-banner-delay", "0", "--ad-interstitial-delay", "2.5", "--verbose", "--capture-window", "w.png",
        ]);

        // The whole object is compared, so a value that lands in the wrong field fails, as does a
        // field that the arguments should have left alone.
        Assert.Equal(
            new GameOptions
            {
                Headless = true,
                Seed = -5,
                DataDirectory = "d",
                Width = 720,
                Height = 1280,
                Fps = 30,
                Script = "-",
                Dump = "out.json",
                Screenshot = "s.png",
                Frames = 12,
                GameId = "1234567",
                BannerDelay = 0,
                InterstitialDelay = 2.5f,
                Verbose = true,
            },
            game);
        Assert.Equal(
            new DesktopOptions { Stats = true, Render = PresentPath.Surface, VSync = false, FontPath = "f.ttf", CaptureWindow = "w.png" },
            desktop);
    }

    /// <summary>
    /// The first string is the expected message and the rest are the arguments. A following word
    /// that starts with two dashes, or an empty one, counts as a missing value, while -1 is read as
    /// a number and then fails the range. A number too big for the type, such as 99999999999, is
    /// reported as not whole instead of out of range. A size is split at the x first, so the
    /// message names only the bad half: -540x960 complains about -540, but 1x2x3 about the form.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--seed takes a whole number, not 'x'", "--seed", "x")]
    [InlineData("--frames must be from 0 to 100000000, not -1", "--frames", "-1")]
    [InlineData("--frames takes a whole number, not '1e9'", "--frames", "1e9")]
    [InlineData("--size takes WIDTHxHEIGHT, not '540'", "--size", "540")]
    [InlineData("--size must be from 64 to 16384, not 99999", "--size", "99999x960")]
    [InlineData("--fps must be from 1 to 1000, not 0", "--fps", "0")]
    [InlineData("--render takes gl or surface, not 'vulkan'", "--render", "vulkan")]
    [InlineData("--vsync takes on or off, not 'yes'", "--vsync", "yes")]
    [InlineData("--ad-banner-delay takes a number of seconds from 0 to 86400, not 'NaN'", "--ad-banner-delay", "NaN")]
    [InlineData("--ad-banner-delay takes a number of seconds from 0 to 86400, not 'Infinity'", "--ad-banner-delay", "Infinity")]
    [InlineData("--game-id takes up to 64 letters, digits, '-', '_' or '.', not '1; rm -rf'", "--game-id", "1; rm -rf")]
    [InlineData("--seed takes a whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("--fps takes a whole number, not 'Infinity'", "--fps", "Infinity")]
    [InlineData("--size must be from 64 to 16384, not -540", "--size", "-540x960")]
    [InlineData("--size takes a whole number, not 'NaN'", "--size", "NaNx960")]
    [InlineData("--size takes WIDTHxHEIGHT, not '1x2x3'", "--size", "1x2x3")]
    [InlineData("--ad-interstitial-delay takes a number of seconds from 0 to 86400, not '-1'", "--ad-interstitial-delay", "-1")]
    [InlineData("--ad-interstitial-delay takes a number of seconds from 0 to 86400, not '1e300'", "--ad-interstitial-delay", "1e300")]
    [InlineData("--script needs a value", "--script", "--dump", "-")]
    [InlineData("--font needs a value", "--font", "")]
    [InlineData("--capture-window needs a value", "--capture-window")]
    [InlineData("unknown option -x", "-x")]
    [InlineData("unknown option game.txt", "game.txt")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Assert.Throws accepts exactly UsageException, so a parsing exception that escapes from
        // the framework fails the case.
        var e = Assert.Throws<UsageException>(() => DesktopCommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }
}

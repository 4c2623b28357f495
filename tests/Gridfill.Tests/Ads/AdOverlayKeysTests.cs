/*
 * Runs the real game with a full-screen advertisement up and sends it keys and gamepad buttons as
 * script lines. One theory compares a snapshot of the visible state from before and after a press
 * that the overlay should swallow; the other checks that a closing key takes down the
 * advertisement and nothing beneath it. Both put the overlay up with ShowAd, which stops the test
 * early if none appeared.
 */
using System.Text.Json;
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Platform;

namespace Gridfill.Tests.Ads;

/// <summary>A full-screen advertisement is on top of the keys too: they do nothing under it, and its own keys close only it.</summary>
[Trait("Tier", "Engine")]
public sealed class AdOverlayKeysTests : IDisposable
{
    private readonly TestModeAdvertisingService _ads = new(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
    private readonly HeadlessHost _host;
    private readonly ScriptRunner _runner;

    public AdOverlayKeysTests()
    {
        _host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 5, Services = { _ads } });
        _host.RunFrames(2);
        _runner = new ScriptRunner(_host, TextWriter.Null);
    }

    public void Dispose() => _host.Dispose();

    private bool KeysCardShown => Gridfill.ShellState.Of(_host.Engine).Card == "keys";

    /// <summary>What a key could change: the board and tray, the theme, the sound, the hint, the card up, the keys card.</summary>
    private string Visible()
    {
        var dump = JsonDocument.Parse(StateDump.ToJson(_host.Engine)).RootElement;
        // GetRawText compares each value as JSON text, and GetProperty throws when a name is
        // missing, so a field renamed in the dump fails the test instead of silently dropping out
        // of the comparison.
        return string.Join('|', new[] { "board", "tray", "theme", "muted", "hint", "menu" }.Select(k => dump.GetProperty(k).GetRawText())) + $"|keys {KeysCardShown}";
    }

    private void ShowAd()
    {
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        _host.RunFrames(1);
        Assert.True(_ads.OverlayVisible);
    }

    [Theory]
    [InlineData("key f1")]
    [InlineData("key t")]
    [InlineData("key m")]
    [InlineData("key h")]
    [InlineData("key 1")]
    [InlineData("key r")]
    [InlineData("key left")]
    [InlineData("pad y")]
    [InlineData("pad x")]
    [InlineData("pad rightshoulder")]
    public void A_key_or_button_under_the_advertisement_does_nothing(string press)
    {
        ShowAd();
        // Taken with the advertisement already up, so whatever showing it changes does not count
        // as an effect of the key.
        string before = Visible();

        _runner.RunLine(press, 1);
        _host.RunFrames(3);

        Assert.True(_ads.OverlayVisible);
        Assert.Equal(before, Visible());
    }

    [Theory]
    [InlineData("key escape")]
    [InlineData("key enter")]
    [InlineData("key space")]
    [InlineData("pad a")]
    [InlineData("pad b")]
    public void Its_own_keys_close_only_the_advertisement_leaving_the_keys_card_under_it(string press)
    {
        _runner.RunLine("key f1", 1);
        Assert.True(KeysCardShown);
        ShowAd();

        _runner.RunLine(press, 2);
        _host.RunFrames(3);

        Assert.False(_ads.OverlayVisible);
        Assert.True(KeysCardShown, "the keys card under the advertisement stays up");
        // Input is handed back after closing: an Escape now reaches the card, even in the case
        // where Escape also closed the advertisement.
        _runner.RunLine("key escape", 3);
        Assert.False(KeysCardShown, "the next Escape closes the keys card");
    }
}

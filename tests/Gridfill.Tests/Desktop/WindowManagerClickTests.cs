/*
 * Clicks two buttons of the real window through xdotool, under a window manager, and checks after
 * each click that the game's dumped state changed exactly once. The points to click come from a
 * second game laid out inside the test process, which holds only while the real window is 540 x
 * 960, so that size is asserted first. A doubled click would toggle a setting back to where it
 * was, so the end state alone tells one click from two or none.
 */
using System.Globalization;
using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Sound;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Desktop;

/// <summary>A click in the real window under a window manager that grabs the button to focus windows is one click.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowManagerClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-wmclick-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test never makes this folder itself, so it is missing when a run stops before the
        // game has made it, and Delete would then throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact(windowManager: true)]
    public void Each_click_on_the_theme_and_speaker_buttons_toggles_them_once_under_openbox()
    {
        using var x = XSession.Start(windowManager: true);
        // Declared after the X session and so disposed before it: the game goes while its display
        // is still there.
        using var game = GridfillProcess.Start(["--data-dir", _dir, "--script", "-", "--dump", "-", "--vsync", "off"],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" });
        var state = Dump(game.Command("frames 10"));
        Assert.Equal([540, 960], state.GetProperty("screen").EnumerateArray().Select(v => v.GetInt32()));
        Assert.False(Dark(state));
        Assert.False(state.GetProperty("muted").GetBoolean());
        string window = x.WaitForWindow("Gridfill");

        // Each click is followed by enough frames for a replayed copy to have arrived, had it been let through.
        void Click((int X, int Y) at)
        {
            // The place is relative to the window, so it does not matter where the window manager
            // put it.
            x.Run("xdotool", "mousemove", "--window", window, Text(at.X), Text(at.Y));
            x.Run("xdotool", "click", "1");
        }

        var theme = ButtonCentre("ChangeColor");
        Click(theme);
        state = Dump(game.Command("frames 40"));
        Assert.True(Dark(state), "one click on the theme button left the theme light: it toggled twice, or not at all");

        Click(ButtonCentre(SoundButton.ObjectName));
        state = Dump(game.Command("frames 40"));
        Assert.True(state.GetProperty("muted").GetBoolean(), "one click on the speaker left the sound on");
        // The theme is read again to show that the click on the speaker did not reach the theme
        // button too.
        Assert.True(Dark(state));

        Click(theme);
        state = Dump(game.Command("frames 40"));
        Assert.False(Dark(state), "a second click must toggle the theme back");
    }

    /// <summary>Where a button's centre lies in a 540 x 960 window, as the game lays it out.</summary>
    private static (int X, int Y) ButtonCentre(string name)
    {
        using var game = new GameHarness().Started();
        // Single throws unless exactly one object has both the name and a Button, so a renamed
        // button fails here and not as a click on the wrong place.
        var obj = game.Scene.Objects.Single(o => o.Name == name && o.GetComponent<Button>() is not null);
        var rect = obj.GetComponent<UiRect>()!.ScreenRect(540, 960);
        return ((int)MathF.Round(rect.CenterX), (int)MathF.Round(rect.CenterY));
    }

    /// <summary>
    /// The clone does not depend on the parsed document, so the element can be kept and read after
    /// this method returns.
    /// </summary>
    private static JsonElement Dump(string line) => JsonDocument.Parse(line).RootElement.Clone();

    private static bool Dark(JsonElement state) => state.GetProperty("theme").GetProperty("dark").GetBoolean();

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/*
 * Opens the real window on a virtual X display of a chosen size and checks how large it is and
 * where it lies. Sizes come from the game's own dumps when it runs from a script, and from xdotool
 * when it shows a replay. The tests share one data folder among their runs: what one process saves
 * at its close, or what the test writes into preferences.txt, is what the next one opens with. A
 * process must therefore have exited before its file is read or replaced.
 */
using System.Globalization;
using System.Text.Json;
using Gridfill.Replays;

namespace Gridfill.Tests.Desktop;

/// <summary>The real window under Xvfb: as large as the desktop's scale makes text, and opened again where it was left.</summary>
[Trait("Tier", "Executable")]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-placement-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact(false, "xrdb")]
    public void On_a_2x_desktop_the_default_window_is_twice_as_large_with_the_same_layout_and_an_exact_size_stays_exact()
    {
        // Tall enough for a window of 1920, so the doubled default does not have to shrink to fit.
        using var x = XSession.Start(windowManager: false, width: 2400, height: 2400);
        // Merged before the first start, so the game finds it when it opens: 192 / 96 is a scale
        // of 2, and 540 x 960 becomes 1080 x 1920.
        x.RunWithInput("xrdb", "Xft.dpi: 192\n", "-nocpp", "-merge"); // the desktop's text at twice 96 dpi
        Assert.Equal([1080, 1920], Screen(RunOnce(x, [])));
        Assert.Equal([540, 960], Screen(RunOnce(x, ["--size", "540x960"])));
    }

    [XSessionFact(false, "xdotool")]
    public void A_window_closed_by_the_player_opens_again_at_its_size_and_place_and_off_every_display_at_its_size_alone()
    {
        using var x = XSession.Start(windowManager: false, width: 1600, height: 1200);
        using (var game = Start(x, []))
        {
            game.Command("frames 3");
            game.Command("resize 620 900");
            // With no window manager to place or frame the window, the numbers given here are the
            // ones expected back.
            x.Run("xdotool", "windowmove", x.WaitForWindow("Gridfill"), "200", "150");
            // These frames let the game take in the move before it is told to close.
            game.Command("frames 5");
            game.Command("click MenuButton");
            // Written straight to the input and not through Command, which hands back the game's
            // answer, because this line ends the game.
            game.Input.WriteLine("click MenuQuit"); // the player quits; the window closes with this line
            game.Input.Close();
            // Waiting for the exit also makes sure that the preferences are complete before they
            // are read below.
            Assert.Equal(0, game.WaitForExit(30).ExitCode);
        }

        var kept = File.ReadAllLines(Path.Combine(_dir, "preferences.txt"));
        Assert.Contains("WindowWidth=620", kept);
        Assert.Contains("WindowHeight=900", kept);
        Assert.Contains("WindowX=200", kept);
        Assert.Contains("WindowY=150", kept);

        using (var game = Start(x, []))
        {
            Assert.Equal([620, 900], Screen(game.Command("frames 3")));
            Assert.Equal((200, 150), Position(x));
        }

        // Built from the lines of the first close, so nothing the second run may have saved plays
        // a part. Only X differs: 5000 lies far beyond a display 1600 wide.
        File.WriteAllLines(Path.Combine(_dir, "preferences.txt"), kept.Select(l => l == "WindowX=200" ? "WindowX=5000" : l));
        using (var game = Start(x, []))
        {
            Assert.Equal([620, 900], Screen(game.Command("frames 3")));
            // Only the lost place is ruled out; where the window goes instead is left open.
            Assert.NotEqual(5000, Position(x).X);
        }
    }

    [XSessionFact(true)]
    public void A_window_left_full_screen_opens_full_screen_on_the_whole_display()
    {
        using var x = XSession.Start(windowManager: true, width: 1600, height: 1200);
        Directory.CreateDirectory(_dir);
        File.WriteAllLines(Path.Combine(_dir, "preferences.txt"), ["WindowWidth=620", "WindowHeight=900", "FullScreen=1"]); // the settings card's line
        using var game = Start(x, []);
        game.Command("frames 3");
        // The half second gives the window manager time to make the change; the size must then be
        // the display's and not the kept 620 x 900.
        Assert.Equal([1600, 1200], Screen(game.Command("wait 0.5")));
    }

    /// <summary>
    /// A replay opens at the shape its game was recorded at, whatever window was left (made smaller, keeping its
    /// shape, where the display is too small for it); an exact --size still has the last word.
    /// </summary>
    [XSessionFact(false, "xdotool")]
    public void A_replay_opens_at_the_size_it_was_recorded_at_within_the_display_unless_a_size_is_given()
    {
        // Wide and tall enough for the 1000 x 640 recording but not for the 1000 x 1400 one, which
        // has to shrink.
        using var x = XSession.Start(windowManager: false, width: 1280, height: 1024);
        Directory.CreateDirectory(_dir);
        File.WriteAllLines(Path.Combine(_dir, "preferences.txt"), ["WindowWidth=540", "WindowHeight=960"]); // a portrait window left open

        Assert.Equal((1000, 640), WatchedIn(x, Recorded("1000x640"), []));
        Assert.Equal((700, 700), WatchedIn(x, Recorded("1000x640"), ["--size", "700x700"]));
        var (w, h) = WatchedIn(x, Recorded("1000x1400"), []);
        // At the full height of 1024 the same shape is about 731 wide, a ratio of 0.714. The test
        // asks only for a height that fits and a ratio within 0.01, which leaves room for rounding
        // to whole pixels.
        Assert.True(h <= 1024 && Math.Abs((double)w / h - 1000.0 / 1400) < 0.01, $"{w}x{h}");
    }

    /// <summary>A short game recorded by a window with no display, at an exact size; its file.</summary>
    private string Recorded(string size)
    {
        var played = GridfillProcess.Run(["--seed", "3", "--data-dir", _dir, "--size", size, "--script", "-"],
            "wait 0.2\nkey 1\nkey enter\nwait 0.3\n", new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy" });
        Assert.True(played.ExitCode == 0, played.Stderr);
        // Takes the last name in the list as the recording just made, so it relies on List putting
        // the newest last: the recordings of one test gather in the same folder.
        return Path.Combine(ReplayLibrary.FolderIn(_dir), ReplayLibrary.List(ReplayLibrary.FolderIn(_dir))[^1].Name);
    }

    /// <summary>The replay window's size as it opened; the window is then closed as its close button would.</summary>
    private (int Width, int Height) WatchedIn(XSession x, string recording, string[] extra)
    {
        using var watch = GridfillProcess.Start(["--data-dir", _dir, "--vsync", "off", "--replay", recording, .. extra],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" });
        // There is no script and so no dump to read: the size is asked of the X server, once a
        // window with the replay's title is there.
        var shell = Geometry(x, x.WaitForWindow("Gridfill: replay of .*"));
        watch.Signal("TERM");
        // An exit code of 0 shows that the signal led to an orderly close and did not just cut the
        // process off.
        Assert.Equal(0, watch.WaitForExit(30).ExitCode);
        return (int.Parse(shell["WIDTH"], CultureInfo.InvariantCulture), int.Parse(shell["HEIGHT"], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The --shell form prints one KEY=value a line, so "WIDTH=1000" becomes the entry WIDTH with
    /// the value "1000".
    /// </summary>
    private static Dictionary<string, string> Geometry(XSession x, string window) =>
        x.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// The extra arguments come last, after the ones every scripted run here shares; the
    /// environment ties the window to this session's display.
    /// </summary>
    private GridfillProcess Start(XSession x, string[] extra) =>
        GridfillProcess.Start(["--data-dir", _dir, "--script", "-", "--dump", "-", "--vsync", "off", .. extra],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" });

    private string RunOnce(XSession x, string[] extra)
    {
        using var game = Start(x, extra);
        // The answer is in hand before the using ends the run, so each call is a whole start and
        // stop and two calls never overlap.
        return game.Command("frames 3");
    }

    private static int[] Screen(string dump) =>
        [.. JsonDocument.Parse(dump).RootElement.GetProperty("screen").EnumerateArray().Select(v => v.GetInt32())];

    private static (int X, int Y) Position(XSession x)
    {
        // Looks the window up by its title on each call, since every process opens a new one with
        // its own id.
        var shell = Geometry(x, x.WaitForWindow("Gridfill"));
        return (int.Parse(shell["X"], CultureInfo.InvariantCulture), int.Parse(shell["Y"], CultureInfo.InvariantCulture));
    }
}

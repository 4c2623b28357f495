using Gridfill.Desktop;

namespace Gridfill.Tests.Desktop;

/// <summary>Where the window opens: as it was left when the displays still hold it, else as the window system puts it, scaled to the desktop.</summary>
[Trait("Tier", "Rules")]
public sealed class WindowGeometryTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 2560, 1440);

    /// <summary>Kept values (null: not kept), the displays, and what the window opens as.</summary>
    [Theory]
    [InlineData(600, 900, 100, 50, 600, 900, 100, 50)] // all of it on the left display
    [InlineData(600, 900, 2000, 100, 600, 900, 2000, 100)] // on the right one
    [InlineData(600, 900, 1500, 100, 600, 900, null, null)] // across both: no one display holds it
    [InlineData(600, 900, 5000, 100, 600, 900, null, null)] // on a display since unplugged: the size alone
    [InlineData(600, 900, -700, 100, 600, 900, null, null)]
    [InlineData(600, 900, null, null, 600, 900, null, null)] // never moved
    [InlineData(3000, 900, 0, 0, 540, 960, null, null)] // wider than any display now
    [InlineData(200, 300, 0, 0, 540, 960, null, null)] // under the minimum: a damaged line
    [InlineData(null, 900, 0, 0, 540, 960, null, null)]
    public void A_kept_window_is_restored_where_a_display_still_holds_it(int? w, int? h, int? x, int? y, int width, int height, int? atX, int? atY)
    {
        var kept = new WindowGeometry(w, h, x, y, FullScreen: false);
        var (pw, ph, at) = kept.Place((540, 960), (360, 640), [Left, Right], Left with { Height = 1040 });
        Assert.Equal((width, height), (pw, ph));
        Assert.Equal(atX is { } ax ? (ax, atY!.Value) : null, at);
    }

    [Theory]
    [InlineData(1080, 1920, 2400, 2400, 1080, 1920)] // a 2x desktop with room for it
    [InlineData(1080, 1920, 1920, 1040, 585, 1040)] // not tall enough: made smaller, the same shape
    [InlineData(540, 960, 1920, 1040, 540, 960)] // room enough: as it is
    [InlineData(540, 960, 800, 600, 360, 640)] // never under the minimum
    public void With_nothing_kept_the_scaled_default_shrinks_to_the_usable_area(int w, int h, int usableW, int usableH, int width, int height)
    {
        var (pw, ph, at) = WindowGeometry.None.Place((w, h), (360, 640), [new ScreenRect(0, 0, usableW, usableH + 40)], new ScreenRect(0, 0, usableW, usableH));
        Assert.Equal((width, height), (pw, ph));
        Assert.Null(at);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 2f)] // X11 at Xft.dpi 192: the window is made twice as large
    [InlineData(2f, 2f, 1f)] // Wayland at 2x: the window system scales it already
    [InlineData(1.5f, 1f, 1.5f)]
    [InlineData(0f, 1f, 1f)] // no answer from the display
    [InlineData(float.NaN, 1f, 1f)]
    public void The_size_factor_is_the_display_scale_the_window_system_leaves_to_the_game(float scale, float density, float factor) =>
        Assert.Equal(factor, WindowGeometry.SizeFactor(scale, density));

    [Fact]
    public void The_kept_lines_are_read_from_the_preferences_and_a_damaged_or_missing_file_keeps_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-geometry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Equal(WindowGeometry.None, WindowGeometry.Read(dir));
            File.WriteAllText(Path.Combine(dir, "preferences.txt"), "HighScore=12\nWindowWidth=620\nWindowHeight=900\nWindowX=-40\nWindowY=30\nFullScreen=1\n");
            Assert.Equal(new WindowGeometry(620, 900, -40, 30, true), WindowGeometry.Read(dir));
            File.WriteAllText(Path.Combine(dir, "preferences.txt"), "WindowWidth=lots\n\u0000\u0001WindowHeight\nFullScreen=0\n");
            Assert.Equal(WindowGeometry.None, WindowGeometry.Read(dir));
            File.Delete(Path.Combine(dir, "preferences.txt"));
            Directory.CreateDirectory(Path.Combine(dir, "preferences.txt")); // not a file at all
            Assert.Equal(WindowGeometry.None, WindowGeometry.Read(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

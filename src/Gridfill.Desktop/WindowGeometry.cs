using Gridfill.Storage;

namespace Gridfill.Desktop;

/// <summary>A rectangle in the window system's units (what SDL calls screen coordinates).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>
/// Where the window was and how large, as kept in the preferences: its windowed size and position (kept while
/// full screen, for coming back) and whether it was full screen. Each value is its own line; a missing one is
/// simply not restored.
/// </summary>
public sealed record WindowGeometry(int? Width, int? Height, int? X, int? Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";

    /// <summary>The settings card's line; the window restores it with the rest.</summary>
    public const string FullScreenKey = "FullScreen";

    public static readonly WindowGeometry None = new(null, null, null, null, false);

    public static WindowGeometry From(IReadOnlyDictionary<string, int> values) => new(
        values.TryGetValue(WidthKey, out int w) ? w : null,
        values.TryGetValue(HeightKey, out int h) ? h : null,
        values.TryGetValue(XKey, out int x) ? x : null,
        values.TryGetValue(YKey, out int y) ? y : null,
        values.TryGetValue(FullScreenKey, out int f) && f != 0);

    /// <summary>
    /// The geometry kept in the data folder's preferences, read before the game's own store exists (the window
    /// opens first); nothing when the file is missing, unreadable or not a regular file.
    /// </summary>
    public static WindowGeometry Read(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, PreferenceStore.FileName);
        try
        {
            if (!File.Exists(path))
            {
                return None;
            }

            using var stream = SafeFile.OpenReadStream(path);
            var buffer = new byte[PreferenceStore.MaxFileBytes];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
            }

            return From(PreferenceStore.Parse(System.Text.Encoding.UTF8.GetString(buffer, 0, total), out _));
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return None;
        }
    }

    /// <summary>Keeps the windowed rectangle; the full-screen line is the settings card's to write.</summary>
    public static void Save(PreferenceStore preferences, ScreenRect windowed)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(WidthKey, windowed.Width);
        preferences.SetInt(HeightKey, windowed.Height);
        preferences.SetInt(XKey, windowed.X);
        preferences.SetInt(YKey, windowed.Y);
    }

    /// <summary>
    /// The size the window opens at and where, if anywhere in particular. A kept size is used when it fits one
    /// of the displays now, and a kept position only when the whole window lies on one of them (a monitor
    /// unplugged since takes its windows with it); otherwise the window system places it. With nothing kept,
    /// <paramref name="fallback"/> (the default size already scaled to the display), made smaller, keeping its
    /// shape, when it would not fit the usable area of the display it opens on.
    /// </summary>
    public (int Width, int Height, (int X, int Y)? At) Place(
        (int Width, int Height) fallback, (int Width, int Height) minimum, IReadOnlyList<ScreenRect> displays, ScreenRect usable)
    {
        if (Width is { } w && Height is { } h && w >= minimum.Width && h >= minimum.Height
            && displays.Any(d => w <= d.Width && h <= d.Height))
        {
            var at = X is { } x && Y is { } y && displays.Any(d => d.Contains(new ScreenRect(x, y, w, h))) ? (x, y) : ((int, int)?)null;
            return (w, h, at);
        }

        (int fw, int fh) = fallback;
        if (usable.Width > 0 && usable.Height > 0 && (fw > usable.Width || fh > usable.Height))
        {
            double shrink = Math.Min((double)usable.Width / fw, (double)usable.Height / fh);
            (fw, fh) = (Math.Max(minimum.Width, (int)(fw * shrink)), Math.Max(minimum.Height, (int)(fh * shrink)));
        }

        return (fw, fh, null);
    }

    /// <summary>
    /// How many window units the game's logical pixel takes: the display's content scale over the window's pixel
    /// density. Where the window system scales windows itself (Wayland, macOS) the density already holds the
    /// scale and this is 1; on X11 the density is 1 and this is the desktop's scale (its Xft.dpi over 96, say).
    /// </summary>
    public static float SizeFactor(float displayScale, float pixelDensity)
    {
        if (!float.IsFinite(displayScale) || !float.IsFinite(pixelDensity) || displayScale <= 0 || pixelDensity <= 0)
        {
            return 1f;
        }

        return Math.Clamp(displayScale / pixelDensity, 0.5f, 8f);
    }
}

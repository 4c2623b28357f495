namespace Gridfill.Platform;

/// <summary>The screen (window) size in pixels, as the host last reported it.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;

    public static int Height => Engine.Current.ScreenHeight;
}

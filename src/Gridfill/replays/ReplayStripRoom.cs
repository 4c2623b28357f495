using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>Where a replay's strip may go in the recorded game's picture, and what of the picture it dims.</summary>
public static class ReplayStripRoom
{
    // The interface in drawing order, kept between frames so a replay's frame makes no garbage (the window's thread alone asks).
    private static InterfaceElement[] s_elements = new InterfaceElement[64];

    /// <summary>
    /// The band below the top bar and above the banner's place (shown or not yet), across the banner's column: the
    /// whole width, or on a split screen the region the banner sits in. In the picture's pixels.
    /// </summary>
    public static Rect Of(Engine engine, int screenWidth, int screenHeight)
    {
        var scene = engine.Scene;
        float top = scene.Find("TopBarLine")?.GetComponent<UiRect>() is { } line ? line.ScreenRect(screenWidth, screenHeight).Bottom : 0;
        var banner = TestModeAdvertisingService.BannerSlot(scene, screenWidth, screenHeight);
        float left = 0, right = screenWidth;
        if (scene.MainCamera?.ViewsFor(screenWidth, screenHeight) is { Count: > 0 } views)
        {
            foreach (var view in views)
            {
                var r = view.ScreenRect;
                if (banner.CenterX >= r.X && banner.CenterX <= r.Right)
                {
                    (left, right) = (r.X, r.Right);
                }
            }
        }

        return new Rect(left, top, right - left, Math.Max(0, banner.Y - top));
    }

    /// <summary>
    /// Fills <paramref name="rects"/> with the top bar's buttons, which do nothing in a replay, and gives the bar's own
    /// colour, half clear, to veil them in; nothing when the scene has no top bar.
    /// </summary>
    public static void TopBarButtons(Engine engine, int screenWidth, int screenHeight, List<Rect> rects, out Color veil)
    {
        rects.Clear();
        veil = Color.Clear;
        var scene = engine.Scene;
        if (scene.Find("TopBar") is not { } bar || bar.GetComponent<Image>() is not { } barImage || bar.GetComponent<UiRect>() is not { } barRect)
        {
            return;
        }

        veil = barImage.Color.WithAlpha(0.62f);
        float bottom = barRect.ScreenRect(screenWidth, screenHeight).Bottom;
        int count = DrawOrder.CollectInterface(scene, ref s_elements);
        for (int i = 0; i < count; i++)
        {
            var obj = s_elements[i].Object;
            if (obj.GetComponent<Button>() is not null && s_elements[i].Rect.ScreenRect(screenWidth, screenHeight) is var r
                && r.Bottom <= bottom + 1 && !Covered(i, count, r, screenWidth, screenHeight))
            {
                rects.Add(r);
            }
        }

        Array.Clear(s_elements, 0, count);
    }

    /// <summary>
    /// True when something drawn after element <paramref name="index"/> dims or covers it (a card's backdrop, the
    /// game-over card's): the bar's colour over it would then light the button up rather than veil it.
    /// </summary>
    private static bool Covered(int index, int count, Rect button, int screenWidth, int screenHeight)
    {
        for (int j = index + 1; j < count; j++)
        {
            if (s_elements[j].Object.GetComponent<Image>() is { Enabled: true } image && (image.BlocksPointer || image.CapturesPointer)
                && s_elements[j].Rect.ScreenRect(screenWidth, screenHeight).Contains(button.CenterX, button.CenterY))
            {
                return true;
            }
        }

        return false;
    }
}

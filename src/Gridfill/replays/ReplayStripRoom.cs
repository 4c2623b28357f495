using System.Numerics;
using Gridfill.Ads;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>Where a replay's strip may go in the recorded game's picture, and what of the picture it dims.</summary>
public static class ReplayStripRoom
{
    /// <summary>
    /// The band below the top bar and the tray and above the banner's place (shown or not yet), across the banner's column: the
    /// whole width, or on a split screen the region the banner sits in. In the picture's pixels.
    /// </summary>
    public static Rect Of(Engine engine, int screenWidth, int screenHeight)
    {
        var scene = engine.Scene;
        float top = scene.Find("TopBarLine")?.GetComponent<UiRect>() is { } line ? line.ScreenRect(screenWidth, screenHeight).Bottom : 0;
        if (scene.MainCamera is { } camera)
        {
            // Below the tray, so its pieces stay whole: each lies inside its slot's square, whatever its turn.
            for (int slot = 0; slot < SpawnGamePieces.SlotX.Count; slot++)
            {
                var corner = new Vector3(SpawnGamePieces.SlotX[slot], SpawnGamePieces.SlotY - (Layout.TraySlotSide / 2f), 0f);
                top = Math.Max(top, camera.WorldToScreen(corner, screenWidth, screenHeight).Y);
            }
        }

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
        foreach (var obj in scene.Objects)
        {
            if (obj.ActiveInHierarchy && obj.GetComponent<Button>() is not null && obj.GetComponent<UiRect>() is { } rect)
            {
                Veil(scene, rect, bottom, screenWidth, screenHeight, rects);
            }
        }

        // At a game over, until its card shows, a picture stands where the theme button was: veiled the same.
        if (scene.Find(Layouts.ObjectNames.Presentation)?.GetComponent<Flow.GameOverReveal>() is { } reveal)
        {
            foreach (var picture in reveal.ButtonPictures)
            {
                Veil(scene, picture, bottom, screenWidth, screenHeight, rects);
            }
        }
    }

    private static void Veil(Scene scene, UiRect rect, float barBottom, int screenWidth, int screenHeight, List<Rect> rects)
    {
        if (rect.ScreenRect(screenWidth, screenHeight) is var r && r.Bottom <= barBottom + 1
            && !Covered(scene, rect.Layer, r, screenWidth, screenHeight))
        {
            rects.Add(r);
        }
    }

    /// <summary>
    /// True when a backdrop on a layer above <paramref name="layer"/> (a card's, the game-over card's) lies over the
    /// button: the bar's colour over it would then light the button up rather than veil it.
    /// </summary>
    private static bool Covered(Scene scene, int layer, Rect button, int screenWidth, int screenHeight)
    {
        foreach (var obj in scene.Objects)
        {
            if (obj.ActiveInHierarchy && obj.GetComponent<Image>() is { Enabled: true } image && (image.BlocksPointer || image.CapturesPointer)
                && obj.GetComponent<UiRect>() is { Enabled: true } rect && rect.Layer > layer
                && rect.ScreenRect(screenWidth, screenHeight).Contains(button.CenterX, button.CenterY))
            {
                return true;
            }
        }

        return false;
    }
}

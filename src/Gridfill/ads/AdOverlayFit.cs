using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Ads;

/// <summary>
/// Keeps the full-screen advertisement's backdrop in its room, below the top bar and down to the banner's place,
/// whatever the screen's shape. On a wide screen the banner sits in the column beside the board, higher than the
/// frame's bottom: a second piece (<see cref="Lower"/>) then covers the rest of the board beside it.
/// </summary>
public sealed class AdOverlayFit : Component
{
    /// <summary>The top bar's height with its line, in interface units.</summary>
    public float Top { get; set; }

    /// <summary>The piece beside the banner's column, shown only on a split screen.</summary>
    public SceneObject? Lower { get; set; }

    protected override void OnFrame() => Fit();

    /// <summary>Sets the backdrop's rectangles for the screen as it is now.</summary>
    public void Fit()
    {
        var engine = Scene.Engine;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        float s = UiRect.ScaleFor(w, h);
        float frameX = (w - (UiRect.ReferenceWidth * s)) / 2f, frameY = (h - (UiRect.ReferenceHeight * s)) / 2f;
        var banner = TestModeAdvertisingService.BannerSlot(Scene, w, h);
        // On a whole pixel row: where the two pieces meet, two half-covered rows would let a light line through.
        float bottom = (MathF.Round(banner.Y) - frameY) / s;
        var rect = Owner.GetComponent<UiRect>()!;
        rect.Offset = new Vector2(0, Top);
        rect.Size = new Vector2(UiRect.ReferenceWidth, Math.Max(0, bottom - Top));

        if (Lower?.GetComponent<UiRect>() is not { } lower)
        {
            return;
        }

        bool beside = MathF.Abs(banner.CenterX - (w / 2f)) > 1f;
        float gap = TestModeAdvertisingService.BannerMargin * s;
        lower.Offset = new Vector2(-frameX / s, bottom);
        lower.Size = beside ? new Vector2(Math.Max(0, banner.X - gap) / s, Math.Max(0, (h - banner.Y) / s)) : Vector2.Zero;
    }
}

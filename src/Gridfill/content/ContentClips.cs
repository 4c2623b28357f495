using Gridfill.Effects;
using Gridfill.Palettes;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>
/// The clear animation of a background square, one clip per theme. The square still shows the cleared block's
/// colour until its colour layer is emptied, 0.25 s after the clear (plus 0.035 s per step along the line), so
/// the clip swells it with a flash, shrinks it away into the background by then, and grows the empty cell back.
/// Seven tenths of a second long, the clip's start offset of 0.05 lengths a step is 0.035 s: the pop and the
/// colour removal stay in step along the line.
/// </summary>
public static class ContentClips
{
    public const float ClearLength = 0.7f;


    public static void Register(GameSession.ContentState content)
    {
        content.BlockClearLight = Clear(AnimateGrid.LightClearState, Palette.LightFlash, Palette.LightFade);
        content.BlockClearDark = Clear(AnimateGrid.DarkClearState, Palette.DarkFlash, Palette.DarkFade);
    }

    private static AnimationClip Clear(string name, Color flash, Color fade) => new(name,
        new AnimationKey(0f, 1f, flash, 0f),
        new AnimationKey(0.06f, 1.1f, flash, 0.55f),
        new AnimationKey(0.23f, 0.25f, fade, 0.9f),
        new AnimationKey(0.27f, 0.25f, fade, 0.9f),
        new AnimationKey(0.46f, 1f, fade, 0f),
        new AnimationKey(ClearLength, 1f, fade, 0f));
}

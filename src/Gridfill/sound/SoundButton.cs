using Gridfill.Look;
using Gridfill.Platform;

namespace Gridfill.Sound;

/// <summary>The speaker in the top bar: a click mutes or unmutes, and its icon shows which, in the theme's icon colour.</summary>
public sealed class SoundButton : GameComponent, IThemed
{
    public const string ObjectName = "SoundButton";

    private Image _image = null!;
    /// <summary>
    /// Null until the first Draw, so the first OnFrame sees a difference whichever way the setting
    /// stands.
    /// </summary>
    private bool? _shownMuted;
    private bool _dark;

    protected override void OnSceneStart()
    {
        _image = Owner.GetComponent<Image>()!;
        var button = Owner.GetComponent<Button>()!;
        button.RemoveAllListeners();
        button.AddListener(() => SoundSetting.Toggle(Scene.Engine));
        // Read here as well, because without a ThemeLook in the scene Follow is skipped.
        _dark = Game.Theme.GetDarkMode();
        ThemeLook.Of(Game, Scene)?.Follow(this);
        OnFrame();
    }

    protected override void OnFrame()
    {
        bool muted = SoundSetting.Muted(Scene.Engine);
        if (_shownMuted != muted)
        {
            Draw(muted);
        }
    }

    public void ApplyTheme(bool dark)
    {
        _dark = dark;
        // Follow calls this before anything is drawn; then only the flag is stored.
        if (_shownMuted is { } muted)
        {
            Draw(muted);
        }
    }

    private void Draw(bool muted)
    {
        _shownMuted = muted;
        _image.Sprite = Speaker(muted, ThemeLook.IconColor(_dark));
    }

    /// <summary>A speaker with sound waves, or with a cross when muted.</summary>
    public static Sprite Speaker(bool muted, Color color)
    {
        const float w = 0.07f;
        var shapes = new List<SpriteShape>
        {
            new(SpriteShapeKind.RoundedRectangle, new Rect(0.14f, 0.38f, 0.16f, 0.24f), color, 0.03f),
        };

        // The cone: vertical strokes growing from the body outwards, and a stroke along their ends above and below,
        // so its edges are straight rather than a stair of round ends (which a large window shows).
        for (int i = 0; i <= 5; i++)
        {
            float x = 0.3f + (i * 0.04f);
            float half = 0.12f + (i * 0.035f);
            shapes.Add(new(SpriteShapeKind.Line, new Rect(x, 0.5f - half, 0, 2 * half), color, 0, 0.05f));
        }

        shapes.Add(new(SpriteShapeKind.Line, new Rect(0.3f, 0.38f, 0.2f, -0.175f), color, 0, 0.05f));
        shapes.Add(new(SpriteShapeKind.Line, new Rect(0.3f, 0.62f, 0.2f, 0.175f), color, 0, 0.05f));

        if (muted)
        {
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.62f, 0.38f, 0.24f, 0.24f), color, 0, w));
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.62f, 0.62f, 0.24f, -0.24f), color, 0, w));
        }
        else
        {
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.62f, 0.38f, 0.06f, 0.12f), color, 0, w));
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.68f, 0.5f, -0.06f, 0.12f), color, 0, w));
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.74f, 0.26f, 0.1f, 0.24f), color, 0, w));
            shapes.Add(new(SpriteShapeKind.Line, new Rect(0.84f, 0.5f, -0.1f, 0.24f), color, 0, w));
        }

        return new Sprite(muted ? "SpeakerMuted" : "Speaker", [.. shapes]);
    }
}

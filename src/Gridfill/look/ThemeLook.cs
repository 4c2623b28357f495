using Gridfill.Palettes;
using Gridfill.Platform;

namespace Gridfill.Look;

/// <summary>Something drawn in the theme's colours, redrawn by <see cref="ThemeLook"/> whenever the theme flips.</summary>
public interface IThemed
{
    void ApplyTheme(bool dark);
}

/// <summary>
/// Puts the theme on the scene; nothing else writes a theme colour. The frame driver asks for the scene-wide
/// pass (camera, background grid, theme button icon, world labels, score labels) when the game's rules say
/// the theme is due; the things that follow the theme at once (the top bar, the panel, the speaker icon)
/// register here and are redrawn the frame the theme flips. One per scene load, on the frame driver's object.
/// </summary>
public sealed class ThemeLook : GameComponent
{
    private readonly List<IThemed> _followers = [];
    private bool? _appliedDark;

    /// <summary>The colour of the top bar's icons in the current theme.</summary>
    public static Color IconColor(bool dark) => dark ? Palette.IconLight : Palette.IconDark;

    protected override void OnLoad() => Game.Register(this);

    /// <summary>The theme look of the engine's current scene, or null when the scene has none.</summary>
    internal static ThemeLook? Of(GameSession game, Scene scene) =>
        game.Registered<ThemeLook>() is { } look && SceneObject.IsAlive(look.Owner) && ReferenceEquals(look.Owner.Scene, scene)
            ? look
            : null;

    /// <summary>Keeps <paramref name="themed"/> in the theme's colours from now on, starting with the current one.</summary>
    public void Follow(IThemed themed)
    {
        _followers.Add(themed);
        themed.ApplyTheme(Game.Theme.GetDarkMode());
    }

    protected override void OnSceneStart() => FollowTheme();

    protected override void OnFrame() => FollowTheme();

    private void FollowTheme()
    {
        bool dark = Game.Theme.GetDarkMode();
        if (_appliedDark == dark)
        {
            return;
        }

        _appliedDark = dark;
        for (int i = 0; i < _followers.Count; i++)
        {
            _followers[i].ApplyTheme(dark);
        }
    }

    /// <summary>The scene-wide pass: background, grid, theme button icon, world labels, score labels.</summary>
    public void ApplyToScene(SceneObject? changeColorButton)
    {
        SetCameraBackground();
        Game.Effects.SetGrid();

        if (changeColorButton?.GetComponent<Image>() is { } icon)
        {
            icon.Sprite = Resources.LoadSprite(Game.Theme.GetDarkMode() ? "Images/GridIconAlt" : "Images/GridIconDark");
        }

        var gridMaterial = Game.Theme.GetMaterial("Grid");
        foreach (var label in Scene.FindAllWithTag("TextLabel"))
        {
            if (label.GetComponent<Renderer>() is not { } renderer)
            {
                continue;
            }

            var materials = renderer.GetMaterials();
            if (materials.Length == 0)
            {
                materials = new Material?[1];
            }

            materials[0] = gridMaterial;
            renderer.SetMaterials(materials);
        }

        ColorScoreLabels();
    }

    public void SetCameraBackground()
    {
        if (Camera.Main is { } camera)
        {
            camera.ClearColor = Game.Theme.GetColor("Background").ToColor();
        }
    }

    /// <summary>The two in-game score labels take the theme's font colour; the panel's labels keep theirs.</summary>
    public void ColorScoreLabels()
    {
        var font = Game.Theme.GetColor("Font").ToColor();
        foreach (var obj in Scene.FindAllWithTag("ScoreText"))
        {
            if (obj.GetComponent<TextLabel>() is not { } label)
            {
                continue;
            }

            if (label.Name == "HighScore")
            {
                label.Color = font;
            }

            if (label.Name == "CurrentScore")
            {
                label.Color = font;
            }
        }
    }

    /// <summary>The theme button's own recolouring of the top bar, the moment it flips the theme.</summary>
    public static void ColorTopBar(Image topBar, bool dark) =>
        topBar.Color = dark ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
}

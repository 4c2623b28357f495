using Gridfill.History;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Shell;

namespace Gridfill.Content;

/// <summary>The menu button in the top bar, the menu's cards over the game, and the history's recorder.</summary>
public static class ShellContent
{
    public const string MenuButtonName = "MenuButton";

    public static void Build(Scene scene)
    {
        var shellObject = scene.CreateObject(ShellMenu.ObjectName);
        var shell = shellObject.AddComponent<ShellMenu>();
        shellObject.AddComponent<HistoryRecorder>();
        shellObject.AddComponent<Coach.MoveLog>();
        ShellCards.Build(scene, shell);

        // Beside the speaker and the theme button, in the top bar.
        var button = InterfaceContent.TopBarButton(scene, MenuButtonName, -142);
        button.GetComponent<Button>()!.AddListener(shell.OpenMenu);
        button.AddComponent<MenuIcon>();
    }
}

/// <summary>Three bars in the theme's icon colour.</summary>
public sealed class MenuIcon : GameComponent
{
    private Image _image = null!;
    /// <summary>
    /// Null until the first draw, so the first comparison differs under either theme and sets a
    /// sprite.
    /// </summary>
    private bool? _dark;

    protected override void OnSceneStart()
    {
        _image = Owner.GetComponent<Image>()!;
        OnFrame();
    }

    protected override void OnFrame()
    {
        bool dark = Game.Theme.GetDarkMode();
        if (_dark != dark)
        {
            _dark = dark;
            _image.Sprite = Bars(dark ? Palette.IconLight : Palette.IconDark);
        }
    }

    /// <summary>
    /// The radius 0.045 is half the bar height, giving round ends; the stack runs 0.26 to 0.74,
    /// centred on 0.5.
    /// </summary>
    public static Sprite Bars(Color color) => new("Menu",
    [
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.2f, 0.26f, 0.6f, 0.09f), color, 0.045f),
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.2f, 0.455f, 0.6f, 0.09f), color, 0.045f),
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.2f, 0.65f, 0.6f, 0.09f), color, 0.045f),
    ]);
}

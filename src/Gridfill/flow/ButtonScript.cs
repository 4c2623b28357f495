using Gridfill.Look;
using Gridfill.Platform;

namespace Gridfill.Flow;

/// <summary>Wires the restart button and the theme button, each of which carries one of these.</summary>
public class ButtonScript : GameComponent
{
    /// <summary>The bar at the top of the screen; the theme button recolours it.</summary>
    public Image TopBar = null!;

    protected override void OnSceneStart()
    {
        // Objects made from a template carry "(Clone)" in their names; the buttons are known by the rest.
        string name = Owner.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (name == "RestartButton")
        {
            var button = Scene.Find("RestartButton")!.GetComponent<Button>()!;
            button.RemoveAllListeners();
            button.AddListener(() => Game.GameOver.RestartGame = true);
        }

        if (name == "ChangeColor")
        {
            var button = Scene.Find("ChangeColor")!.GetComponent<Button>()!;
            button.RemoveAllListeners();
            button.AddListener(ChangeColors);
        }
    }

    /// <summary>The same request as the restart button's click, for controls bound to it directly.</summary>
    public void RestartGame() => Game.GameOver.RestartGame = true;

    /// <summary>Flips and saves the theme, asks the frame driver to apply it, and recolours the top bar at once.</summary>
    public void ChangeColors()
    {
        Game.Theme.WillChangeColor = true;
        Game.Theme.ChangeColorTheme();
        ThemeLook.ColorTopBar(TopBar, Game.Theme.GetDarkMode());
    }
}

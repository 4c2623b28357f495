using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Layouts;

/// <summary>How the script command "click NAME" and the keyboard find a button and where they press it.</summary>
public static class ScreenButtons
{
    /// <summary>
    /// The first active button of that name laid out on the screen, or null; with <paramref name="usableOnly"/>
    /// only one that is enabled and interactable.
    /// </summary>
    public static Button? Find(Engine engine, string name, bool usableOnly = false)
    {
        foreach (var obj in engine.Scene.Objects)
        {
            if (obj.Name == name && !obj.IsDestroyed && obj.ActiveInHierarchy
                && obj.GetComponent<Button>() is { } button && (!usableOnly || button is { Enabled: true, Interactable: true })
                && obj.GetComponent<UiRect>() is not null)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The button's centre in screen pixels, where a click presses and lets go.</summary>
    public static Vector2 ScreenCentre(Engine engine, Button button)
    {
        var rect = button.Owner.GetComponent<UiRect>()!.ScreenRect(engine.ScreenWidth, engine.ScreenHeight);
        return new Vector2(rect.CenterX, rect.CenterY);
    }
}

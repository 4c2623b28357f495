using Gridfill.Ads;
using Gridfill.Platform;

namespace Gridfill.Keys;

/// <summary>
/// While a full-screen advertisement is up it is on top of everything, the keys included: Enter, Space or Escape
/// (a gamepad's A, B or Start) close it, through its close button as a click would, and every press, those too, is
/// taken here before anything under it sees one. So F1 opens no card behind it, and one Escape closes only it.
/// Only the quit key still goes through: leaving the game always works.
/// </summary>
[FrameOrder(-2000)]
public sealed class AdOverlayKeys : GameComponent
{
    private KeyboardPlay? _keyboard;

    protected override void OnSceneStart() => _keyboard = Owner.GetComponent<KeyboardPlay>();

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        if (Advertising.Of(engine) is not TestModeAdvertisingService { OverlayVisible: true })
        {
            return;
        }

        var keyboard = engine.Keyboard;
        var pad = engine.Gamepad;
        bool close = keyboard.Taken is { Transition: KeyTransition.Down, Key: Key.Enter or Key.Space or Key.Escape }
            || pad.Taken is { Transition: KeyTransition.Down, Button: PadButton.A or PadButton.B or PadButton.Start };
        if (close)
        {
            _keyboard?.CloseAdvertisement();
        }

        if (keyboard.Taken is { Transition: not KeyTransition.Up, Key: not Key.Quit })
        {
            keyboard.Consume();
        }

        if (pad.Taken is { Transition: not KeyTransition.Up })
        {
            pad.Consume();
        }
    }
}

using Gridfill.Hint;
using Gridfill.Keys;
using Gridfill.Moves;
using Gridfill.Platform;

namespace Gridfill.Gamepad;

/// <summary>
/// Plays the game from a gamepad through the keyboard's play, so a pad's press is a key's: the right shoulder
/// takes the left tray piece and the left shoulder the right one, and pressed again while carrying they put it
/// back and take the next piece to the right (or left); the d-pad moves the carried piece a cell, A drops it,
/// B puts it back, Y switches the theme, and Start (or A) restarts from the game-over card as Enter does. The menu
/// takes Start mid-game and the pad while a card is up, and <see cref="HintKey"/> takes X.
/// </summary>
/// <remarks>
/// It runs after the keyboard's play, whose pointer steps it queues are then taken from the next frame on.
/// </remarks>
[FrameOrder(901)]
public sealed class GamepadPlay : Component
{
    private KeyboardPlay _keys = null!;
    private GamepadState _pad = null!;

    protected override void OnLoad()
    {
        _keys = Owner.GetComponent<KeyboardPlay>() ?? throw new InvalidOperationException("the gamepad plays through the keyboard's play, on the same object");
        _pad = Scene.Engine.Gamepad;
    }

    protected override void OnFrame()
    {
        if (_pad.Taken is not { Transition: not KeyTransition.Up } taken)
        {
            return;
        }

        bool repeat = taken.Transition == KeyTransition.Repeat;
        switch (taken.Button)
        {
            case PadButton.RightShoulder when !repeat:
                _keys.TakeBeside(+1);
                break;
            case PadButton.LeftShoulder when !repeat:
                _keys.TakeBeside(-1);
                break;
            case PadButton.DpadLeft:
                _keys.Press(Key.Left, repeat);
                break;
            case PadButton.DpadRight:
                _keys.Press(Key.Right, repeat);
                break;
            case PadButton.DpadUp:
                _keys.Press(Key.Up, repeat);
                break;
            case PadButton.DpadDown:
                _keys.Press(Key.Down, repeat);
                break;
            case PadButton.A:
                // Over, A restarts as Enter does; in play it drops as Space does.
                _keys.Press(GameSession.Of(Scene.Engine).Moves.IsGameOver ? Key.Enter : Key.Space, repeat);
                break;
            case PadButton.B:
                _keys.Press(Key.Escape, repeat);
                break;
            case PadButton.Y:
                _keys.Press(Key.T, repeat);
                break;
            case PadButton.Start when !_keys.IsCarrying:
                _keys.Press(Key.Enter, repeat); // over, Start restarts as Enter does; it closes an advertisement too
                break;
        }
    }
}

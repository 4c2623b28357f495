using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// Hands the frame's pointer transitions to the scene: a press goes to the interface element on top (see
/// <see cref="InterfaceHitTest"/>) or, when none takes it, to the front-most collider under the pointer; the
/// button's click fires when the press comes up over the same button, and the pressed object's release
/// handlers run wherever the pointer comes up.
/// </summary>
internal sealed class PointerDelivery
{
    private readonly Engine _engine;
    private readonly InterfaceHitTest _interface;
    private Button? _pressedButton;
    private SceneObject? _pressedObject;

    public PointerDelivery(Engine engine)
    {
        _engine = engine;
        _interface = new InterfaceHitTest(engine);
    }

    public void Deliver()
    {
        var pointer = _engine.Pointer;

        // A captured press stays hidden from game code up to and including its came-up frame.
        if (!pointer.IsHeld && !pointer.CameUp)
        {
            pointer.IsCaptured = false;
        }

        if (pointer.WentDown)
        {
            _pressedButton = null;
            _pressedObject = null;
            var hit = _interface.TopAt(pointer.ScreenPosition, out bool captured);
            pointer.IsCaptured = captured;
            if (hit is { } ui)
            {
                _pressedButton = ui.Button;
            }
            else if (_engine.Scene.MainCamera is { } camera)
            {
                var world = camera.ScreenToWorld(new Vector3(pointer.ScreenPosition, 0));
                var collider = Physics2D.FrontMostAt(new Vector2(world.X, world.Y));
                if (collider is not null)
                {
                    _pressedObject = collider.Owner;
                    foreach (var component in _pressedObject.Components.ToArray())
                    {
                        if (component.IsLive)
                        {
                            component.OnPointerPress();
                        }
                    }
                }
            }
        }

        if (pointer.CameUp)
        {
            var button = _pressedButton;
            _pressedButton = null;
            if (button is not null && button.IsLive && button.Interactable)
            {
                var top = _interface.TopAt(pointer.ScreenPosition);
                if (top is { } ui && ReferenceEquals(ui.Button, button))
                {
                    button.Click();
                }
            }

            var pressed = _pressedObject;
            _pressedObject = null;
            if (pressed is not null && !pressed.IsDestroyed)
            {
                foreach (var component in pressed.Components.ToArray())
                {
                    if (component.IsLive)
                    {
                        component.OnPointerRelease();
                    }
                }
            }
        }
    }

    /// <summary>Drops a pressed object that has been destroyed: its release never comes.</summary>
    public void ForgetDestroyed()
    {
        if (_pressedObject is { IsDestroyed: true })
        {
            _pressedObject = null;
        }
    }

    /// <summary>A reload ends whatever press was under way.</summary>
    public void Reset()
    {
        _pressedButton = null;
        _pressedObject = null;
    }
}

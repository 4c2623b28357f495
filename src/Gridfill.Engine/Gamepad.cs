namespace Gridfill.Platform;

/// <summary>The gamepad buttons the game listens to, laid out as on a common controller (A the bottom face button).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    Back,
    Start,
    LeftShoulder,
    RightShoulder,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>One gamepad button transition as a host queued it; a held stick or d-pad repeats as a key does.</summary>
public readonly record struct PadEvent(PadButton Button, KeyTransition Transition);

/// <summary>The names scripts and recordings use for gamepad buttons: the window system's own ("a", "leftshoulder", "dpup" ...).</summary>
public static class PadNames
{
    private static readonly ButtonNames<PadButton> s_names = new(
    [
        ("a", PadButton.A), ("b", PadButton.B), ("x", PadButton.X), ("y", PadButton.Y),
        ("back", PadButton.Back), ("start", PadButton.Start),
        ("leftshoulder", PadButton.LeftShoulder), ("rightshoulder", PadButton.RightShoulder),
        ("dpup", PadButton.DpadUp), ("dpdown", PadButton.DpadDown), ("dpleft", PadButton.DpadLeft), ("dpright", PadButton.DpadRight),
    ]);

    /// <summary>Every name, in a stable order (for messages).</summary>
    public static IEnumerable<string> All => s_names.All;

    public static bool TryParse(string name, out PadButton button) => s_names.TryParse(name, out button);

    public static string NameOf(PadButton button) => s_names.NameOf(button);
}

/// <summary>
/// Every connected gamepad as one, as the game sees it in one frame. Like the keyboard, hosts queue transitions
/// between frames and each frame takes at most one, so a quick press still shows as pressed in one frame and
/// released in the next. With no gamepad nothing is ever queued and nothing here changes.
/// </summary>
public sealed class GamepadState
{
    private readonly ButtonStates<PadButton> _buttons = new(b => (int)b);

    /// <summary>The transition this frame took, or null.</summary>
    public PadEvent? Taken => _buttons.Taken is { } t ? new PadEvent(t.Button, t.Transition) : null;

    public int PendingEvents => _buttons.PendingEvents;

    /// <summary>Raised as a host queues a transition, in queue order (for recorders).</summary>
    public event Action<PadEvent>? Queued;

    /// <summary>A card over the game took this frame's button: nothing after it in the frame sees the button.</summary>
    public void Consume() => _buttons.Consume();

    /// <summary><paramref name="button"/> went down this frame (a repeat does not count).</summary>
    public bool WentDown(PadButton button) => _buttons.WentDown(button);

    public bool IsHeld(PadButton button) => _buttons.IsHeld(button);

    /// <summary>True while any button is down.</summary>
    public bool AnyHeld => _buttons.AnyHeld;

    public void Queue(KeyTransition transition, PadButton button)
    {
        if (_buttons.Queue(button, transition))
        {
            Queued?.Invoke(new PadEvent(button, transition));
        }
    }

    internal void Sample() => _buttons.Sample();
}

/// <summary>
/// A host whose scripted gamepad presses go through a gamepad device of its own, so a script plays the whole path
/// from the device's events on; other hosts queue them straight into the engine.
/// </summary>
public interface IGamepadDeviceHost
{
    /// <summary>Whether presses go to the device; when false they are queued as usual.</summary>
    bool HasGamepadDevice { get; }

    /// <summary>Sets a button of the device, which reports it by the next frame.</summary>
    void SetPadButton(PadButton button, bool down);
}

/// <summary>Scripted gamepad buttons, through the same queue the window feeds.</summary>
public static class GameHostPadExtensions
{
    /// <summary>
    /// Presses and releases <paramref name="button"/>, a frame each, then runs frames until the pointer input the
    /// press led to has been taken, as <see cref="GameHostKeyExtensions.PressKey"/> does. False when the host closed.
    /// </summary>
    public static bool PressPad(this IGameHost host, PadButton button)
    {
        SetPad(host, button, down: true);
        if (!host.RunFrames(1))
        {
            return false;
        }

        SetPad(host, button, down: false);
        if (!host.RunFrames(1))
        {
            return false;
        }

        for (int i = 0; i < GameHostKeyExtensions.MaxSettleFrames && PadInputPending(host); i++)
        {
            if (!host.RunFrames(1))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The frames of <see cref="PressPad"/>, for a caller that takes them one at a time.</summary>
    public static IEnumerable<FrameAsk> PadFrames(this IGameHost host, PadButton button)
    {
        SetPad(host, button, down: true);
        yield return FrameAsk.HostFrame;
        SetPad(host, button, down: false);
        yield return FrameAsk.HostFrame;
        for (int i = 0; i < GameHostKeyExtensions.MaxSettleFrames && PadInputPending(host); i++)
        {
            yield return FrameAsk.HostFrame;
        }
    }

    /// <summary>Through the host's gamepad device where it has one, else its own input path, else straight into the engine.</summary>
    private static void SetPad(IGameHost host, PadButton button, bool down)
    {
        var transition = down ? KeyTransition.Down : KeyTransition.Up;
        if (host is IGamepadDeviceHost { HasGamepadDevice: true } device)
        {
            device.SetPadButton(button, down);
        }
        else
        {
            RoutePad(host, transition, button);
        }
    }

    /// <summary>Through the host's own input path where it has one, else straight into the engine.</summary>
    public static void RoutePad(this IGameHost host, KeyTransition transition, PadButton button)
    {
        if (host is IInputRoutingHost routing)
        {
            routing.QueuePad(transition, button);
        }
        else
        {
            host.Engine.Gamepad.Queue(transition, button);
        }
    }

    private static bool PadInputPending(IGameHost host) =>
        host is not IInputRoutingHost { InputElsewhere: true } && (host.Engine.Pointer.PendingEvents > 0 || host.Engine.Gamepad.PendingEvents > 0);
}

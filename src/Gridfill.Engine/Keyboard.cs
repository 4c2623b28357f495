namespace Gridfill.Platform;

/// <summary>The keys the game listens to; the window maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Digit1,
    Digit2,
    Digit3,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    Escape,
    R,
    T,
    M,
    H,
    F1,
    F11,

    /// <summary>Ctrl+Q (Cmd+Q on macOS): the window maps the chord onto this one key.</summary>
    Quit,
}

public enum KeyTransition : byte
{
    Down,

    /// <summary>The system's auto-repeat while the key is held.</summary>
    Repeat,
    Up,
}

/// <summary>One key transition as a host queued it.</summary>
public readonly record struct KeyEvent(Key Key, KeyTransition Transition);

/// <summary>The names scripts and recordings use for keys: "1" "left" "enter" "f11" ...</summary>
public static class KeyNames
{
    private static readonly ButtonNames<Key> s_names = new(
    [
        ("1", Key.Digit1), ("2", Key.Digit2), ("3", Key.Digit3),
        ("left", Key.Left), ("right", Key.Right), ("up", Key.Up), ("down", Key.Down),
        ("enter", Key.Enter), ("space", Key.Space), ("escape", Key.Escape),
        ("r", Key.R), ("t", Key.T), ("m", Key.M), ("h", Key.H), ("f1", Key.F1), ("f11", Key.F11),
        ("quit", Key.Quit),
    ]);

    /// <summary>Every name, in a stable order (for messages).</summary>
    public static IEnumerable<string> All => s_names.All;

    public static bool TryParse(string name, out Key key) => s_names.TryParse(name, out key);

    public static string NameOf(Key key) => s_names.NameOf(key);
}

/// <summary>
/// The keyboard as the game sees it in one frame. Like the pointer, hosts queue transitions between frames
/// and each frame takes at most one, so a key pressed and released within one frame still shows as pressed
/// in one frame and released in the next, and no press is lost to a slow frame.
/// </summary>
public sealed class KeyboardState
{
    private readonly ButtonStates<Key> _keys = new(k => (int)k);

    /// <summary>The transition this frame took, or null (recorders read it after the frame's sampling).</summary>
    public KeyEvent? Taken => _keys.Taken is { } t ? new KeyEvent(t.Button, t.Transition) : null;

    public int PendingEvents => _keys.PendingEvents;

    /// <summary>Raised as a host queues a transition, in queue order (for recorders).</summary>
    public event Action<KeyEvent>? Queued;

    /// <summary><paramref name="key"/> went down this frame (an auto-repeat does not count).</summary>
    public bool WentDown(Key key) => _keys.WentDown(key);

    /// <summary><paramref name="key"/> went down or auto-repeated this frame: what a key that moves something wants.</summary>
    public bool Pressed(Key key) => _keys.Pressed(key);

    public bool CameUp(Key key) => _keys.CameUp(key);

    public bool IsHeld(Key key) => _keys.IsHeld(key);

    /// <summary>True while any key is down.</summary>
    public bool AnyHeld => _keys.AnyHeld;

    public void QueueDown(Key key) => Queue(KeyTransition.Down, key);

    public void QueueRepeat(Key key) => Queue(KeyTransition.Repeat, key);

    public void QueueUp(Key key) => Queue(KeyTransition.Up, key);

    public void Queue(KeyTransition transition, Key key)
    {
        if (_keys.Queue(key, transition))
        {
            Queued?.Invoke(new KeyEvent(key, transition));
        }
    }

    /// <summary>A card over the game took this frame's key: nothing after it in the frame sees the key.</summary>
    public void Consume() => _keys.Consume();

    /// <summary>Forgets queued input and lets every key go without a released frame.</summary>
    public void Reset() => _keys.Reset();

    internal void Sample() => _keys.Sample();
}

/// <summary>The keyboard for game code.</summary>
public static class Keyboard
{
    public static bool WentDown(Key key) => Engine.Current.Keyboard.WentDown(key);

    public static bool Pressed(Key key) => Engine.Current.Keyboard.Pressed(key);

    public static bool CameUp(Key key) => Engine.Current.Keyboard.CameUp(key);

    public static bool IsHeld(Key key) => Engine.Current.Keyboard.IsHeld(key);
}

/// <summary>Scripted keys, through the same queue the window feeds.</summary>
public static class GameHostKeyExtensions
{
    /// <summary>Longest a key's consequences may keep the pointer queue busy before <see cref="PressKey"/> returns.</summary>
    public const int MaxSettleFrames = 16;

    /// <summary>
    /// Presses and releases <paramref name="key"/>, a frame each, then runs frames until the pointer input the
    /// key led to has been taken, so that the next command sees its effect. False when the host closed.
    /// </summary>
    public static bool PressKey(this IGameHost host, Key key)
    {
        RouteKey(host, KeyTransition.Down, key);
        if (!host.RunFrames(1))
        {
            return false;
        }

        RouteKey(host, KeyTransition.Up, key);
        if (!host.RunFrames(1))
        {
            return false;
        }

        for (int i = 0; i < MaxSettleFrames && KeyInputPending(host); i++)
        {
            if (!host.RunFrames(1))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The frames of <see cref="PressKey"/>, for a caller that takes them one at a time.</summary>
    public static IEnumerable<FrameAsk> KeyFrames(this IGameHost host, Key key)
    {
        RouteKey(host, KeyTransition.Down, key);
        yield return FrameAsk.HostFrame;
        RouteKey(host, KeyTransition.Up, key);
        yield return FrameAsk.HostFrame;
        for (int i = 0; i < MaxSettleFrames && KeyInputPending(host); i++)
        {
            yield return FrameAsk.HostFrame;
        }
    }

    /// <summary>Through the host's own input path where it has one, else straight into the engine.</summary>
    public static void RouteKey(this IGameHost host, KeyTransition transition, Key key)
    {
        if (host is IInputRoutingHost routing)
        {
            routing.QueueKey(transition, key);
        }
        else
        {
            host.Engine.Keyboard.Queue(transition, key);
        }
    }

    /// <summary>Input the key led to that the game has not taken yet (none while the host shows something else).</summary>
    private static bool KeyInputPending(IGameHost host) =>
        host is not IInputRoutingHost { InputElsewhere: true } && (host.Engine.Pointer.PendingEvents > 0 || host.Engine.Keyboard.PendingEvents > 0);
}

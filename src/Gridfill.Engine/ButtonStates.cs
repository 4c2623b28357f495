namespace Gridfill.Platform;

/// <summary>
/// A set of buttons as the game sees them in one frame, shared by the keyboard and the gamepad. Hosts queue
/// transitions between frames and each frame takes at most one, so a press and release within one frame still
/// shows as pressed in one frame and released in the next, and no press is lost to a slow frame.
/// </summary>
/// <typeparam name="TButton">An enumeration whose values run from 0 with 0 meaning no button.</typeparam>
public sealed class ButtonStates<TButton>
    where TButton : struct, Enum
{
    private static readonly EqualityComparer<TButton> s_same = EqualityComparer<TButton>.Default;

    private readonly Queue<(TButton Button, KeyTransition Transition)> _queue = new();
    private readonly bool[] _held = new bool[Enum.GetValues<TButton>().Length];
    private readonly Func<TButton, int> _index;

    /// <param name="index">The button's place in the held table: its enumeration value.</param>
    public ButtonStates(Func<TButton, int> index) => _index = index;

    /// <summary>The transition this frame took, or null.</summary>
    public (TButton Button, KeyTransition Transition)? Taken { get; private set; }

    public int PendingEvents => _queue.Count;

    /// <summary><paramref name="button"/> went down this frame (a repeat does not count).</summary>
    public bool WentDown(TButton button) => Taken is { Transition: KeyTransition.Down } t && s_same.Equals(t.Button, button);

    /// <summary><paramref name="button"/> went down or repeated this frame: what a button that moves something wants.</summary>
    public bool Pressed(TButton button) => Taken is { Transition: KeyTransition.Down or KeyTransition.Repeat } t && s_same.Equals(t.Button, button);

    public bool CameUp(TButton button) => Taken is { Transition: KeyTransition.Up } t && s_same.Equals(t.Button, button);

    public bool IsHeld(TButton button) => _held[_index(button)];

    /// <summary>True while any button is down.</summary>
    public bool AnyHeld => Array.IndexOf(_held, true) >= 0;

    /// <summary>A card over the game took this frame's button: nothing after it in the frame sees the button.</summary>
    public void Consume() => Taken = null;

    /// <summary>Queues a transition; false (and nothing queued) for the no-button value.</summary>
    public bool Queue(TButton button, KeyTransition transition)
    {
        if (s_same.Equals(button, default))
        {
            return false;
        }

        _queue.Enqueue((button, transition));
        return true;
    }

    /// <summary>Forgets queued input and lets every button go without a released frame.</summary>
    public void Reset()
    {
        _queue.Clear();
        Array.Clear(_held);
        Taken = null;
    }

    /// <summary>Takes this frame's transition from the queue.</summary>
    public void Sample()
    {
        Taken = null;
        while (_queue.TryDequeue(out var e))
        {
            int index = _index(e.Button);
            bool held = _held[index];

            // A press of a held button is a repeat; a repeat or release of one that is up carries nothing.
            var transition = e.Transition switch
            {
                KeyTransition.Down when held => KeyTransition.Repeat,
                KeyTransition.Repeat when !held => (KeyTransition?)null,
                KeyTransition.Up when !held => null,
                var t => t,
            };
            if (transition is not { } taken)
            {
                continue;
            }

            _held[index] = taken != KeyTransition.Up;
            Taken = (e.Button, taken);
            return;
        }
    }
}

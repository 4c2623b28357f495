using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// The primary pointer as the game sees it in one frame. Hosts queue raw transitions between frames; each
/// frame takes every move up to the next press or release and at most one of those, so a click whose press
/// and release arrive within one frame still shows as went-down in one frame and came-up in the next.
/// </summary>
public sealed class PointerState
{
    private readonly Queue<PointerEvent> _queue = new();
    private Vector2 _lastQueued;

    /// <summary>The pointer went down this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>The pointer is held this frame (also in the frame it went down).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The pointer came up this frame.</summary>
    public bool CameUp { get; private set; }

    /// <summary>Position in screen pixels, origin top-left, y down.</summary>
    public Vector2 ScreenPosition { get; private set; }

    public int PendingEvents => _queue.Count;

    /// <summary>
    /// Where the pointer will be once the queued input has been taken: the last queued position, or the
    /// current one. A release "where the pointer is" must use this, since a move queued in the same frame
    /// is not sampled yet.
    /// </summary>
    public Vector2 QueuedPosition => _queue.Count > 0 ? _lastQueued : ScreenPosition;

    /// <summary>
    /// The current press went down on an interface element that captures the pointer; game code sees no
    /// press, hold or release of it (see <see cref="Image.CapturesPointer"/>).
    /// </summary>
    public bool IsCaptured { get; internal set; }

    /// <summary>Raised as a host queues a transition, in queue order (for recorders).</summary>
    public event Action<PointerTransition, Vector2>? Queued;

    public void QueueDown(Vector2 screen) => Enqueue(PointerEventKind.Down, screen);

    public void QueueMove(Vector2 screen) => Enqueue(PointerEventKind.Move, screen);

    public void QueueUp(Vector2 screen) => Enqueue(PointerEventKind.Up, screen);

    public void Queue(PointerTransition transition, Vector2 screen) => Enqueue((PointerEventKind)transition, screen);

    /// <summary>
    /// Input the game makes itself out of other input (the keyboard carrying a piece): queued like the host's,
    /// but not told to recorders, which hold the input it came from and would otherwise replay it twice.
    /// </summary>
    public void QueueFromGame(PointerTransition transition, Vector2 screen) => Enqueue((PointerEventKind)transition, screen, tell: false);

    /// <summary>Forgets queued input and releases the pointer without a came-up frame.</summary>
    public void Reset()
    {
        _queue.Clear();
        WentDown = IsHeld = CameUp = IsCaptured = false;
    }

    private void Enqueue(PointerEventKind kind, Vector2 screen, bool tell = true)
    {
        _queue.Enqueue(new PointerEvent(kind, screen));
        _lastQueued = screen;
        if (tell)
        {
            Queued?.Invoke((PointerTransition)kind, screen);
        }
    }

    internal void Sample()
    {
        WentDown = false;
        CameUp = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            if (e.Kind == PointerEventKind.Move)
            {
                _queue.Dequeue();
                ScreenPosition = e.Position;
                continue;
            }

            bool isDown = e.Kind == PointerEventKind.Down;
            if (isDown == IsHeld)
            {
                // A press while held or a release while up carries no transition; keep its position only.
                _queue.Dequeue();
                ScreenPosition = e.Position;
                continue;
            }

            _queue.Dequeue();
            ScreenPosition = e.Position;
            if (isDown)
            {
                WentDown = true;
                IsHeld = true;
            }
            else
            {
                CameUp = true;
                IsHeld = false;
            }

            break;
        }
    }

    private enum PointerEventKind
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
}

/// <summary>A transition of the primary pointer as a host queues it.</summary>
public enum PointerTransition : byte
{
    Down,
    Move,
    Up,
}

/// <summary>The primary pointer for game code. A press captured by a modal overlay does not show here.</summary>
public static class Pointer
{
    public static bool WentDown => Engine.Current.Pointer is { WentDown: true, IsCaptured: false };

    public static bool IsHeld => Engine.Current.Pointer is { IsHeld: true, IsCaptured: false };

    public static bool CameUp => Engine.Current.Pointer is { CameUp: true, IsCaptured: false };

    public static Vector2 ScreenPosition => Engine.Current.Pointer.ScreenPosition;
}

namespace Gridfill.Desktop;

/// <summary>
/// One pointer out of the mouse and the fingers: whichever goes down first carries it until it comes up, and
/// everything else meanwhile is ignored (a second finger, the mouse under a finger, a finger under the mouse).
/// Positions are window pixels; fingers arrive normalised to the window and are scaled here.
/// </summary>
public sealed class PointerArbiter(IPointerSink sink)
{
    private enum Holder : byte
    {
        None,
        Mouse,
        Finger,
    }

    private Holder _holder;
    private ulong _finger;
    private float _x, _y;

    /// <summary>True while the mouse or a finger holds the pointer.</summary>
    public bool IsHeld => _holder != Holder.None;

    public void MouseDown(float x, float y)
    {
        if (_holder == Holder.None)
        {
            _holder = Holder.Mouse;
            Down(x, y);
        }
    }

    /// <summary>A move of the mouse: it moves the pointer unless a finger holds it.</summary>
    public void MouseMove(float x, float y)
    {
        if (_holder != Holder.Finger)
        {
            Move(x, y);
        }
    }

    public void MouseUp(float x, float y)
    {
        if (_holder == Holder.Mouse)
        {
            _holder = Holder.None;
            Up(x, y);
        }
    }

    public void FingerDown(ulong finger, float x, float y)
    {
        if (_holder == Holder.None)
        {
            (_holder, _finger) = (Holder.Finger, finger);
            Down(x, y);
        }
    }

    public void FingerMove(ulong finger, float x, float y)
    {
        if (_holder == Holder.Finger && finger == _finger)
        {
            Move(x, y);
        }
    }

    /// <summary>The finger left the screen, or the system took it away (cancelled): the pointer comes up either way.</summary>
    public void FingerUp(ulong finger, float x, float y)
    {
        if (_holder == Holder.Finger && finger == _finger)
        {
            _holder = Holder.None;
            Up(x, y);
        }
    }

    /// <summary>A drag must not outlive the window's focus, or the piece sticks to a pointer that's gone.</summary>
    public void FocusLost()
    {
        if (_holder != Holder.None)
        {
            _holder = Holder.None;
            Up(_x, _y);
        }
    }

    private void Down(float x, float y)
    {
        (_x, _y) = (x, y);
        sink.Down(x, y);
    }

    private void Move(float x, float y)
    {
        (_x, _y) = (x, y);
        sink.Move(x, y);
    }

    private void Up(float x, float y)
    {
        (_x, _y) = (x, y);
        sink.Up(x, y);
    }
}

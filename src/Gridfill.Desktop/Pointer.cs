namespace Gridfill.Desktop;

/// <summary>Receives pointer transitions in window pixels, top-left origin.</summary>
public interface IPointerSink
{
    void Down(float x, float y);
    void Move(float x, float y);
    void Up(float x, float y);
}

public enum PointerKind : byte
{
    Down,
    Move,
    Up,
}

public readonly record struct PointerEvent(PointerKind Kind, float X, float Y);

/// <summary>
/// Pointer transitions gathered while pumping window events, handed over once
/// per frame. Runs of moves collapse to the latest one: only the newest position
/// between two presses matters to a drag, and the queue stays short.
/// </summary>
public sealed class PointerQueue : IPointerSink
{
    private PointerEvent[] _items = new PointerEvent[64];
    private int _count;

    public int Count => _count;

    public PointerEvent this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Down(float x, float y) => Add(new PointerEvent(PointerKind.Down, x, y));

    public void Up(float x, float y) => Add(new PointerEvent(PointerKind.Up, x, y));

    public void Move(float x, float y)
    {
        if (_count > 0 && _items[_count - 1].Kind == PointerKind.Move)
        {
            _items[_count - 1] = new PointerEvent(PointerKind.Move, x, y);
            return;
        }
        Add(new PointerEvent(PointerKind.Move, x, y));
    }

    /// <summary>Delivers everything queued, in order, and empties the queue.</summary>
    public void DrainTo(IPointerSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        for (int i = 0; i < _count; i++)
        {
            var e = _items[i];
            switch (e.Kind)
            {
                case PointerKind.Down: sink.Down(e.X, e.Y); break;
                case PointerKind.Move: sink.Move(e.X, e.Y); break;
                case PointerKind.Up: sink.Up(e.X, e.Y); break;
            }
        }
        _count = 0;
    }

    public void Clear() => _count = 0;

    private void Add(PointerEvent e)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = e;
    }
}

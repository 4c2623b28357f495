namespace Gridfill.Rendering;

/// <summary>
/// The regions the last few frames put into the window's back buffers, for a driver that says how old the back
/// buffer is: a buffer a frames old lacks what the last a frames changed, so those regions, and nothing else, are
/// what it needs from the frame kept offscreen.
/// </summary>
public sealed class PresentedRegions
{
    /// <summary>The oldest buffer worth bringing up to date: older than that (or unknown), the whole frame is copied.</summary>
    public const int MaxAge = 4;

    private readonly PixelRect[] _recent = new PixelRect[MaxAge];
    private int _count;
    private int _next;

    /// <summary>
    /// What must go into a back buffer <paramref name="age"/> swaps old for it to show the frame whose change is
    /// <paramref name="changed"/> (the whole frame for a full redraw); records that change for the frames after it.
    /// </summary>
    public PixelRect ToCopy(int age, PixelRect changed, PixelRect whole)
    {
        var copy = changed;
        if (age < 1 || age > MaxAge || age - 1 > _count)
        {
            copy = whole;
        }
        else
        {
            for (int i = 1; i < age; i++)
            {
                copy = Bounds(copy, _recent[(_next - i + MaxAge) % MaxAge]);
            }
        }

        _recent[_next] = changed;
        _next = (_next + 1) % MaxAge;
        _count = Math.Min(_count + 1, MaxAge);
        return copy;
    }

    /// <summary>The buffers' contents were lost (a resize): every one of them needs the whole frame.</summary>
    public void Forget() => _count = 0;

    private static PixelRect Bounds(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty)
        {
            return b;
        }

        if (b.IsEmpty)
        {
            return a;
        }

        return PixelRect.Bounds(a, b);
    }
}

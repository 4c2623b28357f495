using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Flow;

/// <summary>
/// Notices changes of the screen size (a rotation, a resized window) and reports them through
/// <see cref="ScreenSizeChangeEvent"/>. It only looks while the pointer is active and for
/// <see cref="_setTime"/> seconds afterwards, so a change with no touch is reported at the next touch.
/// </summary>
public class WindowManager : Component
{
    public delegate void ScreenSizeChangeEventHandler(int Width, int Height);

    // Below this squared distance two sizes are the same (the float nearest 1e-10).
    private const float SameSizeEpsilon = 9.9999994e-11f;

    /// <summary>Subscribers are called, in subscription order, with the new width and height in pixels.</summary>
    public event ScreenSizeChangeEventHandler? ScreenSizeChangeEvent;

    /// <summary>The last size seen, in pixels.</summary>
    internal Vector2 lastScreenSize;

    private bool _canUpdate;
    private float _gatherTime;
    private float _setTime = 1.0f;
    private ActivityWindowWake _windowCloses;

    protected override void OnLoad()
    {
        lastScreenSize = new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>Still comparing sizes after pointer activity; once not, a frame without it does nothing.</summary>
    internal bool Watching => _canUpdate;

    protected override void OnFrame()
    {
        if (Pointer.CameUp || Pointer.IsHeld)
        {
            _canUpdate = true;
            _gatherTime = 0f;
        }
        else if (!_canUpdate)
        {
            return;
        }

        _gatherTime += Clock.DeltaTime;
        if (_gatherTime > _setTime)
        {
            // This frame still compares; the next one without pointer activity does not.
            _canUpdate = false;
        }
        else
        {
            _windowCloses.Open(Scene.Engine, _setTime - _gatherTime);
        }

        var size = new Vector2(Screen.Width, Screen.Height);
        if (Vector2.DistanceSquared(size, lastScreenSize) < SameSizeEpsilon)
        {
            return;
        }

        lastScreenSize = size;
        OnScreenSizeChange(Screen.Width, Screen.Height);
    }

    /// <summary>Tells every subscriber the new size; a subclass may report it differently.</summary>
    protected virtual void OnScreenSizeChange(int Width, int Height) => ScreenSizeChangeEvent?.Invoke(Width, Height);
}

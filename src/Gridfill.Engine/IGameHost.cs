using System.Numerics;

namespace Gridfill.Platform;

/// <summary>Turns the current frame into a PNG file; the rendering project supplies it.</summary>
public interface IScreenshotRenderer
{
    void Save(Engine engine, string path);
}

/// <summary>What scripts and tests drive: a host that steps frames and feeds the pointer.</summary>
public interface IGameHost
{
    Engine Engine { get; }

    /// <summary>Seconds of frame time per frame in this host (the window host reports its nominal frame time).</summary>
    float FrameTime { get; }

    /// <summary>Runs <paramref name="count"/> frames; false when the host was closed meanwhile.</summary>
    bool RunFrames(int count);

    /// <summary>Runs one frame of exactly <paramref name="seconds"/> (a recorded frame); false when the host was closed.</summary>
    bool RunFrame(float seconds)
    {
        GameFaultException.RunFrame(Engine, seconds);
        return true;
    }

    void Resize(int width, int height);

    /// <summary>
    /// Seconds of frame time the host has shown: the engine's clock, plus, in a window, the time spent watching a
    /// replay while the game's clock stood still, so that a script's wait ends there too.
    /// </summary>
    double ShownTime => Engine.Clock.Time;

    void Screenshot(string path);
}

/// <summary>
/// A host whose scripted pointer goes through a touch screen of its own, so a script plays the whole path from the
/// device's finger events on; other hosts queue it straight into the engine.
/// </summary>
public interface ITouchDeviceHost
{
    /// <summary>Whether the pointer goes to the device; when false it is queued as usual.</summary>
    bool HasTouchDevice { get; }

    /// <summary>Puts the finger down, moves it or lifts it at a point in screen pixels; the device reports it by the next frame.</summary>
    void Touch(PointerTransition transition, Vector2 screen);
}

/// <summary>Pointer input aimed in world units, through the same queue the window feeds.</summary>
public static class GameHostPointerExtensions
{
    /// <summary>A scripted pointer transition at a point in screen pixels: through the host's touch screen if it has one.</summary>
    public static void QueuePointer(this IGameHost host, PointerTransition transition, Vector2 screen)
    {
        if (host is ITouchDeviceHost { HasTouchDevice: true } touch)
        {
            touch.Touch(transition, screen);
        }
        else
        {
            host.Engine.Pointer.Queue(transition, screen);
        }
    }

    public static void QueueDownAt(this IGameHost host, Vector2 world) =>
        host.QueuePointer(PointerTransition.Down, host.Engine.WorldToScreen(world));

    public static void QueueMoveTo(this IGameHost host, Vector2 world) =>
        host.QueuePointer(PointerTransition.Move, host.Engine.WorldToScreen(world));

    /// <summary>Queues a release where the pointer is after the input already queued.</summary>
    public static void QueueUp(this IGameHost host) =>
        host.QueuePointer(PointerTransition.Up, host.Engine.Pointer.QueuedPosition);

    /// <summary>Presses at a world point and runs one frame; false once the host has closed.</summary>
    public static bool Press(this IGameHost host, Vector2 world)
    {
        host.QueueDownAt(world);
        return host.RunFrames(1);
    }

    /// <summary>Moves the pointer to a world point and runs one frame; false once the host has closed.</summary>
    public static bool MoveTo(this IGameHost host, Vector2 world)
    {
        host.QueueMoveTo(world);
        return host.RunFrames(1);
    }

    /// <summary>Releases where the pointer is (after anything queued) and runs one frame; false once the host has closed.</summary>
    public static bool Release(this IGameHost host)
    {
        host.QueueUp();
        return host.RunFrames(1);
    }

    /// <summary>
    /// Presses at <paramref name="from"/> and carries the pointer to <paramref name="to"/> in <paramref name="steps"/>
    /// even moves, one frame each, and keeps holding. Scripts, tests and benchmarks all carry this way, so a recorded
    /// script replays frame for frame wherever it runs. False once the host has closed (the rest is skipped).
    /// </summary>
    public static bool Carry(this IGameHost host, Vector2 from, Vector2 to, int steps)
    {
        if (!host.Press(from))
        {
            return false;
        }

        for (int i = 1; i <= steps; i++)
        {
            if (!host.MoveTo(Vector2.Lerp(from, to, i / (float)steps)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Press, <paramref name="steps"/> moves along the line, release; one frame each. False once the host has closed.</summary>
    public static bool Drag(this IGameHost host, Vector2 from, Vector2 to, int steps = 10) =>
        host.Carry(from, to, steps) && host.Release();

    // The same commands as frames a caller takes one at a time (a script's lines in a replay watched in the window).
    // The calls above stay plain loops: tests and benchmarks carry through them on frames that must not allocate.

    /// <summary>The frames of <see cref="Press"/>.</summary>
    public static IEnumerable<FrameAsk> PressFrames(this IGameHost host, Vector2 world)
    {
        host.QueueDownAt(world);
        yield return FrameAsk.HostFrame;
    }

    /// <summary>The frames of <see cref="MoveTo"/>.</summary>
    public static IEnumerable<FrameAsk> MoveFrames(this IGameHost host, Vector2 world)
    {
        host.QueueMoveTo(world);
        yield return FrameAsk.HostFrame;
    }

    /// <summary>The frames of <see cref="Release"/>.</summary>
    public static IEnumerable<FrameAsk> ReleaseFrames(this IGameHost host)
    {
        host.QueueUp();
        yield return FrameAsk.HostFrame;
    }

    /// <summary>The frames of <see cref="Carry"/>.</summary>
    public static IEnumerable<FrameAsk> CarryFrames(this IGameHost host, Vector2 from, Vector2 to, int steps)
    {
        foreach (var frame in host.PressFrames(from))
        {
            yield return frame;
        }

        for (int i = 1; i <= steps; i++)
        {
            foreach (var frame in host.MoveFrames(Vector2.Lerp(from, to, i / (float)steps)))
            {
                yield return frame;
            }
        }
    }

    /// <summary>The frames of <see cref="Drag"/>.</summary>
    public static IEnumerable<FrameAsk> DragFrames(this IGameHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        foreach (var frame in host.CarryFrames(from, to, steps))
        {
            yield return frame;
        }

        foreach (var frame in host.ReleaseFrames())
        {
            yield return frame;
        }
    }
}

/// <summary>Waiting on frame time, the same for every host.</summary>
public static class GameHostWaitExtensions
{
    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of frame time have passed (within <see cref="FrameClock.Slack"/>);
    /// false once the host has closed.
    /// </summary>
    public static bool RunSeconds(this IGameHost host, double seconds)
    {
        double end = host.ShownTime + seconds;
        while (host.ShownTime + FrameClock.Slack < end)
        {
            if (!host.RunFrames(1))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The frames of <see cref="RunSeconds"/>, counted on the time the host shows.</summary>
    public static IEnumerable<FrameAsk> SecondsFrames(this IGameHost host, double seconds)
    {
        double end = host.ShownTime + seconds;
        while (host.ShownTime + FrameClock.Slack < end)
        {
            yield return FrameAsk.HostFrame;
        }
    }
}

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

    void Resize(int width, int height);

    void Screenshot(string path);
}

/// <summary>Pointer input aimed in world units, through the same queue the window feeds.</summary>
public static class GameHostPointerExtensions
{
    public static void QueueDownAt(this IGameHost host, Vector2 world) =>
        host.Engine.Pointer.QueueDown(host.Engine.WorldToScreen(world));

    public static void QueueMoveTo(this IGameHost host, Vector2 world) =>
        host.Engine.Pointer.QueueMove(host.Engine.WorldToScreen(world));

    /// <summary>Queues a release where the pointer is after the input already queued.</summary>
    public static void QueueUp(this IGameHost host) =>
        host.Engine.Pointer.QueueUp(host.Engine.Pointer.QueuedPosition);

    /// <summary>Presses at a world point and runs one frame.</summary>
    public static void Press(this IGameHost host, Vector2 world)
    {
        host.QueueDownAt(world);
        host.RunFrames(1);
    }

    /// <summary>Moves the pointer to a world point and runs one frame.</summary>
    public static void MoveTo(this IGameHost host, Vector2 world)
    {
        host.QueueMoveTo(world);
        host.RunFrames(1);
    }

    /// <summary>Releases where the pointer is (after anything queued) and runs one frame.</summary>
    public static void Release(this IGameHost host)
    {
        host.QueueUp();
        host.RunFrames(1);
    }

    /// <summary>Press, <paramref name="steps"/> moves along the line, release; one frame each.</summary>
    public static void Drag(this IGameHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        host.Press(from);
        for (int i = 1; i <= steps; i++)
        {
            host.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        host.Release();
    }
}

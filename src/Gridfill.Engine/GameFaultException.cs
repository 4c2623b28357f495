namespace Gridfill.Platform;

/// <summary>
/// A fault inside the game's code (or the engine's) while a frame ran or the scene loaded: a bug, never bad input.
/// Hosts wrap what escapes a frame in it, so that a script runner can tell its own input errors from the game's.
/// </summary>
public sealed class GameFaultException : Exception
{
    public GameFaultException(long frame, Exception fault)
        : base($"at frame {frame}: {fault.GetType().FullName}: {fault.Message}", fault) => Frame = frame;

    public GameFaultException() : base("a fault inside the game")
    {
    }

    public GameFaultException(string message) : base(message)
    {
    }

    public GameFaultException(string message, Exception innerException) : base(message, innerException)
    {
    }

    /// <summary>The frame that was running (0 while the first scene loaded).</summary>
    public long Frame { get; }

    /// <summary>
    /// A host's frame step: makes <paramref name="engine"/> current on this thread and runs one frame of it;
    /// whatever escapes it comes out as a <see cref="GameFaultException"/>. The one place a host hands control to game code.
    /// </summary>
    public static void RunFrame(Engine engine, float deltaTime)
    {
        engine.MakeCurrent();
        try
        {
            engine.RunFrame(deltaTime);
        }
        catch (Exception e) when (e is not GameFaultException)
        {
            throw new GameFaultException(engine.Clock.FrameCount, e);
        }
    }

    /// <summary>Loads <paramref name="engine"/>'s first scene; whatever escapes it comes out as a <see cref="GameFaultException"/>.</summary>
    public static void LoadFirstScene(Engine engine)
    {
        engine.MakeCurrent();
        try
        {
            engine.LoadFirstScene();
        }
        catch (Exception e) when (e is not GameFaultException)
        {
            throw new GameFaultException(engine.Clock.FrameCount, e);
        }
    }

    /// <summary>Runs <paramref name="step"/> of game code on <paramref name="engine"/>; whatever escapes it comes out as a <see cref="GameFaultException"/>.</summary>
    public static void Run(Engine engine, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not GameFaultException)
        {
            throw new GameFaultException(engine.Clock.FrameCount, e);
        }
    }
}

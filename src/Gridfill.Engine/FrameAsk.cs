namespace Gridfill.Platform;

/// <summary>
/// One frame a scripted command asks of its host: the host's own frame (<see cref="Seconds"/> null) or one of
/// exactly <see cref="Seconds"/> (a recorded frame). A command is a sequence of these, the input it queues coming
/// before each, so a host that runs frames on a loop of its own (a replay watched in the window) can take them
/// one at a time.
/// </summary>
public readonly record struct FrameAsk(float? Seconds)
{
    public static FrameAsk HostFrame => default;
}

/// <summary>Runs the frames a command asks for.</summary>
public static class FrameAskExtensions
{
    /// <summary>Runs one frame as asked; false once the host has closed.</summary>
    public static bool Run(this IGameHost host, FrameAsk frame) =>
        frame.Seconds is { } seconds ? host.RunFrame(seconds) : host.RunFrames(1);

    /// <summary>Runs every frame of <paramref name="frames"/> in turn; false, with the rest skipped, once the host has closed.</summary>
    public static bool Run(this IGameHost host, IEnumerable<FrameAsk> frames)
    {
        foreach (var frame in frames)
        {
            if (!host.Run(frame))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// A host with an input path of its own that scripted keys and buttons take, as its devices' do (the window: to
/// whatever is on screen, a replay being watched included); other hosts queue them straight into the engine.
/// </summary>
public interface IInputRoutingHost
{
    void QueueKey(KeyTransition transition, Key key);

    void QueuePad(KeyTransition transition, PadButton button);

    /// <summary>
    /// True while what is on screen is not the engine (a replay being watched, which takes its input at once): input
    /// still queued in the engine then waits for the engine to come back, and a script does not wait for it.
    /// </summary>
    bool InputElsewhere { get; }
}

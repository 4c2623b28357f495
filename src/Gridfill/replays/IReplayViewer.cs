namespace Gridfill.Replays;

/// <summary>
/// Watching a recording inside the running window. The window host adds one to the engine's services; a
/// headless run has none, so a caller that finds none says watching needs the window.
/// </summary>
public interface IReplayViewer
{
    /// <summary>
    /// Asks for <paramref name="path"/> to be watched in this window, starting after the current frame; the game
    /// comes back as it was when the watcher presses Escape or the recording ends and is left. False, with one
    /// line in the log, when the file cannot be opened or is refused; the game then simply goes on.
    /// </summary>
    bool Watch(string path);

    /// <summary>
    /// As <see cref="Watch(string)"/>, but the recording runs at full speed to <paramref name="frame"/> and waits
    /// there, paused: the coach's "Watch from here" shows the board as it stood before the move.
    /// </summary>
    bool Watch(string path, long frame) => Watch(path);

    /// <summary>The replay being watched now, or null (for the state dump).</summary>
    ReplayWatch? Watching => null;
}

/// <summary>A replay being watched: its file, the recorded game's frame and the one the recording ends on (0 when it has no end).</summary>
public sealed record ReplayWatch(string Name, long Frame, long LastFrame, bool Paused, bool Ended);

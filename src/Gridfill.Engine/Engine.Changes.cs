namespace Gridfill.Platform;

/// <summary>
/// What a window needs to stay idle: whether anything drawn has changed since it last drew, and when the scene
/// will next change by itself. Frames run the same whether or not anyone asks.
/// </summary>
public sealed partial class Engine
{
    private readonly List<double> _wakeTimes = [];

    /// <summary>
    /// Grows whenever something drawing reads may have changed: a transform, an active or enabled state, a
    /// colour or material, a text, a mesh, the interface layout, the camera, the screen size, an animation
    /// under way, objects made or destroyed. Unchanged, the last frame drawn is still the picture.
    /// </summary>
    public long DrawVersion { get; private set; }

    /// <summary>
    /// <see cref="DrawVersion"/> and the <see cref="Overlay"/>'s version as one number: unchanged, nothing the
    /// picture shows has changed, the overlay's shapes included.
    /// </summary>
    public long PictureVersion => DrawVersion ^ ((long)Overlay.Version << 40);

    internal void MarkDrawChanged() => DrawVersion++;

    /// <summary>For things that belong to no object (materials, meshes): the engine in play redraws.</summary>
    internal static void MarkCurrentDrawChanged() => t_current?.MarkDrawChanged();

    /// <summary>
    /// Says that something happens at frame time <paramref name="time"/> that nothing else the engine knows of
    /// is waiting for (a service's own timer, say), so a window that sleeps while nothing is pending wakes for it.
    /// </summary>
    public void WakeAt(double time)
    {
        double now = Clock.Time;

        // Times gone by go here too, not only when a host asks for the next: a headless run never asks, and its
        // list would grow by every wake of the run, each call searching them all.
        for (int i = _wakeTimes.Count - 1; i >= 0; i--)
        {
            if (_wakeTimes[i] <= now)
            {
                _wakeTimes.RemoveAt(i);
            }
        }

        if (time > now && !_wakeTimes.Contains(time))
        {
            _wakeTimes.Add(time);
        }
    }

    /// <summary>Announced wakes still to come.</summary>
    internal int PendingWakes => _wakeTimes.Count;

    /// <summary>
    /// Frames of these lengths counted, not run: the clock goes on through them, and so does the time of every
    /// animation that has ended (which holds its last key), as running them would have moved both. For a caller
    /// that knows the frames would change nothing else (a settled scene with no input, before
    /// <see cref="QuietUntil"/>), so a long idle stretch of a recording costs a few additions a frame.
    /// </summary>
    public void PassFrames(ReadOnlySpan<float> frames)
    {
        foreach (var player in _lifecycle.AnimationPlayers)
        {
            if (player.IsLive)
            {
                player.Pass(frames);
            }
        }

        foreach (float deltaTime in frames)
        {
            Clock.Advance(deltaTime);
        }
    }

    /// <summary>
    /// Until what frame time frames that bring no input change nothing the engine runs: null when something is
    /// under way (<see cref="UnderWay"/>) or a routine is due now, else the time a routine next resumes (infinity
    /// when none waits). A time announced with <see cref="WakeAt"/> runs nothing by itself (it wakes a sleeping
    /// window for whoever looks then), so it does not count. Whether the game's own per-frame steps have anything
    /// left to do is the game's to say.
    /// </summary>
    public double? QuietUntil()
    {
        double now = Clock.Time;
        if (UnderWay(now))
        {
            return null;
        }

        double due = Routines.EarliestResume() ?? double.PositiveInfinity;
        return due <= now + FrameClock.Slack ? null : due;
    }

    /// <summary>
    /// The frame time at which the scene may next change by itself: the current time when something needs every
    /// frame (<see cref="NeedsEveryFrame"/>), else the earliest end of a routine's wait or of an announced wake
    /// time; null when nothing is pending, so only input can change anything.
    /// </summary>
    public double? NextDueTime()
    {
        double now = Clock.Time;
        if (NeedsEveryFrame(now))
        {
            return now;
        }

        double? due = Routines.EarliestResume();
        for (int i = _wakeTimes.Count - 1; i >= 0; i--)
        {
            double wake = _wakeTimes[i];
            if (wake <= now)
            {
                _wakeTimes.RemoveAt(i);
            }
            else if (due is null || wake < due)
            {
                due = wake;
            }
        }

        return due is { } d && d < now ? now : due;
    }

    /// <summary>
    /// Nothing in the scene is under way (<see cref="UnderWay"/>) and no routine is waiting, not even for a later
    /// frame. Such a frame is the whole of what the scene holds: nothing half done would go on by itself from it.
    /// </summary>
    public bool IsSettled => !UnderWay(Clock.Time) && Routines.EarliestResume() is null;

    /// <summary>
    /// Something the next frame goes on with whatever input it brings: <see cref="NeedsEveryFrame"/>, or an
    /// object waiting to be destroyed. A routine's wait is not counted here: the two callers differ on it.
    /// </summary>
    private bool UnderWay(double now) => NeedsEveryFrame(now) || !_destroys.IsEmpty;

    /// <summary>
    /// A pointer, key or button held or queued, a reload asked for, an overlay effect or an animation playing:
    /// each frame shows something new, so a window cannot sleep through any of them.
    /// </summary>
    private bool NeedsEveryFrame(double now)
    {
        if (Pointer.IsHeld || Pointer.PendingEvents > 0 || Keyboard.AnyHeld || Keyboard.PendingEvents > 0
            || Gamepad.AnyHeld || Gamepad.PendingEvents > 0
            || Scene.ReloadRequested || Overlay.AnimatingUntil > now)
        {
            return true;
        }

        // By index: asked every frame while a journal waits for its game to settle, it allocates nothing.
        var players = _lifecycle.AnimationPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].IsLive && players[i].IsPlaying)
            {
                return true;
            }
        }

        return false;
    }
}

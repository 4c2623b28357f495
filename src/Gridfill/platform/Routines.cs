using System.Collections;

namespace Gridfill.Platform;

/// <summary>What a timed routine yields to pause for a number of seconds of frame time.</summary>
public sealed class Wait
{
    private Wait(float seconds) => Duration = seconds;

    public float Duration { get; }

    /// <summary>Resume at the first frame, after this one, by which <paramref name="seconds"/> have passed.</summary>
    public static Wait Seconds(float seconds) => new(seconds);
}

/// <summary>A running timed routine. It ends when its enumerator finishes or its component goes away.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, long startFrame)
    {
        Owner = owner;
        Body = body;
        StartFrame = startFrame;
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal long StartFrame { get; set; }

    internal double ResumeAt { get; set; }
}

/// <summary>
/// The scheduler of timed routines. Routines resume after the per-frame steps; a wait ends at the first
/// frame after its time has passed, measured on the frame clock, never on the wall clock.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, _engine.Clock.FrameCount);
        if (Advance(routine))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for a later frame.</summary>
    internal void ResumeDue()
    {
        double now = _engine.Clock.Time;
        long frame = _engine.Clock.FrameCount;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.StartFrame >= frame)
            {
                continue;
            }

            if (!IsOwnerAlive(r))
            {
                r.IsDone = true;
                continue;
            }

            // The rounding of the frame clock itself (a double) needs only a tiny tolerance.
            if (now + 1e-9 < r.ResumeAt)
            {
                continue;
            }

            r.StartFrame = frame;
            Advance(r);
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Ends the routines of a component that is going away.</summary>
    internal void EndRoutinesOf(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsDone = true;
            }
        }
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsDone = true;
        }

        _routines.Clear();
    }

    /// <summary>
    /// Waits and frame times are single precision, so three frames of 0.1f add up to a few nanoseconds
    /// less than 0.3f. Shortening the wait by a millionth of itself (far less than any frame) lets a wait
    /// that is a whole number of frames end on its frame.
    /// </summary>
    private static double WaitLength(float seconds) => seconds <= 0 ? 0 : seconds * (1 - 1e-6);

    private static bool IsOwnerAlive(Routine r) =>
        !r.Owner.IsDestroyRequested && r.Owner.Owner is { IsDestroyed: false };

    private bool Advance(Routine r)
    {
        if (!r.Body.MoveNext())
        {
            r.IsDone = true;
            return false;
        }

        r.ResumeAt = r.Body.Current switch
        {
            null => _engine.Clock.Time,
            Wait w => _engine.Clock.Time + WaitLength(w.Duration),
            var other => throw new InvalidOperationException($"A routine may yield null or a Wait, not {other.GetType().Name}."),
        };
        return true;
    }
}

using System.Collections;

namespace Gridfill.Platform;

/// <summary>What a timed routine yields to pause for a number of seconds of frame time.</summary>
/// <remarks>
/// A wait is immutable, so one per duration serves every routine: a routine that polls every half second
/// then makes no garbage. The first few hundred durations asked for are kept; any after that are made anew.
/// </remarks>
public sealed class Wait
{
    private const int MaxShared = 256;

    // A plain array searched in order: few durations are ever asked for, and unlike a dictionary keyed by a
    // float it needs no code compiled at start-up.
    private static readonly Wait[] s_shared = new Wait[MaxShared];
    private static readonly Lock s_lock = new();
    private static int s_count;

    private Wait(float seconds) => Duration = seconds;

    public float Duration { get; }

    /// <summary>Resume at the first frame, after this one, by which <paramref name="seconds"/> have passed.</summary>
    public static Wait Seconds(float seconds)
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_count; i++)
            {
                if (s_shared[i].Duration.Equals(seconds))
                {
                    return s_shared[i];
                }
            }

            var wait = new Wait(seconds);
            if (s_count < MaxShared)
            {
                s_shared[s_count++] = wait;
            }

            return wait;
        }
    }
}

/// <summary>
/// A handle on a timed routine. It reads as done once the routine's enumerator has finished or its component
/// has gone away. The scheduler reuses its bookkeeping for later routines, so starting a routine costs
/// nothing but the enumerator; a handle never mistakes a later routine for its own.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineScheduler.Slot? _slot;
    private readonly int _generation;

    internal Routine(RoutineScheduler.Slot slot)
    {
        _slot = slot;
        _generation = slot.Generation;
    }

    public bool IsDone => _slot is null || _slot.Generation != _generation || _slot.IsDone;
}

/// <summary>
/// The scheduler of timed routines. Routines resume after the per-frame steps; a wait ends at the first
/// frame after its time has passed, measured on the frame clock, never on the wall clock.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Slot> _routines = [];
    private readonly Stack<Slot> _free = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var slot = _free.Count > 0 ? _free.Pop() : new Slot();
        slot.Owner = owner;
        slot.Body = body;
        slot.StartFrame = _engine.Clock.FrameCount;
        slot.IsDone = false;
        var handle = new Routine(slot);
        if (Advance(slot))
        {
            _routines.Add(slot);
        }
        else
        {
            Recycle(slot);
        }

        return handle;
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
            if (now + FrameClock.Slack < r.ResumeAt)
            {
                continue;
            }

            r.StartFrame = frame;
            Advance(r);
        }

        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                Recycle(r);
            }
            else
            {
                _routines[kept++] = r;
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>The frame time at which the first waiting routine resumes; null when none is running.</summary>
    internal double? EarliestResume()
    {
        double? earliest = null;
        foreach (var r in _routines)
        {
            if (!r.IsDone && IsOwnerAlive(r) && (earliest is null || r.ResumeAt < earliest))
            {
                earliest = r.ResumeAt;
            }
        }

        return earliest;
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
            Recycle(r);
        }

        _routines.Clear();
    }

    /// <summary>Retires a finished slot: its handles now read as done, and a later routine may use it.</summary>
    private void Recycle(Slot slot)
    {
        slot.IsDone = true;
        slot.Generation++;
        slot.Owner = null!;
        slot.Body = null!;
        _free.Push(slot);
    }

    /// <summary>
    /// Waits and frame times are single precision, so three frames of 0.1f add up to a few nanoseconds
    /// less than 0.3f. Shortening the wait by a millionth of itself (far less than any frame) lets a wait
    /// that is a whole number of frames end on its frame.
    /// </summary>
    private static double WaitLength(float seconds) => seconds <= 0 ? 0 : seconds * (1 - 1e-6);

    private static bool IsOwnerAlive(Slot r) =>
        !r.Owner.IsDestroyRequested && r.Owner.Owner is { IsDestroyed: false };

    private bool Advance(Slot r)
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

    /// <summary>The bookkeeping of one running routine, reused once it has finished.</summary>
    internal sealed class Slot
    {
        public Component Owner = null!;
        public IEnumerator Body = null!;
        public long StartFrame;
        public double ResumeAt;
        public bool IsDone;
        public int Generation;
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Gridfill.Desktop;

public readonly record struct FrameStatsSummary(
    int Frames,
    double MeanMs,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    double MeanPresentMs,
    double WallSeconds,
    long AllocatedBytes,
    int Gen0,
    int Gen1,
    int Gen2,
    double? StartupMs,
    long? SteadyAllocatedBytes = null,
    int SteadyGen0 = 0,
    int Drawn = 0,
    double IdleMs = 0,
    int InputEvents = 0,
    double InputToPhotonP50Ms = 0,
    double InputToPhotonP99Ms = 0,
    int ReleaseFrames = 0,
    double ReleaseMeanMs = 0,
    double ReleaseP50Ms = 0,
    double ReleaseMaxMs = 0)
{
    /// <summary>Frames that ran and found the picture unchanged, so drew and presented nothing.</summary>
    public int Skipped => Frames - Drawn;

    /// <summary>The share of the loop's time spent asleep, waiting for an event, a timer or the next tick.</summary>
    public double IdleShare => WallSeconds > 0 ? Math.Clamp(IdleMs / 1000 / WallSeconds, 0, 1) : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} update+draw ms: mean={MeanMs:F3} p50={P50Ms:F3} p99={P99Ms:F3} max={MaxMs:F3}; "
        + $"present mean={MeanPresentMs:F3} ms; fps={(WallSeconds > 0 ? Frames / WallSeconds : 0):F1}; "
        + $"drawn={Drawn} skipped={Skipped} idle={IdleShare * 100:F1}%; "
        + $"allocated={AllocatedBytes} B{Steady()}; gc gen0={Gen0} gen1={Gen1} gen2={Gen2}; "
        + $"first frame after {(StartupMs is { } s ? s.ToString("F0", CultureInfo.InvariantCulture) + " ms" : "n/a")}")
        + Photon() + Release();

    // From an input event's own timestamp to the present of the first frame that used it; only when there was input.
    private string Photon() => InputEvents == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"; input to photon ms: p50={InputToPhotonP50Ms:F3} p99={InputToPhotonP99Ms:F3} (events={InputEvents})");

    // The frames that follow a release (a placement, its clear and effects), work and present: only when there was one.
    private string Release() => ReleaseFrames == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"; after a release ms: mean={ReleaseMeanMs:F3} p50={ReleaseP50Ms:F3} max={ReleaseMaxMs:F3} (frames={ReleaseFrames})");

    // Start-up (first shaping of text, first paths, compilation) allocates; what counts for stutter is after it.
    private string Steady() => SteadyAllocatedBytes is { } b
        ? string.Create(CultureInfo.InvariantCulture, $" ({b} B and {SteadyGen0} gen0 after frame {FrameStats.WarmupFrames})")
        : "";
}

/// <summary>
/// Per-frame timings kept in a flat buffer so recording never allocates in the
/// loop (the buffer only grows, by doubling, past its first size).
/// </summary>
public sealed class FrameStats
{
    private double[] _work;
    private double[] _present;
    private int _count;
    private long _allocatedAtStart;
    private int _gen0, _gen1, _gen2;
    private long _loopStart;
    private long _loopEnd;
    private long? _allocatedAtWarm;
    private int _gen0AtWarm;
    private int _drawn;
    private double _idleMs;
    private double[] _photon = new double[1024];
    private int _photonCount;
    private double[] _release = new double[1024];
    private int _releaseCount;
    private long _releasedAt;
    private bool _released;

    /// <summary>How long after a release its frames count as the release's: a placement's clear and its effects.</summary>
    public static readonly TimeSpan ReleaseWindow = TimeSpan.FromMilliseconds(400);

    /// <summary>Frames after which the loop counts as warmed up for the steady allocation figure.</summary>
    public const int WarmupFrames = 60;

    public FrameStats(int capacity = 4096)
    {
        capacity = Math.Max(16, capacity);
        _work = new double[capacity];
        _present = new double[capacity];
    }

    public int Count => _count;

    /// <summary>From process start to the first frame on screen; null until then.</summary>
    public TimeSpan? TimeToFirstFrame { get; private set; }

    public void EnsureCapacity(int frames)
    {
        if (frames > _work.Length)
        {
            Array.Resize(ref _work, frames);
            Array.Resize(ref _present, frames);
        }
    }

    public void BeginLoop()
    {
        _count = 0;
        _photonCount = 0;
        _releaseCount = 0;
        _released = false;
        _drawn = 0;
        _idleMs = 0;
        _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _loopStart = Stopwatch.GetTimestamp();
        _loopEnd = _loopStart;
        _allocatedAtWarm = null;
    }

    public void EndLoop() => _loopEnd = Stopwatch.GetTimestamp();

    /// <summary>From an input event's own timestamp to the present of the first frame that used it.</summary>
    public void RecordInputToPhoton(double ms)
    {
        if (_photonCount == _photon.Length)
        {
            Array.Resize(ref _photon, _photon.Length * 2);
        }

        _photon[_photonCount++] = ms;
    }

    /// <summary>The frame now running took a release of the pointer: it and the frames of the next 400 ms are counted apart.</summary>
    public void MarkRelease(long frameStart)
    {
        _released = true;
        _releasedAt = frameStart;
    }

    /// <summary>Time the loop slept (waiting for events or pacing), for the idle share.</summary>
    public void RecordIdle(double ms) => _idleMs += ms;

    /// <param name="workMs">Update plus draw (including the GPU flush) of one frame.</param>
    /// <param name="presentMs">Swap or surface update of the same frame.</param>
    /// <param name="drawn">False when the frame found nothing changed and drew nothing.</param>
    public void Record(double workMs, double presentMs, bool drawn = true) => Record(workMs, presentMs, drawn, Stopwatch.GetTimestamp());

    /// <param name="frameStart">When the frame's work began, to tell whether it follows a release.</param>
    public void Record(double workMs, double presentMs, bool drawn, long frameStart)
    {
        if (_released && Stopwatch.GetElapsedTime(_releasedAt, frameStart) < ReleaseWindow)
        {
            if (_releaseCount == _release.Length)
            {
                Array.Resize(ref _release, _release.Length * 2);
            }

            _release[_releaseCount++] = workMs + presentMs;
        }

        if (drawn)
        {
            _drawn++;
        }

        if (_count == _work.Length)
        {
            EnsureCapacity(_work.Length * 2);
        }
        _work[_count] = workMs;
        _present[_count] = presentMs;
        _count++;
        if (_count == WarmupFrames)
        {
            _allocatedAtWarm = GC.GetTotalAllocatedBytes(precise: true);
            _gen0AtWarm = GC.CollectionCount(0);
        }

        if (TimeToFirstFrame is null)
        {
            using var self = Process.GetCurrentProcess();
            TimeToFirstFrame = DateTime.Now - self.StartTime;
        }
    }

    public FrameStatsSummary Summarize()
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
        int g0 = GC.CollectionCount(0) - _gen0, g1 = GC.CollectionCount(1) - _gen1, g2 = GC.CollectionCount(2) - _gen2;
        double wall = Stopwatch.GetElapsedTime(_loopStart, _loopEnd).TotalSeconds;
        long? steady = _allocatedAtWarm is { } warm ? GC.GetTotalAllocatedBytes(precise: true) - warm : null;
        int steadyGen0 = _allocatedAtWarm is null ? 0 : GC.CollectionCount(0) - _gen0AtWarm;
        if (_count == 0)
        {
            return new FrameStatsSummary(0, 0, 0, 0, 0, 0, wall, allocated, g0, g1, g2, TimeToFirstFrame?.TotalMilliseconds, IdleMs: _idleMs);
        }

        var sorted = _work.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double sum = 0, presentSum = 0;
        for (int i = 0; i < _count; i++)
        {
            sum += _work[i];
            presentSum += _present[i];
        }
        return new FrameStatsSummary(
            _count, sum / _count, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1],
            presentSum / _count, wall, allocated, g0, g1, g2, TimeToFirstFrame?.TotalMilliseconds, steady, steadyGen0, _drawn, _idleMs,
            _photonCount, SortedPercentile(_photon, _photonCount, 0.50), SortedPercentile(_photon, _photonCount, 0.99),
            _releaseCount, ReleaseMean(), SortedPercentile(_release, _releaseCount, 0.50), SortedPercentile(_release, _releaseCount, 1.0));
    }

    private double ReleaseMean()
    {
        double sum = 0;
        for (int i = 0; i < _releaseCount; i++)
        {
            sum += _release[i];
        }

        return _releaseCount == 0 ? 0 : sum / _releaseCount;
    }

    private static double SortedPercentile(double[] values, int count, double p)
    {
        if (count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return Percentile(sorted, p);
    }

    // Nearest-rank percentile on sorted data.
    private static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

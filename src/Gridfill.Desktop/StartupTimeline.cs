using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Gridfill.Desktop;

/// <summary>
/// When each step before the first frame on screen ended, counted from the process's start, for --stats: where a
/// slow start-up spends its time. Steps on spare threads overlap the others and say so.
/// </summary>
public static class StartupTimeline
{
    private static readonly Lock s_lock = new();
    private static readonly (string Step, long At, bool Spare)[] s_marks = new (string, long, bool)[16];
    private static int s_count;
    private static long s_mainAt;
    private static DateTime s_mainUtc;

    /// <summary>Main has begun: what came before it was the runtime starting.</summary>
    public static void MainEntered()
    {
        s_mainAt = Stopwatch.GetTimestamp();
        s_mainUtc = DateTime.UtcNow;
    }

    /// <summary>A step ended now. The first mark of a name counts; later frames and windows do not move it.</summary>
    public static void Mark(string step, bool spareThread = false)
    {
        long now = Stopwatch.GetTimestamp();
        lock (s_lock)
        {
            if (s_count == s_marks.Length || IsMarked(step))
            {
                return;
            }

            s_marks[s_count++] = (step, now, spareThread);
        }
    }

    // A plain loop: a step is marked again by a later window (or frames before the first present), and a search
    // with a lambda capturing the name made garbage every time.
    private static bool IsMarked(string step)
    {
        for (int i = 0; i < s_count; i++)
        {
            if (s_marks[i].Step == step)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>"runtime 9, sdl 15, ... ms from process start", or null when Main was never marked.</summary>
    public static string? Describe()
    {
        if (s_mainAt == 0)
        {
            return null;
        }

        // The process's start time comes from the system, in its own (coarse, 10 ms on Linux) clock.
        double runtimeMs;
        using (var self = Process.GetCurrentProcess())
        {
            runtimeMs = Math.Max(0, (s_mainUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        }

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"start-up ms from process start: runtime {runtimeMs:F0}");
        lock (s_lock)
        {
            var marks = s_marks.AsSpan(0, s_count).ToArray();
            Array.Sort(marks, (a, b) => a.At.CompareTo(b.At));
            foreach (var (step, at, spare) in marks)
            {
                double ms = runtimeMs + Stopwatch.GetElapsedTime(s_mainAt, at).TotalMilliseconds;
                text.Append(CultureInfo.InvariantCulture, $", {step} {ms:F0}{(spare ? "*" : "")}");
            }

            if (marks.Any(m => m.Spare))
            {
                text.Append(" (* on a spare thread)");
            }
        }

        return text.ToString();
    }
}

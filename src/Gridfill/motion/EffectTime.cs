namespace Gridfill.Motion;

/// <summary>The timing every short effect keeps: it runs from its start for its length of frame-clock seconds.</summary>
internal static class EffectTime
{
    public static bool Running(double start, float seconds, double now) => now >= start && now - start < seconds;

    /// <summary>How far an effect has come, 0 to 1; null when it is not running.</summary>
    public static float? Progress(double start, float seconds, double now) =>
        Running(start, seconds, now) ? (float)((now - start) / seconds) : null;
}

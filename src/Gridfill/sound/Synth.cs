namespace Gridfill.Sound;

/// <summary>
/// A small synthesiser for the game's cues: oscillators shaped by attack-decay envelopes, with a falling or
/// rising pitch, mixed into one mono buffer. Everything is worked out from the cue's name, so the sounds need
/// no file and are the same on every machine.
/// </summary>
public static class Synth
{
    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Noise,
    }

    /// <summary>One note: a wave from <paramref name="StartHz"/> gliding to <paramref name="EndHz"/>, starting <paramref name="At"/> seconds in.</summary>
    public readonly record struct Note(Wave Wave, float StartHz, float EndHz, float At, float Seconds, float Attack, float Level);

    /// <summary>The cue names the game plays; a clear is "clear:N" for N lines at once.</summary>
    public static readonly string[] CueNames = ["pick", "place", "refuse", "clear", "best", "gameover"];

    /// <summary>The notes of a cue; a clear rises with the number of lines, one note more and a step higher for each.</summary>
    public static Note[] Notes(string cue, int lines = 1) => cue switch
    {
        "pick" => [new(Wave.Sine, 620, 900, 0, 0.07f, 0.004f, 0.35f)],
        "place" =>
        [
            new(Wave.Triangle, 240, 150, 0, 0.11f, 0.002f, 0.55f),
            new(Wave.Noise, 0, 0, 0, 0.025f, 0.001f, 0.12f),
        ],
        "refuse" =>
        [
            new(Wave.Square, 330, 300, 0, 0.09f, 0.004f, 0.14f),
            new(Wave.Square, 250, 220, 0.1f, 0.14f, 0.004f, 0.14f),
        ],
        "clear" => ClearNotes(lines),
        "best" =>
        [
            new(Wave.Triangle, 784, 784, 0, 0.12f, 0.005f, 0.35f),
            new(Wave.Triangle, 1047, 1047, 0.11f, 0.12f, 0.005f, 0.35f),
            new(Wave.Triangle, 1319, 1319, 0.22f, 0.3f, 0.005f, 0.4f),
            new(Wave.Sine, 2637, 2637, 0.22f, 0.3f, 0.005f, 0.08f),
        ],
        "gameover" =>
        [
            new(Wave.Triangle, 392, 392, 0, 0.22f, 0.01f, 0.4f),
            new(Wave.Triangle, 330, 330, 0.2f, 0.22f, 0.01f, 0.4f),
            new(Wave.Triangle, 262, 262, 0.4f, 0.22f, 0.01f, 0.4f),
            new(Wave.Triangle, 196, 190, 0.6f, 0.6f, 0.01f, 0.45f),
        ],
        _ => [],
    };

    private static Note[] ClearNotes(int lines)
    {
        // A rising run on a pentatonic scale, starting higher the more lines go at once.
        int[] steps = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];
        int count = Math.Clamp(lines, 1, 6) + 2;
        int start = Math.Clamp(lines - 1, 0, 5);
        var notes = new Note[count * 2];
        for (int i = 0; i < count; i++)
        {
            float hz = 523.25f * MathF.Pow(2, steps[Math.Min(start + i, steps.Length - 1)] / 12f);
            float at = i * 0.055f;
            bool last = i == count - 1;
            notes[2 * i] = new Note(Wave.Sine, hz, hz, at, last ? 0.32f : 0.12f, 0.003f, 0.32f);
            notes[(2 * i) + 1] = new Note(Wave.Triangle, hz * 2, hz * 2, at, last ? 0.2f : 0.08f, 0.003f, 0.08f);
        }

        return notes;
    }

    /// <summary>Renders notes into samples at <paramref name="sampleRate"/>, peaking at most at <paramref name="peak"/>.</summary>
    public static float[] Render(IReadOnlyList<Note> notes, int sampleRate, float peak = 0.5f)
    {
        float length = 0;
        foreach (var n in notes)
        {
            length = MathF.Max(length, n.At + n.Seconds);
        }

        var samples = new float[(int)MathF.Ceiling(length * sampleRate)];
        uint noise = 0x2545F491;
        foreach (var n in notes)
        {
            int first = (int)(n.At * sampleRate);
            int count = Math.Min((int)(n.Seconds * sampleRate), samples.Length - first);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)sampleRate;
                float progress = i / (float)count;
                float hz = n.StartHz + ((n.EndHz - n.StartHz) * progress);
                phase += hz / sampleRate;
                phase -= Math.Floor(phase);
                float p = (float)phase;
                float wave = n.Wave switch
                {
                    Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                    Wave.Triangle => 1 - (4 * MathF.Abs(p - 0.5f)),
                    Wave.Square => p < 0.5f ? 1 : -1,
                    _ => NextNoise(ref noise),
                };

                // A quick rise, then an exponential fall that reaches silence at the note's end.
                float envelope = t < n.Attack ? t / n.Attack : MathF.Exp(-5f * progress) * (1 - progress);
                samples[first + i] += wave * envelope * n.Level;
            }
        }

        float max = 0;
        foreach (float s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > peak)
        {
            float scale = peak / max;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return samples;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2) - 1;
    }
}

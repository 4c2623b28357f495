namespace Gridfill.Platform;

/// <summary>
/// Where the game's sounds go: the window host registers one backed by the sound device as a service; a
/// headless run, or a machine with no sound device, has none and stays silent.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Samples a second the output takes.</summary>
    int SampleRate { get; }

    /// <summary>Starts playing mono samples in [-1, 1] now, over whatever is already playing.</summary>
    void Play(float[] samples);

    /// <summary>Scales everything played from now on (and what still sounds) by <paramref name="gain"/>, 0 silent to 1 full.</summary>
    void SetVolume(float gain)
    {
    }
}

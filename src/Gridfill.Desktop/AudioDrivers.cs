namespace Gridfill.Desktop;

public static class AudioDrivers
{
    /// <summary>No sign of any way to play sound.</summary>
    public const string None = "";

    /// <summary>
    /// Which SDL audio drivers to try on Linux, from what the machine shows: a PipeWire or PulseAudio socket,
    /// or an ALSA playback device. With none of them, <see cref="None"/>: the sound libraries would only print
    /// their own complaints to standard error (PipeWire and ALSA both do) before failing. Null leaves SDL's own
    /// order (other systems, or a user's SDL_AUDIO_DRIVER, which SDL prefers over this hint anyway).
    /// </summary>
    public static string? ChooseHint(bool linux, string? sdlAudioDriver, string? runtimeDirectory, string? pulseServer, IEnumerable<string> soundDevices)
    {
        if (!linux || !string.IsNullOrEmpty(sdlAudioDriver))
        {
            return null;
        }

        var drivers = new List<string>();
        if (!string.IsNullOrEmpty(runtimeDirectory) && File.Exists(Path.Combine(runtimeDirectory, "pipewire-0")))
        {
            drivers.Add("pipewire");
        }

        if (!string.IsNullOrEmpty(pulseServer)
            || (!string.IsNullOrEmpty(runtimeDirectory) && File.Exists(Path.Combine(runtimeDirectory, "pulse", "native"))))
        {
            drivers.Add("pulseaudio");
        }

        // ALSA names playback devices pcmC<card>D<device>p.
        if (soundDevices.Any(d => Path.GetFileName(d).StartsWith("pcmC", StringComparison.Ordinal) && d.EndsWith('p')))
        {
            drivers.Add("alsa");
        }

        return drivers.Count == 0 ? None : string.Join(',', drivers);
    }

    /// <summary>The hint for this machine.</summary>
    public static string? ChooseHintHere()
    {
        string[] devices;
        try
        {
            devices = Directory.Exists("/dev/snd") ? Directory.GetFiles("/dev/snd") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            devices = [];
        }

        return ChooseHint(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER"),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"), devices);
    }
}

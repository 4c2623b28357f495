using Gridfill.Platform;
using Gridfill.Storage;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// The game's sounds through SDL's audio: a few streams bound to the default playback device, which SDL
/// mixes, so a cue can start while another is still sounding.
/// </summary>
public sealed unsafe class SdlSound : ISoundOutput, IDisposable
{
    public const int Rate = 44100;
    private const int Voices = 4;

    private readonly SDL_AudioDeviceID _device;
    private readonly nint[] _streams;
    private bool _disposed;

    private SdlSound(SDL_AudioDeviceID device, nint[] streams, string driver)
    {
        _device = device;
        _streams = streams;
        Driver = driver;
    }

    public int SampleRate => Rate;

    /// <summary>The audio driver SDL chose.</summary>
    public string Driver { get; }

    /// <summary>Opens the default playback device; null, after one line in the log, when there is none.</summary>
    public static SdlSound? Open(LogSink log)
    {
        try
        {
            switch (AudioDrivers.ChooseHintHere())
            {
                case AudioDrivers.None:
                    return Silent(log, "no audio device found");
                case { } drivers:
                    SDL_SetHint(SDL_HINT_AUDIO_DRIVER, drivers);
                    break;
            }

            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                return Silent(log, SDL_GetError());
            }

            var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = Rate };
            var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format);
            if (device == 0)
            {
                string? reason = SDL_GetError();
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return Silent(log, reason);
            }

            var streams = new nint[Voices];
            for (int i = 0; i < Voices; i++)
            {
                var stream = SDL_CreateAudioStream(&format, null);
                if (stream is null || !SDL_BindAudioStream(device, stream))
                {
                    string? reason = SDL_GetError();
                    for (int j = 0; j <= i; j++)
                    {
                        if (streams[j] != 0)
                        {
                            SDL_DestroyAudioStream((SDL_AudioStream*)streams[j]);
                        }
                    }

                    if (stream is not null)
                    {
                        SDL_DestroyAudioStream(stream);
                    }

                    SDL_CloseAudioDevice(device);
                    SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                    return Silent(log, reason);
                }

                streams[i] = (nint)stream;
            }

            SDL_ResumeAudioDevice(device);
            return new SdlSound(device, streams, SDL_GetCurrentAudioDriver() ?? "?");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Silent(log, e.Message);
        }
    }

    /// <summary>
    /// Gives <paramref name="engine"/>'s cues the default playback device unless it already has a sound output;
    /// the device opened, for its owner to dispose, else null.
    /// </summary>
    public static SdlSound? AddTo(Engine engine)
    {
        if (engine.Services.Find<ISoundOutput>() is not null || Open(engine.Log) is not { } sound)
        {
            return null;
        }

        engine.Services.Add(sound);
        return sound;
    }

    private static SdlSound? Silent(LogSink log, string? reason)
    {
        log.Write($"No sound: {(string.IsNullOrWhiteSpace(reason) ? "no audio device" : reason.TrimEnd('.'))}; the game goes on silently.");
        return null;
    }

    public void Play(float[] samples)
    {
        if (_disposed || samples.Length == 0)
        {
            return;
        }

        // The quietest voice takes the cue: an idle one if any, else the one closest to finishing.
        var best = (SDL_AudioStream*)_streams[0];
        int least = int.MaxValue;
        foreach (nint s in _streams)
        {
            int queued = SDL_GetAudioStreamQueued((SDL_AudioStream*)s);
            if (queued < least)
            {
                least = queued;
                best = (SDL_AudioStream*)s;
            }
        }

        fixed (float* data = samples)
        {
            SDL_PutAudioStreamData(best, (nint)data, samples.Length * sizeof(float));
        }
    }

    public void SetVolume(float gain)
    {
        if (_disposed)
        {
            return;
        }

        float g = Math.Clamp(gain, 0f, 1f);
        foreach (nint s in _streams)
        {
            SDL_SetAudioStreamGain((SDL_AudioStream*)s, g);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (nint s in _streams)
        {
            SDL_DestroyAudioStream((SDL_AudioStream*)s);
        }

        SDL_CloseAudioDevice(_device);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}

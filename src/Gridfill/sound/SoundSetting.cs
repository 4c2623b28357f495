using Gridfill.Platform;

namespace Gridfill.Presentation;

/// <summary>Whether the game is muted: a preferences value of its own, kept beside the best score.</summary>
public static class SoundSetting
{
    public const string MutedKey = "SoundMuted";

    /// <summary>0 to 100; with no line in the file, full volume.</summary>
    public const string VolumeKey = "SoundVolume";

    public const int DefaultVolume = 100;

    /// <summary>Read from the preferences once per run and kept, since every frame asks.</summary>
    public static bool Muted(Engine engine)
    {
        var state = PresentationState.Of(engine);
        state.Muted ??= engine.Preferences.GetInt(MutedKey) != 0;
        return state.Muted.Value;
    }

    public static void Toggle(Engine engine)
    {
        bool muted = !Muted(engine);
        PresentationState.Of(engine).Muted = muted;
        engine.Preferences.SetInt(MutedKey, muted ? 1 : 0);
    }

    /// <summary>Read from the preferences once per run and kept, as the mute setting is.</summary>
    public static int Volume(Engine engine)
    {
        var state = PresentationState.Of(engine);
        state.Volume ??= Math.Clamp(engine.Preferences.GetInt(VolumeKey, DefaultVolume), 0, 100);
        return state.Volume.Value;
    }

    public static void SetVolume(Engine engine, int volume)
    {
        int v = Math.Clamp(volume, 0, 100);
        PresentationState.Of(engine).Volume = v;
        engine.Preferences.SetInt(VolumeKey, v);
    }
}

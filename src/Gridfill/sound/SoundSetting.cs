using Gridfill.Platform;

namespace Gridfill.Presentation;

/// <summary>Whether the game is muted: a preferences value of its own, kept beside the best score.</summary>
public static class SoundSetting
{
    public const string MutedKey = "SoundMuted";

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
}

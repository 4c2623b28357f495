using Gridfill.Platform;

namespace Gridfill.Presentation;

/// <summary>Whether the game is muted: a preferences value of its own, kept beside the best score.</summary>
public static class SoundSetting
{
    public const string MutedKey = "SoundMuted";

    public static bool Muted(Engine engine) => engine.Preferences.GetInt(MutedKey) != 0;

    public static void Toggle(Engine engine) => engine.Preferences.SetInt(MutedKey, Muted(engine) ? 0 : 1);
}

using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Sound;

/// <summary>Whether the game is muted: a preferences value of its own, kept beside the best score.</summary>
public static class SoundSetting
{
    public const string MutedKey = "SoundMuted";

    /// <summary>0 to 100; with no line in the file, full volume.</summary>
    public const string VolumeKey = "SoundVolume";

    public const int DefaultVolume = 100;

    public static bool Muted(Engine engine) => Kept.Of(engine).Muted.Value != 0;

    public static void Toggle(Engine engine)
    {
        var muted = Kept.Of(engine).Muted;
        muted.Value = muted.Value != 0 ? 0 : 1;
    }

    /// <summary>0 to 100.</summary>
    public static int Volume(Engine engine) => Kept.Of(engine).Volume.Value;

    public static void SetVolume(Engine engine, int volume) => Kept.Of(engine).Volume.Value = volume;

    /// <summary>Both lines, read once per run and kept, since every frame asks.</summary>
    private sealed class Kept(Engine engine)
    {
        public KeptSetting Muted { get; } = KeptSetting.Flag(engine.Preferences, MutedKey);

        public KeptSetting Volume { get; } = new(engine.Preferences, VolumeKey, DefaultVolume, v => Math.Clamp(v, 0, 100));

        public static Kept Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new Kept(e));
    }
}

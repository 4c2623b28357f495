using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Palettes;

/// <summary>
/// The two settings of how the game looks, each a preferences line of its own: <c>ReducedMotion</c> (1: no
/// effects at all, the game exactly as it looks without them) and <c>Palette</c> (0 the default colours, 1 the
/// colour-blind-safe ones with a mark per colour). Read once per run and kept, since every frame asks and a
/// preferences read looks at the file; the settings card changes them here.
/// </summary>
public sealed class LookSettings
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string PaletteKey = "Palette";

    public const int DefaultPalette = 0;
    public const int ColourBlindSafePalette = 1;

    private readonly KeptSetting _reducedMotion;
    private readonly KeptSetting _palette;

    private LookSettings(Engine engine)
    {
        _reducedMotion = KeptSetting.Flag(engine.Preferences, ReducedMotionKey);
        _palette = new KeptSetting(engine.Preferences, PaletteKey, DefaultPalette, v => v == ColourBlindSafePalette ? ColourBlindSafePalette : DefaultPalette);
    }

    public static LookSettings Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new LookSettings(e));

    public bool ReducedMotion
    {
        get => _reducedMotion.Value != 0;
        set => _reducedMotion.Value = value ? 1 : 0;
    }

    /// <summary><see cref="DefaultPalette"/> or <see cref="ColourBlindSafePalette"/>; any other stored number reads as the default.</summary>
    public int Palette
    {
        get => _palette.Value;
        set => _palette.Value = value;
    }
}

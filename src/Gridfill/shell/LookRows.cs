using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>Reduced motion, kept as <see cref="LookSettings.ReducedMotionKey"/>: on, no effect plays.</summary>
public sealed class ReducedMotionRow() : SettingRow("SettingReducedMotion", TextKey.SettingReducedMotion)
{
    public override string Value(Engine engine) => Texts.Of(engine)[LookSettings.Of(engine).ReducedMotion ? TextKey.ValueOn : TextKey.ValueOff];

    public override void Activate(Engine engine)
    {
        var settings = LookSettings.Of(engine);
        settings.ReducedMotion = !settings.ReducedMotion;
    }
}

/// <summary>The pieces' colours, kept as <see cref="LookSettings.PaletteKey"/>: the default ones or the colour-blind-safe ones with marks.</summary>
public sealed class PaletteRow() : SettingRow("SettingPalette", TextKey.SettingPalette)
{
    public override string Value(Engine engine) =>
        Texts.Of(engine)[LookSettings.Of(engine).Palette == LookSettings.ColourBlindSafePalette ? TextKey.ValuePaletteSafe : TextKey.ValuePaletteDefault];

    public override void Activate(Engine engine)
    {
        var settings = LookSettings.Of(engine);
        settings.Palette = settings.Palette == LookSettings.ColourBlindSafePalette ? LookSettings.DefaultPalette : LookSettings.ColourBlindSafePalette;
    }
}

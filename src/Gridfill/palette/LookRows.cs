using Gridfill.Platform;
using Gridfill.Presentation;

namespace Gridfill.Shell;

/// <summary>Reduced motion, kept as <see cref="LookSettings.ReducedMotionKey"/>: on, no effect plays.</summary>
public sealed class ReducedMotionRow() : SettingRow("SettingReducedMotion", "Reduced motion")
{
    public override string Value(Engine engine) => LookSettings.Of(engine).ReducedMotion ? "On" : "Off";

    public override void Activate(Engine engine)
    {
        var settings = LookSettings.Of(engine);
        settings.ReducedMotion = !settings.ReducedMotion;
    }
}

/// <summary>The pieces' colours, kept as <see cref="LookSettings.PaletteKey"/>: the default ones or the colour-blind-safe ones with marks.</summary>
public sealed class PaletteRow() : SettingRow("SettingPalette", "Colours")
{
    public override string Value(Engine engine) =>
        LookSettings.Of(engine).Palette == LookSettings.ColourBlindSafePalette ? "Safe" : "Default";

    public override void Activate(Engine engine)
    {
        var settings = LookSettings.Of(engine);
        settings.Palette = settings.Palette == LookSettings.ColourBlindSafePalette ? LookSettings.DefaultPalette : LookSettings.ColourBlindSafePalette;
    }
}

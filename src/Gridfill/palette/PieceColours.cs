using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Palettes;

/// <summary>
/// Dresses the piece materials in the palette the preferences choose: the default colours, or the
/// colour-blind-safe ones with a mark each. Every block, ghost, highlight and background square reads its
/// colour from those shared materials, so changing them here recolours the whole game at once.
/// </summary>
[FrameOrder(-1000)]
public sealed class PieceColours : GameComponent
{
    private Material[] _materials = [];
    private Sprite[] _marks = [];
    private int _applied = -1;
    private LookSettings _settings = null!;

    protected override void OnLoad()
    {
        _settings = LookSettings.Of(Scene.Engine);
        _materials = Resources.LoadAllMaterials(PieceTemplates.MaterialFolder);
        _marks = SafePalette.Marks();
        _applied = -1;
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        int palette = _settings.Palette;
        if (palette == _applied)
        {
            return;
        }

        _applied = palette;
        var defaults = PieceTemplates.Colors;
        for (int i = 0; i < _materials.Length && i < defaults.Count; i++)
        {
            bool safe = palette == LookSettings.ColourBlindSafePalette;
            _materials[i].Color = safe ? SafePalette.Colors[i].ToColor() : defaults[i];
            _materials[i].Mark = safe ? _marks[i] : null;
        }
    }
}

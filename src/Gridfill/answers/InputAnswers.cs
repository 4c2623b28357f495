using System.Numerics;
using Gridfill.Board;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Look;
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Rules;
using Gridfill.Saves;
using Gridfill.Strings;
using static Gridfill.Motion.EffectTime;

namespace Gridfill.Answers;

/// <summary>
/// Answers the inputs that change nothing, so none goes unseen: a refused drop flashes the cells that refused it
/// (the blocks in the way, or, for a piece off the board's edge, its cells on the board) beside its sound; 1, 2 or
/// 3 on an empty tray slot rings the slot; and the very first game in a data folder (no game in its history, no
/// recording) shows one line, "Drag a piece onto the board", until a piece is placed. Drawn into the overlay
/// after the effects; with reduced motion the flash and the ring hold still instead of pulsing.
/// </summary>
[FrameOrder(1003)]
public sealed class InputAnswers : GameComponent
{
    public const float RefusedSeconds = 0.6f;
    public const float EmptySlotSeconds = 0.35f;

    /// <summary>The first game's line, under the board.</summary>
    public const string HintName = PresentationState.FirstMoveHintName;

    /// <summary>Where the tray's pieces rest.</summary>
    public const float TrayY = -2.8f;

    /// <summary>In front of placed blocks and the settle effect, behind the carried piece.</summary>
    private const float FlashZ = -0.35f;

    private static readonly Color s_refused = new Color32(230, 72, 58).ToColor();
    private static readonly Color s_lightRing = new Color32(112, 115, 130).ToColor();
    private static readonly Color s_darkRing = new Color32(150, 153, 175).ToColor();

    private readonly List<PlacementRule.Cell> _blocking = [];
    private readonly List<PlacementRule.Cell> _flashed = [];
    private double _refusedStart = double.NegativeInfinity;
    private int _emptySlot;
    private double _emptyStart = double.NegativeInfinity;
    private bool _placed;
    private SceneObject? _carried;
    private CarriedPiece _carriedNow = null!;
    private LookSettings _settings = null!;
    private PresentationState _state = null!;
    private SceneObject? _hint;

    /// <summary>The cells flashing for a refused drop now (empty when none).</summary>
    public IReadOnlyList<PlacementRule.Cell> Refused => Running(_refusedStart, RefusedSeconds) ? _flashed : [];

    /// <summary>The tray slot (in the "place" command's numbering) a number key found empty, while its ring shows; else 0.</summary>
    public int EmptySlot => Running(_emptyStart, EmptySlotSeconds) ? _emptySlot : 0;

    /// <summary>The first game's line is up.</summary>
    public bool HintShown => _hint is { ActiveSelf: true };

    /// <summary>Builds the first game's line under the board, hidden, on the presentation's object.</summary>
    public static void Build(Scene scene, SceneObject presentation)
    {
        var answers = presentation.AddComponent<InputAnswers>();
        var line = scene.CreateObject(HintName);
        answers._hint = line;
        var rect = line.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector2(0, Layout.UiY(-1.1f));
        rect.Size = new Vector2(480, 36);
        rect.Placement = UiPlacement.World;
        var label = line.AddComponent<TextLabel>();
        KeyedText.Show(label, TextKey.FirstMoveHint);
        label.FontSize = 24;
        label.Bold = true;
        label.Color = Palette.LightCardSubtle;
        var tint = line.AddComponent<ThemeTint>();
        tint.Light = Palette.LightCardSubtle;
        tint.Dark = Palette.DarkCardSubtle;
        line.SetActive(false);
    }

    protected override void OnLoad()
    {
        _carriedNow = CarriedPiece.Of(Scene.Engine);
        _settings = LookSettings.Of(Scene.Engine);
        _state = PresentationState.Of(Scene.Engine);
        Scene.Engine.Events.Subscribe<PiecePlaced>(this, _ => _placed = true);
    }

    protected override void OnSceneStart()
    {
        _carried = null;
        _blocking.Clear();
        (_refusedStart, _emptyStart) = (double.NegativeInfinity, double.NegativeInfinity);
        _state.FirstGame ??= NoGameYet(Scene.Engine);
        _hint?.SetActive(_state.FirstGame == true);
    }

    /// <summary>A data folder that has seen no game: none in the history and no recording (the window's).</summary>
    private static bool NoGameYet(Engine engine)
    {
        var history = GameHistory.Of(engine);
        if (history.Count > 0 || history.Older.Games > 0)
        {
            return false;
        }

        try
        {
            return ReplayLibrary.List(ReplayLibrary.FolderIn(engine.Data.Directory)).Count == 0;
        }
        catch (ReplayFolderException)
        {
            return false; // a folder that cannot be listed is no first launch to greet
        }
    }

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        double now = Clock.Time;
        if (_placed && _state.FirstGame == true)
        {
            _state.FirstGame = false;
            _hint?.SetActive(false);
        }

        var carried = _carriedNow.Piece;
        if (carried is not null)
        {
            // Where a release now would fail, kept for the frame the release comes, when the piece is back in the tray.
            if (_carriedNow.Where.Cells.Count == 0)
            {
                Game.Placement.BlockingCells(carried, _blocking);
            }
            else
            {
                _blocking.Clear();
            }
        }
        else if (_carried is not null && !_placed && Pointer.CameUp && _blocking.Count > 0)
        {
            _flashed.Clear();
            _flashed.AddRange(_blocking);
            _refusedStart = now;
            engine.Overlay.AnimateUntil(now + RefusedSeconds);
        }

        if (carried is null && EmptySlotKey(engine) is { } slot)
        {
            _emptySlot = slot;
            _emptyStart = now;
            engine.Overlay.AnimateUntil(now + EmptySlotSeconds);
        }

        _carried = carried;
        _placed = false;
        Draw(engine.Overlay, now);
    }

    /// <summary>The slot ("place" numbering) of a number key pressed this frame on an empty tray slot, or null.</summary>
    private static int? EmptySlotKey(Engine engine)
    {
        for (var key = Key.Digit1; key <= Key.Digit3; key++)
        {
            if (engine.Keyboard.WentDown(key))
            {
                int slot = KeyboardPlay.PlaceSlotOfKey(key - Key.Digit1 + 1);
                return TrayDrag.PieceInSlot(engine, slot) is null ? slot : null;
            }
        }

        return null;
    }

    private void Draw(Overlay overlay, double now)
    {
        bool still = _settings.ReducedMotion;
        if (Progress(_refusedStart, RefusedSeconds, now) is { } refused)
        {
            // Two pulses, fading out.
            float alpha = still ? 0.55f : 0.7f * (0.5f + (0.5f * MathF.Cos(MathF.Tau * 2f * refused))) * (1f - (0.4f * refused));
            for (int i = 0; i < _flashed.Count; i++)
            {
                var cell = _flashed[i];
                overlay.Add(new OverlaySquare(new Vector2(cell.X, cell.Y), 0.94f, 0.2f, s_refused.WithAlpha(alpha), FlashZ));
            }
        }

        if (Progress(_emptyStart, EmptySlotSeconds, now) is { } ring && _emptySlot > 0)
        {
            float size = still ? 1.8f : 1.5f + (0.4f * ring);
            float alpha = still ? 0.6f : 0.8f * (1f - ring);
            var color = Game.Theme.GetDarkMode() ? s_darkRing : s_lightRing;
            overlay.Add(new OverlaySquare(new Vector2(TrayDrag.SlotX[_emptySlot - 1], TrayY), size, 0.4f, color.WithAlpha(alpha), FlashZ, Outline: 0.08f));
        }
    }

    private bool Running(double start, float seconds) => Progress(start, seconds, Scene.Engine.Clock.Time) is not null;
}

using System.Numerics;
using Gridfill.Board;
using Gridfill.Moves;
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Strings;
using static Gridfill.Motion.EffectTime;

namespace Gridfill.Motion;

/// <summary>
/// Motion that answers each move, drawn into the overlay after the preview: the placed piece settles with a
/// short pop, cleared blocks burst (shrink and fade, throwing a few particles of their colour), "+N" rises from
/// where the piece landed, two or more lines at once get a word and clears on consecutive moves a streak count,
/// and a new best bursts behind the crown of the game-over card. Pictures only: the move's points, lines and
/// streak come with its <see cref="Scored"/> event; it changes nothing the rules read. Timed by the frame clock, so headless runs are exact; with reduced
/// motion on it draws nothing at all.
/// </summary>
[FrameOrder(1002)]
public sealed class MoveEffects : GameComponent
{
    public const float SettleSeconds = 0.25f;
    public const float BurstSeconds = 0.4f;
    public const float PointsSeconds = 0.8f;
    public const float WordSeconds = 0.9f;
    public const float BestSeconds = 1.0f;

    /// <summary>In front of placed blocks (z = 0), behind the ghost and the carried piece.</summary>
    public const float BlockZ = -0.3f;

    /// <summary>Text reads over the ghost too; a carried piece (z = -9) still goes in front.</summary>
    public const float TextZ = -0.6f;

    /// <summary>The game-over card's crown, the new best's burst spreads from behind it.</summary>
    public const string CrownName = "PanelCrown";

    private const int Cells = 100;
    private const int ParticlesPerBlock = 3;

    private static readonly TextKey[] s_words = [TextKey.EffectDouble, TextKey.EffectDouble, TextKey.EffectDouble, TextKey.EffectTriple, TextKey.EffectQuad, TextKey.EffectPenta];
    private static readonly Color s_lightText = new Color32(40, 42, 54).ToColor();
    private static readonly Color s_darkText = new Color32(236, 237, 246).ToColor();
    private static readonly Color s_lightEdge = Color.White;
    private static readonly Color s_darkEdge = new Color32(16, 16, 27).ToColor();
    private static readonly Color s_wordEdge = new Color32(40, 42, 54).ToColor();
    private static readonly Color s_streak = new Color32(116, 146, 255).ToColor();

    // The board as it stood at the end of the last frame: which block stood on each cell and its material.
    private readonly SceneObject?[] _board = new SceneObject?[Cells];
    private readonly Material?[] _boardLook = new Material?[Cells];

    // The piece carried last frame and its blocks: on the frame it is placed, they tell where it landed.
    private readonly SceneObject?[] _carriedBlocks = new SceneObject?[16];
    private readonly Material?[] _carriedLook = new Material?[16];
    private SceneObject? _carried;
    private int _carriedCount;

    // Effects under way, in fixed buffers reused for the whole run.
    private readonly Cell[] _settle = new Cell[16];
    private int _settleCount;
    private double _settleStart = double.NegativeInfinity;
    private readonly Cell[] _burst = new Cell[Cells];
    private int _burstCount;
    private double _burstStart = double.NegativeInfinity;
    private double _pointsStart = double.NegativeInfinity;
    private string _points = "";
    private Vector2 _landed;
    private double _wordStart = double.NegativeInfinity;
    private string _word = "";
    private double _streakStart = double.NegativeInfinity;
    private string _streakText = "";
    private Vector2 _wordAt;
    private double _bestStart = double.NegativeInfinity;

    private bool _gameOverSeen;
    private SceneObject? _crown;
    private LookSettings _settings = null!;
    private readonly Dictionary<int, string> _pointTexts = [];
    private readonly Dictionary<int, string> _streakTexts = [];

    /// <summary>Names of the effects under way, in the order they are drawn.</summary>
    public void RunningEffects(List<string> into)
    {
        double now = Scene.Engine.Clock.Time;
        AddIfRunning(into, "settle", _settleStart, SettleSeconds, now);
        AddIfRunning(into, "burst", _burstStart, BurstSeconds, now);
        AddIfRunning(into, "points", _pointsStart, PointsSeconds, now);
        AddIfRunning(into, "word", _wordStart, WordSeconds, now);
        AddIfRunning(into, "streak", _streakStart, WordSeconds, now);
        // The celebration waits for the card it bursts behind, then plays its full length.
        if (_bestStart > double.NegativeInfinity && now >= _bestStart && now < (BestDrawStart ?? double.PositiveInfinity) + BestSeconds)
        {
            into.Add("best");
        }
    }

    /// <summary>When the new best's burst starts in the picture: with the game-over card, once that is in it.</summary>
    private double? BestDrawStart => _bestStart > double.NegativeInfinity && Game.Presentation.CardShownAt is { } shown ? Math.Max(shown, _bestStart) : null;

    /// <summary>The last move's effects (its settle, burst, points and words) are still playing.</summary>
    public bool MoveRunning()
    {
        double now = Scene.Engine.Clock.Time;
        return Running(_settleStart, SettleSeconds, now) || Running(_burstStart, BurstSeconds, now) || Running(_pointsStart, PointsSeconds, now)
            || Running(_wordStart, WordSeconds, now) || Running(_streakStart, WordSeconds, now);
    }

    private CarriedPiece _carriedNow = null!;
    private Texts _texts = null!;

    protected override void OnLoad()
    {
        _texts = Texts.Of(Scene.Engine);
        _settings = LookSettings.Of(Scene.Engine);
        _carriedNow = CarriedPiece.Of(Scene.Engine);
        Scene.Engine.Events.Subscribe<Scored>(this, scored => _scored = scored);
    }

    /// <summary>The move made this frame, as the frame driver published it.</summary>
    private Scored? _scored;

    protected override void OnSceneStart()
    {
        Array.Clear(_board);
        Array.Clear(_boardLook);
        _carried = null;
        _carriedCount = 0;
        StopAll();
        _gameOverSeen = Game.Moves.IsGameOver;
        _crown = null;
        _topBar = Scene.Find("TopBar")?.GetComponent<UiRect>();
        _scoreLabel = Scene.Find("CurrentScore")?.GetComponent<UiRect>();
    }

    // What the texts keep clear of: the top bar, and the big score above the board.
    private UiRect? _topBar;
    private UiRect? _scoreLabel;

    /// <summary>
    /// The highest a text <paramref name="size"/> world units high (as drawn), centred at <paramref name="at"/>, may
    /// stand: its top under the top bar, and under the big score where the text is over it. The centre comes back
    /// lowered as far as that needs.
    /// </summary>
    private Vector2 BelowTheScore(Vector2 at, string text, float size)
    {
        var engine = Scene.Engine;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        float half = 0.36f * size * Math.Max(1, text.Length);
        var left = engine.WorldToScreen(new Vector2(at.X - half, at.Y));
        var right = engine.WorldToScreen(new Vector2(at.X + half, at.Y));
        float limit = _topBar?.ScreenRect(w, h).Bottom ?? 0;
        if (_scoreLabel?.ScreenRect(w, h) is { } score && right.X > score.X && left.X < score.Right)
        {
            limit = Math.Max(limit, score.Bottom);
        }

        float ceiling = engine.ScreenToWorld(new Vector2((left.X + right.X) / 2f, limit)).Y;
        return new Vector2(at.X, Math.Min(at.Y, ceiling - (0.55f * size)));
    }

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        double now = Clock.Time;
        bool reduced = _settings.ReducedMotion;
        if (reduced)
        {
            StopAll();
        }

        if (_scored is { } move && _carried is not null)
        {
            Placed(now, reduced, move);
        }

        _scored = null;

        bool over = Game.Moves.IsGameOver;
        if (over && !_gameOverSeen && !reduced && Game.GameOver.totalScore >= Game.GameOver.highScore && Game.GameOver.totalScore > 0)
        {
            _bestStart = now;
            engine.Overlay.AnimateUntil(now + BestSeconds);
        }

        _gameOverSeen = over;
        Remember();
        Draw(engine.Overlay, now);
    }

    /// <summary>The frame a piece was placed: its blocks that stayed settle, everything that went bursts, and the move's points rise.</summary>
    private void Placed(double now, bool reduced, Scored move)
    {
        _settleCount = 0;
        _burstCount = 0;
        var sum = Vector2.Zero;
        for (int i = 0; i < _carriedCount; i++)
        {
            var block = _carriedBlocks[i]!;
            if (block.IsDestroyed)
            {
                continue;
            }

            var p = block.Position;
            var cell = new Cell((int)MathF.Round(p.X), (int)MathF.Round(p.Y), _carriedLook[i]);
            sum += new Vector2(cell.X, cell.Y);
            if (block.IsDestroyRequested)
            {
                AddBurst(cell);
            }
            else if (_settleCount < _settle.Length)
            {
                _settle[_settleCount++] = cell;
            }
        }

        // Blocks that stood on the board before and are gone now were cleared with them.
        var grid = Game.Grid.grid;
        for (int i = 0; i < Cells; i++)
        {
            var was = _board[i];
            if (was is null)
            {
                continue;
            }

            var standing = grid[i % 10, i / 10];
            if (!ReferenceEquals(standing, was) || was.IsDestroyRequested || was.IsDestroyed)
            {
                AddBurst(new Cell(i % 10, i / 10, _boardLook[i]));
            }
        }

        int placed = _carriedCount;
        int lines = move.Lines;
        if (reduced || placed == 0)
        {
            _settleCount = _burstCount = 0;
            return;
        }

        _landed = sum / placed;
        _settleStart = now;
        _burstStart = _burstCount > 0 ? now : double.NegativeInfinity;
        _points = PointsText(move.Points);
        _pointsStart = now;

        // The words sit near the move but apart from the rising points: above the landing where they fit under the
        // score, else below it.
        var above = new Vector2(Math.Clamp(_landed.X, 2.5f, 6.5f), _landed.Y + 3.4f);
        _wordAt = BelowTheScore(above + new Vector2(0f, 0.3f), "Double", 1.1f * 1.15f).Y >= above.Y + 0.3f
            ? above
            : above with { Y = _landed.Y - 2.2f };
        if (lines >= 2)
        {
            _word = _texts[lines >= s_words.Length ? TextKey.EffectMega : s_words[lines]];

            _wordStart = now;
        }

        if (move.Streak >= 2)
        {
            _streakText = StreakText(move.Streak);
            _streakStart = now;
        }

        Scene.Engine.Overlay.AnimateUntil(now + MathF.Max(WordSeconds, PointsSeconds));
    }

    private void AddBurst(Cell cell)
    {
        if (_burstCount < _burst.Length)
        {
            _burst[_burstCount++] = cell;
        }
    }

    /// <summary>Keeps the board and the carried piece as they stand now, for the next frame to compare with.</summary>
    private void Remember()
    {
        var grid = Game.Grid.grid;
        for (int i = 0; i < Cells; i++)
        {
            var block = grid[i % 10, i / 10];
            if (!SceneObject.IsAlive(block) || block!.IsDestroyRequested)
            {
                block = null;
            }

            if (!ReferenceEquals(block, _board[i]))
            {
                _board[i] = block;
                _boardLook[i] = block is null ? null : LookOf(block);
            }
        }

        var carried = _carriedNow.Piece;
        if (!ReferenceEquals(carried, _carried))
        {
            _carried = carried;
            _carriedCount = 0;
            if (carried is not null)
            {
                var children = carried.Children;
                for (int i = 0; i < children.Count && _carriedCount < _carriedBlocks.Length; i++)
                {
                    if (PieceObjects.GetGameBlockTag(children[i]))
                    {
                        _carriedBlocks[_carriedCount] = children[i];
                        _carriedLook[_carriedCount++] = LookOf(children[i]);
                    }
                }
            }

            for (int i = _carriedCount; i < _carriedBlocks.Length; i++)
            {
                _carriedBlocks[i] = null;
            }
        }
    }

    private static Material? LookOf(SceneObject block) => block.GetComponent<Renderer>()?.MaterialAt(0);

    private void Draw(Overlay overlay, double now)
    {
        float size = PieceTemplates.BlockSize;
        float radius = PieceTemplates.BlockCornerRadius;
        if (Progress(_settleStart, SettleSeconds, now) is { } settle)
        {
            // Up and back: the blocks swell a little and come to rest on their cells.
            float s = 1f + 0.1f * MathF.Sin(MathF.PI * settle) * (1f - 0.4f * settle);
            for (int i = 0; i < _settleCount; i++)
            {
                var c = _settle[i];
                overlay.Add(new OverlaySquare(new Vector2(c.X, c.Y), size * s, radius * s, ColorOf(c), BlockZ, Mark: c.Look?.Mark));
            }
        }

        if (Progress(_burstStart, BurstSeconds, now) is { } burst)
        {
            float shrink = 1f - burst;
            float fade = 1f - burst * burst;
            for (int i = 0; i < _burstCount; i++)
            {
                var c = _burst[i];
                var color = ColorOf(c);
                var centre = new Vector2(c.X, c.Y);
                overlay.Add(new OverlaySquare(centre, size * shrink, radius * shrink, color.WithAlpha(color.A * fade), BlockZ, Mark: c.Look?.Mark));
                for (int k = 0; k < ParticlesPerBlock; k++)
                {
                    // Directions fixed by the cell, so a replay shows the same burst and no random number is drawn.
                    float angle = (c.X * 7 + c.Y * 13 + k * 11) % 24 * (MathF.PI / 12f);
                    float reach = 0.3f + 0.5f * EaseOut(burst);
                    var at = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
                    float dot = 0.22f * (1f - burst);
                    overlay.Add(new OverlaySquare(at, dot, dot / 2f, color.WithAlpha(color.A * (1f - burst)), BlockZ - 0.05f));
                }
            }
        }

        bool dark = Game.Theme.GetDarkMode();
        if (Progress(_pointsStart, PointsSeconds, now) is { } points)
        {
            float rise = 1.3f * EaseOut(points);
            float alpha = points < 0.6f ? 1f : 1f - (points - 0.6f) / 0.4f;
            var ink = (dark ? s_darkText : s_lightText).WithAlpha(alpha);
            var edge = (dark ? s_darkEdge : s_lightEdge).WithAlpha(alpha * 0.9f);
            float pop = points < 0.15f ? 0.7f + 0.3f * (points / 0.15f) : 1f;
            var at = BelowTheScore(_landed + new Vector2(0f, 0.4f + rise), _points, 0.7f * pop);
            overlay.Add(new OverlayText(_points, at, 0.7f, ink, TextZ, pop, edge));
        }

        // The streak count goes under the word; the two move down together where the word would reach the score.
        float wordY = float.PositiveInfinity;
        if (Progress(_wordStart, WordSeconds, now) is { } word)
        {
            var text = WordText(_word, _wordAt, 1.1f, Palette.Gold, word);
            text = text with { Centre = BelowTheScore(text.Centre, _word, 1.1f * text.Scale) };
            wordY = text.Centre.Y;
            overlay.Add(text);
        }

        if (Progress(_streakStart, WordSeconds, now) is { } streak)
        {
            var text = WordText(_streakText, _wordAt, 0.7f, s_streak, streak);
            var at = BelowTheScore(text.Centre, _streakText, 0.7f * text.Scale);
            text = text with { Centre = at with { Y = Math.Min(at.Y, wordY - 1.05f) } };
            overlay.Add(text);
        }

        // The card's crown is found once the card is up: a search by name sees active objects only.
        if (BestDrawStart is { } bestStart && Progress(bestStart, BestSeconds, now) is { } best && (_crown ??= Scene.Find(CrownName)) is { ActiveInHierarchy: true } crown)
        {
            overlay.AnimateUntil(bestStart + BestSeconds);
            DrawBest(overlay, crown, best);
        }
    }

    /// <summary>A word that pops in, holds, and fades.</summary>
    private static OverlayText WordText(string text, Vector2 at, float size, Color color, float t)
    {
        float scale = t < 0.2f ? 0.6f + 0.55f * (t / 0.2f) : t < 0.3f ? 1.15f - 0.15f * ((t - 0.2f) / 0.1f) : 1f;
        float alpha = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        return new OverlayText(text, at + new Vector2(0f, 0.3f * t), size, color.WithAlpha(alpha), TextZ, scale, s_wordEdge.WithAlpha(0.85f * alpha));
    }

    /// <summary>Rays of gold thrown out from behind the crown, and a ring spreading under them.</summary>
    private static void DrawBest(Overlay overlay, SceneObject crown, float t)
    {
        var gold = Palette.Gold;
        float fade = 1f - t * t;
        float ring = 30f + 90f * EaseOut(t);
        overlay.Add(new OverlayBadge(crown, Vector2.Zero, ring * 2f, ring, gold.WithAlpha(0.55f * fade), Outline: 6f * (1f - t) + 1f));
        overlay.Add(new OverlayBadge(crown, Vector2.Zero, 64f + 20f * MathF.Sin(MathF.PI * t), 40f, gold.WithAlpha(0.35f * fade)));
        for (int k = 0; k < 12; k++)
        {
            float angle = k * (MathF.PI / 6f) + 0.2f * t;
            float reach = 34f + 80f * EaseOut(t);
            float dot = (k % 2 == 0 ? 14f : 9f) * (1f - 0.6f * t);
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            overlay.Add(new OverlayBadge(crown, at, dot, dot / 2f, gold.WithAlpha(fade)));
        }
    }

    private static Color ColorOf(in Cell cell) => cell.Look?.Color ?? Color.White;

    private void StopAll()
    {
        _settleStart = _burstStart = _pointsStart = _wordStart = _streakStart = _bestStart = double.NegativeInfinity;
        _settleCount = _burstCount = 0;
    }

    private string PointsText(int points)
    {
        if (!_pointTexts.TryGetValue(points, out var text))
        {
            text = _texts.Format(TextKey.EffectPoints, points);
            _pointTexts[points] = text;
        }

        return text;
    }

    private string StreakText(int streak)
    {
        if (!_streakTexts.TryGetValue(streak, out var text))
        {
            text = _texts.Format(TextKey.EffectStreak, streak);
            _streakTexts[streak] = text;
        }

        return text;
    }

    private static void AddIfRunning(List<string> into, string name, double start, float seconds, double now)
    {
        if (Running(start, seconds, now))
        {
            into.Add(name);
        }
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private readonly record struct Cell(int X, int Y, Material? Look);
}

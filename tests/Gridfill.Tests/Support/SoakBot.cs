/*
 * Soak-tests the game by playing it through simulated pointer input and comparing it with an
 * independent tally. Play runs one game after another. Each turn lists the legal moves on the
 * bot's own board, then either plays one or tries something that must leave the board unchanged.
 * Frames run through Step, which counts them and calls CheckFrame, so a broken rule fails in the
 * frame where it shows. The bot's board, block count and line count change only after a legal drop
 * has been played, and EndOfGame resets them after the restart click.
 */
using System.Numerics;
using Gridfill.Ads;
using Gridfill.Board;
using Gridfill.Desktop;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Tests.Games;

/// <summary>
/// Plays game after game on one headless host, mixing legal placements, drops on occupied cells, drops half off
/// the board, presses on empty space, theme changes and restarts by a seeded generator. It keeps its own board
/// and score, and checks the game against them after every frame it runs.
/// </summary>
internal sealed class SoakBot : IDisposable
{
    private readonly GameHarness _game;
    private readonly Random _random;
    private readonly int _seed;
    /// <summary>
    /// The bot's own board. It is updated after the frames of a drop have run, so AssertBoard may
    /// only be called once that update is made.
    /// </summary>
    private BoardModel _model = new();
    private int _placedBlocks;
    private int _lines;
    /// <summary>
    /// Highest best score seen so far. CheckFrame raises it in any frame, and it is kept across
    /// restarts.
    /// </summary>
    private int _best;
    /// <summary>
    /// True while the restart click is played. The bot's board still describes the finished game
    /// then, so the object limit and the game-over checks are suspended.
    /// </summary>
    private bool _restarting;
    /// <summary>
    /// Null until the second game starts, which leaves the object limit in CheckFrame switched off
    /// during the first.
    /// </summary>
    private int? _fixedObjects;
    private List<string>? _fixedNames;
    private string _action = "start";

    public SoakBot(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
        // The command line's advertising, so full-screen advertisements come up mid-game as they do in play.
        _game = new GameHarness(seed, advertising: AdvertisingSetup.Configure(new GameOptions(), _ => null));
        _game.Engine.MakeCurrent();
    }

    public int Games { get; private set; }

    public long Frames { get; private set; }

    public int MaxObjects { get; private set; }

    public long MaxManagedBytes { get; private set; }

    public int Moves { get; private set; }

    public int LinesCleared { get; private set; }

    public int BestScore => _best;

    public Dictionary<string, int> Actions { get; } = [];

    public int LogLines => _game.Engine.Log.Lines.Count;

    private Engine Engine => _game.Engine;

    /// <summary>
    /// The last six finished actions with the frame each ended in, so that a failure message shows
    /// what led up to it.
    /// </summary>
    private readonly Queue<string> _history = new();

    /// <summary>
    /// Names the spot in failure messages. Games counts finished games, hence the + 1. The text is
    /// built for passing checks too, so it must not change any state.
    /// </summary>
    private string Where => $"seed {_seed}, game {Games + 1}, frame {_game.Host.Frame}, after {_action} (before: {string.Join("; ", _history)})";

    public void Play(int games)
    {
        // A frame has to run before the opening position can be checked. Games is raised in
        // EndOfGame, and that is what ends the loop below.
        Step();
        StartOfGame();
        while (Games < games)
        {
            PlayOneGame();
        }
    }

    private void PlayOneGame()
    {
        for (int actions = 0; ; actions++)
        {
            // Turns an endless game into a failure instead of a hanging test.
            Assert.True(actions < 2000, $"{Where}: the game did not end");
            // Closing runs frames, so it comes before the moves are listed; the list then matches
            // the tray as it stands when the bot acts.
            CloseAdvertisement();
            var moves = Moves_();
            if (moves.Count == 0)
            {
                // Set directly rather than through Count, so it appears in messages but not in the
                // action totals.
                _action = $"the last move, tray {TrayText()}";
                EndOfGame();
                return;
            }

            Assert.False(CurrentGame.Moves.IsGameOver, $"{Where}: the game is over while a piece still fits");
            // Out of 100 rolls, 55 place legally, 12 drop on occupied cells, 12 drop half off the
            // board, 15 press empty space and 6 change the theme. An action that is impossible now
            // falls back to a legal placement: a roll of 60 on an empty board finds no occupied
            // cell to drop on.
            int roll = _random.Next(100);
            if (roll < 55 || !TryOtherAction(roll))
            {
                // The pick is even over moves, not pieces: a piece with 100 possible anchors is
                // chosen twice as often as one with 50.
                var (slot, cells, x, y) = moves[_random.Next(moves.Count)];
                Count("legal placement");
                Drop(slot, x, y);
                // The tally follows the drop, and two more frames run before the boards are
                // compared, giving the scene time to clear lines.
                _placedBlocks += cells.Count;
                int lines = _model.Place(cells, x, y);
                _lines += lines;
                LinesCleared += lines;
                Moves++;
                StepFrames(2);
                AssertBoard();
            }

            if (_random.Next(6) == 0)
            {
                // Long enough for the count-up of a line bonus to finish (0.1 s and nine steps of 1/17 s).
                StepFrames(45);
                AssertScore();
            }
        }
    }

    /// <summary>
    /// Tries the action the roll stands for. False means it was impossible and that no frame was
    /// run and nothing counted, so the caller can still place a piece. The tray must not be empty,
    /// which the caller ensures by having found a legal move.
    /// </summary>
    private bool TryOtherAction(int roll)
    {
        var tray = Tray();
        var (slot, cells) = tray[_random.Next(tray.Count)];
        if (roll < 67)
        {
            // Anchors that keep the whole piece on the board yet do not fit, so at least one of
            // its cells is taken.
            var overlapping = Anchors(cells, inside: true).Where(a => !_model.Fits(cells, a.X, a.Y)).ToList();
            if (overlapping.Count == 0)
            {
                return false;
            }

            var (x, y) = overlapping[_random.Next(overlapping.Count)];
            Count("drop on occupied cells");
            DropAndExpectItBack(slot, x, y);
            return true;
        }

        if (roll < 79)
        {
            var hanging = Anchors(cells, inside: false).ToList();
            if (hanging.Count == 0)
            {
                return false; // a single block is on the board or off it
            }

            var (x, y) = hanging[_random.Next(hanging.Count)];
            Count("drop half off the board");
            DropAndExpectItBack(slot, x, y);
            return true;
        }

        // The first kind of point spans -0.5 to 9.5 both ways, which covers the ten cells centred
        // on whole numbers. The second spans -15 to 25 across and 11 to 31 up, which is above the
        // board.
        if (roll < 94)
        {
            // Anywhere on the board (placed blocks included) or around it, but on no tray piece.
            var point = _random.Next(2) == 0
                ? new Vector2(_random.NextSingle() * 10 - 0.5f, _random.NextSingle() * 10 - 0.5f)
                : new Vector2(_random.NextSingle() * 40 - 15, 11 + _random.NextSingle() * 20);
            Count("press on empty space");
            _game.Host.QueueDownAt(point);
            // Press and release get a frame each, so the game handles them as separate steps.
            Step();
            _game.Host.QueueUp();
            Step();
            StepFrames(2);
            AssertBoard();
            Assert.Equal(tray.Count, Tray().Count);
            return true;
        }

        Count("theme change");
        bool dark = CurrentGame.Theme.GetDarkMode();
        Click("ChangeColor");
        Assert.True(CurrentGame.Theme.GetDarkMode() != dark, $"{Where}: the theme did not change");
        return true;
    }

    /// <summary>
    /// Plays a drop the game must refuse. The bot's board is left untouched, so AssertBoard proves
    /// that the refusal changed nothing, and the piece must be the same object in the same slot,
    /// not a new one like it.
    /// </summary>
    private void DropAndExpectItBack(int slot, int x, int y)
    {
        var piece = _game.PieceInSlot(slot);
        // Read before the drag, because the piece moves with it.
        var home = piece.Position;
        Drop(slot, x, y);
        StepFrames(2);
        AssertBoard();
        Assert.False(piece.IsDestroyed, $"{Where}: a refused piece was destroyed");
        // Back where it stood, rounded by the drop as every release rounds the dragged piece.
        var back = new Vector3(GameGrid.Round(home.X), GameGrid.Round(home.Y), GameGrid.Round(home.Z));
        Assert.True(Vector3.Distance(back, piece.Position) < 1e-3f, $"{Where}: a refused piece did not go back to its slot ({piece.Position} vs {back})");
        Assert.Same(piece, _game.PieceInSlot(slot));
    }

    private void Drop(int slot, int x, int y)
    {
        // Adds to the label that Count has just set, giving for example "legal placement, slot 2
        // at (3,4)". Count must therefore be called first.
        _action += $", slot {slot} at ({x},{y})";
        var plan = TrayDrag.Plan(Engine, slot, x, y);
        new CheckedHost(this).Drag(plan.From, plan.To, plan.Steps);
    }

    /// <summary>The bot's host as the shared pointer helpers drive it: every frame they run is checked.</summary>
    private sealed class CheckedHost(SoakBot bot) : IGameHost
    {
        public Engine Engine => bot.Engine;

        public float FrameTime => bot._game.Host.FrameTime;

        public bool RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                bot.Step();
            }

            // A failed check throws out of Step, so this is reached only when all the frames
            // passed.
            return true;
        }

        public void Resize(int width, int height) => bot._game.Host.Resize(width, height);

        public void Screenshot(string path) => bot._game.Host.Screenshot(path);
    }

    private void EndOfGame()
    {
        // One point a block and ten a line: 30 blocks and 4 lines make 70. Both this and the old
        // best are taken before any frame runs, since CheckFrame overwrites _best as soon as the
        // new record is stored.
        int expected = _placedBlocks + 10 * _lines;
        int bestBefore = _best;
        // The game gets up to ten frames to notice by itself that nothing fits.
        for (int i = 0; i < 10 && !CurrentGame.Moves.IsGameOver; i++)
        {
            Step();
        }

        Assert.True(CurrentGame.Moves.IsGameOver, $"{Where}: no piece fits, yet the game goes on");
        StepFrames(45);
        AssertScore();
        Assert.Equal(expected, CurrentGame.GameOver.totalScore);
        Assert.Equal(Math.Max(bestBefore, expected), Engine.Preferences.GetInt(Gridfill.Scoring.Score.HighScoreKey));
        Assert.True(_game.Scene.Objects.First(o => o.Tag == "GameOverCanvas" && !o.IsDestroyed).ActiveInHierarchy, $"{Where}: no panel");
        Count("restart");
        // Raised before the click, so messages from the restart frames name the new game, and
        // StartOfGame finds 1 here when the second game begins.
        Games++;
        _restarting = true;
        Click("RestartButton");
        _model = new BoardModel();
        _placedBlocks = 0;
        _lines = 0;
        _restarting = false;
        StepFrames(2);
        StartOfGame();
    }

    /// <summary>
    /// Checks a fresh game: empty board, not over, three pieces, and the same fixed objects as the
    /// second game had. The first game has nothing to be compared with.
    /// </summary>
    private void StartOfGame()
    {
        AssertBoard();
        Assert.False(CurrentGame.Moves.IsGameOver, $"{Where}: a new game starts over");
        Assert.Equal(3, Tray().Count);

        // Everything but pieces and blocks is the scene's fixed content: a new game must bring exactly as much.
        var names = _game.Scene.Objects.Where(o => o.Tag is not ("GamePiece" or "GameBlock")).Select(o => o.Name).Order(StringComparer.Ordinal).ToList();
        if (Games == 1)
        {
            // From the second game on: the banner comes up a few seconds into the first and then stays.
            _fixedNames = names;
            _fixedObjects = names.Count;
        }

        if (_fixedNames is not null && !_fixedNames.SequenceEqual(names))
        {
            // Lists the names that occur more often in a than in b, with the surplus: three of a
            // name against two gives "x1". Calling it both ways round shows what was added and
            // what is missing.
            string Diff(List<string> a, List<string> b) => string.Join(", ", a.GroupBy(n => n).Select(g => (g.Key, Extra: g.Count() - b.Count(n => n == g.Key))).Where(d => d.Extra > 0).Select(d => $"{d.Key} x{d.Extra}"));
            Assert.Fail($"{Where}: the scene holds {names.Count} fixed objects, the second game {_fixedObjects}; more: {Diff(names, _fixedNames)}; fewer: {Diff(_fixedNames, names)}");
        }
        // Sampled once a game without forcing a collection, so the figure can include garbage not
        // yet collected.
        MaxManagedBytes = Math.Max(MaxManagedBytes, GC.GetTotalMemory(false));
    }

    private void CloseAdvertisement()
    {
        // Matches only the test service with its overlay showing; with anything else the method
        // does nothing.
        if (Advertising.Of(Engine) is TestModeAdvertisingService { OverlayVisible: true })
        {
            Count("advertisement closed");
            Click(TestModeAdvertisingService.CloseButtonName);
        }
    }

    private void Click(string name)
    {
        _action += $", click on {name}";
        // Only an active button counts, and First throws if there is none, so a missing button
        // fails the run. The click goes to the centre of its rectangle in screen coordinates,
        // unlike the presses on empty space, which go through the host.
        var button = _game.Scene.Objects.First(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);
        var rect = button.GetComponent<UiRect>()!.ScreenRect(Engine.ScreenWidth, Engine.ScreenHeight);
        var centre = new Vector2(rect.CenterX, rect.CenterY);
        Engine.Pointer.QueueDown(centre);
        Step();
        Engine.Pointer.QueueUp(centre);
        Step();
    }

    private void StepFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs one frame and checks it. Code that runs frames must come through here, or they escape
    /// both the count and the checks.
    /// </summary>
    private void Step()
    {
        _game.Host.RunFrames(1);
        Frames++;
        CheckFrame();
    }

    /// <summary>What must hold after every frame, whatever is going on.</summary>
    private void CheckFrame()
    {
        // Compares by identity, so it catches one block object registered in two cells.
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int y = 0; y < CurrentGame.Grid.height; y++)
        {
            for (int x = 0; x < CurrentGame.Grid.width; x++)
            {
                if (CurrentGame.Grid.IsEmpty(x, y))
                {
                    continue;
                }

                var block = CurrentGame.Grid.grid[x, y]!;
                Assert.True(block.Tag == "GameBlock", $"{Where}: cell ({x},{y}) holds {block.Name}");
                Assert.True(MathF.Abs(block.Position.X - x) < 1e-3f && MathF.Abs(block.Position.Y - y) < 1e-3f,
                    $"{Where}: the block of cell ({x},{y}) stands at {block.Position}");
                Assert.True(seen.Add(block), $"{Where}: a block is registered twice, again at ({x},{y})");
            }
        }

        var tray = _game.Tray;
        Assert.True(tray.Length <= 3, $"{Where}: {tray.Length} pieces in play: {TrayText()}");

        int best = Engine.Preferences.GetInt(Gridfill.Scoring.Score.HighScoreKey);
        Assert.True(best >= _best, $"{Where}: the best score went down from {_best} to {best}");
        _best = best;

        int objects = _game.Scene.Objects.Count;
        MaxObjects = Math.Max(MaxObjects, objects);
        if (_fixedObjects is int fixedObjects && !_restarting)
        {
            // Fixed content, 100 board blocks and three tray pieces of at most five blocks each.
            Assert.True(objects <= fixedObjects + 100 + 3 * 6, $"{Where}: {objects} scene objects");
        }

        AssertModelAgrees();

        if (!_restarting && CurrentGame.Moves.IsGameOver)
        {
            var fits = Moves_();
            // The message is built even when nothing fits, so FirstOrDefault is needed: on an
            // empty list it gives zeros where First would throw.
            Assert.True(fits.Count == 0,
                $"{Where}: the game is over while slot {fits.FirstOrDefault().Slot} fits at ({fits.FirstOrDefault().X},{fits.FirstOrDefault().Y}); tray {TrayText()}, board\n{string.Join("\n", _model.Picture())}");
        }
    }

    /// <summary>
    /// The game as a value says what the scene shows: the same board every frame, the same pieces in the same
    /// slots (the scene deals a frame after the state has), and, once the score keeper has counted the latest
    /// move, the same score; the game ends in both. No move the scene took was refused by the state.
    /// </summary>
    private void AssertModelAgrees()
    {
        var model = CurrentGame.Session.Model;
        var state = model.State ?? throw new InvalidOperationException($"{Where}: no game state");
        Assert.True(model.Disagreements == 0, $"{Where}: the state refused a move the scene took");
        Assert.True(model.Resyncs == 0, $"{Where}: the state had to take the board or a piece from the scene");
        Assert.True(state.Board == CurrentGame.Grid.Occupancy(),
            $"{Where}: the state's board is\n{string.Join("\n", Picture(state.Board))}\nthe scene's\n{string.Join("\n", GameHarness.BoardPicture())}");

        // Pieces already marked for destruction are left out. With none remaining the comparison
        // is skipped, as the state may have dealt the next three before the scene shows them.
        var pieces = _game.Tray.Where(p => !p.IsDestroyRequested).ToArray();
        if (pieces.Length > 0)
        {
            for (int slot = 1; slot <= Gridfill.Rules.Tray.Slots; slot++)
            {
                var shown = pieces.FirstOrDefault(p => model.SlotOf(p) == slot);
                string? kind = shown is null ? null : GameHarness.KindOf(shown).Name;
                string? held = state.Tray[slot].IsEmpty ? null : state.Tray[slot].Kind.Name;
                Assert.True(kind == held, $"{Where}: slot {slot} shows {kind ?? "nothing"}, the state holds {held ?? "nothing"}");
            }
        }

        var keeper = Score.GameHarnessScoreExtensions.ScoreKeeper(_game);
        // Until these agree the score keeper has not counted the latest move, and the two scores
        // may rightly differ.
        if (keeper.TempValue == state.Score.Moves)
        {
            Assert.True(keeper.PlayedScore == state.Score.Played, $"{Where}: the scene banked {keeper.PlayedScore}, the state {state.Score.Played}");
        }

        if (CurrentGame.Moves.IsGameOver && !_restarting)
        {
            Assert.True(state.IsOver, $"{Where}: the game is over, the state plays on");
            Assert.Equal(state.Score.Total, CurrentGame.GameOver.totalScore);
        }
    }

    /// <summary>
    /// Rows run from y = 9 down to 0, so the text reads as the board looks, with # for an occupied
    /// cell.
    /// </summary>
    private static IEnumerable<string> Picture(Gridfill.Rules.Bitboard board) =>
        Enumerable.Range(0, 10).Reverse().Select(y => new string([.. Enumerable.Range(0, 10).Select(x => board.IsOccupied(x, y) ? '#' : '.')]));

    private string TrayText() =>
        string.Join(" ", _game.Tray.Select(p => $"{p.Name}@{p.Position.X:F2},{p.Position.Y:F2}"));

    private void AssertBoard() =>
        Assert.True(_model.Picture().SequenceEqual(GameHarness.BoardPicture()),
            $"{Where}: the board is\n{string.Join("\n", GameHarness.BoardPicture())}\nnot\n{string.Join("\n", _model.Picture())}");

    /// <summary>
    /// Compares the tally with the keeper's total, the state's total and the label on screen. The
    /// callers run 45 frames first, since the total must have stopped counting up.
    /// </summary>
    private void AssertScore()
    {
        int expected = _placedBlocks + 10 * _lines;
        int total = Score.GameHarnessScoreExtensions.ScoreKeeper(_game).TotalScore;
        Assert.True(total == expected, $"{Where}: the score is {total}, not {expected} ({_placedBlocks} blocks, {_lines} lines)");
        Assert.Equal(expected, CurrentGame.Session.Model.State!.Score.Total);
        Assert.Equal(Gridfill.Scoring.Score.Format(expected), Score.GameHarnessScoreExtensions.Label(_game.Host, "CurrentScore"));
    }

    /// <summary>
    /// Empty slots are skipped, so a list index is not a slot number: with slot 1 empty, slot 2
    /// comes first. Cells are offsets from the piece's anchor.
    /// </summary>
    private List<(int Slot, IReadOnlyCollection<(int X, int Y)> Cells)> Tray()
    {
        var tray = new List<(int, IReadOnlyCollection<(int, int)>)>();
        for (int slot = 1; slot <= 3; slot++)
        {
            if (TrayDrag.PieceInSlot(Engine, slot) is { } piece)
            {
                tray.Add((slot, GameHarness.KindOf(piece).Cells.Select(c => (c.Dx, c.Dy)).ToList()));
            }
        }

        return tray;
    }

    /// <summary>
    /// Pairs each tray piece with the anchors where it fits on the bot's board. An empty tray also
    /// gives no moves, so the next pieces must have been dealt before this is read as the end of
    /// the game.
    /// </summary>
    private List<(int Slot, IReadOnlyCollection<(int X, int Y)> Cells, int X, int Y)> Moves_() =>
        [.. Tray().SelectMany(p => _model.Anchors(p.Cells).Select(a => (p.Slot, p.Cells, a.X, a.Y)))];

    /// <summary>Anchors with every cell on the board (inside), or with some cells on it and some off (not inside).</summary>
    private static IEnumerable<(int X, int Y)> Anchors(IReadOnlyCollection<(int X, int Y)> cells, bool inside)
    {
        // Starting at -4 lets a piece reaching four cells from its anchor still touch column or
        // row 0 with its last cell.
        for (int y = -4; y < 10; y++)
        {
            for (int x = -4; x < 10; x++)
            {
                int on = cells.Count(c => x + c.X is >= 0 and < 10 && y + c.Y is >= 0 and < 10);
                // A single block has either none or all of its cells on the board, so it never
                // counts as hanging.
                if (inside ? on == cells.Count : on > 0 && on < cells.Count)
                {
                    yield return (x, y);
                }
            }
        }
    }

    private void Count(string action)
    {
        // Files the action just finished, with all that was appended to its label, before the new
        // one replaces it.
        _history.Enqueue($"{_action} at frame {_game.Host.Frame}");
        if (_history.Count > 6)
        {
            _history.Dequeue();
        }

        _action = action;
        Actions[action] = Actions.GetValueOrDefault(action) + 1;
    }

    public void Dispose() => _game.Dispose();
}

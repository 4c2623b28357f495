using System.Numerics;
using Gridfill.Board;
using Gridfill.Coach;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Scoring;

namespace Gridfill.Replays;

/// <summary>
/// Sets a fresh engine to a game's settled frame (<see cref="RestCheckpoint"/>): it starts as a restart at that
/// frame would (<see cref="GameSnapshot.StartOn"/>: the clock, the generator, the carried-over values, a scene
/// loaded afresh), then puts the board's blocks and the tray's pieces where they stood, the moves back into the
/// coach's list and the components' kept values back in place, and moves the generator back to where the game
/// had it. What the scene then holds is what playing every frame up to there would have left.
/// </summary>
public static class RestRestore
{
    /// <summary>The recorded run's engine, on <paramref name="dataDirectory"/>, standing at <paramref name="rest"/>'s frame.</summary>
    /// <exception cref="ReplayFormatException">The checkpoint does not describe a game this version can set up.</exception>
    public static Engine Start(GameDefinition game, ReplayHeader header, RestCheckpoint rest, string dataDirectory, TextWriter? log)
    {
        // Laid out for the screen the game had then, as its components found it at their load.
        var engine = ReplayPlayback.StartEngine(game, header with { Width = rest.Screen.Width, Height = rest.Screen.Height }, dataDirectory, log, rest.Checkpoint.Snapshot);
        try
        {
            GameFaultException.Run(engine, () => SetUp(engine, rest));
            return engine;
        }
        catch (GameFaultException e) when (e.InnerException is ReplayFormatException refused)
        {
            // The checkpoint's own complaint, not a fault of the game.
            engine.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(refused);
            throw;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The recorded run's engine caught up to the end of <paramref name="replay"/> from its checkpoint
    /// <paramref name="rest"/> on line <paramref name="line"/>: set up there, then only the lines after it played.
    /// </summary>
    /// <exception cref="ReplayFormatException">The checkpoint cannot be set up, or what follows it cannot be followed.</exception>
    /// <param name="passSettled">Count the settled stretches after it rather than play them (<see cref="ReplayCursor"/>).</param>
    public static Engine CatchUp(GameDefinition game, ReplayFile replay, RestCheckpoint rest, int line, string dataDirectory, TextWriter? log, bool passSettled = false)
    {
        var engine = Start(game, replay.Header, rest, dataDirectory, log);
        try
        {
            var host = new HeadlessHost(engine);
            ReplayPlayback.Play(replay, host, new Automation.ScriptRunner(host, TextWriter.Null), passSettled, line);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The saves a game set up at <paramref name="rest"/> starts from: the recording's best and history, with the
    /// theme and the preferences the game had then (settings are read once and kept, so they must be right at load).
    /// </summary>
    public static ReplayHeader Saves(ReplayHeader header, RestCheckpoint rest) =>
        header with { Theme = rest.Dark ? SavedTheme.Dark : SavedTheme.Light, Preferences = rest.Preferences };

    private static void SetUp(Engine engine, RestCheckpoint rest)
    {
        engine.MakeCurrent();
        var game = GameSession.Of(engine);
        var state = rest.Checkpoint.State!;
        var scene = engine.Scene;

        // The moves, played again as values from the game's first tray, must arrive at the state written down.
        var moves = new List<PlayedMove>(rest.Moves.Count);
        var rules = GameRules.Start(rest.StartSeed, rest.StartDraws).State;
        foreach (var (slot, ax, ay, frame) in rest.Moves)
        {
            moves.Add(new PlayedMove(rules.Board.Bits, Kind(rules.Tray[1]), Kind(rules.Tray[2]), Kind(rules.Tray[3]), slot - 1, ax, ay, frame));
            var (next, events) = GameRules.Apply(rules, new Place(slot, ax, ay));
            if (events is [Refused])
            {
                throw new ReplayFormatException($"holds a move its own game refuses (slot {slot} at {ax},{ay})");
            }

            rules = next;
        }

        if (rules != state)
        {
            throw new ReplayFormatException("holds moves that do not lead to its game");
        }

        UInt128 cells = 0;
        for (int i = 0; i < rest.Cells.Length; i++)
        {
            cells |= rest.Cells[i] is null ? UInt128.Zero : Bitboard.Bit(i % 10, i / 10);
        }

        if (cells != state.Board.Bits)
        {
            throw new ReplayFormatException("holds a board that is not its game's");
        }

        // The tray a restart deals goes; the board and the tray come back as they stood.
        foreach (var piece in scene.FindAllWithTag("GamePiece"))
        {
            scene.Destroy(piece);
        }

        engine.ApplyPendingNow();
        var templates = engine.Resources.LoadAllTemplates(SpawnGamePieces.TemplateFolder);
        for (int i = 0; i < rest.Cells.Length; i++)
        {
            if (rest.Cells[i] is not { } cell)
            {
                continue;
            }

            var block = templates[cell.Template].Children.First(PieceObjects.GetGameBlockTag);
            var placed = scene.Instantiate(block, new Vector3(i % 10, i / 10, 0), cell.Turns * 90);
            placed.Name = block.Name;
            placed.LocalScale = Vector3.One;
            game.Grid.grid[i % 10, i / 10] = placed;
        }

        var slots = new SceneObject?[Tray.Slots];
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            if (rest.Pieces[slot - 1] is not { } p || state.Tray[slot] is not { IsEmpty: false } kind)
            {
                if (rest.Pieces[slot - 1] is not null || !state.Tray[slot].IsEmpty)
                {
                    throw new ReplayFormatException("holds a tray that is not its game's");
                }

                continue;
            }

            var piece = scene.Instantiate(templates[kind.Template], p.Position, kind.Rotation);
            piece.LocalScale = p.Scale;
            piece.GetComponent<ClickAndDrop>()!.Enabled = p.DragEnabled;
            slots[slot - 1] = piece;
        }

        engine.ApplyPendingNow(); // the pieces' identifiers are drawn here, and set to theirs below
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            if (slots[slot - 1] is { } piece)
            {
                var p = rest.Pieces[slot - 1]!;
                piece.GetComponent<DetectObjectClicked>()!.Restore(p.Id, p.Pressed);
            }
        }

        game.Model.Restore(state, (rest.StartSeed, rest.StartDraws), slots);
        CoachState.Of(engine).Moves = moves;
        game.Pieces.FindGameBlocks();
        game.Pieces.FindGamePieces();
        game.Effects.FindBackgroundBlocks();
        for (int i = 0; i < rest.Cells.Length; i++)
        {
            if (rest.Cells[i] is not null)
            {
                game.Effects.ChangeBgGridColor(i % 10, i / 10);
            }
        }

        try
        {
            RestFields.Write(engine, rest.Fields);
        }
        catch (FormatException)
        {
            throw new ReplayFormatException("holds a value this version does not read");
        }

        RestFields.SetBoardColliders(engine, rest.BoardColliders);
        RestFields.SetSeen(engine, state);
        var keeper = Score.KeeperOf(game, scene) ?? throw new ReplayFormatException("has no score keeper to set");
        BestScore.Offer(keeper.PlayedScore);
        keeper.ShowRestored();
        // The first move's greeting went with the first move.
        var presentation = PresentationState.Of(engine);
        if (rest.Moves.Count > 0 && presentation.FirstGame == true)
        {
            presentation.FirstGame = false;
            scene.Find(PresentationState.FirstMoveHintName)?.SetActive(false);
        }

        presentation.Sounds.Clear();
        presentation.Sounds.AddRange(rest.Sounds);
        presentation.SoundsThisLoad.Clear();
        presentation.SoundsThisLoad.AddRange(rest.Sounds);

        foreach (string line in rest.Log)
        {
            engine.Log.Write(line);
        }

        // The generator stands where the game had it: the pieces made here drew nothing of the game's.
        engine.Random.Restart(engine.Random.Seed);
        engine.Random.SkipTo(rest.Checkpoint.Snapshot.Draws);
    }

    private static PieceKind? Kind(TrayPiece piece) => piece.IsEmpty ? null : piece.Kind;
}

namespace Gridfill.Rules;

/// <summary>
/// The game's rules as one function: a state and a command give the next state and what happened. Every move
/// the game makes is decided here; the scene only shows it.
/// </summary>
public static class GameRules
{
    /// <summary>Each dealt piece takes a random identifier from the generator, 16 samples, after the deal.</summary>
    public const int IdentifierSamples = 16;

    private static readonly int[] s_rotations = [0, 90, 180, 270];

    /// <summary>A new game on the generator of <paramref name="seed"/> after <paramref name="draws"/> samples, its first tray dealt.</summary>
    public static (GameState State, IReadOnlyList<GameEvent> Events) Start(int seed, long draws = 0) =>
        NewGame(RulesRandom.At(seed, draws));

    public static (GameState State, IReadOnlyList<GameEvent> Events) Apply(GameState state, GameCommand command) => command switch
    {
        Place place => Play(state, place),
        Restart => NewGame(state.Random.Clone()),
        _ => (state, [new Refused(command)]),
    };

    /// <summary>A new game drawing from <paramref name="random"/>, a generator no other state holds.</summary>
    private static (GameState, IReadOnlyList<GameEvent>) NewGame(RulesRandom random)
    {
        var tray = Deal(random);
        var state = new GameState(Bitboard.Empty, tray, default, 0, random, IsOver: false);
        return (state, [new TrayDealt(tray)]);
    }

    private static (GameState, IReadOnlyList<GameEvent>) Play(GameState state, Place place)
    {
        if (state.IsOver || place.Slot is < 1 or > Tray.Slots || state.Tray[place.Slot].IsEmpty)
        {
            return (state, [new Refused(place)]);
        }

        var kind = state.Tray[place.Slot].Kind;
        if (Shapes.CellsAt(kind, place.Ax, place.Ay) is not { } cells || !state.Board.Fits(cells))
        {
            return (state, [new Refused(place)]);
        }

        var events = new List<GameEvent>(5) { new PiecePlaced(place.Slot, kind, place.Ax, place.Ay, cells) };
        var board = state.Board.With(cells);
        var lines = board.CompletedLines();
        if (!lines.IsEmpty)
        {
            board = board.Clear(lines);
            events.Add(new LinesCleared(lines));
        }

        int blocks = kind.Cells.Count;
        int bonus = 10 * lines.Count;
        var score = new ScoreParts(state.Score.Blocks + blocks, state.Score.Lines + lines.Count, bonus, state.Score.Moves + 1);
        int streak = lines.IsEmpty ? 0 : state.Streak + 1;
        events.Add(new Scored(blocks, lines.Count, score, streak));

        var tray = state.Tray.Without(place.Slot);
        var random = state.Random;
        if (tray.IsEmpty)
        {
            random = random.Clone();
            tray = Deal(random);
            events.Add(new TrayDealt(tray));
        }

        var next = new GameState(board, tray, score, streak, random, IsOver: false);
        if (!next.AnyTrayPieceFits())
        {
            next = next with { IsOver = true };
            events.Add(new GameOver(score.Total));
        }

        return (next, events);
    }

    /// <summary>
    /// Three rotations, then three templates never all alike (while they are, the second and third are drawn
    /// again), then each piece's identifier; slot 1 takes the first of each.
    /// </summary>
    private static Tray Deal(RulesRandom random)
    {
        int r1 = s_rotations[random.Below(s_rotations.Length)];
        int r2 = s_rotations[random.Below(s_rotations.Length)];
        int r3 = s_rotations[random.Below(s_rotations.Length)];
        int templates = PieceCatalogue.TemplateNames.Count;
        int a = random.Below(templates);
        int b = random.Below(templates);
        int c = random.Below(templates);
        while (a == b && a == c)
        {
            b = random.Below(templates);
            c = random.Below(templates);
        }

        random.Skip(Tray.Slots * IdentifierSamples);
        return new Tray(new TrayPiece(a, r1), new TrayPiece(b, r2), new TrayPiece(c, r3));
    }
}

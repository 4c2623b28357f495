namespace Gridfill.Rules;

/// <summary>One tray slot: a template (by its index in the catalogue's template list) at a quarter turn, or nothing.</summary>
public readonly record struct TrayPiece(int Template, int Rotation)
{
    public static TrayPiece None => new(-1, 0);

    public bool IsEmpty => Template < 0;

    public string TemplateName => PieceCatalogue.TemplateNames[Template];

    /// <summary>The kind the piece covers the board as.</summary>
    public PieceKind Kind => PieceCatalogue.Lookup(TemplateName, Rotation)!;
}

/// <summary>The three tray slots, numbered as the script numbers them: 1 on the right, 2 in the middle, 3 on the left.</summary>
public readonly record struct Tray(TrayPiece Right, TrayPiece Middle, TrayPiece Left)
{
    public const int Slots = 3;

    public static Tray Empty => new(TrayPiece.None, TrayPiece.None, TrayPiece.None);

    public TrayPiece this[int slot] => slot switch
    {
        1 => Right,
        2 => Middle,
        3 => Left,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 3"),
    };

    public bool IsEmpty => Right.IsEmpty && Middle.IsEmpty && Left.IsEmpty;

    public Tray Without(int slot) => With(slot, TrayPiece.None);

    public Tray With(int slot, TrayPiece piece) => slot switch
    {
        1 => this with { Right = piece },
        2 => this with { Middle = piece },
        3 => this with { Left = piece },
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 3"),
    };
}

/// <summary>
/// The score's parts: every block placed counts 1 and every cleared line 10. The line bonus of the latest
/// move is what the labels count up; <see cref="Played"/> is the score before it, <see cref="Total"/> after.
/// </summary>
public readonly record struct ScoreParts(int Blocks, int Lines, int LastBonus, int Moves)
{
    public int Total => Blocks + (10 * Lines);

    public int Played => Total - LastBonus;
}

/// <summary>
/// A game as a value: the board, the tray, the score, the run of clearing moves, the generator the next trays
/// come from, and whether the game is over. Only <see cref="GameRules.Apply"/> makes a new one from an old one.
/// </summary>
public sealed record GameState(Bitboard Board, Tray Tray, ScoreParts Score, int Streak, RulesRandom Random, bool IsOver)
{
    /// <summary>True when some piece in the tray fits somewhere on the board.</summary>
    public bool AnyTrayPieceFits()
    {
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            if (!Tray[slot].IsEmpty && Board.FitsAnywhere(Tray[slot].Kind))
            {
                return true;
            }
        }

        return false;
    }
}

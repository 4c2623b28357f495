namespace Gridfill.Rules;

/// <summary>What a player (or a script, a bot, a replay) asks the game to do.</summary>
public abstract record GameCommand;

/// <summary>Put the piece of tray slot <paramref name="Slot"/> with its kind's anchor on cell (<paramref name="Ax"/>, <paramref name="Ay"/>).</summary>
public sealed record Place(int Slot, int Ax, int Ay) : GameCommand;

/// <summary>Start a new game on the same generator.</summary>
public sealed record Restart : GameCommand;

/// <summary>What a command did, in the order it happened.</summary>
public abstract record GameEvent;

/// <summary>The piece of <paramref name="Slot"/> now covers <paramref name="Cells"/>.</summary>
public sealed record PiecePlaced(int Slot, PieceKind Kind, int Ax, int Ay, UInt128 Cells) : GameEvent;

/// <summary>Full rows and columns, all found before any was emptied, are now empty.</summary>
public sealed record LinesCleared(Lines Lines) : GameEvent;

/// <summary>A move's points: its blocks and its lines (10 each), the score after it and the run of clearing moves it makes.</summary>
public sealed record Scored(int Blocks, int Lines, ScoreParts Score, int Streak) : GameEvent
{
    public int Bonus => 10 * Lines;

    public int Points => Blocks + Bonus;
}

/// <summary>Three new pieces in the tray.</summary>
public sealed record TrayDealt(Tray Tray) : GameEvent;

/// <summary>No tray piece fits: the game ends on <paramref name="FinalScore"/>.</summary>
public sealed record GameOver(int FinalScore) : GameEvent;

/// <summary>A command the state refuses (the game is over, the slot is empty, the piece does not fit there).</summary>
public sealed record Refused(GameCommand Command) : GameEvent;

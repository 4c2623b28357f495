using System.Globalization;
using System.Text;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Replays;

/// <summary>
/// Where a game stood at a point of its journal where nothing was held: what a restart would carry
/// (<see cref="GameSnapshot"/>: the clock, the generator, the class-level values, the advertising placements)
/// and the game as a value (<see cref="GameState"/>: the board, the tray, the score). The journal writes one after
/// each placed piece, so the game it holds can be taken up from its last one.
/// </summary>
public sealed record GameCheckpoint(GameSnapshot Snapshot, GameState? State)
{
    public const string Command = "state";

    public static GameCheckpoint Capture(Engine engine) => new(GameSnapshot.Capture(engine), GameSession.Of(engine).Model.State);

    /// <summary>"state KEY=VALUE ...": the snapshot's keys, then the game's (none when the game has no state yet).</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Command);
        sb.Append(Snapshot.Format().AsSpan("resume".Length).TrimEnd('\n'));
        if (State is { } s)
        {
            sb.Append(" board=").Append(((ulong)(s.Board.Bits >> 64)).ToString("x", c)).Append(':').Append(((ulong)s.Board.Bits).ToString("x", c));
            sb.Append(" tray=");
            for (int slot = 1; slot <= Tray.Slots; slot++)
            {
                var piece = s.Tray[slot];
                sb.Append(slot > 1 ? "," : "").Append(piece.Template.ToString(c)).Append('/').Append(piece.Rotation.ToString(c));
            }

            sb.Append(" score=").Append(string.Join(',', new[] { s.Score.Blocks, s.Score.Lines, s.Score.LastBonus, s.Score.Moves }.Select(v => v.ToString(c))));
            sb.Append(" streak=").Append(s.Streak.ToString(c));
            sb.Append(" random=").Append(s.Random.Seed.ToString(c)).Append(':').Append(s.Random.Draws.ToString(c));
            sb.Append(" over=").Append(s.IsOver ? '1' : '0');
        }

        return sb.Append('\n').ToString();
    }

    private static readonly string[] s_stateKeys = ["board", "tray", "score", "streak", "random", "over"];

    /// <exception cref="ReplayFormatException">The line is not one <see cref="Format"/> writes.</exception>
    public static GameCheckpoint Parse(string line, int lineNumber)
    {
        if (!line.StartsWith(Command + " ", StringComparison.Ordinal))
        {
            throw Bad(lineNumber);
        }

        var (state, snapshotPairs) = SplitPairs(line[(Command.Length + 1)..], s_stateKeys) ?? throw Bad(lineNumber);
        var snapshot = GameSnapshot.Parse(string.Join(' ', snapshotPairs), lineNumber);
        if (state.Count == 0)
        {
            return new GameCheckpoint(snapshot, null);
        }

        if (state.Count != s_stateKeys.Length)
        {
            throw Bad(lineNumber);
        }

        try
        {
            var c = CultureInfo.InvariantCulture;
            var board = state["board"].Split(':');
            var bits = new UInt128(ulong.Parse(board[0], NumberStyles.AllowHexSpecifier, c), ulong.Parse(board[1], NumberStyles.AllowHexSpecifier, c));
            if (board.Length != 2 || (bits & ~Bitboard.AllCells) != 0)
            {
                throw Bad(lineNumber);
            }

            var slots = state["tray"].Split(',').Select(p => p.Split('/')).Select(p => p.Length == 2
                ? new TrayPiece(int.Parse(p[0], NumberStyles.AllowLeadingSign, c), int.Parse(p[1], NumberStyles.None, c))
                : throw Bad(lineNumber)).ToArray();
            if (slots.Length != Tray.Slots || slots.Any(p => p.Template >= PieceCatalogue.TemplateNames.Count || p.Template < -1 || p.Rotation % 90 != 0 || p.Rotation >= 360))
            {
                throw Bad(lineNumber);
            }

            var score = state["score"].Split(',').Select(v => int.Parse(v, NumberStyles.None, c)).ToArray();
            var random = state["random"].Split(':');
            long draws = long.Parse(random[1], NumberStyles.None, c);
            if (score.Length != 4 || random.Length != 2 || draws > GameSnapshot.MaxDraws || state["over"] is not ("0" or "1"))
            {
                throw Bad(lineNumber);
            }

            return new GameCheckpoint(snapshot, new GameState(
                new Bitboard(bits),
                new Tray(slots[0], slots[1], slots[2]),
                new ScoreParts(score[0], score[1], score[2], score[3]),
                int.Parse(state["streak"], NumberStyles.None, c),
                RulesRandom.At(int.Parse(random[0], NumberStyles.AllowLeadingSign, c), draws),
                state["over"] == "1"));
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            throw Bad(lineNumber);
        }
    }

    /// <summary>
    /// The "KEY=VALUE" pairs of <paramref name="pairs"/> whose keys are among <paramref name="keys"/>, by key, and
    /// the others as they stand, in order, for the layer beneath to read; null when one of those keys comes twice.
    /// </summary>
    internal static (Dictionary<string, string> Own, List<string> Others)? SplitPairs(string pairs, string[] keys)
    {
        var others = new List<string>();
        var own = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in pairs.Split(' '))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = eq > 0 ? pair[..eq] : "";
            if (keys.Contains(key))
            {
                if (!own.TryAdd(key, pair[(eq + 1)..]))
                {
                    return null;
                }
            }
            else
            {
                others.Add(pair);
            }
        }

        return (own, others);
    }

    private static ReplayFormatException Bad(int lineNumber) => new($"line {lineNumber}: expected state KEY=VALUE ... as this version writes it");
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Gridfill.Board;
using Gridfill.Flow;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Replays;

/// <summary>
/// Where a game stood at a settled frame (<see cref="SettledFrame"/>): everything a fresh engine needs to be set
/// to that frame exactly, so a continued game plays on from here instead of from its first frame. On top of the
/// restart's carry-over and the game as a value (<see cref="GameCheckpoint"/>) it holds what only the scene
/// knows: the template and turn of the block on each cell, the tray's piece objects (identifier, where they
/// stand, their scale, whether they were picked up before), the moves so far (for the coach), the components'
/// values that outlive a move (<see cref="RestFields"/>), the theme and the log lines the game kept.
/// </summary>
/// <remarks>
/// One line, "rest v=1 KEY=VALUE ...", written by the journal at the first settled frame after each piece. A
/// line of another version, or one that does not read, only means the game is caught up the long way.
/// </remarks>
public sealed record RestCheckpoint
{
    public const string Command = "rest";

    public const int Version = 1;

    /// <summary>Longer lines are not written: a recording refuses lines past <see cref="ReplayFile.MaxLineLength"/>.</summary>
    public const int MaxLength = ReplayFile.MaxLineLength - 96;

    public required GameCheckpoint Checkpoint { get; init; }

    /// <summary>Per cell (x + 10 y): the template index and quarter turns of its block, or null for an empty cell.</summary>
    public required (int Template, int Turns)?[] Cells { get; init; }

    /// <summary>The tray's piece objects by slot (index 0 is slot 1); null for an empty slot.</summary>
    public required TrayObject?[] Pieces { get; init; }

    /// <summary>Where this game's rules began (its first tray), for the moves to be played again as values.</summary>
    public required int StartSeed { get; init; }

    public required long StartDraws { get; init; }

    /// <summary>Each move so far: its slot, anchor and the frame of its release.</summary>
    public required IReadOnlyList<(int Slot, int Ax, int Ay, long Frame)> Moves { get; init; }

    public required bool Dark { get; init; }

    /// <summary>The screen size the game was laid out for.</summary>
    public required (int Width, int Height) Screen { get; init; }

    /// <summary>Whether the frame driver's board colliders still take presses (they go at the first release on the board).</summary>
    public required bool BoardColliders { get; init; }

    /// <summary>The values <see cref="RestFields"/> lists, in its order, as text.</summary>
    public required IReadOnlyList<string> Fields { get; init; }

    /// <summary>The cues played since the scene loaded (what a game caught up from its first frame has not dumped yet), oldest first.</summary>
    public required IReadOnlyList<string> Sounds { get; init; }

    /// <summary>The preferences as the game had them (settings changed mid-game included), the best score aside, by key.</summary>
    public required IReadOnlyList<KeyValuePair<string, int>> Preferences { get; init; }

    /// <summary>The lines the log keeps for the state dump, oldest first.</summary>
    public required IReadOnlyList<string> Log { get; init; }

    public long Frame => Checkpoint.Snapshot.Frame;

    /// <summary>A tray piece as the scene holds it: its identifier, position, scale, drag component and where it was last pressed.</summary>
    public sealed record TrayObject(string Id, Vector3 Position, Vector3 Scale, bool DragEnabled, Vector3 Pressed);

    /// <summary>
    /// The game <paramref name="engine"/> runs, at a settled frame; null where this frame cannot be set up again
    /// from values alone (the game is over, a card, a hint or an advertisement is up, a block stands where no placement
    /// leaves one, the line would be too long).
    /// </summary>
    public static RestCheckpoint? Capture(Engine engine)
    {
        engine.MakeCurrent();
        var game = GameSession.Of(engine);
        // Beyond a settled frame: a card's, or a service's other than the test one, state is not written down.
        if (!SettledFrame.Holds(engine) || SettledFrame.Overlaid(game, engine) || game.Model.State is not { IsOver: false } state
            || game.Model.Start is not { } start || ShellState.Of(engine).Card is not null
            || Ads.Advertising.Of(engine) is not Ads.TestModeAdvertisingService || engine.Log.Tail.Count > 8)
        {
            return null;
        }

        var cells = new (int, int)?[100];
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if (game.Grid.IsEmpty(x, y))
                {
                    continue;
                }

                var block = game.Grid.grid[x, y]!;
                var look = block.GetComponent<Renderer>()?.MaterialAt(0);
                int template = look is null ? -1 : PieceCatalogue.TemplateIndex(look.Name);
                float turn = ((block.LocalRotation % 360) + 360) % 360;
                if (template < 0 || block.Parent is not null || turn % 90 != 0 || block.LocalScale != Vector3.One
                    || block.LocalPosition != new Vector3(x, y, 0) || block.Name != "Block" || block.IsDestroyRequested)
                {
                    return null;
                }

                cells[x + (10 * y)] = (template, (int)turn / 90);
            }
        }

        if (game.Grid.Occupancy() != state.Board)
        {
            return null; // the scene and the game as a value disagree: only playing every frame shows which is right
        }

        var pieces = new TrayObject?[Tray.Slots];
        var inTray = engine.Scene.FindAllWithTag("GamePiece");
        int alive = 0;
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            if (state.Tray[slot].IsEmpty)
            {
                continue;
            }

            var piece = inTray.FirstOrDefault(p => game.Model.SlotOf(p) == slot);
            if (piece?.GetComponent<DetectObjectClicked>() is not { UUID: { } id, IsObjectClicked: false } press
                || piece.GetComponent<ClickAndDrop>() is not { draggingItem: false } drag
                || piece.Name != PieceCatalogue.TemplateNames[state.Tray[slot].Template] + "(Clone)" || piece.LocalRotation != state.Tray[slot].Rotation)
            {
                return null;
            }

            alive++;
            pieces[slot - 1] = new TrayObject(id, piece.LocalPosition, piece.LocalScale, drag.Enabled, press.PositionOfObject);
        }

        if (alive != inTray.Length)
        {
            return null;
        }

        if (RestFields.Read(engine) is not { } fields)
        {
            return null;
        }

        var rest = new RestCheckpoint
        {
            Checkpoint = GameCheckpoint.Capture(engine),
            Cells = cells,
            Pieces = pieces,
            StartSeed = start.Seed,
            StartDraws = start.Draws,
            Moves = [.. Coach.CoachState.Of(engine).Moves.Select(m => (m.TrayIndex + 1, m.AnchorX, m.AnchorY, m.Frame))],
            Dark = game.Theme.GetDarkMode(),
            Screen = (engine.ScreenWidth, engine.ScreenHeight),
            BoardColliders = RestFields.BoardCollidersEnabled(engine),
            Fields = fields,
            Log = [.. engine.Log.Tail],
            Sounds = [.. PresentationState.Of(engine).SoundsThisLoad],
            Preferences = [.. engine.Preferences.Snapshot().Where(kv => kv.Key != ReplayHeader.BestKey).OrderBy(kv => kv.Key, StringComparer.Ordinal)],
        };
        if (rest.Sounds.Any(s => SoundCode(s) is null))
        {
            return null;
        }

        return rest.Format().Length <= MaxLength ? rest : null;
    }

    /// <summary>"rest v=1 KEY=VALUE ...": the checkpoint's keys, then the scene's.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Command).Append(" v=").Append(Version.ToString(c));
        sb.Append(Checkpoint.Format().AsSpan(GameCheckpoint.Command.Length).TrimEnd('\n'));
        sb.Append(" cells=");
        foreach (var cell in Cells)
        {
            sb.Append(cell is { } b ? $"{b.Template.ToString(c)}{b.Turns.ToString(c)}" : "..");
        }

        sb.Append(" pieces=");
        for (int i = 0; i < Pieces.Length; i++)
        {
            sb.Append(i > 0 ? "," : "");
            if (Pieces[i] is not { } p)
            {
                sb.Append('-');
                continue;
            }

            sb.Append(p.Id);
            foreach (float v in new[] { p.Position.X, p.Position.Y, p.Position.Z, p.Scale.X, p.Scale.Y, p.Scale.Z, p.Pressed.X, p.Pressed.Y, p.Pressed.Z })
            {
                sb.Append('/').Append(v.ToString("R", c));
            }

            sb.Append('/').Append(p.DragEnabled ? '1' : '0');
        }

        sb.Append(" start=").Append(StartSeed.ToString(c)).Append(':').Append(StartDraws.ToString(c));
        sb.Append(" moves=").Append(Moves.Count == 0 ? "-" : string.Join(',', Moves.Select(m => $"{m.Slot.ToString(c)}{m.Ax.ToString(c)}{m.Ay.ToString(c)}:{m.Frame.ToString(c)}")));
        sb.Append(" dark=").Append(Dark ? '1' : '0');
        sb.Append(" screen=").Append(Screen.Width.ToString(c)).Append('x').Append(Screen.Height.ToString(c));
        sb.Append(" colliders=").Append(BoardColliders ? '1' : '0');
        sb.Append(" fields=").Append(string.Join(',', Fields));
        sb.Append(" sounds=").Append(Sounds.Count == 0 ? "-" : string.Concat(Sounds.Select(s => SoundCode(s)!.Value)));
        sb.Append(" prefs=").Append(Preferences.Count == 0 ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Join('\n', Preferences.Select(kv => kv.Key + "=" + kv.Value.ToString(c))))));
        sb.Append(" log=").Append(Log.Count == 0 ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Join('\n', Log))));
        return sb.Append('\n').ToString();
    }

    private static readonly string[] s_keys = ["cells", "pieces", "start", "moves", "dark", "screen", "colliders", "fields", "sounds", "prefs", "log"];

    /// <exception cref="ReplayFormatException">The line is not one this version writes.</exception>
    public static RestCheckpoint Parse(string line, int lineNumber)
    {
        string prefix = Command + " v=" + Version.ToString(CultureInfo.InvariantCulture) + " ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal) || line.Length > MaxLength)
        {
            throw Bad(lineNumber);
        }

        var (own, checkpointPairs) = GameCheckpoint.SplitPairs(line[prefix.Length..].TrimEnd('\n'), s_keys) ?? throw Bad(lineNumber);
        if (own.Count != s_keys.Length)
        {
            throw Bad(lineNumber);
        }

        var checkpoint = GameCheckpoint.Parse(GameCheckpoint.Command + " " + string.Join(' ', checkpointPairs), lineNumber);
        if (checkpoint.State is null)
        {
            throw Bad(lineNumber);
        }

        try
        {
            var c = CultureInfo.InvariantCulture;
            string cellText = own["cells"];
            if (cellText.Length != 200)
            {
                throw Bad(lineNumber);
            }

            var cells = new (int, int)?[100];
            for (int i = 0; i < 100; i++)
            {
                char t = cellText[2 * i], r = cellText[(2 * i) + 1];
                if (t == '.' && r == '.')
                {
                    continue;
                }

                if (t < '0' || t - '0' >= PieceCatalogue.TemplateNames.Count || r < '0' || r > '3')
                {
                    throw Bad(lineNumber);
                }

                cells[i] = (t - '0', r - '0');
            }

            var pieceTexts = own["pieces"].Split(',');
            if (pieceTexts.Length != Tray.Slots)
            {
                throw Bad(lineNumber);
            }

            var pieces = new TrayObject?[Tray.Slots];
            for (int i = 0; i < Tray.Slots; i++)
            {
                if (pieceTexts[i] == "-")
                {
                    continue;
                }

                var p = pieceTexts[i].Split('/');
                if (p.Length != 11 || p[0].Length is 0 or > 64 || p[0].Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch == '-')) || p[10] is not ("0" or "1"))
                {
                    throw Bad(lineNumber);
                }

                var v = p[1..10].Select(s => float.Parse(s, NumberStyles.Float, c)).ToArray();
                if (v.Any(f => !float.IsFinite(f)))
                {
                    throw Bad(lineNumber);
                }

                pieces[i] = new TrayObject(p[0], new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]), p[10] == "1", new Vector3(v[6], v[7], v[8]));
            }

            var start = own["start"].Split(':');
            var moves = new List<(int, int, int, long)>();
            if (own["moves"] != "-")
            {
                foreach (string m in own["moves"].Split(','))
                {
                    int colon = m.IndexOf(':', StringComparison.Ordinal);
                    if (colon != 3 || m[0] is < '1' or > '3' || !char.IsAsciiDigit(m[1]) || !char.IsAsciiDigit(m[2]))
                    {
                        throw Bad(lineNumber);
                    }

                    moves.Add((m[0] - '0', m[1] - '0', m[2] - '0', long.Parse(m[(colon + 1)..], NumberStyles.None, c)));
                }
            }

            var fields = own["fields"].Split(',');
            if (fields.Length != RestFields.Count || own["dark"] is not ("0" or "1") || own["colliders"] is not ("0" or "1") || start.Length != 2)
            {
                throw Bad(lineNumber);
            }

            var screen = own["screen"].Split('x');
            if (screen.Length != 2 || screen.Any(v => v.Length is 0 or > 5))
            {
                throw Bad(lineNumber);
            }

            var sounds = own["sounds"] == "-" ? [] : own["sounds"].Select(ch => SoundOf(ch) ?? throw Bad(lineNumber)).ToList();
            var prefs = new List<KeyValuePair<string, int>>();
            foreach (string pref in own["prefs"] == "-" ? [] : Encoding.UTF8.GetString(Convert.FromBase64String(own["prefs"])).Split('\n'))
            {
                int eq = pref.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || eq > 100 || prefs.Count >= ReplayHeader.MaxPreferences || pref[..eq].Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch)))
                {
                    throw Bad(lineNumber);
                }

                prefs.Add(new(pref[..eq], int.Parse(pref.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, c)));
            }

            var log = own["log"] == "-" ? [] : Encoding.UTF8.GetString(Convert.FromBase64String(own["log"])).Split('\n');
            return new RestCheckpoint
            {
                Checkpoint = checkpoint,
                Cells = cells,
                Pieces = pieces,
                StartSeed = int.Parse(start[0], NumberStyles.AllowLeadingSign, c),
                StartDraws = long.Parse(start[1], NumberStyles.None, c) is var d and <= GameSnapshot.MaxDraws ? d : throw Bad(lineNumber),
                Moves = moves,
                Dark = own["dark"] == "1",
                Screen = (int.Parse(screen[0], NumberStyles.None, c), int.Parse(screen[1], NumberStyles.None, c)),
                BoardColliders = own["colliders"] == "1",
                Fields = fields,
                Log = log,
                Sounds = sounds,
                Preferences = prefs,
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
        {
            throw Bad(lineNumber);
        }
    }

    // A cue in one letter: the list holds up to a few hundred, and a line has room for a few thousand characters.
    private const string Cues = "plrbg";
    private static readonly string[] s_cues = ["pick", "place", "refuse", "best", "gameover"];
    private const string ClearLines = "123456789ABCDEFGHIJK";

    private static char? SoundCode(string cue)
    {
        int at = Array.IndexOf(s_cues, cue);
        if (at >= 0)
        {
            return Cues[at];
        }

        return cue.StartsWith("clear:", StringComparison.Ordinal) && int.TryParse(cue.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int lines)
            && lines >= 1 && lines <= ClearLines.Length && cue == "clear:" + lines.ToString(CultureInfo.InvariantCulture)
            ? ClearLines[lines - 1]
            : null;
    }

    private static string? SoundOf(char code)
    {
        int cue = Cues.IndexOf(code, StringComparison.Ordinal);
        int lines = ClearLines.IndexOf(code, StringComparison.Ordinal);
        return cue >= 0 ? s_cues[cue] : lines >= 0 ? "clear:" + (lines + 1).ToString(CultureInfo.InvariantCulture) : null;
    }

    private static ReplayFormatException Bad(int lineNumber) => new($"line {lineNumber}: expected rest v={Version} KEY=VALUE ... as this version writes it");
}

using Gridfill.Board;
using Gridfill.Layouts;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill;

/// <summary>
/// The game as a value, and the one place a move is decided: the frame driver turns each release the placement
/// rule's rounding puts on the board into a <see cref="Place"/> of the piece's slot at its kind's anchor, the
/// state takes or refuses it, and the scene shows what it did (the blocks, the cleared lines, the next tray).
/// What happened goes out on the engine's event bus once, at the end of the frame driver's step in the release
/// frame. A new game (the first load, a restart) starts the state on the generator as the scene's deal is about
/// to draw from it.
/// </summary>
/// <remarks>
/// The scene shows the next tray one frame after the last piece goes, and the score keeper counts the move and
/// shows the game's end a frame after its release (two after the last piece of a tray): the state has done all
/// of it at the release.
/// </remarks>
public sealed class GameModel
{
    private readonly SceneObject?[] _slots = new SceneObject?[Tray.Slots];
    private readonly List<GameEvent> _pending = [];
    private Lines _linesToClear;
    private Tray _trayToShow;
    private long _drawsAfterDeal;
    private bool _hasTrayToShow;
    private GameState? _trayCountedFor;
    private (SceneObject? Piece, Place? Place) _sent;
    private int _trayBlocks;

    /// <summary>The state after the latest command, or null before the first game starts.</summary>
    public GameState? State { get; private set; }

    /// <summary>The generator as the game began (its first tray was dealt from here), or null before the first game.</summary>
    public (int Seed, long Draws)? Start { get; private set; }

    /// <summary>Releases the state judged otherwise than the scene's own test of its board, or placed on other cells than the rounding gave (kept for the soak: always 0).</summary>
    public int Disagreements { get; private set; }

    /// <summary>A new game: its state starts where the generator stands now, with its first tray dealt.</summary>
    public void Starting(RandomSource random)
    {
        Array.Clear(_slots);
        var (state, events) = GameRules.Start(random.Seed, random.Draws);
        State = state;
        Start = (random.Seed, random.Draws);
        OverShown = false;
        _linesToClear = default;
        ToShow(state.Tray, state.Random.Draws);
        _pending.AddRange(events);
    }

    /// <summary>A game set up again at a settled frame: its state and the tray's piece objects by slot (none in an empty one).</summary>
    internal void Restore(GameState state, (int Seed, long Draws) start, IReadOnlyList<SceneObject?> slots)
    {
        State = state;
        Start = start;
        _pending.Clear();

        // A settled frame has shown every deal and cleared every line, and is never after the game's end.
        _hasTrayToShow = false;
        _linesToClear = default;
        OverShown = false;
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = slots[i];
        }
    }

    /// <summary>The scene put <paramref name="piece"/> in tray slot <paramref name="slot"/> (1 on the right).</summary>
    public void Dealt(int slot, SceneObject piece) => _slots[slot - 1] = piece;

    /// <summary>The tray slot the scene dealt <paramref name="piece"/> to, or 0.</summary>
    public int SlotOf(SceneObject piece)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (ReferenceEquals(_slots[i], piece))
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The placement rule's rounding puts <paramref name="piece"/> with its kind's anchor on (ax, ay), its blocks on
    /// <paramref name="cells"/>, onto the board <paramref name="before"/> shows: true when the state takes the move
    /// (the blocks go to the cells it placed the piece on, which must be those), false when it refuses it (the
    /// piece goes back). A board or a tray piece the state does not know
    /// (content or a test that put blocks or pieces into the scene itself) is taken from the scene first and
    /// counted. With no game started the scene's own test, <paramref name="sceneFits"/>, decides.
    /// </summary>
    public bool Decide(SceneObject piece, int ax, int ay, UInt128 cells, Bitboard before, bool sceneFits, Place? sent = null)
    {
        if (State is not { } state)
        {
            return sceneFits;
        }

        int slot = SlotOf(piece);
        if (slot == 0)
        {
            slot = NearestSlot(piece);
            Resyncs++;
        }

        if (state.Board != before)
        {
            state = state with { Board = before };
            Resyncs++;
        }

        int template = PieceCatalogue.TemplateIndex(PieceObjects.TemplateNameOf(piece.Name));
        int rotation = ((int)piece.LocalRotation % 360 + 360) % 360;
        if (template >= 0 && PieceCatalogue.Lookup(PieceCatalogue.TemplateNames[template], rotation) is { } shown
            && (state.Tray[slot].IsEmpty || state.Tray[slot].Kind != shown))
        {
            state = state with { Tray = state.Tray.With(slot, new TrayPiece(template, rotation)) };
            Resyncs++;
        }

        // A move sent as a command is the move its release shows; a release that lets go elsewhere (counted) is its
        // own move, as any release is.
        var place = new Place(slot, ax, ay);
        if (sent is { } command && command != place)
        {
            Disagreements++;
        }

        var (next, events) = GameRules.Apply(state, place);
        if (events is [Refused])
        {
            if (sceneFits)
            {
                Disagreements++;
            }

            return false;
        }

        if (!sceneFits || events[0] is not PiecePlaced placed || placed.Cells != cells)
        {
            Disagreements++;
        }

        State = next;
        _slots[slot - 1] = null;
        for (int i = 0; i < events.Count; i++)
        {
            switch (events[i])
            {
                case LinesCleared cleared:
                    _linesToClear = cleared.Lines;
                    break;
                case TrayDealt dealt:
                    ToShow(dealt.Tray, next.Random.Draws);
                    break;
            }
        }

        _pending.AddRange(events);
        return true;
    }

    /// <summary>
    /// A move sent as a command (a key's or a button's drop) for <paramref name="piece"/>, which its release is about
    /// to show: that release must make this very move, and one that does not is counted.
    /// </summary>
    public void Send(SceneObject piece, Place place) => _sent = (piece, place);

    /// <summary>The move sent and waiting for the release that shows it, or null.</summary>
    public Place? Sent => _sent.Place;

    /// <summary>The move sent for <paramref name="piece"/>, once; null when none was.</summary>
    public Place? TakeSent(SceneObject piece)
    {
        if (!ReferenceEquals(_sent.Piece, piece))
        {
            return null;
        }

        var place = _sent.Place;
        _sent = default;
        return place;
    }

    /// <summary>A release took place: a move sent before it and not shown by it is void.</summary>
    public void DropSent() => _sent = default;

    /// <summary>The rows and columns the latest move cleared, for the scene to empty, once.</summary>
    public Lines TakeLinesToClear()
    {
        var lines = _linesToClear;
        _linesToClear = default;
        return lines;
    }

    /// <summary>
    /// The tray the state dealt and the scene has not shown yet, and where the generator stood once the deal had
    /// drawn its pieces (its identifiers come after); false when the scene has shown every deal.
    /// </summary>
    public bool TakeTrayToShow(out Tray tray, out long drawsAfterDeal)
    {
        tray = _trayToShow;
        drawsAfterDeal = _drawsAfterDeal;
        bool pending = _hasTrayToShow;
        _hasTrayToShow = false;
        return pending;
    }

    private void ToShow(Tray tray, long drawsAfterIdentifiers)
    {
        _trayToShow = tray;
        _drawsAfterDeal = drawsAfterIdentifiers - (Tray.Slots * GameRules.IdentifierSamples);
        _hasTrayToShow = true;
    }

    /// <summary>Blocks of the pieces the state holds in its tray: the blocks not yet on the board.</summary>
    /// <remarks>The score keeper asks every frame its window is open; counted again only when the state changed.</remarks>
    public int TrayBlocks
    {
        get
        {
            if (State is not { } state)
            {
                return 0;
            }

            if (!ReferenceEquals(state, _trayCountedFor))
            {
                int blocks = 0;
                for (int slot = 1; slot <= Tray.Slots; slot++)
                {
                    if (!state.Tray[slot].IsEmpty)
                    {
                        blocks += state.Tray[slot].Kind.Cells.Count;
                    }
                }

                _trayCountedFor = state;
                _trayBlocks = blocks;
            }

            return _trayBlocks;
        }
    }

    /// <summary>
    /// Whether the game is over, asked where the score keeper checks: the board the scene shows is taken first
    /// when the state does not know it (a fixture built it; counted). With no game started nothing has ended.
    /// </summary>
    public bool IsOverOn(Bitboard shown)
    {
        if (State is not { } state)
        {
            return false;
        }

        if (state.Board != shown)
        {
            state = state with { Board = shown };
            State = state with { IsOver = !state.AnyTrayPieceFits() };
            Resyncs++;
        }

        return State.IsOver;
    }

    /// <summary>
    /// The game's end as the game shows it: set by the score keeper's check that finds the state over, cleared as
    /// the next game starts. The state itself is over from the move that ended it.
    /// </summary>
    public bool OverShown { get; set; }

    /// <summary>Times the state took the board or a tray piece from the scene (always 0 in play).</summary>
    public int Resyncs { get; private set; }

    /// <summary>The slot whose x is nearest where the piece was pressed (or stands).</summary>
    private static int NearestSlot(SceneObject piece)
    {
        float x = piece.GetComponent<DetectObjectClicked>() is { } detection ? detection.PositionOfObject.X : piece.Position.X;
        int best = 1;
        for (int slot = 2; slot <= Tray.Slots; slot++)
        {
            if (MathF.Abs(Layout.TraySlotX[slot - 1] - x) < MathF.Abs(Layout.TraySlotX[best - 1] - x))
            {
                best = slot;
            }
        }

        return best;
    }

    /// <summary>Publishes what the latest commands did, in order, once.</summary>
    public void Publish(EventBus bus)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            bus.Publish(_pending[i]);
        }

        _pending.Clear();
    }
}

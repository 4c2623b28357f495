using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill;

/// <summary>
/// The game as a value beside the scene: the frame driver turns each release the placement rule accepts into a
/// <see cref="Place"/> of the piece's slot at its kind's anchor, applies it, and publishes what happened on the
/// engine's event bus once, at the end of its step in the release frame. A new game (the first load, a
/// restart) starts the state on the generator as the scene's deal is about to draw from it.
/// </summary>
/// <remarks>
/// The scene deals the next tray one frame after the last piece goes, and the score keeper counts the move a
/// frame after its release; the state has done both at the release.
/// </remarks>
public sealed class GameModel
{
    private readonly SceneObject?[] _slots = new SceneObject?[Tray.Slots];
    private readonly List<GameEvent> _pending = [];

    /// <summary>The state after the latest command, or null before the first game starts.</summary>
    public GameState? State { get; private set; }

    /// <summary>The generator as the game began (its first tray was dealt from here), or null before the first game.</summary>
    public (int Seed, long Draws)? Start { get; private set; }

    /// <summary>Commands the state refused although the scene took them (kept for the soak: always 0).</summary>
    public int Disagreements { get; private set; }

    /// <summary>A new game: its state starts where the generator stands now, with its first tray dealt.</summary>
    public void Starting(RandomSource random)
    {
        Array.Clear(_slots);
        var (state, events) = GameRules.Start(random.Seed, random.Draws);
        State = state;
        Start = (random.Seed, random.Draws);
        _pending.AddRange(events);
    }

    /// <summary>A game set up again at a settled frame: its state and the tray's piece objects by slot (none in an empty one).</summary>
    internal void Restore(GameState state, (int Seed, long Draws) start, IReadOnlyList<SceneObject?> slots)
    {
        State = state;
        Start = start;
        _pending.Clear();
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
    /// The placement rule let <paramref name="piece"/> go with its kind's anchor on (ax, ay), onto the board
    /// <paramref name="before"/> showed. A board or a tray piece the state does not know (content or a test
    /// that put blocks or pieces into the scene itself) is taken from the scene first and counted.
    /// </summary>
    public void Placed(SceneObject piece, int ax, int ay, Bitboard before)
    {
        if (State is not { } state)
        {
            return;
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

        var (next, events) = GameRules.Apply(state, new Place(slot, ax, ay));
        if (events is [Refused])
        {
            Disagreements++;
            return;
        }

        State = next;
        _slots[slot - 1] = null;
        _pending.AddRange(events);
    }

    /// <summary>Times the state took the board or a tray piece from the scene (always 0 in play).</summary>
    public int Resyncs { get; private set; }

    /// <summary>The slot whose x is nearest where the piece was pressed (or stands).</summary>
    private static int NearestSlot(SceneObject piece)
    {
        float x = piece.GetComponent<DetectObjectClicked>() is { } detection ? detection.PositionOfObject.X : piece.Position.X;
        int best = 1;
        for (int slot = 2; slot <= Tray.Slots; slot++)
        {
            if (MathF.Abs(SpawnGamePieces.SlotX[slot - 1] - x) < MathF.Abs(SpawnGamePieces.SlotX[best - 1] - x))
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

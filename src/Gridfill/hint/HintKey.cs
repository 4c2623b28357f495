using Gridfill.Board;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Hint;

/// <summary>
/// H (or a gamepad's X) shows a good move for the tray as the preview's ghost, and again hides it; picking up a
/// piece or a new game hides it too. A suggestion only: nothing is placed.
/// </summary>
[FrameOrder(950)]
public sealed class HintKey : GameComponent
{
    private CarriedPiece? _carried;

    protected override void OnFrame()
    {
        if (!Keyboard.WentDown(Key.H) && !Scene.Engine.Gamepad.WentDown(PadButton.X))
        {
            return;
        }

        var state = Game.Presentation;
        state.Hint = state.Hint is null && (_carried ??= CarriedPiece.Of(Scene.Engine)).Piece is null && !Game.Moves.IsGameOver
            ? Find(Scene.Engine)
            : null;
    }

    /// <summary>The hint for the game as it stands: the search over the tray's pieces in their slots.</summary>
    private HintMove? Find(Engine engine)
    {
        int slots = TrayDrag.SlotX.Count;
        var pieces = new SceneObject?[slots];
        var kinds = new PieceKind?[slots];
        for (int slot = 1; slot <= slots; slot++)
        {
            if (TrayDrag.PieceInSlot(engine, slot) is { } piece && PieceObjects.KindOf(piece.Name, piece.LocalRotation) is { } kind)
            {
                pieces[slot - 1] = piece;
                kinds[slot - 1] = kind;
            }
        }

        var board = Game.Grid.Occupancy().Bits;
        if (HintSearch.Find(board, kinds) is not { } move)
        {
            return null;
        }

        var chosen = kinds[move.TrayIndex]!;
        var cells = chosen.Cells.Select(c => new PlacementRule.Cell(move.AnchorX + c.Dx, move.AnchorY + c.Dy)).ToArray();
        return new HintMove(move.TrayIndex + 1, pieces[move.TrayIndex]!, move.AnchorX, move.AnchorY, cells, move.LinesCleared);
    }
}

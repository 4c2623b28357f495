using System.Numerics;
using Gridfill.Board;
using Gridfill.Effects;
using Gridfill.Platform;

namespace Gridfill.Pieces;

/// <summary>
/// The census of pieces and blocks in play, and the rule that turns a drop into a placement or a return.
/// One set per engine: the latch and the recorded identifier carry over a restart.
/// </summary>
public sealed class GamePieces
{
    public const float OriginalScale = 0.75f;

    private readonly GameGrid _grid;
    private readonly AnimateGrid _effects;
    private readonly PlacementRule _placement;
    private readonly GameModel _model;

    public GamePieces(GameGrid grid, AnimateGrid effects, PlacementRule placement, GameModel model)
    {
        _grid = grid;
        _effects = effects;
        _placement = placement;
        _model = model;
    }

    /// <summary>No recorded press is pending: the next press of a piece is recorded.</summary>
    public bool hasClickedObjectBeenReleased = true;

    public DetectObjectClicked? gameObjectDetection;
    public ClickAndDrop? objectClickAndDrop;
    /// <summary>The placement rule placed a piece in this frame's step: the frame driver's view of its own step; everyone else hears of a move by its events.</summary>
    public bool PlacedThisFrame { get; private set; }
    public bool HasAnGamePieceBeenPlayedToUpdateScore;
    public SceneObject[] CollectionOfgameBlocks = [];
    public SceneObject[] CollectionOfGamePieces = [];

    // One list for the piece being examined, reused so the per-frame rule does not allocate.
    private readonly List<SceneObject> s_pieceTree = [];
    private readonly List<Vector2> s_snapTargets = [];

    /// <summary>Sets what a game recorded from a restart mid-run carried over the reload.</summary>
    internal void RestoreLatches(bool released, bool placed, bool played, string? piece)
    {
        hasClickedObjectBeenReleased = released;
        PlacedThisFrame = placed;
        HasAnGamePieceBeenPlayedToUpdateScore = played;
        UUIDofObject = piece;
    }

    /// <summary>The identifier of the piece whose press was recorded last; a resumed game sets it as it was.</summary>
    public string? UUIDofObject { get; set; }

    public void FindGameBlocks() => CollectionOfgameBlocks = Scene.Active.FindAllWithTag("GameBlock");

    public void FindGamePieces() => CollectionOfGamePieces = Scene.Active.FindAllWithTag("GamePiece");

    public int CountGamePieces() => CollectionOfGamePieces.Length;

    /// <summary>
    /// Blocks of the census not over the board: in play, the blocks of the pieces still in the tray or carried.
    /// It asks the placement rule's board test, which rounds, so a tray block just below row 0 (y = -0.8)
    /// counts as outside; truncation would put it on row 0 and the score would miss a block.
    /// </summary>
    public int CountGameBlocksOutsideGrid()
    {
        int count = 0;
        foreach (var block in CollectionOfgameBlocks)
        {
            try
            {
                var p = block.Position;
                if (!InsideBorder(p.X, p.Y))
                {
                    count++;
                }
            }
            catch (MissingObjectException)
            {
                // Destroyed since the census was taken: not a block any more.
            }
        }

        return count;
    }

    /// <summary>The placement rule's board test: both coordinates rounded half to even land on the board, so [-0.5, 9.5) is inside.</summary>
    public static bool InsideBorder(float x, float y) => Rules.Rounding.InsideRounded(x, y);

    /// <summary>
    /// The placement rule, once a frame. Records the first pressed piece; on the frame the pointer comes up,
    /// a piece whose every block lies over an empty board cell is snapped and its blocks registered, and the
    /// recorded piece, if it cannot be placed, goes back to where it was pressed.
    /// </summary>
    public void WhereAreGamePiecesToPlay()
    {
        PlacedThisFrame = false;
        bool wentDown = Pointer.WentDown;
        bool cameUp = Pointer.CameUp;
        foreach (var piece in CollectionOfGamePieces)
        {
            gameObjectDetection = piece.GetComponent<DetectObjectClicked>();
            objectClickAndDrop = piece.GetComponent<ClickAndDrop>();

            if (gameObjectDetection is { IsObjectClicked: true } && objectClickAndDrop is not null)
            {
                objectClickAndDrop.Enabled = true;
            }

            if (wentDown && gameObjectDetection is { IsObjectClicked: true } && hasClickedObjectBeenReleased)
            {
                UUIDofObject = gameObjectDetection.UUID;
                hasClickedObjectBeenReleased = false;
            }

            // The placement test only matters on the release: the other frames skip it.
            if (!cameUp)
            {
                continue;
            }

            s_pieceTree.Clear();
            piece.CollectSelfAndDescendants(s_pieceTree);
            PlacementRule.SnapTargets(s_pieceTree, s_snapTargets);
            _placement.Test(s_pieceTree, s_snapTargets, out bool outside, out bool occupied);

            if (!outside && Decide(piece, fits: !occupied, _model.TakeSent(piece)))
            {
                Snap(piece);
            }
            else if (gameObjectDetection is not null && UUIDofObject == gameObjectDetection.UUID)
            {
                piece.Position = gameObjectDetection.PositionOfObject;
                piece.LocalScale = new Vector3(OriginalScale, OriginalScale, piece.LocalScale.Z);
                hasClickedObjectBeenReleased = true;
            }
        }

        if (cameUp)
        {
            _model.DropSent();
        }

        s_pieceTree.Clear();
    }

    /// <summary>
    /// Asks the state whether it takes the release of <paramref name="piece"/> on the cells the rounding put its
    /// blocks on: the kind's anchor is the lowest x and the lowest y of those cells.
    /// </summary>
    private bool Decide(SceneObject piece, bool fits, Rules.Place? sent)
    {
        int ax = int.MaxValue, ay = int.MaxValue;
        UInt128 cells = 0;
        for (int i = 0; i < s_pieceTree.Count; i++)
        {
            if (PieceObjects.GetGameBlockTag(s_pieceTree[i]))
            {
                int x = (int)s_snapTargets[i].X, y = (int)s_snapTargets[i].Y;
                (ax, ay) = (Math.Min(ax, x), Math.Min(ay, y));
                cells |= Rules.Bitboard.Bit(x, y);
            }
        }

        return ax != int.MaxValue && _model.Decide(piece, ax, ay, cells, _grid.Occupancy(), fits, sent);
    }

    /// <summary>
    /// Shows a move the state took: rounds the piece and then each block (which its piece has already moved),
    /// detaches the blocks and registers them; every element goes where <see cref="PlacementRule.SnapTargets"/>
    /// said, the cells the move was decided on.
    /// </summary>
    private void Snap(SceneObject piece)
    {
        for (int i = 0; i < s_pieceTree.Count; i++)
        {
            var element = s_pieceTree[i];
            var target = s_snapTargets[i];
            element.Position = new Vector3(target.X, target.Y, 0);
            if (!PieceObjects.GetGameBlockTag(element))
            {
                continue;
            }

            element.SetParent(null);
            Scene.Active.Destroy(piece);
            int cx = (int)target.X;
            int cy = (int)target.Y;
            _grid.grid[cx, cy] = element;
            _effects.ChangeBgGridColor(cx, cy);
            hasClickedObjectBeenReleased = true;
            PlacedThisFrame = true;
        }
    }
}

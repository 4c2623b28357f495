using System.Globalization;
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>
/// The census of pieces and blocks in play, and the rule that turns a drop into a placement or a return.
/// All class-level (one set per engine): the latch and the recorded identifier carry over a restart.
/// </summary>
public class GamePieces : Component
{
    public const float OriginalScale = 0.75f;

    /// <summary>No recorded press is pending: the next press of a piece is recorded.</summary>
    public static bool hasClickedObjectBeenReleased { get => S.HasClickedObjectBeenReleased; set => S.HasClickedObjectBeenReleased = value; }

    public static DetectObjectClicked? gameObjectDetection { get => S.GameObjectDetection; set => S.GameObjectDetection = value; }
    public static ClickAndDrop? objectClickAndDrop { get => S.ObjectClickAndDrop; set => S.ObjectClickAndDrop = value; }
    public static bool isAPlayValid { get => S.IsAPlayValid; set => S.IsAPlayValid = value; }
    public static bool HasAnGamePieceBeenPlayedToUpdateScore { get => S.HasAnGamePieceBeenPlayedToUpdateScore; set => S.HasAnGamePieceBeenPlayedToUpdateScore = value; }
    public static SceneObject[] CollectionOfgameBlocks { get => S.CollectionOfgameBlocks; set => S.CollectionOfgameBlocks = value; }
    public static SceneObject[] CollectionOfGamePieces { get => S.CollectionOfGamePieces; set => S.CollectionOfGamePieces = value; }

    // One list for the piece being examined, reused so the per-frame rule does not allocate.
    private static List<SceneObject> s_pieceTree => S.PieceTree;
    private static List<Vector2> s_snapTargets => S.SnapTargets;

    /// <summary>The identifier of the piece whose press was recorded last.</summary>
    public static string? UUIDofObject { get => S.UUIDofObject; private set => S.UUIDofObject = value; }

    private static ClassState S => GameSession.Current.Pieces;

    public static void FindGameBlocks() => CollectionOfgameBlocks = Scene.Active.FindAllWithTag("GameBlock");

    public static void FindGamePieces() => CollectionOfGamePieces = Scene.Active.FindAllWithTag("GamePiece");

    /// <summary>A fresh search; nothing is stored.</summary>
    public static SceneObject[] WhatGamePieces() => Scene.Active.FindAllWithTag("GamePiece");

    public static int CountGameBlocks() => CollectionOfgameBlocks.Length;

    public static int CountGamePieces() => CollectionOfGamePieces.Length;

    /// <summary>
    /// Blocks of the census not over the board: in play, the blocks of the pieces still in the tray or carried.
    /// It asks the placement rule's board test, which rounds, so a tray block just below row 0 (y = -0.8)
    /// counts as outside; truncation would put it on row 0 and the score would miss a block.
    /// </summary>
    public static int CountGameBlocksOutsideGrid()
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

    /// <summary>[blocks of the census over the board by the truncating test, 0].</summary>
    public static int[] CountGameBlocksInsideGrid()
    {
        int count = 0;
        foreach (var block in CollectionOfgameBlocks)
        {
            try
            {
                var p = block.Position;
                if (GameGrid.InsideBorder(new Vector2(p.X, p.Y)))
                {
                    count++;
                }
            }
            catch (MissingObjectException)
            {
                // Destroyed since the census was taken.
            }
        }

        return [count, 0];
    }

    public static void CountTotal() =>
        Log.Write("Blocks: (" + CollectionOfgameBlocks.Length.ToString(CultureInfo.InvariantCulture)
            + ") | Pieces: (" + CollectionOfGamePieces.Length.ToString(CultureInfo.InvariantCulture) + ")");

    public static void WhereAreGameBlocks()
    {
        foreach (var block in CollectionOfgameBlocks)
        {
            var p = block.Position;
            Log.Write(string.Join(" ",
                p.X.ToString(CultureInfo.InvariantCulture),
                p.Y.ToString(CultureInfo.InvariantCulture),
                p.Z.ToString(CultureInfo.InvariantCulture)));
        }
    }

    public static bool GetGameBlockTag(SceneObject child) => child.Tag == "GameBlock";

    /// <summary>The placement rule's board test: both coordinates rounded half to even land on the board, so [-0.5, 9.5) is inside.</summary>
    public static bool InsideBorder(float x, float y) => Rules.Rounding.InsideRounded(x, y);

    /// <summary>
    /// The placement rule, once a frame. Records the first pressed piece; on the frame the pointer comes up,
    /// a piece whose every block lies over an empty board cell is snapped and its blocks registered, and the
    /// recorded piece, if it cannot be placed, goes back to where it was pressed.
    /// </summary>
    public static void WhereAreGamePiecesToPlay()
    {
        isAPlayValid = false;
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

            s_pieceTree.Clear();
            piece.CollectSelfAndDescendants(s_pieceTree);
            PlacementRule.SnapTargets(s_pieceTree, s_snapTargets);
            PlacementRule.Test(s_pieceTree, s_snapTargets, out bool outside, out bool occupied);

            if (!cameUp)
            {
                continue;
            }

            if (!outside && !occupied)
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

        s_pieceTree.Clear();
    }

    /// <summary>
    /// Rounds the piece and then each block (which its piece has already moved), detaches the blocks and
    /// registers them: every element goes where <see cref="PlacementRule.SnapTargets"/> said, the cells the
    /// drop was tested on.
    /// </summary>
    private static void Snap(SceneObject piece)
    {
        for (int i = 0; i < s_pieceTree.Count; i++)
        {
            var element = s_pieceTree[i];
            var target = s_snapTargets[i];
            element.Position = new Vector3(target.X, target.Y, 0);
            if (!GetGameBlockTag(element))
            {
                continue;
            }

            element.SetParent(null);
            Scene.Active.Destroy(piece);
            int cx = (int)target.X;
            int cy = (int)target.Y;
            GameGrid.grid[cx, cy] = element;
            AnimateGrid.ChangeBgGridColor(cx, cy);
            hasClickedObjectBeenReleased = true;
            isAPlayValid = true;
        }
    }

    /// <summary>The census's and the placement rule's class-level values in one engine, as they are on first use.</summary>
    internal sealed class ClassState
    {
        public bool HasClickedObjectBeenReleased = true;
        public DetectObjectClicked? GameObjectDetection;
        public ClickAndDrop? ObjectClickAndDrop;
        public bool IsAPlayValid;
        public bool HasAnGamePieceBeenPlayedToUpdateScore;
        public SceneObject[] CollectionOfgameBlocks = [];
        public SceneObject[] CollectionOfGamePieces = [];
        public readonly List<SceneObject> PieceTree = [];
        public readonly List<Vector2> SnapTargets = [];
        public string? UUIDofObject;
    }
}

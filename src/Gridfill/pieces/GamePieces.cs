using Gridfill.Platform;

namespace Gridfill;

/// <summary>The census of pieces and blocks in play, and the rule that turns a drop into a placement or a return.</summary>
public class GamePieces : Component
{
    public const float OriginalScale = 0.75f;

    public static bool isAPlayValid;
    public static bool HasAnGamePieceBeenPlayedToUpdateScore;
    public static SceneObject[] CollectionOfgameBlocks = [];
    public static SceneObject[] CollectionOfGamePieces = [];

    public static void FindGameBlocks()
    {
    }

    public static void FindGamePieces()
    {
    }

    public static SceneObject[] WhatGamePieces() => [];

    public static int CountGamePieces() => CollectionOfGamePieces.Length;

    public static int CountGameBlocksOutsideGrid() => 0;

    public static void WhereAreGamePiecesToPlay()
    {
    }

    internal static void ResetClassState()
    {
        isAPlayValid = false;
        HasAnGamePieceBeenPlayedToUpdateScore = false;
        CollectionOfgameBlocks = [];
        CollectionOfGamePieces = [];
    }
}

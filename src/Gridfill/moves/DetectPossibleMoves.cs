using Gridfill.Platform;

namespace Gridfill;

/// <summary>Finds which piece kinds still fit on the board and whether any tray piece does.</summary>
public class DetectPossibleMoves : Component
{
    public static bool DidNewBlocksSpawn { get; set; }

    public static bool IsGameOver { get; set; }

    public static void SetBooleans()
    {
        DidNewBlocksSpawn = false;
        IsGameOver = false;
    }

    public static void AnalyzeGrid()
    {
    }

    public static bool IsThereAValidMove() => true;

    internal static void ResetClassState() => SetBooleans();
}

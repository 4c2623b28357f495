using Gridfill.Platform;

namespace Gridfill;

/// <summary>The 10 by 10 board: which block stands on each cell, and the rows and columns found full.</summary>
public class GameGrid : Component
{
    public static bool canRowsBeCleared;
    public static bool canColsBeCleared;
    public static int width = 10;
    public static int height = 10;
    public static SceneObject?[,] grid = new SceneObject?[10, 10];
    public static readonly InsertionOrderedSet whatRowIsFilled = new();
    public static readonly InsertionOrderedSet whatColIsFilled = new();
    public static int howManyRowsColsWereFilled;

    internal static void ResetClassState()
    {
        canRowsBeCleared = false;
        canColsBeCleared = false;
        width = 10;
        height = 10;
        grid = new SceneObject?[10, 10];
        whatRowIsFilled.Clear();
        whatColIsFilled.Clear();
        howManyRowsColsWereFilled = 0;
    }
}

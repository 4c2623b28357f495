using Gridfill.Platform;

namespace Gridfill;

/// <summary>The 100 background squares behind the board: their theme layer, occupant colour and clear animation.</summary>
public class AnimateGrid : Component
{
    public static bool setGrid;
    public static float animationRate = 0.05f;
    public static float changeDeleteTime = 0.25f;
    public static float changeTranstionalTime = 0.035f;
    public static SceneObject[]? bg_grid;
    public static readonly InsertionOrderedSet bg_rows = new();
    public static readonly InsertionOrderedSet bg_cols = new();

    public static int GetIndexOfBgGrid(int x, int y) => x + 10 * y;

    public static void FindBackgroundBlocks() => bg_grid = Scene.Active.FindAllWithTag("background_block");

    public static void SetGrid()
    {
    }

    public static void ChangeBgGridColor(int x, int y)
    {
    }

    public static void AnimateBgGrid(Component component)
    {
    }

    internal static void ResetClassState()
    {
        setGrid = false;
        animationRate = 0.05f;
        changeDeleteTime = 0.25f;
        changeTranstionalTime = 0.035f;
        bg_grid = null;
        bg_rows.Clear();
        bg_cols.Clear();
    }
}

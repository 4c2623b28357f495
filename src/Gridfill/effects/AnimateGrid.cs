using System.Collections;
using Gridfill.Board;
using Gridfill.Platform;
using Gridfill.Theme;

namespace Gridfill.Effects;

/// <summary>The 100 background squares behind the board: their theme layer, occupant colour and clear animation.</summary>
/// <remarks>
/// A square's material list is three layers: slot 0 its base look, slot 1 the theme's grid material, slot 2 the
/// colour of the block on its cell. Lists are read as a copy and written back whole.
/// </remarks>
public sealed class AnimateGrid
{
    public const string LightClearState = "BlockClearLight";
    public const string DarkClearState = "BlockClearDark";

    private const int GridSlot = 1;
    private const int OccupantSlot = 2;

    private readonly GameGrid _grid;
    private readonly SetColor _theme;

    public AnimateGrid(GameGrid grid, SetColor theme)
    {
        _grid = grid;
        _theme = theme;
    }

    public bool setGrid;
    public float animationRate = 0.05f;
    public float changeDeleteTime = 0.25f;
    public float changeTranstionalTime = 0.035f;

    /// <summary>The squares as the last search found them; index x + 10·y is the square behind cell (x, y).</summary>
    public SceneObject[]? bg_grid;

    public readonly InsertionOrderedSet bg_rows = new();
    public readonly InsertionOrderedSet bg_cols = new();

    public static int GetIndexOfBgGrid(int x, int y) => x + 10 * y;

    /// <summary>The search yields the squares in creation order, which content makes the order of the index.</summary>
    public void FindBackgroundBlocks() => bg_grid = Scene.Active.FindAllWithTag("background_block");

    /// <summary>Gives every square the current theme's grid layer; searches afresh, so it works before the first find.</summary>
    public void SetGrid()
    {
        var grid = _theme.GetMaterial("Grid");
        foreach (var square in Scene.Active.FindAllWithTag("background_block"))
        {
            var renderer = square.GetComponent<Renderer>()!;
            var materials = renderer.GetMaterials();
            materials[GridSlot] = grid;
            renderer.SetMaterials(materials);
        }
    }

    /// <summary>The square behind cell (x, y) takes the look of the block just placed there, in either theme.</summary>
    public void ChangeBgGridColor(int x, int y)
    {
        var block = _grid.grid[x, y]!;
        var square = bg_grid![GetIndexOfBgGrid(x, y)];
        var renderer = square.GetComponent<Renderer>()!;
        var materials = renderer.GetMaterials();
        materials[OccupantSlot] = block.GetComponentInChildren<Renderer>()?.Material;
        renderer.SetMaterials(materials);
    }

    /// <summary>
    /// Plays the clear animation of the rows and columns just found full. The timed steps run as routines on
    /// <paramref name="component"/> (the frame driver), so a reload ends them with it.
    /// </summary>
    public void AnimateBgGrid(Component component)
    {
        var rowFlags = new bool[_grid.width];
        var colFlags = new bool[_grid.height];
        foreach (int r in _grid.whatRowIsFilled)
        {
            rowFlags[r] = true;
            for (int x = 0; x < 10; x++)
            {
                bg_rows.Add(10 * r + x);
            }
        }

        foreach (int c in _grid.whatColIsFilled)
        {
            colFlags[c] = true;
            for (int y = 0; y < 10; y++)
            {
                bg_cols.Add(c + 10 * y);
            }
        }

        // Each pass walks its whole set; repeating it for a second full line asks for the same states with the
        // same offsets and delays, which shows nothing new.
        for (int k = 0; k < _grid.width; k++)
        {
            if (rowFlags[k] && colFlags[k])
            {
                RunBgRow(component);
                RunBgCol(component);
            }
            else if (rowFlags[k])
            {
                RunBgRow(component);
            }
            else if (colFlags[k])
            {
                RunBgCol(component);
            }
        }
    }

    /// <summary>The start offset, in animation lengths, of a square <paramref name="loc"/> steps along its line.</summary>
    public float PlayAtLocation(int loc) => animationRate * loc;

    private void RunBgRow(Component component)
    {
        int n = 0;
        float a = 0f;
        foreach (int i in bg_rows)
        {
            AnimateSquare(component, i, PlayAtLocation(i % 10), a);
            n++;
            a += changeTranstionalTime;
            if (n % 10 == 0)
            {
                a = 0f;
            }
        }
    }

    private void RunBgCol(Component component)
    {
        int n = 0;
        float a = 0f;
        foreach (int i in bg_cols)
        {
            AnimateSquare(component, i, PlayAtLocation(i / 10), a);
            n++;
            a += changeTranstionalTime;
            if (n % 10 == 0)
            {
                a = 0f;
            }
        }
    }

    private void AnimateSquare(Component component, int index, float offset, float stagger)
    {
        var square = bg_grid![index];
        var player = square.GetComponent<AnimationPlayer>()!;
        player.Enabled = true;
        player.Play(_theme.GetDarkMode() ? DarkClearState : LightClearState, 0, -offset);
        component.StartRoutine(DeleteColorChange(square.GetComponent<Renderer>()!, stagger));
        component.StartRoutine(DisableAnimator(player, stagger + 1.0f));
    }

    /// <summary>Empties the square's occupant layer a quarter second (plus its stagger) after the clear.</summary>
    private IEnumerator DeleteColorChange(Renderer bgBlock, float value)
    {
        yield return Wait.Seconds(changeDeleteTime + value);
        var materials = bgBlock.GetMaterials();
        materials[OccupantSlot] = null;
        bgBlock.SetMaterials(materials);
    }

    /// <summary>Switches the square's animation player off once its clip has played.</summary>
    private IEnumerator DisableAnimator(AnimationPlayer ani, float value)
    {
        yield return Wait.Seconds(changeDeleteTime + value);
        ani.Enabled = false;
    }
}

using System.Numerics;
using Gridfill.Ads;
using Gridfill.Board;
using Gridfill.Content;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Tests.Games;

/// <summary>The real game on a headless host, with the board fixtures and pointer moves the tests share.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(int seed = 1, GameDefinition? game = null, IAdvertisingService? advertising = null)
    {
        Host = new HeadlessHost(game ?? GridfillGame.Definition, new HeadlessOptions { Seed = seed, Services = advertising is null ? [] : [advertising] });
        Engine.MakeCurrent();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Engine.Scene;

    public SceneObject[] Tray => Scene.FindAllWithTag("GamePiece");

    /// <summary>Runs the first frame: the scene starts and the tray is dealt.</summary>
    public GameHarness Started()
    {
        Host.RunFrames(1);
        return this;
    }

    public SceneObject PieceInSlot(int slot) =>
        TrayDrag.PieceInSlot(Engine, slot) ?? throw new InvalidOperationException($"no piece in slot {slot}");

    public static PieceKind KindOf(SceneObject piece) =>
        PieceObjects.KindOf(piece.Name, piece.LocalRotation) ?? throw new InvalidOperationException($"{piece.Name} has no kind");

    public static List<SceneObject> BlocksOf(SceneObject piece) =>
        [.. piece.SelfAndDescendants().Where(o => o.Tag == "GameBlock")];

    /// <summary>A placed block standing on cell (x, y), registered in the board, as a placement leaves it.</summary>
    public SceneObject PutBlock(int x, int y)
    {
        Engine.MakeCurrent();
        var block = Scene.CreateObject("Block");
        block.Tag = "GameBlock";
        block.LocalPosition = new Vector3(x, y, 0);
        CurrentGame.Grid.grid[x, y] = block;
        return block;
    }

    /// <summary>Fills the board from a picture: rows from the top (y = 9) down, '#' a block.</summary>
    public void PutBoard(params string[] rows)
    {
        for (int r = 0; r < rows.Length; r++)
        {
            for (int x = 0; x < rows[r].Length; x++)
            {
                if (rows[r][x] == '#')
                {
                    PutBlock(x, CurrentGame.Grid.height - 1 - r);
                }
            }
        }
    }

    /// <summary>The board as the dump writes it, top row first.</summary>
    public static string[] BoardPicture()
    {
        var rows = new string[CurrentGame.Grid.height];
        for (int y = CurrentGame.Grid.height - 1; y >= 0; y--)
        {
            var row = new char[CurrentGame.Grid.width];
            for (int x = 0; x < CurrentGame.Grid.width; x++)
            {
                row[x] = CurrentGame.Grid.IsEmpty(x, y) ? '.' : '#';
            }

            rows[CurrentGame.Grid.height - 1 - y] = new string(row);
        }

        return rows;
    }

    /// <summary>Presses the slot's piece and carries it so that its kind's anchor ends over cell (ax, ay), still held.</summary>
    public SceneObject Carry(int slot, int ax, int ay)
    {
        var piece = PieceInSlot(slot);
        var plan = TrayDrag.Plan(Engine, slot, ax, ay);
        Host.Carry(plan.From, plan.To, plan.Steps);
        return piece;
    }

    /// <summary>Carry, then release: the release frame has run when this returns.</summary>
    public SceneObject Place(int slot, int ax, int ay)
    {
        var piece = Carry(slot, ax, ay);
        Host.Release();
        return piece;
    }

    /// <summary>The game with extra content built into its scene on every load.</summary>
    public static GameDefinition With(Action<Scene> extra) => new()
    {
        SceneName = GridfillGame.SceneName,
        CreateState = GridfillGame.Definition.CreateState,
        BuildScene = scene =>
        {
            GridfillGame.Definition.BuildScene(scene);
            extra(scene);
        },
    };

    public GameScript FrameDriver => Scene.Find(ObjectNames.BoardHost)!.GetComponent<GameScript>()!;

    public void Dispose() => Host.Dispose();
}

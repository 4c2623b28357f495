using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Moves;
using Gridfill.Platform;

namespace Gridfill.Pieces;

/// <summary>
/// Deals the tray: three pieces at once, never topped up, each a random template at a random quarter turn,
/// at half size in its slot. The state draws each set; the spawner shows it. It runs right after the frame
/// driver, so it counts the tray as the frame driver has just found it: one set at the start, and a new one
/// the frame after the last piece is placed.
/// </summary>
[FrameOrder(-200)]
public class SpawnGamePieces : GameComponent
{
    public const string TemplateFolder = "Prefab/GamePiecesAdj";

    /// <summary>The tray slots' x, right to left; their y is <see cref="SlotY"/>.</summary>
    public static readonly IReadOnlyList<float> SlotX = Layout.TraySlotX;

    public const float SlotY = -2.8f;

    public const float TrayScale = 0.5f;

    public SceneObject[] allGamePieces = [];

    public int[] rotation = [0, 90, 180, 270];

    protected override void OnSceneStart()
    {
        allGamePieces = Resources.LoadAllTemplates(TemplateFolder);
        Game.Model.Starting(Scene.Engine.Random);

        SpawnPiecees();
    }

    protected override void OnFrame()
    {
        // Once the game is over the frame driver takes no census, so the count stays at what it last found:
        // after a game that ended as a tray was dealt, that is none, and the spawner would deal every frame.
        if (Game.Moves.IsGameOver)
        {
            return;
        }

        if (Game.Pieces.CountGamePieces() <= 0)
        {
            SpawnPiecees();
            Scene.Engine.Events.Publish(TrayShown.Instance);
        }
    }

    /// <summary>
    /// Shows the set the state dealt, right to left, and moves the shared generator on past the draws the deal
    /// took, so each piece's identifier is drawn where it always was and a restart's game starts from where the
    /// deals left the generator. With no deal of the state's to show (a
    /// fixture emptied the tray itself) it draws one set as the state would.
    /// </summary>
    public void SpawnPiecees()
    {
        if (allGamePieces.Length == 0)
        {
            return; // nothing to deal from
        }

        if (Game.Model.TakeTrayToShow(out var tray, out long drawsAfterDeal) && Templates(tray) is { } shown)
        {
            Scene.Engine.Random.Skip(drawsAfterDeal - Scene.Engine.Random.Draws);
            for (int k = 0; k < 3; k++)
            {
                var piece = tray[k + 1];
                var position = AdjustBlock(allGamePieces[shown[k]].Name, piece.Rotation, new Vector2(SlotX[k], SlotY));
                Game.Model.Dealt(k + 1, CreateGamePiece(shown[k], position, piece.Rotation));
            }

            return;
        }

        DrawOneSet();
    }

    /// <summary>Each slot's template among the loaded ones, by name; null when one of them is not loaded.</summary>
    private int[]? Templates(Rules.Tray tray)
    {
        var shown = new int[3];
        for (int k = 0; k < 3; k++)
        {
            var piece = tray[k + 1];
            shown[k] = piece.IsEmpty ? -1 : Array.FindIndex(allGamePieces, t => t.Name == piece.TemplateName);
            if (shown[k] < 0)
            {
                return null;
            }
        }

        return shown;
    }

    /// <summary>Draws one set: three rotations first, then the three templates, then the pieces right to left.</summary>
    private void DrawOneSet()
    {
        int r1 = rotation[GameRandom.Range(0, rotation.Length)];
        int r2 = rotation[GameRandom.Range(0, rotation.Length)];
        int r3 = rotation[GameRandom.Range(0, rotation.Length)];
        int[] templates = PreventThreeDuplicates();
        int[] rotations = [r1, r2, r3];
        var positions = new Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            positions[k] = AdjustBlock(allGamePieces[templates[k]].Name, rotations[k], new Vector2(SlotX[k], SlotY));
        }

        for (int k = 0; k < 3; k++)
        {
            Game.Model.Dealt(k + 1, CreateGamePiece(templates[k], positions[k], rotations[k]));
        }
    }

    /// <summary>Three template numbers, never all three alike: while they are, the second and third are drawn again.</summary>
    public int[] PreventThreeDuplicates()
    {
        int a = GetRandomGamePiece();
        int b = GetRandomGamePiece();
        int c = GetRandomGamePiece();
        // With a single template no other set exists; it is dealt three times rather than drawn for ever.
        while (a == b && a == c && allGamePieces.Length > 1)
        {
            b = GetRandomGamePiece();
            c = GetRandomGamePiece();
        }

        return [a, b, c];
    }

    /// <summary>A uniform template number from the shared generator.</summary>
    public virtual int GetRandomGamePiece() => GameRandom.Range(0, allGamePieces.Length);

    /// <summary>Moves the even-sized kinds toward the middle of their slot; every other kind sits at the slot itself.</summary>
    public static Vector2 AdjustBlock(string name, int rotate, Vector2 vec)
    {
        float x = vec.X;
        float y = vec.Y;
        if (name.Contains("Block_I2", StringComparison.Ordinal))
        {
            return AlongBar(vec, rotate, 0.375f);
        }

        if (name.Contains("Block_I4", StringComparison.Ordinal))
        {
            return AlongBar(vec, rotate, 1.125f);
        }

        if (name.Contains("Block_O2", StringComparison.Ordinal) || name.Contains("Block_L2", StringComparison.Ordinal))
        {
            return rotate switch
            {
                0 or 270 => new Vector2(x - 0.375f, y - 0.375f),
                90 => new Vector2(x + 0.375f, y - 0.375f),
                180 => new Vector2(x + 0.375f, y + 0.375f),
                _ => vec,
            };
        }

        return vec;
    }

    /// <summary>An even bar's shift by <paramref name="by"/> along its length, as its turn points it.</summary>
    private static Vector2 AlongBar(Vector2 vec, int rotate, float by) => rotate switch
    {
        0 => new Vector2(vec.X, vec.Y - by),
        90 => new Vector2(vec.X + by, vec.Y),
        180 => new Vector2(vec.X, vec.Y + by),
        270 => new Vector2(vec.X - by, vec.Y),
        _ => vec,
    };

    public SceneObject CreateGamePiece(int pieceNumber, Vector2 loc, int rotation)
    {
        var piece = Scene.Instantiate(allGamePieces[pieceNumber], new Vector3(loc.X, loc.Y, 0), rotation);
        piece.LocalScale = new Vector3(TrayScale, TrayScale, TrayScale);
        return piece;
    }
}

using System.Numerics;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Look;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The frame driver's host object, with one collider over the board behind the pieces, and the spawner's object.</summary>
public static class BoardContent
{
    public static void Build(Scene scene)
    {
        var host = scene.CreateObject(ObjectNames.BoardHost);
        host.LocalPosition = new Vector3(4.5f, 4.5f, Layout.BoardColliderZ);
        host.AddComponent<GameScript>();
        host.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        host.AddComponent<ThemeLook>();

        scene.CreateObject("SpawnGamePieces").AddComponent<SpawnGamePieces>();
    }
}

using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// Small hand-built scenes for the renderer and a way to look at their pixels. The fixture camera shows
/// world (0,0)..(10,10) on a 100 x 100 screen: 10 pixels per unit, world y up, so world (x, y) is pixel
/// (10x, 100 - 10y).
/// </summary>
internal static class RenderFixtures
{
    public const int Size = 100;

    public static readonly Color Background = Color.White;

    public static GameDefinition Scene(Action<Scene> build) => new()
    {
        SceneName = "RenderFixture",
        BuildScene = scene =>
        {
            var cameraObject = scene.CreateObject("Main Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.ContentBox = new Rect(0, 0, 10, 10);
            camera.ClearColor = Background;
            build(scene);
        },
    };

    public static HeadlessHost Host(Action<Scene> build, int width = Size, int height = Size) =>
        new(Scene(build), new HeadlessOptions { Width = width, Height = height });

    /// <summary>A square of side <paramref name="side"/> centred on the origin, as two triangles.</summary>
    public static Mesh Square(float side = 1f)
    {
        float h = side / 2f;
        return new Mesh
        {
            Name = "Square",
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="materials"/> at a world position.</summary>
    public static SceneObject MeshObject(Scene scene, string name, Vector3 position, Mesh mesh, params Material?[] materials)
    {
        var obj = scene.CreateObject(name);
        obj.LocalPosition = position;
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<Renderer>().SetMaterials(materials);
        return obj;
    }

    public static Material Solid(string name, byte r, byte g, byte b, byte a = 255) =>
        new(name, new Color32(r, g, b, a).ToColor());

    /// <summary>Renders the host's frame through the PNG screenshot path and decodes the file again.</summary>
    public static SKBitmap Shoot(IGameHost host, SceneRendererOptions? options = null)
    {
        using var shots = new PngScreenshotRenderer(options);
        return Shoot(host, shots);
    }

    public static SKBitmap Shoot(IGameHost host, PngScreenshotRenderer shots)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gridfill-render-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "frame.png");
        try
        {
            shots.Save(host.Engine, file);
            return SKBitmap.Decode(file) ?? throw new InvalidOperationException("The screenshot did not decode.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The pixel under world point (x, y) of the fixture camera.</summary>
    public static SKColor AtWorld(SKBitmap bitmap, float x, float y) =>
        bitmap.GetPixel((int)(x * 10f), (int)(Size - y * 10f));

    public static void AssertColor(SKColor expected, SKColor actual, int tolerance = 3, string? where = null)
    {
        bool close = Math.Abs(expected.Red - actual.Red) <= tolerance
            && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance
            && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;
        Assert.True(close, $"expected {expected} but found {actual}{(where is null ? "" : " at " + where)}");
    }

    public static SKColor Sk(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    /// <summary>Pixels in a rectangle whose brightness (channel mean) is at most <paramref name="maxBrightness"/>.</summary>
    public static int CountDark(SKBitmap bitmap, int left, int top, int right, int bottom, int maxBrightness = 128)
    {
        int count = 0;
        for (int y = Math.Max(0, top); y < Math.Min(bitmap.Height, bottom); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(bitmap.Width, right); x++)
            {
                var p = bitmap.GetPixel(x, y);
                if ((p.Red + p.Green + p.Blue) / 3 <= maxBrightness)
                {
                    count++;
                }
            }
        }

        return count;
    }
}

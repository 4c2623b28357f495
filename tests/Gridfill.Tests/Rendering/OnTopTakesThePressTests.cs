using System.Numerics;
using Gridfill.Platform;
using Gridfill.Tests.Platform;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// What the player sees on top is what takes the press: at the pressed point, the colour drawn is the colour
/// of the element or object the press went to, for the interface and for the world.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class OnTopTakesThePressTests
{
    private const int W = 540;
    private const int H = 960;

    // World (5, 5), and the middle of the interface frame: the same pixel on a 540 x 960 screen.
    private static readonly Vector2 At = new(5, 5);

    private static readonly Dictionary<string, SKColor> s_colours = new()
    {
        ["Card"] = Sk(240, 200, 20),
        ["Panel"] = Sk(20, 40, 200),
        ["Restart"] = Sk(220, 20, 20),
        ["First"] = Sk(220, 20, 20),
        ["Second"] = Sk(20, 160, 40),
    };

    private static readonly Dictionary<string, (Action<Scene, List<string>> Build, string Taker)> s_cases = new()
    {
        // The button is the card's child but made after the panel: the card and all it holds lie under the
        // later panel of the same layer.
        ["a child button made after a later blocking panel is under the panel"] = ((scene, taken) =>
        {
            var card = Element(scene, "Card", 300, null, blocks: false);
            Element(scene, "Panel", 0, null, blocks: true);
            Button(scene, "Restart", taken, card);
        }, "Panel"),
        ["a later top-level button is over an earlier blocking panel"] = ((scene, taken) =>
        {
            Element(scene, "Panel", 0, null, blocks: true);
            Button(scene, "Restart", taken, null);
        }, "Restart"),
        ["a child button of a higher layer is over a later panel"] = ((scene, taken) =>
        {
            var card = Element(scene, "Card", 300, null, blocks: false);
            Element(scene, "Panel", 0, null, blocks: true);
            Button(scene, "Restart", taken, card, layer: 1);
        }, "Restart"),
        ["at equal depth the later object is on top"] = ((scene, taken) =>
        {
            Quad(scene, "First", taken, sortOrder: 0);
            Quad(scene, "Second", taken, sortOrder: 0);
        }, "Second"),
        ["at equal depth a higher sort order is on top whenever it was made"] = ((scene, taken) =>
        {
            Quad(scene, "First", taken, sortOrder: 1);
            Quad(scene, "Second", taken, sortOrder: 0);
        }, "First"),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_press_goes_to_what_is_drawn_on_top(string name)
    {
        var (build, taker) = s_cases[name];
        var taken = new List<string>();
        using var host = Host(scene => build(scene, taken), W, H);
        host.RunFrames(1);
        var pixel = host.Engine.WorldToScreen(At);
        using var bitmap = Shoot(host);
        var seen = bitmap.GetPixel((int)pixel.X, (int)pixel.Y);

        host.Press(At);
        host.Release();

        // A press a blocking panel swallows reaches nothing; anything else names what took it.
        Assert.Equal(taker == "Panel" ? [] : [taker], taken);
        AssertColor(s_colours[taker], seen, where: $"the pressed point ({name})");
    }

    /// <summary>A square of the interface centred on the frame, of side <paramref name="size"/>; 0 stretches it over the screen.</summary>
    private static SceneObject Element(Scene scene, string name, float size, SceneObject? parent, bool blocks, int layer = 0)
    {
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Size = new Vector2(size, size);
        rect.StretchX = rect.StretchY = size == 0;
        rect.Layer = layer;
        var image = obj.AddComponent<Image>();
        var c = s_colours[name];
        image.Color = new Color32(c.Red, c.Green, c.Blue, c.Alpha).ToColor();
        image.BlocksPointer = blocks;
        return obj;
    }

    private static void Button(Scene scene, string name, List<string> taken, SceneObject? parent, int layer = 0) =>
        Element(scene, name, 200, parent, blocks: false, layer).AddComponent<Button>().AddListener(() => taken.Add(name));

    private static void Quad(Scene scene, string name, List<string> taken, int sortOrder)
    {
        var c = s_colours[name];
        var obj = MeshObject(scene, name, new Vector3(At, 0), Square(4), Solid(name, c.Red, c.Green, c.Blue));
        obj.GetComponent<Renderer>()!.SortOrder = sortOrder;
        obj.AddBox(4, 4);
        obj.Record([]).WhenPressed = _ => taken.Add(name);
    }
}

using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

/// <summary>
/// Lists of references are copied without runtime code generation: the two list types the engine knows are
/// remapped like arrays, and a list of a narrower type is refused by name rather than shared with the template.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class InstantiateListTests
{
    private sealed class Holder : Component
    {
        public List<Component> Parts = [];
    }

    private sealed class Part : Component
    {
    }

    private sealed class NarrowHolder : Component
    {
        public List<Part> Parts = [];
    }

    [Fact]
    public void A_component_list_is_the_copys_own_and_points_at_the_copys_components()
    {
        using var host = TestGame.Host(_ => { });
        var template = new SceneObject("Piece");
        var holder = template.AddComponent<Holder>();
        var child = new SceneObject("Block");
        child.SetParent(template, keepWorld: false);
        var part = child.AddComponent<Part>();
        var outsider = new SceneObject("Outside").AddComponent<Part>();
        holder.Parts.AddRange([part, outsider]);

        var copy = host.Engine.Scene.Instantiate(template, Vector3.Zero, 0);
        var copied = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder.Parts, copied.Parts);
        Assert.Equal<Component>([copy.Children[0].GetComponent<Part>()!, outsider], copied.Parts);
        Assert.Equal<Component>([part, outsider], holder.Parts);
    }

    [Fact]
    public void A_list_of_a_narrower_type_is_refused_naming_the_field()
    {
        using var host = TestGame.Host(_ => { });
        var template = new SceneObject("Piece");
        template.AddComponent<NarrowHolder>().Parts.Add(template.AddComponent<Part>());

        var e = Assert.Throws<NotSupportedException>(() => host.Engine.Scene.Instantiate(template, Vector3.Zero, 0));
        Assert.Contains("NarrowHolder.Parts", e.Message);
    }
}

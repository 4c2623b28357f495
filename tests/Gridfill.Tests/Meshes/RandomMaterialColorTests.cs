/*
 * Checks that RandomMaterialColor picks one material from the LightColor folder and puts it into
 * slot 0 of the renderers on its object and below. Register fills that folder while the host is
 * being built, Dress gives an object a renderer with three known slots, and after a frame the
 * tests compare the slots with what was there before. The seed in HeadlessOptions makes a pick
 * repeatable. The last test looks instead at the colours the real game registers.
 */
using Gridfill.Platform;

namespace Gridfill.Tests.Meshes;

[Trait("Tier", "Engine")]
public sealed class RandomMaterialColorTests
{
    /// <summary>
    /// These share one colour and differ in name, so the tests follow which material was picked and
    /// not how it looks.
    /// </summary>
    private static readonly Material[] s_light =
    [
        new("A", Color.White), new("B", Color.White), new("C", Color.White), new("D", Color.White), new("E", Color.White),
    ];

    private static readonly Material s_grid = new("Grid", Color.Black);
    private static readonly Material s_occupant = new("Occupant", Color.Black);
    private static readonly Material s_base = new("Base", Color.Black);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void One_picked_material_goes_into_slot_0_of_every_renderer_of_the_object_and_its_descendants(int seed)
    {
        Renderer[] renderers = [];
        using var host = BareScene.Host(
            scene =>
            {
                var root = scene.CreateObject("Root");
                var child = scene.CreateObject("Child", root);
                var grandchild = scene.CreateObject("Grandchild", child);
                renderers = [Dress(root), Dress(child), Dress(grandchild)];
                root.AddComponent<RandomMaterialColor>();
            },
            catalogue => Register(catalogue, s_light),
            new HeadlessOptions { Seed = seed });
        host.RunFrames(1);

        // The scene draws nothing else at random, so the pick is the generator's first number.
        var expected = s_light[new RandomSource(seed).Range(0, s_light.Length)];
        Assert.All(renderers, r => Assert.Equal([expected, s_grid, s_occupant], r.GetMaterials()));
    }

    [Fact]
    public void Different_seeds_pick_different_materials_of_the_folder()
    {
        var picked = new HashSet<Material>();
        // The seeds are fixed, so the set of picks is the same on each run and the check for more
        // than one cannot fail by chance.
        for (int seed = 1; seed <= 12; seed++)
        {
            Renderer? renderer = null;
            using var host = BareScene.Host(
                scene =>
                {
                    var obj = scene.CreateObject("Obj");
                    renderer = Dress(obj);
                    obj.AddComponent<RandomMaterialColor>();
                },
                catalogue => Register(catalogue, s_light),
                new HeadlessOptions { Seed = seed });
            host.RunFrames(1);
            picked.Add(renderer!.GetMaterials()[0]!);
        }

        Assert.True(picked.Count > 1);
        // The first argument is the allowed superset, so this says that nothing outside the folder
        // was picked.
        Assert.Subset(s_light.ToHashSet(), picked);
    }

    [Fact]
    public void An_empty_folder_leaves_every_renderer_as_it_was()
    {
        Renderer? renderer = null;
        // No catalogue callback is passed, so nothing is registered under LightColor and the
        // component has nothing to pick from.
        using var host = BareScene.Host(scene =>
        {
            var obj = scene.CreateObject("Obj");
            renderer = Dress(obj);
            obj.AddComponent<RandomMaterialColor>();
        });
        host.RunFrames(2);

        Assert.Equal([s_base, s_grid, s_occupant], renderer!.GetMaterials());
    }

    [Fact]
    public void A_renderer_with_no_slot_is_left_empty_and_the_others_still_take_the_colour()
    {
        Renderer? empty = null, dressed = null;
        using var host = BareScene.Host(
            scene =>
            {
                var root = scene.CreateObject("Root");
                // This renderer gets no SetMaterials call and so has no slot 0 to write to. It
                // must neither grow a slot nor stop the walk before the child is reached.
                empty = root.AddComponent<Renderer>();
                dressed = Dress(scene.CreateObject("Child", root));
                root.AddComponent<RandomMaterialColor>();
            },
            catalogue => Register(catalogue, [s_light[0]]));
        host.RunFrames(1);

        Assert.Empty(empty!.GetMaterials());
        Assert.Equal([s_light[0], s_grid, s_occupant], dressed!.GetMaterials());
    }

    [Fact]
    public void The_game_registers_light_colours_to_pick_from()
    {
        using var host = new HeadlessHost(Content.GridfillGame.Definition);
        var light = host.Engine.Resources.LoadAllMaterials("LightColor");

        Assert.True(light.Length >= 3);
        // Equal counts mean no two registered materials share a colour, so different picks can be
        // told apart on screen.
        Assert.Equal(light.Length, light.Select(m => m.Color).Distinct().Count());
        Assert.All(light, m => Assert.Equal(Material.DefaultShader, m.ShaderName));
    }

    private static Renderer Dress(SceneObject obj)
    {
        var renderer = obj.AddComponent<Renderer>();
        // Three different materials let a test see that slot 0 alone changed and that slots 1 and
        // 2 kept theirs.
        renderer.SetMaterials([s_base, s_grid, s_occupant]);
        return renderer;
    }

    private static void Register(ResourceCatalogue catalogue, Material[] materials)
    {
        foreach (var m in materials)
        {
            // Materials are added in array order, which the seeded test relies on when it uses the
            // drawn number as an index into s_light.
            catalogue.AddMaterial("LightColor", m);
        }
    }
}

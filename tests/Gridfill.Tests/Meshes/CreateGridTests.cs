/*
 * Checks that a CreateGrid component fills its scene with clones of a template block. Run builds a
 * bare scene with one grid, plays a single frame and returns the clones with the live host, which
 * the caller must dispose. The last test builds its own scene, because it needs a second component
 * that counts the blocks as the scene starts.
 */
using System.Numerics;
using Gridfill.Meshes;
using Gridfill.Platform;

namespace Gridfill.Tests.Meshes;

[Trait("Tier", "Engine")]
public sealed class CreateGridTests
{
    [Theory]
    [InlineData(10, 10)]
    [InlineData(3, 2)]
    [InlineData(1, 4)]
    public void Instances_lie_at_x_row_1_row_by_row_from_the_bottom(int length, int height)
    {
        var (host, made) = Run(length, height);
        using (host)
        {
            Assert.Equal(length * height, made.Length);
            for (int i = 0; i < made.Length; i++)
            {
                // Index i maps to column i % length and row i / length, so with length 3 the fifth
                // block (i = 4) lies at (1, 1, 1). The order of the scene's objects is checked
                // along with the positions.
                Assert.Equal(new Vector3(i % length, i / length, 1), made[i].Position);
                Assert.Equal("GreyBlock(Clone)", made[i].Name);
                Assert.Null(made[i].Parent);
            }
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 5)]
    [InlineData(5, -3)]
    [InlineData(-2, -2)]
    public void A_zero_or_negative_length_or_height_creates_nothing(int length, int height)
    {
        // Both sizes negative is a case of its own: -2 times -2 is 4, so a check on the product
        // alone would let blocks through.
        var (host, made) = Run(length, height);
        using (host)
        {
            Assert.Empty(made);
        }
    }

    [Fact]
    public void Each_instance_gets_its_own_components_and_starts_in_the_same_frame()
    {
        // The template is dressed before the grid copies it, so the clones can get these
        // components only by copying.
        var (host, made) = Run(2, 1, template =>
        {
            template.AddComponent<MeshSquareRounded>();
            template.AddComponent<Renderer>().SetMaterials([null, null, null]);
        });
        using (host)
        {
            // Only one frame has run, so a mesh on every clone shows that their own steps ran in
            // that frame.
            var meshes = made.Select(o => o.GetComponent<MeshHolder>()!.SharedMesh!).ToArray();
            Assert.NotSame(meshes[0], meshes[1]);
            Assert.All(meshes, m => Assert.Equal(33, m.Vertices.Length));
            Assert.All(made, o => Assert.Single(o.Components.OfType<Renderer>()));
        }
    }

    [Fact]
    public void The_field_stands_before_the_scene_start_steps_of_components_that_run_first_in_a_frame()
    {
        // The template belongs to no scene, so the count below finds clones only.
        var template = new SceneObject("GreyBlock") { Tag = "background_block" };
        Counter? counter = null;
        using var host = BareScene.Host(scene =>
        {
            counter = scene.CreateObject("Driver").AddComponent<Counter>();
            var grid = scene.CreateObject("Grid").AddComponent<CreateGrid>();
            grid.GreyBlock = template;
        });
        host.RunFrames(1);

        // Length and height keep the component's defaults here, and those must already have given
        // 100 blocks when the counter looked.
        Assert.Equal(100, counter!.SeenAtStart);
    }

    [FrameOrder(-300)]
    private sealed class Counter : Component
    {
        /// <summary>
        /// Starting at -1 tells a step that never ran from one that found no blocks.
        /// </summary>
        public int SeenAtStart { get; private set; } = -1;

        protected internal override void OnSceneStart() => SeenAtStart = Scene.FindAllWithTag("background_block").Length;
    }

    private static (HeadlessHost Host, SceneObject[] Made) Run(int length, int height, Action<SceneObject>? dress = null)
    {
        var template = new SceneObject("GreyBlock") { Tag = "background_block" };
        // A position off the grid, so a clone that merely kept the template's place would fail the
        // position check.
        template.LocalPosition = new Vector3(-7, -7, -7);
        dress?.Invoke(template);
        var host = BareScene.Host(scene =>
        {
            var grid = scene.CreateObject("Grid").AddComponent<CreateGrid>();
            grid.GreyBlock = template;
            grid.length = length;
            grid.height = height;
        });
        host.RunFrames(1);
        // The exact name picks out the clones and leaves out the Grid object that makes them.
        var made = host.Engine.Scene.Objects.Where(o => o.Name == "GreyBlock(Clone)").ToArray();
        return (host, made);
    }
}

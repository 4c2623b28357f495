/*
 * Draws small scenes and checks single pixels to pin down how meshes, lines and world text reach
 * the screen. Each test builds its scene through a host, runs a frame so the engine's state is
 * current, takes a shot and compares colours at chosen world points. In the shared fixture scene
 * ten pixels make one world unit and y points up, so world (5, 5) is pixel (50, 50) and world y =
 * 2 is row 80. Probe points are picked to lie inside one shape, in an overlap, or where a wrong
 * transform would put something.
 */
using System.Numerics;
using Gridfill.Platform;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>How the world is drawn: material slots, depth order, transforms, poses, lines and world text.</summary>
[Trait("Tier", "Rendering")]
public sealed class WorldRenderingTests
{
    /// <summary>
    /// The background of the fixture scene, so it also stands for "nothing was drawn here". Red and
    /// Blue repeat the numbers given to Solid in the tests and must change with them.
    /// </summary>
    private static readonly SKColor White = Sk(255, 255, 255);
    private static readonly SKColor Red = Sk(220, 20, 20);
    private static readonly SKColor Blue = Sk(20, 40, 200);

    [Fact]
    public void Later_material_slot_draws_on_top_and_an_empty_slot_draws_nothing()
    {
        // The square covers 3 to 7 on both axes. The empty slot comes last, so if it painted
        // anything the blue beneath would be lost.
        using var host = Host(scene =>
            MeshObject(scene, "cell", new Vector3(5, 5, 0), Square(4), Solid("A", 220, 20, 20), Solid("B", 20, 40, 200), null));
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Blue, AtWorld(bitmap, 5, 5));
        AssertColor(Blue, AtWorld(bitmap, 3.5f, 6.5f));
        AssertColor(White, AtWorld(bitmap, 1, 1));
    }

    [Fact]
    public void Only_empty_slots_draw_nothing_at_all()
    {
        using var host = Host(scene =>
        {
            MeshObject(scene, "below", new Vector3(5, 5, 1), Square(4), Solid("A", 220, 20, 20));
            // Nearer than the red square and exactly covering it, so any default fill for an empty
            // slot would hide the red.
            MeshObject(scene, "empty", new Vector3(5, 5, 0), Square(4), null, null);
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Red, AtWorld(bitmap, 5, 5));
    }

    [Fact]
    public void Translucent_slots_blend_over_what_is_below()
    {
        using var host = Host(scene =>
            MeshObject(scene, "cell", new Vector3(5, 5, 0), Square(4), Solid("Half", 0, 0, 0, 128)));
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // Black at alpha 128 leaves 255 × (1 - 128/255) = 127 of the white background. The
        // tolerance absorbs rounding.
        AssertColor(Sk(127, 127, 127), AtWorld(bitmap, 5, 5), tolerance: 2);
    }

    [Fact]
    public void Object_at_z_minus_9_covers_one_at_z_0_whatever_the_creation_order()
    {
        using var host = Host(scene =>
        {
            // The carried piece was created first, so creation order alone would put it underneath.
            MeshObject(scene, "carried", new Vector3(4, 5, -9), Square(4), Solid("Red", 220, 20, 20));
            // The carried square spans x from 2 to 6 and the board from 4 to 8, so they share 4 to
            // 6. The probes at 2.5 and 7.5 each touch one of them and show that both were drawn.
            MeshObject(scene, "board", new Vector3(6, 5, 0), Square(4), Solid("Blue", 20, 40, 200));
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Red, AtWorld(bitmap, 5, 5), where: "overlap");
        AssertColor(Red, AtWorld(bitmap, 2.5f, 5));
        AssertColor(Blue, AtWorld(bitmap, 7.5f, 5));
    }

    [Fact]
    public void Equal_depth_draws_by_sort_order_then_creation_order()
    {
        using var host = Host(scene =>
        {
            var high = MeshObject(scene, "high", new Vector3(3, 5, 0), Square(4), Solid("Red", 220, 20, 20));
            // This object is created before "low", so creation order would put it underneath; the
            // sort order alone lifts it. They overlap for x from 3 to 5.
            high.GetComponent<Renderer>()!.SortOrder = 1;
            MeshObject(scene, "low", new Vector3(5, 5, 0), Square(4), Solid("Blue", 20, 40, 200));
            MeshObject(scene, "first", new Vector3(7, 2, 0), Square(3), Solid("Red", 220, 20, 20));
            // Same depth and sort order as "first", which it overlaps for y from 2.5 to 3.5, so
            // creation order is left to decide the probe at (7, 3).
            MeshObject(scene, "second", new Vector3(7, 4, 0), Square(3), Solid("Blue", 20, 40, 200));
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Red, AtWorld(bitmap, 4, 5), where: "sort order 1 over 0");
        AssertColor(Blue, AtWorld(bitmap, 7, 3), where: "later creation over earlier");
    }

    [Fact]
    public void Parent_rotation_and_scale_move_the_mesh()
    {
        using var host = Host(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.LocalPosition = new Vector3(5, 5, 0);
            parent.LocalRotation = 90;
            parent.LocalScale = new Vector3(2, 2, 1);
            var child = MeshObject(scene, "child", Vector3.Zero, Square(1), Solid("Red", 220, 20, 20));
            // The child keeps its local values instead of having them recomputed to hold its world
            // place, and the position set next is then read in the parent's turned and doubled
            // space.
            child.SetParent(parent, keepWorld: false);
            child.LocalPosition = new Vector3(1.5f, 0, 0);
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);

        // Local (1.5, 0) turned a quarter and doubled: world (5, 8), a square of side 2.
        AssertColor(Red, AtWorld(bitmap, 5, 8));
        // Inside only if the size doubled too: a square of side 1 around (5, 8) would end at 8.5.
        AssertColor(Red, AtWorld(bitmap, 5.8f, 8.8f));
        // Where the child would sit if the offset were doubled but not turned: 5 + 1.5 × 2 = 8.
        AssertColor(White, AtWorld(bitmap, 8, 5));
        // Just below the square, which starts at y = 7. Had the offset not been doubled, its
        // centre would be at 6.5 and this point would be red.
        AssertColor(White, AtWorld(bitmap, 5, 6.6f));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_objects_are_not_drawn()
    {
        // Kept outside the builder because the object is destroyed after the host exists, before
        // the frame that is drawn.
        SceneObject? doomed = null;
        using var host = Host(scene =>
        {
            MeshObject(scene, "inactive", new Vector3(2, 2, 0), Square(2), Solid("Red", 220, 20, 20)).SetActive(false);
            var parent = scene.CreateObject("hidden parent");
            parent.SetActive(false);
            // The child is itself active and has an enabled renderer; it must vanish through its
            // parent alone.
            MeshObject(scene, "child", new Vector3(5, 2, 0), Square(2), Solid("Red", 220, 20, 20)).SetParent(parent);
            // Here the object stays active and just its renderer is switched off, a separate
            // condition from SetActive.
            MeshObject(scene, "disabled", new Vector3(8, 2, 0), Square(2), Solid("Red", 220, 20, 20))
                .GetComponent<Renderer>()!.Enabled = false;
            doomed = MeshObject(scene, "doomed", new Vector3(5, 7, 0), Square(2), Solid("Red", 220, 20, 20));
        });
        host.Engine.Scene.Destroy(doomed!);
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        foreach (var (x, y) in new[] { (2f, 2f), (5f, 2f), (8f, 2f), (5f, 7f) })
        {
            AssertColor(White, AtWorld(bitmap, x, y), where: $"({x},{y})");
        }
    }

    [Fact]
    public void Animation_pose_scales_about_the_object_and_tints_every_slot()
    {
        using var host = Host(scene =>
        {
            // Two slots of the same blue: the second covers the first, so if the tint reached slot
            // 0 alone, blue would still show.
            var obj = MeshObject(scene, "pulse", new Vector3(5, 5, 0), Square(4), Solid("Blue", 20, 40, 200), Solid("Blue2", 20, 40, 200));
            var player = obj.AddComponent<AnimationPlayer>();
            // A single key gives a constant pose, so the expected picture does not depend on how
            // far the clip has run.
            player.AddClip(new AnimationClip("Shrink", new AnimationKey(0, 0.5f, new Color(1, 0, 0, 1), 1f)));
            player.Play("Shrink", 0, 0);
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);

        // The 4-unit square at half size spans 4..6 around its own position, fully tinted red.
        AssertColor(Sk(255, 0, 0), AtWorld(bitmap, 5, 5));
        AssertColor(Sk(255, 0, 0), AtWorld(bitmap, 5.8f, 4.2f));
        AssertColor(White, AtWorld(bitmap, 3.5f, 5), where: "outside the shrunk square");
        AssertColor(White, AtWorld(bitmap, 6.5f, 6.5f), where: "outside the shrunk square");
    }

    [Fact]
    public void Animation_tint_amount_blends_part_way()
    {
        using var host = Host(scene =>
        {
            var obj = MeshObject(scene, "flash", new Vector3(5, 5, 0), Square(4), Solid("Black", 0, 0, 0));
            var player = obj.AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip("Flash", new AnimationKey(0, 1f, new Color(1, 0, 0, 1), 0.5f)));
            player.Play("Flash", 0, 0);
            // An untinted neighbour, clear of the flashing square's 3 to 7, shows that the tint
            // does not carry over to another object.
            MeshObject(scene, "plain", new Vector3(8.5f, 8.5f, 0), Square(1), Solid("Black", 0, 0, 0));
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // Half way from black to full red is 127.5, hence 128 with a little tolerance.
        AssertColor(Sk(128, 0, 0), AtWorld(bitmap, 5, 5), tolerance: 2);
        AssertColor(Sk(128, 0, 0), AtWorld(bitmap, 3.2f, 6.8f), tolerance: 2, where: "full size at scale 1");
        AssertColor(Sk(0, 0, 0), AtWorld(bitmap, 8.5f, 8.5f), where: "no player, no tint");
    }

    [Fact]
    public void Disabled_animation_player_draws_no_pose()
    {
        using var host = Host(scene =>
        {
            var obj = MeshObject(scene, "still", new Vector3(5, 5, 0), Square(4), Solid("Blue", 20, 40, 200));
            var player = obj.AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip("Shrink", new AnimationKey(0, 0.1f, Color.White, 1f)));
            player.Play("Shrink", 0, 0);
            player.Enabled = false;
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        // At scale 0.1 the square would span just 4.8 to 5.2, so blue at 3.5 proves the full size,
        // and the untouched blue proves that the white tint is off as well.
        AssertColor(Blue, AtWorld(bitmap, 3.5f, 5));
    }

    [Fact]
    public void Triangles_of_either_winding_fill_their_union_without_seams()
    {
        using var host = Host(scene =>
        {
            // An L of three unit-square pairs, half the triangles wound the other way, one overlapping.
            var mesh = new Mesh
            {
                Vertices =
                [
                    new(0, 0, 0), new(3, 0, 0), new(3, 1, 0), new(0, 1, 0),
                    new(0, 3, 0), new(1, 3, 0), new(1, 1, 0),
                ],
                Triangles = [0, 1, 2, 0, 3, 2, 3, 6, 5, 3, 4, 5, 0, 2, 3],
            };
            // The last triangle covers the same area as the second but is wound the other way.
            // Filled as one path with the windings as given, the two would cancel and leave a
            // hole, which the probe at (2.5, 2.5) would find. Placed at (2, 2), the L has a foot
            // from 2 to 5 across and an upright from 3 to 5 in height.
            MeshObject(scene, "L", new Vector3(2, 2, 0), mesh, Solid("Blue", 20, 40, 200));
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Blue, AtWorld(bitmap, 2.5f, 2.5f));
        AssertColor(Blue, AtWorld(bitmap, 4.5f, 2.5f));
        AssertColor(Blue, AtWorld(bitmap, 2.5f, 4.5f));
        AssertColor(White, AtWorld(bitmap, 4.5f, 4.5f), where: "inside the L's corner");

        // Along the shared diagonal of the first square pair and the shared edge at y = 1.
        for (int i = 1; i < 30; i++)
        {
            // The diagonal climbs one row for every three columns, from (20, 80) to (50, 70).
            // Taking the column's centre, i = 1 gives 79.5 and row 79, and i = 29 gives 70.17 and
            // row 70. An antialiased gap between the triangles would show as a paler pixel.
            int px = 20 + i, py = (int)(80 - (i + 0.5f) / 3f);
            AssertColor(Blue, bitmap.GetPixel(px, py), where: $"({px},{py})");
        }

        for (int x = 21; x < 30; x++)
        {
            // Local y = 1 is world y = 3, the boundary between rows 69 and 70, so one row is
            // tested on each side. Columns 21 to 29 stay within the upright, which is one unit
            // wide.
            AssertColor(Blue, bitmap.GetPixel(x, 69), where: $"above the shared edge at ({x},69)");
            AssertColor(Blue, bitmap.GetPixel(x, 70), where: $"below the shared edge at ({x},70)");
        }
    }

    [Fact]
    public void Lines_topology_draws_one_pixel_strokes()
    {
        using var host = Host(scene =>
        {
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(8, 0, 0)] };
            mesh.SetIndices([0, 1], MeshTopology.Lines, 0);
            // The height of 5.05 puts the stroke at 49.5, the middle of row 49, instead of on the
            // boundary between two rows.
            var line = MeshObject(scene, "line", new Vector3(1, 5.05f, 0), mesh, Solid("Black", 0, 0, 0));
            line.LocalScale = new Vector3(1, 20, 1); // a stroke stays one pixel whatever the scale
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        int column = 50;
        int darkRows = 0;
        for (int y = 0; y < Size; y++)
        {
            if (bitmap.GetPixel(column, y).Red < 200)
            {
                darkRows++;
            }
        }

        // Antialiasing may spread the stroke over two rows, so either count passes, but the next
        // check wants one row nearly black. A stroke widened by the scale of 20 would darken far
        // more rows.
        Assert.InRange(darkRows, 1, 2);
        Assert.True(bitmap.GetPixel(column, 49).Red < 60 || bitmap.GetPixel(column, 50).Red < 60);
        AssertColor(White, AtWorld(bitmap, 5, 8));
    }

    [Fact]
    public void A_mesh_rewritten_in_place_is_drawn_as_it_is_now()
    {
        var mesh = Square(2);
        using var host = Host(scene => MeshObject(scene, "moving", new Vector3(3, 5, 0), mesh, Solid("Red", 220, 20, 20)));
        host.RunFrames(1);
        // The same renderer takes both shots, and the first fills its cache with the old outline;
        // with a new renderer the second shot would pass without testing anything.
        using var shots = new Gridfill.Rendering.PngScreenshotRenderer();
        using (var before = Shoot(host, shots))
        {
            AssertColor(Red, AtWorld(before, 3, 5));
        }

        // Same arrays, new contents, no version change: the cached path must still follow.
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            // Writes through the mesh's own array, moving the square from around x = 3 to around x
            // = 7, far enough that old and new places do not overlap.
            mesh.Vertices[i] += new Vector3(4, 0, 0);
        }

        host.RunFrames(1);
        using var after = Shoot(host, shots);
        AssertColor(White, AtWorld(after, 3, 5));
        AssertColor(Red, AtWorld(after, 7, 5));
    }

    [Fact]
    public void World_text_uses_material_slot_0_and_sits_on_the_object()
    {
        using var host = Host(scene =>
        {
            var obj = scene.CreateObject("label");
            obj.LocalPosition = new Vector3(5, 5, 0);
            var text = obj.AddComponent<WorldText>();
            text.Text = "88";
            text.FontSize = 3f;
            text.Bold = true;
            obj.AddComponent<Renderer>().SetMaterials([Solid("Ink", 200, 0, 0)]);
        });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        int red = 0, elsewhere = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // Strict limits count solid ink of the slot's colour (200, 0, 0) and leave out the
                // pale edge pixels that blend into white.
                bool ink = p.Red > 150 && p.Green < 80 && p.Blue < 80;
                // The object is at pixel (50, 50) and a font size of 3 units is 30 pixels, so the
                // box reaches 15 up and down, and 25 to each side for two digits.
                bool near = Math.Abs(x - 50) <= 25 && Math.Abs(y - 50) <= 15;
                if (ink && near)
                {
                    red++;
                }
                else if (ink)
                {
                    elsewhere++;
                }
            }
        }

        Assert.True(red > 100, $"only {red} ink pixels around the object");
        Assert.Equal(0, elsewhere);
    }

    [Fact]
    public void Clear_colour_comes_from_the_main_camera()
    {
        // Builds its own definition so that the camera, and with it the clear colour, is set here;
        // the scene holds nothing else to draw.
        using var host = new HeadlessHost(new GameDefinition
        {
            SceneName = "Clear",
            BuildScene = scene =>
            {
                var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
                camera.ClearColor = new Color32(10, 200, 30).ToColor();
            },
        }, new HeadlessOptions { Width = 64, Height = 48 });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        AssertColor(Sk(10, 200, 30), bitmap.GetPixel(0, 0));
        // The last pixel of a 64 by 48 frame; together with the first it shows that the clear
        // spans the frame from corner to corner.
        AssertColor(Sk(10, 200, 30), bitmap.GetPixel(63, 47));
    }
}

/*
 * Checks Physics2D.RaycastAll against small scenes of boxes. Most cases are rows of text in a
 * dictionary: the theory receives a row's name, Build turns each box line into a scene object, and
 * the hits are flattened to a string and compared with the expected one. Two separate facts cover
 * what the rows cannot express, a collider offset under a turned and scaled owner, and an object
 * destroyed between frames. Each test builds its scene in a host callback and runs one frame
 * before it casts.
 */
using System.Globalization;
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class RaycastTests
{
    /// <summary>
    /// A box: "name x y z [w h] [rot=deg] [scale=s] [parent=rotation,scale] [disabled] [inactive]"; unit size
    /// unless given.
    /// </summary>
    private sealed record Case(string[] Boxes, Vector2 Origin, Vector2 Direction, float Distance, string Expected);

    /// <summary>
    /// Expected entries are name@distance to the near side. A unit box at x = 2 starts at 1.5. On
    /// the diagonal, the 2 x 2 box at (3, 3) has its near corner at (2, 2), which is 2.828427 away.
    /// Turned 45 degrees, a unit box reaches 0.707107 towards the ray, so 3 becomes 2.292893. Under
    /// a parent turned 90 at scale 0.5, local (4, 0) lands at (0, 2) with half size 0.25, giving
    /// 1.75.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["nearest first along the ray"] = new(
            ["C 6 0 0", "A 2 0 0", "B 4 0 0"], new(0, 0), new(1, 0), 100, "A@1.5 B@3.5 C@5.5"),
        ["direction need not be unit length"] = new(
            ["A 2 0 0", "B 4 0 0"], new(0, 0), new(10, 0), 100, "A@1.5 B@3.5"),
        ["ties go front to back by z"] = new(
            ["Back 2 0 5", "Front 2 0 -5", "Middle 2 0 0"], new(0, 0), new(1, 0), 100, "Front@1.5 Middle@1.5 Back@1.5"),
        ["ties at equal z keep creation order"] = new(
            ["First 2 0 0", "Second 2 0 0", "Third 2 0 0"], new(0, 0), new(1, 0), 100, "First@1.5 Second@1.5 Third@1.5"),
        ["a ray starting inside a box hits it at 0"] = new(
            ["Ahead 3 0 0", "Around 0 0 0 2 2"], new(0.5f, 0.5f), new(1, 0), 100, "Around@0 Ahead@2"),
        ["distance limit"] = new(
            ["A 2 0 0", "B 4 0 0"], new(0, 0), new(1, 0), 2, "A@1.5"),
        ["behind the origin is missed"] = new(
            ["Behind -3 0 0", "Ahead 3 0 0"], new(0, 0), new(1, 0), 100, "Ahead@2.5"),
        ["parallel to a face, outside"] = new(
            ["Above 3 2 0"], new(0, 0), new(1, 0), 100, ""),
        ["diagonal ray"] = new(
            ["A 3 3 0 2 2"], new(0, 0), new(1, 1), 100, "A@2.828427"),
        ["box turned 45 degrees meets the ray with its corner"] = new(
            ["A 3 0 0 1 1 rot=45"], new(0, 0), new(1, 0), 100, "A@2.292893"),
        ["box turned 90 degrees swaps its sides"] = new(
            ["Wide 5 0 0 4 1 rot=90"], new(5, -10), new(0, 1), 100, "Wide@8"),
        ["turned box hit where the unturned one would be missed"] = new(
            ["Wide 5 0 0 4 1 rot=90"], new(0, 0.8f), new(1, 0), 100, "Wide@4.5"),
        ["scaled box"] = new(
            ["A 4 0 0 1 1 scale=2"], new(0, 0), new(1, 0), 100, "A@3"),
        ["box under a turned and scaled parent"] = new(
            ["A 4 0 0 1 1 parent=90,0.5"], new(0, 0), new(0, 1), 100, "A@1.75"),
        ["disabled collider and inactive object ignored"] = new(
            ["Off 2 0 0 disabled", "Hidden 3 0 0 inactive", "On 4 0 0"], new(0, 0), new(1, 0), 100, "On@3.5"),
        ["zero direction tests the point alone"] = new(
            ["Back 2 0 1 2 2", "Front 2 0 -1 2 2", "Beside 4 0 0"], new(2.5f, 0.5f), Vector2.Zero, 100, "Front@0 Back@0"),
        ["zero direction on the edge of a box"] = new(
            ["Edge 2 0 0 2 2"], new(3, 0), Vector2.Zero, 100, "Edge@0"),
        ["zero direction off every box"] = new(
            ["A 2 0 0"], new(9, 9), Vector2.Zero, 100, ""),
    };

    /// <summary>
    /// Hands over only the names, because Case is private and could not appear in the signature of
    /// a public member. The names also label the rows in the test results.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void RaycastAll_returns_every_hit_nearest_first_then_front_to_back(string name)
    {
        var c = s_cases[name];
        using var host = TestGame.Host(scene =>
        {
            foreach (var line in c.Boxes)
            {
                Build(scene, line);
            }
        });
        host.RunFrames(1);

        var hits = Physics2D.RaycastAll(c.Origin, c.Direction, c.Distance);

        // One string holds order, names, distances and the number of hits, so a single comparison
        // covers them together. Rounding to 6 places and the invariant culture make it match text
        // such as 2.828427 on a machine with any regional settings.
        var actual = string.Join(' ', hits.Select(h => $"{h.SceneObject.Name}@{Math.Round(h.Distance, 6).ToString(CultureInfo.InvariantCulture)}"));
        Assert.Equal(c.Expected, actual);
        // Normalising a zero vector would give NaN, so zero is kept as it is and the expected
        // point becomes the origin.
        var direction = c.Direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(c.Direction);
        foreach (var hit in hits)
        {
            // Distance counts world units along the unit direction, not multiples of the vector
            // passed in: for direction (10, 0), distance 1.5 means the point (1.5, 0).
            var expectedPoint = c.Origin + direction * hit.Distance;
            Assert.Equal(expectedPoint.X, hit.Point.X, 4);
            Assert.Equal(expectedPoint.Y, hit.Point.Y, 4);
            Assert.Same(hit.SceneObject, hit.Collider.Owner);
        }
    }

    /// <summary>
    /// Turns one box line into a scene object. It reads the options in two passes, because the
    /// parent has to exist before the object is created under it, while the rest apply to the
    /// finished object and its box.
    /// </summary>
    private static void Build(Scene scene, string line)
    {
        var f = line.Split(' ');
        // The numbers run up to the first token that does not parse, so "3 0 0 1 1 rot=45" gives
        // five numbers and one option. At least three are needed, since x, y and z are indexed
        // below without a check.
        var numbers = f.Skip(1).TakeWhile(t => float.TryParse(t, CultureInfo.InvariantCulture, out _)).Select(Number).ToArray();
        var options = f.Skip(1 + numbers.Length).ToArray();
        SceneObject? parent = null;
        foreach (var option in options.Where(o => o.StartsWith("parent=", StringComparison.Ordinal)))
        {
            var p = option["parent=".Length..].Split(',');
            parent = scene.CreateObject("Parent");
            // The parent is turned and scaled but not moved, so it acts about its starting
            // position.
            parent.Rotation = Number(p[0]);
            float s = Number(p[1]);
            parent.LocalScale = new Vector3(s, s, s);
        }

        var obj = scene.CreateObject(f[0], parent);
        obj.LocalPosition = new Vector3(numbers[0], numbers[1], numbers[2]);
        // Width and height count only as a pair; with fewer than five numbers the box keeps its
        // default size.
        var box = numbers.Length >= 5 ? obj.AddBox(numbers[3], numbers[4]) : obj.AddBox();
        // A parent= option matches none of these branches and passes through, as it was used up
        // above.
        foreach (var option in options)
        {
            if (option.StartsWith("rot=", StringComparison.Ordinal))
            {
                obj.LocalRotation = Number(option[4..]);
            }
            else if (option.StartsWith("scale=", StringComparison.Ordinal))
            {
                float s = Number(option[6..]);
                obj.LocalScale = new Vector3(s, s, s);
            }
            else if (option == "disabled")
            {
                box.Enabled = false;
            }
            else if (option == "inactive")
            {
                obj.SetActive(false);
            }
        }
    }

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    [Fact]
    public void A_box_offset_moves_with_the_owner_turn_and_scale()
    {
        using var host = TestGame.Host(scene =>
        {
            var obj = scene.CreateObject("Piece");
            obj.Position = new Vector3(5, 5, 0);
            obj.Rotation = 90;
            obj.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            var box = obj.AddBox(2, 2);
            box.Offset = new Vector2(2, 0);
        });
        host.RunFrames(1);

        // Offset (2, 0) at half scale turned 90 puts the centre at (5, 6); the box is 1 x 1 there.
        Assert.Equal(["Piece"], Physics2D.RaycastAll(new Vector2(5, 6.4f), Vector2.Zero, 0).Select(h => h.SceneObject.Name));
        // The owner's own position lies outside the box, which covers 4.5 to 5.5 in x and 5.5 to
        // 6.5 in y. A hit here would mean the offset was ignored.
        Assert.Empty(Physics2D.RaycastAll(new Vector2(5, 5), Vector2.Zero, 0));
        // This is where the centre would be if the offset were added without turn or scale: 5 + 2
        // = 7.
        Assert.Empty(Physics2D.RaycastAll(new Vector2(7, 5), Vector2.Zero, 0));
    }

    [Fact]
    public void A_destroyed_object_is_hit_until_the_end_of_its_frame_only()
    {
        SceneObject? obj = null;
        using var host = TestGame.Host(scene =>
        {
            obj = scene.CreateObject("Piece");
            obj.AddBox();
        });
        host.RunFrames(1);

        host.Engine.Scene.Destroy(obj!);
        // Destroy does not take the object out at once. The box is still hit until the next frame
        // has run to its end, so code later in the same frame sees a consistent scene.
        Assert.Single(Physics2D.RaycastAll(Vector2.Zero, Vector2.Zero, 0));
        host.RunFrames(1);
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.Zero, 0));
    }
}

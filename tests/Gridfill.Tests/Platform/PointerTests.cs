/*
 * Drives a headless host with pointer input and checks both what the game polls from Pointer and
 * which object is told of a press or release. Input is either queued, with frames run by hand, or
 * sent through Press, MoveTo and Release, which each run one frame. The dispatch tests build a
 * scene of boxes with recorders that append to a shared steps list. They run one frame and clear
 * that list before any input, so what the recorders noted on start-up stays out of the comparison.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class PointerTests
{
    /// <summary>
    /// Input queued before each frame (D press, U release, M move; "." nothing) and what the game sees in each
    /// frame: v went down (and held), h held, ^ came up, - nothing.
    /// </summary>
    [Theory]
    [InlineData("D . U .", "v h ^ -")]
    [InlineData("DU . .", "v ^ -")]
    [InlineData("DUDU . . .", "v ^ v ^")]
    [InlineData("DMU . .", "v ^ -")]
    [InlineData("D D U U", "v h ^ -")]
    [InlineData("DD . U", "v h ^")]
    [InlineData("U . D", "- - v")]
    [InlineData("M M M", "- - -")]
    [InlineData("D MMM M U", "v h h ^")]
    public void Each_frame_takes_at_most_one_transition_so_no_press_or_release_is_lost(string queued, string seen)
    {
        // An empty scene is enough here, since the test looks at pointer state and not at any
        // object.
        using var host = TestGame.Host(_ => { });
        var pointer = host.Engine.Pointer;
        var actual = new List<string>();
        // Each group between spaces is queued before one frame. In "DUDU . . ." four events are
        // waiting at the first frame, and the frames take them one by one: v, ^, v, ^. A "."
        // matches no case below, so nothing is queued for that frame.
        foreach (var frame in queued.Split(' '))
        {
            foreach (var e in frame)
            {
                switch (e)
                {
                    case 'D':
                        pointer.QueueDown(new Vector2(10, 10));
                        break;
                    case 'U':
                        pointer.QueueUp(new Vector2(10, 10));
                        break;
                    case 'M':
                        pointer.QueueMove(new Vector2(20, 20));
                        break;
                }
            }

            host.RunFrames(1);
            // A press and a release must not share a frame, or code that polls would have to guess
            // which came first.
            Assert.False(pointer.WentDown && pointer.CameUp);
            // The order of the checks matters: a press frame is also held, so testing IsHeld first
            // would show "h" where the row expects "v".
            actual.Add(pointer.WentDown ? "v" : pointer.CameUp ? "^" : pointer.IsHeld ? "h" : "-");
            // The static Pointer that game code reads must agree with this host's pointer after
            // each frame.
            Assert.Equal(pointer.IsHeld, Pointer.IsHeld);
            Assert.Equal(pointer.WentDown, Pointer.WentDown);
            Assert.Equal(pointer.CameUp, Pointer.CameUp);
        }

        Assert.Equal(seen, string.Join(' ', actual));
    }

    /// <summary>
    /// The first frame applies the move to (5, 6) and the press at (10, 20), then stops. The second
    /// goes through the move to (30, 40) and ends at the release at (50, 60), which leaves the
    /// queue empty.
    /// </summary>
    [Fact]
    public void The_screen_position_follows_the_queue_up_to_the_transition_of_the_frame()
    {
        using var host = TestGame.Host(_ => { });
        var pointer = host.Engine.Pointer;
        pointer.QueueMove(new Vector2(5, 6));
        pointer.QueueDown(new Vector2(10, 20));
        pointer.QueueMove(new Vector2(30, 40));
        pointer.QueueUp(new Vector2(50, 60));

        host.RunFrames(1);
        Assert.Equal(new Vector2(10, 20), Pointer.ScreenPosition);
        host.RunFrames(1);
        Assert.Equal(new Vector2(50, 60), Pointer.ScreenPosition);
        Assert.True(Pointer.CameUp);
        Assert.Equal(0, pointer.PendingEvents);
    }

    /// <summary>
    /// QueueUp takes no position, so the release must use the last queued move, (4, 6), and not the
    /// press at (1, 1). Two frames are needed because the press and the release each take one. The
    /// host is given world positions, hence the conversion back from the screen before comparing.
    /// </summary>
    [Fact]
    public void A_release_queued_by_the_host_comes_up_where_the_pointer_was_last_moved()
    {
        using var host = TestGame.Host(scene => scene.AddCamera());
        host.QueueDownAt(new Vector2(1, 1));
        host.QueueMoveTo(new Vector2(4, 6));
        host.QueueUp();
        host.RunFrames(2);

        Assert.True(Pointer.CameUp);
        var world = host.Engine.ScreenToWorld(Pointer.ScreenPosition);
        Assert.Equal(4f, world.X, 4);
        Assert.Equal(6f, world.Y, 4);
    }

    /// <summary>Boxes for the press cases: name, centre, z, and how each is disabled, if at all.</summary>
    private static readonly Dictionary<string, (string[] Boxes, Vector2 At, string? Expected)> s_pressCases = new()
    {
        ["smaller z wins"] = (["Back 5 5 0", "Front 5 5 -1", "Middle 5 5 -0.5"], new(5, 5), "Front"),
        ["smaller z wins whatever the creation order"] = (["Front 5 5 -2", "Back 5 5 3"], new(5, 5), "Front"),
        ["equal z: the later one, drawn on top"] = (["First 5 5 0", "Second 5 5 0"], new(5, 5), "Second"),
        ["disabled collider ignored"] = (["Back 5 5 0", "Front 5 5 -1 disabled"], new(5, 5), "Back"),
        ["inactive object ignored"] = (["Back 5 5 0", "Front 5 5 -1 inactive"], new(5, 5), "Back"),
        ["inactive parent ignored"] = (["Back 5 5 0", "Front 5 5 -1 inactiveParent"], new(5, 5), "Back"),
        ["only the box under the pointer"] = (["Left 2 5 -1", "Right 8 5 0"], new(8.3f, 5.2f), "Right"),
        ["nothing under the pointer"] = (["Left 2 5 0"], new(5, 5), null),
        ["rotated box"] = (["Tall 5 5 0 rotated"], new(6.2f, 5), "Tall"),
        ["rotated box, outside"] = (["Tall 5 5 0 rotated"], new(5, 6.2f), null),
    };

    /// <summary>
    /// The theory receives just the case names, which show up in the test's display name, and the
    /// test looks up the boxes, point and expected result by name.
    /// </summary>
    public static TheoryData<string> PressCases => new(s_pressCases.Keys);

    [Theory]
    [MemberData(nameof(PressCases))]
    public void A_press_goes_to_the_front_most_enabled_collider_under_the_pointer(string name)
    {
        var (boxes, at, expected) = s_pressCases[name];
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            foreach (var line in boxes)
            {
                // A line reads name, x, y, z and an optional fifth word, so the length is checked
                // before f[4] is used.
                var f = line.Split(' ');
                SceneObject? parent = null;
                // The object itself stays active under a switched-off parent, so this case tests
                // that the parent's state counts too.
                if (f.Length > 4 && f[4] == "inactiveParent")
                {
                    parent = scene.CreateObject("Parent");
                    parent.SetActive(false);
                }

                var obj = scene.CreateObject(f[0], parent);
                obj.Position = new Vector3(Number(f[1]), Number(f[2]), Number(f[3]));
                // The rotated box spans x 3.5 to 6.5 and y 4.5 to 5.5 around (5, 5). The point
                // (6.2, 5) is inside only because of the turn, and (5, 6.2) is outside only
                // because of it.
                var box = f.Length > 4 && f[4] == "rotated" ? obj.AddBox(1, 3) : obj.AddBox(2, 2);
                obj.Record(steps);
                switch (f.Length > 4 ? f[4] : "")
                {
                    case "disabled":
                        box.Enabled = false;
                        break;
                    case "inactive":
                        obj.SetActive(false);
                        break;
                    case "rotated":
                        // A 1 x 3 box turned a quarter: 3 wide, 1 high.
                        obj.Rotation = 90;
                        break;
                }
            }
        });
        host.RunFrames(1);
        steps.Clear();

        host.Press(at);
        host.Release();

        // The recorders note other steps as well, such as the per-frame one, so just presses and
        // releases are kept.
        var pressed = steps.Where(s => s.EndsWith(":press", StringComparison.Ordinal) || s.EndsWith(":release", StringComparison.Ordinal));
        // A null expectation means that no box may hear of the press or the release. Otherwise one
        // object gets both, in that order, and a second entry from a box behind it would fail the
        // comparison.
        Assert.Equal(expected is null ? [] : [$"{expected}:press", $"{expected}:release"], pressed);
    }

    /// <summary>
    /// A covers x 1 to 3 and B covers x 7 to 9. The first release happens over B but belongs to A,
    /// and the second happens over empty space at (5, 9) but belongs to B.
    /// </summary>
    [Fact]
    public void The_release_goes_to_the_pressed_object_wherever_the_pointer_comes_up()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            foreach (var (name, x) in new[] { ("A", 2f), ("B", 8f) })
            {
                var obj = scene.CreateObject(name);
                obj.Position = new Vector3(x, 5, 0);
                obj.AddBox(2, 2);
                var recorder = obj.Record(steps);
                recorder.StampFrame = true;
                // These checks run inside the handlers, so the polled state must already be up to
                // date when a press or release is delivered.
                recorder.WhenPressed = _ => Assert.True(Pointer.WentDown && Pointer.IsHeld);
                recorder.WhenReleased = _ => Assert.True(Pointer.CameUp && !Pointer.IsHeld);
            }
        });
        host.RunFrames(1);
        steps.Clear();

        host.Press(new Vector2(2, 5));
        host.MoveTo(new Vector2(8, 5));
        host.Release();
        host.Press(new Vector2(8, 5));
        host.MoveTo(new Vector2(5, 9));
        host.Release();

        // The warm-up is frame 1 and each host call below it runs one more: press 2, move 3,
        // release 4, then press 5, move 6, release 7.
        Assert.Equal(["A:press@2", "A:release@4", "B:press@5", "B:release@7"], steps.Where(s => !s.Contains(":frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_press_and_a_release_within_one_frame_reach_the_handlers_in_two_frames_before_the_per_frame_steps()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            var obj = scene.CreateObject("Piece");
            obj.Position = new Vector3(5, 5, 0);
            obj.AddBox();
            obj.Record<DriverRecorder>(steps).StampFrame = true;
        });
        host.RunFrames(1);
        steps.Clear();

        // Both events are queued before any frame runs. The press is delivered in frame 2 and the
        // release in frame 3, each ahead of that frame's own step.
        host.QueueDownAt(new Vector2(5, 5));
        host.QueueUp();
        host.RunFrames(2);

        Assert.Equal(["Piece:press@2", "Piece:frame@2", "Piece:release@3", "Piece:frame@3"], steps);
    }

    [Fact]
    public void A_pressed_object_destroyed_before_the_release_gets_no_release()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            var obj = scene.CreateObject("Piece");
            obj.Position = new Vector3(5, 5, 0);
            obj.AddBox();
            // The object destroys itself while handling its press. It still gets the per-frame
            // step of that same frame, but nothing in the next one, where the release comes.
            obj.Record(steps).WhenPressed = r => r.Scene.Destroy(r.Owner);
        });
        host.RunFrames(1);
        steps.Clear();

        host.Press(new Vector2(5, 5));
        host.Release();

        Assert.Equal(["Piece:press", "Piece:frame"], steps);
    }

    /// <summary>
    /// The invariant culture makes "-0.5" parse the same way on a machine whose decimal sign is a
    /// comma.
    /// </summary>
    private static float Number(string text) => float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}

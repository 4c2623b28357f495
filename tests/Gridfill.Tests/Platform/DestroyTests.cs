/*
 * Pins down when destruction takes effect: Scene.Destroy marks its target, and the removal happens
 * as the frame ends. The tests build a small scene, call Destroy during or between frames, and
 * compare what is true before and after the next RunFrames. Recorder components append entries
 * such as "Killer:frame" to a shared list, and Take returns that list and empties it, so each
 * check sees the steps since the last one. Destroying an object takes its children along, while
 * destroying a component leaves its object alive.
 */
using System.Collections;
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class DestroyTests
{
    [Fact]
    public void A_destroyed_object_runs_and_is_found_for_the_rest_of_the_frame_then_reads_as_no_object()
    {
        var steps = new List<string>();
        SceneObject? victim = null;
        SceneObject? victimChild = null;
        var seenDuringFrame = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            var killer = scene.CreateObject("Killer").Record<EarlyRecorder>(steps);
            victim = scene.CreateObject("Victim");
            victim.Tag = "Piece";
            // Looks at the victim from inside its own step, after the killer has asked for its
            // removal, to show that it can still be found and its position read in that frame.
            victim.Record<LateRecorder>(steps).EachFrame = r =>
            {
                seenDuringFrame.Add($"alive={SceneObject.IsAlive(r.Owner)} found={r.Scene.FindWithTag("Piece") is not null} x={r.Owner.Position.X}");
            };
            victimChild = scene.CreateObject("VictimChild", victim);
            victimChild.Record<LateRecorder>(steps);
            killer.EachFrame = r =>
            {
                // Frame 1 passes undisturbed and is cleared from the lists, so what is recorded
                // afterwards belongs to the frame of the destruction.
                if (Clock.FrameCount == 2)
                {
                    r.Scene.Destroy(victim);
                    Assert.True(victim.IsDestroyRequested);
                    Assert.False(victim.IsDestroyed);
                }
            };
        });
        host.RunFrames(1);
        steps.Take();
        seenDuringFrame.Clear();

        host.RunFrames(1);
        // The killer steps first, so the victim and its child take this step after the request.
        Assert.Equal(["Killer:frame", "Victim:frame", "VictimChild:frame"], steps.Take());
        Assert.Equal(["alive=True found=True x=0"], seenDuringFrame);

        Assert.True(victim!.IsDestroyed);
        // Destroy was given the parent alone; the child goes with it.
        Assert.True(victimChild!.IsDestroyed);
        Assert.False(SceneObject.IsAlive(victim));
        Assert.False(SceneObject.IsAlive(victimChild));
        var scene = host.Engine.Scene;
        Assert.Null(scene.FindWithTag("Piece"));
        Assert.Empty(scene.FindAllWithTag("Piece"));
        Assert.Null(scene.Find("VictimChild"));
        Assert.DoesNotContain(victim, scene.Objects);
        Assert.DoesNotContain(victimChild, scene.Objects);

        host.RunFrames(1);
        Assert.Equal(["Killer:frame"], steps.Take());
    }

    [Fact]
    public void The_emptiness_rule_holds_for_null_live_and_destroyed_references()
    {
        using var host = TestGame.Host(_ => { });
        var obj = host.Engine.Scene.CreateObject("Block");
        Assert.False(SceneObject.IsAlive(null));
        Assert.True(SceneObject.IsAlive(obj));

        host.Engine.Scene.Destroy(obj);
        // Between the request and the end of a frame the reference still counts as alive, so
        // IsAlive cannot tell whether a removal is pending; IsDestroyRequested can.
        Assert.True(SceneObject.IsAlive(obj));
        host.RunFrames(1);
        Assert.False(SceneObject.IsAlive(obj));
    }

    /// <summary>
    /// Hands xUnit the names alone, which are readable in a test report, and the test looks up the
    /// action by name. The property is computed when read, by which time the dictionary below
    /// exists.
    /// </summary>
    public static TheoryData<string> TransformAccesses => new(s_transformAccesses.Keys);

    /// <summary>
    /// The reads are assigned to a discard so that the getter runs. A transform member is covered
    /// by the test below once it has an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<SceneObject>> s_transformAccesses = new()
    {
        ["get Position"] = o => _ = o.Position,
        ["set Position"] = o => o.Position = Vector3.One,
        ["get LocalPosition"] = o => _ = o.LocalPosition,
        ["set LocalPosition"] = o => o.LocalPosition = Vector3.One,
        ["get Rotation"] = o => _ = o.Rotation,
        ["set Rotation"] = o => o.Rotation = 90,
        ["get LocalRotation"] = o => _ = o.LocalRotation,
        ["set LocalRotation"] = o => o.LocalRotation = 90,
        ["get Scale"] = o => _ = o.Scale,
        ["get LocalScale"] = o => _ = o.LocalScale,
        ["set LocalScale"] = o => o.LocalScale = Vector3.One,
        ["get Parent"] = o => _ = o.Parent,
        ["SetParent"] = o => o.SetParent(null),
        ["TransformPoint"] = o => o.TransformPoint(Vector3.One),
        ["InverseTransformPoint"] = o => o.InverseTransformPoint(Vector3.One),
    };

    [Theory]
    [MemberData(nameof(TransformAccesses))]
    public void Touching_the_transform_of_a_destroyed_object_or_of_its_child_throws_the_missing_object_exception(string access)
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var parent = scene.CreateObject("Piece");
        var child = scene.CreateObject("Block", parent);
        // Runs the same access on a living object first, so a later exception comes from the
        // destruction and not from the access itself.
        s_transformAccesses[access](scene.CreateObject("Alive"));

        scene.Destroy(parent);
        host.RunFrames(1);

        var e = Assert.Throws<MissingObjectException>(() => s_transformAccesses[access](parent));
        Assert.Contains("Piece", e.Message, StringComparison.Ordinal);
        Assert.Throws<MissingObjectException>(() => s_transformAccesses[access](child));
        // The name stays readable after destruction, unlike the transform.
        Assert.Equal("Block", child.Name);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_at_the_end_of_the_frame()
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var piece = scene.CreateObject("Piece");
        var a = scene.CreateObject("A", piece);
        var b = scene.CreateObject("B", piece);

        scene.Destroy(a);
        // The parent's list is unchanged straight after the request; the child leaves it when the
        // frame ends.
        Assert.Equal([a, b], piece.Children);
        host.RunFrames(1);

        Assert.Equal([b], piece.Children);
        Assert.True(SceneObject.IsAlive(piece));
        Assert.False(SceneObject.IsAlive(a));
    }

    [Fact]
    public void A_destroyed_component_takes_no_further_step_while_its_object_lives_on()
    {
        var steps = new List<string>();
        var resumes = 0;
        Recorder? doomed = null;
        SceneObject? obj = null;
        using var host = TestGame.Host(scene =>
        {
            obj = scene.CreateObject("Obj");
            doomed = obj.Record(steps);
            // Two recorders sit on one object, so labels tell their entries apart.
            doomed.Label = "Doomed";
            obj.Record(steps).Label = "Kept";
        });
        host.RunFrames(1);
        var routine = doomed!.StartRoutine(Count());
        steps.Take();

        host.Engine.Scene.Destroy(doomed);
        host.RunFrames(2);

        // The destroyed component misses even the first frame run after the request; both entries
        // come from the one that was kept.
        Assert.Equal(["Kept:frame", "Kept:frame"], steps.Take());
        Assert.Equal(0, resumes);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain(doomed, obj!.Components);
        Assert.True(SceneObject.IsAlive(obj));

        IEnumerator Count()
        {
            // The loop has no end of its own, so IsDone can be true only because the component
            // went. The counter stands after the yield and therefore counts resumes, not the first
            // run up to it.
            while (true)
            {
                yield return null;
                resumes++;
            }
        }
    }
}

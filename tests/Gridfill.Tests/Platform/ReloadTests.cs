/*
 * Checks what a scene reload destroys, rebuilds and leaves in place. Content defines a small scene
 * whose driver requests a reload once an object named Restart exists; the other tests request it
 * from outside a frame. Recorders append each step to a shared list, and steps.Take() returns what
 * was gathered and empties it, so every comparison covers only the frames since the last Take. A
 * request takes effect at the end of the next frame run, after that frame's steps and routines.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class ReloadTests
{
    /// <summary>
    /// Content like the game's: a driver that asks for the reload, a piece with blocks under it, and a late
    /// component; <paramref name="builds"/> counts how often the content ran.
    /// </summary>
    private static GameDefinition Content(List<string> steps, Counter builds, Counter registrations) =>
        TestGame.Define(
            scene =>
            {
                builds.Value++;
                var driver = scene.CreateObject("Driver").Record<DriverRecorder>(steps);
                // The request is repeated in every frame that finds Restart. The rebuilt scene has
                // no such object, so one Restart leads to exactly one reload.
                driver.EachFrame = r =>
                {
                    if (r.Scene.Find("Restart") is not null)
                    {
                        r.Scene.RequestReload();
                    }
                };
                var piece = scene.CreateObject("Piece");
                piece.Tag = "GamePiece";
                piece.LocalPosition = new Vector3(2, 3, 0);
                for (int i = 0; i < 2; i++)
                {
                    var block = scene.CreateObject($"Block{i}", piece);
                    block.Tag = "GameBlock";
                    block.LocalPosition = new Vector3(i, 0, 0);
                    scene.CreateObject($"Corner{i}", block);
                }

                piece.Record(steps);
                scene.CreateObject("Late").Record<LateRecorder>(steps);
            },
            resources: _ => registrations.Value++,
            state: _ => new Counter());

    /// <summary>
    /// A class rather than a plain int, so that the content callbacks and the test share one value.
    /// It also serves as the game state whose identity is checked after the reload.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_reload_happens_after_the_frame_and_builds_the_scene_anew_leaving_class_state_alone()
    {
        var steps = new List<string>();
        Counter builds = new(), registrations = new();
        using var host = new HeadlessHost(Content(steps, builds, registrations));
        var scene = host.Engine.Scene;
        host.RunFrames(2);
        var oldPiece = scene.FindWithTag("GamePiece")!;
        var oldBlocks = scene.FindAllWithTag("GameBlock");
        var oldObjects = scene.Objects.ToArray();
        // Made between frames, so its start step comes first in the next frame. It puts an object
        // that the content did not build among those the reload must destroy.
        var clone = scene.Instantiate(oldPiece, new Vector3(5, 5, 0), 90);
        var classState = (Counter)host.Engine.GameState!;
        // A marker value: if the reload created the state again, it would be back at 0.
        classState.Value = 7;
        // Drops the steps of the first load and the first two frames.
        steps.Take();

        scene.CreateObject("Restart");
        host.RunFrames(1);

        // The rest of the frame ran, then the reload built fresh content and ran its on-load steps, then its
        // scene-start steps, so the frame drawn next shows a started scene.
        Assert.Equal(
            ["Piece(Clone):start", "Driver:frame", "Piece:frame", "Piece(Clone):frame", "Late:frame", "Driver:load", "Piece:load", "Late:load",
                "Driver:start", "Piece:start", "Late:start"],
            steps.Take());
        // The content ran once for the first load and once for the reload, whereas the resource
        // registration below ran only once.
        Assert.Equal(2, builds.Value);
        Assert.Equal(2, host.Engine.LoadCount);
        Assert.Same(classState, host.Engine.GameState);
        Assert.Equal(7, classState.Value);
        Assert.Equal(1, registrations.Value);

        Assert.All(oldObjects, o => Assert.False(SceneObject.IsAlive(o)));
        Assert.False(SceneObject.IsAlive(clone));
        Assert.All(clone.Children, o => Assert.False(SceneObject.IsAlive(o)));
        // A reference held from before the reload is still a C# object, but reading its position
        // throws instead of giving old values.
        Assert.Throws<MissingObjectException>(() => oldBlocks[0].Position);
        Assert.Null(scene.Find("Restart"));
        // Exactly the content's own objects, in the order it creates them; neither Restart nor the
        // clone is carried over.
        Assert.Equal(["Driver", "Piece", "Block0", "Corner0", "Block1", "Corner1", "Late"], scene.Objects.Select(o => o.Name));
        Assert.DoesNotContain(scene.FindWithTag("GamePiece"), oldObjects);
        Assert.Equal(2, scene.FindAllWithTag("GameBlock").Length);

        // One more frame shows that the start steps are not repeated and that no second reload is
        // pending.
        host.RunFrames(1);
        Assert.Equal(["Driver:frame", "Piece:frame", "Late:frame"], steps.Take());
        Assert.Equal(2, builds.Value);
    }

    [Fact]
    public void A_reload_ends_the_routines_of_what_it_destroys()
    {
        var steps = new List<string>();
        using var host = new HeadlessHost(Content(steps, new(), new()));
        var scene = host.Engine.Scene;
        host.RunFrames(1);
        var resumes = new List<long>();
        var routine = scene.Find("Late")!.GetComponent<Recorder>()!.StartRoutine(RoutineTests.EveryFrame(resumes));
        host.RunFrames(1);

        scene.RequestReload();
        host.RunFrames(3);

        // Started after frame 1, the routine resumes in frames 2 and 3. The reload comes at the
        // end of frame 3, so frames 4 and 5 add nothing.
        Assert.Equal([2, 3], resumes);
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Objects_kept_across_reloads_stay_with_their_children_state_and_routines()
    {
        var steps = new List<string>();
        var keptResumes = new List<long>();
        SceneObject? keeper = null;
        using var host = new HeadlessHost(TestGame.Define(scene =>
        {
            // The single-instance pattern: the first copy keeps itself, later copies remove their component.
            var obj = scene.CreateObject("AdManager");
            obj.Tag = "Ads";
            var manager = obj.Record(steps);
            scene.CreateObject("Banner", obj).Tag = "Ads";
            manager.WhenLoaded = r =>
            {
                // On the first load keeper is null and this copy becomes the keeper. After a
                // reload the keeper is still alive, so the new copy removes its own component and
                // returns before it can replace the reference.
                if (keeper is not null && SceneObject.IsAlive(keeper))
                {
                    r.Scene.Destroy(r);
                    return;
                }

                keeper = r.Owner;
                // The child is passed, not the root, yet the asserts below expect the root to
                // survive too: keeping any part keeps the tree it belongs to.
                r.Scene.KeepAcrossReloads(r.Owner.Children[0]);
            };
            // Only a component that reaches its start step begins a routine, so the copies from
            // later reloads add nothing to keptResumes.
            manager.WhenStarted = r => r.StartRoutine(RoutineTests.EveryFrame(keptResumes));
            scene.CreateObject("Other").Record(steps);
        }));
        var scene = host.Engine.Scene;
        var kept = keeper!;
        var banner = kept.Children[0];
        // A position that the content does not set, to show that the kept object is the same one
        // and was not reset.
        kept.Position = new Vector3(1, 2, 3);
        host.RunFrames(1);
        steps.Take();

        scene.RequestReload();
        host.RunFrames(1);
        // The load step is the new copy's, which then removes itself and so has no start step. The
        // kept object takes its frame step but is not loaded or started again.
        Assert.Equal(["AdManager:frame", "Other:frame", "AdManager:load", "Other:load", "Other:start"], steps.Take());

        host.RunFrames(1);
        Assert.Equal(["AdManager:frame", "Other:frame"], steps.Take());

        Assert.Same(kept, keeper);
        Assert.True(SceneObject.IsAlive(kept));
        Assert.True(SceneObject.IsAlive(banner));
        Assert.Equal([banner], kept.Children);
        Assert.Equal(new Vector3(1, 2, 3), kept.Position);
        // The kept object and its banner, plus the copy and its banner. The copy loses its
        // component only, not its object.
        Assert.Equal(4, scene.FindAllWithTag("Ads").Length);
        // With two matches for both tag and name, the kept object is found before the copy.
        Assert.Same(kept, scene.FindWithTag("Ads"));
        Assert.Same(kept, scene.Find("AdManager"));
        Assert.Equal([2, 3], keptResumes);

        // The copy brought by the reload lost its component and took no step.
        var copy = scene.Objects.Single(o => o.Name == "AdManager" && !ReferenceEquals(o, kept));
        Assert.Empty(copy.Components);

        scene.RequestReload();
        host.RunFrames(2);
        Assert.True(SceneObject.IsAlive(kept));
        // The copy was never kept, so the second reload destroys it like ordinary content.
        Assert.False(SceneObject.IsAlive(copy));
        // The numbers run on without a gap or a repeat, so the routine passed through both reloads
        // without being restarted.
        Assert.Equal([2, 3, 4, 5], keptResumes);
    }
}

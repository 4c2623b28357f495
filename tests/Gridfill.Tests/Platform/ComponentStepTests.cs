/*
 * Pins down when the engine calls a component's on-load, scene-start and per-frame steps, and in
 * what order among components. The tests build a scene through TestGame.Host, let components
 * append "name:step" entries to one shared list, advance the host by whole frames and compare the
 * list with the expected order. Take without an argument drains the list, so each comparison
 * covers only what happened since the last drain. Components made while the scene is built have
 * loaded by the time the host is returned, while start and frame entries need RunFrames.
 */
using System.Collections;
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class ComponentStepTests
{
    [Fact]
    public void Content_on_load_steps_run_after_the_whole_scene_is_built()
    {
        var steps = new List<string>();
        string? seenByA = null;
        bool aSawB = false;
        using var host = TestGame.Host(scene =>
        {
            var a = scene.CreateObject("A").Record(steps);
            a.WhenLoaded = r =>
            {
                seenByA = r.Label;
                // B is created after A in the builder, so finding it from A's on-load shows that
                // loading waits until the builder has returned.
                aSawB = r.Scene.Find("B") is not null;
            };

            // Set after the component was added: content's on-load must still see it.
            a.Label = "A";
            scene.CreateObject("B").Record(steps);
        });

        Assert.Equal(["A:load", "B:load"], steps.Take());
        Assert.Equal("A", seenByA);
        Assert.True(aSawB);

        host.RunFrames(1);
        // The scene-start pass finishes for all components before the per-frame pass begins; the
        // two are not interleaved per component.
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame"], steps.Take());
    }

    [Fact]
    public void Content_on_load_steps_run_in_creation_order_children_included()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            var board = scene.CreateObject("Board");
            board.Record(steps);
            scene.CreateObject("Spawner").Record(steps);
            // Block is a child of Board but is created after Spawner. A walk down the object tree
            // would load Board, Block, Spawner; creation order gives Board, Spawner, Block.
            scene.CreateObject("Block", board).Record(steps);
            var late = scene.CreateObject("Late");
            late.Record(steps);
            scene.CreateObject("Cell").SetParent(late);
            // The last entry of Objects is the Cell just created, since moving it under Late does
            // not change its place in creation order.
            scene.Objects[^1].Record(steps);
        });

        Assert.Equal(["Board:load", "Spawner:load", "Block:load", "Late:load", "Cell:load"], steps);
    }

    [Fact]
    public void Scene_start_runs_once_before_the_first_per_frame_step()
    {
        var steps = new List<string>();
        Recorder? a = null;
        Recorder? late = null;
        using var host = TestGame.Host(scene =>
        {
            a = scene.CreateObject("A").Record(steps);
            late = scene.CreateObject("Late").Record(steps);
            // Disabling the component holds back its start and frame steps but not its load, which
            // is why Late:load is still expected below.
            late.Enabled = false;
        });
        Assert.Equal(["A:load", "Late:load"], steps.Take());

        host.RunFrames(1);
        Assert.Equal(["A:start", "A:frame"], steps.Take());

        a!.Enabled = false;
        host.RunFrames(1);
        Assert.Empty(steps.Take());

        a.Enabled = true;
        late!.Enabled = true;
        host.RunFrames(1);
        // A was started before, so enabling it again brings no second start. Late gets its first
        // start, and it precedes A:frame because the start pass comes first.
        Assert.Equal(["Late:start", "A:frame", "Late:frame"], steps.Take());

        host.RunFrames(1);
        Assert.Equal(["A:frame", "Late:frame"], steps.Take());
    }

    /// <summary>
    /// Each case lists components by kind, in creation order: D driver (-300), E early (-10), I inherits early,
    /// P plain (0), L late (10); the digit tells them apart. Expected: the order of their steps.
    /// </summary>
    [Theory]
    [InlineData("P1 P2 P3", "P1 P2 P3")]
    [InlineData("L1 P1 E1", "E1 P1 L1")]
    [InlineData("L1 E1 L2 E2", "E1 E2 L1 L2")]
    [InlineData("P1 L1 D1 E1 P2", "D1 E1 P1 P2 L1")]
    [InlineData("I1 E1 P1", "I1 E1 P1")]
    [InlineData("P1 I1 L1 E1", "I1 E1 P1 L1")]
    public void Steps_run_by_frame_order_then_creation_order(string created, string expected)
    {
        var steps = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            foreach (var label in created.Split(' '))
            {
                var obj = scene.CreateObject(label);
                // The first letter picks the recorder type and so the frame order. "P1 L1 D1 E1
                // P2" has the orders 0, 10, -300, -10, 0, which sort to D1 E1 P1 P2 L1, the tie
                // between P1 and P2 being settled by creation.
                _ = label[0] switch
                {
                    'D' => obj.Record<DriverRecorder>(steps),
                    'E' => obj.Record<EarlyRecorder>(steps),
                    'I' => obj.Record<InheritedEarlyRecorder>(steps),
                    'L' => obj.Record<LateRecorder>(steps),
                    _ => obj.Record(steps),
                };
            }
        });
        var order = expected.Split(' ');
        steps.Take();

        host.RunFrames(1);
        var first = steps.Take();
        // Start and frame entries are filtered apart so that each pass is checked for its own
        // order; how the two passes follow each other is pinned by other tests.
        Assert.Equal(order.Select(n => n + ":start"), first.Where(s => s.EndsWith(":start", StringComparison.Ordinal)));
        Assert.Equal(order.Select(n => n + ":frame"), first.Where(s => s.EndsWith(":frame", StringComparison.Ordinal)));

        host.RunFrames(1);
        Assert.Equal(order.Select(n => n + ":frame"), steps.Take());
    }

    [Fact]
    public void Components_on_one_object_and_on_later_copies_keep_creation_order_within_their_frame_order()
    {
        var steps = new List<string>();
        SceneObject? template = null;
        using var host = TestGame.Host(scene =>
        {
            var obj = scene.CreateObject("Obj");
            obj.Record<LateRecorder>(steps).Label = "L1";
            obj.Record(steps).Label = "P1";
            obj.Record(steps).Label = "P2";
            // Built with the constructor rather than through the scene, the template takes no
            // steps itself; only copies made by Instantiate do.
            template = new SceneObject("T");
            var early = template.AddComponent<EarlyRecorder>();
            early.Steps = steps;
            early.Label = "Eclone";
        });
        host.RunFrames(1);
        // The copy arrives after a frame has run and is the newest object, yet its order of -10
        // must put it ahead of P1, P2 and L1. Appending it to the end of the run order would fail
        // here.
        host.Engine.Scene.Instantiate(template!, Vector3.Zero, 0);
        steps.Take();

        host.RunFrames(2);
        Assert.Equal(["Eclone:start", "Eclone:frame", "P1:frame", "P2:frame", "L1:frame", "Eclone:frame", "P1:frame", "P2:frame", "L1:frame"], steps.Take());
    }

    [Fact]
    public void A_type_with_only_one_of_the_two_steps_gets_it_among_components_with_neither()
    {
        // Most components have neither step and the frame's passes skip them: one that has either must not be
        // skipped with them, started late, active from the first frame or copied at run time.
        var steps = new List<string>();
        SceneObject? b = null;
        using var host = TestGame.Host(scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent<Stepless>();
            a.AddComponent<StartOnly>().Steps = steps;
            b = scene.CreateObject("B");
            b.AddComponent<FrameOnly>().Steps = steps;
            b.AddComponent<StartOnly>().Steps = steps;
            // B is inactive before the first frame, so its two components are the ones started
            // late.
            b.SetActive(false);
            var c = scene.CreateObject("C");
            c.AddComponent<FrameOnly>().Steps = steps;
            c.AddComponent<Stepless>();
        });

        host.RunFrames(1);
        Assert.Equal(["A:start", "C:frame"], steps.Take());

        b!.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(["B:start", "B:frame", "C:frame", "B:frame", "C:frame"], steps.Take());

        host.Engine.Scene.Instantiate(b, Vector3.Zero, 0);
        host.RunFrames(1);
        // The copy is last in creation order, so B(Clone):frame closes the frame. Its entries land
        // in this list because the copied component still refers to the same Steps list as B.
        Assert.Equal(["B(Clone):start", "B:frame", "C:frame", "B(Clone):frame"], steps.Take());
    }

    private sealed class Stepless : Component
    {
    }

    private sealed class StartOnly : Component
    {
        /// <summary>
        /// A list of its own by default, so a component that was given no shared list can still run
        /// its step without a null check.
        /// </summary>
        public List<string> Steps = [];

        protected internal override void OnSceneStart() => Steps.Add(Owner.Name + ":start");
    }

    private sealed class FrameOnly : Component
    {
        public List<string> Steps = [];

        protected internal override void OnFrame() => Steps.Add(Owner.Name + ":frame");
    }

    [Fact]
    public void A_component_enabled_before_its_turn_runs_in_that_frame_and_one_enabled_after_it_waits()
    {
        var steps = new List<string>();
        Recorder? late = null;
        Recorder? early = null;
        using var host = TestGame.Host(scene =>
        {
            var switcher = scene.CreateObject("Switch").Record(steps);
            late = scene.CreateObject("Late").Record<LateRecorder>(steps);
            early = scene.CreateObject("Early").Record<EarlyRecorder>(steps);
            late.Enabled = false;
            early.Enabled = false;
            switcher.EachFrame = _ =>
            {
                // Switch runs at order 0. During frame 2 it enables Late at order 10, whose turn
                // is still to come, and Early at order -10, whose turn has passed.
                if (Clock.FrameCount == 2)
                {
                    late.Enabled = true;
                    early.Enabled = true;
                }
            };
        });
        host.RunFrames(1);
        steps.Take();

        host.RunFrames(1);
        // Late:start comes after Switch:frame, so a start is not confined to the opening pass: a
        // component enabled in mid-frame is started just before its first per-frame step.
        Assert.Equal(["Switch:frame", "Late:start", "Late:frame"], steps.Take());

        host.RunFrames(1);
        Assert.Equal(["Early:start", "Early:frame", "Switch:frame", "Late:frame"], steps.Take());
    }

    [Fact]
    public void An_inactive_object_takes_no_steps_is_not_found_by_tag_and_loads_when_first_activated()
    {
        var steps = new List<string>();
        SceneObject? hidden = null;
        SceneObject? child = null;
        SceneObject? shown = null;
        using var host = TestGame.Host(scene =>
        {
            hidden = scene.CreateObject("Hidden");
            hidden.Tag = "Piece";
            hidden.Record(steps);
            child = scene.CreateObject("Child", hidden);
            child.Tag = "Piece";
            child.Record(steps);
            // Deactivating the parent while the scene is still being built also makes Child
            // inactive, so neither of them loads with the scene.
            hidden.SetActive(false);
            shown = scene.CreateObject("Shown");
            shown.Tag = "Piece";
            shown.Record(steps);
        });
        var scene = host.Engine.Scene;
        Assert.Equal(["Shown:load"], steps.Take());

        host.RunFrames(2);
        Assert.Equal(["Shown:start", "Shown:frame", "Shown:frame"], steps.Take());
        Assert.Equal([shown!], scene.FindAllWithTag("Piece"));
        Assert.Null(scene.Find("Child"));

        hidden!.SetActive(true);
        // Activation loads the object and its child at once, parent first, without waiting for a
        // frame.
        Assert.Equal(["Hidden:load", "Child:load"], steps.Take());
        // Results follow creation order, not activation order: Shown was active long before the
        // other two but was created last.
        Assert.Equal([hidden!, child!, shown!], scene.FindAllWithTag("Piece"));

        host.RunFrames(1);
        Assert.Equal(["Hidden:start", "Child:start", "Hidden:frame", "Child:frame", "Shown:frame"], steps.Take());

        shown!.SetActive(false);
        child!.SetActive(false);
        Assert.Equal([hidden!], scene.FindAllWithTag("Piece"));
        Assert.Same(hidden, scene.FindWithTag("Piece"));
        host.RunFrames(1);
        Assert.Equal(["Hidden:frame"], steps.Take());

        // Coming back is not a first activation: no second on-load or scene-start.
        shown.SetActive(true);
        child.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["Hidden:frame", "Child:frame", "Shown:frame"], steps.Take());
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_loads_only_when_the_object_becomes_active()
    {
        var steps = new List<string>();
        using var host = TestGame.Host(_ => { });
        host.RunFrames(1);

        var obj = host.Engine.Scene.CreateObject("Late");
        obj.SetActive(false);
        var recorder = obj.Record(steps);
        // Stamping adds the frame count to each entry, as in "Late:load@3", so the test can tell
        // in which frame a step ran.
        recorder.StampFrame = true;
        host.RunFrames(2);
        Assert.Empty(steps);

        obj.SetActive(true);
        host.RunFrames(1);
        // One frame ran before the object was made and two while it was inactive, so activation
        // loads it at count 3. The next frame, number 4, brings its start and first per-frame
        // step.
        Assert.Equal(["Late:load@3", "Late:start@4", "Late:frame@4"], steps.Take());
    }

    /// <summary>
    /// The point in a frame at which MakerInPhase creates its copy.
    /// </summary>
    public enum Phase
    {
        SceneStart,
        PerFrame,
        Routine,
    }

    /// <summary>Where a component is made, and how many frames later its first scene-start and per-frame steps come.</summary>
    [Theory]
    [InlineData(Phase.SceneStart, 0)]
    [InlineData(Phase.PerFrame, 1)]
    [InlineData(Phase.Routine, 1)]
    public void A_component_made_during_a_phase_first_starts_in_the_expected_frame(Phase phase, int framesLater)
    {
        var steps = new List<string>();
        var template = new SceneObject("Made");
        var made = template.AddComponent<Recorder>();
        made.Steps = steps;
        made.StampFrame = true;
        MakerInPhase? maker = null;

        using var host = TestGame.Host(scene =>
        {
            maker = scene.CreateObject("Maker").AddComponent<MakerInPhase>();
            maker.Template = template;
            maker.Phase = phase;
        });

        host.RunFrames(4);
        long at = maker!.MadeAt;
        // Zero is the value MadeAt has before Make runs, so this catches a maker that never acted,
        // which would otherwise give misleading expectations below.
        Assert.NotEqual(0, at);
        // For PerFrame the copy is made in frame 1, so load@1, start@2 and frame@2 are expected. A
        // copy made during the start pass still starts in that same frame. Frames after that only
        // add more frame entries, so the first three are enough.
        Assert.Equal(
            [$"Made(Clone):load@{at}", $"Made(Clone):start@{at + framesLater}", $"Made(Clone):frame@{at + framesLater}"],
            steps.Take(3));
    }

    private sealed class MakerInPhase : Component
    {
        public SceneObject? Template;
        public Phase Phase;
        public long MadeAt;

        protected internal override void OnSceneStart()
        {
            if (Phase == Phase.SceneStart)
            {
                Make();
            }
            else if (Phase == Phase.Routine)
            {
                StartRoutine(MakeLater());
            }
        }

        protected internal override void OnFrame()
        {
            // The frame check limits this to one copy. Without it each frame would make another
            // and move MadeAt on, away from the first copy's stamps.
            if (Phase == Phase.PerFrame && Clock.FrameCount == 1)
            {
                Make();
            }
        }

        private IEnumerator MakeLater()
        {
            // The yield hands control back to the engine, so Make runs when the routine is resumed
            // and not inside the scene-start step that started it.
            yield return null;
            Make();
        }

        private void Make()
        {
            MadeAt = Clock.FrameCount;
            Scene.Instantiate(Template!, Vector3.Zero, 0);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_destroyed_in_its_on_load_step_takes_no_scene_start_or_per_frame_step(bool madeAtRunTime)
    {
        var steps = new List<string>();
        var template = new SceneObject("Dup");
        var quitter = template.AddComponent<Recorder>();
        quitter.Steps = steps;
        quitter.Label = "Quitter";
        // Destroys only the component passed in, not its owner, so the object and its second
        // component must carry on.
        quitter.WhenLoaded = r => r.Scene.Destroy(r);
        var stayer = template.AddComponent<Recorder>();
        stayer.Steps = steps;
        stayer.Label = "Stayer";

        using var host = TestGame.Host(scene =>
        {
            if (!madeAtRunTime)
            {
                scene.Instantiate(template);
            }
        });
        // The run-time case makes the copy after a frame has passed, when its on-load runs during
        // Instantiate and not at the end of scene building. Both routes must give the same steps.
        if (madeAtRunTime)
        {
            host.RunFrames(1);
            host.Engine.Scene.Instantiate(template);
        }

        Assert.Equal(["Quitter:load", "Stayer:load"], steps.Take());
        host.RunFrames(2);
        Assert.Equal(["Stayer:start", "Stayer:frame", "Stayer:frame"], steps.Take());

        var copy = host.Engine.Scene.Find("Dup(Clone)")!;
        Assert.True(SceneObject.IsAlive(copy));
        // The destroyed component must also be gone from the object's list, leaving Stayer as its
        // single entry.
        Assert.Equal("Stayer", Assert.IsType<Recorder>(Assert.Single(copy.Components)).Label);
    }
}

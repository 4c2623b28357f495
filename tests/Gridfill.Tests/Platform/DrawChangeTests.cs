/*
 * Checks two values a window's loop reads from the engine: DrawVersion, which must rise when
 * something drawn changes and otherwise stay put, and NextDueTime, which gives the time the next
 * frame is needed or null when nothing is waiting. Host builds a scene around one subject that
 * carries the components the two tables act on, and runs a frame before handing it over. The
 * theories read the version, apply one action, run frames and compare. The facts move the clock
 * with RunFrames and RunSeconds, and use Waiter as a routine that is due a second after it starts.
 */
using System.Collections;
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

/// <summary>
/// The engine's drawing version, which a window reads to skip frames that would draw the same picture, and the
/// due time it reads to sleep: a change missed here is a window showing a stale picture, a due time missed a
/// timer that fires late.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class DrawChangeTests
{
    /// <summary>
    /// Shared by the whole class, so it is only handed to SetMaterials; the case that recolours a
    /// material works on the "Own" material that Host makes afresh.
    /// </summary>
    private static readonly Material Red = new("Red", new Color(1, 0, 0));

    /// <summary>
    /// Each action reaches what it needs through the subject, so a new entry may need its component
    /// or object added in Host first, as "reparented" needs the "Other" object. The vertices entry
    /// assigns the same three points Host did and must still count as a change; the indices entry
    /// turns [0, 1, 2] into [0, 2, 1].
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Changes => new()
    {
        { "position", o => o.Position = new Vector3(1, 2, 0) },
        { "local position", o => o.LocalPosition = new Vector3(0, 1, 0) },
        { "rotation", o => o.Rotation = 90 },
        { "local rotation", o => o.LocalRotation = 45 },
        { "scale", o => o.LocalScale = new Vector3(2, 2, 2) },
        { "deactivated", o => o.SetActive(false) },
        { "reparented", o => o.SetParent(o.Scene!.Find("Other")) },
        { "renderer disabled", o => o.GetComponent<Renderer>()!.Enabled = false },
        { "materials", o => o.GetComponent<Renderer>()!.SetMaterials([Red]) },
        { "sort order", o => o.GetComponent<Renderer>()!.SortOrder = 3 },
        { "material colour", o => o.GetComponent<Renderer>()!.MaterialAt(0)!.Color = new Color(0, 1, 0) },
        { "mesh replaced", o => o.GetComponent<MeshHolder>()!.SharedMesh = new Mesh() },
        { "mesh vertices", o => o.GetComponent<MeshHolder>()!.SharedMesh!.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "mesh indices", o => o.GetComponent<MeshHolder>()!.SharedMesh!.Triangles = [0, 2, 1] },
        { "mesh cleared", o => o.GetComponent<MeshHolder>()!.SharedMesh!.Clear() },
        { "label text", o => o.GetComponent<TextLabel>()!.Text = "7" },
        { "label colour", o => o.GetComponent<TextLabel>()!.Color = Color.White },
        { "label size", o => o.GetComponent<TextLabel>()!.FontSize = 12 },
        { "image colour", o => o.GetComponent<Image>()!.Color = Color.Black },
        { "image blur", o => o.GetComponent<Image>()!.BackdropBlur = 8 },
        { "layout offset", o => o.GetComponent<UiRect>()!.Offset = new Vector2(5, 0) },
        { "layout layer", o => o.GetComponent<UiRect>()!.Layer = 2 },
        { "world text", o => o.GetComponent<WorldText>()!.Text = "+10" },
        { "camera clear colour", o => o.Scene!.MainCamera!.ClearColor = Color.White },
        { "camera content", o => o.Scene!.MainCamera!.ContentBox = new Rect(0, 0, 4, 4) },
        { "component added", o => o.AddComponent<Image>() },
        { "destroyed", o => o.Scene!.Destroy(o) },
        { "instantiated", o => o.Scene!.Instantiate(o) },
        { "animation played", o => o.GetComponent<AnimationPlayer>()!.Play("Pulse", 0, 0) },
        { "screen resized", o => o.Scene!.Engine.SetScreenSize(800, 600) },
    };

    /// <summary>
    /// The "same" entries depend on the state Host leaves: the label must already read "0" and the
    /// screen must already be 540 by 960, or the action becomes a real change and the test fails.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> NonChanges => new()
    {
        { "same position", o => o.Position = o.Position },
        { "same rotation", o => o.LocalRotation = o.LocalRotation },
        { "same label text", o => o.GetComponent<TextLabel>()!.Text = "0" },
        { "same image colour", o => o.GetComponent<Image>()!.Color = o.GetComponent<Image>()!.Color },
        { "same screen size", o => o.Scene!.Engine.SetScreenSize(540, 960) },
        { "tag", o => o.Tag = "GamePiece" },
        { "name", o => o.Name = "Renamed" },
        { "pointer moved", o => o.Scene!.Engine.Pointer.QueueMove(new Vector2(10, 10)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_drawing_reads_moves_the_drawing_version(string what, Action<SceneObject> change)
    {
        using var host = Host(out var subject);
        long before = host.Engine.DrawVersion;
        change(subject);
        // The comparison waits for a frame, so a change may be counted at once or while that frame
        // runs.
        host.RunFrames(1);
        Assert.True(host.Engine.DrawVersion > before, what);
    }

    [Theory]
    [MemberData(nameof(NonChanges))]
    public void What_drawing_does_not_read_leaves_the_drawing_version(string what, Action<SceneObject> change)
    {
        using var host = Host(out var subject);
        long before = host.Engine.DrawVersion;
        change(subject);
        // Two frames give a delayed effect, such as the queued pointer move being taken in, time
        // to show up as a moved version.
        host.RunFrames(2);
        Assert.True(host.Engine.DrawVersion == before, what);
    }

    [Fact]
    public void An_animation_moves_the_version_while_under_way_and_not_once_it_holds_its_last_key()
    {
        using var host = Host(out var subject);
        subject.GetComponent<AnimationPlayer>()!.Play("Pulse", 0, 0);
        host.RunFrames(1);
        // Frames 2 to 30 make 29 checks, each against the version read just before its own frame,
        // so a single frame without movement fails.
        for (int frame = 2; frame <= 30; frame++)
        {
            long before = host.Engine.DrawVersion;
            host.RunFrames(1);
            Assert.True(host.Engine.DrawVersion > before, $"frame {frame}: the clip is 0.5 s long");
        }

        // Takes the clip past its last key at 0.5 s before the version is recorded; the 60 frames
        // after that must not move it, and no due time may remain.
        host.RunFrames(2);
        long held = host.Engine.DrawVersion;
        host.RunFrames(60);
        Assert.Equal(held, host.Engine.DrawVersion);
        Assert.Null(host.Engine.NextDueTime());
    }

    [Fact]
    public void The_next_due_time_is_the_earliest_wait_or_wake_and_now_while_anything_needs_every_frame()
    {
        using var host = Host(out var subject);
        var engine = host.Engine;
        Assert.Null(engine.NextDueTime());

        // A wait of one second started in the next frame, a wake announced for t = 0.5.
        subject.AddComponent<Waiter>();
        engine.WakeAt(0.5);
        host.RunFrames(1);
        // The routine starts in the frame just run, so its wait ends at this time plus 1, later
        // than the wake at 0.5, which is therefore reported first.
        double started = engine.Clock.Time;
        Assert.Equal(0.5, engine.NextDueTime()!.Value, 9);
        host.RunSeconds(0.5);
        Assert.Equal(started + 1, engine.NextDueTime()!.Value, 5);
        // With the half second above this makes 1.1 s since the start, past the one-second wait,
        // so the routine has ended and nothing is due.
        host.RunSeconds(0.6);
        Assert.Null(engine.NextDueTime());

        // The pointer held, or a key queued, needs every frame.
        engine.Pointer.QueueDown(new Vector2(1, 1));
        // Input still in the queue is due now, before a frame has taken it in. After that frame
        // the button is still held, so the answer stays "now" until a release has been through a
        // frame of its own.
        Assert.Equal(engine.Clock.Time, engine.NextDueTime());
        host.RunFrames(1);
        Assert.Equal(engine.Clock.Time, engine.NextDueTime());
        engine.Pointer.QueueUp(new Vector2(1, 1));
        host.RunFrames(1);
        Assert.Null(engine.NextDueTime());
        engine.Keyboard.QueueDown(Key.Space);
        Assert.Equal(engine.Clock.Time, engine.NextDueTime());
        host.RunFrames(1);
        Assert.Equal(engine.Clock.Time, engine.NextDueTime());
        engine.Keyboard.QueueUp(Key.Space);
        host.RunFrames(1);
        Assert.Null(engine.NextDueTime());

        // A wake already passed is no wake at all.
        engine.WakeAt(engine.Clock.Time - 1);
        Assert.Null(engine.NextDueTime());
    }

    [Fact]
    public void Wakes_gone_by_are_let_go_as_new_ones_come_with_no_host_asking_for_the_next()
    {
        // A headless run never asks for the next due time: a piece carried for minutes must not pile up a wake
        // for every second of it.
        using var host = Host(out _);
        var engine = host.Engine;
        for (int i = 0; i < 100; i++)
        {
            // Each wake lies 0.05 s ahead and the run below covers 0.1 s, so it has passed before
            // the next round announces another.
            engine.WakeAt(engine.Clock.Time + 0.05);
            host.RunSeconds(0.1);
        }

        engine.WakeAt(engine.Clock.Time + 0.05);
        engine.WakeAt(engine.Clock.Time + 0.5);
        // Read before NextDueTime is asked, so that call cannot be what removed the hundred old
        // wakes; just the two announced above may be left.
        Assert.Equal(2, engine.PendingWakes);
        Assert.Equal(engine.Clock.Time + 0.05, engine.NextDueTime()!.Value, 9);
    }

    [Fact]
    public void A_routine_that_ends_with_its_component_is_no_longer_due()
    {
        using var host = Host(out var subject);
        var waiter = subject.AddComponent<Waiter>();
        host.RunFrames(1);
        // Proves the wait was pending, without which the null after the destroy would show
        // nothing.
        Assert.NotNull(host.Engine.NextDueTime());
        host.Engine.Scene.Destroy(waiter);
        host.RunFrames(1);
        Assert.Null(host.Engine.NextDueTime());
    }

    /// <summary>
    /// Builds the scene for a test and gives back its host, which the caller disposes. The subject
    /// is returned after one frame, so versions read by the tests come after the scene's first
    /// frame.
    /// </summary>
    private static HeadlessHost Host(out SceneObject subject)
    {
        // A lambda cannot capture an out parameter, so the object is carried out of the scene
        // callback in this local.
        SceneObject? made = null;
        var host = TestGame.Host(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            scene.CreateObject("Other");
            var o = scene.CreateObject("Subject");
            o.AddComponent<Renderer>().SetMaterials([new Material("Own", Color.White)]);
            o.AddComponent<MeshHolder>().SharedMesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
            o.AddComponent<TextLabel>().Text = "0";
            o.AddComponent<Image>();
            o.AddComponent<UiRect>();
            o.AddComponent<WorldText>();
            var player = o.AddComponent<AnimationPlayer>();
            // The keys lie at 0 and 0.5 s and differ in their second value, 1 against 2, so there
            // is something to animate on the way.
            player.AddClip(new AnimationClip("Pulse", new AnimationKey(0, 1, Color.Clear, 0), new AnimationKey(0.5f, 2, Color.Clear, 0)));
            made = o;
        });
        host.RunFrames(1);
        subject = made!;
        return host;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Starts the wait when the scene starts the component, not when it is added, which is why
        /// the tests run a frame before they expect a due time.
        /// </summary>
        protected internal override void OnSceneStart() => StartRoutine(WaitASecond());

        private static IEnumerator WaitASecond()
        {
            yield return Wait.Seconds(1);
        }
    }
}

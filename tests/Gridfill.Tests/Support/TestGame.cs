using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

/// <summary>Small games for engine tests: each test hands in the content of its one scene.</summary>
internal static class TestGame
{
    public static GameDefinition Define(
        Action<Scene> build,
        Action<ResourceCatalogue>? resources = null,
        Func<Engine, object>? state = null) => new()
        {
            SceneName = "Test",
            CreateState = state ?? (e => new GameSession(e.Clock)),
            BuildScene = build,
            RegisterResources = resources,
        };

    public static HeadlessHost Host(Action<Scene> build, HeadlessOptions? options = null) =>
        new(Define(build), options);

    /// <summary>Adds a recorder writing into <paramref name="steps"/>, labelled with the object's name.</summary>
    public static T Record<T>(this SceneObject obj, List<string> steps) where T : Recorder, new()
    {
        var recorder = obj.AddComponent<T>();
        recorder.Steps = steps;
        return recorder;
    }

    public static Recorder Record(this SceneObject obj, List<string> steps) => obj.Record<Recorder>(steps);

    /// <summary>The steps recorded so far, emptying the list, so a test can look at one frame at a time.</summary>
    public static string[] Take(this List<string> steps)
    {
        var taken = steps.ToArray();
        steps.Clear();
        return taken;
    }

    /// <summary>A camera whose content box is the 10 x 10 square from (0, 0), as in the game.</summary>
    public static Camera AddCamera(this Scene scene, float left = 0, float bottom = 0, float width = 10, float height = 10)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.ContentBox = new Rect(left, bottom, width, height);
        return camera;
    }

    public static BoxCollider2D AddBox(this SceneObject obj, float width = 1, float height = 1)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        return box;
    }
}

/// <summary>
/// Writes every step it takes into a shared list as "label:step" (the label is the object's name unless set);
/// the hooks let a test act from inside a step.
/// </summary>
internal class Recorder : Component
{
    public List<string> Steps = [];
    public string? Label;

    /// <summary>Appends "@frame" to each entry, for tests that care in which frame a step ran.</summary>
    public bool StampFrame;
    public Action<Recorder>? WhenLoaded;
    public Action<Recorder>? WhenStarted;
    public Action<Recorder>? EachFrame;
    public Action<Recorder>? WhenPressed;
    public Action<Recorder>? WhenReleased;

    public string Name => Label ?? Owner.Name;

    public new Scene Scene => base.Scene;

    private void Write(string step) =>
        Steps.Add(StampFrame ? $"{Name}:{step}@{Clock.FrameCount}" : $"{Name}:{step}");

    protected internal override void OnLoad()
    {
        Write("load");
        WhenLoaded?.Invoke(this);
    }

    protected internal override void OnSceneStart()
    {
        Write("start");
        WhenStarted?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Write("frame");
        EachFrame?.Invoke(this);
    }

    protected internal override void OnPointerPress()
    {
        Write("press");
        WhenPressed?.Invoke(this);
    }

    protected internal override void OnPointerRelease()
    {
        Write("release");
        WhenReleased?.Invoke(this);
    }
}

[FrameOrder(-300)]
internal class DriverRecorder : Recorder
{
}

[FrameOrder(-10)]
internal class EarlyRecorder : Recorder
{
}

/// <summary>Takes its frame order from its base type.</summary>
internal sealed class InheritedEarlyRecorder : EarlyRecorder
{
}

[FrameOrder(10)]
internal class LateRecorder : Recorder
{
}

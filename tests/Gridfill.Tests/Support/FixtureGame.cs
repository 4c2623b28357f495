using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Tests;

/// <summary>
/// Small stand-in games for tests that need the engine's services (data directory, resources, frame clock)
/// and a few content objects, but not the whole game scene.
/// </summary>
internal static class FixtureGame
{
    /// <summary>An empty scene with the game's materials, sprites and clips, and the game's class-level state reset.</summary>
    public static HeadlessHost Empty(string? dataDirectory = null, Action<Scene>? build = null, Action<ResourceCatalogue>? resources = null) =>
        new(new GameDefinition
        {
            SceneName = "Fixture",
            CreateState = engine =>
            {
                var game = new GameSession(engine.Clock);
                if (resources is null)
                {
                    RegisterGameResources(engine.Resources, game.Content);
                }

                return game;
            },
            BuildScene = build ?? (_ => { }),
            RegisterResources = resources,
        }, new HeadlessOptions { DataDirectory = dataDirectory });

    /// <summary>
    /// The 100 background squares and a routine host, as the game builds them. The squares are laid out when
    /// the scene starts, so one frame has run when this returns.
    /// </summary>
    public static HeadlessHost BackgroundGrid()
    {
        var host = Empty(build: scene =>
        {
            BackgroundContent.Build(scene, GameSession.Of(scene.Engine).Content);
            scene.CreateObject("RoutineHost").AddComponent<RoutineHost>();
        });
        host.RunFrames(1);
        return host;
    }

    private static void RegisterGameResources(ResourceCatalogue catalogue, GameSession.ContentState content)
    {
        ContentMaterials.Register(catalogue, content);
        ContentSprites.Register(catalogue, content);
        ContentClips.Register(content);
        BackgroundContent.Register(content);
    }

    public static RoutineHost Routines(this HeadlessHost host)
    {
        foreach (var obj in host.Engine.Scene.Objects)
        {
            if (obj.GetComponent<RoutineHost>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException("The fixture has no routine host.");
    }

    /// <summary>A component that only carries timed routines, as the frame driver does for the clear animation.</summary>
    public sealed class RoutineHost : Component;
}

/// <summary>A data directory of its own, deleted afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    /// <param name="inMemory">
    /// On a file system in memory where the machine has one (/dev/shm): for a test that writes thousands of files
    /// for what is in them, not for the disk. Each save's flush to disk is then free; on a disk shared with other
    /// test runs, those flushes took a fuzzer over a minute.
    /// </param>
    public TempDirectory(bool inMemory = false)
    {
        string name = "gridfill-test-" + Guid.NewGuid().ToString("N");
        Path = inMemory && Directory.Exists(MemoryRoot) ? System.IO.Path.Combine(MemoryRoot, name) : System.IO.Path.Combine(System.IO.Path.GetTempPath(), name);
        Directory.CreateDirectory(Path);
    }

    private const string MemoryRoot = "/dev/shm";

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

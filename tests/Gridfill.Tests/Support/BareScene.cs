using Gridfill.Platform;

namespace Gridfill.Tests;

/// <summary>A headless host whose scene holds only what a test builds, and fresh class-level state.</summary>
internal static class BareScene
{
    public static HeadlessHost Host(Action<Scene> build, Action<ResourceCatalogue>? resources = null, HeadlessOptions? options = null) =>
        new(new GameDefinition
        {
            SceneName = "Bare",
            CreateState = e => new GameSession(e.Clock),
            BuildScene = build,
            RegisterResources = resources,
        }, options);
}

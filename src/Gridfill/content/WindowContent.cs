using Gridfill.Flow;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The screen-size watcher's object. Nothing subscribes to its reports by default.</summary>
public static class WindowContent
{
    public static void Build(Scene scene) => scene.CreateObject("WindowManager").AddComponent<WindowManager>();
}

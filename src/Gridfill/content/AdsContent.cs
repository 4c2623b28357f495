using Gridfill.Ads;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The ad manager's object; the copy a reloaded scene brings along removes itself.</summary>
public static class AdsContent
{
    public static void Build(Scene scene) => scene.CreateObject("AdManager").AddComponent<AdManager>();
}

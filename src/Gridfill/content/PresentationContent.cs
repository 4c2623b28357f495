using Gridfill.Platform;
using Gridfill.Presentation;

namespace Gridfill.Content;

/// <summary>The presentation layers on top of the rules: one untagged object no search of the game looks for.</summary>
public static class PresentationContent
{
    public const string ObjectName = "Presentation";

    public static void Build(Scene scene)
    {
        var presentation = scene.CreateObject(ObjectName);
        presentation.AddComponent<KeyboardPlay>();
        presentation.AddComponent<PlacementPreview>();
    }
}

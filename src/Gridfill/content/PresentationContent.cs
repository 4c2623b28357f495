using Gridfill.Answers;
using Gridfill.Flow;
using Gridfill.Gamepad;
using Gridfill.Hint;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Motion;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Preview;
using Gridfill.Sound;

namespace Gridfill.Content;

/// <summary>The presentation layers on top of the rules: one untagged object no search of the game looks for.</summary>
public static class PresentationContent
{
    public static void Build(Scene scene)
    {
        var presentation = scene.CreateObject(ObjectNames.Presentation);
        presentation.AddComponent<KeyboardPlay>();
        presentation.AddComponent<AdOverlayKeys>();
        presentation.AddComponent<GamepadPlay>();
        presentation.AddComponent<HintKey>();
        presentation.AddComponent<PlacementPreview>();
        presentation.AddComponent<SoundCues>();
        presentation.AddComponent<MoveEffects>();
        presentation.AddComponent<GameOverReveal>();
        presentation.AddComponent<PieceColours>();
        InputAnswers.Build(scene, presentation);

        // Beside the theme button, in the top bar.
        InterfaceContent.TopBarButton(scene, SoundButton.ObjectName, -90).AddComponent<SoundButton>();
    }
}

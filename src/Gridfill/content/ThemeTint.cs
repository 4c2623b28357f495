using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>Content look that follows the theme: the object's image and label take the theme's colour whenever it changes.</summary>
public sealed class ThemeTint : Component
{
    public Color Light;

    public Color Dark;

    private bool? _appliedDark;

    protected override void OnSceneStart() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool dark = SetColor.GetDarkMode();
        if (_appliedDark == dark)
        {
            return;
        }

        _appliedDark = dark;
        var color = dark ? Dark : Light;
        if (Owner.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }

        if (Owner.GetComponent<TextLabel>() is { } label)
        {
            label.Color = color;
        }
    }
}

using Gridfill.Platform;

namespace Gridfill.Look;

/// <summary>Content look that follows the theme: the object's image and label take the theme's colour whenever it changes (the theme look applies it).</summary>
public sealed class ThemeTint : GameComponent, IThemed
{
    public Color Light;

    public Color Dark;

    protected override void OnSceneStart() => ThemeLook.Of(Game, Scene)?.Follow(this);

    public void ApplyTheme(bool dark)
    {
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

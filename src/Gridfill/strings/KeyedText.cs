using Gridfill.Platform;

namespace Gridfill.Strings;

/// <summary>
/// Keeps its object's label in the language spoken now: a label built with the scene (the game-over card's, the
/// first move's hint) takes a change of language made in the settings at once, shown or hidden, without waiting
/// for the next load. <see cref="Texts.Use"/> refreshes every one in the scene.
/// </summary>
public sealed class KeyedText : Component
{
    private TextLabel? _label;

    public TextKey Key { get; private set; }

    /// <summary>Adds one to <paramref name="label"/>'s object, the label showing <paramref name="key"/>'s text now.</summary>
    public static KeyedText Show(TextLabel label, TextKey key)
    {
        var keyed = label.Owner.AddComponent<KeyedText>();
        keyed.Key = key;
        keyed._label = label;
        label.Text = Texts.Of(label.Owner.Scene!.Engine)[key];
        return keyed;
    }

    /// <summary>Puts every keyed label of <paramref name="scene"/>, active or not, in <paramref name="texts"/>' language.</summary>
    internal static void RefreshAll(Scene scene, Texts texts)
    {
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsDestroyed && obj.GetComponent<KeyedText>() is { _label: { } label } keyed)
            {
                label.Text = texts[keyed.Key];
            }
        }
    }
}

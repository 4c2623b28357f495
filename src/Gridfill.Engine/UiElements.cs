namespace Gridfill.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>What a line of text is, wherever it stands: its words, size, weight and alignment.</summary>
public abstract class TextComponent(float fontSize) : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => SetDrawn(ref _text, value);
    }

    private float _fontSize = fontSize;

    /// <summary>Font size in the units the text stands in: reference units on the interface, world units in the world.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetDrawn(ref _fontSize, value);
    }

    private bool _bold;

    public bool Bold
    {
        get => _bold;
        set => SetDrawn(ref _bold, value);
    }

    private TextAlignment _alignment = TextAlignment.Center;

    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetDrawn(ref _alignment, value);
    }

    /// <summary>How the text is set, as the renderer lays it out.</summary>
    public TextStyle Style => new(Text, FontSize, Bold, Alignment);
}

/// <summary>A line of text on the interface, laid out by the object's <see cref="UiRect"/>.</summary>
public sealed class TextLabel() : TextComponent(32)
{
    private Color _color = Color.Black;

    public Color Color
    {
        get => _color;
        set => SetDrawn(ref _color, value);
    }

    /// <summary>The object's name, which the game's lookups compare.</summary>
    public string Name => Owner.Name;
}

/// <summary>A filled rectangle on the interface, optionally showing a sprite, laid out by the object's <see cref="UiRect"/>.</summary>
public sealed class Image : Component
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetDrawn(ref _sprite, value);
    }

    private Color _color = Color.White;

    /// <summary>The fill colour, or the sprite's tint when a sprite is set.</summary>
    public Color Color
    {
        get => _color;
        set => SetDrawn(ref _color, value);
    }

    private float _cornerRadius;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetDrawn(ref _cornerRadius, value);
    }

    private float _backdropBlur;

    /// <summary>Blur radius, in reference units, applied to what is behind the image before it is filled.</summary>
    public float BackdropBlur
    {
        get => _backdropBlur;
        set => SetDrawn(ref _backdropBlur, value);
    }

    /// <summary>Takes every press that lands on it, so nothing behind it (interface or world) sees the press.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Blocks the pointer and also hides every press that lands on it, even one a button above it takes, from
    /// the game's polled <see cref="Pointer"/> until that press comes up: for modal overlays that take all
    /// input while they are up.
    /// </summary>
    public bool CapturesPointer { get; set; }
}

/// <summary>
/// A clickable interface element. A press on it is taken before the world sees it; the click fires when
/// the pointer comes up over the same button.
/// </summary>
public sealed class Button : Component
{
    private List<Action> _listeners = [];

    public bool Interactable { get; set; } = true;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners, as a click does.</summary>
    public void Click()
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }

    protected override void OnCloned() => _listeners = [.. _listeners];
}

/// <summary>
/// Text placed in the world (it scales with the board). Its colour comes from material slot 0 of the
/// object's <see cref="Renderer"/>, so themes recolour it by swapping that material.
/// </summary>
public sealed class WorldText() : TextComponent(0.5f)
{
}

/// <summary>
/// How a line of text is set, shared by interface labels and world text: one layout reads it for both, so the
/// two cannot set text differently.
/// </summary>
/// <param name="FontSize">In the owner's units: reference units on the interface, world units in the world.</param>
public readonly record struct TextStyle(string Text, float FontSize, bool Bold, TextAlignment Alignment);

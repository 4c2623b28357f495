using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Palettes;
using Gridfill.Platform;

namespace Gridfill.Shell;

/// <summary>One thing on a card that takes focus: a button row, a setting, a replay.</summary>
public sealed class CardItem
{
    public required string Name { get; init; }

    public required SceneObject Object { get; init; }

    public required Image Fill { get; init; }

    public required UiRect Rect { get; init; }

    /// <summary>Enter or a click.</summary>
    public Action? Activate { get; set; }

    /// <summary>Left (-1) or right (+1) on a setting.</summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>Hidden items (a replay row past the end of the list) take no focus.</summary>
    public bool Usable => Object.ActiveSelf;
}

/// <summary>
/// A card over the game: a rounded panel with a title and the items it is navigated by. Its colours follow the
/// theme; the focused item has a ring around it, the item under the pointer a stronger fill and the one pressed
/// a stronger still. Each is set only when it changes, so a card that sits still costs nothing.
/// </summary>
public sealed class Card
{
    private readonly List<(Image Image, Color Light, Color Dark)> _images = [];
    private readonly List<(TextLabel Label, Color Light, Color Dark)> _labels = [];
    /// <summary>The most items a card has: a card is a short list, never a scrolling one.</summary>
    public const int MaxItems = 32;

    private readonly int[] _shownState = new int[MaxItems];
    private bool? _dark;
    private int _shownFocus = -2;

    private readonly UiRect _ringRect;

    public Card(string name, SceneObject root, Image ring)
    {
        Name = name;
        Root = root;
        Ring = ring;
        _ringRect = ring.Owner.GetComponent<UiRect>()!;
    }

    /// <summary>The card's name in the state dump.</summary>
    public string Name { get; }

    public SceneObject Root { get; }

    /// <summary>The focus ring, drawn behind the focused item.</summary>
    public Image Ring { get; }

    public List<CardItem> Items { get; } = [];

    public int Focus { get; set; }

    /// <summary>The item under the pointer, or -1.</summary>
    public int Hover { get; set; } = -1;

    /// <summary>The item a press went down on and is still held over, or -1.</summary>
    public int Pressed { get; set; } = -1;

    public CardItem? Focused => Focus >= 0 && Focus < Items.Count ? Items[Focus] : null;

    /// <summary>Where Escape goes from here: null closes every card.</summary>
    public Card? Back { get; set; }

    /// <summary>The item of <see cref="Back"/> focused on the way back: the one that opened this card.</summary>
    public int BackFocus { get; set; }

    public void Tint(Image image, Color light, Color dark) => _images.Add((image, light, dark));

    public void Tint(TextLabel label, Color light, Color dark) => _labels.Add((label, light, dark));

    /// <summary>The place of the item named <paramref name="name"/>, for a card that goes back to it.</summary>
    public int IndexOf(string name) => Items.FindIndex(i => i.Name == name) is var i and >= 0
        ? i
        : throw new ArgumentException($"The card {Name} has no item {name}.", nameof(name));

    /// <summary>The items were moved (the card stacked again): the next refresh puts the focus ring round the focused one where it is now.</summary>
    public void ItemsMoved() => _shownFocus = -2;

    /// <summary>Moves the focus by <paramref name="step"/> over the usable items, wrapping.</summary>
    public void MoveFocus(int step)
    {
        int n = Items.Count;
        for (int i = 1; i <= n; i++)
        {
            int next = (((Focus + (step * i)) % n) + n) % n;
            if (Items[next].Usable)
            {
                Focus = next;
                return;
            }
        }
    }

    /// <summary>The usable item whose rectangle holds <paramref name="screen"/>, or -1.</summary>
    public int ItemAt(Vector2 screen, int width, int height)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Usable && item.Rect.ScreenRect(width, height).Contains(screen.X, screen.Y))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Recolours what the theme, the focus, the hover or the press changed since the last look.</summary>
    public void Refresh(bool dark, bool force = false)
    {
        if (force || _dark != dark)
        {
            _dark = dark;
            foreach (var (image, light, darkColor) in _images)
            {
                image.Color = dark ? darkColor : light;
            }

            foreach (var (label, light, darkColor) in _labels)
            {
                label.Color = dark ? darkColor : light;
            }

            Ring.Color = CardLook.Ring(dark);
            _shownFocus = -2;
            Array.Fill(_shownState, -1);
        }

        for (int i = 0; i < Items.Count; i++)
        {
            int state = i == Pressed ? 3 : i == Focus ? 2 : i == Hover ? 1 : 0;
            if (_shownState[i] != state)
            {
                _shownState[i] = state;
                Items[i].Fill.Color = CardLook.ItemFill(dark, state);
            }
        }

        var focused = Focused is { Usable: true } f ? f : null;
        int shownFocus = focused is null ? -1 : Focus;
        if (_shownFocus != shownFocus)
        {
            _shownFocus = shownFocus;
            Ring.Owner.SetActive(focused is not null);
            if (focused is not null)
            {
                _ringRect.Offset = focused.Rect.Offset;
                _ringRect.Size = focused.Rect.Size + new Vector2(2 * CardLook.RingWidth, 2 * CardLook.RingWidth);
                Ring.CornerRadius = focused.Fill.CornerRadius + CardLook.RingWidth;
            }
        }
    }
}

/// <summary>The cards' colours, in one place so the contrast test reads what is drawn.</summary>
public static class CardLook
{
    /// <summary>How far the focus ring reaches past its item, in reference units.</summary>
    public const float RingWidth = 3f;

    public static readonly Color LightText = Palette.LightCardText;
    public static readonly Color DarkText = Palette.DarkCardText;
    public static readonly Color LightSubtle = Palette.LightCardSubtle;
    public static readonly Color DarkSubtle = Palette.DarkCardSubtle;

    /// <summary>The accent as the dark theme shows it: lighter, so it reads on the dark card.</summary>
    public static readonly Color DarkAccent = new Color32(150, 172, 255).ToColor();

    public static Color Card(bool dark) => dark ? Palette.DarkCard : Palette.LightCard;

    /// <summary>An item's fill: 0 at rest, 1 under the pointer, 2 focused, 3 pressed. Opaque when focused, so the ring shows only round it.</summary>
    public static Color ItemFill(bool dark, int state) => state switch
    {
        3 => dark ? new Color(1f, 1f, 1f, 0.22f) : new Color(0f, 0f, 0f, 0.16f),
        2 => Mix(Card(dark), Palette.Accent, dark ? 0.3f : 0.14f),
        1 => dark ? new Color(1f, 1f, 1f, 0.13f) : new Color(0f, 0f, 0f, 0.09f),
        _ => dark ? new Color(1f, 1f, 1f, 0.07f) : new Color(0f, 0f, 0f, 0.05f),
    };

    /// <summary>The focus ring round the focused item.</summary>
    public static Color Ring(bool dark) => dark ? DarkAccent : Palette.Accent;

    /// <summary>The slider's fill and knob; grey when what it sets is off (the sound muted).</summary>
    public static Color Slider(bool dark, bool on = true) => on ? (dark ? DarkAccent : Palette.Accent) : dark ? DarkSubtle : LightSubtle;

    /// <summary><paramref name="top"/> drawn over <paramref name="under"/> at its alpha: the colour the eye gets.</summary>
    public static Color Over(Color under, Color top) =>
        new(under.R + ((top.R - under.R) * top.A), under.G + ((top.G - under.G) * top.A), under.B + ((top.B - under.B) * top.A), 1f);

    public static Color Mix(Color a, Color b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);

    /// <summary>The contrast ratio of two opaque colours, 1 to 21, as accessibility guidelines measure it.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}

/// <summary>Where cards may sit: between the top bar and the banner, in reference units from the frame's centre.</summary>
public static class CardRoom
{
    private const float Margin = 8f;

    /// <summary>The banner's strip at the bottom of the frame, kept clear whether it shows yet or not.</summary>
    private const float BannerStrip = 48f;

    public static float Top => -(UiRect.ReferenceHeight / 2) + Layout.TopBarHeight + Margin;

    public static float Bottom => (UiRect.ReferenceHeight / 2) - BannerStrip - Margin;

    public static float Height => Bottom - Top;

    public static float CentreY => (Top + Bottom) / 2;
}

/// <summary>Builds cards' elements: layers, and one element at a place in reference units from the frame's centre.</summary>
public static class CardUi
{
    public const int BackdropLayer = 40;
    public const int PanelLayer = 41;
    public const int ItemLayer = 42;
    public const int TextLayer = 43;

    public static SceneObject Element(Scene scene, string name, SceneObject? parent, Vector2 centre, Vector2 size, int layer)
    {
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = centre;
        rect.Size = size;
        rect.Layer = layer;
        return obj;
    }
}

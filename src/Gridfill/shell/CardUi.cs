using System.Numerics;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Shell;

/// <summary>One thing on a card that takes focus: a button row, a setting, a replay.</summary>
public sealed class CardItem
{
    public required string Name { get; init; }

    public required SceneObject Object { get; init; }

    public required Image Fill { get; init; }

    /// <summary>Enter or a click.</summary>
    public Action? Activate { get; set; }

    /// <summary>Left (-1) or right (+1) on a setting.</summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>Hidden items (a replay row past the end of the list) take no focus.</summary>
    public bool Usable => Object.ActiveSelf;
}

/// <summary>
/// A card over the game: a rounded panel with a title and the items it is navigated by. Its colours follow the
/// theme, and the focused item shows in the accent colour; both are set only when they change.
/// </summary>
public sealed class Card
{
    private readonly List<(Image Image, Color Light, Color Dark)> _images = [];
    private readonly List<(TextLabel Label, Color Light, Color Dark)> _labels = [];
    private bool? _dark;
    private int _shownFocus = -1;

    public Card(string name, SceneObject root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The card's name in the state dump.</summary>
    public string Name { get; }

    public SceneObject Root { get; }

    public List<CardItem> Items { get; } = [];

    public int Focus { get; set; }

    public CardItem? Focused => Focus >= 0 && Focus < Items.Count ? Items[Focus] : null;

    /// <summary>Where Escape goes from here: null closes every card.</summary>
    public Card? Back { get; set; }

    /// <summary>The item of <see cref="Back"/> focused on the way back: the one that opened this card.</summary>
    public int BackFocus { get; set; }

    public void Tint(Image image, Color light, Color dark) => _images.Add((image, light, dark));

    public void Tint(TextLabel label, Color light, Color dark) => _labels.Add((label, light, dark));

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

    /// <summary>Recolours what the theme or the focus changed since the last look.</summary>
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

            _shownFocus = -1;
        }

        if (_shownFocus != Focus)
        {
            _shownFocus = Focus;
            for (int i = 0; i < Items.Count; i++)
            {
                Items[i].Fill.Color = ItemFill(dark, i == Focus);
            }
        }
    }

    public static Color ItemFill(bool dark, bool focused) => focused
        ? Palette.Accent.WithAlpha(dark ? 0.55f : 0.22f)
        : dark ? new Color(1f, 1f, 1f, 0.07f) : new Color(0f, 0f, 0f, 0.05f);
}

/// <summary>Builds cards' elements: positions are in reference units from the centre of the 540 x 960 frame.</summary>
public static class CardUi
{
    public const int BackdropLayer = 40;
    public const int PanelLayer = 41;
    public const int ItemLayer = 42;
    public const int TextLayer = 43;

    public static readonly Color LightText = Palette.LightCardText;
    public static readonly Color DarkText = Palette.DarkCardText;
    public static readonly Color LightSubtle = Palette.LightCardSubtle;
    public static readonly Color DarkSubtle = Palette.DarkCardSubtle;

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

    /// <summary>The panel, hidden, with its title near the top.</summary>
    public static Card Panel(Scene scene, string objectName, string cardName, string title, Vector2 size)
    {
        var root = Element(scene, objectName, null, Vector2.Zero, size, PanelLayer);
        var image = root.AddComponent<Image>();
        image.CornerRadius = 26;
        image.BlocksPointer = true;
        var card = new Card(cardName, root);
        card.Tint(image, Palette.LightCard, Palette.DarkCard);
        var heading = Text(scene, card, objectName + "Title", new Vector2(0, (-size.Y / 2) + 42), new Vector2(size.X - 40, 44), title, 32, TextAlignment.Center, bold: true);
        card.Tint(heading, LightText, DarkText);
        root.SetActive(false);
        return card;
    }

    public static TextLabel Text(Scene scene, Card card, string name, Vector2 centre, Vector2 size, string text, float fontSize, TextAlignment alignment, bool bold = false, bool subtle = false, SceneObject? parent = null)
    {
        var obj = Element(scene, name, parent ?? card.Root, centre, size, TextLayer);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Alignment = alignment;
        card.Tint(label, subtle ? LightSubtle : LightText, subtle ? DarkSubtle : DarkText);
        return label;
    }

    /// <summary>A focusable button row with a centred label; <paramref name="activate"/> runs on a click or Enter.</summary>
    public static CardItem Button(Scene scene, Card card, string name, Vector2 centre, Vector2 size, string text, Action activate, float fontSize = 26)
    {
        var obj = Element(scene, name, card.Root, centre, size, ItemLayer);
        var fill = obj.AddComponent<Image>();
        fill.CornerRadius = 14;
        var button = obj.AddComponent<Button>();
        var item = new CardItem { Name = name, Object = obj, Fill = fill, Activate = activate };
        button.AddListener(() => item.Activate?.Invoke());
        if (text.Length > 0)
        {
            var label = Element(scene, name + "Label", obj, centre, new Vector2(size.X - 24, size.Y), TextLayer).AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Bold = true;
            card.Tint(label, LightText, DarkText);
        }

        card.Items.Add(item);
        return item;
    }
}

using System.Numerics;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>A column of a <see cref="CardBuilder.TableRow"/>: where it sits across the row, its width and how its text is set.</summary>
public readonly record struct CardColumn(string Name, float X, float Width, float FontSize = 17, TextAlignment Alignment = TextAlignment.Left, bool Bold = false, bool Subtle = false);

/// <summary>
/// Builds a card from typed widgets stacked top to bottom: the title, then what is added, then Back. The stack
/// sets every widget's place (padding round the card, spacing between widgets) and the card's height, and puts
/// the card in the middle of the room between the top bar and the banner; no widget is given a position.
/// A new card is one builder of a few lines, and the shell shows it like any other:
/// <code>
/// var b = new CardBuilder(scene, "DailyCard", "daily", TextKey.DailyTitle);
/// b.Note("DailyText", b.Texts[TextKey.DailyToday]);
/// b.Button("DailyPlay", TextKey.DailyPlay, () => shell.StartDaily());
/// var card = b.Build(shell, back: cards.Menu);   // Back, Escape and a click on the backdrop return to the menu
/// shell.Show(card);
/// </code>
/// Widgets: <see cref="Title"/> (made by the constructor), <see cref="Button"/>, <see cref="Buttons"/> (side by
/// side), <see cref="ValueRow"/> (a label and a value between arrows), <see cref="Slider"/>, <see cref="TableRow"/>
/// (columns of text, focusable when it has an action), <see cref="Note"/>, <see cref="Pair"/> (a caption and a
/// figure on one line), <see cref="Tiles"/> (figures with captions in a grid), <see cref="Plot"/> (a picture) and
/// <see cref="Gap"/>. Every item takes focus, hover and pressed states from <see cref="Card"/>.
/// </summary>
public sealed class CardBuilder
{
    private const float ButtonGap = 12f;

    public const float Padding = 24f;
    public const float Spacing = 10f;
    public const float ButtonHeight = 52f;

    private readonly List<Slot> _slots = [];
    private readonly Scene _scene;
    private readonly float _width;

    public CardBuilder(Scene scene, string objectName, string cardName, TextKey title, float width = 440)
    {
        _scene = scene;
        _width = width;
        ObjectName = objectName;
        Texts = Texts.Of(scene.Engine);
        var root = CardUi.Element(scene, objectName, null, Vector2.Zero, new Vector2(width, 100), CardUi.PanelLayer);
        Panel = root.AddComponent<Image>();
        Panel.CornerRadius = 26;
        Panel.BlocksPointer = true;

        // Made before any item, so it draws behind them all.
        var ring = CardUi.Element(scene, objectName + "Focus", root, Vector2.Zero, Vector2.One, CardUi.ItemLayer).AddComponent<Image>();
        Card = new Card(cardName, root, ring);
        Card.Tint(Panel, Palette.LightCard, Palette.DarkCard);
        Title = Note(objectName + "Title", Texts[title], 32, bold: true, subtle: false, height: 44);
    }

    public string ObjectName { get; }

    public Texts Texts { get; }

    public Card Card { get; }

    public Image Panel { get; }

    public TextLabel Title { get; }

    /// <summary>The width inside the padding, which full-width widgets take.</summary>
    public float Inner => _width - (2 * Padding);

    /// <summary>Empty room of <paramref name="height"/>.</summary>
    public void Gap(float height) => _slots.Add(new Slot(height));

    /// <summary>A line of text across the card.</summary>
    public TextLabel Note(string name, string text, float fontSize = 18, TextAlignment alignment = TextAlignment.Center, bool bold = false, bool subtle = true, float height = 0)
    {
        var slot = Add(height > 0 ? height : MathF.Ceiling(fontSize * 1.6f));
        return slot.Text(this, name, Card.Root, new Vector2(0, 0), new Vector2(Inner, slot.Height), text, fontSize, alignment, bold, subtle);
    }

    /// <summary>A caption on the left and a figure on the right, on one line.</summary>
    public (TextLabel Left, TextLabel Right) Pair(string leftName, string leftText, string rightName, float fontSize = 19, float rightSize = 17)
    {
        var slot = Add(MathF.Ceiling(fontSize * 1.5f));
        var size = new Vector2(Inner / 2, slot.Height);
        var left = slot.Text(this, leftName, Card.Root, new Vector2(-Inner / 4, 0), size, leftText, fontSize, TextAlignment.Left, bold: true, subtle: false);
        var right = slot.Text(this, rightName, Card.Root, new Vector2(Inner / 4, 0), size, "", rightSize, TextAlignment.Right, bold: false, subtle: true);
        return (left, right);
    }

    /// <summary>A full-width button with a centred label.</summary>
    public CardItem Button(string name, TextKey text, Action activate, float fontSize = 26, float width = 0)
    {
        var slot = Add(ButtonHeight);
        return slot.Item(this, name, new Vector2(0, 0), new Vector2(width > 0 ? width : Inner, ButtonHeight), Texts[text], fontSize, activate);
    }

    /// <summary>Buttons side by side, sharing the width.</summary>
    public CardItem[] Buttons(float fontSize, params (string Name, TextKey Text, Action Activate)[] buttons)
    {
        var slot = Add(ButtonHeight + 4);
        float each = (Inner - (ButtonGap * (buttons.Length - 1))) / buttons.Length;
        var items = new CardItem[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = (-Inner / 2) + (each / 2) + (i * (each + ButtonGap));
            items[i] = slot.Item(this, buttons[i].Name, new Vector2(x, 0), new Vector2(each, ButtonHeight + 4), Texts[buttons[i].Text], fontSize, buttons[i].Activate);
        }

        return items;
    }

    /// <summary>
    /// Lays the shown buttons of a <see cref="Buttons"/> row side by side across <paramref name="width"/> (the
    /// card's inner width), in their order, so a hidden one leaves no gap; call it after showing or hiding one.
    /// </summary>
    public static void Spread(IReadOnlyList<CardItem> row, float width)
    {
        var shown = row.Where(i => i.Usable).ToList();
        float each = (width - (ButtonGap * (shown.Count - 1))) / Math.Max(1, shown.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            float x = (-width / 2) + (each / 2) + (i * (each + ButtonGap));
            var rect = shown[i].Rect;
            rect.Offset = new Vector2(x, rect.Offset.Y);
            rect.Size = new Vector2(each, rect.Size.Y);
            foreach (var child in shown[i].Object.Children)
            {
                if (child.Name == shown[i].Name + "Label" && child.GetComponent<UiRect>() is { } label)
                {
                    label.Offset = new Vector2(x, label.Offset.Y);
                    label.Size = new Vector2(each - 24, label.Size.Y);
                }
            }
        }
    }

    /// <summary>A setting: its label on the left, its value on the right between arrows that say it changes.</summary>
    public (CardItem Item, TextLabel Value) ValueRow(string name, TextKey label, Action activate, Action<int> adjust)
    {
        var slot = Add(60);
        var item = slot.Item(this, name, Vector2.Zero, new Vector2(Inner, 60), "", 0, activate);
        item.Adjust = adjust;
        slot.Text(this, name + "Label", item.Object, new Vector2((-Inner / 2) + 16 + 110, 0), new Vector2(220, 34), Texts[label], 24, TextAlignment.Left, bold: true, subtle: false);
        float right = (Inner / 2) - 14;
        float nextX = right - 7, previousX = right - 22 - ValueWidth - 7;
        Chevron(slot, item, name + "Next", nextX, flip: false);
        // Centred between the arrows, so a long value keeps clear of both alike.
        var value = slot.Text(this, name + "Value", item.Object, new Vector2((previousX + nextX) / 2, 0), new Vector2(ValueWidth, 34), "", 22, TextAlignment.Center, bold: false, subtle: false);
        Chevron(slot, item, name + "Previous", previousX, flip: true);
        return (item, value);
    }

    /// <summary>A value row's value between its arrows: room for the longest (a language's own name) with air either side.</summary>
    private const float ValueWidth = 130;

    /// <summary>
    /// A 0-100 setting: its label, a track with a knob and the value, dragged by the pointer, stepped by the arrows.
    /// Its fill and knob are coloured by the card's owner (<see cref="CardLook.Slider"/>), which knows when it is off.
    /// </summary>
    public SliderParts Slider(SliderRow row, Action activate, Action<int> adjust)
    {
        var slot = Add(60);
        string name = row.ObjectName;
        var item = slot.Item(this, name, Vector2.Zero, new Vector2(Inner, 60), "", 0, activate);
        item.Adjust = adjust;
        slot.Text(this, name + "Label", item.Object, new Vector2((-Inner / 2) + 16 + 70, 0), new Vector2(140, 34), Texts[row.Label], 24, TextAlignment.Left, bold: true, subtle: false);
        var value = slot.Text(this, name + "Value", item.Object, new Vector2((Inner / 2) - 14 - 25, 0), new Vector2(50, 34), "", 22, TextAlignment.Right, bold: false, subtle: false);
        float trackWidth = Inner - 16 - 140 - 14 - 50 - 40;
        float left = (-Inner / 2) + 16 + 140 + 12;
        var track = CardUi.Element(_scene, name + "Track", item.Object, Vector2.Zero, new Vector2(trackWidth, 8), CardUi.TextLayer);
        var trackImage = track.AddComponent<Image>();
        trackImage.CornerRadius = 4;
        Card.Tint(trackImage, new Color(0, 0, 0, 0.14f), new Color(1, 1, 1, 0.18f));
        slot.Place(track, new Vector2(left + (trackWidth / 2), 0));
        var fill = CardUi.Element(_scene, name + "Fill", item.Object, Vector2.Zero, new Vector2(0, 8), CardUi.TextLayer);
        var fillImage = fill.AddComponent<Image>();
        fillImage.CornerRadius = 4;
        fill.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        slot.Place(fill, new Vector2(left, 0));
        var knob = CardUi.Element(_scene, name + "Knob", item.Object, Vector2.Zero, new Vector2(22, 22), CardUi.TextLayer);
        var knobImage = knob.AddComponent<Image>();
        knobImage.CornerRadius = 11;
        slot.Place(knob, new Vector2(left, 0));
        return new SliderParts(row, Card.Items.Count - 1, value, track.GetComponent<UiRect>()!, fill.GetComponent<UiRect>()!, knob.GetComponent<UiRect>()!, fillImage, knobImage, left, trackWidth);
    }

    /// <summary>
    /// A row of columns (x from the row's middle). With <paramref name="activate"/> it is a focusable item (its
    /// object named <paramref name="name"/>, the columns' labels inside it); without, a heading.
    /// </summary>
    public (CardItem? Item, TextLabel[] Cells, SceneObject Row) TableRow(string name, float height, CardColumn[] columns, Action? activate)
    {
        var slot = Add(height);
        SceneObject row;
        CardItem? item = null;
        if (activate is not null)
        {
            item = slot.Item(this, name, Vector2.Zero, new Vector2(Inner, height), "", 0, activate);
            row = item.Object;
        }
        else
        {
            row = CardUi.Element(_scene, name, Card.Root, Vector2.Zero, new Vector2(Inner, height), CardUi.ItemLayer);
            slot.Place(row, Vector2.Zero);
        }

        var cells = new TextLabel[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            var c = columns[i];
            cells[i] = slot.Text(this, c.Name, row, new Vector2(c.X, 0), new Vector2(c.Width, MathF.Min(height, 34)), "", c.FontSize, c.Alignment, c.Bold, c.Subtle);
        }

        return (item, cells, row);
    }

    /// <summary>Lines of columns that take no focus (a list of keys), <paramref name="pitch"/> apart; the labels by line and column.</summary>
    public TextLabel[][] Table(string name, CardColumn[] columns, IReadOnlyList<string[]> rows, float pitch = 27)
    {
        var slot = Add(rows.Count * pitch);
        var cells = new TextLabel[rows.Count][];
        for (int r = 0; r < rows.Count; r++)
        {
            float y = (-slot.Height / 2) + (pitch / 2) + (r * pitch);
            cells[r] = new TextLabel[columns.Length];
            for (int i = 0; i < columns.Length; i++)
            {
                var c = columns[i];
                cells[r][i] = slot.Text(this, name + c.Name, Card.Root, new Vector2(c.X, y), new Vector2(c.Width, pitch), rows[r][i], c.FontSize, c.Alignment, c.Bold, c.Subtle);
            }
        }

        return cells;
    }

    /// <summary>An icon in a row built by <see cref="TableRow"/>, at <paramref name="x"/> from its middle.</summary>
    public SceneObject Icon(SceneObject row, string name, Sprite sprite, float x, float size)
    {
        var slot = _slots[^1];
        var icon = CardUi.Element(_scene, name, row, Vector2.Zero, new Vector2(size, size), CardUi.TextLayer);
        icon.AddComponent<Image>().Sprite = sprite;
        slot.Place(icon, new Vector2(x, 0));
        return icon;
    }

    /// <summary>Figures with captions under them, <paramref name="columns"/> a line; the figures' labels, in order.</summary>
    public TextLabel[] Tiles(string name, IReadOnlyList<TextKey> captions, int columns, float tileHeight = 78)
    {
        const float gap = 8f;
        float tileWidth = (Inner - (gap * (columns - 1))) / columns;
        var values = new TextLabel[captions.Count];
        Slot? slot = null;
        for (int i = 0; i < captions.Count; i++)
        {
            if (i % columns == 0)
            {
                slot = Add(tileHeight);
            }

            float x = (-Inner / 2) + (tileWidth / 2) + (i % columns * (tileWidth + gap));
            var tile = CardUi.Element(_scene, name + "Tile", Card.Root, Vector2.Zero, new Vector2(tileWidth, tileHeight), CardUi.ItemLayer);
            var fill = tile.AddComponent<Image>();
            fill.CornerRadius = 14;
            Card.Tint(fill, CardLook.ItemFill(false, 0), CardLook.ItemFill(true, 0));
            slot!.Place(tile, new Vector2(x, 0));
            values[i] = slot.Text(this, name + "Value", tile, new Vector2(x, -12), new Vector2(tileWidth - 12, 40), "0", 30, TextAlignment.Center, bold: true, subtle: false);
            slot.Text(this, name + "Caption", tile, new Vector2(x, 22), new Vector2(tileWidth - 8, 22), Texts[captions[i]], 16, TextAlignment.Center, bold: false, subtle: true);
        }

        return values;
    }

    /// <summary>A picture across the card, <paramref name="height"/> tall; its sprite is set by the card's owner.</summary>
    public Image Plot(string name, float height)
    {
        var slot = Add(height);
        var obj = CardUi.Element(_scene, name, Card.Root, Vector2.Zero, new Vector2(Inner, height), CardUi.ItemLayer);
        slot.Place(obj, Vector2.Zero);
        return obj.AddComponent<Image>();
    }

    /// <summary>A text laid over the last widget (a plot's axis figure, its empty note), at <paramref name="at"/> from its middle.</summary>
    public TextLabel Over(string name, Vector2 at, Vector2 size, string text, float fontSize, TextAlignment alignment = TextAlignment.Center, bool subtle = true) =>
        _slots[^1].Text(this, name, Card.Root, at, size, text, fontSize, alignment, bold: false, subtle);

    /// <summary>Adds Back (its object <paramref name="backName"/>), stacks the widgets and sizes the card; hidden until shown.</summary>
    public Card Build(ShellMenu shell, Card? back, string backName = "CardBack")
    {
        Gap(0);
        Button(backName, TextKey.CardBack, () => shell.GoBack(Card), 24, width: 160);
        Card.Back = back;
        return Build();
    }

    /// <summary>Stacks the widgets and sizes the card, with no Back of its own (the menu's Continue, the confirmation's No).</summary>
    public Card Build()
    {
        Stack(_slots);
        Card.Root.SetActive(false);
        return Card;
    }

    /// <summary>
    /// Stacks the built card again with only what shows: a widget whose parts are all hidden takes no room, and the
    /// card takes the height of the rest (the review's moments come and go); call it after showing or hiding them.
    /// </summary>
    public void Restack()
    {
        Stack([.. _slots.Where(s => s.ShownIn(Card.Root))]);
        Card.ItemsMoved();
    }

    private void Stack(List<Slot> slots)
    {
        float height = 2 * Padding;
        foreach (var slot in slots)
        {
            height += slot.Height;
        }

        height += Spacing * (slots.Count - 1);
        float centre = CardRoom.CentreY;
        Card.Root.GetComponent<UiRect>()!.Offset = new Vector2(0, centre);
        Card.Root.GetComponent<UiRect>()!.Size = new Vector2(_width, height);
        float y = centre - (height / 2) + Padding;
        foreach (var slot in slots)
        {
            slot.PlaceAt(y + (slot.Height / 2));
            y += slot.Height + Spacing;
        }
    }

    private Slot Add(float height)
    {
        var slot = new Slot(height);
        _slots.Add(slot);
        return slot;
    }

    private void Chevron(Slot slot, CardItem item, string name, float x, bool flip)
    {
        var obj = CardUi.Element(_scene, name, item.Object, Vector2.Zero, new Vector2(12, 18), CardUi.TextLayer);
        var image = obj.AddComponent<Image>();
        image.Sprite = flip ? s_previous : s_next;
        Card.Tint(image, CardLook.LightSubtle, CardLook.DarkSubtle);
        slot.Place(obj, new Vector2(x, 0));
    }

    private static readonly Sprite s_next = new("Next",
    [
        new SpriteShape(SpriteShapeKind.Line, new Rect(0.2f, 0.1f, 0.6f, 0.4f), Color.White, 0, 0.28f),
        new SpriteShape(SpriteShapeKind.Line, new Rect(0.8f, 0.5f, -0.6f, 0.4f), Color.White, 0, 0.28f),
    ]);

    private static readonly Sprite s_previous = new("Previous",
    [
        new SpriteShape(SpriteShapeKind.Line, new Rect(0.8f, 0.1f, -0.6f, 0.4f), Color.White, 0, 0.28f),
        new SpriteShape(SpriteShapeKind.Line, new Rect(0.2f, 0.5f, 0.6f, 0.4f), Color.White, 0, 0.28f),
    ]);

    /// <summary>One widget's band of the stack: its height and its parts, each at a place from the band's middle.</summary>
    private sealed class Slot(float height)
    {
        private readonly List<(UiRect Rect, Vector2 At)> _parts = [];

        public float Height { get; } = height;

        /// <summary>It has a part showing in the card <paramref name="root"/> (shown or not), or no parts (a gap).</summary>
        public bool ShownIn(SceneObject root) => _parts.Count == 0 || _parts.Exists(p => Up(p.Rect.Owner, root));

        private static bool Up(SceneObject obj, SceneObject root)
        {
            for (var o = obj; o is not null && o != root; o = o.Parent)
            {
                if (!o.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }

        public void Place(SceneObject obj, Vector2 at) => _parts.Add((obj.GetComponent<UiRect>()!, at));

        public void PlaceAt(float y)
        {
            foreach (var (rect, at) in _parts)
            {
                rect.Offset = new Vector2(at.X, y + at.Y);
            }
        }

        public TextLabel Text(CardBuilder b, string name, SceneObject parent, Vector2 at, Vector2 size, string text, float fontSize, TextAlignment alignment, bool bold, bool subtle)
        {
            var obj = CardUi.Element(b._scene, name, parent, Vector2.Zero, size, CardUi.TextLayer);
            var label = obj.AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Bold = bold;
            label.Alignment = alignment;
            b.Card.Tint(label, subtle ? CardLook.LightSubtle : CardLook.LightText, subtle ? CardLook.DarkSubtle : CardLook.DarkText);
            Place(obj, at);
            return label;
        }

        public CardItem Item(CardBuilder b, string name, Vector2 at, Vector2 size, string text, float fontSize, Action activate)
        {
            // Refused before anything is made, so a card that asks too much leaves no stray object behind.
            if (b.Card.Items.Count >= Card.MaxItems)
            {
                throw new InvalidOperationException($"A card has at most {Card.MaxItems} items.");
            }

            var obj = CardUi.Element(b._scene, name, b.Card.Root, Vector2.Zero, size, CardUi.ItemLayer);
            var fill = obj.AddComponent<Image>();
            fill.CornerRadius = 14;
            var button = obj.AddComponent<Button>();
            var item = new CardItem { Name = name, Object = obj, Fill = fill, Rect = obj.GetComponent<UiRect>()!, Activate = activate };
            button.AddListener(() => item.Activate?.Invoke());
            Place(obj, at);
            if (text.Length > 0)
            {
                Text(b, name + "Label", obj, at, new Vector2(size.X - 24, size.Y), text, fontSize, TextAlignment.Center, bold: true, subtle: false);
            }

            b.Card.Items.Add(item);
            return item;
        }
    }
}

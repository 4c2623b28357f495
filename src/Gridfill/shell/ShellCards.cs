using System.Globalization;
using System.Numerics;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>The volume row's slider parts.</summary>
internal sealed record SliderParts(SliderRow Row, int ItemIndex, UiRect Track, UiRect Fill, UiRect Knob, float Left, float Width);

/// <summary>The menu's cards, built hidden with the scene, and what fills them when they open.</summary>
internal sealed class ShellCards
{
    public const int ReplayRows = 8;

    private const float RowHeight = 52f;

    private readonly List<(TextLabel Value, SettingRow Row)> _settingValues = [];
    private readonly List<ReplayRow> _replayRows = [];
    private List<ReplayListing> _listings = [];
    private int _firstListing;
    private TextLabel _replayNote = null!;
    private TextLabel _replayEmpty = null!;
    private StatsCard _stats = null!;

    private ShellCards()
    {
    }

    public SceneObject Backdrop { get; private set; } = null!;

    public Card Menu { get; private set; } = null!;

    public Card Confirm { get; private set; } = null!;

    public Card Replays { get; private set; } = null!;

    public Card Statistics { get; private set; } = null!;

    public Card Settings { get; private set; } = null!;

    public SliderParts? Slider { get; private set; }

    /// <summary>Builds every card on <paramref name="shell"/>, the menu's component.</summary>
    public static void Build(Scene scene, ShellMenu shell)
    {
        var cards = new ShellCards();
        shell.Cards = cards;

        var backdrop = CardUi.Element(scene, "ShellBackdrop", null, Vector2.Zero, new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight), CardUi.BackdropLayer);
        var rect = backdrop.GetComponent<UiRect>()!;
        rect.StretchX = true;
        rect.StretchY = true;
        var dim = backdrop.AddComponent<Image>();
        dim.Color = Palette.Backdrop;
        dim.CapturesPointer = true;
        backdrop.SetActive(false);
        cards.Backdrop = backdrop;

        cards.BuildMenu(scene, shell);
        cards.BuildConfirm(scene, shell);
        cards.BuildReplays(scene, shell);
        cards.BuildStatistics(scene, shell);
        cards.BuildSettings(scene, shell);
    }

    private static readonly (string Name, TextKey Text)[] s_menu =
    [
        ("MenuContinue", TextKey.MenuContinue),
        ("MenuNewGame", TextKey.MenuNewGame),
        ("MenuReplays", TextKey.MenuReplays),
        ("MenuStatistics", TextKey.MenuStatistics),
        ("MenuSettings", TextKey.MenuSettings),
        ("MenuKeys", TextKey.MenuKeys),
        ("MenuQuit", TextKey.MenuQuit),
    ];

    private void BuildMenu(Scene scene, ShellMenu shell)
    {
        const float pitch = 62f;
        float height = 100 + (s_menu.Length * pitch);
        var card = CardUi.Panel(scene, "MenuCard", "menu", Texts.Of(scene.Engine)[TextKey.MenuTitle], new Vector2(380, height));
        Action[] actions =
        [
            shell.CloseAll,
            () => shell.NewGame(Menu),
            shell.OpenReplays,
            shell.OpenStatistics,
            shell.OpenSettings,
            shell.ShowKeys,
            shell.Quit,
        ];
        float top = (-height / 2) + 92;
        for (int i = 0; i < s_menu.Length; i++)
        {
            CardUi.Button(scene, card, s_menu[i].Name, new Vector2(0, top + (i * pitch) + (pitch / 2) - 4), new Vector2(300, pitch - 10), Texts.Of(scene.Engine)[s_menu[i].Text], actions[i]);
        }

        Menu = card;
    }

    private void BuildConfirm(Scene scene, ShellMenu shell)
    {
        var texts = Texts.Of(scene.Engine);
        var card = CardUi.Panel(scene, "ConfirmCard", "confirm", texts[TextKey.ConfirmTitle], new Vector2(440, 250));
        CardUi.Text(scene, card, "ConfirmText", new Vector2(0, -25), new Vector2(400, 34), texts[TextKey.ConfirmText], 22, TextAlignment.Center, subtle: true);
        CardUi.Button(scene, card, "ConfirmYes", new Vector2(-102, 60), new Vector2(190, 60), texts[TextKey.ConfirmYes], shell.StartNewGame, 22);
        CardUi.Button(scene, card, "ConfirmNo", new Vector2(102, 60), new Vector2(190, 60), texts[TextKey.ConfirmNo], () => Back(shell, Confirm), 22);
        card.BackFocus = 1;
        Confirm = card;
    }

    /// <summary>Escape's way back, for a card's own back button.</summary>
    private static void Back(ShellMenu shell, Card card)
    {
        if (card.Back is { } back)
        {
            shell.Show(back, card.BackFocus);
        }
        else
        {
            shell.CloseAll();
        }
    }

    private CardItem BackButton(Scene scene, ShellMenu shell, Card card, float y, float x = 0, string name = "CardBack")
    {
        card.Back = Menu;
        return CardUi.Button(scene, card, name, new Vector2(x, y), new Vector2(160, 54), Texts.Of(scene.Engine)[TextKey.CardBack], () => Back(shell, card), 24);
    }

    // ---- replays ----------------------------------------------------------------------------------------

    private sealed record ReplayRow(CardItem Item, TextLabel Date, TextLabel Score, TextLabel Length, TextLabel State, SceneObject Best);

    private void BuildReplays(Scene scene, ShellMenu shell)
    {
        const float width = 500, height = 700;
        var texts = Texts.Of(scene.Engine);
        var card = CardUi.Panel(scene, "ReplaysCard", "replays", texts[TextKey.ReplaysTitle], new Vector2(width, height));
        float top = -height / 2;
        float headY = top + 88;
        CardUi.Text(scene, card, "ReplaysHeadDate", new Vector2(-140, headY), new Vector2(170, 26), texts[TextKey.ReplaysEnded], 17, TextAlignment.Left, subtle: true);
        CardUi.Text(scene, card, "ReplaysHeadScore", new Vector2(-27.5f, headY), new Vector2(95, 26), texts[TextKey.ReplaysScore], 17, TextAlignment.Right, subtle: true);
        CardUi.Text(scene, card, "ReplaysHeadLength", new Vector2(62.5f, headY), new Vector2(75, 26), texts[TextKey.ReplaysLength], 17, TextAlignment.Right, subtle: true);
        CardUi.Text(scene, card, "ReplaysHeadState", new Vector2(145, headY), new Vector2(100, 26), "", 17, TextAlignment.Left, subtle: true);

        for (int i = 0; i < ReplayRows; i++)
        {
            float y = top + 130 + (i * (RowHeight + 6));
            int row = i;
            var item = CardUi.Button(scene, card, "ReplayRow" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, y), new Vector2(460, RowHeight), "", () => shell.Watch(row));
            var o = item.Object;
            var date = CardUi.Text(scene, card, "ReplayDate", new Vector2(-135, y), new Vector2(170, 30), "", 17, TextAlignment.Left, parent: o);
            var score = CardUi.Text(scene, card, "ReplayScore", new Vector2(-27.5f, y), new Vector2(95, 30), "", 21, TextAlignment.Right, bold: true, parent: o);
            var length = CardUi.Text(scene, card, "ReplayLength", new Vector2(62.5f, y), new Vector2(75, 30), "", 17, TextAlignment.Right, parent: o);
            var state = CardUi.Text(scene, card, "ReplayState", new Vector2(156, y), new Vector2(96, 30), "", 16, TextAlignment.Left, subtle: true, parent: o);

            var best = CardUi.Element(scene, "ReplayBest", item.Object, new Vector2(212, y), new Vector2(26, 26), CardUi.TextLayer);
            best.AddComponent<Image>().Sprite = GameSession.Of(scene.Engine).Content.Crown;
            _replayRows.Add(new ReplayRow(item, date, score, length, state, best));
        }

        _replayEmpty = CardUi.Text(scene, card, "ReplaysEmpty", new Vector2(0, top + 200), new Vector2(440, 34), texts[TextKey.ReplaysEmpty], 22, TextAlignment.Center, subtle: true);
        _replayNote = CardUi.Text(scene, card, "ReplaysNote", new Vector2(0, top + 130 + (ReplayRows * (RowHeight + 6)) + 4), new Vector2(460, 30), "", 18, TextAlignment.Center, subtle: true);
        float bottom = (height / 2) - 46;
        CardUi.Button(scene, card, "ReplaysNewer", new Vector2(-150, bottom), new Vector2(110, 54), texts[TextKey.ReplaysNewer], () => Page(texts, -1), 22);
        BackButton(scene, shell, card, bottom);
        CardUi.Button(scene, card, "ReplaysOlder", new Vector2(150, bottom), new Vector2(110, 54), texts[TextKey.ReplaysOlder], () => Page(texts, 1), 22);
        card.BackFocus = 2;
        Replays = card;
    }

    /// <summary>Reads the recordings (newest first) into the rows; the first page shows.</summary>
    public void FillReplays(Engine engine)
    {
        try
        {
            _listings = ReplayLibrary.Catalogue(engine.Data.Directory);
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            _listings = [];
        }

        _firstListing = 0;
        ShowReplayPage(Texts.Of(engine));
        SayReplayNote(Texts.Of(engine)[engine.Services.Find<IReplayViewer>() is null ? TextKey.ReplaysNoViewer : TextKey.ReplaysHint]);
    }

    public ReplayListing? ReplayAt(int row)
    {
        int i = _firstListing + row;
        return i >= 0 && i < _listings.Count ? _listings[i] : null;
    }

    public void SayReplayNote(string text) => _replayNote.Text = text;

    private void Page(Texts texts, int direction)
    {
        int next = _firstListing + (direction * ReplayRows);
        if (next >= 0 && next < _listings.Count)
        {
            _firstListing = next;
            ShowReplayPage(texts);
        }
    }

    private void ShowReplayPage(Texts texts)
    {
        for (int i = 0; i < _replayRows.Count; i++)
        {
            var row = _replayRows[i];
            if (ReplayAt(i) is not { } listing)
            {
                row.Item.Object.SetActive(false);
                continue;
            }

            row.Item.Object.SetActive(true);
            row.Date.Text = texts.DateTime(listing.Ended.ToLocalTime());
            row.Score.Text = texts.Number(listing.Score);
            row.Length.Text = listing.Seconds is { } s ? texts.Clock(s) : texts[TextKey.ReplayLengthUnknown];
            row.State.Text = texts[listing.Finished ? TextKey.ReplayFinished : listing.Entry.Ending == ReplayEnding.Restarted ? TextKey.ReplayRestarted : TextKey.ReplayUnfinished];
            row.Best.SetActive(listing.IsBest);
        }

        _replayEmpty.Owner.SetActive(_listings.Count == 0);
        SetUsable("ReplaysNewer", _firstListing > 0);
        SetUsable("ReplaysOlder", _firstListing + ReplayRows < _listings.Count);
        Replays.Focus = 0;
        if (!Replays.Items[0].Usable)
        {
            Replays.MoveFocus(1);
        }
    }

    private void SetUsable(string name, bool usable)
    {
        foreach (var item in Replays.Items)
        {
            if (item.Name == name)
            {
                item.Object.SetActive(usable);
            }
        }
    }

    // ---- statistics ---------------------------------------------------------------------------------------

    private void BuildStatistics(Scene scene, ShellMenu shell)
    {
        const float width = 500, height = 880;
        var card = CardUi.Panel(scene, "StatisticsCard", "statistics", Texts.Of(scene.Engine)[TextKey.StatsTitle], new Vector2(width, height));
        _stats = StatsCard.Build(scene, card, width, height);
        BackButton(scene, shell, card, (height / 2) - 44);
        card.BackFocus = 3;
        Statistics = card;
    }

    public void RefreshPictures(bool dark) => _stats.Refresh(dark);

    public void FillStatistics(Engine engine)
    {
        var history = GameHistory.Of(engine);
        history.Refresh();
        _stats.Fill(Texts.Of(engine), GameStats.From(history.Games, history.Older), GameSession.Of(engine).Theme.GetDarkMode());
    }

    // ---- settings -----------------------------------------------------------------------------------------

    private void BuildSettings(Scene scene, ShellMenu shell)
    {
        const float width = 480, pitch = 72;
        var rows = SettingRows.All;
        float height = 100 + (rows.Count * pitch) + 96;
        var card = CardUi.Panel(scene, "SettingsCard", "settings", Texts.Of(scene.Engine)[TextKey.SettingsTitle], new Vector2(width, height));
        float top = (-height / 2) + 92;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            float y = top + (i * pitch) + (pitch / 2) - 4;
            var item = CardUi.Button(scene, card, row.ObjectName, new Vector2(0, y), new Vector2(440, pitch - 12), "", () => shell.Activate(row));
            item.Adjust = direction => shell.Adjust(row, direction);
            CardUi.Text(scene, card, row.ObjectName + "Label", new Vector2(-90, y), new Vector2(230, 34), Texts.Of(scene.Engine)[row.Label], 24, TextAlignment.Left, bold: true, parent: item.Object);
            var value = CardUi.Text(scene, card, row.ObjectName + "Value", new Vector2(165, y), new Vector2(90, 34), "", 22, TextAlignment.Right, parent: item.Object);
            _settingValues.Add((value, row));
            if (row is SliderRow slider)
            {
                const float left = -10, trackWidth = 120;
                var track = CardUi.Element(scene, row.ObjectName + "Track", item.Object, new Vector2(left + (trackWidth / 2), y), new Vector2(trackWidth, 8), CardUi.TextLayer);
                var trackImage = track.AddComponent<Image>();
                trackImage.CornerRadius = 4;
                card.Tint(trackImage, new Color(0, 0, 0, 0.14f), new Color(1, 1, 1, 0.18f));
                var fill = CardUi.Element(scene, row.ObjectName + "Fill", item.Object, new Vector2(left, y), new Vector2(0, 8), CardUi.TextLayer);
                var fillImage = fill.AddComponent<Image>();
                fillImage.CornerRadius = 4;
                fillImage.Color = Palette.Accent;
                var knob = CardUi.Element(scene, row.ObjectName + "Knob", item.Object, new Vector2(left, y), new Vector2(22, 22), CardUi.TextLayer);
                var knobImage = knob.AddComponent<Image>();
                knobImage.CornerRadius = 11;
                knobImage.Color = Palette.Accent;
                fill.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
                Slider = new SliderParts(slider, card.Items.Count - 1, track.GetComponent<UiRect>()!, fill.GetComponent<UiRect>()!, knob.GetComponent<UiRect>()!, left, trackWidth);
            }
        }

        BackButton(scene, shell, card, (height / 2) - 50);
        card.BackFocus = 4;
        Settings = card;
    }

    /// <summary>Every row's value as it is now; the slider's parts where its value puts them.</summary>
    public void ShowSettings(Engine engine)
    {
        foreach (var (value, row) in _settingValues)
        {
            value.Text = row.Value(engine);
        }

        if (Slider is { } s)
        {
            float at = s.Row.Get(engine) / 100f * s.Width;
            s.Fill.Size = new Vector2(at, 8);
            s.Knob.Offset = new Vector2(s.Left + at, s.Knob.Offset.Y);
        }
    }
}

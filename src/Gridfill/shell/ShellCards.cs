/*
 * Makes the shell's cards and the backdrop behind them, then refills their labels, rows and
 * pictures from the engine's state when a card opens, is paged or changes theme. Build creates one
 * ShellCards, hands it to ShellMenu and runs the Build methods in turn, the menu first because
 * later cards look up their way back in it. Button presses go to ShellMenu, except paging through
 * replays and months, which is handled here. Replays are shown through a fixed set of rows over a
 * longer list, with _firstListing saying where the page starts. Statistics, review and daily
 * contents are left to their own card classes.
 */
using System.Globalization;
using System.Numerics;
using Gridfill.Coach;
using Gridfill.Daily;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Saves;
using Gridfill.Sound;
using Gridfill.Storage;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>The volume row's slider parts.</summary>
public sealed record SliderParts(SliderRow Row, int ItemIndex, TextLabel Value, UiRect Track, UiRect Fill, UiRect Knob, Image FillImage, Image KnobImage, float Left, float Width);

/// <summary>The menu's cards, built hidden with the scene on the card toolkit, and what fills them when they open.</summary>
internal sealed class ShellCards
{
    /// <summary>
    /// Both the number of row objects built and the step of a page. It must stay at 2 or more,
    /// since BuildReplays makes the empty-list message while building the second row.
    /// </summary>
    public const int ReplayRows = 8;

    /// <summary>
    /// Pairs each value label with the setting it shows, in the order of SettingRows.All;
    /// BuildSettings fills it and ShowSettings walks it.
    /// </summary>
    private readonly List<(TextLabel Value, SettingRow Row)> _settingValues = [];
    private readonly List<ReplayRow> _replayRows = [];
    /// <summary>
    /// The whole catalogue, not just the page on show; FillReplays replaces it, and ReplayAt is the
    /// bounds-checked way into it.
    /// </summary>
    private List<ReplayListing> _listings = [];
    /// <summary>
    /// Index in _listings of the listing in the top row. It is only ever set to 0 or moved by
    /// ReplayRows, so it stays a multiple of 8.
    /// </summary>
    private int _firstListing;
    private TextLabel _replayNote = null!;
    private TextLabel _replayEmpty = null!;
    /// <summary>
    /// Kept with the width below so that ShowReplayPage can space the buttons again after hiding or
    /// showing some of them.
    /// </summary>
    private CardItem[] _replayButtons = [];
    private float _replayButtonsWidth;
    private StatsCard _stats = null!;
    private ReviewCard _review = null!;
    private DailyCard _daily = null!;

    /// <summary>
    /// Private, so that an instance comes only from Build, which runs the methods that set the
    /// fields and properties declared with null!.
    /// </summary>
    private ShellCards()
    {
    }

    public SceneObject Backdrop { get; private set; } = null!;

    public Card Menu { get; private set; } = null!;

    public Card Confirm { get; private set; } = null!;

    public Card Replays { get; private set; } = null!;

    public Card Statistics { get; private set; } = null!;

    public Card Settings { get; private set; } = null!;

    public Card Keys { get; private set; } = null!;

    public Card Review { get; private set; } = null!;

    public Card Daily { get; private set; } = null!;

    /// <summary>
    /// Null until BuildSettings meets a SliderRow; ShowSettings checks for that before moving the
    /// parts.
    /// </summary>
    public SliderParts? Slider { get; private set; }

    /// <summary>Every card, for what looks at them all (the layout test, the theme).</summary>
    public IEnumerable<Card> All => [Menu, Confirm, Replays, Statistics, Settings, Keys, Review, Daily];

    /// <summary>Builds every card on <paramref name="shell"/>, the menu's component.</summary>
    public static void Build(Scene scene, ShellMenu shell)
    {
        var cards = new ShellCards();
        // Build returns nothing: this assignment is how the shell gets hold of the cards.
        shell.Cards = cards;

        var backdrop = CardUi.Element(scene, "ShellBackdrop", null, Vector2.Zero, new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight), CardUi.BackdropLayer);
        var rect = backdrop.GetComponent<UiRect>()!;
        // Stretched both ways, so the dimming is not held to the reference size given above.
        rect.StretchX = true;
        rect.StretchY = true;
        var dim = backdrop.AddComponent<Image>();
        dim.Color = Palette.Backdrop;
        // Takes the pointer over the area it covers, so that a press beside a card does not go
        // through to what lies beneath.
        dim.CapturesPointer = true;
        backdrop.SetActive(false);
        cards.Backdrop = backdrop;

        // The menu has to come first: the replays, statistics, settings and daily cards read Menu
        // and the positions of its buttons while they are being built.
        cards.BuildMenu(scene, shell);
        cards.BuildConfirm(scene, shell);
        cards.BuildReplays(scene, shell);
        cards.BuildStatistics(scene, shell);
        cards.BuildSettings(scene, shell);
        cards.BuildKeys(scene, shell);
        cards.BuildReview(scene, shell);
        cards.BuildDaily(scene, shell);
    }

    private void BuildMenu(Scene scene, ShellMenu shell)
    {
        // The button names are looked up by later cards through Menu.IndexOf, so renaming one here
        // means renaming it there too. The lambdas that pass Menu read the property when pressed;
        // at this point it is still null, and it is set only by the last line.
        var b = new CardBuilder(scene, "MenuCard", "menu", TextKey.MenuTitle, width: 380);
        b.Button("MenuContinue", TextKey.MenuContinue, shell.CloseAll);
        b.Button("MenuNewGame", TextKey.MenuNewGame, () => shell.NewGame(Menu));
        b.Button("MenuReplays", TextKey.MenuReplays, shell.OpenReplays);
        b.Button("MenuStatistics", TextKey.MenuStatistics, shell.OpenStatistics);
        b.Button("MenuSettings", TextKey.MenuSettings, shell.OpenSettings);
        b.Button("MenuKeys", TextKey.MenuKeys, shell.ShowKeys);
        b.Button("MenuDaily", TextKey.MenuDaily, shell.OpenDaily);
        b.Button("MenuReview", TextKey.MenuReview, () => shell.OpenReview(shell.LastReview(), Menu));
        b.Button("MenuQuit", TextKey.MenuQuit, shell.Quit);

        // Continue is the menu's way back: Escape and the backdrop close it.
        Menu = b.Build();
    }

    private void BuildConfirm(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "ConfirmCard", "confirm", TextKey.ConfirmTitle, width: 440);
        b.Note("ConfirmText", b.Texts[TextKey.ConfirmText], 22);
        b.Gap(4);
        b.Buttons(22, ("ConfirmYes", TextKey.ConfirmYes, shell.StartNewGame), ("ConfirmNo", TextKey.ConfirmNo, () => shell.GoBack(Confirm)));
        Confirm = b.Build();
        // An index among the menu's buttons, as on the other cards, but written as a number: 0 is
        // MenuContinue and 1 is MenuNewGame, the button that leads here. Change it if the menu's
        // order changes.
        Confirm.BackFocus = 1;
    }

    // ---- replays ----------------------------------------------------------------------------------------

    private sealed record ReplayRow(CardItem Item, TextLabel Date, TextLabel Score, TextLabel Length, TextLabel State, SceneObject Best);

    /// <summary>
    /// The numbers are a column's centre, measured from the middle of the row, and its width: the
    /// date at -135 and 170 wide runs from -220 to -50. The first three centres and widths match
    /// those of s_replayColumns, which keeps each heading above its figures, so change both tables
    /// together.
    /// </summary>
    private static readonly CardColumn[] s_replayHead =
    [
        new("ReplaysHeadDate", -135, 170, Subtle: true),
        new("ReplaysHeadScore", -27.5f, 95, Alignment: TextAlignment.Right, Subtle: true),
        new("ReplaysHeadLength", 62.5f, 75, Alignment: TextAlignment.Right, Subtle: true),
    ];

    private static readonly CardColumn[] s_replayColumns =
    [
        new("ReplayDate", -135, 170),
        new("ReplayScore", -27.5f, 95, 21, TextAlignment.Right, Bold: true),
        new("ReplayLength", 62.5f, 75, Alignment: TextAlignment.Right),
        new("ReplayState", 153, 90, 16, Subtle: true),
    ];

    private void BuildReplays(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "ReplaysCard", "replays", TextKey.ReplaysTitle, width: 500);
        var texts = b.Texts;
        var (_, head, _) = b.TableRow("ReplaysHead", 22, s_replayHead, null);
        head[0].Text = texts[TextKey.ReplaysEnded];
        head[1].Text = texts[TextKey.ReplaysScore];
        head[2].Text = texts[TextKey.ReplaysLength];
        var crown = GameSession.Of(scene.Engine).Content.Crown;
        for (int i = 0; i < ReplayRows; i++)
        {
            // A copy for the lambda: a for loop has one variable for all its turns, so capturing i
            // itself would make every row ask for number 8. The number is the place on the page,
            // which ReplayAt turns into a listing.
            int row = i;
            var (item, cells, obj) = b.TableRow("ReplayRow" + (i + 1).ToString(CultureInfo.InvariantCulture), 50, s_replayColumns, () => shell.Watch(row));
            var best = b.Icon(obj, "ReplayBest", crown, 208, 26);
            // The item is taken as present because this row was given an action; the heading row
            // passes null and drops its item.
            _replayRows.Add(new ReplayRow(item!, cells[0], cells[1], cells[2], cells[3], best));
            if (i == 1)
            {
                // Made while the second row is the latest one built, to lie over its place. It
                // shows only when there are no listings, and then the rows are hidden.
                _replayEmpty = b.Over("ReplaysEmpty", Vector2.Zero, new Vector2(b.Inner, 34), texts[TextKey.ReplaysEmpty], 22);
            }
        }

        _replayNote = b.Note("ReplaysNote", "", 17, height: 24);
        b.Note("ReplaysCrownNote", texts[TextKey.ReplaysCrownHint], 17, height: 24);
        // SetUsable finds Newer and Older by these names. Older moves forward through the list,
        // because the newest recordings come first.
        _replayButtons = b.Buttons(20, ("ReplaysNewer", TextKey.ReplaysNewer, () => Page(texts, -1)), ("CardBack", TextKey.CardBack, () => shell.GoBack(Replays)), ("ReplaysOlder", TextKey.ReplaysOlder, () => Page(texts, 1)),
            ("ReplaysReview", TextKey.ReplaysReview, shell.ReviewPointed));
        _replayButtonsWidth = b.Inner;
        Replays = b.Build();
        // The way back is set by hand here, CardBack being already among the paging buttons above.
        Replays.Back = Menu;
        Replays.BackFocus = Menu.IndexOf("MenuReplays");
    }

    /// <summary>Reads the recordings (newest first) into the rows; the first page shows.</summary>
    public void FillReplays(Engine engine)
    {
        try
        {
            var history = GameHistory.Of(engine);
            // Refreshed before the catalogue is made, so that the recordings are matched with the
            // games as they are now.
            history.Refresh();
            _listings = ReplayLibrary.Catalogue(engine.Data.Directory, history.Games);
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            // A file error leaves an empty list, so the card still opens and shows its empty
            // message; any other exception goes on to the caller.
            _listings = [];
        }

        // Must be reset before the page is shown, or a shorter list could open past its end.
        _firstListing = 0;
        ShowReplayPage(Texts.Of(engine));
        SayReplayNote(Texts.Of(engine)[engine.Services.Find<IReplayViewer>() is null ? TextKey.ReplaysNoViewer : TextKey.ReplaysHint]);
    }

    /// <summary>
    /// Turns a row on the page into its listing, or null where the row is blank. With 10 listings
    /// and the second page showing, row 1 is listing 9 and row 2 would be listing 10, so it gives
    /// null.
    /// </summary>
    public ReplayListing? ReplayAt(int row)
    {
        int i = _firstListing + row;
        return i >= 0 && i < _listings.Count ? _listings[i] : null;
    }

    public void SayReplayNote(string text) => _replayNote.Text = text;

    private void Page(Texts texts, int direction)
    {
        // With 20 listings the pages start at 0, 8 and 16; a step to 24 or to -8 is refused and
        // leaves the page and the focus as they were.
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
                // A short last page hides its spare rows rather than leaving the previous page's
                // text in them.
                row.Item.Object.SetActive(false);
                continue;
            }

            row.Item.Object.SetActive(true);
            row.Date.Text = texts.DateTime(listing.Ended.ToLocalTime());
            row.Score.Text = texts.Number(listing.Score);
            row.Length.Text = listing.Seconds is { } s ? texts.Clock(s) : texts[TextKey.ReplayLengthUnknown];
            // Finished is tested first, so the entry's ending matters only for a game that did not
            // finish.
            row.State.Text = texts[listing.Finished ? TextKey.ReplayFinished : listing.Entry.Ending == ReplayEnding.Restarted ? TextKey.ReplayRestarted : TextKey.ReplayUnfinished];
            row.Best.SetActive(listing.IsBest);
        }

        _replayEmpty.Owner.SetActive(_listings.Count == 0);
        SetUsable("ReplaysNewer", _firstListing > 0);
        // True only if a listing exists beyond this page: with exactly 8 listings, 0 + 8 < 8 is
        // false and Older is hidden.
        SetUsable("ReplaysOlder", _firstListing + ReplayRows < _listings.Count);
        CardBuilder.Spread(_replayButtons, _replayButtonsWidth); // Newer and Older come and go: no gap where one is hidden
        // Focus returns to the top row on each page. This comes after the rows and buttons are
        // shown or hidden, because with no listings the top row is unusable and focus has to move
        // on to something that is.
        Replays.Focus = 0;
        if (!Replays.Items[0].Usable)
        {
            Replays.MoveFocus(1);
        }
    }

    private void SetUsable(string name, bool usable)
    {
        // A name that matches no item changes nothing, with no error.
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
        var b = new CardBuilder(scene, "StatisticsCard", "statistics", TextKey.StatsTitle, width: 500);
        _stats = StatsCard.Build(b);
        Statistics = b.Build(shell, back: Menu);
        Statistics.BackFocus = Menu.IndexOf("MenuStatistics");
    }

    public void RefreshPictures(bool dark) => _stats.Refresh(dark);

    public void FillStatistics(Engine engine)
    {
        // Both histories are refreshed before their figures are worked out, so games and dailies
        // added since the last opening are counted.
        GameHistory.Of(engine).Refresh();
        _stats.Fill(Texts.Of(engine), GameStats.Of(engine), GameSession.Of(engine).Theme.GetDarkMode());
        var dailies = DailyHistory.Of(engine);
        dailies.Refresh();
        _stats.FillDaily(Texts.Of(engine), DailyStats.From(dailies.Days, WallClock.LocalToday));
    }

    // ---- the coach's review -------------------------------------------------------------------------------

    private void BuildReview(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "ReviewCard", "review", TextKey.ReviewTitle, width: 500);
        _review = ReviewCard.Build(b, shell.WatchMoment);
        // No fixed way back: OpenReview is told which card it was opened from, as the menu does by
        // passing itself.
        Review = b.Build(shell, back: null);
    }

    /// <summary>The review the card shows, and the frame its moment <c>i</c> opens the replay at.</summary>
    public CoachReview? ReviewOnCard => _review.Review;

    /// <summary>
    /// Gives null while there is no finished review or when the moment is past those shown.
    /// Otherwise it is the frame before the move's own, not below 0: a move at frame 120 gives 119.
    /// </summary>
    public long? ReviewFrame(int moment) => _review.FrameOf(moment);

    public void ShowReview(Engine engine, CoachReview? review) =>
        _review.Show(Texts.Of(engine), review, GameSession.Of(engine).Theme.GetDarkMode());

    /// <summary>
    /// Cheap to call each frame: once a finished review has been filled in, it returns at once
    /// unless the theme has changed.
    /// </summary>
    public void FollowReview(Engine engine, bool dark) => _review.Follow(Texts.Of(engine), dark);

    /// <summary>
    /// The text lasts until the status is next written, which for a finished review is at the next
    /// ShowReview or theme change.
    /// </summary>
    public void SayReviewNote(string text) => _review.Say(text);

    // ---- the daily challenge ------------------------------------------------------------------------------

    private void BuildDaily(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "DailyCard", "daily", TextKey.DailyTitle, width: 500);
        // The month lambda uses _daily, which this same statement assigns; that works because it
        // runs on a later press, and it then steps from the month showing at that time.
        _daily = DailyCard.Build(b, shell.StartDaily, direction => ShowDaily(scene.Engine, _daily.Month.AddMonths(direction)));
        Daily = b.Build(shell, back: Menu);
        Daily.BackFocus = Menu.IndexOf("MenuDaily");
    }

    /// <summary>The calendar of <paramref name="month"/> (today's when null), from the daily history as it is now.</summary>
    public void ShowDaily(Engine engine, DateOnly? month = null)
    {
        // Read once, so that the default month and the day marked as today agree even if midnight
        // passes during the call.
        var today = WallClock.LocalToday;
        if (month is null)
        {
            DailyHistory.Of(engine).Refresh(); // another window's dailies too
        }

        _daily.Show(Texts.Of(engine), DailyHistory.Of(engine).Days, month ?? today, today, GameSession.Of(engine).Theme.GetDarkMode());
        // Comes after Show, which can change the items, and before the focus check that relies on
        // them.
        Daily.ItemsMoved();
        if (Daily.Focused is { Usable: false })
        {
            Daily.Focus = Daily.IndexOf("DailyPlay"); // Later went with the month it led to
        }
    }

    public void RefreshDaily(bool dark) => _daily.Refresh(dark);

    // ---- settings -----------------------------------------------------------------------------------------

    private void BuildSettings(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "SettingsCard", "settings", TextKey.SettingsTitle, width: 500);
        foreach (var row in SettingRows.All)
        {
            // Sliders need track, fill and knob parts that ShowSettings can move; other rows need
            // just a value label. Slider holds the parts of one row only, which suits
            // SettingRows.All with its single SliderRow, the volume.
            if (row is SliderRow slider)
            {
                Slider = b.Slider(slider, () => shell.Activate(row), direction => shell.Adjust(row, direction));
                _settingValues.Add((Slider.Value, row));
            }
            else
            {
                var (_, value) = b.ValueRow(row.ObjectName, row.Label, () => shell.Activate(row), direction => shell.Adjust(row, direction));
                _settingValues.Add((value, row));
            }
        }

        Settings = b.Build(shell, back: Menu);
        Settings.BackFocus = Menu.IndexOf("MenuSettings");
    }

    /// <summary>Every row's value as it is now; the slider's parts where its value puts them. Sets only what changed.</summary>
    public void ShowSettings(Engine engine)
    {
        foreach (var (value, row) in _settingValues)
        {
            // Asks each row again instead of keeping values here, so a setting changed by a key
            // shows correctly too.
            value.Text = row.Value(engine);
        }

        if (Slider is { } s)
        {
            // Dividing by 100f keeps the fraction. For a volume of 80 on a track 200 wide whose
            // Left is -100, the fill becomes 160 wide and the knob sits at 60.
            float at = s.Row.Get(engine) / 100f * s.Width;
            s.Fill.Size = new Vector2(at, 8);
            s.Knob.Offset = new Vector2(s.Left + at, s.Knob.Offset.Y);

            // Muted (M), the volume still shows but its slider greys.
            var look = CardLook.Slider(GameSession.Of(engine).Theme.GetDarkMode(), on: !SoundSetting.Muted(engine));
            s.FillImage.Color = look;
            s.KnobImage.Color = look;
        }
    }

    // ---- keys ---------------------------------------------------------------------------------------------

    /// <summary>Each key (or button, or gesture) and what it does, under the heading of what it is on.</summary>
    private static readonly (TextKey Heading, (TextKey Keys, TextKey Does)[] Lines)[] s_keys =
    [
        (TextKey.KeysKeyboard,
        [
            (TextKey.KeysTakeKeys, TextKey.KeysTake),
            (TextKey.KeysArrows, TextKey.KeysMove),
            (TextKey.KeysDropKeys, TextKey.KeysDrop),
            (TextKey.KeysEscape, TextKey.KeysPutBack),
            (TextKey.KeysHintKey, TextKey.KeysHint),
            (TextKey.KeysRestartKey, TextKey.KeysRestart),
            (TextKey.KeysEscape, TextKey.KeysMenu),
            (TextKey.KeysThemeKey, TextKey.KeysTheme),
            (TextKey.KeysMuteKey, TextKey.KeysMute),
            (TextKey.KeysFullScreenKey, TextKey.KeysFullScreen),
            (TextKey.KeysHelpKey, TextKey.KeysHelp),
            (OperatingSystem.IsMacOS() ? TextKey.KeysQuitKeyMac : TextKey.KeysQuitKey, TextKey.KeysQuit),
        ]),
        (TextKey.KeysMouse,
        [
            (TextKey.KeysMouseDrag, TextKey.KeysMouseDragDoes),
            (TextKey.KeysMouseClick, TextKey.KeysMouseClickDoes),
        ]),
        (TextKey.KeysGamepad,
        [
            (TextKey.KeysPadShoulders, TextKey.KeysPadShouldersDo),
            (TextKey.KeysPadMove, TextKey.KeysMove),
            (TextKey.KeysPadA, TextKey.KeysDrop),
            (TextKey.KeysPadB, TextKey.KeysPadBDoes),
            (TextKey.KeysPadX, TextKey.KeysHint),
            (TextKey.KeysPadY, TextKey.KeysTheme),
            (TextKey.KeysPadStart, TextKey.KeysPadStartDoes),
        ]),
    ];

    private void BuildKeys(Scene scene, ShellMenu shell)
    {
        var b = new CardBuilder(scene, "KeysCard", "keys", TextKey.KeysTitle, width: 460);
        float inner = b.Inner;
        // The two columns fill the inner width without a gap. If it were 400, the keys would run
        // from -200 to -60 and what they do from -60 to 200; the 140 and both 70s therefore change
        // together.
        CardColumn[] columns =
        [
            new("Keys", (-inner / 2) + 70, 140, 18, Bold: true),
            new("Does", 70, inner - 140, 18),
        ];
        foreach (var (heading, lines) in s_keys)
        {
            b.Note("KeysHeading", b.Texts[heading], 19, TextAlignment.Left, bold: true, subtle: true, height: 24);
            // The words are looked up here and handed over as plain strings, so the card shows
            // another language only when it is built again.
            b.Table("KeysLine", columns, [.. lines.Select(l => new[] { b.Texts[l.Keys], b.Texts[l.Does] })], pitch: 25);
        }

        Keys = b.Build(shell, back: null);
    }
}

using Gridfill.Ads;
using Gridfill.Coach;
using Gridfill.Daily;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Reviews;
using Gridfill.Saves;
using Gridfill.Scoring;
using Gridfill.Storage;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>
/// The menu and the cards it opens over the game. Escape (nothing carried, no other card up) or the top bar's
/// menu button opens it, F1 the keys card; the arrows move the focus, Enter takes the focused item, Escape (or a
/// click on the backdrop) goes back a card or closes. While a card is up it takes the keys (but M and F11) and
/// its backdrop takes every press, so the board takes no input; the pointer lights the item under it and a press
/// moves the focus there. R mid-game asks, as New game does, before a game with points is given up; Ctrl+Q quits.
/// </summary>
/// <remarks>Runs before the key and card components, so a key it takes is gone before they look.</remarks>
[FrameOrder(-50)]
public sealed class ShellMenu : GameComponent, ICardMenu
{
    public const string ObjectName = "Shell";

    internal ShellCards Cards = null!;

    private Engine _engine = null!;
    private WindowRequests _window = null!;
    private ShellState _state = null!;
    private KeyboardPlay? _keyboard;
    private Score? _score;
    private Card? _open;
    private bool _dragging;
    private bool _pressOnBackdrop;
    private System.Numerics.Vector2 _pressAt;
    private int _pressedItem = -1;
    private int _shownBest = -1;
    private int _shownGames = -1;
    private int _shownWindow = -1;
    private double _lookedAt;
    private bool _input;
    private int _pointedReplay;
    private DateOnly? _dailyAfterConfirm;

    /// <summary>The card up now, or null.</summary>
    public Card? Open => _open;

    public bool CardUp => _open is not null;

    /// <summary>Opens the menu, as Escape does (the game-over card's Menu button).</summary>
    public void ShowMenu()
    {
        if (_open is null)
        {
            Show(Cards.Menu);
        }
    }

    protected override void OnLoad()
    {
        _engine = Scene.Engine;
        _window = WindowRequests.Of(_engine);
        _state = ShellState.Of(_engine);
    }

    protected override void OnSceneStart()
    {
        var scene = Scene;
        var presentation = scene.Find(ObjectNames.Presentation);
        _keyboard = presentation?.GetComponent<KeyboardPlay>();
        _score = scene.Find("Score")?.GetComponent<Score>();
        Cards.Backdrop.SetActive(false);
        _state.Card = null;
        _state.Focus = null;
    }

    protected override void OnFrame()
    {
        var keyboard = _engine.Keyboard;
        _input = keyboard.Taken is not null || _engine.Gamepad.Taken is not null;
        if (keyboard.WentDown(Key.Quit))
        {
            keyboard.Consume();
            Quit();
            return;
        }

        if (keyboard.WentDown(Key.F11))
        {
            SettingRows.ToggleFullScreen(_engine);
        }

        if (_open is null)
        {
            ClosedKeys(keyboard);
            ClosedPad();
            return;
        }

        OpenKeys(keyboard);
        OpenPad();
        if (_open is not null)
        {
            PointerOnCard();
        }

        if (_open is not null)
        {
            Drag();
            bool dark = Game.Theme.GetDarkMode();
            Follow();
            _open.Refresh(dark);
            if (_open == Cards.Statistics)
            {
                Cards.RefreshPictures(dark);
            }
            else if (_open == Cards.Review)
            {
                Cards.FollowReview(_engine, dark);
            }
            else if (_open == Cards.Daily)
            {
                Cards.RefreshDaily(dark);
            }
            else if (_open == Cards.Replays)
            {
                // The replay Review takes: the row last pointed at or focused.
                int at = _open.Hover >= 0 ? _open.Hover : _open.Focus;
                if (at >= 0 && at < ShellCards.ReplayRows)
                {
                    _pointedReplay = at;
                }
            }

            Publish();
        }
    }

    /// <summary>
    /// The open card shows what is true now: the settings after any key or button (F11, M, T pass through a
    /// card) or a full-screen request; the statistics when a game or a best reached the files, another window's
    /// included, looked at every couple of seconds (a look is a file's stamp; a frame in between costs nothing).
    /// </summary>
    private void Follow()
    {
        if (_open == Cards.Settings)
        {
            int window = _window.FullScreenVersion;
            if (_input || window != _shownWindow)
            {
                _shownWindow = window;
                Cards.ShowSettings(_engine);
            }
        }
        else if (_open == Cards.Statistics && _engine.Clock.Time - _lookedAt >= LookEverySeconds)
        {
            _lookedAt = _engine.Clock.Time;
            var history = GameHistory.Of(_engine);
            history.Refresh();
            int best = _engine.Preferences.GetInt(Score.HighScoreKey);
            if (best != _shownBest || history.Count != _shownGames)
            {
                Cards.FillStatistics(_engine);
                MarkStatisticsShown();
            }
        }
    }

    private const double LookEverySeconds = 2.0;

    private void MarkStatisticsShown()
    {
        _lookedAt = _engine.Clock.Time;
        _shownBest = _engine.Preferences.GetInt(Score.HighScoreKey);
        _shownGames = GameHistory.Of(_engine).Count;
    }

    /// <summary>
    /// Hover and press on the card's items; a press moves the focus to its item. A click on the backdrop (down
    /// and up outside the card, not a drag) goes back a card.
    /// </summary>
    private void PointerOnCard()
    {
        var card = _open!;
        var pointer = _engine.Pointer;
        int w = _engine.ScreenWidth, h = _engine.ScreenHeight;
        var at = pointer.ScreenPosition;
        int over = card.ItemAt(at, w, h);
        bool onPanel = card.Root.GetComponent<UiRect>()!.ScreenRect(w, h).Contains(at.X, at.Y);
        if (pointer.WentDown)
        {
            _pressedItem = over;
            _pressAt = at;
            _pressOnBackdrop = !onPanel && !AdvertisementUp();
            if (over >= 0)
            {
                card.Focus = over;
            }
        }

        card.Hover = over;
        card.Pressed = pointer.IsHeld && over == _pressedItem ? over : -1;
        if (pointer.CameUp)
        {
            // A click, not a drag that strayed off the card.
            float slop = 12f * UiRect.ScaleFor(w, h);
            bool back = _pressOnBackdrop && !onPanel && System.Numerics.Vector2.DistanceSquared(at, _pressAt) <= slop * slop;
            _pressOnBackdrop = false;
            _pressedItem = -1;
            if (back)
            {
                GoBack(card);
            }
        }
    }

    /// <summary>With no card up: Escape opens the menu, F1 the keys, R mid-game asks before a new game.</summary>
    private void ClosedKeys(KeyboardState keyboard)
    {
        // The keys card comes up over anything but an advertisement, a carried piece included (it waits under the card).
        if (keyboard.WentDown(Key.F1) && !AdvertisementUp())
        {
            keyboard.Consume();
            Cards.Keys.Back = null;
            Show(Cards.Keys);
            return;
        }

        // Over, H (the hint's key, which has nothing to show then) opens the game's review.
        if (keyboard.WentDown(Key.H) && Game.Moves.IsGameOver && !AdvertisementUp())
        {
            keyboard.Consume();
            OpenReview(LastReview(), back: null);
            return;
        }

        bool escape = keyboard.WentDown(Key.Escape), r = keyboard.WentDown(Key.R);
        if (!(escape || r) || Busy())
        {
            return;
        }

        if (escape)
        {
            keyboard.Consume();
            Show(Cards.Menu);
        }
        else if (!Game.Moves.IsGameOver)
        {
            // Over, R is the game-over card's restart key.
            keyboard.Consume();
            NewGame(from: null);
        }
    }

    /// <summary>Something else has the input: a piece is carried or a full-screen advertisement is up.</summary>
    private bool Busy() => _engine.Pointer.IsHeld || _keyboard is { IsCarrying: true } || AdvertisementUp();

    private bool AdvertisementUp() => Advertising.Of(_engine) is TestModeAdvertisingService { OverlayVisible: true };

    /// <summary>Start opens the menu mid-game; over, it stays the game-over card's restart.</summary>
    private void ClosedPad()
    {
        var pad = _engine.Gamepad;
        if (pad.WentDown(PadButton.Start) && !Game.Moves.IsGameOver && !Busy())
        {
            pad.Consume();
            Show(Cards.Menu);
        }
        else if (pad.WentDown(PadButton.B) && Game.Moves.IsGameOver && !Busy())
        {
            // Over, B goes to the menu as Escape does.
            pad.Consume();
            Show(Cards.Menu);
        }
        else if (pad.WentDown(PadButton.X) && Game.Moves.IsGameOver && !AdvertisementUp())
        {
            // Over, X (the hint's button) opens the game's review.
            pad.Consume();
            OpenReview(LastReview(), back: null);
        }
    }

    /// <summary>With a card up the pad moves the focus (d-pad), takes an item (A) and goes back (B or Start).</summary>
    private void OpenPad()
    {
        var pad = _engine.Gamepad;
        if (_open is null || pad.Taken is not { Transition: not KeyTransition.Up } taken)
        {
            return;
        }

        pad.Consume();
        var key = taken.Button switch
        {
            PadButton.DpadUp => Key.Up,
            PadButton.DpadDown => Key.Down,
            PadButton.DpadLeft => Key.Left,
            PadButton.DpadRight => Key.Right,
            PadButton.A => Key.Enter,
            PadButton.B or PadButton.Start => Key.Escape,
            PadButton.Y => Key.T,
            _ => Key.None,
        };
        CardKey(key, taken.Transition == KeyTransition.Down);
    }

    private void OpenKeys(KeyboardState keyboard)
    {
        if (keyboard.Taken is not { Transition: not KeyTransition.Up } taken || taken.Key is Key.M or Key.F11)
        {
            return;
        }

        keyboard.Consume();
        CardKey(taken.Key, taken.Transition == KeyTransition.Down);
    }

    /// <summary>A key (or the pad's button as one) on the card up: <paramref name="fresh"/> is a press, not a repeat.</summary>
    private void CardKey(Key key, bool fresh)
    {
        var card = _open!;
        switch (key)
        {
            case Key.Up:
                card.MoveFocus(-1);
                break;
            case Key.Down:
                card.MoveFocus(1);
                break;
            case Key.Left or Key.Right:
                int direction = key == Key.Left ? -1 : 1;
                if (card.Focused?.Adjust is { } adjust)
                {
                    adjust(direction);
                }
                else
                {
                    card.MoveFocus(direction); // buttons side by side
                }

                break;
            case Key.Enter or Key.Space when fresh:
                card.Focused?.Activate?.Invoke();
                break;
            case Key.Escape when fresh:
                GoBack(card);
                break;
            case Key.F1 when fresh && card == Cards.Keys:
                GoBack(card);
                break;
            case Key.T when fresh:
                // The theme button lies under the card's backdrop; the card stays and shows the new colours.
                ThemeRow.Switch(_engine);
                break;
        }
    }

    /// <summary>The volume slider follows a press on its track until the press comes up.</summary>
    private void Drag()
    {
        var pointer = _engine.Pointer;
        if (_open != Cards.Settings || Cards.Slider is not { } slider)
        {
            _dragging = false;
            return;
        }

        var track = slider.Track.ScreenRect(_engine.ScreenWidth, _engine.ScreenHeight);
        if (pointer.WentDown)
        {
            var p = pointer.ScreenPosition;
            float reach = track.Height * 1.5f;
            _dragging = p.X >= track.X - reach && p.X <= track.X + track.Width + reach && p.Y >= track.Y - reach && p.Y <= track.Y + track.Height + reach;
            if (_dragging)
            {
                _open.Focus = slider.ItemIndex;
            }
        }

        if (_dragging && pointer.IsHeld)
        {
            float t = (pointer.ScreenPosition.X - track.X) / MathF.Max(1f, track.Width);
            slider.Row.Set(_engine, (int)MathF.Round(Math.Clamp(t, 0f, 1f) * 100f));
            Cards.ShowSettings(_engine);
        }
        else if (!pointer.IsHeld)
        {
            _dragging = false;
        }
    }

    /// <summary>Puts <paramref name="card"/> up in place of the one up now, focus on its first item.</summary>
    internal void Show(Card card, int focus = 0)
    {
        _open?.Root.SetActive(false);
        _open = card;
        _dragging = false;
        card.Focus = Math.Clamp(focus, 0, Math.Max(0, card.Items.Count - 1));
        if (card.Focused is { Usable: false })
        {
            card.MoveFocus(1);
        }

        Cards.Backdrop.SetActive(true);
        card.Root.SetActive(true);
        card.Hover = card.Pressed = _pressedItem = -1;
        _pressOnBackdrop = false;
        card.Refresh(Game.Theme.GetDarkMode(), force: true);
        Publish();
    }

    internal void CloseAll()
    {
        _open?.Root.SetActive(false);
        _open = null;
        _dragging = false;
        Cards.Backdrop.SetActive(false);
        Publish();
    }

    /// <summary>Back one card from <paramref name="card"/>: Escape, its Back, a click on the backdrop.</summary>
    internal void GoBack(Card card)
    {
        if (_open != card)
        {
            return;
        }

        if (card.Back is { } back)
        {
            Show(back, card.BackFocus);
        }
        else
        {
            CloseAll();
        }
    }

    private void Publish()
    {
        _state.Card = _open?.Name;
        _state.Focus = _open?.Focused?.Name;
    }

    // ---- what the items do ------------------------------------------------------------------------------

    internal void OpenMenu()
    {
        if (_open is null && !Busy())
        {
            Show(Cards.Menu);
        }
    }

    /// <summary>New game: at once when nothing would be lost, else after a confirmation. <paramref name="from"/> is where No goes back to.</summary>
    internal void NewGame(Card? from)
    {
        _dailyAfterConfirm = null;
        AskOrStart(from);
    }

    private void AskOrStart(Card? from)
    {
        if (!Game.Moves.IsGameOver && _score is { TotalScore: > 0 })
        {
            Cards.Confirm.Back = from;
            Show(Cards.Confirm, focus: 1);
            return;
        }

        StartNewGame();
    }

    internal void StartNewGame()
    {
        if (_dailyAfterConfirm is { } daily)
        {
            DailyRun.Of(_engine).StartAtNextLoad(daily);
            _dailyAfterConfirm = null;
        }

        CloseAll();
        Game.GameOver.RestartGame = true;
    }

    /// <summary>The Replays card's Review: the coach goes through the row last pointed at, on a spare thread, as its card shows.</summary>
    internal void ReviewPointed()
    {
        if (Cards.ReplayAt(_pointedReplay) is not { } listing)
        {
            return;
        }

        // Read, checked and replayed off the frame: a file that cannot be followed says so on the card.
        OpenReview(RecordingReview.Start(_engine.Definition, listing.Path), Cards.Replays);
    }

    internal void OpenDaily()
    {
        Cards.ShowDaily(_engine);
        Show(Cards.Daily, 1);
    }

    /// <summary>Today's daily: a new game from the date's seed, after the same question a new game asks.</summary>
    internal void StartDaily()
    {
        _dailyAfterConfirm = WallClock.LocalToday;
        AskOrStart(Cards.Daily);
    }

    internal void OpenReplays()
    {
        _pointedReplay = 0;
        Cards.FillReplays(_engine);
        Show(Cards.Replays);
    }

    internal void OpenStatistics()
    {
        Cards.FillStatistics(_engine);
        MarkStatisticsShown();
        Show(Cards.Statistics, Cards.Statistics.Items.Count - 1);
    }

    internal void OpenSettings()
    {
        Cards.ShowSettings(_engine);
        Show(Cards.Settings);
    }

    internal void ShowKeys()
    {
        Cards.Keys.Back = Cards.Menu;
        Cards.Keys.BackFocus = Cards.Menu.IndexOf("MenuKeys");
        Show(Cards.Keys);
    }

    internal void Quit()
    {
        CloseAll();
        _window.RequestQuit();
    }

    internal void Watch(int row)
    {
        if (Cards.ReplayAt(row) is not { } listing)
        {
            return;
        }

        if (_engine.Services.Find<Replays.IReplayViewer>() is not { } viewer)
        {
            Cards.SayReplayNote(Texts.Of(_engine)[TextKey.ReplaysNoViewer]);
            return;
        }

        // The list stays up underneath: the watcher comes back to it.
        if (!viewer.Watch(listing.Path))
        {
            Cards.SayReplayNote(Texts.Of(_engine)[TextKey.ReplaysCannotPlay]);
        }
    }

    /// <summary>
    /// The last game finished in this run, else the newest finished recording in the folder: a relaunch keeps
    /// its games on disk, and the Replays card lists them. Kept as the run's last, so it is gone through once.
    /// </summary>
    internal CoachReview? LastReview()
    {
        var coach = CoachState.Of(_engine);
        if (coach.Last is null && Replays.ReplayLibrary.NewestFinished(_engine.Data.Directory) is { } path)
        {
            coach.Last = RecordingReview.Start(_engine.Definition, path);
        }

        return coach.Last;
    }

    /// <summary>The coach's card for <paramref name="review"/> (null: no game has ended yet); Back goes to <paramref name="back"/>.</summary>
    internal void OpenReview(CoachReview? review, Card? back)
    {
        Cards.Review.Back = back;
        Cards.Review.BackFocus = back == Cards.Replays ? Cards.Replays.Items.Count - 1 : back == Cards.Menu ? Cards.Menu.IndexOf("MenuReview") : 0;
        Cards.ShowReview(_engine, review);
        Show(Cards.Review, Cards.Review.Items.Count - 1);
    }

    /// <summary>"Watch from here": the reviewed game's recording from the frame before moment <paramref name="moment"/>'s move.</summary>
    internal void WatchMoment(int moment)
    {
        if (Cards.ReviewFrame(moment) is not { } frame || Cards.ReviewOnCard is not { } review)
        {
            return;
        }

        var texts = Texts.Of(_engine);
        if (_engine.Services.Find<Replays.IReplayViewer>() is not { } viewer)
        {
            Cards.SayReviewNote(texts[TextKey.ReplaysNoViewer]);
            return;
        }

        string? path = review.Path;
        var moves = review.Moves;
        if (path is null && moves.Count > 0
            && _engine.Services.Find<Replays.ReplayRecorder>()?.LastOver is { } file && file.FirstFrame <= moves[0].Frame && file.EndFrame >= moves[^1].Frame)
        {
            path = file.Path; // the game just played, once its file is written
        }

        if (path is null)
        {
            Cards.SayReviewNote(texts[TextKey.ReviewNotSaved]);
        }
        else if (!viewer.Watch(path, frame))
        {
            Cards.SayReviewNote(texts[TextKey.ReplaysCannotPlay]);
        }
    }

    /// <summary>Speaks the language <see cref="LanguageChoice"/> picks now, if the texts were made in another.</summary>
    public static void SpeakChosen(Engine engine)
    {
        var chosen = LanguageChoice.Current(engine);
        if (engine.Scene.Find(ObjectName)?.GetComponent<ShellMenu>() is { } shell)
        {
            shell.SpeakNow(chosen);
        }
        else
        {
            Strings.Texts.Of(engine).Use(chosen);
        }
    }

    /// <summary>
    /// Speaks <paramref name="language"/> from now on: every card is built again in it (the old ones go at the end
    /// of the frame) and the card that was up comes back, its focus where it was.
    /// </summary>
    public void SpeakNow(Language language)
    {
        var texts = Strings.Texts.Of(_engine);
        if (ReferenceEquals(texts.Language, language))
        {
            return;
        }

        texts.Use(language);
        var old = Cards;
        string? open = _open?.Name;
        int focus = _open?.Focus ?? 0;
        _open?.Root.SetActive(false);
        _open = null;
        foreach (var card in old.All)
        {
            Scene.Destroy(card.Root);
        }

        Scene.Destroy(old.Backdrop);
        ShellCards.Build(Scene, this);
        if (Cards.All.FirstOrDefault(c => c.Name == open) is { } again)
        {
            if (again == Cards.Settings)
            {
                Cards.ShowSettings(_engine);
            }

            Show(again, focus);
        }
        else
        {
            Publish();
        }
    }

    internal void Adjust(SettingRow row, int direction)
    {
        row.Adjust(_engine, direction);
        Cards.ShowSettings(_engine);
    }

    internal void Activate(SettingRow row)
    {
        row.Activate(_engine);
        Cards.ShowSettings(_engine);
    }
}

/*
 * Plays a headless game through its shell cards with scripted keys, clicks and raw pointer moves,
 * and checks which card is up, where the focus is, how things are coloured and placed, and what is
 * redrawn. A test builds a Game on its own temporary folder, opens a card with script lines, then
 * reads ShellState and the scene's objects. Files the game should find at its start have to be
 * written before the Game is built. Rectangles are measured for a window of 540 by 960, so fixed
 * points such as (6, 480) make sense at that size only.
 */
using System.Numerics;
using System.Text;
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Saves;
using Gridfill.Shell;
using Gridfill.Storage;
using Gridfill.Strings;

namespace Gridfill.Tests.Shell;

/// <summary>
/// What every card built on the toolkit does: a focus ring that stands out, hover and pressed fills that redraw
/// only their row, a press that moves the focus, a click on the backdrop that goes back, the keys card framed as
/// the others, and an open card that follows what it shows.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class CardToolkitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own and cases can't read each other's saved files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-card-kit-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, when its using-declared game is already disposed
    /// and no longer works in the folder.
    /// </summary>
    public void Dispose()
    {
        // Nothing in the class's set-up creates the folder, and deleting a missing one throws, so
        // it is looked for first.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// One running game and the script runner that drives it. The helpers look objects up again on
    /// each call, so they follow the scene when cards open, close or are stacked again.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly ScriptRunner _runner;
        /// <summary>
        /// The number of the last script line sent; it is raised before use, so the first line is
        /// 1.
        /// </summary>
        private int _line;

        /// <summary>
        /// One frame is run before the runner exists, so a test's first line meets a game that has
        /// already stepped once.
        /// </summary>
        public Game(string dir)
        {
            Host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = dir });
            Host.RunFrames(1);
            _runner = new ScriptRunner(Host, TextWriter.Null);
        }

        public HeadlessHost Host { get; }

        public ShellCards Cards => Host.Engine.Scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!.Cards;

        public ShellState Shell => ShellState.Of(Host.Engine);

        public void Line(string line) => _runner.RunLine(line, ++_line);

        /// <summary>
        /// Single makes the lookup a check too: it throws when no active object, or more than one,
        /// has the name. Asking for active objects also picks the open card's CardBack, a name that
        /// several cards use.
        /// </summary>
        public SceneObject Object(string name) => Host.Engine.Scene.Objects.Single(o => o.Name == name && o.ActiveInHierarchy);

        /// <summary>
        /// The host is given no size, so 540 by 960 must stay equal to its default window;
        /// otherwise the centres taken from here would miss their rows.
        /// </summary>
        public Rect RectOf(string name) => Object(name).GetComponent<UiRect>()!.ScreenRect(540, 960);

        /// <summary>
        /// The var pattern matches whatever RectOf returns, so it only gives the rectangle a name
        /// inside the expression and the default is not reached.
        /// </summary>
        public Vector2 CentreOf(string name) => RectOf(name) is var r ? new Vector2(r.CenterX, r.CenterY) : default;

        /// <summary>
        /// Queues one transition and runs one frame for the engine to take it, so a Down and the Up
        /// after it fall in different frames.
        /// </summary>
        public void Pointer(PointerTransition transition, Vector2 at)
        {
            Host.Engine.Pointer.Queue(transition, at);
            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Contrast is measured between colours as they are seen: a row's fill is first laid over the
    /// card's panel, then compared with the ring or the knob.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_focus_ring_and_the_volume_knob_stand_out_at_least_3_to_1_in_either_theme(bool dark)
    {
        using var game = new Game(_dir);
        if (dark)
        {
            game.Line("key t");
            game.Host.RunFrames(2);
        }

        // Opens the settings by keys alone: Escape brings up the menu, four steps down reach its
        // settings row and Enter takes it. The assertion after the keys catches a changed menu
        // order before any colour is compared.
        game.Line("key escape");
        game.Line("key down");
        game.Line("key down");
        game.Line("key down");
        game.Line("key down");
        game.Line("key enter");
        Assert.Equal(("settings", "SettingSoundVolume"), (game.Shell.Card, game.Shell.Focus));

        var card = game.Cards.Settings;
        var panel = card.Root.GetComponent<Image>()!.Color;
        // The panel has to be opaque, because the colours worked out over it leave out whatever
        // lies behind the card.
        Assert.Equal(1f, panel.A);
        // The first row has the focus, so the second serves as the unfocused one.
        var unfocused = CardLook.Over(panel, card.Items[1].Fill.Color);
        var focused = CardLook.Over(panel, card.Items[0].Fill.Color);
        var ring = card.Ring;
        Assert.True(ring.Owner.ActiveInHierarchy);
        var ringRect = ring.Owner.GetComponent<UiRect>()!.ScreenRect(540, 960);
        var itemRect = card.Items[0].Rect.ScreenRect(540, 960);
        Assert.True(ringRect.X < itemRect.X && ringRect.X + ringRect.Width > itemRect.X + itemRect.Width, "the ring is round the focused row");

        // The ring borders on both the rows and the bare card, so it has to stand out against each
        // of them.
        Assert.True(CardLook.Contrast(ring.Color, unfocused) >= 3f, $"ring against an unfocused row: {CardLook.Contrast(ring.Color, unfocused):0.00}");
        Assert.True(CardLook.Contrast(ring.Color, panel) >= 3f, $"ring against the card: {CardLook.Contrast(ring.Color, panel):0.00}");
        var knob = game.Object("SettingSoundVolumeKnob").GetComponent<Image>()!.Color;
        Assert.True(CardLook.Contrast(knob, focused) >= 3f, $"knob on its focused row: {CardLook.Contrast(knob, focused):0.00}");
    }

    [Fact]
    public void The_row_under_the_pointer_lights_up_and_only_that_row_is_drawn_again()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        using var renderer = new SceneRenderer { QuarterResolutionBackdrops = true };
        var drawer = new SceneDrawer(game.Host.Engine, renderer);
        // Lets the opened card settle before the baseline is taken, so changes left from opening
        // it aren't counted as the hover's.
        game.Host.RunFrames(5);
        // Taking the changes and committing them sets the baseline; the next call then reports
        // only what the pointer move altered.
        drawer.Changes(540, 960);
        drawer.Commit();

        var items = game.Cards.Menu.Items;
        // ToArray copies the colours now. A lazy query would read them after the move and compare
        // each row with itself.
        var before = items.Select(i => i.Fill.Color).ToArray();
        game.Pointer(PointerTransition.Move, game.CentreOf("MenuStatistics"));
        var damage = drawer.Changes(540, 960);
        drawer.Commit();

        // A missing name gives -1, and the indexing on the next line then throws.
        int hovered = items.FindIndex(i => i.Name == "MenuStatistics");
        Assert.NotEqual(before[hovered], items[hovered].Fill.Color);
        Assert.All(Enumerable.Range(0, items.Count).Where(i => i != hovered), i => Assert.Equal(before[i], items[i].Fill.Color));
        Assert.Equal(DamageKind.Region, damage.Kind);
        var row = game.RectOf("MenuStatistics");
        var region = damage.Region;
        // The region may reach up to four pixels past the row on each side, but no further.
        Assert.True(region.X >= row.X - 4 && region.Right <= row.X + row.Width + 4 && region.Y >= row.Y - 4 && region.Bottom <= row.Y + row.Height + 4,
            $"drawn again: {region}, the row: {row}");
        Assert.Equal("MenuContinue", game.Shell.Focus); // hover is not focus

        // Off the card, the row is as it was.
        game.Pointer(PointerTransition.Move, new Vector2(6, 480));
        Assert.Equal(before[hovered], items[hovered].Fill.Color);
    }

    [Fact]
    public void A_row_lit_and_unlit_redrawn_alone_matches_a_full_redraw_pixel_for_pixel()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        using var window = new Tests.Rendering.RegionRedrawTests.KeptPixels(game.Host.Engine);
        using var reference = new Tests.Rendering.RegionRedrawTests.KeptPixels(game.Host.Engine);
        // Draws the card once before any hover, so the later partial updates have pixels to build
        // on.
        window.Update();
        // The three stops light a row, then light another while the first goes dark, then leave
        // the card so that no row is lit.
        foreach (var at in new[] { game.CentreOf("MenuStatistics"), game.CentreOf("MenuSettings"), new Vector2(6, 480) })
        {
            game.Pointer(PointerTransition.Move, at);
            window.Update();
            reference.DrawWhole();
            window.AssertSameAs(reference, game.Host.Frame);
        }

        // One partial redraw for each of the three stops. Without this count, an update that
        // redrew the whole frame would match the reference too and prove nothing about regions.
        Assert.Equal(3, window.Regions);
    }

    [Fact]
    public void A_press_moves_the_focus_shows_pressed_and_the_release_takes_the_item()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        var at = game.CentreOf("MenuSettings");
        game.Pointer(PointerTransition.Move, at);
        var hover = game.Cards.Menu.Items.Single(i => i.Name == "MenuSettings").Fill.Color;
        game.Pointer(PointerTransition.Down, at);

        // The press alone moves the focus and leaves the menu up; the settings open only after the
        // release further down.
        Assert.Equal(("menu", "MenuSettings"), (game.Shell.Card, game.Shell.Focus));
        var pressed = game.Cards.Menu.Items.Single(i => i.Name == "MenuSettings").Fill.Color;
        Assert.Equal(CardLook.ItemFill(false, 3), pressed);
        Assert.NotEqual(hover, pressed);

        game.Pointer(PointerTransition.Up, at);
        game.Host.RunFrames(1);
        Assert.Equal("settings", game.Shell.Card);
    }

    [Fact]
    public void A_click_on_the_backdrop_goes_back_one_card_and_a_drag_across_it_does_not()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        game.Line("click MenuSettings");
        // Six pixels from the left edge and halfway down the window, beside the card.
        var backdrop = new Vector2(6, 480);

        // A press that wanders off is a drag, not a click.
        game.Pointer(PointerTransition.Down, backdrop);
        // The press ends at (6, 680), still beside the card, so the distance travelled is what
        // tells this drag from a click.
        game.Pointer(PointerTransition.Move, backdrop + new Vector2(0, 200));
        game.Pointer(PointerTransition.Up, backdrop + new Vector2(0, 200));
        Assert.Equal("settings", game.Shell.Card);

        game.Pointer(PointerTransition.Down, backdrop);
        game.Pointer(PointerTransition.Up, backdrop);
        // Going back puts the focus on the menu row that opened the settings.
        Assert.Equal(("menu", "MenuSettings"), (game.Shell.Card, game.Shell.Focus));

        game.Pointer(PointerTransition.Down, backdrop);
        game.Pointer(PointerTransition.Up, backdrop);
        // The menu has no card behind it, so going back from it closes the cards and the backdrop
        // goes with them.
        Assert.Null(game.Shell.Card);
        Assert.False(game.Cards.Backdrop.ActiveSelf);
    }

    [Fact]
    public void The_keys_card_has_the_frame_of_every_card_and_lines_for_the_mouse_and_the_gamepad()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        game.Line("click MenuKeys");
        Assert.Equal(("keys", "CardBack"), (game.Shell.Card, game.Shell.Focus));
        Assert.True(game.Cards.Backdrop.ActiveSelf);
        Assert.Equal("Keys", game.Object("KeysCardTitle").GetComponent<TextLabel>()!.Text);
        // Objects without a label give null in this list. The checks below look for a whole
        // label's text, not a part of one.
        var texts = game.Cards.Keys.Root.SelfAndDescendants().Select(o => o.GetComponent<TextLabel>()?.Text).ToList();
        Assert.Contains("Mouse or touch", texts);
        Assert.Contains("a piece onto the board", texts);
        Assert.Contains("Gamepad", texts);
        Assert.Contains("LB  RB", texts);

        game.Line("click CardBack");
        // Back returns to the menu with the focus on the row that led here, as with the settings.
        Assert.Equal(("menu", "MenuKeys"), (game.Shell.Card, game.Shell.Focus));

        // F1 from the game: Escape goes back to the game.
        game.Line("key escape");
        game.Line("key f1");
        Assert.Equal("keys", game.Shell.Card);
        game.Line("key escape");
        Assert.Null(game.Shell.Card);
    }

    [Fact]
    public void A_new_card_is_one_short_builder_and_gets_the_frame_of_every_card()
    {
        using var game = new Game(_dir);
        var scene = game.Host.Engine.Scene;
        var shell = scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!;
        // A counter and not a flag, so a click that ran the action twice would fail the test.
        int taken = 0;
        // The calls on the builder set the order from top to bottom. Title and Back aren't asked
        // for here: the builder adds them, the title under the card's name with "Title" after it.
        var b = new CardBuilder(scene, "TrialCard", "trial", TextKey.MenuTitle);
        b.Note("TrialText", "A line of its own");
        b.Button("TrialGo", TextKey.MenuContinue, () => taken++);
        // The back card is where Escape leads, even though this card is shown directly and not
        // from the menu.
        var card = b.Build(shell, back: game.Cards.Menu);
        shell.Show(card);
        game.Host.RunFrames(1);

        Assert.Equal(("trial", "TrialGo"), (game.Shell.Card, game.Shell.Focus));
        var panel = card.Root.GetComponent<UiRect>()!.ScreenRect(540, 960);
        var title = game.RectOf("TrialCardTitle");
        var go = game.RectOf("TrialGo");
        var back = game.RectOf("CardBack");
        // Screen y grows downwards, so a smaller Y is higher up.
        Assert.True(panel.Y < title.Y && title.Y < go.Y && go.Y < back.Y && back.Y + back.Height < panel.Y + panel.Height, "title, widgets, Back, top to bottom inside the card");
        game.Line("click TrialGo");
        Assert.Equal(1, taken);
        game.Line("key escape");
        Assert.Equal("menu", game.Shell.Card);
    }

    /// <summary>A card stacked again while it is up (the review's, once its moments are found): the focus ring goes with the focused item.</summary>
    [Fact]
    public void A_card_stacked_again_while_up_keeps_its_focus_ring_round_the_focused_item()
    {
        using var game = new Game(_dir);
        var scene = game.Host.Engine.Scene;
        var shell = scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!;
        var b = new CardBuilder(scene, "TrialCard", "trial", TextKey.MenuTitle);
        b.Note("TrialText", "A line that comes and goes");
        b.Button("TrialGo", TextKey.MenuContinue, () => { });
        var card = b.Build(shell, back: game.Cards.Menu);
        shell.Show(card);
        // Gives the ring time to settle round the button before the button's place is noted.
        game.Host.RunFrames(2);
        var before = game.RectOf("TrialGo");

        // Hiding the note frees its room; Restack is what sets out the remaining widgets again.
        game.Object("TrialText").SetActive(false);
        b.Restack();
        game.Host.RunFrames(2);

        var go = game.RectOf("TrialGo");
        // The button must really have moved, or a ring left at the old place would pass the check
        // below.
        Assert.NotEqual(before.Y, go.Y);
        var ring = card.Ring.Owner.GetComponent<UiRect>()!.ScreenRect(540, 960);
        Assert.True(ring.X < go.X && ring.Right > go.Right && ring.Y < go.Y && ring.Bottom > go.Bottom, $"the ring {ring} is round the focused button {go}");
    }

    [Fact]
    public void The_settings_card_follows_F11_and_M_while_it_is_up()
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        game.Line("click MenuSettings");
        // The same label object is read throughout, so the test shows that the open card updates
        // it in place.
        var value = game.Object("SettingFullScreenValue").GetComponent<TextLabel>()!;
        Assert.Equal("Off", value.Text);
        game.Line("key f11");
        Assert.Equal("On", value.Text);
        game.Line("key f11");
        Assert.Equal("Off", value.Text);

        // Muted, the volume's slider greys; M again, it is the accent again.
        var knob = game.Object("SettingSoundVolumeKnob").GetComponent<Image>()!;
        Assert.Equal(CardLook.Slider(false), knob.Color);
        game.Line("key m");
        Assert.Equal(CardLook.Slider(false, on: false), knob.Color);
        // Makes sure the muted and the normal colour differ; if they were equal, the comparisons
        // around it would pass without any change.
        Assert.NotEqual(CardLook.Slider(false), knob.Color);
        game.Line("key m");
        Assert.Equal(CardLook.Slider(false), knob.Color);
        Assert.Equal("settings", game.Shell.Card);
    }

    [Theory]
    [InlineData("key t", "MenuSettings")]
    [InlineData("pad y", "MenuSettings")]
    [InlineData("key t", "MenuReplays")]
    public void T_or_the_pads_Y_on_a_card_switches_the_theme_and_the_card_stays_up(string press, string card)
    {
        using var game = new Game(_dir);
        game.Line("key escape");
        game.Line("click " + card);
        // The name is read from the shell and not worked out from the menu row, so the later
        // checks only ask that the same card stays.
        string shown = game.Shell.Card!;
        var theme = GameSession.Of(game.Host.Engine).Theme;
        // The game starts in the light theme, so the first press has to turn dark mode on and the
        // second has to turn it off.
        Assert.False(theme.GetDarkMode());

        game.Line(press);
        game.Host.RunFrames(2);
        Assert.True(theme.GetDarkMode());
        Assert.Equal(shown, game.Shell.Card);
        if (card == "MenuSettings")
        {
            Assert.Equal("Dark", game.Object("SettingThemeValue").GetComponent<TextLabel>()!.Text);
        }

        game.Line(press);
        game.Host.RunFrames(2);
        Assert.False(theme.GetDarkMode());
        Assert.Equal(shown, game.Shell.Card);
    }

    [Fact]
    public void The_statistics_card_follows_a_game_another_window_saved()
    {
        // WriteAllText doesn't create folders, and the history must be there before the game
        // starts.
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, GameHistory.FileName);
        var history = new StringBuilder("gridfill-history 1 0 0 0 0\n");
        // Three games with a best of 50, which the card's first two figures show as 3 and 50.
        foreach (int score in new[] { 20, 50, 30 })
        {
            history.Append("2026-12-24T12:00:00Z ").Append(score).Append(" 2 60\n");
        }

        File.WriteAllText(file, history.ToString());
        // The best score is also kept in the preferences, so both files are written to agree on
        // 50.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "HighScore=50\n");
        using var game = new Game(_dir);
        game.Line("key escape");
        game.Line("click MenuStatistics");
        // Searches the scene again on each call, in its own order; the first two values are the
        // games played and the best score.
        string[] Values() => [.. game.Host.Engine.Scene.Objects.Where(o => o.Name == "StatValue").Select(o => o.GetComponent<TextLabel>()!.Text)];
        Assert.Equal(["3", "50"], Values()[..2]);

        // Another window's game, a new best, reaches the file while the card is up.
        File.AppendAllText(file, "2026-12-24T13:00:00Z 900 9 60\n");
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "HighScore=900\n");
        // No key is sent: three seconds of running are enough for the open card to notice the
        // files. The added game makes 3 into 4 and its score of 900 replaces 50.
        game.Host.RunSeconds(3);
        Assert.Equal(["4", "900"], Values()[..2]);
        Assert.Equal("statistics", game.Shell.Card);
    }
}

/*
 * Starts headless games at several sizes and checks the strip that FittedDrawer.Layout places in
 * the room ReplayStripRoom.Of reports. The layout tests share one path: Game builds a host, two
 * frames are run, the room becomes a StripRoom and then a layout, whose bar, button and font are
 * measured. Other tests check which top-bar buttons are listed for veiling, where the banner will
 * stand before it is up, and, by counting bright rows in a bitmap, how tall the text is really
 * drawn. The private drawer and strip near the end stand in for a game picture and a running
 * replay.
 */
using Gridfill.Ads;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Strings;
using Gridfill.Tests.Games;
using Gridfill.Tests.Shell;
using SkiaSharp;

namespace Gridfill.Tests.Replays;

/// <summary>The replay strip keeps to the band between the recorded game's top bar and its banner, at any window and recording size.</summary>
[Trait("Tier", "Engine")]
public sealed class ReplayStripTests
{
    /// <summary>
    /// The delay decides whether the banner exists when a test looks: with 0 an AdBanner is found
    /// after two frames, with 100 there is none after as many. The caller owns the host and
    /// disposes it.
    /// </summary>
    private static HeadlessHost Game(int width, int height, float bannerDelay) =>
        new(Content.GridfillGame.Definition, new HeadlessOptions
        {
            Width = width,
            Height = height,
            Services = { new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = bannerDelay }) },
        });

    /// <summary>
    /// Create takes a width and a height, while the SKRect constructor would read the last two
    /// numbers as the right and bottom edges.
    /// </summary>
    private static SKRect Rect(Rect r) => SKRect.Create(r.X, r.Y, r.Width, r.Height);

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 1000, 640)]
    [InlineData(1000, 640, 1000, 640)]
    [InlineData(1000, 640, 540, 960)]
    [InlineData(400, 900, 400, 900)]
    [InlineData(400, 900, 1280, 720)]
    [InlineData(360, 640, 360, 640)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1080, 1920, 1080, 1920)]
    public void The_strip_sits_between_the_top_bar_and_the_banner_inside_the_picture(int sceneWidth, int sceneHeight, int windowWidth, int windowHeight)
    {
        using var host = Game(sceneWidth, sceneHeight, bannerDelay: 0);
        host.RunFrames(2);
        var engine = host.Engine;
        var banner = engine.Scene.Find("AdBanner")!.GetComponent<UiRect>()!.ScreenRect(sceneWidth, sceneHeight);
        var bar = engine.Scene.Find("TopBar")!.GetComponent<UiRect>()!.ScreenRect(sceneWidth, sceneHeight);

        var room = ReplayStripRoom.Of(engine, sceneWidth, sceneHeight);
        // The room's vertical edges go in first (top, bottom), then the horizontal ones (left,
        // right); mixing up the pairs would turn the band on its side.
        var layout = FittedDrawer.Layout(windowWidth, windowHeight, sceneWidth, sceneHeight, new StripRoom(room.Y, room.Bottom, room.X, room.Right));

        // Back in the recorded picture's pixels, where the banner and the bar are.
        var (scale, fx, fy) = FittedDrawer.Fit(windowWidth, windowHeight, sceneWidth, sceneHeight);
        // The offsets are in window pixels, so they come off before the division: with a scale of
        // 0.5 and fx at 100, a left edge at 150 lies at 100 in the picture. Width and height are
        // lengths and take the scale alone.
        var strip = SKRect.Create((layout.Strip.Left - fx) / scale, (layout.Strip.Top - fy) / scale, layout.Strip.Width / scale, layout.Strip.Height / scale);
        // Checked first because an empty strip could pass the overlap and edge checks below
        // without proving anything.
        Assert.True(strip.Height > 10 && strip.Width > 100, $"a usable strip: {strip}");
        Assert.False(strip.IntersectsWith(Rect(banner)), $"the strip {strip} covers the banner {banner}");
        // Screen y grows downward, so the bar's bottom is the upper limit and the banner's Y the
        // lower one. Touching either edge is allowed.
        Assert.True(strip.Top >= bar.Bottom && strip.Bottom <= banner.Y, $"the strip {strip} leaves the band from {bar.Bottom} to {banner.Y}");
        Assert.True(strip.Left >= 0 && strip.Right <= sceneWidth, $"the strip {strip} leaves the picture");

        // An upright five-block bar, the tallest a tray holds, centred in each slot at tray size: the strip leaves it whole.
        foreach (float x in SpawnGamePieces.SlotX)
        {
            // Half of five blocks is 2.5, so this is the lower end of the bar and not its centre;
            // at a tray scale of 0.6 it would lie 1.5 world units below SlotY.
            var foot = engine.Scene.MainCamera!.WorldToScreen(new System.Numerics.Vector3(x, SpawnGamePieces.SlotY - (2.5f * SpawnGamePieces.TrayScale), 0), sceneWidth, sceneHeight);
            // Any one of the three is enough: the foot is left of the strip, right of it, or no
            // lower than its top edge.
            Assert.True(foot.X < strip.Left || foot.X > strip.Right || foot.Y <= strip.Top, $"the strip {strip} covers the foot of a tray piece at {foot}");
        }
        Assert.True(layout.Strip.Contains(layout.Bar) && layout.Strip.Contains(layout.Button), "the bar and the button are in the strip");
        // OnButton must say yes at the button's own X and Y and no at the middle of the bar, so a
        // point on the bar is never taken for the button.
        Assert.True(layout.OnButton(layout.Button.X, layout.Button.Y) && !layout.OnButton(layout.Bar.MidX, layout.Bar.MidY), "the button and the bar are told apart");
    }

    /// <summary>
    /// Each caption in each language is drawn in a face that has all its characters, at the layout tests' window
    /// sizes, ending before the time drawn right of it, and brief enough to be drawn at no less than 0.7 of the size
    /// English's is drawn at there (the caption shrinks to fit the narrow strip of a wide window).
    /// </summary>
    [Fact]
    public void Every_languages_captions_are_drawn_whole_and_clear_of_the_time()
    {
        const string time = "12:07 / 41:19";
        using var renderer = new SceneRenderer();
        using var font = new SKFont();
        // Problems are gathered instead of asserted one by one, so a single run names every
        // caption that fails, with its language and window size.
        var problems = new List<string>();
        foreach (var (w, h) in new[] { (540, 960), (1000, 640), (360, 640), (1920, 1080), (1080, 1920) })
        {
            using var host = Game(w, h, bannerDelay: 0);
            host.RunFrames(2);
            var room = ReplayStripRoom.Of(host.Engine, w, h);
            var layout = FittedDrawer.Layout(w, h, w, h, new StripRoom(room.Y, room.Bottom, room.X, room.Right));
            // Filled afresh for each window size, since a caption is compared only with the
            // English one drawn in the same layout.
            var english = new Dictionary<TextKey, float>();
            foreach (var language in Texts.Languages)
            {
                var texts = new Texts(language);
                foreach (var key in new[] { TextKey.ReplayPlaying, TextKey.ReplayPaused, TextKey.ReplayFast, TextKey.ReplayEnded })
                {
                    string caption = texts[key];
                    font.Typeface = renderer.TypefaceFor(caption, language.Code);
                    // Runes are walked, not chars, so a character stored as a surrogate pair is
                    // looked up once by its full code point. White space is skipped because it
                    // leaves no ink whether or not the face has a glyph for it.
                    var missing = caption.EnumerateRunes().Where(r => !System.Text.Rune.IsWhiteSpace(r) && !font.Typeface!.ContainsGlyph(r.Value)).ToList();
                    float size = FittedDrawer.CaptionSize(font, caption, time, layout);
                    // Measured before font.Size is set to the caption's size. One font object
                    // serves both texts, so moving this below the next line would measure the time
                    // at the caption's size and shift where it seems to start.
                    float timeLeft = layout.Bar.Right - font.MeasureText(time);
                    font.Size = size;
                    float end = layout.Bar.Left + font.MeasureText(caption);
                    // TryAdd succeeds only for the first language, which is then held to its own
                    // size and passes this part; later ones must reach 0.7 of it, such as 14 where
                    // the first is drawn at 20. This relies on English being first in
                    // Texts.Languages.
                    float least = english.TryAdd(key, size) ? size : english[key] * 0.7f;
                    // The gap before the time is half the layout's font size: at a font of 20 the
                    // caption has to end at least 10 pixels before the time starts.
                    if (missing.Count > 0 || end > timeLeft - (layout.Font * 0.5f) || size < least)
                    {
                        problems.Add($"{language.Code} {key} at {w}x{h}: '{caption}' ends at {end:0.#}, the time starts at {timeLeft:0.#}, size {size:0.#} (English's {english[key]:0.#}), {missing.Count} characters missing");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 640)]
    public void The_strip_keeps_clear_of_the_banners_place_before_the_banner_is_up(int width, int height)
    {
        // Declared outside the block because the first host is disposed before the second starts,
        // and its answer is still needed then.
        Rect before;
        using (var early = Game(width, height, bannerDelay: 100))
        {
            early.RunFrames(2);
            Assert.Null(early.Engine.Scene.Find("AdBanner"));
            // Asked while the scene has no banner, as the line above confirms, so the slot cannot
            // be read off the banner itself. The real banner of the second host must then match it
            // to three decimals.
            before = TestModeAdvertisingService.BannerSlot(early.Engine.Scene, width, height);
        }

        using var host = Game(width, height, bannerDelay: 0);
        host.RunFrames(2);
        var shown = host.Engine.Scene.Find("AdBanner")!.GetComponent<UiRect>()!.ScreenRect(width, height);
        Assert.Equal(shown.X, before.X, 3);
        Assert.Equal(shown.Y, before.Y, 3);
        Assert.Equal(shown.Width, before.Width, 3);
    }

    [Fact]
    public void The_top_bars_buttons_are_dimmed_in_the_bars_colour_and_nothing_else()
    {
        using var host = Game(540, 960, bannerDelay: 0);
        host.RunFrames(2);
        var scene = host.Engine.Scene;
        var dimmed = new List<Rect>();
        ReplayStripRoom.TopBarButtons(host.Engine, 540, 960, dimmed, out var veil);

        var expected = new[] { "MenuButton", "ChangeColor" }.Select(n => scene.Find(n)!.GetComponent<UiRect>()!.ScreenRect(540, 960));
        Assert.All(expected, r => Assert.Contains(r, dimmed));
        // A button may reach one pixel past the top bar's height, no more; anything lower belongs
        // to the board or the tray and must stay unveiled.
        Assert.All(dimmed, r => Assert.True(r.Bottom <= InterfaceContentBar + 1, $"{r} is below the top bar"));
        var bar = scene.Find("TopBar")!.GetComponent<Image>()!.Color;
        Assert.Equal((bar.R, bar.G, bar.B), (veil.R, veil.G, veil.B));
        // The veil has to be partly see-through: at full alpha the buttons would vanish into the
        // bar, and near zero they would look undimmed.
        Assert.InRange(veil.A, 0.4f, 0.8f);
    }

    /// <summary>At a game over, before its card shows, the theme button is a picture standing in for it: veiled as the button was.</summary>
    [Fact]
    public void At_a_game_over_before_its_card_the_theme_buttons_picture_is_veiled_like_the_button()
    {
        using var game = new GameHarness(seed: 21).Started();
        var runner = new ShellMenuTests.Runner(game);
        runner.PlayToGameOver(new BoardModel());
        game.Host.RunFrames(1);
        var reveal = game.Scene.Find(ObjectNames.Presentation)!.GetComponent<GameOverReveal>()!;
        // Guards the moment being tested: once the card is shown its backdrop dims the bar, which
        // is the case of the next test.
        Assert.False(reveal.Shown);

        var dimmed = new List<Rect>();
        ReplayStripRoom.TopBarButtons(game.Engine, 540, 960, dimmed, out _);
        // Find returns null for this name at a game over, as the next line asserts, yet
        // scene.Objects still lists the object. Its rectangle is taken that way to know where the
        // standing-in picture must be veiled.
        var theme = game.Scene.Objects.First(o => o.Name == "ChangeColor").GetComponent<UiRect>()!.ScreenRect(540, 960);
        Assert.Null(game.Scene.Find("ChangeColor"));
        Assert.Contains(theme, dimmed);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("game over")]
    public void No_button_is_veiled_where_the_recorded_game_already_dims_the_top_bar(string cover)
    {
        using var game = new GameHarness(seed: 21).Started();
        var runner = new ShellMenuTests.Runner(game);
        if (cover == "menu")
        {
            runner.Line("key escape");
            game.Host.RunFrames(2);
        }
        else
        {
            runner.PlayToGameOver(new BoardModel());

            // The card (and its backdrop) come into the picture once the last move has settled: until then nothing dims the bar.
            var reveal = game.Scene.Find(ObjectNames.Presentation)!.GetComponent<GameOverReveal>()!;
            game.Host.RunUntil(() => reveal.Shown, 120, "the game-over card");
            // The card counts as shown before its fade is over, so the fade is played out too and
            // the bar is looked at fully dimmed.
            game.Host.RunSeconds(GameOverReveal.FadeSeconds);
        }

        // The bar's colour over a dimmed bar would light its buttons up instead of veiling them.
        var dimmed = new List<Rect>();
        ReplayStripRoom.TopBarButtons(game.Engine, game.Engine.ScreenWidth, game.Engine.ScreenHeight, dimmed, out _);
        Assert.Empty(dimmed);
    }

    /// <summary>
    /// The paused strip's caption, drawn for real: "REPLAY PAUSED" stands as tall as the time beside it at every
    /// window size. In a wide window's narrow strip the whole caption (with its key hint) would shrink to about 0.7.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 640)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void The_paused_strip_says_replay_paused_as_tall_as_its_time(int width, int height)
    {
        using var host = Game(width, height, bannerDelay: 0);
        host.RunFrames(2);
        var room = ReplayStripRoom.Of(host.Engine, width, height);
        // The first language is English, which the word "REPLAY" measured further down and the
        // "en" typeface depend on.
        var strip = new StillStrip(new Texts(Texts.Languages[0])[TextKey.ReplayPaused], "0:12 / 0:41", new StripRoom(room.Y, room.Bottom, room.X, room.Right));
        using var faces = new SceneRenderer();
        using var drawer = new FittedDrawer(host.Engine, new BlackFrame(), strip, faces);
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            drawer.Draw(canvas, width, height);
        }

        // Worked out again from the sizes and room the drawer was given, to know where in the
        // bitmap its text should be.
        var layout = FittedDrawer.Layout(width, height, width, height, strip.Room(width, height));
        using var font = new SKFont(faces.TypefaceFor(strip.Time, "en"), layout.Font);
        float timeLeft = layout.Bar.Right - font.MeasureText(strip.Time);
        // The search ends one bar height above the bar, so the bar's own pixels are not counted as
        // text.
        int top = (int)layout.Strip.Top, bottom = (int)(layout.Bar.Top - layout.Bar.Height);

        // The rows the ink of the caption's first word and of the time's first digits spans, over the dark strip.
        int caption = InkRows(bitmap, (int)layout.Bar.Left, (int)(layout.Bar.Left + (font.MeasureText("REPLAY") * 0.9f)), top, bottom);
        int time = InkRows(bitmap, (int)timeLeft, (int)(timeLeft + font.MeasureText("0:12")), top, bottom);
        // InkRows gives 0 where it finds nothing, and 0 >= 0 would satisfy the next check, so the
        // time has to be seen in the bitmap first.
        Assert.True(time > 5, $"the time's digits are {time} rows tall");
        Assert.True(caption >= time * 0.9f, $"at {width}x{height} the caption's capitals are {caption} rows tall, the time's digits {time}");
    }

    /// <summary>
    /// Counts rows from the first with a pixel of red above 120 to the last, gaps between them
    /// included; right and bottom are exclusive. Ink on rows 10 to 24 gives 24 - 10 + 1 = 15, and
    /// no ink gives 0. One bright pixel settles a row, hence the break.
    /// </summary>
    private static int InkRows(SKBitmap bitmap, int left, int right, int top, int bottom)
    {
        int first = -1, last = -1;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (bitmap.GetPixel(x, y).Red > 120)
                {
                    first = first < 0 ? y : first;
                    last = y;
                    break;
                }
            }
        }

        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>
    /// Clears the picture to black, so bright pixels in the bitmap can only come from what is drawn
    /// for the strip.
    /// </summary>
    private sealed class BlackFrame : IFrameDrawer
    {
        public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight) => canvas.Clear(SKColors.Black);
    }

    /// <summary>
    /// A paused replay frozen at fixed values. Room ignores the sizes it is asked for, so the strip
    /// must be built with the room of the size it is drawn at.
    /// </summary>
    private sealed class StillStrip(string caption, string time, StripRoom room) : IReplayStrip
    {
        public string Caption => caption;

        public float Progress => 0.4f;

        public string Time => time;

        public bool Paused => true;

        public StripRoom Room(int sceneWidth, int sceneHeight) => room;

        public IReadOnlyList<Rect> Dimmed(int sceneWidth, int sceneHeight, out Color veil)
        {
            veil = Color.Clear;
            // With no rectangles to dim the veil has nothing to cover, and Color.Clear only fills
            // the out parameter.
            return [];
        }
    }

    private const float InterfaceContentBar = Layout.TopBarHeight;
}

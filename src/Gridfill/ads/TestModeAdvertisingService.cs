using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Ads;

/// <summary>How soon the local test-mode service has its advertisements ready, in seconds of frame time.</summary>
public sealed record TestModeAdvertisingOptions
{
    /// <summary>From initialisation until the banner is ready.</summary>
    public float BannerDelay { get; init; } = 2f;

    /// <summary>From initialisation, and from each one shown, until a full-screen advertisement is ready.</summary>
    public float InterstitialDelay { get; init; } = 5f;
}

/// <summary>The test service's placements at one moment: when each is ready, and what is up.</summary>
public readonly record struct AdState(double BannerReadyAt, double InterstitialReadyAt, bool BannerShown, bool OverlayVisible, int InterstitialsShown);

/// <summary>
/// The advertising service of a build that reaches no advertising network, and of the tests: it draws test
/// advertisements with the game's own interface. The banner is a strip at the bottom centre; a full-screen
/// advertisement is an overlay above everything that takes all pointer input until its close button
/// ("AdCloseButton") is clicked. Its objects survive scene reloads and carry no tags, so the game's tag
/// searches never see them. Time is the engine's frame clock.
/// </summary>
public sealed class TestModeAdvertisingService : IAdvertisingService
{
    public const string BannerPlacement = "Banner_Android";
    public const string InterstitialPlacement = "Interstitial_Android";
    public const string CloseButtonName = "AdCloseButton";

    // Above anything the game draws: the banner over the game's interface, the overlay over the banner.
    private const int BannerLayer = 5_000;
    private const int OverlayLayer = 10_000;

    // The same slack the routine scheduler gives waits, so a delay that is a whole number of frames is not a frame late.
    private const double TimeSlack = FrameClock.Slack;

    private static readonly Color s_bannerColor = new Color32(38, 50, 72).ToColor();
    private static readonly Color s_backdropColor = new Color32(12, 14, 20, 235).ToColor();
    private static readonly Color s_cardColor = new Color32(250, 250, 252).ToColor();
    private static readonly Color s_inkColor = new Color32(40, 44, 52).ToColor();
    private static readonly Color s_noteColor = new Color32(120, 126, 138).ToColor();
    private static readonly Color s_darkCardColor = new Color32(28, 29, 44).ToColor();
    private static readonly Color s_darkInkColor = new Color32(236, 237, 246).ToColor();
    private static readonly Color s_darkNoteColor = new Color32(150, 153, 175).ToColor();

    /// <summary>Where the full-screen advertisement starts, in interface units: below the top bar and its line (it ends at the banner).</summary>
    private const float OverlayTop = Layout.TopBarHeight + 2;
    private static readonly Color s_accentColor = new Color32(52, 120, 246).ToColor();

    private readonly TestModeAdvertisingOptions _options;
    private Engine? _engine;
    private double _bannerReadyAt;
    private double _interstitialReadyAt;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    private SceneObject? _banner;
    private SceneObject? _overlay;
    private AdState? _restore;

    public TestModeAdvertisingService(TestModeAdvertisingOptions? options = null) => _options = options ?? new TestModeAdvertisingOptions();

    public bool IsInitialized => _engine is not null;

    /// <summary>Every call of <see cref="Initialize"/>; only the first one counts for the service.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>Every call of <see cref="ShowBanner"/>, shown or not.</summary>
    public int ShowBannerCalls { get; private set; }

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool BannerShown => _banner is not null;

    public int InterstitialsShown { get; private set; }

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    public bool OverlayVisible => _overlay is not null;

    /// <summary>The banner's object once shown.</summary>
    public SceneObject? Banner => _banner;

    /// <summary>The full-screen advertisement's object while it is up.</summary>
    public SceneObject? Overlay => _overlay;

    private double Now => _engine!.Clock.Time + TimeSlack;

    /// <summary>Starts the clocks of the placements. Later calls change nothing, as with a real service.</summary>
    /// <summary>Where the placements stood, for a game recorded from a restart mid-run.</summary>
    public AdState Capture() => new(_bannerReadyAt, _interstitialReadyAt, _banner is not null, _overlay is not null, InterstitialsShown);

    /// <summary>Takes up <paramref name="state"/> at <see cref="Initialize"/> instead of starting the delays afresh.</summary>
    public void RestoreAtInitialize(AdState state)
    {
        if (_engine is not null)
        {
            throw new InvalidOperationException("The service has already started.");
        }

        _restore = state;
    }

    public void Initialize(string gameId, bool testMode)
    {
        InitializeCalls++;
        if (_engine is not null)
        {
            return;
        }

        _engine = Engine.Current;
        GameId = gameId;
        TestMode = testMode;
        double now = _engine.Clock.Time;
        _bannerReadyAt = now + _options.BannerDelay;
        _interstitialReadyAt = now + _options.InterstitialDelay;
        if (_restore is { } restored)
        {
            // The banner itself is put up by the ad manager's routine, which finds it ready at once.
            _bannerReadyAt = restored.BannerReadyAt;
            _interstitialReadyAt = restored.InterstitialReadyAt;
            InterstitialsShown = restored.InterstitialsShown;
            if (restored.OverlayVisible)
            {
                _overlay = BuildOverlay(_engine.Scene);
            }

            _restore = null;
        }

        // The placements' clocks run on frame time: a sleeping window keeps ticking until they are ready.
        _engine.WakeAt(_bannerReadyAt);
        _engine.WakeAt(_interstitialReadyAt);
    }

    /// <summary>The default placement is the full-screen one.</summary>
    public bool IsReady() => IsReady(InterstitialPlacement);

    public bool IsReady(string placementId)
    {
        if (_engine is null)
        {
            return false;
        }

        return placementId switch
        {
            BannerPlacement => Now >= _bannerReadyAt,
            InterstitialPlacement => _overlay is null && Now >= _interstitialReadyAt,
            _ => false,
        };
    }

    /// <summary>Puts up the full-screen advertisement when its placement is ready; anything else is ignored.</summary>
    public void Show(string placementId)
    {
        if (placementId != InterstitialPlacement || !IsReady(placementId))
        {
            return;
        }

        _overlay = BuildOverlay(_engine!.Scene);
        InterstitialsShown++;
        _interstitialReadyAt = _engine.Clock.Time + _options.InterstitialDelay;
        _engine.WakeAt(_interstitialReadyAt);
    }

    public void SetBannerPosition(BannerPosition position)
    {
        _bannerPosition = position;
        if (_banner is not null)
        {
            PlaceBanner(_banner);
        }
    }

    /// <summary>Puts up the banner when its placement is ready; it stays up from then on.</summary>
    public void ShowBanner(string placementId)
    {
        ShowBannerCalls++;
        if (placementId != BannerPlacement || !IsReady(placementId) || _banner is not null)
        {
            return;
        }

        _banner = BuildBanner(_engine!.Scene);
    }

    private void Close()
    {
        if (_overlay is null)
        {
            return;
        }

        _engine!.Scene.Destroy(_overlay);
        _overlay = null;
    }

    private SceneObject BuildBanner(Scene scene)
    {
        var banner = Element(scene, "AdBanner", null, BannerLayer, out _);
        var image = banner.AddComponent<Image>();
        image.Color = s_bannerColor;
        image.CornerRadius = 8;

        // A tap on the banner is the banner's, not the board's.
        image.BlocksPointer = true;
        var texts = Texts.Of(scene.Engine);
        var marking = Label(Element(scene, "AdBannerLabel", banner, BannerLayer + 1, out _), texts[TextKey.AdMarking], 22, Color.White);

        // The banner outlives scene loads, and so the cards: a change of language reaches it here.
        texts.Changed += changed => marking.Text = changed[TextKey.AdMarking];
        PlaceBanner(banner);
        scene.KeepAcrossReloads(banner);
        return banner;
    }

    /// <summary>The banner's size and its gap to the screen's edge, in interface units.</summary>
    public static readonly Vector2 BannerSize = new(320, 46);

    public const float BannerMargin = 2;

    /// <summary>
    /// Where the banner is, or will be once it is shown, at the bottom in screen pixels: what must keep clear of the
    /// banner (a replay's strip, a full-screen advertisement) keeps clear of this, before the banner is up too.
    /// </summary>
    public static Rect BannerSlot(Scene scene, int screenWidth, int screenHeight)
    {
        if (scene.Find("AdBanner") is { IsDestroyed: false } shown && shown.GetComponent<UiRect>() is { } rect)
        {
            return rect.ScreenRect(screenWidth, screenHeight);
        }

        // As PlaceBanner places it: at the frame's bottom centre, then with the world (beside the board on a wide screen).
        float s = UiRect.ScaleFor(screenWidth, screenHeight);
        float w = BannerSize.X * s, h = BannerSize.Y * s;
        float frameBottom = (screenHeight + (UiRect.ReferenceHeight * s)) / 2f;
        var centre = new Vector3(screenWidth / 2f, frameBottom - (BannerMargin * s) - (h / 2f), 0);
        if (scene.MainCamera is { } camera)
        {
            var world = camera.FittedScreenToWorld(centre, screenWidth, screenHeight);
            var moved = camera.WorldToScreen(world, screenWidth, screenHeight);
            centre = new Vector3(moved.X, moved.Y, 0);
        }

        return new Rect(centre.X - (w / 2f), centre.Y - (h / 2f), w, h);
    }

    private void PlaceBanner(SceneObject banner)
    {
        bool top = _bannerPosition == BannerPosition.TopCenter;
        foreach (var obj in banner.SelfAndDescendants())
        {
            var rect = obj.GetComponent<UiRect>()!;
            rect.Anchor = new Vector2(0.5f, top ? 0f : 1f);
            rect.Pivot = rect.Anchor;
            rect.Offset = new Vector2(0, top ? BannerMargin : -BannerMargin);
            rect.Size = BannerSize;
            // On a wide screen it stays under the tray, in the column beside the board.
            rect.Placement = UiPlacement.World;
        }
    }

    /// <summary>
    /// The full-screen advertisement: between the top bar and the banner (both stay in sight), in the theme's colours,
    /// taking every press until its close button is clicked.
    /// </summary>
    private SceneObject BuildOverlay(Scene scene)
    {
        bool dark = scene.Engine.GameState is GameSession game && game.Theme.GetDarkMode();
        var overlay = Element(scene, "AdOverlay", null, OverlayLayer, out var backdrop);
        backdrop.StretchX = true;
        backdrop.Anchor = new Vector2(0.5f, 0f);
        backdrop.Pivot = new Vector2(0.5f, 0f);
        var cover = overlay.AddComponent<Image>();
        cover.Color = s_backdropColor;
        cover.BlocksPointer = true;
        cover.CapturesPointer = true;

        var lower = Element(scene, "AdOverlayLower", overlay, OverlayLayer, out var lowerRect);
        lowerRect.Anchor = Vector2.Zero;
        lowerRect.Pivot = Vector2.Zero;
        var lowerCover = lower.AddComponent<Image>();
        lowerCover.Color = s_backdropColor;
        lowerCover.BlocksPointer = true;
        lowerCover.CapturesPointer = true;
        var fit = overlay.AddComponent<AdOverlayFit>();
        (fit.Top, fit.Lower) = (OverlayTop, lower);
        fit.Fit();

        var card = Element(scene, "AdOverlayCard", overlay, OverlayLayer + 1, out var cardRect);
        cardRect.Size = new Vector2(440, 480);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = dark ? s_darkCardColor : s_cardColor;
        cardImage.CornerRadius = 28;

        var title = Element(scene, "AdOverlayTitle", overlay, OverlayLayer + 2, out var titleRect);
        titleRect.Offset = new Vector2(0, -110);
        titleRect.Size = new Vector2(400, 60);
        Label(title, Texts.Of(scene.Engine)[TextKey.AdMarking], 34, dark ? s_darkInkColor : s_inkColor).Bold = true;

        var note = Element(scene, "AdOverlayNote", overlay, OverlayLayer + 2, out var noteRect);
        noteRect.Offset = new Vector2(0, -50);
        noteRect.Size = new Vector2(400, 40);
        Label(note, Texts.Of(scene.Engine)[TextKey.AdOverlayNote], 18, dark ? s_darkNoteColor : s_noteColor);

        var close = Element(scene, CloseButtonName, overlay, OverlayLayer + 2, out var closeRect);
        closeRect.Offset = new Vector2(0, 130);
        closeRect.Size = new Vector2(220, 72);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = s_accentColor;
        closeImage.CornerRadius = 36;
        close.AddComponent<Button>().AddListener(Close);

        var closeLabel = Element(scene, "AdCloseButtonLabel", overlay, OverlayLayer + 3, out var closeLabelRect);
        closeLabelRect.Offset = closeRect.Offset;
        closeLabelRect.Size = closeRect.Size;
        Label(closeLabel, Texts.Of(scene.Engine)[TextKey.AdClose], 30, Color.White).Bold = true;

        scene.KeepAcrossReloads(overlay);
        return overlay;
    }

    private static SceneObject Element(Scene scene, string name, SceneObject? parent, int layer, out UiRect rect)
    {
        var obj = scene.CreateObject(name, parent);
        rect = obj.AddComponent<UiRect>();
        rect.Layer = layer;
        return obj;
    }

    private static TextLabel Label(SceneObject obj, string text, float size, Color color)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}

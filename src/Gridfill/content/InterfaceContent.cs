using System.Numerics;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Look;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Scoring;

namespace Gridfill.Content;

/// <summary>
/// The interface: the top bar with the best score and the theme button, the main score label, the game-over
/// card over its blurred backdrop with the restart button, and the score keeper that fills the labels.
/// Everything the frame driver finds by tag is active when the scene starts; the frame driver hides the card.
/// </summary>
public static class InterfaceContent
{
    /// <summary>The board's centre in the interface frame: the game-over card sits over it.</summary>
    public static readonly float BoardCentreY = Layout.UiY(4.5f);

    /// <summary>
    /// Higher layers lie in front: the backdrop's 10 covers the bar and the main score, and the
    /// card and then its contents lie over the backdrop.
    /// </summary>
    private const int BarLayer = 1;
    private const int BackdropLayer = 10;
    private const int CardLayer = 11;
    private const int CardContentLayer = 12;

    public static void Build(Scene scene, GameSession.ContentState content)
    {
        var topBar = BuildTopBar(scene, content);
        BuildMainScore(scene);
        var (gScore, gHighScore) = BuildGameOverCard(scene, topBar, content);

        // Made last, because its two fields take labels that exist only once the card is built.
        var keeper = scene.CreateObject("Score");
        var score = keeper.AddComponent<Score>();
        score.G_Score = gScore;
        score.G_HighScore = gHighScore;

    }

    private static Image BuildTopBar(Scene scene, GameSession.ContentState content)
    {
        var bar = Element(scene, "TopBar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(UiRect.ReferenceWidth, Layout.TopBarHeight), 0);
        bar.GetComponent<UiRect>()!.StretchX = true;
        bar.GetComponent<UiRect>()!.ReachesScreenTop = true; // a window taller than the frame: no band above the bar
        var barImage = bar.AddComponent<Image>();
        barImage.Color = Palette.LightBar;
        Tint(bar, Palette.LightBar, Palette.DarkBar);

        var line = Element(scene, "TopBarLine", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, Layout.TopBarHeight), new Vector2(UiRect.ReferenceWidth, 2), 0);
        line.GetComponent<UiRect>()!.StretchX = true;
        line.AddComponent<Image>().Color = Palette.LightBarLine;
        Tint(line, Palette.LightBarLine, Palette.DarkBarLine);

        var icon = Element(scene, "HighScoreIcon", Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(38, Layout.TopBarHeight / 2), new Vector2(38, 38), BarLayer);
        icon.GetComponent<UiRect>()!.Placement = UiPlacement.ScreenWidth;
        icon.AddComponent<Image>().Sprite = content.Crown;
        if (scene.Find(ObjectNames.BoardHost)?.GetComponent<GameScript>() is { } driver)
        {
            driver.highScoreIcon = icon;
        }

        var best = Element(scene, "HighScore", Vector2.Zero, new Vector2(0f, 0.5f), new Vector2(66, Layout.TopBarHeight / 2 + 1), new Vector2(220, 44), BarLayer);
        best.GetComponent<UiRect>()!.Placement = UiPlacement.ScreenWidth;
        best.Tag = "ScoreText";
        Label(best, "0", 30, Palette.ScoreText, TextAlignment.Left);

        var theme = TopBarButton(scene, "ChangeColor", -38);
        theme.Tag = "ChangeColor";
        theme.GetComponent<Image>()!.Sprite = Resources.LoadSprite(ContentSprites.GridIconDarkPath);
        theme.AddComponent<ButtonScript>().TopBar = barImage;
        return barImage;
    }

    private static void BuildMainScore(Scene scene)
    {
        var current = Element(scene, "CurrentScore", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 122), new Vector2(400, 80), 0);
        current.GetComponent<UiRect>()!.Placement = UiPlacement.World;
        current.Tag = "ScoreText";
        Label(current, "0", 64, Palette.ScoreText, TextAlignment.Center);
    }

    private static (TextLabel Score, TextLabel HighScore) BuildGameOverCard(Scene scene, Image topBar, GameSession.ContentState content)
    {
        var backdrop = Element(scene, "BlurBG", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight), BackdropLayer);
        backdrop.Tag = "BlurBG";
        var backdropRect = backdrop.GetComponent<UiRect>()!;
        backdropRect.StretchX = true;
        backdropRect.StretchY = true;
        var blur = backdrop.AddComponent<Image>();
        blur.Color = Palette.Backdrop;
        blur.BackdropBlur = 14f;
        blur.BlocksPointer = true;

        float cy = BoardCentreY;
        float top = cy - 210f;
        var card = Element(scene, "GameOverCanvas", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, cy), new Vector2(400, 420), CardLayer);
        card.Tag = "GameOverCanvas";
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Palette.LightCard;
        cardImage.CornerRadius = 28f;
        cardImage.BlocksPointer = true;
        Tint(card, Palette.LightCard, Palette.DarkCard);

        var crown = Child(scene, card, "PanelCrown", new Vector2(0, top + 52), new Vector2(52, 52));
        crown.AddComponent<Image>().Sprite = content.Crown;

        var total = Child(scene, card, "CurrentScoreMenu", new Vector2(0, top + 132), new Vector2(360, 110));
        total.Tag = "ScoreText";
        Label(total, "", 96, Palette.LightCardText, TextAlignment.Center);
        Tint(total, Palette.LightCardText, Palette.DarkCardText);

        var best = Child(scene, card, "HighScoreMenu", new Vector2(0, top + 200), new Vector2(360, 44));
        best.Tag = "ScoreText";
        Label(best, "", 30, Palette.LightCardSubtle, TextAlignment.Center);
        Tint(best, Palette.LightCardSubtle, Palette.DarkCardSubtle);

        var rule = Child(scene, card, "PanelRule", new Vector2(0, top + 250), new Vector2(300, 2));
        rule.AddComponent<Image>().Color = Palette.LightCardRule;
        Tint(rule, Palette.LightCardRule, Palette.DarkCardRule);

        // The score keeper's two further labels: kept up to date, never shown, since the card's own two say it.
        var gScore = Child(scene, card, "G_Score", new Vector2(-34, top + 275), new Vector2(90, 34));
        var scoreLabel = Label(gScore, "0", 24, Palette.LightCardSubtle, TextAlignment.Left);
        gScore.SetActive(false);
        var gBest = Child(scene, card, "G_HighScore", new Vector2(106, top + 275), new Vector2(90, 34));
        var bestLabel = Label(gBest, "0", 24, Palette.LightCardSubtle, TextAlignment.Left);
        gBest.SetActive(false);

        // The menu, beside the restart button as the review is on its other side; Escape (or the pad's B) too.
        var menu = Child(scene, card, "PanelMenu", new Vector2(-128, top + 340), new Vector2(104, 44));
        var menuFill = menu.AddComponent<Image>();
        menuFill.CornerRadius = 14f;
        Tint(menu, Palette.LightCardRule, Palette.DarkCardRule);
        menu.AddComponent<Button>().AddListener(() =>
            scene.Find(Shell.ShellMenu.ObjectName)?.GetComponent<Shell.ShellMenu>()?.ShowMenu());
        var menuText = Child(scene, menu, "PanelMenuLabel", new Vector2(-128, top + 340), new Vector2(96, 34));
        Label(menuText, Strings.Texts.Of(scene.Engine)[Strings.TextKey.MenuTitle], 20, Palette.LightCardText, TextAlignment.Center);
        Tint(menuText, Palette.LightCardText, Palette.DarkCardText);

        var restart = Element(scene, "RestartButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, top + 340), new Vector2(88, 88), CardContentLayer);
        restart.Tag = "RestartButton";
        restart.AddComponent<Image>().Sprite = content.Restart;
        restart.AddComponent<Button>();
        restart.AddComponent<ButtonScript>().TopBar = topBar;

        // The coach's review of the game just ended; H (or the pad's X) opens it too.
        var review = Child(scene, card, "PanelReview", new Vector2(128, top + 340), new Vector2(104, 44));
        var reviewFill = review.AddComponent<Image>();
        reviewFill.CornerRadius = 14f;
        Tint(review, Palette.LightCardRule, Palette.DarkCardRule);
        review.AddComponent<Button>().AddListener(() =>
            scene.Find(Shell.ShellMenu.ObjectName)?.GetComponent<Shell.ShellMenu>()?.OpenReview(Coach.CoachState.Of(scene.Engine).Last, back: null));
        var reviewText = Child(scene, review, "PanelReviewLabel", new Vector2(128, top + 340), new Vector2(96, 34));
        Strings.KeyedText.Show(Label(reviewText, "", 20, Palette.LightCardText, TextAlignment.Center), Strings.TextKey.PanelReview);
        Tint(reviewText, Palette.LightCardText, Palette.DarkCardText);

        return (scoreLabel, bestLabel);
    }

    /// <summary>
    /// A 44-unit icon button in the top bar, <paramref name="x"/> units from the screen's right edge to its centre,
    /// with its image and button; what it shows and does is the caller's.
    /// </summary>
    internal static SceneObject TopBarButton(Scene scene, string name, float x)
    {
        var button = Element(scene, name, new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(x, Layout.TopBarHeight / 2), new Vector2(44, 44), BarLayer);
        button.GetComponent<UiRect>()!.Placement = UiPlacement.ScreenWidth;
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        return button;
    }

    /// <summary>An interface element: <paramref name="anchor"/> is a point of the 540 x 960 frame, the offset in reference units.</summary>
    private static SceneObject Element(Scene scene, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, int layer, SceneObject? parent = null)
    {
        // With no parent given, the object stands at the top level of the scene.
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = pivot;
        rect.Offset = offset;
        rect.Size = size;
        rect.Layer = layer;
        return obj;
    }

    /// <summary>A part of the game-over card, centred at <paramref name="centre"/> (x from the frame's middle, y from its top).</summary>
    private static SceneObject Child(Scene scene, SceneObject card, string name, Vector2 centre, Vector2 size) =>
        Element(scene, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), centre, size, CardContentLayer, card);

    /// <summary>
    /// The colour is only the starting one; a label that follows the theme needs a Tint call as
    /// well, as on the card.
    /// </summary>
    private static TextLabel Label(SceneObject obj, string text, float size, Color color, TextAlignment alignment)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// Stores the pair without colouring anything here, so the caller sets the starting colour on
    /// the image or label itself.
    /// </summary>
    private static void Tint(SceneObject obj, Color light, Color dark)
    {
        var tint = obj.AddComponent<ThemeTint>();
        tint.Light = light;
        tint.Dark = dark;
    }
}

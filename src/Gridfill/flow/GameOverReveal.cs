using Gridfill.Motion;
using Gridfill.Moves;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Scoring;

namespace Gridfill.Flow;

/// <summary>
/// The game-over card opens on its frame, as the frame driver opens it (its labels, buttons and dump keys with
/// it), but it comes into the picture only once the board has settled: the last move's effects ended and its
/// line bonus counted up. Then it fades in, backdrop and all. Until then its images and labels are left undrawn;
/// its buttons work as they always do. With reduced motion (or no effects layer) it appears without the fade.
/// The game over hides the top bar's crown and theme button on its frame too; until the card is in the picture,
/// pictures of them (no button, no name a search would find) keep the bar as it was, fading as the card fades in.
/// </summary>
[FrameOrder(1004)]
public sealed class GameOverReveal : GameComponent
{
    public const float FadeSeconds = 0.25f;

    private readonly List<Image> _images = [];
    private readonly List<Color> _imageColors = [];
    private readonly List<float> _blurs = [];
    private readonly List<TextLabel> _labels = [];
    private readonly List<Color> _labelColors = [];
    private readonly List<Image> _standIns = [];
    private readonly List<Color> _standInColors = [];
    private readonly List<UiRect> _buttonPictures = [];
    private bool _held;
    private double? _shownAt;
    private MoveEffects? _effects;
    private Score? _score;
    private LookSettings _settings = null!;

    /// <summary>The card is in the picture (fading in or whole).</summary>
    public bool Shown => _shownAt is not null;

    /// <summary>Where pictures of hidden buttons (the theme button's) stand in the top bar until the card shows; a replay veils them as it veils the buttons.</summary>
    public IReadOnlyList<UiRect> ButtonPictures => _buttonPictures;

    protected override void OnLoad() => _settings = LookSettings.Of(Scene.Engine);

    protected override void OnSceneStart()
    {
        _effects = Owner.GetComponent<MoveEffects>();
        _score = Score.KeeperOf(Game, Scene);
        (_held, _shownAt) = (false, null);
        _standIns.Clear();
        _standInColors.Clear();
        _buttonPictures.Clear();
        Game.Presentation.CardShownAt = null;
    }

    protected override void OnFrame()
    {
        if (!Game.Moves.IsGameOver || Scene.FindWithTag("GameOverCanvas") is not { } card)
        {
            return;
        }

        double now = Clock.Time;
        if (!_held)
        {
            _held = true;
            Hide(card);
            StandInForTheBarsHiddenParts();
        }

        if (_shownAt is null)
        {
            if (_score is { CountingUp: true } || _effects?.MoveRunning() == true)
            {
                return;
            }

            _shownAt = now;
            Game.Presentation.CardShownAt = now;
            Reveal();
        }

        // The fade is motion like the move's effects: none with reduced motion, or with no effects layer.
        bool fades = !_settings.ReducedMotion && _effects is { Enabled: true };
        float t = fades ? (float)Math.Clamp((now - _shownAt.Value) / FadeSeconds, 0, 1) : 1f;
        if (t < 1f)
        {
            Scene.Engine.Overlay.AnimateUntil(_shownAt.Value + FadeSeconds);
        }

        if (_images.Count + _labels.Count > 0)
        {
            Fade(t);
        }

        if (_standIns.Count > 0)
        {
            FadeStandIns(t);
        }
    }

    /// <summary>Pictures of the crown and the theme button, where the frame driver has just hidden them.</summary>
    private void StandInForTheBarsHiddenParts()
    {
        if (Scene.Find(Layouts.ObjectNames.BoardHost)?.GetComponent<GameScript>() is not { } driver)
        {
            return;
        }

        foreach (var hidden in new[] { driver.highScoreIcon, driver.changeColorButton })
        {
            if (hidden is null || hidden.ActiveSelf || hidden.GetComponent<UiRect>() is not { } rect || hidden.GetComponent<Image>() is not { Enabled: true } image)
            {
                continue;
            }

            var copy = Scene.CreateObject(hidden.Name + " picture");
            var at = copy.AddComponent<UiRect>();
            (at.Anchor, at.Pivot, at.Offset, at.Size) = (rect.Anchor, rect.Pivot, rect.Offset, rect.Size);
            (at.StretchX, at.StretchY, at.Layer, at.Placement) = (rect.StretchX, rect.StretchY, rect.Layer, rect.Placement);
            var picture = copy.AddComponent<Image>();
            (picture.Sprite, picture.Color, picture.CornerRadius) = (image.Sprite, image.Color, image.CornerRadius);
            _standIns.Add(picture);
            _standInColors.Add(image.Color);
            if (hidden.GetComponent<Button>() is not null)
            {
                _buttonPictures.Add(at);
            }
        }
    }

    /// <summary>The pictures fade out as the card fades in, and go once it is whole.</summary>
    private void FadeStandIns(float t)
    {
        for (int i = 0; i < _standIns.Count; i++)
        {
            var c = _standInColors[i];
            _standIns[i].Color = c.WithAlpha(c.A * (1f - t));
            if (t >= 1f)
            {
                Scene.Destroy(_standIns[i].Owner);
            }
        }

        if (t >= 1f)
        {
            _standIns.Clear();
            _standInColors.Clear();
            _buttonPictures.Clear();
        }
    }

    /// <summary>Leaves the card, its backdrop and its restart button undrawn, remembering what to bring back.</summary>
    private void Hide(SceneObject card)
    {
        _images.Clear();
        _labels.Clear();
        Collect(card);
        Collect(Scene.FindWithTag("BlurBG"));
        Collect(Scene.FindWithTag("RestartButton"));
        foreach (var image in _images)
        {
            image.Enabled = false;
        }

        foreach (var label in _labels)
        {
            label.Enabled = false;
        }
    }

    private void Collect(SceneObject? root)
    {
        if (root is null)
        {
            return;
        }

        foreach (var obj in root.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            if (obj.GetComponent<Image>() is { Enabled: true } image)
            {
                _images.Add(image);
            }

            if (obj.GetComponent<TextLabel>() is { Enabled: true } label)
            {
                _labels.Add(label);
            }
        }
    }

    /// <summary>Draws the card again, taking its colours as they stand now (the theme may have changed meanwhile).</summary>
    private void Reveal()
    {
        _imageColors.Clear();
        _blurs.Clear();
        _labelColors.Clear();
        foreach (var image in _images)
        {
            image.Enabled = true;
            _imageColors.Add(image.Color);
            _blurs.Add(image.BackdropBlur);
        }

        foreach (var label in _labels)
        {
            label.Enabled = true;
            _labelColors.Add(label.Color);
        }
    }

    /// <summary>Every colour at <paramref name="t"/> of its opacity, the blur growing with it; whole at 1, after which nothing is kept.</summary>
    private void Fade(float t)
    {
        for (int i = 0; i < _images.Count; i++)
        {
            var c = _imageColors[i];
            _images[i].Color = c.WithAlpha(c.A * t);
            _images[i].BackdropBlur = _blurs[i] * t;
        }

        for (int i = 0; i < _labels.Count; i++)
        {
            var c = _labelColors[i];
            _labels[i].Color = c.WithAlpha(c.A * t);
        }

        if (t >= 1f)
        {
            _images.Clear();
            _labels.Clear();
        }
    }
}

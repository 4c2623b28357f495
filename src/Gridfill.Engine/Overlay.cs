using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// Shapes the presentation draws on top of the scene's own objects: previews, highlights, hints, effects. They
/// are no scene objects, so no search, count or colour of the scene ever sees them. The game rewrites them as it
/// likes; the renderer draws them each frame: squares and texts merged with the world by depth, badges in the
/// interface just behind the element they are anchored to.
/// </summary>
public sealed class Overlay
{
    // The game rewrites its shapes every frame, mostly the same ones: a rewrite is compared with the shapes it
    // replaces, and the version moves only when what is drawn differs, so a hint or a ghost left still on the
    // board lets the window skip its frames.
    private readonly Rewritten<OverlaySquare> _squares = new();
    private readonly Rewritten<OverlayText> _texts = new();
    private readonly Rewritten<OverlayBadge> _badges = new();
    private bool _rewriting;
    private bool _counted;
    private int _version;

    public IReadOnlyList<OverlaySquare> Squares => _squares.Now;

    public IReadOnlyList<OverlayText> Texts => _texts.Now;

    public IReadOnlyList<OverlayBadge> Badges => _badges.Now;

    /// <summary>An object drawn with its colours' opacity scaled by <see cref="FadedOpacity"/>, with its descendants; drawing only.</summary>
    public SceneObject? Faded { get; private set; }

    public float FadedOpacity { get; private set; } = 1f;

    /// <summary>
    /// Until this frame time the overlay moves by itself (an effect plays), so a window must keep ticking;
    /// the engine's pending-work check reads it.
    /// </summary>
    public double AnimatingUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>Moves whenever what the overlay draws changes, so a host can tell a frame needs drawing.</summary>
    public int Version
    {
        get
        {
            CountRewrite();
            return _version;
        }
    }

    /// <summary>Starts a rewrite: the shapes added next replace the ones there now.</summary>
    public void Clear()
    {
        CountRewrite();
        _squares.Begin();
        _texts.Begin();
        _badges.Begin();
        _rewriting = true;
        _counted = false;
    }

    public void Add(in OverlaySquare square)
    {
        _squares.Add(square, _rewriting);
        Added();
    }

    public void Add(in OverlayText text)
    {
        _texts.Add(text, _rewriting);
        Added();
    }

    public void Add(in OverlayBadge badge)
    {
        _badges.Add(badge, _rewriting);
        Added();
    }

    /// <summary>Says the overlay keeps changing until frame time <paramref name="time"/>; a later call may only extend it.</summary>
    public void AnimateUntil(double time)
    {
        if (time > AnimatingUntil)
        {
            AnimatingUntil = time;
        }
    }

    private void Added()
    {
        // Outside a rewrite, or once a rewrite is known to differ, every addition is a change of its own.
        if (!_rewriting || _counted)
        {
            _version++;
        }
    }

    /// <summary>Moves the version once for a rewrite that draws something other than what it replaced.</summary>
    private void CountRewrite()
    {
        if (_rewriting && !_counted && (_squares.Differs || _texts.Differs || _badges.Differs))
        {
            _version++;
            _counted = true;
        }
    }

    public void Fade(SceneObject? obj, float opacity)
    {
        // Fading nothing keeps full opacity, whatever opacity was asked for: no change to draw.
        float kept = obj is null ? 1f : opacity;
        if (!ReferenceEquals(obj, Faded) || kept != FadedOpacity)
        {
            Faded = obj;
            FadedOpacity = kept;
            _version++;
        }
    }

    /// <summary>Whether <paramref name="obj"/> is drawn faded: it is the faded object or lies under it.</summary>
    public bool IsFaded(SceneObject obj)
    {
        if (Faded is not { } faded)
        {
            return false;
        }

        for (var o = obj; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, faded))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One kind of shape: the list drawn now and the one it replaced, swapped at each rewrite so neither is ever reallocated.</summary>
    private sealed class Rewritten<T>
        where T : IEquatable<T>
    {
        private List<T> _replaced = [];
        private bool _differs;

        public List<T> Now { get; private set; } = [];

        public bool Differs => _differs || Now.Count != _replaced.Count;

        public void Begin()
        {
            (Now, _replaced) = (_replaced, Now);
            Now.Clear();
            _differs = false;
        }

        /// <summary>Adds a shape, noting whether it differs from the one it replaces.</summary>
        public void Add(in T item, bool rewriting)
        {
            int index = Now.Count;
            Now.Add(item);
            _differs |= !rewriting || index >= _replaced.Count || !_replaced[index].Equals(item);
        }
    }
}

/// <summary>
/// A rounded square in world units, centred on <see cref="Centre"/>, at depth <see cref="Z"/> (drawn in front
/// of what lies farther, behind what lies nearer); filled, or only outlined <see cref="Outline"/> world units wide.
/// A <see cref="Mark"/> is drawn on it, fitted to its square, as a block's material mark is.
/// </summary>
public readonly record struct OverlaySquare(
    Vector2 Centre, float Size, float CornerRadius, Color Color, float Z, float Outline = 0, Sprite? Mark = null);

/// <summary>
/// A line of bold text centred on <see cref="Centre"/> (world units), <see cref="Size"/> world units high and
/// drawn at <see cref="Scale"/> times that, at depth <see cref="Z"/>; ringed with <see cref="Edge"/> so it reads
/// over any block. The text is shaped once at its size; the scale only stretches it, so a growing word costs
/// nothing per frame.
/// </summary>
public readonly record struct OverlayText(string Text, Vector2 Centre, float Size, Color Color, float Z, float Scale = 1, Color Edge = default);

/// <summary>
/// A rounded square in the interface, drawn just behind <see cref="Anchor"/> (an element with a UiRect): its
/// centre <see cref="Offset"/> reference units from the anchor's centre (y down), <see cref="Size"/> units wide.
/// </summary>
public readonly record struct OverlayBadge(SceneObject Anchor, Vector2 Offset, float Size, float CornerRadius, Color Color, float Outline = 0);

using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// Shapes the presentation draws into the world on top of the scene's own objects: previews, highlights,
/// hints. They are no scene objects, so no search, count or colour of the scene ever sees them. The game
/// rewrites them as it likes; the renderer draws them each frame, merged with the world by depth.
/// </summary>
public sealed class Overlay
{
    // The game rewrites its squares every frame, mostly the same ones: a rewrite is compared with the squares
    // it replaces, and the version moves only when what is drawn differs, so a hint or a ghost left still on
    // the board lets the window skip its frames.
    private List<OverlaySquare> _squares = [];
    private List<OverlaySquare> _replaced = [];
    private bool _rewriting;
    private bool _differs;
    private bool _counted;
    private int _version;

    public IReadOnlyList<OverlaySquare> Squares => _squares;

    /// <summary>An object drawn with its colours' opacity scaled by <see cref="FadedOpacity"/>, with its descendants; drawing only.</summary>
    public SceneObject? Faded { get; private set; }

    public float FadedOpacity { get; private set; } = 1f;

    /// <summary>Moves whenever what the overlay draws changes, so a host can tell a frame needs drawing.</summary>
    public int Version
    {
        get
        {
            CountRewrite();
            return _version;
        }
    }

    /// <summary>Starts a rewrite: the squares added next replace the ones there now.</summary>
    public void Clear()
    {
        CountRewrite();
        (_squares, _replaced) = (_replaced, _squares);
        _squares.Clear();
        _rewriting = true;
        _differs = false;
        _counted = false;
    }

    public void Add(in OverlaySquare square)
    {
        int index = _squares.Count;
        _squares.Add(square);
        if (!_rewriting || _counted)
        {
            _version++;
        }
        else if (index >= _replaced.Count || !_replaced[index].Equals(square))
        {
            _differs = true;
        }
    }

    /// <summary>Moves the version once for a rewrite that draws something other than what it replaced.</summary>
    private void CountRewrite()
    {
        if (_rewriting && !_counted && (_differs || _squares.Count != _replaced.Count))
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
}

/// <summary>
/// A rounded square in world units, centred on <see cref="Centre"/>, at depth <see cref="Z"/> (drawn in front
/// of what lies farther, behind what lies nearer); filled, or only outlined <see cref="Outline"/> world units wide.
/// </summary>
public readonly record struct OverlaySquare(Vector2 Centre, float Size, float CornerRadius, Color Color, float Z, float Outline = 0);

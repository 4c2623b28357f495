using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// A node of the scene: name, tag, active flag, a transform (position, rotation about z, scale) relative
/// to its parent, ordered children and components.
/// </summary>
/// <remarks>
/// Rotation is kept in degrees exactly as set: a piece dealt at 270 reports 270, never 269.99998, because
/// the game maps pieces to kinds by exact angle. World values are composed from the parents on each read;
/// hierarchies are shallow, so nothing is cached.
/// Touching the transform of a destroyed object throws <see cref="MissingObjectException"/>.
/// </remarks>
public sealed class SceneObject
{
    private static long s_nextId;

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Creates a free object (a template, or content not yet added to a scene).</summary>
    public SceneObject(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Creation order: larger ids were created later.</summary>
    public long Id { get; private set; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            Scene?.MarkChanged();
        }
    }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once a destroy request has taken effect (at the end of the frame that made it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request on, before it takes effect.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Kept when the scene reloads.</summary>
    public bool SurvivesReload { get; internal set; }

    /// <summary>The game's emptiness rule: no object, or a destroyed one, reads as "no object".</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        if (Scene is not null)
        {
            Scene.MarkChanged();
            Scene.Engine.MarkDrawChanged();
            if (active && ActiveInHierarchy)
            {
                Scene.Engine?.OnObjectActivated(this);
            }
        }
    }

    public SceneObject? Parent
    {
        get
        {
            ThrowIfDestroyed();
            return _parent;
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // ---- transform ---------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => Live(_localPosition);
        set => Move(ref _localPosition, value);
    }

    /// <summary>Rotation about z relative to the parent, in degrees, exactly as set.</summary>
    public float LocalRotation
    {
        get => Live(_localRotation);
        set => Move(ref _localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => Live(_localScale);
        set => Move(ref _localScale, value);
    }

    /// <summary>World position, composed through the parents' position, rotation and scale.</summary>
    public Vector3 Position
    {
        get
        {
            ThrowIfDestroyed();
            return _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        }
        set
        {
            // Checked before the parent is asked, so a destroyed object names itself.
            ThrowIfDestroyed();
            Move(ref _localPosition, _parent is null ? value : _parent.InverseTransformPoint(value));
        }
    }

    /// <summary>World rotation about z in degrees: the sum of the local rotations up the chain.</summary>
    public float Rotation
    {
        get
        {
            ThrowIfDestroyed();
            return _parent is null ? _localRotation : _parent.Rotation + _localRotation;
        }
        set
        {
            // Checked before the parent is asked, so a destroyed object names itself.
            ThrowIfDestroyed();
            Move(ref _localRotation, _parent is null ? value : value - _parent.Rotation);
        }
    }

    /// <summary>World scale: the product of the local scales up the chain.</summary>
    public Vector3 Scale
    {
        get
        {
            ThrowIfDestroyed();
            return _parent is null ? _localScale : _parent.Scale * _localScale;
        }
    }

    /// <summary>Turns a point in this object's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        ThrowIfDestroyed();
        var scale = Scale;
        var (sin, cos) = SinCosDegrees(Rotation);
        float x = local.X * scale.X;
        float y = local.Y * scale.Y;
        var origin = Position;
        return new Vector3(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos, origin.Z + local.Z * scale.Z);
    }

    /// <summary>Turns a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        ThrowIfDestroyed();
        var origin = Position;
        var scale = Scale;
        var (sin, cos) = SinCosDegrees(Rotation);
        float dx = world.X - origin.X;
        float dy = world.Y - origin.Y;
        float x = dx * cos + dy * sin;
        float y = -dx * sin + dy * cos;
        return new Vector3(
            scale.X == 0 ? 0 : x / scale.X,
            scale.Y == 0 ? 0 : y / scale.Y,
            scale.Z == 0 ? 0 : (world.Z - origin.Z) / scale.Z);
    }

    /// <summary>
    /// Sine and cosine of an angle in degrees; quarter turns are exact so that rotated pieces land on
    /// whole coordinates without rounding noise.
    /// </summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d switch
        {
            0f => (0f, 1f),
            90f => (1f, 0f),
            180f => (0f, -1f),
            270f => (-1f, 0f),
            _ => MathF.SinCos(degrees * (MathF.PI / 180f)),
        };
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the top level). With
    /// <paramref name="keepWorld"/> its world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        for (var p = newParent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = Scale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (keepWorld)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                var ps = newParent.Scale;
                _localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
                _localRotation = worldRot - newParent.Rotation;
                _localPosition = newParent.InverseTransformPoint(worldPos);
            }
        }

        Scene?.MarkChanged();
        Scene?.Engine.MarkDrawChanged();
    }

    /// <summary>This object and all its descendants, parents before their children.</summary>
    public List<SceneObject> SelfAndDescendants()
    {
        var list = new List<SceneObject>();
        CollectSelfAndDescendants(list);
        return list;
    }

    public void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _children)
        {
            child.CollectSelfAndDescendants(into);
        }
    }

    // ---- components --------------------------------------------------------------------------

    /// <summary>Adds a component. In a loaded scene its on-load step runs at once (when the object is active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Scene?.Engine?.OnComponentAdded(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyRequested)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or, failing that, on its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    // ---- cloning -----------------------------------------------------------------------------

    /// <summary>Deep copy of this object, its children and components; references inside the copied tree are remapped.</summary>
    internal SceneObject CloneTree()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneObjects(null, map);
        foreach (var (original, clone) in map)
        {
            if (original is Component oc && clone is Component cc)
            {
                cc.RemapAfterClone(oc, map);
            }
        }

        return copy;
    }

    private SceneObject CloneObjects(SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name)
        {
            _tag = _tag,
            _activeSelf = _activeSelf,
            _localPosition = _localPosition,
            _localRotation = _localRotation,
            _localScale = _localScale,
            _parent = parent,
        };
        parent?._children.Add(copy);
        map[this] = copy;
        foreach (var component in _components)
        {
            var cc = component.CloneShallow();
            cc.Attach(copy);
            copy._components.Add(cc);
            map[component] = cc;
        }

        foreach (var child in _children)
        {
            child.CloneObjects(copy, map);
        }

        return copy;
    }

    internal void AssignFreshIds()
    {
        Id = Interlocked.Increment(ref s_nextId);
        foreach (var child in _children)
        {
            child.AssignFreshIds();
        }
    }

    internal void MarkDestroyedTree()
    {
        IsDestroyed = true;
        IsDestroyRequested = true;
        foreach (var child in _children)
        {
            child.MarkDestroyedTree();
        }
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>A transform field, read only while the object exists.</summary>
    private T Live<T>(T field)
    {
        ThrowIfDestroyed();
        return field;
    }

    /// <summary>Sets a local transform field; a change is one the next frame must draw.</summary>
    private void Move<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        ThrowIfDestroyed();
        if (!field.Equals(value))
        {
            Scene?.Engine.MarkDrawChanged();
        }

        field = value;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new MissingObjectException(Name);
        }
    }
}

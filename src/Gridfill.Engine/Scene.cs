using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// The objects of one load of a scene, in creation order. Searches by tag see active objects only. Destroy
/// requests take effect at the end of the frame; a reload, when requested, happens after the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<BoxCollider2D> _colliders = [];
    private readonly List<Camera> _cameras = [];
    private readonly Dictionary<string, TagQuery> _tagQueries = new(StringComparer.Ordinal);
    private int _version;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    /// <summary>The scene in play.</summary>
    public static Scene Active => Engine.Current.Scene;

    public string Name { get; }

    public Engine Engine { get; }

    /// <summary>Every object of the scene (active or not, children included), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal IReadOnlyList<BoxCollider2D> Colliders => _colliders;

    /// <summary>The first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsLive)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    internal bool ReloadRequested { get; private set; }

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given (local position zero).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        AddTree(obj);
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorld: false);
        }

        return obj;
    }

    /// <summary>
    /// A deep copy of <paramref name="template"/> named with "(Clone)" appended, at a world position and a
    /// rotation about z, at the top level of the scene. Its components' on-load steps run at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation)
    {
        var copy = template.CloneTree();
        copy.Name = template.Name + "(Clone)";
        copy.AssignFreshIds();
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        AddTree(copy);
        Engine.OnTreeAdded(copy);
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> at the template's own position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.LocalPosition, template.LocalRotation);

    /// <summary>Destroys the object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        Engine.QueueDestroy(obj);
    }

    /// <summary>Removes a component: it takes no further step from now on and is detached at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyRequested)
        {
            return;
        }

        component.IsDestroyRequested = true;
        Engine.QueueDestroy(component);
    }

    /// <summary>Marks a top-level object to be kept, with its components, when the scene reloads.</summary>
    public void KeepAcrossReloads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.SurvivesReload = true;
    }

    /// <summary>Asks for the scene to be built anew after this frame.</summary>
    public void RequestReload() => ReloadRequested = true;

    /// <summary>The first active object with this tag, in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// All active objects with this tag, in creation order. The array is shared between calls while nothing
    /// tagged has changed (the game searches every frame), so callers must not write into it.
    /// </summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        if (!_tagQueries.TryGetValue(tag, out var query))
        {
            query = new TagQuery();
            _tagQueries[tag] = query;
        }

        if (query.Version != _version || query.Result is null)
        {
            // Most changes (a block moved, a panel shown) leave a given tag's objects as they were: then the
            // old array still holds and nothing is allocated.
            var old = query.Result;
            bool same = old is not null;
            int count = 0;
            foreach (var obj in _objects)
            {
                if (Matches(obj, tag))
                {
                    same = same && count < old!.Length && ReferenceEquals(old[count], obj);
                    count++;
                }
            }

            if (same && count == old!.Length)
            {
                query.Version = _version;
                return old;
            }

            var result = count == 0 ? [] : new SceneObject[count];
            int i = 0;
            foreach (var obj in _objects)
            {
                if (Matches(obj, tag))
                {
                    result[i++] = obj;
                }
            }

            query.Result = result;
            query.Version = _version;
        }

        return query.Result;
    }

    /// <summary>The first active object with this name, in creation order, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var obj in _objects)
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Anything a tag search could see has changed.</summary>
    internal void MarkChanged() => _version++;

    internal void AddTree(SceneObject root)
    {
        var list = root.SelfAndDescendants();
        foreach (var obj in list)
        {
            obj.Scene = this;
            _objects.Add(obj);
            foreach (var component in obj.Components)
            {
                Register(component);
            }
        }

        MarkChanged();
        Engine.MarkDrawChanged();
    }

    internal void Register(Component component)
    {
        switch (component)
        {
            case BoxCollider2D collider:
                _colliders.Add(collider);
                break;
            case Camera camera:
                _cameras.Add(camera);
                break;
        }
    }

    internal void Unregister(Component component)
    {
        switch (component)
        {
            case BoxCollider2D collider:
                _colliders.Remove(collider);
                break;
            case Camera camera:
                _cameras.Remove(camera);
                break;
        }
    }

    /// <summary>Takes every object marked destroyed out of the scene's lists, in one pass each.</summary>
    internal void RemoveDestroyed()
    {
        _objects.RemoveAll(s_isDestroyed);
        _colliders.RemoveAll(s_colliderGone);
        _cameras.RemoveAll(s_cameraGone);
        MarkChanged();
    }

    private static readonly Predicate<SceneObject> s_isDestroyed = static o => o.IsDestroyed;
    private static readonly Predicate<BoxCollider2D> s_colliderGone = static c => c.Owner.IsDestroyed;
    private static readonly Predicate<Camera> s_cameraGone = static c => c.Owner.IsDestroyed;

    /// <summary>Empties the scene for a reload, keeping the objects marked to survive (and their descendants).</summary>
    internal List<SceneObject> TakeForReload(out List<SceneObject> kept)
    {
        var doomed = new List<SceneObject>();
        kept = [];
        foreach (var obj in _objects)
        {
            var root = obj;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }

            (root.SurvivesReload ? kept : doomed).Add(obj);
        }

        _objects.Clear();
        _objects.AddRange(kept);
        var keptSet = new HashSet<SceneObject>(kept, ReferenceEqualityComparer.Instance);
        _colliders.RemoveAll(c => !keptSet.Contains(c.Owner));
        _cameras.RemoveAll(c => !keptSet.Contains(c.Owner));
        ReloadRequested = false;
        MarkChanged();
        return doomed;
    }

    private static bool Matches(SceneObject obj, string tag) =>
        !obj.IsDestroyed && obj.Tag == tag && obj.ActiveInHierarchy;

    private sealed class TagQuery
    {
        public int Version = -1;
        public SceneObject[]? Result;
    }
}

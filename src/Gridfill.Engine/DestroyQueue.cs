namespace Gridfill.Platform;

/// <summary>
/// Destroy requests, which take effect at the end of the frame, and the teardown of a scene for a reload.
/// A destroyed object is marked (so references to it read as "no object"), leaves its parent and the scene's
/// lists, and its components leave every step and end their routines.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly Scene _scene;
    private readonly ComponentLifecycle _lifecycle;
    private readonly RoutineScheduler _routines;
    private readonly List<SceneObject> _pendingObjects = [];
    private readonly List<Component> _pendingComponents = [];

    // Kept between frames: a move that clears a row and a column destroys twenty blocks at once.
    private readonly List<SceneObject> _doomedScratch = [];
    private readonly List<SceneObject> _doomedRoots = [];

    public DestroyQueue(Scene scene, ComponentLifecycle lifecycle, RoutineScheduler routines)
    {
        _scene = scene;
        _lifecycle = lifecycle;
        _routines = routines;
    }

    public void Queue(SceneObject obj) => _pendingObjects.Add(obj);

    /// <summary>No object or component waits for the end of the frame to go.</summary>
    public bool IsEmpty => _pendingObjects.Count == 0 && _pendingComponents.Count == 0;

    public void Queue(Component component) => _pendingComponents.Add(component);

    /// <summary>Carries out this frame's requests; true when any object went.</summary>
    public bool ProcessPending()
    {
        if (_pendingComponents.Count > 0)
        {
            foreach (var component in _pendingComponents)
            {
                _lifecycle.Forget(component, _routines);
                component.Owner.DetachComponent(component);
            }

            _pendingComponents.Clear();
        }

        if (_pendingObjects.Count == 0)
        {
            return false;
        }

        // Every doomed tree at once: the scene's lists are then swept once, not once per block.
        var doomed = _doomedScratch;
        foreach (var root in _pendingObjects)
        {
            // A tree queued twice, or inside another queued tree, is merely forgotten twice: harmless.
            if (!root.IsDestroyed)
            {
                _doomedRoots.Add(root);
                root.CollectSelfAndDescendants(doomed);
            }
        }

        _pendingObjects.Clear();
        foreach (var obj in doomed)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                _lifecycle.Forget(components[i], _routines);
            }
        }

        foreach (var root in _doomedRoots)
        {
            root.DetachFromParentForDestroy();
            root.MarkDestroyedTree();
        }

        _scene.RemoveDestroyed();
        doomed.Clear();
        _doomedRoots.Clear();
        return true;
    }

    /// <summary>Destroys everything but what is kept across reloads, and drops the requests still pending.</summary>
    public void TearDownForReload()
    {
        var doomed = _scene.TakeForReload(out _);
        foreach (var obj in doomed)
        {
            foreach (var component in obj.Components)
            {
                _lifecycle.Forget(component, _routines);
            }
        }

        // The list holds children as well as their roots, and a child may already be marked through its
        // root, so nothing here may touch a transform. Children stay under their destroyed parents.
        foreach (var obj in doomed)
        {
            obj.MarkDestroyedTree();
        }

        _pendingObjects.Clear();
        _pendingComponents.Clear();
    }
}

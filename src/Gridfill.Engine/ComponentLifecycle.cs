namespace Gridfill.Platform;

/// <summary>
/// Calls the components' steps (see <see cref="Component"/> for their order): on-load when an object comes
/// into the scene active, scene-start before a component's first frame, per-frame steps by frame order, then
/// creation order, and the animation players' advance. It keeps the live components in that order.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly List<Component> _components = [];

    // The components whose type has a scene-start or per-frame step, in the same order: the only ones the
    // frame's passes need to visit (about 200 of some 1,400 mid-game).
    private readonly List<Component> _stepped = [];
    private readonly List<AnimationPlayer> _animationPlayers = [];

    // A copy of the list for each pass, kept between frames: steps may add and destroy components.
    private Component[] _frameBuffer = new Component[64];

    /// <summary>True while a scene's content is being built: its on-load steps wait until all of it is there.</summary>
    public bool Building { get; set; }

    /// <summary>Live components, in frame order.</summary>
    public IReadOnlyList<Component> Components => _components;

    public IReadOnlyList<AnimationPlayer> AnimationPlayers => _animationPlayers;

    /// <summary>Runs the on-load steps of a freshly built scene, leaving out what was kept from the last load.</summary>
    public void LoadBuiltScene(Scene scene, int firstNewObject)
    {
        var objects = scene.Objects;
        for (int i = firstNewObject; i < objects.Count; i++)
        {
            foreach (var component in objects[i].Components)
            {
                Track(component);
            }
        }

        // In creation order, children in their place rather than right after their parent's, as Component
        // promises. Objects kept from the last load took their on-load steps then.
        foreach (var obj in scene.Objects.ToArray())
        {
            if (!obj.ActiveInHierarchy || RootOf(obj).SurvivesReload)
            {
                continue;
            }

            foreach (var component in obj.Components.ToArray())
            {
                RunOnLoad(component);
            }
        }
    }

    public void OnComponentAdded(Component component)
    {
        Track(component);
        if (!Building && component.Owner.ActiveInHierarchy)
        {
            RunOnLoad(component);
        }
    }

    public void OnTreeAdded(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants())
        {
            foreach (var component in obj.Components)
            {
                Track(component);
            }
        }

        if (!Building)
        {
            RunOnLoads(root);
        }
    }

    public void OnObjectActivated(SceneObject obj)
    {
        if (!Building)
        {
            RunOnLoads(obj);
        }
    }

    /// <summary>Scene-start steps of every loaded, live component not yet started, until starting adds no more.</summary>
    public void RunSceneStarts()
    {
        bool startedAny;
        do
        {
            startedAny = false;
            int count = SnapshotComponents();
            for (int i = 0; i < count; i++)
            {
                var component = _frameBuffer[i];
                _frameBuffer[i] = null!;
                if (!component.Started && component.Loaded && component.IsLive)
                {
                    component.Started = true;
                    component.OnSceneStart();
                    startedAny = true;
                }
            }
        }
        while (startedAny && HasUnstarted());
    }

    public void RunFrameSteps()
    {
        int count = SnapshotComponents();
        for (int i = 0; i < count; i++)
        {
            var component = _frameBuffer[i];
            _frameBuffer[i] = null!;
            if (!component.Loaded || !component.IsLive)
            {
                continue;
            }

            if (!component.Started)
            {
                // Enabled earlier in this frame: it starts now and still takes its turn.
                component.Started = true;
                component.OnSceneStart();
                if (!component.IsLive)
                {
                    continue;
                }
            }

            component.OnFrame();
        }
    }

    public void AdvanceAnimations(float deltaTime)
    {
        foreach (var player in _animationPlayers)
        {
            if (player.IsLive)
            {
                player.Advance(deltaTime);
            }
        }
    }

    /// <summary>Takes a component out of every step for good, ending its routines.</summary>
    public void Forget(Component component, RoutineScheduler routines)
    {
        component.IsDestroyRequested = true;
        routines.EndRoutinesOf(component);
        int index = _components.BinarySearch(component, FrameOrderComparer.Instance);
        if (index >= 0)
        {
            _components.RemoveAt(index);
        }

        if (component.HasSteps && _stepped.BinarySearch(component, FrameOrderComparer.Instance) is >= 0 and var stepped)
        {
            _stepped.RemoveAt(stepped);
        }

        if (component is AnimationPlayer player)
        {
            _animationPlayers.Remove(player);
        }

        if (component.Owner.Scene is { } scene)
        {
            scene.Unregister(component);
        }
    }

    private static SceneObject RootOf(SceneObject obj)
    {
        while (obj.Parent is { } parent)
        {
            obj = parent;
        }

        return obj;
    }

    private static void RunOnLoads(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in root.Components.ToArray())
        {
            RunOnLoad(component);
        }

        foreach (var child in root.Children.ToArray())
        {
            RunOnLoads(child);
        }
    }

    private static void RunOnLoad(Component component)
    {
        if (component.Loaded || component.IsDestroyRequested)
        {
            return;
        }

        component.Loaded = true;
        component.OnLoad();
    }

    private void Track(Component component)
    {
        if (component.Owner.Scene is null)
        {
            return;
        }

        int index = _components.BinarySearch(component, FrameOrderComparer.Instance);
        if (index >= 0)
        {
            return;
        }

        _components.Insert(~index, component);
        if (component.HasSteps)
        {
            _stepped.Insert(~_stepped.BinarySearch(component, FrameOrderComparer.Instance), component);
        }

        if (component is AnimationPlayer player)
        {
            _animationPlayers.Add(player);
        }
    }

    private bool HasUnstarted()
    {
        foreach (var component in _stepped)
        {
            if (!component.Started && component.Loaded && component.IsLive)
            {
                return true;
            }
        }

        return false;
    }

    private int SnapshotComponents()
    {
        int count = _stepped.Count;
        if (_frameBuffer.Length < count)
        {
            _frameBuffer = new Component[Math.Max(count, _frameBuffer.Length * 2)];
        }

        _stepped.CopyTo(_frameBuffer);
        return count;
    }

    private sealed class FrameOrderComparer : IComparer<Component>
    {
        public static readonly FrameOrderComparer Instance = new();

        public int Compare(Component? x, Component? y)
        {
            int c = x!.FrameOrder.CompareTo(y!.FrameOrder);
            return c != 0 ? c : x.Id.CompareTo(y.Id);
        }
    }
}

using System.Numerics;

namespace Gridfill.Platform;

/// <summary>What a game hands the engine: how to build its scene and its resources.</summary>
public sealed class GameDefinition
{
    public required string SceneName { get; init; }

    /// <summary>Builds the scene's content; runs on the first load and on every reload.</summary>
    public required Action<Scene> BuildScene { get; init; }

    /// <summary>Registers templates, materials, sprites and clips once per run.</summary>
    public Action<ResourceCatalogue>? RegisterResources { get; init; }
}

/// <summary>Settings of one run of the engine.</summary>
public sealed class EngineOptions
{
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public int Seed { get; init; } = 1;

    /// <summary>The data directory; null picks the per-user default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where log lines are echoed; null keeps them off the console.</summary>
    public TextWriter? LogConsole { get; init; }

    /// <summary>Services the game registers for its own code (advertising, say); the engine only holds them.</summary>
    public ServiceList Services { get; init; } = [];
}

/// <summary>
/// Runs the game: owns the scene, the frame loop and the services game code reaches through the static
/// facades (<see cref="Clock"/>, <see cref="Pointer"/>, <see cref="Log"/> ...). One engine is current on each
/// thread, so engines on different threads (tests running in parallel) never meet.
/// </summary>
/// <remarks>
/// One frame: the host samples the pointer; button clicks, then pointer-press and pointer-release handlers;
/// scene-start steps; per-frame steps by frame order; timed routines; animation players advance; destroy
/// requests take effect and a requested reload happens. The host then draws.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly GameDefinition _game;
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _pendingDestroyObjects = [];
    private readonly List<Component> _pendingDestroyComponents = [];
    private readonly List<AnimationPlayer> _animationPlayers = [];
    private readonly List<UiHit> _uiHits = [];
    private Component[] _frameBuffer = new Component[64];
    private bool _building;
    private Button? _pressedButton;
    private SceneObject? _pressedObject;
    private readonly List<SceneObject> _doomedScratch = [];
    private readonly List<SceneObject> _doomedRoots = [];
    private object? _gameState;

    public Engine(GameDefinition game, EngineOptions options)
    {
        _game = game;
        t_current = this;
        Options = options;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Clock = new FrameClock();
        Pointer = new PointerState();
        Keyboard = new KeyboardState();
        Routines = new RoutineScheduler(this);
        Resources = new ResourceCatalogue();
        Random = new RandomSource(options.Seed);
        Log = new LogSink { Console = options.LogConsole };
        Data = new DataStore(options.DataDirectory ?? DataStore.DefaultDirectory(), Log);
        if (Data.IsUsable)
        {
            Log.OpenFile(Data.Directory);
        }

        Preferences = new PreferenceStore(Data, Log);
        Services = [.. options.Services];
        Scene = new Scene(this, game.SceneName);
        game.RegisterResources?.Invoke(Resources);
    }

    /// <summary>The engine game code is running in.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => t_current is not null;

    public EngineOptions Options { get; }

    public FrameClock Clock { get; }

    public PointerState Pointer { get; }

    public KeyboardState Keyboard { get; }

    /// <summary>What the presentation draws over the scene (see <see cref="Platform.Overlay"/>).</summary>
    public Overlay Overlay { get; } = new();

    public RoutineScheduler Routines { get; }

    public ResourceCatalogue Resources { get; }

    public RandomSource Random { get; }

    public LogSink Log { get; }

    public DataStore Data { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>The game's own services, as the options gave them.</summary>
    public ServiceList Services { get; }

    public Scene Scene { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Number of scene loads so far (1 after the first load).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Live components of the scene, in frame order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Makes this engine the current one (hosts call it before handing control to game code).</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// The game's class-level state in this engine: made on first use, kept for the engine's whole run (scene
    /// reloads included) and never shared with another engine.
    /// </summary>
    public T GameState<T>()
        where T : class, new() => (T)(_gameState ??= new T());

    /// <summary>Raised at the start of every frame with its length, before anything reads it (for recorders).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised whenever a host sets the screen size, with what it asked for (for recorders).</summary>
    public event Action<int, int>? ScreenSizeSet;

    public void SetScreenSize(int width, int height)
    {
        ScreenSizeSet?.Invoke(width, height);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width != ScreenWidth || height != ScreenHeight)
        {
            MarkDrawChanged();
        }

        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Converts a world point to screen pixels with the main camera (hosts use it to aim scripted input).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        MakeCurrent();
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("The scene has no active camera.");
        return camera.WorldToScreen(new Vector3(world, 0));
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        MakeCurrent();
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("The scene has no active camera.");
        var w = camera.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Builds the scene for the first time and runs the on-load steps.</summary>
    public void LoadFirstScene()
    {
        MakeCurrent();
        if (LoadCount > 0)
        {
            throw new InvalidOperationException("The scene is already loaded.");
        }

        BuildScene();
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        MakeCurrent();
        if (LoadCount == 0)
        {
            BuildScene();
        }

        FrameStarting?.Invoke(deltaTime);
        Clock.Advance(deltaTime);
        Pointer.Sample();
        Keyboard.Sample();
        DeliverPointer();
        RunSceneStarts();
        RunFrameSteps();
        Routines.ResumeDue();
        AdvanceAnimations(deltaTime);
        ProcessDestroys();
        if (Scene.ReloadRequested)
        {
            Reload();
        }
    }

    /// <summary>
    /// Moves the saves and the log to another folder from now on. A game caught up on a scratch copy of its
    /// saves continues on the player's own.
    /// </summary>
    public void MoveDataDirectory(string directory)
    {
        Data.MoveTo(directory);
        Log.MoveFile(Data.IsUsable ? Data.Directory : null);
    }

    public void Dispose()
    {
        Log.Dispose();
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }

    // ---- hooks from scene objects ---------------------------------------------------------------

    internal void OnComponentAdded(Component component)
    {
        Scene.Register(component);
        Track(component);
        MarkDrawChanged();
        if (!_building && component.Owner.ActiveInHierarchy)
        {
            RunOnLoad(component);
        }
    }

    internal void OnTreeAdded(SceneObject root)
    {
        MarkDrawChanged();
        foreach (var obj in root.SelfAndDescendants())
        {
            foreach (var component in obj.Components)
            {
                Track(component);
            }
        }

        if (!_building)
        {
            RunOnLoads(root);
        }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (!_building)
        {
            RunOnLoads(obj);
        }
    }

    internal void OnComponentEnabled(Component component)
    {
        // Nothing to do now: the next scene-start pass, or its per-frame turn, picks it up.
    }

    internal void QueueDestroy(SceneObject obj) => _pendingDestroyObjects.Add(obj);

    internal void QueueDestroy(Component component) => _pendingDestroyComponents.Add(component);

    // ---- the frame ------------------------------------------------------------------------------

    private void BuildScene()
    {
        _building = true;
        try
        {
            int before = Scene.Objects.Count;
            _game.BuildScene(Scene);
            foreach (var obj in Scene.Objects.Skip(before).ToArray())
            {
                foreach (var component in obj.Components)
                {
                    Track(component);
                }
            }
        }
        finally
        {
            _building = false;
        }

        // In creation order, children in their place rather than right after their parent's, as Component
        // promises. Objects kept from the last load took their on-load steps then.
        LoadCount++;
        foreach (var obj in Scene.Objects.ToArray())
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

    private static SceneObject RootOf(SceneObject obj)
    {
        while (obj.Parent is { } parent)
        {
            obj = parent;
        }

        return obj;
    }

    private void RunOnLoads(SceneObject root)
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
        if (component is AnimationPlayer player)
        {
            _animationPlayers.Add(player);
        }
    }

    private void DeliverPointer()
    {
        // A captured press stays hidden from game code up to and including its came-up frame.
        if (!Pointer.IsHeld && !Pointer.CameUp)
        {
            Pointer.IsCaptured = false;
        }

        if (Pointer.WentDown)
        {
            _pressedButton = null;
            _pressedObject = null;
            var hit = TopInterfaceElementAt(Pointer.ScreenPosition, out bool captured);
            Pointer.IsCaptured = captured;
            if (hit is { } ui)
            {
                _pressedButton = ui.Button;
            }
            else if (Scene.MainCamera is { } camera)
            {
                var world = camera.ScreenToWorld(new Vector3(Pointer.ScreenPosition, 0));
                var collider = Physics2D.FrontMostAt(new Vector2(world.X, world.Y));
                if (collider is not null)
                {
                    _pressedObject = collider.Owner;
                    foreach (var component in _pressedObject.Components.ToArray())
                    {
                        if (component.IsLive)
                        {
                            component.OnPointerPress();
                        }
                    }
                }
            }
        }

        if (Pointer.CameUp)
        {
            var button = _pressedButton;
            _pressedButton = null;
            if (button is not null && button.IsLive && button.Interactable)
            {
                var top = TopInterfaceElementAt(Pointer.ScreenPosition);
                if (top is { } ui && ReferenceEquals(ui.Button, button))
                {
                    button.Click();
                }
            }

            var pressed = _pressedObject;
            _pressedObject = null;
            if (pressed is not null && !pressed.IsDestroyed)
            {
                foreach (var component in pressed.Components.ToArray())
                {
                    if (component.IsLive)
                    {
                        component.OnPointerRelease();
                    }
                }
            }
        }
    }

    /// <summary>
    /// The front-most interface element under a screen point that takes presses: a live button, or an image
    /// that blocks the pointer. Null when the press belongs to the world.
    /// </summary>
    internal UiHit? TopInterfaceElementAt(Vector2 screen) => TopInterfaceElementAt(screen, out _);

    /// <param name="captured">True when a live image that captures the pointer lies under the point, whatever is above it.</param>
    internal UiHit? TopInterfaceElementAt(Vector2 screen, out bool captured)
    {
        _uiHits.Clear();
        captured = false;
        foreach (var obj in Scene.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var rect = obj.GetComponent<UiRect>();
            if (rect is null || !rect.IsLive)
            {
                continue;
            }

            var button = obj.GetComponent<Button>();
            var image = obj.GetComponent<Image>() is { IsLive: true } i ? i : null;
            bool takesPress = (button is not null && button.IsLive && button.Interactable)
                || image is { BlocksPointer: true } or { CapturesPointer: true };
            if (!takesPress)
            {
                continue;
            }

            var r = rect.ScreenRect(ScreenWidth, ScreenHeight);
            if (r.Contains(screen.X, screen.Y))
            {
                captured |= image is { CapturesPointer: true };
                _uiHits.Add(new UiHit(rect, button is not null && button.IsLive && button.Interactable ? button : null));
            }
        }

        if (_uiHits.Count == 0)
        {
            return null;
        }

        // Later layers, then later creation, draw on top and so take the press.
        var top = _uiHits[0];
        foreach (var h in _uiHits)
        {
            if (h.Rect.Layer > top.Rect.Layer || (h.Rect.Layer == top.Rect.Layer && h.Rect.Id > top.Rect.Id))
            {
                top = h;
            }
        }

        return top;
    }

    private void RunSceneStarts()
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

    private bool HasUnstarted()
    {
        foreach (var component in _components)
        {
            if (!component.Started && component.Loaded && component.IsLive)
            {
                return true;
            }
        }

        return false;
    }

    private void RunFrameSteps()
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

    private int SnapshotComponents()
    {
        int count = _components.Count;
        if (_frameBuffer.Length < count)
        {
            _frameBuffer = new Component[Math.Max(count, _frameBuffer.Length * 2)];
        }

        _components.CopyTo(_frameBuffer);
        return count;
    }

    private void AdvanceAnimations(float deltaTime)
    {
        foreach (var player in _animationPlayers)
        {
            if (player.IsLive)
            {
                player.Advance(deltaTime);
            }
        }
    }

    private void ProcessDestroys()
    {
        if (_pendingDestroyComponents.Count > 0)
        {
            foreach (var component in _pendingDestroyComponents)
            {
                Forget(component);
                component.Owner.DetachComponent(component);
            }

            _pendingDestroyComponents.Clear();
        }

        if (_pendingDestroyObjects.Count == 0)
        {
            return;
        }

        MarkDrawChanged();

        // Every doomed tree at once, into buffers kept between frames: a move that clears a row and a column
        // destroys twenty blocks, and the scene's lists are then swept once, not once per block.
        var doomed = _doomedScratch;
        foreach (var root in _pendingDestroyObjects)
        {
            // A tree queued twice, or inside another queued tree, is merely forgotten twice: harmless.
            if (!root.IsDestroyed)
            {
                _doomedRoots.Add(root);
                root.CollectSelfAndDescendants(doomed);
            }
        }

        _pendingDestroyObjects.Clear();
        foreach (var obj in doomed)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Forget(components[i]);
            }
        }

        foreach (var root in _doomedRoots)
        {
            root.DetachFromParentForDestroy();
            root.MarkDestroyedTree();
        }

        Scene.RemoveDestroyed();
        if (_pressedObject is { IsDestroyed: true })
        {
            _pressedObject = null;
        }

        doomed.Clear();
        _doomedRoots.Clear();
    }

    private void Forget(Component component)
    {
        component.IsDestroyRequested = true;
        Routines.EndRoutinesOf(component);
        int index = _components.BinarySearch(component, FrameOrderComparer.Instance);
        if (index >= 0)
        {
            _components.RemoveAt(index);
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

    private void Reload()
    {
        var doomed = Scene.TakeForReload(out _);
        foreach (var obj in doomed)
        {
            foreach (var component in obj.Components)
            {
                Forget(component);
            }
        }

        // The list holds children as well as their roots, and a child may already be marked through its
        // root, so nothing here may touch a transform. Children stay under their destroyed parents.
        foreach (var obj in doomed)
        {
            obj.MarkDestroyedTree();
        }

        _pendingDestroyObjects.Clear();
        _pendingDestroyComponents.Clear();
        _pressedButton = null;
        _pressedObject = null;
        MarkDrawChanged();
        BuildScene();
    }

    internal readonly record struct UiHit(UiRect Rect, Button? Button);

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

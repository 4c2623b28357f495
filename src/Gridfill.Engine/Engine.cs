using System.Numerics;
using Gridfill.Storage;

namespace Gridfill.Platform;

/// <summary>
/// Runs the game: holds the services game code reaches through the static facades (<see cref="Clock"/>,
/// <see cref="Pointer"/>, <see cref="Log"/> ...) and the scene, and runs the frame, each of whose jobs has its
/// own type: <see cref="ComponentLifecycle"/> calls the components' steps, <see cref="PointerDelivery"/> hands
/// presses to the interface or the world, <see cref="DestroyQueue"/> carries out destroys and tears a scene
/// down for a reload. One engine is current on each thread, so engines on different threads (tests running
/// in parallel) never meet.
/// </summary>
/// <remarks>
/// One frame: the host samples the pointer; button clicks, then pointer-press and pointer-release handlers;
/// scene-start steps; per-frame steps by frame order; timed routines; animation players advance; destroy
/// requests take effect and a requested reload happens, whose scene-start steps then run at once. The host
/// then draws, so every frame drawn shows a started scene. In the very first frame the scene starts before
/// the pointer is handed out, so that the first press meets a started scene too.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly GameDefinition _game;
    private readonly ComponentLifecycle _lifecycle = new();
    private readonly PointerDelivery _pointerDelivery;
    private readonly DestroyQueue _destroys;

    /// <summary>The game this engine runs: what a replay of its own recording starts another engine on.</summary>
    public GameDefinition Definition => _game;

    public Engine(GameDefinition game, EngineOptions options)
    {
        _game = game;
        Options = options;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Clock = new FrameClock();
        Pointer = new PointerState();
        Keyboard = new KeyboardState();
        Gamepad = new GamepadState();
        Routines = new RoutineScheduler(this);
        Resources = new ResourceCatalogue();
        Random = new RandomSource(options.Seed);
        Log = new LogSink { Console = options.LogConsole, ConsoleWarningsOnly = options.LogConsoleWarningsOnly };
        Log.HostDescription = options.LogHostDescription ?? Log.HostDescription;
        Data = new DataStore(options.DataDirectory ?? DataStore.DefaultDirectory(), Log);
        if (Data.IsUsable)
        {
            Log.OpenFile(Data.Directory);
        }

        if (DataStore.DefaultDirectoryNoteFor(Data.Directory) is { } note)
        {
            Log.Warn(note);
        }

        Preferences = new PreferenceStore(Data, Log, Clock);
        Services = [.. options.Services];
        Scene = new Scene(this, game.SceneName);
        _pointerDelivery = new PointerDelivery(this);
        _destroys = new DestroyQueue(Scene, _lifecycle, Routines);
        GameState = game.CreateState?.Invoke(this);
        game.RegisterResources?.Invoke(Resources);
    }

    /// <summary>The engine game code is running in.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => t_current is not null;

    public EngineOptions Options { get; }

    public FrameClock Clock { get; }

    public PointerState Pointer { get; }

    public KeyboardState Keyboard { get; }

    /// <summary>Every connected gamepad's buttons, as the host queued them.</summary>
    public GamepadState Gamepad { get; }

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

    /// <summary>
    /// The language the interface's text is written in ("ja", "zh-Hans"), where the renderer has a choice of
    /// glyph forms for the same characters (Han characters in Japanese and in Chinese); null: no preference.
    /// </summary>
    public string? TextLanguage { get; set; }

    public Scene Scene { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Number of scene loads so far (1 after the first load).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Live components of the scene, in frame order.</summary>
    public IReadOnlyList<Component> Components => _lifecycle.Components;

    /// <summary>
    /// Makes this engine the current one: a host does it in its frame step (see <see cref="GameFaultException.RunFrame"/>),
    /// and a tool that reads the engine between frames through the host.
    /// </summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// The game's own state, made by <see cref="GameDefinition.CreateState"/> as this engine started and kept for
    /// its whole run (scene reloads included), never shared with another engine. The game takes it once where it
    /// builds its scene and hands its components what they need.
    /// </summary>
    public object? GameState { get; }

    /// <summary>The game's events, by type (see <see cref="EventBus"/> for the order they arrive in).</summary>
    public EventBus Events { get; } = new();

    /// <summary>Raised at the start of every frame with its length, before anything reads it (for recorders).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised at the end of a frame that reloads the scene, before the old scene goes (for recorders).</summary>
    public event Action? Reloading;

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
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("The scene has no active camera.");
        return camera.WorldToScreen(new Vector3(world, 0), ScreenWidth, ScreenHeight);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var camera = Scene.MainCamera ?? throw new InvalidOperationException("The scene has no active camera.");
        var w = camera.ScreenToWorld(new Vector3(screen, 0), ScreenWidth, ScreenHeight);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Builds the scene for the first time and runs the on-load steps.</summary>
    public void LoadFirstScene()
    {
        if (LoadCount > 0)
        {
            throw new InvalidOperationException("The scene is already loaded.");
        }

        BuildScene();
    }

    /// <summary>
    /// Builds the first scene as a reload at the end of the clock's current frame would: its scene-start steps
    /// run at once. A game recorded from a restart mid-run starts this way on a fresh engine whose clock,
    /// generator and game state were set to what the run had then.
    /// </summary>
    public void LoadFirstSceneAsReload()
    {
        LoadFirstScene();
        _lifecycle.RunSceneStarts();
    }

    /// <summary>
    /// Carries out now, between frames, what would otherwise wait for the next one: the scene-start steps of
    /// components added since the last, then the destroy requests. A scene set up again from saved values
    /// (a continued game) is whole before its first frame, as a loaded one is.
    /// </summary>
    public void ApplyPendingNow()
    {
        _lifecycle.RunSceneStarts();
        if (_destroys.ProcessPending())
        {
            MarkDrawChanged();
            _pointerDelivery.ForgetDestroyed();
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        if (LoadCount == 0)
        {
            BuildScene();
        }

        FrameBroken = true;

        FrameStarting?.Invoke(deltaTime);
        Clock.Advance(deltaTime);
        Pointer.Sample();
        Keyboard.Sample();
        Gamepad.Sample();
        if (Clock.FrameCount == 1)
        {
            // The first scene starts before the first press meets it: unstarted, the game-over panel and its
            // backdrop are still up and would swallow it.
            _lifecycle.RunSceneStarts();
        }

        _pointerDelivery.Deliver();
        _lifecycle.RunSceneStarts();
        _lifecycle.RunFrameSteps();
        Routines.ResumeDue();
        _lifecycle.AdvanceAnimations(deltaTime);
        if (_destroys.ProcessPending())
        {
            MarkDrawChanged();
            _pointerDelivery.ForgetDestroyed();
        }

        if (Scene.ReloadRequested)
        {
            Reloading?.Invoke();
            Reload();
        }

        FrameBroken = false;
    }

    /// <summary>The last frame begun did not run to its end: a fault escaped it (recorders keep such a game).</summary>
    public bool FrameBroken { get; private set; }

    /// <summary>
    /// Moves the saves and the log to another folder from now on. A game caught up on a scratch copy of its
    /// saves continues on the player's own.
    /// </summary>
    public void MoveDataDirectory(string directory)
    {
        Data.MoveTo(directory);
        Log.MoveFile(Data.IsUsable ? Data.Directory : null);
        Preferences.Reread();
    }

    public void Dispose()
    {
        Preferences.Flush();
        Data.Dispose();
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
        MarkDrawChanged();
        _lifecycle.OnComponentAdded(component);
    }

    internal void OnTreeAdded(SceneObject root)
    {
        MarkDrawChanged();
        _lifecycle.OnTreeAdded(root);
    }

    internal void OnObjectActivated(SceneObject obj) => _lifecycle.OnObjectActivated(obj);

    internal void QueueDestroy(SceneObject obj) => _destroys.Queue(obj);

    internal void QueueDestroy(Component component) => _destroys.Queue(component);

    // ---- loads ----------------------------------------------------------------------------------

    private void BuildScene()
    {
        int before = Scene.Objects.Count;
        _lifecycle.Building = true;
        try
        {
            _game.BuildScene(Scene);
        }
        finally
        {
            _lifecycle.Building = false;
        }

        LoadCount++;
        _lifecycle.LoadBuiltScene(Scene, before);
    }

    private void Reload()
    {
        _destroys.TearDownForReload();
        _pointerDelivery.Reset();
        MarkDrawChanged();
        BuildScene();

        // The frame is drawn after this: it must show the new scene started, not a blank one.
        _lifecycle.RunSceneStarts();
    }
}

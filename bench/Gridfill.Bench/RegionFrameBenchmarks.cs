using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rendering;

namespace Gridfill.Bench;

/// <summary>
/// Frames as the window surface path runs them, mid-game, into pixels kept from frame to frame: the engine frame,
/// then what changed found, drawn and committed. Carrying redraws the piece's old and new place; a piece held
/// still finds nothing to draw; a whole redraw, what every frame cost before, is there to compare.
/// </summary>
[MemoryDiagnoser]
public class WindowSurfaceFrame
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SceneDrawer _drawer = null!;
    private RasterFrameTarget _target = null!;
    private byte[] _pixels = null!;
    private nint _address;
    private Vector2 _over;
    private int _frame;

    [Params(540, 1080)]
    public int Width { get; set; }

    private int Height => Width * 16 / 9;

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Start();
        _host.Resize(Width, Height);
        _renderer = new SceneRenderer { QuarterResolutionBackdrops = true };
        _drawer = new SceneDrawer(_host.Engine, _renderer);
        _target = new RasterFrameTarget();
        _pixels = GC.AllocateArray<byte>(Width * Height * 4, pinned: true);
        _address = Marshal.UnsafeAddrOfPinnedArrayElement(_pixels, 0);
        var fit = MidGame.FirstFit(_host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var plan = TrayDrag.Plan(_host.Engine, 1, fit.X, fit.Y);
        _host.Press(plan.From);
        _host.MoveTo(plan.To);
        _over = plan.To;
        Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _target.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    /// <summary>The carried piece moves: its old and new place are redrawn.</summary>
    [Benchmark]
    public int Carrying()
    {
        _host.MoveTo(MidGame.Jiggle(_over, _frame++));
        return (int)Draw().Kind;
    }

    /// <summary>The piece held still: the frame runs, the placement preview is rewritten the same, nothing is drawn.</summary>
    [Benchmark]
    public int HeldStill()
    {
        _host.RunFrames(1);
        return (int)Draw().Kind;
    }

    /// <summary>The carried piece moves and the whole window is drawn, as every frame was before.</summary>
    [Benchmark(Baseline = true)]
    public int CarryingWhole()
    {
        _host.MoveTo(MidGame.Jiggle(_over, _frame++));
        var damage = _drawer.Changes(Width, Height);
        _target.Render(_drawer, _address, Width, Height, Width * 4, FramePixelFormat.Bgra8888);
        _drawer.Commit();
        return (int)damage.Kind;
    }

    // Benchmarks return the damage's kind, a plain number: the generated runner sees only this project's types.
    private FrameDamage Draw()
    {
        var damage = _drawer.Changes(Width, Height);
        if (damage.Kind != DamageKind.None)
        {
            _target.Render(_drawer, _address, Width, Height, Width * 4, FramePixelFormat.Bgra8888, damage);
        }

        _drawer.Commit();
        return damage;
    }
}

/// <summary>An idle mid-game frame in the window: nothing carried, nothing drawn, the drawing version unchanged.</summary>
[MemoryDiagnoser]
public class WindowIdleFrame
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SceneDrawer _drawer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Start();
        _renderer = new SceneRenderer { QuarterResolutionBackdrops = true };
        _drawer = new SceneDrawer(_host.Engine, _renderer);
        _drawer.Changes(540, 960);
        _drawer.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _host.RunFrames(1);
        var damage = _drawer.Changes(540, 960);
        _drawer.Commit();
        return (int)damage.Kind;
    }
}

/// <summary>
/// The window frame of a release that places a piece and clears a row and a column, with what it draws: the
/// board's changes span most of it, so it is drawn whole. Prepared afresh for each measured frame, as
/// <see cref="PlacingFrame"/> is.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
[WarmupCount(5)]
public class WindowClearingFrame
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SceneDrawer _drawer = null!;
    private RasterFrameTarget _target = null!;
    private byte[] _pixels = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = MidGame.BeforeSecondRowAndColumnClear();
        _renderer = new SceneRenderer { QuarterResolutionBackdrops = true };
        _drawer = new SceneDrawer(_host.Engine, _renderer);
        _target = new RasterFrameTarget();
        _pixels ??= GC.AllocateArray<byte>(540 * 960 * 4, pinned: true);

        // The window as it stands before the release: drawn and committed, the release still queued.
        _drawer.Changes(540, 960);
        _target.Render(_drawer, Marshal.UnsafeAddrOfPinnedArrayElement(_pixels, 0), 540, 960, 540 * 4, FramePixelFormat.Bgra8888);
        _drawer.Commit();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _target.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _host.RunFrames(1);
        var damage = _drawer.Changes(540, 960);
        if (damage.Kind != DamageKind.None)
        {
            _target.Render(_drawer, Marshal.UnsafeAddrOfPinnedArrayElement(_pixels, 0), 540, 960, 540 * 4, FramePixelFormat.Bgra8888, damage);
        }

        _drawer.Commit();
        return (int)damage.Kind;
    }
}

using BenchmarkDotNet.Attributes;
using Gridfill.Meshes;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;

namespace Gridfill.Bench;

/// <summary>The operations a frame spends its time in, each on its own, on the mid-game board.</summary>
[MemoryDiagnoser]
public class HotOperations
{
    private HeadlessHost _host = null!;
    private MeshSquareRounded _square = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Start();
        _square = new MeshSquareRounded();
        _square.UpdateMesh();
        _renderer = new SceneRenderer();
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _renderer.Render(_host.Engine, _surface.Canvas, 540, 960);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    /// <summary>The move detector's sweep and check, as the frame driver runs them after a drop or a deal.</summary>
    [Benchmark]
    public bool Sweep()
    {
        MidGame.Game.Moves.SetBooleans();
        MidGame.Game.Moves.AnalyzeGrid();
        return MidGame.Game.Moves.IsThereAValidMove();
    }

    /// <summary>The tag searches of one frame of play (blocks, pieces, board squares).</summary>
    [Benchmark]
    public int TagSearches()
    {
        var scene = _host.Engine.Scene;
        return scene.FindAllWithTag("GameBlock").Length
            + scene.FindAllWithTag("GamePiece").Length
            + scene.FindAllWithTag("background_block").Length;
    }

    /// <summary>A rounded-rectangle rebuild with unchanged counts, as every such mesh with AutoUpdate does each frame.</summary>
    [Benchmark]
    public Mesh RoundedRectangleRebuild() => _square.UpdateMesh();

    /// <summary>Drawing the mid-game scene onto a 540 x 960 raster canvas in the window surface's pixel format.</summary>
    [Benchmark]
    public void Render() => _renderer.Render(_host.Engine, _surface.Canvas, 540, 960);
}

/// <summary>Drawing the game-over screen, whose full-window backdrop blur is the costliest thing the game draws.</summary>
[MemoryDiagnoser]
public class GameOverRender
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;

    [Params(540, 1080)]
    public int Width { get; set; }

    /// <summary>Off: Skia blurs the canvas itself (the OpenGL path); on: the raster path's quarter-resolution backdrop.</summary>
    [Params(false, true)]
    public bool QuarterResolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Ended();
        _renderer = new SceneRenderer { QuarterResolutionBackdrops = QuarterResolution };
        _surface = SKSurface.Create(new SKImageInfo(Width, Width * 16 / 9, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        Render();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Render() => _renderer.Render(_host.Engine, _surface.Canvas, Width, Width * 16 / 9);
}

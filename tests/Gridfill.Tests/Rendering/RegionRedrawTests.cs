using System.Runtime.InteropServices;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// A window that keeps its pixels and redraws only what changed must show what a full redraw shows: a whole
/// recorded game, with a theme change and the game-over screen, compared pixel for pixel after every frame.
/// Exactly: the region is drawn where no edge that shows in it is cut by the clip, and over the cached layer of
/// what did not move, which must be dropped whenever anything in it changes. At the smallest window size and one
/// a little larger, both themes, to keep the run short. Every frame of a whole game is a long run: it sits with the soak, out of the fast tests.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class RegionRedrawTests
{

    [Fact]
    public void Every_frame_of_a_whole_game_redrawn_by_region_matches_a_full_redraw()
    {
        using var run = new ComparedRun(360, 640);
        var (window, runner) = (run.Window, run.Runner);
        int number = 0;
        foreach (string line in RecordedGame())
        {
            runner.RunLine(line, ++number);
            if (number == 60)
            {
                // The theme changes every colour at once, mid-game.
                runner.RunLine("click ChangeColor", ++number);
                runner.RunLine("frames 30", ++number);
            }
            else if (number == 200)
            {
                // A resize makes every frame buffer and the cached layer anew; the game goes on at the new size.
                runner.RunLine("resize 400 720", ++number);
                runner.RunLine("frames 10", ++number);
            }
            else if (number == 300)
            {
                // A landscape window: the board and the tray side by side, each a view of its own, a carried
                // piece drawn where the pointer is as it crosses from the tray's column to the board.
                runner.RunLine("resize 720 405", ++number);
                runner.RunLine("frames 10", ++number);
            }
            else if (number == 400)
            {
                runner.RunLine("resize 360 640", ++number);
                runner.RunLine("click ChangeColor", ++number);
                runner.RunLine("frames 10", ++number);
            }
        }

        // The game-over card comes in once the last move has settled, a second or so; the rest of the time it stands still.
        runner.RunLine("frames 240", ++number);
        Assert.True(CurrentGame.Moves.IsGameOver, "the recorded game did not end");

        // Most frames drew a region or nothing: the comparison proves nothing if every frame is drawn whole.
        Assert.True(window.Regions > 500, $"{window.Regions} region frames");
        Assert.True(window.Skipped > 100, $"{window.Skipped} skipped frames");
        Assert.InRange(window.Full, 2, window.Regions / 2);
        // Carrying frames are drawn over the cached layer (animations of the board's blocks change what it would
        // hold, so they are not), which was made anew now and then, not every frame.
        Assert.True(window.Layered > window.Regions / 3, $"{window.Layered} of {window.Regions} region frames over the layer");
        Assert.True(window.LayerBuilds >= 4 && window.LayerBuilds <= window.Layered / 4, $"{window.LayerBuilds} layer builds for {window.Layered} layered frames");
    }

    /// <summary>The recorded game both classes play, line by line.</summary>
    internal static IEnumerable<string> RecordedGame() =>
        File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt"));

    /// <summary>
    /// A headless game at one window size whose every frame is drawn by region into kept pixels and checked
    /// against a full redraw of its own, driven by script lines.
    /// </summary>
    internal sealed class ComparedRun : IDisposable
    {
        private readonly KeptPixels _reference;

        public ComparedRun(int width, int height)
        {
            Host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
            {
                Seed = 7,
                Width = width,
                Height = height,
                Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
            });
            Window = new KeptPixels(Host.Engine);
            _reference = new KeptPixels(Host.Engine);
            var stepped = new EachFrame(Host, () =>
            {
                Window.Update();
                _reference.DrawWhole();
                Window.AssertSameAs(_reference, Host.Frame);
            });
            Runner = new ScriptRunner(stepped, TextWriter.Null);
        }

        public HeadlessHost Host { get; }

        public KeptPixels Window { get; }

        public ScriptRunner Runner { get; }

        public void Dispose()
        {
            _reference.Dispose();
            Window.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>A frame buffer that lives across frames, as a window surface does.</summary>
    internal sealed class KeptPixels : IDisposable
    {
        private readonly Engine _engine;
        private readonly SceneRenderer _renderer = new();
        private readonly SceneDrawer _drawer;
        private readonly RasterFrameTarget _target = new();
        private byte[] _bytes = [];
        private nint _pixels;
        private int _width, _height;

        public KeptPixels(Engine engine)
        {
            _engine = engine;
            _drawer = new SceneDrawer(engine, _renderer);
        }

        public int Layered => _renderer.LayeredFrames;

        public int LayerBuilds => _renderer.LayerBuilds;

        public long LargestLayerDraw => _renderer.LargestLayerDraw;

        public int StillOverlay => _renderer.StillOverlayFrames;

        private int Stride => _width * 4;

        /// <summary>The buffer at the engine's screen size; a new size is a new buffer, whose pixels are lost.</summary>
        private void Fit()
        {
            if (_engine.ScreenWidth == _width && _engine.ScreenHeight == _height)
            {
                return;
            }

            (_width, _height) = (_engine.ScreenWidth, _engine.ScreenHeight);
            _bytes = GC.AllocateArray<byte>(Stride * _height, pinned: true);
            _pixels = Marshal.UnsafeAddrOfPinnedArrayElement(_bytes, 0);
            _drawer.Invalidate();
        }

        public int Regions { get; private set; }

        public int Full { get; private set; }

        /// <summary>The frames drawn whole.</summary>
        public List<long> FullAt { get; } = [];

        public int Skipped { get; private set; }

        private Span<byte> Bytes => _bytes;

        public void Update()
        {
            Fit();
            var damage = _drawer.Changes(_width, _height);
            switch (damage.Kind)
            {
                case DamageKind.None:
                    Skipped++;
                    break;
                case DamageKind.Region:
                    Regions++;
                    _target.Render(_drawer, _pixels, _width, _height, Stride, FramePixelFormat.Rgba8888, damage);
                    break;
                default:
                    Full++;
                    FullAt.Add(_engine.Clock.FrameCount);
                    _target.Render(_drawer, _pixels, _width, _height, Stride, FramePixelFormat.Rgba8888);
                    break;
            }

            _drawer.Commit();
        }

        public void DrawWhole()
        {
            Fit();
            _target.Render(_drawer, _pixels, _width, _height, Stride, FramePixelFormat.Rgba8888);
        }

        public void AssertSameAs(KeptPixels reference, long frame)
        {
            var mine = Bytes;
            var theirs = reference.Bytes;
            if (mine.SequenceEqual(theirs))
            {
                return;
            }

            int worst = 0, count = 0, first = -1;
            for (int i = 0; i < mine.Length; i++)
            {
                int d = Math.Abs(mine[i] - theirs[i]);
                if (d > 0)
                {
                    count++;
                    first = first < 0 ? i : first;
                    worst = Math.Max(worst, d);
                }
            }

            int pixel = first / 4;
            Assert.Fail($"frame {frame}: {count} channels differ, by up to {worst}; the first at pixel ({pixel % _width}, {pixel / _width})");
        }

        public void Dispose()
        {
            _target.Dispose();
            _renderer.Dispose();
        }
    }

    /// <summary>The headless host, calling back after every single frame it runs.</summary>
    private sealed class EachFrame(HeadlessHost host, Action afterFrame) : IGameHost
    {
        public Engine Engine => host.Engine;

        public float FrameTime => host.FrameTime;

        public bool RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.RunFrames(1);
                afterFrame();
            }

            return true;
        }

        public void Resize(int width, int height) => host.Resize(width, height);

        public void Screenshot(string path) => host.Screenshot(path);
    }
}

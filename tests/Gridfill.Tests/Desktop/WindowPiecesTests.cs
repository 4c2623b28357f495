/*
 * Checks the window host's small decision and bookkeeping parts in process, without opening a
 * window. Most tests feed a table of inputs to one static function. The pointer queue is drained
 * into a recording sink that turns calls into text, and the render node search gets a temporary
 * directory in place of the system's.
 */
using Gridfill.Desktop;
using Gridfill.Rendering;
using SDL;

namespace Gridfill.Tests.Desktop;

/// <summary>The window host's parts that need no display: pointer queue, pixel formats, driver choice, frame statistics.</summary>
[Trait("Tier", "Rules")]
public sealed class WindowPiecesTests
{
    [Fact]
    public void Pointer_queue_keeps_transitions_in_order_and_collapses_runs_of_moves()
    {
        // Seven calls become five events: a move directly after a move replaces it, but a press or
        // release between them ends the run. Merging across the press would put it at the wrong
        // place in the drag.
        var queue = new PointerQueue();
        queue.Move(1, 1);
        queue.Move(2, 2);
        queue.Down(3, 3);
        queue.Up(3, 3);
        queue.Move(4, 4);
        queue.Move(5, 5);
        queue.Down(6, 6);

        var sink = new RecordingSink();
        queue.DrainTo(sink);

        Assert.Equal(["move 2,2", "down 3,3", "up 3,3", "move 5,5", "down 6,6"], sink.Events);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Pointer_queue_grows_past_its_first_size_without_losing_events()
    {
        var queue = new PointerQueue();
        // Presses and releases are never merged, so 500 pairs must come out as 1000 events, with
        // the last release at the end.
        for (int i = 0; i < 500; i++)
        {
            queue.Down(i, 0);
            queue.Up(i, 0);
        }

        var sink = new RecordingSink();
        queue.DrainTo(sink);
        Assert.Equal(1000, sink.Events.Count);
        Assert.Equal("up 499,0", sink.Events[^1]);
    }

    /// <summary>
    /// SDL names packed formats from the highest bits to the lowest, so on a little-endian machine
    /// XRGB8888 lies in memory as B, G, R, X and maps to Bgra8888. On a big-endian one the name
    /// already gives the memory order. The last two rows have no match: A, R, G, B in memory, and a
    /// 16-bit format.
    /// </summary>
    [Theory]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, true, true, FramePixelFormat.Bgra8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, true, true, FramePixelFormat.Bgra8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, true, true, FramePixelFormat.Rgba8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888, true, true, FramePixelFormat.Rgba8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888, false, true, FramePixelFormat.Bgra8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888, false, true, FramePixelFormat.Rgba8888)]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888, true, false, default(FramePixelFormat))]
    [InlineData(SDL_PixelFormat.SDL_PIXELFORMAT_RGB565, true, false, default(FramePixelFormat))]
    public void Window_surface_formats_map_to_the_byte_order_in_memory(SDL_PixelFormat format, bool littleEndian, bool ok, FramePixelFormat expected)
    {
        Assert.Equal(ok, SdlPixelFormats.TryMap(format, littleEndian, out var mapped));
        // A refused format must leave the default value in the out parameter, which is what the
        // failing rows expect.
        Assert.Equal(expected, mapped);
    }

    /// <summary>
    /// One variable set picks its driver; both set give no hint (null), and neither gives x11.
    /// Empty strings count as unset.
    /// </summary>
    [Theory]
    [InlineData(":0", null, "x11")]
    [InlineData(null, "wayland-0", "wayland")]
    [InlineData(":0", "wayland-0", null)]
    [InlineData(null, null, "x11")]
    [InlineData("", "", "x11")]
    public void The_video_driver_follows_the_display_variables(string? display, string? wayland, string? expected) =>
        Assert.Equal(expected, VideoDrivers.ChooseHint(display, wayland));

    /// <summary>
    /// The radeonsi row mentions LLVM although it is a hardware renderer, so a match on "LLVM"
    /// alone would be wrong. A null name does not count as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData(null, false)]
    public void The_default_presentation_passes_over_software_OpenGL_only(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderers.IsSoftware(renderer));

    /// <summary>
    /// Without a render node the probe is skipped whatever the variable says. With one, only a
    /// value that switches software on skips it: null, empty, "0", "false" and "No" do not.
    /// </summary>
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "", false)]
    [InlineData(true, "0", false)]
    [InlineData(true, "false", false)]
    [InlineData(true, "No", false)]
    [InlineData(true, "1", true)]
    [InlineData(true, "true", true)]
    [InlineData(false, null, true)]
    [InlineData(false, "0", true)]
    public void The_OpenGL_probe_is_skipped_without_a_render_node_or_with_forced_software(bool renderNode, string? libGlAlwaysSoftware, bool skipped) =>
        Assert.Equal(skipped, GlProbe.SkipReason(renderNode, libGlAlwaysSoftware) is not null);

    [Fact]
    public void A_render_node_is_found_by_its_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-dri-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "card0"), "");
            // Only Linux is held to the node's name: card0 alone is not enough there, and a
            // missing directory gives false instead of an exception. On other systems the answer
            // is true in all three cases.
            Assert.Equal(!OperatingSystem.IsLinux(), GlProbe.HasRenderNode(dir));
            File.WriteAllText(Path.Combine(dir, "renderD128"), "");
            Assert.True(GlProbe.HasRenderNode(dir));
            Assert.Equal(!OperatingSystem.IsLinux(), GlProbe.HasRenderNode(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Marking_a_start_up_step_again_allocates_nothing()
    {
        // Every window frame marks its update, draw and present; only the first mark of each counts.
        StartupTimeline.Mark("first update");
        // Both marks come before the baseline is read, so what the first recording and the first
        // repeat allocate stays out of the measured loop.
        StartupTimeline.Mark("first update");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            StartupTimeline.Mark("first update");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Frame_statistics_take_nearest_rank_percentiles_of_update_and_draw()
    {
        // The capacity is smaller than the 100 frames recorded, yet the figures must cover them
        // all: a median over only the last 16 would be near 92, not 50.
        var stats = new FrameStats(capacity: 16);
        stats.BeginLoop();
        for (int i = 1; i <= 100; i++)
        {
            stats.Record(workMs: i, presentMs: 1);
        }

        stats.EndLoop();
        var summary = stats.Summarize();

        Assert.Equal(100, summary.Frames);
        // The work times 1 to 100 add up to 5050, hence a mean of 50.5; counting the 1 ms of
        // presenting as well would give 51.5. By nearest rank, P50 is the 50th sorted value and
        // P99 the 99th, with no interpolation.
        Assert.Equal(50.5, summary.MeanMs, 6);
        Assert.Equal(50, summary.P50Ms);
        Assert.Equal(99, summary.P99Ms);
        Assert.Equal(100, summary.MaxMs);
        Assert.NotNull(summary.StartupMs);
        Assert.NotNull(summary.SteadyAllocatedBytes); // past the warm-up frames
        Assert.Contains("after frame 60", summary.ToString());
    }

    /// <summary>
    /// Writes each call as text, so that order, kind and position are compared in one list.
    /// </summary>
    private sealed class RecordingSink : IPointerSink
    {
        public List<string> Events { get; } = [];

        public void Down(float x, float y) => Events.Add($"down {x},{y}");

        public void Move(float x, float y) => Events.Add($"move {x},{y}");

        public void Up(float x, float y) => Events.Add($"up {x},{y}");
    }
}

using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// OpenGL under GLX (Mesa's, as Xvfb has it): the window is made on a visual whose swaps keep the back buffer, so each
/// frame copies into it only what changed and shows only that on the window; what the back buffer holds and what the
/// window shows are exactly what copying and swapping whole frames gives.
/// </summary>
[Trait("Tier", "Executable")]
public sealed partial class GlBackBufferTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-backbuffer-" + Guid.NewGuid().ToString("N"));

    // A piece carried over the board and let go off it, so it flies back to the tray: frames that change in
    // regions all over the window, the last of them undoing what the first drew; a resize on the way and back
    // makes every buffer anew.
    private static readonly string[] s_carry =
    [
        "frames 30", "down 5.0 -2.8", "move 4.0 0.0", "move 3.0 2.0", "resize 620 900", "frames 5", "move 2.5 4.0",
        "resize 540 960", "frames 5", "move 3.5 5.0", "move 6.0 7.0", "move 7.0 11.5", "up", "frames 40",
    ];

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact]
    public void A_back_buffer_kept_over_swaps_is_given_and_shows_only_the_changes_and_looks_as_whole_frames_do()
    {
        using var x = XSession.Start(windowManager: false);
        string kept = Path.Combine(_dir, "kept.png"), whole = Path.Combine(_dir, "whole.png");
        uint[] shown;
        string keptLog;
        using (var game = GridfillProcess.Start(Arguments("kept", kept, "--dump", "-"), Environment(x, visual: null)))
        {
            foreach (string line in s_carry)
            {
                game.Command(line);
            }
            shown = SettledWindowPixels(x.Display, x.WaitForWindow("Gridfill"));
            game.Input.Close();
            var ended = game.WaitForExit(60);
            Assert.True(ended.ExitCode == 0, ended.Stderr);
            keptLog = Log("kept");
        }

        var chosen = KeptLine().Match(keptLog);
        Assert.True(chosen.Success, keptLog);

        // SDL's own choice of visual, forced through its own variable, which the game leaves alone.
        var result = GridfillProcess.Run(Arguments("whole", whole), string.Join('\n', s_carry) + "\n",
            Environment(x, visual: chosen.Groups[1].Value), seconds: 120);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("presenting whole frames", Log("whole"));

        using var a = SKBitmap.Decode(kept);
        using var b = SKBitmap.Decode(whole);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        Assert.Equal(a.Width * a.Height, shown.Length);
        int differing = 0, notShown = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int px = 0; px < a.Width; px++)
            {
                var c = a.GetPixel(px, y);
                differing += c == b.GetPixel(px, y) ? 0 : 1;
                notShown += (uint)((c.Red << 16) | (c.Green << 8) | c.Blue) == (shown[y * a.Width + px] & 0xFFFFFF) ? 0 : 1;
            }
        }
        Assert.Equal((0, 0), (differing, notShown));
    }

    private string[] Arguments(string name, string capture, params string[] more) =>
        ["--render", "gl", "--seed", "7", "--vsync", "off", "--data-dir", Path.Combine(_dir, name), "--script", "-",
            "--capture-window", capture, .. more];

    private static Dictionary<string, string> Environment(XSession x, string? visual)
    {
        var environment = new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11" };
        if (visual is not null)
        {
            environment["SDL_VIDEO_X11_WINDOW_VISUALID"] = visual;
        }
        return environment;
    }

    private string Log(string name)
    {
        string log = File.ReadAllText(Path.Combine(_dir, name, "gridfill.log"));
        Assert.Contains("drawing with OpenGL", log);
        return log;
    }

    [GeneratedRegex(@"presenting what changed \(GLX_SWAP_COPY_OML, shown by GLX_MESA_copy_sub_buffer\), the window on visual 0x[0-9a-f]+ in place of SDL's (0x[0-9a-f]+)")]
    private static partial Regex KeptLine();

    /// <summary>The window's pixels once two reads a moment apart agree: the game's last requests may still be on their way.</summary>
    private static uint[] SettledWindowPixels(string display, string window)
    {
        var last = WindowPixels(display, window);
        for (int i = 0; i < 50; i++)
        {
            Thread.Sleep(100);
            var now = WindowPixels(display, window);
            if (now.AsSpan().SequenceEqual(last))
            {
                return now;
            }
            last = now;
        }
        return last;
    }

    /// <summary>What the X server shows of the window, one 0xRRGGBB (at a depth of 24 or more) a pixel, rows top first.</summary>
    private static unsafe uint[] WindowPixels(string display, string window)
    {
        nint d = XOpenDisplay(display);
        Assert.NotEqual(0, d);
        try
        {
            nuint id = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            XWindowAttributes attributes;
            Assert.NotEqual(0, XGetWindowAttributes(d, id, &attributes));
            var image = (XImage*)XGetImage(d, id, 0, 0, (uint)attributes.Width, (uint)attributes.Height, nuint.MaxValue, 2 /* ZPixmap */);
            Assert.True(image != null && image->BitsPerPixel == 32, "a 32-bit image of the window");
            var pixels = new uint[image->Width * image->Height];
            for (int y = 0; y < image->Height; y++)
            {
                new ReadOnlySpan<uint>((byte*)image->Data + (y * image->BytesPerLine), image->Width).CopyTo(pixels.AsSpan(y * image->Width));
            }
            XFree(image->Data);
            XFree((nint)image);
            return pixels;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    // Xlib's layouts, with C's long as nint/nuint.
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public nint Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }
}

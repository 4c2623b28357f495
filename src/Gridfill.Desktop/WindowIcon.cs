/*
 * Renders the window icon at three sizes through the caller's delegate, wraps each pixel array in
 * an SDL surface and gives SDL the first with the others attached. If a surface can't be created,
 * the error is logged and no icon is set. Surfaces and pins last only for the call.
 */
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

internal static unsafe class WindowIcon
{
    /// <summary>A 64 px icon with 32 and 128 px alternatives, so a window system can pick what fits its scale.</summary>
    public static void Set(SDL_Window* window, Func<int, byte[]> icon, TextWriter log)
    {
        // Index 0 becomes the base surface, so 64 must stay first.
        var sizes = new[] { 64, 32, 128 };
        var pixels = new byte[sizes.Length][];
        var handles = new GCHandle[sizes.Length];
        var surfaces = new SDL_Surface*[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                pixels[i] = icon(sizes[i]);
                // The surface borrows this memory instead of copying it, so the array must not
                // move while the surface exists.
                handles[i] = GCHandle.Alloc(pixels[i], GCHandleType.Pinned);
                // Rows are unpadded: 64 px needs 256 bytes a row, 16384 in total.
                surfaces[i] = SDL_CreateSurfaceFrom(sizes[i], sizes[i], SDL_PIXELFORMAT_RGBA32,
                    handles[i].AddrOfPinnedObject(), sizes[i] * 4);
                if (surfaces[i] == null)
                {
                    log.WriteLine($"gridfill: no window icon ({WindowHost.LastError()})");
                    return;
                }
                if (i > 0)
                {
                    SDL_AddSurfaceAlternateImage(surfaces[0], surfaces[i]);
                }
            }

            // The window system copies the pixels; a refusal (some Wayland compositors) leaves its default icon.
            SDL_SetWindowIcon(window, surfaces[0]);
        }
        finally
        {
            // An early return leaves later slots empty, hence both checks; each surface goes
            // before the pin under it.
            for (int i = 0; i < sizes.Length; i++)
            {
                if (surfaces[i] != null)
                {
                    SDL_DestroySurface(surfaces[i]);
                }
                if (handles[i].IsAllocated)
                {
                    handles[i].Free();
                }
            }
        }
    }
}

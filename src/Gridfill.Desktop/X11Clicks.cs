using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// One mouse click is one press and one release, under any X11 window manager.
/// </summary>
/// <remarks>
/// SDL takes XInput2 button events on the window from every device, so each click comes twice: from the
/// physical (slave) pointer and from the master pointer it drives, and SDL drops the second only while the
/// button is still down. A window manager that grabs the button to focus or raise the window on a click
/// (openbox, among others) holds the master's events back until it replays them, after the slave's release:
/// SDL then sees a second whole click, a double click, and a toggle button toggles twice. The master's button
/// events are only that copy, so they are left out before SDL reads them; the slave's carry every click.
/// Motion is untouched (SDL takes it from the master alone).
/// </remarks>
internal static unsafe partial class X11Clicks
{
    private const int GenericEvent = 35;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;

    private static int s_xinputOpcode = -1;

    /// <summary>Sets the filter up on an X11 window; elsewhere (Wayland, no XInput2) there is nothing to filter.</summary>
    public static void Install(SDL_Window* window)
    {
        if (s_xinputOpcode >= 0 || SDL_GetCurrentVideoDriver() != "x11")
        {
            return;
        }

        nint display = SDL_GetPointerProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        if (display == 0)
        {
            return;
        }

        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                return;
            }

            s_xinputOpcode = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }

        SDL_SetX11EventHook(&KeepEvent, 0);
    }

    /// <summary>False for an XInput2 button event of a master device, which SDL then skips.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool KeepEvent(nint userdata, nint xevent)
    {
        var cookie = (XGenericEventCookie*)xevent;
        if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != s_xinputOpcode
            || cookie->Head.EvType is not (XIButtonPress or XIButtonRelease) || cookie->Data == 0)
        {
            return true;
        }

        var device = (XIDeviceEventHead*)cookie->Data;
        return device->DeviceId == device->SourceId;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    // Xlib's layouts, with C's long as nint/nuint so they hold on 32- and 64-bit alike.

    /// <summary>The fields every XInput2 event begins with, its cookie and its device events alike.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        public nint Data;
    }

    /// <summary>The start of XInput2's XIDeviceEvent, as far as the device fields.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEventHead
    {
        public XGenericEventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
    }
}

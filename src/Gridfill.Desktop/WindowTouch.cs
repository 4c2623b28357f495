using System.Numerics;
using Gridfill.Platform;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>Touch screens: the devices seen, and the finger a test can put on the window through SDL's own queue.</summary>
public sealed unsafe partial class WindowHost
{
    /// <summary>The touch device the pushed fingers claim to come from: no real device has it.</summary>
    private static readonly SDL_TouchID s_virtualTouch = (SDL_TouchID)0x6772_6964;

    private readonly HashSet<ulong> _touchDevices = [];

    /// <summary>Where a touch device's first finger is said (once per device, so a bug report shows touch was read).</summary>
    public Action<string>? TouchLog { get; set; }

    private void NoteTouchDevice(SDL_TouchID device)
    {
        if (_touchDevices.Add((ulong)device))
        {
            string name = device == s_virtualTouch ? "virtual" : SDL_GetTouchDeviceName(device) ?? "unnamed";
            TouchLog?.Invoke($"touch device: {name}");
        }
    }

    /// <summary>
    /// Puts a finger event in SDL's queue, as a touch screen's driver would, at a point in window pixels; the next
    /// frame's events take it like any other. Only the window's own tests do this.
    /// </summary>
    public void PushFinger(PointerTransition transition, Vector2 screen)
    {
        SDL_Event e = default;
        e.tfinger.type = transition switch
        {
            PointerTransition.Down => SDL_EventType.SDL_EVENT_FINGER_DOWN,
            PointerTransition.Up => SDL_EventType.SDL_EVENT_FINGER_UP,
            _ => SDL_EventType.SDL_EVENT_FINGER_MOTION,
        };
        e.tfinger.timestamp = SDL_GetTicksNS();
        e.tfinger.touchID = s_virtualTouch;
        e.tfinger.fingerID = (SDL_FingerID)1;
        e.tfinger.x = PixelWidth > 0 ? screen.X / PixelWidth : 0f;
        e.tfinger.y = PixelHeight > 0 ? screen.Y / PixelHeight : 0f;
        e.tfinger.pressure = transition == PointerTransition.Up ? 0f : 1f;
        e.tfinger.windowID = SDL_GetWindowID(_window);
        if (!SDL_PushEvent(&e))
        {
            _log.WriteLine($"gridfill: a finger event could not be queued: {SDL_GetError()}");
        }
    }
}

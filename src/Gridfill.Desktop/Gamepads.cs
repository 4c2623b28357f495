using System.Diagnostics;
using Gridfill.Platform;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>Receives the window's gamepad button transitions, mapped to the game's buttons.</summary>
public interface IPadSink
{
    void PadEvent(PadEvent e);
}

/// <summary>
/// Every gamepad SDL knows, opened as it is plugged in and closed as it goes; their buttons are queued as the
/// game's, in order, and handed over once a frame. The left stick is a second d-pad: past half way it presses
/// the direction it leans to, and back under a third it lets go. A direction held (on the d-pad or the stick)
/// repeats, as a held arrow key does. With no gamepad nothing is ever queued.
/// </summary>
public sealed unsafe class Gamepads : IDisposable
{
    private const short StickPress = 16384;
    private const short StickRelease = 10923;
    private const double RepeatDelaySeconds = 0.35;
    private const double RepeatEverySeconds = 0.12;

    private readonly Dictionary<SDL_JoystickID, nint> _open = [];
    private readonly List<PadEvent> _queue = [];
    private readonly List<Held> _held = [];
    private readonly Dictionary<SDL_JoystickID, PadButton> _stick = [];
    private SDL_Joystick* _virtual;
    private bool _started;

    /// <summary>Gamepads open now.</summary>
    public int Count => _open.Count;

    /// <summary>Where a gamepad's arrival and departure are told (the log's file), or nowhere.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Brings SDL's gamepad support up: the pads already plugged in then arrive as added events, like later ones.
    /// False (and no gamepad ever) when it cannot come up.
    /// </summary>
    public bool Start()
    {
        if (!_started)
        {
            _started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }

        return _started;
    }

    /// <summary>Takes a gamepad event from the window's pump; any other event is left alone.</summary>
    public void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (!_open.ContainsKey(e.gdevice.which) && SDL_OpenGamepad(e.gdevice.which) is var pad && pad != null)
                {
                    _open[e.gdevice.which] = (nint)pad;
                    Log?.Invoke($"gamepad connected: {SDL_GetGamepadName(pad) ?? "unnamed"}");
                }

                break;

            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                Remove(e.gdevice.which);
                break;

            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                Button(e.gbutton.which, Map((SDL_GamepadButton)e.gbutton.button), e.gbutton.down);
                break;

            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                Axis(e.gaxis.which);
                break;

        }
    }

    /// <summary>Queues the repeats that are due, then hands every transition to <paramref name="sink"/>, in order.</summary>
    public void DrainTo(IPadSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < _held.Count; i++)
        {
            if (_held[i].RepeatAt is { } due && now >= due)
            {
                _queue.Add(new PadEvent(_held[i].Button, KeyTransition.Repeat));
                _held[i] = _held[i] with { RepeatAt = now + Ticks(RepeatEverySeconds) };
            }
        }

        foreach (var e in _queue)
        {
            sink.PadEvent(e);
        }

        _queue.Clear();
    }

    /// <summary>The game's button for SDL's; null for the ones it does not use.</summary>
    public static PadButton Map(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.A,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.B,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => PadButton.X,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => PadButton.Y,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => PadButton.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.DpadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.DpadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.DpadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.DpadRight,
        _ => PadButton.None,
    };

    /// <summary>
    /// The d-pad direction a stick at (<paramref name="x"/>, <paramref name="y"/>) presses (y grows downwards, as SDL
    /// reports it), given the one it pressed before: the stronger axis past <see cref="StickPress"/>, kept until it
    /// falls back under <see cref="StickRelease"/>.
    /// </summary>
    public static PadButton StickDirection(short x, short y, PadButton before)
    {
        int ax = Math.Abs((int)x), ay = Math.Abs((int)y);
        var strongest = Math.Max(ax, ay) < StickPress ? PadButton.None
            : ax >= ay ? (x < 0 ? PadButton.DpadLeft : PadButton.DpadRight)
            : (y < 0 ? PadButton.DpadUp : PadButton.DpadDown);
        int along = before switch
        {
            PadButton.DpadLeft => -x,
            PadButton.DpadRight => x,
            PadButton.DpadUp => -y,
            PadButton.DpadDown => y,
            _ => 0,
        };

        // The direction pressed stays while the stick still leans that way, unless it now leans harder another way.
        bool keep = before != PadButton.None && along >= StickRelease && (strongest == PadButton.None || along >= Math.Max(ax, ay));
        return keep ? before : strongest;
    }

    private void Axis(SDL_JoystickID which)
    {
        if (!_open.TryGetValue(which, out nint pad))
        {
            return;
        }

        var gamepad = (SDL_Gamepad*)pad;
        short x = SDL_GetGamepadAxis(gamepad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX);
        short y = SDL_GetGamepadAxis(gamepad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY);
        var before = _stick.GetValueOrDefault(which);
        var now = StickDirection(x, y, before);
        if (now == before)
        {
            return;
        }

        if (before != PadButton.None)
        {
            Button(which, before, down: false);
        }

        _stick[which] = now;
        if (now != PadButton.None)
        {
            Button(which, now, down: true);
        }
    }

    private void Button(SDL_JoystickID which, PadButton button, bool down)
    {
        int index = _held.FindIndex(h => h.Pad == which && h.Button == button);
        if (button == PadButton.None || down == (index >= 0))
        {
            return;
        }

        _queue.Add(new PadEvent(button, down ? KeyTransition.Down : KeyTransition.Up));
        if (down)
        {
            bool direction = button is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;
            _held.Add(new Held(which, button, direction ? Stopwatch.GetTimestamp() + Ticks(RepeatDelaySeconds) : null));
        }
        else
        {
            _held.RemoveAt(index);
        }
    }

    /// <summary>A pad pulled out lets go of whatever it held, so nothing stays pressed.</summary>
    private void Remove(SDL_JoystickID which)
    {
        if (_open.Remove(which, out nint pad))
        {
            SDL_CloseGamepad((SDL_Gamepad*)pad);
            Log?.Invoke("gamepad disconnected");
        }

        _stick.Remove(which);
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Pad == which)
            {
                Button(which, _held[i].Button, down: false);
            }
        }
    }

    /// <summary>
    /// Plugs in a gamepad that exists only in SDL, whose buttons <see cref="PressVirtual"/> presses: the window's own
    /// tests play through it, from the device's events on, as a player's pad would be played.
    /// </summary>
    public bool AttachVirtual()
    {
        if (_virtual != null || !Start())
        {
            return _virtual != null;
        }

        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        var id = SDL_AttachVirtualJoystick(&desc);
        if (id == 0)
        {
            return false;
        }

        _virtual = SDL_OpenJoystick(id);
        return _virtual != null;
    }

    /// <summary>Sets a button of the virtual gamepad; SDL reports the change at its next event pump.</summary>
    public void PressVirtual(PadButton button, bool down)
    {
        if (_virtual == null)
        {
            throw new InvalidOperationException("no virtual gamepad attached");
        }

        for (var b = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH; b < SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT; b++)
        {
            if (Map(b) == button)
            {
                SDL_SetJoystickVirtualButton(_virtual, (int)b, down);
                return;
            }
        }
    }

    /// <summary>Leans the virtual gamepad's left stick; the axes run from -32768 to 32767, y downwards.</summary>
    public void LeanVirtual(short x, short y)
    {
        if (_virtual == null)
        {
            throw new InvalidOperationException("no virtual gamepad attached");
        }

        SDL_SetJoystickVirtualAxis(_virtual, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, x);
        SDL_SetJoystickVirtualAxis(_virtual, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, y);
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    public void Dispose()
    {
        foreach (nint pad in _open.Values)
        {
            SDL_CloseGamepad((SDL_Gamepad*)pad);
        }

        _open.Clear();
        if (_virtual != null)
        {
            var id = SDL_GetJoystickID(_virtual);
            SDL_CloseJoystick(_virtual);
            SDL_DetachVirtualJoystick(id);
            _virtual = null;
        }

        if (_started)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            _started = false;
        }
    }

    private readonly record struct Held(SDL_JoystickID Pad, PadButton Button, long? RepeatAt);
}

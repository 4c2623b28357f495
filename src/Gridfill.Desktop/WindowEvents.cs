using Gridfill.Platform;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>The window's events: closing, exposure, size, and the keyboard, mouse and touch input they carry.</summary>
public sealed unsafe partial class WindowHost
{
    private PointerArbiter? _arbiter;

    /// <summary>The mouse and the fingers made one pointer, fed into <see cref="Pointers"/>.</summary>
    private PointerArbiter Arbiter => _arbiter ??= new PointerArbiter(Pointers);

    // Input events taken since the last frame, by their SDL timestamps: the next frame uses them.
    private ulong[] _inputTimes = new ulong[64];
    private int _inputCount;

    private void NoteInput(ulong timestamp)
    {
        if (_inputCount == _inputTimes.Length)
        {
            Array.Resize(ref _inputTimes, _inputTimes.Length * 2);
        }

        _inputTimes[_inputCount++] = timestamp;
    }

    /// <summary>The frame that used the input taken before it has been presented: input to photon, for each event.</summary>
    private void InputShown(bool presented)
    {
        if (presented && _inputCount > 0)
        {
            ulong now = SDL_GetTicksNS();
            for (int i = 0; i < _inputCount; i++)
            {
                Stats.RecordInputToPhoton((now - Math.Min(now, _inputTimes[i])) / 1e6);
            }
        }

        _inputCount = 0;
    }

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _quit = true;
                    break;

                // The window system lost what was shown (uncovered, restored): all of it is drawn again.
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    _presenter?.Exposed();
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    OnSizeEvent();
                    TrackWindowed();
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                    TrackWindowed();
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    Arbiter.FocusLost();
                    break;

                // Keys go to the game, F11 included: the frame that sees it asks for full screen.
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    NoteInput(e.common.timestamp);
                    Keys.Add(KeyQueue.Map(e.key.key, e.key.mod, up: false), e.key.repeat ? KeyTransition.Repeat : KeyTransition.Down);
                    break;

                case SDL_EventType.SDL_EVENT_KEY_UP:
                    NoteInput(e.common.timestamp);
                    Keys.Add(KeyQueue.Map(e.key.key, e.key.mod, up: true), KeyTransition.Up);
                    break;

                case >= SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION and <= SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    Gamepads.Handle(e);
                    break;

                // Touch also arrives as synthetic mouse events; those are skipped so the
                // finger events below are the only source for touch.
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    NoteInput(e.common.timestamp);
                    if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT)
                    {
                        Arbiter.MouseDown(e.button.x * _scaleX, e.button.y * _scaleY);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    NoteInput(e.common.timestamp);
                    if (e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT)
                    {
                        Arbiter.MouseUp(e.button.x * _scaleX, e.button.y * _scaleY);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    NoteInput(e.common.timestamp);
                    if (e.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        Arbiter.MouseMove(e.motion.x * _scaleX, e.motion.y * _scaleY);
                    }
                    break;

                // Finger positions are normalised to the window; one finger drives the pointer. Mouse events
                // that SDL makes out of touches (its "mouse touch" device) are skipped here as above.
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    NoteInput(e.common.timestamp);
                    if (e.tfinger.touchID != SDL_MOUSE_TOUCHID)
                    {
                        NoteTouchDevice(e.tfinger.touchID);
                        Arbiter.FingerDown((ulong)e.tfinger.fingerID, e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }
                    break;

                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    NoteInput(e.common.timestamp);
                    if (e.tfinger.touchID != SDL_MOUSE_TOUCHID)
                    {
                        Arbiter.FingerMove((ulong)e.tfinger.fingerID, e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }

                    break;

                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    NoteInput(e.common.timestamp);
                    if (e.tfinger.touchID != SDL_MOUSE_TOUCHID)
                    {
                        Arbiter.FingerUp((ulong)e.tfinger.fingerID, e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight);
                    }

                    break;
            }
        }
    }
}

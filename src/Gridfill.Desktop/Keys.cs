using Gridfill.Platform;
using SDL;

namespace Gridfill.Desktop;

/// <summary>Receives the window's key transitions, mapped to the game's keys.</summary>
public interface IKeySink
{
    void KeyEvent(KeyEvent e);
}

/// <summary>Key transitions gathered while pumping window events, handed over once per frame, in order.</summary>
public sealed class KeyQueue
{
    private readonly List<KeyEvent> _items = [];

    public int Count => _items.Count;

    public void Add(Key key, KeyTransition transition)
    {
        if (key != Key.None)
        {
            _items.Add(new KeyEvent(key, transition));
        }
    }

    public void DrainTo(IKeySink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        foreach (var e in _items)
        {
            sink.KeyEvent(e);
        }

        _items.Clear();
    }

    public void Clear() => _items.Clear();

    /// <summary>
    /// The game's key for an SDL key code and the modifiers held with it: Ctrl+Q (Cmd+Q on macOS) presses the quit
    /// key; Q coming up always releases it, since Ctrl may have been let go first. Otherwise as <see cref="Map(SDL_Keycode)"/>.
    /// </summary>
    public static Key Map(SDL_Keycode code, SDL_Keymod mods, bool up) =>
        code == SDL_Keycode.SDLK_Q && (up || (mods & (OperatingSystem.IsMacOS() ? SDL_Keymod.SDL_KMOD_GUI : SDL_Keymod.SDL_KMOD_CTRL)) != 0)
            ? Key.Quit
            : Map(code);

    /// <summary>The game's key for an SDL key code; the keypad's Enter and digits count as the main ones, ? as F1.</summary>
    public static Key Map(SDL_Keycode code) => code switch
    {
        SDL_Keycode.SDLK_1 or SDL_Keycode.SDLK_KP_1 => Key.Digit1,
        SDL_Keycode.SDLK_2 or SDL_Keycode.SDLK_KP_2 => Key.Digit2,
        SDL_Keycode.SDLK_3 or SDL_Keycode.SDLK_KP_3 => Key.Digit3,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_R => Key.R,
        SDL_Keycode.SDLK_T => Key.T,
        SDL_Keycode.SDLK_M => Key.M,
        SDL_Keycode.SDLK_H => Key.H,
        SDL_Keycode.SDLK_F1 or SDL_Keycode.SDLK_QUESTION or SDL_Keycode.SDLK_SLASH => Key.F1,
        SDL_Keycode.SDLK_F11 => Key.F11,
        _ => Key.None,
    };
}

using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// SIGHUP (the session or terminal went away) and SIGTERM (a polite kill, a logout) close the window as its close
/// button does, instead of ending the process where it stands: the game in progress is kept as unfinished, the
/// window's place is saved and the journal goes as on any close. The signal only asks; the window's own loop
/// closes, on its thread, at its next turn.
/// </summary>
internal sealed unsafe class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private CloseSignals(PosixSignalRegistration[] registrations) => _registrations = registrations;

    /// <summary>Listens from now on (the window's events must be running); nothing on a system without these signals.</summary>
    public static CloseSignals Listen()
    {
        if (OperatingSystem.IsWindows())
        {
            return new CloseSignals([]);
        }

        return new CloseSignals([PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close)]);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private static void Close(PosixSignalContext context)
    {
        // Not the default (the process ends at once): a quit event, which the loop reads as a close, and which
        // also wakes a loop that sleeps waiting for input. Pushing an event is safe from any thread.
        context.Cancel = true;
        SDL_Event quit = default;
        quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        SDL_PushEvent(&quit);
    }
}

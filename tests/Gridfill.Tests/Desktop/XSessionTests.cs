/*
 * Starts one X server with a window manager through XSession, checks its display number, lock file
 * and screen size, then disposes it and checks that its files are gone.
 */
namespace Gridfill.Tests.Desktop;

/// <summary>The tests' own X servers keep to their range of displays and leave nothing behind.</summary>
[Trait("Tier", "Executable")]
public sealed class XSessionTests
{
    [XSessionFact(windowManager: true)]
    public void A_session_takes_a_display_of_the_range_and_leaves_no_lock_or_socket()
    {
        // Declared outside the using block because the lock and socket paths are checked after
        // disposal has ended the session.
        int display;
        using (var x = XSession.Start(windowManager: true))
        {
            display = int.Parse(x.Display[1..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(display, XSession.FirstDisplay, XSession.FirstDisplay + XSession.Displays - 1);
            Assert.True(File.Exists(XSession.LockPath(display)));
            Assert.Equal("1280 1024", x.Run("xdotool", "getdisplaygeometry").Trim());
        }

        Assert.False(File.Exists(XSession.LockPath(display)), "the lock file is left");
        Assert.False(File.Exists(XSession.SocketPath(display)), "the socket is left");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// The scripts' X server (.ci/with-xvfb.sh) keeps to the tests' range of displays, passes the command's exit status
/// through, and leaves no server, lock file or socket behind, whether the command ends or the script is stopped.
/// </summary>
[Trait("Tier", "Executable")]
public sealed partial class WithXvfbTests
{
    // The command reports its display, the server's process id (its lock file) and its own process id.
    private const string Report = "echo \"$DISPLAY\"; tr -d ' ' <\"/tmp/.X${DISPLAY#:}-lock\"; echo $$; ";

    [XSessionFact(false, "xauth", "xdotool", "setsid")]
    public void The_command_runs_on_a_display_of_the_range_and_its_exit_status_comes_back()
    {
        // xdotool asks the server for its screen: it answers, and the cookie the command was given lets it in.
        using var helper = Start(Report + "xdotool getdisplaygeometry; exit 7");
        var lines = ReadLines(helper, 4);
        Assert.True(helper.WaitForExit(TimeSpan.FromSeconds(60)), "the helper did not end");
        Assert.Equal(7, helper.ExitCode);
        Assert.Equal("640 480", lines[3]);
        AssertGone(lines);
    }

    [XSessionFact(false, "xauth", "setsid")]
    public void Stopping_the_helper_ends_the_command_and_the_server()
    {
        using var helper = Start(Report + "exec sleep 120");
        var lines = ReadLines(helper, 3);
        Assert.Equal(0, Kill(helper.Id, 15));
        Assert.True(helper.WaitForExit(TimeSpan.FromSeconds(60)), "the helper did not end on SIGTERM");
        Assert.Equal(128 + 15, helper.ExitCode);
        Assert.False(Directory.Exists("/proc/" + lines[2]), "the command outlived the helper");
        AssertGone(lines);
    }

    private static Process Start(string command)
    {
        var start = new ProcessStartInfo(Path.Combine(WholeGameTests.RepositoryRoot(), ".ci", "with-xvfb.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-s", "-screen 0 640x480x24", "sh", "-c", command })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static string[] ReadLines(Process helper, int count)
    {
        var lines = new string[count];
        for (int i = 0; i < count; i++)
        {
            // Generous: on a machine busy with other suites a server has taken seconds to start.
            var line = helper.StandardOutput.ReadLineAsync();
            lines[i] = line.Wait(TimeSpan.FromSeconds(60)) && line.Result is { } text ? text.Trim() : throw new InvalidOperationException($"the command printed {i} of {count} lines");
        }

        return lines;
    }

    // lines: the display, the server's process id, the command's.
    private static void AssertGone(string[] lines)
    {
        Assert.Matches("^:[0-9]+$", lines[0]);
        int display = int.Parse(lines[0][1..], CultureInfo.InvariantCulture);
        Assert.InRange(display, XSession.FirstDisplay, XSession.FirstDisplay + XSession.Displays - 1);
        string server = lines[1];
        Assert.Matches("^[0-9]+$", server);
        Assert.False(Directory.Exists("/proc/" + server), "the server still runs");
        // Another test may take the display straight after: only a lock naming our server, or a socket with no
        // lock at all, is ours.
        string? holder = File.Exists(XSession.LockPath(display)) ? File.ReadAllText(XSession.LockPath(display)).Trim() : null;
        Assert.NotEqual(server, holder);
        Assert.False(holder is null && File.Exists(XSession.SocketPath(display)), "the socket is left");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// A private X server (Xvfb) on a display of its own, optionally with openbox managing its windows, for the tests
/// that need the real window under a real window manager. Everything it starts ends with it.
/// </summary>
internal sealed partial class XSession : IDisposable
{
    private readonly List<Process> _processes = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-x-" + Guid.NewGuid().ToString("N"));

    private XSession(int display) => Display = ":" + display;

    /// <summary>The value of DISPLAY for programs that should run on this server.</summary>
    public string Display { get; }

    /// <summary>Why the tools are missing, or null when Xvfb (and, if asked for, openbox and xdotool) are installed.</summary>
    public static string? MissingTools(bool windowManager, params string[] more)
    {
        string[] tools = [.. windowManager ? ["Xvfb", "openbox", "xdotool"] : new[] { "Xvfb" }, .. more];
        var missing = tools.Where(t => !OnPath(t)).ToArray();
        return missing.Length == 0 ? null : "needs " + string.Join(", ", missing) + " (apt-get install xvfb openbox xdotool x11-xserver-utils)";
    }

    /// <summary>
    /// The displays these tests may take: a narrow range of their own, so parallel runs of the suite (and anything
    /// else on the machine, which keeps to the low numbers) find each other by the lock files alone.
    /// </summary>
    public const int FirstDisplay = 470, Displays = 64;

    /// <summary>Starts Xvfb at <paramref name="width"/> x <paramref name="height"/>, then openbox if asked, and waits until each is ready.</summary>
    public static XSession Start(bool windowManager, int width = 1280, int height = 1024, IReadOnlyList<string>? serverArgs = null)
    {
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), ".X11-unix"));
        // From a different place each time, so sessions started at once rarely try the same display first.
        int first = Random.Shared.Next(Displays);
        for (int i = 0; i < Displays; i++)
        {
            int display = FirstDisplay + (first + i) % Displays;
            // A display is taken while its lock file names a live process; one left by a killed server is
            // free again, and Xvfb clears it itself.
            if (File.Exists(LockPath(display)) && (LockHolder(display) is var holder && (holder <= 0 || Kill(holder, 0) == 0)))
            {
                continue;
            }

            var session = new XSession(display);
            // -noreset keeps what a client set on the server (xrdb's resources) when that client leaves.
            var args = new List<string> { session.Display, "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" };
            args.AddRange(serverArgs ?? []);
            var server = session.Launch("Xvfb", args);
            // The server is ours once its lock file names it: another one may have taken the display first.
            if (!WaitFor(() => server.HasExited || (File.Exists(SocketPath(display)) && LockHolder(display) == server.Id), 10) || server.HasExited)
            {
                session.Dispose();
                continue;
            }

            if (windowManager)
            {
                Directory.CreateDirectory(session._dir);
                string ready = Path.Combine(session._dir, "openbox-ready");
                // openbox runs its startup command once it manages the screen, so windows mapped after it are framed.
                session.Launch("openbox", ["--startup", $"touch {ready}"]);
                if (!WaitFor(() => File.Exists(ready), 15))
                {
                    session.Dispose();
                    throw new InvalidOperationException("openbox did not start");
                }
            }

            return session;
        }

        throw new InvalidOperationException($"no free X display in :{FirstDisplay}-:{FirstDisplay + Displays - 1}");
    }

    public static string LockPath(int display) => $"/tmp/.X{display}-lock";

    public static string SocketPath(int display) => $"/tmp/.X11-unix/X{display}";

    /// <summary>The process id written in a display's lock file, or -1 while there is none (or it is being written).</summary>
    private static int LockHolder(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockPath(display)).Trim(), out int pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Runs an X client (xdotool, xrdb ...) on this display to its end; returns its standard output.</summary>
    public string Run(string program, params string[] args) => RunWithInput(program, null, args);

    /// <summary>As <see cref="Run"/>, with <paramref name="stdin"/> as the client's input.</summary>
    public string RunWithInput(string program, string? stdin, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        if (stdin is not null)
        {
            process.StandardInput.Write(stdin);
            process.StandardInput.Close();
        }

        // Read on threads of their own: the pool may be busy with other tests' parallel loops for seconds.
        var stdout = ReadToEnd(process.StandardOutput);
        var stderr = ReadToEnd(process.StandardError);
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        }

        return stdout.Result;
    }

    /// <summary>The id of the one window whose title is exactly <paramref name="title"/>, once it is mapped.</summary>
    public string WaitForWindow(string title)
    {
        string found = "";
        WaitFor(() =>
        {
            try
            {
                found = Run("xdotool", "search", "--onlyvisible", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }
            catch (InvalidOperationException)
            {
                found = ""; // xdotool fails while nothing matches
            }

            return found.Length > 0;
        }, 60); // a window opens in a second or two; on a machine busy with other suites it has taken over 20 s
        return found.Length > 0 ? found : throw new InvalidOperationException($"no window titled {title}");
    }

    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (!condition())
        {
            if (until.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private Process Launch(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = Display;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes.Add(process);
        return process;
    }

    private static Task<string> ReadToEnd(StreamReader reader) =>
        Task.Factory.StartNew(reader.ReadToEnd, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        // The window manager first, then the server it talks to. SIGTERM, so the server removes its lock file
        // and socket on the way out; only one that does not end in time is killed.
        for (int i = _processes.Count - 1; i >= 0; i--)
        {
            var process = _processes[i];
            if (!process.HasExited)
            {
                _ = Terminate(process.Id);
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
            }

            process.WaitForExit();
            process.Dispose();
        }

        _processes.Clear();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static int Terminate(int pid) => Kill(pid, 15);
}

/// <summary>A fact that needs an X server of its own (and a window manager, if asked): skipped where the tools are not installed.</summary>
internal sealed class XSessionFactAttribute : FactAttribute
{
    public XSessionFactAttribute(bool windowManager = false, params string[] tools)
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "X11 only";
        }
        else if (XSession.MissingTools(windowManager, tools) is { } missing)
        {
            Skip = missing;
        }
    }
}

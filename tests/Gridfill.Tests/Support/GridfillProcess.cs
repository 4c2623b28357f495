using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// The real gridfill executable (the build output beside the tests) as a child process. It never sees the
/// caller's display: tests must not open windows on a developer's desktop, and a window test names its video
/// driver.
/// </summary>
internal sealed class GridfillProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _stdout = [];
    private readonly StringBuilder _stdoutText = new();
    private readonly StringBuilder _stderr = new();
    private readonly Thread[] _readers;

    private GridfillProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, IReadOnlyList<string>? launcher = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Count: > 0 })
        {
            // A command that runs the game (as another user, under a measuring tool): it is given the host and the game.
            foreach (string word in launcher.Skip(1))
            {
                start.ArgumentList.Add(word);
            }

            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gridfill.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (string name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEO_DRIVER" })
        {
            start.Environment.Remove(name);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        _process = new Process { StartInfo = start };
        _process.Start();
        // Read on threads of their own, not the pool's: a test holding pool threads (a parallel soak, a wait on
        // other processes) must not hold up the reply a window test is waiting for.
        _readers =
        [
            Reader(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line)
                {
                    lock (_stdoutText)
                    {
                        _stdoutText.Append(line).Append('\n');
                    }

                    _stdout.Add(line);
                }

                _stdout.CompleteAdding();
            }),
            Reader(() =>
            {
                while (_process.StandardError.ReadLine() is { } line)
                {
                    lock (_stderr)
                    {
                        _stderr.Append(line).Append('\n');
                    }
                }
            }),
        ];
    }

    private static Thread Reader(ThreadStart read)
    {
        var thread = new Thread(read) { IsBackground = true, Name = "gridfill output" };
        thread.Start();
        return thread;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static GridfillProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null) =>
        new(args, environment, launcher);

    /// <summary>Runs to the end with <paramref name="stdin"/> as its input; a run that outlives the limit is killed and fails the test.</summary>
    public static Result Run(IEnumerable<string> args, string stdin = "", IReadOnlyDictionary<string, string>? environment = null, int seconds = 60, IReadOnlyList<string>? launcher = null)
    {
        using var process = Start(args, environment, launcher);
        process.Input.Write(stdin);
        process.Input.Close();
        return process.WaitForExit(seconds);
    }

    public StreamWriter Input => _process.StandardInput;

    /// <summary>Writes one script line and returns the next line of standard output (the dump after it).</summary>
    public string Command(string line, int seconds = 30)
    {
        Input.WriteLine(line);
        Input.Flush();
        if (!_stdout.TryTake(out string? reply, TimeSpan.FromSeconds(seconds)))
        {
            Assert.Fail($"no reply to '{line}' within {seconds} s; stderr: {Stderr}");
        }

        return reply!;
    }

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    public Result WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Kill();
            Assert.Fail($"gridfill did not exit within {seconds} s; stderr: {Stderr}");
        }

        _process.WaitForExit();
        foreach (var reader in _readers)
        {
            reader.Join(); // the output is read to its end
        }

        lock (_stdoutText)
        {
            return new Result(_process.ExitCode, _stdoutText.ToString(), Stderr);
        }
    }

    /// <summary>Sends the signal of that name ("HUP", "TERM"), as a closing session or a polite kill would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no exit code path runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        // A reader still inside a read (a grandchild holding the pipe) must not meet a disposed stream.
        if (_readers.All(r => r.Join(TimeSpan.FromSeconds(10))))
        {
            _process.Dispose();
            _stdout.Dispose();
        }
    }
}

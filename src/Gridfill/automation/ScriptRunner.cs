using System.Globalization;
using System.Numerics;
using System.Text;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Automation;

/// <summary>A script line that cannot run; the run stops with exit code 2 and "script line N: message".</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script line {line}: {message}") => LineNumber = line;

    public ScriptException() : base("script error")
    {
    }

    public ScriptException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public int LineNumber { get; }
}

/// <summary>
/// Runs script commands against a host: one command a line, '#' starts a comment, coordinates in world
/// units. Input goes through the same pointer queue the window feeds, one frame per step.
/// </summary>
public sealed class ScriptRunner
{
    public const int MaxFrameCount = 1_000_000;
    public const float MaxWaitSeconds = 3600f;
    public const int MaxDragSteps = 10_000;
    public const float MaxCoordinate = 10_000f;

    /// <summary>Recorded pointer positions are screen pixels; a drag may leave the window.</summary>
    public const float MaxScreenCoordinate = 1_000_000f;

    private readonly IGameHost _host;
    private readonly TextWriter _stdout;

    private readonly string? _dumpAfterEach;
    private bool _dumpFileStarted;

    /// <param name="dumpAfterEach">Where to write the state after every command ("-": a line on standard output), or null.</param>
    public ScriptRunner(IGameHost host, TextWriter stdout, string? dumpAfterEach = null)
    {
        _host = host;
        _stdout = stdout;
        _dumpAfterEach = dumpAfterEach;
    }

    /// <summary>False once the host has been closed (the window shut); the rest of the script is skipped.</summary>
    public bool HostOpen { get; private set; } = true;

    /// <summary>Runs every line of <paramref name="reader"/> as it arrives; a line over <see cref="ScriptLineReader.MaxLineLength"/> characters stops the run.</summary>
    public void Run(TextReader reader)
    {
        var lines = new ScriptLineReader(reader);
        int number = 0;
        string? line;
        while (HostOpen && (line = lines.ReadLine(number + 1)) is not null)
        {
            number++;
            RunLine(line, number);
        }
    }

    public void RunLine(string line, int number)
    {
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0)
        {
            return;
        }

        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var args = words.AsSpan(1);
        try
        {
            _host.Engine.MakeCurrent();
            switch (words[0])
            {
                case "frames":
                    Expect(args, 1, "frames N");
                    Frames(Count(args[0], MaxFrameCount));
                    break;
                case "wait":
                    Expect(args, 1, "wait S");
                    WaitSeconds(Number(args[0], 0, MaxWaitSeconds));
                    break;
                case "down":
                    Expect(args, 2, "down X Y");
                    var at = Point(args[0], args[1]);
                    HostOpen = HostOpen && _host.Press(at);
                    break;
                case "move":
                    Expect(args, 2, "move X Y");
                    var to = Point(args[0], args[1]);
                    HostOpen = HostOpen && _host.MoveTo(to);
                    break;
                case "up":
                    Expect(args, 0, "up");
                    HostOpen = HostOpen && _host.Release();
                    break;
                case "drag":
                    if (args.Length is not (4 or 5))
                    {
                        throw new ArgumentException("expected: drag X1 Y1 X2 Y2 [N]");
                    }

                    Drag(Point(args[0], args[1]), Point(args[2], args[3]), args.Length == 5 ? Count(args[4], MaxDragSteps, min: 1) : 10);
                    break;
                case "place":
                    Expect(args, 3, "place SLOT AX AY");
                    Place(Count(args[0], 3, min: 1), Count(args[1], 100, min: -100), Count(args[2], 100, min: -100));
                    break;
                case "click":
                    Expect(args, 1, "click NAME");
                    Click(args[0]);
                    break;
                case "key":
                    Expect(args, 1, "key NAME");
                    PressKey(args[0]);
                    break;
                case "pad":
                    Expect(args, 1, "pad NAME");
                    PressPad(args[0]);
                    break;
                case "tick":
                    Expect(args, 1, "tick S");
                    Tick(Number(args[0], 0, MaxWaitSeconds));
                    break;
                case "pointer":
                    Expect(args, 3, "pointer down|move|up X Y");
                    _host.Engine.Pointer.Queue(
                        RecordedInput.ParsePointer(args[0]),
                        new Vector2(Number(args[1], -MaxScreenCoordinate, MaxScreenCoordinate), Number(args[2], -MaxScreenCoordinate, MaxScreenCoordinate)));
                    break;
                case "keydown" or "keyrepeat" or "keyup":
                    Expect(args, 1, words[0] + " NAME");
                    _host.Engine.Keyboard.Queue(RecordedInput.ParseKeyTransition(words[0]), ParseKey(args[0]));
                    break;
                case "paddown" or "padrepeat" or "padup":
                    Expect(args, 1, words[0] + " NAME");
                    _host.Engine.Gamepad.Queue(RecordedInput.ParsePadTransition(words[0]), ParsePad(args[0]));
                    break;
                case "resize":
                    Expect(args, 2, "resize W H");
                    _host.Resize(
                        Count(args[0], ScreenLimits.MaxDimension, ScreenLimits.MinWidth),
                        Count(args[1], ScreenLimits.MaxDimension, ScreenLimits.MinHeight));
                    break;
                case "dump":
                    Expect(args, 1, "dump FILE|-");
                    Dump(args[0]);
                    break;
                case "screenshot":
                    Expect(args, 1, "screenshot FILE");
                    _host.Screenshot(args[0]);
                    break;
                default:
                    throw new ArgumentException($"unknown command '{words[0]}'");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(number, e.Message);
        }

        if (_dumpAfterEach is not null)
        {
            Dump(_dumpAfterEach);
        }
    }

    private void Frames(int count)
    {
        if (HostOpen && !_host.RunFrames(count))
        {
            HostOpen = false;
        }
    }

    private void WaitSeconds(float seconds) => HostOpen = HostOpen && _host.RunSeconds(seconds);

    private void Drag(Vector2 from, Vector2 to, int steps) => HostOpen = HostOpen && _host.Drag(from, to, steps);

    private void Place(int slot, int anchorX, int anchorY)
    {
        var plan = PlaceCommand.Plan(_host.Engine, slot, anchorX, anchorY);
        Drag(plan.From, plan.To, plan.Steps);
    }

    private static Key ParseKey(string name) =>
        KeyNames.TryParse(name, out var key) ? key : throw new ArgumentException($"unknown key '{name}' (keys: {string.Join(' ', KeyNames.All)})");

    private static PadButton ParsePad(string name) =>
        PadNames.TryParse(name, out var button) ? button : throw new ArgumentException($"unknown gamepad button '{name}' (buttons: {string.Join(' ', PadNames.All)})");

    private void PressPad(string name)
    {
        var button = ParsePad(name);
        if (HostOpen && !_host.PressPad(button))
        {
            HostOpen = false;
        }
    }

    private void Tick(float seconds)
    {
        if (HostOpen && !_host.RunFrame(seconds))
        {
            HostOpen = false;
        }
    }

    private void PressKey(string name)
    {
        var key = ParseKey(name);
        if (HostOpen && !_host.PressKey(key))
        {
            HostOpen = false;
        }
    }

    private void Click(string name)
    {
        var engine = _host.Engine;
        var button = ClickCommand.Find(engine, name) ?? throw new InvalidOperationException($"no active button named '{name}'");
        var centre = ClickCommand.ScreenCentre(engine, button);
        _host.QueuePointer(PointerTransition.Down, centre);
        Frames(1);
        _host.QueuePointer(PointerTransition.Up, centre);
        Frames(1);
    }

    /// <summary>Writes the state now: "-" for one line on standard output, flushed; the run's dump file gets a line added; any other file is written whole.</summary>
    public void Dump(string target)
    {
        string json = StateDump.ToJson(_host.Engine);
        if (target == "-")
        {
            _stdout.WriteLine(json);
            _stdout.Flush();
        }
        else if (target == _dumpAfterEach)
        {
            // The run's dump file gets every line, as standard output would: started afresh by the first,
            // each later one added at its end and on disk before the next command runs.
            AppendLine(target, json, truncate: !_dumpFileStarted);
            _dumpFileStarted = true;
        }
        else
        {
            WriteFile(target, json + "\n");
        }
    }

    private static void AppendLine(string path, string line, bool truncate)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var file = new FileStream(full, truncate ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        file.Write(Encoding.UTF8.GetBytes(line + "\n"));
    }

    /// <summary>Writes a dump file whole (temporary file beside it, then moved into place).</summary>
    public static void WriteFile(string path, string content)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        AtomicFile.Write(full, Encoding.UTF8.GetBytes(content));
    }

    private static void Expect(ReadOnlySpan<string> args, int count, string form)
    {
        if (args.Length != count)
        {
            throw new ArgumentException($"expected: {form}");
        }
    }

    private static int Count(string text, int max, int min = 0)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            throw new ArgumentException($"'{text}' is not a whole number");
        }

        if (v < min || v > max)
        {
            throw new ArgumentException($"{v} is out of range ({min} to {max})");
        }

        return v;
    }

    private static float Number(string text, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            throw new ArgumentException($"'{text}' is not a number");
        }

        if (!float.IsFinite(v) || v < min || v > max)
        {
            throw new ArgumentException($"{text} is out of range ({min} to {max})");
        }

        return v;
    }

    private static Vector2 Point(string x, string y) =>
        new(Number(x, -MaxCoordinate, MaxCoordinate), Number(y, -MaxCoordinate, MaxCoordinate));
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Storage;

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

    /// <summary>
    /// Stays 0 when the exception is built by a constructor that takes no line.
    /// </summary>
    public int LineNumber { get; }
}

/// <summary>
/// Runs script commands against a host: one command a line, '#' starts a comment, coordinates in world
/// units. Input goes through the same pointer queue the window feeds, one frame per step.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// The limits here are inclusive and are checked while a line is parsed, before the host is
    /// called.
    /// </summary>
    public const int MaxFrameCount = 1_000_000;
    public const float MaxWaitSeconds = 3600f;
    public const int MaxDragSteps = 10_000;
    /// <summary>
    /// Bounds world coordinates on both sides of zero; Point applies it to x and y alike.
    /// </summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Recorded pointer positions are screen pixels; a drag may leave the window.</summary>
    public const float MaxScreenCoordinate = 1_000_000f;

    private readonly IGameHost _host;
    private readonly TextWriter _stdout;

    /// <summary>
    /// Null for no automatic dumps, "-" for standard output, otherwise the path of a file that
    /// gains one line per command.
    /// </summary>
    private readonly string? _dumpAfterEach;
    /// <summary>
    /// False until the first line has reached the dump file; it decides whether AppendLine empties
    /// the file or adds to it.
    /// </summary>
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
        // HostOpen is tested first, so a closed host stops the loop without waiting for another
        // line from an interactive reader. The reader gets number + 1 because a line that is too
        // long throws before number is raised, and the error must name the line being read.
        while (HostOpen && (line = lines.ReadLine(number + 1)) is not null)
        {
            number++;
            RunLine(line, number);
        }
    }

    public void RunLine(string line, int number)
    {
        if (!TryBegin(line, number, out var frames))
        {
            return;
        }

        if (frames is not null)
        {
            using (frames)
            {
                while (HostOpen && Next(frames, number, out var frame))
                {
                    RunFrame(frame, number);
                }
            }
        }

        EndLine();
    }

    /// <summary>
    /// Starts a line: checks it, does at once what takes no frame, and hands back the frames the rest asks for
    /// (null when none), to be taken with <see cref="Next"/> and run with <see cref="RunFrame"/>, then
    /// <see cref="EndLine"/>. False for a blank or comment line, which is done with.
    /// </summary>
    /// <exception cref="ScriptException">The line cannot run.</exception>
    public bool TryBegin(string line, int number, out IEnumerator<FrameAsk>? frames)
    {
        frames = null;
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0)
        {
            return false;
        }

        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        try
        {
            _host.Engine.MakeCurrent();
            frames = Begin(words)?.GetEnumerator();
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(number, e.Message);
        }
    }

    /// <summary>Queues the input a begun line gives before its next frame; false when the line has no frame left.</summary>
    /// <exception cref="ScriptException">The line cannot go on.</exception>
    public bool Next(IEnumerator<FrameAsk> frames, int number, out FrameAsk frame)
    {
        ArgumentNullException.ThrowIfNull(frames);
        try
        {
            _host.Engine.MakeCurrent();
            bool more = frames.MoveNext();
            frame = more ? frames.Current : default;
            return more;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(number, e.Message);
        }
    }

    /// <summary>Runs one frame line <paramref name="number"/> asked for; once the host has closed, the rest of the script is skipped.</summary>
    /// <exception cref="ScriptException">The host could not run it.</exception>
    public void RunFrame(FrameAsk frame, int number)
    {
        try
        {
            HostOpen = HostOpen && _host.Run(frame);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(number, e.Message);
        }
    }

    /// <summary>A line is done: the state dumped after every command, when asked for.</summary>
    public void EndLine()
    {
        if (_dumpAfterEach is not null)
        {
            Dump(_dumpAfterEach);
        }
    }

    /// <summary>Does what <paramref name="words"/> ask that takes no frame; the frames of the rest, or null.</summary>
    private IEnumerable<FrameAsk>? Begin(string[] words)
    {
        var args = words.AsSpan(1);
        switch (words[0])
        {
            case "frames":
                Expect(args, 1, "frames N");
                return Frames(Count(args[0], MaxFrameCount));
            case "wait":
                Expect(args, 1, "wait S");
                return _host.SecondsFrames(Number(args[0], 0, MaxWaitSeconds));
            case "down":
                Expect(args, 2, "down X Y");
                return _host.PressFrames(Point(args[0], args[1]));
            case "move":
                Expect(args, 2, "move X Y");
                return _host.MoveFrames(Point(args[0], args[1]));
            case "up":
                Expect(args, 0, "up");
                return _host.ReleaseFrames();
            case "drag":
                if (args.Length is not (4 or 5))
                {
                    throw new ArgumentException("expected: drag X1 Y1 X2 Y2 [N]");
                }

                return _host.DragFrames(Point(args[0], args[1]), Point(args[2], args[3]), args.Length == 5 ? Count(args[4], MaxDragSteps, min: 1) : 10);
            case "place":
                Expect(args, 3, "place SLOT AX AY");
                return Place(Count(args[0], 3, min: 1), Count(args[1], 100, min: -100), Count(args[2], 100, min: -100));
            case "click":
                Expect(args, 1, "click NAME");
                return Click(args[0]);
            case "key":
                Expect(args, 1, "key NAME");
                return _host.KeyFrames(ParseKey(args[0]));
            case "pad":
                Expect(args, 1, "pad NAME");
                return _host.PadFrames(ParsePad(args[0]));
            case "tick":
                Expect(args, 1, "tick S");
                return [new FrameAsk(Number(args[0], 0, MaxWaitSeconds))];
            case "pointer":
                Expect(args, 3, "pointer down|move|up X Y");
                _host.Engine.Pointer.Queue(
                    RecordedInput.ParsePointer(args[0]),
                    new Vector2(Number(args[1], -MaxScreenCoordinate, MaxScreenCoordinate), Number(args[2], -MaxScreenCoordinate, MaxScreenCoordinate)));
                return null;
            case "keydown" or "keyrepeat" or "keyup":
                Expect(args, 1, words[0] + " NAME");
                // In the window, to whatever is on screen, as its own keys go.
                _host.RouteKey(RecordedInput.ParseKeyTransition(words[0]), ParseKey(args[0]));
                return null;
            case "paddown" or "padrepeat" or "padup":
                Expect(args, 1, words[0] + " NAME");
                _host.RoutePad(RecordedInput.ParsePadTransition(words[0]), ParsePad(args[0]));
                return null;
            case "resize":
                Expect(args, 2, "resize W H");
                _host.Resize(
                    Count(args[0], ScreenLimits.MaxDimension, ScreenLimits.MinWidth),
                    Count(args[1], ScreenLimits.MaxDimension, ScreenLimits.MinHeight));
                return null;
            case "dump":
                Expect(args, 1, "dump FILE|-");
                Dump(args[0]);
                return null;
            case "screenshot":
                Expect(args, 1, "screenshot FILE");
                _host.Screenshot(args[0]);
                return null;
            default:
                throw new ArgumentException($"unknown command '{words[0]}'");
        }
    }

    private static IEnumerable<FrameAsk> Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return FrameAsk.HostFrame;
        }
    }

    private IEnumerable<FrameAsk> Place(int slot, int anchorX, int anchorY)
    {
        var plan = TrayDrag.Plan(_host.Engine, slot, anchorX, anchorY);
        return _host.DragFrames(plan.From, plan.To, plan.Steps);
    }

    private static Key ParseKey(string name) =>
        KeyNames.TryParse(name, out var key) ? key : throw new ArgumentException($"unknown key '{name}' (keys: {string.Join(' ', KeyNames.All)})");

    private static PadButton ParsePad(string name) =>
        PadNames.TryParse(name, out var button) ? button : throw new ArgumentException($"unknown gamepad button '{name}' (buttons: {string.Join(' ', PadNames.All)})");

    /// <summary>A press and a release on the button's centre, a frame each; the button is found before either.</summary>
    private IEnumerable<FrameAsk> Click(string name)
    {
        var engine = _host.Engine;
        var button = ScreenButtons.Find(engine, name) ?? throw new InvalidOperationException($"no active button named '{name}'");
        var centre = ScreenButtons.ScreenCentre(engine, button);
        return Frames();

        IEnumerable<FrameAsk> Frames()
        {
            _host.QueuePointer(PointerTransition.Down, centre);
            yield return FrameAsk.HostFrame;
            _host.QueuePointer(PointerTransition.Up, centre);
            yield return FrameAsk.HostFrame;
        }
    }

    /// <summary>Writes the state now: "-" for one line on standard output, flushed; the run's dump file gets a line added; any other file is written whole.</summary>
    public void Dump(string target)
    {
        var dump = _host.Engine.Services.Find<IStateDump>() ?? throw new InvalidOperationException("This engine has no state dump: it does not run the game.");
        string json = dump.ToJson(_host.Engine);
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
        // Made absolute so that a bare file name also yields a folder; the folder is null only for
        // a root path.
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Create empties an existing file, while Append keeps it. With no buffer the line is
        // handed over in one write, and FileShare.Read lets another process read along meanwhile.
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

    /// <summary>
    /// Accepts digits with an optional leading sign, so "-3" passes but "3.0" and "1,000" do not. A
    /// value too big for an int, such as 3000000000, fails the parse and is reported as not a whole
    /// number rather than as out of range.
    /// </summary>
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

    /// <summary>
    /// Parses with the invariant culture, so the decimal mark is a point on every machine, and
    /// exponents work: "1e3" is 1000.
    /// </summary>
    private static float Number(string text, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            throw new ArgumentException($"'{text}' is not a number");
        }

        // "NaN" parses as a float and compares false with both bounds, so the range tests alone
        // would let it through; IsFinite stops it.
        if (!float.IsFinite(v) || v < min || v > max)
        {
            throw new ArgumentException($"{text} is out of range ({min} to {max})");
        }

        return v;
    }

    private static Vector2 Point(string x, string y) =>
        new(Number(x, -MaxCoordinate, MaxCoordinate), Number(y, -MaxCoordinate, MaxCoordinate));
}

using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// A recording's input played a frame at a time: <see cref="Next"/> runs its lines up to the next frame (queuing
/// the input before it, checking its checkpoints) and says how long that frame is; <see cref="RunFrame"/> runs it.
/// Played straight through it is <see cref="ReplayPlayback.Play"/>; a window that watches at the recorded speed
/// runs each frame when its own loop's clock reaches it. A game caught up to be continued may pass its settled
/// stretches on the clock alone (<see cref="SettledGame"/>): a run of bare ticks after a frame that changed
/// nothing, where the game is settled, is counted, not played.
/// </summary>
public sealed class ReplayCursor : IDisposable
{
    private readonly ReplayFile _replay;
    private readonly IGameHost _host;
    private readonly ScriptRunner _runner;
    private readonly IEnumerator<(string Line, int Number)> _lines;
    private IEnumerator<FrameAsk>? _frames;
    private int _number;
    private FrameAsk _frame;
    private bool _pending;

    // Passing settled frames: the predicate (null when every frame is played), a line read past the end of a
    // settled run, whether input was queued since the last frame, whether that frame left the picture as it
    // was, and the frame before which a settled run is not looked for again after the predicate said no.
    private readonly SettledGame? _settled;
    private (string Line, int Number)? _held;
    private bool _inputBefore = true;
    private bool _quiet;
    private long _lookAgainAt;

    // The frames of a settled run not yet counted on the engine, and the clock's time after them.
    private readonly float[] _toPass;
    private int _passing;
    private double _time;

    /// <param name="passSettled">Count the settled stretches instead of playing them (a game caught up to be continued).</param>
    /// <param name="after">Plays only the lines after this line number: the game was set up at that point of the file.</param>
    public ReplayCursor(ReplayFile replay, IGameHost host, ScriptRunner runner, bool passSettled = false, int after = 0)
    {
        _replay = replay;
        _host = host;
        _runner = runner;
        _lines = replay.InputLines(after).GetEnumerator();
        _settled = passSettled ? new SettledGame(host.Engine) : null;
        _toPass = passSettled ? new float[4096] : [];
    }

    /// <summary>Frames counted on the clock alone, not played (settled stretches).</summary>
    public long PassedFrames { get; private set; }

    /// <summary>The host closed before the recording ran out (the viewer ended it).</summary>
    public bool HostClosed => !_runner.HostOpen;

    /// <summary>
    /// Runs the recording up to its next frame; false when it has none left: the host closed, or the whole
    /// recording ran and ended as recorded.
    /// </summary>
    /// <param name="seconds">The frame's length.</param>
    /// <exception cref="ReplayFormatException">A line cannot run, or the game ends otherwise than recorded.</exception>
    public bool Next(out float seconds)
    {
        try
        {
            return NextFrame(out seconds);
        }
        catch (ScriptException e)
        {
            throw Said(e);
        }
    }

    private bool NextFrame(out float seconds)
    {
        seconds = 0;
        if (_pending)
        {
            throw new InvalidOperationException("The frame before has not run.");
        }

        while (true)
        {
            if (_frames is not null)
            {
                if (_runner.HostOpen && _runner.Next(_frames, _number, out _frame))
                {
                    _pending = true;
                    seconds = _frame.Seconds ?? _host.FrameTime;
                    return true;
                }

                _frames.Dispose();
                _frames = null;
                _runner.EndLine();
            }

            if (!_runner.HostOpen || !TakeLine(out string line, out int number))
            {
                break;
            }

            if (_settled is not null && _quiet && BareTick(line, out float tick) && MaySettle() is { } until
                && PassSettled(tick, until))
            {
                continue;
            }

            string command = ReplayPlayback.FirstWord(line);
            if (command == "check")
            {
                ReplayPlayback.Check(line, number, _host.Engine);
                continue;
            }

            if (command == GameCheckpoint.Command || command == RestCheckpoint.Command)
            {
                continue; // where a journal's game may be taken up from; playing on from the start passes it by
            }

            if (command.Length > 0 && !ReplayPlayback.Allowed.Contains(command))
            {
                throw new ReplayFormatException($"line {number}: '{RecordedInput.Shorten(command)}' is not an input command");
            }

            _number = number;
            _inputBefore |= command != "tick";
            if (_runner.TryBegin(line, number, out _frames) && _frames is null)
            {
                _runner.EndLine();
            }
        }

        if (_runner.HostOpen && _replay.HasEnd)
        {
            ReplayPlayback.Verify(_replay.End, _host.Engine);
        }

        return false;
    }

    /// <summary>Runs the frame <see cref="Next"/> announced.</summary>
    public void RunFrame()
    {
        if (!_pending)
        {
            throw new InvalidOperationException("No frame is due.");
        }

        _pending = false;
        long picture = _host.Engine.PictureVersion;
        try
        {
            _runner.RunFrame(_frame, _number);
        }
        catch (ScriptException e)
        {
            throw Said(e);
        }

        _quiet = !_inputBefore && _host.Engine.PictureVersion == picture;
        _inputBefore = false;
    }

    private bool TakeLine(out string line, out int number)
    {
        if (_held is { } held)
        {
            _held = null;
            (line, number) = held;
            return true;
        }

        if (_lines.MoveNext())
        {
            (line, number) = _lines.Current;
            return true;
        }

        (line, number) = ("", 0);
        return false;
    }

    /// <summary>
    /// Until when the game is settled now (<see cref="SettledGame.Until"/>); after a no, not asked again for a
    /// second of frames, as the question costs a look over the scene.
    /// </summary>
    private double? MaySettle()
    {
        long frame = _host.Engine.Clock.FrameCount;
        if (frame < _lookAgainAt)
        {
            return null;
        }

        _host.Engine.MakeCurrent();
        if (_settled!.Until() is { } until)
        {
            return until;
        }

        _lookAgainAt = frame + 60;
        return null;
    }

    /// <summary>
    /// Counts the settled run that starts with a bare tick of <paramref name="seconds"/> (<see cref="Engine.PassFrames"/>),
    /// each checkpoint in it held to the clock and the score as a played frame's is, up to the first line that is
    /// anything else or the first frame that would reach <paramref name="until"/> (a routine resumes in it), which
    /// is played as usual. False when not even the first frame could be counted.
    /// </summary>
    private bool PassSettled(float seconds, double until)
    {
        var engine = _host.Engine;
        _time = engine.Clock.Time;
        if (!Pass(seconds, until))
        {
            _lookAgainAt = engine.Clock.FrameCount + 2; // this tick runs the routine; the one after asks again
            return false;
        }

        try
        {
            while (TakeLine(out string line, out int number))
            {
                if (BareTick(line, out float tick))
                {
                    if (!Pass(tick, until))
                    {
                        _held = (line, number);
                        return true;
                    }
                }
                else if (line.StartsWith("check ", StringComparison.Ordinal))
                {
                    Flush();
                    ReplayPlayback.Check(line, number, engine);
                }
                else if (!line.StartsWith(GameCheckpoint.Command + " ", StringComparison.Ordinal))
                {
                    _held = (line, number);
                    return true;
                }
            }

            return true;
        }
        finally
        {
            Flush();
        }
    }

    /// <summary>Takes one frame of <paramref name="seconds"/> to be counted, if no routine would resume in it.</summary>
    private bool Pass(float seconds, double until)
    {
        // The sum the clock makes, and the test a routine's wait makes on it.
        double time = _time + seconds;
        if (time + FrameClock.Slack >= until)
        {
            return false;
        }

        _time = time;
        if (_passing == _toPass.Length)
        {
            Flush();
        }

        _toPass[_passing++] = seconds;
        return true;
    }

    /// <summary>The frames taken so far, counted on the engine.</summary>
    private void Flush()
    {
        _host.Engine.PassFrames(_toPass.AsSpan(0, _passing));
        PassedFrames += _passing;
        _passing = 0;
    }

    /// <summary>"tick S" exactly as the recorder writes it (one number, nothing else on the line): the frame's length.</summary>
    private static bool BareTick(string line, out float seconds)
    {
        seconds = 0;
        if (!line.StartsWith("tick ", StringComparison.Ordinal))
        {
            return false;
        }

        var number = line.AsSpan(5);
        return number.IndexOfAny(" \t#") < 0
            && float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
            && seconds > 0 && seconds <= FrameClock.MaxFrameSeconds;
    }

    public void Dispose()
    {
        _frames?.Dispose();
        _lines.Dispose();
    }

    /// <summary>A script's complaint, said as the recording's.</summary>
    private static ReplayFormatException Said(ScriptException e) =>
        new(e.Message.Replace("script line", "line", StringComparison.Ordinal));
}

using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// A recording's input played a frame at a time: <see cref="Next"/> runs its lines up to the next frame (queuing
/// the input before it, checking its checkpoints) and says how long that frame is; <see cref="RunFrame"/> runs it.
/// Played straight through it is <see cref="ReplayPlayback.Play"/>; a window that watches at the recorded speed
/// runs each frame when its own loop's clock reaches it.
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

    public ReplayCursor(ReplayFile replay, IGameHost host, ScriptRunner runner)
    {
        _replay = replay;
        _host = host;
        _runner = runner;
        _lines = replay.InputLines().GetEnumerator();
    }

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

            if (!_runner.HostOpen || !_lines.MoveNext())
            {
                break;
            }

            var (line, number) = _lines.Current;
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
                throw new ReplayFormatException($"line {number}: '{ReplayHeader.Shorten(command)}' is not an input command");
            }

            _number = number;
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
        try
        {
            _runner.RunFrame(_frame, _number);
        }
        catch (ScriptException e)
        {
            throw Said(e);
        }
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

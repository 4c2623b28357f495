using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Coach;

/// <summary>
/// The coach's review of one game, worked out on a spare thread: how far it has got (for a progress bar), then
/// the game's moves, its key moments (at most <see cref="GameCoach.Shown"/>, in game order) and how many moves
/// were flagged in all. The frame only reads the figures; nothing it draws waits for the work.
/// </summary>
public sealed class CoachReview
{
    /// <summary>The share of a recording's review spent replaying it, before its moves are gone through.</summary>
    private const double ReplayShare = 0.6;

    private readonly Task<(IReadOnlyList<PlayedMove> Moves, List<KeyMoment> Moments)> _work;
    private int _done;
    private int _total = 1;
    private Engine? _replaying;
    private long _firstFrame, _lastFrame = 1;
    private readonly bool _fromRecording;
    private readonly Func<Exception, bool> _cannotFollow = static e => e is ScriptException or GameFaultException or IOException or UnauthorizedAccessException;

    private CoachReview(IReadOnlyList<PlayedMove> moves, bool gameOver)
    {
        _total = Math.Max(1, moves.Count);
        _work = Task.Run(() => (moves, Analyse(moves, gameOver)));
    }

    private CoachReview(string? path, Func<CoachReview, Playback> play, Func<Exception, bool> cannotFollow)
    {
        Path = path;
        _fromRecording = true;
        _cannotFollow = cannotFollow;
        _work = Task.Run(() => Replay(play));
    }

    /// <summary>Starts reviewing <paramref name="moves"/> (kept as given: the caller hands over a list it no longer changes).</summary>
    public static CoachReview Start(IReadOnlyList<PlayedMove> moves, bool gameOver) => new(moves, gameOver);

    /// <summary>
    /// Starts reviewing a recorded game that <paramref name="play"/> plays back on the spare thread (telling the
    /// review through <see cref="Follow"/> what it plays); the failures <paramref name="cannotFollow"/> picks are
    /// the review's <see cref="Error"/>. The coach knows moves, not recordings: whoever reads them plays them.
    /// </summary>
    public static CoachReview Start(string? path, Func<CoachReview, Playback> play, Func<Exception, bool> cannotFollow) => new(path, play, cannotFollow);

    /// <summary>What a recording's playback noted: its moves, whether its game ended, and the review the replayed game began of itself.</summary>
    public readonly record struct Playback(IReadOnlyList<PlayedMove> Moves, bool GameOver, CoachReview? Own);

    /// <summary>The frames a recording's playback runs between, for the progress bar.</summary>
    public void Frames(long first, long last)
    {
        Volatile.Write(ref _lastFrame, last);
        Volatile.Write(ref _firstFrame, first);
    }

    /// <summary>The engine a recording is played back on, whose frame count is the replay's share of the progress.</summary>
    public void Follow(Engine replaying) => Volatile.Write(ref _replaying, replaying);

    /// <summary>The recording reviewed, for watching it from a moment; null for the game just played.</summary>
    public string? Path { get; }

    public bool IsDone => _work.IsCompleted;

    /// <summary>How far the review has got, from 0 to 1.</summary>
    public double Progress
    {
        get
        {
            if (_work.IsCompleted)
            {
                return 1;
            }

            double analysed = (double)Volatile.Read(ref _done) / Volatile.Read(ref _total);
            if (!_fromRecording)
            {
                return analysed;
            }

            long firstFrame = Volatile.Read(ref _firstFrame), lastFrame = Volatile.Read(ref _lastFrame);
            double replayed = Volatile.Read(ref _replaying) is { } engine
                ? Math.Clamp((double)(engine.Clock.FrameCount - firstFrame) / Math.Max(1, lastFrame - firstFrame), 0, 1)
                : 0;
            return (replayed * ReplayShare) + (analysed * (1 - ReplayShare));
        }
    }

    /// <summary>Why a recording could not be reviewed (it cannot be followed), or null; waits for the review.</summary>
    public string? Error
    {
        get
        {
            try
            {
                _work.GetAwaiter().GetResult();
                return null;
            }
            catch (Exception e) when (_cannotFollow(e))
            {
                return e.Message;
            }
        }
    }

    /// <summary>The game's moves, waiting for the review (none when it failed).</summary>
    public IReadOnlyList<PlayedMove> Moves => Error is null ? _work.Result.Moves : [];

    /// <summary>Every flagged moment, waiting for the review to finish.</summary>
    public List<KeyMoment> All => Error is null ? _work.Result.Moments : [];

    /// <summary>The moments shown, waiting for the review to finish.</summary>
    public List<KeyMoment> Shown => GameCoach.Top(All);

    private List<KeyMoment> Analyse(IReadOnlyList<PlayedMove> moves, bool gameOver)
    {
        Volatile.Write(ref _total, Math.Max(1, moves.Count));
        return GameCoach.Analyse(moves, gameOver, progress: n => Volatile.Write(ref _done, n));
    }

    private (IReadOnlyList<PlayedMove>, List<KeyMoment>) Replay(Func<CoachReview, Playback> play)
    {
        var played = play(this);

        // The replayed game reached its game over and began its own review: the same moves, the same answer.
        return played.Own is { } own ? (own.Moves, own.All) : (played.Moves, Analyse(played.Moves, played.GameOver));
    }
}

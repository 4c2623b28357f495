using Gridfill.Automation;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Replays;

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

    private CoachReview(IReadOnlyList<PlayedMove> moves, bool gameOver)
    {
        _total = Math.Max(1, moves.Count);
        _work = Task.Run(() => (moves, Analyse(moves, gameOver)));
    }

    private CoachReview(GameDefinition game, ReplayFile? recording, string? path)
    {
        Path = path;
        _fromRecording = true;
        _work = Task.Run(() => Replay(game, recording ?? ReplayFile.Read(path!)));
    }

    /// <summary>Starts reviewing <paramref name="moves"/> (kept as given: the caller hands over a list it no longer changes).</summary>
    public static CoachReview Start(IReadOnlyList<PlayedMove> moves, bool gameOver) => new(moves, gameOver);

    /// <summary>Starts reviewing a recorded game: it is replayed headless on a scratch copy of its saves, its moves noted as it plays.</summary>
    public static CoachReview Start(GameDefinition game, ReplayFile recording, string? path = null) => new(game, recording, path);

    /// <summary>Starts reviewing the recording at <paramref name="path"/>, read and checked on the spare thread too.</summary>
    public static CoachReview Start(GameDefinition game, string path) => new(game, null, path);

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
            catch (Exception e) when (e is ReplayFormatException or ScriptException or GameFaultException or IOException or UnauthorizedAccessException)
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

    private (IReadOnlyList<PlayedMove>, List<KeyMoment>) Replay(GameDefinition game, ReplayFile recording)
    {
        long first = recording.Header.Resume?.Frame ?? 0;
        Volatile.Write(ref _lastFrame, Math.Max(first + 1, recording.HasEnd ? recording.End.Frame : 1));
        Volatile.Write(ref _firstFrame, first);
        List<PlayedMove> moves;
        bool over;
        using (var scratch = ReplayScratch.Create(recording.Header))
        using (var host = new HeadlessHost(ReplayPlayback.StartEngine(game, recording.Header, scratch.Directory, TextWriter.Null)))
        {
            Volatile.Write(ref _replaying, host.Engine);
            ReplayPlayback.Play(recording, host, new ScriptRunner(host, TextWriter.Null));
            var coach = CoachState.Of(host.Engine);
            if (coach.Review is { } own)
            {
                // The replayed game reached its game over and began its own review: the same moves, the same answer.
                return (own.Moves, own.All);
            }

            moves = coach.Moves;
            over = GameSession.Of(host.Engine).Moves.IsGameOver;
        }

        return (moves, Analyse(moves, over));
    }
}

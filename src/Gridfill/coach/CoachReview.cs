namespace Gridfill.Coach;

/// <summary>
/// The coach's review of one game, worked out on a spare thread: the moves gone through so far (for a progress
/// bar), then the key moments (at most <see cref="GameCoach.Shown"/>, in game order) and how many moves were
/// flagged in all. Nothing here is touched by the frame but the figures it reads.
/// </summary>
public sealed class CoachReview
{
    private readonly Task<List<KeyMoment>> _work;
    private int _done;

    private CoachReview(IReadOnlyList<PlayedMove> moves, bool gameOver)
    {
        Moves = moves;
        _work = Task.Run(() => GameCoach.Analyse(moves, gameOver, progress: n => Volatile.Write(ref _done, n)));
    }

    /// <summary>Starts reviewing <paramref name="moves"/> (kept as given: the caller hands over a list it no longer changes).</summary>
    public static CoachReview Start(IReadOnlyList<PlayedMove> moves, bool gameOver) => new(moves, gameOver);

    public IReadOnlyList<PlayedMove> Moves { get; }

    public bool IsDone => _work.IsCompleted;

    /// <summary>Moves gone through so far.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>Every flagged moment, waiting for the review to finish.</summary>
    public List<KeyMoment> All => _work.GetAwaiter().GetResult();

    /// <summary>The moments shown, waiting for the review to finish.</summary>
    public List<KeyMoment> Shown => GameCoach.Top(All);
}

using Gridfill.Platform;
using Gridfill.Saves;

namespace Gridfill.Shell;

/// <summary>Adds each game to the history as it ends: its score, the lines it cleared and how long it took.</summary>
/// <remarks>
/// The board's line count is added to by the frame driver and taken back to 0 by the score keeper once it has
/// scored them; <see cref="LineTally"/> looks between the two and this recorder after both, so every line is
/// counted once.
/// </remarks>
[FrameOrder(-50)]
public sealed class HistoryRecorder : GameComponent
{
    private Engine _engine = null!;
    private double _startTime;
    private bool _recorded;

    /// <summary>Lines cleared this game.</summary>
    public int Lines { get; internal set; }

    /// <summary>The board's line count after the score keeper's frame step.</summary>
    internal int SeenAfterScoring { get; private set; }

    protected override void OnLoad() => _engine = Scene.Engine;

    protected override void OnSceneStart()
    {
        _startTime = _engine.Clock.Time;
        SeenAfterScoring = Game.Grid.howManyRowsColsWereFilled;
        Lines = 0;
        _recorded = Game.Moves.IsGameOver;
    }

    protected override void OnFrame()
    {
        SeenAfterScoring = Game.Grid.howManyRowsColsWereFilled;
        if (_recorded || !Game.Moves.IsGameOver)
        {
            return;
        }

        _recorded = true;
        var now = WallClock.UtcNow;
        var ended = new DateTime(now.Ticks - (now.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
        // The final total the game-over card shows and the best takes: every line of the game counted, even
        // while the last move's bonus is still counting up on the label.
        int score = Game.GameOver.totalScore;
        GameHistory.Of(_engine).Add(new FinishedGame(ended, score, Lines, _engine.Clock.Time - _startTime));
        if (Daily.DailyRun.Of(_engine).Date is { } daily)
        {
            Daily.DailyHistory.Of(_engine).Add(daily, score);
        }
    }
}

/// <summary>Counts the lines the frame driver added to the board's count this frame, before the score keeper takes them.</summary>
[FrameOrder(-250)]
public sealed class LineTally : GameComponent
{
    private HistoryRecorder _recorder = null!;

    protected override void OnLoad() => _recorder = Owner.GetComponent<HistoryRecorder>()!;

    protected override void OnFrame()
    {
        int now = Game.Grid.howManyRowsColsWereFilled;
        if (now > _recorder.SeenAfterScoring && !Game.Moves.IsGameOver)
        {
            _recorder.Lines += now - _recorder.SeenAfterScoring;
        }
    }
}

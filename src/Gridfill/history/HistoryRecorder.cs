using Gridfill.Daily;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Saves;
using Gridfill.Storage;

namespace Gridfill.History;

/// <summary>
/// Adds each game to the history as it ends: its score, the lines it cleared (counted from each move's
/// <see cref="LinesCleared"/> event) and how long it took.
/// </summary>
[FrameOrder(-50)]
public sealed class HistoryRecorder : GameComponent
{
    private Engine _engine = null!;
    private double _startTime;
    private bool _recorded;

    /// <summary>Lines cleared this game.</summary>
    public int Lines { get; private set; }

    protected override void OnLoad()
    {
        _engine = Scene.Engine;
        _engine.Events.Subscribe<LinesCleared>(this, cleared => Lines += cleared.Lines.Count);
    }

    protected override void OnSceneStart()
    {
        _startTime = _engine.Clock.Time;
        Lines = 0;
        _recorded = Game.Moves.IsGameOver;
    }

    protected override void OnFrame()
    {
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
        if (DailyRun.Of(_engine).Date is { } daily)
        {
            DailyHistory.Of(_engine).Add(daily, score);
        }
    }
}

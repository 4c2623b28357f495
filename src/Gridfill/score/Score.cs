using System.Collections;
using System.Globalization;
using Gridfill.Ads;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Scoring;

/// <summary>
/// The score keeper: shows the points each move scored (1 for every block that leaves the tray, 10 for every
/// cleared line, as the state's <see cref="Scored"/> says), counted up on the main label, and the game's end
/// once the state is over. The best score is kept by <see cref="BestScore"/> and the full-screen advertisements
/// are asked for by <see cref="InterstitialSchedule"/>, both at the scoring check.
/// </summary>
/// <remarks>
/// It runs after the frame driver and the spawner, so the check after the last drop of a tray comes once the
/// new tray is shown. A check right after a deal scores nothing: the tray it stands on is the one the census
/// found empty before the deal, and the new pieces have not been placed.
/// </remarks>
[FrameOrder(-100)]
public partial class Score : GameComponent
{
    public const string HighScoreKey = BestScore.Key;

    public TextLabel G_Score = null!;
    public TextLabel G_HighScore = null!;
    public bool saved;
    public bool isThereValidMoves = true;
    public TextLabel highScoreText = null!;
    public TextLabel totalScoreText = null!;
    public int previous2;
    public int blockPlayed;
    private float _gatherScoreTime;
    private float _waitTime = 1.0f;
    private bool _runUpdate;
    private ActivityWindowWake _windowCloses;
    public int TempValue;

    /// <summary>The game's final total, fixed when the game is declared over.</summary>
    private int _finalScore;

    /// <summary>Where the last line bonus's count-up ends. A move made before it gets there still banks all of it.</summary>
    private int _countUpTarget;

    /// <summary>Bumped at every scoring check, so the steps of an older count-up stop instead of adding onto the new score.</summary>
    private int _countUpGeneration;

    // Count-up routines still to run (the delay and its ten steps): the game-over card waits for them.
    private int _countingUp;

    /// <summary>A line bonus is still being counted up on the main label.</summary>
    public bool CountingUp => _countingUp > 0;

    /// <summary>The scoring check still runs each frame: a pointer event was less than <c>_waitTime</c> seconds ago.</summary>
    public bool ScoringWindowOpen => _runUpdate;

    /// <summary>Banked score: placed blocks plus bonuses already absorbed.</summary>
    public int PlayedScore { get; private set; }

    /// <summary><see cref="PlayedScore"/> plus a line bonus still being counted up; the main label ends on it.</summary>
    public int TotalScore { get; private set; }

    /// <summary>The blocks not on the board (the state's tray) when the score keeper last looked.</summary>
    public int outsidePieces { get; private set; }

    // What the moves since the last scoring check scored, as the state said; lines wait for a check that scores.
    private int _scoredBlocks;
    private int _scoredLines;

    /// <summary>The frame the spawner last showed a new tray in.</summary>
    private long _trayShownAt = -1;

    /// <summary>The score keeper of the engine's current scene, or null when the scene has none.</summary>
    internal static Score? KeeperOf(GameSession game, Scene scene) =>
        game.Registered<Score>() is { } keeper && SceneObject.IsAlive(keeper.Owner) && ReferenceEquals(keeper.Owner.Scene, scene)
            ? keeper
            : null;

    /// <summary>How every score label writes its number: plain decimal, a minus sign when negative, no grouping.</summary>
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private InterstitialSchedule _interstitials = null!;

    protected override void OnLoad()
    {
        // The one score keeper of this load: what the cues, the dump and the replays read.
        Game.Register(this);
        _interstitials = new InterstitialSchedule(Game);

        // Other windows may share the data folder: a best score one of them saved is never written over by a lower one.
        BestScore.Keep();

        var events = Scene.Engine.Events;
        events.Subscribe<Scored>(this, scored =>
        {
            _scoredBlocks += scored.Blocks;
            _scoredLines += scored.Lines;
        });
        events.Subscribe<TrayShown>(this, _ => _trayShownAt = Clock.FrameCount);
    }

    protected override void OnSceneStart()
    {
        // Every load's ad manager has claimed or given up its slot by now.
        _interstitials.Loaded(Game.Registered<AdManager>());
        PlayedScore = 0;
        TotalScore = 0;
        foreach (var obj in Scene.FindAllWithTag("ScoreText"))
        {
            var label = obj.GetComponent<TextLabel>();
            if (label is null)
            {
                continue;
            }

            if (label.Name == "HighScore")
            {
                highScoreText = label;
            }

            if (label.Name == "CurrentScore")
            {
                totalScoreText = label;
            }
        }

        highScoreText.Text = Format(BestScore.Stored);
        totalScoreText.Text = Format(TotalScore);
    }

    protected override void OnFrame()
    {
        // Work only inside a window of _waitTime seconds that every pointer event reopens.
        if (Pointer.CameUp || Pointer.IsHeld)
        {
            _gatherScoreTime = 0;
            _runUpdate = true;
        }
        else if (!_runUpdate)
        {
            return;
        }

        _gatherScoreTime += Clock.DeltaTime;
        if (_gatherScoreTime > _waitTime)
        {
            _runUpdate = false;
            _gatherScoreTime = 0;
        }
        else
        {
            _windowCloses.Open(Scene.Engine, _waitTime - _gatherScoreTime);
        }

        // Once the game is over the total stands: the latch below fixed it with every line counted, and
        // pulling it back toward the banked score would drop the last move's lines.
        if (Game.Moves.IsGameOver)
        {
            return;
        }

        outsidePieces = Game.Model.TrayBlocks;

        if (Game.Pieces.HasAnGamePieceBeenPlayedToUpdateScore)
        {
            isThereValidMoves = !Game.Model.IsOverOn(Game.Grid.Occupancy());
            Game.Pieces.HasAnGamePieceBeenPlayedToUpdateScore = false;
            int p = previous2;

            // A tray shown this frame came after the census this check stands on, which found the tray empty.
            previous2 = _trayShownAt == Clock.FrameCount ? 0 : outsidePieces;
            int blocks = _scoredBlocks;
            _scoredBlocks = 0;

            // p is 0 at the first check of a game and right after a deal: nothing has been placed since.
            if (p != 0)
            {
                blockPlayed = blocks;
                int s = Math.Max(Math.Max(PlayedScore, TotalScore), _countUpTarget) + blockPlayed;
                PlayedScore = s;
                TotalScore = s;
                int lines = _scoredLines;
                if (lines > 0)
                {
                    TotalScore = s + 10 * lines;
                }

                _scoredLines = 0;
                Game.Grid.howManyRowsColsWereFilled = 0;
                _countUpTarget = TotalScore;
                _countUpGeneration++;
                UpdateScore();
            }
        }

        if (!isThereValidMoves && !saved)
        {
            Game.Moves.IsGameOver = true;
            saved = true;
            SettleFinalScore();
        }
    }

    /// <summary>Refreshes the labels and the best score after a scoring check, and starts the count-up of a line bonus.</summary>
    public void UpdateScore()
    {
        totalScoreText.Text = Format(PlayedScore);

        int c = TempValue;
        TempValue = c + 1;
        _interstitials.Updated(c);

        Game.GameOver.totalScore = PlayedScore;
        G_Score.Text = Format(PlayedScore);
        BestScore.Offer(PlayedScore);

        // Both labels show the stored best, which another window on the folder may have raised meanwhile.
        ShowStoredBest();

        int d = TotalScore - PlayedScore;
        if (d > 0)
        {
            StartRoutine(Delay(d, PlayedScore, _countUpGeneration));
        }
    }

    /// <summary>
    /// The crown's label and the game-over card's best show the best the store holds: the one number every
    /// view of the best agrees on (a game continued on a scratch copy of its saves takes up the folder's own here).
    /// </summary>
    public void ShowStoredBest()
    {
        string best = Format(BestScore.Stored);
        highScoreText.Text = best;
        G_HighScore.Text = best;
    }

    /// <summary>A game set up again at a settled frame: the labels show its scores as its last check and count-up left them.</summary>
    internal void ShowRestored()
    {
        totalScoreText.Text = Format(TotalScore);
        G_Score.Text = Format(PlayedScore);
        ShowStoredBest();
    }

    /// <summary>The line bonus is counted up in ten equal steps, the first a tenth of a second after the check.</summary>
    private IEnumerator Delay(int diff, int from, int generation)
    {
        _countingUp++;
        yield return Wait.Seconds(0.1f);
        for (int i = 0; i < 10; i++)
        {
            _countingUp++;
            StartRoutine(AnimateScore(i, (i + 1) * (diff / 10), from, generation));
        }

        _countingUp--;
    }

    private IEnumerator AnimateScore(int i, int value, int from, int generation)
    {
        yield return Wait.Seconds(i / 17f);
        _countingUp--;
        if (generation != _countUpGeneration)
        {
            yield break; // a later move has banked this bonus and started its own count-up
        }

        int t = from + value;
        if (saved)
        {
            // The count-up still plays after the game ends, but never past the final total, which the
            // game-over panel already shows and keeps.
            t = Math.Min(t, _finalScore);
        }
        else
        {
            Game.GameOver.totalScore = t;
        }

        totalScoreText.Text = Format(t);
        TotalScore = t;
    }

    /// <summary>
    /// At the moment the game ends, the final total counts every line of the game, the last move's included
    /// (its bonus may still be counting up), and the best score takes it. The panel opens on the next frame
    /// and reads both.
    /// </summary>
    private void SettleFinalScore()
    {
        _finalScore = Math.Max(Math.Max(PlayedScore, TotalScore), _countUpTarget);
        Game.GameOver.totalScore = _finalScore;
        int best = BestScore.Offer(_finalScore);
        highScoreText.Text = Format(best);
        G_HighScore.Text = Format(best);
        G_Score.Text = Format(_finalScore);
        Game.GameOver.highScore = best;
    }
}

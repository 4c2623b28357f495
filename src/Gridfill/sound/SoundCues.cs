using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Scoring;

namespace Gridfill.Sound;

/// <summary>
/// Sounds the game's moments: a piece picked up, placed (its <see cref="PiecePlaced"/> event), or sent
/// back; lines cleared (<see cref="LinesCleared"/>) (one cue, higher the more lines at once); a new best score; game over. M mutes.
/// Every cue is recorded for the state dump whether or not anything can be heard.
/// </summary>
[FrameOrder(1001)]
public sealed class SoundCues : GameComponent
{
    private SceneObject? _carried;

    // What the frame driver published this frame, sounded at this component's turn.
    private bool _placed;
    private int _cleared;
    private bool _gameOver;
    private int _bestAtStart;
    private bool _bestSounded;
    private Score? _score;
    private CarriedPiece? _carriedNow;

    protected override void OnLoad()
    {
        var events = Scene.Engine.Events;
        events.Subscribe<PiecePlaced>(this, _ => _placed = true);
        events.Subscribe<LinesCleared>(this, cleared => _cleared += cleared.Lines.Count);
    }

    protected override void OnSceneStart()
    {
        _carried = null;
        (_placed, _cleared) = (false, 0);
        PresentationState.Of(Scene.Engine).SoundsThisLoad.Clear();
        _gameOver = Game.Moves.IsGameOver;
        _bestAtStart = Preferences.GetInt(Score.HighScoreKey);
        _bestSounded = false;
        _score = Score.KeeperOf(Game, Scene);
    }

    protected override void OnFrame()
    {
        var engine = Scene.Engine;
        if (engine.Keyboard.WentDown(Key.M))
        {
            SoundSetting.Toggle(engine);
        }

        var carried = (_carriedNow ??= CarriedPiece.Of(engine)).Piece;
        if (carried is not null && !ReferenceEquals(carried, _carried))
        {
            Sound(engine, "pick");
        }

        if (_placed)
        {
            Sound(engine, "place");
        }
        else if (_carried is not null && carried is null && Pointer.CameUp)
        {
            Sound(engine, "refuse");
        }

        if (_cleared > 0)
        {
            Sound(engine, "clear", _cleared);
        }

        (_placed, _cleared) = (false, 0);

        // Only a best that beats an earlier game's: the very first game's every point would be one.
        if (!_bestSounded && _bestAtStart > 0 && _score is { } score && score.TotalScore > _bestAtStart)
        {
            _bestSounded = true;
            Sound(engine, "best");
        }

        if (Game.Moves.IsGameOver && !_gameOver)
        {
            Sound(engine, "gameover");
        }

        _carried = carried;
        _gameOver = Game.Moves.IsGameOver;
    }

    private static void Sound(Engine engine, string cue, int lines = 0)
    {
        string name = lines > 0 ? $"{cue}:{lines}" : cue;
        var state = PresentationState.Of(engine);
        state.RecordSound(name);
        if (SoundSetting.Muted(engine) || engine.Services.Find<ISoundOutput>() is not { } output)
        {
            return;
        }

        if (state.SoundCacheRate != output.SampleRate)
        {
            state.SoundCache.Clear();
            state.SoundCacheRate = output.SampleRate;
        }

        if (!state.SoundCache.TryGetValue(name, out var samples))
        {
            samples = Synth.Render(Synth.Notes(cue, Math.Max(lines, 1)), output.SampleRate);
            state.SoundCache[name] = samples;
        }

        output.SetVolume(SoundSetting.Volume(engine) / 100f);
        output.Play(samples);
    }
}

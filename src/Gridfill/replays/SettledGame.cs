using Gridfill.Ads;
using Gridfill.Flow;
using Gridfill.Keys;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Scoring;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// Whether a frame with no input would change nothing in the game but its clock: nothing under way in the engine
/// (no animation, effect, held input or routine due: <see cref="Engine.QuietUntil"/>), every per-frame step past the
/// window after pointer activity in which it still works, the last move swept and scored, no piece carried, and
/// nothing open over the game that redraws itself (the menu, a full-screen advertisement, a hint, the game-over
/// panel). A recording's stretch of such frames is the same game whether it is played or only counted.
/// </summary>
internal sealed class SettledGame
{
    private readonly Engine _engine;
    private Scene? _scene;
    private GameScript? _driver;
    private WindowManager? _sizes;
    private KeyboardPlay? _keys;
    private ICardMenu? _menu;

    public SettledGame(Engine engine) => _engine = engine;

    /// <summary>Until what frame time frames with no input change nothing but the clock (a routine resumes then); null when they may.</summary>
    public double? Until()
    {
        var game = GameSession.Of(_engine);
        if (game.Moves.IsGameOver || !game.Pieces.hasClickedObjectBeenReleased
            || game.Pieces.HasAnGamePieceBeenPlayedToUpdateScore || game.Grid.howManyRowsColsWereFilled != 0
            || game.Presentation.Hint is not null)
        {
            return null;
        }

        if (Score.KeeperOf(game, _engine.Scene) is not { ScoringWindowOpen: false, CountingUp: false })
        {
            return null;
        }

        if (!ReferenceEquals(_scene, _engine.Scene))
        {
            Find();
        }

        return _driver is { Settled: true } && _sizes is { Watching: false } && _keys is { Idle: true } && _menu is { CardUp: false }
            && Advertising.Of(_engine) is not TestModeAdvertisingService { OverlayVisible: true }
            ? _engine.QuietUntil()
            : null;
    }

    /// <summary>The scene's one frame driver, size watcher, keyboard player and menu; a scene without one of them is never settled.</summary>
    private void Find()
    {
        _scene = _engine.Scene;
        (_driver, _sizes, _keys, _menu) = (null, null, null, null);
        foreach (var obj in _scene.Objects)
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            _driver ??= obj.GetComponent<GameScript>();
            _sizes ??= obj.GetComponent<WindowManager>();
            _keys ??= obj.GetComponent<KeyboardPlay>();
            _menu ??= obj.GetComponent<ICardMenu>();
        }
    }
}

using Gridfill.Flow;
using Gridfill.Keys;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// Whether a frame with no input would change nothing in the game but its clock: the engine quiet
/// (<see cref="Engine.QuietUntil"/>), nothing in hand (<see cref="SettledFrame.NothingInHand"/>), and what only
/// counting frames needs on top: the last move's per-frame steps done and nothing open over the game that redraws
/// itself. A recording's stretch of such frames is the same game whether it is played or only counted.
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
        if (!ReferenceEquals(_scene, _engine.Scene))
        {
            Find();
        }

        var game = GameSession.Of(_engine);
        return SettledFrame.NothingInHand(game, _engine.Scene, _keys) && StepsDone(game)
            && !SettledFrame.Overlaid(game, _engine) && _menu is { CardUp: false }
            ? _engine.QuietUntil()
            : null;
    }

    /// <summary>
    /// The last move's per-frame steps have nothing left to do: it is scored and its lines counted, the frame
    /// driver has swept with no theme or restart to apply, and the size watcher's window after pointer activity is over.
    /// </summary>
    private bool StepsDone(GameSession game) =>
        !game.Pieces.HasAnGamePieceBeenPlayedToUpdateScore && game.Grid.howManyRowsColsWereFilled == 0
        && _driver is { Settled: true } && _sizes is { Watching: false };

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

using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Scoring;

namespace Gridfill.Flow;

/// <summary>
/// A frame after which the game holds nothing in motion: the engine is settled (<see cref="Engine.IsSettled"/>:
/// no input held, no routine, animation or effect running, nothing being destroyed), no piece is carried by the
/// pointer or the keys, the score is not counting up and its scoring check has stopped looking. Everything the
/// game is then is in its values, not in work under way, so it can be written down and set up again exactly.
/// </summary>
public static class SettledFrame
{
    /// <summary>True when the frame <paramref name="engine"/> last ran left the game settled.</summary>
    public static bool Holds(Engine engine)
    {
        if (!engine.IsSettled)
        {
            return false;
        }

        var game = GameSession.Of(engine);
        if (!game.Pieces.hasClickedObjectBeenReleased)
        {
            return false;
        }

        if (Score.KeeperOf(game, engine.Scene) is { } keeper && (keeper.CountingUp || keeper.ScoringWindowOpen))
        {
            return false;
        }

        return engine.Scene.Find(ObjectNames.Presentation)?.GetComponent<KeyboardPlay>() is not { IsCarrying: true };
    }
}

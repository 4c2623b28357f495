using Gridfill.Ads;
using Gridfill.Keys;
using Gridfill.Layouts;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Scoring;

namespace Gridfill.Flow;

/// <summary>
/// When the game is at rest, in layers, each adding only what its use needs:
/// <list type="bullet">
/// <item>the engine: nothing under way (no input held or queued, no animation or effect playing, nothing being
/// destroyed, no reload) and no routine due now (<see cref="Engine.QuietUntil"/>); settled when no routine waits
/// at all (<see cref="Engine.IsSettled"/>);</item>
/// <item>the game's hands are empty (<see cref="NothingInHand"/>): no piece carried, no score counting up or
/// watching;</item>
/// <item>a frame that can be written down and set up again from values alone (<see cref="Holds"/>) is both of
/// those at once; the checkpoint itself refuses what it cannot hold (a card, an advertisement's state);</item>
/// <item>a frame whose successors with no input change nothing but the clock (<c>SettledGame</c>) is the engine
/// quiet with the hands empty, the last move's per-frame steps done and nothing open that redraws itself
/// (<see cref="Overlaid"/> or the menu); a routine may still wait for a later frame.</item>
/// </list>
/// </summary>
public static class SettledFrame
{
    /// <summary>
    /// True when the frame <paramref name="engine"/> last ran left the game settled: nothing in the engine under
    /// way or waiting and nothing in hand, so everything the game is lies in its values, not in work under way.
    /// </summary>
    public static bool Holds(Engine engine) =>
        engine.IsSettled
        && NothingInHand(GameSession.Of(engine), engine.Scene, engine.Scene.Find(ObjectNames.Presentation)?.GetComponent<KeyboardPlay>());

    /// <summary>
    /// No piece held by the pointer, none taken by the keys <paramref name="keys"/> nor a key's step still to go,
    /// and the score keeper neither counting a bonus up nor still looking for a score after the last pointer event.
    /// A scene without the keys or the keeper is not known to be at rest.
    /// </summary>
    internal static bool NothingInHand(GameSession game, Scene scene, KeyboardPlay? keys) =>
        game.Pieces.hasClickedObjectBeenReleased && keys is { Idle: true }
        && Score.KeeperOf(game, scene) is { CountingUp: false, ScoringWindowOpen: false };

    /// <summary>Something over the board that has its own state and look: the game-over panel, a hint, an advertisement.</summary>
    internal static bool Overlaid(GameSession game, Engine engine) =>
        game.Moves.IsGameOver || game.Presentation.Hint is not null
        || Advertising.Of(engine) is TestModeAdvertisingService { OverlayVisible: true };
}

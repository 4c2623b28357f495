/*
 * Tests the event bus alone, then with a scene, then in a running game. The first two tests
 * publish their own small records and look at who was called and in what order. The last two
 * subscribe to the game's events, play moves through GameHarness or build a board in the scene,
 * and compare the events with the model's state and with the blocks on the grid.
 */
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Platform;

/// <summary>Events by type, in the documented order: subscription order, publish order, nested ones after the current.</summary>
[Trait("Tier", "Engine")]
public sealed class EventBusTests
{
    private sealed record Ping(int N);

    private sealed record Pong(int N);

    private sealed class Listener : Component
    {
    }

    [Fact]
    public void Handlers_of_a_type_get_its_events_in_subscription_order_and_a_nested_event_after_the_current_one()
    {
        var bus = new EventBus();
        var seen = new List<string>();
        bus.Subscribe<Ping>(null, p =>
        {
            seen.Add($"a{p.N}");
            // Publishes for the first Ping only. The Pong has to wait until the second Ping
            // handler has run, which gives a1, b1, pong1 rather than a1, pong1, b1.
            if (p.N == 1)
            {
                bus.Publish(new Pong(1));
            }
        });
        bus.Subscribe<Ping>(null, p => seen.Add($"b{p.N}"));
        bus.Subscribe<Pong>(null, p => seen.Add($"pong{p.N}"));

        bus.Publish(new Ping(1));
        bus.Publish(new Ping(2));
        // An event type without subscribers must pass quietly and leave the list unchanged.
        bus.Publish("no one listens to text");

        Assert.Equal(["a1", "b1", "pong1", "a2", "b2"], seen);
    }

    [Fact]
    public void A_handler_owned_by_a_destroyed_component_is_not_called_and_is_dropped()
    {
        Listener? listener = null;
        using var host = TestGame.Host(scene => listener = scene.CreateObject("Listener").AddComponent<Listener>());
        host.RunFrames(1);
        var bus = host.Engine.Events;
        int calls = 0;
        // Naming the listener as owner ties the handler to its life; the frame run earlier has
        // built the scene, so it is no longer null here.
        bus.Subscribe<Ping>(listener, _ => calls++);
        bus.Publish(new Ping(1));
        Assert.Equal(1, bus.SubscriberCount<Ping>());

        host.Engine.Scene.Destroy(listener!.Owner);
        // Published straight after the destroy with no frame between, so the handler must already
        // be silent; the third Ping checks the same after a frame.
        bus.Publish(new Ping(2));
        host.RunFrames(1);
        bus.Publish(new Ping(3));

        Assert.Equal(1, calls);
        Assert.Equal(0, bus.SubscriberCount<Ping>());
    }

    [Fact]
    public void A_move_publishes_what_it_did_once_at_the_end_of_the_frame_drivers_step_in_the_release_frame()
    {
        using var game = new GameHarness(seed: 7).Started();
        var seen = new List<(long Frame, GameEvent Event)>();
        // Takes the base type so that one method can serve as handler for all five event types,
        // and notes the frame in which each arrived.
        void Record(GameEvent e) => seen.Add((game.Host.Frame, e));
        var bus = game.Engine.Events;
        bus.Subscribe<PiecePlaced>(null, Record);
        bus.Subscribe<LinesCleared>(null, Record);
        bus.Subscribe<Scored>(null, Record);
        bus.Subscribe<TrayDealt>(null, Record);
        // No GameOver stands in the expected list, so this subscription makes an unexpected one
        // fail the test.
        bus.Subscribe<GameOver>(null, Record);

        // Slots 1, 2 and 3 of seed 7's first tray on the bottom row, as the recorded game plays them: the third fills it.
        long[] releases = new long[3];
        (int Slot, int X)[] moves = [(1, 0), (2, 2), (3, 7)];
        for (int i = 0; i < moves.Length; i++)
        {
            game.Place(moves[i].Slot, moves[i].X, 0);
            releases[i] = game.Host.Frame;
            // Moves the game on a frame, so the events of two moves cannot share a frame number.
            game.Host.RunFrames(1);
        }

        // Leaves time for a late or repeated event to arrive, which would lengthen the list
        // compared below.
        game.Host.RunFrames(30);
        var state = CurrentGame.Session.Model.State!;
        Assert.Equal(
            [typeof(PiecePlaced), typeof(Scored), typeof(PiecePlaced), typeof(Scored), typeof(PiecePlaced), typeof(LinesCleared), typeof(Scored), typeof(TrayDealt)],
            seen.Select(s => s.Event.GetType()));
        // Two events for each of the first two moves and four for the third, which also clears a
        // row and empties the tray.
        Assert.Equal([releases[0], releases[0], releases[1], releases[1], releases[2], releases[2], releases[2], releases[2]], seen.Select(s => s.Frame));
        // Rows is a bit mask, not a count: bit 0 stands for the bottom row, so clearing it gives
        // 1.
        Assert.Equal(new Lines(Rows: 1, Columns: 0), seen.Select(s => s.Event).OfType<LinesCleared>().Single().Lines);
        Assert.Equal([1, 2, 3], seen.Select(s => s.Event).OfType<PiecePlaced>().Select(p => p.Slot));
        Assert.Equal(state.Tray, ((TrayDealt)seen[^1].Event).Tray);
        Assert.Equal(CurrentGame.Grid.Occupancy(), state.Board);
        Assert.Equal(Score.GameHarnessScoreExtensions.ScoreKeeper(game).PlayedScore, ((Scored)seen[^2].Event).Score.Played);
    }

    [Fact]
    public void A_board_a_fixture_built_in_the_scene_is_taken_by_the_state_so_the_move_on_it_clears_what_the_scene_clears()
    {
        using var game = new GameHarness(seed: 5).Started();
        var cleared = new List<Lines>();
        var scored = new List<Scored>();
        game.Engine.Events.Subscribe<LinesCleared>(null, e => cleared.Add(e.Lines));
        game.Engine.Events.Subscribe<Scored>(null, scored.Add);

        // The row and the column through the piece's first cell are filled block by block in the scene, not by moves.
        var (x0, y0) = Gridfill.Bench.MidGame.PrepareRowAndColumnClear(game.Host, 1, 2);
        game.Host.RunFrames(1);

        var model = CurrentGame.Session.Model;
        // The state has to have taken over the scene's board at least once, and to have found no
        // disagreement with it afterwards.
        Assert.True(model.Resyncs > 0);
        Assert.Equal(0, model.Disagreements);
        // One bit for each cleared line: a cell at x 3, y 0 would give Rows 1 and Columns 8. Both
        // lines must come in a single event, and the score event counts them as 2.
        Assert.Equal(new Lines(Rows: 1 << y0, Columns: 1 << x0), Assert.Single(cleared));
        Assert.Equal(2, Assert.Single(scored).Lines);
        Assert.Equal(CurrentGame.Grid.Occupancy(), model.State!.Board);
    }
}

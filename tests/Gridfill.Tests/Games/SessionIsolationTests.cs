/*
 * Checks that what CurrentGame returns follows the engine current on the calling thread. Starting
 * a second harness makes its engine current, and MakeCurrent switches back, so the order of these
 * calls decides whose state the lines after them read. The last test goes further: it replays two
 * scripted games alone and then on two threads at once, and compares the state dumps line by line.
 */
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Tests.Games;

/// <summary>The game's class-level state belongs to one engine: another engine, on this thread or another, never sees it.</summary>
[Trait("Tier", "Game")]
public sealed class SessionIsolationTests
{
    [Fact]
    public void A_second_engine_starts_from_first_use_values_and_leaves_the_first_ones_state_alone()
    {
        using var first = new GameHarness().Started();
        var block = first.PutBlock(4, 6);
        // The score, dark mode and request count are moved off the values the second engine is
        // expected to start with, so a shared field would show there.
        CurrentGame.GameOver.totalScore = 12;
        CurrentGame.Theme.WillChangeColor = true;
        CurrentGame.Theme.theme.SetDarkMode(true);
        CurrentGame.Session.InterstitialRequests = 3;
        // Fetched while the first engine is still current; after the next harness starts, the same
        // call answers for the second.
        var firstAds = CurrentGame.Session.Registered<AdManager>();

        using var second = new GameHarness().Started();
        Assert.True(CurrentGame.Grid.IsEmpty(4, 6));
        Assert.Equal(0, CurrentGame.GameOver.totalScore);
        Assert.False(CurrentGame.Theme.GetDarkMode());
        Assert.Equal(0, CurrentGame.Session.InterstitialRequests);
        Assert.NotSame(firstAds, CurrentGame.Session.Registered<AdManager>());

        // From here CurrentGame reads the first engine again, so a write made by the second's
        // start would show up below.
        first.Engine.MakeCurrent();
        Assert.Same(block, CurrentGame.Grid.grid[4, 6]);
        Assert.Equal(12, CurrentGame.GameOver.totalScore);
        Assert.True(CurrentGame.Theme.WillChangeColor);
        Assert.True(CurrentGame.Theme.GetDarkMode());
        Assert.Equal(3, CurrentGame.Session.InterstitialRequests);
        Assert.Same(firstAds, CurrentGame.Session.Registered<AdManager>());
    }

    /// <summary>The objects the pieces and moves folders keep on the session are each one per engine, made once and kept.</summary>
    [Fact]
    public void The_parts_kept_on_a_session_are_its_own_and_stay_put()
    {
        using var first = new GameHarness().Started();
        var session = CurrentGame.Session;
        var (pieces, carried, moves) = (session.Pieces, session.Carried, session.Moves);
        // The opposite of the value a new session is expected to have, so the second session's
        // true proves the flag is not shared.
        pieces.hasClickedObjectBeenReleased = false;

        using var second = new GameHarness().Started();
        var other = CurrentGame.Session;
        Assert.NotSame(pieces, other.Pieces);
        Assert.NotSame(carried, other.Carried);
        Assert.NotSame(moves, other.Moves);
        Assert.True(other.Pieces.hasClickedObjectBeenReleased);

        first.Engine.MakeCurrent();
        // These reads go through the held session, whichever engine is current; only
        // CurrentGame.Moves below depends on the switch back.
        Assert.Same(pieces, session.Pieces);
        Assert.Same(carried, session.Carried);
        Assert.Same(moves, session.Moves);
        Assert.Same(moves, CurrentGame.Moves);
        Assert.False(session.Pieces.hasClickedObjectBeenReleased);
    }

    [Fact]
    public void An_engine_is_current_only_on_the_thread_that_runs_it()
    {
        using var game = new GameHarness();
        // Starts true so that the assertion fails unless the other thread really ran and stored
        // false.
        bool seenElsewhere = true;
        var other = new Thread(() => seenElsewhere = Engine.HasCurrent);
        other.Start();
        other.Join();

        Assert.False(seenElsewhere);
        Assert.Same(game.Engine, Engine.Current);
    }

    [Fact]
    public void Games_replayed_on_two_threads_at_once_play_exactly_as_each_does_alone()
    {
        var alone = new[] { Replay(7), Replay(1234) };
        // Each thread writes only its own index in both arrays, and they are read after the joins,
        // so no lock is needed.
        var together = new string[2][];
        var failures = new Exception?[2];
        // Holds both threads until the other has arrived, so that the replays overlap instead of
        // running one after the other.
        using var start = new Barrier(2);
        var threads = new[] { 7, 1234 }.Select((seed, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Replay(seed);
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the test process, so it is kept for
                // the test thread to assert on.
                failures[i] = e;
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Checked first, because a replay that threw leaves its entry in together null and the
        // comparison would hide the cause.
        Assert.Equal([null, null], failures);
        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);
    }

    /// <summary>The state after every line of a checked-in whole game.</summary>
    private static string[] Replay(int seed)
    {
        // The seed picks both the script and the host's seed below; with another seed the slots
        // could hold different pieces from those the script places.
        string[] lines = File.ReadAllLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", $"whole-game-{seed}.txt"));
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = seed,
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        var runner = new ScriptRunner(host, TextWriter.Null);
        var states = new string[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            runner.RunLine(lines[i], i + 1);
            // A dump after each line, not just at the end, makes the first differing index point
            // to the script line where two runs part.
            states[i] = StateDump.ToJson(host.Engine);
        }

        return states;
    }
}

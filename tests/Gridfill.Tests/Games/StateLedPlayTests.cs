using Gridfill.Automation;
using Gridfill.Keys;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Tests.Score;

namespace Gridfill.Tests.Games;

/// <summary>The game's state decides; the scene shows what it decided, and the score keeper counts what it scored.</summary>
[Trait("Tier", "Engine")]
public sealed class StateLedPlayTests
{
    /// <summary>
    /// Something else draws from the shared generator mid-tray. The scene drawing its own next tray would now deal
    /// other pieces than the state did; it shows the state's.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public void The_next_tray_the_scene_shows_is_the_one_the_state_dealt(int otherDraws)
    {
        using var game = new GameHarness(seed: 7).Started();
        for (int i = 0; i < otherDraws; i++)
        {
            game.Engine.Random.Range(0, 4);
        }

        // Seed 7's first tray along the bottom row: the third piece fills it and empties the tray.
        game.Place(1, 0, 0);
        game.Host.RunFrames(1);
        game.Place(2, 2, 0);
        game.Host.RunFrames(1);
        game.Place(3, 7, 0);
        var state = CurrentGame.Session.Model.State!;
        var drawnHere = GameRules.Start(game.Engine.Random.Seed, game.Engine.Random.Draws).State.Tray;
        Assert.NotEqual(state.Tray, drawnHere);

        game.Host.RunFrames(1);

        Assert.Equal(3, game.Tray.Length);
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            Assert.Equal(state.Tray[slot].Kind.Name, GameHarness.KindOf(game.PieceInSlot(slot)).Name);
        }

        Assert.Equal(0, CurrentGame.Session.Model.Disagreements);
    }

    /// <summary>
    /// A restart deals from where the shared generator stands, so a tray the scene shows must move it on past
    /// the draws its deal took, as drawing the tray itself did: otherwise the second game of a run (and every
    /// recording that restarts) deals other pieces.
    /// </summary>
    [Fact]
    public void A_restart_after_a_shown_deal_deals_from_where_the_deals_left_the_generator()
    {
        using var game = new GameHarness(seed: 7).Started();
        game.Place(1, 0, 0);
        game.Host.RunFrames(1);
        game.Place(2, 2, 0);
        game.Host.RunFrames(1);
        game.Place(3, 7, 0);
        game.Host.RunFrames(1);
        var model = CurrentGame.Session.Model;
        var expected = GameRules.Start(7, model.State!.Random.Draws).State.Tray;

        game.Scene.RequestReload();
        game.Host.RunFrames(1);

        Assert.Equal(expected, CurrentGame.Session.Model.State!.Tray);
        for (int slot = 1; slot <= Tray.Slots; slot++)
        {
            Assert.Equal(expected[slot].Kind.Name, GameHarness.KindOf(game.PieceInSlot(slot)).Name);
        }
    }

    /// <summary>
    /// A piece leaves the tray without being placed (a fixture takes it out of the scene). Counting the blocks left
    /// outside the board would score its five blocks with the next move; the move scores its own three.
    /// </summary>
    [Fact]
    public void A_move_scores_the_blocks_the_state_placed_not_the_blocks_that_left_the_tray()
    {
        using var game = new GameHarness(seed: 279).Started(); // a two-, a three- and a five-block bar
        var score = game.ScoreKeeper();
        game.TapBoard(); // the first check records the tray
        game.Host.RunFrames(2);
        game.Scene.Destroy(game.PieceInSlot(3));
        game.Host.RunFrames(1);

        game.Place(2, 0, 5);
        game.Host.RunFrames(1);

        Assert.Equal((3, 3, 1), (score.PlayedScore, score.TotalScore, score.TempValue));
        Assert.Equal("3", game.Label("CurrentScore"));
        Assert.Equal(CurrentGame.Session.Model.State!.Score.Played, score.PlayedScore);
    }

    /// <summary>
    /// A key's or a button's drop sends its move as a value, and the release the frame after shows that move: the
    /// state places what the keys said, on the frame the release has always placed it.
    /// </summary>
    [Theory]
    [InlineData("key 1", "key enter")]
    [InlineData("pad rightshoulder", "pad a")]
    public void A_drop_by_key_or_button_sends_its_move_and_its_release_shows_it(string take, string drop)
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var model = CurrentGame.Session.Model;
        var placed = new List<(long Frame, PiecePlaced Move)>();
        game.Engine.Events.Subscribe<PiecePlaced>(null, e => placed.Add((game.Host.Frame, e)));
        runner.RunLine(take, 1);
        runner.RunLine("frames 5", 2);
        Assert.Null(model.Sent);

        var sent = new List<(long Frame, Place? Move)>();
        string[] verb = drop.Split(' ');
        if (verb[0] == "key")
        {
            game.Engine.Keyboard.QueueDown(Key.Enter);
            game.Engine.Keyboard.QueueUp(Key.Enter);
        }
        else
        {
            game.Engine.Gamepad.Queue(KeyTransition.Down, PadButton.A);
            game.Engine.Gamepad.Queue(KeyTransition.Up, PadButton.A);
        }

        for (int i = 0; i < 10 && placed.Count == 0; i++)
        {
            game.Host.RunFrames(1);
            sent.Add((game.Host.Frame, model.Sent));
        }

        var (frame, move) = Assert.Single(placed);
        var command = Assert.Single(sent, s => s.Move is not null);
        Assert.Equal(frame - 1, command.Frame);
        Assert.Equal(new Place(KeyboardPlay.PlaceSlotOfKey(1), move.Ax, move.Ay), command.Move);
        Assert.Equal(move.Slot, command.Move!.Slot);
        Assert.Null(model.Sent);
        Assert.Equal(0, model.Disagreements);
    }

    /// <summary>A sent move that its release does not show (the piece let go elsewhere) is void: the release's own move is made, and counted.</summary>
    [Fact]
    public void A_release_that_does_not_show_the_sent_move_makes_its_own()
    {
        using var game = new GameHarness(seed: 7).Started();
        var model = CurrentGame.Session.Model;
        var piece = game.Carry(1, 0, 0);
        model.Send(piece, new Place(1, 4, 4));
        game.Host.Release();

        Assert.True(piece.IsDestroyed || piece.IsDestroyRequested);
        Assert.Equal(CurrentGame.Grid.Occupancy(), model.State!.Board);
        Assert.False(CurrentGame.Grid.IsEmpty(0, 0));
        Assert.Equal(1, model.Disagreements);
        Assert.Null(model.Sent);
    }

    /// <summary>
    /// A sent move whose release puts the piece back (let go off the board) is void too: it does not wait to be
    /// held against the piece's next release.
    /// </summary>
    [Fact]
    public void A_sent_move_whose_release_puts_the_piece_back_does_not_wait_for_its_next_release()
    {
        using var game = new GameHarness(seed: 7).Started();
        var model = CurrentGame.Session.Model;
        var piece = game.Carry(1, 0, -4);
        model.Send(piece, new Place(1, 4, 4));
        game.Host.Release();
        Assert.False(piece.IsDestroyed || piece.IsDestroyRequested);
        Assert.Null(model.Sent);

        game.Host.RunFrames(1);
        game.Place(1, 0, 0);

        Assert.True(piece.IsDestroyed || piece.IsDestroyRequested);
        Assert.Equal(0, model.Disagreements);
    }
}

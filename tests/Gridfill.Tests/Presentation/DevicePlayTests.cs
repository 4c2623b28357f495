using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Keys;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

/// <summary>
/// The game played from the keyboard or from a gamepad alone: the keys and the pad's buttons drive the same
/// press, carry and release as the mouse, over a whole game and its restart, and neither reaches past a
/// full-screen advertisement.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class DevicePlayTests
{
    /// <summary>How one device takes a piece, moves it a cell, drops it and restarts a game that is over.</summary>
    private sealed record Device(int Seed, int ChoiceSeed, Func<int, string> Take, string Right, string Left, string Up, string Down, Func<int, string> Drop, Action<GameHarness, Action<string>> Restart);

    private static readonly Dictionary<string, Device> s_devices = new()
    {
        // A digit takes the piece of its key slot at once; Enter or Space drops it; R restarts once the card is up.
        ["keyboard"] = new(21, 5, keySlot => "key " + keySlot.ToString(System.Globalization.CultureInfo.InvariantCulture), "key right", "key left", "key up", "key down",
            move => move % 2 == 0 ? "key enter" : "key space",
            (game, send) =>
            {
                game.Host.RunSeconds(KeyboardPlay.RestartKeyDelay);
                Assert.Contains(GameHarness.BoardPicture(), r => r.Contains('#'));
                send("key r");
            }),

        // A shoulder steps through the tray (a test of its own pins down the order); A drops; Start restarts.
        ["gamepad"] = new(12, 9, _ => "", "pad dpright", "pad dpleft", "pad dpup", "pad dpdown", _ => "pad a",
            (game, send) =>
            {
                game.Host.RunFrames(40); // the card takes its time to come up
                send("pad start");
            }),
    };

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void A_whole_game_played_with_one_device_alone_ends_in_game_over_and_restarts_from_it(string name)
    {
        var device = s_devices[name];
        using var game = new GameHarness(seed: device.Seed).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var model = new BoardModel();
        var random = new Random(device.ChoiceSeed);
        int line = 0;
        void Send(string command) => runner.RunLine(command, ++line);

        int moves = 0;
        while (!CurrentGame.Moves.IsGameOver)
        {
            Assert.True(moves < 200, "the game should have ended");
            var choices = new List<(int KeySlot, SceneObject Piece, List<(int X, int Y)> Cells, (int X, int Y) Anchor)>();
            for (int keySlot = 1; keySlot <= 3; keySlot++)
            {
                if (TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(keySlot)) is { } piece)
                {
                    var cells = GameHarness.KindOf(piece).Cells.Select(c => (c.Dx, c.Dy)).ToList();
                    choices.AddRange(model.Anchors(cells).Select(a => (keySlot, piece, cells, a)));
                }
            }

            if (choices.Count == 0)
            {
                game.Host.RunFrames(3); // the score keeper declares the game over
                continue;
            }

            var (slot, chosen, kindCells, target) = choices[random.Next(choices.Count)];
            if (device.Take(slot) is { Length: > 0 } take)
            {
                Send(take);
            }
            else
            {
                // One shoulder steps through the tray until the chosen piece is the one carried; no more than the tray's three.
                string shoulder = moves % 2 == 0 ? "pad rightshoulder" : "pad leftshoulder";
                for (int presses = 0; !Carried(chosen); presses++)
                {
                    Assert.True(presses < 3, $"move {moves}: {shoulder} never reached {chosen.Name}");
                    Send(shoulder);
                    Assert.Single(game.Tray, Carried);
                }
            }

            var at = Anchor(chosen);
            AssertOnCellCentres(chosen);
            while (at != target)
            {
                Send(at.X < target.X ? device.Right : at.X > target.X ? device.Left : at.Y < target.Y ? device.Up : device.Down);
                var next = Anchor(chosen);
                Assert.NotEqual(at, next);
                at = next;
                AssertOnCellCentres(chosen);
            }

            Send(device.Drop(moves));
            model.Place(kindCells, target.X, target.Y);
            Assert.True(chosen.IsDestroyed, $"move {moves}: the piece was not placed at {target}");
            Assert.Equal(model.Picture(), GameHarness.BoardPicture());

            // The drop sent its move, and the release made that very move.
            var state = CurrentGame.Session.Model;
            Assert.True(state.Disagreements == 0, $"move {moves}: the release did not show the move the drop sent");
            Assert.Equal((moves + 1, (Gridfill.Rules.Place?)null), (state.State!.Score.Moves, state.Sent));
            game.Host.RunFrames(2);
            moves++;
        }

        Assert.True(moves > 3);
        device.Restart(game, Send);
        game.Host.RunFrames(2);
        Assert.False(CurrentGame.Moves.IsGameOver);
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
        Assert.Equal(3, game.Tray.Length);
    }

    [Theory]
    [InlineData("key 1", "key up", "key escape")]
    [InlineData("key 1", "key up", "key enter")]
    [InlineData("pad rightshoulder", "pad dpup", "pad a")]
    public void Over_a_full_screen_advertisement_the_device_takes_no_piece_and_its_close_closes_it(string take, string move, string close)
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 0, InterstitialDelay = 0 });
        using var game = new GameHarness(seed: 3, advertising: ads).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        game.Host.RunFrames(5);
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        Assert.True(ads.OverlayVisible);

        var tray = game.Tray.Select(p => p.Position).ToArray();
        runner.RunLine(take, 1);
        runner.RunLine(move, 2);
        Assert.Equal(tray, game.Tray.Select(p => p.Position));
        runner.RunLine(close, 3);

        Assert.False(ads.OverlayVisible);
        runner.RunLine(take, 4);
        Assert.Contains(game.Tray, Carried); // the device reaches the game again
    }

    internal static bool Carried(SceneObject piece) => !piece.IsDestroyed && piece.Position.Y >= 0 && piece.LocalScale.X == 1f;

    internal static (int X, int Y) Anchor(SceneObject piece)
    {
        var blocks = GameHarness.BlocksOf(piece);
        return ((int)MathF.Round(blocks.Min(b => b.Position.X)), (int)MathF.Round(blocks.Min(b => b.Position.Y)));
    }

    internal static void AssertOnCellCentres(SceneObject piece)
    {
        Assert.Equal(1f, piece.LocalScale.X);
        foreach (var b in GameHarness.BlocksOf(piece))
        {
            Assert.Equal(MathF.Round(b.Position.X), b.Position.X, 5);
            Assert.Equal(MathF.Round(b.Position.Y), b.Position.Y, 5);
        }

        Assert.Equal(MathF.Round(piece.Position.X), piece.Position.X, 5);
        Assert.Equal(MathF.Round(piece.Position.Y), piece.Position.Y, 5);
    }
}

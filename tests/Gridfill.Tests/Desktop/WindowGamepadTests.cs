using System.Text.Json;
using Gridfill.Desktop;

using static Gridfill.Tests.DumpReading;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// The real window under Xvfb played from a gamepad that SDL itself plugs in (a virtual one), so the whole path
/// runs: the device arriving, its button events, their mapping and the game's answer to them.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class WindowGamepadTests : IDisposable
{
    private static readonly float[] KeySlotX = [0.7f, 5.0f, 8.0f]; // the tray, left to right

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-windowpad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [XSessionFact]
    public void A_whole_game_is_played_from_a_virtual_gamepad_and_Start_restarts_it()
    {
        using var x = XSession.Start(windowManager: false);
        using var game = GridfillProcess.Start(["--data-dir", _dir, "--seed", "12", "--script", "-", "--dump", "-", "--vsync", "off"],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEO_DRIVER"] = "x11", [WindowGameHost.VirtualGamepadVariable] = "1" });
        var state = Dump(game.Command("wait 0.5"));

        int moves = 0;
        while (!state.GetProperty("gameOver").GetBoolean())
        {
            Assert.True(moves < 200, "the game should have ended");
            if (state.GetProperty("ads").GetProperty("overlayVisible").GetBoolean())
            {
                state = Dump(game.Command("pad a")); // a full-screen advertisement takes the pad until A closes it
                Assert.False(state.GetProperty("ads").GetProperty("overlayVisible").GetBoolean());
                continue;
            }

            var board = Cells(state);
            var tray = Tray(state, KeySlotX, restingOnly: true);
            var choice = tray.SelectMany(p => Anchors(board, p.Cells).Select(a => (Piece: p, Anchor: a))).FirstOrDefault();
            if (choice.Piece is null)
            {
                state = Dump(game.Command("frames 5")); // the score keeper declares the game over
                continue;
            }

            // The right shoulder steps from the left piece rightwards until the chosen one is carried.
            int presses = 0;
            do
            {
                Assert.True(presses++ < 3, $"move {moves}: the shoulder never took the piece in key slot {choice.Piece.Slot}: {state.GetProperty("tray")}");
                state = Dump(game.Command("pad rightshoulder"));
            }
            while (CarriedSlot(state, tray) != choice.Piece.Slot);

            var at = CarriedAnchor(state);
            while (at != choice.Anchor)
            {
                var target = choice.Anchor;
                state = Dump(game.Command("pad " + (at.X < target.X ? "dpright" : at.X > target.X ? "dpleft" : at.Y < target.Y ? "dpup" : "dpdown")));
                var next = CarriedAnchor(state);
                Assert.NotEqual(at, next);
                at = next;
            }

            state = Dump(game.Command("pad a"));
            var placed = Cells(state);
            Assert.All(choice.Piece.Cells, c => Assert.True(placed[choice.Anchor.X + c.X, choice.Anchor.Y + c.Y] || Cleared(placed, choice.Anchor.X + c.X, choice.Anchor.Y + c.Y),
                $"move {moves}: not placed at {choice.Anchor}"));
            state = Dump(game.Command("frames 3"));
            moves++;
        }

        Assert.True(moves > 3);
        Dump(game.Command("wait 1"));
        Dump(game.Command("pad start"));
        state = Dump(game.Command("wait 0.25"));
        Assert.False(state.GetProperty("gameOver").GetBoolean());
        Assert.All(state.GetProperty("board").EnumerateArray(), r => Assert.Equal("..........", r.GetString()));

        // The presses came through the device SDL plugged in, not straight into the game.
        game.Kill();
        Assert.Contains("gamepad connected: ", File.ReadAllText(Path.Combine(_dir, "gridfill.log")), StringComparison.Ordinal);
    }

    /// <summary>The key slot of the piece over the board: the one of the tray's slots that is empty now.</summary>
    private static int CarriedSlot(JsonElement state, List<TrayCells> before)
    {
        var now = Tray(state, KeySlotX, restingOnly: true).Select(p => p.Slot).ToHashSet();
        var gone = before.Select(p => p.Slot).Where(s => !now.Contains(s)).ToList();
        return gone.Count == 1 ? gone[0] : 0;
    }

    private static (int X, int Y) CarriedAnchor(JsonElement state)
    {
        var carried = state.GetProperty("tray").EnumerateArray().Single(p => p.GetProperty("position")[1].GetSingle() >= 0);
        var blocks = carried.GetProperty("blocks").EnumerateArray().Select(b => (X: b[0].GetSingle(), Y: b[1].GetSingle())).ToList();
        return ((int)MathF.Round(blocks.Min(b => b.X)), (int)MathF.Round(blocks.Min(b => b.Y)));
    }
}

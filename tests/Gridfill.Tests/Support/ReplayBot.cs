using System.Text.Json;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Replays;

/// <summary>
/// Plays through script commands, deciding from the dump each command answers with, so it drives a window
/// process and an in-process host alike. Along the way it does what a replay must survive: it closes every
/// full-screen advertisement, switches the theme, resizes the screen and restarts after each game over.
/// </summary>
internal sealed class ReplayBot(Func<string, string> command)
{
    /// <summary>The dump each game ended on, read on its game-over panel before the restart.</summary>
    public List<JsonElement> GameEnds { get; } = [];

    public JsonElement Last { get; private set; }

    public int Moves { get; private set; }

    public int AdsClosed { get; private set; }

    public int ThemeChanges { get; private set; }

    public int Resizes { get; private set; }

    /// <summary>Plays <paramref name="games"/> whole games, then <paramref name="movesAfter"/> moves of one more (none: stops at the last game over).</summary>
    public void Play(int games, int movesAfter = -1)
    {
        Run("frames 1");
        int finished = 0, movesInGame = 0;
        for (int step = 0; step < 2000; step++)
        {
            var root = Last;
            if (root.GetProperty("ads").GetProperty("overlayVisible").GetBoolean())
            {
                Run("click AdCloseButton");
                AdsClosed++;
                continue;
            }

            if (root.GetProperty("gameOver").GetBoolean())
            {
                if (!root.GetProperty("panel").GetProperty("visible").GetBoolean())
                {
                    Run("frames 5");
                    continue;
                }

                // Let the count-up settle on the panel, as a player reading it would.
                Run("wait 1.5");
                if (++finished == games && movesAfter < 0)
                {
                    GameEnds.Add(Last);
                    return;
                }

                GameEnds.Add(Last);
                Run("click RestartButton");
                Run("frames 2");
                movesInGame = 0;
                continue;
            }

            if (finished == games && movesInGame >= movesAfter)
            {
                return;
            }

            var board = new BoardModel();
            var rows = root.GetProperty("board").EnumerateArray().Select(r => r.GetString()!).ToArray();
            for (int y = 0; y < 10; y++)
            {
                for (int x = 0; x < 10; x++)
                {
                    if (rows[9 - y][x] == '#')
                    {
                        board.Place([(0, 0)], x, y);
                    }
                }
            }

            var tray = root.GetProperty("tray").EnumerateArray().Select(WholeGameTests.TrayPiece.From).ToList();
            var move = tray
                .SelectMany(p => board.Anchors(p.Cells).Select(a => (Piece: p, Anchor: a, Lines: board.LinesAfter(p.Cells, a.X, a.Y))))
                .OrderByDescending(m => m.Lines).ThenBy(m => m.Anchor.Y).ThenBy(m => m.Anchor.X).ThenBy(m => m.Piece.Slot)
                .Cast<(WholeGameTests.TrayPiece Piece, (int X, int Y) Anchor, int Lines)?>()
                .FirstOrDefault();
            if (move is not { } m)
            {
                Run("frames 10");
                continue;
            }

            Run($"place {m.Piece.Slot} {m.Anchor.X} {m.Anchor.Y}");
            Moves++;
            movesInGame++;
            if (Moves % 7 == 3)
            {
                Run("click ChangeColor");
                ThemeChanges++;
            }

            if (Moves % 11 == 6)
            {
                // The keyboard's theme key, so recorded key transitions are replayed too.
                Run("key t");
                ThemeChanges++;
            }

            if (Moves % 9 == 4)
            {
                Run(Resizes++ % 2 == 0 ? "resize 600 900" : "resize 540 960");
            }

            Run("frames 2");
        }

        Assert.Fail("the bot's games did not end");
    }

    private void Run(string line)
    {
        using var dump = JsonDocument.Parse(command(line));
        Last = dump.RootElement.Clone();
    }
}

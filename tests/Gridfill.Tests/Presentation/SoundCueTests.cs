/*
 * Checks the sound cues of whole games in two places: the names listed in the state dump and the
 * calls that reach an ISoundOutput. A RecordingOutput is added to the engine's services before the
 * game starts, and script lines then play the moves. The first test follows fixed moves and then a
 * random bot to the end of the game, with a BoardModel predicting the cleared lines. The second
 * shows that muting stops the playing but not the recording of cues.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Sound;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

/// <summary>The cues a game sounds, read as a script reads them: from the dump's "sounds".</summary>
[Trait("Tier", "Engine")]
public sealed class SoundCueTests
{
    [Fact]
    public void One_game_sounds_its_picks_places_refusals_clears_new_best_and_game_over_in_order()
    {
        using var game = new GameHarness(seed: 1);
        // The first piece brings 5 points and the second makes 9, so a best of 6 is beaten exactly
        // at the second placement.
        game.Engine.Preferences.SetInt(Gridfill.Scoring.Score.HighScoreKey, 6); // an earlier game's best, to beat
        var output = new RecordingOutput();
        game.Engine.Services.Add(output);
        game.Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        int line = 0;
        // Runs a command and returns the cues it caused. The expectations count on each dump
        // listing only the cues since the one before.
        List<string> Run(string command)
        {
            runner.RunLine(command, ++line);
            runner.RunLine("frames 3", ++line); // the score keeper's turn
            using var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine));
            return [.. dump.RootElement.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()!)];
        }

        // The tray of seed 1: a 3 x 3 square on the right, a 2 x 2 in the middle, a bar of five on the left.
        Assert.Equal(["pick", "place"], Run("place 3 0 0"));
        // The bar covers x 0 to 4, so an anchor at 4 overlaps its last cell.
        Assert.Equal(["pick", "refuse"], Run("place 2 4 0")); // over the bar
        Assert.Equal(["pick", "place", "best"], Run("place 2 5 0")); // 9 points beat 6
        // Five, two and three cells fill row 0, so one line is cleared.
        Assert.Equal(["pick", "place", "clear:1"], Run("place 1 7 0"));
        Assert.Empty(Run("frames 1"));
        Assert.Equal(output.Played, ["pick", "place", "pick", "refuse", "pick", "place", "best", "pick", "place", "clear:1"]);

        // Then a bot plays on to the end: each move is a pick and a place, with a clear when lines go.
        var model = new BoardModel();
        // Copies the blocks left on the real grid, so that model and game start the bot's play
        // from the same board.
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if (!CurrentGame.Grid.IsEmpty(x, y))
                {
                    model.Place([(0, 0)], x, y);
                }
            }
        }

        var random = new Random(3);
        int moves = 0;
        var sounds = new List<string>();
        // The cap keeps the loop finite; if it were reached first, the IsGameOver check below
        // would fail.
        while (!CurrentGame.Moves.IsGameOver && moves < 300)
        {
            // Lists each remaining piece with each anchor where the model lets it fit; slots
            // already played are null and drop out.
            var fits = Enumerable.Range(1, 3)
                .Select(slot => (slot, piece: TrayDrag.PieceInSlot(game.Engine, slot)))
                .Where(p => p.piece is not null)
                .SelectMany(p =>
                {
                    var cells = GameHarness.KindOf(p.piece!).Cells.Select(c => (c.Dx, c.Dy)).ToList();
                    return model.Anchors(cells).Select(a => (p.slot, cells, a));
                })
                .ToList();
            if (fits.Count == 0)
            {
                // With no move left the game may not have ended yet, so frames are run and their
                // cues kept.
                sounds.AddRange(Run("frames 2"));
                break;
            }

            var (slot, kindCells, at) = fits[random.Next(fits.Count)];
            // Played on the model first, since its count of cleared lines decides which cues the
            // real move must give.
            int lines = model.Place(kindCells, at.X, at.Y);
            var heard = Run($"place {slot} {at.X} {at.Y}");
            // The last placement may bring the end of the game with it, so that cue is left out
            // here and checked once after the loop.
            Assert.Equal(lines > 0 ? ["pick", "place", $"clear:{lines}"] : (string[])["pick", "place"], heard.Where(s => s != "gameover"));
            sounds.AddRange(heard);
            moves++;
        }

        sounds.AddRange(Run("frames 5"));
        Assert.True(CurrentGame.Moves.IsGameOver);
        Assert.Equal("gameover", Assert.Single(sounds, s => s == "gameover"));
        Assert.Equal("gameover", sounds[^1]);
        // The list holds only the bot's part, and the one cue was already heard in the fixed
        // moves.
        Assert.DoesNotContain("best", sounds); // one new-best cue a game
    }

    [Fact]
    public void M_and_the_speaker_button_mute_in_the_preferences_and_a_muted_game_records_cues_but_plays_none()
    {
        using var game = new GameHarness(seed: 1);
        var output = new RecordingOutput();
        game.Engine.Services.Add(output);
        game.Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        Assert.False(SoundSetting.Muted(game.Engine));

        runner.RunLine("key m", 1);
        Assert.Equal(1, game.Engine.Preferences.GetInt(SoundSetting.MutedKey));
        runner.RunLine("place 3 0 0", 2);
        // Muted cues do not reach the output, though the dump below still lists them.
        Assert.Empty(output.Played);
        using (var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine)))
        {
            Assert.True(dump.RootElement.GetProperty("muted").GetBoolean());
            Assert.Equal(["pick", "place"], dump.RootElement.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
        }

        runner.RunLine("click SoundButton", 3);
        Assert.False(SoundSetting.Muted(game.Engine));
        runner.RunLine("place 2 5 0", 4);
        // Only the second placement is heard: cues recorded while muted are not played later.
        Assert.Equal(["pick", "place"], output.Played);
    }

    /// <summary>
    /// Stands in for the sound device and notes the name of each cue played. The samples carry no
    /// name, so it takes the newest entry of the presentation's list, which relies on a cue being
    /// recorded before it is played.
    /// </summary>
    private sealed class RecordingOutput : ISoundOutput
    {
        public List<string> Played { get; } = [];

        public int SampleRate => 8000;

        public void Play(float[] samples)
        {
            Assert.NotEmpty(samples);
            // Samples must stay within -1 to 1, so each cue that is played also has its waveform
            // checked.
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            Played.Add(CurrentGame.Presentation.Sounds[^1]);
        }
    }
}

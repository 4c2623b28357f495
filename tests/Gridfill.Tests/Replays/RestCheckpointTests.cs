using Gridfill.Flow;
using Gridfill.Storage;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>The journal's settled-frame checkpoint: written once each piece has settled, read back as written, refused when damaged.</summary>
[Trait("Tier", "Engine")]
public sealed class RestCheckpointTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A bot's game that idles <paramref name="idle"/> frames after each piece but the last and
    /// <paramref name="tail"/> after the last, its journal copied as a kill would leave it; the host is left open for the caller to read.
    /// </summary>
    /// <param name="afterSecond">Lines played once the second piece has settled (keys, clicks), before the game goes on.</param>
    /// <param name="gamesBefore">Whole games played (and restarted) first: the journal is then the next game's.</param>
    internal static string PlayAndCopyJournal(JitterHost host, string copyTo, int pieces, int idle, int tail = 3, string[]? afterSecond = null, int gamesBefore = 0)
    {
        int placed = 0;
        bool counting = gamesBefore == 0;
        var bot = new ReplayBot(line =>
        {
            string answer = host.Command(line);
            counting |= line == "click RestartButton";
            if (!counting || !line.StartsWith("place ", StringComparison.Ordinal) || ++placed >= pieces)
            {
                return answer;
            }

            answer = host.Command($"frames {idle}");
            foreach (string extra in placed == 2 ? afterSecond ?? [] : [])
            {
                host.Command(extra);
                answer = host.Command($"frames {idle}");
            }

            return answer;
        });
        bot.Play(games: gamesBefore, movesAfter: pieces);
        host.Command($"frames {tail}");
        host.Recorder.WaitForWrites();
        using (var journal = SafeFile.OpenReadStream(host.Recorder.JournalPath!))
        using (var copy = File.Create(copyTo))
        {
            journal.CopyTo(copy);
        }

        return copyTo;
    }

    [Fact]
    public void Each_settled_piece_leaves_a_rest_checkpoint_that_reads_back_as_written_and_agrees_with_the_game()
    {
        using var host = new JitterHost(26, _dir.File("data"));
        string path = PlayAndCopyJournal(host, _dir.File("copy.journal"), pieces: 12, idle: 150, tail: 150);
        var journal = ReplayFile.ReadJournal(path);
        var lines = journal.InputLines().ToList();
        var rests = lines.Where(l => l.Line.StartsWith("rest ", StringComparison.Ordinal)).ToList();
        var states = lines.Where(l => l.Line.StartsWith("state ", StringComparison.Ordinal)).Select(l => GameCheckpoint.Parse(l.Line, l.Number)).ToList();

        // Every piece settles within the idle frames; a full-screen advertisement up at that frame leaves one out.
        Assert.InRange(rests.Count, 10, 12);
        foreach (var (line, number) in rests)
        {
            var rest = RestCheckpoint.Parse(line, number);
            Assert.Equal(line + "\n", rest.Format());

            // Written after its piece's own checkpoint, once the game had settled, with the game as that one had it.
            var state = states.Last(s => s.Snapshot.Frame <= rest.Frame);
            Assert.True(rest.Frame > state.Snapshot.Frame, $"rest at {rest.Frame}, piece at {state.Snapshot.Frame}");
            Assert.Equal(state.State, rest.Checkpoint.State);
            Assert.Equal(state.State!.Score.Moves, rest.Moves.Count);
        }

        var (last, lastLine) = journal.LastRest()!.Value;
        Assert.Equal(rests[^1].Number, lastLine);

        // The game host ran on is settled where the last rest checkpoint was written from, and nothing was placed since.
        Assert.True(SettledFrame.Holds(host.Engine));
        Assert.Equal(12, last.Moves.Count);
        Assert.Equal(GameSession.Of(host.Engine).Model.State, last.Checkpoint.State);

        // A recording going on from the journal leaves its checkpoints out, as it does the per-piece ones.
        Assert.DoesNotContain("\nrest ", System.Text.Encoding.UTF8.GetString(journal.InputBytes()), StringComparison.Ordinal);
    }

    /// <summary>A frame with something up over the game that a checkpoint does not hold is not written down.</summary>
    [Theory]
    [InlineData("key h")]       // the hint's suggested move
    [InlineData("key escape")]  // the menu
    public void A_settled_frame_with_a_hint_or_a_card_up_is_not_written_down(string line)
    {
        using var host = new JitterHost(26, _dir.File("data"));
        PlayAndCopyJournal(host, _dir.File("copy.journal"), pieces: 2, idle: 150, tail: 150);
        Assert.NotNull(RestCheckpoint.Capture(host.Engine));

        host.Command(line);
        host.Command("frames 150");

        Assert.True(SettledFrame.Holds(host.Engine) || line == "key h");
        Assert.Null(RestCheckpoint.Capture(host.Engine));
    }

    [Theory]
    [InlineData("v=1", "v=2")]                     // a later version's
    [InlineData(" cells=", " cells=x")]            // a cell that is no template
    [InlineData(" dark=0", " dark=2")]
    [InlineData(" colliders=", " coliders=")]      // a key missing
    [InlineData(" fields=", " fields=1,")]         // one value too many
    [InlineData(" moves=", " moves=4")]            // a slot past the tray
    [InlineData(" log=", " log=!!")]               // not base64
    [InlineData(" pieces=", " pieces=-,")]         // one piece too many
    public void A_damaged_or_foreign_rest_checkpoint_is_refused(string find, string replace)
    {
        using var host = new JitterHost(26, _dir.File("data"));
        string path = PlayAndCopyJournal(host, _dir.File("copy.journal"), pieces: 2, idle: 150, tail: 150);
        var (_, number) = ReplayFile.ReadJournal(path).LastRest()!.Value;
        string line = File.ReadLines(path).ElementAt(number - 1);
        Assert.Contains(find, line, StringComparison.Ordinal);
        string damaged = line.Replace(find, replace, StringComparison.Ordinal);

        var e = Assert.Throws<ReplayFormatException>(() => RestCheckpoint.Parse(damaged, 9));
        Assert.StartsWith("line 9: expected rest v=1", e.Message, StringComparison.Ordinal);
    }
}

using System.Globalization;
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Flow;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Tests.Games;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Flow;

/// <summary>The frame after which nothing is under way: what a game can be set down at and taken up from exactly.</summary>
[Trait("Tier", "Engine")]
public sealed class SettledFrameTests
{
    /// <summary>
    /// A bot's game at uneven frame lengths (seed 26 clears lines in about a third of its first 25 moves): after
    /// every move the game settles within a few seconds and stays settled while nothing happens, and a move that
    /// cleared lines is not settled while its clear plays.
    /// </summary>
    [Fact]
    public void Every_move_settles_and_a_clear_is_not_settled_while_it_plays()
    {
        using var data = new TempDirectory();
        using var host = new JitterHost(26, data.Path);
        int moves = 0, clears = 0;
        var bot = new ReplayBot(line =>
        {
            string dumpBefore = host.Command("frames 0");
            string answer = host.Command(line);
            if (!line.StartsWith("place ", StringComparison.Ordinal))
            {
                return answer;
            }

            moves++;
            bool cleared = Occupied(answer) < Occupied(dumpBefore) + BlocksOf(dumpBefore, int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            int frames = 0;
            while (!SettledFrame.Holds(host.Engine))
            {
                Assert.True(++frames < 400, $"move {moves} did not settle in {frames} frames (frame {host.Engine.Clock.FrameCount})");
                host.RunFrames(1);
            }

            if (cleared)
            {
                clears++;

                // The squares' clear animation alone runs longer than a second.
                Assert.True(frames > 40, $"move {moves} cleared lines and was settled {frames} frames later");
            }

            for (int i = 0; i < 30; i++)
            {
                host.RunFrames(1);
                Assert.True(SettledFrame.Holds(host.Engine), $"move {moves} settled and then was not, {i + 1} frames later");
            }

            return host.Command("frames 0");
        });

        bot.Play(games: 0, movesAfter: 25);

        Assert.Equal(25, moves);
        Assert.InRange(clears, 3, 25);
    }

    [Theory]
    [InlineData("down 8 -2.8")]       // the pointer held on a tray piece: carried
    [InlineData("key 2")]             // a piece taken by the keys
    [InlineData("click ChangeColor")] // the theme's fade
    public void Input_or_what_it_starts_is_not_settled(string line)
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = [ReplayPlayback.Advertising(new ReplayHeader { BannerDelay = 0.5f })] });
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("wait 5", 1); // the banner is up and its routine over
        Assert.True(SettledFrame.Holds(host.Engine));

        runner.RunLine(line, 2);

        Assert.False(SettledFrame.Holds(host.Engine));
    }

    /// <summary>
    /// The two settled answers on the same frames, each adding only its own conditions to the engine's quiet: a
    /// frame that can be written down wants no routine waiting at all but may have the menu or a hint up (the
    /// checkpoint refuses what it cannot hold itself); a stretch that can be counted lets a routine wait for a
    /// later frame (it stops before it) but wants nothing open over the game.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "", true, "endless")]         // the banner up and its routine over: both
    [InlineData(60f, "", false, "later")]           // the banner's routine waits: counted up to its frame, not written
    [InlineData(0.5f, "key escape", true, "no")]    // the menu open: written, never counted
    [InlineData(0.5f, "key h", true, "no")]         // a hint up: the same
    [InlineData(0.5f, "down 8 -2.8", false, "no")]  // a piece held: neither
    public void Writing_down_and_counting_each_add_their_own_conditions_to_a_quiet_engine(float bannerDelay, string line, bool writable, string countable)
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = [ReplayPlayback.Advertising(new ReplayHeader { BannerDelay = bannerDelay })] });
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("frames 60", 1);
        runner.RunLine("place 1 0 0", 2); // a move scored: a game just started still has its first score to take
        runner.RunLine("wait 5", 3);
        if (line.Length > 0)
        {
            runner.RunLine(line, 4);
            runner.RunLine("frames 120", 5); // whatever the line set going has played out
        }

        host.Engine.MakeCurrent();
        double? until = new SettledGame(host.Engine).Until();
        string counted = until switch
        {
            null => "no",
            double.PositiveInfinity => "endless",
            { } t => t > host.Engine.Clock.Time ? "later" : "due",
        };

        Assert.Equal((writable, countable), (SettledFrame.Holds(host.Engine), counted));
    }

    private static int Occupied(string dump)
    {
        using var doc = JsonDocument.Parse(dump);
        return doc.RootElement.GetProperty("board").EnumerateArray().Sum(r => r.GetString()!.Count(c => c == '#'));
    }

    private static int BlocksOf(string dump, int slot)
    {
        using var doc = JsonDocument.Parse(dump);
        return doc.RootElement.GetProperty("tray").EnumerateArray().Select(WholeGameTests.TrayPiece.From).Single(p => p.Slot == slot).Cells.Count;
    }
}

/*
 * Plays a scripted mix of gamepad and keyboard commands on a JitterHost, then checks both the
 * lines of the saved recording and the outcome of replaying it. The test dumps the engine's state
 * before the recorder finishes, feeds the one written file to HeadlessRun, and compares that run's
 * last dump with the first. Both runs use a data folder inside a temporary directory that is made
 * for the test instance and deleted by Dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Automation;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>A game played from a gamepad is recorded as its buttons, and replays from them alone.</summary>
[Trait("Tier", "Engine")]
public sealed class GamepadReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-padreplay-" + Guid.NewGuid().ToString("N"));

    public GamepadReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// One-shot "pad" commands stand beside a dpleft that is held, spelled out as paddown,
    /// padrepeat and padup with frames between, so the recording has to carry both forms. The two
    /// "key" lines bring a second device into the same game.
    /// </summary>
    private static readonly string[] Play =
    [
        "pad rightshoulder", "pad dpleft", "pad dpleft", "pad dpdown", "pad a",
        "pad leftshoulder", "pad leftshoulder", "pad dpup", "pad dpright", "pad a",
        "pad rightshoulder", "pad b", "pad x", "pad leftshoulder", "pad dpdown", "pad a",
        "key 1", "key right", "pad rightshoulder", "pad y", "pad dpup",
        "paddown dpleft", "frames 1", "padrepeat dpleft", "frames 1", "padup dpleft", "frames 3",
    ];

    [Fact]
    public void A_game_played_with_the_pad_and_keys_is_recorded_as_their_lines_and_replays_to_the_state_it_was_left_in()
    {
        string ended;
        List<string> files;
        using (var host = new JitterHost(6, Data))
        {
            host.Command("frames 2");
            foreach (string line in Play)
            {
                host.Command(line);
            }

            host.Command("frames 5");
            ended = Comparable(StateDump.ToJson(host.Engine));
            // Some board row must hold a '#', or the comparison at the end could pass on two games
            // that changed nothing on the board.
            Assert.Contains('#', string.Concat(JsonDocument.Parse(ended).RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString())));
            host.Recorder.Finish();
            files = host.Recorder.Written;
        }

        // Each press is a paddown and a padup line, the queued transitions one each, and no pointer input at all.
        var input = ReplayFile.Read(Assert.Single(files)).Input;
        // The trailing space keeps paddown, padrepeat and padup out of the count. Play has 19
        // one-shot presses, so 20 down and 20 up lines are expected once the held dpleft is added.
        int presses = Play.Count(l => l.StartsWith("pad ", StringComparison.Ordinal));
        Assert.Equal(presses + 1, input.Count(l => l.StartsWith("paddown ", StringComparison.Ordinal)));
        Assert.Equal(presses + 1, input.Count(l => l.StartsWith("padup ", StringComparison.Ordinal)));
        Assert.Single(input, l => l == "padrepeat dpleft");
        Assert.Contains("paddown rightshoulder", input);
        Assert.DoesNotContain(input, l => l.StartsWith("pointer", StringComparison.Ordinal));
        Assert.Equal(ended, Comparable(ReplayHeadless(files[0])));
    }

    private string ReplayHeadless(string file)
    {
        var stdout = new StringWriter();
        var errors = new StringWriter();
        var options = new GameOptions { Headless = true, Replay = file, DataDirectory = Data, Dump = "-" };
        int code = HeadlessRun.Execute(options, null, TextReader.Null, stdout, errors);
        Assert.True(code == 0, errors.ToString());
        // The dump is the last line printed. Trimming the final newline first keeps Split from
        // returning an empty last element.
        return stdout.ToString().TrimEnd('\n').Split('\n')[^1];
    }

    private static string Comparable(string dump)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        foreach (string key in new[] { "log", "sounds" })
        {
            node.Remove(key);
        }

        return node.ToJsonString();
    }
}

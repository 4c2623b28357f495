using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Automation;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A game played from the keyboard is recorded as its keys: the pointer input the keys lead to is the game's
/// own doing and is made again when the keys are replayed, so a recording that held it too would play it twice.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class KeyboardReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-keyreplay-" + Guid.NewGuid().ToString("N"));

    public KeyboardReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    private static readonly string[] Play =
    [
        "key 1", "key left", "key left", "key down", "key enter",
        "key 3", "key up", "key up", "key right", "key space",
        "key 2", "key escape", "key 2", "key down", "key h", "key enter",
        "frames 3", "place 1 6 6", "key 1", "key right", "key t",
    ];

    [Fact]
    public void A_game_played_with_keys_and_the_mouse_replays_to_the_state_it_was_left_in()
    {
        string ended;
        List<string> files;
        using (var host = new JitterHost(4, Data))
        {
            host.Command("frames 2");
            foreach (string line in Play)
            {
                host.Command(line);
            }

            host.Command("frames 5");
            ended = Comparable(StateDump.ToJson(host.Engine));
            Assert.Contains('#', string.Concat(JsonDocument.Parse(ended).RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString())));
            host.Recorder.Finish();
            files = host.Recorder.Written;
        }

        // The recording holds the keys, and pointer input only for the one drag the mouse made.
        var input = ReplayFile.Read(Assert.Single(files)).Input;
        Assert.Equal(2 * Play.Count(l => l.StartsWith("key ", StringComparison.Ordinal)), input.Count(l => l.StartsWith("key", StringComparison.Ordinal)));
        Assert.Equal(1 + PlaceCommand.DragSteps + 1, input.Count(l => l.StartsWith("pointer", StringComparison.Ordinal)));
        Assert.Equal(ended, Comparable(ReplayHeadless(files[0])));
    }

    private string ReplayHeadless(string file)
    {
        var stdout = new StringWriter();
        var errors = new StringWriter();
        var options = new GameOptions { Headless = true, Replay = file, DataDirectory = Data, Dump = "-" };
        int code = HeadlessRun.Execute(options, null, TextReader.Null, stdout, errors);
        Assert.True(code == 0, errors.ToString());
        return stdout.ToString().TrimEnd('\n').Split('\n')[^1];
    }

    private static string Comparable(string dump)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        foreach (string key in new[] { "log", "sounds", "stats" })
        {
            node.Remove(key);
        }

        return node.ToJsonString();
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A game played from the keyboard or the gamepad is recorded as its keys or buttons, and replays from them to
/// the state it was left in. The pointer input they lead to is the game's own doing and is made again when they
/// are replayed, so a recording that held it too would play it twice.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class DeviceReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-devicereplay-" + Guid.NewGuid().ToString("N"));

    public DeviceReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    /// <summary>What is played, on which jittered frame times, what the recording must hold, and which dump keys a replay may differ in.</summary>
    private sealed record Device(string[] Play, int Jitter, Action<string[], IEnumerable<string>> Recorded, string[] Unreplayed);

    private static readonly Dictionary<string, Device> s_devices = new()
    {
        // Keys and one mouse drag: the recording holds the keys, and pointer input only for that drag.
        ["keyboard"] = new(
            [
                "key 1", "key left", "key left", "key down", "key enter",
                "key 3", "key up", "key up", "key right", "key space",
                "key 2", "key escape", "key 2", "key down", "key h", "key enter",
                "frames 3", "place 1 6 6", "key 1", "key right", "key t",
            ],
            4,
            (play, input) =>
            {
                Assert.Equal(2 * play.Count(l => l.StartsWith("key ", StringComparison.Ordinal)), input.Count(l => l.StartsWith("key", StringComparison.Ordinal)));
                Assert.Equal(1 + TrayDrag.DragSteps + 1, input.Count(l => l.StartsWith("pointer", StringComparison.Ordinal)));
            },
            ["log", "sounds", "stats"]),

        // The pad and two keys: each press is a paddown and a padup line, the queued transitions one each, and no pointer input at all.
        ["gamepad"] = new(
            [
                "pad rightshoulder", "pad dpleft", "pad dpleft", "pad dpdown", "pad a",
                "pad leftshoulder", "pad leftshoulder", "pad dpup", "pad dpright", "pad a",
                "pad rightshoulder", "pad b", "pad x", "pad leftshoulder", "pad dpdown", "pad a",
                "key 1", "key right", "pad rightshoulder", "pad y", "pad dpup",
                "paddown dpleft", "frames 1", "padrepeat dpleft", "frames 1", "padup dpleft", "frames 3",
            ],
            6,
            (play, input) =>
            {
                int presses = play.Count(l => l.StartsWith("pad ", StringComparison.Ordinal));
                Assert.Equal(presses + 1, input.Count(l => l.StartsWith("paddown ", StringComparison.Ordinal)));
                Assert.Equal(presses + 1, input.Count(l => l.StartsWith("padup ", StringComparison.Ordinal)));
                Assert.Single(input, l => l == "padrepeat dpleft");
                Assert.Contains("paddown rightshoulder", input);
                Assert.DoesNotContain(input, l => l.StartsWith("pointer", StringComparison.Ordinal));
            },
            ["log", "sounds"]),
    };

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void A_game_played_with_a_device_is_recorded_as_its_input_and_replays_to_the_state_it_was_left_in(string name)
    {
        var device = s_devices[name];
        string ended;
        List<string> files;
        using (var host = new JitterHost(device.Jitter, Data))
        {
            host.Command("frames 2");
            foreach (string line in device.Play)
            {
                host.Command(line);
            }

            host.Command("frames 5");
            ended = Comparable(StateDump.ToJson(host.Engine), device.Unreplayed);
            Assert.Contains('#', string.Concat(JsonDocument.Parse(ended).RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString())));
            host.Recorder.Finish();
            files = host.Recorder.Written;
        }

        device.Recorded(device.Play, ReplayFile.Read(Assert.Single(files)).Input);
        Assert.Equal(ended, Comparable(ReplayHeadless(files[0]), device.Unreplayed));
    }

    private string ReplayHeadless(string file) => HeadlessReplay.LastDump(file, Data);

    private static string Comparable(string dump, string[] unreplayed)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        foreach (string key in unreplayed)
        {
            node.Remove(key);
        }

        return node.ToJsonString();
    }
}

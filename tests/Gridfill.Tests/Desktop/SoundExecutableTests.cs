/*
 * Runs the game as a separate process on a temporary data folder and judges its sound state from
 * outside, by the JSON dumps on standard output, the preferences file and the log. One test mutes
 * the game in a first run and reads the setting back in a second run on the same folder. The other
 * takes the audio driver away and expects play to go on. The constructor makes the folder and
 * Dispose deletes it, so each test starts with an empty one.
 */
using System.Text.Json;
using Gridfill.Sound;
using Gridfill.Storage;

namespace Gridfill.Tests.Desktop;

/// <summary>The mute setting and a machine with no sound device, through the real process.</summary>
[Trait("Tier", "Executable")]
public sealed class SoundExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-sound-" + Guid.NewGuid().ToString("N"));

    public SoundExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void Mute_survives_a_new_process_in_its_own_preferences_line_beside_the_best_score()
    {
        Directory.CreateDirectory(Data);
        string preferences = Path.Combine(Data, PreferenceStore.FileName);
        // Put there before the first run, so that the last checks can show that saving the mute
        // setting keeps the lines already in the file.
        File.WriteAllText(preferences, "HighScore=12\n");

        var first = GridfillProcess.Run(["--headless", "--data-dir", Data, "--script", "-", "--dump", "-"], "frames 1\nkey m\n");
        Assert.True(first.ExitCode == 0, first.Stderr);
        // The output ends in a line break, so the last piece of the split is empty and [^2] is the
        // last dump, taken after the key press.
        Assert.True(JsonDocument.Parse(first.Stdout.Split('\n')[^2]).RootElement.GetProperty("muted").GetBoolean());

        // No key is pressed in this run, so a muted state can only come from what the first
        // process left in the folder.
        var second = GridfillProcess.Run(["--headless", "--data-dir", Data, "--frames", "1", "--dump", "-"]);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.True(JsonDocument.Parse(second.Stdout).RootElement.GetProperty("muted").GetBoolean());
        var lines = File.ReadAllLines(preferences);
        Assert.Contains("HighScore=12", lines);
        Assert.Contains($"{SoundSetting.MutedKey}=1", lines);
    }

    [Fact]
    public void With_no_sound_device_the_window_game_writes_one_line_and_plays_on_silently()
    {
        var result = GridfillProcess.Run(
            ["--data-dir", Data, "--script", "-", "--dump", "-"],
            "frames 1\nplace 2 0 0\nframes 3\n",
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy", ["SDL_AUDIO_DRIVER"] = "none" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        var log = File.ReadAllLines(Path.Combine(Data, LogSink.FileName));
        // Single fails on a second match as well as on none, so a message repeated for each sound
        // would be caught.
        var line = Assert.Single(log, l => l.Contains("No sound: ", StringComparison.Ordinal));
        Assert.EndsWith("the game goes on silently.", line);
        Assert.DoesNotContain("No sound", result.Stderr); // nothing is wrong with the game itself
        var dumps = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Contains('#', dumps[1].GetProperty("board")[9].GetString()!);
        // The dump still names the sounds the moves call for, so the game's side of the sound runs
        // without a device.
        Assert.Equal(["pick", "place"], dumps[1].GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
    }
}

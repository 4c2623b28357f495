/*
 * Drives the settings card in a headless game and checks both the live setting and the line it
 * leaves in the preferences file. Tests build a host over a temporary directory, send script lines
 * or queued pointer events, and read the file back with Saved. Queued pointer events take effect
 * only once a frame has run, so a frame follows each of them. VolumeOutput stands in for the sound
 * device and notes the gain in force at each sound.
 */
using System.Numerics;
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Shell;
using Gridfill.Sound;
using Gridfill.Storage;
using Gridfill.Theme;

namespace Gridfill.Tests.Shell;

/// <summary>The settings card: each row its own preferences line, changed by keys, clicks and the slider's drag.</summary>
[Trait("Tier", "Engine")]
public sealed class SettingsCardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid keeps one case's preferences out
    /// of another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field only composes a path, and Directory.Delete throws when nothing was ever
        // created there.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Hosts made in one test share _dir, so a second one starts from what the first saved. The
    /// caller disposes the host.
    /// </summary>
    private HeadlessHost Host(ISoundOutput? output = null)
    {
        var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = _dir, Services = output is null ? [] : [output] });
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Reads the file from disk, not the engine's memory, so it throws if no setting has been
    /// written yet.
    /// </summary>
    private Dictionary<string, int> Saved() =>
        PreferenceStore.Parse(File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)), out _);

    [Fact]
    public void The_arrows_step_the_volume_which_the_sound_output_plays_at_and_M_still_mutes()
    {
        var output = new VolumeOutput();
        // The block ends the first host before the file is read and before a second host opens the
        // same directory.
        using (var host = Host(output))
        {
            var runner = new ScriptRunner(host, TextWriter.Null);
            int n = 0;
            // Three presses of left bring the volume to 70. The first Escape returns to the menu
            // and the second closes it, so that the placement below reaches the board.
            foreach (string line in new[] { "key escape", "click MenuSettings", "key left", "key left", "key left", "key escape", "key escape" })
            {
                runner.RunLine(line, ++n);
            }

            Assert.Equal(70, SoundSetting.Volume(host.Engine));
            runner.RunLine("place 1 0 0", ++n);
            // Assert.All passes on an empty list, so this makes sure a sound was played at all.
            Assert.NotEmpty(output.Volumes);
            Assert.All(output.Volumes, v => Assert.Equal(0.7f, v, 5));

            runner.RunLine("key m", ++n);
            // Counted after muting: the next placement must add no call to Play.
            int played = output.Volumes.Count;
            runner.RunLine("place 2 5 5", ++n);
            Assert.Equal(played, output.Volumes.Count);
            Assert.Equal(70, SoundSetting.Volume(host.Engine)); // muting leaves the volume alone
        }

        var saved = Saved();
        Assert.Equal(70, saved[SoundSetting.VolumeKey]);
        Assert.Equal(1, saved[SoundSetting.MutedKey]);
        // This host shares only the directory with the first, so 70 can come only from the file.
        using var again = Host();
        Assert.Equal(70, SoundSetting.Volume(again.Engine));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 25)]
    [InlineData(1f, 100)]
    [InlineData(2f, 100)] // dragged past the end
    public void Dragging_the_slider_sets_the_volume_where_the_pointer_is(float along, int volume)
    {
        using var host = Host();
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        runner.RunLine("click MenuSettings", 2);
        // The track's rectangle in pixels at the current window size; pointer positions below are
        // fractions of its width.
        var track = host.Engine.Scene.Objects.Single(o => o.Name == "SettingSoundVolumeTrack").GetComponent<UiRect>()!
            .ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        var start = new Vector2(track.X + (track.Width * 0.6f), track.Y + (track.Height / 2));
        host.Engine.Pointer.QueueDown(start);
        host.RunFrames(1);
        // The press alone sets the value: 0.6 of the width gives 60, before any drag.
        Assert.Equal(60, SoundSetting.Volume(host.Engine));
        // An along of 0.25 gives 25; at 2 the pointer is a whole track width past the right end
        // and the volume stops at 100.
        host.Engine.Pointer.QueueMove(new Vector2(track.X + (track.Width * along), track.Y - 40)); // off the track, still held
        host.RunFrames(1);
        host.Engine.Pointer.QueueUp(host.Engine.Pointer.QueuedPosition);
        host.RunFrames(1);

        Assert.Equal(volume, SoundSetting.Volume(host.Engine));
        Assert.Equal(volume, Saved()[SoundSetting.VolumeKey]);
        Assert.Equal("SettingSoundVolume", ShellState.Of(host.Engine).Focus);
        // Tray pieces rest at a negative y, and a carried one is lifted to zero or above.
        Assert.All(host.Engine.Scene.FindAllWithTag("GamePiece"), p => Assert.True(p.Position.Y < 0)); // no piece was picked up
    }

    [Fact]
    public void Theme_and_full_screen_rows_switch_by_click_and_by_Enter_each_on_its_own_line_and_the_best_stays()
    {
        Directory.CreateDirectory(_dir);
        // A line no setting owns, there to show that saving settings keeps the rest of the file.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "HighScore=321\n");
        using var host = Host();
        var runner = new ScriptRunner(host, TextWriter.Null);
        int n = 0;
        void Line(string l) => runner.RunLine(l, ++n);
        var window = WindowRequests.Of(host.Engine);

        Line("key escape");
        Line("click MenuSettings");
        Line("click SettingTheme");
        host.RunFrames(2);
        Assert.True(GameSession.Of(host.Engine).Theme.GetDarkMode());
        Assert.Equal(SetColor.DarkBG.ToColor(), host.Engine.Scene.MainCamera!.ClearColor); // applied at once, under the card

        // The click moved the focus to the theme's row; the next row down is full screen.
        Assert.Equal("SettingTheme", ShellState.Of(host.Engine).Focus);
        Line("key down");
        Assert.Equal("SettingFullScreen", ShellState.Of(host.Engine).Focus);
        Line("key enter");
        Assert.True(window.FullScreen);
        Assert.Equal(1, Saved()[SettingRows.FullScreenKey]);
        // Turns full screen off again, so the 1 read at the end must come from F11 and not from
        // the Enter above.
        Line("click SettingFullScreen");
        Assert.False(window.FullScreen);

        // F11 keeps the same line, with or without a card up.
        Line("key escape");
        Line("key escape");
        Line("key f11");
        Assert.True(window.FullScreen);

        var saved = Saved();
        Assert.Equal(1, saved[SettingRows.FullScreenKey]);
        Assert.Equal(321, saved["HighScore"]);
        Assert.False(saved.ContainsKey(SoundSetting.VolumeKey)); // untouched settings write no line
    }

    private sealed class VolumeOutput : ISoundOutput
    {
        /// <summary>
        /// Starts at full gain, so a sound played before SetVolume is called is recorded as 1 and
        /// fails the check for 0.7.
        /// </summary>
        private float _volume = 1f;

        public List<float> Volumes { get; } = [];

        public int SampleRate => 8000;

        public void Play(float[] samples) => Volumes.Add(_volume);

        public void SetVolume(float gain) => _volume = gain;
    }
}

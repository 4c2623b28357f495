/*
 * Checks that the advertising state reaches the JSON state dump, and that set-up chooses the game
 * identifier and the delays as asked. The dump tests drive a headless game through a script
 * runner, a host or a whole headless run, then reduce the dump's "ads" object to one tuple and
 * compare it as a whole. The others call the set-up code directly with command-line and
 * environment values. The identifier is a static setting, so tests that can change it put the
 * default back in a finally block.
 */
using System.Text.Json;
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Platform;

namespace Gridfill.Tests.Ads;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// identifier and the environment variable belong to the whole process.
/// </summary>
[Trait("Tier", "Engine")]
[Collection(ProcessSettingsCollection.Name)]
public sealed class AdAutomationTests
{
    /// <summary>
    /// Each script line leaves one dump, so the four commands give dumps 0 to 3. The request count
    /// is set by hand to 2 and stays apart from the number shown, which is 1 after a single
    /// advertisement.
    /// </summary>
    [Fact]
    public void The_dump_reports_what_the_test_mode_service_has_shown()
    {
        var ads = new TestModeAdvertisingService(new TestModeAdvertisingOptions { BannerDelay = 1f, InterstitialDelay = 0f });
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        var output = new StringWriter();
        var runner = new ScriptRunner(host, output, "-");

        runner.RunLine("frames 1", 1);
        runner.RunLine("wait 1.5", 2);
        CurrentGame.Session.InterstitialRequests = 2;
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();
        runner.RunLine("frames 1", 3);
        runner.RunLine("click AdCloseButton", 4);

        var dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Ads).ToArray();
        Assert.Equal((true, false, 0, 0, false), dumps[0]);
        Assert.Equal((true, true, 0, 0, false), dumps[1]);
        Assert.Equal((true, true, 2, 1, true), dumps[2]);
        Assert.Equal((true, true, 2, 1, false), dumps[3]);
    }

    /// <summary>
    /// The recording service reports the banner and the default placement ready, so the manager
    /// does ask it to show them. The dump still gives no banner and a count of zero, because those
    /// figures do not come from this service.
    /// </summary>
    [Fact]
    public void Another_service_reads_as_nothing_shown()
    {
        var ads = new RecordingAdvertisingService { ReadyPlacements = { "Banner_Android" }, DefaultReady = true };
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
        host.RunFrames(2);
        CurrentGame.Session.Registered<AdManager>()!.ShowInterstitialAd();

        Assert.Equal((true, false, 0, 0, false), Ads(StateDump.ToJson(host.Engine)));
    }

    /// <summary>
    /// At 60 frames a second, 90 frames are 1.5 seconds: enough for a 0.5 second delay and the
    /// half-second poll after it, but not for a delay of 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(5f, false)]
    public void The_headless_run_uses_the_test_mode_service_with_the_banner_delay_asked_for(float delay, bool shown)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            string dump = Path.Combine(dir, "state.json");
            var options = new GameOptions { Headless = true, DataDirectory = dir, Frames = 90, Dump = dump, BannerDelay = delay, Seed = 3 };
            int code = HeadlessRun.Execute(options, null, TextReader.Null, TextWriter.Null, TextWriter.Null);

            Assert.Equal(0, code);
            Assert.Equal((true, shown, 0, 0, false), Ads(File.ReadAllText(dump)));
        }
        finally
        {
            AdSettings.GameId = AdSettings.DefaultGameId;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The space and the semicolon make the value invalid. The run must answer with an exit code
    /// and a message on the error writer, not let an exception out.
    /// </summary>
    [Fact]
    public void A_bad_game_identifier_in_the_environment_stops_the_headless_run_with_exit_code_2()
    {
        string? saved = Environment.GetEnvironmentVariable(AdSettings.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(AdSettings.EnvironmentVariable, "12 34;rm");
            var errors = new StringWriter();
            int code = HeadlessRun.Execute(new GameOptions { Headless = true, Frames = 1 }, null, TextReader.Null, TextWriter.Null, errors);

            Assert.Equal(2, code);
            Assert.StartsWith("gridfill: GRIDFILL_GAME_ID takes up to 64 letters, digits", errors.ToString());
        }
        finally
        {
            // A saved null removes the variable again, so one that was unset does not stay behind
            // with the bad value.
            Environment.SetEnvironmentVariable(AdSettings.EnvironmentVariable, saved);
            AdSettings.GameId = AdSettings.DefaultGameId;
        }
    }

    /// <summary>
    /// An empty variable counts as unset. In the last row the bad variable does no harm, because a
    /// command-line value wins before the variable is checked.
    /// </summary>
    [Theory]
    [InlineData(null, null, AdSettings.DefaultGameId)]
    [InlineData(null, "", AdSettings.DefaultGameId)]
    [InlineData(null, "2223334", "2223334")]
    [InlineData("5556667", "2223334", "5556667")]
    [InlineData("5556667", "bad id!", "5556667")]
    public void The_game_identifier_comes_from_the_command_line_then_the_environment_then_the_default(string? fromCommandLine, string? fromEnvironment, string expected)
    {
        Assert.Equal(expected, AdvertisingSetup.ResolveGameId(fromCommandLine, fromEnvironment));
    }

    /// <summary>
    /// The rows cover punctuation, a line break, a trailing NUL, digits outside ASCII and a string
    /// past the 64-character limit. The Arabic-Indic digits satisfy char.IsDigit, so a check built
    /// on that method would let them through.
    /// </summary>
    [Theory]
    [InlineData("bad id!")]
    [InlineData("12\n34")]
    [InlineData("1234567\u0000")]
    [InlineData("١٢٣٤٥٦٧")]
    [InlineData("77777777777777777777777777777777777777777777777777777777777777777")]
    public void A_game_identifier_from_the_environment_must_be_short_plain_text(string fromEnvironment)
    {
        Assert.Throws<UsageException>(() => AdvertisingSetup.ResolveGameId(null, fromEnvironment));
    }

    [Fact]
    public void Configuring_sets_the_identifier_new_managers_use_and_passes_the_delays_on()
    {
        try
        {
            var options = new GameOptions { GameId = "3334445", BannerDelay = 0.25f };
            var ads = Assert.IsType<TestModeAdvertisingService>(AdvertisingSetup.Configure(options, _ => null));
            using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Services = { ads } });
            host.RunFrames(1);

            Assert.Equal("3334445", ads.GameId);
            Assert.True(ads.TestMode);
            // The waits add up. The first frame and 0.2 seconds stay under the 0.25 second banner
            // delay, and 0.1 more passes it. The full-screen delay is not set in the options and
            // runs out between about 4.8 and 5.4 seconds.
            host.RunSeconds(0.2);
            Assert.False(ads.IsReady("Banner_Android"));
            host.RunSeconds(0.1);
            Assert.True(ads.IsReady("Banner_Android"));
            host.RunSeconds(4.5);
            Assert.False(ads.IsReady());
            host.RunSeconds(0.6);
            Assert.True(ads.IsReady());
        }
        finally
        {
            AdSettings.GameId = AdSettings.DefaultGameId;
        }
    }

    /// <summary>
    /// GetProperty throws on a missing name, so renaming a property in the dump fails these tests
    /// instead of reading as false or zero.
    /// </summary>
    private static (bool Initialized, bool BannerShown, int Requests, int Shown, bool Overlay) Ads(string json)
    {
        var ads = JsonDocument.Parse(json).RootElement.GetProperty("ads");
        return (
            ads.GetProperty("initialized").GetBoolean(),
            ads.GetProperty("bannerShown").GetBoolean(),
            ads.GetProperty("interstitialRequests").GetInt32(),
            ads.GetProperty("interstitialsShown").GetInt32(),
            ads.GetProperty("overlayVisible").GetBoolean());
    }
}

using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// A hang-up or a polite kill closes the real window (SDL's dummy video driver) as its close button does: the
/// game in progress is kept as unfinished and its journal goes, the window's place is saved, the run ends well.
/// </summary>
[Trait("Tier", "Executable")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CloseSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-signals-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string Data => Path.Combine(_dir, "data");

    private string Replays => ReplayLibrary.FolderIn(Data);

    private string[] Journals() => Directory.Exists(Replays) ? Directory.GetFiles(Replays, "*" + GameJournal.Extension) : [];

    private string[] LogLines => File.ReadAllLines(Path.Combine(Data, LogSink.FileName));

    [Theory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_signal_closes_the_window_as_its_close_button_does(string signal)
    {
        // A window driven by a script: a piece placed (so the game is journaled), then the signal.
        using (var window = GridfillProcess.Start(["--seed", "5", "--data-dir", Data, "--vsync", "off", "--new-game", "--script", "-", "--dump", "-"], WindowReplayTests.DummyVideo))
        {
            window.Command("frames 2");
            window.Command("place 1 0 0");
            window.Command("frames 3");
            Assert.True(XSession.WaitFor(() => Journals().Length == 1, 10));
            window.Signal(signal);

            // A scripted window turns its loop at the next command; the signal has not ended the process meanwhile.
            Thread.Sleep(300);
            window.Input.WriteLine("frames 1");
            window.Input.Flush();
            var run = window.WaitForExit(30);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        }

        var kept = Assert.Single(ReplayLibrary.List(Replays));
        Assert.Equal(ReplayEnding.Closed, kept.Ending);
        Assert.Equal(4, kept.Score);
        Assert.Empty(Journals());
        Assert.Contains(LogLines, l => l.Contains("Window closed at frame ", StringComparison.Ordinal));
        var preferences = PreferenceStore.Parse(File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName)), out _);
        Assert.True(preferences.ContainsKey("WindowWidth"), string.Join(", ", preferences.Keys));

        // A plain launch, which waits for input with nothing to do, wakes to the signal and closes.
        File.Delete(Path.Combine(Data, PreferenceStore.FileName));
        using (var idle = GridfillProcess.Start(["--data-dir", Data, "--vsync", "off"], WindowReplayTests.DummyVideo))
        {
            Assert.True(XSession.WaitFor(() => LogLines.Any(l => l.Contains("Continued the unfinished game", StringComparison.Ordinal)), 20));
            idle.Signal(signal);
            var run = idle.WaitForExit(30);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        }

        Assert.Equal(2, LogLines.Count(l => l.Contains("Window closed at frame ", StringComparison.Ordinal)));
        Assert.Contains("WindowWidth=", File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName)), StringComparison.Ordinal);
    }
}

using System.Diagnostics;
using System.Text.Json;
using Gridfill.Storage;
using Gridfill.Tests.Desktop;
using Gridfill.Theme;
using Xunit.Abstractions;

namespace Gridfill.Tests.Score;

/// <summary>
/// Whole games on a real full file system: a 64 KB tmpfs, filled up before the game starts. Mounting one
/// needs root on Linux; elsewhere (CI as a user, other systems) the tests say so in their output and pass.
/// </summary>
[Trait("Tier", "Executable")]
public sealed class FullDiskTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gridfill-full-" + Guid.NewGuid().ToString("N"));
    private readonly bool _mounted;

    public FullDiskTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(Disk);
        _mounted = OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Disk);
    }

    private string Disk => Path.Combine(_root, "disk");

    private string Data => Path.Combine(Disk, "Gridfill");

    private string Filler => Path.Combine(Disk, "filler");

    public void Dispose()
    {
        if (_mounted)
        {
            Run("umount", "-l", Disk);
        }

        Directory.Delete(_root, recursive: true);
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, UseShellExecute = false })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Writes until the file system refuses another byte.</summary>
    private void FillUp()
    {
        using var filler = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var page = new byte[512];
        try
        {
            while (true)
            {
                filler.Write(page);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static byte[] Theme(bool dark)
    {
        var record = new SetColor.SaveTheme();
        record.SetDarkMode(dark);
        return SetColor.SavedData.Encode(record);
    }

    /// <summary>
    /// The whole game of seed 7 plays to its end with no room for a byte, the theme switched after its first
    /// move: each file error is one line, the best and the theme live in memory (a restart keeps the theme the
    /// player chose), the saves already there keep every byte. Once space is free, the save that waited is made
    /// within seconds, while the game runs on with nothing more to save, with one line saying so.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_game_on_a_full_disk_plays_to_its_end_keeps_the_old_saves_and_saves_once_there_is_room(bool withSaves)
    {
        if (!_mounted)
        {
            _output.WriteLine("not run: no small file system can be mounted here (needs root on Linux)");
            return;
        }

        string preferences = Path.Combine(Data, PreferenceStore.FileName);
        string theme = Path.Combine(Data, "SaveDataTheme.dat");
        if (withSaves)
        {
            Directory.CreateDirectory(Data);
            File.WriteAllText(preferences, "HighScore=3\n");
            File.WriteAllBytes(theme, Theme(dark: true));
        }

        FillUp();
        using var game = GridfillProcess.Start(["--headless", "--seed", "7", "--data-dir", Data, "--script", "-", "--dump", "-", .. SharedDataFolderTests.NoInterstitials]);
        JsonElement state = default;
        foreach (string line in SharedDataFolderTests.WholeGameTogglingTheme(every: 1000))
        {
            state = JsonDocument.Parse(game.Command(line)).RootElement;
        }

        bool chosen = !withSaves; // the theme after the one switch
        Assert.True(state.GetProperty("gameOver").GetBoolean());
        Assert.Equal(544, state.GetProperty("score").GetProperty("best").GetInt32());
        Assert.Equal(chosen, state.GetProperty("theme").GetProperty("dark").GetBoolean());
        game.Command("frames 60");
        game.Command("click RestartButton");
        state = JsonDocument.Parse(game.Command("frames 2")).RootElement;
        Assert.False(state.GetProperty("gameOver").GetBoolean());
        Assert.Equal(chosen, state.GetProperty("theme").GetProperty("dark").GetBoolean());
        Assert.Equal(544, state.GetProperty("score").GetProperty("best").GetInt32());

        if (withSaves)
        {
            Assert.Equal("HighScore=3\n", File.ReadAllText(preferences));
            Assert.Equal(Theme(dark: true), File.ReadAllBytes(theme));
        }
        else
        {
            Assert.False(File.Exists(preferences));
            Assert.False(File.Exists(theme));
        }

        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
        var errors = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errors, l => l == $"Cannot write to the data directory {Data}: the disk is full (playing on; the game saves again once it can)");
        Assert.Single(errors, l => l == $"The log file {Path.Combine(Data, LogSink.FileName)} cannot be written: the disk is full; the log is kept in memory until it can be written.");
        Assert.Equal(2, errors.Length);

        // Room again: what waited in memory reaches the disk within seconds, with no further save (the game sits
        // on its new board), so a kill then loses nothing.
        File.Delete(Filler);
        Assert.True(XSession.WaitFor(() => File.Exists(preferences) && File.ReadAllText(preferences) == "HighScore=544\n", 20), "not saved while the game ran");
        Assert.True(XSession.WaitFor(() => File.Exists(theme) && File.ReadAllBytes(theme).AsSpan().SequenceEqual(Theme(dark: chosen)), 20), "theme not saved while the game ran");
        game.Input.Close();
        var result = game.WaitForExit(30);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("HighScore=544\n", File.ReadAllText(preferences));
        Assert.Equal(Theme(dark: chosen), File.ReadAllBytes(theme));
        Assert.Single(result.ErrorLines, l => l == $"Saving to the data directory {Data} works again.");
        Assert.Contains($"Saving to the data directory {Data} works again.", File.ReadAllText(Path.Combine(Data, LogSink.FileName)));
        Assert.DoesNotContain("Exception", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_file_system_is_named_as_such_once_and_the_game_plays_on()
    {
        if (!_mounted)
        {
            _output.WriteLine("not run: no small file system can be mounted here (needs root on Linux)");
            return;
        }

        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, PreferenceStore.FileName), "HighScore=3\n");
        Assert.True(Run("mount", "-o", "remount,ro", Disk));
        string script = Path.Combine(_root, "game.txt");
        File.WriteAllLines(script, [.. SharedDataFolderTests.WholeGame().Take(40), "click ChangeColor"]);

        var result = GridfillProcess.Run(["--headless", "--seed", "7", "--data-dir", Data, "--script", script, "--dump", "-"]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.True(JsonDocument.Parse(result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement
            .GetProperty("score").GetProperty("best").GetInt32() > 3);
        Assert.Equal(
            [
                $"The log file {Path.Combine(Data, LogSink.FileName)} cannot be opened: the file system is read-only; the log is kept in memory until it can be written.",
                $"Cannot write to the data directory {Data}: the file system is read-only (playing on; the game saves again once it can)",
            ],
            result.ErrorLines);
        Assert.Equal("HighScore=3\n", File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName)));
    }
}

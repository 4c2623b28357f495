using System.Globalization;

namespace Gridfill.Tests.Desktop;

/// <summary>What the game loads into its process: only what it draws and plays with.</summary>
[Trait("Tier", "Executable")]
public sealed class StartupLibrariesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-libraries-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_game_with_saves_and_a_journal_loads_no_tls_library()
    {
        // Two placements (a journal made and kept up), then the close (the saves written through temporary
        // files); the dynamic loader names every library it opens on standard error.
        string script = string.Join('\n', "frames 30", "place 1 0 0", "frames 5", "place 2 2 0", "frames 5", "");
        var result = GridfillProcess.Run(["--data-dir", _dir, "--seed", "7", "--vsync", "off", "--new-game", "--script", "-"], stdin: script,
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "dummy", ["LD_DEBUG"] = "files" });

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("libSkiaSharp", result.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "SaveDataTheme.dat")), "the saves were not written");
        var tls = result.Stderr.Split('\n').Where(line => line.Contains("file=libssl", StringComparison.Ordinal)
            || line.Contains("file=libcrypto", StringComparison.Ordinal)).ToList();
        Assert.True(tls.Count == 0, string.Create(CultureInfo.InvariantCulture, $"{tls.Count} lines: {string.Join('\n', tls.Take(4))}"));
    }
}

/*
 * Runs the executable with --capture-window in the two modes listed below, and expects one error
 * line naming both options, exit code 2 and no picture file.
 */
namespace Gridfill.Tests.Desktop;

/// <summary>--capture-window reads back the game's own window, so a run without one must refuse it rather than write nothing.</summary>
[Trait("Tier", "Executable")]
public sealed class CaptureWindowOptionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-capture-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The test does not create the directory itself, and a refused run may not have either, so
    /// deleting it without this check could throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The first value is the option the error line has to name; the values after it are the
    /// arguments that start the run.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless", "--frames", "1")]
    [InlineData("--replay", "--replay", "last")]
    public void Is_refused_with_one_line_and_exit_2_where_there_is_no_game_window(string named, params string[] run)
    {
        string capture = Path.Combine(_dir, "capture.png");
        var result = GridfillProcess.Run([.. run, "--capture-window", capture, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(2, result.ExitCode);
        string line = Assert.Single(result.ErrorLines);
        Assert.Contains("--capture-window", line);
        Assert.Contains(named, line);
        Assert.False(File.Exists(capture));
    }
}

/*
 * Runs the install script through sh with a temporary folder as its home, and checks the exit
 * code, both output streams and that home. The constructor makes the home empty, so any entry
 * found there after a run was put there by the script.
 */
using System.Diagnostics;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Desktop;

/// <summary>The Linux install script's options: what it does not know it refuses, installing nothing.</summary>
[Trait("Tier", "Executable")]
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-install-" + Guid.NewGuid().ToString("N"));

    public InstallScriptTests() => Directory.CreateDirectory(Home);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Home => Path.Combine(_dir, "home");

    /// <summary>
    /// The rows also cover two options that are known singly but refused together, and an empty
    /// argument, which counts as an unknown option and not as none.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("-u")]
    [InlineData("--uninstall", "--help")]
    [InlineData("")]
    public void An_unknown_option_gets_the_usage_line_and_exit_2_and_nothing_is_installed(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("usage: install.sh [--uninstall | --help]\n", stderr);
        Assert.Empty(stdout);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
    }

    [Fact]
    public void Help_prints_the_usage_and_installs_nothing()
    {
        var (code, stdout, stderr) = Run("--help");

        Assert.Equal(0, code);
        Assert.StartsWith("usage: install.sh [--uninstall | --help]\n", stdout, StringComparison.Ordinal);
        Assert.Empty(stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
    }

    /// <summary>The script copied alone into a folder: were it to start installing, it would make folders in the home and fail.</summary>
    private (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        string script = Path.Combine(_dir, "install.sh");
        File.Copy(Path.Combine(WholeGameTests.RepositoryRoot(), "publish", "linux", "install.sh"), script, overwrite: true);
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        // ArgumentList hands over each argument separately and unquoted, so the empty one reaches
        // the script as an argument of its own.
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = Home;
        // A value inherited from the machine could lead an install outside the temporary home,
        // where the tests would neither see it nor delete it.
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "install.sh did not finish");
        return (process.ExitCode, stdout, stderr);
    }
}

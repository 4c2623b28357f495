using Gridfill.Desktop;

namespace Gridfill.Tests;

/// <summary>A recording played through the command line's headless mode, in process, as a test reads its end.</summary>
internal static class HeadlessReplay
{
    /// <summary>The last dump line of <paramref name="file"/>'s replay over <paramref name="dataDirectory"/>; the run must end well.</summary>
    public static string LastDump(string file, string dataDirectory)
    {
        var stdout = new StringWriter();
        var errors = new StringWriter();
        var options = new GameOptions { Headless = true, Replay = file, DataDirectory = dataDirectory, Dump = "-" };
        int code = HeadlessRun.Execute(options, null, TextReader.Null, stdout, errors);
        Assert.True(code == 0, errors.ToString());
        return stdout.ToString().TrimEnd('\n').Split('\n')[^1];
    }
}

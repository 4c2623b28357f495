using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Lines_go_to_the_run_the_tail_and_the_log_file_of_the_data_directory()
    {
        var console = new StringWriter();
        using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir, LogConsole = console }))
        {
            Log.Write("Interstitial ad not ready at the moment! Please try again later!");
            Log.Write("second");

            Assert.Equal(["Interstitial ad not ready at the moment! Please try again later!", "second"], host.Engine.Log.Lines);
            Assert.Equal(host.Engine.Log.Lines, host.Engine.Log.Tail);
            Assert.Equal("Interstitial ad not ready at the moment! Please try again later!\nsecond\n", ReadShared(Path.Combine(_dir, LogSink.FileName)));
            Assert.Equal("Interstitial ad not ready at the moment! Please try again later!\nsecond\n", console.ToString().ReplaceLineEndings("\n"));
        }

        // A later run adds to the same file.
        using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir }))
        {
            Log.Write("third");
            Assert.Equal(["third"], host.Engine.Log.Lines);
        }

        Assert.Equal("Interstitial ad not ready at the moment! Please try again later!\nsecond\nthird\n", ReadShared(Path.Combine(_dir, LogSink.FileName)));
    }

    [Fact]
    public void The_tail_keeps_the_latest_lines_and_the_run_keeps_them_all()
    {
        using var host = TestGame.Host(_ => { });
        int count = LogSink.TailLength + 50;
        for (int i = 0; i < count; i++)
        {
            Log.Write($"line {i}");
        }

        Assert.Equal(count, host.Engine.Log.Lines.Count);
        Assert.Equal(Enumerable.Range(50, LogSink.TailLength).Select(i => $"line {i}"), host.Engine.Log.Tail);
    }
}

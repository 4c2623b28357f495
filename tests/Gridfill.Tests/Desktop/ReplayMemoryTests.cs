using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Gridfill.Replays;
using Xunit.Abstractions;

namespace Gridfill.Tests.Desktop;

/// <summary>
/// Hostile replay files through the real process, its peak memory measured (the kernel's high-water mark of
/// resident memory, from GNU time): a file of any shape is refused in bounded memory and in one line.
/// </summary>
[Trait("Tier", "Soak")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class ReplayMemoryTests : IDisposable
{
    /// <summary>What a refusal may cost in all: the runtime and the game's code, and the file kept compressed.</summary>
    private const long MaxPeakKilobytes = 110 * 1024;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-memory-" + Guid.NewGuid().ToString("N"));

    private readonly ITestOutputHelper _output;

    public ReplayMemoryTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string s_header = new ReplayHeader { Seed = 1, Recorded = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc) }.Format();

    /// <summary>Each file: how it is made (63 MB once uncompressed, so under the size limit) and the refusal it must give.</summary>
    public static TheoryData<string, bool, string> Files => new()
    {
        { "empty lines", true, "line 10010: over 10000 lines in one frame" },
        { "checked ticks and no end", true, "is cut short (it has no end line)" },
        { "checked ticks and no end", false, "is cut short (it has no end line)" },
        { "zero ticks", true, "line 10: a tick must be above 0 and at most 0.1 s, not '0'" },
        { "ticks and no checkpoint", true, "line 1210: no checkpoint in over 1200 frames (a recording has one every 600)" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_hostile_replay_is_refused_in_bounded_memory(string family, bool compressed, string message)
    {
        string path = Path.Combine(_dir, family.Replace(' ', '-') + (compressed ? ".replay.gz" : ".replay"));
        string body = family switch
        {
            "empty lines" => "\n",
            "checked ticks and no end" => string.Concat(Enumerable.Repeat("tick 0.016666668\n", 600)) + "check 600 0 10\n",
            "zero ticks" => "tick 0\n",
            _ => "tick 0.016666668\n",
        };
        Write(path, body, compressed, 63L * 1024 * 1024);
        Assert.True(new FileInfo(path).Length < (compressed ? 1024 * 1024 : 64L * 1024 * 1024));

        string timing = Path.Combine(_dir, "time.txt");
        var run = GridfillProcess.Run(["--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "data")],
            seconds: 60, launcher: ["/usr/bin/time", "-v", "-o", timing]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"gridfill: replay {path} {message}", Assert.Single(run.ErrorLines));
        long peak = long.Parse(PeakLine().Match(File.ReadAllText(timing)).Groups[1].Value, CultureInfo.InvariantCulture);
        _output.WriteLine($"{family} ({(compressed ? "gzip" : "text")}, {new FileInfo(path).Length / 1024} KB on disk): peak resident {peak / 1024} MB");
        Assert.True(peak < MaxPeakKilobytes, $"{family}: peak resident memory {peak / 1024} MB");
    }

    private static void Write(string path, string body, bool compressed, long size)
    {
        using var file = File.Create(path);
        using Stream output = compressed ? new GZipStream(file, CompressionLevel.Fastest) : file;
        output.Write(Encoding.UTF8.GetBytes(s_header));
        byte[] block = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(body, Math.Max(1, 65536 / body.Length))));
        for (long written = s_header.Length; written + block.Length <= size; written += block.Length)
        {
            output.Write(block);
        }
    }

    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex PeakLine();
}

/*
 * Tests the log sink's outputs: the lines and tail kept in memory, the console, and the stamped
 * file in a data directory. Some tests go through a headless host and the static Log, others drive
 * a LogSink directly, where ManualTime can stand in for the clock. Each test works in its own
 * temporary folder and reads the file back through ReadShared or Unstamped. Several read it only
 * after the sink is disposed, since closing writes out a pending repeat count.
 */
using System.Text.RegularExpressions;
using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Tests.Platform;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Comes from the same field as the wall clock, so elapsed time and stamps move together when
    /// the test calls Advance.
    /// </summary>
    public override long GetTimestamp() => _now.UtcTicks;

    /// <summary>
    /// Must match the unit of GetTimestamp: advancing one second adds 10,000,000 ticks, which this
    /// frequency turns back into one second.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => _now += by;
}

[Trait("Tier", "Engine")]
public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// The 250 milliseconds and the zero offset let the expected stamps be written out exactly,
    /// ending in ".250Z".
    /// </summary>
    private static readonly DateTimeOffset s_start = new(2026, 12, 24, 7, 30, 15, 250, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own, made in
    /// the constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string LogFile => Path.Combine(_dir, LogSink.FileName);

    private static string ReadShared(string path)
    {
        // Some tests read while the sink still has the file open for writing; sharing read and
        // write access lets both handles exist together.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines without their time stamps, each checked to have one.</summary>
    private static List<string> Unstamped(string path) =>
        [.. ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l =>
        {
            Assert.Matches(StampPattern(), l);
            // The stamp takes 24 characters and the space after it one, so the text starts at
            // index 25.
            return l[25..];
        })];

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex StampPattern();

    [Fact]
    public void Lines_go_to_the_run_the_tail_and_the_log_file_of_the_data_directory()
    {
        var console = new StringWriter();
        using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir, LogConsole = console }))
        {
            Log.Write("Interstitial ad not ready at the moment! Please try again later!");
            Log.Write("second");

            // The dump's copy and the console carry the lines as written; only the file stamps them.
            Assert.Equal(["Interstitial ad not ready at the moment! Please try again later!", "second"], host.Engine.Log.Lines);
            Assert.Equal(host.Engine.Log.Lines, host.Engine.Log.Tail);
            // The file has a header line of its own that the in-memory lines lack, so the
            // comparison with what was written starts at index 1.
            var file = Unstamped(LogFile);
            Assert.StartsWith("Gridfill ", file[0]);
            Assert.Equal(["Interstitial ad not ready at the moment! Please try again later!", "second"], file[1..]);
            Assert.Equal("Interstitial ad not ready at the moment! Please try again later!\nsecond\n", console.ToString().ReplaceLineEndings("\n"));
        }

        // A later run adds to the same file, after its own first line.
        using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir }))
        {
            Log.Write("third");
            Assert.Equal(["third"], host.Engine.Log.Lines);
        }

        // Header and two lines from the first run, then header and one line from the second, make
        // five, with the second header at index 3.
        var both = Unstamped(LogFile);
        Assert.Equal(5, both.Count);
        Assert.StartsWith("Gridfill ", both[3]);
        Assert.Equal("third", both[4]);
    }

    [Fact]
    public void The_first_line_names_the_version_the_system_the_video_driver_and_the_drawing_path_in_UTC()
    {
        var time = new ManualTime(s_start);
        using (var log = new LogSink(time) { HostDescription = "video x11, drawing with OpenGL (llvmpipe), vsync on" })
        {
            // Written with no file to go to, so the sink has to hold it and put it after the
            // header once OpenFile is called.
            log.Write("early, before the file is open");
            log.OpenFile(_dir);
            // Moves the clock so that the note carries 16.250 where the two lines before it carry
            // 15.250.
            time.Advance(TimeSpan.FromSeconds(1));
            log.Note("gridfill: drawing with OpenGL (llvmpipe), 540x960 px");
        }

        var lines = ReadShared(LogFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^2026-12-24T07:30:15\.250Z Gridfill \S+ on .+ \(\w+\), \.NET [\d.]+.*; video x11, drawing with OpenGL \(llvmpipe\), vsync on$", lines[0]);
        Assert.Equal("2026-12-24T07:30:15.250Z early, before the file is open", lines[1]);
        Assert.Equal("2026-12-24T07:30:16.250Z gridfill: drawing with OpenGL (llvmpipe), 540x960 px", lines[2]);
    }

    [Fact]
    public void A_quiet_console_shows_only_what_is_wrong_and_notes_stay_out_of_the_dump()
    {
        var console = new StringWriter();
        // The three calls below differ in reach: Write goes to memory and file, Note to the file
        // but not to memory, and Warn also gets through to the quiet console.
        using var log = new LogSink { Console = console, ConsoleWarningsOnly = true };
        log.OpenFile(_dir);

        log.Write("Interstitial ad not ready at the moment! Please try again later!");
        log.Note("gridfill: drawing into the window surface");
        log.Warn("Cannot write to the data directory /x: the disk is full");

        Assert.Equal("Cannot write to the data directory /x: the disk is full\n", console.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(["Interstitial ad not ready at the moment! Please try again later!", "Cannot write to the data directory /x: the disk is full"], log.Lines);
        Assert.Contains("gridfill: drawing into the window surface", Unstamped(LogFile));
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

    [Theory]
    [InlineData(8)] // many short lines: the count bounds them
    [InlineData(5000)] // few long ones (stack traces): the characters do
    public void The_in_memory_copy_is_bounded_and_keeps_the_latest_lines(int length)
    {
        using var log = new LogSink();
        // More than three times the line limit, so old lines must be dropped over and over; the 7
        // keeps the total from being a round multiple of it.
        int count = LogSink.MaxLines * 3 + 7;
        for (int i = 0; i < count; i++)
        {
            // The running number makes each line different and shows which ones survive. It adds 8
            // characters, so the lines are 16 or 5008 long.
            log.Write($"{i:D7} {new string('x', length)}");
        }

        var lines = log.Lines;
        Assert.InRange(lines.Count, 1, LogSink.MaxLines);
        Assert.InRange(lines.Sum(l => (long)l.Length), 0, LogSink.MaxChars);
        // Guards against dropping too much: at least one of the two limits must be 80 percent
        // used, which leaves room for trimming in batches.
        Assert.True(lines.Count >= LogSink.MaxLines * 8 / 10 || lines.Sum(l => (long)l.Length) >= LogSink.MaxChars * 8 / 10, "kept far less than the bound");
        Assert.StartsWith($"{count - 1:D7} ", lines[^1]);
        // Shows that the kept lines are the latest without a gap: if 100 of 307 were kept, they
        // would have to run from 206 + 1 = 207 to 306.
        Assert.StartsWith($"{count - lines.Count:D7} ", lines[0]);
    }

    [Fact]
    public void Lines_repeated_back_to_back_are_counted_in_the_file_and_kept_whole_in_memory()
    {
        using (var log = new LogSink())
        {
            log.OpenFile(_dir);
            for (int i = 0; i < 5; i++)
            {
                log.Write("Interstitial ad not ready at the moment! Please try again later!");
            }

            // A different line ends the run, so the file gets the count of 4 before it. The ad
            // line that follows starts anew and is written in full.
            log.Write("Screen size changed");
            log.Write("Interstitial ad not ready at the moment! Please try again later!");
            log.Write("once more");
            log.Write("once more");

            // Memory does not fold repeats: 5 + 1 + 1 + 2 = 9 lines.
            Assert.Equal(9, log.Lines.Count);
        }

        Assert.Equal(
            [
                "Interstitial ad not ready at the moment! Please try again later!",
                "... repeated 4 times",
                "Screen size changed",
                "Interstitial ad not ready at the moment! Please try again later!",
                "once more",
                "... repeated 1 time", // written when the log closes
            ],
            Unstamped(LogFile)[1..]);
    }

    [Fact]
    public void A_long_run_of_repeats_is_counted_in_steps_so_a_killed_process_loses_few()
    {
        using (var log = new LogSink())
        {
            log.OpenFile(_dir);
            for (int i = 0; i < 2500; i++)
            {
                log.Write("same");
            }
        }

        // The first line is written as it is, leaving 2499 repeats: two full steps of 1000, and
        // 499 written when the log closes.
        Assert.Equal(["same", "... repeated 1000 times", "... repeated 1000 times", "... repeated 499 times"], Unstamped(LogFile)[1..]);
    }

    [Fact]
    public void The_file_is_rotated_at_about_a_megabyte_keeping_one_previous_file()
    {
        string line = new('x', 1000);
        string previous = Path.Combine(_dir, LogSink.PreviousFileName);
        using (var log = new LogSink())
        {
            log.OpenFile(_dir);
            for (int i = 0; i < 3200; i++)
            {
                // The number keeps the lines from being folded as repeats and lets the end of one
                // file be matched with the start of the next.
                log.Write($"{i:D5} {line}");
            }
        }

        // 3200 lines of about 1 KB: rotated three times (under the folder's lock), and only the last previous file is kept.
        Assert.Equal([FolderLock.FileName, LogSink.FileName, LogSink.PreviousFileName], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        long size = new FileInfo(previous).Length;
        // Rotation happens once the limit has been reached, so the previous file is never shorter
        // than it, and the overshoot stays below two of these lines of just over 1000 bytes.
        Assert.InRange(size, LogSink.RotateBytes, LogSink.RotateBytes + 2000);
        var current = Unstamped(LogFile);
        Assert.EndsWith("(continued)", current[0]);
        Assert.StartsWith("03199 ", current[^1]);
        var before = Unstamped(previous);
        Assert.EndsWith("(continued)", before[0]);
        // No line may be lost or doubled at the change of files: if the previous one ends with
        // 02100, the current one must go on with 02101 right after its header.
        Assert.Equal(int.Parse(before[^1][..5], System.Globalization.CultureInfo.InvariantCulture) + 1, int.Parse(current[1][..5], System.Globalization.CultureInfo.InvariantCulture));
    }

    public enum NotAFile
    {
        SymlinkToAFileOutside,
        Folder,
    }

    [Theory]
    [InlineData(NotAFile.SymlinkToAFileOutside)]
    [InlineData(NotAFile.Folder)]
    public void A_log_that_is_not_a_regular_file_is_not_opened_and_says_so_once(NotAFile kind)
    {
        if (OperatingSystem.IsWindows() && kind == NotAFile.SymlinkToAFileOutside)
        {
            return; // symlinks need privileges there
        }

        // Lies outside the test's folder, so Dispose does not remove it and the finally block has
        // to. Its text shows later whether anything was written through the link.
        string outside = Path.Combine(Path.GetTempPath(), "gridfill-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        try
        {
            if (kind == NotAFile.Folder)
            {
                Directory.CreateDirectory(LogFile);
            }
            else
            {
                File.CreateSymbolicLink(LogFile, outside);
            }

            var console = new StringWriter();
            using (var host = TestGame.Host(_ => { }, new HeadlessOptions { DataDirectory = _dir, LogConsole = console }))
            {
                Log.Write("one");
                Log.Write("two");
                // The refused log must not stop other files in the same folder from being saved;
                // the preference file is checked once the host has closed.
                Preferences.SetInt("HighScore", 3);

                string what = kind == NotAFile.Folder ? "a folder" : "a symlink";
                // The notice comes first because the file is tried while the host is being set up,
                // and it is not repeated for the two writes after it.
                Assert.Equal([$"The log file {LogFile} is {what}, not a regular file; the log is kept in memory only.", "one", "two"], host.Engine.Log.Lines);
                Assert.False(host.Engine.Log.FileOpen);
            }

            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Equal("HighScore=3\n", File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_tried_again_later_and_says_when_it_works()
    {
        var time = new ManualTime(s_start);
        Directory.CreateDirectory(LogFile); // in the way for now
        using (var log = new LogSink(time))
        {
            log.OpenFile(_dir);
            log.Write("while it is a folder");
            Directory.Delete(LogFile);

            // One second after the failed attempt a write must not try again, though the folder is
            // gone and opening would now work.
            time.Advance(TimeSpan.FromSeconds(1));
            log.Write("too soon to try again");
            Assert.False(File.Exists(LogFile));

            // Six seconds after the failure the next write tries again and opens the file; the
            // retry comes with a write, as nothing else is called here.
            time.Advance(TimeSpan.FromSeconds(5));
            log.Write("back");
            Assert.True(log.FileOpen);
            // The failure is reported once, however many lines are written while the file cannot
            // be opened.
            Assert.Single(log.Lines, l => l.StartsWith("The log file ", StringComparison.Ordinal));
        }

        var file = Unstamped(LogFile);
        Assert.StartsWith("Gridfill ", file[0]);
        Assert.Equal("back", file[^1]);
    }
}

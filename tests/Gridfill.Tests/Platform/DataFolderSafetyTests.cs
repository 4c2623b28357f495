/*
 * Puts the data folder through awkward conditions on real Linux files: special files in place of
 * preferences, several log writers at once, a symlinked replays folder and odd environment
 * variables. Each test has a folder of its own that Dispose deletes. Work that could block runs
 * inside NoHang.Within under a time limit, so a stuck open or write shows up as a failure. The
 * other tests call ReplayLibrary and DataStore directly and compare the exception, the files left
 * or the folder returned.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Desktop;

namespace Gridfill.Tests.Platform;

/// <summary>
/// The data folder's files as the engine opens them: nothing but a regular file is opened (and none blocks),
/// the shared log keeps every line whole through concurrent writers and rotations, and the folder is found
/// only where the environment says.
/// </summary>
[Trait("Tier", "Engine")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class DataFolderSafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-safety-" + Guid.NewGuid().ToString("N"));

    public DataFolderSafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("socket", "a socket")]
    [InlineData("device", "a character device")]
    [InlineData("folder", "a folder")]
    public async Task Every_read_refuses_what_is_not_a_regular_file_without_blocking(string kind, string found)
    {
        string path = At("preferences.txt");
        // Declared outside the switch so that it stays open while the reads run; only the socket
        // case binds it, which creates the entry at the path.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case "fifo":
                // Opening a FIFO for reading normally waits for a writer, and none ever comes
                // here, so a plain open would hang until the time limit.
                HostileDataFolderTests.MakeFifo(path);
                break;
            case "socket":
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero"); // a read would never end
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var log = new LogSink();
        using var data = new DataStore(_dir, log);
        await NoHang.Within(TimeSpan.FromSeconds(10), kind, () =>
        {
            // Three ways into the store are tried on the same path. The stream from OpenRead is
            // disposed only if the call wrongly succeeds, so that no handle is left open.
            foreach (var read in new Action[] { () => data.ReadPrefix(path, 10), () => data.OpenRead(path).Dispose(), () => DataStore.Stamp(path) })
            {
                var e = Assert.Throws<NotRegularFileException>(read);
                Assert.Equal(found, e.Found);
                Assert.Equal($"{path} is {found}, not a regular file", e.Message);
            }
        });
    }

    /// <summary>
    /// Five writers at once, each with its own open file as five processes have, past the rotation size: every
    /// line is whole and in the log or the previous one, none lost to two rotating one file.
    /// </summary>
    [Fact]
    public async Task Five_writers_at_once_lose_no_line_and_rotate_once()
    {
        // 5 x 300 lines of 900 characters come to 1,350,000 bytes before stamps and prefixes. The
        // total has to pass LogSink.RotateBytes once, and only once, for the current and previous
        // files to hold every line, so these numbers depend on that size.
        const int Writers = 5, Lines = 300;
        string text = new('x', 900);
        var sinks = Enumerable.Range(0, Writers).Select(_ => new LogSink()).ToArray();
        foreach (var sink in sinks)
        {
            sink.OpenFile(_dir);
        }

        await NoHang.Within(TimeSpan.FromSeconds(60), "writers", () =>
            Parallel.For(0, Writers, w =>
            {
                for (int i = 0; i < Lines; i++)
                {
                    sinks[w].Write($"w{w} {i:D4} {text}");
                }
            }));

        // The sinks are closed before the files are read, so that no writer still holds the log.
        foreach (var sink in sinks)
        {
            sink.Dispose();
        }

        var lines = File.ReadAllLines(At(LogSink.PreviousFileName)).Concat(File.ReadAllLines(At(LogSink.FileName))).ToList();
        Assert.All(lines, l => Assert.Matches(WholeLine(), l));
        // Cuts out a key such as "w3 0042" for each written line. Lines starting with Gridfill
        // have no such key, give an empty group and are dropped.
        var written = lines.Select(l => Regex.Match(l, @"Z (w\d \d{4}) x").Groups[1].Value).Where(k => k.Length > 0).ToList();
        Assert.Equal(Writers * Lines, written.Count);
        // The count of 1500 shows that no line is lost, and the distinct count that none appears
        // twice; a loss and a duplicate together could otherwise cancel out.
        Assert.Equal(Writers * Lines, written.Distinct().Count());
        // Writers still on the full file finish their line there before they move on: a little over the size.
        Assert.InRange(new FileInfo(At(LogSink.PreviousFileName)).Length, LogSink.RotateBytes, LogSink.RotateBytes + (LogSink.RotateBytes / 4));
    }

    [Fact]
    public void A_replays_folder_that_is_a_symlink_is_never_written_or_pruned_through()
    {
        string elsewhere = At("elsewhere");
        Directory.CreateDirectory(elsewhere);
        // Ten more names than the library keeps, a minute apart so that they differ. Pruning
        // through the link would therefore have files to delete.
        var names = Enumerable.Range(0, ReplayLibrary.KeepLatest + 10)
            .Select(i => ReplayLibrary.FileName(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i), 0, i, ReplayEnding.Over)).ToList();
        foreach (string name in names)
        {
            File.WriteAllText(Path.Combine(elsewhere, name), "not a recording of this folder");
        }

        string data = At("data");
        Directory.CreateDirectory(data);
        Directory.CreateSymbolicLink(ReplayLibrary.FolderIn(data), elsewhere);

        var e = Assert.Throws<ReplayFolderException>(() => ReplayLibrary.Save(data, new ReplayHeader(), "tick 0.01\n"u8,
            new ReplayEnd(1, 0, ReplayEnding.Over, 0.01), new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc)));

        Assert.Equal($"{ReplayLibrary.FolderIn(data)} is a symlink, not a folder (it is not followed)", e.Message);
        // The same names before and after mean that nothing was added through the link and nothing
        // was removed.
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(elsewhere).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Throws<ReplayFolderException>(() => ReplayLibrary.List(ReplayLibrary.FolderIn(data)));
    }

    /// <summary>
    /// "{home}" stands for the test's own folder, which exists, while "{home}/missing" does not. A
    /// relative or empty XDG_DATA_HOME is passed over in favour of HOME, and an unusable HOME leads
    /// to the throw-away folder.
    /// </summary>
    public static TheoryData<string?, string?, string?> Environments => new()
    {
        // XDG_DATA_HOME, HOME, the folder found (null: a throw-away one, said in a line)
        { "/xdg", "/root", "/xdg/Gridfill" },
        { "relative/xdg", "{home}", "{home}/.local/share/Gridfill" },
        { null, "{home}", "{home}/.local/share/Gridfill" },
        { null, "{home}/missing", null },
        { "", "relative/home", null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_data_folder_is_where_the_environment_says_and_never_relative(string? xdg, string? home, string? expected)
    {
        // The table is static and cannot know the folder of each test instance, so the mark is
        // replaced here; null stays null, meaning an unset variable.
        string? Fill(string? s) => s?.Replace("{home}", _dir, StringComparison.Ordinal);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Fill(xdg), ["HOME"] = Fill(home) };
        string throwaway = At("throwaway");

        // The lookup and the throw-away folder are passed in as functions, so the test never
        // changes the environment of the process, which other tests share.
        var (directory, note) = DataStore.FindDefault(name => env.GetValueOrDefault(name), () => throwaway);

        if (expected is null)
        {
            Assert.Equal(throwaway, directory);
            Assert.NotNull(note);
            // The note has to name the cause: an unset HOME is said to be not set, while
            // "relative/home" is quoted as "HOME (relative/home)".
            Assert.Contains(home is null ? "HOME is not set" : $"HOME ({Fill(home)})", note, StringComparison.Ordinal);
            Assert.Contains($"this run saves to {throwaway}", note, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(Fill(expected), directory);
            Assert.Null(note);
        }
    }

    /// <summary>
    /// A line must be a UTC stamp with milliseconds followed by a writer's key and exactly 900 x
    /// characters, or by text starting with Gridfill. Two writers mixed into one line would break
    /// the count or the anchors.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (w\d \d{4} x{900}|Gridfill .*)$")]
    private static partial Regex WholeLine();
}

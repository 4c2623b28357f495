/*
 * Checks how ReplayLibrary lists a folder of recordings and how it reads a single end line. Write
 * puts small recordings on disk whose file name and end line carry the facts under test, and
 * Catalogue or TryReadEnd then reads them back. The recorded input is a filler that would not pass
 * a full parse, so these tests also depend on the listing not validating it. Each test case has
 * its own temporary data folder.
 */
using System.Text;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>The list of recordings a replays card shows: newest first, with length, finished flag and the ten best marked.</summary>
[Trait("Tier", "Rules")]
public sealed class ReplayCatalogueTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gridfill-catalogue-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Lists_newest_first_with_length_finished_and_the_ten_best_of_any_game_marked()
    {
        string folder = ReplayLibrary.FolderIn(_data);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // Twelve finished games scored 0..11 a minute apart, then an unfinished one scored far above them all.
        for (int i = 0; i < 12; i++)
        {
            // Game i ends at minute i with score i, 100 + i frames and 1.5 + i seconds, so one
            // index identifies a game in every column checked below.
            Write(folder, start.AddMinutes(i), new ReplayEnd(100 + i, i, ReplayEnding.Over, 1.5 + i));
        }

        Write(folder, start.AddMinutes(12), new ReplayEnd(7, 999, ReplayEnding.Closed, 0.25));
        // The bytes open with the gzip signature and then break off, so nothing can be read from
        // inside; the date and score have to come from the file name.
        File.WriteAllBytes(Path.Combine(folder, ReplayLibrary.FileName(start.AddMinutes(13), 0, 0, ReplayEnding.Over)), [0x1F, 0x8B, 1, 2]);

        var list = ReplayLibrary.Catalogue(_data);

        Assert.Equal(14, list.Count);
        // Strictly greater: each entry is compared with the next one, and the minute between the
        // endings rules out ties.
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.Ended > p.Second.Ended), "newest first");
        Assert.Null(list[0].Frames); // damaged: listed, but with no length
        Assert.Equal((7L, 0.25, false, true), (list[1].Frames!.Value, list[1].Seconds!.Value, list[1].Finished, list[1].IsBest));
        // This is game 11: its file ends at 1.5 + 11 = 12.5 seconds and the list gives 10.5. The
        // unfinished game above keeps its full 0.25.
        Assert.Equal((111L, 10.5, true), (list[2].Frames!.Value, list[2].Seconds!.Value, list[2].Finished)); // to its game over, two seconds before its file ends
        // Fourteen scores compete: 999, 11 down to 0, and the damaged file's 0. The ten highest
        // are 999 and 11 down to 3, so 2 is the first left out, and being unfinished does not
        // exclude a game.
        Assert.Equal([3, 4, 5, 6, 7, 8, 9, 10, 11, 999], list.Where(l => l.IsBest).Select(l => l.Score).Order());
        Assert.All(list, l => Assert.True(File.Exists(l.Path)));
    }

    [Fact]
    public void With_fewer_than_ten_recordings_only_the_games_that_scored_wear_the_crown()
    {
        string folder = ReplayLibrary.FolderIn(_data);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        Write(folder, start, new ReplayEnd(40, 0, ReplayEnding.Restarted, 0.6));
        Write(folder, start.AddMinutes(1), new ReplayEnd(900, 35, ReplayEnding.Over, 15));
        Write(folder, start.AddMinutes(2), new ReplayEnd(30, 0, ReplayEnding.Restarted, 0.5));
        Write(folder, start.AddMinutes(3), new ReplayEnd(500, 12, ReplayEnding.Closed, 8));
        Write(folder, start.AddMinutes(4), new ReplayEnd(700, 0, ReplayEnding.Over, 11));

        var list = ReplayLibrary.Catalogue(_data);

        // All five would fit among ten, yet a score of 0 is not marked, not even for the game
        // played to its end. Newest first reverses the order of writing.
        Assert.Equal([(0, false), (12, true), (0, false), (35, true), (0, false)], list.Select(l => (l.Score, l.IsBest)));
    }

    [Fact]
    public void The_end_line_is_read_from_a_large_recording_and_from_plain_text()
    {
        var header = new ReplayHeader { Seed = 3 };
        // About 850,000 bytes of input before the end line. ReplayFile.Parse would refuse this
        // many ticks without a checkpoint; TryReadEnd does not apply that rule.
        var input = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("tick 0.016666668\n", 50_000)));
        string gz = Path.Combine(_data, "a.replay.gz");
        File.WriteAllBytes(gz, ReplayLibrary.Compress(header, input, new ReplayEnd(50_000, 42, ReplayEnding.Restarted, 833.33)));
        string plain = Path.Combine(_data, "b.replay");
        File.WriteAllText(plain, header.Format() + "tick 0.5\nend 1 3 over 0.5\n");

        Assert.Equal(new ReplayEnd(50_000, 42, ReplayEnding.Restarted, 833.33), ReplayLibrary.TryReadEnd(gz));
        Assert.Equal(new ReplayEnd(1, 3, ReplayEnding.Over, 0.5), ReplayLibrary.TryReadEnd(plain));
        // A missing file gives null, not an exception.
        Assert.Null(ReplayLibrary.TryReadEnd(Path.Combine(_data, "missing.replay.gz")));
    }

    /// <summary>
    /// The score and ending go into both the name and the end line, so the two agree. The single
    /// tick need not match the frame count, which is taken from the end line.
    /// </summary>
    private static void Write(string folder, DateTime ended, ReplayEnd end) =>
        File.WriteAllBytes(Path.Combine(folder, ReplayLibrary.FileName(ended, 0, end.Score, end.Ending)),
            ReplayLibrary.Compress(new ReplayHeader { Seed = 1 }, "tick 0.5\n"u8, end));
}

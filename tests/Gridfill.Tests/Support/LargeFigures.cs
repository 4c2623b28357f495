using System.IO.Compression;
using System.Text;
using Gridfill.Replays;
using Gridfill.Saves;

namespace Gridfill.Tests;

/// <summary>A data folder whose figures are as wide as they come, for the cards that must still fit them.</summary>
internal static class LargeFigures
{
    /// <summary>60 games with large figures.</summary>
    public static void History(string dir)
    {
        Directory.CreateDirectory(ReplayLibrary.FolderIn(dir));
        var history = new StringBuilder("gridfill-history 1 123456 987654 3600000 99999\n");
        for (int i = 0; i < 60; i++)
        {
            history.Append("2026-12-24T12:00:00Z ").Append(10000 + (i * 997 % 89999)).Append(" 999 86399.5\n");
        }

        File.WriteAllText(Path.Combine(dir, GameHistory.FileName), history.ToString());
    }

    /// <summary>Recordings with five-digit scores and long lengths, of every ending.</summary>
    public static void Recordings(string dir)
    {
        for (int i = 0; i < 9; i++)
        {
            var ending = i % 3 == 0 ? ReplayEnding.Closed : i % 3 == 1 ? ReplayEnding.Restarted : ReplayEnding.Over;
            string path = Path.Combine(ReplayLibrary.FolderIn(dir), ReplayLibrary.FileName(new DateTime(2026, 12, 28, 23, 58, i, DateTimeKind.Utc), 0, 99999 - i, ending));
            using var gz = new GZipStream(File.Create(path), CompressionLevel.Fastest);
            gz.Write(Encoding.UTF8.GetBytes($"end 1000000 {99999 - i} over 35999.9\n"));
        }
    }
}

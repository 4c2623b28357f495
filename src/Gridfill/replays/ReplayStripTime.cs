using Gridfill.Saves;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>
/// The replay strip's time: the time into the recording and, for a recording with an end, the game's length as
/// the list of replays shows it (a finished game's ends at its game over, though the file plays on to the settled
/// panel). The text is made again only when a whole second has passed, so a frame allocates none.
/// </summary>
public sealed class ReplayStripTime
{
    private readonly double _start;
    private readonly string? _length;
    private int _shown;
    private string? _text;

    /// <param name="end">The recording's end line; none for a journal, whose strip shows only the time into it.</param>
    /// <param name="path">The recording's file: its name and the history kept beside its folder find its game's length.</param>
    public ReplayStripTime(ReplayHeader header, ReplayEnd? end, string path)
    {
        _start = header.Resume?.Time ?? 0;
        if (end is { } e)
        {
            _length = Clock((int)Math.Round(LengthOf(e, _start, path)));
        }
    }

    /// <summary>The strip's text with the recorded game's clock at <paramref name="clockTime"/> (null before it stands: its start).</summary>
    public string Text(double? clockTime)
    {
        int shown = (int)Math.Round(Math.Max(0, (clockTime ?? _start) - _start));
        if (shown != _shown || _text is null)
        {
            _shown = shown;
            _text = _length is null ? Clock(shown) : $"{Clock(shown)} / {_length}";
        }

        return _text;
    }

    private static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    /// <summary>As the list of replays measures it; a file not named as the game names its recordings has no history line to match.</summary>
    private static double LengthOf(ReplayEnd end, double start, string path)
    {
        var entry = ReplayLibrary.TryParseName(Path.GetFileName(path), 0, out var named)
            ? named
            : new ReplayEntry(Path.GetFileName(path), default, 0, end.Score, end.Ending, 0);
        return ReplayLibrary.GameLength(entry, end, start, end.Ending == ReplayEnding.Over ? HistoryBeside(path) : null);
    }

    /// <summary>The finished games of the data folder the recording lies in; none when it lies elsewhere or the history cannot be read.</summary>
    private static List<FinishedGame>? HistoryBeside(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || Path.GetFileName(folder) != ReplayLibrary.FolderName || Path.GetDirectoryName(folder) is not { } data)
        {
            return null;
        }

        try
        {
            using var file = SafeFile.OpenReadStream(Path.Combine(data, GameHistory.FileName));
            return GameHistory.Parse(file, out _, out _).Games;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return null;
        }
    }
}

using System.Globalization;
using System.IO.Compression;
using System.Text;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>
/// The last line of a recording: the frame it ended on, the score then, how the game ended, and the frame
/// clock's time to the last bit, which any frame length replayed otherwise than recorded would change.
/// </summary>
public readonly record struct ReplayEnd(long Frame, int Score, ReplayEnding Ending, double Time)
{
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"end {Frame} {Score} {Ending.ToString().ToLowerInvariant()} {Time:R}\n");

    public static bool TryParse(string line, out ReplayEnd end)
    {
        end = default;
        var w = line.Split(' ');
        if (w.Length != 5 || w[0] != "end"
            || !long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame)
            || !int.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)
            || !double.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double time))
        {
            return false;
        }

        ReplayEnding? ending = w[3] switch
        {
            "over" => ReplayEnding.Over,
            "restarted" => ReplayEnding.Restarted,
            "closed" => ReplayEnding.Closed,
            _ => null,
        };
        if (ending is not { } e)
        {
            return false;
        }

        end = new ReplayEnd(frame, score, e, time);
        return true;
    }
}

/// <summary>
/// A replay file: a header, the recorded input as script lines, and an end line. Stored compressed (gzip);
/// an uncompressed file is read the same, so one can be written or edited by hand. Everything in it is
/// outside input: it is checked whole before anything runs, and it is never more than read.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The most a file may hold once uncompressed: far above any real game, far below harm.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    private ReplayFile(ReplayHeader header, IReadOnlyList<string> input, int firstInputLine, ReplayEnd? end)
    {
        Header = header;
        Input = input;
        FirstInputLine = firstInputLine;
        End = end ?? default;
        HasEnd = end is not null;
    }

    public ReplayHeader Header { get; }

    /// <summary>The recorded input, one script line each.</summary>
    public IReadOnlyList<string> Input { get; }

    /// <summary>The file's line number of <see cref="Input"/>[0], for messages.</summary>
    public int FirstInputLine { get; }

    public ReplayEnd End { get; }

    /// <summary>False for the journal of a game still in progress, which has no end line.</summary>
    public bool HasEnd { get; }

    /// <summary>The whole input as the recorder wrote it, for a recording that goes on from this one.</summary>
    public byte[] InputBytes()
    {
        var sb = new StringBuilder();
        foreach (string line in Input)
        {
            sb.Append(line).Append('\n');
        }

        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <exception cref="ReplayFormatException">The file is missing, damaged, cut short, foreign or of another version.</exception>
    public static ReplayFile Read(string path)
    {
        byte[] raw;
        try
        {
            using var stream = SafeFile.OpenReadStream(path);
            raw = ReadLimited(stream, MaxBytes);
        }
        catch (NotRegularFileException e)
        {
            throw new ReplayFormatException($"is {e.Found}, not a regular file");
        }
        catch (FileNotFoundException)
        {
            throw new ReplayFormatException("was not found");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ReplayFormatException("was not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("could not be read: " + e.Message);
        }

        return Parse(raw);
    }

    /// <summary>
    /// The journal of the game in progress: a header and the input so far, with no end line. A last line the
    /// writer was cut off in (no line end) is dropped: a part of a number reads as another number.
    /// </summary>
    /// <exception cref="ReplayFormatException">The journal cannot be read or is not one.</exception>
    public static ReplayFile ReadJournal(string path)
    {
        byte[] raw;
        try
        {
            using var stream = Platform.SafeFile.OpenReadStream(path);
            raw = ReadLimited(stream, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFormatException("was not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("could not be read: " + e.Message);
        }

        int whole = Array.LastIndexOf(raw, (byte)'\n') + 1;
        return Parse(raw.AsSpan(0, whole).ToArray(), requireEnd: false);
    }

    public static ReplayFile Parse(byte[] raw) => Parse(raw, requireEnd: true);

    private static ReplayFile Parse(byte[] raw, bool requireEnd)
    {
        if (raw.Length >= 2 && raw[0] == 0x1F && raw[1] == 0x8B)
        {
            try
            {
                using var gzip = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
                raw = ReadLimited(gzip, MaxBytes);
            }
            catch (InvalidDataException)
            {
                throw new ReplayFormatException("is damaged (its compressed data does not decode)");
            }
            catch (EndOfStreamException)
            {
                throw new ReplayFormatException("is cut short");
            }
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("is not a Gridfill replay (it is not text)");
        }

        var lines = text.Split('\n');
        if (lines[^1].Length == 0)
        {
            lines = lines[..^1];
        }

        var header = ReplayHeader.Parse(lines, out int next);

        if (!requireEnd)
        {
            return new ReplayFile(header, lines[next..], next + 1, null);
        }

        // The end line is the last one, so a file cut anywhere short of it says so instead of playing on.
        int last = lines.Length - 1;
        if (last < next || !ReplayEnd.TryParse(lines[last], out var end))
        {
            throw new ReplayFormatException("is cut short (it has no end line)");
        }

        return new ReplayFile(header, lines[next..last], next + 1, end);
    }

    private static byte[] ReadLimited(Stream stream, int max)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > max)
            {
                throw new ReplayFormatException($"is larger than {max / (1024 * 1024)} MB");
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>
/// The last settled-frame checkpoint (<see cref="RestCheckpoint"/>) of a game the window was closed on, kept
/// beside its recording (same stem, <see cref="Extension"/>), as a recording's own bytes hold no checkpoint. It
/// names the recording's game (a digest of its header), the frame it stands at, the recording's line after which
/// play goes on from it, and a digest of the input before that line, so it is taken only for the very file and
/// point it was written for. Written with the recording, and deleted and pruned with it.
/// </summary>
/// <remarks>
/// Plain text: "gridfill-rest 1", then "game HEX", "frame F", "line N", "input HEX" and the checkpoint's line. A
/// file that is missing, of another game or input, or does not read is only a reason to catch the game up the
/// long way; it is said in the log.
/// </remarks>
public static class RestSideFile
{
    public const string Extension = ".rest";

    private const string Magic = "gridfill-rest 1";

    /// <summary>Far above a checkpoint line and its few keys.</summary>
    private const int MaxBytes = ReplayFile.MaxLineLength + 1024;

    /// <summary>The side file of the recording at <paramref name="recordingPath"/>.</summary>
    public static string PathFor(string recordingPath) =>
        (recordingPath.EndsWith(ReplayLibrary.Extension, StringComparison.Ordinal) ? recordingPath[..^ReplayLibrary.Extension.Length] : recordingPath) + Extension;

    /// <summary>The recording a side file belongs to.</summary>
    public static string RecordingFor(string sidePath) => sidePath[..^Extension.Length] + ReplayLibrary.Extension;

    /// <summary>
    /// The side file's bytes for a recording of <paramref name="header"/> whose game stood at
    /// <paramref name="restLine"/> (a <see cref="RestCheckpoint"/> line, with its line feed) after the input
    /// <paramref name="inputBefore"/>.
    /// </summary>
    public static byte[] Format(ReplayHeader header, ReadOnlySpan<byte> inputBefore, string restLine, long frame)
    {
        string headerText = header.Format();
        int line = headerText.Count(c => c == '\n') + inputBefore.Count((byte)'\n');
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Magic).Append('\n');
        sb.Append("game ").Append(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(headerText)))).Append('\n');
        sb.Append("frame ").Append(frame.ToString(c)).Append('\n');
        sb.Append("line ").Append(line.ToString(c)).Append('\n');
        sb.Append("input ").Append(Convert.ToHexStringLower(SHA256.HashData(inputBefore))).Append('\n');
        sb.Append(restLine);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// The checkpoint kept beside <paramref name="recordingPath"/> (read as <paramref name="recording"/>) and the
    /// recording's line after which play goes on from it; null, with <paramref name="problem"/> saying why
    /// (completing "the checkpoint beside the recording ..."), when there is none this recording can be set up from.
    /// </summary>
    public static (RestCheckpoint Checkpoint, int LineNumber)? Read(string recordingPath, ReplayFile recording, out string problem)
    {
        string path = PathFor(recordingPath);
        string[] lines;
        try
        {
            using var stream = SafeFile.OpenReadStream(path, bufferSize: 0);
            if (stream.Length > MaxBytes)
            {
                problem = $"is larger than {MaxBytes} bytes";
                return null;
            }

            var raw = new byte[stream.Length];
            stream.ReadExactly(raw);
            lines = new UTF8Encoding(false, true).GetString(raw).Split('\n');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "is missing";
            return null;
        }
        catch (NotRegularFileException e)
        {
            problem = $"is {e.Found}, not a regular file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = "could not be read: " + e.Message;
            return null;
        }

        var c = CultureInfo.InvariantCulture;
        if (lines.Length != 7 || lines[0] != Magic || lines[6].Length != 0
            || Value(lines[1], "game") is not { } game || Value(lines[4], "input") is not { } input
            || !long.TryParse(Value(lines[2], "frame"), NumberStyles.None, c, out long frame)
            || !int.TryParse(Value(lines[3], "line"), NumberStyles.None, c, out int line))
        {
            problem = "is damaged";
            return null;
        }

        if (game != Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recording.Header.Format()))))
        {
            problem = "belongs to another game";
            return null;
        }

        RestCheckpoint rest;
        try
        {
            rest = RestCheckpoint.Parse(lines[5], 6);
        }
        catch (ReplayFormatException e)
        {
            problem = "is damaged: " + e.Message;
            return null;
        }

        if (rest.Frame != frame || !recording.InputDigest(line, out string digest, out long ticks) || digest != input
            || (recording.Header.Resume?.Frame ?? 0) + ticks != frame)
        {
            problem = "does not match the recording's input";
            return null;
        }

        problem = "";
        return (rest, line);
    }

    /// <summary>
    /// The recording's line the side file of <paramref name="recordingPath"/> says its checkpoint stands after, for
    /// the recording's digest to be taken as it is read; 0 when there is no side file that says one.
    /// </summary>
    public static int LineOf(string recordingPath)
    {
        try
        {
            using var stream = SafeFile.OpenReadStream(PathFor(recordingPath), bufferSize: 0);
            if (stream.Length > MaxBytes)
            {
                return 0;
            }

            var raw = new byte[stream.Length];
            stream.ReadExactly(raw);
            var lines = Encoding.UTF8.GetString(raw).Split('\n');
            return lines.Length > 3 && int.TryParse(Value(lines[3], "line"), NumberStyles.None, CultureInfo.InvariantCulture, out int line) ? line : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotRegularFileException)
        {
            return 0; // the side file is looked at again, and what is wrong with it said, once the game is read
        }
    }

    private static string? Value(string line, string key) =>
        line.StartsWith(key + " ", StringComparison.Ordinal) ? line[(key.Length + 1)..] : null;
}

using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Storage;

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
/// an uncompressed file is read the same, so one can be written or edited by hand (with either line ending).
/// Everything in it is outside input: it is checked whole before anything runs, and it is never more than read.
/// </summary>
/// <remarks>
/// Read as a stream, never whole: a file of any size costs a line's worth of memory to check, and what is kept
/// for playing is the compressed file, whose lines are decoded again as they are played. The check refuses, before
/// a frame runs, what no recording holds and what could keep a replay running on for nothing: a line longer
/// than <see cref="MaxLineLength"/>, a tick that is not a frame the window could have run (above 0, at most
/// <see cref="FrameClock.MaxFrameSeconds"/>), more than <see cref="MaxLinesPerFrame"/> lines in one frame, and
/// a stretch of more than two checkpoints' worth of frames with no checkpoint.
/// </remarks>
public sealed class ReplayFile
{
    /// <summary>The most a file may hold once uncompressed: far above any real game, far below harm.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>The longest line a recording may have; the recorder's are a few dozen characters.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>The most lines between two ticks: far more events than a window queues in one frame.</summary>
    public const int MaxLinesPerFrame = 10_000;

    /// <summary>The most header lines (a header is a dozen lines and at most <see cref="ReplayHeader.MaxPreferences"/> preferences).</summary>
    private const int MaxHeaderLines = 256;

    /// <summary>
    /// Frames allowed without a checkpoint: the recorder writes one every <see cref="ReplayRecorder.CheckEvery"/>,
    /// but none on a frame that starts a new game, so one may be missing.
    /// </summary>
    public const int MaxFramesWithoutCheck = 2 * ReplayRecorder.CheckEvery;

    private readonly byte[] _compressed;
    private readonly int _lineCount;

    private ReplayFile(ReplayHeader header, byte[] compressed, int firstInputLine, int lineCount, ReplayEnd? end)
    {
        Header = header;
        _compressed = compressed;
        FirstInputLine = firstInputLine;
        _lineCount = lineCount;
        End = end ?? default;
        HasEnd = end is not null;
    }

    public ReplayHeader Header { get; }

    private (string Line, int Number)? _checkpoint;

    /// <summary>
    /// Where the game stood at the file's last checkpoint (a journal writes one after each piece), for a continue
    /// to start from; null when it has none.
    /// </summary>
    /// <exception cref="ReplayFormatException">The checkpoint is not one this version writes.</exception>
    public GameCheckpoint? LastCheckpoint() => _checkpoint is { } c ? GameCheckpoint.Parse(c.Line, c.Number) : null;

    private (string Line, int Number)? _rest;

    /// <summary>
    /// The file's last settled-frame checkpoint (<see cref="RestCheckpoint"/>, a journal writes one once each piece
    /// has settled) and the number of its line: a continue sets the game up from it and plays only the lines after
    /// that one. Null when the file has none.
    /// </summary>
    /// <exception cref="ReplayFormatException">The checkpoint is not one this version writes.</exception>
    public (RestCheckpoint Checkpoint, int LineNumber)? LastRest() => _rest is { } r ? (RestCheckpoint.Parse(r.Line, r.Number), r.Number) : null;

    /// <summary>The recorded input, one script line each, decoded as it is enumerated.</summary>
    public IEnumerable<string> Input => InputLines().Select(l => l.Line);

    /// <summary>The file's line number of the first input line, for messages.</summary>
    public int FirstInputLine { get; }

    public ReplayEnd End { get; }

    /// <summary>False for the journal of a game still in progress, which has no end line.</summary>
    public bool HasEnd { get; }

    /// <summary>The input lines with their line numbers in the file, decoded as they are enumerated.</summary>
    /// <param name="after">Only the lines after this line number; the ones before are passed over as bytes, never made into text.</param>
    public IEnumerable<(string Line, int Number)> InputLines(int after = 0) =>
        _tail is { } tail && tail.After == after && _input is { } input ? KeptLines(input, tail) : DecodedLines(after);

    /// <summary>The lines after a checkpoint as the read kept them (<see cref="ReadToContinue"/>).</summary>
    private static IEnumerable<(string Line, int Number)> KeptLines(byte[] input, Tail tail)
    {
        var utf8 = new UTF8Encoding(false, false);
        int number = tail.After, left = 0;
        for (int start = tail.From; start < input.Length || left < tail.Left.Count;)
        {
            number++;
            if (left < tail.Left.Count && tail.Left[left].Number == number)
            {
                yield return (tail.Left[left++].Line, number);
                continue;
            }

            int lf = Array.IndexOf(input, (byte)'\n', start);
            yield return (utf8.GetString(input, start, lf - start), number);
            start = lf + 1;
        }
    }

    private IEnumerable<(string Line, int Number)> DecodedLines(int after)
    {
        using var text = new GZipStream(new MemoryStream(_compressed, writable: false), CompressionMode.Decompress);
        var lines = new LineScanner(text);
        int number = 0;
        var utf8 = new UTF8Encoding(false, false);
        while (lines.Next(out var line))
        {
            number++;
            if (number >= _lineCount)
            {
                yield break; // the end line
            }

            if (number >= FirstInputLine && number > after)
            {
                yield return (utf8.GetString(line), number);
            }
        }
    }

    /// <summary>
    /// The whole input as the recorder writes it (lines ending in a line feed), for a recording that goes on from
    /// this one; a journal's checkpoints (<see cref="GameCheckpoint"/>) are the journal's alone and left out.
    /// </summary>
    public byte[] InputBytes()
    {
        // Kept by the read that checked the file; the lines after its checkpoint are read from it too, so it is the
        // file's own, for reading.
        if (_input is { } kept)
        {
            return kept;
        }

        // Copied as bytes, line by line, never made into text: a long game's million lines cost a copy each.
        using var text = new GZipStream(new MemoryStream(_compressed, writable: false), CompressionMode.Decompress);
        var lines = new LineScanner(text);
        var output = new MemoryStream();
        int number = 0;
        while (lines.Next(out var line))
        {
            number++;
            if (number >= _lineCount)
            {
                break; // the end line
            }

            if (number < FirstInputLine || line.StartsWith(s_gameCheckpoint) || line.StartsWith(s_restCheckpoint))
            {
                continue;
            }

            output.Write(line);
            output.WriteByte((byte)'\n');
        }

        return output.ToArray();
    }

    /// <summary>
    /// The digest (SHA-256) of the input as the recorder wrote it, from the first input line to line
    /// <paramref name="line"/>, and how many ticks it holds; false when the file has no such line.
    /// </summary>
    internal bool InputDigest(int line, out string digest, out long ticks)
    {
        if (_digest is { } taken && taken.Line == line)
        {
            (digest, ticks) = (taken.Digest, taken.Ticks);
            return true;
        }

        digest = "";
        ticks = 0;
        if (line < FirstInputLine - 1 || line >= _lineCount)
        {
            return false;
        }

        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var text = new GZipStream(new MemoryStream(_compressed, writable: false), CompressionMode.Decompress);
        var lines = new LineScanner(text);
        ReadOnlySpan<byte> lf = "\n"u8;
        int number = 0;
        while (number < line && lines.Next(out var bytes))
        {
            if (++number >= FirstInputLine)
            {
                hash.AppendData(bytes);
                hash.AppendData(lf);
                ticks += bytes.StartsWith("tick "u8) ? 1 : 0;
            }
        }

        digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        return number == line;
    }

    private (int Line, string Digest, long Ticks)? _digest;

    private byte[]? _input;

    private Tail? _tail;

    /// <summary>
    /// What a continue reads the file for, kept as the file streams by to be checked, so a long file is decoded
    /// once: the input as <see cref="InputBytes"/> gives it, and the lines after the checkpoint the game is set up
    /// from (a line given, or the last <c>rest</c> line) as <see cref="InputLines"/> gives them.
    /// </summary>
    private sealed class InputKeep(int tailAfter, bool afterLastRest)
    {
        private readonly Lines _input = new();
        private Tail? _tail;
        private int _last;
        private int _inputBefore;

        /// <summary>The input is at most <paramref name="bytes"/> long (the plain file's length).</summary>
        public void Reserve(int bytes) => _input.Reserve(bytes);

        /// <summary>A line after the header, numbered as in the file.</summary>
        public void Add(ReadOnlySpan<byte> line, int number)
        {
            _last = number;
            _inputBefore = _input.Length;
            bool rest = line.StartsWith(s_restCheckpoint);
            if (rest || line.StartsWith(s_gameCheckpoint))
            {
                // A journal's own lines, left out of the input; the lines after a checkpoint hold them in their place.
                _tail?.Left.Add((number, Encoding.UTF8.GetString(line)));
            }
            else
            {
                _input.Add(line);
            }

            if (afterLastRest ? rest : number == tailAfter)
            {
                _tail = new Tail(number, _input.Length, []);
            }
        }

        /// <summary>What was kept, without the end line (numbered <paramref name="lineCount"/> when the file has one).</summary>
        public (byte[] Input, Tail? Tail) Result(int lineCount)
        {
            if (_last == lineCount)
            {
                _input.Length = _inputBefore;
            }

            return (_input.ToArray(), _tail);
        }

        /// <summary>Lines, each ending in a line feed, in one growing array: a million short ones cost a copy each and no call per byte.</summary>
        private sealed class Lines
        {
            private byte[] _bytes = new byte[4096];

            public int Length { get; set; }

            /// <summary>Room for <paramref name="bytes"/> in all, known before the lines come.</summary>
            public void Reserve(int bytes) => Array.Resize(ref _bytes, Math.Max(bytes, _bytes.Length));

            public void Add(ReadOnlySpan<byte> line)
            {
                int need = Length + line.Length + 1;
                if (need > _bytes.Length)
                {
                    Array.Resize(ref _bytes, Math.Max(need, _bytes.Length * 2));
                }

                line.CopyTo(_bytes.AsSpan(Length));
                _bytes[need - 1] = (byte)'\n';
                Length = need;
            }

            public byte[] ToArray() => Length == _bytes.Length ? _bytes : _bytes[..Length];
        }
    }

    /// <summary>
    /// The input lines after line <paramref name="After"/>: those of the kept input from byte <paramref name="From"/>
    /// on, with the journal's own lines that stand among them (<paramref name="Left"/>, numbered) in their places.
    /// </summary>
    private sealed record Tail(int After, int From, List<(int Number, string Line)> Left);

    /// <summary>The digest of the input up to one line, taken as the file streams by (<see cref="InputDigest"/>).</summary>
    private sealed class InputHash(int through) : IDisposable
    {
        private readonly System.Security.Cryptography.IncrementalHash _hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        private long _ticks;
        private int _last = -1;

        /// <summary>An input line, numbered as in the file.</summary>
        public void Add(ReadOnlySpan<byte> line, int number)
        {
            if (number > through)
            {
                return;
            }

            _hash.AppendData(line);
            _hash.AppendData("\n"u8);
            _ticks += line.StartsWith("tick "u8) ? 1 : 0;
            _last = number;
        }

        /// <summary>The digest, when the file has the line asked for among its input lines.</summary>
        public (int Line, string Digest, long Ticks)? Result(int firstInputLine, int lineCount)
        {
            bool whole = through < lineCount && (through == firstInputLine - 1 || _last == through);
            return whole ? (through, Convert.ToHexStringLower(_hash.GetHashAndReset()), _ticks) : null;
        }

        public void Dispose() => _hash.Dispose();
    }

    private static readonly byte[] s_gameCheckpoint = Encoding.UTF8.GetBytes(GameCheckpoint.Command + " ");
    private static readonly byte[] s_restCheckpoint = Encoding.UTF8.GetBytes(RestCheckpoint.Command + " ");

    /// <exception cref="ReplayFormatException">The file is missing, damaged, cut short, foreign or of another version.</exception>
    /// <param name="digestThrough">
    /// A line whose <see cref="InputDigest"/> is wanted (a checkpoint kept beside the file stands after it): taken as
    /// the file is checked, rather than in a pass of its own.
    /// </param>
    public static ReplayFile Read(string path, int digestThrough = 0) => Read(path, digestThrough, null);

    /// <summary>
    /// A game's file to continue from: a journal (<paramref name="journal"/>, <see cref="ReadJournal(string)"/>) or a closed
    /// game's recording (<see cref="Read(string, int)"/>, with the digest its side file asks for), checked as those are and in
    /// the same one pass keeping what the continue reads next: its input, and the lines after its checkpoint.
    /// </summary>
    /// <exception cref="ReplayFormatException">The file cannot be read or is not one.</exception>
    public static ReplayFile ReadToContinue(string path, bool journal)
    {
        if (journal)
        {
            return ReadJournal(path, new InputKeep(0, afterLastRest: true));
        }

        int line = RestSideFile.LineOf(path);
        return Read(path, line, new InputKeep(line, afterLastRest: false));
    }

    private static ReplayFile Read(string path, int digestThrough, InputKeep? keep)
    {
        try
        {
            using var stream = SafeFile.OpenReadStream(path, bufferSize: 0);
            if (stream.Length > MaxBytes)
            {
                throw new ReplayFormatException($"is larger than {MaxBytes / (1024 * 1024)} MB ({stream.Length} bytes)");
            }

            if (keep is not null && stream.Length > 18)
            {
                // A compressed file ends with its text's length: room for the input at once, not grown by halves.
                Span<byte> head = stackalloc byte[2], size = stackalloc byte[4];
                stream.ReadExactly(head);
                stream.Position = stream.Length - 4;
                stream.ReadExactly(size);
                bool gzip = head[0] == 0x1F && head[1] == 0x8B;
                keep.Reserve(gzip ? (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(size), MaxBytes) : (int)stream.Length);
                stream.Position = 0;
            }

            return Parse(stream, requireEnd: true, digestThrough, keep);
        }
        catch (Exception e) when (ReadFailure(e) is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>
    /// The journal of the game in progress: a header and the input so far, with no end line. A last line the
    /// writer was cut off in (no line end) is dropped: a part of a number reads as another number.
    /// </summary>
    /// <exception cref="ReplayFormatException">The journal cannot be read or is not one.</exception>
    public static ReplayFile ReadJournal(string path) => ReadJournal(path, null);

    private static ReplayFile ReadJournal(string path, InputKeep? keep)
    {
        try
        {
            using var stream = SafeFile.OpenReadStream(path, bufferSize: 0);
            if (stream.Length > MaxBytes)
            {
                throw new ReplayFormatException($"is larger than {MaxBytes / (1024 * 1024)} MB ({stream.Length} bytes)");
            }

            var raw = new byte[stream.Length];
            stream.ReadExactly(raw);
            int whole = Array.LastIndexOf(raw, (byte)'\n') + 1;
            keep?.Reserve(whole);
            return Parse(new MemoryStream(raw, 0, whole, writable: false), requireEnd: false, keep: keep);
        }
        catch (Exception e) when (ReadFailure(e) is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>
    /// The header alone, read from the start of the file (compressed or not) and no further, and for a journal
    /// (plain text) the frame of its last checkpoint, read from its end; -1 where that is not known.
    /// </summary>
    /// <exception cref="ReplayFormatException">The file cannot be read or has no header this version reads.</exception>
    public static ReplayHeader ReadHeader(string path, out long lastFrame)
    {
        lastFrame = -1;
        try
        {
            using var stream = SafeFile.OpenReadStream(path, bufferSize: 0);
            var head = new byte[2];
            int got = stream.Read(head, 0, 2);
            got += got == 1 ? stream.Read(head, 1, 1) : 0;
            bool gzip = got == 2 && head[0] == 0x1F && head[1] == 0x8B;
            stream.Position = 0;
            using (var text = gzip ? (Stream)new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true) : new NonClosing(stream))
            {
                var lines = new LineScanner(new LimitedStream(text, MaxBytes));
                var utf8 = new UTF8Encoding(false, true);
                var headerLines = new List<string>();
                while (headerLines.Count <= MaxHeaderLines && lines.Next(out var bytes))
                {
                    string line = utf8.GetString(bytes);
                    headerLines.Add(line);
                    if (headerLines.Count == 1 && !line.StartsWith(ReplayHeader.Magic + " ", StringComparison.Ordinal))
                    {
                        throw new ReplayFormatException("is not a Gridfill replay");
                    }

                    if (line == "input")
                    {
                        var header = ReplayHeader.Parse(headerLines, out _);
                        if (!gzip)
                        {
                            lastFrame = LastCheckFrame(stream);
                        }

                        return header;
                    }
                }
            }

            throw new ReplayFormatException("ends inside its header");
        }
        catch (Exception e) when (e is DecoderFallbackException)
        {
            throw new ReplayFormatException("is not text");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("is damaged (its compressed data does not decode)");
        }
        catch (Exception e) when (ReadFailure(e) is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>A failure to open or read a recording's file, said as the file's fault; null for any other exception.</summary>
    private static ReplayFormatException? ReadFailure(Exception e) => e switch
    {
        NotRegularFileException notRegular => new ReplayFormatException($"is {notRegular.Found}, not a regular file"),
        FileNotFoundException or DirectoryNotFoundException => new ReplayFormatException("was not found"),
        IOException or UnauthorizedAccessException => new ReplayFormatException("could not be read: " + e.Message),
        _ => null,
    };

    /// <summary>The frame of the last "check FRAME SCORE TIME" line in the file's last 4 KB, or -1.</summary>
    private static long LastCheckFrame(FileStream stream)
    {
        long length = stream.Length;
        int n = (int)Math.Min(4096, length);
        var tail = new byte[n];
        stream.Position = length - n;
        stream.ReadExactly(tail);
        string text = Encoding.UTF8.GetString(tail);
        int at = text.LastIndexOf("\ncheck ", StringComparison.Ordinal);
        if (at < 0)
        {
            return -1;
        }

        var words = text[(at + 1)..].Split('\n')[0].Split(' ');
        return words.Length == 4 && text[(at + 1)..].Contains('\n', StringComparison.Ordinal)
            && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) ? frame : -1;
    }

    public static ReplayFile Parse(byte[] raw) => Parse(new MemoryStream(raw, writable: false));

    /// <summary>Checks the file in <paramref name="raw"/> as it streams by, keeping it compressed.</summary>
    public static ReplayFile Parse(Stream raw) => Parse(raw, requireEnd: true);

    private static ReplayFile Parse(Stream raw, bool requireEnd, int digestThrough = 0, InputKeep? keep = null)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var head = new byte[2];
        int got = 0, n;
        while (got < 2 && (n = raw.Read(head, got, 2 - got)) > 0)
        {
            got += n;
        }

        bool gzip = got == 2 && head[0] == 0x1F && head[1] == 0x8B;
        var kept = new MemoryStream();
        Stream text;
        GZipStream? recompress = null;
        var source = new PrefixedStream(head.AsMemory(0, got), raw);
        if (gzip)
        {
            // The compressed bytes are kept as they come; playing decodes them again.
            text = new GZipStream(new TeeStream(source, kept), CompressionMode.Decompress);
        }
        else
        {
            // Plain text is kept compressed, so a large hand-made file costs little to hold.
            recompress = new GZipStream(kept, CompressionLevel.Fastest, leaveOpen: true);
            text = new TeeStream(source, recompress);
        }

        try
        {
            using var digest = digestThrough > 0 ? new InputHash(digestThrough) : null;
            var (header, first, count, end) = Check(new LineScanner(new LimitedStream(text, MaxBytes)), requireEnd, out var checkpoint, out var rest, digest, keep);
            recompress?.Dispose();
            var (input, tail) = keep?.Result(count) ?? default;
            return new ReplayFile(header, kept.ToArray(), first, count, end)
            {
                _checkpoint = checkpoint,
                _rest = rest,
                _digest = digest?.Result(first, count),
                _input = input,
                _tail = tail,
            };
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("is damaged (its compressed data does not decode)");
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("is cut short");
        }
        finally
        {
            text.Dispose();
            recompress?.Dispose();
        }
    }

    private static (ReplayHeader Header, int FirstInputLine, int LineCount, ReplayEnd? End) Check(LineScanner lines, bool requireEnd, out (string Line, int Number)? checkpoint, out (string Line, int Number)? rest, InputHash? digest = null, InputKeep? keep = null)
    {
        checkpoint = null;
        rest = null;
        var utf8 = new UTF8Encoding(false, true);
        var headerLines = new List<string>();
        ReplayHeader? header = null;
        int first = 0, number = 0;
        string? pending = null; // the last line seen: the end line, unless another follows
        bool pendingTick = false; // or it was a bare tick, never made into text
        int linesThisFrame = 0;
        long framesSinceCheck = 0;
        while (lines.Next(out var bytes))
        {
            number++;
            if (header is not null)
            {
                digest?.Add(bytes, number);
                keep?.Add(bytes, number);
            }

            if (header is not null && IsBareTick(bytes))
            {
                // Most lines of a long game: checked as the bytes they are, not made into a million strings.
                CheckPending(pending, pendingTick, number - 1, ref linesThisFrame, ref framesSinceCheck);
                (pending, pendingTick) = (null, true);
                continue;
            }

            string line;
            try
            {
                line = utf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFormatException(number == 1 ? "is not a Gridfill replay (it is not text)" : $"line {number}: is not text");
            }

            if (header is null)
            {
                if (number == 1 && !line.StartsWith(ReplayHeader.Magic + " ", StringComparison.Ordinal))
                {
                    throw new ReplayFormatException("is not a Gridfill replay");
                }

                headerLines.Add(line);
                if (number == 1)
                {
                    // The version first, so a file of another format says so whatever follows.
                    ReplayHeader.CheckFirstLine(line);
                }
                else if (line == "input")
                {
                    header = ReplayHeader.Parse(headerLines, out int next);
                    first = next + 1;
                }
                else if (headerLines.Count > MaxHeaderLines)
                {
                    throw new ReplayFormatException($"line {number}: the header goes on past {MaxHeaderLines} lines");
                }

                continue;
            }

            CheckPending(pending, pendingTick, number - 1, ref linesThisFrame, ref framesSinceCheck);
            (pending, pendingTick) = (line, false);
            if (line.StartsWith(GameCheckpoint.Command + " ", StringComparison.Ordinal))
            {
                checkpoint = (line, number);
            }
            else if (line.StartsWith(RestCheckpoint.Command + " ", StringComparison.Ordinal))
            {
                rest = (line, number);
            }
        }

        if (header is null)
        {
            // Says which header line is wrong, else that the file ends inside its header.
            ReplayHeader.Parse(headerLines, out _);
            throw new ReplayFormatException("ends inside its header");
        }

        if (!requireEnd)
        {
            // A journal: every line is input, and it stops wherever the game was last kept.
            CheckPending(pending, pendingTick, number, ref linesThisFrame, ref framesSinceCheck);
            return (header, first, number + 1, null);
        }

        // The end line is the last one, so a file cut anywhere short of it says so instead of playing on.
        if (pending is null || !ReplayEnd.TryParse(pending, out var end))
        {
            throw new ReplayFormatException("is cut short (it has no end line)");
        }

        return (header, first, number, end);
    }

    /// <summary>"tick S" as the recorder writes it, S a frame the window could have run: one frame, nothing else to check.</summary>
    private static bool IsBareTick(ReadOnlySpan<byte> line) =>
        line.StartsWith("tick "u8) && line[5..] is var number && number.IndexOfAny(" \t#"u8) < 0
        && float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
        && seconds > 0 && seconds <= FrameClock.MaxFrameSeconds;

    /// <summary>The line before this one, now that it is known not to be the end line: a bare tick, or one to check whole.</summary>
    private static void CheckPending(string? pending, bool pendingTick, int number, ref int linesThisFrame, ref long framesSinceCheck)
    {
        if (pendingTick)
        {
            if (++linesThisFrame > MaxLinesPerFrame)
            {
                throw new ReplayFormatException($"line {number}: over {MaxLinesPerFrame} lines in one frame");
            }

            AddFrames(1, number, ref linesThisFrame, ref framesSinceCheck);
        }
        else if (pending is not null)
        {
            CheckInput(pending, number, ref linesThisFrame, ref framesSinceCheck);
        }
    }

    /// <summary>The checks one input line must pass before anything plays.</summary>
    private static void CheckInput(string line, int number, ref int linesThisFrame, ref long framesSinceCheck)
    {
        if (++linesThisFrame > MaxLinesPerFrame)
        {
            throw new ReplayFormatException($"line {number}: over {MaxLinesPerFrame} lines in one frame");
        }

        // Most lines of a long game are ticks as the recorder writes them: checked without taking the line apart.
        if (line.StartsWith("tick ", StringComparison.Ordinal) && line.AsSpan(5) is var bare && bare.IndexOfAny(" \t#") < 0
            && float.TryParse(bare, NumberStyles.Float, CultureInfo.InvariantCulture, out float tick) && tick > 0 && tick <= FrameClock.MaxFrameSeconds)
        {
            AddFrames(1, number, ref linesThisFrame, ref framesSinceCheck);
            return;
        }

        int hash = line.IndexOf('#', StringComparison.Ordinal);
        var words = (hash >= 0 ? line[..hash] : line).Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return;
        }

        switch (words[0])
        {
            case "tick":
                if (words.Length != 2
                    || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                    || !(seconds > 0) || seconds > FrameClock.MaxFrameSeconds)
                {
                    throw new ReplayFormatException(
                        $"line {number}: a tick must be above 0 and at most {FrameClock.MaxFrameSeconds} s, not '{RecordedInput.Shorten(string.Join(' ', words[1..]))}'");
                }

                AddFrames(1, number, ref linesThisFrame, ref framesSinceCheck);
                break;
            case "frames":
                AddFrames(words.Length == 2 && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long count) ? count : 1,
                    number, ref linesThisFrame, ref framesSinceCheck);
                break;
            case "wait":
                // Scripts wait at the headless host's 60 frames a second.
                AddFrames(words.Length == 2 && float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float wait) && wait > 0
                    ? (long)Math.Min(Math.Ceiling(wait * 60.0), int.MaxValue) : 1,
                    number, ref linesThisFrame, ref framesSinceCheck);
                break;
            case "check":
                framesSinceCheck = 0;
                break;
        }
    }

    private static void AddFrames(long frames, int number, ref int linesThisFrame, ref long framesSinceCheck)
    {
        linesThisFrame = 0;
        framesSinceCheck += frames;
        if (framesSinceCheck > MaxFramesWithoutCheck)
        {
            throw new ReplayFormatException(
                $"line {number}: no checkpoint in over {MaxFramesWithoutCheck} frames (a recording has one every {ReplayRecorder.CheckEvery})");
        }
    }

    /// <summary>
    /// Lines of a byte stream, split at line feeds, a carriage return before one dropped; a line longer than
    /// <see cref="MaxLineLength"/> is refused as soon as it is, not gathered.
    /// </summary>
    private sealed class LineScanner(Stream stream)
    {
        private readonly byte[] _buffer = new byte[MaxLineLength + 2 + 16384];
        private int _start;
        private int _end;
        private bool _done;
        private int _number;

        /// <summary>The next line; a last line without its line feed counts, an empty one after the last line feed does not.</summary>
        public bool Next(out ReadOnlySpan<byte> line)
        {
            int scanFrom = _start;
            while (true)
            {
                int lf = Array.IndexOf(_buffer, (byte)'\n', scanFrom, _end - scanFrom);
                if (lf >= 0 && lf - _start <= MaxLineLength + 1)
                {
                    _number++;
                    line = Trim(_buffer.AsSpan(_start, lf - _start));
                    _start = lf + 1;
                    return true;
                }

                if (_end - _start > MaxLineLength + 1)
                {
                    throw new ReplayFormatException($"line {_number + 1}: longer than {MaxLineLength} characters");
                }

                if (_done)
                {
                    line = default;
                    if (_start == _end)
                    {
                        return false;
                    }

                    _number++;
                    line = Trim(_buffer.AsSpan(_start, _end - _start));
                    _start = _end;
                    return true;
                }

                scanFrom = _end;
                if (_start > 0)
                {
                    Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
                    scanFrom -= _start;
                    _end -= _start;
                    _start = 0;
                }

                int n = stream.Read(_buffer, _end, _buffer.Length - _end);
                if (n <= 0)
                {
                    _done = true;
                }
                else
                {
                    _end += n;
                }
            }
        }

        private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> line) =>
            line.Length > 0 && line[^1] == (byte)'\r' ? line[..^1] : line;
    }

    /// <summary>Reads through <paramref name="inner"/>, refusing more than <paramref name="max"/> bytes.</summary>
    private sealed class LimitedStream(Stream inner, long max) : ReadOnlyStream
    {
        private long _total;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            _total += n;
            if (_total > max)
            {
                throw new ReplayFormatException($"is larger than {max / (1024 * 1024)} MB");
            }

            return n;
        }
    }

    /// <summary>Two bytes already read, then the rest of the stream.</summary>
    private sealed class PrefixedStream(ReadOnlyMemory<byte> prefix, Stream rest) : ReadOnlyStream
    {
        private ReadOnlyMemory<byte> _prefix = prefix;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_prefix.Length > 0)
            {
                int n = Math.Min(count, _prefix.Length);
                _prefix.Span[..n].CopyTo(buffer.AsSpan(offset));
                _prefix = _prefix[n..];
                return n;
            }

            return rest.Read(buffer, offset, count);
        }
    }

    /// <summary>Reads through <paramref name="inner"/>, copying what it reads to <paramref name="copy"/>.</summary>
    private sealed class TeeStream(Stream inner, Stream copy) : ReadOnlyStream
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            copy.Write(buffer, offset, n);
            return n;
        }
    }

    /// <summary>Reads through <paramref name="inner"/>, leaving it open.</summary>
    private sealed class NonClosing(Stream inner) : ReadOnlyStream
    {
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    }

    private abstract class ReadOnlyStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

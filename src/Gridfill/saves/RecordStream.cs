using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Saves;

/// <summary>Primitive type codes of the binary record stream that the save files use.</summary>
public enum RecordPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
}

/// <summary>
/// Writes the binary record stream of a save file: a stream header, one code-library record, one class record
/// with a single primitive member, and the end record. Integers are 32-bit little-endian; a text is its UTF-8
/// byte length as a 7-bit variable-length integer followed by the bytes.
/// </summary>
public sealed class RecordStreamWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0;
    private const int RootId = 1;
    private const int LibraryId = 2;

    private readonly List<byte> _bytes = [];

    /// <summary>
    /// The display name of the library that holds the game's classes, as the files name it: its simple name,
    /// version 0.0.0.0, neutral culture, no public key token.
    /// </summary>
    public static string GameLibraryName { get; } =
        (typeof(RecordStreamWriter).Assembly.GetName().Name ?? "Gridfill") + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public void WriteByte(byte value) => _bytes.Add(value);

    /// <summary>The stream header: root object 1, no header id, format version 1.0.</summary>
    public void WriteStreamHeader()
    {
        WriteByte(SerializedStreamHeader);
        WriteInt32(RootId);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
    }

    public void WriteInt32(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        foreach (byte b in buffer)
        {
            _bytes.Add(b);
        }
    }

    /// <summary>Seven bits a byte, lowest group first, the high bit set on every byte but the last.</summary>
    public void WriteLengthPrefix(int length)
    {
        uint v = (uint)length;
        while (v >= 0x80)
        {
            _bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }

        _bytes.Add((byte)v);
    }

    public void WriteText(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        WriteLengthPrefix(utf8.Length);
        _bytes.AddRange(utf8);
    }

    public byte[] ToArray() => [.. _bytes];

    /// <summary>The whole stream of one object of <paramref name="className"/> with one primitive member.</summary>
    public static byte[] SingleMemberRecord(
        string className, string memberName, RecordPrimitive type, ReadOnlySpan<byte> value, string? libraryName = null)
    {
        var w = new RecordStreamWriter();
        w.WriteStreamHeader();

        w.WriteByte(BinaryLibrary);
        w.WriteInt32(LibraryId);
        w.WriteText(libraryName ?? GameLibraryName);

        w.WriteByte(ClassWithMembersAndTypes);
        w.WriteInt32(RootId);
        w.WriteText(className);
        w.WriteInt32(1);
        w.WriteText(memberName);
        w.WriteByte(BinaryTypePrimitive);
        w.WriteByte((byte)type);
        w.WriteInt32(LibraryId);
        foreach (byte b in value)
        {
            w.WriteByte(b);
        }

        w.WriteByte(MessageEnd);
        return w.ToArray();
    }

    public static byte[] BooleanRecord(string className, string memberName, bool value, string? libraryName = null) =>
        SingleMemberRecord(className, memberName, RecordPrimitive.Boolean, [value ? (byte)1 : (byte)0], libraryName);

    public static byte[] Int32Record(string className, string memberName, int value, string? libraryName = null)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return SingleMemberRecord(className, memberName, RecordPrimitive.Int32, bytes, libraryName);
    }
}

/// <summary>A save file that exists but does not hold the record it should (empty, cut short, damaged, another class).</summary>
public sealed class UnreadableSaveFileException(string path, string reason, Exception? inner = null)
    : Exception($"{path}: {reason}", inner)
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;
}

/// <summary>
/// Reads a save file's one record with the record-stream decoder, which is made for untrusted input; no general
/// object deserialiser ever sees the file. The decoder takes many damaged streams, so the shape is checked
/// here: the root must be a class record of the expected name with exactly one member. Library and member
/// names are not compared, so files written under other names still give their value.
/// </summary>
public static class RecordStreamReader
{
    /// <summary>Save files hold one small record; anything larger is not one of ours and is not decoded.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>
    /// False when there is no file; otherwise the value of the root record's one member.
    /// Throws <see cref="UnreadableSaveFileException"/> when the file exists but is not such a record.
    /// </summary>
    public static bool TryReadSingleMember(string path, string className, out object? value)
    {
        value = null;
        if (!PersistentData.Exists(path))
        {
            return false;
        }

        value = ReadSingleMember(ReadBounded(path), className, path);
        return true;
    }

    /// <summary>
    /// Decodes a record of our own, in memory, so that the decoder's code is loaded and compiled before the
    /// first save file is read; start-up calls it on a spare thread while the window opens. Never throws.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            ReadSingleMember(RecordStreamWriter.BooleanRecord("WarmUp", "value", true), "WarmUp", "(warm-up)");
        }
        catch (UnreadableSaveFileException)
        {
            // Nothing is lost: the real read reports its own file.
        }
    }

    private static object? ReadSingleMember(byte[] content, string className, string path)
    {
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            root = NrbfDecoder.Decode(stream, options: null, leaveOpen: false);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new UnreadableSaveFileException(path, $"not a record stream ({e.GetType().Name}: {e.Message})", e);
        }

        if (root is not ClassRecord record)
        {
            throw new UnreadableSaveFileException(path, $"the root is a {root.RecordType} record, not a class record");
        }

        string name = record.TypeName.FullName;
        if (!string.Equals(name, className, StringComparison.Ordinal))
        {
            throw new UnreadableSaveFileException(path, $"holds a {name} record, not {className}");
        }

        if (record.MemberNames.Count() != 1)
        {
            throw new UnreadableSaveFileException(path, $"the record has {record.MemberNames.Count()} members, not one");
        }

        try
        {
            return record.GetRawValue(record.MemberNames.First());
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new UnreadableSaveFileException(path, $"its member cannot be read ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static byte[] ReadBounded(string path)
    {
        try
        {
            var content = PersistentData.ReadPrefix(path, MaxFileBytes + 1);
            if (content.Length > MaxFileBytes)
            {
                throw new UnreadableSaveFileException(path, $"larger than {MaxFileBytes} bytes");
            }

            return content;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            throw new UnreadableSaveFileException(path, $"cannot be opened ({e.Message})", e);
        }
    }

    /// <summary>
    /// What the decoder documents it throws for bad input (end of stream is an <see cref="IOException"/>, an
    /// invalid UTF-8 text an <see cref="ArgumentException"/>), and what reading a member of the wrong shape throws.
    /// </summary>
    private static bool IsDecodeFailure(Exception e) =>
        e is SerializationException
            or NotSupportedException
            or IOException
            or ArgumentException
            or DecoderFallbackException
            or InvalidCastException
            or InvalidOperationException
            or KeyNotFoundException
            or OverflowException
            or FormatException;
}

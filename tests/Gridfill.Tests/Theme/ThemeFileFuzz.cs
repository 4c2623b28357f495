/*
 * Turns a good light and a good dark theme file into named families of broken ones. Cases picks
 * one family's generator by name, numbers what it yields and passes on a flag saying whether a
 * reader has to refuse the bytes. Some generators edit the good bytes at offsets found by
 * searching for known texts, others build streams with RecordStreamWriter through Stream, Library
 * and ThemeClassWith, and two draw from a seeded Random. A false flag leaves the outcome open: the
 * reader may accept the file or refuse it. Nothing is shared between calls, so the same family,
 * seed and input files give the same cases in the same order.
 */
using System.Text;
using Gridfill.Saves;

namespace Gridfill.Tests.Theme;

/// <summary>
/// Damaged theme files by family, made from the two good files. Every family is deterministic: the fixed ones
/// enumerate, the random ones draw from the seed they are given.
/// </summary>
internal static class ThemeFileFuzz
{
    /// <param name="MustBeRejected">True where no reader may take the file for a theme record (the class name is gone or wrong).</param>
    public sealed record Case(int Index, string What, byte[] Bytes, bool MustBeRejected);

    /// <summary>
    /// Plain ASCII, 18 characters, so its Length is also its byte count; ClassNameSpan relies on
    /// that.
    /// </summary>
    private const string ClassName = "SetColor+SaveTheme";

    /// <summary>
    /// An iterator, so an unknown family throws when the result is first enumerated, not when Cases
    /// is called. The seed matters to the two random families alone; the others ignore it.
    /// </summary>
    public static IEnumerable<Case> Cases(string family, int seed, byte[] light, byte[] dark)
    {
        var made = family switch
        {
            "cuts" => Cuts(light, dark),
            "flips" => Flips(light, dark),
            "huge lengths and counts" => HugeFields(light, dark),
            "other records" => OtherRecords(light),
            "random bytes" => RandomBytes(new Random(seed)),
            "good start, random rest" => GoodStartRandomRest(new Random(seed), light, dark),
            _ => throw new ArgumentException($"no family '{family}'", nameof(family)),
        };
        // Numbering restarts at 0 for each enumeration, so family, seed and index together
        // identify a case for replay.
        int index = 0;
        foreach (var (what, bytes, reject) in made)
        {
            yield return new Case(index++, what, bytes, reject);
        }
    }

    /// <summary>Where the class name's length prefix and text lie: [start, end).</summary>
    private static (int Start, int End) ClassNameSpan(byte[] good)
    {
        // The search must hit: a file without the class name would give -1 here and a meaningless
        // span. In the 136-byte file the text starts at 97, so the span is [96, 115).
        int text = good.AsSpan().IndexOf(Encoding.UTF8.GetBytes(ClassName));
        // One byte back is the length prefix, which is a single byte because the name is shorter
        // than 128 bytes.
        return (text - 1, text + ClassName.Length);
    }

    /// <summary>
    /// Stops one short of the full length, so even the longest cut lacks the end record; that is
    /// why each cut has to be rejected. Two files of 136 bytes give 272 cases, starting with the
    /// empty file.
    /// </summary>
    private static IEnumerable<(string, byte[], bool)> Cuts(byte[] light, byte[] dark)
    {
        foreach (var (name, good) in new[] { ("light", light), ("dark", dark) })
        {
            for (int length = 0; length < good.Length; length++)
            {
                yield return ($"{name} cut to {length} bytes", good[..length], true);
            }
        }
    }

    /// <summary>
    /// Damages one byte at a time, with 136 positions and five masks for each file. XOR with a mask
    /// that is not zero changes the byte, so no case equals the good file.
    /// </summary>
    private static IEnumerable<(string, byte[], bool)> Flips(byte[] light, byte[] dark)
    {
        // From a single low bit to the whole byte. 0x20 swaps the case of an ASCII letter, and
        // 0x80 turns ASCII into a non-ASCII byte or sets the continuation bit of a length prefix.
        byte[] masks = [0x01, 0x04, 0x20, 0x80, 0xFF];
        foreach (var (name, good) in new[] { ("light", light), ("dark", dark) })
        {
            var (start, end) = ClassNameSpan(good);
            for (int i = 0; i < good.Length; i++)
            {
                foreach (byte mask in masks)
                {
                    byte[] damaged = (byte[])good.Clone();
                    damaged[i] ^= mask;
                    // Rejection is demanded just for damage to the class name or its prefix. A
                    // flip elsewhere, say in the library name, can leave a readable record, so it
                    // is left open.
                    yield return ($"{name}, byte {i} ^ 0x{mask:X2}", damaged, i >= start && i < end);
                }
            }
        }
    }

    private static IEnumerable<(string, byte[], bool)> HugeFields(byte[] light, byte[] dark)
    {
        // Length prefixes hold seven bits a byte, lowest first, with the high bit meaning that
        // another byte follows. For example 0x81 0x20 is 1 + 32 * 128 = 4097, and 0xC0 0x84 0x3D
        // is 64 + 4 * 128 + 61 * 16384 = 1,000,000.
        byte[][] prefixes =
        [
            [0xFF, 0xFF, 0xFF, 0xFF, 0x07], // int.MaxValue
            [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], // beyond 31 bits
            [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], // six bytes
            [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF],
            [0xFF, 0xFF, 0xFF, 0x7F], // 268 million
            [0xC0, 0x84, 0x3D], // one million
            [0x81, 0x20], // 4097: one byte more than a save file may have
            [0x80], // continues into the text
        ];
        // The value 1 is left out on purpose of the member count, whose true value it is: each
        // count written below is therefore wrong and can be flagged for rejection.
        int[] ints = [int.MaxValue, int.MinValue, -1, 0, 2, 1 << 20, 0x7FFF0000];
        foreach (var (name, good) in new[] { ("light", light), ("dark", dark) })
        {
            // The three texts: library name, class name, member name; each is a prefix byte then the text.
            foreach (var (text, label) in new[] { ("Gridfill", "library name"), (ClassName, "class name"), ("darkMode", "member name") })
            {
                // IndexOf finds the first match, and the byte before it is that text's one-byte
                // prefix. For the class name this is offset 96.
                int at = good.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) - 1;
                foreach (var prefix in prefixes)
                {
                    // Swaps the one prefix byte for the whole new prefix, so a longer prefix
                    // pushes the rest of the file back instead of overwriting the text.
                    yield return ($"{name}, {label} length {Convert.ToHexString(prefix)}", [.. good[..at], .. prefix, .. good[(at + 1)..]], true);
                }
            }

            // The 32-bit fields: header (root id, header id, major, minor), library id, object id, member count, member's library id.
            var (_, classEnd) = ClassNameSpan(good);
            // Counted from the end: the last two bytes are the value and the end record, and the
            // four before them are the library id. In a 136-byte file that is offset 130.
            int memberLibrary = good.Length - 2 - 4;
            // Offsets up to 18 are fixed because nothing before them varies in length. The later
            // ones are taken from the class name or the file's end, so they hold whatever the
            // library name's length. The object id is the four bytes just before the name's
            // prefix.
            foreach (var (offset, label) in new[]
                     {
                         (1, "root id"), (5, "header id"), (9, "major version"), (13, "minor version"), (18, "library id"),
                         (ClassNameSpan(good).Start - 4, "object id"), (classEnd, "member count"), (memberLibrary, "member library id"),
                     })
            {
                foreach (int value in ints)
                {
                    byte[] damaged = (byte[])good.Clone();
                    BitConverter.TryWriteBytes(damaged.AsSpan(offset, 4), value);
                    // Some values are already in the file, such as -1 for the header id, 0 for the
                    // minor version and 2 for the library ids. Those would be undamaged files, so
                    // they are skipped.
                    if (!damaged.AsSpan().SequenceEqual(good))
                    {
                        // Ids and versions may be ignored by a reader, so only a wrong member
                        // count has to be refused.
                        yield return ($"{name}, {label} {value}", damaged, label == "member count");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Streams built by hand, many of them well formed but not a theme record, and some declaring
    /// far more than they contain. Dark is not needed, since the good file is used just for the two
    /// trailing-data cases at the end.
    /// </summary>
    private static IEnumerable<(string, byte[], bool)> OtherRecords(byte[] light)
    {
        yield return ("an integer member", RecordStreamWriter.Int32Record(ClassName, "darkMode", 1), true);
        yield return ("the best-score record", RecordStreamWriter.Int32Record("Score+SaveHighScore", "highScore", 900), true);
        yield return ("the general record", RecordStreamWriter.Int32Record("Info", "a", 1), true);
        // The name ends in a space, so a reader that trims or compares prefixes would wrongly take
        // it.
        yield return ("a Boolean of a look-alike class", RecordStreamWriter.BooleanRecord("SetColor+SaveTheme ", "darkMode", true), true);
        yield return ("a Boolean of a class named in other case", RecordStreamWriter.BooleanRecord("setcolor+savetheme", "darkMode", true), true);
        yield return ("a Boolean of a nested namespace", RecordStreamWriter.BooleanRecord("Gridfill.SetColor+SaveTheme", "darkMode", true), true);
        yield return ("a text root", Stream(w => { w.WriteByte(6); w.WriteInt32(1); w.WriteText("darkMode"); }), true);
        yield return ("a null root", Stream(w => w.WriteByte(10)), true);
        // The declared length has no elements behind it, so a reader that allocates from it before
        // checking would ask for up to int.MaxValue entries. 4097 is just past the save file
        // limit, and -1 is no length at all.
        foreach (int length in new[] { int.MaxValue, 1 << 30, 1_000_000, 4097, -1 })
        {
            yield return ($"a Boolean array of length {length}", Stream(w =>
            {
                w.WriteByte(15); // array of one primitive type
                w.WriteInt32(1);
                w.WriteInt32(length);
                w.WriteByte(1);
            }), true);
            yield return ($"a text array of length {length}", Stream(w =>
            {
                w.WriteByte(17); // array of texts
                w.WriteInt32(1);
                w.WriteInt32(length);
            }), true);
        }

        yield return ("a jagged array of rank 1000000", Stream(w =>
        {
            w.WriteByte(7); // general array
            w.WriteInt32(1);
            w.WriteByte(1); // jagged
            w.WriteInt32(1_000_000);
            // Sixteen lengths follow where the rank announces a million, so the data runs out
            // early.
            for (int i = 0; i < 16; i++)
            {
                w.WriteInt32(int.MaxValue);
            }
        }), true);
        yield return ("the theme class with a text member", ThemeClassWith(memberType: 1, w =>
        {
            w.WriteByte(6);
            w.WriteInt32(3);
            w.WriteText("true");
        }), true);
        yield return ("the theme class with a null object member", ThemeClassWith(memberType: 2, w => w.WriteByte(10)), true);
        // Id 77 belongs to no object in the stream, so the reference cannot be resolved.
        yield return ("the theme class with a reference to nothing", ThemeClassWith(memberType: 2, w =>
        {
            w.WriteByte(9); // member reference
            w.WriteInt32(77);
        }), true);
        yield return ("the theme class declaring 100000 members", Stream(w =>
        {
            Library(w);
            w.WriteByte(5);
            w.WriteInt32(1);
            w.WriteText(ClassName);
            w.WriteInt32(100_000);
            // 200 names stand where 100,000 are declared; after them comes the end record, not
            // another name.
            for (int i = 0; i < 200; i++)
            {
                w.WriteText("m" + i);
            }
        }), true);
        // A class record with object id 1 that takes its layout from object 5, which this stream
        // does not contain. The last byte would be the Boolean value.
        yield return ("a record that reuses metadata that was never sent", Stream(w =>
        {
            w.WriteByte(1); // class with id
            w.WriteInt32(1);
            w.WriteInt32(5);
            w.WriteByte(1);
        }), true);
        // Each record's single object member is the next record, which tests how a reader copes
        // with depth. Object ids run from 3 to 302, clear of the library's id 2, and the innermost
        // member meets the end record.
        yield return ("records nested 300 deep", Stream(w =>
        {
            Library(w);
            for (int depth = 0; depth < 300; depth++)
            {
                w.WriteByte(5);
                w.WriteInt32(depth + 3);
                w.WriteText(ClassName);
                w.WriteInt32(1);
                w.WriteText("darkMode");
                w.WriteByte(2); // object
                w.WriteInt32(2);
            }
        }), true);
        yield return ("the theme file given as text", "SetColor+SaveTheme darkMode=true\n"u8.ToArray(), true);
        yield return ("a preferences file", "HighScore=120\n"u8.ToArray(), true);
        yield return ("UTF-16 text", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("darkMode")], true);
        yield return ("4096 zero bytes", new byte[4096], true);
        yield return ("4096 end records", Enumerable.Repeat((byte)0x0B, 4096).ToArray(), true);
        // The first copy is a complete record with its own end, so a reader that stops there may
        // accept it. The same goes for the trailing bytes in the next case.
        yield return ("the whole file twice", [.. light, .. light], false);
        yield return ("the file and trailing bytes", [.. light, 0xDE, 0xAD], false);
    }

    /// <summary>
    /// One case in twenty is 4000 to 5999 bytes long, on both sides of the 4096-byte limit; the
    /// rest have 0 to 299 bytes. The draws come from one Random in a fixed order, so adding or
    /// moving a draw changes the cases after it.
    /// </summary>
    private static IEnumerable<(string, byte[], bool)> RandomBytes(Random random)
    {
        for (int i = 0; i < 600; i++)
        {
            int length = random.Next(20) == 0 ? random.Next(4000, 6000) : random.Next(0, 300);
            var bytes = new byte[length];
            random.NextBytes(bytes);
            if (length > 0 && random.Next(2) == 0)
            {
                bytes[0] = 0; // a stream header, so the decoder reads on
            }

            // Flagged for rejection because chance will not spell the 18-byte class name.
            yield return ($"{length} random bytes", bytes, true);
        }
    }

    /// <summary>
    /// Keeps 0 to 135 bytes of a good file and appends up to 199 random ones, so the reader gets a
    /// varying way in before the data turns to noise.
    /// </summary>
    private static IEnumerable<(string, byte[], bool)> GoodStartRandomRest(Random random, byte[] light, byte[] dark)
    {
        for (int i = 0; i < 600; i++)
        {
            byte[] good = random.Next(2) == 0 ? light : dark;
            int keep = random.Next(good.Length);
            var rest = new byte[random.Next(0, 200)];
            random.NextBytes(rest);
            var (_, classEnd) = ClassNameSpan(good);
            // With the name ending at 115, up to 113 kept bytes leave at least its last two to
            // chance, and rejection is demanded. At 114 a single random byte could complete the
            // name, one time in 256, so that case is left open.
            yield return ($"first {keep} bytes and {rest.Length} random ones", [.. good[..keep], .. rest], keep < classEnd - 1);
        }
    }

    /// <summary>
    /// Declares the library under id 2, the id that the class records here give as their library.
    /// </summary>
    private static void Library(RecordStreamWriter w)
    {
        w.WriteByte(12);
        w.WriteInt32(2);
        w.WriteText("Gridfill");
    }

    /// <summary>The theme class with one member of the given binary type (1 text, 2 object), then that member's record.</summary>
    private static byte[] ThemeClassWith(byte memberType, Action<RecordStreamWriter> member) => Stream(w =>
    {
        Library(w);
        w.WriteByte(5);
        w.WriteInt32(1);
        w.WriteText(ClassName);
        w.WriteInt32(1);
        w.WriteText("darkMode");
        // The layout comes first and the data after it: the type byte, then the class's library
        // id, then the member's own record. The callback must therefore write exactly one record.
        w.WriteByte(memberType);
        w.WriteInt32(2);
        member(w);
    });

    /// <summary>A stream header for root 1, the records, the end record.</summary>
    private static byte[] Stream(Action<RecordStreamWriter> records)
    {
        var w = new RecordStreamWriter();
        w.WriteStreamHeader();
        // The callback runs at once, between the header and the end record, so it should write
        // neither of them itself.
        records(w);
        w.WriteByte(11);
        return w.ToArray();
    }
}

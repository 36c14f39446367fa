/*
 * Writes a bundle as one byte array and reads it back in parts through a file handle. Write sorts
 * the assets and works out the table's size first, so that each entry can hold the absolute offset
 * of its payload, then appends the payloads in the same order. ReadTable checks the header and
 * table and returns the entries; ReadPayload later fetches a single asset by its entry, so reading
 * the table loads no payload. The small string and integer helpers share a position that moves
 * forward through the table.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumo.Host;

/// <summary>Kinds of assets a bundle holds (stored as one byte in its table).</summary>
internal enum BundleEntryType : byte
{
    /// <summary>
    /// These numbers are stored in bundle files, so an existing one must keep its meaning. A new
    /// kind needs a new number and an arm in ClrType.
    /// </summary>
    Layout = 1, Texture = 2, Sprite = 3, Text = 4, Bytes = 5, Audio = 6, Font = 7, Material = 8, AnimationClip = 9, AnimatorController = 10,
}

/// <summary>
/// Offset counts from the start of the file, not from the end of the table.
/// </summary>
internal readonly record struct BundleEntry(BundleEntryType Type, string Name, long Offset, long Length);

/// <summary>
/// The bundle file: magic "LUMOBNDL", format version (u32), table length (u32), then the table
/// (bundle name, entry count, entries of type, name, offset, length) and the payloads in table order.
/// Numbers are little-endian, texts UTF-8 with a u16 length. Entries are sorted by name and type and
/// nothing time-dependent is written, so the same sources give the same bytes.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "LUMOBNDL"u8;
    public const uint Version = 1;
    /// <summary>
    /// Magic 8 bytes + version 4 + table length 4 = 16.
    /// </summary>
    private const int HeaderLength = 16;
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes. It caps the buffer ReadTable allocates on the word of a
    /// length found in the file.
    /// </summary>
    private const int MaxTableLength = 16 << 20;

    /// <summary>
    /// ReadTable does not check the type byte, so a number outside the enum can arrive here and
    /// maps to void, which is no asset type.
    /// </summary>
    public static Type ClrType(BundleEntryType t) => t switch
    {
        BundleEntryType.Layout => typeof(LayoutAsset),
        BundleEntryType.Texture => typeof(Texture2D),
        BundleEntryType.Sprite => typeof(Sprite),
        BundleEntryType.Text or BundleEntryType.Bytes => typeof(TextAsset),
        BundleEntryType.Audio => typeof(AudioClip),
        BundleEntryType.Font => typeof(Font),
        BundleEntryType.Material => typeof(Material),
        BundleEntryType.AnimationClip => typeof(AnimationClip),
        BundleEntryType.AnimatorController => typeof(AnimatorController),
        _ => typeof(void),
    };

    public static byte[] Write(string bundleName, IEnumerable<(BundleEntryType type, string name, byte[] payload)> assets)
    {
        // Ordinal order does not depend on the machine's culture, and the type settles equal
        // names: a Texture (2) comes before a Sprite (3) of the same name. The array also fixes
        // one order for both the table and the payloads.
        var sorted = assets.OrderBy(a => a.name, StringComparer.Ordinal).ThenBy(a => a.type).ToArray();
        var table = new MemoryStream();
        WriteString(table, bundleName);
        WriteU32(table, (uint)sorted.Length);
        // Must equal what the loop below writes per entry: type 1, name length 2, the name's UTF-8
        // bytes, offset 8 and length 8. For "hero" that is 1 + 2 + 4 + 16 = 23; a mismatch would
        // shift every offset.
        var tableLength = table.Length + sorted.Sum(a => 1 + 2 + Encoding.UTF8.GetByteCount(a.name) + 16);
        // In a bundle "ui" with the single asset "hero" the table takes 4 + 4 + 23 = 31 bytes, so
        // the payload starts at 16 + 31 = 47. With 100 bytes of payload the offset ends at 147,
        // the size of the file.
        var offset = HeaderLength + tableLength;
        foreach (var a in sorted)
        {
            table.WriteByte((byte)a.type);
            WriteString(table, a.name);
            WriteU64(table, (ulong)offset);
            WriteU64(table, (ulong)a.payload.LongLength);
            offset += a.payload.LongLength;
        }
        var file = new MemoryStream((int)offset);
        file.Write(Magic);
        WriteU32(file, Version);
        WriteU32(file, (uint)table.Length);
        table.Position = 0;
        table.CopyTo(file);
        foreach (var a in sorted) file.Write(a.payload);
        return file.ToArray();
    }

    /// <summary>Reads and checks the table; any inconsistency is an <see cref="InvalidDataException"/>.</summary>
    public static (string name, BundleEntry[] entries) ReadTable(SafeFileHandle file, long fileLength)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        // The length test comes first, so a file shorter than the header is refused before it is
        // read.
        if (fileLength < HeaderLength || RandomAccess.Read(file, header, 0) != HeaderLength || !header[..8].SequenceEqual(Magic))
            throw new InvalidDataException("Not a bundle file.");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != Version) throw new InvalidDataException($"Bundle format {version} is not supported (this host reads {Version}).");
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        // Tested before the allocation below. The subtraction cannot go negative, because the file
        // is known to hold at least the header.
        if (tableLength > MaxTableLength || tableLength > fileLength - HeaderLength) throw new InvalidDataException("The bundle table is damaged.");
        var table = new byte[tableLength];
        if (RandomAccess.Read(file, table, HeaderLength) != table.Length) throw new InvalidDataException("The bundle table is cut short.");
        var pos = 0;
        var name = ReadString(table, ref pos);
        var count = ReadU32(table, ref pos);
        // The smallest entry, one with an empty name, takes 1 + 2 + 16 = 19 bytes. A table of 190
        // bytes can hold at most 10, so a damaged count is caught before it sizes the array.
        if (count > tableLength / 19) throw new InvalidDataException("The bundle table is damaged.");
        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            // Covers the single type byte read directly; the helpers check their own bounds.
            if (pos >= table.Length) throw new InvalidDataException("The bundle table is cut short.");
            var type = (BundleEntryType)table[pos++];
            var entryName = ReadString(table, ref pos);
            var offset = ReadU64(table, ref pos);
            var length = ReadU64(table, ref pos);
            // Compares with the space left instead of adding offset and length, a sum that could
            // wrap around. In a file of 1000 bytes, offset 900 allows a length up to 100. Passing
            // also proves that both values fit the casts to long.
            if (offset > (ulong)fileLength || length > (ulong)fileLength - offset) throw new InvalidDataException($"The asset '{entryName}' lies outside the bundle file.");
            entries[i] = new BundleEntry(type, entryName, (long)offset, (long)length);
        }
        return (name, entries);
    }

    /// <summary>
    /// Expects an entry that ReadTable returned for this same file, since its bounds were checked
    /// there. A length of 0 gives an empty array without reading.
    /// </summary>
    public static byte[] ReadPayload(SafeFileHandle file, BundleEntry entry)
    {
        var data = new byte[entry.Length];
        var read = 0;
        // One read may return fewer bytes than asked for, so it repeats from where the last one
        // stopped. Getting 0 means the file ended early, for example because it shrank after the
        // table was read.
        while (read < data.Length)
        {
            var n = RandomAccess.Read(file, data.AsSpan(read), entry.Offset + read);
            if (n <= 0) throw new InvalidDataException($"The asset '{entry.Name}' is cut short.");
            read += n;
        }
        return data;
    }

    /// <summary>True when the file starts like a bundle (the builder only prunes files of its own kind).</summary>
    public static bool LooksLikeBundle(string path)
    {
        // Compares the magic only, so a bundle of another version or with a damaged table also
        // counts. A file that is missing, locked or not permitted gives false instead of an
        // exception.
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return f.Read(head) == 8 && head.SequenceEqual(Magic);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The limit is 65,535 UTF-8 bytes, not characters; without the check the cast below would
        // cut the length and misplace all that follows.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("A name is too long for a bundle table.", nameof(text));
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private static void WriteU32(Stream s, uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }
    private static void WriteU64(Stream s, ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); s.Write(b); }

    /// <summary>
    /// Checks twice, once for the 2-byte length and once for the text it announces, and leaves pos
    /// on the first byte after the text.
    /// </summary>
    private static string ReadString(byte[] t, ref int pos)
    {
        if (pos + 2 > t.Length) throw new InvalidDataException("The bundle table is cut short.");
        var len = BinaryPrimitives.ReadUInt16LittleEndian(t.AsSpan(pos));
        pos += 2;
        if (pos + len > t.Length) throw new InvalidDataException("The bundle table is cut short.");
        var s = Encoding.UTF8.GetString(t, pos, len);
        pos += len;
        return s;
    }

    private static uint ReadU32(byte[] t, ref int pos)
    {
        if (pos + 4 > t.Length) throw new InvalidDataException("The bundle table is cut short.");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(t.AsSpan(pos));
        pos += 4;
        return v;
    }

    /// <summary>
    /// The table is at most 16 MiB, so pos + 8 cannot overflow an int.
    /// </summary>
    private static ulong ReadU64(byte[] t, ref int pos)
    {
        if (pos + 8 > t.Length) throw new InvalidDataException("The bundle table is cut short.");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(t.AsSpan(pos));
        pos += 8;
        return v;
    }
}

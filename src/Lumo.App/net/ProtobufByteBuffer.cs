/*
 * Writing and reading run over one array: every write reserves its bytes through Take, which grows
 * the storage when needed, and every sequential read goes through Read, which refuses to pass the
 * write index. The Get methods look at a position without moving either index. Buffers come from
 * Allocate or from a shared pool, and Dispose ends their use either way: pooled ones go back with
 * their storage, others let it go. Only the pool is locked, so one instance must not be used by
 * two threads at once.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lumo.App.Net;

/// <summary>
/// A growable byte buffer with read and write indices (and a saved mark for each); every multi-byte
/// value is big-endian. The socket builds each outgoing packet in one of exactly its size.
/// </summary>
public sealed class ProtobufByteBuffer : IDisposable
{
    /// <summary>
    /// Upper bound on idle buffers; one disposed while the pool is full is simply left to the
    /// garbage collector.
    /// </summary>
    private const int PoolLimit = 200;

    // Shared like ArrayPool.Shared: it holds spare storage only, no state of any host.
    private static readonly Stack<ProtobufByteBuffer> pool = new();
    private static readonly object poolGate = new();

    /// <summary>
    /// Null only after a buffer outside the pool was disposed: reads then throw, while a write
    /// would allocate storage again.
    /// </summary>
    private byte[]? buf;
    /// <summary>
    /// Bytes from readIndex up to writeIndex are the unread content. The marks start at 0, so a
    /// reset without an earlier mark goes back to the start.
    /// </summary>
    private int readIndex, writeIndex, markReadIndex, markWriteIndex;
    private int capacity;
    /// <summary>
    /// Decides what Dispose does. GetFromPool sets it and nothing clears it, so a buffer from
    /// Allocate never enters the pool.
    /// </summary>
    private bool isPool;

    private ProtobufByteBuffer(int capacity)
    {
        buf = new byte[capacity];
        this.capacity = capacity;
    }

    /// <summary>
    /// Wraps the caller's array without copying it, so both see the same bytes. The array counts as
    /// full, so a write straight after this moves the content to new storage and leaves the
    /// caller's array behind.
    /// </summary>
    private ProtobufByteBuffer(byte[] bytes)
    {
        buf = bytes;
        capacity = bytes.Length;
        writeIndex = bytes.Length;
    }

    public static ProtobufByteBuffer Allocate(int capacity) => new(capacity);

    /// <summary>A buffer over an existing array: read index 0, write index at its end.</summary>
    public static ProtobufByteBuffer Allocate(byte[] bytes) => new(bytes);

    /// <summary>The most recently pooled buffer, or a new one of that capacity; either way marked as pooled.</summary>
    public static ProtobufByteBuffer GetFromPool(int capacity)
    {
        ProtobufByteBuffer? b = null;
        lock (poolGate)
        {
            // A reused buffer keeps the storage size it had, and the requested capacity is not
            // applied to it; writes grow it if it is too small. Its old bytes are still there
            // beyond the write index, which Dispose put back to 0.
            if (pool.Count > 0) b = pool.Pop();
        }
        b ??= new ProtobufByteBuffer(capacity);
        if (b.buf is null)
        {
            b.buf = new byte[capacity];
            b.capacity = capacity;
        }
        b.isPool = true;
        return b;
    }

    internal static int PoolCount { get { lock (poolGate) return pool.Count; } }

    public int Capacity => capacity;
    public int ReaderIndex => readIndex;
    public int WriterIndex => writeIndex;
    public int ReadableBytes => writeIndex - readIndex;

    /// <summary>2 below 3; otherwise the smallest power of two, at least 8, that is not below <paramref name="length"/>.</summary>
    public static int FixLength(int length)
    {
        // Examples: 2 gives 2, 3 gives 8, 8 gives 8 and 9 gives 16.
        if (length < 3) return 2;
        var n = 8;
        while (n < length) n <<= 1;
        return n;
    }

    private void EnsureRoom(int more)
    {
        var needed = writeIndex + more;
        if (buf is not null && needed <= buf.Length) return;
        // Doubles from the rounded current size, so a run of small writes seldom reallocates. A
        // full 10-byte buffer taking an int needs 14 and gets 2 * 16 = 32. When that is still
        // short, the size comes from the need: 4 bytes of storage that must hold 100 become 2 *
        // 128 = 256.
        var size = 2 * FixLength(buf?.Length ?? 0);
        if (size < needed) size = 2 * FixLength(needed);
        var bigger = new byte[size];
        if (buf is not null) Array.Copy(buf, bigger, writeIndex);
        buf = bigger;
        capacity = size;
    }

    /// <summary>
    /// Reserves the next bytes and moves the write index past them at once. The caller must fill
    /// the span immediately, because a later growth replaces the array it points into.
    /// </summary>
    private Span<byte> Take(int count)
    {
        EnsureRoom(count);
        var span = buf.AsSpan(writeIndex, count);
        writeIndex += count;
        return span;
    }

    private ReadOnlySpan<byte> Read(int count)
    {
        // Checked before the index moves, so a failed read leaves the read position where it was.
        if (buf is null || readIndex + count > writeIndex) throw new IndexOutOfRangeException("Not enough readable bytes.");
        var span = buf.AsSpan(readIndex, count);
        readIndex += count;
        return span;
    }

    private ReadOnlySpan<byte> At(int index, int count)
    {
        // The limit is the storage length, not the write index, so bytes not yet written can be
        // looked at too.
        if (buf is null || index < 0 || index + count > buf.Length) throw new IndexOutOfRangeException("Index outside the storage.");
        return buf.AsSpan(index, count);
    }

    public void WriteBytes(byte[] bytes, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The source range is checked before Take runs, so a bad range throws without moving the
        // write index.
        bytes.AsSpan(startIndex, length).CopyTo(Take(length));
    }

    public void WriteBytes(byte[] bytes) => WriteBytes(bytes, 0, bytes.Length);

    /// <summary>Appends another buffer's readable bytes.</summary>
    public void Write(ProtobufByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.ReadableBytes == 0 || buffer.buf is null) return;
        // The source span is taken before Take may swap the array, so appending a buffer to itself
        // also copies the right bytes.
        buffer.buf.AsSpan(buffer.readIndex, buffer.ReadableBytes).CopyTo(Take(buffer.ReadableBytes));
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16BigEndian(Take(2), value);
    public void WriteUshort(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Take(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32BigEndian(Take(4), value);
    public void WriteUint(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Take(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64BigEndian(Take(8), value);
    public void WriteUlong(ulong value) => BinaryPrimitives.WriteUInt64BigEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleBigEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleBigEndian(Take(8), value);
    public void WriteChar(char value) => BinaryPrimitives.WriteUInt16BigEndian(Take(2), value);
    public void WriteBoolean(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public byte ReadByte() => Read(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Read(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Read(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Read(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Read(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Read(8));
    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64BigEndian(Read(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Read(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Read(8));
    public char ReadChar() => (char)BinaryPrimitives.ReadUInt16BigEndian(Read(2));
    public bool ReadBoolean() => Read(1)[0] != 0;

    public byte[] ReadBytes(int length) => Read(length).ToArray();

    public int GetInt(int index) => BinaryPrimitives.ReadInt32BigEndian(At(index, 4));
    public short GetShort(int index) => BinaryPrimitives.ReadInt16BigEndian(At(index, 2));
    public long GetLong(int index) => BinaryPrimitives.ReadInt64BigEndian(At(index, 8));
    public float GetFloat(int index) => BinaryPrimitives.ReadSingleBigEndian(At(index, 4));
    public double GetDouble(int index) => BinaryPrimitives.ReadDoubleBigEndian(At(index, 8));

    /// <summary>UTF-8 text behind its byte count; a text longer than the count can say is refused.</summary>
    public void WriteUTF8String(string content, LengthType lengthType)
    {
        // The count is in encoded bytes, not characters: "é" as SHORT is written 00 02 C3 A9. Null
        // is written as an empty text. The size checks come before any write, so a refused text
        // leaves the buffer unchanged.
        var bytes = Encoding.UTF8.GetBytes(content ?? "");
        switch (lengthType)
        {
            case LengthType.BYTE:
                if (bytes.Length > byte.MaxValue) throw new ArgumentException("Text longer than 255 bytes.", nameof(content));
                WriteByte((byte)bytes.Length);
                break;
            case LengthType.SHORT:
                if (bytes.Length > short.MaxValue) throw new ArgumentException("Text longer than 32,767 bytes.", nameof(content));
                WriteShort((short)bytes.Length);
                break;
            default:
                WriteInt(bytes.Length);
                break;
        }
        WriteBytes(bytes);
    }

    public string ReadUTF8String(LengthType lengthType)
    {
        var length = lengthType switch
        {
            LengthType.BYTE => ReadByte(),
            LengthType.SHORT => ReadShort(),
            _ => ReadInt(),
        };
        // A byte count is unsigned and can't be negative; short and int counts can. On this
        // failure, or when the text is cut short, the count itself has already been consumed.
        if (length < 0) throw new InvalidDataException("Negative text length.");
        return Encoding.UTF8.GetString(Read(length));
    }

    public void MarkReaderIndex() => markReadIndex = readIndex;
    public void ResetReaderIndex() => readIndex = markReadIndex;
    public void MarkWriterIndex() => markWriteIndex = writeIndex;
    public void ResetWriterIndex() => writeIndex = markWriteIndex;

    /// <summary>Drops the bytes before the read index; both indices and marks move back by that count.</summary>
    public void DiscardReadBytes()
    {
        if (readIndex <= 0 || buf is null) return;
        var n = readIndex;
        // Moves only the unread bytes; Array.Copy handles the overlap. With read index 3 and write
        // index 10, 7 bytes move to the front and the write index becomes 7. A mark at 2 would
        // become -1 and is held at 0.
        Array.Copy(buf, n, buf, 0, writeIndex - n);
        readIndex = 0;
        writeIndex -= n;
        markReadIndex = System.Math.Max(0, markReadIndex - n);
        markWriteIndex = System.Math.Max(0, markWriteIndex - n);
    }

    /// <summary>Resets both indices and marks over fresh storage of the same size.</summary>
    public void Clear()
    {
        // A new array rather than a wipe, so an array handed out by GetBytes or passed to Allocate
        // keeps its content.
        buf = new byte[buf?.Length ?? capacity];
        readIndex = writeIndex = markReadIndex = markWriteIndex = 0;
    }

    /// <summary>A new buffer holding the storage from <paramref name="startIndex"/> on (16 empty bytes without storage).</summary>
    public ProtobufByteBuffer Copy(int startIndex = 0)
    {
        if (buf is null) return new ProtobufByteBuffer(16);
        // Takes the whole tail of the storage, unwritten bytes included. The indices shift with
        // it: starting at 4, read 6 and write 10 become 2 and 6. The marks are not carried over
        // and start at 0.
        var bytes = buf.AsSpan(startIndex).ToArray();
        var copy = new ProtobufByteBuffer(bytes)
        {
            readIndex = System.Math.Max(0, readIndex - startIndex),
            writeIndex = System.Math.Max(0, writeIndex - startIndex),
        };
        return copy;
    }

    /// <summary>The storage up to the write index.</summary>
    public byte[] ToArray() => buf is null ? [] : buf.AsSpan(0, writeIndex).ToArray();

    /// <summary>The whole storage array (the packet, when the buffer was allocated at its exact size).</summary>
    public byte[] GetBytes() => buf ?? [];

    public void Dispose()
    {
        readIndex = writeIndex = markReadIndex = markWriteIndex = 0;
        if (isPool)
        {
            lock (poolGate)
            {
                // The Contains test keeps a second Dispose from pushing the same buffer twice,
                // which would hand it to two users.
                if (pool.Count < PoolLimit && !pool.Contains(this)) pool.Push(this);
            }
        }
        else
        {
            buf = null;
        }
    }
}

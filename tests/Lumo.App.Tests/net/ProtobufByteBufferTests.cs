/*
 * Exercises ProtobufByteBuffer, a growing byte store with separate reader and writer indices.
 * Writes append at the writer index and enlarge the storage when needed, reads consume from the
 * reader index, and discarding shifts the unread rest to the front. GetBytes exposes the whole
 * storage, whereas ToArray gives just the content, so the two agree only when the buffer is
 * exactly full. Values have to be read back in the order and with the types they were written.
 */
using Lumo.App.Net;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The packet buffer: big-endian values, its growth rule, texts with a length, marks and the pool.</summary>
public sealed class ProtobufByteBufferTests
{
    [Fact]
    public void ValuesAreWrittenBigEndianAndReadBackInOrder()
    {
        // The first int already fills these four bytes, so the later writes also prove that
        // growing keeps the earlier content.
        var b = ProtobufByteBuffer.Allocate(4);
        b.WriteInt(0x0102_0304);
        b.WriteShort(-2);
        b.WriteLong(0x0A0B_0C0D_0E0F_1011);
        b.WriteDouble(1.5);
        b.WriteBoolean(true);
        b.WriteChar('柚');

        // The short -2 is 0xFFFE in two's complement, so FF comes before FE.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0xFF, 0xFE }, b.ToArray()[..6]);
        Assert.Equal(0x0102_0304, b.GetInt(0));
        Assert.Equal(0, b.ReaderIndex); // absolute reads move nothing
        Assert.Equal((0x0102_0304, (short)-2, 0x0A0B_0C0D_0E0F_1011L, 1.5, true, '柚'),
            (b.ReadInt(), b.ReadShort(), b.ReadLong(), b.ReadDouble(), b.ReadBoolean(), b.ReadChar()));
        // Nothing left over means each read took as many bytes as its write had put in.
        Assert.Equal(0, b.ReadableBytes);
    }

    /// <summary>
    /// P rounds up to a power of two. Last row: P(100) is 128 and twice that is 256, which holds
    /// the 101 bytes, so the needed size is not consulted.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]      // an old size below 3 doubles from 2
    [InlineData(4, 5, 16)]     // 2 · P(4), P at least 8
    [InlineData(8, 9, 16)]
    [InlineData(16, 100, 256)] // 2 · P(16) = 32 is too small: 2 · P(100)
    [InlineData(100, 101, 256)]
    public void StorageGrowsToTwiceThePowerOfTwoOfTheOldOrTheNeededSize(int capacity, int written, int grown)
    {
        var b = ProtobufByteBuffer.Allocate(capacity);
        var bytes = Enumerable.Range(0, written).Select(i => (byte)i).ToArray();
        b.WriteBytes(bytes, 0, written);
        Assert.Equal(grown, b.Capacity);
        Assert.Equal(bytes, b.ToArray());
    }

    [Fact]
    public void AnExactSizedPacketIsItsWholeStorage()
    {
        var body = new byte[] { 9, 8, 7 };
        // Four bytes for the length plus the body: no growth happens and GetBytes carries no spare
        // bytes at the end. A larger capacity would show up as extra bytes in the packet.
        var b = ProtobufByteBuffer.Allocate(4 + body.Length);
        b.WriteInt(body.Length);
        b.WriteBytes(body, 0, body.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 3, 9, 8, 7 }, b.GetBytes());
    }

    [Theory]
    [InlineData(LengthType.BYTE, 1)]
    [InlineData(LengthType.SHORT, 2)]
    [InlineData(LengthType.INT, 4)]
    public void TextsTravelBehindTheirByteCount(LengthType type, int prefix)
    {
        var b = ProtobufByteBuffer.Allocate(8);
        b.WriteUTF8String("柚宝 hi", type);
        // The prefix counts UTF-8 bytes, not characters: two Chinese characters of three bytes
        // each, a space and "hi" make 9.
        Assert.Equal(prefix + 9, b.WriterIndex);
        Assert.Equal("柚宝 hi", b.ReadUTF8String(type));
        // One byte counts to 255 at most, so 256 letters are refused rather than written with a
        // wrapped length.
        Assert.Throws<ArgumentException>(() => ProtobufByteBuffer.Allocate(8).WriteUTF8String(new string('a', 256), LengthType.BYTE));
    }

    [Fact]
    public void DiscardingReadBytesMovesIndicesAndMarksBack()
    {
        // Wrapping an existing array sets the writer index to its end, so all six bytes are
        // readable at once.
        var b = ProtobufByteBuffer.Allocate([1, 2, 3, 4, 5, 6]);
        Assert.Equal(6, b.ReadableBytes);
        b.ReadShort();
        b.MarkReaderIndex();
        b.ReadByte();
        // Reader 3 and writer 6 become 0 and 3. The mark stood at 2, less than the 3 bytes
        // dropped, so it stops at 0 and does not go negative.
        b.DiscardReadBytes();
        Assert.Equal((0, 3), (b.ReaderIndex, b.WriterIndex));
        Assert.Equal(new byte[] { 4, 5, 6 }, b.ToArray());
        b.ResetReaderIndex();
        Assert.Equal(0, b.ReaderIndex); // the mark moved back by the 3 dropped bytes
        Assert.Equal((2, 8, 8, 16), (ProtobufByteBuffer.FixLength(2), ProtobufByteBuffer.FixLength(3), ProtobufByteBuffer.FixLength(8), ProtobufByteBuffer.FixLength(9)));
    }

    [Fact]
    public void APooledBufferComesBackResetWhileAPlainOneDropsItsStorage()
    {
        var pooled = ProtobufByteBuffer.GetFromPool(32);
        pooled.WriteInt(5);
        // For a pooled buffer Dispose means giving it back: the next request for this size gets
        // the same object, so a reference must not be used after disposal.
        pooled.Dispose();
        var again = ProtobufByteBuffer.GetFromPool(32);
        Assert.Same(pooled, again);
        Assert.Equal((0, 0), (again.ReaderIndex, again.WriterIndex));
        again.Dispose();

        var plain = ProtobufByteBuffer.Allocate(16);
        plain.Dispose();
        Assert.Empty(plain.GetBytes());
        // Copy still yields sixteen bytes of storage, although the disposed source has none left.
        Assert.Equal(16, plain.Copy().GetBytes().Length);
    }
}

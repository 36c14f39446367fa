/*
 * Walks the chunks of a RIFF/WAVE byte span and turns the first data chunk into an AudioClip of
 * interleaved floats. Decode keeps the fields of the last format chunk it passed and hands them to
 * Convert, which checks them, splits the data into samples and scales integers through Pcm.
 * Unsupported or inconsistent input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Lumo.Host;

/// <summary>RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        // Twelve bytes are the outer header: tag, total size, form type. The total size is not
        // read; the span's own length bounds the walk.
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        ushort format = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            // Writers that stream leave the size open (0 or all ones); take what the file holds.
            var available = file.Length - body;
            // A stated size beyond the remaining bytes is cut to them, so 0xFFFFFFFF takes the
            // rest of the file and the cast to int cannot overflow.
            var length = size > (uint)available ? available : (int)size;
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16) throw new InvalidDataException("The WAV format chunk is too short.");
                var fmt = file.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped because a rate above int.MaxValue would turn negative in the cast.
                rate = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (length < 26) throw new InvalidDataException("The WAV extensible format chunk is too short.");
                    // The extensible layout keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24; hence the 26 byte minimum.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("The WAV data chunk comes before its format chunk.");
                return Convert(file.Slice(body, length), format, channels, rate, blockAlign, bits, name);
            }
            // Chunks start on even offsets: a body of 5 bytes moves the position by 6.
            pos = body + length + (length & 1);
        }
        throw new InvalidDataException("The WAV file has no data chunk.");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int blockAlign, int bits, string name)
    {
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("The WAV file states no channels or no rate.");
        if (blockAlign <= 0 || blockAlign % channels != 0) throw new InvalidDataException("The WAV block size does not match its channels.");
        // Bytes per sample of one channel: a block of 6 bytes with 2 channels gives 3.
        var container = blockAlign / channels;
        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 make 2 frames.
        var frames = data.Length / blockAlign;
        var output = new float[frames * channels];
        if (format == FormatFloat)
        {
            if (container != 4 && container != 8) throw new InvalidDataException($"Float WAV samples of {container * 8} bits are not supported.");
            for (var i = 0; i < output.Length; i++)
            {
                var s = data.Slice(i * container, container);
                output[i] = container == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
            }
        }
        else if (format == FormatPcm)
        {
            if (bits <= 0 || bits > container * 8) throw new InvalidDataException("The WAV sample size does not fit its block.");
            // Scaling uses the container's full width, not the stated bits. One byte is unsigned
            // around 128, so 0 gives -1 and 255 gives about 0.992; in three bytes the signed top
            // byte carries the sign, so 00 00 80 gives -1.
            for (var i = 0; i < output.Length; i++) output[i] = Pcm(data.Slice(i * container, container));
        }
        else throw new InvalidDataException($"WAV format {format} is not supported (only PCM and float).");
        return AudioClip.FromInterleaved(name, output, channels, rate);
    }

    /// <summary>One integer sample, left-justified in its container (the extensible layout).</summary>
    private static float Pcm(ReadOnlySpan<byte> s) => s.Length switch
    {
        1 => (s[0] - 128) / 128f,
        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        3 => (s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f,
        4 => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        _ => throw new InvalidDataException($"PCM samples of {s.Length * 8} bits are not supported."),
    };
}

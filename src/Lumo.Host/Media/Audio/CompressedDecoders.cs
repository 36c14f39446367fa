/*
 * Decodes a whole MP3 or Ogg Vorbis file held in memory and wraps the interleaved floats in an
 * AudioClip. Both decoders check channels and rate, then hand their library's ReadSamples to
 * ReadAll as a delegate. Rejected files raise InvalidDataException, which AudioDecoder.TryDecode
 * turns into an error message.
 */
using NLayer;
using NVorbis;

namespace Lumo.Host;

/// <summary>MP3 through NLayer and Ogg Vorbis through NVorbis, read to the end into one buffer.</summary>
internal static class CompressedDecoders
{
    private const int Chunk = 16384;

    public static AudioClip DecodeMpeg(byte[] data, string name)
    {
        using var stream = new MemoryStream(data, writable: false);
        using var mpeg = new MpegFile(stream);
        var channels = mpeg.Channels;
        var rate = mpeg.SampleRate;
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("No MPEG audio frames were found.");
        var samples = ReadAll((b, o, c) => mpeg.ReadSamples(b, o, c));
        if (samples.Length == 0) throw new InvalidDataException("No MPEG audio frames were found.");
        return AudioClip.FromInterleaved(name, samples, channels, rate);
    }

    public static AudioClip DecodeVorbis(byte[] data, string name)
    {
        using var stream = new MemoryStream(data, writable: false);
        using var vorbis = new VorbisReader(stream, closeOnDispose: false);
        var channels = vorbis.Channels;
        var rate = vorbis.SampleRate;
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("The Ogg stream holds no Vorbis audio.");
        var samples = ReadAll((b, o, c) => vorbis.ReadSamples(b, o, c));
        return AudioClip.FromInterleaved(name, samples, channels, rate);
    }

    private static float[] ReadAll(Func<float[], int, int, int> read)
    {
        var buffer = new float[Chunk];
        var used = 0;
        while (true)
        {
            // Each read needs room for a full Chunk. The buffer is never shorter than one Chunk,
            // so a single doubling is enough: with 16384 used it grows to 32768.
            if (buffer.Length - used < Chunk) Array.Resize(ref buffer, buffer.Length * 2);
            var n = read(buffer, used, Chunk);
            // A short read does not end the loop; only zero or less does.
            if (n <= 0) break;
            used += n;
        }
        Array.Resize(ref buffer, used);
        return buffer;
    }
}

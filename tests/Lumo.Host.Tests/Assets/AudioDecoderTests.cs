/*
 * Checks that sound files become clips with the right channels, rate, length and sample values.
 * WAV input is assembled in memory by one helper, which can vary the sample format, the header
 * form and the declared data size, so expected values are known exactly. MP3 and Ogg input comes
 * from fixture files and is judged by length and loudness instead, because lossy coding changes
 * single samples. The last test leaves decoding aside and exercises a clip's own reading and
 * writing by frame offset.
 */
using System.Buffers.Binary;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>Decoding WAV (written here), MP3 and Ogg Vorbis (small fixtures) into clips.</summary>
public sealed class AudioDecoderTests
{
    /// <summary>A WAV file of the given format holding the given samples (−1..1), interleaved.</summary>
    private static byte[] Wav(ushort format, int bits, int channels, int rate, float[] samples, bool extensible = false, bool openSize = false)
    {
        var bytesPer = bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size goes in as zero because the total is not known yet; it is patched at
        // offset 4 once the file is complete.
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        // The extensible header is 40 bytes: the plain 16, a 2-byte extension size and the 22
        // bytes that size announces.
        w.Write("fmt "u8); w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((ushort)(channels * bytesPer)); w.Write((ushort)bits);
        if (extensible)
        {
            // The 22 bytes are valid bits (2), channel mask (4) and subformat GUID (16), the last
            // written as the 2-byte format code plus 14 zero bytes.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0u);
            w.Write(format); w.Write(new byte[14]); // the subformat GUID begins with the format code
        }
        // An unknown chunk of odd length (so padded) before the data, as editors write them.
        w.Write("junk"u8); w.Write(7u); w.Write(new byte[8]);
        // The declared size counts bytes, not samples: six 16-bit samples give 12.
        w.Write("data"u8); w.Write(openSize ? 0xFFFFFFFFu : (uint)(samples.Length * bytesPer));
        foreach (var v in samples)
        {
            switch (format, bits)
            {
                case (3, 32): w.Write(v); break;
                case (3, 64): w.Write((double)v); break;
                // Eight-bit WAV samples are unsigned with silence at 128, so 0 is stored as 128;
                // the wider integer sizes are signed.
                case (1, 8): w.Write((byte)System.Math.Round(v * 127 + 128)); break;
                case (1, 16): w.Write((short)(v * 32767)); break;
                // BinaryWriter has no 24-bit write, so the three low bytes go out one by one,
                // lowest first.
                case (1, 24): var x = (int)(v * 8388607); w.Write((byte)x); w.Write((byte)(x >> 8)); w.Write((byte)(x >> 16)); break;
                // 2147483520 is the largest float below 2^31, so a full-scale sample still fits an
                // int.
                case (1, 32): w.Write((int)(v * 2147483520)); break;
            }
        }
        w.Flush();
        var file = ms.ToArray();
        // The RIFF size leaves out its own 8-byte header, the tag and the size field.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        return file;
    }

    private static readonly float[] Samples = [0f, 0.5f, -0.5f, 0.25f, 0.99f, -0.99f];

    /// <summary>
    /// The tolerance shrinks as the samples get wider, and is zero for float formats because those
    /// must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 0.02)]
    [InlineData(1, 16, 2, 0.0001)]
    [InlineData(1, 24, 1, 0.00001)]
    [InlineData(1, 32, 2, 0.00001)]
    [InlineData(3, 32, 1, 0)]
    [InlineData(3, 64, 2, 0)]
    public void WavSamplesOfEachSizeComeBackAsFloats(ushort format, int bits, int channels, double tolerance)
    {
        foreach (var extensible in new[] { false, true })
        {
            // Passing Unknown makes the decoder recognise the format from the bytes.
            var clip = AudioDecoder.Decode(Wav(format, bits, channels, 8000, Samples, extensible), AudioType.Unknown, "w");
            // The clip's samples count frames, not values: six values in two channels are 3.
            Assert.Equal((channels, 8000, Samples.Length / channels), (clip.channels, clip.frequency, clip.samples));
            var back = new float[Samples.Length];
            Assert.True(clip.GetData(back, 0));
            for (var i = 0; i < back.Length; i++) Assert.Equal(Samples[i], back[i], tolerance);
        }
    }

    [Fact]
    public void AWavWhoseDataSizeIsLeftOpenReadsToTheEndOfTheFile()
    {
        var clip = AudioDecoder.Decode(Wav(1, 16, 1, 8000, Samples, openSize: true), AudioType.Wav, "open");
        Assert.Equal(Samples.Length, clip.samples);
    }

    /// <summary>
    /// The cases are a WAVE header with no chunks, a format chunk of only 2 bytes, and bytes that
    /// match no known format.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \u0002\0\0\0xx")]
    [InlineData("not a sound")]
    public void DamagedOrUnknownFilesFailWithAReason(string content)
    {
        var bytes = System.Text.Encoding.Latin1.GetBytes(content);
        Assert.False(AudioDecoder.TryDecode(bytes, AudioType.Unknown, "bad", out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("tone.mp3", AudioType.Mpeg)]
    [InlineData("tone.ogg", AudioType.OggVorbis)]
    public void CompressedFixturesDecodeToTheirToneInStereo(string file, AudioType type)
    {
        var data = File.ReadAllBytes(AssetPaths.Fixture(file));
        Assert.Equal(type, AudioDecoder.Sniff(data));
        var clip = AudioDecoder.Decode(data, type, "tone");
        Assert.Equal((2, 44100), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.24f, 0.32f); // encoders add a little padding
        var all = new float[clip.samples * 2];
        clip.GetData(all, 0);
        double left = 0, right = 0;
        // Sums the squares per channel; the root of their ratio is the amplitude ratio, so padding
        // silence in both channels cancels out.
        for (var i = 0; i < all.Length; i += 2) { left += all[i] * all[i]; right += all[i + 1] * all[i + 1]; }
        Assert.InRange(System.Math.Sqrt(left / right), 1.6, 2.4); // the left channel was twice as loud
    }

    [Fact]
    public void CreatedClipsTakeAndGiveDataFromAFrameOffset()
    {
        // Four frames at 16000 per second last 0.00025 s; the channel count does not enter into
        // the length.
        var clip = AudioClip.Create("made", 4, 2, 16000);
        Assert.Equal((4, 0.00025f), (clip.samples, clip.length));
        Assert.True(clip.SetData([1f, 2f, 3f, 4f, 5f, 6f], 1)); // from frame 1: two values per frame; the last is dropped
        var back = new float[8];
        clip.GetData(back, 0);
        Assert.Equal([0f, 0f, 1f, 2f, 3f, 4f, 5f, 6f], back);
        var tail = new float[4];
        // Frame 3 is the last of four, so one frame (5, 6) is copied and the rest of the array
        // reads zero.
        clip.GetData(tail, 3);
        Assert.Equal([5f, 6f, 0f, 0f], tail);
        // An offset beyond the clip's four frames is refused with false, not an exception.
        Assert.False(clip.GetData(tail, 9));
        // One SetData has run and three GetData calls, so reading must not raise the version.
        Assert.Equal(1, clip.Version);
    }
}

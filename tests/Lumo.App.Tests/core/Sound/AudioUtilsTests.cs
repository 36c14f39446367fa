/*
 * Checks how audio clips are written as WAV files and read back. Each test has its own temporary
 * root with a data and a packaged folder, and the host is pointed at both. Some tests build clips
 * and go through the writer; others hand-made WAV bytes straight to the reader, to reach depths
 * and broken sizes. Warnings from the host log are collected, because several refusals show up
 * only as a null result and a warning.
 */
using System.Buffers.Binary;
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core;

public sealed class AudioUtilsTests : IDisposable
{
    /// <summary>
    /// The name is unique for each test instance. Files that already exist are not written again,
    /// so a shared folder would let one case pick up the "tone" file of another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-wav-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly List<string> warnings = new();

    public AudioUtilsTests()
    {
        host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "data"), PackagedAssetsDir = Path.Combine(root, "packaged") });
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
    }

    public void Dispose()
    {
        // The host goes first, as its data folder lies inside the root that is deleted next.
        host.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// Builds an interleaved tone. Its peak of 0.8 stays inside the 16-bit range, so nothing is
    /// clipped, and the wave runs on across the channels, so left and right differ.
    /// </summary>
    private static AudioClip Sine(int frames, int channels, int rate = 44100)
    {
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.8f;
        var clip = AudioClip.Create("tone", frames, channels, rate);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// For two channels, 1000 frames * 2 channels * 2 bytes make 4000 data bytes. The file adds a
    /// 44-byte header, the RIFF size is the file less 8, a block is 4 bytes, and 44100 * 4 gives
    /// 176400 bytes a second.
    /// </summary>
    [Theory]
    [InlineData(1, 2044, 2036, 2000, 88200, 2)]
    [InlineData(2, 4044, 4036, 4000, 176400, 4)]
    public void TheHeaderDescribesThe16BitData(int channels, int fileSize, int chunkSize, int dataSize, int byteRate, int blockAlign)
    {
        var bytes = AudioUtils.FromAudioClip(Sine(1000, channels), out var path, true, "tone")!;
        Assert.Equal(fileSize, bytes.Length);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        Assert.Equal(chunkSize, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(s[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadUInt16LittleEndian(s[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(byteRate, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(blockAlign, BinaryPrimitives.ReadUInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(dataSize, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        Assert.Equal(host.Runtime.Device.PersistentDataPath.TrimEnd('/') + "/recordings/tone.wav", path);
        Assert.Equal(bytes, File.ReadAllBytes(path!));
    }

    /// <summary>
    /// Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. The limit
    /// applies after scaling: -1 gives -32767, while -3 stops at -32768.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16384)]
    [InlineData(-1f, -32767)]
    [InlineData(1f, 32767)]
    [InlineData(0f, 0)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32768)]
    public void ASampleBecomesTheNearest16BitValue(float sample, short expected)
    {
        var bytes = AudioUtils.ConvertAudioClipDataToInt16ByteArray([sample]);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes));
    }

    [Fact]
    public void AnExistingFileIsUsedAsItIsAndNotSavingGivesNoPath()
    {
        AudioUtils.FromAudioClip(Sine(1000, 1), out var first, true, "same");
        var written = File.GetLastWriteTimeUtc(first!);
        // This clip has another length and channel count, so a rewrite would change the file. The
        // null result and the unchanged size and write time show that the name alone decided.
        var again = AudioUtils.FromAudioClip(Sine(10, 2), out var second, true, "same");
        Assert.Null(again);
        Assert.Equal(first, second);
        Assert.Equal(2044, new FileInfo(first!).Length);
        Assert.Equal(written, File.GetLastWriteTimeUtc(first!));

        var bytes = AudioUtils.FromAudioClip(Sine(10, 1), out var none, false, "unsaved");
        Assert.Null(none);
        // 10 mono frames of 2 bytes after the 44-byte header.
        Assert.Equal(64, bytes!.Length);
        Assert.False(Directory.Exists(Path.Combine(root, "data", "recordings", "unsaved.wav")));
    }

    [Fact]
    public void AFileCutShortByAnEarlierWriteIsWrittenAgainWhole()
    {
        var whole = AudioUtils.FromAudioClip(Sine(1000, 1), out var path, false, "cut")!;
        path = Path.Combine(root, "data", "recordings", "cut.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The header still promises 2000 data bytes while only 700 bytes are on disk in all, which
        // is how the file can be known to be incomplete.
        File.WriteAllBytes(path, whole[..700]);

        AudioUtils.FromAudioClip(Sine(1000, 1), out var written, true, "cut");

        Assert.Equal(path, written);
        Assert.Equal(whole, File.ReadAllBytes(path));
        // No partial file may stay behind beside the finished one.
        Assert.False(File.Exists(path + ".part"));
        Assert.Contains(warnings, w => w.StartsWith("WAV文件不完整", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFileWrittenUnderTheDataFolderReadsBackToItsSamplesAndFrames(int channels)
    {
        var clip = Sine(1000, channels, 22050);
        AudioUtils.FromAudioClip(clip, out var path, true, "back" + channels);
        var read = AudioUtils.ToAudioClip(path!)!;
        Assert.Equal(1000, read.samples);
        Assert.Equal(channels, read.channels);
        Assert.Equal(22050, read.frequency);
        var a = new float[1000 * channels];
        var b = new float[1000 * channels];
        clip.GetData(a, 0);
        read.GetData(b, 0);
        // Rounding to 16 bits loses a little, so each sample may differ by up to one step.
        for (var i = 0; i < a.Length; i++) Assert.InRange(b[i] - a[i], -1f / 32767, 1f / 32767);
    }

    [Fact]
    public void OnlyFilesInsideTheDataFoldersAreRead()
    {
        AudioUtils.FromAudioClip(Sine(100, 1), out var path, true, "inside");
        var outside = Path.Combine(root, "elsewhere.wav");
        File.Copy(path!, outside);
        Assert.Null(AudioUtils.ToAudioClip(outside));
        // The prefix of the data folder is not enough: ".." steps back out of it.
        Assert.Null(AudioUtils.ToAudioClip(host.Runtime.Device.PersistentDataPath + "/../elsewhere.wav"));
        // A sibling folder whose name merely starts with the data path is outside as well.
        Assert.Null(AudioUtils.ToAudioClip(host.Runtime.Device.PersistentDataPath + "-sibling/x.wav"));
        // One warning for each of the three refusals, and none from writing the first file.
        Assert.Equal(3, warnings.Count);

        Directory.CreateDirectory(host.Runtime.Device.PackagedAssetsPath);
        var packaged = Path.Combine(host.Runtime.Device.PackagedAssetsPath, "p.wav");
        File.Copy(path!, packaged);
        // The packaged assets folder is the second root that may be read.
        Assert.Equal(100, AudioUtils.ToAudioClip(packaged)!.samples);
    }

    /// <summary>
    /// Builds a minimal WAV at 8000 Hz with the format chunk first and the data last. The format
    /// size is then at offset 16 and the data size at offset 40, where a later test overwrites
    /// them.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, ushort bits, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(8000); w.Write(8000 * channels * bits / 8);
        // BinaryWriter picks the width from the type, and the product is an int, so without the
        // cast four bytes would be written and the later fields would shift.
        w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// 8-bit data is unsigned around 128: 255 is 127 above it and gives 1, and 1 is 127 below it
    /// and gives -1. The wider depths are signed and little-endian: 0x7FFF gives 1, and 0x400000 in
    /// 24 bits gives about 0.5.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 128, 128, 255, 1 }, new[] { 0f, 0f, 1f, -1f })]
    [InlineData(16, new byte[] { 0xFF, 0x7F, 0x01, 0x80 }, new[] { 1f, -1f })]
    [InlineData(24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    public void EachBitDepthDecodesToItsSamples(ushort bits, byte[] data, float[] expected)
    {
        var clip = AudioUtils.ToAudioClip(Wav(1, 1, bits, data), 0, "wav");
        var got = new float[clip.samples];
        clip.GetData(got, 0);
        Assert.Equal(expected.Length, got.Length);
        for (var i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i], 4);
        Assert.Equal("wav", clip.name);
    }

    [Fact]
    public void AnUnknownFormatOnlyWarnsWhileAnUnsupportedDepthFails()
    {
        var clip = AudioUtils.ToAudioClip(Wav(99, 1, 16, new byte[4]));
        // The four bytes are still read as two 16-bit samples despite the unknown format.
        Assert.Equal(2, clip.samples);
        Assert.Contains("Unknown wav code format:99", warnings);
        var e = Assert.Throws<NotSupportedException>(() => AudioUtils.ToAudioClip(Wav(1, 1, 12, new byte[4])));
        Assert.Equal("12 bit depth is not supported.", e.Message);
        // BlockSize refuses 24 even though ToAudioClip decodes 24-bit data.
        Assert.Throws<NotSupportedException>(() => AudioUtils.BlockSize(24));
    }

    [Fact]
    public void ADataSizeBeyondTheFileReadsWhatIsThere()
    {
        var bytes = Wav(1, 1, 16, new byte[8]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 1_000_000);
        // The size claims a million bytes, but the 8 present ones give 4 samples.
        Assert.Equal(4, AudioUtils.ToAudioClip(bytes).samples);
        // With the format chunk itself reaching past the end, no data can be found after it, so
        // reading fails instead of being shortened.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 1_000_000);
        Assert.Throws<InvalidDataException>(() => AudioUtils.ToAudioClip(bytes));
    }
}

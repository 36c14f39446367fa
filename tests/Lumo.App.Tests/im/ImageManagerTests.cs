/*
 * Checks how `ImageManager` tells a picture's kind and size from its first bytes, and how it
 * hashes a file. `Png`, `Gif`, `Bmp` and `Jpeg` build little more than the headers by hand, and
 * `Files` pairs them, whole or cut short, with the expected result. The tests write the bytes into
 * a temporary host directory and measure them. The probe is a single shared instance that keeps
 * the last result in its members, so these are read right after the call they belong to.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Lumo.App.IM;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.IM;

/// <summary>The picture probe: kind from the signature, size from the header, the hash in its short form.</summary>
public sealed class ImageManagerTests : IDisposable
{
    /// <summary>
    /// A random directory name keeps runs apart, and preferences stay in memory, so nothing is left
    /// behind outside that directory.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(Path.GetTempPath(), "lumo-probe-" + Guid.NewGuid().ToString("N")) });
    private readonly string dir;

    public ImageManagerTests()
    {
        dir = host.Runtime.Device.PersistentDataPath;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the directory when it is deleted. A
        // failed delete with an `IOException` does not fail the test.
        host.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static byte[] Png(uint w, uint h)
    {
        // 33 bytes are the signature (8), the chunk length and name (4 + 4), the 13 header bytes
        // and a checksum (4), which stays zero. Width sits at offset 16 and height at 20, so 640
        // is stored as 00 00 02 80.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private static byte[] Gif(string version, ushort w, ushort h)
    {
        // Six bytes of signature and version, then seven of screen description. 300 is 0x012C and
        // is stored as 2C 01; read in the wrong byte order it would come out as 11265.
        var b = new byte[13];
        Encoding.ASCII.GetBytes("GIF" + version).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), w);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), h);
        return b;
    }

    private static byte[] Bmp(int w, int h)
    {
        // 14 bytes of file header and 40 of picture header, with width at offset 18 and height at
        // 22.
        var b = new byte[54];
        b[0] = 0x42;
        b[1] = 0x4D;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        return b;
    }

    /// <summary>SOI, an APP0 segment, then the given frames (marker, height, width), then SOS and data.</summary>
    private static byte[] Jpeg(params (byte marker, int h, int w)[] frames)
    {
        // The APP0 length 0x0010 counts its own two bytes, the five of "JFIF\0" and nine zeros.
        // With the two markers the first frame therefore starts at offset 20.
        var s = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        s.AddRange(Encoding.ASCII.GetBytes("JFIF\0"));
        s.AddRange(new byte[9]);
        // A frame takes 19 bytes: the marker and 17 more, the length 0x11. Height comes before
        // width, both big-endian: 480 by 640 gives 01 E0 02 80 at offsets 25 to 28 of a file with
        // one frame.
        foreach (var (m, h, w) in frames)
            s.AddRange(new byte[] { 0xFF, m, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
        s.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x0C, 0x03, 1, 0, 2, 0x11, 3, 0x11, 0, 0x3F, 0, 0x12, 0x34, 0xFF, 0xD9 });
        return s.ToArray();
    }

    /// <summary>
    /// Besides whole headers, these rows fix the edge cases. 70000 does not fit in 16 bits, so PNG
    /// sizes need all four bytes. A JPEG cut at 25 ends just before its height and gives 0 by 0,
    /// while one cut at 38 still holds both numbers. Five bytes are too few for the PNG signature,
    /// so the kind is `Null`; twenty are enough for the kind but end before the height, so the size
    /// is 0 by 0.
    /// </summary>
    public static TheoryData<string, byte[], ImageManager.ImageType, int, int> Files() => new()
    {
        { "png, big-endian", Png(640, 480), ImageManager.ImageType.Png, 640, 480 },
        { "png of a large size", Png(70000, 3), ImageManager.ImageType.Png, 70000, 3 },
        { "gif87a, little-endian", Gif("87a", 300, 2), ImageManager.ImageType.Gif, 300, 2 },
        { "gif89a", Gif("89a", 2, 258), ImageManager.ImageType.Gif, 2, 258 },
        { "bmp, little-endian", Bmp(1024, 768), ImageManager.ImageType.Bmp, 1024, 768 },
        { "baseline jpeg", Jpeg((0xC0, 480, 640)), ImageManager.ImageType.Jpg, 640, 480 },
        { "progressive jpeg", Jpeg((0xC2, 1080, 1920)), ImageManager.ImageType.Jpg, 1920, 1080 },
        { "two frame markers: the later", Jpeg((0xC0, 10, 20), (0xC2, 30, 40)), ImageManager.ImageType.Jpg, 40, 30 },
        { "jpeg without a frame", Jpeg(), ImageManager.ImageType.Jpg, 0, 0 },
        { "jpeg cut inside its frame", Jpeg((0xC0, 480, 640))[..25], ImageManager.ImageType.Jpg, 0, 0 },
        { "jpeg cut after its frame", Jpeg((0xC0, 480, 640))[..38], ImageManager.ImageType.Jpg, 640, 480 },
        { "jpeg cut inside a segment length", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 }, ImageManager.ImageType.Jpg, 0, 0 },
        { "a 5-byte png", Png(1, 1)[..5], ImageManager.ImageType.Null, 0, 0 },
        { "a png shorter than its header", Png(9, 9)[..20], ImageManager.ImageType.Png, 0, 0 },
        { "webp", Encoding.ASCII.GetBytes("RIFF\x24\0\0\0WEBPVP8 "), ImageManager.ImageType.Null, 0, 0 },
        { "empty", Array.Empty<byte>(), ImageManager.ImageType.Null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void KindAndSizeComeFromTheHeader(string what, byte[] bytes, ImageManager.ImageType type, int w, int h)
    {
        var path = Path.Combine(dir, "f.bin");
        File.WriteAllBytes(path, bytes);
        var probe = ImageManager.Instance;
        var size = probe.GetImgSizeFast(path);
        // Compared as one value so that a failure can name the case through `what`.
        Assert.True((type, (float)w, (float)h) == (probe.imageType, size.width, size.height), what);
        // The whole file is kept and a texture is there even when the kind is not recognised or
        // the file is empty.
        Assert.Equal(bytes, probe.bytes);
        Assert.Equal(Path.GetFullPath(path), probe.name);
        Assert.NotNull(probe.texture);
    }

    [Fact]
    public void EachMeasureOverwritesTheLastAndAnUnreadableFileGivesNothing()
    {
        var probe = ImageManager.Instance;
        var png = Path.Combine(dir, "a.png");
        File.WriteAllBytes(png, Png(4, 5));
        // Leaves a valid PNG result in the shared probe, so the checks below can tell whether the
        // missing file replaced it.
        probe.GetImgSizeFast(png);
        var missing = Path.Combine(dir, "missing.jpg");
        Assert.Equal((0f, 0f), probe.GetImgSizeFast(missing));
        Assert.Equal((ImageManager.ImageType.Null, 0, Path.GetFullPath(missing)), (probe.imageType, probe.bytes.Length, probe.name));
        // The hash of a missing file is an empty text, not an exception.
        Assert.Equal("", probe.GetFileHash(missing));
        Assert.Contains("missing.jpg", Lumo.App.Core.LogUtils.GetLogStr());
    }

    [Fact]
    public void TheHashDropsLeadingZerosOfEachByte()
    {
        // A content whose MD5 begins with the byte 0a.
        var i = 0;
        byte[] content;
        // Tries lumo0, lumo1 and so on until the first digest byte fits, about 256 tries on
        // average. The search has no randomness, so each run ends at the same content.
        do content = Encoding.ASCII.GetBytes("lumo" + i++);
        while (MD5.HashData(content)[0] != 0x0a);
        var path = Path.Combine(dir, "h.bin");
        File.WriteAllBytes(path, content);
        var digest = MD5.HashData(content);
        var hash = ImageManager.Instance.GetFileHash(path);
        Assert.StartsWith("a", hash);
        Assert.True(hash.Length < 32);
        // Format "x" writes no leading zero, unlike "x2": the bytes 0a 1b become "a1b". The text
        // is thus shorter than 32 characters by one for each byte below 0x10.
        Assert.Equal(string.Concat(digest.Select(b => b.ToString("x"))), hash);
    }
}

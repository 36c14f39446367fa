/*
 * Checks Texture2D's PNG and JPG coding and its resized and rotated copies. Pattern and Halves
 * build inputs whose pixels reveal their position, so a flip, shift or wrong turn changes the
 * values compared. Lossless results are compared exactly, JPG colours within ranges, and a refused
 * load must leave the texture as it was.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Media;

public sealed class Texture2DCodecTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A texture whose pixel (x, y) encodes its place, with straight alpha that varies.</summary>
    private static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 20), (byte)(y * 20), (byte)(x + y), (byte)(255 - 30 * ((x + y) % 8))));
        t.Apply();
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsSizeOrientationAndStraightAlphaExactly()
    {
        var source = Pattern(7, 5);
        var png = source.EncodeToPNG();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((7, 5), (back.width, back.height));
        // Exact equality also covers the partly transparent pixels, whose colours would suffer
        // rounding if they were multiplied by alpha on the way.
        Assert.Equal(source.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void JpgRoundTripKeepsSizeAndApproximateColours()
    {
        var source = new Texture2D(32, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
                source.SetPixel(x, y, y < 8 ? new Color(0.8f, 0.2f, 0.1f) : new Color(0.1f, 0.3f, 0.9f));
        var jpg = source.EncodeToJPG(90);
        // These two bytes are the JPEG start-of-image marker.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        Assert.Equal((32, 16), (back.width, back.height));
        // Rows 2 and 13 lie well away from the colour edge at row 8, where lossy coding may blend.
        // The ranges surround 0.8 * 255 = 204 and 0.9 * 255 = 229.5.
        Color32 low = back.GetPixel(16, 2), high = back.GetPixel(16, 13);
        Assert.InRange(low.r, 190, 220); // red half stays at the bottom
        Assert.InRange(high.b, 215, 245);
        Assert.Equal(255, low.a);
        Assert.True(source.EncodeToJPG(10).Length < jpg.Length);
    }

    /// <summary>
    /// The cases are no data, bytes with no known signature, and a valid PNG signature with almost
    /// nothing behind it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void GarbageIsRefusedAndTheTextureKeepsItsPixels(byte[] data)
    {
        var t = Pattern(3, 2);
        var before = t.GetPixels32();
        // An unchanged version shows that a refused load does not count as a change to the
        // texture.
        var version = t.Version;
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(before, t.GetPixels32());
        Assert.Equal(version, t.Version);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void TruncatedImageIsRefused(string format)
    {
        var source = Pattern(40, 40);
        var encoded = format == "png" ? source.EncodeToPNG() : source.EncodeToJPG(90);
        var t = new Texture2D(2, 2);
        // The first half still begins with a valid header, so recognising the format is not
        // enough; the missing picture data must cause the refusal.
        Assert.False(t.LoadImage(encoded[..(encoded.Length / 2)]));
        Assert.Equal((2, 2), (t.width, t.height));
    }

    /// <summary>
    /// Each side is rounded up separately: 10.5 becomes 11 and 5.2 becomes 6, while whole sizes
    /// stay as asked. The last case enlarges.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 10.5f, 5.2f, 11, 6)]
    [InlineData(4, 4, 2f, 2f, 2, 2)]
    [InlineData(3, 3, 7.5f, 3f, 8, 3)]
    public void ResizedCopyHasTheCeilingOfTheAskedSize(int w, int h, float tw, float th, int ew, int eh)
    {
        var copy = new Texture2D(w, h).ResizedCopy(tw, th);
        Assert.Equal((ew, eh), (copy.width, copy.height));
    }

    [Fact]
    public void ResizedCopyInterpolatesBilinearlyFromTheLowerLeftCorner()
    {
        // Red rises by 100 per column, green by 60 per row.
        var t = new Texture2D(2, 2);
        t.SetPixels32([new(0, 0, 0, 255), new(100, 0, 0, 255), new(0, 60, 0, 255), new(100, 60, 0, 255)]);
        var up = t.ResizedCopy(4, 4); // step 0.5: samples at 0, 0.5, 1, 1.5
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)up.GetPixel(0, 0));
        // Pixel (1, 1) samples (0.5, 0.5), midway between all four pixels: red is half of 100 and
        // green half of 60.
        Assert.Equal(new Color32(50, 30, 0, 255), (Color32)up.GetPixel(1, 1));
        Assert.Equal(new Color32(100, 60, 0, 255), (Color32)up.GetPixel(2, 2));
        Assert.Equal(new Color32(100, 60, 0, 255), (Color32)up.GetPixel(3, 3)); // past the edge: the last pixel
        var down = Pattern(8, 8).ResizedCopy(4, 4); // step 2: every other pixel exactly
        // Pixel (3, 2) times the step of 2 is source pixel (6, 4), with no blending.
        Assert.Equal((Color32)Pattern(8, 8).GetPixel(6, 4), (Color32)down.GetPixel(3, 2));
    }

    /// <summary>8x8, split in halves: the first colour where the test says, the second elsewhere.</summary>
    private static Texture2D Halves(Func<int, int, bool> first, Color a, Color b)
    {
        var t = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, first(x, y) ? a : b);
        return t;
    }

    [Fact]
    public void RotatedCopyTurnsAnticlockwiseAboutTheCentreAndLeavesUncoveredPixelsTransparent()
    {
        var t = Pattern(6, 4);
        // A turn of zero must reproduce the pixels exactly, transparent ones included.
        Assert.Equal(t.GetPixels32(), t.RotatedCopy(0).GetPixels32());

        var leftRed = Halves((x, _) => x < 4, Color.red, Color.blue);
        // A half turn sends column x to 7 - x, so column 1 shows the blue column 6 and column 6
        // the red column 1.
        var half = leftRed.RotatedCopy(180);
        Assert.Equal((Color32)Color.blue, (Color32)half.GetPixel(1, 4));
        Assert.Equal((Color32)Color.red, (Color32)half.GetPixel(6, 4));

        var topRed = Halves((_, y) => y >= 4, Color.red, Color.blue);
        // Pixel (1, 4) lies 2.5 left of the centre; turning that back clockwise lands 2.5 above
        // it, in the red half.
        var quarter = topRed.RotatedCopy(90); // the top turns to the left
        Assert.Equal((Color32)Color.red, (Color32)quarter.GetPixel(1, 4));
        Assert.Equal((Color32)Color.blue, (Color32)quarter.GetPixel(6, 4));

        // The centre of corner pixel (0, 0) is about 4.95 from the middle. Turned back by 45
        // degrees it falls on an axis, beyond the half width of 4, so nothing covers it.
        var turned = topRed.RotatedCopy(45);
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)turned.GetPixel(0, 0)); // its source lies outside
        Assert.Equal((8, 8), (turned.width, turned.height));
    }
}

using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>The upload of a texture's pixels: flipped, premultiplied, and told opaque or not, whatever its width and mix of alpha.</summary>
public sealed class TextureUploadTests
{
    [Theory]
    [InlineData(1, 1, "opaque")]
    [InlineData(7, 3, "opaque")]
    [InlineData(8, 2, "opaque")]
    [InlineData(37, 5, "opaque")]
    [InlineData(37, 5, "clear")]
    [InlineData(37, 5, "mixed")]
    [InlineData(16, 4, "one translucent")]
    [InlineData(17, 4, "last clear")]
    public unsafe void UploadIsTheFlippedPremultipliedPictureAndKnowsWhetherItIsOpaque(int w, int h, string alphas)
    {
        var src = new Color32[w * h];
        var random = new Random(w * 31 + h);
        for (var i = 0; i < src.Length; i++)
        {
            byte a = alphas switch
            {
                "opaque" => 255,
                "clear" => 0,
                "mixed" => (byte)(random.Next(3) switch { 0 => 0, 1 => 255, _ => random.Next(256) }),
                "one translucent" => i == src.Length / 2 ? (byte)128 : (byte)255,
                _ => i == src.Length - 1 ? (byte)0 : (byte)255,
            };
            src[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), a);
        }
        var dst = new uint[w * h];
        bool opaque;
        fixed (uint* d = dst) opaque = PixelConvert.ToPremulTopFirst(src, w, h, (byte*)d, w * 4);

        Assert.Equal(Array.TrueForAll(src, c => c.a == 255), opaque);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = src[(h - 1 - y) * w + x];
                int Mul(byte v) => (v * c.a + 127) / 255;
                var expected = (uint)(Mul(c.r) | Mul(c.g) << 8 | Mul(c.b) << 16 | c.a << 24);
                Assert.Equal(expected, dst[y * w + x]);
            }
    }
}

/*
 * Checks the path from a texture's texels, stored bottom row first, to the renderer's
 * premultiplied pixels, stored top row first. One class calls the converter directly and works out
 * each expected pixel itself. The next goes through Apply or ApplyParts and then TextureImage.Of,
 * holding a partial upload against a whole one. The last rewrites one texture in a lasting scene
 * and compares each frame with a new texture in a new scene. In these two, texels must be applied
 * before the image is asked for or the frame drawn.
 */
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
        // Seeded from the size, so a failing case repeats with the same texels.
        var random = new Random(w * 31 + h);
        for (var i = 0; i < src.Length; i++)
        {
            // The two single-texel cases put the odd alpha where a scan could miss it: index 32 of
            // 64 for 16x4, and index 67 of 68 for 17x4, the very last texel.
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
        // The array is pinned while the converter writes through a raw pointer; the last argument
        // is the row stride in bytes, 148 for a width of 37.
        fixed (uint* d = dst) opaque = PixelConvert.ToPremulTopFirst(src, w, h, (byte*)d, w * 4);

        Assert.Equal(Array.TrueForAll(src, c => c.a == 255), opaque);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Row 0 of the output is the top, so with h = 5 it reads source row 4.
                var c = src[(h - 1 - y) * w + x];
                // Adding 127 before dividing by 255 rounds to the nearest value: 200 at alpha 128
                // gives 25727 / 255 = 100. The result stays within 255, so no channel spills into
                // the next when packed.
                int Mul(byte v) => (v * c.a + 127) / 255;
                var expected = (uint)(Mul(c.r) | Mul(c.g) << 8 | Mul(c.b) << 16 | c.a << 24);
                Assert.Equal(expected, dst[y * w + x]);
            }
    }
}

/// <summary>An upload after rectangles of a texture were written (a glyph atlas's additions) converts them into the copy kept before.</summary>
public sealed class PartUploadTests
{
    [Fact]
    public void APartUploadEqualsAFreshUploadAndIsANewPictureOverTheSameMemory()
    {
        const int w = 37, h = 21;
        var random = new Random(7);
        var t = new Texture2D(w, h);
        // Later writes go through this array and reach the image only after an apply.
        var px = t.RawPixels;
        for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        t.Apply();
        // Taken before the rectangles are written, so that a converted copy already exists for the
        // partial upload to update.
        var first = TextureImage.Of(t)!;
        Assert.True(first.Opaque);

        // Two rectangles written, one with see-through texels, in two applies.
        (int x0, int y0, int x1, int y1)[] rects = [(3, 2, 11, 9), (30, 15, 37, 21)];
        // Bounds are half-open, and the second rectangle ends exactly at the right and top edges
        // (37, 21). No image is asked for between the two applies, so the next upload has to cover
        // both rectangles.
        foreach (var r in rects)
        {
            for (var y = r.y0; y < r.y1; y++)
                for (var x = r.x0; x < r.x1; x++)
                    px[y * w + x] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            t.ApplyParts([r]);
        }
        var second = TextureImage.Of(t)!;

        Assert.NotSame(first.Pixels, second.Pixels);
        Assert.False(second.Opaque);
        var fresh = new Texture2D(w, h);
        // The same texels under a single whole Apply give the reference, so a texel missed by the
        // partial upload shows as a difference.
        Array.Copy(px, fresh.RawPixels, px.Length);
        fresh.Apply();
        Assert.Equal(TextureImage.Of(fresh)!.Pixels.Data, second.Pixels.Data);
        // A whole apply after parts converts everything again.
        px[0] = new Color32(1, 2, 3, 255);
        t.Apply();
        Assert.Equal(new Color32(1, 2, 3, 255), (Color32)t.GetPixel(0, 0));
        // Texel 0 is bottom-left, so it lands at the start of the last output row, index 20 * 37 =
        // 740. Red sits in the low byte and alpha in the high one; full alpha leaves 1, 2, 3
        // unchanged.
        Assert.Equal(0xFF030201u, TextureImage.Of(t)!.Pixels.Data[(h - 1) * w]);
    }
}

/// <summary>A picture whose pixels change frame after frame (its upload reuses the last one's memory) draws as a new picture would.</summary>
public sealed class ChangingPictureTests
{
    private static Color32[] PixelsOf(int frame, int w, int h, bool clearCorner)
    {
        var p = new Color32[w * h];
        // Despite the parameter's name, alpha 90 goes to the three left columns of every row. The
        // byte casts wrap, as at i = 20 in frame 0, where red 260 becomes 4.
        for (var i = 0; i < p.Length; i++)
            p[i] = new Color32((byte)(i * 13 + frame * 40), (byte)(i / w * 9), (byte)(frame * 71), (byte)(clearCorner && i % w < 3 ? 90 : 255));
        return p;
    }

    /// <summary>
    /// Repeats the quads of the test below in a scene with no earlier frames; both lists must stay
    /// identical in place, size, tint and order, or the comparison fails.
    /// </summary>
    private static Color32[] Draw(Texture2D texture)
    {
        using var scene = new RenderScene();
        var root = scene.Canvas.transform;
        scene.Quad(root, 0, 0, 96, 96, new Color(0.2f, 0.5f, 0.3f));
        scene.Quad(root, 4, 4, 24, 24, Color.white).texture = texture;               // one texel a pixel
        scene.Quad(root, 30, 4, 48, 48, Color.white).texture = texture;              // stretched: drawn through the sprite cache
        scene.Quad(root, 10, 56, 37, 30, new Color(1f, 0.6f, 0.8f, 0.7f)).texture = texture; // tinted, faded, odd size
        scene.Frame();
        var all = new Color32[96 * 96];
        Assert.True(scene.Renderer.ReadFrame(0, 0, 96, 96, all));
        return all;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachNewVersionDrawsAsAFreshTextureOfThosePixels(bool clearCorner)
    {
        const int w = 24, h = 24;
        var changing = new Texture2D(w, h);
        using var scene = new RenderScene();
        var root = scene.Canvas.transform;
        scene.Quad(root, 0, 0, 96, 96, new Color(0.2f, 0.5f, 0.3f));
        scene.Quad(root, 4, 4, 24, 24, Color.white).texture = changing;
        scene.Quad(root, 30, 4, 48, 48, Color.white).texture = changing;
        scene.Quad(root, 10, 56, 37, 30, new Color(1f, 0.6f, 0.8f, 0.7f)).texture = changing;
        for (var frame = 0; frame < 4; frame++)
        {
            // With clearCorner set, frames 0 and 2 are opaque and 1 and 3 are not, so the
            // texture's opacity flips at every upload.
            var pixels = PixelsOf(frame, w, h, clearCorner && frame % 2 == 1);
            changing.SetPixels32(pixels);
            changing.Apply();
            scene.Frame();
            var drawn = new Color32[96 * 96];
            Assert.True(scene.Renderer.ReadFrame(0, 0, 96, 96, drawn));

            var fresh = new Texture2D(w, h);
            fresh.SetPixels32(pixels);
            fresh.Apply();
            Assert.Equal(Draw(fresh), drawn);
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// Moves pixels between our textures (straight RGBA, row 0 at the bottom) and Skia's images
/// (row 0 at the top): the renderer premultiplies on upload, the codecs keep straight alpha.
/// </summary>
internal static class PixelConvert
{
    /// <summary>Straight RGBA info of a size (what codecs and read-backs use).</summary>
    public static SKImageInfo Straight(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    public static SKImageInfo Premul(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>Copies bottom-first straight pixels into a top-first premultiplied buffer; true when every pixel is opaque.</summary>
    // Called once per upload, so it would run unoptimised (and a whole picture at a time) until tiering caught up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe bool ToPremulTopFirst(Color32[] src, int width, int height, byte* dst, int rowBytes)
    {
        var opaque = true;
        var alpha = Vector256.Create(0xFF000000u);
        fixed (Color32* s0 = src)
        {
            for (var y = 0; y < height; y++)
            {
                var s = (uint*)(s0 + (height - 1 - y) * width);
                var d = (uint*)(dst + y * rowBytes);
                var x = 0;
                if (Vector256.IsHardwareAccelerated)
                {
                    // A straight opaque pixel is its own premultiplied form, and a clear one is zero: eight at a time.
                    for (; x + 8 <= width; x += 8)
                    {
                        var v = Vector256.Load(s + x);
                        var a = v & alpha;
                        if (a == alpha) { v.Store(d + x); continue; }
                        opaque = false;
                        if (a == Vector256<uint>.Zero) { Vector256<uint>.Zero.Store(d + x); continue; }
                        for (var i = x; i < x + 8; i++) d[i] = Premul(s[i]);
                    }
                }
                for (; x < width; x++)
                {
                    if (s[x] >> 24 != 255) opaque = false;
                    d[x] = Premul(s[x]);
                }
            }
        }
        return opaque;
    }

    /// <summary>As <see cref="ToPremulTopFirst"/> for the pixels of one rectangle only (x, y from the lower left, exclusive ends); true when all of them are opaque.</summary>
    public static unsafe bool ToPremulTopFirst(Color32[] src, int width, int height, byte* dst, int rowBytes, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, width); y1 = Math.Min(y1, height);
        var opaque = true;
        fixed (Color32* s0 = src)
        {
            for (var y = y0; y < y1; y++)
            {
                var s = (uint*)(s0 + y * width);
                var d = (uint*)(dst + (height - 1 - y) * rowBytes);
                for (var x = x0; x < x1; x++)
                {
                    if (s[x] >> 24 != 255) opaque = false;
                    d[x] = Premul(s[x]);
                }
            }
        }
        return opaque;
    }

    // Color32 is laid out r, g, b, a: read as a little-endian word it is the RGBA8888 pixel.
    private static uint Premul(uint c)
    {
        var a = c >> 24;
        if (a == 255) return c;
        if (a == 0) return 0;
        var b = (byte)a;
        return (uint)(Mul((byte)c, b) | Mul((byte)(c >> 8), b) << 8 | Mul((byte)(c >> 16), b) << 16) | a << 24;
    }

    private static int Mul(byte v, byte a) => (v * a + 127) / 255;

    /// <summary>Copies bottom-first pixels into a top-first buffer of the same (straight) format.</summary>
    public static unsafe void ToTopFirst(Color32[] src, int width, int height, byte* dst, int rowBytes)
    {
        fixed (Color32* s0 = src)
        {
            var rowLength = width * 4;
            for (var y = 0; y < height; y++)
                Buffer.MemoryCopy(s0 + (height - 1 - y) * width, dst + y * rowBytes, rowLength, rowLength);
        }
    }

    /// <summary>Turns a buffer upside down in place (top-first rows become bottom-first).</summary>
    public static void FlipRows(Color32[] pixels, int width, int height)
    {
        var span = pixels.AsSpan();
        var tmp = new Color32[width];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = span.Slice(top * width, width);
            var b = span.Slice(bottom * width, width);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    /// <summary>Copies top-first straight pixels into a bottom-first array.</summary>
    public static unsafe void FromTopFirst(byte* src, int rowBytes, int width, int height, Color32[] dst)
    {
        fixed (Color32* d0 = dst)
        {
            var rowLength = width * 4;
            for (var y = 0; y < height; y++)
                Buffer.MemoryCopy(src + y * rowBytes, d0 + (height - 1 - y) * width, rowLength, rowLength);
        }
    }

    /// <summary>Reads a surface region (top-first coordinates) as straight pixels into a bottom-first array.</summary>
    public static unsafe bool ReadSurface(SKSurface surface, int srcX, int srcYTop, int width, int height, Color32[] dst)
    {
        var info = Straight(width, height);
        var buffer = new byte[width * height * 4];
        fixed (byte* p = buffer)
        {
            if (!surface.ReadPixels(info, (IntPtr)p, width * 4, srcX, srcYTop)) return false;
            FromTopFirst(p, width * 4, width, height, dst);
        }
        return true;
    }
}

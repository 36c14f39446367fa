using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumo.Host;

// Mirrored pictures at one texel per pixel (a sprite turned to face the other way): the stretched path
// steps the texture column down by one a pixel, so where every step keeps the first one's weight, a
// block of eight pixels takes eight neighbouring texels read backwards, blended with that path's sums.
internal static unsafe partial class SoftRaster
{
    private static readonly Vector256<int> Backwards = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);

    /// <summary>
    /// A bilinear span along rows r0/r1 from coordinate fu stepping by du (about −1), with the bytes
    /// <see cref="StretchRow"/> gives. False (nothing drawn) unless each pixel's step lands on the first
    /// pixel's weight one column further left, with no tap left of the texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MirrorRow(uint* line, int x0, int x1, uint* r0, uint* r1, int tw, float fu, float du, uint wy, Tint tint, bool plain)
    {
        if (!Avx2.IsSupported) return false;
        var n = x1 - x0;
        var col = (int)MathF.Floor(fu);
        if (col - (n - 1) < 0 || col >= tw) return false;
        var wx = (uint)((fu - col) * 256f + 0.5f);
        // Down from a coordinate of one or more, a step of exactly −1 loses nothing: every pixel keeps the weight.
        if (du != -1f)
        {
            // Any other step is made as the stretched path makes it, to see that it keeps to the columns and the weight.
            var f = fu;
            for (var k = 0; k < n; k++, f += du)
            {
                var ix = (int)MathF.Floor(f);
                if (ix != col - k || (uint)((f - ix) * 256f + 0.5f) != wx) return false;
            }
        }
        var x = x0;
        // The texture's last column: its right tap is clamped onto itself.
        if (col == tw - 1) MirrorPixel(line, x++, r0, r1, col--, tw, wx, wy, tint, plain);
        var wxv = Vector256.Create((ushort)wx);
        var iwx = Vector256.Create((ushort)(256 - wx));
        var wyv = Vector256.Create((ushort)wy);
        var iwy = Vector256.Create((ushort)(256 - wy));
        var tintv = TintLanes(tint);
        var c255 = Vector256.Create((ushort)255);
        var c128 = Vector256.Create((ushort)128);
        var alpha = Vector256.Create(0xFF000000u);
        // On a texel both ways and untinted, a pixel is its texel put over it.
        var texels = plain && wx == 0 && wy == 0;
        for (; x + 8 <= x1; x += 8, col -= 8)
        {
            // Pixels x to x + 7 take left taps col down to col − 7, right taps one column on.
            var a = Avx2.PermuteVar8x32(Vector256.Load((int*)(r0 + col - 7)), Backwards).AsUInt32();
            if (texels)
            {
                var opaque = a & alpha;
                if (opaque == alpha)
                {
                    a.Store(line + x);
                    continue;
                }
                if (opaque == Vector256<uint>.Zero) continue;
            }
            var b = Avx2.PermuteVar8x32(Vector256.Load((int*)(r0 + col - 6)), Backwards).AsUInt32();
            var c = Avx2.PermuteVar8x32(Vector256.Load((int*)(r1 + col - 7)), Backwards).AsUInt32();
            var d = Avx2.PermuteVar8x32(Vector256.Load((int*)(r1 + col - 6)), Backwards).AsUInt32();
            var (aL, aH) = Vector256.Widen(a.AsByte());
            var (bL, bH) = Vector256.Widen(b.AsByte());
            var (cL, cH) = Vector256.Widen(c.AsByte());
            var (dL, dH) = Vector256.Widen(d.AsByte());
            var (eL, eH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            var lo = Stretch4(aL, bL, cL, dL, eL, wxv, iwx, wyv, iwy, tintv, plain, c255, c128);
            var hi = Stretch4(aH, bH, cH, dH, eH, wxv, iwx, wyv, iwy, tintv, plain, c255, c128);
            Vector256.Narrow(lo, hi).Store((byte*)(line + x));
        }
        for (; x < x1; x++, col--) MirrorPixel(line, x, r0, r1, col, tw, wx, wy, tint, plain);
        return true;
    }

    /// <summary>One pixel as the stretched path's one-pixel loop draws it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MirrorPixel(uint* line, int x, uint* r0, uint* r1, int col, int tw, uint wx, uint wy, Tint tint, bool plain)
    {
        var next = Math.Min(col + 1, tw - 1);
        var texel = Lerp(Lerp(r0[col], r0[next], wx), Lerp(r1[col], r1[next], wx), wy);
        if (texel >> 24 == 0) return;
        line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumo.Host;

// Textured spans at one texel per pixel (text and sprites at their raster size, on or between
// pixels): the bilinear weights are the same for the whole span, so eight pixels are sampled,
// tinted and blended at once.
internal static unsafe partial class SoftRaster
{
    private static readonly Vector256<ushort> AlphaLanes = Vector256.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);

    /// <summary>
    /// Blends texels of rows r0/r1 from column c on (weights wx, wy of 0..255 towards column c + 1 and
    /// row r1) into line[x0..x1), tinted unless plain. False when the columns leave the texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool UnitRow(uint* line, int x0, int x1, uint* r0, uint* r1, int c, int tw, uint wx, uint wy, Tint tint, bool plain, int wl, int wr)
    {
        var n = x1 - x0;
        // Each pixel's left tap must be inside the row; the right tap of the last column is clamped to
        // it, as the stretched path clamps, so a picture reaching its texture's last column stays here.
        if (c < 0 || c + n > tw) return false;
        if (!Narrow(wl, wr, x0, x1, out var from, out var to)) return true;
        c += from - x0;
        x0 = from;
        x1 = to;
        var x = x0;
        if (Vector256.IsHardwareAccelerated)
        {
            if (plain && wx == 0 && wy == 0)
            {
                CopyRow(line, x0, x1, r0 + c);
                return true;
            }
            var wxv = Vector256.Create((ushort)wx);
            var iwx = Vector256.Create((ushort)(256 - wx));
            var wyv = Vector256.Create((ushort)wy);
            var iwy = Vector256.Create((ushort)(256 - wy));
            var tintv = TintLanes(tint);
            var c255 = Vector256.Create((ushort)255);
            var c128 = Vector256.Create((ushort)128);
            // The eight right taps of a block are read only when they carry weight; then they must be inside the row too.
            var end = wx == 0 ? x1 : Math.Min(x1, x0 + tw - 1 - c);
            for (; x + 8 <= end; x += 8)
            {
                var col = c + (x - x0);
                var (aL, aH) = Vector256.Widen(Vector256.Load((byte*)(r0 + col)));
                var (cL, cH) = Vector256.Widen(Vector256.Load((byte*)(r1 + col)));
                var (bL, bH) = (aL, aH);
                var (dL, dH) = (cL, cH);
                if (wx != 0)
                {
                    (bL, bH) = Vector256.Widen(Vector256.Load((byte*)(r0 + col + 1)));
                    (dL, dH) = Vector256.Widen(Vector256.Load((byte*)(r1 + col + 1)));
                }
                var (eL, eH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
                var lo = Blend8(aL, bL, cL, dL, eL, wxv, iwx, wyv, iwy, tintv, plain, c255, c128);
                var hi = Blend8(aH, bH, cH, dH, eH, wxv, iwx, wyv, iwy, tintv, plain, c255, c128);
                Vector256.Narrow(lo, hi).Store((byte*)(line + x));
            }
        }
        for (; x < x1; x++)
        {
            var col = c + (x - x0);
            var next = Math.Min(col + 1, tw - 1);
            var texel = Lerp(Lerp(r0[col], r0[next], wx), Lerp(r1[col], r1[next], wx), wy);
            if (texel >> 24 == 0) continue;
            line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
        }
        return true;
    }

    /// <summary>
    /// Texels onto pixels one for one, untinted: eight opaque texels are copied as they stand, eight
    /// clear ones leave the pixels alone, others are blended (the same sums as <see cref="Blend8"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyRow(uint* line, int x0, int x1, uint* src)
    {
        var x = x0;
        var alpha = Vector256.Create(0xFF000000u);
        var c255 = Vector256.Create((ushort)255);
        var c128 = Vector256.Create((ushort)128);
        for (; x + 8 <= x1; x += 8, src += 8)
        {
            var s = Vector256.Load(src);
            var a = s & alpha;
            if (a == alpha)
            {
                s.Store(line + x);
                continue;
            }
            if (a == Vector256<uint>.Zero) continue;
            var (sL, sH) = Vector256.Widen(s.AsByte());
            var (dL, dH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            var tL = dL * (c255 - Vector256.Shuffle(sL, AlphaLanes)) + c128;
            var tH = dH * (c255 - Vector256.Shuffle(sH, AlphaLanes)) + c128;
            Vector256.Narrow(sL + ((tL + (tL >>> 8)) >>> 8), sH + ((tH + (tH >>> 8)) >>> 8)).Store((byte*)(line + x));
        }
        for (; x < x1; x++, src++)
        {
            var texel = *src;
            if (texel >> 24 != 0) line[x] = Over(texel, line[x]);
        }
    }

    /// <summary>
    /// A stretched span along one pair of texture rows (clamped at the texture's sides), eight pixels at
    /// a time: columns and weights are stepped one pixel after another exactly as the one-pixel loop
    /// steps them, the texels gathered, blended, tinted and put over the pixels with that loop's rounding.
    /// False (nothing drawn) where the processor cannot gather.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool StretchRow(uint* line, int x0, int x1, uint* r0, uint* r1, int tw, float fu, float du, uint wy, Tint tint, bool plain)
    {
        if (!Avx2.IsSupported) return false;
        var left = stackalloc int[8];
        var right = stackalloc int[8];
        var weights = stackalloc ushort[32];
        var wyv = Vector256.Create((ushort)wy);
        var iwy = Vector256.Create((ushort)(256 - wy));
        var tintv = TintLanes(tint);
        var c256 = Vector256.Create((ushort)256);
        var c255 = Vector256.Create((ushort)255);
        var c128 = Vector256.Create((ushort)128);
        var x = x0;
        for (; x + 8 <= x1; x += 8)
        {
            for (var k = 0; k < 8; k++, fu += du)
            {
                var ix = (int)MathF.Floor(fu);
                var w = (ushort)(uint)((fu - ix) * 256f + 0.5f);
                left[k] = ix < 0 ? 0 : ix >= tw ? tw - 1 : ix;
                var next = ix + 1;
                right[k] = next < 0 ? 0 : next >= tw ? tw - 1 : next;
                weights[k * 4] = weights[k * 4 + 1] = weights[k * 4 + 2] = weights[k * 4 + 3] = w;
            }
            var l = Vector256.Load(left);
            var r = Vector256.Load(right);
            var (aL, aH) = Vector256.Widen(Avx2.GatherVector256((int*)r0, l, 4).AsByte());
            var (bL, bH) = Vector256.Widen(Avx2.GatherVector256((int*)r0, r, 4).AsByte());
            var (cL, cH) = Vector256.Widen(Avx2.GatherVector256((int*)r1, l, 4).AsByte());
            var (dL, dH) = Vector256.Widen(Avx2.GatherVector256((int*)r1, r, 4).AsByte());
            var (eL, eH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            var wL = Vector256.Load(weights);
            var wH = Vector256.Load(weights + 16);
            var lo = Stretch4(aL, bL, cL, dL, eL, wL, c256 - wL, wyv, iwy, tintv, plain, c255, c128);
            var hi = Stretch4(aH, bH, cH, dH, eH, wH, c256 - wH, wyv, iwy, tintv, plain, c255, c128);
            Vector256.Narrow(lo, hi).Store((byte*)(line + x));
        }
        for (; x < x1; x++, fu += du)
        {
            var ix = (int)MathF.Floor(fu);
            var wx = (uint)((fu - ix) * 256f + 0.5f);
            int a0 = Wrap(ix, tw, false), a1 = Wrap(ix + 1, tw, false);
            var texel = Lerp(Lerp(r0[a0], r0[a1], wx), Lerp(r1[a0], r1[a1], wx), wy);
            if (texel >> 24 == 0) continue;
            line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
        }
        return true;
    }

    /// <summary>Four pixels of a stretched span: Lerp, Modulate and Over as the one-pixel loop computes them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Stretch4(Vector256<ushort> a, Vector256<ushort> b, Vector256<ushort> c, Vector256<ushort> d, Vector256<ushort> dst,
        Vector256<ushort> wx, Vector256<ushort> iwx, Vector256<ushort> wy, Vector256<ushort> iwy, Vector256<ushort> tint, bool plain,
        Vector256<ushort> c255, Vector256<ushort> c128)
    {
        // Weights of 0..256 over channels of 0..255: every weighted pair stays within 16 bits.
        var top = (a * iwx + b * wx) >>> 8;
        var bottom = (c * iwx + d * wx) >>> 8;
        return TintOver((top * iwy + bottom * wy) >>> 8, dst, tint, plain, c255, c128);
    }

    /// <summary>Four sampled pixels tinted and put over four destination pixels, with the one-pixel loop's sums.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> TintOver(Vector256<ushort> src, Vector256<ushort> dst, Vector256<ushort> tint, bool plain,
        Vector256<ushort> c255, Vector256<ushort> c128)
    {
        if (!plain) src = (src * tint) >>> 8;
        var t = dst * (c255 - Vector256.Shuffle(src, AlphaLanes));
        return src + ((t + c128 + (t >>> 8)) >>> 8);
    }

    /// <summary>A tint as 16-bit channels for four pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> TintLanes(Tint tint) =>
        Vector256.Create((ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A,
            (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A, (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A,
            (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A);

    /// <summary>Four pixels as 16-bit channels: bilinear sample, tint, then premultiplied source over destination.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Blend8(Vector256<ushort> a, Vector256<ushort> b, Vector256<ushort> c, Vector256<ushort> d, Vector256<ushort> dst,
        Vector256<ushort> wx, Vector256<ushort> iwx, Vector256<ushort> wy, Vector256<ushort> iwy, Vector256<ushort> tint, bool plain,
        Vector256<ushort> c255, Vector256<ushort> c128)
    {
        // 255 · 256 fits in 16 bits, so each weighted pair is summed before the shift.
        var top = (a * iwx + b * wx) >>> 8;
        var bottom = (c * iwx + d * wx) >>> 8;
        var src = (top * iwy + bottom * wy) >>> 8;
        if (!plain) src = (src * tint) >>> 8;
        var inv = c255 - Vector256.Shuffle(src, AlphaLanes);
        var t = dst * inv + c128;
        return src + ((t + (t >>> 8)) >>> 8);
    }

    /// <summary>Splits a texel coordinate of a pixel centre into its left/top tap and the weight of the next one (0..255).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Tap(float coord, bool bilinear, out int tap, out uint weight)
    {
        if (!bilinear) { tap = (int)MathF.Floor(coord); weight = 0; return; }
        var f = coord - 0.5f;
        tap = (int)MathF.Floor(f);
        var w = (int)MathF.Round((f - tap) * 256f);
        if (w >= 256) { tap++; w = 0; }
        weight = (uint)w;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Lumo.Host;

// Stretched spans drawn from texture rows sampled across in an earlier frame (see SpriteCache): the
// samples are the ones the stretched path makes, blended between rows, tinted and put over the pixels
// with that path's sums, eight at a time where it works eight at a time and one by one where it does,
// so the pixels come out the same. Compiled optimised from the first call, so these loops do not run in
// their unoptimised first form while the app's start keeps the runtime busy compiling.
internal static unsafe partial class SoftRaster
{
    /// <summary>
    /// Draws a bilinear stretched span from its texture rows r0 and r1 as sampled across and kept,
    /// sampling and keeping them first when the sprite was seen before. False when it was not (nothing
    /// drawn): the span is drawn the usual way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CachedStretch(SpriteCache cache, uint* line, int x0, int x1, in SpriteCache.StripKey key,
        uint* tex, int tw, int r0, int r1, float fu, float du, uint wy, Tint tint, bool plain, int wl, int wr)
    {
        var strip = cache.StripOf(key);
        if (!cache.Keeps(strip)) return false;
        var n = x1 - x0;
        var top = cache.RowOf(strip, r0)?.Pixels ?? Across(cache, strip, r0, tex + r0 * tw, tw, fu, du, n);
        var bottom = r1 == r0 ? top : cache.RowOf(strip, r1)?.Pixels ?? Across(cache, strip, r1, tex + r1 * tw, tw, fu, du, n);
        if (!Narrow(wl, wr, x0, x1, out var from, out var to)) return true;
        var skip = from - x0;
        fixed (uint* t = top)
        fixed (uint* b = bottom)
        {
            // A weight of none or all between the rows gives one of them as it stands.
            if (wy == 0 || top == bottom) BlendSampled(line, from, to, t + skip, tint, plain);
            else if (wy >= 256) BlendSampled(line, from, to, b + skip, tint, plain);
            else BlendBetween(line, from, to, t + skip, b + skip, wy, tint, plain);
        }
        return true;
    }

    /// <summary>One texture row sampled along the span's columns, as the stretched path steps them; kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint[] Across(SpriteCache cache, SpriteCache.Strip strip, int rowKey, uint* row, int tw, float fu, float du, int n)
    {
        var samples = new uint[n];
        for (var k = 0; k < n; k++, fu += du)
        {
            var ix = (int)MathF.Floor(fu);
            var wx = (uint)((fu - ix) * 256f + 0.5f);
            samples[k] = Lerp(row[Wrap(ix, tw, false)], row[Wrap(ix + 1, tw, false)], wx);
        }
        cache.Keep(strip, rowKey, samples, true);
        return samples;
    }

    /// <summary>Draws a point-sampled stretched span from its texels as read and kept; false as for <see cref="CachedStretch"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CachedNearest(SpriteCache cache, uint* line, int x0, int x1, in SpriteCache.StripKey key,
        int rowKey, uint* row, int tw, float u, float du, Tint tint, bool plain, int wl, int wr)
    {
        var strip = cache.StripOf(key);
        if (!cache.Keeps(strip)) return false;
        var n = x1 - x0;
        uint[] samples;
        bool premultiplied;
        if (cache.RowOf(strip, rowKey) is { } kept)
        {
            samples = kept.Pixels;
            premultiplied = kept.Premultiplied;
        }
        else
        {
            samples = new uint[n];
            fixed (uint* p = samples)
            {
                NearestRow(p, n, row, tw, u, du);
                premultiplied = AllPremultiplied(p, n);
            }
            cache.Keep(strip, rowKey, samples, premultiplied);
        }
        if (!Narrow(wl, wr, x0, x1, out var from, out var to)) return true;
        fixed (uint* p = samples)
        {
            // The point-sampled loop goes one by one; where no texel is off the premultiplied range, eight at a time sum the same.
            if (premultiplied && Vector256.IsHardwareAccelerated) BlendSampled(line, from, to, p + (from - x0), tint, plain);
            else BlendSampledOneByOne(line, from, to, p + (from - x0), tint, plain);
        }
        return true;
    }

    /// <summary>
    /// Two sampled rows blended by wy (1..255 towards the second), tinted and put over the pixels: blocks
    /// of eight with <see cref="Stretch4"/>'s sums from the span's start, the tail one by one, as StretchRow goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendBetween(uint* line, int x0, int x1, uint* top, uint* bottom, uint wy, Tint tint, bool plain)
    {
        var tintv = TintLanes(tint);
        var wyv = Vector256.Create((ushort)wy);
        var iwy = Vector256.Create((ushort)(256 - wy));
        var c255 = Vector256.Create((ushort)255);
        var c128 = Vector256.Create((ushort)128);
        var x = x0;
        for (; x + 8 <= x1; x += 8, top += 8, bottom += 8)
        {
            var a = Vector256.Load(top);
            var b = Vector256.Load(bottom);
            if ((a | b) == Vector256<uint>.Zero) continue;
            var (aL, aH) = Vector256.Widen(a.AsByte());
            var (bL, bH) = Vector256.Widen(b.AsByte());
            var (dL, dH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            Vector256.Narrow(TintOver((aL * iwy + bL * wyv) >>> 8, dL, tintv, plain, c255, c128),
                TintOver((aH * iwy + bH * wyv) >>> 8, dH, tintv, plain, c255, c128)).Store((byte*)(line + x));
        }
        for (; x < x1; x++, top++, bottom++)
        {
            var texel = Lerp(*top, *bottom, wy);
            if (texel >> 24 == 0) continue;
            line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
        }
    }

    /// <summary>The point-sampled span's texels, as its loop reads them (clear ones as zero: it skips them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestRow(uint* dst, int n, uint* row, int tw, float u, float du)
    {
        for (var k = 0; k < n; k++, u += du)
        {
            var texel = row[Wrap((int)MathF.Floor(u), tw, false)];
            dst[k] = texel >> 24 == 0 ? 0 : texel;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AllPremultiplied(uint* p, int n)
    {
        for (var k = 0; k < n; k++)
        {
            var c = p[k];
            var a = c >> 24;
            if ((c & 0xFF) > a || (c >> 8 & 0xFF) > a || (c >> 16 & 0xFF) > a) return false;
        }
        return true;
    }

    /// <summary>Samples tinted and put over the pixels: blocks of eight with <see cref="Stretch4"/>'s sums, the tail one by one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendSampled(uint* line, int x0, int x1, uint* src, Tint tint, bool plain)
    {
        var tintv = TintLanes(tint);
        var alpha = Vector256.Create(0xFF000000u);
        var c255 = Vector256.Create((ushort)255);
        var c128 = Vector256.Create((ushort)128);
        var x = x0;
        for (; x + 8 <= x1; x += 8, src += 8)
        {
            var s = Vector256.Load(src);
            // Opaque and untinted: the blend gives the samples; all clear: it gives the pixels.
            if (plain && (s & alpha) == alpha)
            {
                s.Store(line + x);
                continue;
            }
            if (s == Vector256<uint>.Zero) continue;
            var (sL, sH) = Vector256.Widen(s.AsByte());
            var (dL, dH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            Vector256.Narrow(TintOver(sL, dL, tintv, plain, c255, c128), TintOver(sH, dH, tintv, plain, c255, c128)).Store((byte*)(line + x));
        }
        BlendSampledOneByOne(line, x, x1, src, tint, plain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendSampledOneByOne(uint* line, int x0, int x1, uint* src, Tint tint, bool plain)
    {
        for (var x = x0; x < x1; x++, src++)
        {
            var texel = *src;
            if (texel >> 24 == 0) continue;
            line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
        }
    }
}

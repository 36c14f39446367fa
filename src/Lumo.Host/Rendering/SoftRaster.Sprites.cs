using System.Runtime.Intrinsics;

namespace Lumo.Host;

// Stretched spans drawn from rows sampled in an earlier frame (see SpriteCache): the samples are the
// ones the stretched path would make, and they are tinted and put over the pixels with that path's
// sums, eight at a time where it works eight at a time and one by one where it does, so the pixels
// come out the same.
internal static unsafe partial class SoftRaster
{
    /// <summary>
    /// Draws a stretched span from its cached samples, sampling and keeping them first when the sprite
    /// was seen before. False when it was not (nothing drawn): the span is drawn the usual way.
    /// </summary>
    private static bool CachedSpan(SpriteCache cache, uint* line, int x0, int x1, in SpriteCache.StripKey key, int rowKey,
        uint* r0, uint* r1, int tw, float first, float du, uint wy, Tint tint, bool plain)
    {
        var row = cache.Find(key, rowKey, out var strip);
        uint[] samples;
        bool premultiplied;
        if (row is not null)
        {
            samples = row.Pixels;
            premultiplied = row.Premultiplied;
        }
        else
        {
            if (!cache.Keeps(strip)) return false;
            var n = x1 - x0;
            samples = new uint[n];
            fixed (uint* p = samples)
            {
                // Over clear pixels, untinted: each pixel is its sample.
                if (key.Bilinear) StretchRow(p, 0, n, r0, r1, tw, first, du, wy, default, true);
                else NearestRow(p, n, r0, tw, first, du);
                premultiplied = key.Bilinear || AllPremultiplied(p, n);
            }
            cache.Keep(strip, rowKey, samples, premultiplied);
        }
        fixed (uint* p = samples)
        {
            // Bilinear spans are blended eight at a time with a one-by-one tail, as StretchRow does;
            // point-sampled ones one by one, unless no sample is off the premultiplied range, where both sums agree.
            if (premultiplied && Vector256.IsHardwareAccelerated) BlendSampled(line, x0, x1, p, tint, plain);
            else BlendSampledOneByOne(line, x0, x1, p, tint, plain);
        }
        return true;
    }

    /// <summary>The point-sampled span's texels, as its loop reads them (clear ones as zero: it skips them).</summary>
    private static void NearestRow(uint* dst, int n, uint* row, int tw, float u, float du)
    {
        for (var k = 0; k < n; k++, u += du)
        {
            var texel = row[Wrap((int)MathF.Floor(u), tw, false)];
            dst[k] = texel >> 24 == 0 ? 0 : texel;
        }
    }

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
    private static void BlendSampled(uint* line, int x0, int x1, uint* src, Tint tint, bool plain)
    {
        var tintv = Vector256.Create((ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A,
            (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A, (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A,
            (ushort)tint.R, (ushort)tint.G, (ushort)tint.B, (ushort)tint.A);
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
            if (!plain)
            {
                sL = (sL * tintv) >>> 8;
                sH = (sH * tintv) >>> 8;
            }
            var (dL, dH) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
            var tL = dL * (c255 - Vector256.Shuffle(sL, AlphaLanes));
            var tH = dH * (c255 - Vector256.Shuffle(sH, AlphaLanes));
            Vector256.Narrow(sL + ((tL + c128 + (tL >>> 8)) >>> 8), sH + ((tH + c128 + (tH >>> 8)) >>> 8)).Store((byte*)(line + x));
        }
        BlendSampledOneByOne(line, x, x1, src, tint, plain);
    }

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

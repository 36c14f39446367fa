using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Lumo.Host;

// Upright pictures drawn from a copy at their shown size (see SpriteCache.Copy), when stretched (one at
// a texel per pixel is read straight from its texture, on the same grid): their corner is put on
// the half-pixel grid, so one moving by parts of a pixel takes one of four places within a pixel and
// finds its copy again instead of being sampled anew every frame. The copy is the picture drawn by the
// usual path onto clear pixels at its place within its first pixel; put over the screen's pixels it
// gives what drawing it there gives, and it is made from its key alone, so any frame drawn with it,
// in bands or whole, comes out the same. Labels of several glyphs are kept so too, at their place within
// the pixel (to a 256th), one texel per pixel though they are: walking each glyph's triangles row by row
// costs more than putting the whole label in. Compiled optimised from the first call, as the row loops are:
// a game's frames would otherwise pay for their unoptimised first form while the runtime is busy.
internal static unsafe partial class SoftRaster
{
    /// <summary>
    /// Pictures larger than this either way on screen are drawn as they are (a copy would take a sixth of the
    /// cap or more). A screen-sized background shown at half its size fits: its copy is half what its rows
    /// kept as strips would hold, and is put in row by row instead of blended between two of them.
    /// </summary>
    public const int MaxCopySide = 1024;

    /// <summary>
    /// How far an upright picture is moved so the corner of its box (local minX..maxX, minY..maxY)
    /// lands on the half-pixel grid; zero when it is turned, skewed or too large for a copy. Pictures
    /// laid out on whole or half pixels (a 1080-wide layout on a 540-wide screen) do not move.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SKPoint PlacementShift(in SKMatrix m, float minX, float minY, float maxX, float maxY)
    {
        if (!Upright(m)) return default;
        float w = MathF.Abs(m.ScaleX) * (maxX - minX), h = MathF.Abs(m.ScaleY) * (maxY - minY);
        if (!(w > 0 && h > 0 && w <= MaxCopySide && h <= MaxCopySide)) return default;
        var x0 = Corner(m.ScaleX, minX, maxX, m.TransX);
        var y0 = Corner(m.ScaleY, minY, maxY, m.TransY);
        return new SKPoint(MathF.Round(x0 * 2) / 2 - x0, MathF.Round(y0 * 2) / 2 - y0);
    }

    // A quarter turn leaves a cosine of a few 1e-8, not zero; so does a turn back to upright.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Upright(in SKMatrix m) => m.ScaleX != 0 && m.ScaleY != 0
        && MathF.Abs(m.SkewX) <= MathF.Abs(m.ScaleX) * 1e-6f && MathF.Abs(m.SkewY) <= MathF.Abs(m.ScaleY) * 1e-6f
        && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1;

    // The low surface coordinate of a box whose local extent is lo..hi under scale s and offset t.
    private static float Corner(float s, float lo, float hi, float t) => (s >= 0 ? s * lo : s * hi) + t;

    /// <summary>
    /// Draws an upright picture from its copy when the whole of it lies within the clip's columns (kept
    /// in the cache, or drawn afresh without one); false when it is not such a picture (nothing drawn):
    /// it is then drawn the usual way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DrawFromCopy(SpriteCache? cache, MeshPlan plan, in SKMatrix m, float alpha, TexturePixels texture, FilterMode filter,
        PixelTarget target, PixelClip clip, bool mirrors, int wl, int wr, bool label)
    {
        if (!Upright(m) || !plan.Bounds(out var minX, out var minY, out var maxX, out var maxY)) return false;
        float sx = m.ScaleX, sy = m.ScaleY;
        float w = MathF.Abs(sx) * (maxX - minX), h = MathF.Abs(sy) * (maxY - minY);
        if (!(w > 0 && h > 0 && w <= MaxCopySide && h <= MaxCopySide)) return false;
        // A label's glyphs each cost a triangle walk a row; its copy is put in row by row, however many it holds.
        if (label ? plan.Regions.Count < MinLabelGlyphs : OneTexelPerPixel(plan, sx, sy, texture)) return false;
        // The corner on the half-pixel grid (the caller put it there; rounding again takes off float noise). A label
        // keeps its place within the pixel, to a 256th: its layout put it there, and float noise is far finer.
        float left = label ? Phase256(Corner(sx, minX, maxX, m.TransX)) : MathF.Round(Corner(sx, minX, maxX, m.TransX) * 2) / 2;
        float top = label ? Phase256(Corner(sy, minY, maxY, m.TransY)) : MathF.Round(Corner(sy, minY, maxY, m.TransY) * 2) / 2;
        int bx = (int)MathF.Floor(left), by = (int)MathF.Floor(top);
        float px = left - bx, py = top - by;
        int bw = (int)MathF.Ceiling(px + w), bh = (int)MathF.Ceiling(py + h);
        // Columns cut by the clip or the screen's side are counted from the clip: such a picture is drawn as it is.
        if (bx < clip.Left || bx + bw > clip.Right) return false;
        int y0 = Math.Max(by, clip.Top), y1 = Math.Min(by + bh, clip.Bottom);
        if (y1 <= y0) return true;

        var copy = cache?.CopyOf(new SpriteCache.CopyKey(cache.IdOf(texture), plan, sx, sy, px, py, alpha, filter == FilterMode.Bilinear, mirrors));
        var pixels = copy?.Pixels;
        var premultiplied = copy?.Premultiplied ?? false;
        if (pixels is null)
        {
            var keep = copy is not null && cache!.KeepsCopy(copy);
            pixels = keep ? new uint[bw * bh] : CopyScratch(bw * bh);
            // Drawn from the key alone: the plan's box, the scale and the place within the first pixel.
            var local = new SKMatrix(sx, 0, px - Corner(sx, minX, maxX, 0), 0, sy, py - Corner(sy, minY, maxY, 0), 0, 0, 1);
            fixed (uint* p = pixels)
            {
                Draw(plan, local, alpha, texture, filter, TextureWrapMode.Clamp, new PixelTarget((IntPtr)p, bw * 4, bw, bh), new PixelClip(0, 0, bw, bh),
                    sprites: null, mirrors: mirrors);
                premultiplied = AllPremultiplied(p, bw * bh);
            }
            if (copy is not null) cache!.Drew(copy, keep ? pixels : null, premultiplied);
        }
        var pixelsOut = (byte*)target.Pixels;
        if (!Narrow(wl, wr, bx, bx + bw, out var from, out var to)) return true;
        fixed (uint* p = pixels)
        {
            var plain = new Tint(256, 256, 256, 256);
            for (var y = y0; y < y1; y++)
            {
                var line = (uint*)(pixelsOut + (long)y * target.RowBytes);
                var src = p + (y - by) * bw + (from - bx);
                if (premultiplied && Vector256.IsHardwareAccelerated) BlendSampled(line, from, to, src, plain, true);
                else BlendSampledOneByOne(line, from, to, src, plain, true);
            }
        }
        return true;
    }

    /// <summary>A label of fewer glyphs than this is drawn glyph by glyph: its copy would cost about as much to put in.</summary>
    public const int MinLabelGlyphs = 4;

    private static float Phase256(float v) => MathF.Round(v * 256) / 256;

    // Every region one texel to a pixel each way: its rows are read straight from the texture (see UnitRow), and a copy would only take memory.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool OneTexelPerPixel(MeshPlan plan, float sx, float sy, TexturePixels texture)
    {
        foreach (var r in plan.Regions)
            if (MathF.Abs(MathF.Abs(r.U.X * texture.Width / sx) - 1f) >= 1e-4f || MathF.Abs(MathF.Abs(r.V.Y * texture.Height / sy) - 1f) >= 1e-4f
                || r.U.Y != 0 || r.V.X != 0) return false;
        return true;
    }

    [ThreadStatic] private static uint[]? copyScratch;

    /// <summary>Clear pixels for a copy drawn once and not kept.</summary>
    private static uint[] CopyScratch(int n)
    {
        if (copyScratch is not { } s || s.Length < n) return copyScratch = new uint[Math.Max(n, 4096)];
        Array.Clear(s, 0, n);
        return s;
    }
}

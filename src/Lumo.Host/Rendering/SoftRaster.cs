using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>A premultiplied RGBA8888 pixel buffer, top row first.</summary>
internal readonly record struct PixelTarget(IntPtr Pixels, int RowBytes, int Width, int Height);

/// <summary>Integer clip in surface pixels: left, top inclusive; right, bottom exclusive.</summary>
internal readonly record struct PixelClip(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>The pixels whose centres lie inside a surface rect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PixelClip Of(SKRect r, PixelClip within) => new(
        Math.Max(within.Left, (int)MathF.Ceiling(r.Left - 0.5f)), Math.Max(within.Top, (int)MathF.Ceiling(r.Top - 0.5f)),
        Math.Min(within.Right, (int)MathF.Ceiling(r.Right - 0.5f)), Math.Min(within.Bottom, (int)MathF.Ceiling(r.Bottom - 0.5f)));
}

/// <summary>
/// A texture's premultiplied pixels, top row first, for sampling on the CPU. Never written while current:
/// new pixels in the texture are a new one (over the replaced one's memory), which the sprite cache tells from the old one.
/// </summary>
internal sealed class TexturePixels(uint[] data, int width, int height)
{
    public uint[] Data { get; } = data;
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>
/// Fills mesh regions straight into a raster surface: each region's outline by scanlines, with each
/// pixel weighted by the share of it the outline covers (edges shared inside the mesh switch at a
/// pixel boundary instead, so seams stay closed), its colour and texture coordinates evaluated as
/// affine fields. Skia's own raster path for vertices pays a pipeline per triangle; this pays per span.
/// </summary>
internal static unsafe partial class SoftRaster
{
    private struct DeviceEdge
    {
        public float Top, Bottom, XTop, Slope;
        public int Dir, LastRow;
        /// <summary>Shared with another region of the same mesh: switches at a pixel boundary instead of blending.</summary>
        public bool Hard;
        /// <summary>Upright and on a pixel boundary (after snapping, for a hard edge): covers whole pixels only.</summary>
        public bool Step;
        public float StepX;
    }

    /// <summary>The per-region values of one draw, in surface space.</summary>
    private struct Shade
    {
        public Field R, G, B, A, S, T;
        public bool Textured, ConstantColor, Bilinear, Repeat;
        /// <summary>Colour (and, for RowFixedV, the texture row) does not change along a row of this region.</summary>
        public bool FlatRows, RowFixedV;
        public uint* Tex;
        public int TexW, TexH;
        /// <summary>A row of the target's width for partly covered runs, shaded there first and then blended in.</summary>
        public uint* Scratch;
        /// <summary>Stretched rows sampled in earlier frames, and the texture's number in it.</summary>
        public SpriteCache? Sprites;
        public int TexId;
        /// <summary>Mirrored spans at one texel per pixel may be walked back eight texels at a time (see MirrorRow).</summary>
        public bool Mirrors;
        /// <summary>The columns the caller keeps (see <see cref="Narrow"/>); what is drawn beside them may be left out.</summary>
        public int WinLeft, WinRight;
    }

    /// <summary>
    /// A span worked in blocks of eight from x0, narrowed to the blocks that meet the columns [wl, wr):
    /// each pixel left in it gets the sums the whole span gives it. False when none meets them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Narrow(int wl, int wr, int x0, int x1, out int from, out int to)
    {
        from = x0;
        to = x1;
        if (wl <= x0 && wr >= x1) return true;
        if (wr <= x0 || wl >= x1) return false;
        if (wl > x0) from = x0 + (wl - x0) / 8 * 8;
        if (wr < x1) to = Math.Min(x1, x0 + (wr - x0 + 7) / 8 * 8);
        return true;
    }

    [ThreadStatic] private static DeviceEdge[]? edgeBuffer;
    [ThreadStatic] private static int[]? rowHeads, nextInRow, activeEdges;

    /// <summary>
    /// Draws a plan with a local-to-surface matrix, group alpha, optional texture and clip. Only the
    /// columns [winLeft, winRight) need be right: pictures kept at their shown size and flat fills are
    /// written only about them; everything else is drawn as usual (the caller keeps those columns alone).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(MeshPlan plan, in SKMatrix m, float alpha, TexturePixels? texture, FilterMode filter, TextureWrapMode wrap, PixelTarget target, PixelClip clip,
        SpriteCache? sprites = null, bool mirrors = true, bool copies = false, int winLeft = int.MinValue, int winRight = int.MaxValue, bool label = false)
    {
        clip = new PixelClip(Math.Max(0, clip.Left), Math.Max(0, clip.Top), Math.Min(target.Width, clip.Right), Math.Min(target.Height, clip.Bottom));
        if (clip.IsEmpty || alpha <= 0) return;
        if (copies && texture is not null && wrap != TextureWrapMode.Repeat
            && DrawFromCopy(sprites, plan, m, alpha, texture, filter, target, clip, mirrors, winLeft, winRight, label)) return;
        float a = m.ScaleX, b = m.SkewX, c = m.TransX, d = m.SkewY, e = m.ScaleY, f = m.TransY;
        var det = a * e - b * d;
        if (MathF.Abs(det) < 1e-12f) return;
        // Surface to local: x = ia·X + ib·Y + ic, y = id·X + ie·Y + jf.
        float ia = e / det, ib = -b / det, ic = (b * f - e * c) / det;
        float id = -d / det, ie = a / det, jf = (d * c - a * f) / det;

        var scratch = scratchRow is { } sr && sr.Length >= target.Width ? sr : scratchRow = new uint[Math.Max(target.Width, 256)];
        fixed (uint* tex = texture?.Data)
        fixed (uint* scratchPtr = scratch)
        {
            var shade = new Shade
            {
                Textured = texture is not null,
                Bilinear = filter == FilterMode.Bilinear,
                Repeat = wrap == TextureWrapMode.Repeat,
                Tex = tex,
                Scratch = scratchPtr,
                TexW = texture?.Width ?? 0,
                TexH = texture?.Height ?? 0,
                Mirrors = mirrors,
                WinLeft = winLeft,
                WinRight = winRight,
                // Repeated pictures (tiles) keep the one-pixel loop; so do those the processor cannot gather for.
                Sprites = texture is null || wrap == TextureWrapMode.Repeat || (filter == FilterMode.Bilinear && !Avx2.IsSupported) ? null : sprites,
            };
            if (shade.Sprites is { } cache) shade.TexId = cache.IdOf(texture!);
            foreach (var region in plan.Regions)
            {
                // Premultiplied colour: the group alpha scales all four channels.
                shade.R = ToSurface(region.R, ia, ib, ic, id, ie, jf, alpha, 0f);
                shade.G = ToSurface(region.G, ia, ib, ic, id, ie, jf, alpha, 0f);
                shade.B = ToSurface(region.B, ia, ib, ic, id, ie, jf, alpha, 0f);
                shade.A = ToSurface(region.A, ia, ib, ic, id, ie, jf, alpha, 0f);
                shade.ConstantColor = region.ConstantColor;
                if (shade.Textured)
                {
                    // Texture pixels, the image's top row first: s = u·W, t = (1 − v)·H.
                    shade.S = ToSurface(region.U, ia, ib, ic, id, ie, jf, shade.TexW, 0f);
                    shade.T = ToSurface(region.V, ia, ib, ic, id, ie, jf, -shade.TexH, shade.TexH);
                }
                FillRegion(region, a, b, c, d, e, f, target, clip, ref shade);
            }
        }
    }

    private static Field ToSurface(Field l, float ia, float ib, float ic, float id, float ie, float jf, float scale, float offset) => new(
        (l.C + l.X * ic + l.Y * jf) * scale + offset, (l.X * ia + l.Y * id) * scale, (l.X * ib + l.Y * ie) * scale);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillRegion(MeshRegion region, float a, float b, float c, float d, float e, float f, PixelTarget target, PixelClip clip, ref Shade shade)
    {
        var n = region.EdgeCount;
        // A shared edge may add two steps to its ends.
        var edges = edgeBuffer is { } eb && eb.Length >= n * 3 ? eb : edgeBuffer = new DeviceEdge[Math.Max(n * 3, 64)];
        var hard = region.HardEdges;
        var hardEnds = region.HardEnds;
        // The flag of a point where a shared edge runs upright on screen (none when the mesh is turned;
        // a quarter turn leaves a cosine of a few 1e-8, not zero).
        var uprightEnd = MathF.Abs(b) <= MathF.Abs(a) * 1e-6f ? MeshPlan.HardUprightEnd
            : MathF.Abs(a) <= MathF.Abs(b) * 1e-6f ? MeshPlan.HardLevelEnd : 0;

        var count = 0;
        float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        var src = region.Edges;
        for (var i = 0; i < n; i++)
        {
            float lx0 = src[i * 4], ly0 = src[i * 4 + 1], lx1 = src[i * 4 + 2], ly1 = src[i * 4 + 3];
            float x0 = a * lx0 + b * ly0 + c, y0 = d * lx0 + e * ly0 + f;
            float x1 = a * lx1 + b * ly1 + c, y1 = d * lx1 + e * ly1 + f;
            left = MathF.Min(left, MathF.Min(x0, x1));
            right = MathF.Max(right, MathF.Max(x0, x1));
            var isHard = hard is not null && hard[i];
            if (isHard && x0 != x1)
            {
                // A seam not upright on screen runs between pixel rows, so that no pixel row along it is
                // half the one region's and half the other's; upright steps join its ends to where they
                // were, switching at a pixel boundary like the shared upright edge they continue, if any.
                float s0 = MathF.Floor(y0 + 0.5f), s1 = MathF.Floor(y1 + 0.5f);
                var ends = hardEnds![i];
                if (s0 != y0) Put(ref edges[count++], x0, y0, x0, s0, (ends & uprightEnd) != 0, ref top, ref bottom);
                if (s1 != y1) Put(ref edges[count++], x1, s1, x1, y1, (ends >> 2 & uprightEnd) != 0, ref top, ref bottom);
                y0 = s0;
                y1 = s1;
            }
            if (y0 == y1) continue;
            Put(ref edges[count++], x0, y0, x1, y1, isHard, ref top, ref bottom);
        }
        if (count == 0) return;
        // Less than a colour step over the region's width (rounding of vertex colours) counts as flat, as does a thousandth of a texel.
        var width = right - left;
        shade.FlatRows = shade.ConstantColor
            || MathF.Max(MathF.Max(MathF.Abs(shade.R.X), MathF.Abs(shade.G.X)), MathF.Max(MathF.Abs(shade.B.X), MathF.Abs(shade.A.X))) * width < 1f;
        shade.RowFixedV = MathF.Abs(shade.T.X) * width < 1e-3f;
        // Every pixel row the outline touches: the edges' exact coverage decides how much of it is drawn.
        var rowStart = Math.Max(clip.Top, (int)MathF.Floor(top));
        var rowEnd = Math.Min(clip.Bottom, (int)MathF.Ceiling(bottom));
        if (rowEnd <= rowStart) return;
        var pixels = (byte*)target.Pixels;
        var cellCount = clip.Right - clip.Left + 2;
        var cover = new CoverRow
        {
            Cells = coverCells is { } cc && cc.Length >= cellCount ? cc : coverCells = new float[Math.Max(cellCount, 256)],
            Zones = touchedCells ??= new int[256],
        };

        var rows = rowEnd - rowStart;
        var heads = rowHeads is { } h && h.Length >= rows ? h : rowHeads = new int[Math.Max(rows, 256)];
        var next = nextInRow is { } nx && nx.Length >= count ? nx : nextInRow = new int[Math.Max(count, 64)];
        var active = activeEdges is { } ae && ae.Length >= count ? ae : activeEdges = new int[Math.Max(count, 64)];
        fixed (int* first = heads) Fill((uint*)first, rows, uint.MaxValue);
        for (var i = 0; i < count; i++)
        {
            ref var de = ref edges[i];
            var first = Math.Max(rowStart, (int)MathF.Floor(de.Top));
            var last = Math.Min(rowEnd, (int)MathF.Ceiling(de.Bottom)); // exclusive
            if (last <= first) continue;
            de.LastRow = last;
            next[i] = heads[first - rowStart];
            heads[first - rowStart] = i;
        }

        var activeCount = 0;
        float clipLeft = clip.Left, clipRight = clip.Right;
        for (var row = rowStart; row < rowEnd; row++)
        {
            for (var i = heads[row - rowStart]; i >= 0; i = next[i]) active[activeCount++] = i;
            var simple = true;
            for (var ai = 0; ai < activeCount; ai++)
            {
                ref var de = ref edges[active[ai]];
                if (row >= de.LastRow)
                {
                    active[ai--] = active[--activeCount];
                    continue;
                }
                simple &= de.Step && de.Top <= row && de.Bottom >= row + 1;
            }
            var line = (uint*)(pixels + (long)row * target.RowBytes);
            if (simple)
            {
                // Only upright edges on pixel boundaries cross this row: whole pixels in or out, as spans.
                StepRow(line, row + 0.5f, edges, active, activeCount, clip, ref shade);
                continue;
            }
            cover.Count = 0;
            for (var ai = 0; ai < activeCount; ai++)
            {
                ref var de = ref edges[active[ai]];
                var y0 = MathF.Max(row, de.Top);
                var y1 = MathF.Min(row + 1, de.Bottom);
                if (y1 <= y0) continue;
                var xa = de.XTop + (y0 - de.Top) * de.Slope;
                var xb = de.XTop + (y1 - de.Top) * de.Slope;
                var dy = (y1 - y0) * de.Dir;
                if (de.Hard)
                {
                    // An edge shared with another region of the mesh: both sides switch at the same pixel
                    // boundary, so the seam neither gaps nor doubles.
                    var cell = (int)Math.Clamp(MathF.Floor((xa + xb) * 0.5f + 0.5f), clipLeft, clipRight) - clip.Left;
                    cover.Add(cell, dy);
                    cover.AddZone(cell, cell);
                }
                else
                {
                    AddSegment(ref cover, Math.Clamp(xa, clipLeft, clipRight) - clipLeft, Math.Clamp(xb, clipLeft, clipRight) - clipLeft, dy);
                }
            }
            if (cover.Count == 0) continue;
            SweepRow(line, row + 0.5f, ref cover, clip, ref shade);
        }
        touchedCells = cover.Zones;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref DeviceEdge de, float x0, float y0, float x1, float y1, bool hard, ref float top, ref float bottom)
    {
        if (y0 < y1) { de.Top = y0; de.Bottom = y1; de.XTop = x0; de.Dir = 1; }
        else { de.Top = y1; de.Bottom = y0; de.XTop = x1; de.Dir = -1; }
        de.Slope = (x1 - x0) / (y1 - y0);
        de.Hard = hard;
        de.StepX = hard ? MathF.Floor(de.XTop + 0.5f) : de.XTop;
        de.Step = de.Slope == 0 && de.StepX == MathF.Floor(de.StepX);
        if (de.Top < top) top = de.Top;
        if (de.Bottom > bottom) bottom = de.Bottom;
    }

    [ThreadStatic] private static uint[]? scratchRow;
    [ThreadStatic] private static float[]? coverCells;
    [ThreadStatic] private static int[]? touchedCells; // the zones of a row

    /// <summary>
    /// One row's coverage cells (signed area left to the right of each cell's edges) and the zones of
    /// cells the edge pieces touched: one contiguous range each, so the sweep sorts pieces, not cells.
    /// </summary>
    private struct CoverRow
    {
        public float[] Cells;
        public int[] Zones; // start, end (inclusive) pairs
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddZone(int start, int end)
        {
            if (Count * 2 + 2 > Zones.Length) Array.Resize(ref Zones, Zones.Length * 2);
            Zones[Count * 2] = start;
            Zones[Count * 2 + 1] = end;
            Count++;
        }

        /// <summary>Cells are in the clip's range plus two: the edges are clamped to it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Add(int cell, float value) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Cells), cell) += value;
    }

    // Coverage at or above this draws as a full span, below the low limit as nothing.
    private const float FullCover = 0.998f, NoCover = 0.002f;

    /// <summary>
    /// Adds the signed area one row's piece of an edge (from x0 to x1 in cell units, height d with its
    /// direction) leaves to its right: the cells it crosses get their share, the next cell the rest,
    /// so a running sum along the row is each pixel's coverage.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSegment(ref CoverRow row, float xa, float xb, float d)
    {
        float x0 = MathF.Min(xa, xb), x1 = MathF.Max(xa, xb);
        var x0Floor = MathF.Floor(x0);
        var x0i = (int)x0Floor;
        var x1Ceil = MathF.Ceiling(x1);
        var x1i = (int)x1Ceil;
        if (x1i <= x0i + 1)
        {
            var mid = 0.5f * (xa + xb) - x0Floor;
            row.Add(x0i, d - d * mid);
            row.Add(x0i + 1, d * mid);
            row.AddZone(x0i, x0i + 1);
            return;
        }
        row.AddZone(x0i, x1i);
        var s = 1f / (x1 - x0);
        var x0f = x0 - x0Floor;
        var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
        var x1f = x1 - x1Ceil + 1;
        var am = 0.5f * s * x1f * x1f;
        row.Add(x0i, d * a0);
        if (x1i == x0i + 2) row.Add(x0i + 1, d * (1 - a0 - am));
        else
        {
            var a1 = s * (1.5f - x0f);
            row.Add(x0i + 1, d * (a1 - a0));
            for (var xi = x0i + 2; xi < x1i - 1; xi++) row.Add(xi, d * s);
            var a2 = a1 + (x1i - x0i - 3) * s;
            row.Add(x1i - 1, d * (1 - a2 - am));
        }
        row.Add(x1i, d * am);
    }

    [ThreadStatic] private static float[]? stepX;
    [ThreadStatic] private static int[]? stepDir;

    /// <summary>A row crossed by upright edges on pixel boundaries only: spans between the crossings, by nonzero winding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StepRow(uint* line, float yc, DeviceEdge[] edges, int[] active, int activeCount, PixelClip clip, ref Shade shade)
    {
        var xs = stepX is { } sx && sx.Length >= activeCount ? sx : stepX = new float[Math.Max(activeCount, 64)];
        var ds = stepDir is { } sd && sd.Length >= activeCount ? sd : stepDir = new int[xs.Length];
        var k = 0;
        for (var ai = 0; ai < activeCount; ai++)
        {
            ref var de = ref edges[active[ai]];
            var x = de.StepX;
            var j = k++;
            while (j > 0 && xs[j - 1] > x) { xs[j] = xs[j - 1]; ds[j] = ds[j - 1]; j--; }
            xs[j] = x;
            ds[j] = de.Dir;
        }
        var wind = 0;
        var spanStart = 0f;
        for (var i = 0; i < k; i++)
        {
            var before = wind;
            wind += ds[i];
            if (before == 0 && wind != 0) spanStart = xs[i];
            else if (before != 0 && wind == 0)
            {
                var px0 = Math.Max(clip.Left, (int)spanStart);
                var px1 = Math.Min(clip.Right, (int)xs[i]);
                if (px1 > px0) ShadeSpan(line, px0, px1, yc, ref shade);
            }
        }
    }

    /// <summary>Runs the coverage sum along a row: full runs are shaded as spans, partly covered pixels weighted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SweepRow(uint* line, float yc, ref CoverRow row, PixelClip clip, ref Shade shade)
    {
        var z = row.Zones;
        var n = row.Count;
        // Zones by start (rows cross few edges).
        for (var i = 1; i < n; i++)
        {
            int s0 = z[i * 2], e0 = z[i * 2 + 1];
            var j = i;
            while (j > 0 && z[(j - 1) * 2] > s0) { z[j * 2] = z[(j - 1) * 2]; z[j * 2 + 1] = z[(j - 1) * 2 + 1]; j--; }
            z[j * 2] = s0;
            z[j * 2 + 1] = e0;
        }

        var cells = row.Cells;
        var width = clip.Right - clip.Left;
        var acc = 0f;
        int spanStart = -1, spanEnd = -1, done = -1;
        for (var k = 0; k < n; k++)
        {
            int start = Math.Max(z[k * 2], done + 1), end = z[k * 2 + 1];
            if (end < start) continue;
            // Between zones the sum stands still: one run.
            if (done >= 0 && start > done + 1) Run(line, done + 1, Math.Min(start, width), MathF.Abs(acc), yc, clip.Left, ref shade, ref spanStart, ref spanEnd);
            for (var c = start; c <= end; c++)
            {
                acc += cells[c];
                cells[c] = 0;
                if (c < width) Run(line, c, c + 1, MathF.Abs(acc), yc, clip.Left, ref shade, ref spanStart, ref spanEnd);
            }
            done = end;
        }
        if (spanStart >= 0) ShadeSpan(line, clip.Left + spanStart, clip.Left + spanEnd, yc, ref shade);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Run(uint* line, int x0, int x1, float cover, float yc, int left, ref Shade shade, ref int spanStart, ref int spanEnd)
    {
        if (x1 <= x0) return;
        if (cover >= FullCover)
        {
            if (spanStart < 0) spanStart = x0;
            spanEnd = x1;
            return;
        }
        if (spanStart >= 0)
        {
            ShadeSpan(line, left + spanStart, left + spanEnd, yc, ref shade);
            spanStart = -1;
        }
        if (cover <= NoCover) return;
        var weight = (uint)(MathF.Min(cover, 1f) * 256f + 0.5f);
        if (x1 - x0 >= LongRun) ShadeCoveredRun(line, left + x0, left + x1, yc, ref shade, weight);
        else ShadeCovered(line, left + x0, left + x1, yc, ref shade, weight);
    }

    // A partly covered run this long (a horizontal edge between pixel rows) goes through the span shader.
    private const int LongRun = 4;

    /// <summary>A long partly covered run: shaded by the span shader into the scratch row, then blended in by its share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ShadeCoveredRun(uint* line, int x0, int x1, float yc, ref Shade s, uint cover)
    {
        var scratch = s.Scratch;
        new Span<uint>(scratch + x0, x1 - x0).Clear();
        ShadeSpan(scratch, x0, x1, yc, ref s);
        var weight = new Tint(cover, cover, cover, cover);
        for (var x = x0; x < x1; x++)
        {
            var src = scratch[x];
            if (src >> 24 == 0) continue;
            line[x] = Over(Modulate(src, weight), line[x]);
        }
    }

    /// <summary>Pixels an edge covers in part: the shaded colour scaled by the covered share (0..256).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ShadeCovered(uint* line, int x0, int x1, float yc, ref Shade s, uint cover)
    {
        var weight = new Tint(cover, cover, cover, cover);
        if (!s.Textured && s.FlatRows)
        {
            float xm = x0 + 0.5f;
            var flat = Modulate(Pack(s.R.At(xm, yc), s.G.At(xm, yc), s.B.At(xm, yc), s.A.At(xm, yc)), weight);
            if (flat >> 24 == 0) return;
            for (var x = x0; x < x1; x++) line[x] = Over(flat, line[x]);
            return;
        }
        for (var x = x0; x < x1; x++)
        {
            float xc = x + 0.5f;
            uint src;
            if (!s.Textured) src = Pack(s.R.At(xc, yc), s.G.At(xc, yc), s.B.At(xc, yc), s.A.At(xc, yc));
            else
            {
                float u = s.S.At(xc, yc), v = s.T.At(xc, yc);
                var texel = s.Bilinear ? SampleBilinear(ref s, u, v) : SampleNearest(ref s, u, v);
                src = Modulate(texel, TintOf(s.R.At(xc, yc), s.G.At(xc, yc), s.B.At(xc, yc), s.A.At(xc, yc)));
            }
            src = Modulate(src, weight);
            if (src >> 24 != 0) line[x] = Over(src, line[x]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ShadeSpan(uint* line, int x0, int x1, float yc, ref Shade s)
    {
        var xc = x0 + 0.5f;
        if (!s.Textured)
        {
            if (s.FlatRows)
            {
                var color = Pack(s.R.At(xc, yc), s.G.At(xc, yc), s.B.At(xc, yc), s.A.At(xc, yc));
                // One colour, only the kept columns written; a see-through veil or gradient blends eight pixels at a time.
                int f0 = Math.Max(x0, s.WinLeft), f1 = Math.Min(x1, s.WinRight);
                if (f1 <= f0) return;
                if (color >> 24 != 0) FillSpan(line, f0, f1, color);
                return;
            }
            // Colour changes along the row: step the channels in 16.16 fixed point.
            int r = Fixed(s.R.At(xc, yc)), g = Fixed(s.G.At(xc, yc)), b = Fixed(s.B.At(xc, yc)), a = Fixed(s.A.At(xc, yc));
            int dr = FixedStep(s.R.X), dg = FixedStep(s.G.X), db = FixedStep(s.B.X), da = FixedStep(s.A.X);
            for (var x = x0; x < x1; x++)
            {
                line[x] = Over(PackFixed(r, g, b, a), line[x]);
                r += dr; g += dg; b += db; a += da;
            }
            return;
        }

        var tex = s.Tex;
        int tw = s.TexW, th = s.TexH;
        var repeat = s.Repeat;
        float cr = s.R.At(xc, yc), cg = s.G.At(xc, yc), cb = s.B.At(xc, yc), ca = s.A.At(xc, yc);
        var tint = TintOf(cr, cg, cb, ca);
        var plain = s.FlatRows && tint is { R: 256, G: 256, B: 256, A: 256 };
        float u = s.S.At(xc, yc), v = s.T.At(xc, yc);

        if (s.RowFixedV && s.FlatRows)
        {
            // The usual case (text, sprites, unrotated): one texture row pair per span, only u moves.
            var du = s.S.X;
            if (!repeat && MathF.Abs(du - 1f) < 1e-4f)
            {
                // One texel per pixel: the same weights for the whole span.
                Tap(u, s.Bilinear, out var tx, out var wx);
                Tap(v, s.Bilinear, out var ty, out var wy);
                uint* row0 = tex + Wrap(ty, th, false) * tw, row1 = tex + Wrap(ty + 1, th, false) * tw;
                if (UnitRow(line, x0, x1, row0, row1, tx, tw, wx, wy, tint, plain, s.WinLeft, s.WinRight)) return;
            }
            if (s.Bilinear)
            {
                var fv = v - 0.5f;
                var iy = (int)MathF.Floor(fv);
                var wy = (uint)((fv - iy) * 256f + 0.5f);
                uint* r0 = tex + Wrap(iy, th, repeat) * tw, r1 = tex + Wrap(iy + 1, th, repeat) * tw;
                var fu = u - 0.5f;
                if (!repeat && UniformSpan(r0, r1, tw, fu, du, x1 - x0, out var same))
                {
                    // A stretched, single-coloured part of a sprite (a sliced card's middle): a colour fill, same result.
                    if (same >> 24 != 0) FillSpan(line, x0, x1, plain ? same : Modulate(same, tint));
                    return;
                }
                if (!repeat && s.Mirrors && MathF.Abs(du + 1f) < 1e-4f && MirrorRow(line, x0, x1, r0, r1, tw, fu, du, wy, tint, plain)) return;
                if (s.Sprites is { } sprites && x1 - x0 >= SpriteCache.MinSpan
                    && CachedStretch(sprites, line, x0, x1, new SpriteCache.StripKey(s.TexId, true, BitConverter.SingleToInt32Bits(fu), BitConverter.SingleToInt32Bits(du), x1 - x0),
                        tex, tw, Wrap(iy, th, false), Wrap(iy + 1, th, false), fu, du, wy, tint, plain, s.WinLeft, s.WinRight)) return;
                if (!repeat && StretchRow(line, x0, x1, r0, r1, tw, fu, du, wy, tint, plain)) return;
                for (var x = x0; x < x1; x++, fu += du)
                {
                    var ix = (int)MathF.Floor(fu);
                    var wx = (uint)((fu - ix) * 256f + 0.5f);
                    int a0 = Wrap(ix, tw, repeat), a1 = Wrap(ix + 1, tw, repeat);
                    var texel = Lerp(Lerp(r0[a0], r0[a1], wx), Lerp(r1[a0], r1[a1], wx), wy);
                    if (texel >> 24 == 0) continue;
                    line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
                }
            }
            else
            {
                var texRow = Wrap((int)MathF.Floor(v), th, repeat);
                var row = tex + texRow * tw;
                if (s.Sprites is { } sprites && x1 - x0 >= SpriteCache.MinSpan
                    && CachedNearest(sprites, line, x0, x1, new SpriteCache.StripKey(s.TexId, false, BitConverter.SingleToInt32Bits(u), BitConverter.SingleToInt32Bits(du), x1 - x0),
                        texRow, row, tw, u, du, tint, plain, s.WinLeft, s.WinRight)) return;
                for (var x = x0; x < x1; x++, u += du)
                {
                    var texel = row[Wrap((int)MathF.Floor(u), tw, repeat)];
                    if (texel >> 24 == 0) continue;
                    line[x] = Over(plain ? texel : Modulate(texel, tint), line[x]);
                }
            }
            return;
        }

        for (var x = x0; x < x1; x++)
        {
            var texel = s.Bilinear ? SampleBilinear(ref s, u, v) : SampleNearest(ref s, u, v);
            if (!s.FlatRows) tint = TintOf(cr, cg, cb, ca);
            var src = Modulate(texel, tint);
            if (src >> 24 != 0) line[x] = Over(src, line[x]);
            u += s.S.X; v += s.T.X;
            cr += s.R.X; cg += s.G.X; cb += s.B.X; ca += s.A.X;
        }
    }

    /// <summary>
    /// True when every texel a magnified span's bilinear taps can reach (rows r0 and r1, a column
    /// either side to spare for rounding) is the same; then every sample of the span is that texel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool UniformSpan(uint* r0, uint* r1, int tw, float fu, float du, int n, out uint texel)
    {
        texel = r0[Math.Clamp((int)MathF.Floor(fu), 0, tw - 1)];
        var end = fu + du * (n - 1);
        int lo = (int)MathF.Floor(MathF.Min(fu, end)) - 1, hi = (int)MathF.Floor(MathF.Max(fu, end)) + 2;
        // Only worth it when the span covers fewer texels than pixels.
        if (hi - lo > n) return false;
        lo = Math.Max(lo, 0);
        hi = Math.Min(hi, tw - 1);
        for (var i = lo; i <= hi; i++)
            if (r0[i] != texel || r1[i] != texel) return false;
        return true;
    }

    // Optimised from its first call: unoptimised vector code is slower than the plain loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillSpan(uint* line, int x0, int x1, uint color)
    {
        if (color >> 24 == 255)
        {
            Fill(line + x0, x1 - x0, color);
            return;
        }
        var x = x0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Over with one source, eight pixels at a time, rounded exactly as Over rounds.
            var inv = Vector256.Create((ushort)(255 - (color >> 24)));
            var src = Vector256.Widen(Vector256.Create(color).AsByte()).Lower;
            var c128 = Vector256.Create((ushort)128);
            for (; x + 8 <= x1; x += 8)
            {
                var (lo, hi) = Vector256.Widen(Vector256.Load((byte*)(line + x)));
                lo *= inv;
                hi *= inv;
                lo = src + ((lo + c128 + (lo >>> 8)) >>> 8);
                hi = src + ((hi + c128 + (hi >>> 8)) >>> 8);
                Vector256.Narrow(lo, hi).Store((byte*)(line + x));
            }
        }
        for (; x < x1; x++) line[x] = Over(color, line[x]);
    }

    /// <summary>
    /// Sets n values, eight at a time. Span's own fill is library code that runs unoptimised until tiering
    /// reaches it, which took a full-screen fill from 0.05 to 0.35 ms a frame for the first seconds of a screen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(uint* p, int n, uint value)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var v = Vector256.Create(value);
            for (; i + 8 <= n; i += 8) v.Store(p + i);
        }
        for (; i < n; i++) p[i] = value;
    }

    private static int Fixed(float v) => (int)(Math.Clamp(v, -1f, 256f) * 65536f);
    private static int FixedStep(float v) => (int)(v * 65536f);

    /// <summary>Premultiplied 16.16 channels to a pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint PackFixed(int r, int g, int b, int a)
    {
        var ai = Math.Clamp((a + 32768) >> 16, 0, 255);
        uint ri = (uint)Math.Clamp((r + 32768) >> 16, 0, ai), gi = (uint)Math.Clamp((g + 32768) >> 16, 0, ai), bi = (uint)Math.Clamp((b + 32768) >> 16, 0, ai);
        return ri | gi << 8 | bi << 16 | (uint)ai << 24;
    }

    /// <summary>Premultiplied vertex colour (0..255) as four multipliers 0..256 for a premultiplied texel.</summary>
    private readonly record struct Tint(uint R, uint G, uint B, uint A);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Tint TintOf(float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0f, 255f);
        const float k = 256f / 255f;
        return new Tint(
            (uint)(Math.Clamp(r, 0f, a) * k + 0.5f), (uint)(Math.Clamp(g, 0f, a) * k + 0.5f),
            (uint)(Math.Clamp(b, 0f, a) * k + 0.5f), (uint)(a * k + 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Modulate(uint texel, Tint t)
    {
        uint r = (texel & 0xFF) * t.R >> 8, g = (texel >> 8 & 0xFF) * t.G >> 8, b = (texel >> 16 & 0xFF) * t.B >> 8, a = (texel >> 24) * t.A >> 8;
        // Rounding can put a channel one above alpha; premultiplied colour never exceeds it.
        if (r > a) r = a;
        if (g > a) g = a;
        if (b > a) b = a;
        return r | g << 8 | b << 16 | a << 24;
    }

    /// <summary>Premultiplied colour (0..255 floats) to a pixel; colour channels never exceed alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(float r, float g, float b, float a)
    {
        var ai = (uint)(Math.Clamp(a, 0f, 255f) + 0.5f);
        uint ri = (uint)(Math.Max(r, 0f) + 0.5f), gi = (uint)(Math.Max(g, 0f) + 0.5f), bi = (uint)(Math.Max(b, 0f) + 0.5f);
        if (ri > ai) ri = ai;
        if (gi > ai) gi = ai;
        if (bi > ai) bi = ai;
        return ri | gi << 8 | bi << 16 | ai << 24;
    }

    /// <summary>Premultiplied source over destination.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Over(uint src, uint dst)
    {
        var sa = src >> 24;
        if (sa == 255) return src;
        if (sa == 0) return dst;
        var inv = 255 - sa;
        var rb = (dst & 0x00FF00FF) * inv;
        var ga = (dst >> 8 & 0x00FF00FF) * inv;
        rb = (rb + 0x00800080 + (rb >> 8 & 0x00FF00FF)) >> 8 & 0x00FF00FF;
        ga = (ga + 0x00800080 + (ga >> 8 & 0x00FF00FF)) & 0xFF00FF00;
        return src + (rb | ga);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int i, int n, bool repeat)
    {
        if (repeat) { i %= n; return i < 0 ? i + n : i; }
        return i < 0 ? 0 : i >= n ? n - 1 : i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SampleNearest(ref Shade s, float u, float v)
    {
        int x = Wrap((int)MathF.Floor(u), s.TexW, s.Repeat), y = Wrap((int)MathF.Floor(v), s.TexH, s.Repeat);
        return s.Tex[y * s.TexW + x];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SampleBilinear(ref Shade s, float u, float v)
    {
        u -= 0.5f; v -= 0.5f;
        float fu = MathF.Floor(u), fv = MathF.Floor(v);
        int ix = (int)fu, iy = (int)fv;
        var wx = (uint)((u - fu) * 256f + 0.5f);
        var wy = (uint)((v - fv) * 256f + 0.5f);
        int x0 = Wrap(ix, s.TexW, s.Repeat), x1 = Wrap(ix + 1, s.TexW, s.Repeat);
        int y0 = Wrap(iy, s.TexH, s.Repeat), y1 = Wrap(iy + 1, s.TexH, s.Repeat);
        uint* r0 = s.Tex + y0 * s.TexW, r1 = s.Tex + y1 * s.TexW;
        return Lerp(Lerp(r0[x0], r0[x1], wx), Lerp(r1[x0], r1[x1], wx), wy);
    }

    /// <summary>Per-channel a + (b − a)·w/256, two channels per lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp(uint p, uint q, uint w)
    {
        if (w == 0) return p;
        if (w >= 256) return q;
        var iw = 256 - w;
        var rb = ((p & 0x00FF00FF) * iw + (q & 0x00FF00FF) * w) >> 8 & 0x00FF00FF;
        var ga = ((p >> 8 & 0x00FF00FF) * iw + (q >> 8 & 0x00FF00FF) * w) & 0xFF00FF00;
        return rb | ga;
    }
}

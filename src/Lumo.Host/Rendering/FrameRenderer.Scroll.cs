using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

// A scrolled list moves most rows of the screen, more than bands are worth; but when the graphics that
// moved all share one clip and moved by the same whole number of rows, each drawn with the same numbers
// as before from its own row origin (MeshDrawer.RowOrigin), the pixels inside that clip are the frame
// before's moved by those rows. They are copied there instead, and only what the copy cannot hold is
// redrawn in bands: the rows the move uncovers, everything else that changed, and every graphic that
// stayed put over or under the clip (where it was and where the copy carried it), unless it paints the
// whole clip in one flat colour. Moves by part of a row, or on the GPU, are drawn as before.
internal sealed partial class FrameRenderer
{
    private readonly List<int> movedRows = new();
    // Which graphics of the last frame drawn were left out of it (under an opaque one, or outside their clip).
    private readonly List<bool> drawnHidden = new();
    private PixelClip scrollRect;
    // The frame's items were culled by the scroll's check: drawing it need not do it again.
    private bool culledAhead;
    private int scrollRows;

    /// <summary>Frames in which a scrolled clip's pixels were moved rather than drawn (counted in <see cref="BandFrames"/> too).</summary>
    public long ScrollFrames { get; private set; }

    /// <summary>False: a scrolled list is drawn again like any other change (for comparing the two).</summary>
    internal bool MovesScrolled { get; set; } = true;

    private const int NotMoved = int.MinValue;

    /// <summary>
    /// Whether the frame is a scroll: fills <see cref="bands"/> with what must be drawn after the copy,
    /// <see cref="scrollRect"/> and <see cref="scrollRows"/> with the copy. positional: the items match
    /// the drawn ones index for index; else <see cref="drawnIndex"/> and <see cref="drawnMatched"/> hold the match.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryScroll(List<DrawItem> items, bool positional, SKMatrix view, PixelClip screen, int h)
    {
        if (!MovesScrolled || IsGl) return false;
        movedRows.Clear();
        // The clip and move most moved graphics share.
        Span<(Rect clip, int rows, int count)> keys = stackalloc (Rect, int, int)[4];
        var keyCount = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var j = MatchOf(items, i, positional);
            var rows = NotMoved;
            if (j >= 0 && !SameAt(items, i, j, positional) && MovedByRows(items[i], drawn[j], view, out var by))
            {
                rows = by;
                // Only graphics clipped as before name a scrolled clip (those in a box of their own within it are matched below).
                if (items[i].Clip.Equals(drawn[j].Clip))
                {
                    var k = 0;
                    while (k < keyCount && !(keys[k].rows == by && keys[k].clip.Equals(items[i].Clip))) k++;
                    if (k < keyCount) keys[k].count++;
                    else if (keyCount < keys.Length) keys[keyCount++] = (items[i].Clip, by, 1);
                }
            }
            movedRows.Add(rows);
        }
        if (keyCount == 0) return false;
        var best = 0;
        for (var k = 1; k < keyCount; k++)
            if (keys[k].count > keys[best].count) best = k;
        var (clip, dy, _) = keys[best];
        var s = PixelClip.Of(view.MapRect(new SKRect(clip.xMin, clip.yMin, clip.xMax, clip.yMax)), screen);
        if (s.IsEmpty || Math.Abs(dy) >= s.Bottom - s.Top) return false;

        // What lies under an opaque rectangle that stayed put shows in neither frame.
        if (!culledAhead) occlusion.Cull(items, visibleItems, view, screen.Right, screen.Bottom);
        culledAhead = true;
        damage.Clear();
        // The rows the move uncovers; the rest of the clip is copied from dy rows away.
        damage.Add(dy > 0 ? s with { Bottom = s.Top + dy } : s with { Top = s.Bottom + dy });
        for (var i = 0; i < items.Count; i++)
        {
            var j = MatchOf(items, i, positional);
            if (movedRows[i] == dy && ClipMovesWith(items[i].Clip, drawn[j].Clip, view, screen, s, dy)) continue;
            var now = frameBounds[i];
            if (j >= 0 && SameAt(items, i, j, positional))
            {
                if (!Meets(now, s) || FlatOver(items[i], view, screen, s) || UnderStill(items, i, j, positional)) continue;
                damage.Add(Within(now, s, 0));
                damage.Add(Within(now, s, dy));
                continue;
            }
            // Changed or new, but left out of both frames: it shows in neither.
            if (occlusion.IsHidden(i) && (j < 0 || drawnHidden[j])) continue;
            damage.Add(now);
            if (j < 0) continue;
            damage.Add(drawnBounds[j]);
            damage.Add(Within(drawnBounds[j], s, dy));
        }
        if (!positional)
        {
            for (var j = 0; j < drawn.Count; j++)
            {
                if (drawnMatched[j] || drawnHidden[j]) continue;
                damage.Add(drawnBounds[j]);
                damage.Add(Within(drawnBounds[j], s, dy));
            }
        }
        MergeIntoBands();
        var bandRows = 0;
        foreach (var band in bands) bandRows += band.Bottom - band.Top;
        if (bandRows > h * MaxBandShare) return false;
        scrollRect = dy > 0 ? s with { Top = s.Top + dy } : s with { Bottom = s.Bottom + dy };
        scrollRows = dy;
        return true;
    }

    /// <summary>A graphic that shows in neither frame: left out of both, or under an opaque rectangle that stayed put.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UnderStill(List<DrawItem> items, int i, int j, bool positional)
    {
        if (occlusion.IsHidden(i) && drawnHidden[j]) return true;
        var cover = occlusion.HiddenUnder(i);
        if (cover < 0 || movedRows[cover] != NotMoved) return false;
        var k = MatchOf(items, cover, positional);
        return k >= 0 && SameAt(items, cover, k, positional);
    }

    /// <summary>
    /// Whether a graphic's clip, within the scrolled one, moved with it: the same columns, and inside the
    /// copied rows the same rows as before moved by rows (a box of its own in the list, cut by the list's edge).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ClipMovesWith(Rect now, Rect before, SKMatrix view, PixelClip screen, PixelClip scrolled, int rows)
    {
        var n = PixelClip.Of(view.MapRect(new SKRect(now.xMin, now.yMin, now.xMax, now.yMax)), screen);
        var b = PixelClip.Of(view.MapRect(new SKRect(before.xMin, before.yMin, before.xMax, before.yMax)), screen);
        if (n.IsEmpty && b.IsEmpty) return true;
        if (n.Left != b.Left || n.Right != b.Right) return false;
        if (!InsideOf(n, scrolled) || !InsideOf(b, scrolled)) return false;
        int kept = rows > 0 ? scrolled.Top + rows : scrolled.Top, keptEnd = rows > 0 ? scrolled.Bottom : scrolled.Bottom + rows;
        int nTop = Math.Max(n.Top, kept), nBottom = Math.Min(n.Bottom, keptEnd);
        int bTop = Math.Max(b.Top + rows, kept), bBottom = Math.Min(b.Bottom + rows, keptEnd);
        return nBottom <= nTop ? bBottom <= bTop : nTop == bTop && nBottom == bBottom;
    }

    private static bool InsideOf(PixelClip inner, PixelClip outer) =>
        inner.IsEmpty || (inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom);

    // Matched index for index, the comparison has already told which items changed.
    private bool SameAt(List<DrawItem> items, int i, int j, bool positional) => positional ? !changedMask[i] : Same(items[i], drawn[j]);

    private int MatchOf(List<DrawItem> items, int i, bool positional) =>
        positional ? i : drawnIndex.TryGetValue(items[i].Graphic, out var j) ? j : -1;

    /// <summary>
    /// True when a clipped item differs from its last drawing only by a move up or down that leaves its
    /// local matrix from its row origin the same, and perhaps its clip; rows: how many surface rows down it moved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MovedByRows(in DrawItem item, in Drawn d, SKMatrix view, out int rows)
    {
        rows = 0;
        if (!item.Clipped || !d.Clipped) return false;
        var world = item.World;
        world.M42 = d.World.M42;
        if (!world.Equals(d.World) || !Same(item with { World = d.World, Clip = d.Clip }, d)) return false;
        var g = item.Graphic;
        if (MaterialEffects.Parse(g.material) != MaterialEffect.None) return false;
        var cache = MeshCache.Of(g.Mesh);
        // As the drawer places it (Same has checked the rect a snapped graphic is snapped by).
        if (!MeshDrawer.RowOrigin(cache, drawer.SurfaceMatrix(g, item.World, view), out var now, out var nowOrigin)) return false;
        if (!MeshDrawer.RowOrigin(cache, drawer.SurfaceMatrix(g, d.World, view), out var before, out var beforeOrigin)) return false;
        if (!SameBits(now, before)) return false;
        rows = nowOrigin - beforeOrigin;
        return rows != 0;
    }


    private static bool SameBits(in SKMatrix a, in SKMatrix b) =>
        Bits(a.ScaleX) == Bits(b.ScaleX) && Bits(a.SkewX) == Bits(b.SkewX) && Bits(a.TransX) == Bits(b.TransX)
        && Bits(a.SkewY) == Bits(b.SkewY) && Bits(a.ScaleY) == Bits(b.ScaleY) && Bits(a.TransY) == Bits(b.TransY)
        && Bits(a.Persp0) == Bits(b.Persp0) && Bits(a.Persp1) == Bits(b.Persp1) && Bits(a.Persp2) == Bits(b.Persp2);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static bool Meets(PixelClip a, PixelClip b) =>
        !a.IsEmpty && a.Left < b.Right && a.Right > b.Left && a.Top < b.Bottom && a.Bottom > b.Top;

    /// <summary>A box moved down by rows, inside the clip (empty when it leaves it).</summary>
    private static PixelClip Within(PixelClip box, PixelClip clip, int rows) => new(
        Math.Max(box.Left, clip.Left), Math.Max(box.Top + rows, clip.Top), Math.Min(box.Right, clip.Right), Math.Min(box.Bottom + rows, clip.Bottom));

    /// <summary>An item that paints every pixel of the clip the same: one flat colour, no picture, no effect, wholly covering it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FlatOver(in DrawItem item, SKMatrix view, PixelClip screen, PixelClip clip)
    {
        var g = item.Graphic;
        var texture = g.mainTexture;
        if (texture is not null && !ReferenceEquals(texture, Texture2D.whiteTexture)) return false;
        if (MaterialEffects.Parse(g.material) != MaterialEffect.None) return false;
        var vertices = g.Mesh.Vertices;
        if (vertices.Count != 4) return false;
        for (var v = 1; v < 4; v++)
            if (!vertices[v].color.Equals(vertices[0].color)) return false;
        return Occlusion.WholePixels(item, view, screen, false, out var cover)
            && cover.Left <= clip.Left && cover.Top <= clip.Top && cover.Right >= clip.Right && cover.Bottom >= clip.Bottom;
    }

    /// <summary>Copies the scrolled clip's kept rows to where they moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void MoveRows(PixelTarget target, PixelClip dest, int rows)
    {
        var bytes = (dest.Right - dest.Left) * 4;
        var pixels = (byte*)target.Pixels;
        // Moving down, the lowest row first, so no row is overwritten before it is copied.
        var down = rows > 0;
        for (var k = 0; k < dest.Bottom - dest.Top; k++)
        {
            var y = down ? dest.Bottom - 1 - k : dest.Top + k;
            var to = pixels + (long)y * target.RowBytes + dest.Left * 4;
            var from = pixels + (long)(y - rows) * target.RowBytes + dest.Left * 4;
            Buffer.MemoryCopy(from, to, bytes, bytes);
        }
    }
}

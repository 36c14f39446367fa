using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// Leaves out of a frame the graphics that cannot show: those wholly outside their clip or the screen
/// (rows of a long list scrolled away), and those whose every pixel a later opaque rectangle paints
/// over (a page under a full-screen page). The picture is the same, without drawing what it hides. A
/// cover is an upright single quad in opaque vertex colours over an opaque texture, at full group
/// alpha, with no effect; only the pixels it covers wholly count, and what it hides must lie inside
/// them with a pixel to spare on every side. Graphics with an effect (which may draw beyond their
/// mesh) are always drawn; a frosted glass also reads what is drawn around it, so a cover above it that
/// leaves part of it showing no longer hides what lies under it.
/// </summary>
internal sealed class Occlusion
{
    private const int MaxCovers = 4;
    private readonly PixelClip[] covers = new PixelClip[MaxCovers];
    private readonly int[] coverItems = new int[MaxCovers];
    private bool[] hidden = new bool[256];
    private int[] hiddenBy = new int[256];

    /// <summary>Covers are counted where the drawer puts upright pictures (see <see cref="MeshDrawer.PlaceSprite"/>).</summary>
    public bool PlacesSprites { get; set; } = true;

    /// <summary>Graphics left out of the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// One graphic of the last frame paints every pixel of the screen opaque, whatever lies under it:
    /// what the frame is cleared to cannot show.
    /// </summary>
    public bool ScreenCovered { get; private set; }

    /// <summary>The items of a frame without the hidden ones, in their order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cull(List<DrawItem> items, List<DrawItem> into, SKMatrix view, int width, int height)
    {
        into.Clear();
        var n = items.Count;
        if (hidden.Length < n) hidden = new bool[Math.Max(n, hidden.Length * 2)];
        if (hiddenBy.Length < n) hiddenBy = new int[Math.Max(n, hiddenBy.Length * 2)];
        var screen = new PixelClip(0, 0, width, height);
        var coverCount = 0;
        Culled = 0;
        ScreenCovered = false;
        for (var i = n - 1; i >= 0; i--)
        {
            var item = items[i];
            hidden[i] = false;
            hiddenBy[i] = -1;
            var effect = MaterialEffects.Parse(item.Graphic.material);
            if (effect != MaterialEffect.None)
            {
                if (effect == MaterialEffect.BackBlur) DropCoversReadBy(item, view, screen, ref coverCount);
                continue;
            }
            if (!Bounds(item, view, screen, out var bounds)) continue;
            if (bounds.IsEmpty)
            {
                // Nothing of it lies inside its clip and the screen.
                hidden[i] = true;
                Culled++;
                continue;
            }
            if (coverCount > 0)
            {
                for (var c = 0; c < coverCount; c++)
                {
                    if (Inside(bounds, covers[c]))
                    {
                        hidden[i] = true;
                        hiddenBy[i] = coverItems[c];
                        break;
                    }
                }
                if (hidden[i]) { Culled++; continue; }
            }
            if (CoverOf(item, view, screen, PlacesSprites, out var cover))
            {
                Keep(cover, i, ref coverCount);
                ScreenCovered |= Inside(screen, cover);
            }
        }
        for (var i = 0; i < n; i++)
            if (!hidden[i]) into.Add(items[i]);
    }

    // The largest covers found so far.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Keep(PixelClip cover, int item, ref int count)
    {
        if (count < MaxCovers) { coverItems[count] = item; covers[count++] = cover; return; }
        var smallest = 0;
        for (var c = 1; c < count; c++)
            if (Area(covers[c]) < Area(covers[smallest])) smallest = c;
        if (Area(cover) > Area(covers[smallest])) { covers[smallest] = cover; coverItems[smallest] = item; }
    }

    /// <summary>After <see cref="Cull"/>: whether item i was left out.</summary>
    public bool IsHidden(int i) => hidden[i];

    /// <summary>After <see cref="Cull"/>: the index of the item whose opaque rectangle hides item i, or -1 when it is not under one.</summary>
    public int HiddenUnder(int i) => hiddenBy[i];

    /// <summary>
    /// Keeps only the covers that hide all a frosted glass shows, or lie beyond the pixels its blur reads:
    /// what the others hide may show through the glass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropCoversReadBy(in DrawItem item, SKMatrix view, PixelClip screen, ref int count)
    {
        if (count == 0) return;
        if (!Bounds(item, view, screen, out var shown)) { count = 0; return; }
        if (shown.IsEmpty) return;
        // The blur's kernel reaches three sigmas (in surface pixels); a little more for its rounding.
        var reach = (int)MathF.Ceiling(3 * MaterialEffects.BlurSigma(item.Graphic.material!)) + 2;
        var read = new PixelClip(shown.Left - reach, shown.Top - reach, shown.Right + reach, shown.Bottom + reach);
        var kept = 0;
        for (var c = 0; c < count; c++)
        {
            var k = covers[c];
            var apart = k.Right <= read.Left || k.Left >= read.Right || k.Bottom <= read.Top || k.Top >= read.Bottom;
            if (!apart && !Inside(shown, k)) continue;
            coverItems[kept] = coverItems[c];
            covers[kept++] = k;
        }
        count = kept;
    }

    private static bool Inside(PixelClip inner, PixelClip outer) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static long Area(PixelClip c) => (long)(c.Right - c.Left) * (c.Bottom - c.Top);

    /// <summary>Every pixel the item may touch: its vertices' box with pad pixels to spare, inside its clip and the screen (empty when none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Bounds(in DrawItem item, SKMatrix view, PixelClip screen, out PixelClip bounds, int pad = 1)
    {
        bounds = default;
        var cache = MeshCache.Of(item.Graphic.Mesh);
        // A mesh in clear vertex colours adds nothing to the pixels under it (an effect may draw beyond its mesh, so it keeps its box).
        if (cache.Clear && item.Graphic.material is null) return true;
        if (!cache.LocalBounds(out var l, out var b, out var r, out var t)) return false;
        var m = SKMatrix.Concat(view, MeshDrawer.ToSk(item.World));
        SKPoint p0 = m.MapPoint(l, b), p1 = m.MapPoint(l, t), p2 = m.MapPoint(r, t), p3 = m.MapPoint(r, b);
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY)) return false;
        var within = item.Clipped ? PixelClip.Of(view.MapRect(WorldRect(item.Clip)), screen) : screen;
        bounds = new PixelClip(
            Math.Max(within.Left, (int)MathF.Floor(minX) - pad), Math.Max(within.Top, (int)MathF.Floor(minY) - pad),
            Math.Min(within.Right, (int)MathF.Ceiling(maxX) + pad), Math.Min(within.Bottom, (int)MathF.Ceiling(maxY) + pad));
        return true;
    }

    /// <summary>The pixels an item paints wholly opaque, when it is a cover.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CoverOf(in DrawItem item, SKMatrix view, PixelClip screen, bool places, out PixelClip cover)
    {
        cover = default;
        var g = item.Graphic;
        if (item.Alpha < 1f) return false;
        var mesh = g.Mesh;
        if (mesh.Vertices.Count != 4) return false;
        for (var v = 0; v < 4; v++)
            if (mesh.Vertices[v].color.a != 255) return false;
        var texture = g.mainTexture;
        if (texture is not null && !ReferenceEquals(texture, Texture2D.whiteTexture) && TextureImage.Of(texture) is not { Opaque: true }) return false;
        return WholePixels(item, view, screen, places, out cover);
    }

    /// <summary>The pixels an upright single quad covers wholly, inside its clip and the screen (places: where the drawer places pictures).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool WholePixels(in DrawItem item, SKMatrix view, PixelClip screen, bool places, out PixelClip cover)
    {
        cover = default;
        var mesh = item.Graphic.Mesh;
        if (mesh.Vertices.Count != 4 || mesh.Indices.Count != 6) return false;
        var w = item.World;
        if (w.M12 != 0 || w.M21 != 0 || w.M11 == 0 || w.M22 == 0) return false;
        var m = SKMatrix.Concat(view, MeshDrawer.ToSk(w));
        if (places) m = MeshDrawer.PlaceSprite(m, item.Graphic);
        Span<SKPoint> p = stackalloc SKPoint[4];
        for (var v = 0; v < 4; v++)
        {
            var vertex = mesh.Vertices[v];
            p[v] = m.MapPoint(vertex.position.X, vertex.position.Y);
        }
        float minX = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X)), maxX = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float minY = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y)), maxY = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        // Each vertex a distinct corner of the box...
        var corners = 0;
        for (var v = 0; v < 4; v++)
        {
            var onX = p[v].X == minX ? 0 : p[v].X == maxX ? 1 : -1;
            var onY = p[v].Y == minY ? 0 : p[v].Y == maxY ? 2 : -1;
            if (onX < 0 || onY < 0) return false;
            corners |= 1 << (onX + onY);
        }
        if (corners != 0b1111) return false;
        // ...and the two triangles split it along a diagonal: together they use every vertex and share two opposite ones.
        var idx = mesh.Indices;
        int used = 0, first = 0, second = 0;
        for (var k = 0; k < 3; k++) { first |= 1 << idx[k]; second |= 1 << idx[k + 3]; }
        used = first | second;
        var shared = first & second;
        if (used != 0b1111 || System.Numerics.BitOperations.PopCount((uint)first) != 3 || System.Numerics.BitOperations.PopCount((uint)second) != 3) return false;
        int s0 = System.Numerics.BitOperations.TrailingZeroCount(shared), s1 = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)shared);
        if (p[s0].X == p[s1].X || p[s0].Y == p[s1].Y) return false;
        var within = item.Clipped ? PixelClip.Of(view.MapRect(WorldRect(item.Clip)), screen) : screen;
        cover = new PixelClip(
            Math.Max(within.Left, (int)MathF.Ceiling(minX)), Math.Max(within.Top, (int)MathF.Ceiling(minY)),
            Math.Min(within.Right, (int)MathF.Floor(maxX)), Math.Min(within.Bottom, (int)MathF.Floor(maxY)));
        return !cover.IsEmpty;
    }

    private static SKRect WorldRect(Rect r) => new(r.xMin, r.yMin, r.xMax, r.yMax);
}

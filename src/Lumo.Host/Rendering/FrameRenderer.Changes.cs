using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

// A frame is compared with the last one drawn before anything is drawn: every input of the picture
// (each graphic's mesh version, world matrix as the drawer places it, group alpha and clip; its texture's pixels version and
// sampling; its material's parameters; the clear colour and the frame's size) is kept from the last
// drawn frame. When none moved, the surface still holds that picture: nothing is drawn or presented.
// When a few graphics moved, only the pixels they covered before and cover now can differ: those rows
// are cleared and every graphic crossing them drawn again, and only those rectangles presented.
internal sealed partial class FrameRenderer
{
    private readonly struct Drawn(in DrawItem item, Texture? texture, int materialStamp, Rect rect, SKMatrix placed)
    {
        public readonly Graphic Graphic = item.Graphic;
        public readonly int MeshVersion = item.Graphic.Mesh.Version;
        public readonly Matrix4x4 World = item.World;
        // Where the drawer put it: a move too small to change this draws the same pixels.
        public readonly SKMatrix Placed = placed;
        public readonly float Alpha = item.Alpha;
        public readonly bool Clipped = item.Clipped;
        public readonly Rect Clip = item.Clip;
        public readonly Texture? Texture = texture;
        public readonly int TextureVersion = texture?.Version ?? 0;
        public readonly FilterMode Filter = texture?.filterMode ?? default;
        public readonly TextureWrapMode Wrap = texture?.wrapMode ?? default;
        public readonly Material? Material = item.Graphic.material;
        public readonly int MaterialStamp = materialStamp;
        public readonly Rect Rect = rect;
    }

    /// <summary>How the collected frame differs from the one drawn last.</summary>
    private enum FrameDiff { Same, Bands, Scroll, Whole }

    // Above this share of the screen's rows a redraw in bands costs about what a whole one does.
    private const float MaxBandShare = 0.5f;
    // Unless the change is one band, which costs its share of a whole redraw (a pager moved sideways, whose move cannot be copied).
    private const float MaxOneBandShare = 0.8f;
    // Damage this few rows apart is redrawn as one band.
    private const int BandGap = 8;
    // Spare pixels round a graphic's vertex box: edge coverage and the half pixel text snaps by.
    private const int DamagePad = 2;

    private readonly List<PixelClip> drawnBounds = new();
    private readonly List<PixelClip> frameBounds = new();
    private readonly List<PixelClip> damage = new();
    private readonly List<PixelClip> bands = new();
    private readonly List<PixelClip> keptBands = new();
    private readonly List<PixelClip> changedRects = new();
    private readonly List<DrawItem> bandItems = new();
    private readonly List<int> changedAt = new();
    private readonly Dictionary<Graphic, int> drawnIndex = new(ReferenceEqualityComparer.Instance);
    private bool[] drawnMatched = new bool[256];
    // For a frame matching the one drawn index for index: which items differ from their drawing (Same, worked out once).
    private bool[] changedMask = new bool[256];
    // The mask is this frame's: its items are the drawn ones, index for index.
    private bool maskValid;
    private bool drawnUnbounded;
    // The bounds of the collected frame's items were worked out (by the comparison), and whether one was unknown.
    private bool frameBoundsKnown, frameUnbounded;

    private readonly List<Drawn> drawn = new();
    private SKMatrix diffView;
    private Color drawnClear;
    private bool invalid = true;

    /// <summary>True when the last Draw phase drew a new picture; false when nothing changed and the surface kept the one before.</summary>
    public bool FrameChanged { get; private set; }

    /// <summary>Frames left undrawn because nothing in them changed (since the renderer was made).</summary>
    public long StillFrames { get; private set; }

    /// <summary>Graphics compared by where they land or by the texels they sample, their matrix or texture's version having moved on (since the renderer was made).</summary>
    internal long LongComparisons { get; private set; }

    /// <summary>Frames redrawn only in the bands of rows that changed (since the renderer was made).</summary>
    public long BandFrames { get; private set; }

    /// <summary>
    /// True when the last frame drawn may differ from the one before anywhere (drawn whole); false when it
    /// was redrawn in bands and differs only inside <see cref="ChangedRects"/>.
    /// </summary>
    public bool ChangedWhole { get; private set; } = true;

    /// <summary>When the last frame was not drawn whole: the rectangles outside which it kept the pixels of the frame before.</summary>
    internal IReadOnlyList<PixelClip> ChangedRects => changedRects;

    /// <summary>Frames drawn (whole or in bands) since the renderer was made: a presenter that missed one uploads the whole frame.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>The next frame is drawn in full even if nothing changed (the window lost its picture, or a caller wants a fresh one).</summary>
    public void Invalidate() => invalid = true;

    /// <summary>
    /// Compares the collected frame with the one drawn last. For Bands, <see cref="bands"/> holds
    /// the bands to redraw (whole rows of the surface from top to bottom), each narrowed in its columns
    /// to the damage inside it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private FrameDiff Diff(List<DrawItem> items, int w, int h, SKMatrix view)
    {
        frameBoundsKnown = false;
        maskValid = false;
        diffView = view;
        firstChange = -1;
        if (!hasFrame || w != Width || h != Height || ClearColor != drawnClear)
        {
            DropLayer();
            return FrameDiff.Whole;
        }
        damage.Clear();
        changedAt.Clear();
        var positional = items.Count == drawn.Count && SameGraphics(items);
        maskValid = positional;
        if (positional)
        {
            if (changedMask.Length < items.Count) changedMask = new bool[Math.Max(items.Count, changedMask.Length * 2)];
            for (var i = 0; i < items.Count; i++)
            {
                var changed = !Same(items[i], drawn[i]);
                changedMask[i] = changed;
                if (changed) changedAt.Add(i);
                // The same by what it samples or where it lands, though its texture's version or its matrix moved on: kept
                // as it was, its drawing would be compared the long way every frame after (still ones too).
                else if (!items[i].World.Equals(drawn[i].World) || (items[i].Graphic.mainTexture?.Version ?? 0) != drawn[i].TextureVersion)
                    drawn[i] = DrawnOf(items[i], view);
            }
            // A still frame stops here, without working out any bounds.
            if (changedAt.Count == 0 && !invalid) return FrameDiff.Same;
        }
        if (invalid)
        {
            // Drawn whole; the kept layer holds while its graphics stand.
            if (!positional) DropLayer();
            else if (layerCount > 0 && changedAt.Count > 0)
            {
                occlusion.Cull(items, visibleItems, view, w, h);
                culledAhead = true;
                CheckLayer(items.Count);
            }
            return FrameDiff.Whole;
        }
        var screen = new PixelClip(0, 0, w, h);
        frameBounds.Clear();
        var unbounded = false;
        var next = 0;
        for (var i = 0; i < items.Count; i++)
        {
            // An item that draws as it did covers what it covered: its bounds are the ones kept.
            if (positional && !drawnUnbounded && (next >= changedAt.Count || changedAt[next] != i))
            {
                frameBounds.Add(drawnBounds[i]);
                continue;
            }
            if (positional) next++;
            unbounded |= !BoundsOf(items[i], view, screen, out var b);
            frameBounds.Add(b);
        }
        frameUnbounded = unbounded;
        frameBoundsKnown = true;

        // What lies under an opaque rectangle in both frames shows in neither: its changes are no damage.
        occlusion.Cull(items, visibleItems, view, w, h);
        culledAhead = true;
        if (positional)
        {
            CheckLayer(items.Count);
            foreach (var i in changedAt)
            {
                if (occlusion.IsHidden(i) && drawnHidden[i]) continue;
                damage.Add(drawnBounds[i]);
                damage.Add(frameBounds[i]);
            }
        }
        else
        {
            // Graphics added or removed: the layer's may be among them.
            DropLayer();
            if (!MatchByGraphic(items)) return FrameDiff.Whole;
        }
        // A graphic whose bounds are unknown makes the frame drawn whole.
        if (unbounded || drawnUnbounded) return FrameDiff.Whole;

        MergeIntoBands();
        if (bands.Count == 0) return FrameDiff.Same;
        // A band drawn in its own columns costs its share of the rows' width.
        var rows = 0f;
        foreach (var band in bands) rows += (band.Bottom - band.Top) * (Windowed(band, w) ? (band.Right - band.Left) / (float)w : 1f);
        var scrolled = false;
        if (rows > h * MaxBandShare)
        {
            // The scroll's check makes its own bands: the frame's are kept to fall back on, when they are one band of
            // up to MaxOneBandShare of the rows, or lie over a kept layer of the still graphics under the change (the
            // layer's rows are copied where a whole frame would draw every graphic under the change again).
            var layered = LayerServesBands();
            var fallback = layered || (bands.Count == 1 && rows <= h * MaxOneBandShare);
            if (fallback)
            {
                keptBands.Clear();
                keptBands.AddRange(bands);
            }
            if (TryScroll(items, positional, view, screen, h)) scrolled = true;
            else if (!fallback) return FrameDiff.Whole;
            else
            {
                bands.Clear();
                bands.AddRange(keptBands);
            }
        }
        // An effect draws through Skia layers and filters, which a band of rows would cut; a frosted glass
        // also reads the pixels around it, so one whose reach meets a band would change with it.
        for (var i = 0; i < items.Count; i++)
        {
            var material = items[i].Graphic.material;
            var effect = MaterialEffects.Parse(material);
            if (effect == MaterialEffect.None) continue;
            var b = frameBounds[i];
            if (b.IsEmpty) continue;
            var reach = effect == MaterialEffect.BackBlur ? (int)MathF.Ceiling(3 * MaterialEffects.BlurSigma(material!)) + 2 : 0;
            foreach (var band in bands)
                if (b.Top - reach < band.Bottom && b.Bottom + reach > band.Top) return FrameDiff.Whole;
            // Nor may the copied rows lie under one or within a frosted glass's reach.
            if (scrolled && b.Left - reach < scrollRect.Right && b.Right + reach > scrollRect.Left
                && b.Top - reach < scrollRect.Bottom && b.Bottom + reach > scrollRect.Top) return FrameDiff.Whole;
        }
        return scrolled ? FrameDiff.Scroll : FrameDiff.Bands;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SameGraphics(List<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
            if (!ReferenceEquals(items[i].Graphic, drawn[i].Graphic)) return false;
        return true;
    }

    /// <summary>
    /// Graphics added, removed or changed between lists that differ: their bounds go to the damage,
    /// unless hidden under an opaque one in each frame they are in (after the frame's cull). False when the graphics both frames draw are not in the same order (drawn whole then).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MatchByGraphic(List<DrawItem> items)
    {
        drawnIndex.Clear();
        for (var j = 0; j < drawn.Count; j++) drawnIndex[drawn[j].Graphic] = j;
        if (drawnMatched.Length < drawn.Count) drawnMatched = new bool[Math.Max(drawn.Count, drawnMatched.Length * 2)];
        Array.Clear(drawnMatched, 0, drawn.Count);
        var last = -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (!drawnIndex.TryGetValue(items[i].Graphic, out var j))
            {
                if (!occlusion.IsHidden(i)) damage.Add(frameBounds[i]);
                continue;
            }
            if (j < last) return false;
            last = j;
            drawnMatched[j] = true;
            if ((occlusion.IsHidden(i) && drawnHidden[j]) || Same(items[i], drawn[j])) continue;
            damage.Add(drawnBounds[j]);
            damage.Add(frameBounds[i]);
        }
        for (var j = 0; j < drawn.Count; j++)
            if (!drawnMatched[j] && !drawnHidden[j]) damage.Add(drawnBounds[j]);
        return true;
    }

    /// <summary>True when an item draws exactly what it drew in the last frame drawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Same(in DrawItem item, in Drawn d)
    {
        var g = item.Graphic;
        if (g.Mesh.Version != d.MeshVersion || item.Alpha != d.Alpha || item.Clipped != d.Clipped) return false;
        if (item.Clipped && !item.Clip.Equals(d.Clip)) return false;
        if (!item.World.Equals(d.World))
        {
            LongComparisons++;
            if (!SameBits(drawer.SurfaceMatrix(g, item.World, diffView), d.Placed)) return false;
        }
        var texture = g.mainTexture;
        if (!ReferenceEquals(texture, d.Texture)) return false;
        if (texture is not null && (texture.filterMode != d.Filter || texture.wrapMode != d.Wrap)) return false;
        var material = g.material;
        if (!ReferenceEquals(material, d.Material) || MaterialStampOf(material) != d.MaterialStamp) return false;
        if (texture is not null && texture.Version != d.TextureVersion)
        {
            LongComparisons++;
            if (!SamplesNoneChanged(g, texture, d.TextureVersion)) return false;
        }
        if (g.snapsToPixels && !g.rectTransform.rect.Equals(d.Rect)) return false;
        return true;
    }

    /// <summary>
    /// True when the texels a graphic's triangles sample, a texel to spare for filtering, all kept their
    /// pixels since the version it was drawn with (a glyph added to a font's atlas leaves the other texts as they were).
    /// </summary>
    private static bool SamplesNoneChanged(Graphic g, Texture texture, int since)
    {
        if (texture is not Texture2D t || texture.wrapMode != TextureWrapMode.Clamp || MaterialEffects.Parse(g.material) != MaterialEffect.None) return false;
        var vertices = g.Mesh.Vertices;
        var indices = g.Mesh.Indices;
        // Triangle by triangle: a text's glyphs lie all over the atlas, and a new one may land between them.
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            // A triangle of no area draws nothing (a text's space keeps its place so); it samples nothing.
            var ab = b.position - a.position;
            var ac = c.position - a.position;
            if (ab.X * ac.Y - ab.Y * ac.X == 0) continue;
            float u0 = MathF.Min(a.uv0.X, MathF.Min(b.uv0.X, c.uv0.X)), u1 = MathF.Max(a.uv0.X, MathF.Max(b.uv0.X, c.uv0.X));
            float v0 = MathF.Min(a.uv0.Y, MathF.Min(b.uv0.Y, c.uv0.Y)), v1 = MathF.Max(a.uv0.Y, MathF.Max(b.uv0.Y, c.uv0.Y));
            if (!float.IsFinite(u0 + u1 + v0 + v1)) return false;
            // Clamped sampling reads edge texels for coordinates outside the texture: clamping the box keeps them in it.
            int x0 = (int)MathF.Floor(Math.Clamp(u0, 0f, 1f) * t.width) - 1, x1 = (int)MathF.Ceiling(Math.Clamp(u1, 0f, 1f) * t.width) + 1;
            int y0 = (int)MathF.Floor(Math.Clamp(v0, 0f, 1f) * t.height) - 1, y1 = (int)MathF.Ceiling(Math.Clamp(v1, 0f, 1f) * t.height) + 1;
            if (!t.UnchangedSince(since, x0, y0, x1, y1)) return false;
        }
        return t.UnchangedSince(since, 0, 0, 0, 0);
    }

    /// <summary>
    /// Every pixel an item may change, inside its clip and the screen (empty when none): its vertex box
    /// with pixels to spare, and an outline's width beyond it. False when the box is not known.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoundsOf(in DrawItem item, SKMatrix view, PixelClip screen, out PixelClip bounds)
    {
        var pad = DamagePad;
        var material = item.Graphic.material;
        if (MaterialEffects.Parse(material) == MaterialEffect.Outline)
        {
            var w = item.World;
            var scale = MathF.Sqrt(MathF.Abs(w.M11 * w.M22 - w.M12 * w.M21));
            var reach = Math.Max(0f, material!.GetFloat(MaterialEffects.OutlineWidth, 1f)) * scale;
            if (!float.IsFinite(reach) || reach > 4096) { bounds = default; return false; }
            pad += (int)MathF.Ceiling(reach) + 1;
        }
        return Occlusion.Bounds(item, view, screen, out bounds, pad);
    }

    /// <summary>The damage as bands of whole rows, each with the columns of the damage inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergeIntoBands()
    {
        bands.Clear();
        damage.RemoveAll(static d => d.IsEmpty);
        if (damage.Count == 0) return;
        damage.Sort(static (a, b) => a.Top.CompareTo(b.Top));
        var band = damage[0];
        for (var i = 1; i < damage.Count; i++)
        {
            var d = damage[i];
            if (d.Top <= band.Bottom + BandGap)
            {
                band = new PixelClip(Math.Min(band.Left, d.Left), band.Top, Math.Max(band.Right, d.Right), Math.Max(band.Bottom, d.Bottom));
                continue;
            }
            bands.Add(band);
            band = d;
        }
        bands.Add(band);
    }

    /// <summary>Clears the changed bands and draws every visible graphic crossing each, in those rows only.</summary>
    // On the GPU each band is a scissor of the frame the GPU surface keeps: the same draws inside it give the same pixels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawBands(SKCanvas canvas, SKMatrix view, PixelTarget? memory, int w)
    {
        drawer.StartBands();
        var clear = ToSk(ClearColor);
        foreach (var band in bands)
        {
            var windowed = memory is not null && Windowed(band, w);
            // As for a whole frame, only the raster path leaves out a clear the cover hides.
            if (memory is not null && occlusion.ScreenCovered && SkipsCoveredClear) ClearsSkipped++;
            else
            {
                canvas.Save();
                canvas.ClipRect(windowed ? new SKRect(band.Left, band.Top, band.Right, band.Bottom) : new SKRect(0, band.Top, w, band.Bottom), SKClipOperation.Intersect, false);
                canvas.Clear(clear);
                canvas.Restore();
            }
            bandItems.Clear();
            foreach (var item in visibleItems)
            {
                var b = frameBounds[item.Graphic.depth];
                if (!b.IsEmpty && b.Top < band.Bottom && b.Bottom > band.Top && (!windowed || (b.Left < band.Right && b.Right > band.Left))) bandItems.Add(item);
            }
            if (windowed) DrawWindow(view, memory!.Value, band);
            else if (memory is { } target) drawer.DrawRows(canvas, bandItems, view, target, band.Top, band.Bottom);
            else
            {
                canvas.Save();
                canvas.ClipRect(new SKRect(0, band.Top, w, band.Bottom), SKClipOperation.Intersect, false);
                drawer.DrawRows(canvas, bandItems, view, null, 0, int.MaxValue);
                canvas.Restore();
            }
        }
        changedRects.Clear();
        changedRects.AddRange(bands);
    }

    // A band this narrow is drawn in its own columns only; a wider one as whole rows.
    private const float MaxWindowShare = 0.75f;

    /// <summary>False: bands are drawn as whole rows of the screen (for comparing the two).</summary>
    internal bool DrawsWindows { get; set; } = true;

    /// <summary>Bands drawn in their own columns (since the renderer was made).</summary>
    internal long WindowBands { get; private set; }

    private uint[] windowPixels = [];

    private bool Windowed(PixelClip band, int w) => DrawsWindows && !IsGl && band.Right - band.Left <= w * MaxWindowShare;

    /// <summary>
    /// Draws a band's graphics into rows of their own, where pictures kept at their shown size and flat
    /// fills are written only about the band's columns and everything else as usual, and copies the
    /// band's columns back: the frame beside them is left as it was, and inside them each pixel is summed
    /// as a whole redraw sums it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void DrawWindow(SKMatrix view, PixelTarget frame, PixelClip band, PixelTarget? under = null)
    {
        int rows = band.Bottom - band.Top, w = frame.Width;
        if (windowPixels.Length < rows * w) windowPixels = new uint[Math.Max(rows * w, windowPixels.Length * 2)];
        var bytes = (band.Right - band.Left) * 4;
        var pixels = (byte*)frame.Pixels;
        var start = under ?? frame;
        var from = (byte*)start.Pixels;
        fixed (uint* own = windowPixels)
        {
            var top = (byte*)own;
            // The band's columns start as the frame's (cleared, or under a cover that paints them all), or as the kept layer's.
            for (var y = 0; y < rows; y++)
                Buffer.MemoryCopy(from + (long)(band.Top + y) * start.RowBytes + band.Left * 4, top + (long)y * w * 4 + band.Left * 4, bytes, bytes);
            // Row band.Top of the frame is the first row of the band's own.
            var target = new PixelTarget((IntPtr)(top - (long)band.Top * w * 4), w * 4, w, frame.Height);
            drawer.DrawWindow(bandItems, view, target, band.Top, band.Bottom, band.Left, band.Right);
            for (var y = 0; y < rows; y++)
                Buffer.MemoryCopy(top + (long)y * w * 4 + band.Left * 4, pixels + (long)(band.Top + y) * frame.RowBytes + band.Left * 4, bytes, bytes);
        }
        WindowBands++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RememberDrawn(List<DrawItem> items, SKMatrix view)
    {
        var boundsKnown = frameBoundsKnown;
        // An item that compared the same draws what its kept drawing drew: that drawing stays, so the next frame is
        // compared with what is on the surface.
        var keep = maskValid && items.Count == drawn.Count;
        maskValid = false;
        if (!keep) drawn.Clear();
        drawnBounds.Clear();
        drawnHidden.Clear();
        drawnHiddenBy.Clear();
        var screen = new PixelClip(0, 0, Width, Height);
        drawnUnbounded = false;
        for (var i = 0; i < items.Count; i++)
        {
            if (!keep || changedMask[i])
            {
                var d = DrawnOf(items[i], view);
                if (keep) drawn[i] = d;
                else drawn.Add(d);
            }
            PixelClip b;
            if (boundsKnown) b = frameBounds[i];
            else drawnUnbounded |= !BoundsOf(items[i], view, screen, out b);
            drawnBounds.Add(b);
            drawnHidden.Add(occlusion.IsHidden(i));
            drawnHiddenBy.Add(occlusion.HiddenUnder(i));
        }
        if (boundsKnown) drawnUnbounded = frameUnbounded;
        drawnClear = ClearColor;
        invalid = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Drawn DrawnOf(in DrawItem item, SKMatrix view)
    {
        var g = item.Graphic;
        return new Drawn(item, g.mainTexture, MaterialStampOf(g.material), g.snapsToPixels ? g.rectTransform.rect : default, drawer.SurfaceMatrix(g, item.World, view));
    }

    /// <summary>The parameters of an effect material, as one number (textures by their pixels version too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MaterialStampOf(Material? material)
    {
        if (material is null) return 0;
        var hash = new HashCode();
        hash.Add(material.shader);
        foreach (var kv in material.Parameters)
        {
            hash.Add(kv.Key);
            hash.Add(kv.Value);
            if (kv.Value is Texture t) hash.Add(t.Version);
        }
        return hash.ToHashCode();
    }
}

using Lumo.Host;
using SkiaSharp;

namespace Lumo.Fixtures;

/// <summary>
/// The frame's draw items drawn as a careful SkiaSharp app would, to measure the host against: a BGRA
/// surface (the platform's native order), one reused paint, pictures drawn from their sub-rectangles (a sliced
/// image as its nine parts), tinted parts from tinted copies of their pictures, labels from text blobs of the host's
/// line layout (made once per text, drawn once into a picture kept with the label), one-axis gradients as gradient
/// shaders and shaded shapes kept at their shown size, a clip set only when it changes, and items clipped away or
/// under an opaque one left out. With <see cref="Retained"/> it also keeps its last frame: an unchanged frame is not
/// drawn, and a changed one is drawn only inside the box of what changed, over a kept layer of the still items under
/// the first change; a list whose items all moved by the same whole pixels comes from its own kept layer, shifted, with
/// only the strip it uncovers drawn; and a stretched picture shown again at the same size and place within the pixel
/// comes from a copy made once at that size. <see cref="Follow"/> draws each of a host's frames as the host draws it.
/// </summary>
public sealed class SkiaReference : IDisposable
{
    private readonly SKSurface surface;
    private readonly int width, height;
    private readonly SKMatrix view;
    private readonly SKPaint paint = new() { IsAntialias = false, BlendMode = SKBlendMode.SrcOver };
    private readonly Dictionary<Texture, (int version, bool white)> blank = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<uint, SKColorFilter> tints = new();
    private readonly Dictionary<(Texture texture, uint tint), (int version, SKImage image, SKShader shader)> images = new(new TintKey());

    private sealed class TintKey : IEqualityComparer<(Texture texture, uint tint)>
    {
        public bool Equals((Texture texture, uint tint) a, (Texture texture, uint tint) b) => ReferenceEquals(a.texture, b.texture) && a.tint == b.tint;
        public int GetHashCode((Texture texture, uint tint) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.texture), k.tint);
    }
    private readonly Dictionary<UIMesh, Shape> shapes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIMesh, Blobs> texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(FontFace face, int size), SKFont> fonts = new();
    private readonly RichTextMarkup markup = new();
    private CharStyle[] styles = [];
    private readonly List<(Graphic g, SKRect box, long key)> last = new(), now = new();
    private readonly List<SKMatrix> lastAt = new(), nowAt = new();
    private readonly List<(int index, SKRect rect)> covers = new();
    private readonly List<bool> hidden = new();
    // The layer of still items under the changes, and those items as they were drawn into it.
    private SKSurface? layerSurface;
    private SKImage? layer;
    private readonly List<(Graphic g, SKRect box, long key)> layerItems = new();
    private readonly List<SKMatrix> layerAt = new();
    private readonly SKPaint copy = new() { BlendMode = SKBlendMode.Src }, over = new() { BlendMode = SKBlendMode.SrcOver };

    public SkiaReference(int width, int height, bool retained = false)
    {
        this.width = width;
        this.height = height;
        Retained = retained;
        KeepsPictures = retained;
        view = MeshDrawer.ScreenView(height);
        surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
    }

    public bool Retained { get; }

    /// <summary>Frames left undrawn (nothing changed) and drawn in part, with <see cref="Retained"/>.</summary>
    public int SkippedFrames { get; private set; }
    public int PartFrames { get; private set; }

    /// <summary>Part frames drawn over the kept layer of still items, and layers made.</summary>
    public int LayerFrames { get; private set; }
    public int LayersMade { get; private set; }

    /// <summary>Part frames whose scrolled list came from its kept layer moved, and those layers drawn whole.</summary>
    public int ScrollFrames { get; private set; }
    public int ScrollsMade { get; private set; }

    /// <summary>Items drawn, clip changes and labels drawn from text blobs, over all frames.</summary>
    public long DrawnItems { get; private set; }
    public long ClipChanges { get; private set; }
    public long BlobTexts { get; private set; }
    public long BlobsMade { get; private set; }
    public long MasksMade { get; private set; }

    /// <summary>When set, each item's drawing time by its kind and name, summed over frames.</summary>
    public Dictionary<string, (double ms, int count)>? Costs { get; set; }

    /// <summary>The costliest entries of <see cref="Costs"/>, per frame.</summary>
    public string Costliest(int n, int frames) => Costs is null ? "" : string.Join("; ",
        Costs.OrderByDescending(c => c.Value.ms).Take(n).Select(c => $"{c.Key} {c.Value.ms / frames:F2} ms ({c.Value.count / (double)frames:F1} a frame)"));

    private string Kind(Graphic g)
    {
        if (g is Text t && BlobsOf(t) is not null) return "blob";
        var shape = ShapeOf(g);
        return shape switch
        {
            null => "none",
            { Gradient: not null } => "gradient",
            { Vertices: not null } => $"vertices({g.Mesh.Vertices.Count})",
            _ => $"{(Blank(g.mainTexture) ? "rect" : "image")}x{shape.Quads.Count}",
        };
    }

    /// <summary>Quads of one colour, in local space with their texel rects; or vertices when the mesh is not that.</summary>
    private sealed class Shape
    {
        public int Version, TexWidth, TexHeight;
        public readonly List<(SKRect local, SKRect texels, Color32 color)> Quads = new();
        public SKVertices? Vertices;
        // One upright box coloured along one axis (a gradient effect): a gradient shader in local space.
        public SKShader? Gradient;
        // The shape drawn at its shown size for a matrix, with where its corner went, and the picture it samples.
        public SKImage? Kept;
        public SKMatrix? KeptMatrix;
        public SKPoint KeptAt;
        public SKRect Local;
        // The batch of parts for the last place and alpha drawn at.
        public SKRect[]? Sprites;
        public SKRotationScaleMatrix[]? Transforms;
        public SKColor[]? Colors;
        public SKMatrix BatchMatrix;
        public float BatchAlpha = -1;
        // Its parts' content id among the copies' keys (-1 until asked).
        public int Content = -1;
    }

    /// <summary>A label's glyphs as text blobs, one per colour, in the label's pixel space (y down): made once per mesh.</summary>
    private sealed class Blobs
    {
        public int Version, Generation;
        public float Unit;
        public SKPoint Corner;
        public readonly List<Run> Runs = new();
    }

    private sealed class Run(SKTextBlob blob, Color32 color)
    {
        public readonly SKTextBlob Blob = blob;
        public readonly Color32 Color = color;
        // The blob drawn white as coverage, and its corner in the label's pixels.
        public SKImage? Mask;
        public SKPointI MaskAt;

        public void Dispose()
        {
            Blob.Dispose();
            Mask?.Dispose();
        }
    }

    private readonly DrawList list = new();

    /// <summary>Collects the host's frame as it stands and draws it (the collecting is part of the work).</summary>
    public void DrawFrame(HostRuntime runtime)
    {
        list.CollectFrame(runtime);
        Draw(list.Items);
    }

    /// <summary>
    /// From now on draws each of the host's frames right after the host draws it, before end-of-frame routines move
    /// or change anything (a bird taking off turns and changes its wings there): the frame drawn is the one the host drew.
    /// </summary>
    public void Follow(HostRuntime runtime)
    {
        Unfollow();
        followed = runtime.GetService(r => new Followers(r));
        followed.All.Add(this);
    }

    /// <summary>The time spent drawing followed frames since the last call, and how many were drawn.</summary>
    public (double ms, int frames) TakeFollowed()
    {
        var taken = (followedMs, followedFrames);
        (followedMs, followedFrames) = (0, 0);
        return taken;
    }

    private Followers? followed;
    private double followedMs;
    private int followedFrames;

    private void Unfollow()
    {
        followed?.All.Remove(this);
        followed = null;
    }

    // A host's references that follow its frames, drawn in the order they began following.
    private sealed class Followers
    {
        public readonly List<SkiaReference> All = new();

        public Followers(HostRuntime runtime) => runtime.AddSystem(FramePhase.AfterDraw, () =>
        {
            foreach (var reference in All)
            {
                var t = System.Diagnostics.Stopwatch.GetTimestamp();
                reference.DrawFrame(runtime);
                reference.followedMs += System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                reference.followedFrames++;
            }
        }, due: () => double.PositiveInfinity);
    }

    private void Draw(List<DrawItem> items)
    {
        frameNumber++;
        TrimCopies();
        var canvas = surface.Canvas;
        var screen = new SKRect(0, 0, width, height);
        now.Clear();
        nowAt.Clear();
        covers.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var box = Box(items[i], screen);
            now.Add((items[i].Graphic, box, Key(items[i])));
            nowAt.Add(Matrix(items[i]));
            if (Cover(items[i], box, out var cover)) covers.Add((i, cover));
        }
        // Items wholly under a later opaque quad show nothing; the clear shows nowhere under one over the screen.
        hidden.Clear();
        var screenCovered = false;
        for (var i = 0; i < items.Count; i++)
        {
            var under = false;
            var box = now[i].box;
            for (var c = covers.Count - 1; c >= 0 && covers[c].index > i && !under; c--)
                under = covers[c].rect.Contains(box);
            hidden.Add(under || box.IsEmpty);
        }
        foreach (var (index, rect) in covers) screenCovered |= rect.Contains(screen);
        var dirty = screen;
        if (Retained && last.Count > 0)
        {
            dirty = Changed(screen);
            if (dirty.IsEmpty)
            {
                SkippedFrames++;
                Swap();
                return;
            }
            if (dirty != screen) PartFrames++;
        }
        // What lies under the first change is kept as a layer: a part frame copies it and draws only what is above.
        var from = 0;
        var still = Retained && dirty != screen ? Still(items.Count) : 0;
        // A list whose items all moved by the same whole pixels: its own layer moved, and only the strip it uncovers drawn.
        (int from, int to, SKRect clip, SKPoint by) group = default;
        var scrolled = dirty != screen && Scrolled(items, still, out group);
        if (!scrolled) scroll.Valid = false;
        else
        {
            MoveScroll(items, group);
            // The still layer holds nothing of the list.
            still = Math.Min(still, group.from);
        }
        if (still > 0)
        {
            if (!LayerHolds() || layerItems.Count > still) MakeLayer(items, still);
            from = layerItems.Count;
        }
        Swap();
        canvas.Save();
        canvas.ClipRect(dirty);
        if (from > 0)
        {
            canvas.DrawImage(layer!, 0, 0, SKSamplingOptions.Default, copy);
            LayerFrames++;
        }
        else if (!screenCovered) canvas.Clear(SKColors.White);
        if (scrolled)
        {
            DrawRange(canvas, items, from, group.from, dirty, hidden);
            canvas.DrawImage(scroll.Image!, scroll.Box.Left, scroll.Box.Top, SKSamplingOptions.Default, over);
            DrawRange(canvas, items, group.to, items.Count, dirty, hidden);
            ScrollFrames++;
        }
        else DrawRange(canvas, items, from, items.Count, dirty, hidden);
        canvas.Restore();
        canvas.Flush();
    }

    /// <summary>A list's items drawn on their own, kept between frames while they move together.</summary>
    private sealed class ScrollLayer
    {
        public bool Valid;
        public SKRect Clip;
        public SKRectI Box;
        public SKSurface? Front, Back;
        public SKImage? Image;
        public readonly List<Graphic> Items = new();
    }

    private readonly ScrollLayer scroll = new();
    private readonly List<bool> none = new();

    // The run of items under one clip round the first change that each moved by one whole-pixel offset with nothing
    // else about it changed (or show in neither frame); what does not move under that clip is drawn as the rest is.
    private bool Scrolled(List<DrawItem> items, int first, out (int from, int to, SKRect clip, SKPoint by) group)
    {
        group = default;
        if (!Retained || first >= items.Count || last.Count != now.Count || !items[first].Clipped) return false;
        var clip = ClipOf(items[first]);
        if (!Moved(first, out var by, out var shows) || !shows || by == SKPoint.Empty) return false;
        bool Joins(int i) => items[i].Clipped && ClipOf(items[i]) == clip && Moved(i, out var d, out var seen) && (!seen || d == by);
        int from = first, to = first + 1;
        while (from > 0 && Joins(from - 1)) from--;
        while (to < items.Count && Joins(to)) to++;
        group = (from, to, clip, by);
        return true;
    }

    // Whether the item moved by whole pixels with nothing else about it changed, by how much, and whether it shows in
    // either frame.
    private bool Moved(int i, out SKPoint by, out bool shows)
    {
        by = default;
        shows = !(last[i].box.IsEmpty && now[i].box.IsEmpty);
        if (!ReferenceEquals(last[i].g, now[i].g) || last[i].key != now[i].key) return false;
        if (!shows) return true;
        var (a, b) = (lastAt[i], nowAt[i]);
        if (a.ScaleX != b.ScaleX || a.ScaleY != b.ScaleY || a.SkewX != b.SkewX || a.SkewY != b.SkewY || a.Persp0 != b.Persp0 || a.Persp1 != b.Persp1) return false;
        by = new SKPoint(b.TransX - a.TransX, b.TransY - a.TransY);
        if (!Whole(by.X) || !Whole(by.Y)) return false;
        by = new SKPoint(MathF.Round(by.X), MathF.Round(by.Y));
        return true;
    }

    private SKRect ClipOf(in DrawItem item) => view.MapRect(new SKRect(item.Clip.xMin, item.Clip.yMin, item.Clip.xMax, item.Clip.yMax));

    // The list's layer moved by the offset, the strips it uncovers drawn; drawn whole when it was not kept last frame.
    private void MoveScroll(List<DrawItem> items, (int from, int to, SKRect clip, SKPoint by) group)
    {
        var box = SKRectI.Ceiling(group.clip);
        var same = scroll.Valid && scroll.Clip == group.clip && scroll.Items.Count == group.to - group.from;
        for (var i = 0; same && i < scroll.Items.Count; i++) same = ReferenceEquals(scroll.Items[i], items[group.from + i].Graphic);
        if (none.Count < items.Count) none.AddRange(Enumerable.Repeat(false, items.Count - none.Count));
        if (!same || scroll.Front is null || scroll.Box.Width != box.Width || scroll.Box.Height != box.Height)
        {
            scroll.Front?.Dispose();
            scroll.Back?.Dispose();
            var info = new SKImageInfo(box.Width, box.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            scroll.Front = SKSurface.Create(info);
            scroll.Back = SKSurface.Create(info);
            scroll.Box = box;
            scroll.Clip = group.clip;
            scroll.Items.Clear();
            for (var i = group.from; i < group.to; i++) scroll.Items.Add(items[i].Graphic);
            var c = scroll.Front.Canvas;
            c.Clear(SKColors.Transparent);
            c.Save();
            c.Translate(-box.Left, -box.Top);
            DrawRange(c, items, group.from, group.to, group.clip, none);
            c.Restore();
            ScrollsMade++;
        }
        else
        {
            (scroll.Front, scroll.Back) = (scroll.Back!, scroll.Front);
            var c = scroll.Front.Canvas;
            c.Clear(SKColors.Transparent);
            c.DrawImage(scroll.Image!, group.by.X, group.by.Y, SKSamplingOptions.Default, copy);
            // What the move uncovered: a strip along each side it moved from.
            var whole = new SKRect(box.Left, box.Top, box.Right, box.Bottom);
            var (dx, dy) = (group.by.X, group.by.Y);
            Span<SKRect> strips = [
                dx > 0 ? new SKRect(whole.Left, whole.Top, whole.Left + dx, whole.Bottom) : dx < 0 ? new SKRect(whole.Right + dx, whole.Top, whole.Right, whole.Bottom) : SKRect.Empty,
                dy > 0 ? new SKRect(whole.Left, whole.Top, whole.Right, whole.Top + dy) : dy < 0 ? new SKRect(whole.Left, whole.Bottom + dy, whole.Right, whole.Bottom) : SKRect.Empty,
            ];
            foreach (var strip in strips)
            {
                if (strip.IsEmpty) continue;
                var r = SKRect.Intersect(strip, whole);
                if (r.IsEmpty) continue;
                c.Save();
                c.Translate(-box.Left, -box.Top);
                c.ClipRect(r);
                DrawRange(c, items, group.from, group.to, r, none);
                c.Restore();
            }
        }
        scroll.Front.Canvas.Flush();
        scroll.Image?.Dispose();
        scroll.Image = scroll.Front.Snapshot();
        scroll.Valid = true;
    }

    // Items from..to that show inside the box, each under its own clip.
    private void DrawRange(SKCanvas canvas, List<DrawItem> items, int from, int to, SKRect dirty, List<bool> hide)
    {
        // Neighbours in a list share their clip: it is set only when it changes.
        SKRect? clip = null;
        for (var i = from; i < to; i++)
        {
            var box = now[i].box;
            if (hide[i] || !box.IntersectsWith(dirty) || items[i].Alpha <= 0f) continue;
            SKRect? want = items[i].Clipped ? view.MapRect(new SKRect(items[i].Clip.xMin, items[i].Clip.yMin, items[i].Clip.xMax, items[i].Clip.yMax)) : null;
            if (want != clip)
            {
                if (clip is not null) canvas.Restore();
                if (want is { } r)
                {
                    canvas.Save();
                    canvas.ClipRect(r);
                }
                clip = want;
                ClipChanges++;
            }
            if (Costs is null) DrawItem(canvas, items[i]);
            else
            {
                var t = System.Diagnostics.Stopwatch.GetTimestamp();
                DrawItem(canvas, items[i]);
                canvas.Flush();
                var key = $"{Kind(items[i].Graphic)} {items[i].Graphic.name}";
                Costs.TryGetValue(key, out var c);
                Costs[key] = (c.ms + System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds, c.count + 1);
            }
            DrawnItems++;
        }
        if (clip is not null) canvas.Restore();
    }

    // How many items from the first are the same as last frame's, in the same places.
    private int Still(int count)
    {
        var n = Math.Min(Math.Min(last.Count, now.Count), count);
        var i = 0;
        while (i < n && Same(last[i], now[i]) && (now[i].box.IsEmpty || lastAt[i] == nowAt[i])) i++;
        return i;
    }

    private static bool Same((Graphic g, SKRect box, long key) a, (Graphic g, SKRect box, long key) b) =>
        ReferenceEquals(a.g, b.g) && a.key == b.key && a.box == b.box;

    // The kept layer was drawn from items the same as this frame's first ones.
    private bool LayerHolds()
    {
        if (layer is null || layerItems.Count > now.Count) return false;
        for (var i = 0; i < layerItems.Count; i++)
            if (!Same(layerItems[i], now[i]) || !now[i].box.IsEmpty && layerAt[i] != nowAt[i]) return false;
        return true;
    }

    // The first items drawn whole on white into the layer; hidden only under covers among themselves, so the layer
    // does not depend on what comes after.
    private void MakeLayer(List<DrawItem> items, int count)
    {
        layerSurface ??= SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        var under = new List<bool>(count);
        for (var i = 0; i < count; i++)
        {
            var hide = now[i].box.IsEmpty;
            for (var c = covers.Count - 1; c >= 0 && !hide; c--)
                hide = covers[c].index > i && covers[c].index < count && covers[c].rect.Contains(now[i].box);
            under.Add(hide);
        }
        var c0 = layerSurface.Canvas;
        c0.Save();
        c0.Clear(SKColors.White);
        DrawRange(c0, items, 0, count, new SKRect(0, 0, width, height), under);
        c0.Restore();
        c0.Flush();
        layer?.Dispose();
        layer = layerSurface.Snapshot();
        layerItems.Clear();
        layerItems.AddRange(now.Take(count));
        layerAt.Clear();
        layerAt.AddRange(nowAt.Take(count));
        LayersMade++;
    }

    /// <summary>The last frame drawn, as RGBA PNG bytes.</summary>
    public byte[] EncodePng()
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private void Swap()
    {
        last.Clear();
        last.AddRange(now);
        lastAt.Clear();
        lastAt.AddRange(nowAt);
    }

    // The box round what changed: items added, gone, moved or redrawn, in the old frame's and the new one's place.
    private SKRect Changed(SKRect screen)
    {
        var box = SKRect.Empty;
        void Add(SKRect r)
        {
            if (r.IsEmpty) return;
            box = box.IsEmpty ? r : SKRect.Union(box, r);
        }
        var n = Math.Max(last.Count, now.Count);
        for (var i = 0; i < n; i++)
        {
            // Same graphic, drawing inputs, pixels and place as drawn (a move within its pixels changes its edges), or shown in neither.
            if (i < last.Count && i < now.Count && ReferenceEquals(last[i].g, now[i].g) && last[i].key == now[i].key && last[i].box == now[i].box
                && (now[i].box.IsEmpty || lastAt[i] == nowAt[i])) continue;
            if (i < last.Count) Add(last[i].box);
            if (i < now.Count) Add(now[i].box);
        }
        if (box.IsEmpty) return box;
        box = new SKRect(MathF.Floor(box.Left) - 1, MathF.Floor(box.Top) - 1, MathF.Ceiling(box.Right) + 1, MathF.Ceiling(box.Bottom) + 1);
        return box.IntersectsWith(screen) ? SKRect.Intersect(box, screen) : SKRect.Empty;
    }

    // What a graphic draws with, beside its place: mesh, texture, alpha.
    private static long Key(in DrawItem item)
    {
        var t = item.Graphic.mainTexture;
        return HashCode.Combine(item.Graphic.Mesh.Version, t?.Version ?? 0, t, item.Alpha, item.World.M11, item.World.M12, item.World.M21, item.Graphic.material);
    }

    private SKMatrix Matrix(in DrawItem item)
    {
        var g = item.Graphic;
        var m = SKMatrix.Concat(view, MeshDrawer.ToSk(item.World));
        return g.snapsToPixels ? MeshDrawer.SnapToPixels(m, item.World, g.rectTransform.rect) : MeshDrawer.PlaceSprite(m, g);
    }

    // The item's pixels on screen inside its clip; empty when it shows nothing.
    private SKRect Box(in DrawItem item, SKRect screen)
    {
        var shape = ShapeOf(item.Graphic);
        if (shape is null) return SKRect.Empty;
        var r = Matrix(item).MapRect(shape.Local);
        r = new SKRect(MathF.Floor(r.Left) - 1, MathF.Floor(r.Top) - 1, MathF.Ceiling(r.Right) + 1, MathF.Ceiling(r.Bottom) + 1);
        var within = item.Clipped ? view.MapRect(new SKRect(item.Clip.xMin, item.Clip.yMin, item.Clip.xMax, item.Clip.yMax)) : screen;
        if (!within.IntersectsWith(screen)) return SKRect.Empty;
        within = SKRect.Intersect(within, screen);
        return r.IntersectsWith(within) ? SKRect.Intersect(r, within) : SKRect.Empty;
    }

    // The whole pixels an opaque upright quad paints, inside its clip.
    private bool Cover(in DrawItem item, SKRect box, out SKRect cover)
    {
        cover = SKRect.Empty;
        if (item.Alpha < 1f || box.IsEmpty || item.Graphic.material is not null) return false;
        var shape = ShapeOf(item.Graphic);
        if (shape is not { Vertices: null, Quads.Count: 1 } || shape.Quads[0].color.a != 255) return false;
        var texture = item.Graphic.mainTexture;
        if (!Blank(texture) && TextureImage.Of(texture!) is not { Opaque: true }) return false;
        var m = Matrix(item);
        if (m.SkewX != 0 || m.SkewY != 0) return false;
        var r = m.MapRect(shape.Quads[0].local);
        r = new SKRect(MathF.Ceiling(r.Left), MathF.Ceiling(r.Top), MathF.Floor(r.Right), MathF.Floor(r.Bottom));
        // The box is padded a pixel round the clip or the quad; the cover is within both.
        var inner = new SKRect(box.Left + 1, box.Top + 1, box.Right - 1, box.Bottom - 1);
        if (item.Clipped) r = r.IntersectsWith(inner) ? SKRect.Intersect(r, box) : SKRect.Empty;
        cover = r;
        return !r.IsEmpty;
    }

    private Shape? ShapeOf(Graphic g)
    {
        var mesh = g.Mesh;
        var texture = g.mainTexture;
        var image = Blank(texture) ? null : TextureImage.Of(texture!);
        if (!Blank(texture) && image is null) return null;
        int tw = image?.Width ?? 0, th = image?.Height ?? 0;
        if (shapes.TryGetValue(mesh, out var s) && s.Version == mesh.Version && s.TexWidth == tw && s.TexHeight == th)
            return s.Quads.Count == 0 && s.Vertices is null && s.Gradient is null ? null : s;
        s?.Vertices?.Dispose();
        s?.Gradient?.Dispose();
        s?.Kept?.Dispose();
        s = new Shape { Version = mesh.Version, TexWidth = tw, TexHeight = th };
        shapes[mesh] = s;
        Build(mesh, s, tw, th, texture?.wrapMode == TextureWrapMode.Repeat);
        return s.Quads.Count == 0 && s.Vertices is null && s.Gradient is null ? null : s;
    }

    // Two triangles over four corners of an upright box, one colour, texels inside the picture: a quad; else the vertices.
    private static void Build(UIMesh mesh, Shape s, int tw, int th, bool repeats)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (v.Count == 0 || idx.Count < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in v)
        {
            minX = MathF.Min(minX, p.position.X); maxX = MathF.Max(maxX, p.position.X);
            minY = MathF.Min(minY, p.position.Y); maxY = MathF.Max(maxY, p.position.Y);
        }
        s.Local = new SKRect(minX, minY, maxX, maxY);
        var quads = idx.Count % 6 == 0 && !repeats;
        for (var t = 0; quads && t < idx.Count; t += 6)
        {
            Span<int> k = [idx[t], idx[t + 1], idx[t + 2], idx[t + 3], idx[t + 4], idx[t + 5]];
            foreach (var i in k) if ((uint)i >= (uint)v.Count) { quads = false; break; }
            if (!quads) break;
            var corners = new HashSet<int>(k.ToArray());
            if (corners.Count != 4) { quads = false; break; }
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var i in corners)
            {
                x0 = MathF.Min(x0, v[i].position.X); x1 = MathF.Max(x1, v[i].position.X);
                y0 = MathF.Min(y0, v[i].position.Y); y1 = MathF.Max(y1, v[i].position.Y);
            }
            var c = v[k[0]].color;
            // u follows x and v follows y, each growing the same way, at the box's corners.
            float ua = 0, ub = 0, va = 0, vb = 0;
            var ok = x1 > x0 && y1 > y0;
            foreach (var i in corners)
            {
                var p = v[i];
                if (!p.color.Equals(c)) ok = false;
                var atX0 = p.position.X == x0;
                var atY0 = p.position.Y == y0;
                if (!atX0 && p.position.X != x1 || !atY0 && p.position.Y != y1) ok = false;
                if (atX0) ua = p.uv0.X; else ub = p.uv0.X;
                if (atY0) va = p.uv0.Y; else vb = p.uv0.Y;
            }
            foreach (var i in corners)
            {
                var p = v[i];
                if (p.uv0.X != (p.position.X == x0 ? ua : ub) || p.uv0.Y != (p.position.Y == y0 ? va : vb)) ok = false;
            }
            if (tw > 0 && (ub < ua || vb < va || ua < 0 || va < 0 || ub > 1 || vb > 1)) ok = false;
            if (!ok) { quads = false; break; }
            // Texels top row first: v = 1 is the picture's first row.
            s.Quads.Add((new SKRect(x0, y0, x1, y1), new SKRect(ua * tw, (1 - vb) * th, ub * tw, (1 - va) * th), c));
        }
        if (quads && s.Quads.Count > 0) return;
        s.Quads.Clear();
        if (tw == 0 && (s.Gradient = GradientOf(v, idx, s.Local)) is not null) return;
        var positions = new SKPoint[v.Count];
        var colors = new SKColor[v.Count];
        var texs = tw > 0 ? new SKPoint[v.Count] : null;
        for (var i = 0; i < v.Count; i++)
        {
            positions[i] = new SKPoint(v[i].position.X, v[i].position.Y);
            colors[i] = new SKColor(v[i].color.r, v[i].color.g, v[i].color.b, v[i].color.a);
            if (texs is not null) texs[i] = new SKPoint(v[i].uv0.X * tw, (1 - v[i].uv0.Y) * th);
        }
        var indices = new ushort[idx.Count / 3 * 3];
        for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)((uint)idx[i] < (uint)v.Count ? idx[i] : 0);
        s.Vertices = v.Count <= ushort.MaxValue + 1 ? SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texs, colors, indices) : null;
    }

    // Two triangles over the four corners of an upright box, colours changing along one side only: that gradient.
    private static SKShader? GradientOf(List<UIVertex> v, List<int> idx, SKRect box)
    {
        if (idx.Count != 6 || box.Width <= 0 || box.Height <= 0) return null;
        var corner = new Color32?[4];
        Span<int> first = stackalloc int[3], second = stackalloc int[3];
        for (var n = 0; n < 6; n++)
        {
            var i = idx[n];
            if ((uint)i >= (uint)v.Count) return null;
            var p = v[i].position;
            var atLeft = p.X == box.Left;
            var atBottom = p.Y == box.Top;
            if (!atLeft && p.X != box.Right || !atBottom && p.Y != box.Bottom) return null;
            var k = (atLeft ? 0 : 1) + (atBottom ? 0 : 2);
            if (corner[k] is { } c && !c.Equals(v[i].color)) return null;
            corner[k] = v[i].color;
            (n < 3 ? first : second)[n % 3] = k;
        }
        // Each triangle on three corners, the two sharing a diagonal (left-bottom and right-top, or the other two).
        static int Mask(Span<int> t) => 1 << t[0] | 1 << t[1] | 1 << t[2];
        int a = Mask(first), b = Mask(second);
        if (corner.Any(c => c is null) || int.PopCount(a) != 3 || int.PopCount(b) != 3 || (a & b) is not (0b1001 or 0b0110)) return null;
        static SKColor Sk(Color32 c) => new(c.r, c.g, c.b, c.a);
        var (lb, rb, lt, rt) = (corner[0]!.Value, corner[1]!.Value, corner[2]!.Value, corner[3]!.Value);
        // Local space is y up: box.Top is the bottom edge.
        if (lb.Equals(rb) && lt.Equals(rt))
            return SKShader.CreateLinearGradient(new SKPoint(box.Left, box.Top), new SKPoint(box.Left, box.Bottom), [Sk(lb), Sk(lt)], null, SKShaderTileMode.Clamp);
        if (lb.Equals(lt) && rb.Equals(rt))
            return SKShader.CreateLinearGradient(new SKPoint(box.Left, box.Top), new SKPoint(box.Right, box.Top), [Sk(lb), Sk(rb)], null, SKShaderTileMode.Clamp);
        return null;
    }

    private void DrawItem(SKCanvas canvas, in DrawItem item)
    {
        var g = item.Graphic;
        var shape = ShapeOf(g);
        if (shape is null) return;
        var texture = g.mainTexture;
        var image = Blank(texture) ? null : TextureImage.Of(texture!);
        var alpha = Math.Clamp(item.Alpha, 0f, 1f);
        var m = Matrix(item);
        // At the label's own size the glyphs go on whole pixels, as the host's do (scaled, the host stretches its glyph
        // pictures, and so does the quad path below).
        if (g is Text text && BlobsOf(text) is { } blobs && OwnSize(m, blobs, out var pen))
        {
            BlobTexts++;
            // Skia picks a glyph mask's contrast by the paint's colour, and the host's glyphs are drawn white and tinted:
            // each blob was drawn white once into a picture kept with the label, tinted by the text's colour.
            foreach (var run in blobs.Runs)
            {
                paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(run.Color.a * alpha));
                canvas.DrawImage(run.Mask, pen.X + run.MaskAt.X, pen.Y + run.MaskAt.Y, SKSamplingOptions.Default, paint);
            }
        }
        else if (shape.Gradient is not null || shape.Vertices is not null)
        {
            // Shaded and meshed shapes of colours alone are slow to fill: drawn once into a picture of their shown size,
            // kept while they only move by whole pixels (drawn directly the frame their matrix changes otherwise).
            if (image is null && Kept(shape, m, out var at) is { } kept)
            {
                paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(alpha * 255f));
                paint.ColorFilter = null;
                canvas.DrawImage(kept, at.X, at.Y, SKSamplingOptions.Default, paint);
                return;
            }
            FillShape(canvas, shape, m, image is null ? null : Native(texture!, image).shader, alpha);
        }
        else if (!KeepsPictures || image is null || g is Text || !FromCopy(canvas, shape, m, texture!, image, alpha))
            DrawPicture(canvas, shape, m, texture, image, alpha);
    }

    /// <summary>
    /// Stretched pictures drawn again at the same size come from a copy made at their shown size (see
    /// <see cref="FromCopy"/>); on with <see cref="Retained"/>.
    /// </summary>
    public bool KeepsPictures { get; set; }

    /// <summary>Pictures drawn from a copy at their shown size, and copies made, over all frames.</summary>
    public long CopiesDrawn { get; private set; }
    public long CopiesMade { get; private set; }

    private readonly record struct CopyKey(Texture Texture, int Version, int Content, float ScaleX, float ScaleY, float AtX, float AtY);

    private sealed class Copy(SKImage image, SKPointI offset)
    {
        public readonly SKImage Image = image;
        public readonly SKPointI Offset = offset;
        public long Used;
    }

    private sealed class CopyKeys : IEqualityComparer<CopyKey>
    {
        public bool Equals(CopyKey a, CopyKey b) => ReferenceEquals(a.Texture, b.Texture) && a.Version == b.Version && a.Content == b.Content
            && a.ScaleX == b.ScaleX && a.ScaleY == b.ScaleY && a.AtX == b.AtX && a.AtY == b.AtY;
        public int GetHashCode(CopyKey k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Texture), k.Version, k.Content, k.ScaleX, k.ScaleY, k.AtX, k.AtY);
    }

    private readonly Dictionary<CopyKey, Copy> copies = new(new CopyKeys());
    private readonly HashSet<CopyKey> seenOnce = new(new CopyKeys());
    private readonly Dictionary<string, int> contents = new();
    private long copyBytes, frameNumber;
    private const long CopyBudget = 24L << 20;

    // An upright or mirrored picture, stretched, up to 512 px a side, its corner where the host puts such pictures
    // (on the half-pixel grid): drawn from its copy at its shown size, made from the key alone (picture and version, its
    // parts and their tints, the scale, the place within the pixel) the second time that key is drawn. False when it
    // is not such a picture or not yet seen twice: it is drawn directly.
    private bool FromCopy(SKCanvas canvas, Shape shape, SKMatrix m, Texture texture, TextureImage image, float alpha)
    {
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX == 0 || m.ScaleY == 0 || m.Persp0 != 0 || m.Persp1 != 0) return false;
        var r = m.MapRect(shape.Local);
        if (!(r.Width > 0 && r.Height > 0 && r.Width <= 512 && r.Height <= 512)) return false;
        float left = MathF.Round(r.Left * 2) / 2, top = MathF.Round(r.Top * 2) / 2;
        if (MathF.Abs(left - r.Left) > 1e-3f || MathF.Abs(top - r.Top) > 1e-3f) return false;
        var stretched = false;
        foreach (var (local, texels, _) in shape.Quads)
        {
            var dst = m.MapRect(local);
            stretched |= MathF.Abs(dst.Width / texels.Width - 1) >= 1e-4f || MathF.Abs(dst.Height / texels.Height - 1) >= 1e-4f;
        }
        if (!stretched) return false;
        int bx = (int)MathF.Floor(left), by = (int)MathF.Floor(top);
        var key = new CopyKey(texture, texture.Version, ContentOf(shape), m.ScaleX, m.ScaleY, left - bx, top - by);
        if (!copies.TryGetValue(key, out var copy))
        {
            if (seenOnce.Add(key))
            {
                if (seenOnce.Count > 4096) seenOnce.Clear();
                return false;
            }
            copy = MakeCopy(shape, m, r, key, texture, image);
            if (copy is null) return false;
            copies[key] = copy;
        }
        copy.Used = frameNumber;
        paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(alpha * 255f));
        paint.ColorFilter = null;
        paint.Shader = null;
        canvas.DrawImage(copy.Image, bx + copy.Offset.X, by + copy.Offset.Y, SKSamplingOptions.Default, paint);
        CopiesDrawn++;
        return true;
    }

    // The picture drawn at its full alpha onto clear pixels, its corner at the key's place within a pixel a pixel in
    // from the copy's corner.
    private Copy? MakeCopy(Shape shape, SKMatrix m, SKRect shown, CopyKey key, Texture texture, TextureImage image)
    {
        int w = (int)MathF.Ceiling(key.AtX + shown.Width) + 2, h = (int)MathF.Ceiling(key.AtY + shown.Height) + 2;
        var local = m;
        local.TransX = 1 + key.AtX - (shown.Left - m.TransX);
        local.TransY = 1 + key.AtY - (shown.Top - m.TransY);
        using var target = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (target is null) return null;
        target.Canvas.Clear(SKColors.Transparent);
        DrawPicture(target.Canvas, shape, local, texture, image, 1f);
        var copy = new Copy(target.Snapshot(), new SKPointI(-1, -1));
        CopiesMade++;
        copyBytes += (long)w * h * 4;
        return copy;
    }

    // The quads' numbers, the same for every mesh drawing the same parts (the birds share theirs).
    private int ContentOf(Shape shape)
    {
        if (shape.Content >= 0) return shape.Content;
        var text = new System.Text.StringBuilder();
        foreach (var (local, texels, c) in shape.Quads)
            text.Append(FormattableString.Invariant($"{local.Left:R},{local.Top:R},{local.Right:R},{local.Bottom:R},{texels.Left:R},{texels.Top:R},{texels.Right:R},{texels.Bottom:R},{c.r},{c.g},{c.b},{c.a};"));
        var s = text.ToString();
        if (!contents.TryGetValue(s, out var id)) contents[s] = id = contents.Count;
        return shape.Content = id;
    }

    // Over the budget, the copies not drawn this frame go, the longest unused first.
    private void TrimCopies()
    {
        if (copyBytes <= CopyBudget) return;
        foreach (var (key, copy) in copies.OrderBy(c => c.Value.Used).ToList())
        {
            if (copyBytes <= CopyBudget || copy.Used == frameNumber) break;
            copyBytes -= (long)copy.Image.Width * copy.Image.Height * 4;
            copy.Image.Dispose();
            copies.Remove(key);
        }
    }

    // Quads of a picture or of colours, as they are.
    private void DrawPicture(SKCanvas canvas, Shape shape, SKMatrix m, Texture? texture, TextureImage? image, float alpha)
    {
        var upright = m.SkewX == 0 && m.SkewY == 0 && m.ScaleX > 0 && m.ScaleY < 0;
        if (upright && shape.Quads.Count > 1 && !WholeBox(m.MapRect(shape.Local)) && Sliced(canvas, shape, m, texture, image, alpha)) return;
        if (!upright)
        {
            canvas.Save();
            canvas.Concat(in m);
        }
        // Outer edges between pixels are drawn with their coverage; edges where two parts meet are not (no seam):
        // one part alone is drawn antialiased, several with their outer sides pushed out a pixel and the pixels round the
        // inside drawn at the share they cover.
        var whole = upright ? m.MapRect(shape.Local) : shape.Local;
        // Turned or mirrored, edges fall between pixels anyway; the push is then a pixel in local units.
        var soft = !upright || !WholeBox(whole);
        var several = soft && shape.Quads.Count > 1;
        var push = upright ? 1f : 1.5f / MathF.Sqrt(MathF.Max(1e-6f, MathF.Abs(m.ScaleX * m.ScaleY - m.SkewX * m.SkewY)));
        paint.IsAntialias = soft && !several;
        if (upright && !soft && image is not null && shape.Quads.Count > 1 && Batch(shape, m, alpha))
        {
            // Parts at one scale on whole pixels (a glyph run): one batched call from the picture.
            paint.Color = SKColors.White;
            paint.ColorFilter = null;
            canvas.DrawAtlas(Native(texture!, image).image, shape.Sprites!, shape.Transforms!, shape.Colors!, SKBlendMode.Modulate, TextureImage.Sampling(texture!.filterMode), paint);
            return;
        }
        // Turned, mirrored, or upright and less than a pixel across: under an antialiased clip.
        if (several)
        {
            canvas.Save();
            canvas.ClipRect(whole, SKClipOperation.Intersect, true);
        }
        Parts(canvas, shape, m, texture, image, alpha, upright, whole, push, several, outerOnly: false);
        if (several) canvas.Restore();
        paint.IsAntialias = false;
        paint.Shader = null;
        paint.ColorFilter = null;
        if (!upright) canvas.Restore();
    }

    // Several upright parts: the inside under a hard clip, then each pixel round it under a hard clip at the share of
    // it the box covers (an antialiased clip takes its coverage from a quarter-pixel grid up and down: a bubble's lower
    // edge came out a quarter where it is a fifth). False when the box is less than a pixel across.
    private bool Sliced(SKCanvas canvas, Shape shape, SKMatrix m, Texture? texture, TextureImage? image, float alpha)
    {
        var whole = m.MapRect(shape.Local);
        var inner = new SKRect(MathF.Ceiling(whole.Left), MathF.Ceiling(whole.Top), MathF.Floor(whole.Right), MathF.Floor(whole.Bottom));
        if (inner.Width < 0 || inner.Height < 0) return false;
        paint.IsAntialias = false;
        Span<(float from, float to, float share)> columns = [(inner.Left - 1, inner.Left, inner.Left - whole.Left), (inner.Left, inner.Right, 1), (inner.Right, inner.Right + 1, whole.Right - inner.Right)];
        Span<(float from, float to, float share)> rows = [(inner.Top - 1, inner.Top, inner.Top - whole.Top), (inner.Top, inner.Bottom, 1), (inner.Bottom, inner.Bottom + 1, whole.Bottom - inner.Bottom)];
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            var share = columns[x].share * rows[y].share;
            if (share <= 0 || columns[x].to <= columns[x].from || rows[y].to <= rows[y].from) continue;
            var region = new SKRect(columns[x].from, rows[y].from, columns[x].to, rows[y].to);
            canvas.Save();
            canvas.ClipRect(region);
            Parts(canvas, shape, m, texture, image, alpha * share, upright: true, whole, push: 1f, several: true, outerOnly: x != 1 || y != 1, region);
            canvas.Restore();
        }
        paint.Shader = null;
        paint.ColorFilter = null;
        return true;
    }

    // Parts drawn, but with a non-empty region (upright, in pixels) only those reaching into it.
    private void Parts(SKCanvas canvas, Shape shape, SKMatrix m, Texture? texture, TextureImage? image, float alpha, bool upright, SKRect whole, float push, bool several, bool outerOnly,
        SKRect region = default)
    {
        foreach (var (local, texels, c) in shape.Quads)
        {
            var dst = upright ? m.MapRect(local) : local;
            var draw = dst;
            if (several)
            {
                if (outerOnly && !(Near(dst.Left, whole.Left) || Near(dst.Top, whole.Top) || Near(dst.Right, whole.Right) || Near(dst.Bottom, whole.Bottom))) continue;
                if (Near(dst.Left, whole.Left)) draw.Left -= push;
                if (Near(dst.Top, whole.Top)) draw.Top -= push;
                if (Near(dst.Right, whole.Right)) draw.Right += push;
                if (Near(dst.Bottom, whole.Bottom)) draw.Bottom += push;
            }
            if (!region.IsEmpty && !draw.IntersectsWith(region)) continue;
            if (image is null)
            {
                paint.ColorFilter = null;
                paint.Color = new SKColor(c.r, c.g, c.b, (byte)MathF.Round(c.a * alpha));
                canvas.DrawRect(draw, paint);
                continue;
            }
            paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(c.a * alpha));
            // A tinted part is drawn from a tinted copy of its picture: a colour filter costs each draw several times over.
            var tint = (uint)(c.r << 16 | c.g << 8 | c.b);
            var small = (long)image.Width * image.Height <= 1 << 20;
            var picture = Native(texture!, image, small ? tint : 0xFFFFFF);
            paint.ColorFilter = small || tint == 0xFFFFFF ? null : Tint(c);
            // The part's texels mapped onto its box, sampled from the whole picture as the host samples it (its neighbours at the part's edge).
            if (upright)
            {
                float ux = dst.Width / texels.Width, uy = dst.Height / texels.Height;
                var src = new SKRect(texels.Left + (draw.Left - dst.Left) / ux, texels.Top + (draw.Top - dst.Top) / uy,
                    texels.Right + (draw.Right - dst.Right) / ux, texels.Bottom + (draw.Bottom - dst.Bottom) / uy);
                // Past the picture's edge Skia would shrink the box; the shader below clamps instead.
                if (src.Left >= 0 && src.Top >= 0 && src.Right <= image.Width && src.Bottom <= image.Height)
                {
                    canvas.DrawImage(picture.image, src, draw, TextureImage.Sampling(texture!.filterMode), paint);
                    continue;
                }
            }
            paint.Shader = picture.shader;
            canvas.Save();
            if (!upright)
            {
                // Local space is y up: the picture's first row goes at the quad's top.
                canvas.Translate(0, local.Top + local.Bottom);
                canvas.Scale(1, -1);
            }
            float sx = dst.Width / texels.Width, sy = dst.Height / texels.Height;
            canvas.Translate(dst.Left, dst.Top);
            canvas.Scale(sx, sy);
            canvas.Translate(-texels.Left, -texels.Top);
            canvas.DrawRect(new SKRect(texels.Left + (draw.Left - dst.Left) / sx, texels.Top + (draw.Top - dst.Top) / sy,
                texels.Right + (draw.Right - dst.Right) / sx, texels.Bottom + (draw.Bottom - dst.Bottom) / sy), paint);
            canvas.Restore();
        }
    }

    // The label's glyphs as blobs, from the host's own layout: each drawn character's quad gives its pen place
    // (the quad less the glyph's offset) and its glyph; null where that layout cannot be read so (mesh effects,
    // scaled sizes), and the label is drawn from its quads.
    private Blobs? BlobsOf(Text text)
    {
        var mesh = text.Mesh;
        var font = text.font;
        var generation = font.atlasGeneration;
        if (texts.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version && kept.Generation == generation)
            return kept.Runs.Count == 0 ? null : kept;
        if (kept is not null) Fail(kept);
        kept = new Blobs { Version = mesh.Version, Generation = generation, Unit = 1f / text.pixelsPerUnit };
        BlobsMade++;
        texts[mesh] = kept;
        var str = text.cachedTextGenerator.characterCount > 0 ? text.text : "";
        var v = mesh.Vertices;
        if (str.Length == 0 || v.Count != str.Length * 4 || text.cachedTextGenerator.characterCount != str.Length + 1) return null;
        if (styles.Length < str.Length) styles = new CharStyle[Math.Max(str.Length, styles.Length * 2)];
        var scale = text.pixelsPerUnit;
        markup.Parse(str, text.supportRichText, text.fontStyle, text.fontSize > 0 ? text.fontSize : 14, text.color, styles);
        var atlas = font.Atlas;
        float aw = font.texture.width, ah = font.texture.height, unit = kept.Unit;
        var rect = text.rectTransform.rect;
        var corner = kept.Corner = new SKPoint(rect.xMin, rect.yMax);
        var glyphs = new List<(SKFont font, ushort glyph, SKPoint at, Color32 color)>();
        for (var i = 0; i < str.Length; i++)
        {
            var p0 = v[i * 4];
            var p2 = v[i * 4 + 2];
            if (p0.position == p2.position) continue;
            var px = (int)Math.Clamp(MathF.Round(styles[i].Size * scale, MidpointRounding.AwayFromZero), 1, 4096);
            // Sizes past the largest drawn are the host's glyphs stretched: no blob draws those pixels.
            if (px != Font.RasterSize(px)) return Fail(kept);
            int cp = char.IsHighSurrogate(str[i]) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]) ? char.ConvertToUtf32(str[i], str[i + 1]) : str[i];
            int gx = (int)MathF.Round(p0.uv0.X * aw), gy = (int)MathF.Round(p0.uv0.Y * ah);
            // A cut line shows an ellipsis in the quad of the first character it hides.
            var found = false;
            GlyphEntry g = default;
            foreach (var c in (ReadOnlySpan<int>)[cp, '…'])
            {
                if (!atlas.TryGet(new GlyphKey(c, px, styles[i].Style), out g) || g.X != gx || g.Y != gy || !g.HasInk) continue;
                cp = c;
                found = true;
                break;
            }
            if (!found || font.FaceFor(cp, styles[i].Style) is not { } face) return Fail(kept);
            // Pen on the baseline, in whole pixels from the label's upper-left corner (which the host puts on a pixel), y down.
            var at = new SKPoint(MathF.Round((p0.position.X - corner.X) / unit) - g.Left, MathF.Round((corner.Y - p2.position.Y) / unit) - g.Top);
            glyphs.Add((FontOf(face, px), face.GlyphOf(cp), at, p0.color));
        }
        // One blob per colour, a run per font within it, in text order.
        using var builder = new SKTextBlobBuilder();
        foreach (var color in glyphs.Select(x => x.color).Distinct())
        {
            var runs = glyphs.Where(x => x.color.Equals(color)).ToList();
            for (var start = 0; start < runs.Count;)
            {
                var end = start;
                while (end < runs.Count && ReferenceEquals(runs[end].font, runs[start].font)) end++;
                var ids = runs.Skip(start).Take(end - start).Select(x => x.glyph).ToArray();
                var points = runs.Skip(start).Take(end - start).Select(x => x.at).ToArray();
                builder.AddPositionedRun(ids, runs[start].font, points);
                start = end;
            }
            if (builder.Build() is { } blob) kept.Runs.Add(new Run(blob, color));
        }
        foreach (var run in kept.Runs)
            if (MaskOf(run) is null) return Fail(kept);
        return kept.Runs.Count == 0 ? null : kept;
    }

    // The label's pixels onto the screen's by a move alone, and the whole pixel its corner goes to.
    private static bool OwnSize(SKMatrix m, Blobs blobs, out SKPoint corner)
    {
        var t = SKMatrix.Concat(m, SKMatrix.CreateScale(blobs.Unit, -blobs.Unit));
        var p = m.MapPoint(blobs.Corner);
        corner = new SKPoint(MathF.Round(p.X), MathF.Round(p.Y));
        return MathF.Abs(t.ScaleX - 1) < 1e-4f && MathF.Abs(t.ScaleY - 1) < 1e-4f && t.SkewX == 0 && t.SkewY == 0;
    }

    private readonly SKPaint white = new() { IsAntialias = true, Color = SKColors.White };

    private SKImage? MaskOf(Run run)
    {
        if (run.Mask is not null) return run.Mask;
        var b = run.Blob.Bounds;
        var box = new SKRectI((int)MathF.Floor(b.Left) - 1, (int)MathF.Floor(b.Top) - 1, (int)MathF.Ceiling(b.Right) + 1, (int)MathF.Ceiling(b.Bottom) + 1);
        if (box.Width <= 0 || box.Height <= 0 || (long)box.Width * box.Height > 4L * width * height) return null;
        // In the surface's own order, so drawing it is a plain blit (an alpha-only mask drawn in a colour is several times slower).
        using var coverage = SKSurface.Create(new SKImageInfo(box.Width, box.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        coverage.Canvas.Clear(SKColors.Transparent);
        coverage.Canvas.DrawText(run.Blob, -box.Left, -box.Top, white);
        var c = run.Color;
        if (c.r == 255 && c.g == 255 && c.b == 255) run.Mask = coverage.Snapshot();
        else
        {
            // Tinted once here: a colour filter at each draw costs a blit several times over.
            using var plain = coverage.Snapshot();
            using var tinted = SKSurface.Create(new SKImageInfo(box.Width, box.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
            tinted.Canvas.Clear(SKColors.Transparent);
            using var tint = new SKPaint { ColorFilter = Tint(c), BlendMode = SKBlendMode.Src };
            tinted.Canvas.DrawImage(plain, 0, 0, SKSamplingOptions.Default, tint);
            run.Mask = tinted.Snapshot();
        }
        MasksMade++;
        run.MaskAt = new SKPointI(box.Left, box.Top);
        return run.Mask;
    }

    private static Blobs? Fail(Blobs kept)
    {
        foreach (var run in kept.Runs) run.Dispose();
        kept.Runs.Clear();
        return null;
    }

    // The host's glyphs are drawn by Skia with these settings, so a blob at a whole pixel gives the same coverage.
    private SKFont FontOf(FontFace face, int size)
    {
        if (fonts.TryGetValue((face, size), out var f)) return f;
        f = new SKFont(face.Typeface, size)
        {
            Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = false, LinearMetrics = true,
            EmbeddedBitmaps = false, Embolden = face.Embolden, SkewX = face.Skew ? -0.25f : 0f,
        };
        fonts[(face, size)] = f;
        return f;
    }

    private void FillShape(SKCanvas canvas, Shape shape, SKMatrix m, SKShader? picture, float alpha)
    {
        canvas.Save();
        canvas.Concat(in m);
        paint.ColorFilter = null;
        paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(alpha * 255f));
        if (shape.Gradient is { } gradient)
        {
            var edges = m.MapRect(shape.Local);
            paint.IsAntialias = !(Whole(edges.Left) && Whole(edges.Top) && Whole(edges.Right) && Whole(edges.Bottom)) || m.SkewX != 0 || m.SkewY != 0;
            paint.Shader = gradient;
            canvas.DrawRect(shape.Local, paint);
        }
        else
        {
            paint.Shader = picture;
            canvas.DrawVertices(shape.Vertices!, SKBlendMode.Modulate, paint);
        }
        paint.Shader = null;
        paint.IsAntialias = false;
        canvas.Restore();
    }

    // The shape's kept picture and where it goes for this matrix; made when the matrix is the last one's but for whole pixels.
    private SKImage? Kept(Shape shape, SKMatrix m, out SKPoint at)
    {
        at = default;
        var same = shape.KeptMatrix is { } k && k.ScaleX == m.ScaleX && k.ScaleY == m.ScaleY && k.SkewX == m.SkewX && k.SkewY == m.SkewY
                   && Whole(m.TransX - k.TransX) && Whole(m.TransY - k.TransY);
        if (!same)
        {
            shape.Kept?.Dispose();
            shape.Kept = null;
            shape.KeptMatrix = m;
            return null;
        }
        var dx = MathF.Round(m.TransX - shape.KeptMatrix!.Value.TransX);
        var dy = MathF.Round(m.TransY - shape.KeptMatrix.Value.TransY);
        if (shape.Kept is null)
        {
            var k0 = shape.KeptMatrix.Value;
            var r = k0.MapRect(shape.Local);
            var box = new SKRectI((int)MathF.Floor(r.Left) - 1, (int)MathF.Floor(r.Top) - 1, (int)MathF.Ceiling(r.Right) + 1, (int)MathF.Ceiling(r.Bottom) + 1);
            if (box.Width <= 0 || box.Height <= 0 || (long)box.Width * box.Height > 4L * width * height) return null;
            using var layerSurface = SKSurface.Create(new SKImageInfo(box.Width, box.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
            var c = layerSurface.Canvas;
            c.Clear(SKColors.Transparent);
            c.Translate(-box.Left, -box.Top);
            FillShape(c, shape, k0, null, 1f);
            shape.Kept = layerSurface.Snapshot();
            shape.KeptAt = new SKPoint(box.Left, box.Top);
        }
        at = new SKPoint(shape.KeptAt.X + dx, shape.KeptAt.Y + dy);
        return shape.Kept;
    }

    // Each part's texels onto its pixels by one uniform scale, from whole pixels; false when some part is not so.
    private static bool Batch(Shape shape, SKMatrix m, float alpha)
    {
        if (shape.Sprites is not null && shape.BatchMatrix == m && shape.BatchAlpha == alpha) return true;
        var n = shape.Quads.Count;
        var sprites = shape.Sprites ?? new SKRect[n];
        var transforms = shape.Transforms ?? new SKRotationScaleMatrix[n];
        var colors = shape.Colors ?? new SKColor[n];
        for (var i = 0; i < n; i++)
        {
            var (local, texels, c) = shape.Quads[i];
            var dst = m.MapRect(local);
            var scale = dst.Width / texels.Width;
            if (MathF.Abs(dst.Height / texels.Height - scale) > 1e-4f || !Whole(dst.Left) || !Whole(dst.Top)) return false;
            sprites[i] = texels;
            transforms[i] = new SKRotationScaleMatrix(scale, 0, MathF.Round(dst.Left), MathF.Round(dst.Top));
            colors[i] = new SKColor(c.r, c.g, c.b, (byte)MathF.Round(c.a * alpha));
        }
        (shape.Sprites, shape.Transforms, shape.Colors, shape.BatchMatrix, shape.BatchAlpha) = (sprites, transforms, colors, m, alpha);
        return true;
    }

    private static bool WholeBox(SKRect r) => Whole(r.Left) && Whole(r.Top) && Whole(r.Right) && Whole(r.Bottom);

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    // Each picture copied once (per version) into the surface's own order, so drawing it swaps no channels.
    private (SKImage image, SKShader shader) Native(Texture texture, TextureImage source, uint tint = 0xFFFFFF)
    {
        if (images.TryGetValue((texture, tint), out var kept) && kept.version == texture.Version && kept.shader is not null) return (kept.image, kept.shader);
        kept.image?.Dispose();
        kept.shader?.Dispose();
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Bgra8888, source.Image.AlphaType);
        SKImage image;
        if (tint == 0xFFFFFF)
        {
            using var bitmap = new SKBitmap(info);
            source.Image.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
            image = SKImage.FromPixelCopy(info, bitmap.GetPixels(), bitmap.RowBytes);
        }
        else
        {
            using var surface = SKSurface.Create(info with { AlphaType = SKAlphaType.Premul });
            surface.Canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = Tint(new Color32((byte)(tint >> 16), (byte)(tint >> 8), (byte)tint, 255)) };
            surface.Canvas.DrawImage(Native(texture, source).image, 0, 0, SKSamplingOptions.Default, paint);
            image = surface.Snapshot();
        }
        var tile = texture.wrapMode == TextureWrapMode.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
        var shader = image.ToShader(tile, tile, TextureImage.Sampling(texture.filterMode));
        images[(texture, tint)] = (texture.Version, image, shader);
        return (image, shader);
    }

    // No picture, or a small one of opaque white only (a white sprite under a colour): drawn as its colours alone.
    private bool Blank(Texture? texture)
    {
        if (texture is null || ReferenceEquals(texture, Texture2D.whiteTexture)) return true;
        if (blank.TryGetValue(texture, out var kept) && kept.version == texture.Version) return kept.white;
        var white = false;
        if (TextureImage.Of(texture) is { Width: <= 64, Height: <= 64 } image)
        {
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            var pixels = new uint[image.Width * image.Height];
            unsafe
            {
                fixed (uint* p = pixels) white = image.Image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0) && pixels.All(x => x == 0xFFFFFFFF);
            }
        }
        blank[texture] = (texture.Version, white);
        return white;
    }

    private SKColorFilter Tint(Color32 c)
    {
        var key = (uint)(c.r << 16 | c.g << 8 | c.b);
        if (!tints.TryGetValue(key, out var f)) tints[key] = f = SKColorFilter.CreateBlendMode(new SKColor(c.r, c.g, c.b), SKBlendMode.Modulate);
        return f;
    }

    public void Dispose()
    {
        Unfollow();
        foreach (var c in copies.Values) c.Image.Dispose();
        foreach (var s in shapes.Values) { s.Vertices?.Dispose(); s.Gradient?.Dispose(); s.Kept?.Dispose(); }
        foreach (var b in texts.Values) Fail(b);
        foreach (var f in fonts.Values) f.Dispose();
        foreach (var f in tints.Values) f.Dispose();
        foreach (var (_, image, shader) in images.Values) { shader.Dispose(); image.Dispose(); }
        paint.Dispose();
        copy.Dispose();
        over.Dispose();
        layer?.Dispose();
        layerSurface?.Dispose();
        scroll.Image?.Dispose();
        scroll.Front?.Dispose();
        scroll.Back?.Dispose();
        white.Dispose();
        surface.Dispose();
    }
}


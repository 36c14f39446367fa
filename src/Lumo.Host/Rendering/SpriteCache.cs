using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// Stretched pictures as sampled across at their width on screen, kept between frames so a still or
/// scrolled sprite is blended from them eight pixels at a time instead of being sampled again. A strip
/// is found by everything its columns' samples are made of: the texture's pixels (a new version is a
/// new copy of them), the sampling, the first sample's exact coordinate, the exact step between
/// samples and the length; it holds each texture row sampled along those columns, and a pixel row of
/// the sprite blends two of them by its own weight between rows, as the stretched path does. So a
/// sprite moved by whole pixels sideways, or by any amount up or down, finds its rows; anything else
/// finds none and is sampled as before. Rows are kept only for sprites already seen in an earlier
/// frame, bounded in bytes (least recently used go first), and dropped when unused for a while. One
/// per renderer.
/// It also keeps upright pictures whole as drawn at their shown size on clear pixels (a copy), found
/// by texture, mesh content, scale, place within the first pixel on the half-pixel grid, alpha and
/// sampling: a picture moving by parts of a pixel takes one of four such places, so it finds its
/// copies again; so are labels of several glyphs, at their own place within the pixel. Copies are
/// bounded, kept and dropped as rows are, within a cap of their own.
/// </summary>
internal sealed class SpriteCache
{
    /// <summary>About three 1080x1920 screens of pixels.</summary>
    public const long DefaultCapBytes = 24L << 20;
    /// <summary>Frames a sprite's rows are kept without being drawn (ten seconds at 60 frames a second).</summary>
    public const int DefaultIdleFrames = 600;
    // Shorter spans cost more to look up than to sample.
    public const int MinSpan = 16;
    // What a strip or row costs beyond its pixels: the dictionary entry, the array and list node headers.
    private const int Overhead = 64;

    internal readonly record struct StripKey(int Texture, bool Bilinear, int First, int Step, int Length);

    /// <summary>The rows of one column sampling (one sprite's span), by texture row and weight.</summary>
    internal sealed class Strip(StripKey key, long frame)
    {
        public readonly StripKey Key = key;
        public readonly long Made = frame;
        public long Used = frame;
        public long Bytes = Overhead;
        public readonly Dictionary<int, Row> Rows = new();
        public LinkedListNode<Strip>? Node;
    }

    /// <summary>Sampled texels, before tint; Premultiplied when none has a colour above its alpha (then any may be blended eight at a time).</summary>
    internal sealed class Row(uint[] pixels, bool premultiplied)
    {
        public readonly uint[] Pixels = pixels;
        public readonly bool Premultiplied = premultiplied;
    }

    /// <summary>
    /// What an upright picture's copy at its shown size is made of: the texture's pixels, the mesh's
    /// regions (by content: a mesh rebuilt alike finds it), the scale each way (its sign is the flip),
    /// where on the half-pixel grid its corner falls, the group alpha and the sampling.
    /// </summary>
    internal readonly struct CopyKey(int texture, MeshPlan plan, float scaleX, float scaleY, float phaseX, float phaseY, float alpha, bool bilinear, bool mirrors)
        : IEquatable<CopyKey>
    {
        public readonly int Texture = texture;
        public readonly MeshPlan Plan = plan;
        public readonly float ScaleX = scaleX, ScaleY = scaleY, PhaseX = phaseX, PhaseY = phaseY, Alpha = alpha;
        public readonly bool Bilinear = bilinear, Mirrors = mirrors;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Equals(CopyKey o) => Texture == o.Texture && ScaleX.Equals(o.ScaleX) && ScaleY.Equals(o.ScaleY) && PhaseX.Equals(o.PhaseX)
            && PhaseY.Equals(o.PhaseY) && Alpha.Equals(o.Alpha) && Bilinear == o.Bilinear && Mirrors == o.Mirrors && Plan.SameShape(o.Plan);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Equals(object? obj) => obj is CopyKey k && Equals(k);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override int GetHashCode() => HashCode.Combine(Texture, ScaleX, ScaleY, PhaseX, PhaseY, Alpha, Plan.ShapeHash, Bilinear);
    }

    /// <summary>
    /// A copy's picture at its shown size, whatever its place within the pixel and its facing: once one
    /// of these was kept, the picture is known to stay at that size, and its other places and facings
    /// are kept from their first use.
    /// </summary>
    internal readonly struct FamilyKey(in CopyKey key) : IEquatable<FamilyKey>
    {
        public readonly int Texture = key.Texture;
        public readonly MeshPlan Plan = key.Plan;
        public readonly float ScaleX = MathF.Abs(key.ScaleX), ScaleY = MathF.Abs(key.ScaleY), Alpha = key.Alpha;
        public readonly bool Bilinear = key.Bilinear;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Equals(FamilyKey o) => Texture == o.Texture && ScaleX.Equals(o.ScaleX) && ScaleY.Equals(o.ScaleY) && Alpha.Equals(o.Alpha)
            && Bilinear == o.Bilinear && Plan.SameShape(o.Plan);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override bool Equals(object? obj) => obj is FamilyKey k && Equals(k);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override int GetHashCode() => HashCode.Combine(Texture, ScaleX, ScaleY, Alpha, Plan.ShapeHash, Bilinear);
    }

    /// <summary>A picture drawn at its shown size onto clear pixels; Pixels stays null until it is kept (see <see cref="KeepsCopy"/>).</summary>
    internal sealed class Copy(CopyKey key, long frame)
    {
        public readonly CopyKey Key = key;
        public readonly long Made = frame;
        public long Used = frame;
        public uint[]? Pixels;
        public bool Premultiplied;
        public LinkedListNode<Copy>? Node;
        public long Bytes => Overhead + (Pixels?.Length ?? 0) * 4L;
    }

    private readonly Dictionary<CopyKey, Copy> copies = new();
    // Copies kept, by picture at its shown size.
    private readonly Dictionary<FamilyKey, int> families = new();
    private readonly LinkedList<Copy> copyOrder = new();

    /// <summary>Bytes the copies hold (within the same cap as the strips, counted apart).</summary>
    public long CopyBytes { get; private set; }

    public int CopyCount => copies.Count;

    /// <summary>Sprites drawn from a kept copy, copies drawn (kept or not), and pixel bytes put in the cache, since it was made.</summary>
    public long CopyHits { get; private set; }
    public long CopiesDrawn { get; private set; }
    public long BytesStored { get; private set; }

    /// <summary>The copy for a key (new when unknown); touched as used this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Copy CopyOf(in CopyKey key)
    {
        if (!copies.TryGetValue(key, out var copy))
        {
            copy = new Copy(key, frame);
            copy.Node = copyOrder.AddFirst(copy);
            copies.Add(key, copy);
            CopyBytes += copy.Bytes;
            TrimCopies(capBytes, copy);
        }
        else if (copy.Used != frame)
        {
            copy.Used = frame;
            copyOrder.Remove(copy.Node!);
            copyOrder.AddFirst(copy.Node!);
        }
        if (copy.Pixels is not null) CopyHits++;
        return copy;
    }

    /// <summary>
    /// A copy is kept from the second frame it is asked for in (one seen once may be changing every frame),
    /// or from its first when another place or facing of the same picture at the same size is kept: a
    /// picture moving by parts of a pixel at a steady size comes back to each of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool KeepsCopy(Copy copy) => copy.Node is not null && (copy.Made < frame || families.ContainsKey(new FamilyKey(copy.Key)));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drew(Copy copy, uint[]? kept, bool premultiplied)
    {
        CopiesDrawn++;
        if (kept is null || copy.Node is null) return;
        var bytes = kept.Length * 4L;
        TrimCopies(capBytes - bytes, copy);
        if (CopyBytes + bytes > capBytes) return;
        copy.Pixels = kept;
        copy.Premultiplied = premultiplied;
        var family = new FamilyKey(copy.Key);
        families[family] = families.GetValueOrDefault(family) + 1;
        CopyBytes += bytes;
        BytesStored += bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TrimCopies(long cap, Copy keep)
    {
        while (CopyBytes > cap && copyOrder.Last is { } oldest && !ReferenceEquals(oldest.Value, keep)) RemoveCopy(oldest.Value);
    }

    private void RemoveCopy(Copy copy)
    {
        copyOrder.Remove(copy.Node!);
        copy.Node = null;
        copies.Remove(copy.Key);
        CopyBytes -= copy.Bytes;
        if (copy.Pixels is null) return;
        var family = new FamilyKey(copy.Key);
        if (families.TryGetValue(family, out var n) && n > 1) families[family] = n - 1;
        else families.Remove(family);
    }

    private readonly long capBytes;
    private readonly int idleFrames;
    private readonly Dictionary<StripKey, Strip> strips = new();
    // Most recently used first.
    private readonly LinkedList<Strip> order = new();
    private readonly ConditionalWeakTable<TexturePixels, StrongBox<int>> ids = new();
    private int nextId;
    private long frame;
    private Strip? last;

    public SpriteCache(long capBytes = DefaultCapBytes, int idleFrames = DefaultIdleFrames)
    {
        this.capBytes = capBytes;
        this.idleFrames = idleFrames;
    }

    /// <summary>Bytes held (pixels and a share for bookkeeping).</summary>
    public long Bytes { get; private set; }

    public int StripCount => strips.Count;

    /// <summary>Rows drawn from the cache, and rows sampled into it, since it was made.</summary>
    public long Hits { get; private set; }
    public long Stored { get; private set; }

    /// <summary>Strips made since the cache was made (each sprite's span sampled a new way).</summary>
    public long StripsMade { get; private set; }

    /// <summary>The strips holding most, for benchmarks: key, rows kept, bytes.</summary>
    public IEnumerable<string> Largest(int count) => strips.Values.OrderByDescending(s => s.Bytes).Take(count)
        .Select(s => $"{(s.Key.Bilinear ? "bilinear" : "point")} {s.Key.Length} px from {BitConverter.Int32BitsToSingle(s.Key.First)} by {BitConverter.Int32BitsToSingle(s.Key.Step)}: {s.Rows.Count} rows, {s.Bytes / 1024} KB");

    /// <summary>A new frame: strips unused for the idle time go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeginFrame()
    {
        frame++;
        while (order.Last is { } oldest && frame - oldest.Value.Used > idleFrames) Remove(oldest.Value);
        while (copyOrder.Last is { } oldest && frame - oldest.Value.Used > idleFrames) RemoveCopy(oldest.Value);
    }

    /// <summary>Forgets everything (the pixels' memory with it).</summary>
    public void Clear()
    {
        strips.Clear();
        order.Clear();
        last = null;
        Bytes = 0;
        copies.Clear();
        copyOrder.Clear();
        families.Clear();
        CopyBytes = 0;
    }

    /// <summary>A number for this copy of a texture's pixels, the same while it lives.</summary>
    public int IdOf(TexturePixels pixels) => ids.GetValue(pixels, _ => new StrongBox<int>(++nextId)).Value;

    /// <summary>The strip of a span's column sampling, made when new (then it keeps nothing this frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Strip StripOf(in StripKey key)
    {
        if (last is { } l && l.Key == key) return Touch(l);
        if (!strips.TryGetValue(key, out var strip))
        {
            strip = new Strip(key, frame);
            StripsMade++;
            strip.Node = order.AddFirst(strip);
            strips.Add(key, strip);
            Bytes += strip.Bytes;
            TrimTo(capBytes, strip);
        }
        last = strip;
        return Touch(strip);
    }

    private Strip Touch(Strip strip)
    {
        if (strip.Used != frame)
        {
            strip.Used = frame;
            order.Remove(strip.Node!);
            order.AddFirst(strip.Node!);
        }
        return strip;
    }

    /// <summary>The kept row for rowKey (a texture row), or null: then the caller samples one and gives it to <see cref="Keep"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Row? RowOf(Strip strip, int rowKey)
    {
        if (!strip.Rows.TryGetValue(rowKey, out var row)) return null;
        Hits++;
        return row;
    }

    /// <summary>A sprite seen first in this frame may be moving or changing: its rows are kept from its second frame on.</summary>
    public bool Keeps(Strip strip) => strip.Made < frame && strip.Node is not null;

    // Compiled optimised from the first call, as the rest of a frame's work is (see FrameRenderer.DrawFrameNow).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Keep(Strip strip, int rowKey, uint[] pixels, bool premultiplied)
    {
        if (strip.Node is null) return;
        var bytes = pixels.Length * 4L + Overhead;
        TrimTo(capBytes - bytes, strip);
        // One sprite sampled at ever new phases cannot take the cache over.
        if (Bytes + bytes > capBytes) return;
        strip.Rows[rowKey] = new Row(pixels, premultiplied);
        strip.Bytes += bytes;
        Bytes += bytes;
        BytesStored += pixels.Length * 4L;
        Stored++;
    }

    private void TrimTo(long cap, Strip keep)
    {
        while (Bytes > cap && order.Last is { } oldest && !ReferenceEquals(oldest.Value, keep)) Remove(oldest.Value);
    }

    private void Remove(Strip strip)
    {
        order.Remove(strip.Node!);
        strip.Node = null;
        strips.Remove(strip.Key);
        Bytes -= strip.Bytes;
        if (ReferenceEquals(last, strip)) last = null;
    }
}

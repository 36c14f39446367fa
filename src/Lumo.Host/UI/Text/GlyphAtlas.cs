namespace Lumo.Host;

/// <summary>A glyph at a pixel size in a style.</summary>
internal readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);

/// <summary>What the generator needs of a glyph: its advance and, when it has ink, its place in the atlas.</summary>
internal readonly struct GlyphEntry
{
    public GlyphEntry(float advance, int left, int top, int width, int height, int x, int y)
    {
        Advance = advance; Left = left; Top = top; Width = width; Height = height; X = x; Y = y;
    }

    public float Advance { get; }
    public int Left { get; }
    public int Top { get; }
    /// <summary>0 when nothing is drawn (whitespace, no face has the character, or it did not fit).</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Lower-left corner in the atlas (row 0 at the bottom).</summary>
    public int X { get; }
    public int Y { get; }
    public bool HasInk => Width > 0;
}

/// <summary>
/// The glyphs of one font, drawn white with their coverage in alpha into one texture (so vertex
/// colour tints them). When the texture is full it doubles up to a limit; at the limit it is
/// cleared and refilled with what is asked for now. Either way every glyph's texture coordinates
/// change, and <see cref="Rebuilt"/> tells texts to build their meshes again.
/// </summary>
internal sealed class GlyphAtlas
{
    private static readonly Color32 Clear = new(255, 255, 255, 0);
    private readonly Font font;
    private readonly GlyphRasterizer rasterizer;
    private readonly Dictionary<GlyphKey, GlyphEntry> entries = new();
    // Glyphs of the current request that found no room: their advances without ink, until the next request.
    private readonly Dictionary<GlyphKey, GlyphEntry> unplaced = new();
    private readonly ShelfPacker packer;
    // The rectangles glyphs were drawn into by the current request: what other texts sample stays as it was.
    private readonly List<(int x0, int y0, int x1, int y1)> written = new();
    private readonly int maxSize;
    private long lastClearFrame = long.MinValue;
    private bool warnedFull;

    public GlyphAtlas(Font font, GlyphRasterizer rasterizer, int initialSize, int maxSize)
    {
        this.font = font;
        this.rasterizer = rasterizer;
        this.maxSize = Math.Max(initialSize, maxSize);
        Texture = new Texture2D(initialSize, initialSize) { name = font.name + " atlas", filterMode = FilterMode.Bilinear };
        Array.Fill(Texture.RawPixels, Clear);
        Texture.Apply();
        packer = new ShelfPacker(initialSize, initialSize);
    }

    public Texture2D Texture { get; }

    /// <summary>Counts grows and clears: texture coordinates from an older generation are stale.</summary>
    public int Generation { get; private set; }

    public int Count => entries.Count;

    public event Action? Rebuilt;

    public bool TryGet(GlyphKey key, out GlyphEntry entry) => entries.TryGetValue(key, out entry) || unplaced.TryGetValue(key, out entry);

    /// <summary>Puts every glyph of the list in the atlas; uploads once; raises <see cref="Rebuilt"/> when places moved.</summary>
    public void Prepare(IReadOnlyList<GlyphKey> keys)
    {
        var added = false;
        var rebuilt = false;
        var clearedNow = false;
        unplaced.Clear();
        written.Clear();
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (entries.ContainsKey(key)) continue;
            switch (Add(key, out var advance))
            {
                case AddResult.Added: added = true; break;
                case AddResult.Grew: added = rebuilt = true; break;
                case AddResult.Full when !clearedNow && MayClear():
                    ClearAll();
                    clearedNow = rebuilt = true;
                    i = -1; // refill with this request only
                    break;
                case AddResult.Full:
                    Drop(key, advance);
                    break;
            }
        }
        if (rebuilt) Texture.Apply();
        else if (added) Texture.ApplyParts(written);
        if (rebuilt)
        {
            Generation++;
            Rebuilt?.Invoke();
        }
    }

    private enum AddResult { Added, Grew, Full }

    private AddResult Add(GlyphKey key, out float advance)
    {
        advance = 0;
        if (TextChars.IsWhitespace(key.Codepoint))
        {
            var space = TextChars.SpaceFor(key.Codepoint);
            var spaceFace = font.FaceFor(space, key.Style) ?? font.FaceFor(key.Style);
            entries[key] = new GlyphEntry(rasterizer.Advance(spaceFace, key.Size, space), 0, 0, 0, 0, 0, 0);
            return AddResult.Added;
        }
        var face = font.FaceFor(key.Codepoint, key.Style);
        if (face is null)
        {
            // No installed face has it: it takes no room and draws nothing.
            entries[key] = default;
            return AddResult.Added;
        }
        var g = rasterizer.Render(face, key.Size, key.Codepoint, out var coverage, out var stride);
        advance = g.Advance;
        if (g.Width == 0)
        {
            entries[key] = new GlyphEntry(g.Advance, 0, 0, 0, 0, 0, 0);
            return AddResult.Added;
        }
        var grew = false;
        int x, y;
        // A clear texel to spare right of and above each glyph: filtering at a glyph's edge never reads
        // another's, so a glyph added later leaves every text drawn before as it was.
        while (!packer.TryPack(g.Width + 1, g.Height + 1, out x, out y))
        {
            if (!TryGrow()) return AddResult.Full;
            grew = true;
        }
        Blit(coverage, stride, g.Width, g.Height, x, y);
        entries[key] = new GlyphEntry(g.Advance, g.Left, g.Top, g.Width, g.Height, x, y);
        return grew ? AddResult.Grew : AddResult.Added;
    }

    private void Blit(ReadOnlySpan<byte> coverage, int stride, int w, int h, int x, int y)
    {
        written.Add((x, y, x + w, y + h));
        var px = Texture.RawPixels;
        var tw = Texture.width;
        for (var row = 0; row < h; row++)
        {
            // Coverage runs top row first; the texture's row 0 is at the bottom.
            var src = coverage.Slice(row * stride, w);
            var dst = (y + h - 1 - row) * tw + x;
            for (var col = 0; col < w; col++) px[dst + col] = new Color32(255, 255, 255, src[col]);
        }
    }

    private bool TryGrow()
    {
        var w = Texture.width;
        var h = Texture.height;
        if (w >= maxSize && h >= maxSize) return false;
        var nw = Math.Min(w * 2, maxSize);
        var nh = Math.Min(h * 2, maxSize);
        var old = Texture.RawPixels;
        var data = new Color32[nw * nh];
        Array.Fill(data, Clear);
        for (var row = 0; row < h; row++) Array.Copy(old, row * w, data, row * nw, w);
        Texture.Replace(nw, nh, data);
        packer.Grow(nw, nh);
        return true;
    }

    private void ClearAll()
    {
        entries.Clear();
        unplaced.Clear();
        packer.Reset();
        Array.Fill(Texture.RawPixels, Clear);
        lastClearFrame = CurrentFrame();
    }

    // A text that cannot fit beside another would otherwise clear the atlas for it, and so on, within one frame.
    private bool MayClear() => CurrentFrame() != lastClearFrame;

    private static long CurrentFrame() => HostRuntime.HasCurrent ? HostRuntime.Current.Clock.frameCount : long.MaxValue - 1;

    private void Drop(GlyphKey key, float advance)
    {
        unplaced[key] = new GlyphEntry(advance, 0, 0, 0, 0, 0, 0);
        if (warnedFull || !HostRuntime.HasCurrent) return;
        warnedFull = true;
        HostRuntime.Current.Log.Warning($"Font '{font.name}': the glyph atlas is full; some characters are not drawn this frame.");
    }
}

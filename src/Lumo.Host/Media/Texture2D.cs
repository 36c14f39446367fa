namespace Lumo.Host;

/// <summary>
/// A texture whose pixels live in memory as straight RGBA bytes, row 0 at the bottom
/// (so pixel (x, y) counts from the lower left, as every rect does).
/// </summary>
public sealed partial class Texture2D : Texture
{
    private int w, h;
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        w = width; h = height;
        pixels = new Color32[width * height];
    }

    public override int width => w;
    public override int height => h;
    public bool isReadable { get; set; } = true;

    /// <summary>A shared 4x4 white texture (what graphics without a texture draw with).</summary>
    public static Texture2D whiteTexture => white ??= MakeWhite();
    private static Texture2D? white;

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4) { name = "white" };
        Array.Fill(t.pixels, new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();
    public Color GetPixel(int x, int y) => pixels[System.Math.Clamp(y, 0, h - 1) * w + System.Math.Clamp(x, 0, w - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        pixels[y * w + x] = c;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(colors));
        Array.Copy(colors, pixels, colors.Length);
    }

    /// <summary>Direct access for codecs and the glyph cache; call Apply after writing.</summary>
    internal Color32[] RawPixels => pixels;

    /// <summary>Replaces size and pixels at once (decoders, resize).</summary>
    internal void Replace(int width, int height, Color32[] data)
    {
        if (data.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(data));
        w = width; h = height; pixels = data;
        Version++;
        ForgetParts();
    }

    public void Reinitialize(int width, int height) => Replace(width, height, new Color32[width * height]);

    /// <summary>Makes pixel changes visible to the renderer.</summary>
    public void Apply()
    {
        Version++;
        ForgetParts();
    }

    // Applies since partsFrom that each wrote only the texels of known rectangles (the glyph cache's additions),
    // oldest first: what sampled none of those texels draws as it did before them.
    private const int MaxParts = 32;
    private readonly List<(int version, int x0, int y0, int x1, int y1)> parts = new();
    private int partsFrom;

    private void ForgetParts()
    {
        parts.Clear();
        partsFrom = Version;
    }

    /// <summary>Makes pixel changes visible that lie wholly inside the given rectangles (x, y from the lower left, exclusive ends).</summary>
    internal void ApplyParts(IReadOnlyList<(int x0, int y0, int x1, int y1)> rects)
    {
        Version++;
        if (parts.Count + rects.Count > MaxParts)
        {
            ForgetParts();
            return;
        }
        foreach (var r in rects) parts.Add((Version, r.x0, r.y0, r.x1, r.y1));
    }

    /// <summary>The rectangles written since version <paramref name="since"/>, when all changes since were such; false when it is not known.</summary>
    internal bool PartsSince(int since, List<(int x0, int y0, int x1, int y1)> into)
    {
        into.Clear();
        if (since < partsFrom || since > Version) return false;
        foreach (var p in parts)
            if (p.version > since) into.Add((p.x0, p.y0, p.x1, p.y1));
        return true;
    }

    /// <summary>
    /// True when no texel of the rectangle (x, y from the lower left, exclusive ends) changed since the
    /// pixels were at version <paramref name="since"/>; false when one did or it is not known.
    /// </summary>
    internal bool UnchangedSince(int since, int x0, int y0, int x1, int y1)
    {
        if (since == Version) return true;
        if (since < partsFrom || since > Version) return false;
        foreach (var p in parts)
            if (p.version > since && p.x0 < x1 && x0 < p.x1 && p.y0 < y1 && y0 < p.y1) return false;
        return true;
    }
}

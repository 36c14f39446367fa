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
    }

    public void Reinitialize(int width, int height) => Replace(width, height, new Color32[width * height]);

    /// <summary>Makes pixel changes visible to the renderer.</summary>
    public void Apply() => Version++;
}

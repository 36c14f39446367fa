namespace Lumo.Host;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Something the renderer can sample: a readable texture or a render texture.</summary>
public abstract class Texture : HostObject
{
    private string textureName = "";
    public override string name { get => textureName; set => textureName = value ?? ""; }
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the renderer re-uploads on a new version.</summary>
    public int Version { get; protected set; }

    /// <summary>The renderer's own copy (an uploaded image), dropped when the version changes.</summary>
    internal object? RendererCache;
    internal int RendererCacheVersion = -1;
}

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

/// <summary>A region of a texture with a pivot and 9-slice borders (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : HostObject
{
    private string spriteName;

    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        spriteName = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    public override string name { get => spriteName; set => spriteName = value ?? ""; }
    public Texture2D texture { get; }
    /// <summary>The region in texture pixels (origin lower left).</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot normalised to the rect (0..1).</summary>
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Borders: x left, y bottom, z right, w top.</summary>
    public System.Numerics.Vector4 border { get; }

    /// <summary>UV rect of the region: xmin, ymin, xmax, ymax.</summary>
    public System.Numerics.Vector4 OuterUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
}

/// <summary>A named renderer effect with parameters ("backblur", "imagecolorchange", ...).</summary>
public sealed class Material : HostObject
{
    private string materialName;
    public Material(string shader, string? name = null) { this.shader = shader; materialName = name ?? shader; }
    public override string name { get => materialName; set => materialName = value ?? ""; }
    public string shader { get; }
    public Dictionary<string, object> Parameters { get; } = new(StringComparer.Ordinal);
    public Material(Material source) : this(source.shader, source.name)
    {
        foreach (var kv in source.Parameters) Parameters[kv.Key] = kv.Value;
    }
    public float GetFloat(string key, float fallback = 0) => Parameters.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public void SetFloat(string key, float value) => Parameters[key] = value;
    public Color GetColor(string key, Color fallback) => Parameters.TryGetValue(key, out var v) && v is Color c ? c : fallback;
    public void SetColor(string key, Color value) => Parameters[key] = value;
}

namespace Lumo.Host;

// The font's glyph cache: every (character, pixel size, style) drawn once into the font's atlas.
public sealed partial class Font
{
    /// <summary>Sizes above this are drawn at it and scaled, so no text can ask for a glyph bigger than the atlas.</summary>
    internal const int MaxRasterSize = 256;
    internal const int DefaultAtlasSize = 512;
    internal const int DefaultMaxAtlasSize = 2048;

    private GlyphAtlas? atlas;
    private GlyphRasterizer? rasterizer;
    private readonly Dictionary<int, LineMetrics> metrics = new();
    private readonly List<GlyphKey> requestScratch = new();

    /// <summary>Atlas limits (tests use small ones to see it grow and clear).</summary>
    internal int atlasInitialSize { get; init; } = DefaultAtlasSize;
    internal int atlasMaxSize { get; init; } = DefaultMaxAtlasSize;

    /// <summary>
    /// Raised when the atlas grew or was cleared: every glyph's texture coordinates changed, so
    /// every text drawn with this font must build its mesh again.
    /// </summary>
    public event Action<Font>? textureRebuilt;

    /// <summary>The glyph atlas: white, with each glyph's coverage in alpha.</summary>
    public Texture2D texture => Atlas.Texture;

    /// <summary>Bumped on every atlas rebuild; texture coordinates from an older value are stale.</summary>
    public int atlasGeneration => Atlas.Generation;

    internal GlyphAtlas Atlas
    {
        get
        {
            if (atlas is not null) return atlas;
            rasterizer = new GlyphRasterizer();
            atlas = new GlyphAtlas(this, rasterizer, atlasInitialSize, atlasMaxSize);
            atlas.Rebuilt += () => textureRebuilt?.Invoke(this);
            return atlas;
        }
    }

    internal GlyphRasterizer Rasterizer { get { _ = Atlas; return rasterizer!; } }

    /// <summary>Puts the characters of a text in the atlas at a pixel size (0 means 14) and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var px = RasterSize(size <= 0 ? 14 : size);
        requestScratch.Clear();
        for (var i = 0; i < characters.Length; i++)
        {
            var cp = char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1])
                ? char.ConvertToUtf32(characters[i], characters[++i])
                : characters[i];
            requestScratch.Add(new GlyphKey(cp, px, style));
        }
        Atlas.Prepare(requestScratch);
    }

    /// <summary>The pixel size glyphs are drawn at for a requested pixel size.</summary>
    internal static int RasterSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxRasterSize);

    /// <summary>Line metrics at a drawn pixel size, from the font's regular face (every style shares one line grid).</summary>
    internal LineMetrics MetricsAt(int rasterSize)
    {
        if (metrics.TryGetValue(rasterSize, out var m)) return m;
        var (ascent, descent, lineHeight) = Rasterizer.Metrics(FaceFor(FontStyle.Normal), rasterSize);
        m = new LineMetrics(ascent, descent, lineHeight);
        metrics[rasterSize] = m;
        return m;
    }
}

/// <summary>Ascent above and descent below the baseline and the distance between baselines, in pixels.</summary>
internal readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);

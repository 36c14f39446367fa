using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// The renderer's uploaded copy of a texture, kept in the texture's renderer cache until its version
/// changes: premultiplied pixels with the top row first (for the CPU raster path) and a Skia image
/// and shader of them (for the GPU and the effects), each made on first use.
/// </summary>
internal sealed class TextureImage : IDisposable
{
    private TexturePixels? pixels;
    private SKImage? image;
    private SKShader? shader;
    private FilterMode shaderFilter;
    private bool? opaque;
    private TextureWrapMode shaderWrap;

    private TextureImage(TexturePixels pixels) { this.pixels = pixels; fromPixels = true; Width = pixels.Width; Height = pixels.Height; }

    private TextureImage(SKImage snapshot)
    {
        image = snapshot;
        Width = snapshot.Width;
        Height = snapshot.Height;
    }

    public int Width { get; }
    public int Height { get; }

    public TexturePixels Pixels => pixels ??= ReadBack(image!);

    /// <summary>Every texel fully opaque (so is every sample of it); a render texture never counts, to spare reading it back.</summary>
    public bool Opaque => opaque ??= fromPixels && AllOpaque(pixels!.Data);

    private readonly bool fromPixels;

    private static bool AllOpaque(uint[] data)
    {
        var span = data.AsSpan();
        var blocks = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Runtime.Intrinsics.Vector256<uint>>(span);
        var all = System.Runtime.Intrinsics.Vector256<uint>.AllBitsSet;
        foreach (var b in blocks) all &= b;
        if (all >> 24 != System.Runtime.Intrinsics.Vector256.Create(255u)) return false;
        foreach (var p in span[(blocks.Length * 8)..])
            if (p >> 24 != 255) return false;
        return true;
    }

    public SKImage Image => image ??= MakeImage(pixels!);

    public SKShader ShaderFor(Texture texture)
    {
        if (shader is null || shaderFilter != texture.filterMode || shaderWrap != texture.wrapMode)
        {
            shader?.Dispose();
            shaderFilter = texture.filterMode;
            shaderWrap = texture.wrapMode;
            var tile = shaderWrap == TextureWrapMode.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
            shader = Image.ToShader(tile, tile, Sampling(shaderFilter));
        }
        return shader;
    }

    public static SKSamplingOptions Sampling(FilterMode mode) =>
        mode == FilterMode.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);

    public void Dispose()
    {
        shader?.Dispose();
        image?.Dispose();
        shader = null;
        image = null;
    }

    /// <summary>The current copy of a texture, uploading it when its version moved on.</summary>
    public static TextureImage? Of(Texture texture)
    {
        if (texture.RendererCache is TextureImage cached && texture.RendererCacheVersion == texture.Version) return cached;
        TextureImage? made = texture switch
        {
            Texture2D t2 => new TextureImage(Premultiplied(t2)),
            RenderTexture rt => new TextureImage(rt.Snapshot()),
            _ => null,
        };
        (texture.RendererCache as IDisposable)?.Dispose();
        texture.RendererCache = made;
        texture.RendererCacheVersion = texture.Version;
        return made;
    }

    private static unsafe TexturePixels Premultiplied(Texture2D t)
    {
        int w = t.width, h = t.height;
        var data = new uint[w * h];
        fixed (uint* p = data) PixelConvert.ToPremulTopFirst(t.RawPixels, w, h, (byte*)p, w * 4);
        return new TexturePixels(data, w, h);
    }

    private static unsafe SKImage MakeImage(TexturePixels p)
    {
        fixed (uint* d = p.Data)
            return SKImage.FromPixelCopy(PixelConvert.Premul(p.Width, p.Height), (IntPtr)d, p.Width * 4)
                ?? throw new InvalidOperationException("The texture could not be uploaded.");
    }

    private static unsafe TexturePixels ReadBack(SKImage snapshot)
    {
        int w = snapshot.Width, h = snapshot.Height;
        var data = new uint[w * h];
        fixed (uint* d = data)
            if (!snapshot.ReadPixels(PixelConvert.Premul(w, h), (IntPtr)d, w * 4, 0, 0))
                throw new InvalidOperationException("The render texture could not be read.");
        return new TexturePixels(data, w, h);
    }
}

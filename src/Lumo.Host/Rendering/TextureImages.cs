using System.Runtime.CompilerServices;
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
    private TextureWrapMode shaderWrap;

    private TextureImage(TexturePixels pixels, bool opaque)
    {
        this.pixels = pixels;
        Opaque = opaque;
        Width = pixels.Width;
        Height = pixels.Height;
    }

    private TextureImage(SKImage snapshot)
    {
        image = snapshot;
        Width = snapshot.Width;
        Height = snapshot.Height;
    }

    public int Width { get; }
    public int Height { get; }

    public TexturePixels Pixels => pixels ??= ReadBack(image!);

    /// <summary>Every texel fully opaque (so is every sample of it), found while uploading; a render texture never counts, to spare reading it back.</summary>
    public bool Opaque { get; }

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureImage? Of(Texture texture)
    {
        if (texture.RendererCache is TextureImage cached && texture.RendererCacheVersion == texture.Version) return cached;
        TextureImage? made = texture switch
        {
            Texture2D t2 => Premultiplied(t2, texture.RendererCache as TextureImage, texture.RendererCacheVersion),
            RenderTexture rt => new TextureImage(rt.Snapshot()),
            _ => null,
        };
        (texture.RendererCache as IDisposable)?.Dispose();
        texture.RendererCache = made;
        texture.RendererCacheVersion = texture.Version;
        return made;
    }

    /// <summary>
    /// The texture's pixels premultiplied, written over the replaced copy's buffer when it is the same size:
    /// a picture changing every frame would otherwise leave a large object to collect each frame. The
    /// replaced copy is disposed and never drawn again, and the new one is a new <see cref="TexturePixels"/>,
    /// so nothing kept of the old pixels (the sprite cache's strips) is taken for the new ones.
    /// </summary>
    [ThreadStatic] private static List<(int x0, int y0, int x1, int y1)>? parts;

    private static unsafe TextureImage Premultiplied(Texture2D t, TextureImage? replaced, int replacedVersion)
    {
        int w = t.width, h = t.height;
        // Only some rectangles were written since (a glyph added to an atlas): only those are converted again.
        if (replaced?.pixels is { } kept && kept.Width == w && kept.Height == h && t.PartsSince(replacedVersion, parts ??= new()))
        {
            var partsOpaque = true;
            fixed (uint* p = kept.Data)
                foreach (var (x0, y0, x1, y1) in parts)
                    partsOpaque &= PixelConvert.ToPremulTopFirst(t.RawPixels, w, h, (byte*)p, w * 4, x0, y0, x1, y1);
            return new TextureImage(new TexturePixels(kept.Data, w, h), replaced.Opaque && partsOpaque);
        }
        // Every element is written below: no need to clear a picture's worth of memory first.
        var data = replaced?.pixels is { } old && old.Data.Length == w * h ? old.Data : GC.AllocateUninitializedArray<uint>(w * h);
        bool opaque;
        fixed (uint* p = data) opaque = PixelConvert.ToPremulTopFirst(t.RawPixels, w, h, (byte*)p, w * 4);
        return new TextureImage(new TexturePixels(data, w, h), opaque);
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

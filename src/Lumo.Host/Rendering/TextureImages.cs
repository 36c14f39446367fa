using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// The renderer's uploaded copy of a texture: a premultiplied, top-first image and its shader,
/// kept in the texture's renderer cache until its version changes.
/// </summary>
internal sealed class TextureImage : IDisposable
{
    private SKShader? shader;
    private FilterMode shaderFilter;
    private TextureWrapMode shaderWrap;

    public TextureImage(SKImage image) => Image = image;

    public SKImage Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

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
        Image.Dispose();
    }

    /// <summary>The current image of a texture, uploading it when its version moved on.</summary>
    public static TextureImage? Of(Texture texture)
    {
        if (texture.RendererCache is TextureImage cached && texture.RendererCacheVersion == texture.Version) return cached;
        var image = texture switch
        {
            Texture2D t2 => PixelConvert.ImageOf(t2),
            RenderTexture rt => rt.Snapshot(),
            _ => null,
        };
        (texture.RendererCache as IDisposable)?.Dispose();
        texture.RendererCache = null;
        if (image is null) return null;
        var made = new TextureImage(image);
        texture.RendererCache = made;
        texture.RendererCacheVersion = texture.Version;
        return made;
    }
}

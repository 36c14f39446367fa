namespace Lumo.Host;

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

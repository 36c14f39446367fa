namespace Lumo.Host;

/// <summary>Receives a picture (PNG or JPG) and keeps its bytes for decoding into a texture.</summary>
public sealed class TextureDownload : DownloadHandler
{
    /// <summary>The decoded picture; null when none was decoded.</summary>
    public Texture2D? texture { get; private set; }
}

namespace Lumo.Host;

/// <summary>Receives a picture (PNG or JPG) and decodes it into a texture; the received bytes stay in <see cref="DownloadHandler.data"/>.</summary>
public sealed class TextureDownload : DownloadHandler
{
    /// <summary>The decoded picture; null until a successful answer was decoded.</summary>
    public Texture2D? texture { get; private set; }

    private protected override Decoded Decode(byte[] body, string? type, string url) =>
        ImageCodec.Decode(body) is { } image ? new(image, null) : new(null, "The picture could not be decoded (not a whole PNG or JPG file).");

    private protected override string? Process(object? decoded)
    {
        var (width, height, pixels) = ((int, int, Color32[]))decoded!;
        var made = new Texture2D(1, 1);
        made.Replace(width, height, pixels);
        texture = made;
        return null;
    }
}

using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>Decodes PNG and JPEG files into straight RGBA rows, bottom row first, as textures keep them.</summary>
internal static class ImageCodec
{
    public readonly record struct Image(int Width, int Height, Color32[] Pixels);

    /// <summary>The size stated by the file, without decoding its pixels.</summary>
    public static (int width, int height)? ReadSize(byte[] data)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    public static Image Decode(byte[] data)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(data)) ?? throw new InvalidDataException("The picture is not a PNG or JPEG file.");
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0 || (long)w * h > 64L << 20) throw new InvalidDataException($"The picture's size {w}x{h} cannot be loaded.");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[w * h * 4];
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                throw new InvalidDataException($"The picture could not be decoded ({result}).");
        }
        finally { handle.Free(); }
        var pixels = new Color32[w * h];
        var source = MemoryMarshal.Cast<byte, Color32>(bytes);
        // Files store the top row first; textures keep the bottom row first.
        for (var y = 0; y < h; y++) source.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        return new Image(w, h, pixels);
    }
}

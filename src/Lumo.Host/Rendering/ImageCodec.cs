using SkiaSharp;

namespace Lumo.Host;

/// <summary>PNG and JPG through Skia, on straight RGBA pixels with row 0 at the bottom.</summary>
internal static class ImageCodec
{
    /// <summary>Decodes PNG or JPG bytes; null when they are not an image Skia reads.</summary>
    public static unsafe (int width, int height, Color32[] pixels)? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null) return null;
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || (long)w * h * 4 > Array.MaxLength) return null;
        var info = PixelConvert.Straight(w, h);
        var buffer = new byte[info.BytesSize];
        fixed (byte* p = buffer)
        {
            var result = codec.GetPixels(info, (IntPtr)p);
            // A truncated file (a broken download) is refused rather than shown half grey.
            if (result != SKCodecResult.Success) return null;
            var pixels = new Color32[w * h];
            PixelConvert.FromTopFirst(p, info.RowBytes, w, h, pixels);
            return (w, h, pixels);
        }
    }

    public static byte[] EncodePng(Color32[] pixels, int width, int height) =>
        Encode(pixels, width, height, SKEncodedImageFormat.Png, 100);

    public static byte[] EncodeJpg(Color32[] pixels, int width, int height, int quality) =>
        Encode(pixels, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static unsafe byte[] Encode(Color32[] pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        var info = PixelConvert.Straight(width, height);
        var buffer = new byte[info.BytesSize];
        fixed (byte* p = buffer)
        {
            PixelConvert.ToTopFirst(pixels, width, height, p, info.RowBytes);
            using var pixmap = new SKPixmap(info, (IntPtr)p, info.RowBytes);
            using var data = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"The image could not be encoded as {format}.");
            return data.ToArray();
        }
    }
}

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
        var pixels = GC.AllocateUninitializedArray<Color32>(w * h);
        fixed (Color32* p = pixels)
        {
            // Rows straight into their bottom-first places where the decoder hands them out one by one.
            if (codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info) == SKCodecResult.Success)
            {
                for (var y = 0; y < h; y++)
                    if (codec.GetScanlines((IntPtr)(p + (long)(h - 1 - y) * w), 1, w * 4) != 1) return null;
                return (w, h, pixels);
            }
            // A truncated file (a broken download) is refused rather than shown half grey.
            if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success) return null;
        }
        PixelConvert.FlipRows(pixels, w, h);
        return (w, h, pixels);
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

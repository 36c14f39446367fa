namespace Lumo.Host;

// Image files and resampled copies of a texture.
public sealed partial class Texture2D
{
    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPG. False when the bytes are not an image
    /// (or a truncated one); the texture is then left as it was.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var decoded = ImageCodec.Decode(data);
        if (decoded is not { } d) return false;
        Replace(d.width, d.height, d.pixels);
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(RawPixels, width, height);

    /// <summary>JPG of the colour channels (alpha is dropped); quality 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(RawPixels, width, height, quality);

    /// <summary>
    /// A bilinear copy of ceil(width) × ceil(height) pixels. Destination pixel (x, y) samples the source
    /// at (x · w / width, y · h / height), the steps taken from the unrounded size, so scaling by a
    /// factor f is ResizedCopy(w · f, h · f). Samples beyond the last row or column repeat it.
    /// </summary>
    public Texture2D ResizedCopy(float width, float height)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), "The size must be positive.");
        int dw = (int)MathF.Ceiling(width), dh = (int)MathF.Ceiling(height);
        int sw = this.width, sh = this.height;
        float rx = sw / width, ry = sh / height;
        var src = RawPixels;
        var dst = new Color32[dw * dh];
        for (var y = 0; y < dh; y++)
        {
            var sy = ry * y;
            var y0 = Math.Min(sh - 1, (int)MathF.Floor(sy));
            var y1 = Math.Min(sh - 1, y0 + 1);
            var fy = sy - y0;
            for (var x = 0; x < dw; x++)
            {
                var sx = rx * x;
                var x0 = Math.Min(sw - 1, (int)MathF.Floor(sx));
                var x1 = Math.Min(sw - 1, x0 + 1);
                var fx = sx - x0;
                Color32 c00 = src[y0 * sw + x0], c10 = src[y0 * sw + x1], c01 = src[y1 * sw + x0], c11 = src[y1 * sw + x1];
                float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
                dst[y * dw + x] = new Color32(
                    Mix(c00.r, c10.r, c01.r, c11.r, w00, w10, w01, w11),
                    Mix(c00.g, c10.g, c01.g, c11.g, w00, w10, w01, w11),
                    Mix(c00.b, c10.b, c01.b, c11.b, w00, w10, w01, w11),
                    Mix(c00.a, c10.a, c01.a, c11.a, w00, w10, w01, w11));
            }
        }
        return Made(dw, dh, dst);
    }

    private static byte Mix(byte a, byte b, byte c, byte d, float wa, float wb, float wc, float wd)
    {
        // Weights past the edge can sum above one; the clamp keeps the channel in range.
        var v = a * wa + b * wb + c * wc + d * wd;
        return (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
    }

    /// <summary>
    /// A copy turned by the given degrees about the centre, into a texture of the same size
    /// (nearest pixel). Corners turned out of the frame are lost; uncovered pixels are transparent black.
    /// </summary>
    public Texture2D RotatedCopy(float degrees)
    {
        var theta = degrees / 57.295776f;
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        int w = width, h = height, hw = w / 2, hh = h / 2;
        var src = RawPixels;
        var dst = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var dy = y - hh;
            for (var x = 0; x < w; x++)
            {
                var dx = x - hw;
                var row = (int)(c * dy - s * dx + hh);
                var col = (int)(s * dy + c * dx + hw);
                if ((uint)col < (uint)w && (uint)row < (uint)h) dst[y * w + x] = src[row * w + col];
            }
        }
        return Made(w, h, dst);
    }

    private Texture2D Made(int w, int h, Color32[] pixels)
    {
        var t = new Texture2D(w, h) { filterMode = filterMode, wrapMode = wrapMode };
        t.Replace(w, h, pixels);
        return t;
    }
}

/*
 * Converts between sprites and textures, and resamples or rotates pictures on the CPU. The pixel
 * routines read the source with GetPixels32, fill a new row-by-row array (index y * width + x) and
 * pass it to NewTexture, so the source's pixels are not changed. Both scaling methods only work
 * out the target size and step, then leave the blending to Resample.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

// Screen elements and textures: sprites from textures and back, resampling and rotation.
public static partial class MiscUtils
{
    /// <summary>
    /// GetUISprite picks the file extension from this: JPG gives ".jpg", any other value ".png".
    /// </summary>
    public enum ImageType { JPG = 0, PNG = 1 }

    /// <summary>Attaches a loaded layout under its parent, stretched over it or shaped like the template (one rule for the whole app).</summary>
    public static void AttachAndReset(SceneObject go, RectTransform parent, SceneObject? template = null) =>
        Lumo.App.UI.UIUtils.AttachAndReset(go, parent, template);

    public static Sprite? TextureToSprite(Texture2D? texture) =>
        texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);

    /// <summary>
    /// The sprite may cover only part of its texture, so just its rectangle is copied, a row at a
    /// time. With a texture 100 wide and a rectangle at (10, 20), the first row starts at index 20
    /// * 100 + 10 = 2010.
    /// </summary>
    public static Texture2D SpriteToTexture2D(Sprite sprite)
    {
        var r = sprite.rect;
        int x0 = (int)r.x, y0 = (int)r.y, w = (int)r.width, h = (int)r.height;
        var src = sprite.texture.GetPixels32();
        var srcW = sprite.texture.width;
        var dst = new Color32[w * h];
        for (var y = 0; y < h; y++)
            Array.Copy(src, (y0 + y) * srcW + x0, dst, y * w, w);
        return NewTexture(w, h, dst);
    }

    /// <summary>
    /// Sizes round up: a width of 5 at factor 0.5 gives 3 pixels, which sample source columns 0, 2
    /// and 4.
    /// </summary>
    public static Texture2D ScaleTextureBilinear(Texture2D source, float scaleFactor) =>
        Resample(source, (int)MathF.Ceiling(source.width * scaleFactor), (int)MathF.Ceiling(source.height * scaleFactor), 1f / scaleFactor, 1f / scaleFactor);

    /// <summary>
    /// Each axis gets its own step, so the aspect ratio is not kept unless the size has it.
    /// </summary>
    public static Texture2D SizeTextureBilinear(Texture2D source, Vector2 size) =>
        Resample(source, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y), source.width / size.X, source.height / size.Y);

    /// <summary>
    /// rx and ry are source pixels per target pixel; each target pixel blends the four source
    /// pixels around its sampled point.
    /// </summary>
    private static Texture2D Resample(Texture2D source, int dw, int dh, float rx, float ry)
    {
        int w = source.width, h = source.height;
        var src = source.GetPixels32();
        var dst = new Color32[dw * dh];
        for (var y = 0; y < dh; y++)
        {
            var sy = ry * y;
            var y0 = Math.Min(h - 1, (int)MathF.Floor(sy));
            // On the last row there is no next one, so the row is blended with itself instead of
            // reading past the array.
            var y1 = Math.Min(h - 1, y0 + 1);
            var fy = sy - y0;
            for (var x = 0; x < dw; x++)
            {
                var sx = rx * x;
                var x0 = Math.Min(w - 1, (int)MathF.Floor(sx));
                var x1 = Math.Min(w - 1, x0 + 1);
                var fx = sx - x0;
                Color a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                // The weights sum to 1, the nearer pixel counting more: fx 0.25 and fy 0.5 give
                // 0.375, 0.125, 0.375 and 0.125.
                float wa = (1 - fx) * (1 - fy), wb = fx * (1 - fy), wc = (1 - fx) * fy, wd = fx * fy;
                dst[y * dw + x] = new Color(
                    Mathf.Clamp01(a.r * wa + b.r * wb + c.r * wc + d.r * wd),
                    Mathf.Clamp01(a.g * wa + b.g * wb + c.g * wc + d.g * wd),
                    Mathf.Clamp01(a.b * wa + b.b * wb + c.b * wc + d.b * wd),
                    Mathf.Clamp01(a.a * wa + b.a * wb + c.a * wc + d.a * wd));
            }
        }
        return NewTexture(dw, dh, dst);
    }

    /// <summary>
    /// Walks the target pixels and looks up where each came from, which leaves no holes as moving
    /// source pixels forward could. The size stays the same, so corners turned outside are cut off.
    /// </summary>
    public static Texture2D RotateTexture(Texture2D texture, float eulerAngles)
    {
        // Degrees to radians: 57.295776 is 180 / π.
        var theta = eulerAngles / 57.295776f;
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        int w = texture.width, h = texture.height, hw = w / 2, hh = h / 2;
        var src = texture.GetPixels32();
        var dst = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int dx = x - hw, dy = y - hh;
                var row = (int)(c * dy - s * dx + hh);
                var col = (int)(s * dy + c * dx + hw);
                // Target pixels whose origin lies outside the source keep the default Color32, all
                // channels zero.
                if (col >= 0 && col < w && row >= 0 && row < h) dst[y * w + x] = src[row * w + col];
            }
        return NewTexture(w, h, dst);
    }

    /// <summary>
    /// The array must hold width * height pixels in row order.
    /// </summary>
    private static Texture2D NewTexture(int width, int height, Color32[] pixels)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}

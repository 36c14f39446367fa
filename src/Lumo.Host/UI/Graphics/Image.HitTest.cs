using System.Numerics;

namespace Lumo.Host;

// Alpha hit test: with a threshold above 0 a pointer hit counts only where the drawn sprite pixel
// is at least that opaque, so round or irregular buttons don't catch touches in their corners.
public partial class Image
{
    private float alphaHitThreshold;
    private bool unreadableReported;

    /// <summary>Least sprite alpha (0..1) at the hit point for a pointer hit to count; 0 turns the test off.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => alphaHitThreshold;
        set => alphaHitThreshold = float.IsNaN(value) ? 0 : value;
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (alphaHitThreshold <= 0) return true;
        if (alphaHitThreshold > 1) return false;
        var s = activeSprite;
        if (s is null) return true;
        var tex = s.texture;
        if (!tex.isReadable)
        {
            if (!unreadableReported)
            {
                unreadableReported = true;
                gameObject.Scene.Runtime.Log.Error($"Image '{name}': alpha hit test needs a readable texture; '{tex.name}' is not, so every point hits.");
            }
            return true;
        }

        var local = rectTransform.InverseTransformPoint(new Vector3(screenPoint, 0));
        if (!TryMapToSprite(new Vector2(local.X, local.Y), s, out var texel)) return false;
        var x = System.Math.Clamp((int)MathF.Floor(s.rect.xMin + texel.X), (int)s.rect.xMin, (int)MathF.Ceiling(s.rect.xMax) - 1);
        var y = System.Math.Clamp((int)MathF.Floor(s.rect.yMin + texel.Y), (int)s.rect.yMin, (int)MathF.Ceiling(s.rect.yMax) - 1);
        return tex.GetPixel(x, y).a >= alphaHitThreshold;
    }

    /// <summary>The sprite pixel (from the sprite rect's lower left) drawn at a local point; false where nothing is drawn.</summary>
    private bool TryMapToSprite(Vector2 local, Sprite s, out Vector2 texel)
    {
        texel = default;
        var sliced = typeValue is Type.Sliced && hasBorder;
        var tiled = typeValue is Type.Tiled;
        if (!sliced && !tiled)
        {
            var d = GetDrawingDimensions(typeValue is Type.Simple or Type.Filled && preserveAspectValue);
            if (local.X < d.X || local.X > d.Z || local.Y < d.Y || local.Y > d.W || d.Z <= d.X || d.W <= d.Y) return false;
            texel = new Vector2((local.X - d.X) / (d.Z - d.X) * s.rect.width, (local.Y - d.Y) / (d.W - d.Y) * s.rect.height);
            return true;
        }

        var r = GetPixelAdjustedRect();
        if (local.X < r.xMin || local.X > r.xMax || local.Y < r.yMin || local.Y > r.yMax) return false;
        var ppu = multipliedPixelsPerUnit;
        var b = GetAdjustedBorders(s.border / ppu, r);
        texel = new Vector2(
            MapAxis(local.X - r.xMin, r.width, b.X, b.Z, s.border.X, s.border.Z, s.rect.width, tiled, ppu),
            MapAxis(local.Y - r.yMin, r.height, b.Y, b.W, s.border.Y, s.border.W, s.rect.height, tiled, ppu));
        return true;
    }

    /// <summary>One axis of a sliced or tiled image: borders map onto the sprite's borders, the middle stretches or repeats.</summary>
    private static float MapAxis(float t, float size, float lo, float hi, float spriteLo, float spriteHi, float spriteSize, bool tiled, float ppu)
    {
        if (t < lo) return lo > 0 ? t / lo * spriteLo : 0;
        if (t > size - hi) return hi > 0 ? spriteSize - (size - t) / hi * spriteHi : spriteSize;
        var centrePixels = spriteSize - spriteLo - spriteHi;
        var span = size - lo - hi;
        if (tiled && centrePixels > 0)
        {
            var tile = centrePixels / ppu;
            var within = (t - lo) % tile;
            return spriteLo + within / tile * centrePixels;
        }
        return span > 0 ? spriteLo + (t - lo) / span * centrePixels : spriteLo;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

// Shared drawing geometry and the simple mesh.
public partial class Image
{
    /// <summary>The sprite's region as a UV rect (xmin, ymin, xmax, ymax); the whole texture without a sprite.</summary>
    protected static Vector4 OuterUV(Sprite? s) => s is null ? new Vector4(0, 0, 1, 1) : s.OuterUV;

    /// <summary>The UV rect inside the sprite's borders (the centre of a 9-slice).</summary>
    protected static Vector4 InnerUV(Sprite? s)
    {
        if (s is null) return new Vector4(0, 0, 1, 1);
        float tw = s.texture.width, th = s.texture.height;
        var r = s.rect;
        var b = s.border;
        return new Vector4((r.xMin + b.X) / tw, (r.yMin + b.Y) / th, (r.xMax - b.Z) / tw, (r.yMax - b.W) / th);
    }

    /// <summary>
    /// The local rect a simple or filled image covers: its rect, or with preserveAspect the largest
    /// part of it with the sprite's aspect, placed by the pivot. As (xmin, ymin, xmax, ymax).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected Vector4 GetDrawingDimensions(bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        var s = activeSprite;
        if (keepAspect && s is not null && s.rect.width > 0 && s.rect.height > 0 && r.width > 0 && r.height > 0)
        {
            var spriteRatio = s.rect.width / s.rect.height;
            var rectRatio = r.width / r.height;
            var pivot = rectTransform.pivot;
            if (spriteRatio > rectRatio)
            {
                var h = r.width / spriteRatio;
                r.y += (r.height - h) * pivot.Y;
                r.height = h;
            }
            else
            {
                var w = r.height * spriteRatio;
                r.x += (r.width - w) * pivot.X;
                r.width = w;
            }
        }
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    /// <summary>
    /// Borders in local units, scaled down on an axis whose rect is narrower than its two borders
    /// together, so the borders meet instead of overlapping.
    /// </summary>
    protected static Vector4 GetAdjustedBorders(Vector4 border, Rect r)
    {
        var sumX = border.X + border.Z;
        if (r.width < sumX && sumX > 0)
        {
            var k = System.Math.Max(r.width, 0f) / sumX;
            border.X *= k; border.Z *= k;
        }
        var sumY = border.Y + border.W;
        if (r.height < sumY && sumY > 0)
        {
            var k = System.Math.Max(r.height, 0f) / sumY;
            border.Y *= k; border.W *= k;
        }
        return border;
    }

    // Compiled optimised from the first call, as the rest of a frame's work is (see FrameRenderer.DrawFrameNow).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GenerateSimple(VertexHelper vh, bool keepAspect)
    {
        vh.Clear();
        var v = GetDrawingDimensions(keepAspect);
        var uv = OuterUV(activeSprite);
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }
}

using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An image drawn as a rectangle with one corner radius in canvas units, the sprite's uv spread over
/// it, and a fan that covers only <see cref="fillPercent"/> of the rim (counted from the upper end of
/// the right edge, anticlockwise).
/// </summary>
public class RoundRectangleImage : Image
{
    public int segements = 10;
    public int roundRectangleRadius = 1;
    public float fillPercent = 1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (segements < 1) return;
        var size = rectTransform.rect.size;
        var pivot = rectTransform.pivot;
        float w = size.X, h = size.Y, hw = w / 2, hh = h / 2;
        if (w <= 0 || h <= 0) return;
        var o = new Vector2(w * (0.5f - pivot.X), h * (0.5f - pivot.Y));
        var uv = SpriteUv.Outer(overrideSprite);
        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        var uvScale = new Vector2((uv.Z - uv.X) / w, (uv.W - uv.Y) / h);
        Color32 col = color;
        var n = (int)(fillPercent * (4 * segements + 4));

        vh.AddVert(new Vector3(o.X, o.Y, 0), col, uvCentre);
        var step = 2 * MathF.PI / (4 * segements);
        var a = 0f;
        float r = roundRectangleRadius;
        for (var q = 0; q < 4; q++)
            for (var j = 0; j <= segements; j++)
            {
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var p = q switch
                {
                    0 => new Vector2(hw + (cos - 1) * r, hh + (sin - 1) * r),
                    1 => new Vector2((cos + 1) * r - hw, hh + (sin - 1) * r),
                    2 => new Vector2((cos + 1) * r - hw, (sin + 1) * r - hh),
                    _ => new Vector2(hw + (cos - 1) * r, (sin + 1) * r - hh),
                };
                vh.AddVert(new Vector3(p.X + o.X, p.Y + o.Y, 0), col, uvCentre + p * uvScale);
                if (j != segements) a += step;
            }
        ShapeFan.Add(vh, n, fillPercent == 1);
    }
}

/// <summary>The fan the filled shapes share: triangles (k, 0, k + 1) over the first n rim vertices, closed when full.</summary>
internal static class ShapeFan
{
    public static void Add(VertexHelper vh, int n, bool close)
    {
        for (var k = 1; k < n; k++) vh.AddTriangle(k, 0, k + 1);
        if (close && n > 0) vh.AddTriangle(n, 0, 1);
    }
}

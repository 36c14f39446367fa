/*
 * Builds a triangle fan from one centre vertex and rim vertices running anticlockwise from the
 * right, which ShapeFan joins. An empty rect or no segments leaves the mesh empty.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>An image drawn as the circle inscribed in its rect, or a pie of <see cref="fillPercent"/> of it.</summary>
public class CircleImage : Image
{
    /// <summary>Points on the full circle.</summary>
    public int segements = 40;
    public float fillPercent = 1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (segements < 1) return;
        var size = rectTransform.rect.size;
        var pivot = rectTransform.pivot;
        float w = size.X, h = size.Y;
        if (w <= 0 || h <= 0) return;
        // Moves the fan from the pivot to the rect's centre: pivot (0, 0) in a 100 by 60 rect
        // gives (50, 30).
        var o = new Vector2(w * (0.5f - pivot.X), h * (0.5f - pivot.Y));
        var uv = SpriteUv.Outer(overrideSprite);
        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        var uvScale = new Vector2((uv.Z - uv.X) / w, (uv.W - uv.Y) / h);
        var d = MathF.Min(w, h);
        Color32 col = color;
        // The fraction is cut off: 40 segments at 0.5 give 20 rim points, hence 19 triangles, and
        // only exactly 1 closes the ring.
        var n = (int)(segements * fillPercent);

        vh.AddVert(new Vector3(o.X, o.Y, 0), col, uvCentre);
        var a = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = new Vector2(d / 2 * MathF.Cos(a), d / 2 * MathF.Sin(a));
            vh.AddVert(new Vector3(p.X + o.X, p.Y + o.Y, 0), col, uvCentre + p * uvScale);
            a += 2 * MathF.PI / segements;
        }
        ShapeFan.Add(vh, n, fillPercent == 1);
    }
}

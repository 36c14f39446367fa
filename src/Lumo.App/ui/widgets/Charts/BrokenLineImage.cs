using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The area of a line chart: a closed outline over the tops of the values from left to right and
/// back along the bottom edge, in value units mapped onto the rect. Without points a plain image.
/// </summary>
public class BrokenLineImage : Image
{
    /// <summary>The value range (axis maximum − minimum).</summary>
    public float height;
    /// <summary>The x range (value count − 1).</summary>
    public float width;
    public List<Vector2> allPoints = new();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (allPoints is null || allPoints.Count == 0)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var size = rectTransform.rect.size;
        var pivot = rectTransform.pivot;
        float w = size.X, h = size.Y;
        var uv = SpriteUv.Outer(overrideSprite);
        Color32 col = color;
        var count = allPoints.Count;
        for (var i = 0; i < count; i++) Add(vh, allPoints[i], w, h, pivot, uv, col);
        for (var i = count - 3; i >= 2; i--) Add(vh, new Vector2(allPoints[i].X, 0), w, h, pivot, uv, col);

        var n = count - 2;
        if (n < 2) return;
        int t = n, m = 1, last = 2 * n;
        for (var step = 0; step < n - 1; step++)
        {
            var b = t + m + 1;
            if (b > last - 1) b = 0;
            vh.AddTriangle(t, t + m, b);
            vh.AddTriangle(t, b, t - 1);
            m += 2;
            t -= 1;
        }
    }

    private void Add(VertexHelper vh, Vector2 point, float w, float h, Vector2 pivot, Vector4 uv, Color32 col)
    {
        // One value has no x range (and a flat axis no y range): such points sit at 0, never at NaN.
        var fx = width == 0 ? 0 : point.X / width;
        var fy = height == 0 ? 0 : point.Y / height;
        var pos = new Vector3(w * fx - w * pivot.X, h * fy - h * pivot.Y, 0);
        var u = (uv.Z - uv.X) * fx + (uv.X + uv.Z) / 2 - 0.5f;
        var v = (uv.W - uv.Y) * fy + (uv.Y + uv.W) / 2 - 0.5f;
        vh.AddVert(pos, col, new Vector2(u, v));
    }
}

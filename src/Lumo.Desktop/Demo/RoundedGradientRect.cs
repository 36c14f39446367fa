using System.Numerics;
using Lumo.Host;

namespace Lumo.Desktop.Demo;

/// <summary>A rounded rect filled with a vertical gradient (bottom colour to top colour), tinted by <see cref="Graphic.color"/>.</summary>
internal sealed class RoundedGradientRect : Graphic
{
    private Color topColorValue = Color.white, bottomColorValue = Color.white;
    private float radiusValue;

    public Color topColor { get => topColorValue; set { topColorValue = value; SetVerticesDirty(); } }
    public Color bottomColor { get => bottomColorValue; set { bottomColorValue = value; SetVerticesDirty(); } }

    /// <summary>Corner radius in local units; clamped to half the shorter side.</summary>
    public float radius { get => radiusValue; set { radiusValue = Math.Max(0, value); SetVerticesDirty(); } }

    /// <summary>Edge points per quarter circle.</summary>
    public int cornerSegments { get; set; } = 10;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (r.width <= 0 || r.height <= 0) return;
        var rad = Math.Min(radiusValue, Math.Min(r.width, r.height) / 2);
        var segments = rad > 0 ? Math.Max(1, cornerSegments) : 0;

        // A fan around the centre: the gradient is linear in y, so per-vertex colours draw it exactly.
        vh.AddVert(Vertex(r, r.center.X, r.center.Y));
        ReadOnlySpan<(float cx, float cy, float start)> corners =
        [
            (r.xMax - rad, r.yMax - rad, 0f),
            (r.xMin + rad, r.yMax - rad, MathF.PI / 2),
            (r.xMin + rad, r.yMin + rad, MathF.PI),
            (r.xMax - rad, r.yMin + rad, MathF.PI * 1.5f),
        ];
        foreach (var (cx, cy, start) in corners)
            for (var i = 0; i <= segments; i++)
            {
                var a = start + MathF.PI / 2 * i / Math.Max(segments, 1);
                vh.AddVert(Vertex(r, cx + rad * MathF.Cos(a), cy + rad * MathF.Sin(a)));
            }
        var rim = vh.currentVertCount - 1;
        for (var i = 0; i < rim; i++) vh.AddTriangle(0, 1 + i, 1 + (i + 1) % rim);
    }

    private UIVertex Vertex(Rect r, float x, float y)
    {
        var t = (y - r.yMin) / r.height;
        var c = Color.Lerp(bottomColorValue, topColorValue, t) * color;
        return new UIVertex(new Vector3(x, y, 0), c, new Vector2((x - r.xMin) / r.width, t));
    }
}

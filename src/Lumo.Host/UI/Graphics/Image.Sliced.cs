using System.Numerics;

namespace Lumo.Host;

// The 9-slice mesh: corners keep their size, edges stretch along one axis, the centre along both.
public partial class Image
{
    private void GenerateSliced(VertexHelper vh)
    {
        if (!hasBorder)
        {
            GenerateSimple(vh, false);
            return;
        }
        vh.Clear();
        var s = activeSprite!;
        var outer = OuterUV(s);
        var inner = InnerUV(s);
        var r = GetPixelAdjustedRect();
        var b = GetAdjustedBorders(s.border / multipliedPixelsPerUnit, r);

        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        Color32 c = color;

        // Columns outer, rows inner: left column bottom to top, then the middle, then the right.
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        {
            if (!fillCenterValue && x == 1 && y == 1) continue;
            AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
        }
    }
}

using System.Numerics;

namespace Lumo.Host;

// The filled mesh. Linear fills cut the quad; radial fills sweep a hand about a fan point (a corner,
// an edge's middle or the centre) through fillAmount of a quarter, half or full turn. The sweep is
// split into quarter turns, each about a corner of a sub-rect, and the hand's angle is measured in
// that sub-rect's normalised square, so on a square image a radial 360 fill turns at an even rate.
public partial class Image
{
    // Corners of a rect in the order lower left, upper left, upper right, lower right: this order
    // runs clockwise, so the corner after k is the next one clockwise.
    private static readonly Vector2[] UnitCorners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    private void GenerateFilled(VertexHelper vh, bool keepAspect)
    {
        vh.Clear();
        var f = fillAmountValue;
        if (f <= 0) return;
        var pos = GetDrawingDimensions(keepAspect);
        var uv = OuterUV(activeSprite);
        Color32 c = color;
        var cw = fillClockwiseValue;

        switch (fillMethodValue)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = Origin(2) == (int)OriginHorizontal.Right;
                Cut(ref pos.X, ref pos.Z, f, fromRight);
                Cut(ref uv.X, ref uv.Z, f, fromRight);
                AddRectQuad(vh, pos, uv, c);
                break;
            }

            case FillMethod.Vertical:
            {
                var fromTop = Origin(2) == (int)OriginVertical.Top;
                Cut(ref pos.Y, ref pos.W, f, fromTop);
                Cut(ref uv.Y, ref uv.W, f, fromTop);
                AddRectQuad(vh, pos, uv, c);
                break;
            }

            case FillMethod.Radial90:
                // The fan is the origin corner itself (Origin90 uses the corner order above).
                AddRadialQuarter(vh, pos, uv, Origin(4), f, cw, c);
                break;

            case FillMethod.Radial180:
                AddRadialHalf(vh, pos, uv, (Origin180)Origin(4), f, cw, c);
                break;

            case FillMethod.Radial360:
                AddRadialFull(vh, pos, uv, (Origin360)Origin(4), f, cw, c);
                break;
        }
    }

    /// <summary>The fill origin, or 0 when the method has no such origin.</summary>
    private int Origin(int count) => fillOriginValue >= 0 && fillOriginValue < count ? fillOriginValue : 0;

    /// <summary>Keeps the part f of the span [min, max] at its min end, or at its max end when fromMax.</summary>
    private static void Cut(ref float min, ref float max, float f, bool fromMax)
    {
        if (fromMax) min = max - (max - min) * f;
        else max = min + (max - min) * f;
    }

    private static void AddRectQuad(VertexHelper vh, Vector4 pos, Vector4 uv, Color32 c) =>
        AddQuad(vh, new Vector2(pos.X, pos.Y), new Vector2(pos.Z, pos.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));

    /// <summary>
    /// Two half-rects, each a quarter turn about the origin edge's middle. The first in the list
    /// is the one a clockwise hand crosses first (it starts along the origin edge, turning inwards).
    /// </summary>
    private static void AddRadialHalf(VertexHelper vh, Vector4 pos, Vector4 uv, Origin180 origin, float f, bool cw, Color32 c)
    {
        // (sub-rect as fractions xmin, ymin, xmax, ymax; its corner at the fan point) in clockwise order.
        var halves = origin switch
        {
            Origin180.Bottom => ((new Vector4(0, 0, 0.5f, 1), 3), (new Vector4(0.5f, 0, 1, 1), 0)),
            Origin180.Left => ((new Vector4(0, 0.5f, 1, 1), 0), (new Vector4(0, 0, 1, 0.5f), 1)),
            Origin180.Top => ((new Vector4(0.5f, 0, 1, 1), 1), (new Vector4(0, 0, 0.5f, 1), 2)),
            _ => ((new Vector4(0, 0, 1, 0.5f), 2), (new Vector4(0, 0.5f, 1, 1), 3)),
        };
        var (first, second) = cw ? halves : (halves.Item2, halves.Item1);
        AddRadialQuarter(vh, Sub(pos, first.Item1), Sub(uv, first.Item1), first.Item2, Mathf.Clamp01(f * 2), cw, c);
        AddRadialQuarter(vh, Sub(pos, second.Item1), Sub(uv, second.Item1), second.Item2, Mathf.Clamp01(f * 2 - 1), cw, c);
    }

    /// <summary>Four quadrants, each a quarter turn about the centre (the quadrant's inner corner).</summary>
    private static void AddRadialFull(VertexHelper vh, Vector4 pos, Vector4 uv, Origin360 origin, float f, bool cw, Color32 c)
    {
        for (var k = 0; k < 4; k++)
        {
            // Quadrant k lies at rect corner k. Going clockwise from the bottom the hand crosses
            // quadrants 0, 1, 2, 3 (the corner order is clockwise); each Origin360 step starts a quarter later.
            var clockwiseStep = (k + (int)origin) % 4;
            var step = cw ? clockwiseStep : 3 - clockwiseStep;
            var corner = UnitCorners[k];
            var fractions = new Vector4(corner.X * 0.5f, corner.Y * 0.5f, corner.X * 0.5f + 0.5f, corner.Y * 0.5f + 0.5f);
            AddRadialQuarter(vh, Sub(pos, fractions), Sub(uv, fractions), (k + 2) % 4, Mathf.Clamp01(f * 4 - step), cw, c);
        }
    }

    /// <summary>
    /// The part of a rect (positions and UVs as xmin, ymin, xmax, ymax) swept by a hand about its
    /// corner <paramref name="fan"/> through <paramref name="amount"/> of a quarter turn. A clockwise
    /// hand starts along the edge towards the next corner clockwise. Always one quad, whose third
    /// vertex is the far corner or, while the hand has not passed the diagonal, the hand's end again.
    /// </summary>
    private static void AddRadialQuarter(VertexHelper vh, Vector4 pos, Vector4 uv, int fan, float amount, bool clockwise, Color32 c)
    {
        if (amount <= 0) return;
        if (amount >= 1) { AddRectQuad(vh, pos, uv, c); return; }

        var k = UnitCorners[fan];
        var startEdge = UnitCorners[clockwise ? (fan + 1) % 4 : (fan + 3) % 4] - k;
        var endEdge = UnitCorners[clockwise ? (fan + 3) % 4 : (fan + 1) % 4] - k;
        var (sin, cos) = MathF.SinCos(amount * MathF.PI / 2);

        Vector2 far, hand;
        if (cos >= sin)
        {
            hand = k + startEdge + endEdge * (sin / cos);
            far = hand;
        }
        else
        {
            hand = k + startEdge * (cos / sin) + endEdge;
            far = UnitCorners[(fan + 2) % 4];
        }

        var start = vh.currentVertCount;
        AddAt(vh, pos, uv, k, c);
        AddAt(vh, pos, uv, k + startEdge, c);
        AddAt(vh, pos, uv, far, c);
        AddAt(vh, pos, uv, hand, c);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A vertex at fractions p of the rect, its UV at the same fractions of the UV rect.</summary>
    private static void AddAt(VertexHelper vh, Vector4 pos, Vector4 uv, Vector2 p, Color32 c) =>
        vh.AddVert(
            new Vector3(Mathf.LerpUnclamped(pos.X, pos.Z, p.X), Mathf.LerpUnclamped(pos.Y, pos.W, p.Y), 0), c,
            new Vector2(Mathf.LerpUnclamped(uv.X, uv.Z, p.X), Mathf.LerpUnclamped(uv.Y, uv.W, p.Y)));

    /// <summary>The part of rect r at fractions (xmin, ymin, xmax, ymax).</summary>
    private static Vector4 Sub(Vector4 r, Vector4 f) => new(
        Mathf.LerpUnclamped(r.X, r.Z, f.X), Mathf.LerpUnclamped(r.Y, r.W, f.Y),
        Mathf.LerpUnclamped(r.X, r.Z, f.Z), Mathf.LerpUnclamped(r.Y, r.W, f.W));
}

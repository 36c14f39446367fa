/*
 * Builds a rounded rectangle as a fan of one centre vertex and four corner arcs, whose
 * neighbouring ends form the straight edges. The radii are stored either as canvas units or as
 * fractions of the shorter side, and the normalized flag says which. Property setters store values
 * unclamped and mark the vertices dirty; limits are applied when the mesh is built, through
 * Fraction, which may write back to the fields.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An image drawn as a rectangle with four independent corner radii (a fan round the centre), its
/// texture coordinates spanning the rect. With all radii 0 it is the ordinary image.
/// </summary>
public class RoundedRectangle : Image
{
    private const float TwoPi = 6.2831855f;

    [SerializeField] private int segments = 16;
    [SerializeField] private bool normalized = true;
    [SerializeField] private float upperLeftCornerRadius;
    [SerializeField] private float upperRightCornerRadius;
    [SerializeField] private float lowerLeftCornerRadius;
    [SerializeField] private float lowerRightCornerRadius;

    /// <summary>Points per quarter circle minus one.</summary>
    [NotSerialized]
    public int Segments
    {
        get => segments;
        set { if (segments != value) { segments = value; SetVerticesDirty(); } }
    }

    /// <summary>Radii are fractions of the shorter side (0..0.5) instead of canvas units; switching converts them.</summary>
    [NotSerialized]
    public bool Normalized
    {
        get => normalized;
        set
        {
            // Leaving early matters: converting radii already in the wanted unit would scale them
            // twice.
            if (normalized == value) return;
            var r = GetPixelAdjustedRect();
            var s = MathF.Min(r.width, r.height);
            if (value)
            {
                // On a 100 by 50 rect a radius of 20 becomes 0.4, and switching back gives 20
                // again. A radius of 40 is capped at 0.5 and comes back as 25. A zero side gives 0
                // instead of dividing by zero.
                upperLeftCornerRadius = s == 0 ? 0 : Math.Clamp(upperLeftCornerRadius / s, 0f, 0.5f);
                upperRightCornerRadius = s == 0 ? 0 : Math.Clamp(upperRightCornerRadius / s, 0f, 0.5f);
                lowerLeftCornerRadius = s == 0 ? 0 : Math.Clamp(lowerLeftCornerRadius / s, 0f, 0.5f);
                lowerRightCornerRadius = s == 0 ? 0 : Math.Clamp(lowerRightCornerRadius / s, 0f, 0.5f);
            }
            else
            {
                upperLeftCornerRadius *= s;
                upperRightCornerRadius *= s;
                lowerLeftCornerRadius *= s;
                lowerRightCornerRadius *= s;
            }
            normalized = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Upper left, upper right, lower left, lower right.</summary>
    [NotSerialized]
    public Vector4 CornerRadii
    {
        // This order differs from the mesh's, which goes anticlockwise from the upper right.
        get => new(upperLeftCornerRadius, upperRightCornerRadius, lowerLeftCornerRadius, lowerRightCornerRadius);
        set
        {
            if (CornerRadii == value) return;
            (upperLeftCornerRadius, upperRightCornerRadius, lowerLeftCornerRadius, lowerRightCornerRadius) = (value.X, value.Y, value.Z, value.W);
            SetVerticesDirty();
        }
    }

    [NotSerialized] public float UpperLeftCornerRadius { get => upperLeftCornerRadius; set => SetRadius(ref upperLeftCornerRadius, value); }
    [NotSerialized] public float UpperRightCornerRadius { get => upperRightCornerRadius; set => SetRadius(ref upperRightCornerRadius, value); }
    [NotSerialized] public float LowerLeftCornerRadius { get => lowerLeftCornerRadius; set => SetRadius(ref lowerLeftCornerRadius, value); }
    [NotSerialized] public float LowerRightCornerRadius { get => lowerRightCornerRadius; set => SetRadius(ref lowerRightCornerRadius, value); }

    /// <summary>
    /// Skips the rebuild when the value is unchanged; the unit is whatever the normalized flag
    /// currently means.
    /// </summary>
    private void SetRadius(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>Centred anchors, sized to the main texture's pixels.</summary>
    public override void SetNativeSize()
    {
        var t = rectTransform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 0.5f);
        var tex = mainTexture;
        // With both anchors on one point, sizeDelta is the size itself, so the anchors are set
        // first.
        t.sizeDelta = new Vector2(tex.width, tex.height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The test is for exact zeros, so a negative radius still goes on to the fan and is
        // clamped to 0 there.
        if (upperLeftCornerRadius == 0 && upperRightCornerRadius == 0 && lowerLeftCornerRadius == 0 && lowerRightCornerRadius == 0)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        // Fewer than one segment per quarter has no rim to draw.
        if (segments < 1 || rect.width <= 0 || rect.height <= 0) return;
        // The rect is already relative to the pivot, so its centre serves as the offset for every
        // vertex.
        var c = rect.center;
        float hw = rect.width / 2, hh = rect.height / 2, s = MathF.Min(rect.width, rect.height);
        // Each radius ends up in canvas units and at most half the shorter side, so two corners
        // sharing an edge cannot overlap.
        float ur = Fraction(ref upperRightCornerRadius, s) * s, ul = Fraction(ref upperLeftCornerRadius, s) * s;
        float ll = Fraction(ref lowerLeftCornerRadius, s) * s, lr = Fraction(ref lowerRightCornerRadius, s) * s;
        Color32 col = color;
        vh.AddVert(new Vector3(c.X, c.Y, 0), col, Uv(rect, c.X, c.Y));
        var step = TwoPi / (4 * segments);
        for (var q = 0; q < 4; q++)
        {
            var r = q switch { 0 => ur, 1 => ul, 2 => ll, _ => lr };
            for (var j = 0; j <= segments; j++)
            {
                // The last angle of one quarter equals the first of the next, but each is placed
                // round its own corner; the gap between those two points is the straight edge.
                var a = step * (j + q * segments);
                float cos = MathF.Cos(a) * r, sin = MathF.Sin(a) * r;
                var p = q switch
                {
                    0 => new Vector2(hw - r + cos, hh - r + sin),
                    1 => new Vector2(cos - (hw - r), hh - r + sin),
                    2 => new Vector2(cos - (hw - r), sin - (hh - r)),
                    _ => new Vector2(hw - r + cos, sin - (hh - r)),
                } + c;
                vh.AddVert(new Vector3(p.X, p.Y, 0), col, Uv(rect, p.X, p.Y));
            }
        }
        // Index of the last rim vertex, as the centre holds index 0: 16 segments give 4 arcs of 17
        // points, so 68.
        var last = 4 * segments + 4;
        // The rim runs anticlockwise, so naming k + 1 before k winds the triangles clockwise; the
        // closing triangle below keeps that winding.
        for (var k = 1; k <= 4 * segments + 3; k++) vh.AddTriangle(0, k + 1, k);
        vh.AddTriangle(0, 1, last);
    }

    /// <summary>The working radius as a fraction of the shorter side; the field is written back clamped.</summary>
    private float Fraction(ref float field, float s)
    {
        // In canvas units only negatives are written back: a radius of 40 with a shorter side of
        // 50 stays 40 in the field but returns 0.5, so it can grow again with the rect. The caller
        // has already ruled out a zero side.
        if (normalized)
        {
            field = Math.Clamp(field, 0f, 0.5f);
            return field;
        }
        field = MathF.Max(field, 0f);
        return Math.Clamp(field / s, 0f, 0.5f);
    }

    /// <summary>
    /// Coordinates run from 0 to 1 across the rect itself, not across the sprite's own uv range as
    /// in CircleImage.
    /// </summary>
    private static Vector2 Uv(Rect r, float x, float y) => new(InverseLerp(r.xMin, r.xMax, x), InverseLerp(r.yMin, r.yMax, y));

    private static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0f, 1f);
}

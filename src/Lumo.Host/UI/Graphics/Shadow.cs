using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Draws a copy of the graphic behind it, moved by <see cref="effectDistance"/> in <see cref="effectColor"/>.
/// Outline effects derive from it and apply <see cref="ApplyShadow"/> once per direction.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColorValue = new(0, 0, 0, 0.5f);
    private Vector2 effectDistanceValue = new(1, -1);
    private bool useGraphicAlphaValue = true;
    private readonly List<UIVertex> stream = new();

    public Color effectColor
    {
        get => effectColorValue;
        set { if (effectColorValue != value) { effectColorValue = value; SetGraphicVerticesDirty(); } }
    }

    /// <summary>Offset of the copy in the graphic's local units (x right, y up).</summary>
    public Vector2 effectDistance
    {
        get => effectDistanceValue;
        set { if (effectDistanceValue != value) { effectDistanceValue = value; SetGraphicVerticesDirty(); } }
    }

    /// <summary>The copy's alpha is the effect alpha times each vertex's alpha (a faded graphic casts a faded shadow).</summary>
    public bool useGraphicAlpha
    {
        get => useGraphicAlphaValue;
        set { if (useGraphicAlphaValue != value) { useGraphicAlphaValue = value; SetGraphicVerticesDirty(); } }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(stream);
        ApplyShadow(stream, effectColorValue, 0, stream.Count, effectDistanceValue.X, effectDistanceValue.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>
    /// The shadow step on a triangle stream: the vertices [start, end) become the shadow copy
    /// (moved by (x, y), in <paramref name="color"/>) and their unmoved originals are appended at the
    /// end, so they draw over it. A following step passes start = this end, end = the new count.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (start < 0 || end > verts.Count || start > end) throw new ArgumentOutOfRangeException(nameof(start), "The range lies outside the vertex list.");
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (var i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            var c = color;
            if (useGraphicAlphaValue) c.a = (byte)(c.a * v.color.a / 255);
            v.position = new Vector3(v.position.X + x, v.position.Y + y, v.position.Z);
            v.color = c;
            verts[i] = v;
        }
    }
}

/*
 * Reflects the finished vertices of a graphic in place: ModifyMesh reads them as a triangle
 * stream, moves the positions and refills the helper, while a disabled effect leaves the mesh
 * untouched.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A mesh effect that mirrors its graphic about the centre of its rect (not its pivot).</summary>
public class Flip : BaseMeshEffect
{
    public enum EFlipType { Horizontal = 0, Vertical = 1, HorizontalAndVertical = 2 }

    [SerializeField] private EFlipType m_FlipType;
    /// <summary>
    /// Reused between mesh builds and emptied after each one.
    /// </summary>
    private readonly List<UIVertex> vertexCache = new();

    [NotSerialized]
    public EFlipType FlipType
    {
        get => m_FlipType;
        set { m_FlipType = value; SetGraphicVerticesDirty(); }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(vertexCache);
        var c = rectTransform.rect.center;
        bool h = m_FlipType is EFlipType.Horizontal or EFlipType.HorizontalAndVertical;
        bool v = m_FlipType is EFlipType.Vertical or EFlipType.HorizontalAndVertical;
        for (var i = 0; i < vertexCache.Count; i++)
        {
            var vert = vertexCache[i];
            var p = vert.position;
            // Reflection about the centre: in a rect from x 0 to 100, a vertex at 20 moves to 2 *
            // 50 - 20 = 80.
            if (h) p.X = 2 * c.X - p.X;
            if (v) p.Y = 2 * c.Y - p.Y;
            vert.position = p;
            vertexCache[i] = vert;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(vertexCache);
        vertexCache.Clear();
    }
}

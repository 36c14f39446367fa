using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI.UiEffect;

/// <summary>
/// A mesh effect that colours a graphic with a vertical, a horizontal or a four-colour gradient over
/// the bounds of its vertices (which always include the local origin).
/// </summary>
public class GradientColor : BaseMeshEffect
{
    public enum DIRECTION { Vertical = 0, Horizontal = 1, Both = 2 }

    public DIRECTION direction = DIRECTION.Both;
    public Color colorTop = Color.black;
    public Color colorBottom = Color.white;
    public Color colorLeft = Color.black;
    public Color colorRight = Color.white;
    /// <summary>Multiplies by each vertex's own colour instead of white.</summary>
    public bool isBeAffectedBySelfColor;
    /// <summary>Takes the alpha from the gradient instead of keeping each vertex's alpha.</summary>
    public bool isGradientAlpha = true;

    private readonly List<UIVertex> stream = new();

    /// <summary>Applies changed colour fields: the graphic is rebuilt.</summary>
    public void Refresh()
    {
        if (graphic is not null) SetGraphicVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(stream);
        if (stream.Count == 0) return;
        ModifyVertices(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>The colouring step on a triangle stream.</summary>
    public void ModifyVertices(List<UIVertex>? vList)
    {
        if (!isActiveAndEnabled || vList is null || vList.Count == 0) return;
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        foreach (var v in vList)
        {
            minX = MathF.Min(minX, v.position.X); maxX = MathF.Max(maxX, v.position.X);
            minY = MathF.Min(minY, v.position.Y); maxY = MathF.Max(maxY, v.position.Y);
        }
        for (var i = 0; i < vList.Count; i++)
        {
            var v = vList[i];
            Color own = v.color;
            var baseColor = isBeAffectedBySelfColor ? own : Color.white;
            var vertical = Color.Lerp(colorBottom, colorTop, Ratio(v.position.Y, minY, maxY));
            var horizontal = Color.Lerp(colorLeft, colorRight, Ratio(v.position.X, minX, maxX));
            var c = direction switch
            {
                DIRECTION.Vertical => baseColor * vertical,
                DIRECTION.Horizontal => baseColor * horizontal,
                _ => baseColor * vertical * horizontal,
            };
            Color32 b = c;
            if (!isGradientAlpha) b.a = v.color.a;
            v.color = b;
            vList[i] = v;
        }
    }

    private static float Ratio(float v, float min, float max) => max == min ? 0 : Math.Clamp((v - min) / (max - min), 0f, 1f);
}

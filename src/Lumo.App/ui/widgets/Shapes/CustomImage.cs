using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>An image drawn as a polygon (a fan round the rect's centre) through points given as fractions of the rect from its centre.</summary>
public class CustomImage : Image
{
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
        var o = new Vector2(w * (0.5f - pivot.X), h * (0.5f - pivot.Y));
        var uv = SpriteUv.Outer(overrideSprite);
        // The pivot, not one half: so the layouts' polygons map their sprites.
        var uvBase = new Vector2((uv.X + uv.Z) * pivot.X, (uv.Y + uv.W) * pivot.Y);
        var uvScale = new Vector2(w == 0 ? 0 : (uv.Z - uv.X) / w, h == 0 ? 0 : (uv.W - uv.Y) / h);
        Color32 col = color;
        vh.AddVert(new Vector3(o.X, o.Y, 0), col, uvBase);
        foreach (var pt in allPoints)
        {
            var p = new Vector2(w * pt.X, h * pt.Y);
            vh.AddVert(new Vector3(p.X + o.X, p.Y + o.Y, 0), col, uvBase + p * uvScale);
        }
        var count = allPoints.Count;
        for (var k = 1; k < count; k++) vh.AddTriangle(k, 0, k + 1);
        vh.AddTriangle(count, 0, 1);
    }
}

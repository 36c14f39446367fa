using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An outline in eight directions: the shadow step applied eight times, each to the copy the step
/// before passed on, so eight outline copies draw first and the graphic itself last, on top.
/// </summary>
public class GraphicOutline : Shadow
{
    private const float K = 0.70710677f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        var verts = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(verts);
        var n = verts.Count;
        if (verts.Capacity < n * 5) verts.Capacity = n * 5;
        float dx = effectDistance.X, dy = effectDistance.Y;
        Color32 c = effectColor;
        var start = 0;
        var end = n;
        Step(verts, c, ref start, ref end, K * dx, K * dy);
        Step(verts, c, ref start, ref end, dx, 0);
        Step(verts, c, ref start, ref end, K * dx, -K * dy);
        Step(verts, c, ref start, ref end, 0, dy);
        Step(verts, c, ref start, ref end, -K * dx, K * dy);
        Step(verts, c, ref start, ref end, -dx, 0);
        Step(verts, c, ref start, ref end, -K * dx, -K * dy);
        Step(verts, c, ref start, ref end, 0, -dy);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        ListPool<UIVertex>.Release(verts);
    }

    private void Step(List<UIVertex> verts, Color32 c, ref int start, ref int end, float x, float y)
    {
        ApplyShadow(verts, c, start, end, x, y);
        start = end;
        end = verts.Count;
    }
}

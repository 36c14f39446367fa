using System.Numerics;

namespace Lumo.Host;

/// <summary>Screen points (pixels, origin lower left) in a rect's local space, for hit tests and drags.</summary>
internal static class PointerGeometry
{
    public static bool ScreenPointToLocal(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(rt.localToWorldMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(screenPoint.X, screenPoint.Y, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocal(rt, screenPoint, out var local) && rt.rect.Contains(local);
}

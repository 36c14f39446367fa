using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Conversions between screen points and rects. Canvases draw as a screen overlay, so world space
/// is screen space: a screen point is the line through (x, y) along z, and a rect is hit where that
/// line meets the rect's plane.
/// </summary>
public static class RectTransformUtility
{
    // Below this |cos| between the view axis and the rect's normal the plane is seen edge on.
    private const float EdgeOn = 1e-5f;

    /// <summary>
    /// The point of the rect's local space (relative to its pivot) under a screen point. False when the
    /// rect's plane cannot be hit: seen edge on (rotated 90° about x or y) or collapsed (zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToPlane(rect, screenPoint, out localPoint);
    }

    /// <summary>True when the screen point falls inside the rect (lower and left edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);

    /// <summary>The screen point a world point is drawn at.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    private static bool ScreenPointToPlane(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        // The rect's plane is origin + a * u + b * v (the images of the local x and y axes); the view
        // line only moves along z, so a and b solve the 2x2 system of the x and y components. Its
        // determinant is the z of the plane's normal: zero when seen edge on or collapsed.
        var m = rect.localToWorldMatrix;
        float ux = m.M11, uy = m.M12, vx = m.M21, vy = m.M22;
        float dx = screenPoint.X - m.M41, dy = screenPoint.Y - m.M42;
        var det = ux * vy - vx * uy;
        var scale = MathF.Sqrt((ux * ux + uy * uy + m.M13 * m.M13) * (vx * vx + vy * vy + m.M23 * m.M23));
        if (!float.IsFinite(det) || scale == 0 || MathF.Abs(det) < EdgeOn * scale) return false;
        local = new Vector2((dx * vy - vx * dy) / det, (ux * dy - dx * uy) / det);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }
}

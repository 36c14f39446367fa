/*
 * Answers side and direction questions through the sign of a cross product, dropping Z from 3D
 * corners first.
 */
using System.Numerics;

namespace Lumo.App.Core;

// Plane geometry: cross products, signed angles and point-in-rectangle tests.
public static partial class MiscUtils
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Clockwise is positive with Y up: (1,0) to (0,1) has cross 1 and gives −90.
    /// </summary>
    public static float VectorAngle(Vector2 from, Vector2 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        var angle = denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f)) * 57.29578f;
        return Cross(from, to) > 0 ? -angle : angle;
    }

    /// <summary>
    /// Corners must follow one another around the shape; a point on an edge makes a product 0 and
    /// counts as outside.
    /// </summary>
    public static bool IsPointInRectangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a - b, a - p) * Cross(c - d, c - p) > 0 && Cross(d - a, d - p) * Cross(b - c, b - p) > 0;

    public static bool IsPointInRectangle(Vector2 p, Vector3[] corners) =>
        IsPointInRectangle(p, Flat(corners[0]), Flat(corners[1]), Flat(corners[2]), Flat(corners[3]));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/*
 * Stores a rectangle as a lower-left corner and a size, and derives edges, centre and corners from
 * those four floats. Nothing normalises a negative width or height; such a rectangle contains no
 * point.
 */
using System.Numerics;

namespace Lumo.Host;

/// <summary>Axis-aligned rectangle, origin at its lower-left corner (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Moves the left edge while the right one stays. xMax is computed from x, so it must be read
    /// before x changes: x = 2, width = 5, set to 4, leaves width 3.
    /// </summary>
    public float xMin { readonly get => x; set { var m = xMax; x = value; width = m - x; } }
    public float yMin { readonly get => y; set { var m = yMax; y = value; height = m - y; } }
    public float xMax { readonly get => x + width; set => width = value - x; }
    public float yMax { readonly get => y + height; set => height = value - y; }
    /// <summary>
    /// Shifts the whole rectangle and keeps its size, unlike the xMin and yMin setters.
    /// </summary>
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Lower edges are inside and upper edges outside, so a point on the border between two
    /// adjoining rectangles belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = System.Math.Max(a.xMin, b.xMin), y0 = System.Math.Max(a.yMin, b.yMin);
        float x1 = System.Math.Min(a.xMax, b.xMax), y1 = System.Math.Min(a.yMax, b.yMax);
        // Without a shared area the size is zero rather than negative: spans 0..2 and 5..6 give x
        // = 5, width 0.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x}, y:{y}, w:{width}, h:{height})");
}

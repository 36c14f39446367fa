using System.Numerics;

namespace Lumo.App.Games;

/// <summary>The easing curves and the quadratic path the birds fly on.</summary>
public static class Game6Curves
{
    public static float EaseOutCubic(float x) => 1 - MathF.Pow(1 - x, 2.3f);

    public static float EaseInOutQuad(float x) => x < 0.5f ? 2 * x * x : 1 - (2 - 2 * x) * (2 - 2 * x) / 2;

    public static float EaseOutQuad(float x) => 1 - (1 - x) * (1 - x);

    public static Vector3 Bezier(float t, Vector3 p1, Vector3 p2, Vector3 p3) =>
        (1 - t) * (1 - t) * p1 + 2 * t * (1 - t) * p2 + t * t * p3;

    /// <summary>The middle of the flight, raised when both ends are at one height so the bird arcs.</summary>
    public static Vector3 ControlPoint(Vector3 start, Vector3 end)
    {
        var control = (start + end) / 2;
        if (MathF.Abs(start.Y - end.Y) < 1) control.Y += 50;
        return control;
    }

    /// <summary>Seconds a flight of this length is on the move; the rest of a second it waits on its place.</summary>
    public static float FlightTime(Vector3 start, Vector3 end) => Math.Clamp(Vector3.Distance(start, end) / 500f, 0.4f, 0.8f);

    /// <summary>Horizontal scale of a bird or marker resting at x: the art faces left, so right-half ones keep 1.</summary>
    public static float HalfScale(float x) => x > 0 ? 1 : -1;
}

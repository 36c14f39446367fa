using System.Numerics;

namespace Lumo.App.UI;

/// <summary>Which way a drag goes, decided from the first movement.</summary>
internal static class DragDirection
{
    /// <summary>A tie (and no movement) counts as horizontal.</summary>
    public static bool IsHorizontal(Vector2 d) => MathF.Abs(d.X) >= MathF.Abs(d.Y);

    /// <summary>For same-axis hand-over a drag is horizontal only when its width is at least 1.5 times its height.</summary>
    public static bool IsVerticalStrict(Vector2 d) => MathF.Abs(d.X) < 1.5f * MathF.Abs(d.Y);
}

using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Clips the maskable graphics at and below its object to its rect. The clip is the axis-aligned
/// world rect around the rect's corners; masks inside masks clip to the overlap of all of them.
/// </summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    private readonly Vector3[] corners = new Vector3[4];

    public bool TryGetWorldClip(out Rect clip)
    {
        clip = default;
        if (!isActiveAndEnabled) return false;
        rectTransform.GetWorldCorners(corners);
        float x0 = corners[0].X, y0 = corners[0].Y, x1 = x0, y1 = y0;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, corners[i].X); x1 = MathF.Max(x1, corners[i].X);
            y0 = MathF.Min(y0, corners[i].Y); y1 = MathF.Max(y1, corners[i].Y);
        }
        clip = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }
}

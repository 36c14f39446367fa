using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>Where rect masks let a graphic be seen: what the renderer clips to and what pointer hits check.</summary>
public static class ClipUtility
{
    /// <summary>
    /// The overlap of the clip rects of every enabled clipper at or above <paramref name="t"/>, in world space;
    /// false when none clips it. An empty overlap is a zero-size rect (nothing visible).
    /// </summary>
    public static bool TryGetWorldClip(RectTransform t, out Rect clip)
    {
        clip = default;
        var any = false;
        for (var p = t; p is not null; p = p.parent) ApplyClippers(p.gameObject, ref any, ref clip);
        return any;
    }

    /// <summary>Narrows a clip (none yet while <paramref name="clipped"/> is false) by the enabled clippers on one object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ApplyClippers(SceneObject go, ref bool clipped, ref Rect clip)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IClipper clipper || c.IsDestroyed || c is Behaviour { enabled: false }) continue;
            if (!clipper.TryGetWorldClip(out var r)) continue;
            clip = clipped ? Rect.Intersect(clip, r) : r;
            clipped = true;
        }
    }

    /// <summary>
    /// Whether a screen point on the graphic at <paramref name="graphicTransform"/> lies inside every mask
    /// above it; the event system rejects hits that fail. A graphic that is not maskable is never clipped.
    /// </summary>
    public static bool IsVisibleAt(RectTransform graphicTransform, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(graphicTransform);
        if (graphicTransform.gameObject.GetComponent<Graphic>() is { maskable: false }) return true;
        if (!TryGetWorldClip(graphicTransform, out var clip)) return true;
        return clip.Contains(screenPoint);
    }
}

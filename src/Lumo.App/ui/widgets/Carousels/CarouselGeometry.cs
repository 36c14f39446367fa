using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Small measurements the carousels and snapping scrolls share.</summary>
internal static class CarouselGeometry
{
    /// <summary>Screen pixels of a pointer movement as canvas units.</summary>
    public static float ToCanvas(float pixels) => Main.screenToCanvasScale > 0 ? pixels / Main.screenToCanvasScale : pixels;

    /// <summary>
    /// How far a rect's pivot lies from a reference rect's pivot along an axis (0 x, 1 y), in the reference's
    /// own units, so the answer does not depend on how the canvas is scaled onto the screen.
    /// </summary>
    public static float Offset(RectTransform item, RectTransform reference, int axis)
    {
        var local = reference.InverseTransformPoint(item.position);
        return axis == 0 ? local.X : local.Y;
    }

    /// <summary>The same with the reference's world-to-local matrix taken once for a walk over many items.</summary>
    public static float Offset(RectTransform item, in Matrix4x4 toReference, int axis)
    {
        var local = Vector3.Transform(item.position, toReference);
        return axis == 0 ? local.X : local.Y;
    }

    public static float Size(RectTransform t, int axis) => axis == 0 ? t.rect.width : t.rect.height;

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>The first / last child active in the hierarchy, or null.</summary>
    public static RectTransform? FirstActive(RectTransform? content)
    {
        if (content is null) return null;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject.activeInHierarchy) return content.GetChild(i);
        return null;
    }

    public static RectTransform? LastActive(RectTransform? content)
    {
        if (content is null) return null;
        for (var i = content.childCount - 1; i >= 0; i--)
            if (content.GetChild(i).gameObject.activeInHierarchy) return content.GetChild(i);
        return null;
    }

    /// <summary>The nearest active sibling after (step +1) or before (step -1) an item, or null.</summary>
    public static RectTransform? ActiveSibling(RectTransform? item, int step)
    {
        var parent = item?.parent;
        if (item is null || parent is null) return null;
        for (var i = item.GetSiblingIndex() + step; i >= 0 && i < parent.childCount; i += step)
            if (parent.GetChild(i).gameObject.activeInHierarchy) return parent.GetChild(i);
        return null;
    }
}

using System.Numerics;

namespace Lumo.Host;

// Edits of a rect in terms of its edges: offsets from the anchors, a size along one axis, an
// inset from one edge of the parent. Each edit is applied at once and raises one change.
public sealed partial class RectTransform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var d = value - offsetMin;
            SetPlacement(anchorMinValue, anchorMaxValue, sizeDeltaValue - d, anchoredPosition + d * (Vector2.One - pivotValue));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var d = value - offsetMax;
            SetPlacement(anchorMinValue, anchorMaxValue, sizeDeltaValue + d, anchoredPosition + d * pivotValue);
        }
    }

    /// <summary>Makes the rect this wide or tall without moving its anchors (the pivot stays in place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        CheckFinite(size, nameof(size));
        var i = (int)axis;
        var parentSize = ParentRect.size;
        var sd = sizeDeltaValue;
        Set(ref sd, i, size - Get(parentSize, i) * (Get(anchorMaxValue, i) - Get(anchorMinValue, i)));
        sizeDelta = sd;
    }

    /// <summary>Anchors the rect to one edge of its parent, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        CheckFinite(inset, nameof(inset));
        CheckFinite(size, nameof(size));
        var i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var far = edge is Edge.Top or Edge.Right;
        var anchor = far ? 1f : 0f;
        Vector2 amin = anchorMinValue, amax = anchorMaxValue, sd = sizeDeltaValue, pos = anchoredPosition;
        Set(ref amin, i, anchor);
        Set(ref amax, i, anchor);
        Set(ref sd, i, size);
        var p = Get(pivotValue, i);
        Set(ref pos, i, far ? -inset - size * (1 - p) : inset + size * p);
        SetPlacement(amin, amax, sd, pos);
    }

    /// <summary>Sets anchors, size and 2D position together, with one change notice.</summary>
    internal void SetPlacement(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        var sized = newAnchorMin != anchorMinValue || newAnchorMax != anchorMaxValue || newSizeDelta != sizeDeltaValue;
        var moved = newAnchoredPosition != anchoredPosition;
        if (!sized && !moved) return;
        anchorMinValue = newAnchorMin;
        anchorMaxValue = newAnchorMax;
        sizeDeltaValue = newSizeDelta;
        anchoredPosition3DValue = new Vector3(newAnchoredPosition, anchoredPosition3DValue.Z);
        if (sized) GeometryChanged();
        else PlacementChanged();
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "A rect measure must be a finite number.");
    }
}

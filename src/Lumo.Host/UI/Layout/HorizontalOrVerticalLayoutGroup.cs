namespace Lumo.Host;

/// <summary>
/// Lays children out in a row or a column. Along the main axis each child gets its minimum size, more
/// towards its preferred size as room allows, then a share of what is left by its flexible size; across
/// it each child fills the room up to its preferred size (or all of it when flexible) and is aligned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;
    private bool forceExpandWidth = true, forceExpandHeight = true;
    private bool controlWidth = true, controlHeight = true;
    private bool scaleWidth, scaleHeight, reverse;

    /// <summary>Gap between neighbouring children along the main axis.</summary>
    public float spacing { get => spacingValue; set => SetProperty(ref spacingValue, value); }

    /// <summary>Children take a share of spare width even when they are not flexible.</summary>
    public bool childForceExpandWidth { get => forceExpandWidth; set => SetProperty(ref forceExpandWidth, value); }
    public bool childForceExpandHeight { get => forceExpandHeight; set => SetProperty(ref forceExpandHeight, value); }

    /// <summary>The group sets its children's widths (otherwise it only places them, keeping their widths).</summary>
    public bool childControlWidth { get => controlWidth; set => SetProperty(ref controlWidth, value); }
    public bool childControlHeight { get => controlHeight; set => SetProperty(ref controlHeight, value); }

    /// <summary>Children's local scale counts in the room they take.</summary>
    public bool childScaleWidth { get => scaleWidth; set => SetProperty(ref scaleWidth, value); }
    public bool childScaleHeight { get => scaleHeight; set => SetProperty(ref scaleHeight, value); }

    /// <summary>The last child comes first.</summary>
    public bool reverseArrangement { get => reverse; set => SetProperty(ref reverse, value); }

    /// <summary>This group's own sizes along an axis, from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? controlWidth : controlHeight;
        var useScale = axis == 0 ? scaleWidth : scaleHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0;
        var across = isVertical != (axis == 1);
        var children = rectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var scale = useScale ? ScaleOf(child, axis) : 1f;
            min *= scale; preferred *= scale; flexible *= scale;
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(preferred + pad, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingValue;
                totalPreferred += preferred + spacingValue;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= spacingValue;
            totalPreferred -= spacingValue;
        }
        // Negative spacing may overlap children past the padding; a size is never below zero.
        totalMin = MathF.Max(0, totalMin);
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Places (and when controlled, sizes) every child along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(rectTransform.rect.size, axis);
        var control = axis == 0 ? controlWidth : controlHeight;
        var useScale = axis == 0 ? scaleWidth : scaleHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var children = rectChildren;
        var count = children.Count;

        if (isVertical != (axis == 1))
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                var scale = useScale ? ScaleOf(child, axis) : 1f;
                var room = System.Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, room * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, room, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (room - RectTransform.Get(child.sizeDelta, axis)) * alignment, scale);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var multiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else multiplier = surplus / totalFlexible;
        }
        var totalMin = GetTotalMinSize(axis);
        var lerp = totalMin == totalPreferred ? 0f : Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (var n = 0; n < count; n++)
        {
            var child = children[reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var scale = useScale ? ScaleOf(child, axis) : 1f;
            var childSize = Mathf.LerpUnclamped(min, preferred, lerp) + flexible * multiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - RectTransform.Get(child.sizeDelta, axis)) * alignment, scale);
            pos += childSize * scale + spacingValue;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        else
        {
            min = RectTransform.Get(child.sizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private static float ScaleOf(RectTransform child, int axis) => axis == 0 ? child.localScale.X : child.localScale.Y;
}

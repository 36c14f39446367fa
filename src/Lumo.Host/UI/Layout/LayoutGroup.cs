using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Base of the components that place and size their children. A group is also a layout element: its
/// minimum, preferred and flexible sizes come from its children and padding, so groups nest. Children
/// that are inactive or ignore layout are left alone.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset paddingValue = new();
    private TextAnchor childAlignmentValue = TextAnchor.UpperLeft;
    private readonly List<RectTransform> rectChildrenList = new();
    private Vector2 totalMin, totalPreferred, totalFlexible;

    protected LayoutGroup() => paddingValue.Changed += SetDirty;

    public RectOffset padding
    {
        get => paddingValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(paddingValue, value)) return;
            paddingValue.Changed -= SetDirty;
            paddingValue = value;
            paddingValue.Changed += SetDirty;
            SetDirty();
        }
    }

    public TextAnchor childAlignment { get => childAlignmentValue; set => SetProperty(ref childAlignmentValue, value); }

    /// <summary>The children laid out in this pass (active, not ignoring layout), in sibling order.</summary>
    protected IReadOnlyList<RectTransform> rectChildren => rectChildrenList;

    // ---- layout element ------------------------------------------------------------------
    public virtual float minWidth => totalMin.X;
    public virtual float preferredWidth => totalPreferred.X;
    public virtual float flexibleWidth => totalFlexible.X;
    public virtual float minHeight => totalMin.Y;
    public virtual float preferredHeight => totalPreferred.Y;
    public virtual float flexibleHeight => totalFlexible.Y;
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildrenList.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeInHierarchy && !IgnoresLayout(child)) rectChildrenList.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    private static bool IgnoresLayout(RectTransform child)
    {
        foreach (var part in LayoutParts.Of(child))
            if ((part.Role & LayoutRole.Ignorer) != 0 && part.IsLive && ((ILayoutIgnorer)part.Component).ignoreLayout) return true;
        return false;
    }

    // ---- helpers for subclasses ---------------------------------------------------------------
    protected float GetTotalMinSize(int axis) => RectTransform.Get(totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(totalFlexible, axis);

    /// <summary>Stores this group's own sizes along an axis; they must be finite and not negative.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        CheckSize(min, "minimum size", axis);
        CheckSize(preferred, "preferred size", axis);
        CheckSize(flexible, "flexible size", axis);
        RectTransform.Set(ref totalMin, axis, min);
        RectTransform.Set(ref totalPreferred, axis, preferred);
        RectTransform.Set(ref totalFlexible, axis, flexible);
    }

    /// <summary>0 for left or top, 0.5 for centre or middle, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignmentValue % 3 * 0.5f : (int)childAlignmentValue / 3 * 0.5f;

    /// <summary>Where content of the given size starts along an axis (from the left or the top), after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? paddingValue.horizontal : paddingValue.vertical);
        var available = RectTransform.Get(rectTransform.rect.size, axis);
        var surplus = available - required;
        return (axis == 0 ? paddingValue.left : paddingValue.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, <paramref name="pos"/> from the left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        Place(rect, axis, pos, RectTransform.Get(rect.sizeDelta, axis), 1f);

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>Places a child keeping its size; its scaled size takes size × scale of room.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        Place(rect, axis, pos, RectTransform.Get(rect.sizeDelta, axis), scaleFactor);

    /// <summary>Places and sizes a child; its scaled size takes <paramref name="size"/> × scale of room.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        CheckSize(size, "child size", axis);
        Place(rect, axis, pos, size, scaleFactor);
    }

    private void Place(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (!float.IsFinite(pos) || !float.IsFinite(scaleFactor))
            throw new InvalidOperationException($"Layout of '{name}' computed a position of {pos} for '{rect.gameObject.name}'.");
        // Children are placed from the parent's top-left corner, whatever their anchors were.
        var sd = rect.sizeDelta;
        RectTransform.Set(ref sd, axis, size);
        var ap = rect.anchoredPosition;
        var p = RectTransform.Get(rect.pivot, axis);
        RectTransform.Set(ref ap, axis, axis == 0 ? pos + size * p * scaleFactor : -pos - size * (1 - p) * scaleFactor);
        var upperLeft = new Vector2(0, 1);
        rect.SetPlacement(upperLeft, upperLeft, sd, ap);
    }

    private void CheckSize(float value, string what, int axis)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new InvalidOperationException($"Layout of '{name}' computed a {(axis == 0 ? "horizontal" : "vertical")} {what} of {value}.");
    }

    // ---- dirtiness ------------------------------------------------------------------------------
    /// <summary>Sets a property and re-lays out when it changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Lays this group out again in the frame's layout pass.</summary>
    protected void SetDirty()
    {
        if (gameObjectInternal is null || !createdDone) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnabled() => SetDirty();

    // Marked after the disable, so the parent chain is laid out without this group.
    protected override void OnDisabled() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();
}

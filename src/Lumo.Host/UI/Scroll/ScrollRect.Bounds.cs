using System.Numerics;

namespace Lumo.Host;

// Bounds of the content and the view, both in the view's local space, and the normalized position
// (0 at the left and bottom ends, 1 at the right and top; beyond while over-dragged).
public partial class ScrollRect
{
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>The content's rect in the view's local space (a content smaller than the view counts as the view's size).</summary>
    protected Rect contentBounds { get; set; }

    /// <summary>The view's own rect in its local space.</summary>
    protected Rect viewBounds { get; set; }

    protected virtual void UpdateBounds()
    {
        var view = viewRect;
        viewBounds = view.rect;
        if (m_Content is null) { contentBounds = default; return; }
        m_Content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) / 2;
        var pivot = m_Content.pivot;
        // A content smaller than the view fills it, anchored where its pivot puts it.
        var excess = viewBounds.size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.height; }
        contentBounds = new Rect(center - size / 2, size);
    }

    /// <summary>How far the content must move (after moving it by delta) to sit inside the view; zero when unrestricted.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var c = contentBounds;
        var v = viewBounds;
        if (m_Horizontal)
        {
            float min = c.xMin + delta.X, max = c.xMax + delta.X;
            float maxOffset = v.xMax - max, minOffset = v.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            float min = c.yMin + delta.Y, max = c.yMax + delta.Y;
            float maxOffset = v.yMax - max, minOffset = v.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    [NotSerialized]
    public Vector2 normalizedPosition
    {
        get { UpdateBounds(); return new(NormalizedAlong(0), NormalizedAlong(1)); }
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    [NotSerialized]
    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedAlong(0); }
        set => SetNormalizedPosition(value, 0);
    }

    [NotSerialized]
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedAlong(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The normalized position on an axis from the bounds as last measured.</summary>
    private float NormalizedAlong(int axis)
    {
        float contentMin = Axis(contentBounds.min, axis), contentSize = Axis(contentBounds.size, axis);
        float viewMin = Axis(viewBounds.min, axis), viewSize = Axis(viewBounds.size, axis);
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the axis reads the value; stops the motion on that axis.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null) return;
        UpdateBounds();
        var hidden = Axis(contentBounds.size, axis) - Axis(viewBounds.size, axis);
        var contentMin = Axis(viewBounds.min, axis) - value * hidden;
        var local = m_Content.localPosition;
        var now = axis == 0 ? local.X : local.Y;
        var target = now + contentMin - Axis(contentBounds.min, axis);
        if (MathF.Abs(now - target) <= 0.01f) return;
        if (axis == 0) local.X = target; else local.Y = target;
        m_Content.localPosition = local;
        SetAxis(ref velocityValue, axis, 0);
        UpdateBounds();
    }
}

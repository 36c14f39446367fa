using System.Numerics;

namespace Lumo.Host;

// After release: an elastic spring back inside the bounds, inertia that decays by decelerationRate
// per second, or a hard clamp; then the value-changed report when anything moved.
public partial class ScrollRect
{
    private Vector2 prevPosition;
    private Rect prevContentBounds, prevViewBounds;

    protected override void OnLateUpdate()
    {
        if (m_Content is null) return;
        UpdateBounds();
        var dt = DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
        {
            var position = m_Content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Axis(offset, axis);
                var speed = Axis(velocityValue, axis);
                if (m_MovementType == MovementType.Elastic && off != 0)
                {
                    var current = Axis(position, axis);
                    var smoothTime = scrolling ? m_Elasticity * 3f : m_Elasticity;
                    SetAxis(ref position, axis, Mathf.SmoothDamp(current, current + off, ref speed, smoothTime, float.PositiveInfinity, dt));
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (m_Inertia)
                {
                    speed *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    SetAxis(ref position, axis, Axis(position, axis) + speed * dt);
                }
                else speed = 0;
                SetAxis(ref velocityValue, axis, speed);
            }
            if (m_MovementType == MovementType.Clamped)
                position += CalculateOffset(position - m_Content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (dragging && m_Inertia && dt > 0)
        {
            var measured = (m_Content.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, measured, Math.Min(1f, dt * 10));
        }

        scrolling = false;
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || m_Content.anchoredPosition != prevPosition)
        {
            // What listeners move in their callback is taken as the new resting point, not reported again.
            try { m_OnValueChanged.Invoke(normalizedPosition); }
            finally { UpdatePrevData(); }
        }
    }

    // At rest: not held, no speed, inside its bounds and nothing moved or resized since the last report.
    // The bounds are measured afresh, as the next late step would.
    protected internal override double NextUpdateDue
    {
        get
        {
            if (m_Content is null) return double.PositiveInfinity;
            if (dragging || scrolling || velocityValue != Vector2.Zero) return 0;
            UpdateBounds();
            return CalculateOffset(Vector2.Zero) != Vector2.Zero || viewBounds != prevViewBounds || contentBounds != prevContentBounds
                || m_Content.anchoredPosition != prevPosition ? 0 : double.PositiveInfinity;
        }
    }

    /// <summary>Remembers this frame's position and bounds (the next frame reports a change against them).</summary>
    protected void UpdatePrevData()
    {
        prevPosition = m_Content?.anchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    /// <summary>Moves the content on the axes that scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null) return;
        var now = m_Content.anchoredPosition;
        if (!m_Horizontal) position.X = now.X;
        if (!m_Vertical) position.Y = now.Y;
        if (position == now) return;
        m_Content.anchoredPosition = position;
        UpdateBounds();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}

/*
 * Turns pointer events into content positions, which SetContentAnchoredPosition applies on the
 * enabled axes. OnBeginDrag records where the pointer and content start, and OnDrag works from
 * that pair until OnEndDrag. The dragging flag makes OnLateUpdate hold back spring and inertia
 * and, with inertia on, sample the velocity used after release. The scrolling flag softens the
 * elastic spring until the next late step clears it.
 */
using System.Numerics;

namespace Lumo.Host;

// Pointer handling: a drag moves the content by the pointer's movement in the content's parent
// space (the screen delta divided by the canvas scale); the wheel moves it by scrollSensitivity.
public partial class ScrollRect
{
    private Vector2 pointerStartLocal, contentStartPosition;

    /// <summary>
    /// The parent's space stays put while the content moves, so moving the content does not alter
    /// the pointer reading.
    /// </summary>
    private RectTransform DragSpace => m_Content?.parent ?? viewRect;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press stops any coasting, even if no drag follows.
        velocityValue = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content is null) return;
        UpdateBounds();
        pointerStartLocal = PointerGeometry.ScreenPointToLocal(DragSpace, eventData.position, out var local) ? local : Vector2.Zero;
        contentStartPosition = m_Content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content is null) return;
        if (!PointerGeometry.ScreenPointToLocal(DragSpace, eventData.position, out var local)) return;
        UpdateBounds();
        // Measured from the drag's start, not the last event, so edge corrections do not
        // accumulate.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds reflect the current position, so the offset needs the step from there.
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Past the edge the content follows the finger less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || m_Content is null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // The wheel reports up as positive; content moves the other way to show what is above.
        delta.Y *= -1;
        if (m_Vertical && !m_Horizontal)
        {
            // A one-axis view takes the stronger wheel axis: vertical only, (3, -1) becomes (0,
            // 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) scrolling = true;
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Elastic content may overshoot here; OnLateUpdate springs it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        // Stays below viewSize: 100 past the edge of a 200 view shows about 43.
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }
}

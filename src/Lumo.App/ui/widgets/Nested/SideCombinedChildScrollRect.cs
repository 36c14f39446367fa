/*
 * Splits each drag between this row and the list around it, then gives the row a push after
 * release. The direction at drag start sets isScrollSelf, and OnDrag and OnEndDrag follow that
 * choice until the next start. For the row's own drags, the start and end positions are kept, and
 * one frame later DelaySetVelocity turns their difference into a velocity.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A swipe-to-reveal row inside a vertical list: its main part fills the view and the buttons lie beyond it;
/// released, the row completes opening or shutting past <see cref="threshold"/> of its range, else springs back.
/// </summary>
public class SideCombinedChildScrollRect : ScrollRect
{
    public ScrollRect? parentScroll;
    public RectTransform? main;
    public float threshold = 0.5f;
    [NonSerialized] public bool isScrollSelf;
    [NonSerialized] public Action? action;
    [NonSerialized] public float _startPosition, _endPosition;
    [NonSerialized] public Routine? _setV;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        horizontalNormalizedPosition = 0;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        StartRoutine(Adapt());
    }

    public IEnumerator Adapt()
    {
        // The view's width is read a frame later, not during first-frame set-up.
        yield return WaitForUtils.WaitFrame;
        if (main) main!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, viewRect.rect.width);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // With horizontal on and vertical off, an upright swipe gives false and goes to
        // parentScroll.
        isScrollSelf = DragDirection.IsHorizontal(InputUtils.GetTouchDeltaPosition(0)) ? horizontal : vertical;
        if (!isScrollSelf) { if (parentScroll) parentScroll!.OnBeginDrag(eventData); return; }
        _startPosition = horizontalNormalizedPosition;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isScrollSelf) base.OnDrag(eventData);
        else if (parentScroll) parentScroll!.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isScrollSelf)
        {
            base.OnEndDrag(eventData);
            _endPosition = horizontalNormalizedPosition;
            SetVelocity();
        }
        else if (parentScroll) parentScroll!.OnEndDrag(eventData);
        action?.Invoke();
    }

    public void SetVelocity()
    {
        // Stopping the earlier routine keeps two releases from both writing velocity.
        StopRoutine(_setV);
        _setV = StartRoutine(DelaySetVelocity());
    }

    public IEnumerator DelaySetVelocity()
    {
        yield return WaitForUtils.WaitFrame;
        if (content is null || viewRect.rect.width >= content.rect.width) yield break;
        var p = horizontalNormalizedPosition;
        // Past either end no push is given.
        if (p < 0 || p > 1) yield break;
        var m = _endPosition - _startPosition;
        // Positive velocity lowers the position. With threshold 0.5, m = 0.6 gives -1400 and opens
        // further, while 0.3 gives 1000 and shuts again. Negative m mirrors this, and zero leaves
        // velocity alone.
        if (m > threshold) velocity = new Vector2((m - 1) * 3500, velocity.Y);
        else if (m > 0) velocity = new Vector2(1000, velocity.Y);
        else if (m < 0 && m > -threshold) velocity = new Vector2(-1000, velocity.Y);
        else if (m < 0) velocity = new Vector2((m + 1) * 3500, velocity.Y);
    }
}

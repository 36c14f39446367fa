/*
 * Brings one item at a time to the origin of the content's parent by moving content.localPosition.
 * Pointer events sum the drag in arrowDim, Pick turns that sum into a target on release, and
 * SetViewItem goes there at once or through Moving. Complete then stores curViewItem and runs the
 * callbacks; Init and ping-pong play take the same path. isDraging marks a drag that was accepted
 * at its start, and isAnimMoving, set on release, refuses a new one until the snap is done.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A carousel that shows one item at a time: a quick swipe or a drag past half the view moves to the
/// neighbouring active item, a shorter one snaps back; the drag is rubber-banded at the first and last
/// item; automatic play can step through the items. It moves its content's local position itself.
/// </summary>
public class SuperScroll : HotFixBaseInheritMono, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum LoopType { PingPong = 0, Loop = 1 }

    public delegate void ScrollRectItemChangeEvent(SceneObject go);

    public bool isCanDrag = true;
    [NonSerialized] public ScrollRectItemChangeEvent? onItemChanged;
    [NonSerialized] public RectTransform? rect;
    public RectTransform? content;
    public bool horizontal;
    public bool vertical;
    public LoopType loopType;
    public bool isAutoLoop;
    public float loopTimeSpace = 1;
    public int speed = 10;
    /// <summary>
    /// Share of the view's size that a quick drag must cover to change the item; at 0 any quick
    /// movement is enough.
    /// </summary>
    public float dragTrueValue;
    public float dragTrueTimeMax = 0.2f;
    [NonSerialized] public RectTransform? curViewItem;
    [NonSerialized] public Routine? autoPlayRoutine;
    [NonSerialized] public bool isDraging;
    [NonSerialized] public bool isAnimMoving;
    [NonSerialized] public Vector2 startMovingPosition, targetMovingPosition;
    [NonSerialized] public float startDragTime, endDragTime;
    public float dragToScreenWidthForIn = 1.2f;
    public float dragToScreenWidthForFirstOrEnd = 0.5f;
    [NonSerialized] public float curDragToScreenWidth = 1.2f;
    [NonSerialized] public float damper = 1;
    /// <summary>
    /// Sum of the current drag in canvas units, before damping; cleared on release.
    /// </summary>
    [NonSerialized] public Vector2 arrowDim;

    // The duration is taken from double clock values and compared in float, the limit's own precision.
    private double dragStartedAt;

    private float ViewWidth => rect?.rect.width ?? 0;
    private float ViewHeight => rect?.rect.height ?? 0;

    protected override void OnCreated() => rect = transform;

    // ---- items ----------------------------------------------------------------------------
    public RectTransform? GetFirstItem() => CarouselGeometry.FirstActive(content);
    public RectTransform? GetLastItem() => CarouselGeometry.LastActive(content);

    public RectTransform? GetViewItem()
    {
        // If no item has been shown yet, or the shown one was destroyed, the first active item
        // takes its place.
        if (!curViewItem) curViewItem = GetFirstItem();
        return curViewItem;
    }

    /// <summary>
    /// Gives the view item itself when no active item follows. PingPongPlay uses this to detect the
    /// end, and a drag past the end snaps back because of it.
    /// </summary>
    public RectTransform? GetRightItem()
    {
        var view = GetViewItem();
        return CarouselGeometry.ActiveSibling(view, +1) ?? view;
    }

    public RectTransform? GetLeftItem()
    {
        var view = GetViewItem();
        return CarouselGeometry.ActiveSibling(view, -1) ?? view;
    }

    // ---- showing an item -----------------------------------------------------------------
    /// <summary>Shows an item two frame ends from now (screens call it after filling the items).</summary>
    public void Init(RectTransform? initCenter, bool isPlayAnim, Action? action) =>
        StartRoutine(WaitAinm(initCenter, isPlayAnim, action));

    public IEnumerator WaitAinm(RectTransform? initCenter, bool isPlayAnim, Action? action)
    {
        // SetViewItem reads the item's local position, so the items must be in their places by the
        // end of this wait.
        yield return WaitForUtils.WaitFrame;
        yield return WaitForUtils.WaitFrame;
        SetViewItem(initCenter, isPlayAnim, action);
    }

    public void SetViewItem(RectTransform? center, bool isPlayAnimation, Action? action)
    {
        // OnEndDrag sets isAnimMoving before it calls this, so the early exits must clear it, or
        // every later drag would be refused.
        if (content is null || content.childCount == 0) { isAnimMoving = false; return; }
        center ??= GetViewItem();
        if (center is null) { isAnimMoving = false; return; }
        startMovingPosition = CarouselGeometry.XY(content.localPosition);
        // An item at x 800 needs the content at -800 to sit at the origin. If vertical is set as
        // well, the vertical target replaces this one.
        if (horizontal) targetMovingPosition = new Vector2(-center.localPosition.X, startMovingPosition.Y);
        if (vertical) targetMovingPosition = new Vector2(startMovingPosition.X, -center.localPosition.Y);
        if (isPlayAnimation && gameObject.activeInHierarchy)
        {
            StartRoutine(Moving(center, action));
            return;
        }
        content.localPosition = new Vector3(targetMovingPosition, 0);
        isAnimMoving = false;
        Complete(center, action);
    }

    /// <summary>
    /// The item is stored first, so that the handlers and the action see it through GetViewItem;
    /// the turn test in PingPongPlay relies on that.
    /// </summary>
    private void Complete(RectTransform center, Action? action)
    {
        curViewItem = center;
        onItemChanged?.Invoke(center.gameObject);
        action?.Invoke();
    }

    /// <summary>
    /// Advances t by speed times the frame time: at speed 10 and 0.02 s a frame, the move takes
    /// about five steps.
    /// </summary>
    public IEnumerator Moving(RectTransform center, Action? action)
    {
        var t = 0f;
        while (this && content)
        {
            t += Time.deltaTime * speed;
            content!.localPosition = new Vector3(Vector2.Lerp(startMovingPosition, targetMovingPosition, Math.Min(t, 1)), 0);
            if (t >= 1)
            {
                // Cleared before the callbacks, so a handler that throws cannot leave dragging
                // blocked. An item destroyed on the way is not reported.
                isAnimMoving = false;
                if (center) Complete(center, action);
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    // ---- automatic play ------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        if (!isAutoLoop) return;
        StopRoutine(autoPlayRoutine);
        autoPlayRoutine = StartRoutine(loopType == LoopType.PingPong ? PingPongPlay() : LoopScroll(1));
    }

    /// <summary>
    /// Starting at A of the items A, B and C it shows B, C, B, A and so on. The direction turns in
    /// the completion action, once the item has arrived and has no further neighbour on that side.
    /// </summary>
    public IEnumerator PingPongPlay()
    {
        var forward = true;
        // Tested only before each wait, so clearing isAutoLoop during a wait still lets one more
        // step happen.
        while (isAutoLoop && loopType == LoopType.PingPong)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(loopTimeSpace);
            if (!this) yield break;
            if (forward)
                SetViewItem(GetRightItem(), true, () => { if (ReferenceEquals(GetRightItem(), GetViewItem())) forward = false; });
            else
                SetViewItem(GetLeftItem(), true, () => { if (ReferenceEquals(GetLeftItem(), GetViewItem())) forward = true; });
        }
    }

    /// <summary>
    /// Scrolls nothing by itself: after each interval it checks whether the last item lies more
    /// than two of its widths from the view's pivot, and if so moves it to the front. With a width
    /// of 400, an offset of 900 exceeds 800 and triggers this.
    /// </summary>
    public IEnumerator LoopScroll(int arrow)
    {
        while (isAutoLoop && loopType == LoopType.Loop)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(loopTimeSpace);
            if (!this) yield break;
            if (!horizontal || content is null || content.childCount == 0) continue;
            var last = content.GetChild(content.childCount - 1);
            if (MathF.Abs(CarouselGeometry.Offset(last, transform, 0)) > 2 * last.rect.width)
            {
                last.SetAsFirstSibling();
                var nowLast = content.GetChild(content.childCount - 1);
                // Where items are laid out by sibling order, the new first item pushes the others
                // right; moving the content left makes up for that.
                content.localPosition -= new Vector3(nowLast.rect.width, 0, 0);
            }
        }
    }

    // ---- dragging ------------------------------------------------------------------------
    public void OnBeginDrag(PointerEventData eventData)
    {
        // Refused while a drag or a snap is running: a second start would reset the drag's clock,
        // and a drag during a snap would compete with Moving for the content's position.
        if (!isCanDrag || isDraging || isAnimMoving) return;
        isDraging = true;
        dragStartedAt = Time.realtimeSinceStartupAsDouble;
        startDragTime = (float)dragStartedAt;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isCanDrag || !isDraging) return;
        SetContentPos(new Vector2(CarouselGeometry.ToCanvas(eventData.delta.X), CarouselGeometry.ToCanvas(eventData.delta.Y)));
    }

    /// <summary>One drag step, in canvas units.</summary>
    public void SetContentPos(Vector2 delta)
    {
        if (content is null) return;
        // Sums the full delta, not the damped step, so Pick judges how far the finger went rather
        // than how far the content followed.
        arrowDim += delta;
        if (horizontal) content.localPosition += new Vector3(AxisStep(delta.X, arrowDim.X, ViewWidth), 0, 0);
        if (vertical) content.localPosition += new Vector3(0, AxisStep(delta.Y, arrowDim.Y, ViewHeight), 0);
    }

    private float AxisStep(float d, float accumulated, float viewSize)
    {
        var view = GetViewItem();
        var atEnd = view is not null && (ReferenceEquals(view, GetFirstItem()) || ReferenceEquals(view, GetLastItem()));
        // Away from the ends the content follows one to one until the sum passes 1.2 view sizes,
        // then stands still.
        if (d == 0 || !atEnd)
        {
            curDragToScreenWidth = dragToScreenWidthForIn;
            return MathF.Abs(accumulated) <= viewSize * curDragToScreenWidth ? d : 0;
        }
        curDragToScreenWidth = dragToScreenWidthForFirstOrEnd;
        // In a view of 800 with a factor of 0.5, a sum of 200 gives a damper of 0.5, so a delta of
        // 10 moves 5. From 320 on it stays at 0.2.
        damper = Math.Clamp(1 - MathF.Abs(accumulated) / (viewSize * curDragToScreenWidth), 0.2f, 1f);
        return d * damper;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Only a drag that was taken at its start ends in a snap: one begun during a snap would start a second.
        if (!isCanDrag || !isDraging) return;
        var now = Time.realtimeSinceStartupAsDouble;
        endDragTime = (float)now;
        isDraging = false;
        if (content is null) return;
        var quick = (float)(now - dragStartedAt) <= dragTrueTimeMax;
        RectTransform? target = null;
        // Negative x and positive y lead to the next item. With neither axis set the target stays
        // null, which SetViewItem takes as the current item.
        if (horizontal) target = Pick(arrowDim.X, ViewWidth, quick, towardsNext: arrowDim.X < 0);
        else if (vertical) target = Pick(arrowDim.Y, ViewHeight, quick, towardsNext: arrowDim.Y > 0);
        arrowDim = Vector2.Zero;
        damper = 1;
        // Set before the call, because SetViewItem clears it itself when it gives up or finishes
        // at once.
        isAnimMoving = true;
        SetViewItem(target, true, null);
    }

    /// <summary>
    /// Chooses where a released drag ends. In a view of 800 with dragTrueValue 0.1, a quick drag
    /// changes the item from 80 units on and a slow one from 400; anything shorter returns the
    /// current item.
    /// </summary>
    private RectTransform? Pick(float moved, float viewSize, bool quick, bool towardsNext)
    {
        var far = MathF.Abs(moved);
        if (!(quick && far >= viewSize * dragTrueValue) && !(far >= viewSize * 0.5f)) return GetViewItem();
        // With dragTrueValue at 0, a quick release without movement passes the test above, and it
        // has no direction to follow.
        if (moved == 0) return GetViewItem();
        return towardsNext ? GetRightItem() : GetLeftItem();
    }
}

/*
 * Pages a strip of panels by writing content.localPosition directly. A drag goes through DragAxis,
 * which damps it at the end panels and lets ValueChange recycle panels; on release OnEndDrag picks
 * a panel and SetCenter glides to it in the Moving routine. LoopPlay calls the same SetCenter on a
 * timer and is stopped when a drag begins. Moving reads its start and target from fields that
 * SetCenter writes, so only one glide may run at a time, and a drag ends it by clearing moving.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A paging scroll view of full-size panels: the content follows the finger (damped at the first and last
/// panel), and on release glides so one panel sits in the middle; a quick flick moves one panel on. It can
/// step by itself (auto play) and move panels from end to end so the strip never ends (circular mode).
/// The scroll view's own drag handling is replaced; the content is moved by its local position.
/// </summary>
public class PanelScrollRectCenter : ScrollRect
{
    public delegate void ScrollRectValueChangeEvent(SceneObject go, float scaleSpaceToCenter);
    public delegate void ScrollRectItemChangeEvent(SceneObject go);

    [NonSerialized] public ScrollRectValueChangeEvent? onValueChange;
    [NonSerialized] public ScrollRectItemChangeEvent? onItemChanged;
    /// <summary>
    /// When set, enabling the view centres the panel nearest the middle one frame later, which need
    /// not be the first.
    /// </summary>
    public bool defaultFirst = true;
    public bool isAutoLoop;
    public bool isCircle;
    public float loopTimeSpace = 5;
    public float dragThresholdTime = 0.3f;
    public int speed = 10;
    [NonSerialized] public string? centerName;
    [NonSerialized] public float startDragTime;
    /// <summary>
    /// Sibling index of the current panel; -1 makes auto play begin its search at child 0.
    /// </summary>
    [NonSerialized] public int currentIndex = -1;
    [NonSerialized] public Routine? enableRoutine;
    [NonSerialized] public Routine? loopRoutine;
    [NonSerialized] public Routine? moveRoutine;
    public float dragToScreenWidthForIn = 1.2f;
    public float dragToScreenWidthForFirstOrEnd = 0.5f;
    [NonSerialized] public float curDragToScreenWidth = 1.2f;
    /// <summary>
    /// Signed sum of a drag's deltas in screen pixels, before damping; its sign gives the direction
    /// of a flick.
    /// </summary>
    [NonSerialized] public float arrowDimX;
    [NonSerialized] public float arrowDimY;
    [NonSerialized] public float damper = 1;
    [NonSerialized] public bool moving;
    [NonSerialized] public Vector2 startMovingPosition;
    [NonSerialized] public Vector2 targetMovingPosition;

    // The duration is taken from double clock values and compared in float, the threshold's own precision.
    private double dragStartedAt;

    // ---- queries -------------------------------------------------------------------------
    /// <summary>The active item nearest to the content parent's origin; the earlier one on a tie.</summary>
    public RectTransform? GetCenter()
    {
        if (content is null) return null;
        // For an unscaled content, child plus content position is the panel's place in the
        // content's parent. With the content at -600, panels at 0, 800 and 1600 lie at -600, 200
        // and 1000, so the second is nearest.
        var offset = CarouselGeometry.XY(content.localPosition);
        RectTransform? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            var d = (CarouselGeometry.XY(child.localPosition) + offset).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = child; }
        }
        return best;
    }

    public RectTransform? GetFirstItem() => CarouselGeometry.FirstActive(content);
    public RectTransform? GetLastItem() => CarouselGeometry.LastActive(content);
    public RectTransform? GetRightEnableTransform(RectTransform? current) => CarouselGeometry.ActiveSibling(current, +1);
    public RectTransform? GetLeftEnableTransform(RectTransform? current) => CarouselGeometry.ActiveSibling(current, -1);

    // ---- centring ------------------------------------------------------------------------
    public bool SetCenter(SceneObject? center, bool isPlayAnimation) =>
        center is not null && SetCenter(center.transform, isPlayAnimation);

    /// <summary>
    /// Brings a panel to the parent's origin by moving the content to the negated panel position: a
    /// panel at 800 needs the content at -800. Null means the first child, active or not. Only the
    /// animated way raises onItemChanged and updates currentIndex. False means there was nothing to
    /// centre.
    /// </summary>
    public bool SetCenter(RectTransform? center, bool isPlayAnimation)
    {
        if (content is null || content.childCount == 0) return false;
        center ??= content.GetChild(0);
        startMovingPosition = CarouselGeometry.XY(content.localPosition);
        if (horizontal) targetMovingPosition = new Vector2(-center.localPosition.X, startMovingPosition.Y);
        // With both axes set this replaces the horizontal target, so the content moves only
        // vertically.
        if (vertical) targetMovingPosition = new Vector2(startMovingPosition.X, -center.localPosition.Y);
        if (isPlayAnimation && gameObject.activeInHierarchy)
        {
            // Two glides would write the same position and share the start and target fields, so
            // the old one is stopped first.
            StopRoutine(moveRoutine);
            moveRoutine = StartRoutine(Moving(center));
        }
        else content.localPosition = new Vector3(targetMovingPosition, 0);
        return true;
    }

    /// <summary>For buttons wired in layouts.</summary>
    public void SetCenterClick(SceneObject center) => SetCenter(center, true);

    /// <summary>
    /// Glides for about 1 / speed seconds, 0.1 s at speed 10. When a drag clears moving, the
    /// routine stops writing the position at its next step, but still reports the panel and stores
    /// it as current.
    /// </summary>
    public IEnumerator Moving(RectTransform center)
    {
        moving = true;
        var t = 0f;
        while (moving && this && content)
        {
            // Written before the exit test, so the last pass, with t clamped to 1, lands exactly
            // on the target.
            content!.localPosition = new Vector3(Vector2.Lerp(startMovingPosition, targetMovingPosition, Math.Clamp(t, 0, 1)), 0);
            if (t >= 1) break;
            t += Time.deltaTime * speed;
            yield return WaitForUtils.WaitFrame;
        }
        moving = false;
        if (!center) yield break;
        onItemChanged?.Invoke(center.gameObject);
        currentIndex = center.GetSiblingIndex();
    }

    // ---- auto play and start-up ----------------------------------------------------------
    public IEnumerator LoopPlay()
    {
        while (isAutoLoop)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(loopTimeSpace);
            if (!this || content is null) yield break;
            var n = content.childCount;
            // Tries each child at most once, so a strip with no active child ends the search
            // instead of spinning. With 3 children, the search after index 2 wraps to 0.
            for (var k = 0; k < n; k++)
            {
                currentIndex = currentIndex + 1 >= n ? 0 : currentIndex + 1;
                if (content.GetChild(currentIndex).gameObject.activeInHierarchy)
                {
                    SetCenter(content.GetChild(currentIndex), true);
                    break;
                }
            }
        }
    }

    public IEnumerator DelayInit()
    {
        yield return WaitForUtils.WaitFrame;
        SetCenter(GetCenter(), false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!defaultFirst) return;
        StopRoutine(enableRoutine);
        enableRoutine = StartRoutine(DelayInit());
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (!isAutoLoop) return;
        StopRoutine(loopRoutine);
        loopRoutine = StartRoutine(LoopPlay());
    }

    // ---- dragging ------------------------------------------------------------------------
    public override void OnBeginDrag(PointerEventData eventData)
    {
        dragStartedAt = Time.realtimeSinceStartupAsDouble;
        startDragTime = (float)dragStartedAt;
        var c = GetCenter();
        // Lets OnEndDrag tell whether the drag by itself already changed the centre panel.
        if (c is not null) centerName = c.name;
        // Ends a running glide, which would otherwise overwrite the finger's movement.
        moving = false;
        StopRoutine(loopRoutine);
        loopRoutine = null;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (content is null || (!horizontal && !vertical)) return;
        if (horizontal) DragAxis(eventData.delta.X, ref arrowDimX, Screen.width, 0);
        if (vertical) DragAxis(eventData.delta.Y, ref arrowDimY, Screen.height, 1);
        ReportValues();
    }

    /// <summary>
    /// Applies one pointer delta to one axis. The sum and its limits are in screen pixels; only the
    /// resulting step is converted to canvas units.
    /// </summary>
    private void DragAxis(float d, ref float accumulated, float screenSize, int axis)
    {
        accumulated += d;
        var c = GetCenter();
        float move;
        if (d != 0 && c is not null && (ReferenceEquals(c, GetFirstItem()) || ReferenceEquals(c, GetLastItem())))
        {
            curDragToScreenWidth = dragToScreenWidthForFirstOrEnd;
            // On a 1000 pixel screen with a factor of 0.5, a sum of 250 gives a damper of 0.5, so
            // 10 pixels move as 5. From a sum of 400 on it stays at 0.2, so the panel keeps
            // yielding a little.
            damper = Math.Clamp(1 - MathF.Abs(accumulated) / (curDragToScreenWidth * screenSize), 0.2f, 1f);
            move = d * damper;
        }
        else
        {
            curDragToScreenWidth = dragToScreenWidthForIn;
            // Between the ends the content stops once the sum passes 1.2 screen sizes. The sum
            // still counts on, so the finger must come back within the limit before the content
            // moves again.
            if (MathF.Abs(accumulated) > curDragToScreenWidth * screenSize) return;
            move = d;
        }
        var step = CarouselGeometry.ToCanvas(move);
        content!.localPosition += axis == 0 ? new Vector3(step, 0, 0) : new Vector3(0, step, 0);
        ValueChange(d);
    }

    /// <summary>Circular mode: once the end item has left by more than its size, it moves to the other end.</summary>
    public void ValueChange(float scaleSpaceToCenter)
    {
        // Only the sign of the argument is used, to choose which end panel may be recycled.
        if (scaleSpaceToCenter == 0 || !isCircle || content is null || content.childCount == 0) return;
        var first = content.GetChild(0);
        var last = content.GetChild(content.childCount - 1);
        var axis = horizontal ? 0 : 1;
        // Measured from this view's pivot, so the content's own movement counts too.
        float Distance(RectTransform item) => MathF.Abs(CarouselGeometry.Offset(item, transform, axis));
        if (horizontal)
        {
            if (scaleSpaceToCenter < 0 && Distance(first) > first.rect.width)
            {
                first.SetAsLastSibling();
                // Where panels are laid out by sibling order, sending the first to the back pulls
                // the others one width left; adding that width to the content keeps them in place
                // on screen.
                content.localPosition += new Vector3(first.rect.width, 0, 0);
            }
            else if (scaleSpaceToCenter > 0 && Distance(last) > last.rect.width)
            {
                last.SetAsFirstSibling();
                content.localPosition -= new Vector3(last.rect.width, 0, 0);
            }
            return;
        }
        // The signs are the reverse of the horizontal case: here a positive delta recycles the
        // first panel, matching the direction rule in OnEndDrag.
        if (scaleSpaceToCenter > 0 && Distance(first) > first.rect.height)
        {
            first.SetAsLastSibling();
            content.localPosition -= new Vector3(0, last.rect.height, 0);
        }
        else if (scaleSpaceToCenter < 0 && Distance(last) > last.rect.height)
        {
            last.SetAsFirstSibling();
            content.localPosition += new Vector3(0, first.rect.height, 0);
        }
    }

    /// <summary>
    /// Reports each child, inactive ones included, with its distance from this view's local
    /// position in panel sizes, capped at 1: 200 units at a width of 800 give 0.25.
    /// </summary>
    private void ReportValues()
    {
        if (onValueChange is null || content is null) return;
        var own = CarouselGeometry.XY(transform.localPosition);
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            var d = CarouselGeometry.XY(child.localPosition) - own;
            var value = horizontal ? MathF.Abs(d.X) / child.rect.width
                : vertical ? MathF.Abs(d.Y) / child.rect.height
                : 0;
            onValueChange(child.gameObject, Math.Min(value, 1));
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        var c = GetCenter();
        if (c is null || content is null) return;
        var target = c;
        // A flick steps on only if the centre panel is still the one from the start. Otherwise the
        // nearest panel is already a new one, and a further step would skip it. Panels are
        // compared by name, so neighbours need different names.
        if ((float)(Time.realtimeSinceStartupAsDouble - dragStartedAt) < dragThresholdTime && c.name == centerName)
        {
            if (horizontal)
            {
                // An end panel has no neighbour on one side, so it is centred again.
                if (arrowDimX < 0) target = GetRightEnableTransform(c) ?? c;
                else if (arrowDimX > 0) target = GetLeftEnableTransform(c) ?? c;
            }
            else if (vertical)
            {
                if (arrowDimY > 0) target = GetRightEnableTransform(c) ?? c;
                else if (arrowDimY < 0) target = GetLeftEnableTransform(c) ?? c;
            }
        }
        SetCenter(target, true);
        // Cleared only now, because the signs chose the target above.
        arrowDimX = arrowDimY = 0;
        damper = 1;
        StopRoutine(loopRoutine);
        // LoopPlay ends at once when isAutoLoop is off, so no check is needed here.
        loopRoutine = StartRoutine(LoopPlay());
    }
}

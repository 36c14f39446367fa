/*
 * Shares one drag, and the fling after it, between this view and an outer view. OnBeginDrag picks
 * the first owner; OnDrag tests again on each movement and, when the owner changes, ends the drag
 * on one view, copies its velocity and begins the drag on the other. OnEndDrag starts SetVelocity,
 * which watches the faster view and passes its speed on. _isScrollSelf holds the axis decision for
 * the whole drag, _isScrollSelf2 the wanted owner, and _isParentBegin2 whether the outer view has
 * an open drag; the last two are opposites except when a hand-over is due.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An inner view that shares its axis with an outer view (<see cref="parentScroll2"/>): within one drag the
/// owner changes when the view that has it reaches its end, with the speed carried over, and after release
/// the fling is handed over the same way. A drag across the axis goes to <see cref="parentScroll"/>.
/// </summary>
public class NewCombinedChildScrollRect : ScrollRect
{
    /// <summary>
    /// The first pair tests whether a view is at an end, the Real pair places it there. Being
    /// closer to the end, a placed inner view still passes the test: with HangDir.Up, 0.9999 &gt;=
    /// 0.999.
    /// </summary>
    public const float MinValue = 0.001f, MaxValue = 0.999f, MinValueReal = 0.0001f, MaxValueReal = 0.9999f;

    public ScrollRect? parentScroll;
    public ScrollRect? parentScroll2;
    public HangDir hangDir;
    [NonSerialized] public bool _isScrollSelf;
    [NonSerialized] public bool _isScrollSelf2;
    [NonSerialized] public bool _isParentBegin2;
    [NonSerialized] public Routine? _setV;
    [NonSerialized] public Action? action;

    private bool HangsVertically => hangDir is HangDir.Up or HangDir.Down;

    // ---- tests -------------------------------------------------------------------------------
    public bool IsSlideToHangDir() => IsSlideToHangDir(InputUtils.GetTouchDeltaPosition(0));

    public bool IsSlideToHangDir(Vector2 d) => hangDir switch
    {
        HangDir.Up => d.Y > 0,
        HangDir.Down => d.Y < 0,
        HangDir.Left => d.X < 0,
        _ => d.X > 0,
    };

    /// <summary>
    /// Content no larger than the view has no scroll range, so its normalized position says
    /// nothing. The switch tests count such a view as being at its end, and the Adjust methods
    /// leave it alone.
    /// </summary>
    private static bool CannotScroll(ScrollRect s, int axis)
    {
        var content = s.content;
        if (content is null) return true;
        var view = s.viewRect.rect;
        return axis == 0 ? view.width >= content.rect.width : view.height >= content.rect.height;
    }

    private int HangAxis => HangsVertically ? 1 : 0;

    private static float Normalized(ScrollRect s, int axis) => axis == 0 ? s.horizontalNormalizedPosition : s.verticalNormalizedPosition;

    private static void SetNormalized(ScrollRect s, int axis, float value)
    {
        if (axis == 0) s.horizontalNormalizedPosition = value;
        else s.verticalNormalizedPosition = value;
    }

    /// <summary>The outer view has reached the end towards the hang direction.</summary>
    public bool IsCanSwitchFromParent2()
    {
        if (parentScroll2 is null || CannotScroll(parentScroll2, HangAxis)) return true;
        var p = Normalized(parentScroll2, HangAxis);
        return hangDir is HangDir.Up or HangDir.Left ? p <= MinValue : p >= MaxValue;
    }

    /// <summary>The inner view has reached its end away from the hang direction.</summary>
    public bool IsCanSwitchFromSelf()
    {
        if (CannotScroll(this, HangAxis)) return true;
        var p = Normalized(this, HangAxis);
        return hangDir is HangDir.Up or HangDir.Right ? p >= MaxValue : p <= MinValue;
    }

    /// <summary>
    /// Near standstill counts as true: with HangDir.Up a speed of 0 passes, and only -0.1 or less
    /// fails. SetVelocity relies on this to stop watching a view that has come to rest.
    /// </summary>
    public bool IsSelfVelocityToHangDir() => hangDir switch
    {
        HangDir.Up => velocity.Y > -0.1f,
        HangDir.Down => velocity.Y < 0.1f,
        HangDir.Left => velocity.X > -0.1f,
        _ => velocity.X < 0.1f,
    };

    /// <summary>
    /// Here standstill gives false, the reverse of the inner test, which likewise ends the watch in
    /// SetVelocity.
    /// </summary>
    public bool IsParent2VelocityToHangDir()
    {
        if (parentScroll2 is null) return false;
        var v = parentScroll2.velocity;
        return hangDir switch
        {
            HangDir.Up => v.Y > 0.1f,
            HangDir.Down => v.Y < -0.1f,
            HangDir.Left => v.X > 0.1f,
            _ => v.X < -0.1f,
        };
    }

    // ---- pins ----------------------------------------------------------------------------------
    private float OuterPin => hangDir is HangDir.Up or HangDir.Right ? MinValueReal : MaxValueReal;
    private float InnerPin => hangDir is HangDir.Up or HangDir.Right ? MaxValueReal : MinValueReal;

    public void AdjustParent2Position()
    {
        if (parentScroll2 is not null && !CannotScroll(parentScroll2, HangAxis)) SetNormalized(parentScroll2, HangAxis, OuterPin);
    }

    public void AdjustSelfPosition()
    {
        if (!CannotScroll(this, HangAxis)) SetNormalized(this, HangAxis, InnerPin);
    }

    /// <summary>
    /// Unlike AdjustSelfPosition, this only pulls back an overshoot: with HangDir.Up, 1.02 becomes
    /// 0.9999 while 0.5 stays.
    /// </summary>
    public void AdjustSelfPositionOut()
    {
        if (CannotScroll(this, HangAxis)) return;
        var p = Normalized(this, HangAxis);
        var beyond = hangDir is HangDir.Up or HangDir.Right ? p > InnerPin : p < InnerPin;
        if (beyond) SetNormalized(this, HangAxis, InnerPin);
    }

    /// <summary>
    /// The same for the outer view: with HangDir.Up, -0.03 becomes 0.0001 while 0.4 stays.
    /// </summary>
    public void AdjustParent2PositionOut()
    {
        if (parentScroll2 is null || CannotScroll(parentScroll2, HangAxis)) return;
        var p = Normalized(parentScroll2, HangAxis);
        var beyond = hangDir is HangDir.Up or HangDir.Right ? p < OuterPin : p > OuterPin;
        if (beyond) SetNormalized(parentScroll2, HangAxis, OuterPin);
    }

    // ---- dragging --------------------------------------------------------------------------------
    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A watcher left from the last release could move or stop a view in the middle of the new
        // drag.
        StopRoutine(_setV);
        var d = InputUtils.GetTouchDeltaPosition(0);
        // A movement of (4, 3) still counts as vertical, since 4 < 4.5, while (3, 2) is
        // horizontal.
        _isScrollSelf = DragDirection.IsVerticalStrict(d) ? vertical : horizontal;
        if (!_isScrollSelf) { if (parentScroll) parentScroll!.OnBeginDrag(eventData); return; }
        _isParentBegin2 = false;
        if (parentScroll2 is null) { _isScrollSelf2 = true; base.OnBeginDrag(eventData); return; }
        var towards = IsSlideToHangDir(d);
        // Towards the hang direction the outer view goes first until it is at its end; away from
        // it the inner view does. With HangDir.Up, an upward drag goes to the outer view at 0.4
        // but to the inner one at 0.0005.
        _isScrollSelf2 = (towards && IsCanSwitchFromParent2()) || (!towards && !IsCanSwitchFromSelf());
        if (_isScrollSelf2) base.OnBeginDrag(eventData);
        else
        {
            parentScroll2.OnBeginDrag(eventData);
            _isParentBegin2 = true;
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!_isScrollSelf) { if (parentScroll) parentScroll!.OnDrag(eventData); return; }
        if (parentScroll2 is null) { base.OnDrag(eventData); return; }
        if (IsSlideToHangDir(InputUtils.GetTouchDeltaPosition(0)))
        {
            // The owner changes only when the switch test passes; otherwise the flag keeps its
            // value from the call before.
            if (IsCanSwitchFromParent2()) _isScrollSelf2 = true;
        }
        else if (IsCanSwitchFromSelf()) _isScrollSelf2 = false;

        // The wanted owner and the open drag disagree, so this call only hands over; scrolling
        // goes on with the next OnDrag.
        if (_isScrollSelf2 && _isParentBegin2)
        {
            _isParentBegin2 = false;
            parentScroll2.OnEndDrag(eventData);
            // The speed must be copied before StopMovement below, which clears it.
            velocity = parentScroll2.velocity;
            AdjustParent2Position();
            parentScroll2.StopMovement();
            base.OnBeginDrag(eventData);
        }
        else if (!_isScrollSelf2 && !_isParentBegin2)
        {
            _isParentBegin2 = true;
            base.OnEndDrag(eventData);
            parentScroll2.velocity = velocity;
            AdjustSelfPosition();
            StopMovement();
            parentScroll2.OnBeginDrag(eventData);
        }
        else if (_isScrollSelf2) base.OnDrag(eventData);
        else parentScroll2.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (_isScrollSelf)
        {
            if (_isScrollSelf2 || parentScroll2 is null) base.OnEndDrag(eventData);
            else parentScroll2.OnEndDrag(eventData);
            // The handle is kept so that the next OnBeginDrag can stop the watcher.
            if (parentScroll2 is not null) _setV = StartRoutine(SetVelocity());
        }
        else if (parentScroll) parentScroll!.OnEndDrag(eventData);
        action?.Invoke();
    }

    /// <summary>After release, the view that flings on hands its speed over when it reaches its end.</summary>
    public IEnumerator SetVelocity()
    {
        var outer = parentScroll2;
        if (outer is null) yield break;
        var axis = HangAxis;
        float Speed(ScrollRect s) => MathF.Abs(axis == 0 ? s.velocity.X : s.velocity.Y);
        // A tie goes to the outer loop, so two resting views end there on the first test.
        if (Speed(this) > Speed(outer))
        {
            while (true)
            {
                if (IsSelfVelocityToHangDir()) yield break;
                if (IsCanSwitchFromSelf())
                {
                    // The receiving view is brought back from any overshoot before it gets the
                    // speed, and the speed is copied before this view is stopped.
                    AdjustParent2PositionOut();
                    outer.velocity = velocity;
                    StopMovement();
                    AdjustSelfPosition();
                    yield break;
                }
                yield return WaitForUtils.WaitFrame;
            }
        }
        while (true)
        {
            if (!IsParent2VelocityToHangDir()) yield break;
            if (IsCanSwitchFromParent2())
            {
                // The mirror of the hand-over above: the inner view is corrected, takes the speed,
                // and only then is the outer view stopped and pinned.
                AdjustSelfPositionOut();
                velocity = outer.velocity;
                outer.StopMovement();
                AdjustParent2Position();
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }
}

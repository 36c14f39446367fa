using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An endless vertical wheel: its equally tall items move from one end of the content to the other as it
/// scrolls, and it always comes to rest with one item on the adsorb line. The owner relabels rotated items,
/// hears the middle item while the wheel moves and the chosen item once it rests.
/// Distances to the adsorb line are measured in the viewport's own units.
/// </summary>
public class ScrollRectLoop : ScrollRect
{
    [NonSerialized] public Action<RectTransform, int>? valueChangeAction;
    [NonSerialized] public Action<RectTransform, int>? valueChangeEndAction;
    [NonSerialized] public Action<RectTransform, bool>? itemChangeAction;
    public float minSpeed = 600;
    public bool isLoop = true;
    public RectTransform? adsorbTransform;
    [NonSerialized] public bool _isAmend;
    [NonSerialized] public Vector2 _tempVel;
    [NonSerialized] public Routine? _setV;
    [NonSerialized] public float _oneHeight;
    [NonSerialized] public float _minPos, _maxPos;
    [NonSerialized] public HorizontalOrVerticalLayoutGroup? _layoutGroup;
    [NonSerialized] public RectTransform? centerItem;
    [NonSerialized] public int centerItemIndex;
    [NonSerialized] public bool _isChangeItem;
    [NonSerialized] public RectTransform? _lastCenterItem, _lastCenterItemEnd;
    [NonSerialized] public Routine? _setCenter;

    // A snap routine was made (started, or reserved by an early SetCenter): the measuring then starts none.
    private bool snapMade;

    protected override void OnCreated()
    {
        _layoutGroup = content?.GetComponent<HorizontalOrVerticalLayoutGroup>();
        ValueChange();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        adsorbTransform ??= viewRect;
        StartRoutine(CalculateHeight());
        onValueChanged.AddListener(_ => ValueChange());
    }

    public IEnumerator CalculateHeight()
    {
        yield return WaitForUtils.WaitFrame;
        // A content given after creation brings its layout group only now.
        _layoutGroup ??= content?.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (content is null || _layoutGroup is null || content.childCount == 0) yield break;
        var h = content.rect.height;
        _oneHeight = (h - _layoutGroup.padding.top - _layoutGroup.padding.bottom + _layoutGroup.spacing) / content.childCount;
        _minPos = _oneHeight + 0.5f * viewRect.rect.height;
        _maxPos = h - 0.5f * viewRect.rect.height - _oneHeight;
        if (!snapMade) StartSnap();
    }

    // ---- rotation --------------------------------------------------------------------------
    private bool LowHolds => isLoop && content is not null && _oneHeight > 0 && content.localPosition.Y < _minPos;
    private bool HighHolds => isLoop && content is not null && _oneHeight > 0 && content.localPosition.Y > _maxPos;

    /// <summary>Below the low limit the last item goes to the front; above the high limit the first goes to the end.</summary>
    private void Rotate(bool low)
    {
        var c = content!;
        RectTransform moved;
        if (low)
        {
            moved = c.GetChild(c.childCount - 1);
            moved.SetAsFirstSibling();
            c.localPosition += new Vector3(0, _oneHeight, 0);
        }
        else
        {
            moved = c.GetChild(0);
            moved.SetAsLastSibling();
            c.localPosition -= new Vector3(0, _oneHeight, 0);
        }
        _isChangeItem = true;
        // Re-stacked now, so distances measured before the frame's layout pass see the new order.
        LayoutRebuilder.ForceRebuildLayoutImmediate(c);
        itemChangeAction?.Invoke(moved, !low);
    }

    // ---- dragging ---------------------------------------------------------------------------
    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        StopRoutine(_setV);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        _tempVel = velocity;
        if (isLoop)
        {
            if (LowHolds) { AmendBeforeRotation(eventData); Rotate(low: true); _isAmend = true; }
            if (HighHolds) { AmendBeforeRotation(eventData); Rotate(low: false); _isAmend = true; }
        }
        // The finger takes hold of the shifted content again from where it was before this movement,
        // so the movement still applies and nothing jumps.
        if (_isAmend)
        {
            var now = eventData.position;
            eventData.position = now - eventData.delta;
            base.OnBeginDrag(eventData);
            eventData.position = now;
        }
        base.OnDrag(eventData);
    }

    private void AmendBeforeRotation(PointerEventData eventData)
    {
        if (!_isAmend) base.OnEndDrag(eventData);
    }

    // The rotation's jump must not count as speed: the speed before it is put back after the scroll view's step.
    protected override double NextUpdateDue => _isAmend ? 0 : base.NextUpdateDue;

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!_isAmend) return;
        velocity = _tempVel;
        _isAmend = false;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        _isAmend = false;
        StopRoutine(_setV);
        StartSnap();
    }

    private void StartSnap()
    {
        snapMade = true;
        _setV = gameObject.activeInHierarchy ? StartRoutine(SetVelocity()) : null;
    }

    // ---- snapping ----------------------------------------------------------------------------
    /// <summary>A child's height above the adsorb line, in the viewport's units.</summary>
    private float Above(RectTransform child) =>
        CarouselGeometry.Offset(child, viewRect, 1) - CarouselGeometry.Offset(adsorbTransform ?? viewRect, viewRect, 1);

    private RectTransform? Nearest(out int index)
    {
        index = 0;
        RectTransform? best = null;
        var bestDistance = float.PositiveInfinity;
        if (content is null) return null;
        var toView = viewRect.worldToLocalMatrix;
        var line = CarouselGeometry.Offset(adsorbTransform ?? viewRect, toView, 1);
        for (var i = 0; i < content.childCount; i++)
        {
            var d = MathF.Abs(CarouselGeometry.Offset(content.GetChild(i), toView, 1) - line);
            if (d < bestDistance) { bestDistance = d; best = content.GetChild(i); index = i; }
        }
        return best;
    }

    public IEnumerator SetVelocity()
    {
        if (content is null || content.childCount == 0) yield break;
        // A slow wheel gets a push just under the snap speed towards the nearest item; it runs one frame
        // before the approach speed takes over.
        var pushed = false;
        if (MathF.Abs(velocity.Y) < minSpeed && Nearest(out _) is { } nearest)
        {
            velocity = new Vector2(velocity.X, Above(nearest) > 0 ? -(minSpeed - 1) : minSpeed - 1);
            pushed = true;
        }
        while (MathF.Abs(velocity.Y) >= minSpeed)
        {
            if (LowHolds) Rotate(low: true);
            else if (HighHolds) Rotate(low: false);
            yield return null;
        }
        var up = velocity.Y > 0;
        var target = up ? FirstAtOrBelow() : LastAtOrAbove();
        while (up ? Above(target) < -10 : Above(target) > 10)
        {
            if (!pushed) velocity = new Vector2(velocity.X, up ? minSpeed : -minSpeed);
            pushed = false;
            yield return null;
        }
        StopMovement();
        while (MathF.Abs(Above(target)) > 2)
        {
            content.localPosition -= new Vector3(0, Above(target), 0);
            yield return null;
        }
        while (LowHolds) { Rotate(low: true); yield return null; ValueChange(); }
        while (HighHolds) { Rotate(low: false); yield return null; ValueChange(); }
        // A rotation's skip may have swallowed the last centre computation: the rest item is measured as it lies.
        _isChangeItem = false;
        ValueChange();
        ValueChangeEnd();
    }

    private RectTransform FirstAtOrBelow()
    {
        for (var i = 0; i < content!.childCount; i++)
            if (Above(content.GetChild(i)) <= 0) return content.GetChild(i);
        return content.GetChild(0);
    }

    private RectTransform LastAtOrAbove()
    {
        for (var i = content!.childCount - 1; i >= 0; i--)
            if (Above(content.GetChild(i)) >= 0) return content.GetChild(i);
        return content.GetChild(content.childCount - 1);
    }

    // ---- reports -----------------------------------------------------------------------------
    public void ValueChange()
    {
        if (_isChangeItem) { _isChangeItem = false; return; }
        if (Nearest(out var index) is not { } nearest) return;
        centerItem = nearest;
        centerItemIndex = index;
        if (ReferenceEquals(nearest, _lastCenterItem)) return;
        _lastCenterItem = nearest;
        valueChangeAction?.Invoke(nearest, index);
    }

    public void ValueChangeEnd()
    {
        if (centerItem is null || ReferenceEquals(centerItem, _lastCenterItemEnd)) return;
        _lastCenterItemEnd = centerItem;
        valueChangeEndAction?.Invoke(centerItem, centerItemIndex);
    }

    // ---- showing an item -----------------------------------------------------------------------
    public void SetCenter(int childIndex)
    {
        StopRoutine(_setCenter);
        _setCenter = StartRoutine(DelaySetCenter(childIndex));
    }

    public IEnumerator DelaySetCenter(int childIndex)
    {
        if (!snapMade)
        {
            snapMade = true;
            yield return WaitForUtils.WaitFrame;
            yield return WaitForUtils.WaitFrame;
        }
        StopRoutine(_setV);
        if (content is null || _layoutGroup is null) yield break;
        var p = content.localPosition;
        var adsorb = CarouselGeometry.Offset(adsorbTransform ?? viewRect, viewRect, 1);
        content.localPosition = new Vector3(p.X, adsorb + _layoutGroup.padding.top + _oneHeight * childIndex + 1, p.Z);
        StopMovement();
        while (LowHolds) { Rotate(low: true); yield return null; }
        while (HighHolds) { Rotate(low: false); yield return null; }
        StartSnap();
    }
}

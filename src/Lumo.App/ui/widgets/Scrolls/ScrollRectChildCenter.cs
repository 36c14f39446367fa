using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Brings a scroll view to rest with one child exactly in the middle: once the content has slowed below
/// <see cref="minSpeed"/> after a release, the nearest child is eased into the middle over <see cref="moveTime"/>.
/// While the content moves, each child hears how far it is from the middle.
/// </summary>
public class ScrollRectChildCenter : Behaviour
{
    public delegate void ScrollRectItemChangeEvent(SceneObject go, float scaleSpaceToCenter);

    [NonSerialized] public ScrollRectItemChangeEvent? onItemChanged;
    [NonSerialized] public Action<SceneObject>? onItemChagneCenter;
    public float moveTime = 1;
    public float minSpeed = 600;
    [NonSerialized] public SceneObject? currentCenter;
    [NonSerialized] public ScrollRect? scrollRect;
    [NonSerialized] public bool autoMoving;
    [NonSerialized] public Vector2 target;
    [NonSerialized] public Vector2 startPos;
    [NonSerialized] public float t;
    [NonSerialized] public ScrollRectCircle? src;

    private int Axis => scrollRect is { horizontal: true } ? 0 : 1;

    /// <summary>Long-lived work runs on the app object so it finishes even if this object is hidden meanwhile.</summary>
    private Behaviour LongHost => Main.Instance ? Main.Instance! : this;

    protected override void OnCreated()
    {
        scrollRect = GetComponent<ScrollRect>();
        src = GetComponent<ScrollRectCircle>();
    }

    protected override void OnFirstFrame()
    {
        if (scrollRect is null) return;
        scrollRect.viewRect.pivot = new Vector2(0.5f, 0.5f);
        if (scrollRect.content is { } c) c.pivot = new Vector2(0.5f, 0.5f);
        scrollRect.onValueChanged.AddListener(_ => ValueChange());
        var listener = PyxoEventListenerContainDrag.Get(gameObject)!;
        listener.onDrag += (_, _) => autoMoving = false;
        listener.onDragEnd += (_, _) => StartRoutine(MoveCheck());
    }

    protected override void OnEnabled() => Init();

    public RectTransform? GetContent() => scrollRect?.content;

    public void SetContent(RectTransform? content)
    {
        if (content is not null && scrollRect is not null) scrollRect.content = content;
    }

    /// <summary>Pads the layout so the end children can reach the middle, then centres once.</summary>
    public void Init()
    {
        var content = scrollRect?.content;
        if (content is null) return;
        var items = ListPool<RectTransform>.Get();
        try
        {
            items.AddRange(content.GetComponentsInChildren<RectTransform>());
            if (items.Count == 0) return;
            Pad(content);
            LongHost.StartRoutine(MoveCheck());
        }
        finally { ListPool<RectTransform>.Release(items); }
    }

    private void Pad(RectTransform content)
    {
        var first = CarouselGeometry.FirstActive(content);
        var last = CarouselGeometry.LastActive(content);
        if (content.GetComponent<LayoutGroup>() is not { } layout || first is null || last is null) return;
        var own = transform.rect;
        if (scrollRect!.horizontal)
        {
            layout.padding.left = (int)MathF.Max(0, (own.width - first.rect.width) * 0.5f);
            layout.padding.right = (int)MathF.Max(0, (own.width - last.rect.width) * 0.5f);
        }
        else
        {
            layout.padding.top = (int)MathF.Max(0, (own.height - first.rect.height) * 0.5f);
            layout.padding.bottom = (int)MathF.Max(0, (own.height - last.rect.height) * 0.5f);
        }
    }

    /// <summary>
    /// Lays the view out now: a column sized by a parent layout has no size of its own until that layout ran,
    /// and padding taken from a zero size lets the scroll view's bounds pull the content off the chosen child.
    /// </summary>
    private void LayOut(RectTransform content)
    {
        var root = (RectTransform)transform;
        while (root.parent is RectTransform p && p.GetComponent<LayoutGroup>() is not null) root = p;
        if (!ReferenceEquals(root, transform)) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Pad(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    /// <summary>Puts the child in the middle and holds it there for <see cref="moveTime"/>.</summary>
    private void JumpTo(RectTransform content, SceneObject goCenter)
    {
        LayOut(content);
        var p = goCenter.transform.localPosition;
        content.localPosition = Axis == 0 ? new Vector3(-p.X, 0, 0) : new Vector3(0, -p.Y, 0);
        BeginEase(goCenter.transform);
    }

    /// <summary>Waits, frame end by frame end, until the content is slow enough, then centres.</summary>
    public IEnumerator MoveCheck()
    {
        while (true)
        {
            yield return WaitForUtils.WaitFrame;
            if (!this || scrollRect is null) yield break;
            var v = scrollRect.velocity;
            if (MathF.Abs(Axis == 0 ? v.X : v.Y) < minSpeed)
            {
                if (src) src!.isDraging = true;
                LongHost.StartRoutine(SetChildCenter());
                yield break;
            }
        }
    }

    public IEnumerator SetChildCenter()
    {
        if (scrollRect is not null) scrollRect.velocity = Vector2.Zero;
        yield return WaitForUtils.WaitFrame;
        if (this) SetCenterTargetPos();
    }

    public void SetCenterTargetPos()
    {
        var content = scrollRect?.content;
        if (content is null) return;
        RectTransform? best = null;
        var bestDistance = float.PositiveInfinity;
        var toView = scrollRect!.viewRect.worldToLocalMatrix;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            var d = MathF.Abs(CarouselGeometry.Offset(child, toView, Axis));
            if (d < bestDistance) { bestDistance = d; best = child; }
        }
        if (best is null) return;
        BeginEase(best);
        currentCenter = best.gameObject;
        onItemChagneCenter?.Invoke(currentCenter);
    }

    private void BeginEase(RectTransform child)
    {
        target = CarouselGeometry.XY(child.localPosition);
        startPos = CarouselGeometry.XY(scrollRect!.content!.localPosition);
        t = 0;
        autoMoving = true;
    }

    protected override void OnUpdate()
    {
        if (!autoMoving || scrollRect?.content is not { } content) return;
        t += Time.deltaTime / moveTime;
        var k = Math.Min(t, 1);
        content.localPosition = Axis == 0
            ? new Vector3(Mathf.Lerp(startPos.X, -target.X, k), 0, 0)
            : new Vector3(0, Mathf.Lerp(startPos.Y, -target.Y, k), 0);
        if (t > 1) { t = 0; autoMoving = false; }
    }

    // The scroll view's inertia runs in its own late step: cancelled after it, each frame of the ease.
    protected override void OnLateUpdate()
    {
        if (autoMoving && scrollRect is not null) scrollRect.velocity = Vector2.Zero;
    }

    /// <summary>Tells each child its distance from the middle in its own sizes (capped at 1), then the centre child.</summary>
    public void ValueChange()
    {
        var content = scrollRect?.content;
        if (onItemChanged is null || content is null || content.childCount <= 1) return;
        var axis = Axis;
        var toView = scrollRect!.viewRect.worldToLocalMatrix;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            var size = CarouselGeometry.Size(child, axis);
            var ratio = size > 0 ? MathF.Abs(CarouselGeometry.Offset(child, toView, axis)) / size : 1;
            onItemChanged(child.gameObject, Math.Min(ratio, 1));
        }
        if (currentCenter is not null) onItemChagneCenter?.Invoke(currentCenter);
    }

    public void SetCenter(SceneObject? goCenter)
    {
        var content = scrollRect?.content;
        if (goCenter is null || content is null || !ReferenceEquals(goCenter.transform.parent, content)) return;
        currentCenter = goCenter;
        onItemChagneCenter?.Invoke(goCenter);
        if (src)
        {
            var n = content.childCount;
            var d = goCenter.transform.GetSiblingIndex() - n / 2;
            if (d > 0) for (var i = 0; i < d; i++) content.GetChild(0).SetAsLastSibling();
            else for (var i = 0; i < -d; i++) content.GetChild(n - 1).SetAsFirstSibling();
        }
        if (!gameObject.activeInHierarchy) return;
        // In place at once, so the first frame drawn already shows the chosen child in the middle.
        if (scrollRect is not null) scrollRect.velocity = Vector2.Zero;
        JumpTo(content, goCenter);
        StartRoutine(DelaySetCenter(goCenter));
    }

    public void SetCenter(string name)
    {
        if (scrollRect?.content?.Find(name) is { } child) SetCenter(child.gameObject);
    }

    public IEnumerator DelaySetCenter(SceneObject goCenter)
    {
        if (src) src!.isDraging = true;
        if (scrollRect is not null) scrollRect.velocity = Vector2.Zero;
        yield return WaitForUtils.WaitFrame;
        if (!goCenter || scrollRect?.content is not { } content) yield break;
        JumpTo(content, goCenter);
    }
}

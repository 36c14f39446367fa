using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Load-more on a vertical scroll view: pulling past the bottom (or, with a positive threshold, past
/// the top) by more than the threshold arms the next page, the owner is told so it can show a hint,
/// and the release asks for the page; no further page is asked for until the owner reports it arrived.
/// </summary>
public class ScrollRectPaged : ScrollRect
{
    /// <summary>Negative: units past the bottom; positive: units past the top.</summary>
    public float refreshThreshold = -100;
    public bool isRef;
    public bool isDrag;
    public bool isInRefreshing;
    [NonSerialized] public Action? SendMessageGetList;
    [NonSerialized] public Action<bool>? ScrollOnDragAction;

    protected override void OnCreated() => onValueChanged.AddListener(OnPositionChanged);

    public void SetActions(Action? nextPageAction, Action<bool>? onDragAction)
    {
        SendMessageGetList = nextPageAction;
        ScrollOnDragAction = onDragAction;
    }

    public void PageLoadComplete() => isInRefreshing = false;

    public void SendMessageGetNextPage()
    {
        isInRefreshing = true;
        SendMessageGetList?.Invoke();
    }

    public void SetState(bool isShow) => ScrollOnDragAction?.Invoke(isShow);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        isDrag = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        ScrollOnDragAction?.Invoke(false);
        if (isRef && !isInRefreshing)
        {
            isInRefreshing = true;
            SendMessageGetList?.Invoke();
        }
        isDrag = false;
    }

    private void OnPositionChanged(Vector2 position)
    {
        if (!isDrag || isInRefreshing) return;
        var fitted = GetComponentInChildren<ContentSizeFitter>();
        var h = (fitted is not null ? fitted.rectTransform : content)?.rect.height ?? 0;
        var v = position.Y;
        var armed = refreshThreshold > 0 ? (v - 1) * h > refreshThreshold : v * h < refreshThreshold;
        isRef = armed;
        ScrollOnDragAction?.Invoke(armed);
    }

    protected override void OnDestroyed()
    {
        SendMessageGetList = null;
        ScrollOnDragAction = null;
    }
}

using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Pull-to-refresh on a vertical scroll view: while the list is dragged its header says what releasing
/// will do; a release with the finger low enough on the screen asks the owner to refresh, and the
/// header stays open until the owner calls the end action back.
/// </summary>
public class ScrollTopRefresh : ScrollRect
{
    [NonSerialized] public TopOverFlowRefresh? onTopOverFlow;
    /// <summary>Screen pixels from the bottom edge at or below which a release refreshes.</summary>
    public float onOverFlowClamp = 500;
    public bool isRefreshing;
    public ScrollTopRefreshAnim? topRefreshAnim;

    /// <summary>Gives the header its list and sets it up; the owner calls it once and sets onTopOverFlow.</summary>
    public void Init()
    {
        if (topRefreshAnim is not { } header || !header) return;
        header.scrollRect = this;
        header.Init();
    }

    private bool Pulling => vertical && !isRefreshing && topRefreshAnim is { } h && h;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (Pulling) topRefreshAnim!.Open();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (!Pulling) return;
        topRefreshAnim!.OnTopOverFlow(LowEnough(eventData) ? TopOverFlowRefreshState.EnterTrigger : TopOverFlowRefreshState.NoEnterTrigger);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!Pulling) return;
        isRefreshing = true;
        if (!LowEnough(eventData))
        {
            isRefreshing = false;
            return;
        }
        var header = topRefreshAnim!;
        header.OnRefreshing();
        onTopOverFlow?.Invoke(() =>
        {
            if (!this || !header) return;
            header.Close(() => isRefreshing = false);
        });
    }

    private bool LowEnough(PointerEventData eventData) => eventData.position.Y <= onOverFlowClamp;
}

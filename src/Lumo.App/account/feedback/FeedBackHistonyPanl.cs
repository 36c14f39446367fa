/*
 * Keeps the page number of a paged list and serves its scroll view: OnFirstFrame() hands over the
 * callbacks before asking for the first page, GetNextPage() moves on by one, and Close() goes back
 * to the start.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The feedback history list: paging state and its loading indicator; no request of its own yet.</summary>
public sealed class FeedBackHistonyPanl : HotFixBaseInheritMono
{
    public SceneObject? itemPfb;
    public RectTransform? itemParent;
    public SceneObject? NullTips;
    public bool isLoaded;
    public ScrollRectPaged? scrollRectPage;
    public SceneObject? refreshObj;
    [NonSerialized] public int pageNum = 1;
    public int pageCount = 20;
    [NonSerialized] public bool isFirstRefresh = true;
    [NonSerialized] public List<SceneObject> itemList = new();

    protected override void OnFirstFrame()
    {
        BindListener();
        scrollRectPage?.SetActions(GetNextPage, SetState);
        RequestFeedbackHistoryC2S();
    }

    public void BindListener() { }

    public void RequestFeedbackHistoryC2S() { }

    public void RequestFeedbackHistoryS2C(Protocol.Msg_S2C message) { }

    public void GetNextPage()
    {
        // Raised before the request, so the number is already 2 when the second page is asked for.
        pageNum++;
        RequestFeedbackHistoryC2S();
    }

    public void SetState(bool show)
    {
        if (!refreshObj) return;
        // Puts the indicator after its siblings, including those added since it last showed.
        refreshObj!.transform.SetAsLastSibling();
        refreshObj.SetActive(show);
    }

    public void Close()
    {
        // Resets the paging state; itemList and isLoaded keep their values.
        pageNum = 1;
        isFirstRefresh = true;
    }
}

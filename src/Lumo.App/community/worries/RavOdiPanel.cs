/*
 * Runs the pager of worry lists: which are shown, in what order, and where loaded rows go. Init
 * indexes the lists by type, and Open fetches the hidden types and lets TabsReOrder arrange lists
 * and tabs. When the pager centres a list, OnItemChange opens it; the list then calls
 * SetWorriesList for a page, and Fill hands the rows of the reply back to it. Hugs and answers
 * made on the detail page arrive as model events and are passed to the card tapped last.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// The community tab of the home node: one paged list of worry cards per type in a horizontal pager
/// under a strip of type tabs that follows the user's hidden types; it opens on the hot list.
/// </summary>
public sealed class RavOdiPanel : TabPanel
{
    /// <summary>One list request and where its rows go; each reply is filled by its own.</summary>
    private sealed record ListRequest(RavOdiTabPanelBase? List, int Page, int PageCount, bool IsDestroy, RectTransform Parent);

    public RectTransform? rect;
    public SceneObject? btnMyAnswer;
    public SceneObject? btnTabSet;
    public SceneObject? btnCreateNew;
    public ScrollViewNevigation? tabScroll;
    public PanelScrollRectCenter? panelScroll;
    /// <summary>
    /// The lists in pager order, shown ones before hidden ones. TabsReOrder rebuilds it, and
    /// SetCount's index counts in it.
    /// </summary>
    public List<RavOdiTabPanelBase> panels = new();
    /// <summary>
    /// Every list by type, hidden ones included, so that a type shown again can be found after
    /// panels was rebuilt.
    /// </summary>
    [NonSerialized] public Dictionary<WorriesType, RavOdiTabPanelBase> panelsDic = new();
    /// <summary>
    /// With pageIndex, isDestroy and pageCount, describes the latest request for
    /// RequestUnFastenWorryListS2C. Opening a list also points it at that list's content.
    /// </summary>
    [NonSerialized] public RectTransform? transformPar;
    public AllaySorrowItem? sorrowItem;
    public SceneObject? nullTip;
    [NonSerialized] public int pageIndex;
    [NonSerialized] public bool isDestroy;
    [NonSerialized] public int pageCount;
    /// <summary>
    /// Set by the card's OnClick. The card may show another worry by the time it is used, hence the
    /// ID check in OpenedCard.
    /// </summary>
    [NonSerialized] public AllaySorrowItem? curClickItem;
    [NonSerialized] public RavOdiTabPanelBase? curPanel;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        var model = RavOdiManger.Instance;
        model.hugAction.AddListener(RefreshWorriesListAfterHug);
        model.answerAction.AddListener(RefreshWorriesListAfterAnswer);
        model.tabSetAction.AddListener(OnTabSetAction);
        if (panelScroll) panelScroll!.onItemChanged = OnItemChange;
        Click(btnCreateNew, () => SendWorryFreeNode.OpenNode(""));
        Click(btnMyAnswer, () => NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)?.OpenAnswerNode(1));
        Click(btnTabSet, RavOdiTabSetNode.OpenNode);
        panelsDic.Clear();
        foreach (var list in panels)
        {
            if (!list) continue;
            list.Init();
            // If two lists have the same type, the later one takes the place.
            panelsDic[list.type] = list;
        }
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var model = RavOdiManger.Instance;
        // No failure action is given: when the request fails, the tabs stay as they stand.
        model.RequestTabStateList(reply =>
        {
            // The panel may be gone by the time the server answers.
            if (!this) return;
            var hidden = reply.HideTags.ToList();
            StartRoutine(TabsReOrder(new RavOdiTabSetData { showTabs = model.ClipTags(hidden), hideTabs = hidden }, null));
        }, null);
    }

    public void OnTabSetAction(RavOdiTabSetData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (this) StartRoutine(TabsReOrder(data, null));
    }

    public IEnumerator TabsReOrder(RavOdiTabSetData data, Action? action)
    {
        if (HotFixRoutineStep()) yield break;
        panels.Clear();
        // Shown types go first, and Place skips a list already placed, so a type found in both
        // lists stays shown.
        foreach (var t in data.showTabs) Place(t, true);
        foreach (var t in data.hideTabs) Place(t, false);
        // The lists were just moved, shown and hidden; centring waits a frame for that to take
        // effect.
        yield return WaitForUtils.WaitFrame;
        if (!this) yield break;
        // Centres the hot list when no list is current or the current one was just hidden;
        // otherwise the user stays where they were.
        if ((curPanel is null || !curPanel || !curPanel.gameObject.activeInHierarchy) && panelScroll && panelsDic.TryGetValue(WorriesType.Hot, out var hot))
            panelScroll!.SetCenter(hot.transform, true);
        action?.Invoke();
    }

    private void Place(WorriesType type, bool shown)
    {
        if (!panelsDic.TryGetValue(type, out var list) || !list || panels.Contains(list)) return;
        // Moving each list to the end in turn builds the order: Hot, All, then Work end up as
        // siblings in that sequence. The tab moves along, so strip and pager agree.
        list.transform.SetAsLastSibling();
        if (list.tab) list.tab!.transform.SetAsLastSibling();
        if (shown) list.Show();
        else list.Hide();
        panels.Add(list);
    }

    public void OnItemChange(SceneObject go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        var list = go.GetComponent<RavOdiTabPanelBase>();
        if (!list) return;
        list!.Open();
        curPanel = list;
        transformPar = list.content;
        SetCount(panels.IndexOf(list));
        if (!list.tab) return;
        list.tab!.SetOn(false, true);
        if (tabScroll) tabScroll!.Nevigate(list.tab.transform);
    }

    /// <summary>Only the centred list and its neighbours keep their scroll views running.</summary>
    public void SetCount(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        // With index 3, lists 2, 3 and 4 run and the others rest; at index 0 just 0 and 1 do.
        for (var i = 0; i < panels.Count; i++)
            if (panels[i] && panels[i].scrollRect) panels[i].scrollRect!.gameObject.SetActive(Math.Abs(i - index) <= 1);
    }

    public void SetWorriesList(int page, int pageCount, WorriesType worries, RectTransform parent, bool isDestroyItem)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [page, pageCount, worries, parent, isDestroyItem]); return; }
        transformPar = parent;
        pageIndex = page;
        isDestroy = isDestroyItem;
        this.pageCount = pageCount;
        // Carries its own values because the fields above are overwritten by the next request,
        // which may start before this reply comes.
        var request = new ListRequest(panelsDic.GetValueOrDefault(worries), page, pageCount, isDestroyItem, parent);
        RavOdiManger.Instance.RequestUnFastenWorryList(page, pageCount, worries, reply => Fill(reply, request));
    }

    /// <summary>Fills from a reply as the last request asked (for scripts that call it directly).</summary>
    public void RequestUnFastenWorryListS2C(Msg_S2C reply)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [reply]); return; }
        // Nothing has been asked for or opened yet, so there is nowhere to put rows.
        if (transformPar is null) return;
        Fill(reply, new ListRequest(null, pageIndex, pageCount, isDestroy, transformPar));
    }

    private void Fill(Msg_S2C reply, ListRequest request)
    {
        if (!this) return;
        // A reply without a list, as after a failure, leaves the rows already held untouched.
        if (reply.RequestWorriesList is not { } page)
        {
            // A next page that never came is asked for again by the next pull.
            if (request.List && !request.IsDestroy && request.Page > 1 && request.List!.index == request.Page) request.List.index = request.Page - 1;
            return;
        }
        // The type named in the reply decides where the rows go; the list that asked is the
        // fallback.
        var target = panelsDic.GetValueOrDefault(page.WorriesType) ?? request.List;
        if (target is null || !target || !target.content) return;
        var rows = page.WorriesProblem;
        // A page that isn't full is taken as the last: of 10 asked, 10 rows leave loading open,
        // while 7 or 0 lock it.
        target.loadUpPageLock = rows.Count != request.PageCount;
        // The tip is shared by all lists, so just the current one may set it, and an empty later
        // page doesn't mean an empty list.
        if (ReferenceEquals(target, curPanel)) SetNullTip(request.Page == 1 && rows.Count == 0);
        if (sorrowItem) target.AddRows(rows, request.IsDestroy, sorrowItem!, this);
        if (panelScroll && panelScroll!.content) LayoutRebuilder.ForceRebuildLayoutImmediate(panelScroll.content!);
    }

    public void SetNullTip(bool isShow)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isShow]); return; }
        if (nullTip) nullTip!.SetActive(isShow);
    }

    public void DestroyItem(RectTransform parent)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [parent]); return; }
        // Counts down so the indexes still to come stay valid even if a child leaves at once.
        for (var i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).gameObject);
    }

    // Hugs and answers on the detail page reach the card opened last, and only when it shows that worry.
    private AllaySorrowItem? OpenedCard =>
        curClickItem && curClickItem!.ID == AfterReliefNode.readData?.Problem?.ProblemId ? curClickItem : null;

    public void RefreshWorriesListAfterHug()
    {
        if (HotFix()) return;
        OpenedCard?.UpdateHugNum();
    }

    public void RefreshWorriesListAfterAnswer()
    {
        if (HotFix()) return;
        OpenedCard?.UpdateAnswer();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The model belongs to the host and can outlive this panel; listeners left on it would
        // keep calling a destroyed panel.
        var model = RavOdiManger.Instance;
        model.hugAction.RemoveListener(RefreshWorriesListAfterHug);
        model.answerAction.RemoveListener(RefreshWorriesListAfterAnswer);
        model.tabSetAction.RemoveListener(OnTabSetAction);
    }
}

/*
 * Runs the full-screen viewer for the record WallPaperManager holds as current, which must be set
 * before Open. Open lists the records of the same type, makes a small window of pages and hands
 * the starting page to the scroll. Each later swipe reaches ItemChange, where PageWindow moves the
 * indices and calls back into Recycle and ChangePage. OpenItem then sets the buttons by membership
 * and opens the page in view. Close releases the full pictures held by the manager and drops the
 * membership listener.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The wallpaper viewer: a sideways swipe through the wallpapers of one type on at most five recycled
/// pages, with save and favourite for pictures the user may keep and the member centre for the rest.
/// </summary>
public sealed class WallPaperNode : Node
{
    public WallPaperItem? item;
    public RectTransform? content;
    public SuperScroll? superScroll;
    public RectTransform? top;
    public ToggleChange? collectToggle;
    public SceneObject? loading;
    public SceneObject? downloadBtn;
    public SceneObject? vipBtn;

    [NonSerialized] public List<SingleWallPaperData> datas = new();
    [NonSerialized] public readonly List<WallPaperItem> items = new();
    [NonSerialized] public int startDataIndex, curDataIndex, endDataIndex;
    [NonSerialized] public float lastPos;
    [NonSerialized] public int moveItemIndex;
    [NonSerialized] public WallPaperItem? _curItem;
    [NonSerialized] private bool subscribed;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (item)
        {
            item!.Init(MainOffset.y, top ? top!.rect.height : 0);
            // The template stays hidden and serves only to be copied, so CreateItem has to
            // activate each copy.
            item!.gameObject.SetActive(false);
        }
        Click(downloadBtn, SaveWallPaper);
        Click(vipBtn, () => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath));
        if (collectToggle) collectToggle!.onValueChanged.AddListener(OnCollectToggle);
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var manager = WallPaperManager.Instance;
        if (manager.curWallPaperData is { } cur)
        {
            datas = manager.GetDataForsType(cur.type);
            curDataIndex = datas.FindIndex(d => d.wallPaperId == cur.wallPaperId);
            // n is the number of pages to make and v the position in items of the page to start
            // on; the two out values bound the records the pages cover.
            var (n, v) = PageWindow.Open(curDataIndex, datas.Count, out startDataIndex, out endDataIndex);
            if (content) content!.sizeDelta = Vector2.Zero;
            CreateItem(n);
            moveItemIndex = 0;
            if (v >= 0 && v < items.Count && superScroll)
            {
                var view = items[v];
                superScroll!.Init(view.transform, false, () =>
                {
                    if (!this) return;
                    // The starting position is stored before ItemChange is attached, because
                    // ItemChange tells the swipe direction by comparing with lastPos.
                    lastPos = content ? content!.localPosition.X : 0;
                    _curItem = view;
                    OpenItem();
                    RefreshView();
                    superScroll.onItemChanged = ItemChange;
                });
            }
        }
        // The flag keeps a repeated Open from adding the listener twice, which would run OpenItem
        // twice for each update.
        if (!subscribed)
        {
            GlobalActionManager.Instance.updateInfoEvent.AddListener(RefreshViewByUpdateVip);
            subscribed = true;
        }
    }

    private void CreateItem(int n)
    {
        if (!item || !content) return;
        var size = superScroll ? superScroll!.transform.rect.size : transform.rect.size;
        var m = main ? main! : transform;
        for (var i = 0; i < n; i++)
        {
            var record = PageWindow.RecordOf(i, startDataIndex, endDataIndex, datas.Count, n);
            // A slot without a record gets no page, so items can end up shorter than n; Open
            // therefore checks v against items.Count.
            if (record < 0 || record >= datas.Count) continue;
            var page = Instantiate(item!, content!);
            page.gameObject.SetActive(true);
            page.data = datas[record];
            page.name = i + "_" + page.data.wallPaperId + "_" + startDataIndex;
            page.index = i;
            page.UIAdvpert(size.X, size.Y, m.offsetMin, m.offsetMax);
            page.RefreshDisplay();
            // Pages lie side by side from zero: at a width of 400 the third one (i = 2) sits at
            // 800.
            page.transform.anchoredPosition = new Vector2(size.X * i, 0);
            items.Add(page);
        }
    }

    public void ItemChange(SceneObject go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        if (!content) return;
        var x = content!.localPosition.X;
        // Content moves left when the user goes forward: from lastPos 0 to x -400 is a turn to the
        // next record, and back to 0 a turn to the previous one. A shift of half a unit or less
        // counts as no turn and only leads to the edge tip.
        if (x < lastPos - 0.5f)
            PageWindow.Turn(true, datas.Count, items, ref startDataIndex, ref curDataIndex, ref endDataIndex, ref moveItemIndex, () => ChangePage(go), Recycle);
        else if (x > lastPos + 0.5f)
            PageWindow.Turn(false, datas.Count, items, ref startDataIndex, ref curDataIndex, ref endDataIndex, ref moveItemIndex, () => ChangePage(go), Recycle);
        else PageWindow.EdgeTip(curDataIndex, datas.Count);
        lastPos = x;
    }

    // Pages run rightwards: one moved on goes after the last, one moved back before the first.
    private void Recycle(WallPaperItem page, int record, bool toEnd)
    {
        // Moving by the width of all pages puts a page just past the opposite end: with five pages
        // 400 wide, the first goes from 0 to 2000, right after the last at 1600. The sibling order
        // is changed along with it, so both orders stay the same.
        var shift = new Vector2(page.rectData.width * items.Count, 0);
        if (toEnd)
        {
            page.transform.anchoredPosition += shift;
            page.transform.SetAsLastSibling();
        }
        else
        {
            page.transform.anchoredPosition -= shift;
            page.transform.SetAsFirstSibling();
        }
        page.data = datas[record];
        page.RefreshDisplay();
    }

    private void ChangePage(SceneObject go)
    {
        _curItem = go.GetComponent<WallPaperItem>();
        OpenItem();
        RefreshView();
    }

    /// <summary>The record in view.</summary>
    private SingleWallPaperData? Current => curDataIndex >= 0 && curDataIndex < datas.Count ? datas[curDataIndex] : null;

    public void OpenItem()
    {
        if (HotFix()) return;
        // A members-only record shown to a non-member leaves just the member button; otherwise
        // save and favourite show. With no record in view, locked is false.
        var locked = Current is { isVip: true } && !UserInfoModel.IsVip;
        if (downloadBtn) downloadBtn!.SetActive(!locked);
        if (collectToggle) collectToggle!.gameObject.SetActive(!locked);
        if (vipBtn) vipBtn!.SetActive(locked);
        if (!_curItem || _curItem!.data is not { } d) return;
        var page = _curItem;
        CollectManager.Instance.CheckIsCollect(CollectType.WallPaper, d.wallPaperId, isOn =>
        {
            // The favourite state can arrive after another swipe, and a recycled page may by then
            // carry another record, so both the page and its record must still match before the
            // toggle changes.
            if (this && collectToggle && ReferenceEquals(_curItem, page) && ReferenceEquals(page.data, d)) collectToggle!.ChangeUI(isOn);
        });
        page.Open();
    }

    public void SetLoading(bool isLoading, WallPaperItem wallPaperItem)
    {
        // The pages share one loading sign, so a neighbour that starts or finishes loading must
        // not change it for the page in view.
        if (loading && _curItem && ReferenceEquals(wallPaperItem, _curItem)) loading!.SetActive(isLoading);
    }

    public void SaveWallPaper()
    {
        if (HotFix()) return;
        // Nothing is saved until the full picture of the record in view is held; the thumbnail is
        // not used in its place.
        if (Current?.wallPaper is { } picture) NativePhotosTool.Instance.SavePicture(picture);
    }

    public void OnCollectToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (!_curItem || _curItem!.data is not { } d) return;
        CollectManager.Instance.RequestCollect(CollectType.WallPaper, d.wallPaperId, isOn, _ => CollectionNode.RefreshOpen(CollectType.WallPaper));
    }

    /// <summary>
    /// A change in membership can lock or unlock the record in view, so the buttons are worked out
    /// again without a swipe.
    /// </summary>
    public void RefreshViewByUpdateVip(UserInfoData userInfoData) => OpenItem();

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        // Zero keeps none: the held pictures are destroyed and their records cleared, so the next
        // viewing loads them again.
        WallPaperManager.Instance.UnloadWallPaper(0);
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        // Close and Teardown both come here; the flag makes the second call do nothing.
        if (!subscribed) return;
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(RefreshViewByUpdateVip);
        subscribed = false;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (collectToggle) collectToggle!.onValueChanged.RemoveListener(OnCollectToggle);
    }

    protected override void Teardown()
    {
        Unsubscribe();
        // Clears the manager's reference only if it still points here, so a viewer registered
        // since then is not lost.
        if (ReferenceEquals(WallPaperManager.Instance.node, this)) WallPaperManager.Instance.node = null;
        base.Teardown();
    }
}

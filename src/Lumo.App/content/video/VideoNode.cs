/*
 * Runs a paged feed of VideoItem pages over the records that share the current video's type. Open
 * reads VideoManager.curVideoData, lists the type's records, has CreateItem build the pages and
 * hands the one in view to SuperScroll. From then on a change of page reaches OnItemChangel, which
 * compares content's position with lastPos and lets PageWindow.Turn move the window, with
 * ChangePage and Recycle as its callbacks. Turn works on the data indexes, moveItemIndex and
 * videoItems, so Open has to fill them first.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The vertical video feed over the current video's type: at most five pages, the two records on each
/// side of the one in view prepared ahead, pages recycled as the window moves.
/// </summary>
public sealed class VideoNode : Node
{
    public const string LastTip = "已经是最后一个了";
    public const string FirstTip = "已经是第一个了";

    public VideoItem? videoItem;
    public RectTransform? content;
    public SuperScroll? superScroll;
    public Text? titleText;
    public ToggleChange? collectToggle;

    [NonSerialized] public List<SingleVideoData> datas = new();
    [NonSerialized] public readonly List<VideoItem> videoItems = new();
    [NonSerialized] public int startDataIndex, curDataIndex, endDataIndex;
    [NonSerialized] public float lastPos;
    [NonSerialized] public int moveItemIndex;
    [NonSerialized] public VideoItem? curPlayItem, lastPlayItem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, true);
        if (collectToggle) collectToggle!.onValueChanged.AddListener(OnCollectToggle);
        // The laid-out page is only a template: it stays hidden, and CreateItem activates each
        // copy.
        if (videoItem) videoItem!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var manager = VideoManager.Instance;
        if (manager.curVideoData is not { } cur) return;
        datas = manager.GetDataForsType(cur.type);
        curDataIndex = datas.FindIndex(d => d.videoId == cur.videoId);
        var (n, v) = PageWindow.Open(curDataIndex, datas.Count, out startDataIndex, out endDataIndex);
        if (content) content!.sizeDelta = Vector2.Zero;
        CreateItem(n);
        moveItemIndex = 0;
        // CreateItem can skip pages, so v is checked against the pages really built.
        if (v < 0 || v >= videoItems.Count || !superScroll) return;
        var view = videoItems[v];
        superScroll!.Init(view.transform, false, () =>
        {
            if (!this) return;
            lastPos = content ? content!.localPosition.Y : 0;
            curPlayItem = view;
            view.Open();
            RefreshView();
            // Hooked up last, so that OnItemChangel finds lastPos and curPlayItem already set for
            // the first page.
            superScroll.onItemChanged = OnItemChangel;
        });
    }

    /// <summary>The record a page starts with: the window's when it lies inside the list, else the list's first or last n.</summary>
    public static int RecordOf(int i, int start, int end, int count, int n) => PageWindow.RecordOf(i, start, end, count, n);

    private void CreateItem(int n)
    {
        if (!videoItem || !content) return;
        var size = superScroll ? superScroll!.transform.rect.size : transform.rect.size;
        var m = main ? main! : transform;
        for (var i = 0; i < n; i++)
        {
            var record = RecordOf(i, startDataIndex, endDataIndex, datas.Count, n);
            if (record < 0 || record >= datas.Count) continue;
            var item = Instantiate(videoItem!, content!);
            item.gameObject.SetActive(true);
            item.data = datas[record];
            item.name = i + "_" + item.data.videoId + "_" + startDataIndex;
            item.index = i;
            item.Init();
            item.UIAdvpert(size.X, size.Y, m.offsetMin, m.offsetMax);
            item.PreLoad();
            // Page i hangs i heights below the top: with pages 1920 high, page 2 sits at y =
            // -3840.
            item.transform.anchoredPosition = new Vector2(0, -size.Y * i);
            videoItems.Add(item);
        }
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
    }

    public void OnItemOpen(VideoItem item)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [item]); return; }
        // Title and collect state follow the page in play; the item passed in counts only while
        // there is none. An id of -1 stands for no record.
        var id = (curPlayItem ? curPlayItem! : item).data?.videoId ?? -1;
        if (titleText) titleText!.text = VideoManager.Instance.GetTitleForId(id) ?? "";
        CollectManager.Instance.CheckIsCollect(CollectType.Video, id, isOn =>
        {
            // The answer may come after another swipe, so it is dropped unless the page in play
            // still has the id asked about.
            if (this && collectToggle && curPlayItem && curPlayItem!.data?.videoId == id) collectToggle!.ChangeUI(isOn);
        });
    }

    public void OnItemChangel(SceneObject go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        if (!content) return;
        var y = content!.localPosition.Y;
        // Content rises to show a later page: from lastPos 0 with pages 1920 high, y = 1920 turns
        // forward, and a return to 0 turns back. A difference of 0.5 or less counts as not moved
        // and only asks for the edge tip.
        if (y > lastPos + 0.5f)
            PageWindow.Turn(true, datas.Count, videoItems, ref startDataIndex, ref curDataIndex, ref endDataIndex, ref moveItemIndex, () => ChangePage(go), Recycle);
        else if (y < lastPos - 0.5f)
            PageWindow.Turn(false, datas.Count, videoItems, ref startDataIndex, ref curDataIndex, ref endDataIndex, ref moveItemIndex, () => ChangePage(go), Recycle);
        else PageWindow.EdgeTip(curDataIndex, datas.Count);
        lastPos = y;
    }

    // Pages stack downwards: one moved on goes below the last, one moved back above the first.
    private void Recycle(VideoItem item, int record, bool toEnd)
    {
        // The shift is the height of the whole stack. Of five pages 1920 high, the first at y = 0
        // moves on to -9600, just below the last at -7680; the last moved back goes to 1920, just
        // above the first.
        var shift = new Vector2(0, item.rectData.height * videoItems.Count);
        if (toEnd)
        {
            item.transform.anchoredPosition -= shift;
            item.transform.SetAsLastSibling();
        }
        else
        {
            item.transform.anchoredPosition += shift;
            item.transform.SetAsFirstSibling();
        }
        item.data = datas[record];
        item.PreLoad();
    }

    private void ChangePage(SceneObject go)
    {
        // The old page is kept before curPlayItem is overwritten, since StopVideo needs it once
        // the new page is open.
        lastPlayItem = curPlayItem;
        curPlayItem = go.GetComponent<VideoItem>();
        if (curPlayItem) curPlayItem!.Open();
        RefreshView();
        if (lastPlayItem) lastPlayItem!.StopVideo();
    }

    public void OnCollectToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (curPlayItem?.data is not { } d) return;
        CollectManager.Instance.RequestCollect(CollectType.Video, d.videoId, isOn, _ => CollectionNode.RefreshOpen(CollectType.Video));
    }

    protected override void Teardown()
    {
        if (collectToggle) collectToggle!.onValueChanged.RemoveListener(OnCollectToggle);
        // Only this feed's own entry is cleared, so another feed registered in the meantime stays
        // known to VideoManager.
        if (ReferenceEquals(VideoManager.Instance.node, this)) VideoManager.Instance.node = null;
        base.Teardown();
    }
}

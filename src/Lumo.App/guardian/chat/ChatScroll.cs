using System.Numerics;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The chat page's message list over the hub's message window: rows only for the messages in view,
/// newest at the bottom, older pages asked for when the oldest loaded message comes into view, and
/// rows appended for what is sent or received while the page is open. Dropped rows are kept for reuse.
/// </summary>
/// <remarks>
/// A row's place is its depth below the content's top edge. While the content is shorter than the view
/// it hangs from the view's top; once it is as tall, it is pinned by its bottom edge, so growing it at
/// the top leaves the rows where they are on screen. The content never shrinks while the page is open.
/// </remarks>
public sealed class ChatScroll : HotFixBaseInheritMono
{
    /// <summary>The margin under the newest row.</summary>
    public const float bottom = 10;

    public ScrollRect? scroRect;
    public RectTransform? content;
    public RectTransform? viewRect;
    public float spacing = 40;
    public GuardianChatItem? chatItem;
    /// <summary>Room above the first row (the user's floating buy button).</summary>
    [NonSerialized] public float top;
    [NonSerialized] public bool isStart = true;

    // The shown rows, newest first; they are also the content's first children in that order.
    [NonSerialized] private readonly List<GuardianChatItem> shown = new();
    [NonSerialized] private readonly List<GuardianChatItem> free = new();
    [NonSerialized] private bool listening;
    [NonSerialized] private int depthGuard;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public IReadOnlyList<GuardianChatItem> ShownRows => shown;
    public GuardianChatItem? Newest => shown.Count > 0 ? shown[0] : null;
    public GuardianChatItem? Oldest => shown.Count > 0 ? shown[^1] : null;
    /// <summary>Rows made so far, shown and free.</summary>
    public int RowCount => shown.Count + free.Count;

    public float ViewHeight => viewRect ? viewRect!.rect.height : 0;
    public float ContentHeight => content ? content!.sizeDelta.Y : 0;
    private bool Tall => ContentHeight >= ViewHeight && ViewHeight > 0;

    public void Init()
    {
        if (HotFix()) return;
        scroRect ??= GetComponent<ScrollRect>();
        if (scroRect)
        {
            content ??= scroRect!.content;
            viewRect ??= scroRect!.viewRect;
        }
        if (chatItem) chatItem!.gameObject.SetActive(false);
        ResetContent();
        AddFirstItem();
        if (scroRect && !listening)
        {
            scroRect!.onValueChanged.AddListener(OnVauleChanged);
            listening = true;
        }
    }

    /// <summary>Top and bottom edge of a row, in the view's frame (0 = the view's top, −view height = its bottom).</summary>
    public (float top, float bottom) RowEdges(GuardianChatItem row)
    {
        var c = content!;
        var contentTop = c.anchoredPosition.Y + (1 - c.pivot.Y) * c.sizeDelta.Y;
        var rowTop = contentTop + row.rect.anchoredPosition.Y;
        return (rowTop, rowTop - row.Height);
    }

    private static float Depth(GuardianChatItem row) => -row.rect.anchoredPosition.Y;

    private static void SetDepth(GuardianChatItem row, float depth) =>
        row.rect.anchoredPosition = new Vector2(0, -depth);

    /// <summary>Shows the next newer message below the newest row.</summary>
    public void AddFirstItem()
    {
        if (HotFix()) return;
        if (Hub.scrollMessages.GetHeadData() is not { } msg) return;
        var newest = Newest;
        var row = GetChatItem();
        shown.Insert(0, row);
        row.transform.SetSiblingIndex(0);
        row.Init();
        row.RefreshItem(msg);
        if (newest is not null) SetDepth(row, Depth(newest) + newest.Height + spacing);
        if (isStart)
        {
            Grow(row.Height + bottom + top, atTop: false);
            SetDepth(row, top);
            isStart = false;
        }
        FitBottom(row);
        Check(row);
    }

    /// <summary>Shows the next older message above the oldest row, asking for the next page at the oldest loaded one.</summary>
    public void AddLastItem()
    {
        if (HotFix()) return;
        var hub = Hub;
        if (hub.scrollMessages.GetEndData() is not { } msg) return;
        if (hub.CanGetHistory()) hub.GetHistory(msg.TimeStamp, null);
        var oldest = Oldest;
        var row = GetChatItem();
        shown.Add(row);
        row.transform.SetSiblingIndex(shown.Count - 1);
        row.Init();
        row.RefreshItem(msg);
        var step = row.Height + spacing;
        if (oldest is null)
        {
            Grow(row.Height + bottom + top, atTop: false);
            SetDepth(row, top);
            isStart = false;
        }
        else if (!Tall)
        {
            // Hanging from the top: the older row takes the top place and the others move down.
            Grow(step, atTop: false);
            foreach (var r in shown) if (r != row) SetDepth(r, Depth(r) + step);
            SetDepth(row, Depth(oldest) - step);
            PinIfTall();
        }
        else
        {
            SetDepth(row, Depth(oldest) - step);
            if (Depth(row) < 0) Grow(-Depth(row), atTop: true);
        }
        Check(row);
    }

    public void RemoveFist()
    {
        if (HotFix()) return;
        if (!Hub.scrollMessages.RemoveHeadData() || Newest is not { } row) return;
        shown.RemoveAt(0);
        Free(row);
    }

    public void RemoveLast()
    {
        if (HotFix()) return;
        if (!Hub.scrollMessages.RemoveEndData() || Oldest is not { } row) return;
        shown.RemoveAt(shown.Count - 1);
        Free(row);
    }

    private void Free(GuardianChatItem row)
    {
        row.StopAudio();
        row.gameObject.SetActive(false);
        row.transform.SetAsLastSibling();
        free.Add(row);
    }

    /// <summary>Appends the row of a message the hub has just put at the newest end (sent, tip or received).</summary>
    public GuardianChatItem? AddFirstItem(NIMIMMessage message)
    {
        if (HotFix(out var r, [message])) return r as GuardianChatItem;
        if (!content) return null;
        var newest = Newest;
        var row = GetChatItem();
        shown.Insert(0, row);
        row.transform.SetSiblingIndex(0);
        row.Init();
        row.RefreshSendItem(message);
        var step = row.Height + spacing;
        if (Tall)
        {
            // Pinned by the bottom: the content grows upwards and the new row takes the bottom place.
            Grow(step, atTop: false, keepBottom: true);
            SetDepth(row, ContentHeight - bottom - row.Height);
            return row;
        }
        if (newest is null)
        {
            Grow(step + top, atTop: false);
            SetDepth(row, top);
            isStart = false;
        }
        else
        {
            Grow(step, atTop: false);
            SetDepth(row, Depth(newest) + newest.Height + spacing);
        }
        PinIfTall();
        return row;
    }

    /// <summary>
    /// The row of a re-sent message, newest, in place of the failed row: the rows below the failed one
    /// move up by one place and the content keeps its height.
    /// </summary>
    public GuardianChatItem? AddReSendItem(GuardianChatItem failed)
    {
        if (HotFix(out var r, [failed])) return r as GuardianChatItem;
        var index = shown.IndexOf(failed);
        if (index < 0) return null;
        if (Hub.scrollMessages.GetHeadData() is not { } msg) return null;
        shown.RemoveAt(index);
        var failedDepth = Depth(failed);
        Free(failed);
        var below = shown.Take(index).ToList();
        var row = GetChatItem();
        shown.Insert(0, row);
        row.transform.SetSiblingIndex(0);
        row.Init();
        row.RefreshSendItem(msg);
        var step = row.Height + spacing;
        // The newest row's bottom stays where it was; the rows that were below the failed one move up.
        var bottomEdge = below.Count > 0 ? Depth(below[0]) + below[0].Height : failedDepth + failed.Height;
        foreach (var b in below) SetDepth(b, Depth(b) - step);
        SetDepth(row, bottomEdge - row.Height);
        return row;
    }

    /// <summary>Every row redraws from its message (free ones too).</summary>
    public void RefreshAllNodeData()
    {
        if (HotFix()) return;
        foreach (var row in shown) row.RefreshView(false);
        foreach (var row in free) if (row.message is not null) row.RefreshView(false);
    }

    /// <summary>Destroys every row and resets the content.</summary>
    public void ClearAll()
    {
        if (HotFix()) return;
        foreach (var row in shown) if (row) Destroy(row.gameObject);
        foreach (var row in free) if (row) Destroy(row.gameObject);
        shown.Clear();
        free.Clear();
        ResetContent();
    }

    public void Close()
    {
        if (HotFix()) return;
        ClearAll();
        if (scroRect && listening) scroRect!.onValueChanged.RemoveListener(OnVauleChanged);
        listening = false;
    }

    /// <summary>The view changed its height (the input bar grew, a panel opened): the newest row stays in view.</summary>
    public void OnViewResized()
    {
        if (HotFix()) return;
        if (!content) return;
        if (Tall)
        {
            SetPivot(0);
            content!.anchoredPosition = new Vector2(content.anchoredPosition.X, -ViewHeight);
        }
        else if (content!.pivot.Y == 0) SetPivot(1, hang: true);
        if (Newest is { } n) Check(n);
        if (Oldest is { } o) Check(o);
    }

    private void OnVauleChanged(Vector2 _)
    {
        if (!Tall || shown.Count == 0) return;
        Check(Oldest!);
        if (Newest is { } n) Check(n);
    }

    private void ResetContent()
    {
        if (!content) return;
        var c = content!;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.sizeDelta = new Vector2(0, 0);
        c.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Grows the content by <paramref name="by"/>. At the top the rows move down in the content so they stay
    /// on screen; at the bottom of hanging content the rows stay put. <paramref name="keepBottom"/> (pinned
    /// content) lets the rows rise with the grown top, making room at the bottom.
    /// </summary>
    private void Grow(float by, bool atTop, bool keepBottom = false)
    {
        if (by <= 0 || !content) return;
        var c = content!;
        var pinned = c.pivot.Y == 0;
        c.sizeDelta = new Vector2(c.sizeDelta.X, c.sizeDelta.Y + by);
        if (atTop)
        {
            foreach (var r in shown) SetDepth(r, Depth(r) + by);
            if (!pinned) c.anchoredPosition = new Vector2(c.anchoredPosition.X, c.anchoredPosition.Y + by);
        }
        else if (pinned && !keepBottom)
        {
            // The top stays on screen; the new room is at the bottom.
            c.anchoredPosition = new Vector2(c.anchoredPosition.X, c.anchoredPosition.Y - by);
        }
    }

    /// <summary>A newer row placed below the content's end makes room for itself.</summary>
    private void FitBottom(GuardianChatItem row)
    {
        var need = Depth(row) + row.Height + bottom - ContentHeight;
        if (need > 0) Grow(need, atTop: false);
        PinIfTall();
    }

    /// <summary>Once the content is as tall as the view it is pinned by its bottom to the view's bottom.</summary>
    private void PinIfTall()
    {
        if (!content || content!.pivot.Y == 0 || !Tall) return;
        SetPivot(0);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -ViewHeight);
    }

    private void SetPivot(float y, bool hang = false)
    {
        var c = content!;
        c.pivot = new Vector2(0.5f, y);
        if (hang) c.anchoredPosition = new Vector2(c.anchoredPosition.X, 0);
    }

    private void Check(GuardianChatItem row)
    {
        // Paging cascades through the rows' checks; a view never needs more steps than this.
        if (depthGuard > 400) return;
        depthGuard++;
        try { row.RcycleScroll(); }
        finally { depthGuard--; }
    }

    /// <summary>A free row, or a new one from the template under the content.</summary>
    private GuardianChatItem GetChatItem()
    {
        if (free.Count > 0)
        {
            var reused = free[^1];
            free.RemoveAt(free.Count - 1);
            reused.gameObject.SetActive(true);
            return reused;
        }
        var row = Instantiate(chatItem!, content!);
        var rt = row.rect;
        rt.localScale = Vector3.One;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, rt.sizeDelta.Y);
        row.gameObject.SetActive(true);
        row.cScroll = this;
        row.onAddFirst = AddFirstItem;
        row.onAddLast = AddLastItem;
        row.onRemoveFirst = RemoveFist;
        row.onRemoveLast = RemoveLast;
        return row;
    }
}

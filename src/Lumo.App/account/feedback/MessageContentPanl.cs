/*
 * Pages through the replies to the user's feedback and shows each as a row. SetWorriesList asks
 * the server for one page and notes whether the answer replaces the list or extends it; InitData
 * reads that note when the answer arrives and builds the rows. After the first load,
 * OnChangeRefresh chooses from the scroll position when to ask again, with one latch for each end
 * of the list, so that a drag resting there sends a single request.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The replies to the user's feedback, ten a page: loaded when shown, replaced on a pull past the top,
/// appended at the bottom until a short page says there is no more.
/// </summary>
public sealed class MessageContentPanl : HotFixBaseInheritMono
{
    public const int PageRows = 10;
    public const string DeleteQuestionId = "463000110";

    public FeedbackReplyItem? feedbackReplyItem;
    public RectTransform? messageItemParent;
    public SceneObject? messageItemPfb;
    public SceneObject? nullTips;
    public SceneObject? refreshContent;
    public ScrollRect? scrollRect;
    [NonSerialized] public List<FeedbackReplyItem> messageList = new();
    [NonSerialized] public MessageItem? removeMessage;
    /// <summary>
    /// Number of the page last asked for, counted from 1; a pull at the top sets it back to 1.
    /// </summary>
    [NonSerialized] public int index = 1;
    [NonSerialized] public int pageCount;
    [NonSerialized] public bool isDestroy;
    /// <summary>
    /// Latch of the pull at the top: set when a reload is sent, released once the list has scrolled
    /// to 0.98 or lower.
    /// </summary>
    [NonSerialized] public bool IsRevice;
    [NonSerialized] public bool isReshObj;
    /// <summary>
    /// True after a page with fewer rows than asked for; it stops loading at the bottom until a
    /// full page arrives.
    /// </summary>
    [NonSerialized] public bool _loadUpPageLock;
    [NonSerialized] public Action<bool>? LockedLoadUpPageDelegate;

    protected override void OnEnabled()
    {
        if (refreshContent) refreshContent!.SetActive(true);
        SetWorriesList(index, PageRows, true);
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnScroll);
        LockedLoadUpPageDelegate = locked => _loadUpPageLock = locked;
    }

    protected override void OnDisabled()
    {
        if (scrollRect) scrollRect!.onValueChanged.RemoveListener(OnScroll);
        ClearMessage();
        if (refreshContent) refreshContent!.SetActive(true);
    }

    private void OnScroll(Vector2 _) => OnChangeRefresh();

    public void SetWorriesList(int page, int PageCount, bool isDestroyItem)
    {
        if (HotFix([page, PageCount, isDestroyItem])) return;
        // InitData gets only the reply, so the mode and the page size must be stored before the
        // request goes out.
        isDestroy = isDestroyItem;
        pageCount = PageCount;
        MessageProcessor.Instance.RequestFeedbackReplyList(page, PageCount, InitData);
    }

    public void InitData(RequestFeedbackReplyList_S2C? reply)
    {
        if (HotFix([reply])) return;
        // A failed request carries no list: the rows and the indicator stay as they are.
        if (!this || reply is null) return;
        var count = reply.Replies.Count;
        // With 10 rows asked for, an answer of 7 locks further loading and one of 10 unlocks it.
        // If the total is an exact multiple of ten, it takes one more, empty page to set the lock.
        if (count < pageCount) LockedLoadUpPageDelegate?.Invoke(true);
        else if (count == pageCount) LockedLoadUpPageDelegate?.Invoke(false);
        if (isDestroy) ClearMessage();
        if (count > 0)
        {
            if (nullTips) nullTips!.SetActive(false);
            foreach (var r in reply.Replies)
            {
                if (!feedbackReplyItem || !messageItemParent) break;
                var row = Instantiate(feedbackReplyItem!.gameObject, messageItemParent).GetComponent<FeedbackReplyItem>()!;
                row.gameObject.SetActive(true);
                row.InitData(r);
                messageList.Add(row);
            }
            // The loading indicator stays up for these 0.2 seconds, as RefreshFitter is what hides
            // it. The panel may be destroyed in the meantime, hence the check inside the delayed
            // call.
            UIUtils.DelayExecuteAction(0.2f, () => { if (this) RefreshFitter(); });
        }
        else
        {
            if (refreshContent) refreshContent!.SetActive(false);
            if (nullTips) nullTips!.SetActive(true);
        }
    }

    public void RefreshFitter()
    {
        if (messageItemParent && messageItemParent!.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            // Switching the fitter off and on makes it measure the content again with the new
            // rows.
            fitter.enabled = false;
            fitter.enabled = true;
        }
        if (refreshContent) refreshContent!.SetActive(false);
    }

    public void OnChangeRefresh()
    {
        if (!scrollRect) return;
        // 1 is the top of the list and 0 the bottom; values outside that range occur while the
        // list is dragged past an end.
        var p = scrollRect!.verticalNormalizedPosition;
        if (p <= 0)
        {
            if (isReshObj || _loadUpPageLock) return;
            HostRuntime.Current.Log.Log("触底加载");
            index++;
            isReshObj = true;
            SetWorriesList(index, PageRows, false);
        }
        else if (p > CalculatePullDownHeight())
        {
            if (IsRevice) return;
            IsRevice = true;
            index = 1;
            HostRuntime.Current.Log.Log("下拉刷新");
            SetWorriesList(1, PageRows, true);
        }
        else if (p <= 0.98f)
        {
            // Both latches open only between the two ends. Positions above 0.98 but below the pull
            // threshold change nothing, so a small bounce at the top can't trigger a second
            // reload.
            IsRevice = false;
            isReshObj = false;
        }
    }

    /// <summary>
    /// The scroll position a pull must exceed to reload: one row's height past the top, as a share
    /// of the list's height. A 200 high row in a 1000 high list gives 1.2; a list without height
    /// gives 1.
    /// </summary>
    public float CalculatePullDownHeight()
    {
        var row = feedbackReplyItem ? feedbackReplyItem!.rectTransform.rect.height : 0;
        var parent = messageItemParent ? messageItemParent!.rect.height : 0;
        return parent > 0 ? row / parent + 1 : 1;
    }

    public void ClearMessage()
    {
        foreach (var row in messageList)
            if (row) Destroy(row.gameObject);
        messageList.Clear();
    }

    public void OnRemoveItem(MessageItem item)
    {
        removeMessage = item;
        TipManager.Instance.OpenTip(TipType.ChooseTip, MultilingualManager.GetTextDescribeFromId(DeleteQuestionId)!, 0,
            () => RemoveItem(item), null, "200000010", "200000012");
    }

    public void RemoveItem(MessageItem item)
    {
        // Both ids come from the reply's FeedbackId, which is how a history item finds its row
        // here. Rows already destroyed are skipped, and without a match nothing changes.
        var row = messageList.FirstOrDefault(r => r && r.feedbackReplyItemId == item.messageId);
        if (row is null) return;
        messageList.Remove(row);
        Destroy(row.gameObject);
    }

    public void DelSystemMessage(Msg_S2C message) { }
}

/*
 * Loads a conversation step by step and shows its page only when the data is ready. OpenChatNode
 * asks for the order and service state, then the stored message budget, then the newest history
 * page; GetHistory adds order statuses where needed, and AppendPage fills the lists and opens the
 * page. The steps are chained callbacks that share userSimpleData as the open peer and
 * openGeneration as the mark of the current opening. Once the page is up, GetHistory also serves
 * older pages, and receipts from the peer update the rows shown.
 */
using System.Globalization;
using System.Text.Json;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Guardian;

// Opening a chat, the history pages and the read receipts.
public sealed partial class GrdChatManager
{
    public const int HistoryPageSize = 20;
    public const string ChatNodeDirectory = "UIResources/Nodes";

    // Each opening gets a number: answers of a load that a later opening superseded change nothing.
    private int openGeneration;
    private bool receiptCbRegistered;

    /// <summary>Opens the chat with a peer once its chat info, budget value and first history page are in; then the action.</summary>
    public void OpenChatNode(UserSimpleData simpleData, Action? action)
    {
        if (HotFix([simpleData, action])) return;
        ArgumentNullException.ThrowIfNull(simpleData);
        // With a page already up, the same peer changes nothing. Another peer is left on the page
        // as nextUserSimpleData and the page is closed, so this call loads nothing itself and does
        // not run the action.
        if (chatnode is { } page && page)
        {
            if (userSimpleData is { } open && open.Id == simpleData.Id) return;
            page.nextUserSimpleData = simpleData;
            page.Close();
            return;
        }
        // The callbacks below compare this captured number with the field. If peer A opens as 1
        // and peer B as 2 before A's answer arrives, that answer sees 1 against 2 and stops.
        var generation = ++openGeneration;
        userSimpleData = simpleData;
        // Announced before anything is loaded; OpenFailed sends the same ids with exist = false to
        // take it back.
        chatNodeExistAction?.Invoke(new chatNodeExistData { uID = simpleData.Id, accID = simpleData.AccId, exist = true });
        RegMsglogStatusChangedCb();
        SetUnreadCountZero();
        RequestGuardianChatInfo(simpleData.Id, info =>
        {
            if (generation != openGeneration) return;
            if (inService) StartServiceTimer();
            // RequestGuardianChatInfo has already stored orderId through Num, so an id of 0
            // arrives as the text "0" and counts as no order, like an empty one.
            var hasOrder = (!string.IsNullOrEmpty(orderId) && orderId != "0") || inService;
            string key;
            if (isGuardian)
            {
                if (hasOrder)
                {
                    orderUserAccId = simpleData.AccId;
                    orderUserId = simpleData.Id;
                }
                key = grdCacheKey;
            }
            else
            {
                if (hasOrder)
                {
                    // CountAtSend compares this account with the recipient, so while it names the
                    // open guardian the user's messages use up no free ones.
                    orderGrdAccId = simpleData.AccId;
                    orderGrdId = simpleData.Id;
                }
                voiceUnitPrice = info.VoiceUnitPrice;
                grdServiceType = info.PTypes.ToList();
                key = userCacheKey;
            }
            // Both outcomes go on to the history, so an unreadable budget does not block the chat.
            // A successful read without a value starts a new stored budget; a failed read uses the
            // defaults in memory only.
            SyncDataManager.Instance.GetCache(PairKey(simpleData.AccId, key),
                data =>
                {
                    if (generation != openGeneration) return;
                    LoadBudget(data?.value, readFailed: false);
                    GetHistory(0, action);
                },
                () =>
                {
                    if (generation != openGeneration) return;
                    LoadBudget(null, readFailed: true);
                    GetHistory(0, action);
                });
        }, () =>
        {
            if (generation == openGeneration) OpenFailed(simpleData);
        });
    }

    /// <summary>A load that could not finish: the network tip, and the hub forgets the peer so the next tap starts again.</summary>
    private void OpenFailed(UserSimpleData simpleData)
    {
        // An older page can fail while the chat is showing; then the peer is kept and no tip
        // appears.
        if (chatnode is { } page && page) return;
        // Compares the object, not the id, so a failure clears the peer only if it still belongs
        // to this opening.
        if (ReferenceEquals(userSimpleData, simpleData))
        {
            userSimpleData = null;
            chatNodeExistAction?.Invoke(new chatNodeExistData { uID = simpleData.Id, accID = simpleData.AccId, exist = false });
        }
        TipManager.Instance.OpenTip(TipType.SimpleTip, MainPage.NoNetworkText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>Measures the bubbles by the canvas and opens the chat page over the node below.</summary>
    public void OpenAndFit()
    {
        if (HotFix()) return;
        maxImgTexWidth = Main.canvasWidth * maxImgTexWidthRate;
        minAudioWidth = Main.canvasWidth * minAudioWidthRate;
        audioAddWidth = Main.canvasWidth * audioAddWidthRate;
        chatnode = NodeManager.OpenNode<GuardianChatNode>(false, ChatNodeDirectory);
    }

    /// <summary>A page of the open conversation's local log older than <paramref name="time"/> (0 = the newest page).</summary>
    public void GetHistory(long time, Action? action)
    {
        if (HotFix([time, action])) return;
        var peer = PeerAcc;
        if (peer.Length == 0) return;
        // Read without being raised, so paging stays within the current opening while a later
        // opening makes the answer stale.
        var generation = openGeneration;
        if (time == 0)
        {
            messages.Clear();
            scrollMessages.ClearCurData();
        }
        NIMManager.instance?.QueryMsglogLocally(peer, NIMSessionType.P2P, HistoryPageSize, time, (code, result) =>
        {
            if (generation != openGeneration || code != NIMResCode.Success) return;
            var page = result?.MsglogCollection ?? new List<NIMIMMessage>();
            // A full page suggests more: 20 rows give true, 19 give false. A log of exactly 20
            // gives true once, and the empty page after it then gives false.
            isHaveHistory = page.Count >= HistoryPageSize;
            var orderIds = new List<string>();
            foreach (var m in page)
            {
                if (!OrderMessage.IsOrderMessage(m)) continue;
                orderIds.Add(m.ClientMsgID);
                // Provisional until the server's answer overwrites it by message id.
                orderStatue[m.ClientMsgID] = OrderStatusEnum.OsNormal;
                // Keeps the first order message met; later ones in this page or in older pages do
                // not replace it.
                lastOrderMsg ??= m;
            }
            if (orderIds.Count == 0) AppendPage(page, action);
            else
            {
                RequestGuardianOrderStatus(orderIds, _ =>
                {
                    if (generation != openGeneration) return;
                    // The Contains test ignores a remembered order from outside this page. The age
                    // limit is 900 * 1000 = 900,000 ms, so a finished order 899,999 ms old still
                    // sets the order's user and SKU type, and one of 900,000 ms does not.
                    if (isGuardian && lastOrderMsg is { } last && orderIds.Contains(last.ClientMsgID)
                        && ServerNowMs() - last.TimeStamp < orderLiveTime * 1000L
                        && orderStatue.TryGetValue(last.ClientMsgID, out var status) && status == OrderStatusEnum.OsFinish
                        && last is NIMCustomMessage custom && OrderMessage.FromJson(custom.CustomAttachment) is { } order)
                    {
                        orderUserAccId = PeerAcc;
                        orderSkuType = SKUManager.Instance.GetSkuTypeForId(order.SkuId);
                    }
                    AppendPage(page, action);
                }, () =>
                {
                    if (generation != openGeneration) return;
                    if (userSimpleData is { } opening) OpenFailed(opening);
                });
            }
            // Only the newest page can send a receipt, and only when its first message is not the
            // viewer's own. It does not wait for the order statuses.
            if (time == 0 && page.Count > 0 && page[0].SenderID != userAccId) SendReceipt(page[0]);
        });
    }

    private void AppendPage(List<NIMIMMessage> page, Action? action)
    {
        messages.AddRange(page);
        scrollMessages.AddData(page);
        // Only the first page of an opening gets past this line, so older pages join the lists
        // without reopening the page or running the action.
        if (chatnode is { } open && open) return;
        OpenAndFit();
        action?.Invoke();
    }

    /// <summary>The list may ask for an older page.</summary>
    public bool CanGetHistory() => scrollMessages.isEnd && isHaveHistory;

    /// <summary>Deletes the open conversation's log; the window empties when the log did.</summary>
    public void DeleteAllHistory(Action? act)
    {
        if (HotFix([act])) return;
        var peer = PeerAcc;
        if (peer.Length == 0) return;
        NIMManager.instance?.BatchDeleteMeglog(peer, NIMSessionType.P2P, code =>
        {
            // Compares the peer, not the generation: the lists are cleared only if the deleted
            // conversation is still the open one.
            if (code != NIMResCode.Success || peer != PeerAcc) return;
            messages.Clear();
            scrollMessages.ClearCurData();
            act?.Invoke();
        });
    }

    /// <summary>Takes a message out of the lists (a re-send puts it back); the IM log keeps it.</summary>
    public void DeleteOneMessage(NIMIMMessage message)
    {
        if (HotFix([message])) return;
        messages.Remove(message);
        scrollMessages.RemoveData(message);
    }

    public void SendReceipt(NIMIMMessage msg)
    {
        if (HotFix([msg])) return;
        NIMManager.instance?.SendReceipt(msg);
    }

    /// <summary>A receipt from the open peer marks the shown range read and redraws the rows.</summary>
    public void RegMsglogStatusChangedCb()
    {
        if (HotFix()) return;
        // The layer keeps every callback given: one is enough for the run.
        if (receiptCbRegistered) return;
        receiptCbRegistered = true;
        NIMManager.instance?.RegMsglogStatusChangedCb(OnMsglogStatusChanged);
    }

    internal void OnMsglogStatusChanged(string json)
    {
        if (userSimpleData is null || ReceiptTalkId(json) is not { } talkId || talkId != userSimpleData.AccId) return;
        foreach (var m in scrollMessages.curDatas) m.LogStatus = NIMMsgLogStatus.Receipt;
        chatnode?.RefreshAllRows();
    }

    /// <summary>
    /// Reads only the first array element: [{"talk_id":"a1"}] gives "a1", while [], a bare object,
    /// a non-string id or malformed JSON gives null, which the caller ignores.
    /// </summary>
    private static string? ReceiptTalkId(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0) return null;
            var first = doc.RootElement[0];
            return first.ValueKind == JsonValueKind.Object && first.TryGetProperty("talk_id", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The server-corrected now in ms.</summary>
    internal static long ServerNowMs() => RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now);

    /// <summary>
    /// Viewer first, then peer, then kind: viewer "u1" with peer "g1" gives "u1_g1_GrdUserCache".
    /// Reads and writes of the budget both build their key here, so changing the layout would lose
    /// touch with stored values.
    /// </summary>
    private string PairKey(string otherAccId, string key) => userAccId + "_" + otherAccId + "_" + key;

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/*
 * Shows one message as a row and keeps the row's height equal to what it draws. RefreshItem and
 * RefreshSendItem store the message and call RefreshView, which picks own bubble, peer bubble or
 * tip, lets the bubble lay itself out and then places the read mark and retry button from its
 * size. SetState later applies a send result. RcycleScroll compares the row's edges with the view
 * and asks the list, through the callbacks, to add or remove rows at either end. Init must run for
 * the retry button to work.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// One row of the chat list: the own bubble, the peer's bubble or the centred tip line, and for own
/// messages the read mark or the retry button of a failed send.
/// </summary>
public sealed class GuardianChatItem : HotFixBaseInheritMono
{
    public const string ReadText = "已读", UnreadText = "未读";

    [NonSerialized] public NIMIMMessage? message;
    /// <summary>
    /// JSON of a custom message and empty for other kinds; order and call records are recognised by
    /// markers in it, both for drawing and for a retry.
    /// </summary>
    [NonSerialized] public string serializedParent = "";
    public GrdDetailChatItem? userChatItem;
    public GrdDetailChatItem? otherChatItem;
    public SceneObject? systemTip;
    public Text? systemTipTex;
    public GrdChatOrderItem? order;
    public Text? userTexState;
    public Button? btnState;
    /// <summary>
    /// Without a list the row can still draw, but recycling and retry do nothing.
    /// </summary>
    [NonSerialized] public ChatScroll? cScroll;
    [NonSerialized] public Action? onAddFirst, onAddLast, onRemoveFirst, onRemoveLast;
    /// <summary>Drawn in the sending look: neither read mark nor retry button.</summary>
    [NonSerialized] public bool sending;

    public RectTransform rect => (RectTransform)transform;
    public float Height => rect.sizeDelta.Y;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public void Init()
    {
        if (HotFix()) return;
        // Old listeners go first, so that a second Init does not make one click send the message
        // twice.
        if (btnState) btnState!.onClick.RemoveAllListeners();
        if (btnState) btnState!.onClick.AddListener(OnBtnState);
    }

    /// <summary>History look: read mark or retry button from the message's log status.</summary>
    public void RefreshItem(NIMIMMessage msg)
    {
        if (HotFix([msg])) return;
        Store(msg);
        RefreshView(false);
    }

    /// <summary>Sending look: no mark until the send result comes.</summary>
    public void RefreshSendItem(NIMIMMessage msg)
    {
        if (HotFix([msg])) return;
        Store(msg);
        RefreshView(true);
    }

    /// <summary>
    /// Has to run before RefreshView, which reads the JSON stored here to recognise an order.
    /// </summary>
    private void Store(NIMIMMessage msg)
    {
        message = msg;
        serializedParent = msg.MessageType == NIMMessageType.Custom ? msg.ToJson() : "";
    }

    /// <summary>
    /// Tips belong to neither side. Other messages count as own when they are not addressed to this
    /// account, so an empty row and a tip both give false.
    /// </summary>
    public bool IsOwn => message is { } m && m.MessageType != NIMMessageType.Tip && m.ReceiverID != Hub.userAccId;

    public void RefreshView(bool send)
    {
        if (HotFix([send])) return;
        if (message is not { } msg) return;
        sending = send;
        var isTip = msg.MessageType == NIMMessageType.Tip;
        var own = !isTip && msg.ReceiverID != Hub.userAccId;
        var peer = !isTip && msg.ReceiverID == Hub.userAccId;
        var isOrder = msg.MessageType == NIMMessageType.Custom && serializedParent.Contains(OrderMessage.Marker, StringComparison.Ordinal);
        if (userChatItem) userChatItem!.gameObject.SetActive(own);
        if (otherChatItem) otherChatItem!.gameObject.SetActive(peer);
        if (systemTip) systemTip!.SetActive(isTip);
        if (order) order!.gameObject.SetActive(isOrder);
        // Both marks start hidden and PlaceMarks brings back the right one, so a row reused for a
        // peer message or a tip shows neither.
        if (userTexState) userTexState!.gameObject.SetActive(false);
        if (btnState) btnState!.gameObject.SetActive(false);
        // The present height stays if no branch below can draw, for instance when a reference is
        // missing.
        var height = Height;
        if (isTip && msg is NIMTipMessage tip && systemTipTex)
        {
            systemTipTex!.text = tip.TextContent;
            var line = systemTipTex.rectTransform;
            // The tip is as wide as its text plus 2, up to 80 percent of the canvas. On a canvas
            // of 1000 a long tip gets 800 and its pill 860.
            var w = Math.Min(systemTipTex.preferredWidth + 2, Main.canvasWidth * 0.8f);
            line.sizeDelta = new Vector2(w, line.sizeDelta.Y);
            if (systemTip && systemTip!.transform is RectTransform pill)
            {
                // Read after the width is set, as the line breaks decide the height. A text 30
                // high gives the minimum of 64, one 60 high gives 84.
                pill.sizeDelta = new Vector2(w + 60, MathF.Max(64, systemTipTex.preferredHeight + 24));
                height = pill.sizeDelta.Y;
            }
        }
        else if (own && userChatItem)
        {
            var bubble = userChatItem!;
            bubble.Init(msg);
            // A guardian's own head comes from the guardian profile instead of the user's icon,
            // and may need a download first.
            if (UserInfoModel.HeadIcon is { } mine && !Hub.isGuardian) bubble.SetHeadIcon(mine);
            else if (Hub.isGuardian) GuardianHead(bubble);
            height = bubble.ContentHeight;
            // Comes after bubble.Init because the positions are worked out from the size the
            // bubble has just taken.
            PlaceMarks(bubble, msg, send);
        }
        else if (peer && otherChatItem)
        {
            var bubble = otherChatItem!;
            bubble.Init(msg);
            PeerHead(bubble);
            height = bubble.ContentHeight;
        }
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, MathF.Max(height, MinHeight));
    }

    /// <summary>A row is never lower than a head picture.</summary>
    public const float MinHeight = 64;

    /// <summary>
    /// Puts the marks left of the bubble. With content at x -100 and 300 by 104 in size, the read
    /// mark goes to (-407.64, -58.85) and the retry button to (-420.8, -52). An order card uses its
    /// own size and offsets instead, since the normal content area is hidden for it.
    /// </summary>
    private void PlaceMarks(GrdDetailChatItem bubble, NIMIMMessage msg, bool send)
    {
        var failed = msg.LogStatus == NIMMsgLogStatus.SendFailed;
        if (userTexState) userTexState!.gameObject.SetActive(!send && !failed);
        if (btnState) btnState!.gameObject.SetActive(!send && failed);
        var isOrder = bubble.order && bubble.order!.gameObject.activeSelf;
        if (isOrder && bubble.rectOrder is { } anchor && bubble.order!.transform is RectTransform card)
        {
            if (btnState) ((RectTransform)btnState!.transform).anchoredPosition =
                new Vector2(anchor.anchoredPosition.X - card.sizeDelta.X - 25, anchor.anchoredPosition.Y - card.sizeDelta.Y / 2);
            if (userTexState) userTexState!.rectTransform.anchoredPosition =
                new Vector2(anchor.anchoredPosition.X - card.sizeDelta.X - 7.64f, 45.15f - card.sizeDelta.Y);
        }
        else if (bubble.messages is { } content)
        {
            var x = content.anchoredPosition.X - content.sizeDelta.X - 7.64f;
            if (userTexState) userTexState!.rectTransform.anchoredPosition = new Vector2(x, 45.15f - content.sizeDelta.Y);
            if (btnState) ((RectTransform)btnState!.transform).anchoredPosition = new Vector2(x - 13.16f, -content.sizeDelta.Y / 2);
        }
        // While sending, the label is hidden and its text is left alone; SetState writes it when
        // the result arrives.
        if (!send && userTexState) userTexState!.text = IsRead(msg) ? ReadText : UnreadText;
    }

    /// <summary>
    /// The status on the message is tried first, and the log is asked only if that is not a
    /// receipt.
    /// </summary>
    private static bool IsRead(NIMIMMessage msg) => msg.LogStatus == NIMMsgLogStatus.Receipt || MessagelogAPI.IsMessageBeReaded(msg);

    /// <summary>
    /// The downloaded head is kept in the hub for later rows. While a download runs, other rows
    /// return without a head and get it when they are drawn again.
    /// </summary>
    private static void GuardianHead(GrdDetailChatItem bubble)
    {
        var hub = Hub;
        if (hub.userGrdHead is { } head)
        {
            bubble.SetHeadIcon(head);
            return;
        }
        var url = UserInfoModel.GuardianInfo.Avatar;
        if (string.IsNullOrEmpty(url) || hub.grdHeadLoading) return;
        // Set before the request, so that many rows drawn together start one download. A failure
        // clears it and lets a later draw try again; after a success the stored head is found
        // first.
        hub.grdHeadLoading = true;
        MiscUtils.DownloadTextureOrGetLocal(url, t =>
        {
            hub.userGrdHead = t;
            if (bubble) bubble.SetHeadIcon(t);
        }, _ => hub.grdHeadLoading = false);
    }

    /// <summary>
    /// Works like GuardianHead, but keeps the texture and the loading flag on the peer's data, so
    /// they belong to that person and not to the open page.
    /// </summary>
    private static void PeerHead(GrdDetailChatItem bubble)
    {
        if (Hub.userSimpleData is not { } peer) return;
        if (peer.AvatarTexture is { } head)
        {
            bubble.SetHeadIcon(head);
            return;
        }
        if (string.IsNullOrEmpty(peer.Avatar) || peer.avatarLoading) return;
        peer.avatarLoading = true;
        MiscUtils.DownloadTextureOrGetLocal(peer.Avatar, t =>
        {
            // The callback holds the peer it was started for, so the texture is stored with the
            // right person even if another chat is open by then.
            peer.AvatarTexture = t;
            if (bubble) bubble.SetHeadIcon(t);
        }, _ => peer.avatarLoading = false);
    }

    /// <summary>The send result: the read mark on success, the retry button on failure.</summary>
    public void SetState(bool success)
    {
        if (HotFix([success])) return;
        sending = false;
        if (!IsOwn) return;
        if (userTexState) userTexState!.gameObject.SetActive(success);
        if (btnState) btnState!.gameObject.SetActive(!success);
        if (success && userTexState && message is { } m) userTexState!.text = MessagelogAPI.IsMessageBeReaded(m) ? ReadText : UnreadText;
    }

    /// <summary>
    /// Passed to the visible side only; the bubble itself checks that its note is the one playing,
    /// so this can be called on every shown row.
    /// </summary>
    public void PlayAudio()
    {
        if (HotFix()) return;
        if (message is not NIMAudioMessage) return;
        (IsOwn ? userChatItem : otherChatItem)?.PlayAudio();
    }

    public void StopAudio()
    {
        if (HotFix()) return;
        if (message is not NIMAudioMessage) return;
        (IsOwn ? userChatItem : otherChatItem)?.StopAudio();
    }

    /// <summary>Asks the list for neighbours or for this row's removal, by where the row is in the view.</summary>
    public void RcycleScroll()
    {
        if (HotFix()) return;
        if (cScroll is not { } list || !gameObject.activeSelf) return;
        var (rowTop, rowBottom) = list.RowEdges(this);
        var viewH = list.ViewHeight;
        var contentH = list.ContentHeight;
        var spacing = list.spacing;
        if (IsFirst())
        {
            if (rowBottom > -viewH + spacing + 0.2f) onAddFirst?.Invoke();
            else if (rowTop < -viewH && viewH <= contentH) onRemoveFirst?.Invoke();
        }
        // The callback may have removed this very row, and an added neighbour may have moved it,
        // so the state is checked and the edges are read again.
        if (!this || !gameObject.activeSelf || cScroll is null) return;
        (rowTop, rowBottom) = list.RowEdges(this);
        // The mirror case at the top: an oldest row starting at -30 leaves more than the spacing
        // free and asks for an older one; one ending above 0 is out of view. A single row is both
        // newest and oldest and goes through both blocks.
        if (IsLast())
        {
            if (rowTop < -spacing || viewH > contentH) onAddLast?.Invoke();
            else if (rowBottom > 0 && viewH <= contentH) onRemoveLast?.Invoke();
        }
    }

    public bool IsFirst() => cScroll is { } l && l.Newest == this;
    public bool IsLast() => cScroll is { } l && l.Oldest == this;

    /// <summary>Retry of a failed send: the message goes out again under its own id and its row becomes the newest.</summary>
    public void OnBtnState()
    {
        if (HotFix()) return;
        if (message is not { } msg || cScroll is not { } list) return;
        var hub = Hub;
        // The message leaves the hub before it is sent again under the same id; the returned
        // action puts it back.
        var undo = hub.TakeOut(msg);
        // Each retry passes 1 and the old id. Custom messages are rebuilt from their attachment,
        // and one that matches no marker or does not parse gives false, which is treated like a
        // refused send.
        var ok = msg switch
        {
            NIMTextMessage t => hub.SendTextMessage(t.TextContent, 1, t.ClientMsgID, true),
            NIMImageMessage p => hub.SendImageMessage(p.LocalFilePath, 1, p.ClientMsgID),
            NIMAudioMessage a => hub.SendAudioMessage(a.LocalFilePath, (int)a.AudioAttachment.Size, a.AudioAttachment.FileExtension ?? "", a.AudioAttachment.Duration, 1, a.ClientMsgID),
            NIMCustomMessage c when serializedParent.Contains(OrderMessage.Marker, StringComparison.Ordinal) && OrderMessage.FromJson(c.CustomAttachment) is { } o =>
                hub.SendOrderMessage(c.ClientMsgID, o.OrderTime, o.OrderMoney, o.SkuId, o.Num, o.OrderUid, 1, c.ClientMsgID),
            NIMCustomMessage c when serializedParent.Contains(PhoneMessage.Marker, StringComparison.Ordinal) && PhoneMessage.FromJson(c.CustomAttachment) is { } p =>
                ResendCall(hub, c, p),
            _ => false,
        };
        if (!ok)
        {
            // Refused: the failed row and its message stay as they were.
            undo();
            return;
        }
        // The page remembers the row the list returns as the one now being sent.
        if (list.AddReSendItem(this) is { } row && hub.chatnode is { } page && page) page.nowSendItem = row;
    }

    private static bool ResendCall(GrdChatManager hub, NIMCustomMessage c, PhoneMessage p)
    {
        // The record goes to the peer it went to the first time.
        hub.callOtherAccId = c.ReceiverID;
        return hub.SendPhoneMessage((Protocol.IMVoiceRoomFinishTypeEnum)p.ClosePhoneStatue, p.PhoneTime, 1, c.ClientMsgID);
    }
}

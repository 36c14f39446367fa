using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

// Sending every kind, received messages and send results.
public sealed partial class GrdChatManager
{
    // Counted messages sent and not yet answered: client message id → the peer it went to.
    private readonly Dictionary<string, string> countedSends = new(StringComparer.Ordinal);

    /// <summary>A new client message id, or the failed message's own on a re-send.</summary>
    private static string MessageId(int resendFlag, string? resendMsgId) =>
        resendFlag == 1 && !string.IsNullOrEmpty(resendMsgId) ? resendMsgId : Guid.NewGuid().ToString("D");

    private T NewMessage<T>(T msg, string receiver, int resendFlag, string? resendMsgId) where T : NIMIMMessage
    {
        msg.SenderID = userAccId;
        msg.ReceiverID = receiver;
        msg.SessionType = NIMSessionType.P2P;
        msg.TimeStamp = ServerNowMs();
        msg.ClientMsgID = MessageId(resendFlag, resendMsgId);
        msg.ResendFlag = resendFlag == 1;
        return msg;
    }

    /// <summary>The budgets' refusals, asked before every counted send; true = refused (tip shown).</summary>
    private bool Refused(bool isIntercept)
    {
        if (IsUserChatLimit(isIntercept))
        {
            UserChatLimit();
            return true;
        }
        if (IsGrdChatLimit(isIntercept))
        {
            GrdChatLimit();
            return true;
        }
        return false;
    }

    /// <summary>Sends a text; false when a budget refused it or there is no one to send to.</summary>
    public bool SendTextMessage(string TxtContent, int ResendFlag, string ResendMsgId, bool isIntercept)
    {
        if (HotFix(out var r, [TxtContent, ResendFlag, ResendMsgId, isIntercept])) return (bool)r!;
        if (Refused(isIntercept)) return false;
        var receiver = PeerAcc.Length > 0 ? PeerAcc : isGuardian ? orderUserAccId : orderGrdAccId;
        if (string.IsNullOrEmpty(receiver)) return false;
        var msg = NewMessage(new NIMTextMessage { TextContent = TxtContent ?? "", Roaming = true, SavedOffline = true, ServerHistory = true }, receiver, ResendFlag, ResendMsgId);
        msg.ServerExtension = SendExtern(isIntercept);
        AddNewMsg(ResendFlag, msg);
        return true;
    }

    /// <summary>Sends a local picture; false when refused, without an open peer, or when the file cannot be read.</summary>
    public bool SendImageMessage(string ImgContent, int ResendFlag, string ResendMsgId)
    {
        if (HotFix(out var r, [ImgContent, ResendFlag, ResendMsgId])) return (bool)r!;
        if (Refused(true) || PeerAcc.Length == 0) return false;
        var probe = ImageManager.Instance;
        var (w, h) = probe.GetImgSizeFast(ImgContent);
        if (probe.bytes.Length == 0)
        {
            // Nothing read: the peer would get a picture without a picture.
            LogUtils.Log("图片无法读取，未发送：" + Path.GetFileName(ImgContent), true);
            return false;
        }
        var msg = NewMessage(new NIMImageMessage(), PeerAcc, ResendFlag, ResendMsgId);
        msg.LocalFilePath = ImgContent;
        msg.ImageAttachment = new NIMImageAttachment
        {
            MD5 = probe.GetFileHash(ImgContent),
            Size = probe.bytes.Length,
            RemoteUrl = "",
            DisplayName = probe.name,
            FileExtension = probe.imageType switch { ImageManager.ImageType.Jpg => "jpg", ImageManager.ImageType.Png => "png", _ => null },
            Width = (int)w,
            Height = (int)h,
        };
        msg.ServerExtension = SendExtern(true);
        AddNewMsg(ResendFlag, msg);
        return true;
    }

    /// <summary>Sends a recorded voice note; false when refused or without an open peer.</summary>
    public bool SendAudioMessage(string audioLocalPath, int size, string fileExtension, int duration, int ResendFlag, string ResendMsgId)
    {
        if (HotFix(out var r, [audioLocalPath, size, fileExtension, duration, ResendFlag, ResendMsgId])) return (bool)r!;
        if (Refused(true) || PeerAcc.Length == 0) return false;
        var msg = NewMessage(new NIMAudioMessage(), PeerAcc, ResendFlag, ResendMsgId);
        msg.LocalFilePath = audioLocalPath;
        msg.AudioAttachment = new NIMAudioAttachment
        {
            MD5 = ImageManager.Instance.GetFileHash(audioLocalPath),
            Size = size,
            RemoteUrl = "",
            DisplayName = "",
            FileExtension = fileExtension,
            Duration = duration,
        };
        msg.ServerExtension = SendExtern(true);
        AddNewMsg(ResendFlag, msg);
        return true;
    }

    /// <summary>A tip line: sent to both sides, or only written into the local log.</summary>
    public void SendTipMessage(string Content, bool sendOther, string rosterId)
    {
        if (HotFix([Content, sendOther, rosterId])) return;
        if (string.IsNullOrEmpty(rosterId)) return;
        var msg = NewMessage(new NIMTipMessage { TextContent = Content ?? "" }, rosterId, 0, null);
        if (sendOther) NIMManager.instance?.SendMessage(msg);
        else NIMManager.instance?.WriteMsglog(userAccId, msg);
        if (!IsOpenPeer(rosterId)) return;
        scrollMessages.AddData(msg, true);
        messages.Insert(0, msg);
        if (chatnode is { } page && page && page.chatScroll is { } list) page.nowSendItem = list.AddFirstItem(msg);
    }

    /// <summary>Sends an order message under the id the order flow chose.</summary>
    public bool SendOrderMessage(string messageId, int orderTime, float orderMoney, int skuId, int num, long orderuid, int ResendFlag, string ResendMsgId)
    {
        if (HotFix(out var r, [messageId, orderTime, orderMoney, skuId, num, orderuid, ResendFlag, ResendMsgId])) return (bool)r!;
        if (PeerAcc.Length == 0) return false;
        var payload = new OrderMessage { OrderTime = orderTime, OrderMoney = orderMoney, SkuId = skuId, Num = num, OrderUid = orderuid };
        var msg = NewMessage(new NIMCustomMessage { Body = OrderMessage.Marker, CustomAttachment = payload.ToJson() }, PeerAcc, ResendFlag, ResendMsgId);
        msg.ClientMsgID = ResendFlag == 1 && !string.IsNullOrEmpty(ResendMsgId) ? ResendMsgId : messageId;
        if (isGuardian) lastOrderMsg = msg;
        orderStatue[msg.ClientMsgID] = OrderStatusEnum.OsNormal;
        AddNewMsg(ResendFlag, msg);
        chatnode?.chatScroll?.RefreshAllNodeData();
        return true;
    }

    /// <summary>Writes the call record of the call that just ended, once, to its peer.</summary>
    public bool SendPhoneMessage(IMVoiceRoomFinishTypeEnum reason, long phoneTime, int ResendFlag, string ResendMsgId)
    {
        if (HotFix(out var r, [reason, phoneTime, ResendFlag, ResendMsgId])) return (bool)r!;
        if (string.IsNullOrEmpty(callOtherAccId)) return false;
        var payload = new PhoneMessage { ClosePhoneStatue = (int)reason, PhoneTime = phoneTime };
        var msg = NewMessage(new NIMCustomMessage { Body = PhoneMessage.Marker, CustomAttachment = payload.ToJson() }, callOtherAccId, ResendFlag, ResendMsgId);
        callOtherAccId = "";
        AddNewMsg(ResendFlag, msg);
        return true;
    }

    /// <summary>The server extension of a counted message of the viewer's role.</summary>
    private string SendExtern(bool isIntercept)
    {
        var ext = new MessageExternData { isIntercept = isIntercept };
        if (isGuardian)
        {
            // "0" is the chat info's "no waiting order": it starts nothing.
            if (!string.IsNullOrEmpty(orderId) && orderId != "0" && orderSkuType == SKUType.ChatTextUnit && !inService
                && userSimpleData is { } peer && peer.Id == orderUserId)
            {
                ext.orderid = orderId;
                ext.uid = UserInfoModel.GuardianInfo.GuardianId;
                ext.orderAccid = userAccId;
            }
        }
        else ext.chatLimit = userChatNum - 1;
        return ext.ToJson();
    }

    private static bool IsCounted(NIMIMMessage msg) => msg.MessageType is NIMMessageType.Text or NIMMessageType.Image or NIMMessageType.Audio;

    private void AddNewMsg(int ResendFlag, NIMIMMessage msg)
    {
        // Counted as it goes, so quick sends each carry the budget left after them and the next is refused in time.
        if (IsCounted(msg) && MessageExternData.FromJson(msg.ServerExtension) is { isIntercept: true } && CountAtSend(msg.ReceiverID))
            countedSends[msg.ClientMsgID] = msg.ReceiverID;
        NIMManager.instance?.SendMessage(msg);
        scrollMessages.AddData(msg, ResendFlag == 0);
        messages.Insert(0, msg);
        if (ResendFlag == 0 && chatnode is { } page && page && page.chatScroll is { } list) page.nowSendItem = list.AddFirstItem(msg);
    }

    /// <summary>The IM layer's message event (its own thread): the work runs on the main thread.</summary>
    public void OnMessageReceived(NIMReceivedMessage received)
    {
        HostQueue.Post(() =>
        {
            if (received.Message is not { } msg) return;
            HandleReceived(msg);
            MessagesHandled++;
        });
    }

    internal void HandleReceived(NIMIMMessage msg)
    {
        var sender = msg.SenderID;
        var fromOpenPeer = IsOpenPeer(sender);
        var isOrder = OrderMessage.IsOrderMessage(msg);
        // Order state follows only the open conversation: any other sender could name any order.
        if (isOrder && fromOpenPeer) lastOrderMsg = msg;
        var ext = MessageExternData.FromJson(msg.ServerExtension);
        if (!isGuardian)
        {
            if (ext is { orderid: { Length: > 0 } waiting } && fromOpenPeer && ext.orderAccid == sender)
            {
                if (!long.TryParse(waiting, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    LogUtils.Log("订单号不是数字，未开始服务：" + waiting, true);
                    return;
                }
                orderGrdAccId = ext.orderAccid;
                orderGrdId = ext.uid;
                orderId = waiting;
                RequestStartService(id, null);
            }
            return;
        }
        UserHasWritten(sender);
        if (ext is { chatLimit: 0, isIntercept: true }) SendTipMessage(UserLimitReachedTip, false, sender);
        if (isOrder && fromOpenPeer && lastOrderMsg is NIMCustomMessage last && OrderMessage.FromJson(last.CustomAttachment) is { } order)
        {
            orderSkuType = SKUManager.Instance.GetSkuTypeForId(order.SkuId);
            orderUserAccId = last.SenderID;
            orderTime = order.OrderTime * 1000;
            orderUserId = order.OrderUid;
        }
    }

    /// <summary>The IM layer's send result (its own thread).</summary>
    public void OnSendMessageResult(NIMSendMessageAck ack) => HostQueue.Post(() =>
    {
        HandleSendResult(ack);
        SendResultsHandled++;
    });

    private void HandleSendResult(NIMSendMessageAck ack)
    {
        if (countedSends.Remove(ack.MsgID, out var peer)) Counted(peer, ack.Code);
        if (chatnode is not { } page || !page || !IsOpenPeer(ack.TalkID)) return;
        if (page.nowSendItem?.message is { } tracked && tracked.ClientMsgID == ack.MsgID && OrderMessage.IsOrderMessage(tracked))
        {
            lastOrderMsg = tracked;
            if (!isGuardian) page.chatScroll?.RefreshAllNodeData();
        }
    }

    /// <summary>Received messages and send results handled so far in this run.</summary>
    public int MessagesHandled { get; private set; }
    public int SendResultsHandled { get; private set; }

    public void PlayAudio(string path, string fileExtension)
    {
        if (HotFix([path, fileExtension])) return;
        NIMManager.instance?.PlayAudio(path, fileExtension == "amr" ? 1 : 0);
    }

    public void StopPlayAudio()
    {
        if (HotFix()) return;
        NIMManager.instance?.StopPlayAudio();
    }

    /// <summary>Shows a picture message full size in the chat page's viewer.</summary>
    public void OpenHDImage(Sprite? normal, string url)
    {
        if (HotFix([normal, url])) return;
        if (chatnode is not { } page || !page || page.seeHDImg is not { } viewer || !viewer) return;
        viewer.normal = normal;
        // Only the IM file service's pictures are fetched; any other address leaves the thumbnail alone.
        viewer.url = IsImFileUrl(url) ? url : "";
        viewer.Open();
    }
}

using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.Guardian;

// The order and service state of the open pair, as far as opening a chat and the history need it.
public sealed partial class GrdChatManager
{
    public const int orderPerTime = 4;
    public const int tipTime = 180;
    public const int orderLiveTime = 900;
    /// <summary>Minutes one text unit and one voice unit buy.</summary>
    public const int TextUnitMinutes = 20, VoiceUnitMinutes = 15;

    public bool inService;
    /// <summary>Paid, not started: the payment's order id or the server's waiting order id; "0" = none reported.</summary>
    public string orderId = "";
    public SKUType orderSkuType;
    /// <summary>Length of the bought service, ms.</summary>
    public int orderTime;
    /// <summary>End of the running service, ms on the server-corrected clock.</summary>
    public long endTime;
    public long orderSeviceId;
    public int nowSkuId, nowSkuNum;
    public int voiceUnitPrice = 2;
    public string orderGrdAccId = "";
    public long orderGrdId;
    public string orderUserAccId = "";
    public long orderUserId;
    public List<GuardianServiceParentTypeEnum> grdServiceType = new();
    public long serviceTimer;
    public bool isServiceTimerRun;

    /// <summary>Asks the pair's order and service state; a failed reply changes nothing and runs only <paramref name="failedAction"/>.</summary>
    public void RequestGuardianChatInfo(long uid, Action<RequestGuardianChatInfo_S2C>? action, Action? failedAction = null)
    {
        if (HotFix([uid, action, failedAction])) return;
        var viewerIsGuardian = isGuardian;
        MessageProcessor.Instance.RequestGuardianChatInfo(uid, viewerIsGuardian, info =>
        {
            inService = info.InService;
            orderId = Num(info.WaitStartOrderId);
            if (inService || !string.IsNullOrEmpty(orderId))
            {
                // The wire's SKU ids are 64-bit; the shop's are small and a larger one is no SKU.
                nowSkuId = info.SkuId is >= int.MinValue and <= int.MaxValue ? (int)info.SkuId : 0;
                nowSkuNum = info.Count;
                orderSkuType = SKUManager.Instance.GetSkuTypeForId(nowSkuId);
                if (viewerIsGuardian) orderUserId = uid;
            }
            if (inService && orderSkuType != SKUType.ChatVoiceOnline)
            {
                orderSeviceId = info.ServiceId;
                endTime = info.EndTime;
            }
            orderTime = orderSkuType switch
            {
                SKUType.ChatTextUnit => nowSkuNum * TextUnitMinutes * 60_000,
                SKUType.ChatVoiceUnit => nowSkuNum * VoiceUnitMinutes * 60_000,
                _ => orderTime,
            };
            action?.Invoke(info);
        }, failedAction);
    }

    /// <summary>Asks the status of order messages by client message id and keeps each; a failed reply changes nothing.</summary>
    public void RequestGuardianOrderStatus(List<string> messageIds, Action<RequestGuardianOrderStatus_S2C>? action, Action? failedAction = null)
    {
        if (HotFix([messageIds, action, failedAction])) return;
        MessageProcessor.Instance.RequestGuardianOrderStatus(messageIds, answer =>
        {
            foreach (var s in answer.OrderStatusList) orderStatue[s.MessageId] = s.Status;
            action?.Invoke(answer);
        }, failedAction);
    }

    /// <summary>
    /// Starts the paid service of a waiting order (64-bit, as the wire carries it). A false reply
    /// changes nothing, so the next message carrying the order tries again.
    /// </summary>
    public void RequestStartService(long startOrderId, Action? action)
    {
        if (HotFix([startOrderId, action])) return;
        var grd = orderGrdAccId;
        MessageProcessor.Instance.RequestStartService(startOrderId, roomName, serviceId =>
        {
            inService = true;
            orderId = "";
            endTime = ServerNowMs() + orderTime;
            orderSeviceId = serviceId;
            evaluateId = Num(startOrderId);
            if (grd.Length > 0)
            {
                if (IsOpenPeer(grd)) SetCacheVaule([1], [evaluateId], grd);
                SendTipMessage("计时开始", true, grd);
            }
            action?.Invoke();
            if (orderTime > 0) StartServiceTimer();
            // A length this side never learned (paid elsewhere): the server's end, not an end at once.
            else RequestGuardianChatInfo(orderGrdId, _ => { if (inService && endTime > 0) StartServiceTimer(); });
        });
    }

    /// <summary>The phone button is open with a voice order.</summary>
    public bool CanPhone() => orderSkuType == SKUType.ChatVoiceUnit;
}

using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

// Making and paying orders, the service timer, the finish and the rating.
public sealed partial class GrdChatManager
{
    public const int TextSkuId = 70001, VoiceSkuId = 90001, LiveSkuId = 80001;
    public const int MaxUnits = 3, MinLiveMinutes = 5;
    public const string ServiceTipFormat = "距离服务结束还剩{0}分钟，请合理安排时间哦";
    public const string GrdServiceEndedTip = "服务已结束，TA只能接收你的消息";
    public const string VoiceUnlockedTip = "现在你可以点击“加号-语音”发起语音通话了";
    public const string NotRatedLog = "待评价订单号不是数字，未提交评价：";

    private Routine? serviceRoutine;
    /// <summary>Order messages sent to a guardian whose paid state the bubbles asked the server once.</summary>
    internal readonly HashSet<string> confirmAsked = new(StringComparer.Ordinal);

    // The viewer's user id as the wire carries it; 0 before a login.
    private static long ViewerId => long.TryParse(UserInfoModel.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    // ---- order terms ----

    /// <summary>Minutes one unit of a SKU buys; 0 for anything but the two unit SKUs.</summary>
    public static int UnitMinutes(int skuId) => skuId switch { TextSkuId => TextUnitMinutes, VoiceSkuId => VoiceUnitMinutes, _ => 0 };

    /// <summary>The price of units of a SKU to the cent, as an order message carries it.</summary>
    public static float OrderMoneyOf(int skuId, int units) =>
        (float)Math.Round((decimal)SKUManager.Instance.GetSKUPrice(skuId) * units, 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Whether an order message's terms are the shop's: a unit SKU, 1 to 3 units, the price and length
    /// those units cost. A message is anyone's to write, so nothing else of it is trusted.
    /// </summary>
    public static bool IsSoundOrder(OrderMessage? order)
    {
        if (order is null || UnitMinutes(order.SkuId) == 0 || order.Num is < 1 or > MaxUnits) return false;
        if (order.OrderTime != order.Num * UnitMinutes(order.SkuId) * 60) return false;
        var cents = Math.Round((decimal)order.OrderMoney * 100, MidpointRounding.AwayFromZero);
        return cents == Math.Round((decimal)OrderMoneyOf(order.SkuId, order.Num) * 100, MidpointRounding.AwayFromZero) && cents > 0;
    }

    // ---- making and paying ----

    /// <summary>A guardian's order of units for the open user: the message goes out, nothing is paid yet.</summary>
    public bool MakeGuardianOrder(int skuId, int units)
    {
        if (HotFix(out var r, [skuId, units])) return (bool)r!;
        if (!isGuardian || UnitMinutes(skuId) == 0 || units is < 1 or > MaxUnits || PeerAcc.Length == 0) return false;
        var minutes = units * UnitMinutes(skuId);
        if (!SendOrderMessage(Guid.NewGuid().ToString("D"), minutes * 60, OrderMoneyOf(skuId, units), skuId, units, 0, 0, "")) return false;
        orderTime = minutes * 60_000;
        orderUserAccId = PeerAcc;
        return true;
    }

    /// <summary>A user buys units with the open guardian: pays first, then sends the order message. The action gets the result.</summary>
    public void BuyUnits(int skuId, int units, Action<PayResultData>? action)
    {
        if (HotFix([skuId, units, action])) return;
        if (isGuardian || UnitMinutes(skuId) == 0 || units is < 1 or > MaxUnits || userSimpleData is not { } peer) return;
        var messageId = Guid.NewGuid().ToString("D");
        var money = OrderMoneyOf(skuId, units);
        PayNode.OpenNode(UnitsPurchase(skuId, units, money, peer.Id, messageId), result =>
        {
            if (result.payResultEnum != PayResultEnum.Success)
            {
                LogUtils.LogError("支付失败");
                action?.Invoke(result);
                return;
            }
            LogUtils.Log("支付成功", true);
            // The page may have moved on to another peer: the order belongs to the one it was bought with.
            if (IsOpenPeer(peer.AccId))
            {
                var minutes = units * UnitMinutes(skuId);
                SendOrderMessage(messageId, minutes * 60, money, skuId, units, ViewerId, 0, "");
            }
            TakePaidOrder(skuId, result.orderId, units * UnitMinutes(skuId) * 60_000, peer);
            action?.Invoke(result);
        });
    }

    /// <summary>A user pays the guardian's newest order message. The action gets the result.</summary>
    public void PayOrderMessage(NIMCustomMessage message, Action<PayResultData>? action)
    {
        if (HotFix([message, action])) return;
        var order = OrderMessage.FromJson(message.CustomAttachment);
        if (isGuardian || userSimpleData is not { } peer || message.SenderID != peer.AccId || !IsSoundOrder(order)) return;
        PayNode.OpenNode(UnitsPurchase(order!.SkuId, order.Num, OrderMoneyOf(order.SkuId, order.Num), peer.Id, message.ClientMsgID), result =>
        {
            if (result.payResultEnum != PayResultEnum.Success)
            {
                LogUtils.LogError("支付失败");
                action?.Invoke(result);
                return;
            }
            LogUtils.Log("支付成功", true);
            orderStatue[message.ClientMsgID] = OrderStatusEnum.OsFinish;
            TakePaidOrder(order.SkuId, result.orderId, order.Num * UnitMinutes(order.SkuId) * 60_000, peer);
            action?.Invoke(result);
        });
    }

    private static PayData UnitsPurchase(int skuId, int units, float money, long guardianId, string messageId) => new()
    {
        skuId = skuId.ToString(CultureInfo.InvariantCulture),
        skuName = SKUManager.Instance.GetSKUNameForId(skuId),
        shoudPrice = money,
        historyPrice = money,
        payPrice = money,
        purchaseType = PurchaseType.Goods,
        couponId = -1,
        num = units,
        bindGuardianId = guardianId,
        bindUserId = ViewerId,
        messageId = messageId,
    };

    private void TakePaidOrder(int skuId, string paidOrderId, int lengthMs, UserSimpleData peer)
    {
        orderSkuType = SKUManager.Instance.GetSkuTypeForId(skuId);
        orderId = paidOrderId ?? "";
        orderTime = lengthMs;
        orderGrdAccId = peer.AccId;
        orderGrdId = peer.Id;
        if (orderSkuType != SKUType.ChatVoiceUnit) return;
        if (chatnode is { } page && page) page.FreshView();
        SendTipMessage(VoiceUnlockedTip, false, peer.AccId);
    }

    /// <summary>Live minutes the user's coins buy at the guardian's price (0 at a price of 0).</summary>
    public int LiveMinutes() => voiceUnitPrice <= 0 ? 0 : UserInfoModel.LumoCoin / voiceUnitPrice;

    /// <summary>
    /// A live call with the open guardian: under five minutes of coins opens the recharge page (true:
    /// the sheet closes); otherwise the pre-order goes out and its answer opens the call.
    /// </summary>
    public void StartLiveCall(int count, Action? close)
    {
        if (HotFix([count, close])) return;
        if (isGuardian || userSimpleData is not { } peer) return;
        if (LiveMinutes() < MinLiveMinutes)
        {
            NodeManager.OpenNode<LumoCoinPayNode>(false, NodeManager.DefaultNodeDirectoryPath);
            close?.Invoke();
            return;
        }
        // One tap, one order: taps while the pre-order is out wait for its answer.
        if (liveOrderOut) return;
        liveOrderOut = true;
        PayManager.data = new PayData
        {
            skuId = LiveSkuId.ToString(CultureInfo.InvariantCulture),
            skuName = SKUManager.Instance.GetSKUNameForId(LiveSkuId),
            purchaseType = PurchaseType.Goods,
            couponId = -1,
            num = count,
            bindGuardianId = peer.Id,
            bindUserId = ViewerId,
        };
        PayManager.curPayment = Payment.Pay12;
        PayManager.RequestCreatePreOrder(order =>
        {
            liveOrderOut = false;
            orderId = order.OrderId ?? "";
            orderSkuType = SKUType.ChatVoiceOnline;
            orderGrdId = peer.Id;
            orderGrdAccId = peer.AccId;
            OpenCallNode(userAccId + "_" + peer.AccId + "_1_" + orderId, peer.Id, peer.UserName ?? "", peer.Avatar ?? "");
            close?.Invoke();
        }, () => liveOrderOut = false);
    }

    private bool liveOrderOut;

    // ---- service timer ----

    /// <summary>Starts the routine that ends the running service on time; one at a time, on the app object.</summary>
    public void StartServiceTimer()
    {
        if (HotFix()) return;
        if (isGuardian)
        {
            inService = true;
            orderId = "";
        }
        // A guardian's live call is timed by its call page.
        if (isServiceTimerRun || (isGuardian && orderSkuType == SKUType.ChatVoiceOnline)) return;
        if (Main.Instance is not { } main || !main) return;
        isServiceTimerRun = true;
        serviceRoutine = main.StartRoutine(ServiceTimer());
    }

    public void StopServiceTimer()
    {
        if (HotFix()) return;
        if (serviceRoutine is not null && Main.Instance is { } main && main) main.StopRoutine(serviceRoutine);
        serviceRoutine = null;
        isServiceTimerRun = false;
    }

    private IEnumerator ServiceTimer()
    {
        var first = true;
        while (true)
        {
            if (!first && serviceTimer == tipTime)
                SendTipMessage(string.Format(CultureInfo.InvariantCulture, ServiceTipFormat, tipTime / 60), false, isGuardian ? orderUserAccId : orderGrdAccId);
            first = false;
            var left = endTime - ServerNowMs();
            if (left < 1000)
            {
                // The routine ends itself here rather than being stopped from inside.
                serviceRoutine = null;
                isServiceTimerRun = false;
                RequestFinishService();
                yield break;
            }
            serviceTimer = left / 1000;
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>Ends the running service on this side; the user's side tells the server and asks for a rating.</summary>
    public void RequestFinishService()
    {
        if (HotFix()) return;
        inService = false;
        orderTime = 0;
        endTime = 0;
        orderSkuType = SKUType.Vip;
        roomName = "";
        PhoneStartTime = 0;
        var page = chatnode is { } open && open ? open : null;
        if (isGuardian)
        {
            SendTipMessage(GrdServiceEndedTip, false, orderUserAccId);
            orderUserAccId = "";
            orderUserId = 0;
        }
        else
        {
            orderGrdAccId = "";
            MessageProcessor.Instance.RequestFinishService(orderSeviceId, _ => orderSeviceId = -1);
            if (page is not null && page.chatEvaluateWindow is { } rate && rate) rate.Open();
        }
        page?.FreshView();
    }

    /// <summary>
    /// Rates the service waiting for a rating with the open guardian; the action gets whether the
    /// server took it. An id that is no number sends nothing and is dropped.
    /// </summary>
    public void ReportGuardianOrderFeedback(int star, string content, Action<bool>? action)
    {
        if (HotFix([star, content, action])) return;
        if (!long.TryParse(evaluateId, NumberStyles.None, CultureInfo.InvariantCulture, out var rated))
        {
            LogUtils.Log(NotRatedLog + evaluateId, true);
            evaluateId = "";
            action?.Invoke(false);
            return;
        }
        MessageProcessor.Instance.ReportGuardianOrderFeedback(userSimpleData?.Id ?? orderGrdId, rated, star, content ?? "", ok => action?.Invoke(ok));
    }
}

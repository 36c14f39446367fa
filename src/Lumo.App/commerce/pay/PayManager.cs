using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The payment pipeline: the server's pre-order, the payment service of the chosen channel, then the
/// paid-order poll (WeChat, Alipay) or the receipt check (Apple). Every run keeps the purchase and the
/// channel it was started with, so a purchase opened meanwhile never takes an earlier one's result.
/// </summary>
public sealed class PayManager : HotFixBase
{
    public const string IOSGoodsIdPrefix = "com.tovrel.lumo.skus.";
    public const string IOSMemberIdPrefix = "com.tovrel.lumo.skuv.";
    public const string IOSAutoRenewIdPrefix = "com.tovrel.lumo.sku.autoa.";

    public const string PreOrderFailedText = "创建预支付订单失败";
    public const string PollSucceededLine = "\n轮询请求支付结果成功";
    public const string PollFailedLine = "\n轮询请求支付结果失败";
    public const string VoucherSucceededLine = "\n凭据验证成功";
    public const string VoucherFailedLine = "\n凭据验证失败";
    public const int PollCount = 4;
    public const float PollDelaySeconds = 2;

    private const string PreOrderFailedLog = "订单创建失败 ErrorCode={0} result={1}";
    private const string PayResultFailedLog = "获取支付结果失败 ErrorCode={0} result={1}";
    private const string VoucherFailedLog = "凭据验证失败 ErrorCode={0} result={1}";

    private PayManager() { }

    private sealed class Slots
    {
        public PayData? data;
        public Payment curPayment;
    }

    private static Slots S => HostRuntime.Current.GetService(static _ => new Slots());

    /// <summary>The purchase being paid; replaced by the next purchase.</summary>
    public static PayData? data { get => S.data; set => S.data = value; }

    /// <summary>The channel of the current purchase; 0 before any choice.</summary>
    public static Payment curPayment { get => S.curPayment; set => S.curPayment = value; }

    /// <summary>One payment under way: what was bought and through which channel, fixed when it started.</summary>
    private sealed record Run(PayData Data, Payment Payment);

    private static Run Current() => new(data ?? new PayData(), curPayment);

    // ---- channel runs ----

    public static void ApplePay(Action<PayResultData>? action)
    {
        if (Hooked([action])) return;
        var run = Current();
        if (AppleProductId(run.Data) is not { } productId) return;
        ThirdPartySdkManager.Instance?.SendApplyPay(productId, run.Data.purchaseType == PurchaseType.Member,
            answer => PayResultHandler(run, answer.orderId, answer, action));
    }

    /// <summary>The store's product id: the prefix of the purchase type and the product id; null for another type.</summary>
    public static string? AppleProductId(PayData purchase) => purchase.purchaseType switch
    {
        PurchaseType.Member => IOSMemberIdPrefix + purchase.skuId,
        PurchaseType.Goods => IOSGoodsIdPrefix + purchase.skuId,
        PurchaseType.AutoRenew => IOSAutoRenewIdPrefix + purchase.skuId,
        _ => null,
    };

    public static void WechartPay(Action<PayResultData>? action)
    {
        if (Hooked([action])) return;
        var run = Current();
        RequestCreatePreOrder(run,
            order => ThirdPartySdkManager.Instance?.SendWechatPay(order.Info, answer => PayResultHandler(run, order.OrderId, answer, action)),
            () => action?.Invoke(PreOrderFailed()));
    }

    public static void AliPay(Action<PayResultData>? action)
    {
        if (Hooked([action])) return;
        var run = Current();
        RequestCreatePreOrder(run,
            order => ThirdPartySdkManager.Instance?.SendAliPay(order.Info, answer => PayResultHandler(run, order.OrderId, answer, action)),
            () => action?.Invoke(PreOrderFailed()));
    }

    /// <summary>The QR-code order: a Success result whose info is the code's address (no poll; the server's alerts confirm it).</summary>
    public static void WechartCodePay(Action<PayResultData>? action)
    {
        if (Hooked([action])) return;
        var run = Current();
        RequestCreatePreOrder(run, order => action?.Invoke(new PayResultData
        {
            payResultEnum = PayResultEnum.Success,
            info = CodeUrl(order.Info),
            orderId = order.OrderId,
            endTime = 0,
        }), () => action?.Invoke(PreOrderFailed()));
    }

    private static string CodeUrl(string info)
    {
        try
        {
            return JsonNode.Parse(info) is JsonObject o && o["code_url"] is JsonValue v && v.TryGetValue<string>(out var url) ? url : "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }

    private static PayResultData PreOrderFailed() => new()
    {
        payResultEnum = PayResultEnum.Failed,
        orderId = "-1",
        endTime = 0,
        info = PreOrderFailedText,
    };

    // ---- steps ----

    /// <summary>Creates the order of <see cref="data"/> on the server (or hands back the one it already has).</summary>
    public static void RequestCreatePreOrder(Action<RequestCreatePreOrder_S2C>? action, Action? failedAction)
    {
        if (Hooked([action, failedAction])) return;
        RequestCreatePreOrder(Current(), action, failedAction);
    }

    private static void RequestCreatePreOrder(Run run, Action<RequestCreatePreOrder_S2C>? action, Action? failedAction)
    {
        var purchase = run.Data;
        if (purchase.orderData is { } earlier)
        {
            action?.Invoke(new RequestCreatePreOrder_S2C { Info = earlier.orderInfo ?? "", OrderId = earlier.orderId ?? "" });
            return;
        }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestCreatePreOrder,
            RequestCreatePreOrder = BuildPreOrder(purchase, run.Payment),
        };
        Send(msg, r => r.RequestCreatePreOrder, action, failedAction, PreOrderFailedLog);
    }

    /// <summary>The pre-order request of a purchase through a channel.</summary>
    public static RequestCreatePreOrder_C2S BuildPreOrder(PayData purchase, Payment payment) => new()
    {
        SkuId = int.TryParse(purchase.skuId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0,
        Payment = payment,
        IsVipSku = purchase.IsVipSku,
        BindCDK = purchase.cdk ?? "",
        BindCoupon = purchase.couponId.ToString(CultureInfo.InvariantCulture),
        Num = purchase.num,
        BindGuardianId = purchase.bindGuardianId,
        BindUserId = purchase.bindUserId,
        BindMessageId = purchase.messageId ?? "",
    };

    /// <summary>Goes on after the payment service's answer: unchanged when it is no success, else the receipt check or the poll.</summary>
    public static void PayResultHandler(string orderId, PayResultData data, Action<PayResultData>? action)
    {
        if (Hooked([orderId, data, action])) return;
        PayResultHandler(Current(), orderId, data, action);
    }

    private static void PayResultHandler(Run run, string orderId, PayResultData result, Action<PayResultData>? action)
    {
        if (result.payResultEnum != PayResultEnum.Success)
        {
            action?.Invoke(result);
            return;
        }
        if (run.Payment == Payment.Pay3)
        {
            CheckVoucher(run, result, action);
            return;
        }
        result.orderId = orderId ?? "";
        LoopPayResult(result, 0, PollCount, action);
    }

    /// <summary>The Apple receipt check, with the coupon and code of <see cref="data"/>.</summary>
    public static void CheckVoucher(PayResultData data, Action<PayResultData>? action)
    {
        if (Hooked([data, action])) return;
        CheckVoucher(Current(), data, action);
    }

    private static void CheckVoucher(Run run, PayResultData result, Action<PayResultData>? action)
    {
        var voucher = (result.info ?? "").Replace(ThirdPartySdkManager.ApplePaySuccessPrefix, "", StringComparison.Ordinal);
        RequestVerificationVoucher(voucher, run.Data.couponId, run.Data.cdk ?? "", answer =>
        {
            foreach (var id in answer.HistoryTransactionId)
                if (!string.IsNullOrEmpty(id)) result.orderId += id + "\n";
            result.info += VoucherSucceededLine;
            action?.Invoke(result);
        }, () =>
        {
            result.payResultEnum = PayResultEnum.Failed;
            result.info += VoucherFailedLine;
            action?.Invoke(result);
        });
    }

    /// <summary>
    /// One attempt of the paid-order poll. A paid answer is a success whichever attempt brings it; an
    /// unpaid answer or a failed request tries again 2 s later until the attempt after the count.
    /// </summary>
    public static void LoopPayResult(PayResultData data, int index, int count, Action<PayResultData>? action)
    {
        if (Hooked([data, index, count, action])) return;
        RequestPayResult(data.orderId, answer =>
        {
            // Paid is read first: a payment the server confirms on the last attempt succeeded.
            if (answer.PaySuccess)
            {
                data.endTime = answer.Lifelong ? -1 : answer.EndTime;
                data.info += PollSucceededLine;
                action?.Invoke(data);
            }
            else if (index > count) PollFailed(data, action);
            else Again(data, index, count, action);
        }, () =>
        {
            if (index <= count) Again(data, index, count, action);
            else PollFailed(data, action);
        });
    }

    private static void Again(PayResultData data, int index, int count, Action<PayResultData>? action) =>
        UIUtils.DelayExecuteAction(PollDelaySeconds, () => LoopPayResult(data, index + 1, count, action));

    private static void PollFailed(PayResultData data, Action<PayResultData>? action)
    {
        data.payResultEnum = PayResultEnum.Failed;
        data.info += PollFailedLine;
        action?.Invoke(data);
    }

    public static void RequestPayResult(string orderId, Action<RequestPayResult_S2C>? action, Action? failedAction)
    {
        if (Hooked([orderId, action, failedAction])) return;
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestPayResult, RequestPayResult = new RequestPayResult_C2S { OrderId = orderId ?? "" } };
        Send(msg, r => r.RequestPayResult, action, failedAction, PayResultFailedLog);
    }

    public static void RequestVerificationVoucher(string voucher, long couponId, string cdkcode, Action<RequestVerificationVoucher_S2C>? action, Action? failedAction)
    {
        if (Hooked([voucher, couponId, cdkcode, action, failedAction])) return;
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestVerificationVoucher,
            RequestVerificationVoucher = new RequestVerificationVoucher_C2S { Voucher = voucher ?? "", UserCouponId = couponId, CdkCode = cdkcode ?? "" },
        };
        Send(msg, r => r.RequestVerificationVoucher, action, failedAction, VoucherFailedLog);
    }

    // Each request has a listener of its own, so two polls (or a poll and a new purchase's) never take each other's answer.
    private static void Send<T>(Msg_C2S msg, Func<Msg_S2C, T?> payload, Action<T>? action, Action? failedAction, string failedLog) where T : class =>
        MessageProcessor.Instance.SendHttpRequest(msg, reply =>
        {
            if (reply.Result && payload(reply) is { } answer)
            {
                action?.Invoke(answer);
                return;
            }
            LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, failedLog, ProtoNames.Of(reply.ErrorCode), reply.Result));
            failedAction?.Invoke();
        });

    // The static hook prologue: the script class of PayManager takes a step over by its name.
    private static bool Hooked(object?[] args, [CallerMemberName] string caller = "") =>
        HotFixHook.TryStaticOverride(typeof(PayManager), caller, args, out _);
}

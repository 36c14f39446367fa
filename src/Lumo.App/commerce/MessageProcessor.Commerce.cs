using System.Globalization;
using Lumo.App.Core;
using Protocol;

namespace Lumo.App.Net;

// Offers, coupons, redeem codes and the coin ledger. Each request gets its own answer (overlapping
// requests of one id, such as a ledger page and a balance refresh, never take each other's).
public sealed partial class MessageProcessor
{
    /// <summary>REQUEST_SKU_LIST: the server's offers of one kind for this device's platform.</summary>
    public void RequestSkuList(SKUType skuType, Action<RequestSKUList_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [skuType, success, failure]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestSkuList,
            RequestSKUList = new RequestSKUList_C2S
            {
                Platform = RuntimeTool.IsIOSPlatform() ? Protocol.Platform.Ios : Protocol.Platform.Android,
                SkuType = skuType,
            },
        };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestSKUList, success, failure));
    }

    /// <summary>REQUEST_COUPON: claims a reward coupon; the envelope goes out with the id alone.</summary>
    public void RequestCoupon(Action<RequestCoupon_S2C>? success, Action? failure)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestCoupon }, reply => Payload(reply, reply.RequestCoupon, success, failure));
    }

    /// <summary>REQUEST_CDK_VERIFY: checks a redeem code without using it.</summary>
    public void RequestCdkVerify(string cdk, Action<RequestCdkVerify_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [cdk, success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestCdkVerify, RequestCdkVerify = new RequestCdkVerify_C2S { Cdk = cdk ?? "" } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestCdkVerify, success, failure));
    }

    /// <summary>REQUEST_CDK_ACTIVATE: uses a redeem code; only the envelope's result decides success.</summary>
    public void RequestCdkActivate(string cdk, Action<RequestCdkActivate_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [cdk, success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestCdkActivate, RequestCdkActivate = new RequestCdkActivate_C2S { Cdk = cdk ?? "" } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestCdkActivate, success, failure));
    }

    /// <summary>REQUEST_APP_COIN_CHANGE_LIST: one page of one month of the coin ledger, and the balance.</summary>
    public void RequestAppCoinChangeList(int year, int month, int page, int pageCount, Action<RequestAppCoinChangeList_S2C>? success, Action? failure)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [year, month, page, pageCount, success, failure]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestAppCoinChangeList,
            RequestAppCoinChangeList = new RequestAppCoinChangeList_C2S { YyyyMM = LedgerMonth(year, month), Page = page, PageCount = pageCount },
        };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestAppCoinChangeList, success, failure));
    }

    /// <summary>The ledger's month key: the year, "-", the month with two digits.</summary>
    public static string LedgerMonth(int year, int month) => string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}", year, month);
}

using System.Collections.Concurrent;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>An Apple store that records the purchases asked of it and answers as a test tells it.</summary>
internal sealed class ScriptedAppleStore : IAppleStore
{
    public List<(string productId, bool isVip)> Purchases { get; } = new();
    /// <summary>
    /// Null until Purchase runs, then the callback of the latest purchase. A test calls it itself,
    /// so it decides when the store replies and what may happen before that.
    /// </summary>
    public Action<string>? Answer { get; private set; }

    public void Purchase(string productId, bool isVip, Action<string> answer)
    {
        Purchases.Add((productId, isVip));
        Answer = answer;
    }
}

/// <summary>The payment pipeline against scripted server answers for its three requests.</summary>
public sealed class PayPipelineTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    private readonly GateScene scene;
    /// <summary>
    /// Filled by the gate handlers in order of arrival and read by the test. A concurrent queue
    /// stays valid even when a handler runs on another thread than the test.
    /// </summary>
    private readonly ConcurrentQueue<(Msg_C2S msg, double at)> requests = new();
    private readonly ScriptedAppleStore store = new();

    /// <summary>
    /// The store bridge is in place before the ThirdPartySdkManager component exists, so the
    /// component cannot meet another store first. Its object must bear ObjectName, because plugin
    /// answers are addressed to that name.
    /// </summary>
    public PayPipelineTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        scene = new GateScene(standIn);
        PlatformBridges.AppleStore = store;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        scene.Host.Step();
    }

    public void Dispose()
    {
        // The gate outlives this test, and a handler left on it would answer the next test's
        // requests and log them into this test's queue. Each of the three ids is removed whether
        // or not the test scripted it.
        foreach (var id in new[] { ProtoId.RequestCreatePreOrder, ProtoId.RequestPayResult, ProtoId.RequestVerificationVoucher }) standIn.Server.Gate.Remove(id);
        scene.Dispose();
    }

    /// <summary>Answers the id with the replies in turn (the last one repeats), recording each request and the host's real time it arrived at.</summary>
    private void Script(ProtoId id, params Func<Msg_S2C>[] replies)
    {
        var clock = scene.Host.Runtime.Clock;
        // Counts per call of Script, so scripting an id again starts over at its first reply.
        var served = 0;
        standIn.Server.Gate.Handle(id, GateAccess.Open, r =>
        {
            requests.Enqueue((r.Message, clock.realtimeSinceStartup));
            // Increment returns the new value, so subtracting one gives a zero-based index that
            // stays unique when requests overlap. With three replies the fifth request has n = 4,
            // and Min(4, 2) picks the last reply.
            var n = Interlocked.Increment(ref served) - 1;
            // Replies are factories, so each request gets a message of its own and setting ProtoId
            // below does not alter one already sent.
            var reply = replies[Math.Min(n, replies.Length - 1)]();
            reply.ProtoId = id;
            return ValueTask.FromResult(reply);
        });
    }

    /// <summary>
    /// Copies the matches at the moment of the call; requests that arrive later need another call.
    /// </summary>
    private IReadOnlyList<(Msg_C2S msg, double at)> Sent(ProtoId id) => requests.Where(r => r.msg.ProtoId == id).ToList();

    /// <summary>
    /// An unpaid answer still has Result true: the request worked and only PaySuccess says no.
    /// Refused covers the other case, where the request itself fails.
    /// </summary>
    private static Func<Msg_S2C> Paid(bool paid, long endTime = 0, bool lifelong = false) => () => new Msg_S2C
    {
        Result = true,
        RequestPayResult = new RequestPayResult_S2C { PaySuccess = paid, OrderSurfaceId = 1, EndTime = endTime, Lifelong = lifelong },
    };

    private static Func<Msg_S2C> Refused(ErrorCode code = ErrorCode.ErrorNormal) => () => new Msg_S2C { Result = false, ErrorCode = code };

    private static Func<Msg_S2C> PreOrderAnswer(string info, string orderId = "LO-1") => () => new Msg_S2C
    {
        Result = true,
        RequestCreatePreOrder = new RequestCreatePreOrder_S2C { RequestData = new RequestCreatePreOrder_C2S(), Info = info, OrderId = orderId },
    };

    /// <summary>
    /// Scripts the answers, then starts a poll at count 0 with the app's own limit and waits for
    /// its callback. The data goes in as Success, so a Failed result can only have been set by the
    /// poll. The scripted handler stays on the gate afterwards, so a test can still count the
    /// requests.
    /// </summary>
    private PayResultData Poll(params Func<Msg_S2C>[] answers)
    {
        Script(ProtoId.RequestPayResult, answers);
        PayResultData? got = null;
        PayManager.LoopPayResult(new PayResultData { payResultEnum = PayResultEnum.Success, orderId = "LO-7", info = "微信" }, 0, PayManager.PollCount, r => got = r);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 2000));
        return got!;
    }

    [Fact]
    public void UnpaidUnpaidPaidIsThreeRequestsTwoSecondsApartAndASuccessWithTheServersEndTime()
    {
        var got = Poll(Paid(false), Paid(false), Paid(true, endTime: 1_800_000_000_000));
        var sent = Sent(ProtoId.RequestPayResult);
        Assert.Equal(3, sent.Count);
        Assert.All(sent, s => Assert.Equal("LO-7", s.msg.RequestPayResult.OrderId));
        // The lower bound is the wait between two requests; the extra tenth of a second leaves
        // room for the frame and the round trip.
        Assert.InRange(sent[1].at - sent[0].at, 2.0, 2.1);
        Assert.InRange(sent[2].at - sent[1].at, 2.0, 2.1);
        Assert.Equal((PayResultEnum.Success, 1_800_000_000_000L, "LO-7"), (got.payResultEnum, got.endTime, got.orderId));
        // The poll adds a line to the info it was given, here "微信", so only the end is compared.
        Assert.EndsWith("\n轮询请求支付结果成功", got.info, StringComparison.Ordinal);
    }

    [Fact]
    public void SixUnpaidAnswersAreSixRequestsAndAFailureThatKeepsTheOrderId()
    {
        // The single reply repeats without end, so the count of six comes from the poll's limit
        // and not from the script running out.
        var got = Poll(Paid(false));
        Assert.Equal(6, Sent(ProtoId.RequestPayResult).Count);
        Assert.Equal((PayResultEnum.Failed, "LO-7", 0L), (got.payResultEnum, got.orderId, got.endTime));
        Assert.EndsWith("\n轮询请求支付结果失败", got.info, StringComparison.Ordinal);
    }

    [Fact]
    public void APaymentTheServerConfirmsOnTheSixthAnswerIsASuccess()
    {
        // The boundary case: the last request allowed must still have its answer read before the
        // poll gives up.
        var got = Poll(Paid(false), Paid(false), Paid(false), Paid(false), Paid(false), Paid(true, endTime: 5));
        Assert.Equal(6, Sent(ProtoId.RequestPayResult).Count);
        Assert.Equal((PayResultEnum.Success, 5L), (got.payResultEnum, got.endTime));
    }

    [Fact]
    public void FailedRequestsAreRetriedWithinTheLimit()
    {
        var got = Poll(Refused(), Refused(), Paid(true, endTime: 9));
        Assert.Equal((3, PayResultEnum.Success), (Sent(ProtoId.RequestPayResult).Count, got.payResultEnum));

        // Without this the second count would include the three requests of the first poll.
        requests.Clear();
        got = Poll(Refused());
        Assert.Equal((6, PayResultEnum.Failed), (Sent(ProtoId.RequestPayResult).Count, got.payResultEnum));
    }

    [Fact]
    public void ALifelongMembershipEndsAtMinusOneWhateverTheEndTimeSays()
    {
        // The server sends both an end time and the lifelong flag, and the flag wins.
        Assert.Equal(-1, Poll(Paid(true, endTime: 1_800_000_000_000, lifelong: true)).endTime);
    }

    /// <summary>
    /// Columns are type, coupon id, expected IsVipSku and expected BindCoupon. The coupon is sent
    /// as text even when it is -1 or 0, and of these three types only Goods is not a VIP product.
    /// </summary>
    public static TheoryData<PurchaseType, long, bool, string> PreOrders => new()
    {
        { PurchaseType.Goods, -1, false, "-1" },
        { PurchaseType.Member, 0, true, "0" },
        { PurchaseType.AutoRenew, 123, true, "123" },
    };

    [Theory]
    [MemberData(nameof(PreOrders))]
    public void ThePreOrderCarriesThePurchase(PurchaseType type, long coupon, bool vip, string bindCoupon)
    {
        Script(ProtoId.RequestCreatePreOrder, PreOrderAnswer("{}"));
        // Both ids exceed the int maximum of 2,147,483,647, so a cut to 32 bits on the way to the
        // message would show. The skuId is text here and must arrive as the number 70001.
        PayManager.data = new PayData
        {
            skuId = "70001", purchaseType = type, couponId = coupon, num = 3, bindUserId = 4_000_000_001, bindGuardianId = 5_000_000_002, messageId = "m-1",
        };
        PayManager.curPayment = Payment.Pay2;
        RequestCreatePreOrder_S2C? got = null;
        PayManager.RequestCreatePreOrder(r => got = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        var sent = Sent(ProtoId.RequestCreatePreOrder).Single().msg.RequestCreatePreOrder;
        Assert.Equal((70001, Payment.Pay2, vip, bindCoupon, 3), (sent.SkuId, sent.Payment, sent.IsVipSku, sent.BindCoupon, sent.Num));
        Assert.Equal((4_000_000_001L, 5_000_000_002L, "m-1", ""), (sent.BindUserId, sent.BindGuardianId, sent.BindMessageId, sent.BindCDK));
        Assert.Equal("LO-1", got!.OrderId);
    }

    [Fact]
    public void AFailedPreOrderIsAFailureWithOrderIdMinusOneAndTheErrorLine()
    {
        Script(ProtoId.RequestCreatePreOrder, Refused(ErrorCode.ErrorWalletSkuError));
        PayManager.data = new PayData { skuId = "2" };
        PayManager.curPayment = Payment.Pay1;
        var results = new List<PayResultData>();
        // Both payments start before the host steps, and each must report the failure to its own
        // callback, hence the wait for two results.
        PayManager.WechartPay(results.Add);
        PayManager.WechartCodePay(results.Add);
        Assert.True(scene.Host.RunUntilSettled(() => results.Count == 2, 400));
        Assert.All(results, r => Assert.Equal((PayResultEnum.Failed, "-1", 0L, "创建预支付订单失败"), (r.payResultEnum, r.orderId, r.endTime, r.info)));
        // The log spells the code ERROR_WALLET_SKU_ERROR, not as the C# member is named.
        Assert.Contains("订单创建失败 ErrorCode=ERROR_WALLET_SKU_ERROR result=False", scene.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOrderMadeEarlierSendsNoPreOrder()
    {
        Script(ProtoId.RequestCreatePreOrder, PreOrderAnswer("{}"));
        PayManager.data = new PayData { skuId = "2", orderData = new PreOrderData { orderInfo = "{\"code_url\":\"weixin://wxpay/x\"}", orderId = "LO-old" } };
        PayResultData? got = null;
        PayManager.WechartCodePay(r => got = r);
        // Asserted without stepping the host: with an order already in the data, the callback has
        // to run inside the call.
        Assert.Equal((PayResultEnum.Success, "weixin://wxpay/x", "LO-old"), (got!.payResultEnum, got.info, got.orderId));
        // The condition is never true, so the host runs to its limit and a stray pre-order has
        // time to reach the gate.
        scene.Host.RunUntilSettled(() => false, 5);
        Assert.Empty(Sent(ProtoId.RequestCreatePreOrder));
    }

    /// <summary>
    /// An info without code_url, or one that is not JSON, still ends as Success, only with an empty
    /// address. The caller therefore cannot take Success as proof that there is a code to show.
    /// </summary>
    [Theory]
    [InlineData("{\"code_url\":\"weixin://wxpay/bizpayurl?pr=abc\"}", "weixin://wxpay/bizpayurl?pr=abc")]
    [InlineData("{\"prepay_id\":\"x\"}", "")]
    [InlineData("not json", "")]
    public void AQrPreOrderIsASuccessCarryingTheCodesAddressAndStartsNoPoll(string info, string url)
    {
        Script(ProtoId.RequestCreatePreOrder, PreOrderAnswer(info, "LO-qr"));
        Script(ProtoId.RequestPayResult, Paid(true));
        PayManager.data = new PayData { skuId = "202", purchaseType = PurchaseType.Goods };
        PayManager.curPayment = Payment.Pay7;
        PayResultData? got = null;
        PayManager.WechartCodePay(r => got = r);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        Assert.Equal((PayResultEnum.Success, url, "LO-qr", 0L), (got!.payResultEnum, got.info, got.orderId, got.endTime));
        // 300 frames of 1/60 s make five seconds, more than two of the poll's two-second waits, so
        // a poll started by mistake would have sent something.
        scene.Host.StepFrames(300, 1.0 / 60);
        Assert.Empty(Sent(ProtoId.RequestPayResult));
    }

    [Theory]
    [InlineData("-2", PayResultEnum.Cancel)]
    [InlineData("-1", PayResultEnum.Failed)]
    public void AWechatAnswerOtherThanSuccessReachesTheBuyerUnchangedWithoutAPoll(string code, PayResultEnum outcome)
    {
        Script(ProtoId.RequestCreatePreOrder, PreOrderAnswer("{\"prepayid\":\"p\"}"));
        Script(ProtoId.RequestPayResult, Paid(true));
        PayManager.data = new PayData { skuId = "2" };
        PayManager.curPayment = Payment.Pay1;
        PayResultData? got = null;
        PayManager.WechartPay(r => got = r);
        // The pre-order has to come back before the payment reaches the SDK manager. An answer
        // given before payAction is set would have no payment waiting for it.
        Assert.True(scene.Host.RunUntilSettled(() => ThirdPartySdkManager.Instance!.payAction is not null, 400));
        // Plays the native plugin's part by addressing the object and method by name.
        Lumo.Fixtures.App.RecordingPlugin.Answer(ThirdPartySdkManager.ObjectName, "WechatPayCallback", code);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        Assert.Equal(outcome, got!.payResultEnum);
        Assert.EndsWith("result=" + code, got.info, StringComparison.Ordinal);
        scene.Host.StepFrames(300, 1.0 / 60);
        Assert.Empty(Sent(ProtoId.RequestPayResult));
    }

    /// <summary>
    /// The type picks both the prefix and the VIP flag given to the store. AutoRenew counts as not
    /// VIP here, although its pre-order is sent with IsVipSku true.
    /// </summary>
    [Theory]
    [InlineData(PurchaseType.Member, "com.tovrel.lumo.skuv.7", true)]
    [InlineData(PurchaseType.Goods, "com.tovrel.lumo.skus.7", false)]
    [InlineData(PurchaseType.AutoRenew, "com.tovrel.lumo.sku.autoa.7", false)]
    public void AnApplePurchaseAsksTheStoreForThePrefixOfItsType(PurchaseType type, string productId, bool vip)
    {
        PayManager.data = new PayData { skuId = "7", purchaseType = type };
        PayManager.curPayment = Payment.Pay3;
        PayManager.ApplePay(null);
        // No stepping is needed, since ApplePay reaches the store within the call.
        Assert.Equal([(productId, vip)], store.Purchases);
    }

    [Fact]
    public void AnAppleReceiptIsCheckedWithoutItsPrefixAndTheAcceptedTransactionsBecomeTheOrderId()
    {
        // The empty id in the middle must be dropped: "a", "", "b" becomes "a\nb\n", with a line
        // break after each id kept.
        Script(ProtoId.RequestVerificationVoucher, () => new Msg_S2C
        {
            Result = true,
            RequestVerificationVoucher = new RequestVerificationVoucher_S2C { Success = true, HistoryTransactionId = { "a", "", "b" } },
        });
        PayManager.data = new PayData { skuId = "7", purchaseType = PurchaseType.Member, couponId = 55 };
        PayManager.curPayment = Payment.Pay3;
        PayResultData? got = null;
        PayManager.ApplePay(r => got = r);
        // A purchase opened meanwhile does not change what this check sends.
        PayManager.data = new PayData { skuId = "1", couponId = 99 };
        PayManager.curPayment = Payment.Pay1;
        // The store replies only after data has been replaced, so coupon 55 in the request below,
        // and not 99, shows that ApplePay took hold of its purchase at the start.
        store.Answer!("MIIRECEIPT==");
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        var sent = Sent(ProtoId.RequestVerificationVoucher).Single().msg.RequestVerificationVoucher;
        Assert.Equal(("MIIRECEIPT==", 55L, ""), (sent.Voucher, sent.UserCouponId, sent.CdkCode));
        Assert.Equal((PayResultEnum.Success, "a\nb\n", 0L), (got!.payResultEnum, got.orderId, got.endTime));
        Assert.EndsWith("\n凭据验证成功", got.info, StringComparison.Ordinal);
        // The receipt check settles the purchase by itself, with no poll after it.
        Assert.Empty(Sent(ProtoId.RequestPayResult));
    }

    [Fact]
    public void ARefusedReceiptIsAFailure()
    {
        Script(ProtoId.RequestVerificationVoucher, Refused());
        PayManager.curPayment = Payment.Pay3;
        PayResultData? got = null;
        // Enters at the check itself, skipping the store. The incoming Success must be turned into
        // Failed by the refused request.
        PayManager.CheckVoucher(new PayResultData { payResultEnum = PayResultEnum.Success, info = "r" }, r => got = r);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        Assert.Equal(PayResultEnum.Failed, got!.payResultEnum);
        Assert.EndsWith("\n凭据验证失败", got.info, StringComparison.Ordinal);
        Assert.Contains("凭据验证失败 ErrorCode=ERROR_NORMAL result=False", scene.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoPollsInFlightEachGetTheirOwnAnswer()
    {
        // Requests counted per order id, because both polls share one handler and a single counter
        // would mix them.
        var clockless = new ConcurrentDictionary<string, int>();
        standIn.Server.Gate.Handle(ProtoId.RequestPayResult, GateAccess.Open, r =>
        {
            var id = r.Message.RequestPayResult.OrderId;
            // Returns 1 for an order's first request and one more for each later one, so n == 2
            // below means the second.
            var n = clockless.AddOrUpdate(id, 1, (_, v) => v + 1);
            // The first order is confirmed on its second answer, the second never.
            return ValueTask.FromResult(new Msg_S2C
            {
                ProtoId = r.Id, Result = true,
                RequestPayResult = new RequestPayResult_S2C { PaySuccess = id == "LO-A" && n == 2, OrderSurfaceId = 1, EndTime = 77 },
            });
        });
        PayResultData? a = null, b = null;
        PayManager.LoopPayResult(new PayResultData { payResultEnum = PayResultEnum.Success, orderId = "LO-A" }, 0, 4, r => a = r);
        PayManager.LoopPayResult(new PayResultData { payResultEnum = PayResultEnum.Success, orderId = "LO-B" }, 0, 4, r => b = r);
        Assert.True(scene.Host.RunUntilSettled(() => a is not null && b is not null, 3000));
        Assert.Equal((PayResultEnum.Success, 77L), (a!.payResultEnum, a.endTime));
        Assert.Equal((PayResultEnum.Failed, 0L), (b!.payResultEnum, b.endTime));
        // LO-A stops as soon as it is confirmed. LO-B shows that a limit of 4 allows six requests,
        // so that argument is not itself the number of requests.
        Assert.Equal((2, 6), (clockless["LO-A"], clockless["LO-B"]));
    }
}

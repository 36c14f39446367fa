/*
 * Takes the shop through whole purchases: a pre-order goes to the gate as protobuf, the info in
 * its reply goes to a simulated payment provider, and the order, wallet, ledger and alerts are
 * then read from the server's stores. Coin payments skip the provider step, as they are settled by
 * the pre-order itself. The tests share one server, so each has a user id of its own, and the
 * constructor resets the hooks, clock and providers. Tests about times replace the clock with a
 * fixed one, and those that lower the number of lifelong places restore it in a finally block.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The stand-in's shop over its gate and its simulated providers: orders at its own prices, settlement, grants and alerts.</summary>
public sealed class ShopTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Also hands out the guardians' ids, so a guardian never has the id of a buyer.
    /// </summary>
    private static long nextUser = 9000;
    private readonly StandInFixture standIn;
    private readonly long user = Interlocked.Increment(ref nextUser);
    private readonly string token;

    public ShopTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        // Some tests leave the WeChat verdict on a refusal, which would otherwise fail the
        // payments of the next test.
        Server.Providers.Reset();
        Server.Commerce.Deliver = null;
        Server.Commerce.NowMs = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        token = Server.State.Accounts.CreateSession(user);
    }

    private StandInServer Server => standIn.Server;

    private async Task<Msg_S2C> Send(Msg_C2S msg, string? as_ = null)
    {
        // The token decides who the buyer is; as_ lets a test act as another user without changing
        // its own session.
        msg.Token = as_ ?? token;
        msg.Version = "1.0.0";
        using var response = await Http.PostAsync(standIn.Url("gate/app/post7"),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// No price is sent, only the product, the channel and whether the caller takes it for a
    /// membership. A coupon of "-1" means none.
    /// </summary>
    private Task<Msg_S2C> PreOrder(int sku, Payment payment, bool vip, string coupon = "-1", int num = 1) => Send(new Msg_C2S
    {
        ProtoId = ProtoId.RequestCreatePreOrder,
        RequestCreatePreOrder = new RequestCreatePreOrder_C2S { SkuId = sku, Payment = payment, IsVipSku = vip, BindCoupon = coupon, Num = num },
    });

    // Units are bought from a guardian for an order message of the buyer's (a new one unless named).
    private Task<Msg_S2C> UnitsPreOrder(int sku, Payment payment, int num, long? guardian = null, string? message = null)
    {
        // With neither argument, each call is a separate purchase. Calls compete for one order
        // message only when they are given the same guardian and message.
        var seller = guardian ?? NewGuardian();
        return Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestCreatePreOrder,
            RequestCreatePreOrder = new RequestCreatePreOrder_C2S
            {
                SkuId = sku, Payment = payment, BindCoupon = "-1", Num = num, BindUserId = user, BindGuardianId = seller, BindMessageId = message ?? Guid.NewGuid().ToString("D"),
            },
        });
    }

    private long NewGuardian()
    {
        var guardian = Interlocked.Increment(ref nextUser);
        // The profile's Guardian flag is what makes the new id a guardian to the server; a number
        // from the counter alone is no one.
        Server.State.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者", Guardian: true));
        return guardian;
    }

    private Task<Msg_S2C> PayResult(string orderId, string? as_ = null) =>
        Send(new Msg_C2S { ProtoId = ProtoId.RequestPayResult, RequestPayResult = new RequestPayResult_C2S { OrderId = orderId } }, as_);

    /// <summary>What the phone's WeChat SDK hands its provider: the seven fields of the pre-order's info.</summary>
    private async Task<string> WechatPays(string info)
    {
        // The info of a Pay1 order is a JSON object and is posted on unchanged, signature
        // included. The answer's result is "0" for a payment that went through, or else the
        // verdict the test has set.
        var fields = JsonNode.Parse(info)!.AsObject();
        using var response = await Http.PostAsJsonAsync(standIn.Url("sim/pay/wechat"), fields);
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!["result"]!.GetValue<string>();
    }

    [Fact]
    public async Task ASettledLifelongOrderTakesADailyPlaceAndNoOrderIsTakenOnceNoneAreLeft()
    {
        // A day of its own, so other tests' lifelong orders don't count.
        var day = 1_900_000_000_000 + user * CommerceStore.DayMs;
        // The user id is unique, so it picks a day that no other run of this test uses. The clock
        // stands still on it, so the listing, the order and the payment all fall on the same day.
        Server.Commerce.NowMs = () => day;
        // Remembered for the finally block: without it, a failed assertion would leave the shared
        // server with a single place a day.
        var places = Server.Commerce.DailyLifelongPlaces;
        Server.Commerce.DailyLifelongPlaces = 1;
        try
        {
            var list = await Send(new Msg_C2S { ProtoId = ProtoId.RequestSkuList, RequestSKUList = new RequestSKUList_C2S { Platform = Platform.Android, SkuType = SKUType.Vip } });
            Assert.Equal((1, 1), (list.RequestSKUList.SkuList[^1].SumCount, list.RequestSKUList.SkuList[^1].SurplusCount));
            var first = await PreOrder(4, Payment.Pay1, vip: true);
            Assert.True(first.Result);
            Assert.Equal("0", await WechatPays(first.RequestCreatePreOrder.Info));
            list = await Send(new Msg_C2S { ProtoId = ProtoId.RequestSkuList, RequestSKUList = new RequestSKUList_C2S { Platform = Platform.Android, SkuType = SKUType.Vip } });
            Assert.Equal(0, list.RequestSKUList.SkuList[^1].SurplusCount);
            // The refusal comes at the pre-order, before any money could change hands.
            var refused = await PreOrder(4, Payment.Pay1, vip: true);
            Assert.Equal((false, ErrorCode.ErrorWalletSkuError), (refused.Result, refused.ErrorCode));
            // The next day opens new places.
            Server.Commerce.NowMs = () => day + CommerceStore.DayMs;
            // Places are counted by day, so yesterday's paid order takes none of today's.
            Assert.True((await PreOrder(4, Payment.Pay1, vip: true)).Result);
        }
        finally
        {
            Server.Commerce.DailyLifelongPlaces = places;
        }
    }

    [Fact]
    public async Task LifelongPlacesAreHeldByOpenPreOrdersSoEveryPaidOneHasItsPlace()
    {
        // Days of their own, apart from those of the other lifelong test.
        var day = 2_100_000_000_000 + user * 2 * CommerceStore.DayMs;
        Server.Commerce.NowMs = () => day;
        var places = Server.Commerce.DailyLifelongPlaces;
        Server.Commerce.DailyLifelongPlaces = 3;
        try
        {
            // Reads the places left as a client sees them, from the last entry of the offer list,
            // which is the lifelong membership.
            async Task<int> Surplus() => (await Send(new Msg_C2S { ProtoId = ProtoId.RequestSkuList, RequestSKUList = new RequestSKUList_C2S { Platform = Platform.Android, SkuType = SKUType.Vip } }))
                .RequestSKUList.SkuList[^1].SurplusCount;
            // Eight open at once before anyone pays: three hold the places, the rest are refused.
            var opened = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => PreOrder(4, Payment.Pay1, vip: true)));
            // The eight requests run at the same time and any three may win, so the replies are
            // sorted by their result and not by their position.
            var held = opened.Where(o => o.Result).ToList();
            Assert.Equal(3, held.Count);
            Assert.All(opened.Where(o => !o.Result), o => Assert.Equal(ErrorCode.ErrorWalletSkuError, o.ErrorCode));
            // Nobody has paid yet, so it is the open orders alone that bring the count from 3 to
            // 0.
            Assert.Equal(0, await Surplus());

            // Two pay; the third stays open and keeps its place until its payment window closes.
            Assert.Equal("0", await WechatPays(held[0].RequestCreatePreOrder.Info));
            Assert.Equal("0", await WechatPays(held[1].RequestCreatePreOrder.Info));
            // Two paid and one open still make three, so a payment frees no place.
            Assert.False((await PreOrder(4, Payment.Pay1, vip: true)).Result);
            // Exactly the lifetime later the unpaid order no longer counts, while the two paid
            // ones do: 3 - 2 leaves 1.
            Server.Commerce.NowMs = () => day + CommerceStore.OpenOrderLifetimeMs;
            Assert.Equal(1, await Surplus());
            Assert.True((await PreOrder(4, Payment.Pay1, vip: true)).Result);
            // The order just opened took the freed place, so the count is full again.
            Assert.False((await PreOrder(4, Payment.Pay1, vip: true)).Result);
            Assert.Equal(2, Server.State.Commerce.Orders(user).Count(o => o.SkuId == 4 && o.Paid));
        }
        finally
        {
            Server.Commerce.DailyLifelongPlaces = places;
        }
    }

    /// <summary>
    /// The rows race coins against coins, one WeChat payment against nine from coins, and one QR
    /// order against nine by WeChat. Which request wins is left open, so the expectations below
    /// follow from the order that was stored.
    /// </summary>
    [Theory]
    [InlineData(Payment.Pay12, Payment.Pay12)]
    [InlineData(Payment.Pay1, Payment.Pay12)]
    [InlineData(Payment.Pay7, Payment.Pay1)]
    public async Task AnOrderMessageIsPaidOnceHoweverManyPaymentsComeAtOnce(Payment first, Payment rest)
    {
        // Enough for all ten units at 99 coins each, 990 in total, so a refused coin payment can
        // only be due to the message being taken, never to a short balance.
        Server.State.Commerce.SetCoins(user, 1000);
        var guardian = NewGuardian();
        var message = Guid.NewGuid().ToString("D");
        // Only the first request uses the first channel; all ten name the same guardian and
        // message.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => UnitsPreOrder(70001, i == 0 ? first : rest, 1, guardian, message)));

        // One order takes the message; the others are refused and charge nothing.
        var won = Assert.Single(replies, r => r.Result);
        Assert.All(replies.Where(r => !r.Result), r => Assert.Equal(ErrorCode.ErrorWalletSkuError, r.ErrorCode));
        var order = Assert.Single(Server.State.Commerce.Orders(user), o => o.MessageId == message);
        // If a coin payment won, exactly one unit is charged and 901 coins are left; if another
        // channel won, the balance is still 1000.
        var fromCoins = order.Payment == (int)Payment.Pay12;
        Assert.Equal(1000 - (fromCoins ? 99 : 0), Server.State.Commerce.Wallet(user).Coins);
        // A coin order is already paid when its reply comes. The other two channels leave it open,
        // so it is settled here before the guardian's order is looked up.
        if (order.Payment == (int)Payment.Pay1) Assert.Equal("0", await WechatPays(won.RequestCreatePreOrder.Info));
        if (order.Payment == (int)Payment.Pay7) Assert.True(Server.Commerce.SettleCodeUrl(JsonNode.Parse(won.RequestCreatePreOrder.Info)!["code_url"]!.GetValue<string>()));
        Assert.NotNull(Server.State.Guardians.GuardianOrderOf(message));

        // Paid, the message takes no further payment of any kind.
        var coins = Server.State.Commerce.Wallet(user).Coins;
        // At least 901 coins are left, so this refusal too comes from the message and not from the
        // balance.
        Assert.False((await UnitsPreOrder(70001, Payment.Pay12, 1, guardian, message)).Result);
        Assert.False((await UnitsPreOrder(70001, Payment.Pay1, 1, guardian, message)).Result);
        Assert.Equal(coins, Server.State.Commerce.Wallet(user).Coins);
    }

    [Fact]
    public async Task AWechatPaidVipOrderIsChargedAtTheServersPrice_ExtendsTheVip_AndLeavesItsAlertPending()
    {
        var reply = await PreOrder(2, Payment.Pay1, vip: true);
        Assert.True(reply.Result);
        var order = Server.State.Commerce.FindOrder(reply.RequestCreatePreOrder.OrderId)!;
        // 6800 fen is the server's own price for product 2, 68 yuan; the request named no amount.
        Assert.Equal((CommerceStore.OrderOpen, 6800L, user), (order.State, order.AmountFen, order.UserId));
        // An open order is known to its buyer but doesn't count as paid.
        Assert.False((await PayResult(order.OrderId)).RequestPayResult.PaySuccess);

        // The clock is fixed only now, so the membership's end is counted from the moment of
        // payment and can be compared to the millisecond.
        Server.Commerce.NowMs = () => 1_700_000_000_000;
        Assert.Equal("0", await WechatPays(reply.RequestCreatePreOrder.Info));

        Assert.Equal(CommerceStore.OrderPaid, Server.State.Commerce.FindOrder(order.OrderId)!.State);
        var end = 1_700_000_000_000 + 90 * CommerceStore.DayMs;
        Assert.Equal(end, Server.State.Commerce.Wallet(user).VipEndMs);
        var paid = (await PayResult(order.OrderId)).RequestPayResult;
        Assert.Equal((true, end, false), (paid.PaySuccess, paid.EndTime, paid.Lifelong));

        // With no delivery hook set, the alert has nowhere to go and waits in the inbox.
        var alert = Assert.Single(Server.State.Inbox.Alerts(user, pendingOnly: true));
        Assert.Equal((ProtoId.AlertNewVip, 2, end), (alert.ProtoId, alert.Message.AlertNewVip.SkuId, alert.Message.AlertNewVip.EndTime));
        // Taking an alert ends its wait: the next take finds nothing, so the user is told once.
        Assert.Equal(ProtoId.AlertNewVip, Assert.Single(Server.State.Inbox.TakePendingAlerts(user, 1)).ProtoId);
        Assert.Empty(Server.State.Inbox.TakePendingAlerts(user, 2));

        // A second settlement of the same payment grants nothing more.
        await WechatPays(reply.RequestCreatePreOrder.Info);
        // A second grant would have moved the end another 90 days on.
        Assert.Equal(end, Server.State.Commerce.Wallet(user).VipEndMs);
    }

    [Theory]
    [InlineData("-2")]
    [InlineData("-1")]
    public async Task AnOrderTheProviderRefusesIsCancelledAndGrantsNothing(string verdict)
    {
        // Both verdicts other than "0" must end alike: the order is closed, not left open for
        // another try.
        Server.Providers.WechatPayVerdict = verdict;
        var reply = await PreOrder(1, Payment.Pay1, vip: true);
        Assert.Equal(verdict, await WechatPays(reply.RequestCreatePreOrder.Info));
        Assert.Equal(CommerceStore.OrderCancelled, Server.State.Commerce.FindOrder(reply.RequestCreatePreOrder.OrderId)!.State);
        Assert.Equal((0L, false), (Server.State.Commerce.Wallet(user).VipEndMs, Server.State.Commerce.Wallet(user).Lifelong));
        Assert.False((await PayResult(reply.RequestCreatePreOrder.OrderId)).RequestPayResult.PaySuccess);
        Assert.Empty(Server.State.Inbox.Alerts(user));
    }

    [Fact]
    public async Task APaymentWhoseSignatureTheServerDidNotMakeSettlesNothing()
    {
        var reply = await PreOrder(1, Payment.Pay1, vip: true);
        var forged = JsonNode.Parse(reply.RequestCreatePreOrder.Info)!.AsObject();
        // Only the signature is replaced; the other fields stay as the server wrote them, so
        // nothing else can be the reason for the refusal.
        forged["sign"] = new string('0', 64);
        await Http.PostAsJsonAsync(standIn.Url("sim/pay/wechat"), forged);
        // Unlike a refusal by the provider, a forged payment doesn't cancel the order: it can't be
        // used to close someone's open purchase.
        Assert.Equal(CommerceStore.OrderOpen, Server.State.Commerce.FindOrder(reply.RequestCreatePreOrder.OrderId)!.State);
        Assert.Equal(0, Server.State.Commerce.Wallet(user).VipEndMs);
    }

    [Fact]
    public async Task AnAlipayPaidCoinPackGrantsItsCoinsWithALedgerRowAndItsAlert()
    {
        // The info of a Pay2 order is handed on whole as one string, not as the separate fields
        // that WeChat takes.
        var reply = await PreOrder(202, Payment.Pay2, vip: false);
        using var response = await Http.PostAsJsonAsync(standIn.Url("sim/pay/alipay"), new JsonObject { ["orderInfo"] = reply.RequestCreatePreOrder.Info });
        Assert.Equal(300, Server.State.Commerce.Wallet(user).Coins);
        var row = Assert.Single(Server.State.Commerce.LedgerPage(user, CommerceStore.LedgerMonthOf(Server.Commerce.NowMs()), 1, 20));
        // Value is the signed change and FinishValue the balance after it; the wallet started
        // empty, so both are 300.
        Assert.Equal(("+300", "300"), (row.Value, row.FinishValue));
        // Goods have alerts of their own: a coin pack sends this one, an AI pack AlertFinishBuy
        // and a membership AlertNewVip.
        Assert.Equal(ProtoId.AlertFinishBuySku, Assert.Single(Server.State.Inbox.Alerts(user)).ProtoId);
    }

    [Fact]
    public async Task TheAiPacksAreListedInTableOrderWithTheirTags()
    {
        var reply = await Send(new Msg_C2S { ProtoId = ProtoId.RequestSkuList, RequestSKUList = new RequestSKUList_C2S { SkuType = SKUType.ChatSku } });
        Assert.Equal([(101, 19.9f, "限时特惠"), (102, 30f, ""), (103, 6f, "")],
            reply.RequestSKUList.SkuList.Select(k => (k.SkuId, k.Price, k.Tag)));
    }

    [Fact]
    public async Task AQrOrderIsSettledByScanningItsCodeAndItsAlertGoesToALiveConnection()
    {
        var delivered = new List<(long, ProtoId)>();
        // Returning 1 reports that one live connection took the alert, which is why none is left
        // pending at the end.
        Server.Commerce.Deliver = (u, m) => { delivered.Add((u, m.ProtoId)); return 1; };
        var reply = await PreOrder(101, Payment.Pay7, vip: false);
        var codeUrl = JsonNode.Parse(reply.RequestCreatePreOrder.Info)!["code_url"]!.GetValue<string>();
        Assert.StartsWith(Server.BaseUrl, codeUrl, StringComparison.Ordinal);
        // The changed address matches no order. It is tried first, so the success on the next line
        // also shows that it settled nothing.
        Assert.False(Server.Commerce.SettleCodeUrl(codeUrl.Replace("/qr/", "/qr/x", StringComparison.Ordinal)));

        Assert.True(Server.Commerce.SettleCodeUrl(codeUrl));
        // The code is good for one payment; a second scan is refused and, as the delivered list
        // shows, sends no second alert.
        Assert.False(Server.Commerce.SettleCodeUrl(codeUrl));
        Assert.True(Server.State.Commerce.Wallet(user).AiEndMs > 0);
        Assert.Equal([(user, ProtoId.AlertFinishBuy)], delivered);
        Assert.Empty(Server.State.Inbox.Alerts(user, pendingOnly: true));
    }

    /// <summary>
    /// Runs the same steps for a payment that goes through and for one that doesn't; the verdict
    /// alone decides which results are expected.
    /// </summary>
    [Theory]
    [InlineData("0", "支付成功")]
    [InlineData("-2", "支付未完成")]
    public async Task AQrCodesAddressOpensAPageWhoseConfirmPaysTheOrder(string verdict, string answer)
    {
        Server.Providers.WechatPayVerdict = verdict;
        var reply = await PreOrder(101, Payment.Pay7, vip: false);
        var codeUrl = JsonNode.Parse(reply.RequestCreatePreOrder.Info)!["code_url"]!.GetValue<string>();
        var page = await Http.GetStringAsync(codeUrl);
        Assert.Contains("￥19.90", page, StringComparison.Ordinal);
        Assert.Contains("<form method=\"post\"><button type=\"submit\">确认支付</button></form>", page, StringComparison.Ordinal);
        // Opening the page must not pay. Only its form does, since an address may be fetched by a
        // preview or loaded twice.
        Assert.False((await PayResult(reply.RequestCreatePreOrder.OrderId)).RequestPayResult.PaySuccess);

        // The user confirms on the page, as a browser posts its form.
        using (var confirmed = await Http.PostAsync(codeUrl, new FormUrlEncodedContent([])))
            Assert.Contains("<h1>" + answer + "</h1>", await confirmed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var paid = verdict == "0";
        Assert.Equal(paid, (await PayResult(reply.RequestCreatePreOrder.OrderId)).RequestPayResult.PaySuccess);
        Assert.Equal(paid, Server.State.Commerce.Wallet(user).AiEndMs > 0);
        Assert.Equal(paid ? 1 : 0, Server.State.Inbox.Alerts(user).Count(a => a.ProtoId == ProtoId.AlertFinishBuy));

        // Afterwards the page offers nothing to pay, and a second confirm settles nothing.
        var end = Server.State.Commerce.Wallet(user).AiEndMs;
        // A failed payment closes the order just as a successful one does, so the page turns the
        // user away in both runs.
        Assert.Contains("<h1>无法支付</h1>", await Http.GetStringAsync(codeUrl), StringComparison.Ordinal);
        using (var again = await Http.PostAsync(codeUrl, new FormUrlEncodedContent([])))
            Assert.Contains("<h1>无法支付</h1>", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(end, Server.State.Commerce.Wallet(user).AiEndMs);
    }

    [Fact]
    public async Task ACoinOrderIsPaidFromTheBalanceAtOnceOrRefusedWhenItIsShort()
    {
        // 9.9 yuan a unit is 99 coins.
        Server.State.Commerce.SetCoins(user, 197);
        // Two units cost 198 coins, one more than the balance.
        var shortReply = await UnitsPreOrder(70001, Payment.Pay12, num: 2);
        Assert.Equal((false, ErrorCode.ErrorWalletGoldNotEnough), (shortReply.Result, shortReply.ErrorCode));
        // A coin payment that falls short leaves no order behind, not even an open one.
        Assert.Empty(Server.State.Commerce.Orders(user));
        Assert.Equal(197, Server.State.Commerce.Wallet(user).Coins);

        Server.State.Commerce.SetCoins(user, 200);
        var paid = await UnitsPreOrder(70001, Payment.Pay12, num: 2);
        Assert.True(paid.Result);
        Assert.Equal(CommerceStore.OrderPaid, Server.State.Commerce.FindOrder(paid.RequestCreatePreOrder.OrderId)!.State);
        // 200 - 198 = 2; this remainder is also the balance that the first live call below is
        // tried with.
        Assert.Equal(2, Server.State.Commerce.Wallet(user).Coins);
        // The ledger shows the charge as one row of -198 for both units, with the 2 coins left
        // after it.
        Assert.Equal(("-198", "2"), Server.State.Commerce.LedgerPage(user, CommerceStore.LedgerMonthOf(Server.Commerce.NowMs()), 1, 1).Select(r => (r.Value, r.FinishValue)).Single());

        // The live call is metered by the call itself: with coins for five minutes at the guardian's price
        // its order opens and takes nothing yet; with fewer, none opens.
        var guardian = Interlocked.Increment(ref nextUser);
        Server.State.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者", Guardian: true));
        // The price is 2 coins a minute, so the five minutes a call needs come to 10 coins.
        Server.State.Guardians.SetGuardianChat(guardian, 2, [GuardianServiceParentTypeEnum.GsptVoice]);
        Task<Msg_S2C> Live() => Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestCreatePreOrder,
            RequestCreatePreOrder = new RequestCreatePreOrder_C2S { SkuId = 80001, Payment = Payment.Pay12, BindCoupon = "-1", Num = 1, BindUserId = user, BindGuardianId = guardian },
        });
        // Only 2 coins are left here, enough for one minute.
        var poor = await Live();
        Assert.Equal((false, ErrorCode.ErrorWalletGoldNotEnough), (poor.Result, poor.ErrorCode));
        // Exactly the five minutes' worth, so the limit itself is enough.
        Server.State.Commerce.SetCoins(user, 10);
        var call = await Live();
        Assert.Equal(CommerceStore.OrderOpen, Server.State.Commerce.FindOrder(call.RequestCreatePreOrder.OrderId)!.State);
        Assert.Equal(10, Server.State.Commerce.Wallet(user).Coins);
        // Not bound to a guardian: no live call to pay.
        var unbound = await PreOrder(80001, Payment.Pay12, vip: false);
        // The balance would do, but without a guardian there is no price to meter by, so the error
        // is about the product and not about the coins.
        Assert.Equal((false, ErrorCode.ErrorWalletSkuError), (unbound.Result, unbound.ErrorCode));
    }

    [Theory]
    [InlineData(2, Payment.Pay1, false)]     // a membership declared as goods
    [InlineData(202, Payment.Pay1, true)]    // goods declared as a membership
    [InlineData(4, Payment.Pay7, true)]      // a channel the product is not sold through
    [InlineData(80001, Payment.Pay1, false)] // the live call is paid from coins only
    [InlineData(424242, Payment.Pay1, false)]
    [InlineData(2, Payment.Pay3, true)]      // Apple purchases have no pre-order
    public async Task APreOrderTheProductTableDoesNotAllowIsRefused(int sku, Payment payment, bool vip)
    {
        // An id missing from the table, such as 424242, gets the same error code as a known
        // product that is ordered wrongly.
        var reply = await PreOrder(sku, payment, vip);
        Assert.Equal((false, ErrorCode.ErrorWalletSkuError), (reply.Result, reply.ErrorCode));
        Assert.Empty(Server.State.Commerce.Orders(user));
    }

    [Fact]
    public async Task AnotherUsersOrderIsAsUnknownAsAMissingOne()
    {
        var reply = await PreOrder(1, Payment.Pay1, vip: true);
        // The offset keeps this id clear of those the counter hands out.
        var other = Server.State.Accounts.CreateSession(user + 100_000);
        // The buyer's own order gives a good reply even while unpaid. A stranger gets the same
        // failed reply as for an order that doesn't exist, so it doesn't reveal that the order is
        // there.
        Assert.False((await PayResult(reply.RequestCreatePreOrder.OrderId, other)).Result);
        Assert.False((await PayResult("LO-no-such-order")).Result);
        Assert.True((await PayResult(reply.RequestCreatePreOrder.OrderId)).Result);
    }

    [Fact]
    public async Task ACouponTakesItsValueOffAMembershipOnceAndOnlyForItsOwner()
    {
        // The coupon's value is in fen: 1000 takes 10 yuan off, so 6800 becomes 5800.
        var coupon = Server.State.Commerce.IssueCoupon(user, 1000, Server.Commerce.NowMs() + CommerceStore.DayMs);
        var stranger = Server.State.Accounts.CreateSession(user + 200_000);
        var theirs = await Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestCreatePreOrder,
            RequestCreatePreOrder = new RequestCreatePreOrder_C2S { SkuId = 2, Payment = Payment.Pay1, IsVipSku = true, BindCoupon = coupon.ToString(), Num = 1 },
        }, stranger);
        // The coupon is still unused at this point, so the refusal can only be about its owner.
        Assert.False(theirs.Result);

        var reply = await PreOrder(2, Payment.Pay1, vip: true, coupon: coupon.ToString());
        Assert.Equal(5800, Server.State.Commerce.FindOrder(reply.RequestCreatePreOrder.OrderId)!.AmountFen);
        await WechatPays(reply.RequestCreatePreOrder.Info);
        // The payment above used the coupon up, so even its owner can't bring it again.
        Assert.False((await PreOrder(2, Payment.Pay1, vip: true, coupon: coupon.ToString())).Result);
        // "0" is an offer without a coupon.
        Assert.Equal(6800, Server.State.Commerce.FindOrder((await PreOrder(2, Payment.Pay1, vip: true, coupon: "0")).RequestCreatePreOrder.OrderId)!.AmountFen);
    }

    /// <summary>
    /// Calls the store directly, without the gate, to reach the moment after an offer has been read
    /// but before its payment is booked.
    /// </summary>
    [Fact]
    public void ACoinPaymentTakesOnlyACouponThatIsStillFree()
    {
        var now = Server.Commerce.NowMs();
        Server.State.Commerce.SetCoins(user, 1000);
        var used = Server.State.Commerce.IssueCoupon(user, 1000, now + CommerceStore.DayMs);
        var held = Server.State.Commerce.IssueCoupon(user, 1000, now + CommerceStore.DayMs);
        NewOrder With(long coupon, Payment payment) => new(user, 2, (int)SKUType.Vip, (int)payment, 5800, 1, coupon, 0, "");
        // One coupon is used up by a finished coin payment, the other is only held by an open
        // WeChat order; both must block the payments that follow.
        Assert.NotNull(Server.State.Commerce.PayFromCoins(With(used, Payment.Pay12), 58, "会员", Server.Commerce.Products, now));
        Assert.NotNull(Server.State.Commerce.CreateOrder(With(held, Payment.Pay1), now));

        // Both were free when the offer was read; neither is when the payment comes, and nothing is charged.
        Assert.Null(Server.State.Commerce.PayFromCoins(With(used, Payment.Pay12), 58, "会员", Server.Commerce.Products, now));
        Assert.Null(Server.State.Commerce.PayFromCoins(With(held, Payment.Pay12), 58, "会员", Server.Commerce.Products, now));
        // Only the first payment was charged, which leaves 942 coins; the refused ones stopped
        // before touching the balance.
        Assert.Equal(1000 - 58, Server.State.Commerce.Wallet(user).Coins);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("expired")]
    public async Task AnOpenOrderHoldsItsCouponUntilItIsCancelledOrExpires(string release)
    {
        var start = Server.Commerce.NowMs();
        // Holding the clock still lets the second run land exactly on the end of the order's
        // lifetime.
        Server.Commerce.NowMs = () => start;
        var coupon = Server.State.Commerce.IssueCoupon(user, 1000, start + CommerceStore.DayMs).ToString(CultureInfo.InvariantCulture);
        var first = await PreOrder(2, Payment.Pay1, vip: true, coupon: coupon);
        Assert.Equal(5800, Server.State.Commerce.FindOrder(first.RequestCreatePreOrder.OrderId)!.AmountFen);
        // A second open order with the held coupon (by WeChat or the QR code) is refused, and the offers no longer show it.
        var second = await PreOrder(2, Payment.Pay1, vip: true, coupon: coupon);
        Assert.Equal((false, ErrorCode.ErrorWalletSkuError), (second.Result, second.ErrorCode));
        Assert.False((await PreOrder(2, Payment.Pay7, vip: true, coupon: coupon)).Result);
        // The store itself no longer offers the coupon, so a new offer won't show a discount that
        // the pre-order would then refuse.
        Assert.Null(Server.State.Commerce.UsableCoupon(user, null, start));

        if (release == "cancelled")
        {
            Server.Providers.WechatPayVerdict = "-2";
            await WechatPays(first.RequestCreatePreOrder.Info);
            // Set back to success at once, because the third order still has to be paid by the
            // same provider.
            Server.Providers.WechatPayVerdict = "0";
        }
        else Server.Commerce.NowMs = () => start + CommerceStore.OpenOrderLifetimeMs;
        // An expired order keeps its open state: expiry is judged from the clock, so code that
        // looks only at the state would take it for a live one.
        Assert.Equal(release == "cancelled" ? CommerceStore.OrderCancelled : CommerceStore.OrderOpen, Server.State.Commerce.FindOrder(first.RequestCreatePreOrder.OrderId)!.State);

        var third = await PreOrder(2, Payment.Pay1, vip: true, coupon: coupon);
        Assert.True(third.Result);
        Assert.Equal(5800, Server.State.Commerce.FindOrder(third.RequestCreatePreOrder.OrderId)!.AmountFen);
        // The closed first order settles nothing any more: one membership at the discount.
        await WechatPays(first.RequestCreatePreOrder.Info);
        // The first order was paid just before this and must have failed, or it would have used up
        // the coupon ahead of the third.
        await WechatPays(third.RequestCreatePreOrder.Info);
        Assert.Equal(CommerceStore.OrderPaid, Server.State.Commerce.FindOrder(third.RequestCreatePreOrder.OrderId)!.State);
        // Stated as not paid because the first order ends cancelled in one run and open in the
        // other.
        Assert.NotEqual(CommerceStore.OrderPaid, Server.State.Commerce.FindOrder(first.RequestCreatePreOrder.OrderId)!.State);
        // One grant of 90 days from the fixed clock; had both orders been settled, the end would
        // lie later.
        Assert.Equal(Server.Commerce.NowMs() + 90 * CommerceStore.DayMs, Server.State.Commerce.Wallet(user).VipEndMs);
    }

    [Fact]
    public async Task TheLoginDayRewardGrantsOneCouponOnEachCountTheScriptsRewardUsableOnAMembership()
    {
        // Sorted before comparing, as the order in which the days are kept doesn't matter.
        Assert.Equal([1, 3, 7, 15, 30], Server.Commerce.RewardLoginDays.Order());
        // A new account with no logins yet, so the count in the loop starts from zero.
        var id = Server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, "reward-" + Guid.NewGuid().ToString("N"));
        var session = Server.State.Accounts.CreateSession(id);
        // Claims as the new account and gives null when refused, so a day without a reward can be
        // compared like any other.
        async Task<int?> Claim()
        {
            var reply = await Send(new Msg_C2S { ProtoId = ProtoId.RequestCoupon }, session);
            return reply.Result ? reply.RequestCoupon.CouponId : null;
        }
        Assert.Null(await Claim()); // no login counted yet
        var coupons = new Dictionary<int, int>();
        for (var day = 1; day <= 7; day++)
        {
            // Each pass counts a login on a new date, which raises the count by one: on pass 3 the
            // count is 3 and a reward is due.
            Server.State.Accounts.CountLogin(id, new DateOnly(2026, 1, day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            var claimed = await Claim();
            // Only the user's own count, and only one the reward step names; asking again gives the same coupon.
            Assert.Equal(day is 1 or 3 or 7, claimed is not null);
            // On a day without a reward both claims are null, so asking twice doesn't produce a
            // coupon either.
            Assert.Equal(claimed, await Claim());
            if (claimed is { } c) coupons[day] = c;
        }
        // Days 1, 3 and 7 each gave a coupon of their own, not the first one again.
        Assert.Equal(3, coupons.Values.Distinct().Count());
        // Built by hand because PreOrder sends as the test's own user, and a coupon is accepted
        // only from its owner.
        var order = await Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestCreatePreOrder,
            RequestCreatePreOrder = new RequestCreatePreOrder_C2S { SkuId = 2, Payment = Payment.Pay1, IsVipSku = true, BindCoupon = coupons[3].ToString(CultureInfo.InvariantCulture), Num = 1 },
        }, session);
        Assert.True(order.Result);
        // The discount is read from the server's setting, so the check still holds if the reward's
        // value is changed.
        Assert.Equal(6800 - Server.Commerce.CouponOffFen, Server.State.Commerce.FindOrder(order.RequestCreatePreOrder.OrderId)!.AmountFen);
    }
}

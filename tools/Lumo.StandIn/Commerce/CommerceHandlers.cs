/*
 * Sells memberships, chat units and other products to signed-in callers and reports what they own.
 * Register ties each gate request to a handler here, and the handlers keep no state of their own:
 * prices and products come from server.Commerce, while orders, wallets, coupons and codes live in
 * server.State.Commerce. CreatePreOrder is the main path: it checks product, payment, quantity and
 * coupon in turn, then either takes coins at once, opens a metered call order, or opens an unpaid
 * order with a payment string. PayResult later reads that order back by the OrderId returned here.
 * Business refusals travel as failure replies, except for redeem codes, which explain themselves
 * in the payload.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The gate's commerce operations: pre-orders at the server's own prices, the pay result of the caller's
/// own orders, the offers with the caller's coupons, reward coupons, redeem codes and the coin ledger.
/// The Apple receipt check (10026) has no handler: the desktop has no Apple store to ask.
/// </summary>
internal static partial class CommerceHandlers
{
    /// <summary>The live voice call is metered per minute by the call itself, not paid at the pre-order.</summary>
    public const int MeteredVoiceSku = 80001;

    /// <summary>
    /// Every operation is registered as LoggedIn, and the handlers depend on it: they read UserId
    /// with the null check suppressed, so opening one to anonymous callers would make it throw. The
    /// handlers finish synchronously, and new(...) wraps their reply in the ValueTask the gate
    /// expects.
    /// </summary>
    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.RequestCreatePreOrder, GateAccess.LoggedIn, r => new(CreatePreOrder(server, r)));
        gate.Handle(ProtoId.RequestPayResult, GateAccess.LoggedIn, r => new(PayResult(server, r)));
        gate.Handle(ProtoId.RequestSkuList, GateAccess.LoggedIn, r => new(SkuList(server, r)));
        gate.Handle(ProtoId.RequestCoupon, GateAccess.LoggedIn, r => new(Coupon(server, r)));
        gate.Handle(ProtoId.RequestCdkVerify, GateAccess.LoggedIn, r => new(CdkVerify(server, r)));
        gate.Handle(ProtoId.RequestCdkActivate, GateAccess.LoggedIn, r => new(CdkActivate(server, r)));
        gate.Handle(ProtoId.RequestAppCoinChangeList, GateAccess.LoggedIn, r => new(CoinChangeList(server, r)));
    }

    /// <summary>
    /// Works through the refusals first and touches the store's orders only once the whole request
    /// is valid. The price comes from the product table, never from the request.
    /// </summary>
    private static Msg_S2C CreatePreOrder(StandInServer server, GateRequest r)
    {
        var shop = server.Commerce;
        var request = r.Message.RequestCreatePreOrder;
        var user = r.UserId!.Value;
        if (request is null) return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        // The caller's membership flag must agree with the product table, so an id sent under the
        // wrong kind is refused instead of being sold as the other kind.
        if (shop.Products.Find(request.SkuId) is not { } product || product.IsVip != request.IsVipSku)
            return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
        // Two conditions: the method is one this handler can complete, and the product itself is
        // sold by it. The payment switch further down relies on this filter.
        if (request.Payment is not (Payment.Pay1 or Payment.Pay2 or Payment.Pay7 or Payment.Pay12) || !product.Sells(request.Payment))
            return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
        // Zero or a negative count means one piece. More than 999 is refused, and a membership is
        // sold singly, so a request for two fails instead of being cut down to one.
        var num = request.Num <= 0 ? 1 : request.Num;
        if (num > 999 || (product.IsVip && num != 1)) return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);

        if (product.Type is SKUType.ChatTextUnit or SKUType.ChatVoiceUnit && !GuardianUnits.MayBuy(server, request, user))
            return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
        // Read once, so that the coupon check, the order's creation and the WeChat timestamp all
        // use the same moment.
        var now = shop.NowMs();
        long couponId = 0, offFen = 0;
        // An empty, non-numeric, zero or negative coupon field means no coupon and the sale goes
        // on at full price. A positive id that turns out unusable refuses the whole order, so the
        // caller is not silently charged more than expected.
        if (long.TryParse(request.BindCoupon, NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked) && asked > 0)
        {
            // Only the caller's own unused coupon, and only on a membership.
            if (!product.IsVip || server.State.Commerce.UsableCoupon(user, asked, now) is not { } coupon) return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
            (couponId, offFen) = (coupon.id, coupon.offFen);
        }
        // In fen, with the coupon taken off the total and a floor of 1 so that an order never
        // becomes free or negative: 3000 less 500 gives 2500, while 300 less 500 gives 1.
        var amount = Math.Max(1, product.PriceFen * num - offFen);
        var order = new NewOrder(user, product.ItemId, (int)product.Type, (int)request.Payment, amount, num, couponId,
            request.BindGuardianId, request.BindMessageId ?? "");
        // Units pay one order message once; a lifelong membership takes one of the day's places, which an open order holds.
        var holds = new OrderHolds(product.Type is SKUType.ChatTextUnit or SKUType.ChatVoiceUnit,
            product.IsLifelong ? LifelongSkus(shop) : null, shop.DailyLifelongPlaces);

        CommerceOrder created;
        string info;
        if (request.Payment == Payment.Pay12)
        {
            // Metered calls leave before the coin charge below. The order must name the caller as
            // the buying user and somebody else, who is a guardian, as the other side.
            if (product.ItemId == MeteredVoiceSku)
            {
                // Nothing is charged now: the relay takes each minute as it starts.
                if (request.BindUserId != user || request.BindGuardianId == user || !server.State.Worries.MemberProfileOf(request.BindGuardianId).Guardian)
                    return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
                // The balance must cover the minimum number of minutes at this guardian's own
                // price, though nothing is deducted yet. The cast to long makes the multiplication
                // run in 64 bits.
                if (server.State.Commerce.Wallet(user).Coins < (long)ImRelay.MinLiveMinutes * server.State.Guardians.VoiceUnitPriceOf(request.BindGuardianId))
                    return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletGoldNotEnough);
                if (server.State.Commerce.CreateOrder(order, now) is not { } metered) return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
                created = metered;
            }
            else
            {
                // Converts fen to coins and rounds up, so a fraction of a coin is charged as a
                // whole one. At 10 coins per yuan, 2500 fen would be 250 coins and 1 fen would be
                // 1 coin, not 0.
                var coins = (amount * StandInCommerce.CoinsPerYuan + 99) / 100;
                // Refused with the balance enough: its message, place or coupon is taken; nothing was charged.
                if (server.State.Commerce.PayFromCoins(order, coins, product.Name, shop.Products, now, holds) is not { } paid)
                    return GateReplies.Failure(r.Id, server.State.Commerce.Wallet(user).Coins < coins ? ErrorCode.ErrorWalletGoldNotEnough : ErrorCode.ErrorWalletSkuError);
                // The order is already paid at this point, so the binding and the announcement
                // happen here, within the request, and Info stays empty because the client has
                // nothing left to pay.
                created = paid.order;
                GuardianUnits.Bind(server, paid.order);
                shop.Announce(paid.order, paid.wallet);
            }
            info = "";
        }
        else
        {
            // A coupon another open order holds is refused here too.
            if (server.State.Commerce.CreateOrder(order, now, holds) is not { } open) return GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuError);
            created = open;
            // Of the methods accepted above, only Pay7 can reach the default arm, which answers
            // with a code URL. A newly accepted method needs its own arm here, or it would get
            // that URL too.
            info = request.Payment switch
            {
                Payment.Pay1 => WechatPayString(shop, created, now),
                Payment.Pay2 => AliPayString(shop, created, product),
                _ => new JsonObject { ["code_url"] = shop.CodeUrl(created) }.ToJsonString(),
            };
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestCreatePreOrder = new RequestCreatePreOrder_S2C { RequestData = request.Clone(), Info = info, OrderId = created.OrderId };
        return reply;
    }

    /// <summary>The seven fields WeChat Pay takes, signed with the merchant key over the prepay id, nonce and time.</summary>
    private static string WechatPayString(StandInCommerce shop, CommerceOrder order, long now)
    {
        // The last 12 characters of the order id, so an id shorter than that would throw. The time
        // goes out in seconds, cut down from the milliseconds of now.
        var nonce = order.OrderId[^12..];
        var timestamp = (now / 1000).ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["appid"] = shop.WechatAppId,
            ["partnerid"] = "1900000109",
            ["prepayid"] = order.PayRef,
            ["noncestr"] = nonce,
            ["timestamp"] = timestamp,
            ["package"] = "Sign=WXPay",
            ["sign"] = shop.Sign(order.PayRef, nonce, timestamp),
        }.ToJsonString();
    }

    /// <summary>
    /// Builds the Alipay order string. The product name is escaped because a raw &amp; or = in it
    /// would split the fields, and the signature covers the payment reference and the amount.
    /// </summary>
    private static string AliPayString(StandInCommerce shop, CommerceOrder order, StandInProduct product)
    {
        // Dividing by a decimal keeps the fen exact, and the invariant culture keeps the point:
        // 2500 becomes 25.00 and 1 becomes 0.01. The same text is sent and signed, so both must
        // come from this one variable.
        var amount = (order.AmountFen / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        return "out_trade_no=" + order.PayRef + "&total_amount=" + amount + "&subject=" + Uri.EscapeDataString(product.Name)
            + "&sign=" + shop.Sign(order.PayRef, amount);
    }

    /// <summary>
    /// Reports the order as the store has it now and changes nothing. The membership fields are
    /// filled only for a paid order; an unpaid one, or one whose product is no longer in the table,
    /// gets EndTime 0 and Lifelong false.
    /// </summary>
    private static Msg_S2C PayResult(StandInServer server, GateRequest r)
    {
        var orderId = r.Message.RequestPayResult?.OrderId ?? "";
        // Another user's order is as unknown as a missing one.
        if (server.State.Commerce.FindOrder(orderId) is not { } order || order.UserId != r.UserId) return GateReplies.Failure(r.Id);
        var product = server.Commerce.Products.Find(order.SkuId);
        var wallet = server.State.Commerce.Wallet(order.UserId);
        var vip = product?.IsVip == true;
        var reply = GateReplies.Success(r.Id);
        reply.RequestPayResult = new RequestPayResult_S2C
        {
            PaySuccess = order.Paid,
            OrderSurfaceId = order.Id,
            SkuId = order.SkuId,
            IsVipSKU = vip,
            Lifelong = order.Paid && vip && product!.IsLifelong,
            EndTime = order.Paid && vip ? wallet.VipEndMs : 0,
        };
        return reply;
    }

    /// <summary>
    /// Lists one kind of product, memberships or chat products, and refuses other kinds. The coupon
    /// is looked up without an id, and only for memberships, matching the rule CreatePreOrder
    /// applies.
    /// </summary>
    private static Msg_S2C SkuList(StandInServer server, GateRequest r)
    {
        var request = r.Message.RequestSKUList;
        if (request is null || request.SkuType is not (SKUType.Vip or SKUType.ChatSku)) return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        var shop = server.Commerce;
        var now = shop.NowMs();
        var coupon = request.SkuType == SKUType.Vip ? server.State.Commerce.UsableCoupon(r.UserId!.Value, null, now) : null;
        var soldToday = server.State.Commerce.PlacesTakenOn(now, LifelongSkus(shop));
        var list = new RequestSKUList_S2C { EndTime = coupon?.endMs ?? 0 };
        foreach (var p in DisplayOrder(shop.Products.All.Where(p => p.Type == request.SkuType)))
        {
            var sku = new SKU { SkuId = p.ItemId, Price = p.PriceFen / 100f, HistoryPrice = p.HistoryPrice, Tag = p.Tag };
            if (coupon is { } c)
            {
                sku.UserCouponId = c.id;
                sku.CouponEndTime = c.endMs;
                // The same floor of 1 fen as in CreatePreOrder, so the price shown is the price
                // charged: 1800 fen less 300 shows as 15.
                sku.UseCouponPrice = Math.Max(1, p.PriceFen - c.offFen) / 100f;
            }
            if (p.IsLifelong)
            {
                sku.SumCount = shop.DailyLifelongPlaces;
                // Held at zero, so the client never sees a negative number of places should more
                // be taken than the daily limit.
                sku.SurplusCount = Math.Max(0, shop.DailyLifelongPlaces - soldToday);
            }
            list.SkuList.Add(sku);
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestSKUList = list;
        return reply;
    }

    /// <summary>
    /// Shared by the order holds and the offer list, so both count the day's places over the same
    /// products.
    /// </summary>
    private static int[] LifelongSkus(StandInCommerce shop) => shop.Products.All.Where(p => p.IsLifelong).Select(p => p.ItemId).ToArray();

    /// <summary>The offers as the shop shows them: the longest membership first, the lifelong one last.</summary>
    private static IEnumerable<StandInProduct> DisplayOrder(IEnumerable<StandInProduct> products) =>
        products.OrderBy(p => p.IsLifelong).ThenByDescending(p => p.IsVip ? p.Days : 0).ThenBy(p => p.ItemId);

    private static Msg_S2C Coupon(StandInServer server, GateRequest r)
    {
        var shop = server.Commerce;
        var user = r.UserId!.Value;
        // One reward per login-day count the scripts reward, on the user's own count as the server keeps it:
        // asking again on the same count gives the same coupon; any other count gives none.
        var days = server.State.Accounts.FindUser(user)?.LoginDays ?? 0;
        // A user record that is not found counts as 0 days, which passes only if 0 is itself a
        // rewarded count.
        if (!shop.RewardLoginDays.Contains(days)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        var id = server.State.Commerce.RewardCoupon(user, days, shop.CouponOffFen, shop.NowMs() + shop.CouponLifetimeMs, shop.NowMs());
        var reply = GateReplies.Success(r.Id);
        reply.RequestCoupon = new RequestCoupon_S2C { CouponId = (int)id };
        return reply;
    }

    /// <summary>
    /// Looks the code up without using it. Unknown and already used codes both answer IsCanUse
    /// false in a successful reply, and a yes reserves nothing: CdkActivate decides again.
    /// </summary>
    private static Msg_S2C CdkVerify(StandInServer server, GateRequest r)
    {
        var cdk = server.State.Commerce.FindCdk(r.Message.RequestCdkVerify?.Cdk ?? "");
        var reply = GateReplies.Success(r.Id);
        reply.RequestCdkVerify = cdk is { UsedBy: null }
            ? new RequestCdkVerify_S2C { IsCanUse = true, CdkType = (CdkType)cdk.CdkType, Parameter = cdk.Parameter }
            : new RequestCdkVerify_S2C { IsCanUse = false };
        return reply;
    }

    /// <summary>
    /// The store checks and applies the code in one call, handing back either the code or the
    /// reason for refusal.
    /// </summary>
    private static Msg_S2C CdkActivate(StandInServer server, GateRequest r)
    {
        var shop = server.Commerce;
        var user = r.UserId!.Value;
        var reply = GateReplies.Success(r.Id);
        // A refused code is answered inside a good envelope: the payload's own result and code say why.
        if (server.State.Commerce.ActivateCdk(r.Message.RequestCdkActivate?.Cdk ?? "", user, shop.Products, shop.NowMs(), out var refusal, out var wallet) is not { } cdk)
        {
            reply.RequestCdkActivate = new RequestCdkActivate_S2C
            {
                Result = false,
                ErrorCode = refusal switch
                {
                    CommerceStore.CdkRefusal.Used => ErrorCode.ErrorExchangeUseLimit,
                    CommerceStore.CdkRefusal.Expired => ErrorCode.ErrorExchangeExpire,
                    _ => ErrorCode.ErrorExchangeError,
                },
            };
            return reply;
        }
        // A membership code announces the new VIP time as a purchase does.
        if (wallet is { } w && shop.Products.Find(cdk.SkuId) is { IsVip: true })
            shop.SendAlert(user, new Msg_S2C
            {
                ProtoId = ProtoId.AlertNewVip, Result = true,
                AlertNewVip = new AlertNewVip_S2C { SkuId = cdk.SkuId, EndTime = w.Lifelong ? -1 : w.VipEndMs },
            });
        reply.RequestCdkActivate = new RequestCdkActivate_S2C { Result = true, CdkType = (CdkType)cdk.CdkType, Parameter = cdk.Parameter };
        return reply;
    }

    /// <summary>
    /// Four digits, a hyphen and a two-digit month from 01 to 12: 2024-07 passes, 2024-7 and
    /// 2024-13 do not.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-(0[1-9]|1[0-2])$")]
    private static partial Regex MonthPattern();

    /// <summary>
    /// Returns one page of a month's coin changes. Pages count from 1, and PageCount is limited to
    /// 100 so that one request cannot pull an unbounded list.
    /// </summary>
    private static Msg_S2C CoinChangeList(StandInServer server, GateRequest r)
    {
        var request = r.Message.RequestAppCoinChangeList;
        if (request is null || !MonthPattern().IsMatch(request.YyyyMM) || request.Page < 1 || request.PageCount is < 1 or > 100)
            return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        var user = r.UserId!.Value;
        // The current balance, whichever month is asked for. The wallet holds more than the int
        // field can carry, so larger balances show as int.MaxValue instead of wrapping to a
        // negative number.
        var answer = new RequestAppCoinChangeList_S2C { AppCoin = (int)Math.Min(int.MaxValue, server.State.Commerce.Wallet(user).Coins) };
        foreach (var row in server.State.Commerce.LedgerPage(user, request.YyyyMM, request.Page, request.PageCount))
            answer.Records.Add(new ChangeRecord { Mark = row.Mark, Time = row.TimeMs, Value = row.Value, FinishValue = row.FinishValue });
        var reply = GateReplies.Success(r.Id);
        reply.RequestAppCoinChangeList = answer;
        return reply;
    }
}

/*
 * Sends protobuf requests to the test server's gate over HTTP, then checks both the decoded reply
 * and the server's own stores. The constructor resets the shared fixture, puts back the delivery
 * hook and the clock, and opens a session for a user id of the test's own. Codes are added
 * straight to the commerce store with that id in their text, so no two tests redeem the same one.
 * Activate builds a redeem request and Send carries it, as it does the offer list request; the
 * terms page is fetched with a plain GET.
 */
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The shop's redeem codes and its VIP offer list over the gate.</summary>
public sealed class RedeemAndOfferTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Static because xUnit builds a new instance for each test: the counter goes on across them,
    /// and the first test gets 19001, since Increment returns the raised value.
    /// </summary>
    private static long nextUser = 19_000;
    private readonly StandInFixture standIn;
    private readonly long user = Interlocked.Increment(ref nextUser);
    private readonly string token;

    public RedeemAndOfferTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        // The class fixture is one instance for all the tests here, so what an earlier test
        // changed on it has to be put back before this test's session is opened.
        standIn.Reset();
        Server.Commerce.Deliver = null;
        Server.Commerce.NowMs = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        token = Server.State.Accounts.CreateSession(user);
    }

    private StandInServer Server => standIn.Server;

    private async Task<Msg_S2C> Send(Msg_C2S msg, string? as_ = null)
    {
        // Stamps the caller's message in place; without as_ the request goes out as this test's
        // own user.
        msg.Token = as_ ?? token;
        msg.Version = "1.0.0";
        // Both directions carry the protobuf bytes as base64 text. The form encoding is needed
        // because base64 can contain a plus sign, which would be read as a space in an unescaped
        // form.
        using var response = await Http.PostAsync(standIn.Url("gate/app/post3"),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    private Task<Msg_S2C> Activate(string cdk, string? as_ = null) =>
        Send(new Msg_C2S { ProtoId = ProtoId.RequestCdkActivate, RequestCdkActivate = new RequestCdkActivate_C2S { Cdk = cdk } }, as_);

    [Fact]
    public async Task AVipCodeExtendsTheVipOnceAndAnnouncesIt()
    {
        var code = "V" + user;
        Server.State.Commerce.AddCdk(code, (int)CdkType.CdkVip, "90", 2);
        var reply = await Activate(code);
        Assert.Equal((true, ErrorCode.ErrorNormal), (reply.Result, reply.ErrorCode));
        Assert.Equal((true, CdkType.CdkVip, "90"), (reply.RequestCdkActivate.Result, reply.RequestCdkActivate.CdkType, reply.RequestCdkActivate.Parameter));
        var wallet = Server.State.Commerce.Wallet(user);
        // The clock is the real one and moves on between the grant and this read, so the remaining
        // time is slightly under 90 days and can't be compared exactly.
        Assert.InRange(wallet.VipEndMs - Server.Commerce.NowMs(), 89 * CommerceStore.DayMs, 90 * CommerceStore.DayMs);
        var alert = Assert.Single(Server.State.Inbox.Alerts(user, pendingOnly: true));
        // The 2 is the product id given to AddCdk along with the code; the alert names the
        // membership by it.
        Assert.Equal((ProtoId.AlertNewVip, 2, wallet.VipEndMs), (alert.ProtoId, alert.Message.AlertNewVip.SkuId, alert.Message.AlertNewVip.EndTime));

        // Used: refused inside a good envelope, nothing granted again.
        var again = await Activate(code);
        Assert.Equal((true, false, ErrorCode.ErrorExchangeUseLimit), (again.Result, again.RequestCdkActivate.Result, again.RequestCdkActivate.ErrorCode));
        Assert.Equal(wallet.VipEndMs, Server.State.Commerce.Wallet(user).VipEndMs);
        Assert.Single(Server.State.Inbox.Alerts(user));
    }

    [Fact]
    public async Task ExpiredAndUnknownCodesAreRefusedWithTheirCodes()
    {
        var expired = "E" + user;
        // The last argument is the expiry, here one millisecond ago, so the code has lapsed
        // whenever the request arrives.
        Server.State.Commerce.AddCdk(expired, (int)CdkType.CdkVip, "30", 1, Server.Commerce.NowMs() - 1);
        var live = "L" + user;
        Server.State.Commerce.AddCdk(live, (int)CdkType.CdkGeneral, "x", 0, Server.Commerce.NowMs() + CommerceStore.DayMs);

        Assert.Equal(ErrorCode.ErrorExchangeExpire, (await Activate(expired)).RequestCdkActivate.ErrorCode);
        Assert.Equal(ErrorCode.ErrorExchangeError, (await Activate("NOPE" + user)).RequestCdkActivate.ErrorCode);
        // A refused attempt must leave the code without a user.
        Assert.Null(Server.State.Commerce.FindCdk(expired)!.UsedBy);
        var ok = await Activate(live);
        Assert.Equal((true, CdkType.CdkGeneral), (ok.RequestCdkActivate.Result, ok.RequestCdkActivate.CdkType));
        // A code that grants no product announces nothing.
        Assert.Empty(Server.State.Inbox.Alerts(user));
    }

    [Fact]
    public async Task AUsedCodeStaysUsedAfterItsAccountIsDeleted()
    {
        var code = "D" + user;
        Server.State.Commerce.AddCdk(code, (int)CdkType.CdkVip, "30", 1);
        // Two different guest keys make two accounts, so the second try can't be taken for the
        // first user coming back.
        var first = Server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, "cdk-a-" + code);
        Assert.True((await Activate(code, Server.State.Accounts.CreateSession(first))).RequestCdkActivate.Result);
        Assert.True(Server.State.DeleteUser(first));

        var second = Server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, "cdk-b-" + code);
        var again = await Activate(code, Server.State.Accounts.CreateSession(second));
        Assert.Equal((false, ErrorCode.ErrorExchangeUseLimit), (again.RequestCdkActivate.Result, again.RequestCdkActivate.ErrorCode));
        Assert.Equal((0L, false), (Server.State.Commerce.Wallet(second).VipEndMs, Server.State.Commerce.Wallet(second).Lifelong));
        // Asked by the test's own user, a third account that never tried the code: it is spent for
        // everyone, not just for those who did.
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.RequestCdkVerify, RequestCdkVerify = new RequestCdkVerify_C2S { Cdk = code } })).RequestCdkVerify.IsCanUse);
    }

    [Fact]
    public async Task TheVipListRunsFromTheLongestMembershipToTheLifelongOne()
    {
        var reply = await Send(new Msg_C2S { ProtoId = ProtoId.RequestSkuList, RequestSKUList = new RequestSKUList_C2S { Platform = Platform.Android, SkuType = SKUType.Vip } });
        var list = reply.RequestSKUList.SkuList;
        // The order is compared as it comes, not sorted. Product 4, the lifelong membership, has
        // to be last, which the check of its places below relies on.
        Assert.Equal([3, 2, 1, 5, 7, 4], list.Select(s => s.SkuId));
        Assert.Equal((298f, 198f), (list[0].HistoryPrice, list[0].Price));
        // No test in this class orders a lifelong membership, so all of the day's places are still
        // free.
        Assert.Equal((Server.Commerce.DailyLifelongPlaces, Server.Commerce.DailyLifelongPlaces), (list[^1].SumCount, list[^1].SurplusCount));
    }

    [Fact]
    public async Task TheAutoRenewalTermsAreAPageOfTheirOwn()
    {
        using var response = await Http.GetAsync(standIn.Url("vip/auto-renew-terms"));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("<title>自动续费服务协议</title>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}

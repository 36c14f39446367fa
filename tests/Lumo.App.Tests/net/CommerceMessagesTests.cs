using System.Collections.Concurrent;
using Lumo.App.Net;
using Lumo.Fixtures;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The offer, coupon, redeem-code and coin-ledger requests against scripted gate answers.</summary>
public sealed class CommerceMessagesTests : IClassFixture<GateStandIn>, IDisposable
{
    private static readonly ProtoId[] Ids = [ProtoId.RequestSkuList, ProtoId.RequestCoupon, ProtoId.RequestCdkActivate, ProtoId.RequestAppCoinChangeList];
    private readonly GateStandIn standIn;
    private readonly GateScene scene;
    /// <summary>
    /// Filled inside the gate handler and read by the test, hence a concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<Msg_C2S> sent = new();

    public CommerceMessagesTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        scene = new GateScene(standIn);
    }

    /// <summary>
    /// Goes through the whole list although a test installs one handler at most, so Remove also
    /// meets ids that were not registered.
    /// </summary>
    public void Dispose()
    {
        foreach (var id in Ids) standIn.Server.Gate.Remove(id);
        scene.Dispose();
    }

    /// <summary>
    /// Stamps the ProtoId on the reply itself, so the scripted answers need to give only the result
    /// and the payload.
    /// </summary>
    private void Answer(ProtoId id, Func<Msg_C2S, Msg_S2C> reply) =>
        standIn.Server.Gate.Handle(id, GateAccess.Open, r =>
        {
            sent.Enqueue(r.Message);
            var answer = reply(r.Message);
            answer.ProtoId = id;
            return ValueTask.FromResult(answer);
        });

    /// <summary>
    /// The month is padded to two digits: 3 becomes "03", while 12 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, "2024-03")]
    [InlineData(2024, 12, "2024-12")]
    public void TheLedgerMonthIsTheYearAndTwoDigitsOfTheMonth(int year, int month, string text) =>
        Assert.Equal(text, MessageProcessor.LedgerMonth(year, month));

    [Fact]
    public void TwoLedgerRequestsInFlightEachGetTheirOwnAnswer()
    {
        // Each answer names the month it was asked for.
        Answer(ProtoId.RequestAppCoinChangeList, m => new Msg_S2C
        {
            Result = true,
            RequestAppCoinChangeList = new RequestAppCoinChangeList_S2C { AppCoin = 7, Records = { new ChangeRecord { Mark = m.RequestAppCoinChangeList.YyyyMM, Time = 1, Value = "+1", FinishValue = "7" } } },
        });
        RequestAppCoinChangeList_S2C? page = null, balance = null;
        // Both calls are made before the host runs. They share one ProtoId, so matching answers by
        // id alone could give the page callback the month 2026-11.
        MessageProcessor.Instance.RequestAppCoinChangeList(2024, 3, 1, 20, r => page = r, null);
        MessageProcessor.Instance.RequestAppCoinChangeList(2026, 11, 1, 1, r => balance = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => page is not null && balance is not null, 400));
        Assert.Equal("2024-03", page!.Records.Single().Mark);
        Assert.Equal("2026-11", balance!.Records.Single().Mark);
        Assert.Contains(sent, m => m.RequestAppCoinChangeList is { Page: 1, PageCount: 20 });
    }

    [Fact]
    public void ACouponRequestIsTheBareEnvelope()
    {
        Answer(ProtoId.RequestCoupon, _ => new Msg_S2C { Result = true, RequestCoupon = new RequestCoupon_S2C { CouponId = 3 } });
        RequestCoupon_S2C? got = null;
        MessageProcessor.Instance.RequestCoupon(r => got = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        var msg = sent.Single();
        // The request is recognised by its ProtoId alone; no payload object is attached, not even
        // an empty one.
        Assert.Null(msg.RequestCoupon);
        Assert.Equal(3, got!.CouponId);
    }

    [Fact]
    public void AnOfferListAsksForThisDevicesPlatformAndAnAnswerWithoutItsPayloadIsAFailure()
    {
        // Result is true but RequestSkuList is left unset, and the client must then take the
        // failure callback.
        Answer(ProtoId.RequestSkuList, _ => new Msg_S2C { Result = true });
        var failed = false;
        MessageProcessor.Instance.RequestSkuList(SKUType.Vip, _ => Assert.Fail("no payload is no success"), () => failed = true);
        Assert.True(scene.Host.RunUntilSettled(() => failed, 400));
        Assert.Equal((Protocol.Platform.Android, SKUType.Vip), (sent.Single().RequestSKUList.Platform, sent.Single().RequestSKUList.SkuType));
    }

    [Fact]
    public void ARedeemAnswerCountsByTheEnvelopesResultOnly()
    {
        Answer(ProtoId.RequestCdkActivate, _ => new Msg_S2C
        {
            Result = true,
            RequestCdkActivate = new RequestCdkActivate_S2C { Result = false, CdkType = CdkType.CdkVip, Parameter = "30" },
        });
        // The payload's own Result is false while the envelope's is true. The success callback
        // must still run and receive the type and parameter; if it did not, got would stay null
        // and the wait would fail.
        RequestCdkActivate_S2C? got = null;
        MessageProcessor.Instance.RequestCdkActivate("ABCD", r => got = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 400));
        Assert.Equal((CdkType.CdkVip, "30", "ABCD"), (got!.CdkType, got.Parameter, sent.Single().RequestCdkActivate.Cdk));
    }
}

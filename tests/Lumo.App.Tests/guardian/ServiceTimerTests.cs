using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The hub's service timer, the service finish on both sides and the rating report.</summary>
public sealed class ServiceTimerTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ServiceTimerTests(GateStandIn standIn) => this.standIn = standIn;

    private static long Now() => RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now);

    private static string[] Tips(GrdChatManager hub) => hub.messages.OfType<NIMTipMessage>().Select(t => t.TextContent).ToArray();

    private const string ThreeMinutes = "距离服务结束还剩3分钟，请合理安排时间哦";

    /// <summary>A running service with the open peer that ends after the given ms; the timer ticks in frames of the given length.</summary>
    [Theory]
    // Under a second left at the second tick: the service ends there.
    [InlineData(false, 1_900, 0.25, 5, false, false)]
    [InlineData(false, 2_600, 0.25, 5, true, false)]
    // 181 s, then exactly 180 s: the reminder follows the 180 s tick.
    [InlineData(false, 181_500, 0.25, 10, true, true)]
    [InlineData(true, 181_500, 0.25, 10, true, true)]
    // Frames of two seconds: 181 s, then 179 s, no reminder.
    [InlineData(false, 181_500, 2.0, 2, true, false)]
    public void TheTimerEndsTheServiceAtUnderASecondAndRemindsOnlyAtExactly180Seconds(bool guardian, long leftMs, double frame, int frames, bool running, bool reminded)
    {
        using var s = new HubScene(standIn, guardian);
        using var peer = new HubPeer(standIn, guardian: !guardian);
        s.Open(peer);
        var hub = s.Hub;
        if (guardian) hub.orderUserAccId = peer.Account;
        else hub.orderGrdAccId = peer.Account;
        hub.orderSkuType = guardian ? SKUType.ChatTextUnit : SKUType.ChatVoiceUnit;
        hub.inService = true;
        hub.endTime = Now() + leftMs;
        hub.StartServiceTimer();
        for (var i = 0; i < frames; i++)
        {
            s.Host.Step(frame);
            s.Settle(1);
        }
        Assert.Equal(running, hub.inService);
        Assert.Equal(running, hub.isServiceTimerRun);
        Assert.Equal(reminded, Tips(hub).Contains(ThreeMinutes));
    }

    [Fact]
    public void ASecondStartStartsNothingButAGuardiansStillTakesTheServiceAsRunning()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        var hub = s.Hub;
        hub.endTime = Now() + 600_000;
        hub.StartServiceTimer();
        Assert.True(hub.isServiceTimerRun);
        hub.inService = false;
        hub.orderId = "42";
        hub.endTime = Now() + 1_500;
        hub.StartServiceTimer();
        Assert.Equal((true, ""), (hub.inService, hub.orderId));
        // The first routine alone runs, and its end is read at every tick.
        s.StepSeconds(3);
        Assert.False(hub.isServiceTimerRun);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALiveCallIsTimedByTheUsersSideOnly(bool guardian, bool starts)
    {
        using var s = new HubScene(standIn, guardian);
        var hub = s.Hub;
        hub.orderSkuType = SKUType.ChatVoiceOnline;
        hub.endTime = Now() + 600_000;
        hub.StartServiceTimer();
        Assert.Equal(starts, hub.isServiceTimerRun);
        hub.StopServiceTimer();
        Assert.False(hub.isServiceTimerRun);
    }

    [Fact]
    public void TheUsersFinishTellsTheServerAsksForARatingAndForgetsTheServiceWhateverTheAnswer()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.Open(grd);
        var hub = s.Hub;
        (hub.inService, hub.orderGrdAccId, hub.orderSeviceId, hub.orderSkuType, hub.orderTime, hub.roomName) = (true, grd.Account, 987_654_321_012, SKUType.ChatVoiceUnit, 1_800_000, "room");
        hub.RequestFinishService();
        Assert.Equal((false, "", SKUType.Vip, 0, 0L, ""), (hub.inService, hub.orderGrdAccId, hub.orderSkuType, hub.orderTime, hub.endTime, hub.roomName));
        Assert.True(page.chatEvaluateWindow!.gameObject.activeSelf);
        // The stand-in knows no such service and refuses: the id is dropped all the same.
        Assert.True(s.Until(() => hub.orderSeviceId == -1));
    }

    [Fact]
    public void TheGuardiansFinishWritesTheEndTipToTheOrdersUserAndForgetsThem()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        var hub = s.Hub;
        (hub.inService, hub.orderUserAccId, hub.orderUserId, hub.orderSeviceId) = (true, user.Account, user.UserId, 5);
        hub.RequestFinishService();
        Assert.Equal(("", 0L, false), (hub.orderUserAccId, hub.orderUserId, hub.inService));
        Assert.Contains(GrdChatManager.GrdServiceEndedTip, Tips(hub));
        // Only the user's side tells the server.
        s.Settle(20);
        Assert.Equal(5, hub.orderSeviceId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("-3")]
    public void ARatingOfNoOrderNumberSendsNothingAndIsDropped(string pending)
    {
        using var s = new HubScene(standIn);
        var hub = s.Hub;
        hub.evaluateId = pending;
        bool? answer = null;
        hub.ReportGuardianOrderFeedback(5, "", ok => answer = ok);
        Assert.Equal((false, ""), (answer, hub.evaluateId));
    }
}

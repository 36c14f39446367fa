using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The server-status check against the stand-in's status service and its switches.</summary>
public sealed class ServerStatusTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    private GateScene? scene;

    // The notice's state is the host's own, so each scene starts without one.
    public ServerStatusTests(GateStandIn standIn) => this.standIn = standIn;

    public void Dispose() => scene?.Dispose();

    /// <summary>
    /// The scene is kept in the field so that Dispose can end it. Call this once per test, because
    /// a second call would drop the first scene undisposed.
    /// </summary>
    private GateScene Scene(string channel) => scene = new GateScene(standIn, channel);

    /// <summary>Runs one check; answers how often the action ran once the answer was handled.</summary>
    private int Check(GateScene s)
    {
        var runs = 0;
        NetWorkConfigUtils.CheckServerStatus(() => runs++);
        // Any of the three outcomes ends the wait, so a returned 0 means that a tip or a notice
        // came instead of the action.
        Assert.True(s.Until(() => runs > 0 || GateScene.Tips().Count > 0 || UpdateNoticeNode.data is not null));
        return runs;
    }

    [Theory]
    [InlineData("Vivo")]
    [InlineData("Test")]
    public void ARunningServerRunsTheActionAndKeepsTheAnswer(string channel)
    {
        var s = Scene(channel);
        // The review switch comes back as isExamineRuning, the second value of the tuple compared
        // below.
        standIn.Server.State.Service.SetStatus(StatusSwitches.Normal with { AndroidReviewRunning = true });
        Assert.Equal(1, Check(s));
        Assert.Empty(GateScene.Tips());
        var data = NetWorkConfigUtils.serverStatusData;
        Assert.Equal((true, true, false), (data.isOnlineRuning, data.isExamineRuning, data.isMaintain));
        Assert.Contains("发起Post请求，URL：" + standIn.Base + "/status/server/status", s.Log);
        Assert.Contains(s.HostLines, l => l.text.StartsWith("获取服务器状态:{\"status\":1", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedAnswerShowsTheRetryTipAndKeepsTheOldStatus()
    {
        var s = Scene("Vivo");
        // Held by reference, so that Assert.Same can show that a failed answer leaves the stored
        // object in place.
        var before = NetWorkConfigUtils.serverStatusData;
        standIn.Server.State.Service.SetStatus(StatusSwitches.Failure(2, "busy"));
        Assert.Equal(0, Check(s));
        var tip = Assert.Single(GateScene.Tips());
        Assert.Equal((TipType.AlertTip, NetWorkConfigUtils.RetryText), (tip.type, tip.text));
        Assert.Same(before, NetWorkConfigUtils.serverStatusData);
        Assert.Contains("请求服务器状态失败 status:2 error:busy", s.Log);

        // The tip's confirm runs the whole check again, with the same action.
        standIn.Server.State.Service.SetStatus(StatusSwitches.Normal);
        tip.sure!();
        // The counter of the first check is local to Check, so the replaced status object is the
        // sign that the repeated check succeeded.
        Assert.True(s.Until(() => NetWorkConfigUtils.serverStatusData != before));
        Assert.True(NetWorkConfigUtils.serverStatusData.isOnlineRuning);
    }

    /// <summary>
    /// Status 0 means no transport fault, and the body is then served as the raw answer. The 500
    /// case sets a fault and leaves the raw answer null.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(0, "not json")]
    [InlineData(0, "{\"status\":1,\"result\":{}}")] // no entry for the platform
    [InlineData(0, "{\"status\":\"x\"}")]
    public void ATransportFailureOrAnUnreadableAnswerShowsTheRetryTip(int status, string? body)
    {
        var s = Scene("Vivo");
        if (status > 0) standIn.Server.Faults.Set(StatusPath, Fault.Answer(status));
        standIn.Server.StatusRawAnswer = body;
        var runs = 0;
        NetWorkConfigUtils.CheckServerStatus(() => runs++);
        Assert.True(s.Until(() => GateScene.Tips().Count > 0));
        Assert.Equal(0, runs);
        var tip = Assert.Single(GateScene.Tips());
        Assert.Equal(NetWorkConfigUtils.RetryText, tip.text);

        // Both switches must be back to normal before the confirm, or the repeated check would
        // fail again and runs would stay 0.
        standIn.Server.Faults.Clear();
        standIn.Server.StatusRawAnswer = null;
        tip.sure!();
        Assert.True(s.Until(() => runs == 1));
    }

    private const string StatusPath = "/status/server/status";

    [Fact]
    public void MaintenanceOnAProductionChannelStopsAtTheNoticeAndClosesTheSocket()
    {
        var s = Scene("Vivo");
        // The client is fetched before the check, so that there is one whose two sleep flags can
        // be read afterwards.
        var socket = SocketClient.Instance;
        standIn.Server.State.Service.SetStatus(StatusSwitches.Maintenance("停机维护至 10:00"));
        Assert.Equal(0, Check(s));
        Assert.NotNull(UpdateNoticeNode.data);
        Assert.True(UpdateNoticeNode.data!.isMaintain);
        Assert.Equal("停机维护至 10:00", UpdateNoticeNode.data.notice);
        // Both callbacks stay null, so the notice carries nothing that would run the action.
        Assert.Null(UpdateNoticeNode.updateAction);
        Assert.Null(UpdateNoticeNode.cancleAction);
        Assert.True(socket.threadSendSleep && socket.threadReciveSleep);
        Assert.True(NetWorkConfigUtils.serverStatusData.isMaintain);
        Assert.Empty(GateScene.Tips());
    }

    [Theory]
    [InlineData("Test")]
    [InlineData("TestOnline")]
    public void TestChannelsAreNeverInMaintenance(string channel)
    {
        var s = Scene(channel);
        standIn.Server.State.Service.SetStatus(StatusSwitches.Maintenance("维护"));
        // The same maintenance answer that stops a production channel runs the action here, even
        // though isOnlineRuning ends up false.
        Assert.Equal(1, Check(s));
        Assert.Null(UpdateNoticeNode.data);
        Assert.False(NetWorkConfigUtils.serverStatusData.isMaintain);
        Assert.False(NetWorkConfigUtils.serverStatusData.isOnlineRuning);
        Assert.False(SocketClient.HasInstance); // the check makes no socket client
    }

    [Fact]
    public void AnEntryWithoutRunningMeansMaintenance()
    {
        var s = Scene("Vivo");
        // The status is the string "1" and still counts as success, whereas "x" leads to the retry
        // tip. The entry has a notice but no running flag.
        standIn.Server.StatusRawAnswer = "{\"status\":\"1\",\"result\":{\"android\":{\"notice\":\"稍后再来\"}}}";
        Assert.Equal(0, Check(s));
        Assert.Equal("稍后再来", UpdateNoticeNode.data!.notice);
        Assert.False(NetWorkConfigUtils.serverStatusData.isExamineRuning);
    }

    [Fact]
    public void WithoutNetworkNothingIsPostedAndTheAlertChecksAgain()
    {
        var s = Scene("Vivo");
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        var runs = 0;
        NetWorkConfigUtils.CheckServerStatus(() => runs++);
        // No frame has been stepped yet: the alert is already there when CheckServerStatus
        // returns.
        var tip = Assert.Single(GateScene.Tips());
        Assert.Equal((TipType.AlertTip, MultilingualManager.GetTextDescribeFromId(NetWorkConfigUtils.NoNetworkText)), (tip.type, tip.text));
        // A few frames give a delayed post the chance to appear, so that the empty journal means
        // something.
        s.Host.StepFrames(3);
        Assert.Equal(0, standIn.Server.Journal.Count);

        s.Host.Runtime.Device.Reachability = NetworkReachability.Lan;
        tip.sure!();
        Assert.True(s.Until(() => runs == 1));
    }
}

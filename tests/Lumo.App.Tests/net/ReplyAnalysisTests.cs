using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The analysis step every received envelope passes, the permanent alert listeners and the socket hand-offs.</summary>
public sealed class ReplyAnalysisTests : IDisposable
{
    private readonly GateScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(ErrorCode.ErrorNormal, null, null)]
    [InlineData(ErrorCode.ErrorWalletSkuFinishBuy, TipType.SimpleTip, "该商品已购买")] // the row of the app's table
    [InlineData(ErrorCode.ErrorChatTimes, null, null)]                          // its row suppresses the tip
    [InlineData(ErrorCode.ErrorLoginTokenExpired, TipType.AlertTip, LoginManager.TokenExpiredTextId)]
    public void TheErrorCodeIsHandledFirstAndTheEnvelopeStillReachesItsListener(ErrorCode code, TipType? tip, string? text)
    {
        // Starts at -1, a count no screen can have, so a listener that is never called fails the
        // comparison below.
        var tipsWhenCalled = -1;
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestGameDetail, _ => tipsWhenCalled = GateScene.Tips().Count);
        MessageProcessor.Instance.AnalysisMessage(new Msg_S2C { ProtoId = ProtoId.RequestGameDetail, Result = false, ErrorCode = code });

        var tips = GateScene.Tips();
        // Equal counts mean the tip was already on screen when the listener ran, or that there was
        // none at all.
        Assert.Equal(tips.Count, tipsWhenCalled);
        if (tip is null) Assert.Empty(tips);
        else Assert.Equal((tip.Value, MultilingualManager.GetTextDescribeFromId(text)), (Assert.Single(tips).type, tips[0].text));
    }

    [Theory]
    [InlineData(1007, "1007", "")]     // a row without a text id: the code's number
    [InlineData(1022, "1022", "0")]    // a row that suppresses the tip still names its text
    [InlineData(1029, "兑换码错误", "")]
    public void TheErrorTableChoosesTheTipAndItsText(int code, string expectedId, string showTip)
    {
        // Replaces the loaded error table for this test. Ids occur as text and as numbers and both
        // must match; of the two rows for 1029 the first wins. The showTip value goes only into
        // the row for 1022, where "0" suppresses the tip.
        CommonConfigManager.BaseData[JsonNameConfig.SystemErrorConfig] = System.Text.Json.Nodes.JsonNode.Parse(
            "[{\"ErrorId\":\"1007\"},{\"ErrorId\":1022,\"ErrorDes\":\"1022\",\"ShowTip\":\"" + showTip + "\"},{\"ErrorId\":1029,\"ErrorDes\":\"兑换码错误\"},{\"ErrorId\":1029,\"ErrorDes\":\"second row\"}]")!;
        // The return value is the text id, given even when no tip is shown; without ErrorDes it is
        // the code itself, as for 1007.
        Assert.Equal(expectedId, RuntimeTool.AnalyisErrorCode(code));
        var tips = GateScene.Tips();
        if (showTip.Length > 0) Assert.Empty(tips);
        else Assert.Equal((TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(expectedId)), (Assert.Single(tips).type, tips[0].text));
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheNextEnvelopeIsDispatched()
    {
        var calls = 0;
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestGameDetail, _ =>
        {
            // Counted before the throw, so both deliveries show. ExecuteTargetListener lets a
            // listener's exception through; AnalysisMessage is the layer that catches and logs it.
            calls++;
            if (calls == 1) throw new InvalidOperationException("listener broke");
        });
        var envelope = new Msg_S2C { ProtoId = ProtoId.RequestGameDetail, Result = true };
        MessageProcessor.Instance.AnalysisMessage(envelope);
        MessageProcessor.Instance.AnalysisMessage(envelope);
        Assert.Equal(2, calls);
        Assert.Contains("listener broke", scene.Log);
    }

    [Fact]
    public void ThePermanentAlertListenersRegisterInOrderAndPassTheirPayloadOn()
    {
        MessageProcessor.Instance.Init();
        // The expected order is that of registration, not of the numbers: 10129 stands before
        // 10045.
        Assert.Equal(
            [10028, 10033, 10053, 10129, 10045, 10158, 10159, 10187, 10189],
            MessageEventPoolManager.commonMEs.Keys.Select(k => (int)k));

        // Nullable because an alert may arrive without its payload; the listener then passes null
        // on, and the action still runs.
        var seen = new List<AlertNewVip_S2C?>();
        void OnVip(AlertNewVip_S2C? a) => seen.Add(a);
        GlobalActionManager.Instance.AddNewVipAction(OnVip);
        // The finally block takes the action off even when an assertion fails, so it does not stay
        // registered.
        try
        {
            var payload = new AlertNewVip_S2C();
            MessageProcessor.Instance.AnalysisMessage(new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true, AlertNewVip = payload });
            MessageProcessor.Instance.AnalysisMessage(new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true });
            Assert.Equal([payload, null], seen);
            Assert.Equal(9, MessageEventPoolManager.commonMEs.Count); // permanent: still there
        }
        finally { GlobalActionManager.Instance.RemoveNewVipAction(OnVip); }
    }

    [Fact]
    public void SocketHandOffsNeedAClientAndMakeNone()
    {
        MessageProcessor.Instance.SendHeart();
        MessageProcessor.Instance.SendSocketMessage(new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket });
        // Asks HasInstance because reading Instance would create the very client whose absence is
        // checked.
        Assert.False(SocketClient.HasInstance);

        // The token put on outgoing messages comes from this stored login data, so it is written
        // before anything is queued.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"socket-token\"}");
        // This read creates the client, and from here on hand-offs are queued.
        var client = SocketClient.Instance;
        MessageProcessor.Instance.SendSocketMessage(new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "你好" } });
        MessageProcessor.Instance.SendHeart();

        var queued = client.PendingMessages();
        // Exactly two messages: the two sent before the client existed were dropped, not kept for
        // later.
        Assert.Equal([ProtoId.RequestOpenAiSocket, ProtoId.SystemHeart], queued.Select(m => m.ProtoId));
        Assert.All(queued, m => Assert.Equal(("socket-token", scene.Host.Runtime.Device.AppVersion), (m.Token, m.Version)));
        Assert.Equal(new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = "socket-token", Version = scene.Host.Runtime.Device.AppVersion }, queued[1]); // no payload
        // Queueing is logged under the schema name of the id, except for heartbeats.
        Assert.Contains("添加消息到发送队列：REQUEST_OPEN_AI_SOCKET", scene.Log);
        Assert.DoesNotContain("添加消息到发送队列：SYSTEM_HEART", scene.Log);
    }

    [Fact]
    public void ThePackageIsTheEnvelopeAloneOrBehindItsBigEndianLength()
    {
        var envelope = new Msg_C2S { ProtoId = ProtoId.RequestServerTime, Version = "1.0.0" };
        var bare = MessageProcessor.Instance.BuildPackage(envelope, false);
        Assert.Equal("0A05312E302E3080F104BE4E", Convert.ToHexString(bare));
        var framed = MessageProcessor.Instance.BuildPackage(envelope, true);
        // The length is 0x0C, the 12 bytes of the envelope, and leaves out its own four bytes. The
        // flag only adds this prefix; the envelope bytes stay the same.
        Assert.Equal("0000000C" + Convert.ToHexString(bare), Convert.ToHexString(framed));
    }
}

using System.Text.RegularExpressions;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The gate road against the stand-in server: what is posted, how answers and failures come back.</summary>
public sealed class GateRoadTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public GateRoadTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Sets only the id and the payload; version and token are left for the sending code to fill
    /// in, which lets the tests check them in the posted envelope.
    /// </summary>
    private static Msg_C2S GameDetail(int gameId) =>
        new() { ProtoId = ProtoId.RequestGameDetail, RequestGameDetail = new RequestGameDetail_C2S { GameId = gameId, GameMode = GameMode.Free } };

    /// <summary>Answers a game detail whose best score is the asked game id × 100, so each answer names its request.</summary>
    private void AnswerGameDetails(Func<int, Task>? before = null) =>
        standIn.Server.Gate.Handle(ProtoId.RequestGameDetail, GateAccess.Open, async r =>
        {
            var id = r.Message.RequestGameDetail.GameId;
            // Awaited before the reply is built, so a test can hold chosen requests at the server
            // by returning an unfinished task for their game id.
            if (before is not null) await before(id);
            var reply = GateReplies.Success(r.Id);
            // Game id 7 gives a best score of 700. The long factor keeps the product from
            // overflowing an int.
            reply.RequestGameDetail = new RequestGameDetail_S2C
            {
                ScoreMax = id * 100L, LastScore = 0, IsCollect = false, IsGameTeach = false, GameAbility = GameAbility.Total, Level = 1, GameSchedule = "",
            };
            return reply;
        });

    [Fact]
    public void EachPostGoesToTheGatePathWithItsOwnNumberAndCarriesTheEnvelopeInData()
    {
        using var scene = new GateScene(standIn);
        // Has to be on before the first send: the envelope is read back below from the body the
        // journal kept.
        standIn.Server.Journal.KeepBodies = true;
        AnswerGameDetails();
        var answers = new List<Msg_S2C>();
        for (var i = 1; i <= 30; i++) MessageProcessor.Instance.SendHttpRequest(GameDetail(i), answers.Add);
        Assert.True(scene.Until(() => answers.Count == 30));

        var posts = standIn.Server.Journal.Entries.Where(e => e.Path.StartsWith("/gate/", StringComparison.Ordinal)).ToList();
        Assert.Equal(30, posts.Count);
        // A path of another shape leaves the group empty and int.Parse throws, so this line also
        // checks the form of each path.
        var numbers = posts.Select(p => int.Parse(Regex.Match(p.Path, "^/gate/app/post([0-9]+)$").Groups[1].Value)).ToList();
        Assert.All(numbers, n => Assert.InRange(n, 1, 500));
        // Two posts may draw the same number by chance, so the test asks only for more than one
        // distinct value among the 30.
        Assert.True(numbers.Distinct().Count() > 1, "the number is drawn anew for each post");
        var sent = posts[0].Envelope();
        Assert.Equal(ProtoId.RequestGameDetail, sent.ProtoId);
        Assert.Equal(scene.Host.Runtime.Device.AppVersion, sent.Version);
        Assert.False(sent.HasToken); // nobody has logged in
        Assert.All(answers, a => Assert.True(a.Result));
    }

    /// <summary>
    /// The server sends the same answer bare or wrapped in quotes, and both must give the score 7 ×
    /// 100 = 700 and the log line of a received answer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerInQuotesDecodesTheSameAsTheBareText(bool quoted)
    {
        using var scene = new GateScene(standIn);
        AnswerGameDetails();
        standIn.Server.Gate.QuoteAnswers = quoted;
        Msg_S2C? answer = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(7), m => answer = m);
        Assert.True(scene.Until(() => answer is not null));
        Assert.True(answer!.Result);
        Assert.Equal(700, answer.RequestGameDetail.ScoreMax);
        Assert.Contains("收到http返回：</color>protoId=REQUEST_GAME_DETAIL", scene.Log);
    }

    [Fact]
    public void WithoutNetworkTheFailureReplyArrivesBeforeTheCallReturnsAndNothingIsPosted()
    {
        using var scene = new GateScene(standIn);
        var own = MarkOwnPosts();
        scene.Host.Runtime.Device.Reachability = NetworkReachability.None;
        var viaRegistry = new List<Msg_S2C>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, viaRegistry.Add);
        Msg_S2C? reply = null;

        // No frames are pumped between these two sends and the checks, so the replies can only
        // pass if they were delivered inside the calls. The first goes to its callback, the
        // second, sent without one, to the registered listener.
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => reply = m);
        MessageProcessor.Instance.SendMessage(ProtoId.RequestServerTime);

        AssertFailureReply(ProtoId.RequestGameDetail, reply);
        AssertFailureReply(ProtoId.RequestServerTime, Assert.Single(viaRegistry));
        Assert.Contains("无法连接到网络：REQUEST_GAME_DETAIL", scene.Log);
        Assert.Contains("无法连接到网络：REQUEST_SERVER_TIME", scene.Log);
        Assert.DoesNotContain("发送http请求", scene.Log);
        // A post that was wrongly started would need time to reach the server; the frames give it
        // that before the journal is counted.
        scene.Host.StepFrames(3);
        Assert.Equal(0, PostsOf(own));
    }

    /// <summary>
    /// Gives this test's posts a token of their own and keeps the bodies, so only its own requests count:
    /// one an earlier test left in flight may still land after the journal was cleared.
    /// </summary>
    private string MarkOwnPosts()
    {
        // A fresh token for each call keeps the posts of one test apart from those of another,
        // because the envelopes sent afterwards carry it and PostsOf counts by it.
        var token = "gate-road-" + Guid.NewGuid().ToString("N");
        AppRun.UseSession(token);
        // Envelopes, which PostsOf reads through, throws when bodies are not kept.
        standIn.Server.Journal.KeepBodies = true;
        return token;
    }

    private int PostsOf(string token) => standIn.Server.Journal.Envelopes().Count(m => m.Token == token);

    [Fact]
    public void WithoutTheAppObjectTheFailureReplyArrivesAndNothingIsPosted()
    {
        using var scene = new GateScene(standIn);
        var own = MarkOwnPosts();
        // The app object must be gone before the send on the lines below. The network stays
        // reachable here, so the failure can't come from the check for a connection.
        HostObject.DestroyImmediate(scene.Main.gameObject);
        Msg_S2C? reply = null;

        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => reply = m);

        AssertFailureReply(ProtoId.RequestGameDetail, reply);
        Assert.Contains("应用对象未运行，请求未发送：REQUEST_GAME_DETAIL", scene.Log);
        scene.Host.StepFrames(3);
        Assert.Equal(0, PostsOf(own));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void AnHttpErrorStatusGivesTheFailureReplyAndTheErrorLine(int status)
    {
        using var scene = new GateScene(standIn);
        // The fault is set on the common start of the gate paths because the number at their end
        // differs from post to post.
        standIn.Server.Faults.Set("/gate/", Fault.Answer(status));
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => own = m);
        Assert.True(scene.Until(() => own is not null));
        AssertFailureReply(ProtoId.RequestGameDetail, own);
        Assert.Contains("请求HTTP失败：</color>error:", scene.Log);
        Assert.Contains("异常protoId:REQUEST_GAME_DETAIL", scene.Log);
    }

    [Fact]
    public void OverlappingRequestsOfOneIdEachGetTheirOwnAnswerWhateverTheOrder()
    {
        using var scene = new GateScene(standIn);
        // The first request is held at the server until the second one has been answered.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Game id 1 waits for the release while any other id is answered at once, which forces the
        // second answer to overtake the first.
        AnswerGameDetails(id => id == 1 ? release.Task : Task.CompletedTask);
        var order = new List<int>();
        Msg_S2C? first = null, second = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => { first = m; order.Add(1); });
        MessageProcessor.Instance.SendHttpRequest(GameDetail(2), m => { second = m; order.Add(2); });

        Assert.True(scene.UntilWhileHeld(1, () => second is not null));
        // Shows that the answer to request 2 did not also complete request 1, though both carry
        // the same message id.
        Assert.Null(first);
        // The source was made to run continuations asynchronously, so this call doesn't run the
        // waiting server handler on the test's own thread.
        release.SetResult();
        Assert.True(scene.Until(() => first is not null));

        // The scores 100 and 200 below tie each answer to its game id, so swapped answers would
        // fail even with the right order of arrival.
        Assert.Equal([2, 1], order);
        Assert.Equal(100, first!.RequestGameDetail.ScoreMax);
        Assert.Equal(200, second!.RequestGameDetail.ScoreMax);
        Assert.Empty(MessageEventPoolManager.commonMEs); // the registry was never involved
    }

    [Fact]
    public void ARequestWithoutAListenerIsAnsweredThroughTheRegistryByItsId()
    {
        using var scene = new GateScene(standIn);
        AnswerGameDetails();
        var common = new List<Msg_S2C>();
        var bound = new List<Msg_S2C>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestGameDetail, common.Add);
        // A second listener for the same id, tied to a scene object, to show that one answer
        // reaches both kinds of registration.
        MessageEventPoolManager.AddMessageListener(new SceneObject("clock"), ProtoId.RequestGameDetail, bound.Add);
        MessageProcessor.Instance.SendMessage(GameDetail(3));
        Assert.True(scene.Until(() => common.Count == 1));
        Assert.Equal(300, common[0].RequestGameDetail.ScoreMax);
        // Both listeners get the same message object, not copies, so a listener that changed it
        // would change what the other sees. Only the common list was waited for, so the bound one
        // must be served by the same dispatch.
        Assert.Same(common[0], Assert.Single(bound));
    }

    [Fact]
    public void AnIdWithoutAHandlerIsAnsweredAsAPlainFailure()
    {
        using var scene = new GateScene(standIn);
        // The server is shared by the class, and a handler for this id may be left from another
        // test.
        standIn.Server.Gate.Remove(ProtoId.RequestGameDetail);
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => own = m);
        Assert.True(scene.Until(() => own is not null));
        AssertFailureReply(ProtoId.RequestGameDetail, own);
        // The server did send a readable answer here, so the received line is logged, unlike for
        // the bodies that can't be used.
        Assert.Contains("收到http返回：</color>protoId=REQUEST_GAME_DETAIL", scene.Log);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("gPEEAA==")] // protoId 0, result false
    [InlineData("gPEEv04=")] // protoId 10046 without result
    [InlineData("CAE=")]     // result true without protoId
    [InlineData("gPEEBwgB")] // protoId 7, not a member
    public void AnAnswerThatCantBeUsedReachesItsRequestAsTheFailureReply(string body)
    {
        using var scene = new GateScene(standIn);
        // Both requests get the same body, so one run covers the way back through a callback and
        // the way back through the registry.
        standIn.Server.Gate.RawAnswers = _ => body;
        var viaRegistry = new List<Msg_S2C>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, viaRegistry.Add);
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => own = m);
        MessageProcessor.Instance.SendMessage(ProtoId.RequestServerTime);
        // Waits for both, since the two answers may come in either order.
        Assert.True(scene.Until(() => own is not null && viaRegistry.Count == 1));
        AssertFailureReply(ProtoId.RequestGameDetail, own);
        AssertFailureReply(ProtoId.RequestServerTime, viaRegistry[0]);
        // The received line belongs to answers that could be used; its absence shows that these
        // bodies were turned down before that point.
        Assert.DoesNotContain("收到http返回", scene.Log);
    }

    [Fact]
    public void AnAnswerOfAnotherIdReachesARequestWithItsOwnListenerAsTheFailureReply()
    {
        using var scene = new GateScene(standIn);
        var foreign = Convert.ToBase64String(GateReplies.Success(ProtoId.RequestServerTime).ToByteArray());
        standIn.Server.Gate.RawAnswers = _ => foreign;
        // Listens for the id the answer carries, not the one requested. If the answer were
        // dispatched by its own id, it would land here and the request's callback would be left
        // without it.
        var viaRegistry = new List<Msg_S2C>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, viaRegistry.Add);
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => own = m);
        Assert.True(scene.Until(() => own is not null));
        AssertFailureReply(ProtoId.RequestGameDetail, own);
        Assert.Empty(viaRegistry);
        Assert.Contains("返回protoId:REQUEST_SERVER_TIME", scene.Log);
    }

    [Fact]
    public void AnErrorCodeWhoseRowShowsATipShowsItsTextAndStillReachesTheFailureCallback()
    {
        using var scene = new GateScene(standIn);
        // Replaces the error table with a single row, so the tip's text is known to the test and
        // doesn't depend on the shipped configuration.
        CommonConfigManager.BaseData[JsonNameConfig.SystemErrorConfig] =
            System.Text.Json.Nodes.JsonNode.Parse("[{\"ErrorId\":1007,\"ErrorDes\":\"该商品已购买\",\"ShowTip\":\"\"}]")!;
        standIn.Server.Gate.Handle(ProtoId.RequestGameDetail, GateAccess.Open,
            r => ValueTask.FromResult(GateReplies.Failure(r.Id, ErrorCode.ErrorWalletSkuFinishBuy)));
        var failed = false;
        var tipWhenCalled = "";
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m =>
        {
            // A wrapper's payload rule: no payload or result false is its failure.
            if (!m.Result || m.RequestGameDetail is null) failed = true;
            // Taken inside the callback, so the later check proves the tip was already up when the
            // caller heard of the failure. Joining with a bar would make a second tip visible in
            // the compared text.
            tipWhenCalled = string.Join("|", GateScene.Tips().Select(t => t.type + ":" + t.text));
        });
        Assert.True(scene.Until(() => failed));
        Assert.Equal("SimpleTip:该商品已购买", tipWhenCalled);
    }

    [Fact]
    public void Error1003AsksForANewLoginAndIsStillDispatched()
    {
        using var scene = new GateScene(standIn);
        // A login-only operation called with a token that names no session: the server says the token expired.
        standIn.Server.Gate.Handle(ProtoId.RequestGameDetail, GateAccess.LoggedIn, r => ValueTask.FromResult(GateReplies.Success(r.Id)));
        StoreLogin("expired-token");
        // Set to true beforehand so that the false checked at the end is a change made by the
        // expired-token handling, not just a starting value.
        UserInfoModel.logining = true;
        var events = new List<string>();
        // Drops the lines logged during setup, so the error line checked below comes from this
        // request.
        scene.HostLines.Clear();
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m =>
        {
            own = m;
            var alert = MultilingualManager.GetTextDescribeFromId(LoginManager.TokenExpiredTextId);
            // Records whether the login alert was up when the callback ran. Comparing the whole
            // list with one entry also fails if the callback ran twice by then.
            events.Add(GateScene.Tips().Any(t => t.type == TipType.AlertTip && t.text == alert) ? "listener after the alert" : "listener first");
        });
        Assert.True(scene.Until(() => own is not null));
        Assert.Equal(["listener after the alert"], events);
        Assert.False(own!.Result);
        Assert.Equal(ErrorCode.ErrorLoginTokenExpired, own.ErrorCode);
        Assert.False(UserInfoModel.logining);
        Assert.Contains(scene.HostLines, l => l.type == LogType.Error && l.text == "ERROR_LOGIN_TOKEN_EXPIRED");
    }

    [Fact]
    public void TheTokenReachesTheServerButNeverTheRequestLog()
    {
        using var scene = new GateScene(standIn);
        var token = standIn.Server.State.Accounts.CreateSession(42);
        // Stays null unless the handler runs, so the check for 42 tells a request that never
        // reached the handler from one under the right user.
        long? seenUser = null;
        standIn.Server.Gate.Handle(ProtoId.RequestGameDetail, GateAccess.LoggedIn, r =>
        {
            seenUser = r.UserId;
            return ValueTask.FromResult(GateReplies.Success(r.Id));
        });
        StoreLogin(token);
        Msg_S2C? own = null;
        MessageProcessor.Instance.SendHttpRequest(GameDetail(1), m => own = m);
        Assert.True(scene.Until(() => own is not null));
        Assert.True(own!.Result);
        Assert.Equal(42, seenUser);
        // The request must have been logged at all, or the missing token in the next checks would
        // prove nothing.
        Assert.Contains("发送http请求", scene.Log);
        Assert.DoesNotContain(token, scene.Log);
        Assert.DoesNotContain(token, string.Join("\n", scene.HostLines.Select(l => l.text)));
    }

    /// <summary>
    /// Writes the stored login record that the sending code takes the token from. The token is
    /// joined into the JSON unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static void StoreLogin(string token) =>
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1,\"phoneNumber\":null,\"lastLoginDeviceCode\":null}");

    /// <summary>
    /// The shape shared by failures made in the app and plain failures sent by the server: the
    /// requested id, result false and ErrorNormal. A failure with a specific error code, such as an
    /// expired token, doesn't fit and is checked by its own test.
    /// </summary>
    internal static void AssertFailureReply(ProtoId id, Msg_S2C? reply)
    {
        Assert.NotNull(reply);
        Assert.Equal(id, reply!.ProtoId);
        Assert.False(reply.Result);
        Assert.Equal(ErrorCode.ErrorNormal, reply.ErrorCode);
        // Goes through the message's whole descriptor, so a payload of any kind fails the check: a
        // failure reply with RequestGameDetail filled in would be caught, and so would a field
        // added to the message later.
        Assert.DoesNotContain(Msg_S2C.Descriptor.Fields.InFieldNumberOrder(), f => f.FieldNumber is not (1 or 2 or 10000) && f.Accessor.HasValue(reply));
    }
}

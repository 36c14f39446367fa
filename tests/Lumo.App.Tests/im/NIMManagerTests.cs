using System.Collections.Concurrent;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.IM;

/// <summary>An app run with the adapter on a kept object and the desktop's IM client, against the stand-in's relay.</summary>
internal sealed class ImApp : IDisposable
{
    /// <summary>
    /// Raised by one for each app, so no two apps here share a user and no messages or logins carry
    /// over. `Sender` draws its ids from 90,000 upwards.
    /// </summary>
    private static long nextUser = 70_000;
    /// <summary>
    /// Log lines can come from the client's threads as well as the test's, hence the concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> hostLines = new();

    /// <summary>
    /// Without an account the hub's login fields are not filled in here. A given `token` replaces
    /// the relay's own, which is how a test makes a login fail.
    /// </summary>
    public ImApp(GateStandIn standIn, bool withAccount = true, string? token = null)
    {
        StandIn = standIn;
        Root = Path.Combine(standIn.Root, "app-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(Root, "data"), PackagedAssetsDir = Path.Combine(Root, "packaged") });
        // Attached right after the host is built, so that lines logged during the rest of the
        // set-up are caught too.
        Host.Runtime.Log.Sink = (_, line) => hostLines.Enqueue(line);
        var relay = standIn.Server.Im;
        // The addresses must be in the settings before `Init` is called on the adapter; the
        // constructor leaves that call to the test.
        AppSettings.Set(NIMManager.AppKeySetting, relay.AppKey);
        AppSettings.Set(NIMManager.RelayBaseSetting, relay.RelayBase);
        AppSettings.Set(NIMManager.FileBaseSetting, relay.FileBase);
        Client = DesktopPlatform.NewImClient(Host.Runtime);
        ImSdk.Client = Client;
        UserId = Interlocked.Increment(ref nextUser);
        UserInfoModel.UserId = UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (Account, Token) = relay.For(UserId);
        if (withAccount)
        {
            GrdChatManager.Instance.userAccId = Account;
            GrdChatManager.Instance.userAccToken = token ?? Token;
        }
        var go = new SceneObject("NIMManager");
        HostObject.DontDestroyOnLoad(go);
        // Added last, when the client, the user id and the account are in place.
        Nim = go.AddComponent<NIMManager>();
        // The thread that builds the app also steps its frames, so it is the main thread that
        // callbacks are compared with.
        MainThread = Environment.CurrentManagedThreadId;
    }

    public GateStandIn StandIn { get; }
    public string Root { get; }
    public HeadlessHost Host { get; }
    public ImClient Client { get; }
    public NIMManager Nim { get; }
    public long UserId { get; }
    public string Account { get; }
    public string Token { get; }
    public int MainThread { get; }
    public IReadOnlyList<string> HostLines => hostLines.ToArray();
    public string Log => LogUtils.GetLogStr();

    /// <summary>Steps frames while the client's threads work, until the condition holds.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 1500)
    {
        // The condition is tested before each step, so nothing is stepped if it already holds.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // Waits up to 10 ms for work queued for the main thread, then steps in either case, so
            // time goes on without any. The default 1500 rounds thus allow about 15 seconds of
            // waiting, plus the steps themselves.
            if (SpinWait.SpinUntil(() => Host.Runtime.MainThread.Count > 0, 10)) { }
            Host.Step();
        }
        // The last step may have been the one that fulfilled the condition.
        return condition();
    }

    /// <summary>
    /// Looks for a line in the log, so an earlier login still in the buffer would count. Clear the
    /// buffer before waiting for a second one.
    /// </summary>
    public bool LoggedIn() => Pump(() => Log.Contains("HandleLoginResult Login success", StringComparison.Ordinal));

    public void Dispose()
    {
        // The client was created on the host's runtime, so it is shut down before the host.
        Client.Dispose();
        Host.Dispose();
    }
}

/// <summary>The IM adapter: login, the hub's binding, answers on the main thread, voice-room joins.</summary>
public sealed class NIMManagerTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NIMManagerTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A second user's client outside any host, logged in.</summary>
    private ImClient Sender(out string account)
    {
        var userId = 90_000 + Random.Shared.Next(1_000_000);
        var (acc, token) = standIn.Server.Im.For(userId);
        account = acc;
        var c = new ImClient();
        var relay = standIn.Server.Im;
        // Has its own data directory, separate from that of the app under test.
        Assert.True(c.Init(Path.Combine(standIn.Root, "sender-" + Guid.NewGuid().ToString("N")), "", new NIMConfig { AppKey = relay.AppKey, RelayBase = relay.RelayBase, FileBase = relay.FileBase }));
        var code = 0;
        // Progress steps are reported through the same callback and can carry 200 too, as the log
        // line ",2 , 200" in another test shows. Only step 3 is taken as the answer, and 0 stands
        // for none yet.
        c.Login(relay.AppKey, acc, token, r => { if (r.LoginStep == 3) code = r.Code; });
        Assert.True(SpinWait.SpinUntil(() => code != 0, TimeSpan.FromSeconds(15)));
        Assert.Equal(200, code);
        return c;
    }

    private static void Send(ImClient from, string to, string text)
    {
        var done = 0;
        var id = Guid.NewGuid().ToString("D");
        void Ack(NIMSendMessageAck a) { if (a.MsgID == id) done = a.Code; }
        // Subscribed before sending, so that a quick acknowledgement is not missed. It compares
        // the message id because the event is shared by the messages this client sends.
        from.SendMessageCompleted += Ack;
        from.SendMessage(new NIMTextMessage { ReceiverID = to, ClientMsgID = id, TextContent = text });
        Assert.True(SpinWait.SpinUntil(() => done != 0, TimeSpan.FromSeconds(15)));
        // Taken off after the wait, so repeated calls do not pile up handlers on the same client.
        from.SendMessageCompleted -= Ack;
        Assert.Equal(200, done);
    }

    [Fact]
    public void WithoutAnImAccountItWarnsAndConnectsNothing()
    {
        using var app = new ImApp(standIn, withAccount: false);
        app.Nim.Init();
        Assert.Contains("NIM.ClientAPI.Init success!!", app.Log);
        Assert.Contains("You should input account and password", app.Log);
        Assert.False(app.Nim._isLogining);
        Assert.Equal(NIMLoginState.Unlogin, app.Nim.GetLoginState());
        // The relay did assign this app an account; it was just not given to the hub, so it must
        // not show up as online.
        Assert.DoesNotContain(app.Account, standIn.Server.Im.Online);
    }

    [Fact]
    public void ProgressStepsChangeNothingUntilTheAnswer()
    {
        using var app = new ImApp(standIn);
        // Keeps the relay from finishing the login, which leaves the adapter in the middle of it
        // for as long as the test needs.
        standIn.Server.Im.HoldLogins = true;
        try
        {
            var refreshed = 0;
            app.Nim.RefreshChatUI = () => refreshed++;
            app.Nim.Init();
            Assert.True(app.Pump(() => app.Log.Contains("HandleLoginResult IsRelogin: False ,2 , 200", StringComparison.Ordinal)));
            // A few more frames, so that a refresh queued too early would have run by now.
            app.Host.StepFrames(3);
            Assert.True(app.Nim._isLogining);
            Assert.Null(GrdChatManager.Instance.sessionDatas);
            Assert.Equal(0, refreshed);
        }
        finally { standIn.Server.Im.HoldLogins = false; }
        app.Nim.LogOut();
    }

    [Fact]
    public void AWrongTokenLogsTheCodeAndLoadsNothing()
    {
        using var app = new ImApp(standIn, token: "wrong-token");
        app.Nim.Init();
        // 302 is the code logged for the wrong token. The login flag must also be down again,
        // unlike in the held login.
        Assert.True(app.Pump(() => app.Log.Contains("HandleLoginResult Login failed for 302", StringComparison.Ordinal)));
        Assert.False(app.Nim._isLogining);
        Assert.Null(GrdChatManager.Instance.sessionDatas);
    }

    [Fact]
    public void ALoginLoadsTheConversationsRefreshesTheTabAndNeverLogsTheToken()
    {
        using var sender = Sender(out var from);
        using var app = new ImApp(standIn);
        // Both messages are sent before the app logs in, so they must arrive with the conversation
        // list and not as live messages.
        Send(sender, app.Account, "hi");
        Send(sender, app.Account, "there");
        var refreshed = 0;
        app.Nim.RefreshChatUI = () => refreshed++;
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        // The two messages form one conversation, and the chat page is refreshed once, not once
        // per message.
        Assert.True(app.Pump(() => GrdChatManager.Instance.sessionDatas is { Count: 1 } && refreshed == 1));
        var s = GrdChatManager.Instance.sessionDatas![0];
        // The row shows the other side's account, two unread messages and the text of the later
        // one.
        Assert.Equal((from, 2, "there"), (s.Id, s.UnReadCount, s.MessageCont));
        Assert.Equal(2, GrdChatManager.Instance.unreadCounts);
        // The name card may come later than the list, so it gets a wait of its own.
        Assert.True(app.Pump(() => s.Card is not null));
        Assert.Contains(app.Account, app.Log); // the account may be logged
        Assert.DoesNotContain(app.Token, app.Log);
        // The host's raw lines are searched as well as the app's buffer, since either could give
        // the token away.
        Assert.DoesNotContain(app.HostLines, l => l.Contains(app.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryAnswerReachesItsCallerOnTheMainThreadAndNoCardsGiveAnEmptyList()
    {
        using var app = new ImApp(standIn);
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        var threads = new ConcurrentQueue<(string, int)>();
        // Notes the thread each callback runs on. Codes are made part of the name, so "log200"
        // checks the result along with the arrival.
        void Mark(string what) => threads.Enqueue((what, Environment.CurrentManagedThreadId));
        List<NIMUserNameCard>? cards = null;
        app.Nim.QueryUserNameCardOnline(["nobody"], c => { Mark("cards"); cards = c; });
        app.Nim.QueryAllRecentSession(_ => Mark("sessions"));
        app.Nim.SetUnreadCountZero(NIMSessionType.P2P, "nobody", () => Mark("zero"));
        app.Nim.QueryMsglogLocally("nobody", NIMSessionType.P2P, 20, 0, (code, _) => Mark("log" + code));
        app.Nim.BatchDeleteMeglog("nobody", NIMSessionType.P2P, code => Mark("delete" + code));
        Assert.True(app.Pump(() => threads.Count == 5));
        Assert.All(threads, t => Assert.Equal(app.MainThread, t.Item2));
        // Sorted before comparing, because the five answers may come in any order. Clearing or
        // deleting the log of an unknown account still answers, the deletion with 200.
        Assert.Equal(new[] { "cards", "delete200", "log200", "sessions", "zero" }, threads.Select(t => t.Item1).Order());
        Assert.NotNull(cards);
        Assert.Empty(cards!);
    }

    [Fact]
    public void AfterLogoutAndANewLoginEachMessageIsHandledOnce()
    {
        using var sender = Sender(out _);
        using var app = new ImApp(standIn);
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        app.Nim.LogOut();
        // Waits for both sides: the adapter must know it is logged out and the relay must have
        // dropped the account.
        Assert.True(app.Pump(() => app.Nim.GetLoginState() == NIMLoginState.Unlogin && !standIn.Server.Im.Online.Contains(app.Account)));
        // Removes the first login's line, which `LoggedIn` would otherwise find at once.
        LogUtils.ClearBuffer();
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        // One handler per event after the second `Init`; two would make the hub handle a message
        // twice.
        Assert.Equal((1, 1), (app.Client.MessageReceivedHandlers, app.Client.SendCompletedHandlers));
        Send(sender, app.Account, "one");
        Send(sender, app.Account, "two");
        Assert.True(app.Pump(() => GrdChatManager.Instance.MessagesHandled == 2));
        // The count reached 2 already; these frames give a duplicate the chance to push it higher.
        app.Host.StepFrames(5);
        Assert.Equal(2, GrdChatManager.Instance.MessagesHandled);
    }

    [Fact]
    public void AJoinTakesTheRelaysTokenAndDestroyingAChannelDoesNothing()
    {
        using var app = new ImApp(standIn);
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        Assert.True(app.Nim.InitRtcEngine());
        Assert.Contains("RtcEngine Initialize Success", app.Log);
        var joins = new ConcurrentQueue<int>();
        var engine = (RtcEngine)app.Nim._rtcEngine!;
        engine.OnJoinChannel = (_, code) => joins.Enqueue(code);
        // A paid call: the relay lets a user into a room with a guardian about a voice-unit order with time left.
        const long guardian = 79_001;
        // The guardian's profile is registered before an order is made out to them.
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者", Guardian: true));
        var (grdAccount, _) = standIn.Server.Im.For(guardian);
        var order = standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, app.UserId, 90001, 1, false, 15, "9.90", "9.90",
            Protocol.OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), standIn.Server.Days.NowMs));
        // The room name joins the user's account, the guardian's account, a 0 and the order's id
        // with underscores. The order connects the same two people, so the relay can match them.
        var room = app.Account + "_" + grdAccount + "_0_" + order.ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.Nim.JoinChannel(room);
        Assert.True(app.Pump(() => !joins.IsEmpty));
        // 0 means joined; `Single` also makes sure that the event came once.
        Assert.Equal(0, joins.Single());
        Assert.Contains("RtcEngine JoinChannel result : 0", app.Log);
        app.Nim.DestoryChannel(room);
        Assert.NotNull(engine.Output); // still in the room

        // A room the user is no party of gets no token, and the join event says so.
        app.Nim.LeaveChannel();
        Assert.Contains("Leave channel with ret0", app.Log);
        // Neither account in this name is the user's. The refusal still arrives through the same
        // join event, as the second entry in the queue.
        app.Nim.JoinChannel("lumo1_lumo2_2_77");
        Assert.True(app.Pump(() => joins.Count == 2));
        Assert.Equal(NIMResCode.Refused, joins.Last());
        app.Nim.ReleaseSDK();
    }

    [Fact]
    public void AVoiceNotePlaysThroughTheHostsAudioAndReportsItsStartAndEnd()
    {
        using var app = new ImApp(standIn);
        app.Nim.Init();
        var events = new ConcurrentQueue<string>();
        app.Nim.RegStartPlayCb((code, path) => events.Enqueue("start " + code + " " + Path.GetFileName(path)));
        app.Nim.RegPlayEndCb((code, path) => events.Enqueue("end " + code + " " + Path.GetFileName(path)));
        app.Nim.RegStopPlayCb((code, path) => events.Enqueue("stop " + code + " " + Path.GetFileName(path)));
        var file = Path.Combine(app.Root, "note.wav");
        // 8000 samples at 16000 per second.
        File.WriteAllBytes(file, ImClient.Wav(new float[8000], 16000)); // half a second
        app.Nim.PlayAudio(file, 0);
        Assert.True(app.Pump(() => events.Contains("start 200 note.wav")));
        Assert.NotNull(app.Host.Runtime.Scene.Find("IM.VoicePlayer"));
        // Its end, too, is told from a worker: on a busy machine that can come well after the half second.
        Assert.True(app.Pump(() => events.Contains("end 200 note.wav")));

        app.Nim.PlayAudio(file, 0);
        // One frame starts it; its start is told from a worker, which on a busy machine can come many frames
        // later: wait for it without stepping, or the half second would be played out before the stop.
        app.Host.Step();
        Assert.True(SpinWait.SpinUntil(() => events.Count(e => e.StartsWith("start", StringComparison.Ordinal)) == 2, TimeSpan.FromSeconds(30)), "second start");
        app.Nim.StopPlayAudio();
        Assert.True(app.Pump(() => events.Contains("stop 200 note.wav")));
        // A full second, twice the length of the note. The one "end" is that of the first playing,
        // so a stopped note reports its stop and no end.
        app.Host.StepSeconds(1, 0.1);
        Assert.Single(events, e => e.StartsWith("end", StringComparison.Ordinal));

        app.Nim.PlayAudio(Path.Combine(app.Root, "missing.wav"), 0);
        // A missing file is reported through the start callback, with code 403, instead of an
        // exception.
        Assert.True(app.Pump(() => events.Contains("start 403 missing.wav")));
    }

    [Fact]
    public void AtQuitTheAdapterLeavesImAndReleasesTheClient()
    {
        using var app = new ImApp(standIn);
        app.Nim.Init();
        Assert.True(app.LoggedIn());
        app.Nim.DoKickOtherClients(["pad-1", "pad-2"]);
        // The answer lists the devices after the code, each followed by " ; ".
        Assert.True(app.Pump(() => app.Log.Contains("操作结果:200,pad-1 ; pad-2 ; ", StringComparison.Ordinal)));

        app.Host.Runtime.RequestQuit();
        // The request alone does not run the shutdown; frames have to be stepped for the adapter
        // to see it.
        app.Host.StepFrames(2);
        Assert.True(app.Pump(() => !standIn.Server.Im.Online.Contains(app.Account)));
        Assert.Equal(NIMLoginState.Unlogin, app.Nim.GetLoginState());
        // Released: the log is closed and asks answer as offline.
        var code = 0;
        // No frame is stepped between the query and the check, so a released client has to answer
        // within the call itself.
        MessagelogAPI.QueryMsglogLocally("x", NIMSessionType.P2P, 20, 0, (c, _) => code = c);
        Assert.Equal(NIMResCode.Offline, code);
    }
}

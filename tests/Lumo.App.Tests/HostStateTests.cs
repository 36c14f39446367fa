using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;
using Lumo.Fixtures;

namespace Lumo.App.Tests;

/// <summary>The app's state lives in its host: a new host starts fresh, and two hosts on two threads keep apart.</summary>
public sealed class HostStateTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// The class fixture is one server shared by the tests of this class, so a test that adds
    /// sessions or handlers resets it first.
    /// </summary>
    private readonly GateStandIn standIn;

    public HostStateTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Each piece of state: how the first host sets it, and whether a host holds it.</summary>
    private static readonly Dictionary<string, (Action set, Func<bool> held)> Pieces = new()
    {
        ["login id"] = (() => UserInfoModel.UserId = "u1", () => UserInfoModel.UserId.Length > 0),
        ["logged-in flag"] = (() => UserInfoModel.logining = true, () => UserInfoModel.logining),
        ["listener"] = (() => MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, _ => { }), () => MessageEventPoolManager.commonMEs.Count > 0),
        ["bound listener"] = (() => MessageEventPoolManager.AddMessageListener(new SceneObject("owner"), ProtoId.RequestLogin, _ => { }),
            () => MessageEventPoolManager.allProtoGos.Count > 0),
        ["hub listener"] = (() => GlobalActionManager.Instance.onAppQuitListener.Add(() => { }), () => GlobalActionManager.Instance.onAppQuitListener.Count > 0),
        ["channel"] = (() => MiscUtils.channel = "Vivo", () => MiscUtils.channel.Length > 0),
        ["test server"] = (() => NetWorkConfigUtils.curTestNet = TestNetEnum.线上服, () => NetWorkConfigUtils.curTestNet != TestNetEnum.测试服_内),
        ["review flag"] = (() => NetWorkConfigUtils.IsExamine = true, () => NetWorkConfigUtils.IsExamine),
        ["server status"] = (() => NetWorkConfigUtils.serverStatusData = new ServerStatusData { isMaintain = true }, () => NetWorkConfigUtils.serverStatusData.isMaintain),
        ["canvas size"] = (() => Main.canvasWidth = 1080, () => Main.canvasWidth != 0),
        ["app object"] = (() => new SceneObject("Main").AddComponent<Main>(), () => Main.Instance is not null),
        ["back-key quit"] = (() => InputUtils.isQuit = true, () => InputUtils.isQuit),
        ["socket queue"] = (() => SocketClient.Instance.AddSendMessageQueue(new Msg_C2S { ProtoId = ProtoId.SystemHeart }), () => SocketClient.HasInstance),
        ["object pool"] = (() => PoolManager.CreatePoolEntity<PoolEntity>("pool"), () => PoolManager.poolList.Count > 0),
        ["script package"] = (() => ScriptDomain.Current = new ScriptDomain(), () => ScriptDomain.Current is not null),
        ["setting"] = (() => AppSettings.Set("probe", "set"), () => AppSettings.Get("probe") == "set"),
        ["log buffer"] = (() => LogUtils.AppendLog("line"), () => LogUtils.GetLogStr().Length > 0),
        ["core bus"] = (() => Drim.CoreModule.Event.Subscribe(Drim.CoreModule.ID.UserGoldUpdated, () => { }), () => Drim.CoreModule.Event.Delegates.Count > 0),
        ["login continuation"] = (() => LoginManager.Instance.successAction = () => { }, () => LoginManager.Instance.successAction is not null),
        ["current user"] = (() => UserInfoModel.Instance.InitUserInfoData(new UserInfoData { nickName = "n" }), () => UserInfoModel.Data is not null),
        ["consent continuation"] = (() => StartAgreementNode.agreeAction = () => { }, () => StartAgreementNode.agreeAction is not null),
        ["agreement switch"] = (() => AgreementNode.IsAgreement = false, () => !AgreementNode.IsAgreement),
        ["location cache"] = (() => AppManager.Instance.locationsCache = ["1", "2", "p", "c", "0"], () => AppManager.Instance.locationsCache.Length > 0),
        ["update notice"] = (() => UpdateNoticeNode.data = new UpdateVersionData(), () => UpdateNoticeNode.data is not null),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks the two delegates up again by name.
    /// Each piece thus becomes a readable case of its own, and a new entry in the table is tested
    /// without further wiring.
    /// </summary>
    public static TheoryData<string> PieceNames => new(Pieces.Keys);

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void AHostMadeAfterAnotherStartsWithoutWhatTheFirstSet(string piece)
    {
        var (set, held) = Pieces[piece];
        // The check before set() matters as much as the one after: it shows the state begins
        // empty, so the later true can only come from set(). The block disposes the first host
        // before the second one is made.
        using (new HeadlessHost())
        {
            Assert.False(held());
            set();
            Assert.True(held());
        }
        // The same predicate must be false again here. A plain static field behind the piece would
        // still carry the value and fail this line.
        using (new HeadlessHost()) Assert.False(held());
    }

    /// <summary>Records which host and thread ran each of its frames.</summary>
    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Filled by the thread that runs the host and read by the test thread after the join, so
        /// the list needs no lock.
        /// </summary>
        public readonly List<(HostRuntime host, int thread)> seen = new();
        protected override void OnUpdate() => seen.Add((HostRuntime.Current, Environment.CurrentManagedThreadId));
    }

    /// <summary>What one side of the pair saw.</summary>
    private sealed class Side
    {
        public HostRuntime? host;
        public int thread;
        /// <summary>
        /// Empty defaults mean that a side which stopped early fails the comparisons instead of
        /// matching by chance.
        /// </summary>
        public string userId = "", channelSeen = "";
        public Node? node, curNode;
        public List<BaseUI> backKeyList = new();
        public List<bool> focusCalls = new();
        public Msg_S2C? answer;
        public FrameProbe? probe;
        public Exception? failure;
        /// <summary>
        /// Tells the catch block whether this side has already given up its place at the barrier. A
        /// second removal would take the other side's place, or throw once no participant is left.
        /// </summary>
        public bool leftLockstep;
    }

    [Fact]
    public void TwoAppHostsOnTwoThreadsEachKeepTheirUserScreensAndListenersAndNeverRunTheOthersObjects()
    {
        // A user and a guardian, each logged in at the one stand-in, each asking who they are.
        standIn.Reset();
        // Accounts 101 and 202 give each side its own session, and the ids come back as the
        // answers checked below.
        var tokens = new[] { standIn.Server.State.Accounts.CreateSession(101), standIn.Server.State.Accounts.CreateSession(202) };
        // The handler puts the caller's user id where the time belongs, so the reply itself shows
        // which login the server saw: the session of 101 gets Time 101. A request without a user
        // would get 0.
        standIn.Server.Gate.Handle(ProtoId.RequestServerTime, GateAccess.LoggedIn, r =>
        {
            var reply = GateReplies.Success(r.Id);
            reply.RequestServerTime = new RequestServerTime_S2C { Time = r.UserId ?? 0 };
            return ValueTask.FromResult(reply);
        });

        const int frames = 120;
        var sides = new[] { new Side(), new Side() };
        // Two participants: neither host starts a frame until the other is ready for the same one,
        // which makes their frames overlap instead of running one after the other.
        using var lockstep = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var side = sides[i];
            // An exception that escaped a thread of its own would end the whole test process, so
            // it is kept in the Side and asserted later. Leaving the barrier on failure lets the
            // other side go on instead of waiting forever.
            try { RunSide(i, side, tokens[i], lockstep, frames); }
            catch (Exception e)
            {
                side.failure = e;
                if (!side.leftLockstep) lockstep.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a hang into a failed assertion.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(2))));

        // Failures are asserted first, because the remaining fields of a side that threw are
        // incomplete and would only give misleading messages.
        foreach (var s in sides) Assert.Null(s.failure);
        var (user, guardian) = (sides[0], sides[1]);
        Assert.NotSame(user.host, guardian.host);
        Assert.Equal(("user", "guardian"), (user.userId, guardian.userId));
        Assert.Equal(("Test", "Vivo"), (user.channelSeen, guardian.channelSeen));
        // Each answer came for its own login.
        Assert.Equal((101L, 202L), (user.answer?.RequestServerTime.Time, guardian.answer?.RequestServerTime.Time));
        foreach (var s in sides)
        {
            Assert.Same(s.node, s.curNode);
            Assert.Equal([s.node!], s.backKeyList);
            // Every frame of a host ran its own objects, on its own thread, with itself as the current host.
            Assert.True(s.probe!.seen.Count >= frames);
            Assert.All(s.probe.seen, f => Assert.Equal((s.host, s.thread), (f.host, f.thread)));
        }
        // Only the user's window lost focus: only the user's hub heard it.
        Assert.Equal([false], user.focusCalls);
        Assert.Empty(guardian.focusCalls);
    }

    private void RunSide(int index, Side side, string token, Barrier lockstep, int frames)
    {
        // Drawn, so meshes, text and the renderer run on both threads at once too.
        using var scene = new ScreenScene(render: true);
        side.host = scene.Host.Runtime;
        side.thread = Environment.CurrentManagedThreadId;
        // Each value set from here on differs by index, so a leak between the hosts would show up
        // as the other side's value.
        UserInfoModel.UserId = index == 0 ? "user" : "guardian";
        MiscUtils.channel = index == 0 ? "Test" : "Vivo";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        // The token has to be stored before the request goes out, since it is what ties this
        // host's request to its own account.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
        GlobalActionManager.Instance.onAppFocusListener.Add(side.focusCalls.Add);
        side.probe = new SceneObject("probe").AddComponent<FrameProbe>();
        side.node = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath);
        MessageProcessor.Instance.SendHttpRequest(
            new Msg_C2S { ProtoId = ProtoId.RequestServerTime, RequestServerTime = new RequestServerTime_C2S() }, m => side.answer = m);
        // Only side 0 loses focus; side 1 registers the same listener and must hear nothing.
        if (index == 0) scene.Host.Input.Enqueue(new InputEvent.Focus(false));

        // Both hosts run their frames at the same time, frame by frame.
        for (var f = 0; f < frames; f++)
        {
            lockstep.SignalAndWait();
            scene.Step();
        }
        // The wait for an answer may take each side a different number of frames, so the barrier
        // is left first; otherwise the side that needs more frames would block on one that has
        // finished. The flag follows at once for the catch block.
        lockstep.RemoveParticipant();
        side.leftLockstep = true;
        // The loop is bounded: with no answer after 600 frames it ends, and the null answer then
        // fails the comparison with 101 or 202.
        for (var f = 0; f < 600 && side.answer is null; f++)
        {
            scene.Host.Runtime.AwaitWorkers();
            scene.Step();
        }
        // The results are copied while the scene is still alive and on this thread, the only place
        // where these statics mean this host.
        side.userId = UserInfoModel.UserId;
        side.channelSeen = MiscUtils.GetChannel();
        side.curNode = NodeManager.GetCurNode();
        side.backKeyList = InputUtils.uis.ToList();
    }
}

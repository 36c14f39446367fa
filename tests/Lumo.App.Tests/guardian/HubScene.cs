using System.Collections.Concurrent;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.App.Platform;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>
/// The app of one viewer (a user, or a confirmed guardian) logged in at the stand-in's gate and its IM
/// relay, with the app's bundles and a 1080-wide canvas, the desktop IM client and the adapter.
/// </summary>
internal sealed class HubScene : IDisposable
{
    private static long lastUser = 310_000;

    public HubScene(GateStandIn standIn, bool guardian = false, long? userId = null, bool render = false, bool microphone = true)
    {
        StandIn = standIn;
        standIn.Reset();
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        // A data folder of its own: the IM client keeps its local log there.
        var root = Path.Combine(standIn.Root, "hub-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true, DataDir = Path.Combine(root, "data") });
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Base);
        var relay = standIn.Server.Im;
        AppSettings.Set(NIMManager.AppKeySetting, relay.AppKey);
        AppSettings.Set(NIMManager.RelayBaseSetting, relay.RelayBase);
        AppSettings.Set(NIMManager.FileBaseSetting, relay.FileBase);

        // The plug-in grants what is asked (the microphone only when the test says so) and answers the picker with Picked.
        Plugin = new RecordingPlugin()
            .Script("PermissionManager.HasPermission", _ => microphone)
            .Script("PermissionManager.SetRequestPermission", true)
            .Script("photos.CusAvatar.OpenPhoto", _ => { RecordingPlugin.Answer(nameof(NativePhotosTool), "GetTakeImagePath", Picked); return null; });
        PlatformBridges.Plugin = Plugin;
        AudioSystem.Of(Host.Runtime).Capture = Mic;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0;
        Main = new SceneObject("Main").AddComponent<Main>();
        Main.rootCanvas = canvasObject.transform;
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1920;
        BundleManager.Instance.LoadNecessaryBundle();
        Lumo.App.Commerce.SKUManager.Instance.Init();
        NativePermissionTool.Instance.Init();
        NativePhotosTool.Instance.Init();

        UserId = userId ?? Interlocked.Increment(ref lastUser);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(UserId) + "\"}");
        UserInfoModel.Instance.data = new UserInfoData
        {
            guardian = guardian,
            guardianStatus = guardian ? GuardianStatusEnum.GsSuccess : GuardianStatusEnum.GsNormal,
        };
        UserInfoModel.UserId = UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.DisplayId = Lumo.StandIn.AccountStore.ShownId(UserId);
        UserInfoModel.logining = true;
        if (guardian) MakeGuardian(standIn, UserId);
        UserInfoModel.GuardianInfo.GuardianId = UserId;

        Client = DesktopPlatform.NewImClient(Host.Runtime);
        ImSdk.Client = Client;
        (Account, Token) = relay.For(UserId);
        Hub = GrdChatManager.Instance;
        Hub.InitLoginData(new RequestLogin_S2C { YunXinAccId = Account, YunXinToken = Token });
        var go = new SceneObject("NIMManager");
        HostObject.DontDestroyOnLoad(go);
        Nim = go.AddComponent<NIMManager>();
        LogUtils.ClearBuffer();
        if (render) ScreenCapture.CaptureScreenshotAsTexture();
        Host.Step();
        // The start-up's guidance step fetches the server's time before any chat.
        var clock = ServerTimeManager.Instance;
        clock.RequestServerTime(null);
        Assert.True(Until(() => !clock.IsRequesting), "server time");
        Nim.Init();
        Assert.True(Until(() => Log.Contains("HandleLoginResult Login success", StringComparison.Ordinal)), "IM login");
    }

    /// <summary>A confirmed guardian at the gate and in the relay's records; guardian id = user id.</summary>
    public static void MakeGuardian(GateStandIn standIn, long userId)
    {
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(userId, "守护者" + userId, Guardian: true));
        standIn.Server.Im.ConfirmGuardian(userId, userId);
    }

    public GateStandIn StandIn { get; }
    public HeadlessHost Host { get; }
    public Main Main { get; }
    public long UserId { get; }
    public string Account { get; }
    public string Token { get; }
    public ImClient Client { get; }
    public NIMManager Nim { get; }
    public GrdChatManager Hub { get; }
    public string Log => LogUtils.GetLogStr();
    public GuardianChatNode? Page => NodeManager.GetNode<GuardianChatNode>();
    public RecordingPlugin Plugin { get; }
    public ScriptedAudioCapture Mic { get; } = new();
    /// <summary>The path the photo picker answers.</summary>
    public string Picked { get; set; } = "";

    /// <summary>A press on the centre of an object, held for the given seconds of stepped time.</summary>
    public void Click(SceneObject target, double holdSeconds = 0)
    {
        Press(target);
        if (holdSeconds > 0) StepSeconds(holdSeconds);
        Release();
    }

    public void Press(SceneObject target)
    {
        MoveTo(target);
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Host.Step(1.0 / 30);
    }

    public void MoveTo(SceneObject target)
    {
        var corners = new Vector3[4];
        target.transform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        MoveTo(new Vector2(centre.X, centre.Y));
    }

    public void MoveTo(Vector2 point)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(point));
        Host.Step(1.0 / 30);
    }

    public void Release()
    {
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Host.Step(1.0 / 30);
    }

    /// <summary>Steps the clock by the given seconds in frames of 1/30 s, letting posted work run.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Round(seconds * 30);
        for (var i = 0; i < frames; i++)
        {
            Host.Runtime.AwaitWorkers();
            Host.Step(1.0 / 30);
        }
    }

    /// <summary>Steps frames while the client's threads and the transfers work, until the condition holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => Host.Runtime.MainThread.Count > 0 || Host.Runtime.WorkInFlight > 0, 10);
            Host.Runtime.AwaitWorkers();
            Host.Step(1.0 / 30);
        }
        return condition();
    }

    /// <summary>Steps frames for a while (answers that must not come, transitions).</summary>
    public void Settle(int frames = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Runtime.AwaitWorkers();
            Thread.Sleep(2);
            Host.Step(1.0 / 30);
        }
    }

    /// <summary>The peer as the directory would hand it: IM account, user or guardian id, name.</summary>
    public static UserSimpleData Simple(HubPeer p) => new() { Id = p.UserId, AccId = p.Account, UserName = "对方" + p.UserId };

    /// <summary>Opens the chat with a peer and waits for the page.</summary>
    public GuardianChatNode Open(HubPeer p, Action? action = null)
    {
        Hub.OpenChatNode(Simple(p), action);
        Assert.True(Until(() => Page is { } n && n && Hub.chatnode == n), "chat page");
        return Page!;
    }

    /// <summary>Opens the chat and lets its enter transition end, so it takes input.</summary>
    public GuardianChatNode OpenShown(HubPeer p)
    {
        var page = Open(p);
        Settle(30);
        return page;
    }

    /// <summary>A text straight from this app's IM client (no hub, no budget of the app): answers the code.</summary>
    public int Write(HubPeer to, string text)
    {
        var id = Guid.NewGuid().ToString("D");
        var code = 0;
        void Ack(NIMSendMessageAck a) { if (a.MsgID == id) code = a.Code; }
        Client.SendMessageCompleted += Ack;
        Client.SendMessage(new NIMTextMessage { ReceiverID = to.Account, ClientMsgID = id, TextContent = text, ServerExtension = new MessageExternData { isIntercept = true }.ToJson() });
        Assert.True(SpinWait.SpinUntil(() => code != 0, TimeSpan.FromSeconds(15)));
        Client.SendMessageCompleted -= Ack;
        return code;
    }

    /// <summary>The pair's synced value as the server keeps it.</summary>
    public string? Synced(string peerAccount, string key) =>
        StandIn.Server.State.AppData.GetSaves(UserId, [Account + "_" + peerAccount + "_" + key]).Select(p => p.Item2).FirstOrDefault();

    /// <summary>The screen as a PNG after the transitions settled.</summary>
    public byte[] Picture()
    {
        Settle(40);
        return ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
    }

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
    }
}

/// <summary>The other side: an IM client layer logged in at the relay, outside any host.</summary>
internal sealed class HubPeer : IDisposable
{
    private static long lastUser = 380_000;

    public HubPeer(GateStandIn standIn, bool guardian = false, bool voice = false)
    {
        UserId = Interlocked.Increment(ref lastUser);
        if (guardian) HubScene.MakeGuardian(standIn, UserId);
        var relay = standIn.Server.Im;
        (Account, Token) = relay.For(UserId);
        // With voice, a room's sound is kept where a test can read it.
        Client = voice ? new ImClient(new ImClientOptions { VoiceSink = () => new Lumo.Host.AudioStreamSource(RtcEngine.Rate, 30) }) : new ImClient();
        Client.MessageReceived += Received.Enqueue;
        Client.SendMessageCompleted += Acks.Enqueue;
        Client.MsglogStatusChanged += Statuses.Enqueue;
        Assert.True(Client.Init(Path.Combine(standIn.Root, "peer-" + Guid.NewGuid().ToString("N")), "", new NIMConfig { AppKey = relay.AppKey, RelayBase = relay.RelayBase, FileBase = relay.FileBase }));
        var code = 0;
        Client.Login(relay.AppKey, Account, Token, r => { if (r.LoginStep == 3) code = r.Code; });
        Assert.True(SpinWait.SpinUntil(() => code != 0, TimeSpan.FromSeconds(15)));
        Assert.Equal(200, code);
    }

    public long UserId { get; }
    public string Account { get; }
    public string Token { get; }
    public ImClient Client { get; }
    public ConcurrentQueue<NIMReceivedMessage> Received { get; } = new();
    public ConcurrentQueue<NIMSendMessageAck> Acks { get; } = new();
    public ConcurrentQueue<string> Statuses { get; } = new();

    /// <summary>Sends and answers the result code.</summary>
    public int Send(NIMIMMessage msg)
    {
        if (string.IsNullOrEmpty(msg.ClientMsgID)) msg.ClientMsgID = Guid.NewGuid().ToString("D");
        Client.SendMessage(msg);
        NIMSendMessageAck? ack = null;
        Assert.True(SpinWait.SpinUntil(() => (ack = Acks.FirstOrDefault(a => a.MsgID == msg.ClientMsgID)) is not null, TimeSpan.FromSeconds(15)));
        return ack!.Code;
    }

    public int Text(string to, string text, MessageExternData? ext = null) =>
        Send(new NIMTextMessage { ReceiverID = to, TextContent = text, ServerExtension = (ext ?? new MessageExternData { isIntercept = true }).ToJson() });

    public NIMIMMessage[] WaitReceived(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => Received.Count >= count, TimeSpan.FromSeconds(15)), "received " + Received.Count);
        return Received.Select(r => r.Message).ToArray();
    }

    public void Dispose() => Client.Dispose();
}

/*
 * Builds the app's scene by hand and brings it to a logged-in chat state without passing through
 * the login screens. Start works in a fixed order: settings, scene objects, the user's session,
 * the IM client, the server time, and last the relay login, each resting on those before.
 * Benchmarks then drive the app through the returned Host and Hub, and call Pump whenever they
 * wait for an answer. The caller owns the server and must keep it running until this object is
 * disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

/// <summary>
/// The headless app at 540x960 as a user logged in to a stand-in's IM relay, with one confirmed
/// guardian to chat with: what the guardian-page benchmarks measure on.
/// </summary>
internal sealed class GuardianBenchApp : IDisposable
{
    /// <summary>
    /// The caller steps this host; no thread here does so.
    /// </summary>
    public required HeadlessHost Host { get; init; }
    public required ImClient Client { get; init; }
    public required GrdChatManager Hub { get; init; }
    /// <summary>
    /// The relay's account name for the user, not the numeric user id; Peer is the same for the
    /// guardian.
    /// </summary>
    public required string Account { get; init; }
    public required string Peer { get; init; }
    public required string PeerToken { get; init; }

    public static GuardianBenchApp Start(StandInServer server, string root, long me, long peerId)
    {
        // Comes before the first AddComponent, so the app's component types are known when the
        // scene is built.
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true, DataDir = Path.Combine(root, "app") });
        var gate = server.BaseUrl.TrimEnd('/');
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, gate);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, gate);
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, gate);
        AppSettings.Set(NIMManager.AppKeySetting, server.Im.AppKey);
        AppSettings.Set(NIMManager.RelayBaseSetting, server.Im.RelayBase);
        AppSettings.Set(NIMManager.FileBaseSetting, server.Im.FileBase);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The host is 540 x 960, so both sides give the same scale, 540 / 1080 = 960 / 1920 = 0.5.
        scaler.referenceResolution = new Vector2(1080, 1920);
        canvas.AddComponent<GraphicRaycaster>();
        var main = new SceneObject("Main").AddComponent<Main>();
        main.rootCanvas = canvas.transform;
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1920;
        BundleManager.Instance.LoadNecessaryBundle();
        Lumo.App.Commerce.SKUManager.Instance.Init();
        // The guardian is made known twice: to the server's member profiles and, in the next
        // statement, to the relay.
        server.State.Worries.SetMemberProfile(new MemberProfile(peerId, "守护者", Guardian: true));
        server.Im.ConfirmGuardian(peerId, peerId);
        // Stands for a finished login: a session token in the preferences and the user's id in the
        // model.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + server.State.Accounts.CreateSession(me) + "\"}");
        UserInfoModel.Instance.data = new UserInfoData();
        UserInfoModel.UserId = me.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.logining = true;
        // Tied to the host's runtime and set as the SDK's client before the manager that uses it
        // exists.
        var client = DesktopPlatform.NewImClient(host.Runtime);
        ImSdk.Client = client;
        var (account, token) = server.Im.For(me);
        var (peer, peerToken) = server.Im.For(peerId);
        var hub = GrdChatManager.Instance;
        // The hub gets account and token before Init below starts the relay login.
        hub.InitLoginData(new RequestLogin_S2C { YunXinAccId = account, YunXinToken = token });
        var go = new SceneObject("NIMManager");
        HostObject.DontDestroyOnLoad(go);
        var nim = go.AddComponent<NIMManager>();
        // One frame lets the new manager come to life before it is used.
        host.Step();
        var clock = ServerTimeManager.Instance;
        clock.RequestServerTime(null);
        Pump(host, () => !clock.IsRequesting);
        nim.Init();
        // Success is recognised by its text in the log. If that message changes, or logging is
        // off, this wait ends in a timeout.
        Pump(host, () => LogUtils.GetLogStr().Contains("HandleLoginResult Login success", StringComparison.Ordinal));
        return new GuardianBenchApp { Host = host, Client = client, Hub = hub, Account = account, Peer = peer, PeerToken = peerToken };
    }

    /// <summary>Steps the host until the condition holds; the host's clock only moves when stepped, so transfers get real time to finish first.</summary>
    public static void Pump(HeadlessHost host, Func<bool> until)
    {
        // Real time, not host time: a wait that never comes true fails after 120 s. If the
        // condition holds on entry, no frame is stepped.
        var deadline = Stopwatch.StartNew();
        while (!until())
        {
            // Adds the log's last 1,500 characters to the error; Math.Min keeps the range valid
            // for a shorter log.
            if (deadline.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("bench wait: " + LogUtils.GetLogStr()[^Math.Min(1500, LogUtils.GetLogStr().Length)..]);
            // Gives new work up to 10 ms to show itself. If none does, a frame is stepped all the
            // same, since timers move only with frames.
            SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0 || host.Runtime.WorkInFlight > 0, 10);
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 2000);
            host.Step(1.0 / 30);
        }
    }

    public void Dispose()
    {
        // The client runs on the host's runtime, so it goes first.
        Client.Dispose();
        Host.Dispose();
    }
}

using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Protocol;

namespace Lumo.App.Tests.Account;

/// <summary>
/// The app's screens (canvas, bundles, text table) with the gate, the socket side and the simulated
/// sign-in providers of the stand-in, the desktop plug-in and the SDK bridge in place. The tests read
/// what reached the gate from the stand-in's journal.
/// </summary>
internal sealed class LoginScene : IDisposable
{
    public LoginScene(GateStandIn standIn, string channel = "Test", string? dataDir = null, RuntimePlatform platform = RuntimePlatform.Desktop, bool keepPreferences = false)
    {
        StandIn = standIn;
        standIn.Reset();
        standIn.Server.Providers.Reset();
        if (!standIn.Server.Socket.Running) standIn.Server.Socket.Start(0);
        standIn.Server.Journal.KeepBodies = true;
        Screen = new ScreenScene(dataDir: dataDir, platform: platform, keepPreferences: keepPreferences);
        MiscUtils.channel = channel;
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        // No location service and no address lookup: the reports go out without a place.
        AppSettings.Set(MiscUtils.LocationApiBaseSetting, standIn.Base + "/no-location");
        Plugin = new DesktopPlugin(Host.Runtime);
        PlatformBridges.Plugin = Plugin;
        Sdk = new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        Sdk.InitWechart();
        Sdk.InitQQ();
        Screen.Step();
    }

    public GateStandIn StandIn { get; }
    public ScreenScene Screen { get; }
    public HeadlessHost Host => Screen.Host;
    public DesktopPlugin Plugin { get; }
    public ThirdPartySdkManager Sdk { get; }

    /// <summary>Steps frames until the condition holds, giving transfers and the socket's threads real time between frames.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Runtime.AwaitWorkers();
            if (SpinWait.SpinUntil(condition, 2)) return true;
            Host.Step(ScreenScene.Frame);
        }
        return condition();
    }

    /// <summary>Lets every started transfer end and its result be handed over.</summary>
    public void Settle(int frames = 20) => Pump(() => false, frames);

    /// <summary>
    /// Steps until nothing is in flight and no result waits for the main thread, so what a finished answer
    /// sends next (the login's device report after its location lookup) has been sent and answered too.
    /// </summary>
    public void Quiesce(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Runtime.AwaitWorkers();
            if (Host.Runtime.MainThread.Count == 0) return;
            Host.Step(ScreenScene.Frame);
        }
        throw new TimeoutException($"the host was still busy after {maxFrames} frames");
    }

    /// <summary>The envelopes posted to the gate so far, in order.</summary>
    public List<Msg_C2S> Posted() => StandIn.Server.Journal.Envelopes();

    public List<ProtoId> PostedIds() => Posted().Select(m => m.ProtoId).ToList();

    /// <summary>The posted ids but the page tracks (every screen and tip that opens reports one).</summary>
    public List<ProtoId> Requests() => PostedIds().Where(id => id is not (ProtoId.ReportDeviceTrack or ProtoId.ReportUserTrack)).ToList();

    public static IReadOnlyList<string> TipTexts() => GateScene.Tips().Select(t => t.text).ToList();

    public LoginData Stored => LoginManager.Instance.GetLoginData();

    public void Dispose()
    {
        if (SocketClient.HasInstance) SocketClient.Instance.DestroySocket();
        // What the login sent after it (the user's details, the guardian's) is answered first: a request still
        // on its way when the host went would reach the class's server in the next test and count as its own.
        Host.Runtime.AwaitWorkers();
        Screen.Dispose();
    }
}

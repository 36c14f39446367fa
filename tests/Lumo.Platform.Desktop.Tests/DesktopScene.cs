using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>One stand-in server per test class; each test starts from its default provider answers.</summary>
public sealed class DesktopStandIn : IDisposable
{
    public DesktopStandIn()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-desktop-" + Guid.NewGuid().ToString("N"));
        Server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(Root, "content"), DataDir = Path.Combine(Root, "data") });
    }

    public string Root { get; }
    public StandInServer Server { get; }
    /// <summary>
    /// Without the trailing slash, a path that starts with one can be appended without doubling it.
    /// </summary>
    public string Base => Server.BaseUrl.TrimEnd('/');

    public void Dispose()
    {
        // The server keeps its content and data under Root, so it is stopped before the folder is
        // deleted. A folder still in use must not fail the tests, hence the swallowed IOException.
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The app on the desktop's platform layers: a headless host with its own data folder, the desktop layers
/// installed, the app object and the SDK bridge in the scene, and the settings pointed at the stand-in.
/// </summary>
internal sealed class DesktopScene : IDisposable
{
    public const string WechatAppId = "wx-test-app";
    public const string QQAppId = "qq-test-app";

    public DesktopScene(DesktopStandIn standIn)
    {
        StandIn = standIn;
        // The server outlives a scene, so provider answers, the journal and the push clock are put
        // back before anything else.
        standIn.Server.Providers.Reset();
        standIn.Server.Journal.Clear();
        standIn.Server.Push.NowMs = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Root = Path.Combine(Path.GetTempPath(), "lumo-desktop-run-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(Root, "data"), PackagedAssetsDir = Path.Combine(Root, "packaged") });
        Directory.CreateDirectory(Path.Combine(Root, "packaged"));
        AppSettings.Reload();
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        AppSettings.Set(ThirdPartySdkManager.WechatAppIdSetting, WechatAppId);
        AppSettings.Set(ThirdPartySdkManager.QQAppIdSetting, QQAppId);
        AppSettings.Set(PushManager.ApiBaseSetting, standIn.Base);
        AppSettings.Set(PushManager.AppKeySetting, standIn.Server.Push.AppKey);
        AppSettings.Set(PushManager.AppSecretSetting, standIn.Server.Push.AppSecret);
        MiscUtils.channel = "Test";
        // Static collections would carry events from one scene into the next.
        MessageEventPoolManager.commonMEs.Clear();
        MessageEventPoolManager.allProtoGos.Clear();
        // The bridges are in place before the components are added, so a component that looks one
        // up on creation finds the desktop's.
        DesktopPlatform.Install();
        Main = new SceneObject("Main").AddComponent<Main>();
        Sdk = new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
    }

    public DesktopStandIn StandIn { get; }
    public string Root { get; }
    public HeadlessHost Host { get; }
    public Main Main { get; }
    public ThirdPartySdkManager Sdk { get; }
    /// <summary>
    /// Valid once Install has run. It reads the static bridge at every access, so it follows
    /// whichever scene installed last.
    /// </summary>
    public DesktopPlugin Plugin => (DesktopPlugin)PlatformBridges.Plugin!;
    public DesktopPushSdk Push => (DesktopPushSdk)PlatformBridges.Push!;

    public bool Until(Func<bool> condition, int maxFrames = 200) => Host.RunUntilSettled(condition, maxFrames);

    public void Dispose()
    {
        // The host's data folder lies under Root, so the host goes first.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

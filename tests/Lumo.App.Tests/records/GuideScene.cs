using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.App.Tests.Records;

/// <summary>
/// A user of the stand-in who has a row there (a guest, male, 25-35), logged in without a socket, with the
/// product and VIP tables loaded; UTC+8 on 15 March 2024 unless told otherwise.
/// </summary>
internal sealed class GuideScene : IDisposable
{
    /// <summary>
    /// The counter together with the process id makes each guest code new, so FindOrCreateUser
    /// creates a row instead of finding one from an earlier scene.
    /// </summary>
    private static long nextGuest;

    public GuideScene(GateStandIn standIn, bool render = false, DateTimeOffset? now = null)
    {
        StandIn = standIn;
        standIn.Reset();
        standIn.Server.Providers.Reset();
        standIn.Server.Commerce.Deliver = null;
        Now = now ?? new DateTimeOffset(2024, 3, 15, 10, 0, 0, TimeSpan.FromHours(8));
        // The lambda reads the property at each call, so a test can move the server's time later
        // by setting ServerNowMs.
        standIn.Server.Commerce.NowMs = () => ServerNowMs;
        ServerNowMs = Now.ToUnixTimeMilliseconds();
        Screen = new ScreenScene(render: render);
        Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        Host.Clock.SetNow(Now);
        MiscUtils.channel = "Official";
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        AppSettings.Set(Lumo.App.Platform.ThirdPartySdkManager.WechatAppIdSetting, "wx-test-app");
        DesktopPlatform.Install();
        new SceneObject(Lumo.App.Platform.ThirdPartySdkManager.ObjectName).AddComponent<Lumo.App.Platform.ThirdPartySdkManager>();
        var guest = "guide-guest-" + Environment.ProcessId + "-" + Interlocked.Increment(ref nextGuest);
        User = Server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, guest, new SimpleUserInfo { Sex = Sex.Male, UserAgeSection = "25-35岁", NickName = "小柚" });
        var token = Server.State.Accounts.CreateSession(User);
        // Stores the login as the app's own saved data, holding a token that the server has just
        // issued, so requests are accepted without going through the login pages.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1,\"phoneNumber\":null,\"lastLoginDeviceCode\":null}");
        var profile = Server.State.Accounts.FindUser(User)!.Profile;
        UserInfoModel.Instance.InitUserInfoData(UserInfoModel.Instance.NewUserInfoData(profile, null));
        SKUManager.Instance.Init();
        MemberCenterManger.Instance.InitConfig();
        ActivityManager.Instance.Init();
        Screen.Step();
        // A scene without the server's time is unusable, so the constructor throws here and no
        // test runs on a half-prepared state.
        var synced = false;
        ServerTimeManager.Instance.RequestServerTime(() => synced = true);
        if (!Pump(() => synced)) throw new InvalidOperationException("The server time did not arrive.");
    }

    public DateTimeOffset Now { get; }
    public long ServerNowMs { get; set; }
    public GateStandIn StandIn { get; }
    public StandInServer Server => StandIn.Server;
    public ScreenScene Screen { get; }
    public HeadlessHost Host => Screen.Host;
    public long User { get; }

    /// <summary>Requests the test holds at the server on purpose: stepping does not wait for them.</summary>
    public int Held { get; set; }

    /// <summary>
    /// Steps frames until the condition holds and returns whether it did. With nothing held, the
    /// host decides when all is settled. With held requests that would never happen, so the loop
    /// waits for the workers except the held ones. The last check covers a condition that came true
    /// in the final step.
    /// </summary>
    public bool Pump(Func<bool> condition, int maxFrames = 400)
    {
        if (Held == 0) return Host.RunUntilSettled(condition, maxFrames);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Runtime.AwaitWorkers(Held, condition);
            Host.Step();
        }
        return condition();
    }

    /// <summary>
    /// The condition is never true, so this runs until the pump gives up, and the result carries no
    /// meaning.
    /// </summary>
    public void Settle(int frames = 40) => Pump(() => false, frames);

    /// <summary>The server's stored value of a synced key of this user.</summary>
    public string? ServerSave(string key) => Server.State.AppData.GetSaves(User, [key]).Select(p => p.value).FirstOrDefault();

    /// <summary>Replaces the stand-in's handler of an id for the test; disposing puts the real one back.</summary>
    public IDisposable Override(ProtoId id, Func<GateHandler, GateHandler> wrap)
    {
        // Throws when the id has no handler. The access rule is registered again unchanged, so
        // that only the behaviour differs, and the captured handler is what Restore puts back.
        var (access, real) = Server.Gate.Find(id)!.Value;
        Server.Gate.Handle(id, access, wrap(real));
        return new Restore(() => Server.Gate.Handle(id, access, real));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public NoviceGuideNode OpenQuestionnaire()
    {
        // Opens the node directly, not through NoviceGuideNode.OpenNode, so what is stored under
        // the done key does not decide whether it appears.
        var node = NodeManager.OpenNode<NoviceGuideNode>(false, NodeManager.DefaultNodeDirectoryPath) ?? throw new InvalidOperationException("The questionnaire did not open.");
        Screen.StepSeconds(0.5);
        return node;
    }

    public static IReadOnlyList<string> Tips() => GateScene.Tips().Select(t => t.text).ToList();

    public void Dispose() => Screen.Dispose();
}

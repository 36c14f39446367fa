using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;

namespace Lumo.App.Tests.Commerce;

/// <summary>
/// The app's screens logged in as a user of the stand-in (a session of its own, no socket): the product
/// and VIP tables loaded as after a login, a user in UTC+8 on 15 March 2024.
/// </summary>
internal sealed class CommerceScene : IDisposable
{
    private static long nextUser = 41_000;

    public CommerceScene(GateStandIn standIn, bool render = false, bool vip = false, long vipEnd = 0, bool lifelong = false, long? createdMs = null,
        RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        StandIn = standIn;
        standIn.Reset();
        standIn.Server.Providers.Reset();
        standIn.Server.Commerce.Deliver = null;
        // The server keeps the app's day, so ledger months and offer days agree.
        standIn.Server.Commerce.NowMs = () => ServerNowMs;
        Screen = new ScreenScene(render: render, platform: platform);
        Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        Host.Clock.SetNow(Now);
        MiscUtils.channel = "Official";
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        AppSettings.Set(Lumo.App.Platform.ThirdPartySdkManager.WechatAppIdSetting, "wx-test-app");
        DesktopPlatform.Install();
        new SceneObject(Lumo.App.Platform.ThirdPartySdkManager.ObjectName).AddComponent<Lumo.App.Platform.ThirdPartySdkManager>();
        User = Interlocked.Increment(ref nextUser);
        var token = Server.State.Accounts.CreateSession(User);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1,\"phoneNumber\":null,\"lastLoginDeviceCode\":null}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData
        {
            userId = User.ToString(System.Globalization.CultureInfo.InvariantCulture),
            nickName = "小柚",
            isVip = vip,
            vipEndTime = vipEnd,
            lifelongVip = lifelong,
            appCoin = 0,
            createTime = createdMs ?? Now.AddDays(-60).ToUnixTimeMilliseconds(),
        });
        SKUManager.Instance.Init();
        MemberCenterManger.Instance.InitConfig();
        ActivityManager.Instance.Init();
        Screen.Step();
        // The server's clock, as the guidance step after a login asks for it.
        var synced = false;
        ServerTimeManager.Instance.RequestServerTime(() => synced = true);
        if (!Pump(() => synced)) throw new InvalidOperationException("The server time did not arrive.");
    }

    /// <summary>10:00 on 15 March 2024 in China.</summary>
    public static readonly DateTimeOffset Now = new(2024, 3, 15, 10, 0, 0, TimeSpan.FromHours(8));

    /// <summary>The server's clock; tests move it on as the app's.</summary>
    public long ServerNowMs { get; set; } = Now.ToUnixTimeMilliseconds();

    /// <summary>A coin package bought through WeChat Pay and settled at the server (a "+" ledger row).</summary>
    public void BuyCoinsAtServer(int skuId)
    {
        var product = Server.Commerce.Products.Find(skuId)!;
        var order = Server.State.Commerce.CreateOrder(new NewOrder(User, skuId, (int)product.Type, (int)Protocol.Payment.Pay1, product.PriceFen, 1, 0, 0, ""), ServerNowMs);
        Server.State.Commerce.SettleOrder(order.PayRef, Server.Commerce.Products, ServerNowMs);
    }

    public GateStandIn StandIn { get; }
    public StandInServer Server => StandIn.Server;
    public ScreenScene Screen { get; }
    public HeadlessHost Host => Screen.Host;
    public long User { get; }

    public long NowMs => Host.Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Steps frames until the condition holds (the gate's answers arrive between frames).</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    public void Settle(int frames = 40) => Host.RunUntilSettled(() => false, frames);

    public static IReadOnlyList<string> Tips() => GateScene.Tips().Select(t => t.text).ToList();

    public T Open<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath) ?? throw new InvalidOperationException(typeof(T).Name + " did not open.");
        Screen.StepSeconds(0.5);
        return node;
    }

    public void Dispose() => Screen.Dispose();
}

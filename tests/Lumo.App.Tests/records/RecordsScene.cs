using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.App.Tests.Records;

/// <summary>
/// A user of the stand-in in UTC+8 on a day the test picks (the server's clock and days follow it), logged
/// in with a session of its own, the server's time asked for as after a login. The device clock may run
/// ahead of the server's.
/// </summary>
internal sealed class RecordsScene : IDisposable
{
    private static long nextUser = 43_000;
    public static readonly TimeSpan Zone = TimeSpan.FromHours(8);

    public RecordsScene(GateStandIn standIn, DateTimeOffset now, bool render = false, long? createdMs = null, TimeSpan deviceAhead = default, long? user = null, bool vip = false)
    {
        StandIn = standIn;
        standIn.Reset();
        ServerNow = now;
        Server.Clock = () => ServerNow;
        Server.Days.Now = () => ServerNow;
        Server.Commerce.NowMs = () => ServerNow.ToUnixTimeMilliseconds();
        Screen = new ScreenScene(render: render);
        Host.Clock.SetZone(HostClock.FixedZone(Zone));
        Host.Clock.SetNow(now + deviceAhead);
        MiscUtils.channel = "Official";
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        User = user ?? Interlocked.Increment(ref nextUser);
        var token = Server.State.Accounts.CreateSession(User);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1,\"phoneNumber\":null,\"lastLoginDeviceCode\":null}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData
        {
            userId = User.ToString(System.Globalization.CultureInfo.InvariantCulture),
            nickName = "小柚",
            isVip = vip,
            vipEndTime = vip ? now.AddDays(30).ToUnixTimeMilliseconds() : 0,
            createTime = createdMs ?? now.AddDays(-60).ToUnixTimeMilliseconds(),
        });
        if (vip) Server.State.Commerce.SetVipEnd(User, now.AddDays(30).ToUnixTimeMilliseconds());
        Screen.Step();
        var synced = false;
        ServerTimeManager.Instance.RequestServerTime(() => synced = true);
        if (!Pump(() => synced)) throw new InvalidOperationException("The server time did not arrive.");
    }

    public GateStandIn StandIn { get; }
    public StandInServer Server => StandIn.Server;
    public ScreenScene Screen { get; }
    public HeadlessHost Host => Screen.Host;
    public long User { get; }
    public DateTimeOffset ServerNow { get; set; }

    public bool Pump(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    public void Settle(int frames = 40) => Host.RunUntilSettled(() => false, frames);

    /// <summary>Frames of no length while transfers end: the clocks stand still, the server's included.</summary>
    public void SettleFrozen(int frames = 40)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Runtime.AwaitWorkers();
            Host.Step(0);
        }
    }

    /// <summary>Requests of one id the gate received since the journal started keeping bodies.</summary>
    public int Sent(Protocol.ProtoId id) =>
        Server.Journal.Envelopes().Count(m => m.ProtoId == id);

    public static IReadOnlyList<string> Tips() => GateScene.Tips().Select(t => t.text).ToList();

    public static void CloseTips() => TipManager.Instance.CloseAllTip();

    public T Open<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath) ?? throw new InvalidOperationException(typeof(T).Name + " did not open.");
        Screen.StepSeconds(0.5);
        return node;
    }

    /// <summary>Unix ms of a local (UTC+8) wall-clock time.</summary>
    public static long Ms(int year, int month, int day, int hour = 0, int minute = 0) =>
        new DateTimeOffset(year, month, day, hour, minute, 0, Zone).ToUnixTimeMilliseconds();

    public IReadOnlyList<FlagRow> ServerFlags() => Server.State.Records.Flags(User);

    public void Dispose() => Screen.Dispose();
}

using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.App.Tests.Community;

/// <summary>The app's screens over the stand-in, with a logged-in community user.</summary>
internal sealed class WorryScene : IDisposable
{
    private static long nextUser = 70_000;

    public WorryScene(GateStandIn standIn, bool render = false, bool clearCommunity = true)
    {
        StandIn = standIn;
        if (clearCommunity) standIn.Reset();
        standIn.Server.Journal.KeepBodies = true;
        if (clearCommunity) standIn.Server.State.Worries.RemoveAllWorries();
        Scene = new ScreenScene(render: render);
        MiscUtils.channel = "Test";
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        AppSettings.Reload();
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        // The app's users live in UTC+8.
        Scene.Host.Runtime.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
    }

    /// <summary>Replaces the stand-in's handler of an id for the test; disposing puts the real one back.</summary>
    public IDisposable Override(ProtoId id, Func<GateHandler, GateHandler> wrap)
    {
        var (access, real) = Server.Gate.Find(id)!.Value;
        Server.Gate.Handle(id, access, wrap(real));
        return new Restore(() => Server.Gate.Handle(id, access, real));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Steps until the condition holds while some transfers are held at the server on purpose.</summary>
    public bool UntilWhileHeld(int held, Func<bool> condition, int maxFrames = 600) =>
        Scene.Host.RunWhileHeld(held, condition, maxFrames, ScreenScene.Frame);

    public GateStandIn StandIn { get; }
    public StandInServer Server => StandIn.Server;
    public ScreenScene Scene { get; }

    /// <summary>Logs the app in as a new stand-in user with a community name; answers the id.</summary>
    public long LogIn(string nick = "小柚") => LogInAs(Interlocked.Increment(ref nextUser), nick);

    /// <summary>Logs the app in again as a user made before.</summary>
    public long LogInAs(long user, string nick)
    {
        Server.State.Worries.SetMemberProfile(new MemberProfile(user, nick));
        var token = Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\",\"loginType\":2}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = user.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName = nick });
        return user;
    }

    /// <summary>A worry put straight into the stand-in; answers its id.</summary>
    public int Seed(long author, string title, string content, WorriesType type = WorriesType.Self, bool anonymous = false, bool publicAnswer = true,
        string topic = "", long putMs = 1_714_924_800_000) =>
        Server.State.Worries.AddWorry(author, type, title, content, topic, anonymous, publicAnswer, putMs);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Scene.Host.RunUntilSettled(condition, maxFrames);

    /// <summary>The tips on screen: kind, text and confirm action.</summary>
    public static IReadOnlyList<(TipType type, string text, Action? sure)> Tips() =>
        TipManager.Instance.tips.Values.SelectMany(pool => pool)
            .Where(t => t && t.isEnable)
            .Select(t => (t.tipType, t.describeTxt?.text ?? "", t.sureAction))
            .ToList();

    /// <summary>The envelopes of one id the app posted, in order.</summary>
    public List<Msg_C2S> Envelopes(ProtoId id) => Server.Journal.Envelopes().Where(m => m.ProtoId == id).ToList();

    public int Posted(ProtoId id) => Envelopes(id).Count;

    public void Dispose() => Scene.Dispose();
}

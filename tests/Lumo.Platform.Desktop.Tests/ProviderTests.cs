using Lumo.App.Commerce;
using Lumo.App.Platform;
using Lumo.StandIn;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>Sign-ins and payments of the desktop plug-in, answered by the stand-in's simulated providers.</summary>
public sealed class ProviderTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopScene scene;

    public ProviderTests(DesktopStandIn standIn)
    {
        scene = new DesktopScene(standIn);
        scene.Sdk.InitSDK();
    }

    /// <summary>
    /// Ends this test's scene only; the fixture's server runs on, so its grants and orders are
    /// still there for the next test.
    /// </summary>
    public void Dispose() => scene.Dispose();

    private StandInServer Server => scene.StandIn.Server;

    /// <summary>
    /// Waits until the callback has run, so callers get a finished answer, whether success or
    /// failure. A callback that does not come in time fails the assertion instead of returning
    /// null.
    /// </summary>
    private WechatCallBackData WechatLogin()
    {
        WechatCallBackData? got = null;
        scene.Sdk.WechatLogin(d => got = d);
        Assert.True(scene.Until(() => got is not null));
        return got!;
    }

    [Fact]
    public void AWechatSignInAnswersTheDevicesAccountWithACodeTheServerRedeemsOnce()
    {
        Assert.Equal(DesktopScene.WechatAppId, scene.Plugin.WechatAppId);
        var first = WechatLogin();
        Assert.True(first.isSuccess);
        Assert.StartsWith("wechat-", first.openId, StringComparison.Ordinal);
        Assert.Equal(Protocol.Sex.Male, first.sex);
        Assert.NotEmpty(first.nickName);
        // Redeeming answers the open id the code was issued for and spends the code, which is why
        // the same call gives null on the next line.
        Assert.Equal(first.openId, Server.State.Accounts.RedeemProviderCode(StandInProviders.Wechat, first.authCode));
        Assert.Null(Server.State.Accounts.RedeemProviderCode(StandInProviders.Wechat, first.authCode));
        Assert.Null(Server.State.Accounts.RedeemProviderCode(StandInProviders.QQ, first.authCode));

        // The open id stays with the device while the code belongs to one sign-in, so the second
        // answer repeats the first and renews the second.
        var again = WechatLogin();
        Assert.Equal(first.openId, again.openId);
        Assert.NotEqual(first.authCode, again.authCode);
    }

    /// <summary>
    /// Only -2 reads as the user's cancel; -4 and the non-numeric ErrorBan share the general
    /// failure text.
    /// </summary>
    [Theory]
    [InlineData("-2", "用户取消")]
    [InlineData("-4", "登录失败")]
    [InlineData("ErrorBan", "登录失败")]
    public void AWechatRefusalIsAFailureWithoutACode(string refusal, string info)
    {
        Server.Providers.WechatRefusal = refusal;
        // Counted before the call because the shared server may hold grants of earlier tests; an
        // unchanged count shows that the refusal issued none.
        var grants = Server.State.Accounts.ProviderGrants().Count;
        var got = WechatLogin();
        Assert.Equal((false, info, ""), (got.isSuccess, got.info, got.authCode));
        Assert.Equal(grants, Server.State.Accounts.ProviderGrants().Count);
    }

    [Fact]
    public void AnUnreachableProviderFailsTheSignIn()
    {
        // The address changes after InitSDK has run, so this relies on the plug-in reading the
        // setting later than that.
        Lumo.App.Core.AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, "http://127.0.0.1:9");
        var got = WechatLogin();
        Assert.Equal((false, "登录失败"), (got.isSuccess, got.info));
    }

    [Fact]
    public void QQSignsInOrCancels()
    {
        QQCallBackData? got = null;
        scene.Sdk.QQLogin(d => got = d);
        Assert.True(scene.Until(() => got is not null));
        Assert.True(got!.isSuccess);
        Assert.Equal((Protocol.Sex.Male, got.openId), (got.sex, Server.State.Accounts.RedeemProviderCode(StandInProviders.QQ, got.authCode)));

        Server.Providers.QQCancel = true;
        // Cleared first, or Until would see the earlier answer and return before the cancel
        // arrives.
        got = null;
        scene.Sdk.QQLogin(d => got = d);
        Assert.True(scene.Until(() => got is not null));
        Assert.Equal((false, "用户取消"), (got!.isSuccess, got.info));
    }

    [Fact]
    public void ABindIsAcceptedOnlyForAnAccountSignedInDuringTheCurrentLogin()
    {
        // The order is the point: this sign-in comes before the session exists, so it does not
        // count for it, while the one made after CreateSession does.
        var before = WechatLogin();
        var token = Server.State.Accounts.CreateSession(77);
        Assert.False(Server.State.Accounts.ProviderAuthorisedForSession(StandInProviders.Wechat, before.openId, token));
        var during = WechatLogin();
        Assert.True(Server.State.Accounts.ProviderAuthorisedForSession(StandInProviders.Wechat, during.openId, token));
        Assert.False(Server.State.Accounts.ProviderAuthorisedForSession(StandInProviders.QQ, during.openId, token));
        Assert.False(Server.State.Accounts.ProviderAuthorisedForSession(StandInProviders.Wechat, during.openId, "no-such-token"));
    }

    [Theory]
    [InlineData("0", PayResultEnum.Success)]
    [InlineData("-1", PayResultEnum.Failed)]
    [InlineData("-2", PayResultEnum.Cancel)]
    public void WechatPayHandsTheOrderToItsProviderAndAnswersItsVerdict(string verdict, PayResultEnum outcome)
    {
        Server.Providers.WechatPayVerdict = verdict;
        PayResultData? got = null;
        scene.Sdk.SendWechatPay("""{"appid":"wxA","partnerid":"1900","prepayid":"wx-pre-1","noncestr":"n","timestamp":"17","package":"Sign=WXPay","sign":"S"}""", r => got = r);
        Assert.True(scene.Until(() => got is not null));
        Assert.Equal(outcome, got!.payResultEnum);
        // The raw verdict closes the info text, so "-2" gives Cancel and an info ending in
        // "result=-2".
        Assert.EndsWith("result=" + verdict, got.info, StringComparison.Ordinal);
        // The order list belongs to the shared server, so the newest entry is the one this call
        // made.
        var order = Server.Providers.Orders.Last();
        Assert.Equal((StandInProviders.Wechat, "wx-pre-1", "Sign=WXPay"), (order.Provider, order.Fields["prepayid"], order.Fields["package"]));
    }

    [Theory]
    [InlineData("true", PayResultEnum.Success)]
    [InlineData("false", PayResultEnum.Failed)]
    public void AlipayAnswersItsVerdict(string verdict, PayResultEnum outcome)
    {
        Server.Providers.AliPayVerdict = verdict;
        PayResultData? got = null;
        scene.Sdk.SendAliPay("app_id=1&biz_content=x", r => got = r);
        Assert.True(scene.Until(() => got is not null));
        Assert.Equal(outcome, got!.payResultEnum);
        // Unlike the WeChat order, whose JSON members arrive as separate fields, this string
        // arrives whole under orderInfo.
        Assert.Equal("app_id=1&biz_content=x", Server.Providers.Orders.Last().Fields["orderInfo"]);
    }

    [Fact]
    public void TheToolAnswersAsAPhoneWithoutMarketsAndRecordsWhatItCannotRun()
    {
        Assert.True(scene.Sdk.IsWechatInstalled() && scene.Sdk.IsQQInstalled());
        Assert.False(scene.Sdk.IsBangDevice());
        scene.Sdk.CopyToClipboard("Lumo_42");
        scene.Sdk.InstallApk("/data/apk/lumo-2.0.apk");
        Assert.Equal(("Lumo_42", "/data/apk/lumo-2.0.apk"), (scene.Plugin.Clipboard, scene.Plugin.InstallRequests.Single()));
        var market = NativeMarketTools.Instance;
        market.Init();
        Assert.Equal(0, market.HasAnyMarket());
        var contacts = NativeContactTools.Instance;
        contacts.Init();
        Assert.Empty(contacts.GetContactInfo());
        // Calls logs each tool call by name with its arguments; the first argument here is
        // compared by its text form.
        Assert.Contains(scene.Plugin.Calls, c => c.Name == "Tool.InstallApk" && Equals(c.Args[0]?.ToString(), "DesktopActivity"));
    }

    [Fact]
    public void AScriptedAnswerReplacesTheDesktopsOwn()
    {
        // A scripted answer is keyed by the call's name, so the WeChat query below keeps its own
        // answer.
        scene.Plugin.Script("Tool.IsQQInstalled", false);
        Assert.False(scene.Sdk.IsQQInstalled());
        Assert.True(scene.Sdk.IsWechatInstalled());
    }
}

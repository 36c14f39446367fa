using System.Text.Json;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The login ways against the stand-in, the logged-in state they start and the stored login.</summary>
public sealed class LoginTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public LoginTests(GateStandIn standIn) => this.standIn = standIn;

    private static LoginNode OpenLoginPage(LoginScene s)
    {
        // The page is stepped for 0.6 s before it is handed back, so the tests click on a page
        // that has had time to open.
        var node = NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        return node;
    }

    /// <summary>
    /// The pattern only rules out a null reference; the bare p then asks the object's own truth
    /// value, and activeInHierarchy also counts a hidden parent as not shown.
    /// </summary>
    private static bool LoadingShown() => LoadingManager.Instance.panel is { } p && p && p.gameObject.activeInHierarchy;

    [Theory]
    [InlineData("Test", true)]
    [InlineData("Online", false)]
    public void TheGuestButtonShowsOnlyOnTheTestChannel(string channel, bool shown)
    {
        using var s = new LoginScene(standIn, channel);
        var node = OpenLoginPage(s);
        Assert.Equal(shown, node.btnGuestLogin!.activeSelf);
        Assert.True(node.btnMainLogin!.activeSelf);
        Assert.True(node.btnWechatLogin!.activeSelf);
        Assert.False(node.btnAppleIdLogin!.activeSelf); // not an Apple device
    }

    [Fact]
    public void AGuestLoginWithTheBoxTickedStartsTheLoggedInState()
    {
        using var s = new LoginScene(standIn);
        var node = OpenLoginPage(s);
        // A counter rather than a flag, so that a success action run twice would be noticed at the
        // later check for exactly 1.
        var entered = 0;
        LoginManager.Instance.successAction = () => entered++;

        // Unticked: the tip, and nothing goes out.
        s.Screen.Click(node.btnGuestLogin!);
        Assert.Contains(LoginManager.NotAgreedText, LoginScene.TipTexts());
        Assert.True(node.agreeAnim!.IsPlaying);
        Assert.DoesNotContain(ProtoId.RequestLogin, s.PostedIds());
        // The fallback of -1 makes a missing key differ from a stored 0, so this proves that the
        // refused click left an explicit 0 behind.
        Assert.Equal(0, Preferences.GetInt(LoginManager.AgreementKey, -1));

        TipManager.Instance.CloseAllTip();
        s.Screen.Step(2);
        s.Screen.Click(node.agreeToggle!.gameObject);
        Assert.True(node.isTempAgree);
        s.Screen.Click(node.btnGuestLogin!);
        // Checked before any frame is pumped: the overlay has to be up as soon as the click
        // returns, not when the answer comes.
        Assert.True(LoadingShown());
        Assert.True(s.Pump(() => entered == 1), "logged in");

        var login = s.Posted().First(m => m.ProtoId == ProtoId.RequestLogin).RequestLogin;
        Assert.Equal(LoginType.LoginByGuest, login.LoginType);
        // The machine code sent is 64 characters long and must not be the raw device identifier.
        Assert.Equal(64, login.MachineCode.Length);
        Assert.NotEqual(s.Host.Runtime.Device.DeviceUniqueIdentifier, login.MachineCode);

        // The stored login: its six keys in order, the answer's token and way.
        using (var doc = JsonDocument.Parse(Preferences.GetString(LoginManager.LoginDataKey)))
            Assert.Equal(["isCache", "token", "loginType", "loginTime", "phoneNumber", "lastLoginDeviceCode"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var stored = s.Stored;
        // The server is asked whose session the stored token is, which proves that the token is a
        // live one and gives the user the later checks compare with.
        var user = standIn.Server.State.Accounts.FindSessionUser(stored.token);
        Assert.NotNull(user);
        Assert.Equal(LoginType.LoginByGuest, stored.loginType);
        // The window reaches one minute back from the host's clock, because the login happened
        // some frames ago; both bounds are in milliseconds.
        Assert.InRange(stored.loginTime, s.Host.Clock.UtcNow.ToUnixTimeMilliseconds() - 60_000, s.Host.Clock.UtcNow.ToUnixTimeMilliseconds());
        Assert.True(UserInfoModel.logining);
        Assert.Equal(user.ToString(), UserInfoModel.UserId);
        Assert.Equal(standIn.Server.Im.For(user.Value).account, UserInfoModel.YunXinAccId);

        // The user's guardian record and the device report follow; the socket opened at the answered address.
        Assert.True(s.Pump(() => s.PostedIds().Contains(ProtoId.RequestGuardianInfo) && s.PostedIds().Contains(ProtoId.ReportUserInfo)));
        // The scene starts the socket server with port 0, so the port is only known at run time
        // and has to be read from the server.
        Assert.Equal(("127.0.0.1", standIn.Server.Socket.Port), (SocketClient.Instance.ip, SocketClient.Instance.port));
        Assert.True(s.Pump(() => standIn.Server.Socket.ConnectionsOf(user!.Value) == 1));
        Assert.True(s.Pump(() => UserInfoModel.GuardianInfo.GuardianId == user!.Value));
        Assert.Equal(1, entered);
        // The success action is used up by the login that ran it, which is why it is set anew
        // before the second login below.
        Assert.Null(LoginManager.Instance.successAction);

        // The same install logs in as the same guest again.
        var again = 0;
        LoginManager.Instance.successAction = () => again++;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => again == 1));
        // Users are compared, not tokens: a new login may bring a new session for the same guest.
        Assert.Equal(user, standIn.Server.State.Accounts.FindSessionUser(s.Stored.token));
    }

    [Fact]
    public void AGuestIsFoundAgainAfterThePreferencesWereLost()
    {
        using var s = new LoginScene(standIn);
        // Put in place before the first login, so that the guest's secret reaches the store while
        // the preferences still exist.
        Lumo.App.Platform.PlatformBridges.KeyStore = new Lumo.Platform.Desktop.DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
        var entered = 0;
        LoginManager.Instance.successAction = () => entered++;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered == 1));
        var user = standIn.Server.State.Accounts.FindSessionUser(s.Stored.token);
        Assert.NotNull(user);

        // The preference file damaged beyond reading: every entry gone, the key store beside it intact.
        Preferences.DeleteAll();
        // The same counter goes on, so the second login is done when it reaches 2; waiting for 1
        // would pass at once.
        LoginManager.Instance.successAction = () => entered++;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered == 2));
        Assert.Equal(user, standIn.Server.State.Accounts.FindSessionUser(s.Stored.token));
    }

    // The key file damaged first (a new key is made), the preferences lost later: the start in between gave the store the guest's secret back.
    [Fact]
    public void AGuestIsFoundAgainAfterADamagedKeyAndThenLostPreferences()
    {
        using var s = new LoginScene(standIn);
        var data = HostRuntime.Current.Device.PersistentDataPath;
        Lumo.App.Platform.PlatformBridges.KeyStore = new Lumo.Platform.Desktop.DesktopKeyStore(data);
        var entered = 0;
        LoginManager.Instance.successAction = () => entered++;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered == 1));
        var user = standIn.Server.State.Accounts.FindSessionUser(s.Stored.token);
        Assert.NotNull(user);

        // Single also asserts that the first login left exactly one key file, so the damage below
        // hits the key in use.
        var keyFile = Assert.Single(Directory.GetFiles(Path.Combine(data, "keys"), "*.key"));
        // The file stays in place with seven zero bytes as its whole content, so the store meets a
        // damaged key rather than a missing one.
        File.WriteAllBytes(keyFile, new byte[7]);
        // The next start, by the stored token.
        LoginManager.Instance.successAction = () => entered++;
        // This start has to come before the preferences are deleted: they still hold the guest's
        // secret, and it goes back into the store here. Without it the last login would have
        // neither source.
        LoginManager.Instance.TryTokenLogin();
        Assert.True(s.Pump(() => entered == 2));

        Preferences.DeleteAll();
        LoginManager.Instance.successAction = () => entered++;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered == 3));
        Assert.Equal(user, standIn.Server.State.Accounts.FindSessionUser(s.Stored.token));
    }

    [Fact]
    public void WithoutAStoredTokenTheTokenLoginOpensTheLoginPageAndSendsNothing()
    {
        using var s = new LoginScene(standIn);
        LoginManager.Instance.TryTokenLogin();
        s.Settle(5);
        Assert.NotNull(NodeManager.GetNode<LoginNode>());
        // Requests leaves out the page tracks, as the opened login page reports one itself;
        // PostedIds would not be empty here.
        Assert.Empty(s.Requests());
    }

    [Theory]
    [InlineData(LoginType.LoginByGuest)]
    [InlineData(LoginType.LoginByPhoneCode)]
    [InlineData(LoginType.LoginByWechat)]
    public void TheNextStartLogsInWithTheTokenWithoutTheOverlayAndKeepsTheStoredWay(LoginType way)
    {
        using var s = new LoginScene(standIn);
        // The account's number ends in 2222 and the stored one below in 1111, so the last check
        // can tell which of the two was kept.
        var user = standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "13900002222");
        var token = standIn.Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey,
            "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":" + (int)way + ",\"loginTime\":5,\"phoneNumber\":\"13900001111\",\"lastLoginDeviceCode\":null}");
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;

        LoginManager.Instance.TryTokenLogin();
        // Checked right after the call, while the login is still under way; a guest login shows
        // the overlay at this point.
        Assert.False(LoadingShown());
        Assert.True(s.Pump(() => entered));

        // The request says LoginByToken whatever way is stored; the way itself has to come through
        // the renewal unchanged, or the badge and the phone number rule would go by the wrong one.
        var sent = s.Posted().Single(m => m.ProtoId == ProtoId.RequestLogin).RequestLogin;
        Assert.Equal((LoginType.LoginByToken, token), (sent.LoginType, sent.Token));
        var stored = s.Stored;
        Assert.Equal(way, stored.loginType);
        Assert.NotEqual(token, stored.token); // the server hands out a new session
        // Only a renewed phone login takes the answer's bound number.
        Assert.Equal(way == LoginType.LoginByPhoneCode ? "13900002222" : "13900001111", stored.phoneNumber);
    }

    [Fact]
    public void ATokenTheServerExpiredAnswers1003AndLeadsToTheLoginPage()
    {
        using var s = new LoginScene(standIn);
        var token = standIn.Server.State.Accounts.CreateSession(standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "13900003333"));
        // The session is created and then ended, so the token is one the server once issued and
        // not merely an unknown text.
        standIn.Server.State.Accounts.EndSession(token);
        // The 2 is LoginByPhoneCode, and the fields left out of the record are not needed for a
        // token login.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\",\"loginType\":2}");
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;
        // As the boot page sets it.
        LoginManager.Instance.failedAction = () => NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath);

        LoginManager.Instance.TryTokenLogin();
        Assert.True(s.Pump(() => NodeManager.GetNode<LoginNode>() is not null));
        Assert.False(entered);
        Assert.False(UserInfoModel.logining);
        var alert = Assert.Single(GateScene.Tips(), t => t.type == TipType.AlertTip);
        Assert.Equal("登录已过期，请重新登录", alert.text);

        // Confirming logs out: the login page is open, so no node is destroyed, and the next login enters the app.
        var login = NodeManager.GetNode<LoginNode>();
        alert.sure!();
        s.Settle(5);
        // The same node, not just some login page: destroying the nodes and opening a new page
        // would also satisfy a null check.
        Assert.Same(login, NodeManager.GetNode<LoginNode>());
        Assert.Equal("", s.Stored.token);
        Assert.NotNull(LoginManager.Instance.successAction);
    }

    [Theory]
    [InlineData("1380000111", "123456", LoginManager.WrongPhoneText)]   // 10 digits
    [InlineData("23800001111", "123456", LoginManager.WrongPhoneText)]  // 11, not starting with 1
    [InlineData("13800001111", "", LoginManager.EnterCodeText)]
    public void APhoneLoginWithABadNumberOrNoCodeShowsItsTipAndSendsNothing(string phone, string code, string tip)
    {
        using var s = new LoginScene(standIn);
        // Calls the manager directly, so the checks hold for callers other than the phone page
        // too. With the number 1380000111 the length fails, with 23800001111 the first digit, and
        // only a good number gets as far as the code check.
        LoginManager.Instance.PhoneCodeLogin(phone, code);
        s.Settle(3);
        Assert.Equal([tip], LoginScene.TipTexts());
        Assert.Empty(s.Requests());
    }

    [Theory]
    [InlineData("", MessageProcessor.EnterPhoneText)]
    [InlineData("1380000111", MessageProcessor.WrongPhoneText)]
    [InlineData("23800001111", MessageProcessor.WrongPhoneText)]
    public void ACodeRequestForABadNumberShowsItsTipSendsNothingAndNeverCallsBack(string phone, string tip)
    {
        using var s = new LoginScene(standIn);
        var called = false;
        // The callback ignores its argument, so being called with false would count as a call as
        // well.
        MessageProcessor.Instance.RequestPhoneCode(phone, _ => called = true);
        s.Settle(3);
        Assert.Equal([tip], LoginScene.TipTexts());
        Assert.Empty(s.Requests());
        Assert.False(called);
    }

    [Fact]
    public void TheCodeTheServerIssuedLogsInAndNoSecretReachesTheLog()
    {
        using var s = new LoginScene(standIn);
        const string phone = "13712345678";
        var node = NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        node.inputPhone!.text = phone;
        Assert.True(node.btnClearPhone!.activeSelf);
        s.Screen.Click(node.btnGetCode!);
        // The countdown starts once the server has answered, so frames are pumped before it is
        // looked for.
        Assert.True(s.Pump(() => node.cutDown!.gameObject.activeSelf));
        Assert.False(node.btnGetCode!.activeSelf);
        Assert.StartsWith("重新获取(", node.cutDown!.curTimeText!.text);

        // Taken from the server's state, as no message is delivered in the test; it has to be read
        // before the login, which uses it up.
        var code = standIn.Server.State.Accounts.PhoneCodeOf(phone)!;
        Assert.Matches("^[0-9]{6}$", code);
        node.inputCode!.text = code;
        node.agreeToggle!.SetIsOn(true);
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;
        s.Screen.Click(node.btnPhoneCodeLogin!);
        Assert.True(s.Pump(() => entered));

        var stored = s.Stored;
        Assert.Equal((LoginType.LoginByPhoneCode, phone), (stored.loginType, stored.phoneNumber));
        Assert.Equal(phone, UserInfoModel.Data!.phoneNum);
        Assert.Null(standIn.Server.State.Accounts.PhoneCodeOf(phone)); // used up
        s.Settle(10);
        // Both places are searched: the app's own log text and the messages the screen scene
        // collected.
        var log = LogUtils.GetLogStr() + string.Join("\n", s.Screen.Logs.Select(l => l.message));
        // Shows that the login did leave a trace in the log; without it the checks below would
        // also pass on an empty log.
        Assert.Contains("RequestLogin", log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(phone, log);
        Assert.DoesNotContain(code, log);
        Assert.DoesNotContain(stored.token!, log);
        // The fallback gives the search a text of its own when no guest code is stored.
        Assert.DoesNotContain(Preferences.GetString(LoginManager.GuestCodeKey, "unset-guest-code"), log);
    }

    [Fact]
    public void AWrongCodeIsRefusedAndTheLoginPageStays()
    {
        using var s = new LoginScene(standIn);
        const string phone = "13712340000";
        // Null until the callback comes, so the wait ends on either answer and the next check
        // tells success from refusal.
        bool? sent = null;
        MessageProcessor.Instance.RequestPhoneCode(phone, r => sent = r);
        Assert.True(s.Pump(() => sent is not null));
        Assert.True(sent);
        // The issued code may itself be 000000; 111111 is sent then, so the code is wrong in every
        // run.
        var wrong = standIn.Server.State.Accounts.PhoneCodeOf(phone) == "000000" ? "111111" : "000000";
        var failed = false;
        LoginManager.Instance.failedAction = () => failed = true;
        LoginManager.Instance.PhoneCodeLogin(phone, wrong);
        Assert.True(s.Pump(() => failed));
        Assert.False(LoadingShown());
        Assert.False(UserInfoModel.logining);
    }

    [Theory]
    [InlineData("-2", ThirdPartySdkManagerTexts.Cancel)]
    [InlineData("-4", ThirdPartySdkManagerTexts.Failed)]
    public void AWechatSignInThatDidNotSucceedSendsNothingAndShowsItsText(string refusal, string tip)
    {
        using var s = new LoginScene(standIn);
        // Set after the scene is built, because its constructor resets the providers and would
        // wipe an earlier value.
        standIn.Server.Providers.WechatRefusal = refusal;
        LoginManager.Instance.SetAgree(true);
        LoginManager.Instance.WechatLogin();
        Assert.True(s.Pump(() => LoginScene.TipTexts().Contains(tip)), "tips: " + string.Join(", ", LoginScene.TipTexts()));
        // Ten more frames after the tip, so that a login request sent late would still be caught.
        s.Settle(10);
        Assert.DoesNotContain(ProtoId.RequestLogin, s.PostedIds());
        Assert.False(UserInfoModel.logining);
    }

    [Fact]
    public void AWechatSignInLogsInWithTheProvidersCodeAndKeepsTheStoredNumber()
    {
        using var s = new LoginScene(standIn);
        // An empty token with a phone number, as a logout leaves it; the number must outlive a
        // login by another way.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"\",\"loginType\":2,\"phoneNumber\":\"13900004444\"}");
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;
        LoginManager.Instance.WechatLogin();
        Assert.True(s.Pump(() => entered));
        var sent = s.Posted().Single(m => m.ProtoId == ProtoId.RequestLogin).RequestLogin;
        Assert.Equal(LoginType.LoginByWechat, sent.LoginType);
        Assert.NotEmpty(sent.TokenCode);
        Assert.StartsWith("微信用户", UserInfoModel.NickName);
        Assert.Equal((LoginType.LoginByWechat, "13900004444"), (s.Stored.loginType, s.Stored.phoneNumber));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:port")]
    public void ASocketAddressWithoutAPortIsLoggedAndTheAppGoesOnWithoutASocket(string socketHost)
    {
        using var s = new LoginScene(standIn);
        // A successful login answer built by hand, complete but for the socket address, so that a
        // failure can only come from socketHost.
        var answer = new Msg_S2C
        {
            ProtoId = ProtoId.RequestLogin, Result = true, ErrorCode = ErrorCode.ErrorNormal,
            RequestLogin = new RequestLogin_S2C
            {
                SimpleInfo = new SimpleUserInfo { UserId = "77" }, OtherInfo = new UserOtherInfo(), Token = "t-77",
                SocketHost = socketHost, LoginType = LoginType.LoginByGuest,
            },
        };
        // Only the login gets the prepared answer, as the Base64 text of its protobuf bytes; other
        // messages yield null.
        standIn.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.RequestLogin ? Convert.ToBase64String(answer.ToByteArray()) : null;
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered));
        Assert.True(UserInfoModel.logining);
        // HasInstance is asked first, so Instance is not touched when there is none; an instance
        // without an open socket passes as well.
        Assert.False(SocketClient.HasInstance && SocketClient.Instance.mSocket is not null);
        Assert.Contains("长连接地址无效", LogUtils.GetLogStr());
    }
}

/// <summary>The tips of sign-ins that did not succeed, as the SDK bridge names them.</summary>
internal static class ThirdPartySdkManagerTexts
{
    /// <summary>
    /// Constants that refer to the bridge's own, so they can stand in InlineData and follow a
    /// change of the texts.
    /// </summary>
    public const string Cancel = Lumo.App.Platform.ThirdPartySdkManager.UserCancelText;
    public const string Failed = Lumo.App.Platform.ThirdPartySdkManager.LoginFailedText;
}

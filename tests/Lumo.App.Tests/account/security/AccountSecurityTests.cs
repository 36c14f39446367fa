using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>Binding a number, WeChat and QQ, and the account-security screen, against the stand-in.</summary>
public sealed class AccountSecurityTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Bindings outlive the test that made them, so the tests that bind a number on this server use
    /// different ones. A new test should pick an unused number, or it may meet the "already
    /// registered" refusal.
    /// </summary>
    private readonly GateStandIn standIn;

    public AccountSecurityTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A fresh guest logged in; answers the user's id on the stand-in.</summary>
    internal static long LogIn(LoginScene s)
    {
        // The callback is set before the login starts so that its call cannot be missed.
        // Afterwards all nodes are destroyed, leaving tests to begin without the pages the login
        // opened. The id is found through the stored token, and Value throws if the server knows
        // no session for it.
        var entered = false;
        LoginManager.Instance.successAction = () => entered = true;
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered), "logged in");
        NodeManager.DestoryAllNode();
        s.Screen.Step();
        return s.StandIn.Server.State.Accounts.FindSessionUser(s.Stored.token)!.Value;
    }

    /// <summary>
    /// The 0.6 seconds let the page finish opening before a test clicks on it. A null node is not
    /// handled here, so a page that fails to open shows up at its first use.
    /// </summary>
    private static T Open<T>(LoginScene s) where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        return node;
    }

    /// <summary>
    /// Spaces in an expected text count: two of the tips looked for below end in a space, and one
    /// of those starts with one too.
    /// </summary>
    private static bool Tipped(string text) => LoginScene.TipTexts().Contains(text);

    /// <summary>A toast takes the next tap anywhere: it goes first, as the user's own tap would close it.</summary>
    private static void CloseTips(LoginScene s)
    {
        TipManager.Instance.CloseAllTip();
        s.Screen.StepSeconds(0.5);
    }

    /// <summary>
    /// The mask looks for eleven digits in a row and replaces the fourth to seventh: 138 1234 5678
    /// becomes 138****5678. Anything around the run is kept, so with fifteen digits the last four,
    /// 9012, simply follow the masked part.
    /// </summary>
    [Theory]
    [InlineData("13812345678", "138****5678")]
    [InlineData("+86 13812345678", "+86 138****5678")]
    [InlineData("86-13812345678-1", "86-138****5678-1")]
    [InlineData("1381234567", "1381234567")] // ten digits: nothing to mask
    [InlineData("138123456789012", "138****56789012")] // only the first run of eleven
    public void TheBoundNumberShowsItsFirstThreeAndLastFourDigits(string bound, string shown) =>
        Assert.Equal(shown, BindPhoneNode.MaskPhone(bound));

    [Fact]
    public void APageOpenedWithANumberBoundShowsItMaskedWithTheChangeControl()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        standIn.Server.State.Accounts.BindAccount(id, AccountKey.Phone, "13812345678");
        UserInfoModel.Instance.UpdatePhone(true, "13812345678");
        var node = Open<BindPhoneNode>(s);
        Assert.Equal("当前已绑定手机号：138****5678", node.bindTextMark!.text);
        Assert.True(node.btnReBind!.activeSelf);
        Assert.False(node.inputConten!.activeSelf);
        // The type stays NoBind although a number is bound; it changes once the change control is
        // clicked.
        Assert.Equal(PhoneType.NoBind, node.phoneType);
    }

    [Fact]
    public void ANumberAnotherAccountHoldsIsRefusedWithItsTipAndNoCodeGoesOut()
    {
        using var s = new LoginScene(standIn);
        // The number must belong to another account before the page asks about it, otherwise the
        // server would report it as free.
        standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "13800002222");
        LogIn(s);
        var node = Open<BindPhoneNode>(s);
        node.inputPhone!.text = "13800002222";
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(s.Pump(() => Tipped("该手机号已注册，请换一个绑定吧 ")));
        // A code request would follow the answer to the registration check, so time is given for
        // one to appear before its absence is asserted.
        s.Settle(5);
        Assert.DoesNotContain(ProtoId.RequestPhoneCode, s.Requests());
        Assert.False(node.countdownTimer!.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void AFirstNumberBoundWithTheIssuedCodeShowsBoundOnTheScreenAndTheServer()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        const string phone = "13700001111";
        var screen = Open<SettingConsolidatedNode>(s);
        Assert.Equal("未绑定", screen.bindStatusText!.text);
        s.Screen.Click(screen.mBindPhoneItem!);
        s.Screen.StepSeconds(0.6);
        var node = NodeManager.GetNode<BindPhoneNode>()!;
        Assert.False(node.btnGetVerCode!.activeSelf);
        node.inputPhone!.text = phone;
        Assert.True(node.btnGetVerCode.activeSelf);
        s.Screen.Click(node.btnGetVerCode);
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.PhoneCodeOf(phone) is not null));
        // The filter drops unrelated traffic but keeps the order: the page first asks whether the
        // number is registered and requests a code after that. Swapping the two would send codes
        // to numbers that are then refused.
        Assert.Equal([ProtoId.RequestPhoneRegisteredStatus, ProtoId.RequestPhoneCode], s.Requests().Where(p => p is ProtoId.RequestPhoneRegisteredStatus or ProtoId.RequestPhoneCode));
        Assert.True(node.countdownTimer!.transform.parent!.gameObject.activeSelf);
        Assert.False(node.btnGetVerCode.activeSelf);

        // The number alone does not enable binding; the button becomes usable once a code is typed
        // in.
        Assert.False(node.btnBind!.interactable);
        node.inputVerificationCode!.text = standIn.Server.State.Accounts.PhoneCodeOf(phone)!;
        Assert.True(node.btnBind.interactable);
        s.Screen.Click(node.btnBind.gameObject);
        Assert.True(s.Pump(() => Tipped("绑定成功")));
        // The settings screen lies open beneath the page, and its status line must change without
        // being reopened.
        Assert.Equal("已绑定", screen.bindStatusText.text);
        Assert.Equal((true, phone), (UserInfoModel.Data!.finishBindPhone, UserInfoModel.Data.phoneNum));
        Assert.Equal(phone, standIn.Server.State.Accounts.FindUser(id)!.Phone);
        // Nobody closes the page here: it goes away by itself after the success, within this
        // second.
        s.Screen.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<BindPhoneNode>());
    }

    [Fact]
    public void AWrongCodeBindsNothing()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        const string phone = "13700003333";
        var node = Open<BindPhoneNode>(s);
        node.inputPhone!.text = phone;
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.PhoneCodeOf(phone) is not null));
        // Picks a code certain to be wrong: "000000", unless that happens to be the issued one, in
        // which case "111111".
        node.inputVerificationCode!.text = standIn.Server.State.Accounts.PhoneCodeOf(phone) == "000000" ? "111111" : "000000";
        // Marks the requests sent so far, so that the wait below is met by the bind request of
        // this click and not by an earlier one.
        var before = s.Requests().Count;
        s.Screen.Click(node.btnBind!.gameObject);
        Assert.True(s.Pump(() => s.Requests().Skip(before).Contains(ProtoId.RequestBindThirdAccount)));
        // The request has gone out but its answer may not be in yet; without settling, the checks
        // below could pass before a faulty binding took effect.
        s.Settle(10);
        Assert.False(Tipped("绑定成功"));
        Assert.Equal("", standIn.Server.State.Accounts.FindUser(id)!.Phone);
        Assert.False(UserInfoModel.Data!.finishBindPhone);
        Assert.NotNull(NodeManager.GetNode<BindPhoneNode>());
    }

    [Fact]
    public void ChangingTheNumberVerifiesTheOldOneThenBindsTheNew()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        const string old = "13700004444", fresh = "13700005555";
        standIn.Server.State.Accounts.BindAccount(id, AccountKey.Phone, old);
        UserInfoModel.Instance.UpdatePhone(true, old);
        var node = Open<BindPhoneNode>(s);
        s.Screen.Click(node.btnReBind!);
        // The change runs in two stages on one page, told apart by phoneType: ReBindPhone verifies
        // the old number, NewBindPhone takes the new one. The same field and buttons serve both,
        // so the title and the hint are what tell the user which number is meant.
        Assert.Equal((PhoneType.ReBindPhone, "原手机号", "更换绑定的号码，需要验证原手机号"), (node.phoneType, node.inputPhoneTitle!.text, node.bindTextMark!.text));

        // Another 11-digit number is not the old one: a tip, and nothing goes out.
        node.inputPhone!.text = fresh;
        // What the login and the page sent before, and what their answers send next, must be in first.
        s.Quiesce();
        var sent = s.Requests().Count;
        s.Screen.Click(node.btnGetVerCode!);
        // The tip is expected without pumping because the app compares the number with its own
        // copy and needs no answer from the server.
        Assert.True(Tipped("手机号有误"));
        s.Settle(5);
        Assert.Empty(s.Requests().Skip(sent));

        CloseTips(s);
        node.inputPhone.text = old;
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.PhoneCodeOf(old) is not null));
        node.inputVerificationCode!.text = standIn.Server.State.Accounts.PhoneCodeOf(old)!;
        s.Screen.Click(node.btnBind!.gameObject);
        // Passing the first stage must leave nothing of it behind: both fields are emptied and the
        // countdown is hidden, so that a code for the new number can be requested straight away.
        Assert.True(s.Pump(() => node.phoneType == PhoneType.NewBindPhone));
        Assert.Equal(("新手机号", "", ""), (node.inputPhoneTitle.text, node.inputPhone.text, node.inputVerificationCode.text));
        Assert.False(node.countdownTimer!.transform.parent!.gameObject.activeSelf);

        node.inputPhone.text = fresh;
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.PhoneCodeOf(fresh) is not null));
        node.inputVerificationCode.text = standIn.Server.State.Accounts.PhoneCodeOf(fresh)!;
        s.Screen.Click(node.btnBind.gameObject);
        Assert.True(s.Pump(() => Tipped(" 换绑成功 ")));
        Assert.Equal(fresh, standIn.Server.State.Accounts.FindUser(id)!.Phone);
        Assert.Equal(fresh, UserInfoModel.Data!.phoneNum);
    }

    /// <summary>
    /// The page closes with 37 seconds left, and the time until it opens again is taken off: after
    /// 10 seconds 27 remain, after 36 one remains. At 37 nothing is left, and at 40 the rest would
    /// be negative; both count as finished.
    /// </summary>
    [Theory]
    [InlineData(10, true, 27)]
    [InlineData(36, true, 1)]
    [InlineData(37, false, 0)]
    [InlineData(40, false, 0)]
    public void AClosedCountdownResumesWhenThePageOpensAgain(int secondsLater, bool counting, int left)
    {
        using var s = new LoginScene(standIn);
        LogIn(s);
        var node = Open<BindPhoneNode>(s);
        // Starts the countdown directly, so no number is typed and no code is requested. After
        // 22.5 of 60 seconds 37.5 remain, shown as 37; the half second keeps the reading away from
        // the moment the digit changes.
        node.SetCountdownActiveState(true);
        s.Screen.StepSeconds(22.5);
        Assert.Equal("37", node.countdownTimer!.curTimeText!.text);
        var closedAt = s.Host.Clock.UtcNow;
        node.Close();
        // The seconds left are handed to the BindPhoneManager singleton on closing, because the
        // page itself is gone by the time they are needed again.
        Assert.Equal(37, BindPhoneManager.Instance._second);
        s.Screen.StepSeconds(0.5);
        Assert.Null(NodeManager.GetNode<BindPhoneNode>());

        // Time is set relative to the moment of closing, so the half second stepped while the page
        // went away does not shift the expected numbers.
        s.Host.Clock.SetNow(closedAt.AddSeconds(secondsLater));
        node = Open<BindPhoneNode>(s);
        Assert.Equal(counting, node.countdownTimer!.transform.parent!.gameObject.activeSelf);
        // TotalTime is negative while counting down, so 27 seconds left reads as -27. The value is
        // compared just for a running countdown.
        Assert.Equal(counting ? -left : 0, counting ? node.countdownTimer.TotalTime : 0);
        // A running countdown takes the place of both code buttons. Once it has ended,
        // btnGetVerCodeNo is the one shown, as no number has been typed into the new page.
        if (counting) Assert.False(node.btnGetVerCode!.activeSelf || node.btnGetVerCodeNo!.activeSelf);
        else Assert.True(node.btnGetVerCodeNo!.activeSelf);
    }

    /// <summary>The WeChat/QQ page of a user with a bound number, past the code check.</summary>
    private static BindWQNode VerifiedWQPage(LoginScene s, long id, string phone)
    {
        // The number is planted on the server and in the app's model: the app compares the typed
        // number with its own copy, while the server issues the code. On return the verification
        // part is hidden and the WeChat and QQ buttons are shown.
        s.StandIn.Server.State.Accounts.BindAccount(id, AccountKey.Phone, phone);
        UserInfoModel.Instance.UpdatePhone(true, phone);
        var node = Open<BindWQNode>(s);
        node.inputPhone!.text = phone;
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(s.Pump(() => Tipped("验证码发送成功")));
        // The page leaves the countdown's length to its layout: a minute.
        Assert.True(node.countdownTimer!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(-60, node.countdownTimer.TotalTime);
        Assert.False(node.btnGetVerCode!.activeSelf);
        CloseTips(s);
        node.inputVerificationCode!.text = s.StandIn.Server.State.Accounts.PhoneCodeOf(phone)!;
        s.Screen.Click(node.bindBtn!.gameObject);
        Assert.True(s.Pump(() => node.directBindObj!.activeSelf));
        Assert.False(node.verifyPhoneObj!.activeSelf);
        return node;
    }

    [Theory]
    [InlineData(BindAccountType.BindWechat)]
    [InlineData(BindAccountType.BindQq)]
    public void AnAccountTheProviderAuthorisedIsBoundAndMarked(BindAccountType type)
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        var screen = Open<SettingConsolidatedNode>(s);
        // The two cases share one server, so each brings its own number; the first would still be
        // bound when the second runs.
        var node = VerifiedWQPage(s, id, type == BindAccountType.BindWechat ? "13600001111" : "13600002222");
        s.Screen.Click(type == BindAccountType.BindWechat ? node.wechatBtn! : node.QQBtn!);
        Assert.True(s.Pump(() => Tipped("绑定成功")), "tips: " + string.Join(", ", LoginScene.TipTexts()));
        // Checks the message itself and not just its effect: both providers supply an open id, but
        // a union id goes along for WeChat alone.
        var sent = s.Posted().Last(m => m.ProtoId == ProtoId.RequestBindThirdAccount).RequestBindThirdAccount;
        Assert.Equal(type, sent.BindType);
        Assert.NotEmpty(sent.OpenId);
        Assert.Equal(type == BindAccountType.BindWechat, sent.UnionId.Length > 0);
        Assert.True(standIn.Server.State.Accounts.HasBound(id, type == BindAccountType.BindWechat ? AccountKey.Wechat : AccountKey.QQ));
        Assert.Equal(type == BindAccountType.BindWechat ? "已绑定微信" : "已绑定QQ", screen.bindWQStatusTxt!.text);
        // Binding one provider must leave the other's flag unset.
        Assert.Equal((type == BindAccountType.BindWechat, type == BindAccountType.BindQq), (UserInfoModel.Data!.finishBindWechat, UserInfoModel.Data.finishBindQQ));
        Assert.EndsWith("True\n", node.TestLog!.text);
    }

    [Fact]
    public void ACancelledWechatAuthorisationShowsItsTextAndSendsNoBind()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        var node = VerifiedWQPage(s, id, "13600003333");
        // Set before the click, because the click is what starts the authorisation.
        standIn.Server.Providers.WechatRefusal = "-2";
        s.Screen.Click(node.wechatBtn!);
        Assert.True(s.Pump(() => Tipped(ThirdPartySdkManager.UserCancelText)));
        s.Settle(10);
        Assert.DoesNotContain(ProtoId.RequestBindThirdAccount, s.Requests());
        Assert.False(standIn.Server.State.Accounts.HasBound(id, AccountKey.Wechat));
        Assert.NotNull(NodeManager.GetNode<BindWQNode>());
    }

    [Fact]
    public void AnOpenIdTheProviderNeverAuthorisedForThisLoginIsRefused()
    {
        using var s = new LoginScene(standIn);
        var id = LogIn(s);
        var node = Open<BindWQNode>(s);
        // No button is clicked in this test, so the page is told by hand which provider is being
        // bound. The request then carries an open id that did not come from an authorisation, and
        // the server has to refuse it.
        node.nowBindType = BindAccountType.BindWechat;
        node.RequestBindThirdAccount(new RequestBindThirdAccount_C2S { BindType = BindAccountType.BindWechat, OpenId = "wechat-someone-else" });
        Assert.True(s.Pump(() => Tipped("绑定失败")));
        Assert.False(standIn.Server.State.Accounts.HasBound(id, AccountKey.Wechat));
        Assert.False(UserInfoModel.Data!.finishBindWechat);
    }

    [Theory]
    [InlineData("", "13600004444")] // no number bound: no code can be had here
    [InlineData("13600004444", "13600005555")] // another number than the bound one
    [InlineData("13600004444", "1360000444")]
    public void TheWechatQQPageSendsACodeOnlyToTheBoundNumber(string bound, string typed)
    {
        using var s = new LoginScene(standIn);
        LogIn(s);
        // The number is put into the app's model alone, which is enough: the page decides by that
        // copy and shows the tip at once, without asking the server. The third case lacks the last
        // digit, so a mere prefix of the bound number does not pass.
        UserInfoModel.Instance.UpdatePhone(bound.Length > 0, bound);
        var node = Open<BindWQNode>(s);
        node.inputPhone!.text = typed;
        s.Screen.Click(node.btnGetVerCode!);
        Assert.True(Tipped("请输入正确的手机号"));
        s.Settle(5);
        Assert.DoesNotContain(ProtoId.RequestPhoneCode, s.Requests());
        Assert.True(node.verifyPhoneObj!.activeSelf);
    }

    [Theory]
    [InlineData(false, false, "未绑定")]
    [InlineData(true, false, "已绑定QQ")]
    [InlineData(false, true, "已绑定微信")]
    [InlineData(true, true, "已全部绑定")]
    public void TheScreenNamesWhatIsBound(bool qq, bool wechat, string line)
    {
        using var s = new LoginScene(standIn);
        LogIn(s);
        // Both flags are set before the screen opens, so this covers the line it builds on
        // opening. One provider is named, two are summed up as "已全部绑定".
        UserInfoModel.Instance.UpdateBindQQ(qq);
        UserInfoModel.Instance.UpdateBindWechat(wechat);
        var screen = Open<SettingConsolidatedNode>(s);
        Assert.Equal(line, screen.bindWQStatusTxt!.text);
    }

    [Fact]
    public void TheBackKeyClosesTheStatementThenTheNoticeThenTheScreen()
    {
        using var s = new LoginScene(standIn);
        LogIn(s);
        var screen = Open<SettingConsolidatedNode>(s);
        s.Screen.Click(screen.mLogoutIdItem!);
        Assert.Equal(CurSettingStatus.LogoutId, SettingConsolidatedNode.CurrentSettingStatus);
        s.Screen.Click(screen.confirmLogoutIdBtn!);
        Assert.Equal(CurSettingStatus.ConfirmLogoutId, SettingConsolidatedNode.CurrentSettingStatus);
        screen.logoutContent!.inputField!.text = "半句话";

        // Each press of the back key undoes one level: ConfirmLogoutId to LogoutId, then to
        // Default, and from there the screen closes. The status has to follow the panels step by
        // step, or a press would close the wrong one.
        s.Screen.Back();
        Assert.False(screen.logoutContent.gameObject.activeSelf);
        Assert.Equal("", screen.logoutContent.inputField.text); // hiding empties it
        Assert.True(screen.logoutIdPanl!.activeSelf);
        s.Screen.Back();
        Assert.False(screen.logoutIdPanl.activeSelf || screen.TopOne!.activeSelf);
        Assert.Equal(CurSettingStatus.Default, SettingConsolidatedNode.CurrentSettingStatus);
        s.Screen.Back();
        s.Screen.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<SettingConsolidatedNode>());
    }
}

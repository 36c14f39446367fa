using Lumo.App.Account;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The consent gate, the phone page's countdown and the last-login badge.</summary>
public sealed class LoginPagesTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public LoginPagesTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void WithoutConsentThePageOpensAndAgreeingRunsTheActionBeforeWritingTheKey()
    {
        using var s = new LoginScene(standIn);
        // Three outcomes are told apart: null means the action has not run, false that it ran
        // before the key was written, true that it ran after.
        bool? keyWhenRun = null;
        StartAgreementNode.Open(() => keyWhenRun = Preferences.HasKey(StartAgreementNode.PrivacyKey));
        var node = NodeManager.GetNode<StartAgreementNode>();
        Assert.NotNull(node);
        Assert.Null(keyWhenRun);
        s.Screen.StepSeconds(0.6);

        s.Screen.Click(node!.btnAgree!);
        Assert.False(keyWhenRun);
        // Consent is stored as 0, so zero does not mean refused here; the fallback of -1 tells a
        // missing key from the stored value.
        Assert.Equal(0, Preferences.GetInt(StartAgreementNode.PrivacyKey, -1));
        s.Screen.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<StartAgreementNode>());
    }

    [Fact]
    public void WithConsentGivenTheActionRunsAtOnceAndNoPageOpens()
    {
        using var s = new LoginScene(standIn);
        Preferences.SetInt(StartAgreementNode.PrivacyKey, 0);
        var ran = 0;
        StartAgreementNode.Open(() => ran++);
        Assert.Equal(1, ran);
        Assert.Null(NodeManager.GetNode<StartAgreementNode>());
    }

    [Theory]
    [InlineData(45, true, 15)]
    [InlineData(59, true, 1)]
    [InlineData(60, false, 0)]
    [InlineData(600, false, 0)]
    [InlineData(-100, true, 60)] // a start in the future (the clock moved back) waits 60 s at most
    public void ReopenedThePhonePageResumesTheCountdownFromItsStoredStart(int secondsAgo, bool counting, int left)
    {
        using var s = new LoginScene(standIn);
        // Whole seconds of the host's clock, the unit the start is stored in; a start 45 s ago
        // leaves 60 - 45 = 15 s.
        var now = (int)(s.Host.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000);
        Preferences.SetInt(PhoneCodeLoginNode.CutDownKey, now - secondsAgo);
        var node = NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.Equal(counting, node.cutDown!.gameObject.activeSelf);
        Assert.Equal(!counting, node.btnGetCode!.activeSelf);
        // From 60 s on the countdown is over and hidden, so those cases have no remaining time to
        // compare.
        if (!counting) return;
        // The countdown's own display truncates, so its first step already shows the second below.
        Assert.Equal(-left, node.cutDown.TotalTime);
        Assert.Equal("重新获取(" + (left - 1) + ")", node.cutDown.curTimeText!.text);
    }

    [Fact]
    public void TheCountdownRunsSixtySecondsThenGivesTheButtonBack()
    {
        using var s = new LoginScene(standIn);
        var node = NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        node.SetCutDown();
        Assert.Equal(-60, node.cutDown!.TotalTime);
        Assert.Equal("重新获取(59)", node.cutDown.curTimeText!.text);
        Assert.Equal((int)(s.Host.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000), Preferences.GetInt(PhoneCodeLoginNode.CutDownKey));
        s.Screen.StepSeconds(45);
        Assert.Equal("重新获取(14)", node.cutDown.curTimeText.text);
        // 45 + 15.1 = 60.1 s, just past the full minute, so the button must be back and the
        // countdown gone.
        s.Screen.StepSeconds(15.1);
        Assert.True(node.btnGetCode!.activeSelf);
        Assert.False(node.cutDown.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(LoginType.LoginByPhoneCode, "BtnPhoneCodeLogin", "BtnPhoneCodeLogin")]
    [InlineData(LoginType.LoginByGuest, "BtnGuestLogin", "BtnGuestLogin")]
    [InlineData(LoginType.LoginByQq, "BtnQQLogin", "BtnQQLogin")]
    public void TheBadgeSitsOnTheButtonOfTheLastWay(LoginType way, string onLoginPage, string onPhonePage)
    {
        using var s = new LoginScene(standIn);
        // The token is empty, as after a logout: the badge goes by loginType alone.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"\",\"loginType\":" + (int)way + "}");
        var login = NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.Equal(onLoginPage, login.lastLoginTip!.parent!.gameObject.name);
        Assert.True(login.lastLoginTip.gameObject.activeSelf);
        var phone = NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.Equal(onPhonePage, phone.lastLoginTip!.parent!.gameObject.name);
    }

    [Fact]
    public void WithoutAStoredLoginTheBadgeIsHiddenAndEveryOpeningStartsUnticked()
    {
        using var s = new LoginScene(standIn);
        var login = NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.False(login.lastLoginTip!.gameObject.activeSelf);
        login.agreeToggle!.SetIsOn(true);
        Assert.True(login.isTempAgree);
        // Opened again on the same node without a close, so the untick has to come from opening
        // itself, not from a newly built page.
        login.Open();
        Assert.False(login.isTempAgree);
        Assert.False(login.agreeToggle.IsOn);
    }
}

/// <summary>The login pages release what they load.</summary>
public sealed class LoginPageLifetimeTests : IDisposable
{
    private readonly Lumo.App.Tests.UI.ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Opens and closes one page; the 0.6 s after each call give it frames to run in before the
    /// next call.
    /// </summary>
    private void Round<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        node.Close();
        scene.StepSeconds(0.6);
    }

    [Fact]
    public void OpeningAndClosingEachPageRepeatedlyReturnsObjectsAndBundlesToWhereTheyStarted()
    {
        // One round closes each page it opens, so objects or bundles that pile up over the rounds
        // are something a page kept.
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(scene.Host.Scene, () =>
        {
            Round<LoginNode>();
            Round<PhoneCodeLoginNode>();
            Round<AgreementNode>();
        });
        Assert.Empty(NodeManager.nodes);
    }
}

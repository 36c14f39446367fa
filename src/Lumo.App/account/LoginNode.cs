/*
 * Lets the user pick a way to log in and holds back the ways started here until the agreement box
 * is ticked. Init wires the buttons, Open clears the tick, and RefreshView decides which buttons
 * show and where the last-login badge sits. A press passes isTempAgree through LoginPages.Login to
 * LoginManager, which sends the request; the phone button opens its own page instead.
 */
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>The login page: one button per way, the agreement tick box (unticked at every opening) and the last-login badge.</summary>
public sealed class LoginNode : Node
{
    public SceneObject? btnMainLogin;
    public SceneObject? btnGuestLogin;
    public SceneObject? btnWechatLogin;
    public SceneObject? btnQQLogin;
    public SceneObject? btnAppleIdLogin;
    public SceneObject? btnPhoneCodeLogin;
    public RectTransform? lastLoginTip;
    public SceneObject? btnAgreement;
    public SceneObject? btnPrivaty;
    public ToggleChange? agreeToggle;
    public CommonAnimationNew? agreeAnim;
    [NonSerialized] public bool isTempAgree;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        LoginPages.Click(btnGuestLogin, () => Login(LoginType.LoginByGuest));
        // Same way as btnWechatLogin; the badge for a WeChat login goes to btnWechatLogin, not to
        // this button.
        LoginPages.Click(btnMainLogin, () => Login(LoginType.LoginByWechat));
        LoginPages.Click(btnWechatLogin, () => Login(LoginType.LoginByWechat));
        LoginPages.Click(btnQQLogin, () => Login(LoginType.LoginByQq));
        LoginPages.Click(btnAppleIdLogin, () => Login(LoginType.LoginByAppleId));
        LoginPages.Click(btnPhoneCodeLogin, () => NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath));
        LoginPages.Click(btnAgreement, () => AgreementNode.ShowAgreement(AgreementNode.UserAgreementTitle, AgreementNode.UserAgreementContent, false, true));
        LoginPages.Click(btnPrivaty, () => AgreementNode.ShowAgreement(AgreementNode.PrivacyTitle, AgreementNode.PrivacyContent, false, true));
        if (agreeToggle) agreeToggle!.onValueChanged.AddListener(OnAgreeToggleChange);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (agreeToggle) agreeToggle!.ChangeUI(false);
        // Read back from the toggle, so the field is right whether or not ChangeUI raises the
        // listener. Without a toggle it is false, and Login stops at the agreement tip.
        isTempAgree = agreeToggle && agreeToggle!.IsOn;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        // Depends on the platform alone; if WeChat is not installed, the press ends in WechatLogin
        // with a logged error and no request.
        LoginPages.Show(btnMainLogin, !Core.RuntimeTool.IsIOSPlatform());
        LoginPages.ShowWays(btnWechatLogin, btnQQLogin, btnAppleIdLogin, btnGuestLogin);
        SetLastLoginTip();
    }

    public override void PhysicalClose()
    {
        if (HotFix()) return;
        PhysicalQuitApp();
    }

    public void SetLastLoginTip()
    {
        if (HotFix()) return;
        // With no stored login the type is -1 and the badge is hidden; a stored guest login puts
        // it under btnGuestLogin.
        LoginPages.PlaceBadge(lastLoginTip, LoginManager.Instance.GetLastLoginType(), btnGuestLogin, btnPhoneCodeLogin, btnWechatLogin, btnQQLogin, btnAppleIdLogin);
    }

    public void OnAgreeToggleChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        isTempAgree = isOn;
    }

    public void Login(LoginType loginType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [loginType]); return; }
        // Stores the tick before checking it, so a press with the box unticked also overwrites an
        // earlier stored consent with 0.
        LoginPages.Login(isTempAgree, agreeAnim, loginType);
    }
}

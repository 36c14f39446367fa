/*
 * Drives the login page from its buttons to LoginManager and MessageProcessor. Init() wires the
 * controls, Open() resets the consent tick and refills the phone number, and RefreshView() settles
 * which ways are shown and where the last-login badge sits. The login buttons end in Login(),
 * which hands the consent flag to LoginPages. The countdown has two entries, SetCutDown() after a
 * sent code and GetCutDown() on opening; both go through StartCountdown(), which swaps the code
 * button for the timer.
 */
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The phone-number login: number and SMS code, the 60-second resend countdown (its start is stored, so
/// it survives closing the page and restarting), the other ways' buttons and the agreement tick box.
/// </summary>
public sealed class PhoneCodeLoginNode : Node
{
    /// <summary>
    /// Holds the moment the countdown began, in whole Unix seconds, not the seconds left;
    /// GetCutDown() works out the rest.
    /// </summary>
    public const string CutDownKey = "PhoneCodeCutDown";
    public const int CutDownSeconds = 60;
    public const string CutDownFormat = "重新获取({0})";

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
    public InputField? inputPhone;
    public SceneObject? btnClearPhone;
    public InputField? inputCode;
    public SceneObject? btnGetCode;
    public UI.Timer? cutDown;
    [NonSerialized] public bool isTempAgree;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        LoginPages.Click(btnGuestLogin, () => Login(LoginType.LoginByGuest));
        LoginPages.Click(btnWechatLogin, () => Login(LoginType.LoginByWechat));
        LoginPages.Click(btnQQLogin, () => Login(LoginType.LoginByQq));
        LoginPages.Click(btnAppleIdLogin, () => Login(LoginType.LoginByAppleId));
        LoginPages.Click(btnPhoneCodeLogin, () => Login(LoginType.LoginByPhoneCode));
        LoginPages.Click(btnGetCode, GetCode);
        LoginPages.Click(btnAgreement, () => AgreementNode.ShowAgreement(AgreementNode.UserAgreementTitle, AgreementNode.UserAgreementContent, false, true));
        LoginPages.Click(btnPrivaty, () => AgreementNode.ShowAgreement(AgreementNode.PrivacyTitle, AgreementNode.PrivacyContent, false, true));
        LoginPages.Click(btnClearPhone, () => { if (inputPhone) inputPhone!.text = ""; });
        if (inputPhone) inputPhone!.onValueChanged.AddListener(text => LoginPages.Show(btnClearPhone, !string.IsNullOrEmpty(text)));
        if (agreeToggle) agreeToggle!.onValueChanged.AddListener(OnAgreeToggleChange);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (agreeToggle) agreeToggle!.ChangeUI(false);
        // Read back from the toggle rather than set to false; a page without a toggle counts as
        // not agreed.
        isTempAgree = agreeToggle && agreeToggle!.IsOn;
        if (inputPhone) inputPhone!.text = LoginManager.Instance.GetLastLoginPhoneNumber() ?? "";
        // Set here as well, so the clear button is right even if filling the field raises no
        // change.
        LoginPages.Show(btnClearPhone, inputPhone && inputPhone!.text.Length > 0);
        GetCutDown();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        LoginPages.ShowWays(btnWechatLogin, btnQQLogin, btnAppleIdLogin, btnGuestLogin);
        SetLastLoginTip();
    }

    public void SetLastLoginTip()
    {
        if (HotFix()) return;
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
        // The phone and code are read when LoginPages runs the callback, not at the click; a
        // missing field gives an empty string.
        LoginPages.Login(isTempAgree, agreeAnim, loginType,
            () => LoginManager.Instance.PhoneCodeLogin(inputPhone ? inputPhone!.text : "", inputCode ? inputCode!.text : ""));
    }

    /// <summary>Asks for a code (the request checks the number itself); only a sent code starts the countdown.</summary>
    public void GetCode()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestPhoneCode(inputPhone ? inputPhone!.text : "", sent =>
        {
            // The answer may come after the page is destroyed; then neither the timer nor the
            // stored start is touched.
            if (sent && this) SetCutDown();
        });
    }

    public void SetCutDown()
    {
        if (HotFix()) return;
        StartCountdown(CutDownSeconds);
        // Overwrites an earlier start, so the wait counts from the latest code.
        Preferences.SetInt(CutDownKey, (int)(HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000));
    }

    /// <summary>
    /// Resumes a countdown from its stored start. A start in the future (the clock moved back) counts as
    /// a code sent just now, so the wait is never longer than its 60 s.
    /// </summary>
    public void GetCutDown()
    {
        if (HotFix()) return;
        if (Preferences.HasKey(CutDownKey))
        {
            var elapsed = (long)(HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000) - Preferences.GetInt(CutDownKey);
            if (elapsed < CutDownSeconds)
            {
                // A start stored 20 s ago leaves 40 s; one 10 s ahead gives an elapsed of -10,
                // which is raised to 0, and the full 60 s run.
                StartCountdown(CutDownSeconds - Math.Max(0, elapsed));
                return;
            }
        }
        // Reached with no stored start or one at least 60 s old; the key is left in place, and its
        // age alone marks it as over.
        LoginPages.Show(btnGetCode, true);
        if (cutDown) cutDown!.gameObject.SetActive(false);
    }

    private void StartCountdown(long seconds)
    {
        LoginPages.Show(btnGetCode, false);
        if (!cutDown) return;
        // Assigned, not added, so a restarted countdown has one end action; it is in place before
        // the timer starts.
        cutDown!.endAction = () =>
        {
            LoginPages.Show(btnGetCode, true);
            if (cutDown) cutDown.gameObject.SetActive(false);
        };
        cutDown.gameObject.SetActive(true);
        // The time left goes in negated: 40 s left is passed as -40.
        cutDown.StartTimer(-seconds, CutDownFormat);
    }
}

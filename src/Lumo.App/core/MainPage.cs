using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The boot page: consent, server status, the version check, the app services, then the login. Its
/// label shows the boot step while start-up runs.
/// </summary>
public sealed class MainPage : Page
{
    public const string CheckingText = "版本校验中......";
    public const string CheckedText = "版本检验完成";
    public const string AutoLoginText = "自动登录中....";
    public const string NoNetworkText = "网络请求失败，请检查您的网络设置";
    public const float LoginRetrySeconds = 3;

    public Text? tipText;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
    }

    public override void Open()
    {
        base.Open();
        if (HotFix()) return;
        if (Main.Instance is not { runsBootChain: true }) return;
        StartAgreementNode.Open(() => NetWorkConfigUtils.CheckServerStatus(CheckUpdateVersion));
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>Shows or hides the page's own look (its fill, the card, the slogan and the label), never the nodes over it.</summary>
    public void ShowBootLook(bool show)
    {
        if (GetComponent<Image>() is { } fill && fill) fill.enabled = show;
        foreach (var part in LookParts)
            if (transform.Find(part) is { } child && child) child.gameObject.SetActive(show);
    }

    private static readonly string[] LookParts = ["Logo", "Slogan", "Tip"];

    /// <summary>Asks for the newest package and bundles; with nothing new the boot goes on at once.</summary>
    public void CheckUpdateVersion()
    {
        SetTip(CheckingText);
        var update = UpdateVersionManager.Instance;
        update.updateFinishAction = () =>
        {
            if (Main.Instance is { } main && main) main.LoadAssets();
            UIUtils.DelayExecuteAction(0.4f, VersionUpdateFinish);
        };
        // Declining to download over mobile data ends the app.
        update.cancleAction = () => HostRuntime.Current.RequestQuit();
        update.waiveForceAction = VersionUpdateFinish;
        update.GetNewVersionData(answer => update.UpdateVersion(answer, VersionUpdateFinish));
    }

    public void VersionUpdateFinish()
    {
        SetTip(CheckedText);
        if (Main.Instance is { } main && main) main.InitApp();
        Login();
    }

    /// <summary>
    /// The start-up login: without network a tip and another try in 3 s; the iOS review build as guest;
    /// otherwise by the stored token (the login page opens when there is none, or when it fails).
    /// </summary>
    public void Login()
    {
        if (HotFix()) return;
        if (!MiscUtils.IsNetworkConnecting())
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, NoNetworkText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            UIUtils.DelayExecuteAction(LoginRetrySeconds, Login);
            return;
        }
        var login = LoginManager.Instance;
        login.successAction = () => Main.Instance?.EnterApp();
        login.failedAction = OpenLoginNode;
        if (RuntimeTool.IsIOSPlatform() && AppManager.CustomData.isExamine)
        {
            SetTip("");
            login.GuestLogin();
            return;
        }
        SetTip(AutoLoginText);
        login.TryTokenLogin();
    }

    private static void OpenLoginNode() => NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath);

    private void SetTip(string text)
    {
        if (tipText) tipText!.text = text;
    }
}

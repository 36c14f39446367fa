using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The notice of a guardian's ban: the reason and its days; confirming or the count-down's end logs out.</summary>
public sealed class GuardianBanAccountAlertNode : Node
{
    public const long DayMs = 86_400_000;

    private sealed class Shown { public AlertBanGuardian_S2C? data; }

    /// <summary>The alert the next opening shows.</summary>
    public static AlertBanGuardian_S2C? data
    {
        get => HostRuntime.Current.GetService(static _ => new Shown()).data;
        set => HostRuntime.Current.GetService(static _ => new Shown()).data = value;
    }

    public Text? infoText;
    public SceneObject? btnOk;
    public UI.Timer? timer;
    [NonSerialized] public bool loggedOut;

    public static void OpenNode(AlertBanGuardian_S2C alert)
    {
        data = alert;
        NodeManager.OpenNode<GuardianBanAccountAlertNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>Whole days of a ban of that length, rounded up, at least one.</summary>
    public static long BanDays(long banTimeMill) => Math.Max(1, banTimeMill / DayMs + (banTimeMill % DayMs > 0 ? 1 : 0));

    public static string InfoText(AlertBanGuardian_S2C alert) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}天", alert.Reason, BanDays(alert.BanTimeMill));

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnOk) PyxoEventListener.Get(btnOk)!.onClick = _ => OnBtnOkClick();
        if (timer) timer!.endAction = OnBtnOkClick;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (infoText && data is { } d) infoText!.text = InfoText(d);
    }

    public void OnBtnOkClick()
    {
        if (HotFix()) return;
        // The tap and the count-down's end may both come; one logout.
        if (!this || loggedOut) return;
        loggedOut = true;
        if (timer) timer!.Stop();
        LoginManager.Instance.LoginOut();
    }
}

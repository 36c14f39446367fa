using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The privacy consent of the first start: agreeing continues the boot chain, refusing quits.</summary>
public sealed class StartAgreementNode : Node
{
    public const string PrivacyKey = "ActrivePrivacy";

    public SceneObject? btnDisagree;
    public SceneObject? btnAgree;
    public SceneObject? btnPrivacy;

    private sealed class Pending { public Action? action; }

    /// <summary>The boot chain's continuation, kept while the page is up.</summary>
    public static Action? agreeAction
    {
        get => HostRuntime.Current.GetService(static _ => new Pending()).action;
        set => HostRuntime.Current.GetService(static _ => new Pending()).action = value;
    }

    /// <summary>The consent gate: once consent was given the action runs at once, else the page asks first.</summary>
    public static void Open(Action? action)
    {
        if (Core.HotFixHook.TryStaticOverride(typeof(StartAgreementNode), nameof(Open), [action], out _)) return;
        if (Preferences.HasKey(PrivacyKey))
        {
            action?.Invoke();
            return;
        }
        agreeAction = action;
        NodeManager.OpenNode<StartAgreementNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        // No safe-area inset and no page view: nothing is consented to yet.
        isSetAdapt = false;
        isRecordTrack = false;
        base.Init();
        LoginPages.Click(btnAgree, OnBtnOk);
        LoginPages.Click(btnDisagree, () => HostRuntime.Current.RequestQuit());
        LoginPages.Click(btnPrivacy, () => AgreementNode.ShowAgreement(AgreementNode.PrivacyTitle, AgreementNode.PrivacyContent, false, false));
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void PhysicalClose()
    {
        if (HotFix()) return;
        PhysicalQuitApp();
    }

    /// <summary>The continuation runs before the key is written.</summary>
    public void OnBtnOk()
    {
        if (HotFix()) return;
        var action = agreeAction;
        agreeAction = null;
        action?.Invoke();
        Preferences.SetInt(PrivacyKey, 0);
        Close();
    }
}

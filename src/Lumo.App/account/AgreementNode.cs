/*
 * Shows a legal text to the user, either on a page inside the app or, for the privacy policy, in
 * the browser. Callers enter through the static ShowAgreement, which stores the layout choice in a
 * switch held by the current HostRuntime, opens the node and then fills in its texts. Init and
 * Open take no arguments and read that switch instead, so it must be written before the node
 * opens.
 */
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>A user agreement as a title and a text (both text ids); the privacy policy opens in the browser instead.</summary>
public sealed class AgreementNode : Node
{
    public const string UserAgreementTitle = "200000050";
    public const string UserAgreementContent = "200000060";
    public const string PrivacyTitle = "200000030";
    public const string PrivacyContent = "200000040";
    /// <summary>The setting that holds the privacy policy's web address.</summary>
    public const string PrivacyUrlSetting = "privacy.url";

    public Text? title;
    public Text? agreementContentTxt;
    public SceneObject? click;

    private sealed class Switch { public bool value = true; }

    /// <summary>The safe-area and page-view switch of the next agreement page.</summary>
    public static bool IsAgreement
    {
        // True until ShowAgreement first writes it, because a new Switch starts that way.
        get => HostRuntime.Current.GetService(static _ => new Switch()).value;
        set => HostRuntime.Current.GetService(static _ => new Switch()).value = value;
    }

    public static void ShowAgreement(string title, string contentId, bool isCloseLastNode, bool isSetAdapt)
    {
        if (HotFixHook.TryStaticOverride(typeof(AgreementNode), nameof(ShowAgreement), [title, contentId, isCloseLastNode, isSetAdapt], out _)) return;
        // The privacy title never opens a page: contentId and both flags go unused, and without a
        // Browser bridge nothing happens.
        if (title == PrivacyTitle)
        {
            PlatformBridges.Browser?.OpenURL(AppSettings.Get(PrivacyUrlSetting));
            return;
        }
        // Has to precede OpenNode, since the page's Init and Open read the switch and not this
        // parameter.
        IsAgreement = isSetAdapt;
        var node = NodeManager.OpenNode<AgreementNode>(isCloseLastNode, NodeManager.DefaultNodeDirectoryPath);
        // No page came up, so there is nothing to fill; the switch keeps the value just written.
        if (!node) return;
        if (node!.title) node.title!.text = MultilingualManager.GetTextDescribeFromId(title);
        if (node.agreementContentTxt)
        {
            node.agreementContentTxt!.text = MultilingualManager.GetTextDescribeFromId(contentId);
            // The scroll area fits the new text at once.
            if (node.agreementContentTxt.transform.parent is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
        LoginPages.Show(node.click, title == PrivacyTitle);
    }

    public override void Init()
    {
        if (HotFix()) return;
        isSetAdapt = IsAgreement;
        base.Init();
        LoginPages.Click(click, () => NodeManager.OpenNode<ThirdPartySdkNode>(false, NodeManager.DefaultNodeDirectoryPath));
    }

    public override void Open()
    {
        if (HotFix()) return;
        // Read again at each opening, whereas isSetAdapt is taken only in Init.
        isRecordTrack = IsAgreement;
        base.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }
}

using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The auto-renewal row: shown on iOS while the activity offer is not; its button opens the renewal terms.</summary>
public sealed class VIPAutoService : HotFixBaseInheritMono
{
    /// <summary>The setting that holds the address of the auto-renewal terms.</summary>
    public const string TermsUrlSetting = "vip.autoRenewTermsUrl";

    public MemberCenterNode? node;
    public SceneObject? btnVipService;

    public void Init()
    {
        if (HotFix()) return;
        if (btnVipService) PyxoEventListener.Get(btnVipService)!.onClick = _ => Jump();
    }

    public void Open()
    {
        if (HotFix()) return;
        var shown = RuntimeTool.IsIOSPlatform() && !ActivityManager.Instance.GetIsShow();
        gameObject.SetActive(shown);
        if (node && node!.discountsTimer) node.discountsTimer!._exHeight = shown ? 80 : 0;
    }

    public void Jump()
    {
        if (HotFix()) return;
        PlatformBridges.Browser?.OpenURL(AppSettings.Get(TermsUrlSetting));
    }
}

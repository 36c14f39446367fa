using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The recruitment poster; joining opens the recruitment mini program in WeChat.</summary>
public sealed class GuardianJoinNode : GuardianPosterNode
{
    public const string MiniIdSetting = "guardian.recruitMiniId", MiniPathSetting = "guardian.recruitMiniPath";

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnJoin) PyxoEventListener.Get(btnJoin)!.onClick = _ => Join();
    }

    public void Join()
    {
        if (HotFix()) return;
        ThirdPartySdkManager.Instance?.OpenWechatMiniRoutes(AppSettings.Get(MiniIdSetting), AppSettings.Get(MiniPathSetting));
    }
}

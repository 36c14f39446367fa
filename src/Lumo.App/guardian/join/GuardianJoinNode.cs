using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The recruitment poster; joining opens the recruitment mini program in WeChat.</summary>
public sealed class GuardianJoinNode : GuardianPosterNode
{
    /// <summary>Where mini programs cannot open, the user learns where the sign-up is.</summary>
    public const string NoMiniProgramTip = "报名在微信小程序里进行：请在手机上打开柚宝，点「立即报名」完成报名";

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
        if (ThirdPartySdkManager.Instance?.OpenWechatMiniRoutes(AppSettings.Get(MiniIdSetting), AppSettings.Get(MiniPathSetting)) is false)
            TipManager.Instance.OpenTip(TipType.SimpleTip, NoMiniProgramTip, 3, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }
}

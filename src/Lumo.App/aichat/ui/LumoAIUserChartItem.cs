using System.Collections;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The user's row: the user's head picture; answers appear without delay.</summary>
public sealed class LumoAIUserChartItem : LumoAIChartItemBase
{
    public Image? headIcon;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (headIcon && UserInfoModel.HeadIcon is { } head) headIcon!.sprite = head;
        animTime = 0;
    }
}

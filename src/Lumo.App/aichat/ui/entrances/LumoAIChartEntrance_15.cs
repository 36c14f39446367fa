/*
 * Shows a short "in development" tip when the card's button is pressed and opens no page; the
 * press still goes through the base handler first, unless HotFix() takes the call over.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>15: an activity still being made.</summary>
public sealed class LumoAIChartEntrance_15 : LumoAIChartEntranceItem
{
    public const string Tip = "活动开发中";

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        PlatformTips.Simple(Tip);
    }
}

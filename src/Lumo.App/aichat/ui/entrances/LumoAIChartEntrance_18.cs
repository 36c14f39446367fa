/*
 * Opens DelayReportNode when the card's button is pressed, after the base handler has run; the
 * card's own set-up is the inherited one, and a true HotFix() skips the jump.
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

/// <summary>18: the procrastination test report.</summary>
public sealed class LumoAIChartEntrance_18 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<DelayReportNode>();
    }
}

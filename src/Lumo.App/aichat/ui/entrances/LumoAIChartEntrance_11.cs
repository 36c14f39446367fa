/*
 * Opens the redeem-code page when the card's jump button is tapped; the card's size, skip button
 * and handling of the waiting step come from its base classes.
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

/// <summary>11: the redeem-code page.</summary>
public sealed class LumoAIChartEntrance_11 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<CDKNode>();
    }
}

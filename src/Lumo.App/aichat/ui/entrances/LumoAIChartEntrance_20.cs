/*
 * Refreshes an embedded calendar item each time the card opens, and opens ActionCalendarNode from
 * its button.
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

/// <summary>20: today's daily-action card, opening the calendar.</summary>
public sealed class LumoAIChartEntrance_20 : LumoAIChartEntranceItem
{
    public ActionCalendarItem? calendarItem;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // The item is optional in the layout; without it the card still opens and its button still
        // works.
        if (calendarItem) calendarItem!.Refresh();
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        // Calls NodeManager directly because the inherited Open helper has no parameter for the
        // Zoom animation.
        NodeManager.OpenNode<ActionCalendarNode>(UISwitchAnimationType.Zoom, false);
    }
}

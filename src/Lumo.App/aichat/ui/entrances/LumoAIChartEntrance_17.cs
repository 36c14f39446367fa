/*
 * Shows the date range of the previous calendar week on a chat card and opens SleepRecodeNode from
 * its button. Open reads today from the host clock and lets LastWeek work out both ends.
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

/// <summary>17: last week's sleep records, Monday to Sunday.</summary>
public sealed class LumoAIChartEntrance_17 : LumoAIChartEntranceItem
{
    public Text? timeText;

    /// <summary>Last week's Monday and Sunday as "yyyy.MM.dd-yyyy.MM.dd".</summary>
    public static string LastWeek(DateTime today)
    {
        // DayOfWeek counts Sunday as 0, so Sunday needs its own case to stay the last day of its
        // week. On a Wednesday (3) the range runs from 9 days back to 3 days back; on a Sunday,
        // from 13 to 7 days back.
        var w = (int)today.DayOfWeek;
        var from = w == 0 ? today.AddDays(-13) : today.AddDays(-(w + 6));
        var to = w == 0 ? today.AddDays(-7) : today.AddDays(-w);
        return from.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) + "-" + to.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(timeText, LastWeek(HostRuntime.Current.Clock.Now.Date));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<SleepRecodeNode>();
    }
}

/*
 * Shows the number of the next training day on a chat card and opens GameTrainNode from its
 * button.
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

/// <summary>9: the training plan, on its next day.</summary>
public sealed class LumoAIChartEntrance_9 : LumoAIChartEntranceItem
{
    public const string DayFormat = "DAY{0}";
    public Text? dayText;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // The day after the finished ones, never below 1: a count of 0 gives DAY1, 4 gives DAY5,
        // and a negative count still gives DAY1.
        SetText(dayText, string.Format(CultureInfo.InvariantCulture, DayFormat, Math.Max(1, GameTrainManager.Instance.gameTrainOverCount + 1)));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<GameTrainNode>();
    }
}

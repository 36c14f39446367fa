using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>Today's daily-action card: the date, the weekday and the day's tip.</summary>
public sealed class ActionCalendarItem : HotFixBaseInheritMono
{
    public Text? dayText, yearAndMonthText, weekText, desText;

    public readonly string[] _weeks = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    /// <summary>Asks the manager for today's card and draws it when it arrives.</summary>
    public void Refresh()
    {
        if (HotFix()) return;
        ActionCalendarManager.Instance.GetData(data =>
        {
            if (!this) return;
            var day = data.day;
            if (dayText) dayText!.text = day.Day.ToString(CultureInfo.InvariantCulture);
            if (yearAndMonthText) yearAndMonthText!.text = day.ToString("yyyy.MM", CultureInfo.InvariantCulture);
            if (weekText) weekText!.text = _weeks[(int)day.DayOfWeek];
            if (desText) desText!.text = MultilingualManager.GetTextDescribeFromId(data.tipId) ?? data.tipId;
        });
    }
}

/// <summary>One day's card: the local day and the text id of its tip.</summary>
public sealed class ActionCalendarData
{
    public DateTime day;
    public string tipId = "";
}

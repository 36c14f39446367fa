using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>Today's daily-action card: the date, the weekday and the day's tip on one of two backgrounds.</summary>
public sealed class ActionCalendarItem : HotFixBaseInheritMono
{
    public Image? bg;
    public Text? dayText, yearAndMonthText, weekText, desText;
    public List<Sprite> bgSprites = new();
    public List<Color> weekColors = new();

    public readonly string[] _weeks = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    /// <summary>Asks the manager for today's card and draws it; the date drawn is always today's.</summary>
    public void Refresh()
    {
        if (HotFix()) return;
        ActionCalendarManager.Instance.GetData(data =>
        {
            if (!this) return;
            var today = Time.Now.Date;
            var index = Math.Clamp(data.index, 0, 1);
            if (bg && index < bgSprites.Count) bg!.sprite = bgSprites[index];
            if (dayText) dayText!.text = today.Day.ToString("00", CultureInfo.InvariantCulture);
            if (yearAndMonthText) yearAndMonthText!.text = string.Format(CultureInfo.InvariantCulture, "{0:0000}/{1:00}", today.Year, today.Month);
            if (weekText)
            {
                weekText!.text = _weeks[(int)today.DayOfWeek];
                if (index < weekColors.Count) weekText.color = weekColors[index];
            }
            if (desText) desText!.text = data.des;
        });
    }
}

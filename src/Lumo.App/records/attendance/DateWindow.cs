using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The date picker: year, month and day wheels. The years are this year and the four after it; the day
/// wheel follows the chosen month's length. It confirms any date: the caller checks it.
/// </summary>
public sealed class DateWindow : SecondaryWindow
{
    public const int YearCount = 5;

    public Text? titleText;
    public ScrollRectLoop? yearScroll, monthScroll, dayScroll;
    public SceneObject? btnConfirm;

    [NonSerialized] public readonly WheelList years = new(false), months = new(false), days = new(false);
    [NonSerialized] public int year, month, day;
    private DateTime date;

    /// <summary>The chosen date; a new month length refills the day wheel around its centre.</summary>
    public DateTime Date
    {
        get => date;
        set
        {
            if (DateTime.DaysInMonth(date.Year, date.Month) != DateTime.DaysInMonth(value.Year, value.Month)) RefreshDayScroll(value, -1);
            date = value;
            year = value.Year;
            month = value.Month;
            day = value.Day;
        }
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        months.values.Clear();
        for (var m = 1; m <= 12; m++) months.values.Add(m);
        days.values.Clear();
        date = new DateTime(2000, 1, 1);
        Bind(yearScroll, years, OnYearRest);
        Bind(monthScroll, months, OnMonthRest);
        Bind(dayScroll, days, OnDayRest);
    }

    private static void Bind(ScrollRectLoop? scroll, WheelList list, Action<int> rest)
    {
        if (!scroll) return;
        scroll!.valueChangeAction = (_, i) => WheelList.ChangeItemColor(scroll, i);
        // The centre is styled at rest too: a fill may end on the entry that was already the centre.
        scroll.valueChangeEndAction = (_, i) => { WheelList.ChangeItemColor(scroll, i); rest(i); };
        scroll.itemChangeAction = list.Moved;
    }

    public void OnYearRest(int entry)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [entry]); return; }
        if (years.Count == 0) return;
        Date = Date.AddYears(years.ValueAt(entry) - Date.Year);
    }

    public void OnMonthRest(int entry)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [entry]); return; }
        Date = Date.AddMonths(months.ValueAt(entry) - Date.Month);
    }

    public void OnDayRest(int entry)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [entry]); return; }
        if (days.Count == 0) return;
        Date = Date.AddDays(days.ValueAt(entry) - Date.Day);
    }

    /// <summary>Days 1 to the month's length, with <paramref name="newDate"/>'s day at entry <paramref name="centerIndex"/> (−1: the current centre).</summary>
    public void RefreshDayScroll(DateTime newDate, int centerIndex)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [newDate, centerIndex]); return; }
        var n = DateTime.DaysInMonth(newDate.Year, newDate.Month);
        days.values.Clear();
        for (var d = 1; d <= n; d++) days.values.Add(d);
        if (centerIndex == -1) centerIndex = dayScroll ? dayScroll!.centerItemIndex : 0;
        days.Fill(dayScroll, newDate.Day - 1 - centerIndex + n);
    }

    public void ChangeItemColor(RectTransform center, int centerIndex) => WheelList.ChangeItemColor(center.parent?.GetComponentInParent<ScrollRectLoop>(), centerIndex);

    /// <summary>Fills the wheels with <paramref name="curDate"/> in the centre; confirming hands the chosen date to <paramref name="action"/>.</summary>
    public void Refresh(string title, DateTime curDate, DateTime minDate, Action<DateTime>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [title, curDate, minDate, action]); return; }
        if (btnConfirm) PyxoEventListener.Get(btnConfirm)!.onClick = _ =>
        {
            action?.Invoke(Date);
            Close();
        };
        if (titleText) titleText!.text = title;
        // This year and the four after it, so any start from today on can be picked; an earlier date keeps its own year in view.
        var firstYear = Math.Min(Time.Now.Year, curDate.Year);
        years.values.Clear();
        for (var y = 0; y < YearCount; y++) years.values.Add(firstYear + y);
        date = curDate;
        year = curDate.Year;
        month = curDate.Month;
        day = curDate.Day;
        years.Fill(yearScroll, curDate.Year - firstYear);
        months.Fill(monthScroll, curDate.Month - 1);
        RefreshDayScroll(curDate, 0);
        if (yearScroll) yearScroll!.SetCenter(0);
        if (monthScroll) monthScroll!.SetCenter(0);
        if (dayScroll) dayScroll!.SetCenter(0);
    }
}

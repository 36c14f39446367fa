/*
 * Draws one goal's days as a month grid in two steps: Open stores the goal, and ReFreshView asks
 * AttendanceManager for its records, keeps the parsed dates and calls CreateMonth. CreateMonth
 * rebuilds the grid from curMonth and attendanceDates alone, so the month buttons only shift
 * curMonth and call it again without a new request. Init has to run first, as it wires those
 * buttons and hides the two cell templates.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// A goal's month calendar, weeks from Monday, its check-in days marked. The dates are fetched once per
/// opening; the month buttons stay within the goal's dates.
/// </summary>
public sealed class MyAttendance : HotFixBaseInheritMono
{
    public Text? date;
    public SceneObject? btnLast, btnNext;
    public GridLayoutGroup? titleWeek, calendar;
    public AttendanceCalendarItem? item;
    public SceneObject? emptyItem;

    [NonSerialized] public SingleFlagData? data;
    [NonSerialized] public readonly List<SceneObject> emptyItems = new();
    [NonSerialized] public readonly List<AttendanceCalendarItem> items = new();
    [NonSerialized] public List<DateTime> attendanceDates = new();
    /// <summary>The first day of the month shown.</summary>
    [NonSerialized] public DateTime curMonth;
    [NonSerialized] public bool isNewFlag;
    /// <summary>
    /// Set by the first CreateMonth. Until then curMonth is still DateTime's default, so the month
    /// buttons must not move it.
    /// </summary>
    [NonSerialized] public bool isDrawn;

    public void Init()
    {
        if (HotFix()) return;
        if (Main.canvasMatchMethod == 1)
        {
            // Seven weekday columns have six gaps. A canvas width of 1284 gives (1284 - 264 - 420)
            // / 6 = 100, and both grids take the same value so the weekday titles stay above their
            // columns.
            var x = (Main.canvasWidth - 264 - 420) / 6;
            if (calendar) calendar!.spacing = calendar.spacing with { X = x };
            if (titleWeek) titleWeek!.spacing = titleWeek.spacing with { X = x };
        }
        if (btnLast) PyxoEventListener.Get(btnLast)!.onClick = _ => OnClickLast();
        if (btnNext) PyxoEventListener.Get(btnNext)!.onClick = _ => OnClickNext();
        if (item) item!.gameObject.SetActive(false);
        if (emptyItem) emptyItem!.SetActive(false);
    }

    public void Open(SingleFlagData flagData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [flagData]); return; }
        data = flagData;
    }

    public void ReFreshView()
    {
        if (HotFix()) return;
        if (data is not { } goal) return;
        AttendanceManager.Instance.GetAttendanceRecord(goal.flagId, records =>
        {
            // A late answer for another goal than the one now open draws nothing.
            if (!this || !ReferenceEquals(data, goal)) return;
            var dates = new List<DateTime>(records.Count);
            foreach (var text in records)
            {
                // An unreadable date is logged and left out; the others are still drawn.
                if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) dates.Add(d);
                else LogUtils.LogError("打卡日期无法读取: " + text);
            }
            dates.Sort();
            attendanceDates = dates;
            var now = Time.Now;
            curMonth = new DateTime(now.Year, now.Month, 1);
            CreateMonth();
        });
    }

    public void CreateMonth()
    {
        if (HotFix()) return;
        isDrawn = true;
        if (date) date!.text = curMonth.ToString("yyyy/MM", CultureInfo.InvariantCulture);
        // Turns Sunday-first numbering into the count of blanks before day 1: Monday (1 + 6) % 7 =
        // 0, Wednesday 9 % 7 = 2, Sunday 6.
        var blanks = ((int)curMonth.DayOfWeek + 6) % 7;
        var parent = calendar ? calendar!.transform : null;
        CalendarCells.ShowBlanks(emptyItems, emptyItem, parent, blanks);
        // Cells are reused between months, so all are hidden first; otherwise days 29 to 31 of a
        // longer month could stay visible in a shorter one.
        foreach (var cell in items) cell.gameObject.SetActive(false);
        var length = GetDaysForMonth(curMonth.Year, curMonth.Month);
        for (var d = 1; d <= length; d++)
        {
            if (CalendarCells.DayCell(items, item, parent, d) is not { } cell) break;
            cell.SetView(false, d);
        }
        // Day d is expected at items[d - 1]. The count check covers a fill that stopped early for
        // want of a cell.
        foreach (var day in attendanceDates)
            if (day.Year == curMonth.Year && day.Month == curMonth.Month && day.Day <= items.Count) items[day.Day - 1].SetView(true, 0);
    }

    public void OnClickLast()
    {
        if (HotFix()) return;
        if (isNewFlag || data is null || !isDrawn) return;
        var start = RuntimeTool.ConvertToDateTime(data.startTime.ToString(CultureInfo.InvariantCulture));
        // curMonth is a first of the month. With a start on 15 March, 1 April may go back to
        // March, but 1 March may not go further.
        if (curMonth <= start) return;
        curMonth = curMonth.AddMonths(-1);
        CreateMonth();
    }

    public void OnClickNext()
    {
        if (HotFix()) return;
        if (isNewFlag || data is null || !isDrawn) return;
        var end = RuntimeTool.ConvertToDateTime(data.endTime.ToString(CultureInfo.InvariantCulture));
        var next = curMonth.AddMonths(1);
        // With an end on 10 May, 1 May is still allowed and 1 June is not.
        if (next > end) return;
        curMonth = next;
        CreateMonth();
    }

    public static int GetDaysForMonth(int year, int month) => DateTime.DaysInMonth(year, month);

    /// <summary>The weekday of a date, Sunday 0.</summary>
    public static int GetWeekForDay(int day, int year, int month) => (int)new DateTime(year, month, day).DayOfWeek;
}

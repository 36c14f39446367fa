/*
 * Shows one month of moods and lets the user step between months. Open works out the allowed range
 * and calls ChangeMonth, which updates the title and buttons and requests the month; the answer
 * goes into data, from which CreateCalendar draws the grid and CreateRecode the rows. curYear and
 * curMonth are shared by these steps and decide whether an answer is still wanted. Cells and rows
 * are kept and reused from month to month, with the surplus hidden.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// One month of the user's moods: a calendar (weeks from Sunday) with each recorded day's mood, and a row
/// per record. Months run from the one the account was made in to this one; the calendar folds.
/// </summary>
public sealed class MoodRecordNode : Node
{
    [NonSerialized] public EmotionCalendar? data;
    public List<Sprite> emotions = new();
    public Text? timeText;
    public SceneObject? btnNextMonth, btnLastMonth, btnShow, btnHide;
    public GridLayoutGroup? content;
    public SceneObject? emptyItem;
    public MoodRecodeCalendarItem? item;
    public Sprite? normalSrite;
    public RectTransform? recodeContent;
    public MoodRecodeItem? recodeItem;
    public RectTransform? calendarRect, recodeRect;
    public float calendarMaxHeight = 1200, calendarMinHeight = 320;

    /// <summary>
    /// Index d - 1 holds day d; marking moods and hiding surplus cells both rely on this order.
    /// </summary>
    [NonSerialized] public readonly List<MoodRecodeCalendarItem> items = new();
    [NonSerialized] public readonly List<SceneObject> emptyItems = new();
    [NonSerialized] public readonly List<MoodRecodeItem> recodeItems = new();
    [NonSerialized] public DateTime minTime, maxTime;
    /// <summary>
    /// Inclusive bounds, tested against the first of a month for the buttons and against each day's
    /// midnight for the cells.
    /// </summary>
    [NonSerialized] public long minTimer, maxTimer;
    [NonSerialized] public int curYear, curMonth;
    [NonSerialized] public bool isShow;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnNextMonth) PyxoEventListener.Get(btnNextMonth)!.onClick = _ => ChangeNextMonth();
        if (btnLastMonth) PyxoEventListener.Get(btnLastMonth)!.onClick = _ => ChangeLastMonth();
        if (btnHide) PyxoEventListener.Get(btnHide)!.onClick = _ => CalendarAnim(false);
        if (btnShow) PyxoEventListener.Get(btnShow)!.onClick = _ => CalendarAnim(true);
        if (item) item!.gameObject.SetActive(false);
        if (emptyItem) emptyItem!.SetActive(false);
        if (recodeItem) recodeItem!.gameObject.SetActive(false);
        if (Main.canvasMatchMethod == 1 && content)
        {
            // A canvas 90 units wider than pixelWidth adds 13 to the column spacing. It is added
            // to the present value, so this belongs in a step that runs once.
            var extra = Math.Round((Main.canvasWidth - Main.pixelWidth) * 13 / 90, 2, MidpointRounding.ToEven);
            content!.spacing = content.spacing with { X = content.spacing.X + (float)extra };
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        minTime = RuntimeTool.ConvertToDateTime(UserInfoModel.CreateTime.ToString(CultureInfo.InvariantCulture));
        // Up to the server's today, the day its records are kept under.
        var now = ServerTimeManager.Instance.ServerDay;
        maxTime = now;
        // Taken from the first of the month, not the creation day: for an account made on 20 May,
        // the test of 1 May must still pass or that month couldn't be reached. The days from 1 May
        // on count as reachable too.
        minTimer = RuntimeTool.DateTime2TimeStamp(new DateTime(minTime.Year, minTime.Month, 1));
        // Today's midnight, so today's cell passes the test and tomorrow's doesn't.
        maxTimer = RuntimeTool.DateTime2TimeStamp(now.Date);
        curYear = now.Year;
        curMonth = now.Month;
        ChangeMonth(curYear, curMonth);
        CalendarAnim(false);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        // The year is 0 until Open sets it, and there is no month to show before that.
        if (curYear == 0) return;
        if (timeText) timeText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1:00}", curYear, curMonth);
        // May pass month 13, and the line below month 0; IsClampRange turns them into the
        // neighbouring year's month.
        if (btnNextMonth) btnNextMonth!.SetActive(IsClampRange(curYear, curMonth + 1));
        if (btnLastMonth) btnLastMonth!.SetActive(IsClampRange(curYear, curMonth - 1));
    }

    public void ChangeMonth(int year, int month)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [year, month]); return; }
        // Set before the request because the answer is compared with these fields. Title and
        // buttons change at once, while the grid and rows wait for the answer.
        curYear = year;
        curMonth = month;
        RefreshView();
        MessageProcessor.Instance.RequestEmotionCalendar(year, month, answer =>
        {
            // Only the month still shown takes its answer; a late one of a month left behind is dropped.
            if (!this || curYear != year || curMonth != month) return;
            data = answer.EmotionCalendar;
            CreateCalendar();
            CreateRecode();
        }, null);
    }

    public void ChangeNextMonth()
    {
        if (HotFix()) return;
        // From 2024/12 this goes to 2025/1. The range isn't checked here; RefreshView hides the
        // button when the next month lies outside it.
        if (++curMonth > 12) { curMonth = 1; curYear += 1; }
        ChangeMonth(curYear, curMonth);
    }

    public void ChangeLastMonth()
    {
        if (HotFix()) return;
        if (--curMonth < 1) { curMonth = 12; curYear -= 1; }
        ChangeMonth(curYear, curMonth);
    }

    public bool IsClampRange(int year, int month)
    {
        // 2024 with month 13 becomes 2025/1, and with month 0 becomes 2023/12.
        if (month > 12) { year += 1; month = 1; }
        else if (month <= 0) { year -= 1; month = 12; }
        // The DateTime constructor throws for years outside 1 to 9999.
        if (year is < 1 or > 9999) return false;
        var first = RuntimeTool.DateTime2TimeStamp(new DateTime(year, month, 1));
        return first >= minTimer && first <= maxTimer;
    }

    public void CalendarAnim(bool isShow)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isShow]); return; }
        this.isShow = isShow;
        var h = isShow ? calendarMaxHeight : calendarMinHeight;
        if (calendarRect) calendarRect!.sizeDelta = new Vector2(0, h);
        // Puts the list's top edge h below its anchor, so the list gains the height the folded
        // calendar gives up.
        if (recodeRect) recodeRect!.offsetMax = new Vector2(0, -h);
        if (btnShow) btnShow!.SetActive(!isShow);
        if (btnHide) btnHide!.SetActive(isShow);
    }

    public void CreateCalendar()
    {
        if (HotFix()) return;
        var parent = content ? content!.transform : null;
        // Sunday counts as 0, so the weekday of the 1st is the number of blanks: 1 May 2024, a
        // Wednesday, needs 3.
        var blanks = GetWeekForDay(1, curYear, curMonth);
        CalendarCells.ShowBlanks(emptyItems, emptyItem, parent, blanks);
        var length = GetDaysForMonth(curYear, curMonth);
        for (var d = 1; d <= length; d++)
        {
            // No cell ends the loop early, so items can hold fewer cells than the month has days;
            // the record check below allows for that.
            if (CalendarCells.DayCell(items, item, parent, d) is not { } cell) break;
            var midnight = RuntimeTool.DateTime2TimeStamp(new DateTime(curYear, curMonth, d));
            cell.Init(d, midnight >= minTimer && midnight <= maxTimer, normalSrite);
        }
        // Index d holds day d + 1: in a 30-day month hiding starts at index 30, the cell of day
        // 31.
        for (var d = length; d < items.Count; d++) items[d].gameObject.SetActive(false);
        if (data is null) return;
        foreach (var record in data.ItemData)
        {
            var e = (int)record.EmotionEnum;
            // Day and mood both serve as list indexes below. A record outside either list is
            // logged and skipped, so the others still get their marks.
            if (record.Day < 1 || record.Day > length || record.Day > items.Count || e < 0 || e >= emotions.Count)
            {
                LogUtils.LogError("心情记录无法标记: " + record.Day.ToString(CultureInfo.InvariantCulture) + " " + e.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            // When two records share a day, the later one in the list stays visible.
            items[record.Day - 1].SetEmotion(emotions[e]);
        }
    }

    public void CreateRecode()
    {
        if (HotFix()) return;
        var records = data?.ItemData;
        var count = records?.Count ?? 0;
        // The row appends the day and time itself, so "2024/5" becomes a text such as "2024/5/6
        // 21:30".
        var month = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", curYear, curMonth);
        for (var i = 0; i < count; i++)
        {
            if (i >= recodeItems.Count)
            {
                if (!recodeItem || !recodeContent) break;
                var made = Instantiate(recodeItem!, recodeContent);
                // Needed before Init, which asks this node for the mood's icon.
                made.node = this;
                recodeItems.Add(made);
            }
            var row = recodeItems[i];
            // Init reads time and data, so both are set first, also on a reused row.
            row.time = month;
            row.data = records![i];
            row.Init();
            row.Open();
        }
        // Rows left from a month with more records are hidden and kept for later use.
        for (var i = count; i < recodeItems.Count; i++) recodeItems[i].Hide();
    }

    /// <summary>The mood's sprite; null for a value without one.</summary>
    public Sprite? GetEmotionIconForType(int emotion) => emotion >= 0 && emotion < emotions.Count ? emotions[emotion] : null;

    public static string GetEmotionTitleForType(EmotionEnum emotion) => MoodRecodeItem.EmotionName(emotion);

    public static int GetDaysForMonth(int year, int month) => DateTime.DaysInMonth(year, month);

    /// <summary>The weekday of a date, Sunday 0.</summary>
    public static int GetWeekForDay(int day, int year, int month) => (int)new DateTime(year, month, day).DayOfWeek;
}

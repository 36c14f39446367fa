/*
 * Shows the current server month as a grid of day cells with moods. Init wires the button and
 * hides the two templates; Open then writes the totals and requests the month's moods, and the
 * answer is stored in data before CreateCalendar builds the grid. CreateCalendar depends on year
 * and month set by Open, and on day d sitting at items[d - 1].
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>This month's moods, weeks from Sunday, with the recorded days and the longest run; opens the mood records.</summary>
public sealed class MainMyStats_Calendar : HotFixBaseInheritMono
{
    [NonSerialized] public MainMyStats? stats;
    [NonSerialized] public EmotionCalendar? data;
    public SceneObject? btnEnter;
    public Text? timeText, recodeSumText, continesMaxText;
    public GridLayoutGroup? content;
    public SceneObject? emptyItem;
    public MainMyStats_CalendarItem? item;
    public List<Sprite> emotions = new();
    public Sprite? normalSrite;
    public Color normalColor = Color.white, recodeColor = Color.white, recodeTextColor = Color.black, normalTextColor = Color.black;

    [NonSerialized] public readonly List<MainMyStats_CalendarItem> items = new();
    [NonSerialized] public readonly List<SceneObject> emptyItems = new();
    [NonSerialized] public int year, month;

    public void Init()
    {
        // When HotFix() returns true the rest of the method is skipped; the other instance methods
        // start the same way.
        if (HotFix()) return;
        if (btnEnter) PyxoEventListener.Get(btnEnter)!.onClick = _ => NodeManager.OpenNode<MoodRecordNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (item) item!.gameObject.SetActive(false);
        if (emptyItem) emptyItem!.SetActive(false);
        if (Main.canvasMatchMethod == 1 && content)
        {
            // A canvas 90 units wider than the pixel width adds 13 to the column spacing. The
            // amount is added to the current spacing, so a second Init would widen it again.
            var extra = Math.Round((Main.canvasWidth - Main.pixelWidth) * 13 / 90, 2, MidpointRounding.ToEven);
            content!.spacing = content.spacing with { X = content.spacing.X + (float)extra };
        }
    }

    public void Open()
    {
        if (HotFix()) return;
        // The server decides which day a mood belongs to: its month and its today, whatever the phone's clock says.
        var now = ServerTimeManager.Instance.ServerDay;
        year = now.Year;
        month = now.Month;
        if (timeText) timeText!.text = now.ToString("yyyy/MM", CultureInfo.InvariantCulture);
        if (recodeSumText && stats) recodeSumText!.text = stats!.GetRecodeSumDays().ToString(CultureInfo.InvariantCulture);
        if (continesMaxText && stats) continesMaxText!.text = stats!.GetContinesMaxDays().ToString(CultureInfo.InvariantCulture);
        // The callback captures these copies, because a later Open may change the fields before
        // the answer arrives.
        var (y, m) = (year, month);
        MessageProcessor.Instance.RequestEmotionCalendar(y, m, answer =>
        {
            // An answer for a month no longer shown is dropped.
            if (!this || year != y || month != m) return;
            data = answer.EmotionCalendar;
            CreateCalendar();
        }, null);
    }

    public void CreateCalendar()
    {
        if (HotFix()) return;
        var parent = content ? content!.transform : null;
        // The weekday number doubles as the count of leading blanks: a month starting on a
        // Wednesday gets 3, one starting on a Sunday none.
        var blanks = GetWeekForDay(1, year, month);
        CalendarCells.ShowBlanks(emptyItems, emptyItem, parent, blanks);
        var length = GetDaysForMonth(year, month);
        var today = ServerTimeManager.Instance.ServerDay;
        for (var d = 1; d <= length; d++)
        {
            if (CalendarCells.DayCell(items, item, parent, d) is not { } cell) break;
            var upToToday = new DateTime(year, month, d) <= today;
            // Init also wipes the mood of an earlier build, so moods must be painted after this
            // loop.
            cell.Init(d, upToToday ? recodeColor : normalColor, upToToday ? recodeTextColor : normalTextColor, normalSrite);
        }
        // Index length is the cell of day length + 1: after a month of 31 days, one of 28 hides
        // items[28] to items[30].
        for (var d = length; d < items.Count; d++) items[d].gameObject.SetActive(false);
        if (data is null) return;
        foreach (var record in data.ItemData)
        {
            var e = (int)record.EmotionEnum;
            // A record is checked against items.Count too, since the day loop stops early when no
            // cell can be had. A bad record is logged and skipped, and the others are still
            // painted.
            if (record.Day < 1 || record.Day > length || record.Day > items.Count || e < 0 || e >= emotions.Count)
            {
                LogUtils.LogError("心情记录无法标记: " + record.Day.ToString(CultureInfo.InvariantCulture) + " " + e.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            items[record.Day - 1].SetEmotion(emotions[e]);
        }
    }

    public static int GetDaysForMonth(int year, int month) => DateTime.DaysInMonth(year, month);

    /// <summary>The weekday of a date, Sunday 0.</summary>
    public static int GetWeekForDay(int day, int year, int month) => (int)new DateTime(year, month, day).DayOfWeek;
}

/*
 * Edits a new goal or shows an existing one, working on a single record shared through static
 * properties. OpenNewFlag or OpenFlag stores the record and the isNew flag, then opens the node;
 * Open and RefreshView read both to choose the buttons, lock the inputs and fill the texts. For a
 * new goal, the input field and the date and time windows write straight into that record. The
 * start or finish button sends it through AttendanceManager, and a success reloads the goal list
 * and closes the editor.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The goal editor: a new goal's title, dates, weekdays and time, or an open goal read-only with its
/// finish button; both with the goal's check-in calendar.
/// </summary>
public sealed class AttendanceDetailsNode : Node
{
    public const string BlankTitleTip = "目标不能为空！", EarlyStartTip = "日期不能早于今天", LateStartTip = "开始日期不能超过结束日期", EarlyEndTip = "结束日期不能早于开始日期";
    public const string StartTitle = "开始时间", EndTitle = "结束时间";

    public DateWindow? dateWindow;
    public TimeWindow? timeWindow;
    public CanvasGroup? setFlag;
    public MyAttendance? myAttendance;
    public SceneObject? btnStart, btnEnd;
    public InputField? inputField;
    public SceneObject? btnStartTime, btnEndTime, btnExecutionTime;
    public Text? startTimeText, endTimeText, executionTimeText;
    public SceneObject? toggleRemind;

    /// <summary>
    /// Indexed by weekday minus one: day 1 is the first name and day 7 the last.
    /// </summary>
    [NonSerialized] public readonly string[] weekNames;
    [NonSerialized] public Random random = HostRuntime.RandomOrShared;
    /// <summary>A create or finish request is out or has succeeded: further taps do nothing.</summary>
    [NonSerialized] public bool requesting;

    public AttendanceDetailsNode() => weekNames = ["周一", "周二", "周三", "周四", "周五", "周六", "周日"];

    /// <summary>
    /// Kept as a service of the current HostRuntime rather than in static fields, so the state
    /// belongs to that runtime. It also exists before the node does, which lets the static openers
    /// fill it first.
    /// </summary>
    private sealed class Shared
    {
        public SingleFlagData? data;
        public bool isNew;
    }

    private static Shared S => HostRuntime.Current.GetService(static _ => new Shared());

    /// <summary>The goal shown or being made; set before the editor opens.</summary>
    public static SingleFlagData? data { get => S.data; set => S.data = value; }
    public static bool isNew { get => S.isNew; set => S.isNew = value; }

    public static void OpenNewFlag()
    {
        var today = Time.Now.Date;
        // The record runs from today's midnight to the same day next month, clamped by AddMonths:
        // 31 January 2024 gives 29 February 2024. The end day isn't counted as a scheduled day, so
        // that goal spans 29 days. The id stays 0, since the server has not seen the goal yet.
        data = new SingleFlagData
        {
            title = "",
            startTime = RuntimeTool.DateTime2TimeStamp(today),
            endTime = RuntimeTool.DateTime2TimeStamp(today.AddMonths(1)),
            daysOfWeek = [1, 2, 3, 4, 5, 6, 7],
            hour = 9,
            minute = 0,
        };
        isNew = true;
        NodeManager.OpenNode<AttendanceDetailsNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>Opens the list's own record: the editor shows it read-only.</summary>
    public static void OpenFlag(SingleFlagData flagData)
    {
        data = flagData;
        isNew = false;
        NodeManager.OpenNode<AttendanceDetailsNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Each window is initialised and then hidden, so it stays out of sight until a tap opens
        // it.
        if (dateWindow) { dateWindow!.Init(); dateWindow.gameObject.SetActive(false); }
        if (timeWindow) { timeWindow!.Init(); timeWindow.gameObject.SetActive(false); }
        if (myAttendance) myAttendance!.Init();
        if (btnStart) PyxoEventListener.Get(btnStart)!.onClick = _ => OnClickStart();
        if (btnEnd) PyxoEventListener.Get(btnEnd)!.onClick = _ => OnClickEnd();
        if (btnStartTime) PyxoEventListener.Get(btnStartTime)!.onClick = _ => OnClickStartTime();
        if (btnEndTime) PyxoEventListener.Get(btnEndTime)!.onClick = _ => OnClickEndTime();
        if (btnExecutionTime) PyxoEventListener.Get(btnExecutionTime)!.onClick = _ => OnClickExecutionTime();
        // Typing updates the record at once, so OnClickStart can check the title there without
        // reading the field. When RefreshView fills the field, a change event writes back the same
        // title.
        if (inputField) inputField!.onValueChanged.AddListener(text => { if (data is { } d) d.title = text; });
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (data is null) return;
        // The calendar must know whether the goal is new before its own Open runs below.
        if (myAttendance) myAttendance!.isNewFlag = isNew;
        if (btnStart) btnStart!.SetActive(isNew);
        if (btnEnd) btnEnd!.SetActive(!isNew);
        // A new goal gets an icon from 0 to 5, as the upper bound 6 is exclusive. It is drawn
        // before the calendar receives the record, and an existing goal keeps its own icon.
        if (isNew) data.iconIndex = random.Next(0, 6);
        if (myAttendance) myAttendance!.Open(data);
        if (setFlag)
        {
            setFlag!.interactable = isNew;
            setFlag.blocksRaycasts = isNew;
        }
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (data is null) return;
        if (inputField) inputField!.text = data.title;
        if (startTimeText) startTimeText!.text = DateText(data.startTime);
        if (endTimeText) endTimeText!.text = DateText(data.endTime);
        RefreshExecutionText();
        if (myAttendance) myAttendance!.ReFreshView();
    }

    /// <summary>
    /// ConvertToDateTime takes the milliseconds as text, hence the culture-free string.
    /// </summary>
    private static DateTime LocalDate(long ms) => RuntimeTool.ConvertToDateTime(ms.ToString(CultureInfo.InvariantCulture));

    private static string DateText(long ms) => LocalDate(ms).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);

    /// <summary>"每天；9:00", or the weekdays' names: "周一 周三；21:05".</summary>
    public string ExecutionText(SingleFlagData flag)
    {
        // Seven entries read as every day. Otherwise [1, 3] gives the first and third names with a
        // space between, and a number outside 1 to 7 gives an empty name instead of an index
        // error.
        var days = flag.daysOfWeek.Count == 7
            ? "每天"
            : string.Join(" ", flag.daysOfWeek.Select(d => d is >= 1 and <= 7 ? weekNames[d - 1] : ""));
        return days + "；" + string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", flag.hour, flag.minute);
    }

    public void RefreshExecutionText()
    {
        if (HotFix()) return;
        if (executionTimeText && data is not null) executionTimeText!.text = ExecutionText(data);
    }

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");

    public void OnClickStart()
    {
        if (HotFix()) return;
        if (data is not { } goal) return;
        if (string.IsNullOrWhiteSpace(goal.title))
        {
            Tip(MultilingualManager.GetTextDescribeFromId(BlankTitleTip));
            return;
        }
        if (requesting) return;
        // Set before the request goes out, so a second tap can't create the goal twice, and a
        // failure answered at once can still clear it.
        requesting = true;
        AttendanceManager.Instance.CreateFlag(goal, ok => Answered(ok));
    }

    public void OnClickEnd()
    {
        if (HotFix()) return;
        if (data is not { } goal) return;
        if (requesting) return;
        requesting = true;
        // Finishing needs only the id: nothing in the record is changed here, and the reloaded
        // list brings the new status.
        AttendanceManager.Instance.FinishFlag(goal.flagId, ok => Answered(ok));
    }

    // A success closes the editor, so it stays blocked for the taps of its exit.
    private void Answered(bool ok)
    {
        // Success needs nothing from this instance, so the list is reloaded even if the editor is
        // already gone. After a failure the flag is cleared for another try, but only while the
        // object still exists.
        if (ok) ListAndClose();
        else if (this) requesting = false;
    }

    private static void ListAndClose()
    {
        AttendanceManager.Instance.GetFlagList();
        NodeManager.CloseNode<AttendanceDetailsNode>();
    }

    public void OnClickStartTime()
    {
        if (HotFix()) return;
        if (data is null || !dateWindow) return;
        dateWindow!.Open();
        dateWindow.Refresh(StartTitle, LocalDate(data.startTime), Time.Now.Date, OnStartDate);
    }

    public void OnStartDate(DateTime chosen)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [chosen]); return; }
        if (data is null) return;
        if (chosen.Date < Time.Now.Date) { Tip(EarlyStartTip); return; }
        var ms = RuntimeTool.DateTime2TimeStamp(chosen);
        // An equal date is refused too, as the start must lie before the end: with an end of 10
        // March, 9 March is accepted and 10 March is not. A refused choice leaves both record and
        // text as they were.
        if (ms >= data.endTime) { Tip(LateStartTip); return; }
        data.startTime = ms;
        if (startTimeText) startTimeText!.text = DateText(ms);
    }

    public void OnClickEndTime()
    {
        if (HotFix()) return;
        if (data is null || !dateWindow) return;
        dateWindow!.Open();
        dateWindow.Refresh(EndTitle, LocalDate(data.endTime), LocalDate(data.startTime), OnEndDate);
    }

    public void OnEndDate(DateTime chosen)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [chosen]); return; }
        if (data is null) return;
        var ms = RuntimeTool.DateTime2TimeStamp(chosen);
        // This mirrors OnStartDate: the end must be later than the start, so a goal spans at least
        // one day, from midnight to midnight.
        if (ms <= data.startTime) { Tip(EarlyEndTip); return; }
        data.endTime = ms;
        if (endTimeText) endTimeText!.text = DateText(ms);
    }

    public void OnClickExecutionTime()
    {
        if (HotFix()) return;
        if (data is null || !timeWindow) return;
        timeWindow!.Open();
        timeWindow.Refresh(data.hour, data.minute, data.daysOfWeek, (h, m, days) =>
        {
            // The callback runs after the window has been used, so the shared record is tested
            // again. The chosen list replaces the record's weekdays as a whole.
            if (data is null) return;
            data.hour = h;
            data.minute = m;
            data.daysOfWeek = days;
            RefreshExecutionText();
        });
    }
}

/*
 * Tests the goal list, its rows, and the goal editor with its calendar by driving the real nodes
 * against a server shared by the class. A test opens a RecordsScene at a fixed server time, makes
 * goals through AttendanceManager, opens a node, then clicks controls or calls their handlers.
 * Answers arrive only while frames run, so Pump waits for a stated condition and StepSeconds or
 * Settle lets frames pass before the next step. Goal, ThreeKinds and OpenList build the common
 * starting state, and the row numbers and counts in the tests depend on the five goals ThreeKinds
 * makes.
 */
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;
using FlagStatus = Lumo.App.Records.FlagStatus;

namespace Lumo.App.Tests.Records;

/// <summary>The goal list, its rows and the goal editor with its calendar, against the stand-in.</summary>
public sealed class AttendancePagesTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AttendancePagesTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Wednesday 4 March 2026, 10:00 in China.</summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 10, 0, 0, RecordsScene.Zone);

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    /// <summary>Makes a goal at the stand-in through the model; finished at once when asked.</summary>
    private static void Goal(RecordsScene s, string title, long start, long end, int hour = 9, int minute = 0, List<int>? days = null, int icon = 0, bool finish = false)
    {
        // Null means no answer yet, so the pumps below wait for a value and only then is success
        // or refusal judged.
        bool? ok = null;
        // A goal that started before today was made on its first day (the server takes no start in the past).
        var now = s.ServerNow;
        // The earlier of start and present is used: with the present at 4 March, a goal starting
        // on 1 March is made on 1 March, while one starting on 10 March is made on 4 March.
        s.ServerNow = DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(start, now.ToUnixTimeMilliseconds())).ToOffset(RecordsScene.Zone);
        AttendanceManager.Instance.CreateFlag(new SingleFlagData { title = title, startTime = start, endTime = end, hour = hour, minute = minute, daysOfWeek = days ?? [1, 2, 3, 4, 5, 6, 7], iconIndex = icon }, r => ok = r);
        Assert.True(s.Pump(() => ok is not null));
        // The clock goes back only after the answer, so the server has handled the create under
        // the earlier date. A finish below then happens in the scene's present.
        s.ServerNow = now;
        Assert.True(ok);
        if (!finish) return;
        ok = null;
        // Takes the last goal the server lists as the one just made, so this relies on the server
        // keeping goals in the order of creation.
        AttendanceManager.Instance.FinishFlag(s.ServerFlags()[^1].FlagId, r => ok = r);
        Assert.True(s.Pump(() => ok is not null));
    }

    /// <summary>
    /// Opens the list and waits until exactly the given number of rows is active. Hidden rows stay
    /// in items, so the length of items would not tell how many goals are shown. The extra 0.3
    /// seconds of frames run before a caller clicks or takes a picture.
    /// </summary>
    private static AttendanceFlagListNode OpenList(RecordsScene s, int rows)
    {
        var node = s.Open<AttendanceFlagListNode>();
        Assert.True(s.Pump(() => node.items.Count(i => i.gameObject.activeSelf) == rows));
        s.Screen.StepSeconds(0.3);
        return node;
    }

    /// <summary>
    /// Makes five goals in three states as seen on 4 March: two running, one that starts on 10
    /// March, and two ended. Of the ended ones, one ran out on 5 February and the other was
    /// finished by hand although it would run to 1 June. Tests find goals by these titles and
    /// positions, so a change here moves their expected values.
    /// </summary>
    private static void ThreeKinds(RecordsScene s)
    {
        Goal(s, "早起喝一杯温水", RecordsScene.Ms(2026, 3, 1), RecordsScene.Ms(2026, 4, 1), 7, 30, icon: 2);
        Goal(s, "睡前读书二十分钟", RecordsScene.Ms(2026, 3, 2), RecordsScene.Ms(2026, 5, 2), 21, 5, [1, 3], icon: 1);
        Goal(s, "晨跑三公里", RecordsScene.Ms(2026, 3, 10), RecordsScene.Ms(2026, 4, 10), 6, 0, icon: 4);
        Goal(s, "冥想十分钟", RecordsScene.Ms(2026, 1, 5), RecordsScene.Ms(2026, 2, 5), 22, 0, icon: 5);
        Goal(s, "每天写日记", RecordsScene.Ms(2026, 3, 1), RecordsScene.Ms(2026, 6, 1), 20, 0, icon: 3, finish: true);
    }

    [Fact]
    public void TheListShowsRunningGoalsFirstThenNotStartedThenEnded()
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        ThreeKinds(s);
        var node = OpenList(s, 5);
        var rows = node.items.Take(5).ToList();
        // This is not the order of creation: the diary goal was made last, yet stands before the
        // meditation goal.
        Assert.Equal(["早起喝一杯温水", "睡前读书二十分钟", "晨跑三公里", "每天写日记", "冥想十分钟"], rows.Select(r => r.data!.title));
        Assert.Equal([true, true, false, false, false], rows.Select(r => r.btnNormal!.activeSelf));
        Assert.Equal([false, false, false, true, true], rows.Select(r => r.finishIcon!.activeSelf));
        // The total counts the planned days with the end date left out. 1 March to 1 April gives
        // 31. Mondays and Wednesdays from 2 March to 2 May give 9 + 9 = 18. 10 March to 10 April
        // gives 22 + 9 = 31.
        Assert.Equal(["0/31", "0/18", "0/31"], rows.Take(3).Select(r => r.count!.text));
        Assert.Equal(Color.black, rows[3].icon!.color);
        Match(s.Screen.Picture(), "goal-list");
    }

    [Fact]
    public void ThreeGoalsAfterFiveHideRowsFourAndFiveAndKeepThem()
    {
        using var s = new RecordsScene(standIn, Now);
        ThreeKinds(s);
        var node = OpenList(s, 5);
        // A copy of the list, since comparing node.items with itself later would prove nothing.
        var pooled = node.items.ToList();
        foreach (var f in s.ServerFlags().Take(2))
        {
            // Here the value only shows that an answer came; that both deletes worked is proved by
            // the wait for three rows below.
            bool? ok = null;
            AttendanceManager.Instance.DeleteFlag(f.FlagId, r => ok = r);
            Assert.True(s.Pump(() => ok is not null));
        }
        // The deletes went to the manager and not through a row, so the list is asked for again
        // before fewer rows are expected.
        AttendanceManager.Instance.GetFlagList();
        Assert.True(s.Pump(() => node.items.Count(i => i.gameObject.activeSelf) == 3));
        // The same five row objects must remain in the same order: surplus rows are switched off
        // and kept for reuse, not removed.
        Assert.Equal(pooled, node.items);
        Assert.Equal([true, true, true, false, false], node.items.Select(i => i.gameObject.activeSelf));
    }

    /// <summary>
    /// Each case gives a goal of ThreeKinds, the control to click and the one tip expected. The two
    /// ended goals share a tip, whether the row itself or its blocked button is clicked.
    /// </summary>
    public static TheoryData<string, string, string> TipCases => new()
    {
        { "冥想十分钟", "row", AttendanceFlagItem.EndedTip },
        { "每天写日记", "cannot", AttendanceFlagItem.EndedTip },
        { "晨跑三公里", "cannot", AttendanceFlagItem.NotStartedTip },
        { "早起喝一杯温水", "check", AttendanceFlagItem.CheckedTip },
    };

    [Theory]
    [MemberData(nameof(TipCases))]
    public void EachRowControlTellsWhyOrChecksIn(string title, string control, string tip)
    {
        using var s = new RecordsScene(standIn, Now);
        ThreeKinds(s);
        var node = OpenList(s, 5);
        var row = node.items.Single(r => r.gameObject.activeSelf && r.data!.title == title);
        // Set after the list is open and before the click, whose requests are counted below.
        standIn.Server.Journal.KeepBodies = true;
        // A row shows one of two titles. While the normal title is active the row object itself is
        // clicked, otherwise the title for ended goals. The last arm serves "check".
        s.Screen.Click(control switch { "row" => row.normalTitle!.gameObject.activeSelf ? row.gameObject : row.finishTitle!.gameObject, "cannot" => row.btnCannot!, _ => row.btnNormal! });
        Assert.True(s.Pump(() => RecordsScene.Tips().Count > 0));
        Assert.Equal([tip], RecordsScene.Tips());
        Assert.Null(NodeManager.GetNode<AttendanceDetailsNode>());
        // The remaining steps hold only for a successful check-in; the other cases end with their
        // tip and no editor opened.
        if (control != "check") return;
        // One check-in moves 0/31 to 1/31 and swaps the two buttons, so the goal cannot be checked
        // in again by a tap.
        Assert.Equal(("1/31", false, true), (row.count!.text, row.btnNormal!.activeSelf, row.btnCannot!.activeSelf));
        Assert.Equal(AttendanceFlagItem.CheckedLabel, row.btnCannot.GetComponentInChildren<Lumo.Host.Text>()!.text);
        // The count rose without asking for the list again.
        Assert.Equal((1, 0), (s.Sent(ProtoId.ReportAttendance), s.Sent(ProtoId.RequestUserFlagList)));

        // The server takes one check-in a day: a second one is refused and changes nothing.
        RecordsScene.CloseTips();
        s.Screen.Step(2);
        // The check-in button is hidden by now and cannot be clicked, so its handler is called
        // directly to get a second request out.
        row.OnClickAttendance();
        s.Settle();
        Assert.Equal(("1/31", true), (row.count!.text, row.data!.isAttendance));
        // After a check-in the blocked button has a tip of its own, unlike the one for a goal that
        // has not started or has ended.
        s.Screen.Click(row.btnCannot);
        Assert.True(s.Pump(() => RecordsScene.Tips().Contains(AttendanceFlagItem.DoneTip)));
    }

    [Fact]
    public void ADeletedRowHidesAtOnceAndTheReopenedListLacksIt()
    {
        using var s = new RecordsScene(standIn, Now);
        ThreeKinds(s);
        var node = OpenList(s, 5);
        var row = node.items.Single(r => r.data!.title == "晨跑三公里");
        s.Screen.Click(row.btnDelete!);
        Assert.True(s.Pump(() => !row.gameObject.activeSelf));
        // Deleting hides the row but leaves the manager's list at 5 goals. The list drops to 4
        // only once it is opened again below.
        Assert.Equal(5, AttendanceManager.Instance.flagDatas!.Count);
        node.Close();
        s.Screen.StepSeconds(0.6);
        node = OpenList(s, 4);
        Assert.DoesNotContain(node.items.Where(i => i.gameObject.activeSelf), r => r.data!.title == "晨跑三公里");
    }

    [Fact]
    public void ALateCheckInAnswerChangesItsOwnGoalNotTheRowsNewOne()
    {
        using var s = new RecordsScene(standIn, Now);
        ThreeKinds(s);
        var node = OpenList(s, 5);
        var row = node.items[0];
        // Keeps the goal object itself, because row.data points to a different goal after the
        // Refresh below.
        var first = row.data!;
        row.OnClickAttendance();
        // Before the answer the row shows another goal.
        var other = node.items[1].data!;
        // No frame runs between the check-in and this call, so the answer finds the row already
        // showing the other goal.
        row.Refresh(other);
        s.Settle();
        Assert.Equal((1, true), (first.count, first.isAttendance));
        // Had the answer been applied to whatever the row shows, the reading goal would now stand
        // at 1/18.
        Assert.Equal((0, false, "0/18"), (other.count, other.isAttendance, row.count!.text));
    }

    /// <summary>
    /// Days count from 1 for Monday to 7 for Sunday, and a full week shortens to one word. The hour
    /// has no leading zero but the minute has two digits, so 21 and 5 give 21:05, and 0 and 0 give
    /// 0:00.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7", 9, 0, "每天；9:00")]
    [InlineData("1,3", 21, 5, "周一 周三；21:05")]
    [InlineData("6,7", 0, 0, "周六 周日；0:00")]
    public void TheExecutionTextNamesTheWeekdaysAndTheTime(string days, int hour, int minute, string text)
    {
        using var s = new RecordsScene(standIn, Now);
        AttendanceDetailsNode.OpenNewFlag();
        s.Screen.StepSeconds(0.5);
        var editor = NodeManager.GetNode<AttendanceDetailsNode>()!;
        Assert.Equal(text, editor.ExecutionText(new SingleFlagData { daysOfWeek = days.Split(',').Select(int.Parse).ToList(), hour = hour, minute = minute }));
        // The label still shows the default of a new goal, every day at 9:00, so ExecutionText
        // only builds a text and leaves the editor as it was.
        Assert.Equal("每天；9:00", editor.executionTimeText!.text);
    }

    /// <summary>
    /// Dates are packed into one number: 2026 * 10000 + 304 is 20260304, 4 March 2026, and 0 means
    /// no date. The cases sit on the limits: today is the earliest start, a start equal to the end
    /// is refused, and so is an end equal to the start, while one day later is accepted.
    /// </summary>
    public static TheoryData<string, int, int, string?> DateCases => new()
    {
        // A new goal runs from today to 4 April.
        { "start", 2026 * 10000 + 304, 0, null },
        { "start", 2026 * 10000 + 303, 0, AttendanceDetailsNode.EarlyStartTip },
        { "start", 2026 * 10000 + 404, 0, AttendanceDetailsNode.LateStartTip },
        { "end", 2026 * 10000 + 304, 0, AttendanceDetailsNode.EarlyEndTip },
        { "end", 2026 * 10000 + 305, 0, null },
        { "title", 0, 0, AttendanceDetailsNode.BlankTitleTip },
    };

    [Theory]
    [MemberData(nameof(DateCases))]
    public void TheEditorRefusesABlankTitleAndDatesOutOfOrder(string what, int ymd, int unused, string? tip)
    {
        _ = unused;
        using var s = new RecordsScene(standIn, Now);
        AttendanceDetailsNode.OpenNewFlag();
        s.Screen.StepSeconds(0.5);
        var editor = NodeManager.GetNode<AttendanceDetailsNode>()!;
        var data = AttendanceDetailsNode.data!;
        // Copied before the edit, so that a refused date can be shown to have left both times
        // unchanged.
        var (start, end) = (data.startTime, data.endTime);
        // Unpacks the number: 20260304 / 10000 is 2026, 20260304 / 100 % 100 is 3 and 20260304 %
        // 100 is 4. The title case has no date and leaves the default unused.
        var chosen = ymd == 0 ? default : new DateTime(ymd / 10000, ymd / 100 % 100, ymd % 100);
        if (what == "title")
        {
            // Spaces rather than an empty text, so a title made only of white space must be
            // refused too.
            editor.inputField!.text = "   ";
            s.Screen.Click(editor.btnStart!);
        }
        else
        {
            s.Screen.Click(what == "start" ? editor.btnStartTime! : editor.btnEndTime!);
            s.Screen.StepSeconds(0.5);
            Assert.True(editor.dateWindow!.gameObject.activeSelf);
            // The date is set on the window directly instead of tapping a day; the checks under
            // test run on confirm.
            editor.dateWindow.Date = chosen;
            s.Screen.Click(editor.dateWindow.btnConfirm!);
            s.Screen.StepSeconds(0.6);
            // The window closes whether the date was taken or refused; the tip is what tells the
            // user of a refusal.
            Assert.False(editor.dateWindow.gameObject.activeSelf);
        }
        s.Settle(5);
        Assert.Equal(tip is null ? [] : [tip], RecordsScene.Tips());
        Assert.NotNull(NodeManager.GetNode<AttendanceDetailsNode>());
        // In a date format "/" stands for the culture's own separator, so the invariant culture is
        // needed to get a real slash on every machine.
        var text = chosen.ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture);
        // The accepted dates are written out here, 4 March for the start and 5 March for the end.
        // Another accepted case in DateCases would need these two lines changed.
        if (tip is null && what == "start") Assert.Equal((RecordsScene.Ms(2026, 3, 4), text), (data.startTime, editor.startTimeText!.text));
        else if (tip is null) Assert.Equal((RecordsScene.Ms(2026, 3, 5), text), (data.endTime, editor.endTimeText!.text));
        else Assert.Equal((start, end), (data.startTime, data.endTime));
    }

    /// <summary>
    /// The blanks are the days from Monday to the day before the 1st. 1 February and 1 March 2026
    /// are Sundays, giving 6, and 1 June is a Monday, giving 0.
    /// </summary>
    [Theory]
    [InlineData(2026, 2, 6)]
    [InlineData(2026, 6, 0)]
    [InlineData(2026, 3, 6)]
    public void TheGoalCalendarStartsItsWeeksOnMonday(int year, int month, int blanks)
    {
        using var s = new RecordsScene(standIn, Now);
        AttendanceDetailsNode.OpenNewFlag();
        s.Screen.StepSeconds(0.5);
        var calendar = NodeManager.GetNode<AttendanceDetailsNode>()!.myAttendance!;
        // Waits for the first drawing, so that it cannot come later and replace the month set by
        // hand below.
        Assert.True(s.Pump(() => calendar.isDrawn));
        calendar.curMonth = new DateTime(year, month, 1);
        calendar.CreateMonth();
        // Blank and day cells are kept between months and switched on as needed, so only active
        // ones count.
        Assert.Equal(blanks, calendar.emptyItems.Count(b => b.activeSelf));
        Assert.Equal(DateTime.DaysInMonth(year, month), calendar.items.Count(c => c.gameObject.activeSelf));
        Assert.Equal(new DateTime(year, month, 1).ToString("yyyy/MM", System.Globalization.CultureInfo.InvariantCulture), calendar.date!.text);
    }

    [Fact]
    public void AGoalMadeInTheEditorListsChecksInAndItsCalendarMarksToday()
    {
        using var s = new RecordsScene(standIn, Now);
        Goal(s, "早起喝一杯温水", RecordsScene.Ms(2026, 3, 1), RecordsScene.Ms(2026, 4, 1), 7, 30);
        var list = OpenList(s, 1);
        s.Screen.Click(list.btnNew!);
        s.Screen.StepSeconds(0.5);
        var editor = NodeManager.GetNode<AttendanceDetailsNode>()!;
        Assert.True(editor.btnStart!.activeSelf && !editor.btnEnd!.activeSelf);
        Assert.InRange(AttendanceDetailsNode.data!.iconIndex, 0, 5);
        editor.inputField!.text = "午休二十分钟";
        s.Screen.Click(editor.btnExecutionTime!);
        s.Screen.StepSeconds(0.5);
        var picker = editor.timeWindow!;
        // Sets the chosen time on the picker directly; only the confirm click carries it into the
        // editor's text.
        picker.hour = 6;
        picker.minute = 45;
        s.Screen.Click(picker.btnConfirm!);
        s.Screen.StepSeconds(0.6);
        Assert.Equal("每天；6:45", editor.executionTimeText!.text);
        s.Screen.Click(editor.btnStart);
        // Both must hold: the editor closes by itself after the create, and the list behind it
        // gains the second row without being reopened.
        Assert.True(s.Pump(() => NodeManager.GetNode<AttendanceDetailsNode>() is null && list.items.Count(i => i.gameObject.activeSelf) == 2));
        // The new goal stands first although it was made second and starts later. Its time, 6:45,
        // is earlier than the other goal's 7:30.
        var row = list.items[0];
        Assert.Equal("午休二十分钟", row.data!.title);
        s.Screen.Click(row.btnNormal!);
        Assert.True(s.Pump(() => row.data.isAttendance));
        RecordsScene.CloseTips();
        s.Screen.Step(2);

        // A click on the title of a running goal opens the same editor for that goal, where the
        // earlier click on btnNew opened it for a new one.
        s.Screen.Click(row.normalTitle!.gameObject);
        s.Screen.StepSeconds(0.5);
        editor = NodeManager.GetNode<AttendanceDetailsNode>()!;
        // For an existing goal the end button replaces the create button, and the flag setting can
        // no longer be changed.
        Assert.True(!editor.btnStart!.activeSelf && editor.btnEnd!.activeSelf && !editor.setFlag!.interactable);
        var calendar = editor.myAttendance!;
        Assert.True(s.Pump(() => calendar.isDrawn));
        // Cell 0 is the 1st of the month, since blanks live in a separate list, so index + 1 is
        // the day. Only 4 March, the day of the check-in, may be marked.
        Assert.Equal([4], calendar.items.Where(c => c.gameObject.activeSelf && c.isAttendance).Select(c => calendar.items.IndexOf(c) + 1));
        Assert.Equal("2026/03", calendar.date!.text);
    }

    // The answer to a create comes a frame or more after the tap: taps meanwhile make no second goal, and a failed create may be tried again.
    [Fact]
    public void TapsOnCreateBeforeItsAnswerMakeOneGoal()
    {
        using var s = new RecordsScene(standIn, Now);
        AttendanceDetailsNode.OpenNewFlag();
        s.Screen.StepSeconds(0.5);
        var editor = NodeManager.GetNode<AttendanceDetailsNode>()!;
        editor.inputField!.text = "午休二十分钟";
        // Gate requests now fail with status 500, so the first pair of taps ends in a failed
        // create.
        standIn.Server.Faults.Set("/gate/", Lumo.StandIn.Fault.Answer(500));
        try
        {
            editor.OnClickStart();
            editor.OnClickStart();
            s.Settle(20);
        }
        finally { standIn.Server.Faults.Clear(); }
        // The faults are cleared in the finally block because the server is shared with the other
        // tests of this class. No goal may have come out of the failed attempt.
        Assert.Empty(s.ServerFlags());
        RecordsScene.CloseTips();
        s.Screen.Step(2);
        // The failure must have released the guard against repeated taps. Two direct calls and a
        // click then follow with no wait for the answer, and still only one goal is made.
        editor.OnClickStart();
        editor.OnClickStart();
        s.Screen.Click(editor.btnStart!);
        Assert.True(s.Pump(() => NodeManager.GetNode<AttendanceDetailsNode>() is null));
        s.Screen.Step(5);
        Assert.Equal(["午休二十分钟"], s.ServerFlags().Select(f => f.Title));
    }

    [Fact]
    public void TheCalendarOfAGoalFromMidMarchToMidMayMovesBetweenMarchAndMayOnly()
    {
        // The present lies in April, between the goal's first and last month, so the calendar has
        // room to move both ways.
        var now = new DateTimeOffset(2026, 4, 10, 10, 0, 0, RecordsScene.Zone);
        using var s = new RecordsScene(standIn, now);
        Goal(s, "读书", RecordsScene.Ms(2026, 3, 15), RecordsScene.Ms(2026, 5, 15));
        var list = OpenList(s, 1);
        s.Screen.Click(list.items[0].normalTitle!.gameObject);
        s.Screen.StepSeconds(0.5);
        var calendar = NodeManager.GetNode<AttendanceDetailsNode>()!.myAttendance!;
        Assert.True(s.Pump(() => calendar.isDrawn));
        var seen = new List<string> { calendar.date!.text };
        // False clicks back and true clicks forward. From April, three clicks back reach March and
        // stay there, and four forward pass April, reach May and stay.
        foreach (var next in new[] { false, false, false, true, true, true, true })
        {
            s.Screen.Click(next ? calendar.btnNext! : calendar.btnLast!);
            seen.Add(calendar.date.text);
        }
        Assert.Equal(["2026/04", "2026/03", "2026/03", "2026/03", "2026/04", "2026/05", "2026/05", "2026/05"], seen);
    }
}

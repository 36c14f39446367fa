/*
 * Tests the statistics block of the me tab: a calendar of moods, a pie of their shares and a line
 * of their trend. Most tests put mood records straight into the server's state, open the tab with
 * OpenStats, and compare what the three views show. The pie and the line both draw from
 * stats.data, so two tests replace or empty that data and switch the range to force a redraw.
 * Other tests cover the limits for users who are not VIP, the server's day against the phone's,
 * and pictures of the drawn block.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The me tab's emotion statistics against the stand-in: the calendar, the pie and the trend line.</summary>
public sealed class EmotionStatsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public EmotionStatsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Wednesday 4 March 2026; the week runs from Monday 2 to Sunday 8 March.</summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 20, 0, 0, RecordsScene.Zone);

    /// <summary>The me tab opened and scrolled (1 the top, 0 the end, where the charts are).</summary>
    private static MainMyStats OpenStats(RecordsScene s, float scrolled = 0)
    {
        var panel = PanelManager.GetPanel<MainMyPanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        var stats = panel.stats!;
        // The block, its calendar and its pie become ready separately, so all three are awaited
        // before a test reads or clicks them. Scrolling follows, once the content is there.
        Assert.True(s.Pump(() => stats.data is not null && stats.calendar!.data is not null && stats.pieChart!.isOpen));
        s.Screen.StepSeconds(0.5);
        panel.mainScroll!.verticalNormalizedPosition = scrolled;
        s.Screen.StepSeconds(0.3);
        return stats;
    }

    /// <summary>
    /// Writes to the server's records without going through the client, so a mood can also be
    /// placed on a day after the scene's present, as Week does with 5 March.
    /// </summary>
    private static void Mood(RecordsScene s, int day, EmotionEnum e, int month = 3) =>
        s.Server.State.Records.PutEmotion(s.User, $"2026-{month:00}-{day:00}", (int)e, "", "", RecordsScene.Ms(2026, month, day, 9));

    /// <summary>
    /// Gives the current week four records: Ecstasy twice, Happy and Messy once each. 1 March is a
    /// Sunday and so belongs to the week before, which makes the month's total 5.
    /// </summary>
    private static void Week(RecordsScene s)
    {
        Mood(s, 2, EmotionEnum.Ecstasy);
        Mood(s, 3, EmotionEnum.Ecstasy);
        Mood(s, 4, EmotionEnum.Happy);
        Mood(s, 5, EmotionEnum.Messy);
        // Last week's record counts for the month and the year only.
        Mood(s, 1, EmotionEnum.NotWell);
    }

    [Fact]
    public void AWeekOfFourMoodsDrawsThreeSlicesAndSelectsTheLargest()
    {
        using var s = new RecordsScene(standIn, Now);
        Week(s);
        var pie = OpenStats(s).pieChart!;
        // Each angle is what is left of the circle when the slice begins: 360, then 360 − 180 =
        // 180, then 180 − 90 = 90. The pointer angle is the slice's middle: 360 − 90 = 270, 180 −
        // 45 = 135, 90 − 45 = 45.
        Assert.Equal([360f, 180f, 90f], pie.items.Select(i => i.angle));
        Assert.Equal([0.5f, 0.25f, 0.25f], pie.items.Select(i => i.fillAmount));
        Assert.Equal([270f, 135f, 45f], pie.items.Select(i => i.pointAngle));
        Assert.Equal([0.5f, 0.25f, 0.25f], pie.items.Select(i => i.icon!.fillAmount));
        Assert.Same(pie.items[0], pie.curClick);
        Assert.Equal([pie.items[0].selectColor, pie.items[1].normalColor, pie.items[2].normalColor], pie.items.Select(i => i.icon!.color));
        Assert.Equal(("狂喜", "50%", "4条心情记录"), (pie.titleText!.text, pie.valueText!.text, pie.sumText!.text));
        Assert.Equal(270f, pie.point!.localEulerAngles.Z, 3);
        // The list is indexed by the mood's number, 1 to 5, so entry 0 is skipped. Moods without
        // records show 0 here although they have no slice.
        Assert.Equal(["2", "1", "0", "0", "1"], pie.emotoinsValueList.Skip(1).Select(t => t.text));
        Assert.False(pie.emptyDataMask!.activeSelf || pie.lockMask!.activeSelf);

        // A click moves the selection: caption, share and pointer follow the third slice, and the
        // first one falls back to its normal colour.
        s.Screen.Click(pie.items[2].gameObject);
        Assert.Equal(("超烂", "25%"), (pie.titleText.text, pie.valueText.text));
        Assert.Equal(45f, pie.point.localEulerAngles.Z, 3);
        Assert.Equal(pie.items[0].normalColor, pie.items[0].icon!.color);
    }

    /// <summary>
    /// Shares are rounded to whole percents: 2 of 3 gives 67% and 1 of 3 gives 33%.
    /// </summary>
    public static TheoryData<string, string, string> PieCases => new()
    {
        // Items as emotion:number; the selected slice's caption.
        { "2:1,3:2", "还行", "67%" },
        { "1:1,2:1,5:1", "狂喜", "33%" },
        // Of equal largest slices the first in the answer's order is selected.
        { "4:2,1:2", "不爽", "50%" },
        // A count of 0 draws no slice; its count shows 0.
        { "2:0,5:3", "超烂", "100%" },
    };

    [Theory]
    [MemberData(nameof(PieCases))]
    public void TheSelectedSliceCaptionsItsShare(string pieItems, string title, string value)
    {
        using var s = new RecordsScene(standIn, Now);
        var stats = OpenStats(s);
        var week = new EmotionDateInfo { DatePartial = DatePartial.PartialWeek };
        // Turns "2:1,3:2" into the pairs (2, 1) and (3, 2), the mood's number and its count.
        var parsed = pieItems.Split(',').Select(p => p.Split(':').Select(int.Parse).ToArray()).ToList();
        week.EmotionPieItemList.AddRange(parsed.Select(p => new EmotionPieItem { EmotionEnum = (EmotionEnum)p[0], Number = p[1] }));
        // Replaces the loaded answer after opening; the toggle call below then draws from it,
        // without another request.
        stats.data = new EmotionStats { EmotionPieData = new EmotionPieData() };
        stats.data.EmotionPieData.EmotionDateInfos.Add(week);
        var pie = stats.pieChart!;
        pie.OnToggleChange(DatePartial.PartialWeek);
        Assert.Equal((title, value), (pie.titleText!.text, pie.valueText!.text));
        Assert.Equal(parsed.Count(p => p[1] > 0), pie.items.Count);
        Assert.All(parsed, p => Assert.Equal(p[1].ToString(), pie.emotoinsValueList[p[0]].text));
        s.Screen.Step(2);
        // After two frames the content must hold exactly one child for each slice, with nothing
        // left over from drawing.
        Assert.Equal(pie.items.Count, pie.content!.childCount);
    }

    [Fact]
    public void AUserWhoIsNotVipSeesTheWeekAndALockOnTheMonth()
    {
        using var s = new RecordsScene(standIn, Now);
        Week(s);
        var stats = OpenStats(s);
        // The stand-in sends the week alone.
        Assert.Equal([DatePartial.PartialWeek], stats.data!.EmotionPieData.EmotionDateInfos.Select(i => i.DatePartial));
        Assert.Equal([DatePartial.PartialWeek], stats.data.EmotionChange.Select(i => i.DatePartial));
        var pie = stats.pieChart!;
        s.Screen.Click(pie.monthToggle!.gameObject);
        // The pie changes to the month even though it is locked, and covers itself with both masks
        // since no month data came.
        Assert.Equal((DatePartial.PartialMonth, true, true), (pie.curType, pie.lockMask!.activeSelf, pie.emptyDataMask!.activeSelf));
        Assert.All(pie.emotoinsValueList, t => Assert.Equal("0", t.text));
        var line = stats.lineChart!;
        s.Screen.Click(line.yearToggle!.gameObject);
        // Under its lock the line chart differs from the pie: the empty mask stays off and only
        // the line itself is hidden.
        Assert.Equal((true, false, false, true), (line.lockMask!.activeSelf, line.emptyDataMask!.activeSelf, line.BrokenLineDiagram!.gameObject.activeSelf, line.yearTitle!.activeSelf));

        // The week stays available; the lock opens the member centre.
        s.Screen.Click(pie.weekToggle!.gameObject);
        Assert.Equal((false, "50%"), (pie.lockMask.activeSelf, pie.valueText!.text));
        s.Screen.Click(pie.monthToggle.gameObject);
        s.Screen.Click(pie.lockMask);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(NodeManager.GetNode<MemberCenterNode>());
    }

    [Fact]
    public void AVipSeesTheMonthAndTheYear()
    {
        using var s = new RecordsScene(standIn, Now, vip: true);
        Week(s);
        Mood(s, 20, EmotionEnum.Ordinary, month: 1);
        var stats = OpenStats(s);
        var pie = stats.pieChart!;
        s.Screen.Click(pie.monthToggle!.gameObject);
        // The month adds 1 March to the week's four records, and the year adds 20 January to make
        // six.
        Assert.Equal(("5条心情记录", false), (pie.sumText!.text, pie.lockMask!.activeSelf));
        s.Screen.Click(pie.yearToggle!.gameObject);
        Assert.Equal("6条心情记录", pie.sumText.text);
        var line = stats.lineChart!;
        s.Screen.Click(line.yearToggle!.gameObject);
        // Each month's mean of 6 − the mood, rounded: January 3, March (5, 5, 4, 1, 2) 3.4 → 3.
        Assert.Equal([3, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0], line.values);
        Assert.True(line.BrokenLineDiagram!.gameObject.activeSelf && !line.lockMask!.activeSelf);
    }

    [Fact]
    public void AWeekOfZerosDrawsItsLineAndOnlyNoPointsShowTheEmptyMask()
    {
        using var s = new RecordsScene(standIn, Now);
        var stats = OpenStats(s);
        var line = stats.lineChart!;
        // A week without records is seven points of 0: still points, so the line is drawn along the bottom.
        line.OnToggleChange(DatePartial.PartialWeek);
        // Zero cannot be the value of a recorded mood, since 6 − mood runs from 5 down to 1, so it
        // marks a day without a record.
        Assert.Equal(new int[7], line.values);
        Assert.Equal((false, true), (line.emptyDataMask!.activeSelf, line.BrokenLineDiagram!.gameObject.activeSelf));
        Assert.Equal(new float[7], line.BrokenLineDiagram.values);

        // Removes the week's entry itself. That is the state without points, as opposed to seven
        // points of 0.
        stats.data!.EmotionChange.Clear();
        line.OnToggleChange(DatePartial.PartialWeek);
        Assert.Equal((true, false, false), (line.emptyDataMask!.activeSelf, line.BrokenLineDiagram!.gameObject.activeSelf, line.lockMask!.activeSelf));
        // The stand-in's week without records: seven points of 0 and an empty pie.
        Assert.True(stats.pieChart!.emptyDataMask!.activeSelf);
    }

    /// <summary>
    /// The blanks equal the weekday of the 1st counted from Sunday as 0: 1 February and 1 March
    /// 2026 are Sundays (0), 1 August is a Saturday (6) and 1 April a Wednesday (3). The goal
    /// calendar starts on Monday and needs 6 for the same February.
    /// </summary>
    [Theory]
    [InlineData(2026, 2, 0)]
    [InlineData(2026, 8, 6)]
    [InlineData(2026, 3, 0)]
    [InlineData(2026, 4, 3)]
    public void TheStatisticsCalendarStartsItsWeeksOnSunday(int year, int month, int blanks)
    {
        // The calendar opens on the month of the server's day, so the clock is set to the 10th of
        // the month under test.
        using var s = new RecordsScene(standIn, new DateTimeOffset(year, month, 10, 9, 0, 0, RecordsScene.Zone));
        var calendar = OpenStats(s).calendar!;
        Assert.Equal(blanks, calendar.emptyItems.Count(b => b.activeSelf));
        Assert.Equal(DateTime.DaysInMonth(year, month), calendar.items.Count(c => c.gameObject.activeSelf));
        Assert.Equal($"{year}/{month:00}", calendar.timeText!.text);
    }

    // A phone clock already in April while the server's day is still 31 March: the mood told just now is
    // kept under the server's day, and both calendars open on that day's month with it marked.
    [Fact]
    public void TheCalendarsShowTheServersTodayWhateverThePhonesClockSays()
    {
        // The server stands at 23:00 on 31 March and the phone two hours ahead, at 1:00 on 1
        // April.
        using var s = new RecordsScene(standIn, new DateTimeOffset(2026, 3, 31, 23, 0, 0, RecordsScene.Zone), deviceAhead: TimeSpan.FromHours(2));
        s.Server.State.Records.PutEmotion(s.User, StandInDays.Text(s.Server.Days.Today), (int)EmotionEnum.Happy, "", "", s.Server.Days.NowMs);
        var calendar = OpenStats(s, 0.5f).calendar!;
        Assert.Equal("2026/03", calendar.timeText!.text);
        // Cell 30 is the 31st, as cells count from 0.
        Assert.True(calendar.items[30].hasEmotion);
        Assert.Equal(calendar.recodeTextColor, calendar.items[30].dayText!.color);
        s.Screen.Click(calendar.btnEnter!);
        s.Screen.StepSeconds(0.5);
        var node = NodeManager.GetNode<MoodRecordNode>()!;
        Assert.Equal((2026, 3), (node.curYear, node.curMonth));
    }

    [Fact]
    public void TheCalendarMarksRecordedDaysAndKeepsLaterDaysPlain()
    {
        using var s = new RecordsScene(standIn, Now);
        Week(s);
        var calendar = OpenStats(s, 0.5f).calendar!;
        // Week records 1 to 5 March without a gap, so both the number of records and the longest
        // run are 5. The run crosses from one week into the next.
        Assert.Equal(("5", "5"), (calendar.recodeSumText!.text, calendar.continesMaxText!.text));
        // Cell 3 is 4 March, the scene's today. A recorded day shows its mood's sprite untinted,
        // in white.
        var today = calendar.items[3];
        Assert.Equal((true, Color.white), (today.hasEmotion, today.icon!.color));
        Assert.Same(calendar.emotions[(int)EmotionEnum.Happy], today.icon.sprite);
        // The 5th is after today yet has a record; the 6th keeps the later days' colours.
        var later = calendar.items[5];
        Assert.Equal((false, calendar.normalColor, calendar.normalTextColor), (later.hasEmotion, later.icon!.color, later.dayText!.color));
        Assert.Equal(calendar.recodeTextColor, calendar.items[0].dayText!.color);
        s.Screen.Click(calendar.btnEnter!);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(NodeManager.GetNode<MoodRecordNode>());
    }

    [Fact]
    public void MoodsReportedOnThreeDaysShowOnTheMoodPageAndAsTheWeeksPieAndLine()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: RecordsScene.Ms(2026, 1, 2));
        // Unlike Mood, this reports through the client, so the whole way from report to charts is
        // covered.
        foreach (var (day, e, why) in new[] { (2, EmotionEnum.Happy, "情感"), (3, EmotionEnum.Messy, "职场"), (4, EmotionEnum.Happy, "") })
        {
            // The report carries no date of its own, so the server's clock is moved to each day in
            // turn. It ends on 4 March, which keeps the charts on the same week.
            s.ServerNow = new DateTimeOffset(2026, 3, day, 21, 0, 0, RecordsScene.Zone);
            bool? ok = null;
            MessageProcessor.Instance.ReportUserEmotion(e, why, "记一笔", r => ok = r);
            Assert.True(s.Pump(() => ok is not null));
            Assert.True(ok);
        }
        var stats = OpenStats(s);
        var pie = stats.pieChart!;
        Assert.Equal(("开心", "67%", "3条心情记录"), (pie.titleText!.text, pie.valueText!.text, pie.sumText!.text));
        // Each value is 6 minus the mood's number, Monday first: Happy is 2 and gives 4, Messy is
        // 5 and gives 1. Thursday to Sunday have no records and stay at 0.
        Assert.Equal([4, 1, 4, 0, 0, 0, 0], stats.lineChart!.values);
        Assert.Equal([4f, 1f, 4f, 0f, 0f, 0f, 0f], stats.lineChart.BrokenLineDiagram!.values);
        // OpenStats scrolled to the end, where the charts are, so the tab moves back to its middle
        // to bring the calendar's button into reach.
        stats.GetComponentInParent<MainMyPanel>()!.mainScroll!.verticalNormalizedPosition = 0.5f;
        s.Screen.StepSeconds(0.3);
        s.Screen.Click(stats.calendar!.btnEnter!);
        s.Screen.StepSeconds(0.5);
        var page = NodeManager.GetNode<MoodRecordNode>()!;
        Assert.True(s.Pump(() => page.data is not null));
        Assert.Equal(["开心", "超烂", "开心"], page.recodeItems.Where(r => r.gameObject.activeSelf).Select(r => r.titleText!.text));
    }

    [Fact]
    public void TheStatisticsBlockAsDrawn()
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        Week(s);
        var stats = OpenStats(s);
        var panel = stats.GetComponentInParent<MainMyPanel>()!;
        var scroll = panel.mainScroll!;
        s.Screen.StepSeconds(0.1);
        // The calendar shot starts just above the pager that holds the block, wherever the tab's entries end.
        var block = panel.horScroll!.rectTransform;
        // Distance from the top of the content down to the block's top edge. The position is that
        // of the pivot and negative downwards: at −500, with height 200 and pivot 0.5, the top
        // edge lies at 500 − 100 = 400.
        var blockTop = -block.anchoredPosition.Y - block.rect.height * (1 - block.pivot.Y);
        // The distance the content can travel, which is its height beyond what the viewport shows.
        var range = scroll.content!.rect.height - scroll.viewport!.rect.height;
        // Turns that distance into a scroll position, where 1 is the top, leaving 40 units above
        // the block. With blockTop 440 and range 1000 this gives 1 − 0.4 = 0.6. The clamp keeps a
        // block near either end within 0 to 1.
        var calendarAt = 1f - Math.Clamp((blockTop - 40f) / range, 0f, 1f);
        foreach (var (y, name) in new[] { (calendarAt, "emotion-stats-calendar"), (0.0f, "emotion-stats-charts") })
        {
            scroll.verticalNormalizedPosition = y;
            s.Screen.StepSeconds(0.5);
            GoldenImage.AssertMatches(s.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.003);
        }
    }
}

/// <summary>The statistics block of a user who has recorded nothing yet.</summary>
public sealed class EmotionStatsEmptyGoldenTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit creates a class fixture once per test class, so this test does not share its server
    /// with EmotionStatsTests.
    /// </summary>
    private readonly GateStandIn standIn;

    public EmotionStatsEmptyGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void TheEmptyChartsAsDrawn()
    {
        using var s = new RecordsScene(standIn, new DateTimeOffset(2026, 3, 4, 20, 0, 0, RecordsScene.Zone), render: true);
        var panel = PanelManager.GetPanel<MainMyPanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        var stats = panel.stats!;
        // The data is awaited here too: a user without records still gets an answer, and only its
        // content is empty.
        Assert.True(s.Pump(() => stats.data is not null && stats.calendar!.data is not null && stats.pieChart!.isOpen));
        s.Screen.StepSeconds(0.5);
        // Scrolls to the end, where the pie and the line are, and lets half a second of frames
        // pass before the picture is taken.
        panel.mainScroll!.verticalNormalizedPosition = 0;
        s.Screen.StepSeconds(0.5);
        GoldenImage.AssertMatches(s.Screen.Picture(), "emotion-stats-empty", tolerance: 8, maxDifferingShare: 0.003);
    }
}

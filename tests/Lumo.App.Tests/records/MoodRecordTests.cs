using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The mood records page against the stand-in: the reachable months, the calendar, the rows.</summary>
public sealed class MoodRecordTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public MoodRecordTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Registered on 20 March 2024; today is 15 May 2024.</summary>
    private static readonly DateTimeOffset Now = new(2024, 5, 15, 20, 0, 0, RecordsScene.Zone);
    /// <summary>
    /// The registration day lies in the middle of March, so the tests can tell a limit by month
    /// from a limit by day.
    /// </summary>
    private static readonly long Registered = RecordsScene.Ms(2024, 3, 20, 9);

    /// <summary>
    /// Waits for the data of the given month, which must be the scene's current one, because the
    /// page is not told which month to show. The two further frames let the page lay out what it
    /// received.
    /// </summary>
    private static MoodRecordNode Open(RecordsScene s, int year, int month)
    {
        var node = s.Open<MoodRecordNode>();
        Assert.True(s.Pump(() => node.data?.TimeYM == $"{year}-{month}"));
        s.Screen.Step(2);
        return node;
    }

    /// <summary>
    /// Three records in May and one in April, so a page that mixes up the months shows a wrong
    /// count. Between them they cover two tags, no tag and note at all, and three tags. Call it
    /// before Open, which loads the month.
    /// </summary>
    private static void Moods(RecordsScene s)
    {
        s.Server.State.Records.PutEmotion(s.User, "2024-05-05", (int)EmotionEnum.Happy, "情感,职场", "和同事一起完成了项目，心里很踏实", RecordsScene.Ms(2024, 5, 5, 14, 30));
        s.Server.State.Records.PutEmotion(s.User, "2024-05-09", (int)EmotionEnum.Messy, "", "", RecordsScene.Ms(2024, 5, 9, 23, 5));
        s.Server.State.Records.PutEmotion(s.User, "2024-05-12", (int)EmotionEnum.Ecstasy, "家庭,社交,自我", "周末和家人去爬山", RecordsScene.Ms(2024, 5, 12, 8, 0));
        s.Server.State.Records.PutEmotion(s.User, "2024-04-02", (int)EmotionEnum.NotWell, "疾病", "感冒了", RecordsScene.Ms(2024, 4, 2, 10, 0));
    }

    /// <summary>
    /// Walks from May back to March 2024 and checks that the forward button is hidden on the
    /// current month and the back button on the registration month. The blank cells before the 1st
    /// show that weeks start on Sunday: a month starting on a Friday has five, for Sunday to
    /// Thursday.
    /// </summary>
    [Fact]
    public void TheMonthsRunFromTheRegistrationMonthToThisOne()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        var node = Open(s, 2024, 5);
        Assert.Equal(("2024/05", false, true), (node.timeText!.text, node.btnNextMonth!.activeSelf, node.btnLastMonth!.activeSelf));
        Assert.Equal((false, true, true), (node.isShow, node.btnShow!.activeSelf, !node.btnHide!.activeSelf));
        s.Screen.Click(node.btnLastMonth);
        Assert.True(s.Pump(() => node.data!.TimeYM == "2024-4"));
        s.Screen.Click(node.btnLastMonth);
        Assert.True(s.Pump(() => node.data!.TimeYM == "2024-3"));
        Assert.Equal(("2024/03", true, false), (node.timeText.text, node.btnNextMonth.activeSelf, node.btnLastMonth.activeSelf));
        // The whole registration month has the recorded look, the days before the registration day too.
        Assert.All(node.items.Take(31), c => Assert.True(c.recodeText!.gameObject.activeSelf));
        // 1 March 2024 is a Friday.
        Assert.Equal(5, node.emptyItems.Count(b => b.activeSelf));
    }

    /// <summary>
    /// Crosses the year's end in both directions. Registration is in November 2024, so December can
    /// still be reached, and the walk ends in February 2025 to check that cells left over from a
    /// longer month are hidden.
    /// </summary>
    [Fact]
    public void DecemberForwardGoesToJanuaryOfTheNextYear()
    {
        using var s = new RecordsScene(standIn, new DateTimeOffset(2025, 2, 10, 9, 0, 0, RecordsScene.Zone), createdMs: RecordsScene.Ms(2024, 11, 3));
        var node = Open(s, 2025, 2);
        node.ChangeLastMonth();
        Assert.True(s.Pump(() => node.data!.TimeYM == "2025-1"));
        node.ChangeLastMonth();
        Assert.True(s.Pump(() => node.data!.TimeYM == "2024-12"));
        standIn.Server.Journal.KeepBodies = true;
        node.ChangeNextMonth();
        Assert.True(s.Pump(() => node.data!.TimeYM == "2025-1"));
        Assert.Equal("2025/01", node.timeText!.text);
        // 31 days after 30: the 31st is drawn again; February hides 29 to 31.
        Assert.Equal(31, node.items.Count(c => c.gameObject.activeSelf));
        node.ChangeNextMonth();
        Assert.True(s.Pump(() => node.data!.TimeYM == "2025-2"));
        Assert.Equal(28, node.items.Count(c => c.gameObject.activeSelf));
        // Index 10 is 11 February, the day after today in this scene. A day to come has no
        // recorded look but does show its plain number: the second value is false because
        // normalText is active.
        Assert.Equal((false, false), (node.items[10].recodeText!.gameObject.activeSelf, node.items[10].normalText!.gameObject.activeSelf == false));
    }

    [Fact]
    public void RecordsShowTheirMoodTimeTagsAndNotes()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        Moods(s);
        var node = Open(s, 2024, 5);
        // The page keeps row objects it does not need as inactive ones, so only active rows count
        // as shown.
        var rows = node.recodeItems.Where(r => r.gameObject.activeSelf).ToList();
        Assert.Equal(["开心", "超烂", "狂喜"], rows.Select(r => r.titleText!.text));
        // Only hours and minutes are padded to two digits; month and day are not, hence "2024/5/12
        // 08:00".
        Assert.Equal(["2024/5/5 14:30", "2024/5/9 23:05", "2024/5/12 08:00"], rows.Select(r => r.timeText!.text));
        // Lists the indexes of the lit tags in rising order, so the order of the reasons in the
        // record does not matter.
        string Tags(MoodRecodeItem r) => string.Join(",", Enumerable.Range(0, 8).Where(i => r.tags[i].activeSelf));
        Assert.Equal(["1,4", "0", "2,5,7"], rows.Select(Tags));
        Assert.Equal("和同事一起完成了项目，心里很踏实", rows[0].desText!.text);
        Assert.Same(node.emotions[(int)EmotionEnum.Happy], rows[0].icon!.sprite);
        var marked = node.items.Where(c => c.emotionIcon!.gameObject.activeSelf).Select(c => c.day);
        // Cells stand in day order from index 0, so day 9 is items[8], as the last check uses it.
        Assert.Equal([5, 9, 12], marked);
        Assert.Same(node.emotions[(int)EmotionEnum.Messy], node.items[8].emotionIcon!.sprite);
    }

    /// <summary>
    /// Each reason lights the tag at its own index, for example 情感 at 1 and 职场 at 4. An empty or
    /// unknown reason falls back to tag 0, and a repeated one lights its tag just once.
    /// </summary>
    [Theory]
    [InlineData("情感,职场", "1,4")]
    [InlineData("", "0")]
    [InlineData("旅行", "0")]
    [InlineData("家庭,家庭", "7")]
    public void EachReasonShowsItsTag(string reason, string tags)
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        s.Server.State.Records.PutEmotion(s.User, "2024-05-05", (int)EmotionEnum.Happy, reason, "", RecordsScene.Ms(2024, 5, 5, 14, 30));
        var node = Open(s, 2024, 5);
        var row = node.recodeItems[0];
        Assert.Equal(tags, string.Join(",", Enumerable.Range(0, 8).Where(i => row.tags[i].activeSelf)));
    }

    /// <summary>
    /// Asks for April and then May with no frame between. When all answers are in, title, rows and
    /// marks must still be May's, so an answer for a month no longer shown has to be dropped.
    /// </summary>
    [Fact]
    public void ALateAnswerForAMonthLeftBehindChangesNothing()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        Moods(s);
        var node = Open(s, 2024, 5);
        // Taken while May is on screen, as the number to compare with after the two quick changes.
        var mayRows = node.recodeItems.Count(r => r.gameObject.activeSelf);
        // April is asked for, then May again before April's answer is handled.
        node.ChangeLastMonth();
        node.ChangeNextMonth();
        s.Settle();
        Assert.Equal(("2024-5", "2024/05", mayRows), (node.data!.TimeYM, node.timeText!.text, node.recodeItems.Count(r => r.gameObject.activeSelf)));
        Assert.Equal([5, 9, 12], node.items.Where(c => c.emotionIcon!.gameObject.activeSelf).Select(c => c.day));
    }

    [Fact]
    public void AMalformedRecordMarksNoCellAndFailsNothing()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        var node = Open(s, 2024, 5);
        // Replaces the answer by hand and redraws. Day 40 has no cell, and 9 is a mood without an
        // icon, so neither may mark a cell or throw.
        node.data = new EmotionCalendar { TimeYM = "2024-5" };
        node.data.ItemData.Add(new EmotionCalendarItem { Day = 40, EmotionEnum = EmotionEnum.Happy });
        node.data.ItemData.Add(new EmotionCalendarItem { Day = 3, EmotionEnum = (EmotionEnum)9 });
        node.CreateCalendar();
        node.CreateRecode();
        Assert.DoesNotContain(node.items, c => c.emotionIcon!.gameObject.activeSelf);
        // The second record is the one with mood 9; its row is still drawn and takes the title 还行.
        Assert.Equal("还行", node.recodeItems[1].titleText!.text);
    }

    [Fact]
    public void TheCalendarFoldsAndUnfolds()
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Registered);
        var node = Open(s, 2024, 5);
        s.Screen.Click(node.btnShow!);
        // The list's top offset is the negative calendar height, so the list always begins right
        // below the calendar. If only one of the two were changed, they would overlap or leave a
        // gap.
        Assert.Equal((node.calendarMaxHeight, -node.calendarMaxHeight, false, true), (node.calendarRect!.sizeDelta.Y, node.recodeRect!.offsetMax.Y, node.btnShow!.activeSelf, node.btnHide!.activeSelf));
        s.Screen.Step(2);
        s.Screen.Click(node.btnHide!);
        Assert.Equal((node.calendarMinHeight, -node.calendarMinHeight, true), (node.calendarRect.sizeDelta.Y, node.recodeRect.offsetMax.Y, node.btnShow!.activeSelf));
    }

    /// <summary>
    /// Compares the rendered page, folded and unfolded, with stored pictures. The tolerance of 8
    /// and the share of 0.003, which is 0.3 percent, allow for small drawing differences.
    /// </summary>
    [Theory]
    [InlineData(false, "mood-records")]
    [InlineData(true, "mood-records-open")]
    public void ThePageAsDrawn(bool unfold, string golden)
    {
        using var s = new RecordsScene(standIn, Now, render: true, createdMs: Registered);
        Moods(s);
        var node = Open(s, 2024, 5);
        if (unfold) node.CalendarAnim(true);
        // On a busy machine the month's records land late; the rows settle over the next frames.
        s.Screen.StepSeconds(2);
        GoldenImage.AssertMatches(s.Screen.Picture(), golden, tolerance: 8, maxDifferingShare: 0.003);
    }
}

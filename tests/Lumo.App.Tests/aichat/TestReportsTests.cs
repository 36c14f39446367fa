using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

public sealed class TestReportsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public TestReportsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// userOption is a zero-based index into a question's score array, so (2, 2) picks the third
    /// score. Ids may repeat or be unknown; the list keeps them as given, which the stray-answer
    /// tests rely on.
    /// </summary>
    private static QAData Answers(params (int id, int option)[] picks)
    {
        var qa = new QAData();
        foreach (var (id, option) in picks) qa.data.Add(new LumoAIChartEvent32QAData { id = id, userOption = option });
        return qa;
    }

    /// <summary>
    /// Reads the flat numbers as type, total, type, total: [0, 4, 2, 6] becomes (0, 4), (2, 6). An
    /// odd count throws on the last pair.
    /// </summary>
    private static List<(int, int)> Totals(params int[] flat) => flat.Chunk(2).Select(p => (p[0], p[1])).ToList();

    public static TheoryData<int[], int?> Winners => new()
    {
        { [0, 4, 2, 6, 1, 6], 2 },  // the first strictly greater total wins
        { [1, 3, 0, 3], 0 },        // type 0 wins a tie wherever it stands
        { [1, 2, 0, 5], 0 },
        { [1, 2, 2, 2], 1 },        // no type 0: the first type seen starts
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void TheProcrastinationWinnerStartsAsTypeZeroAndTiesKeepIt(int[] totals, int? winner) =>
        Assert.Equal(winner, DelayReportNode.GetWinner(Totals(totals)));

    /// <summary>
    /// Type 2 comes first because question 2 is answered first, with score[2] = 6. Questions 1 and
    /// 3 share type 0 and give 2 + 2 = 4. Id 9 is not in the table and option 5 lies past the three
    /// scores, so neither counts.
    /// </summary>
    [Fact]
    public void TotalsAreSummedPerTypeInOrderOfFirstAppearanceAndStrayAnswersAreLeftOut()
    {
        var table = new Dictionary<int, DelayData>
        {
            [1] = new() { id = 1, type = 0, score = [0, 1, 2] },
            [2] = new() { id = 2, type = 2, score = [0, 3, 6] },
            [3] = new() { id = 3, type = 0, score = [0, 1, 2] },
        };
        var totals = DelayReportNode.GetTotals(Answers((2, 2), (1, 2), (3, 2), (9, 0), (1, 5)), table);
        Assert.Equal([(2, 6), (0, 4)], totals);
    }

    private static readonly SocialReportData Low = new() { minScore = 5, typeName = "低" }, Mid = new() { minScore = 9, typeName = "中" }, High = new() { minScore = 12, typeName = "高" };

    /// <summary>
    /// A band holds from its minScore up to the next one: 11 reaches 9 but not 12, so it is the
    /// middle band, and 4 reaches none and gives null. Running both table orders rules out a search
    /// that just takes the first or last match.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, "低")]
    [InlineData(11, "中")]
    [InlineData(12, "高")]
    [InlineData(40, "高")]
    public void TheSocialBandIsTheHighestReachedWhateverTheTableOrder(int sum, string? band)
    {
        Assert.Equal(band, SocialReportNode.GetBand([Low, Mid, High], sum)?.typeName);
        Assert.Equal(band, SocialReportNode.GetBand([High, Mid, Low], sum)?.typeName);
    }

    /// <summary>
    /// Only (1, 0) = 3 and (2, 1) = 2 count. Option 7 is outside the three scores and id 8 is
    /// outside the table.
    /// </summary>
    [Fact]
    public void TheSocialSumSkipsAnswersOutsideTheTable()
    {
        var table = new Dictionary<int, SocialData> { [1] = new() { id = 1, score = [3, 2, 1] }, [2] = new() { id = 2, score = [3, 2, 1] } };
        Assert.Equal(5, SocialReportNode.GetSum(Answers((1, 0), (2, 1), (2, 7), (8, 0)), table));
    }

    /// <summary>
    /// Steps 0.6 seconds after opening, but does not wait for the report itself; callers wait for
    /// the text they expect.
    /// </summary>
    private static T Open<T>(ChatScene s) where T : Node
    {
        var page = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);
        Assert.NotNull(page);
        s.StepSeconds(0.6);
        return page!;
    }

    /// <summary>
    /// A page finds today's answers through two entries: the record key names the day, and the day
    /// key holds the answers. The day is read once so that both entries agree.
    /// </summary>
    private static void SaveToday(string table, QAData answers)
    {
        var day = QAData.TodayText();
        Preferences.SetString(SyncDataManager.LocalKey(QAData.RecodeKey(table)), day);
        Preferences.SetString(SyncDataManager.LocalKey(QAData.DayKey(table, day)), answers.ToJson());
    }

    [Fact]
    public void WithoutAnswersAPageShowsTheUserOnlyAndAStrayPlainKeyIsNotRead()
    {
        using var s = new ChatScene(standIn);
        UserInfoModel.Instance.data!.nickName = "柚子";
        Preferences.SetString(SyncDataManager.LocalKey(SocialReportNode.Key), Answers((1, 0), (2, 0), (3, 0), (4, 0), (5, 0)).ToJson());
        var page = Open<SocialReportNode>(s);
        // The absence of a result proves something only once loading is over, hence the wait for
        // idle work and ten more steps before the texts are read.
        Assert.True(s.Until(() => s.Host.Runtime.WorkInFlight == 0));
        s.Step(10);
        Assert.Equal(("柚子", "暂无结果"), (page.nickNameText!.text, page.typeText!.text));
    }

    [Fact]
    public void TodaysQuestionnaireAnswersShowOnTheSocialReport()
    {
        using var s = new ChatScene(standIn);
        ChatSleepEventsTests.OpenEventsScriptAt(s, 51);
        for (var i = 0; i < 5; i++)
        {
            // Each question must be on screen before it is answered, since the option text is
            // taken from the panel being shown.
            Assert.True(s.Until(() => s.Node?.optionPanel?.showing is { resultType: LumoAIResultType.SingleSelect }));
            var options = s.Node!.optionPanel!.showing!.resultDes.Split('/');
            s.Answer(0, options[0]); // 3 points each: 15
        }
        // The closing message marks the end of the questionnaire; the page is opened only then, so
        // that it finds the finished answers.
        Assert.True(s.Until(() => ChatSleepEventsTests.Texts(s).Contains("测完啦，来看看你的社交风格吧")));
        var page = Open<SocialReportNode>(s);
        Assert.True(s.Until(() => page.typeText!.text == "热情外向型"));
        Assert.StartsWith("你乐于结识新朋友", page.contentText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheProcrastinationReportShowsTheWinningType()
    {
        using var s = new ChatScene(standIn);
        SaveToday(DelayReportNode.Table, Answers((1, 2), (2, 2), (3, 2), (5, 2), (6, 1)));
        var page = Open<DelayReportNode>(s);
        Assert.True(s.Until(() => page.typeText!.text == "完美主义型拖延")); // type 1: 4, type 0: 2, type 2: 3
    }

    [Fact]
    public void OpeningAndClosingAReportPageLeavesNothingBehind()
    {
        using var s = new ChatScene(standIn);
        // One saved answer makes the page go through its loading path in the rounds below, not
        // just the empty one.
        SaveToday(SocialReportNode.Table, Answers((1, 0)));
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () =>
        {
            var page = NodeManager.OpenNode<SocialReportNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            // Closes after four steps without waiting for a result text, then gives the closing
            // 0.6 seconds before the round is judged.
            s.Step(4);
            page.Close();
            s.StepSeconds(0.6);
        });
    }

    [Fact]
    public void TheSocialReportAsDrawn()
    {
        using var s = new ChatScene(standIn, render: true);
        // The name is part of the picture, so it is fixed, and the picture is taken only after the
        // type text has arrived.
        UserInfoModel.Instance.data!.nickName = "柚子";
        SaveToday(SocialReportNode.Table, Answers((1, 1), (2, 1), (3, 2), (4, 1), (5, 1)));
        var page = Open<SocialReportNode>(s);
        Assert.True(s.Until(() => page.typeText!.text == "温和随和型"));
        GoldenImage.AssertMatches(s.Picture(), "chat-social-report", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReportReasonGoesOutAsChatFeedbackAndOnlyASuccessClosesTheWindow(bool fail)
    {
        using var s = new ChatScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new LumoAIChartEvent_10());
        var window = s.Node!.reportWindow!;
        // This id comes back in the feedback text below, as the 1 after LumoAIChartNode.
        window.motifyId = 1;
        window.Open();
        s.StepSeconds(0.5);
        // The inbox outlives a single test, so only entries past this count, and from this user,
        // are looked at.
        var before = standIn.Server.State.Inbox.Feedbacks().Count;
        if (fail) standIn.Server.Faults.SetGlobal(Lumo.StandIn.Fault.Answer(500));
        try
        {
            s.Click(window.btnFraud!);
            Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text is ReportWindow.Submitted or ReportWindow.Failed), 4000));
        }
        finally { standIn.Server.Faults.Clear(); }
        s.StepSeconds(0.5);
        Assert.Equal(fail ? ReportWindow.Failed : ReportWindow.Submitted, GateScene.Tips().Last().text);
        // After a failure the window is still open, so the reason can be sent again.
        Assert.Equal(fail, window.gameObject.activeSelf);
        var sent = standIn.Server.State.Inbox.Feedbacks().Skip(before).Where(f => f.UserId == s.UserId).ToList();
        if (fail) Assert.Empty(sent);
        else Assert.Equal(("欺诈骗钱 | LumoAIChartNode 1", FeedbackType.ChatAiH5, ""), (Assert.Single(sent).Content, sent[0].Type, sent[0].Phone));
    }
}

using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

public sealed class ChatSleepEventsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatSleepEventsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Opens motif 7's events script resuming at <paramref name="step"/>.</summary>
    internal static void OpenEventsScriptAt(ChatScene s, int step)
    {
        // Both preferences must be written before OpenNode, which reads them to decide where the
        // chat resumes.
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(7)), "1_01/01/2020 00:00:00");
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        // The fourth argument is the record's next step, and that is where the script goes on.
        var record = ChatRunnerTests.Record(1, LumoAIResultType.Text, "又见面啦，今天也来陪你聊聊天", step, 1007);
        // The record's date and the cache key use the same day, today by the scene's clock, so the
        // chat finds it as today's history.
        record.date = day;
        Preferences.SetString(LumoAIManager.CacheKey(day, 1007), ChatScreenGoldenTests.ChartCacheJsonText([record]));
        LumoAIManager.OpenNode(7, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
    }

    /// <summary>
    /// Line breaks are removed so that texts can be compared whatever the bubble's width did to
    /// them.
    /// </summary>
    internal static List<string> Texts(ChatScene s) => s.Rows().Select(r => r.what.Replace("\n", "")).ToList();

    /// <summary>
    /// Null means that no panel is showing, while an empty text is a panel without options, such as
    /// the input of the sleep tips.
    /// </summary>
    internal static string? Shown(ChatScene s) => s.Node?.optionPanel?.showing?.resultDes;

    /// <summary>
    /// The panel's options must match in full. The answer's position is looked up in the same list,
    /// so blanks inside an option, as in " 24点 ", have to be written too.
    /// </summary>
    private static void Answer(ChatScene s, string options, string text)
    {
        Assert.True(s.Until(() => Shown(s) == options), "panel " + options + " not shown; shown: " + Shown(s));
        s.Answer(Array.IndexOf(options.Split('/'), text), text);
    }

    internal static void CloseChat(ChatScene s)
    {
        s.Node!.Close();
        // A script that is still running asks before closing, so the latest choose tip is
        // confirmed here; an ended chat raises no such tip and this line would throw.
        GateScene.Tips().Last(t => t.type == TipType.ChooseTip).sure!();
        Assert.True(s.Until(() => s.Node is null));
    }

    private static DateTimeOffset Day(int y, int m, int d) => new(y, m, d, 21, 0, 0, TimeSpan.FromHours(8));

    /// <summary>
    /// The three days sit around a week's change. Counting Sunday as day 0 of a new week would give
    /// 05.13 for the 19th instead of 05.06.
    /// </summary>
    [Theory]
    [InlineData(15, "2024.05.06-2024.05.12")] // Wednesday
    [InlineData(19, "2024.05.06-2024.05.12")] // Sunday belongs to the week it ends
    [InlineData(20, "2024.05.13-2024.05.19")] // Monday
    public void TheWeeklyReportKeyNamesLastMondayToSunday(int day, string range)
    {
        using var s = new ChatScene(standIn, now: Day(2024, 5, day));
        Assert.Equal(s.UserId + "_PushSleepRecode_" + range, LumoAIChartEvent_26.Key(LumoAIManager.Today()));
    }

    [Fact]
    public void WithNightsOnTheServerTheWeeklyReportIsAnnouncedOnceAndWaitsForTheSkipButton()
    {
        using var s = new ChatScene(standIn);
        // Times are seconds from midnight: 82800 is 23:00, 84600 is 23:30 and 25200 is 07:00.
        MessageProcessor.Instance.ReportSleepRecode("82800", "84600", "25200", 1);
        // The night has to be on the server before the chat opens, or the event would find no
        // nights and go straight on.
        Assert.True(s.Until(() => standIn.Server.State.Records.SleepOf(s.UserId).Count == 1));
        OpenEventsScriptAt(s, 44);
        Assert.True(s.Until(() => ChatEntranceTests.Cards<LumoAIChartResult_JumpLink>(s).Count == 1));
        Assert.Contains(LumoAIChartEvent_26.Announcement, Texts(s));
        Assert.Equal("17", ChatEntranceTests.Cards<LumoAIChartResult_JumpLink>(s)[0].stepData!.resultDes);
        s.StepSeconds(5);
        // Five seconds later the script is still on the event's step, so it is waiting for the
        // button and not for a timer.
        Assert.Equal(44, s.Engine.curStepId);
        Assert.Equal(1, Preferences.GetInt(LumoAIChartEvent_26.Key(LumoAIManager.Today())));
    }

    [Theory]
    [InlineData(false, true)]  // no nights: on at once, the week marked
    [InlineData(true, false)]  // the request fails: on, the week left for another try
    public void WithoutNightsOrAnAnswerTheScriptGoesOn(bool fail, bool marked)
    {
        using var s = new ChatScene(standIn);
        // Set before opening, since the event sends its request as soon as its step runs.
        if (fail) standIn.Server.Faults.SetGlobal(Lumo.StandIn.Fault.Answer(500));
        try
        {
            OpenEventsScriptAt(s, 44);
            Assert.True(s.Until(() => Texts(s).Contains("好啦，早点休息哦"), 4000));
        }
        finally { standIn.Server.Faults.Clear(); }
        Assert.DoesNotContain(LumoAIChartEvent_26.Announcement, Texts(s));
        Assert.Equal(marked, Preferences.HasKey(LumoAIChartEvent_26.Key(LumoAIManager.Today())));
    }

    /// <summary>
    /// Hours become seconds: 24 gives 86400, 4 gives 14400, and 1 gives 3600 rather than 90000, so
    /// an hour after midnight is not counted on from the day before. The number of wake-ups is kept
    /// as shown, blanks included.
    /// </summary>
    [Theory]
    [InlineData("1", LumoAIChartEvent_27.GoBedTime, " 24点 ", "86400")]
    [InlineData("2", LumoAIChartEvent_27.SleepTime, " 1点 ", "3600")]
    [InlineData("3", LumoAIChartEvent_27.GetUpTime, "4点 ", "14400")]
    [InlineData("4", LumoAIChartEvent_27.LightUpTime, " 3 ", " 3 ")]
    public void ASleepAnswerIsStoredForTodayAsSecondsOrAsShown(string question, string key, string answer, string stored)
    {
        using var s = new ChatScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new Nest(27, question));
        var options = question switch { "1" or "2" => LumoAIChartEvent_27.EveningHours, "3" => LumoAIChartEvent_27.MorningHours, _ => LumoAIChartEvent_27.Counts };
        Answer(s, options, answer);
        // Step 8 is where the script goes after the event, so reaching it shows that the answer
        // was handled.
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Equal(stored, Preferences.GetString(key + "_" + s.UserId + "_2026-03-04", ""));
    }

    [Fact]
    public void TheFourthSleepAnswerReportsAllFourAndALaterAnswerReportsAgain()
    {
        using var s = new ChatScene(standIn);
        // Steps 45 to 48 ask the four questions in turn, which is why the second part can resume
        // at 48 for the last one only.
        OpenEventsScriptAt(s, 45);
        Answer(s, LumoAIChartEvent_27.EveningHours, " 23点 ");
        Answer(s, LumoAIChartEvent_27.EveningHours, " 24点 ");
        Answer(s, LumoAIChartEvent_27.MorningHours, " 7点 ");
        s.StepSeconds(1);
        // Three answers are stored by now and nothing has been sent; the second of waiting gives
        // an early report time to show up.
        Assert.Empty(standIn.Server.State.Records.SleepOf(s.UserId));
        Answer(s, LumoAIChartEvent_27.Counts, " 3 ");
        Assert.True(s.Until(() => standIn.Server.State.Records.SleepOf(s.UserId).Count == 1));
        var night = standIn.Server.State.Records.SleepOf(s.UserId)[0];
        // The count loses its blanks on the way to the server: the option " 3 " arrives as 3.
        Assert.Equal(("82800", "86400", "25200", "3"), (night.StartTime, night.StartSleepTime, night.WakeUpTime, night.WakeUpNum));

        // Answered again the same day: the report goes out with the new value.
        CloseChat(s);
        OpenEventsScriptAt(s, 48);
        Answer(s, LumoAIChartEvent_27.Counts, " 0 ");
        // Only the last question was answered again, so the other three values come from today's
        // stored answers. Single also demands that the night was replaced and not added a second
        // time.
        Assert.True(s.Until(() => standIn.Server.State.Records.SleepOf(s.UserId).Single().WakeUpNum == "0"));
    }

    /// <summary>
    /// Questions 1 to 4 exist. Number 5 shows no panel, is logged as a script error and leads on to
    /// step 8.
    /// </summary>
    [Fact]
    public void AnUnknownSleepQuestionIsAScriptErrorAndTheScriptGoesOn()
    {
        using var s = new ChatScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new Nest(27, "5"));
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.True(s.Logged("剧本配置错误"));
    }

    [Fact]
    public void SleepTipsAreListedAndAnsweredByRowNumberUntilTheUserHasEnough()
    {
        using var s = new ChatScene(standIn);
        OpenEventsScriptAt(s, 42);
        var input = s.Node!.optionPanel!;
        Assert.True(s.Until(() => Shown(s) == ""));
        Assert.Contains(Texts(s), t => t.StartsWith("1.睡前可以做些什么？2.睡不着怎么办？", StringComparison.Ordinal) && t.Contains("7.晚上喝咖啡会影响睡眠吗？"));
        var before = s.Rows().Count;
        // The rows run from 1 to 7, so 0 and 8 are out of range, 1.5 is not whole and 七 is not a
        // digit. After each of them the input has to open again.
        foreach (var wrong in new[] { "0", "1.5", "8", "七" })
        {
            Assert.True(s.Until(() => Shown(s) == ""));
            s.Answer(0, wrong);
            Assert.True(s.Until(() => Shown(s) == ""));
        }
        // Four wrong answers add four rows, which means that the script replied to none of them.
        Assert.Equal(before + 4, s.Rows().Count); // only the user's answers
        // A leading zero is accepted: 07 reads as 7 and brings the answer to the coffee question.
        s.Answer(0, "07");
        Assert.True(s.Until(() => Texts(s).Contains("还想了解哪一条？输入数字就好，不想了解了也可以告诉我")));
        Assert.Contains("会的，下午三点以后尽量不喝含咖啡因的饮品。", Texts(s));
        Assert.True(s.Until(() => Shown(s) == ""));
        s.Answer(0, LumoAIChartEvent_22.Enough);
        Assert.True(s.Until(() => Texts(s).Contains("好啦，早点休息哦")));
        // Counted from the end: the last row is the script's next text, and the event's own
        // farewell stands right before it.
        Assert.Equal(LumoAIChartEvent_22.Fine, Texts(s)[^2]);
        _ = input;
    }

    [Fact]
    public void TheSleepMenuHandsOverToAnEntranceAndAsksAgainAMinuteAfterGoodNight()
    {
        using var s = new ChatScene(standIn);
        OpenEventsScriptAt(s, 40);
        Answer(s, LumoAIChartEvent_21.Menu, "冥想");
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_21.GoodNightText)));
        var card = Assert.Single(ChatEntranceTests.Cards<LumoAIChartResult_JumpLink>(s));
        // The entrance is number 3 with item 1 or 2, and either may be drawn, so both are
        // accepted.
        Assert.Contains(card.stepData!.resultDes, new[] { "3/1", "3/2" });
        s.StepSeconds(55);
        // At 55 seconds the question must not be there yet; the Answer below then waits for the
        // rest of the minute.
        Assert.NotEqual(LumoAIChartEvent_21.FollowUp, Shown(s));
        Answer(s, LumoAIChartEvent_21.FollowUp, LumoAIChartEvent_21.StillAwake);
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_21.TryOther)));
        Answer(s, LumoAIChartEvent_21.Menu, "数羊"); // the count-sheep event, then good night again
        // The second good night starts a new delay, so the follow-up has to come a second time.
        Assert.True(s.Until(() => Texts(s).Count(t => t == LumoAIChartEvent_21.GoodNightText) == 2));
        s.StepSeconds(LumoAIChartEvent_21.FollowUpDelay);
        Answer(s, LumoAIChartEvent_21.FollowUp, "晚安");
        Assert.True(s.Until(() => Texts(s).Contains("好啦，早点休息哦")));
    }

    [Fact]
    public void TheFollowUpQuestionIsDroppedWhenTheChatClosedMeanwhile()
    {
        using var s = new ChatScene(standIn);
        OpenEventsScriptAt(s, 40);
        Answer(s, LumoAIChartEvent_21.Menu, "故事");
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_21.GoodNightText)));
        CloseChat(s);
        // Runs the clock past the minute with the chat closed: the pending question must neither
        // reopen it nor throw on the missing node.
        s.StepSeconds(61);
        Assert.Null(s.Node);
        Assert.DoesNotContain(s.Logs, l => l.type == LogType.Exception);
    }
}

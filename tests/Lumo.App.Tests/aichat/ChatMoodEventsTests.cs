using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

public sealed class ChatMoodEventsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatMoodEventsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The server fixture is shared by the class, so its clock is pointed at the new host for each
    /// scene. Otherwise a mood could be filed under a different day from the one the test looks up.
    /// </summary>
    private ChatScene Scene()
    {
        var s = ChatProfileEventsTests.ProfileScene(standIn);
        // The server's day is the app's day.
        standIn.Server.Days.Now = () => s.Host.Clock.UtcNow;
        UserInfoModel.Instance.data!.curStatus = "努力工作";
        return s;
    }

    private static long User => long.Parse(UserInfoModel.UserId);

    private static List<string> Texts(ChatScene s) => s.Rows().Select(r => r.what.Replace("\n", "")).ToList();

    /// <summary>Answers the shown panel with an option as written (its text id) and its shown text.</summary>
    private static void Choose(ChatScene s, string option, string? shown = null)
    {
        var panel = s.Node!.optionPanel!;
        // Mood and reason are both single selects asked in a row, so checking the type alone could
        // match the previous panel. Looking for the option in the "/"-separated list waits for the
        // right question.
        Assert.True(s.Until(() => panel.showing is { resultType: LumoAIResultType.SingleSelect } step && step.resultDes.Split('/').Contains(option)),
            "no panel offering " + option);
        var step = panel.showing!;
        step.uiShowDesId = option;
        // The shown text is the one given, else the text of the id, else the option itself, which
        // covers literal options such as "需要".
        step.uiShowDes = shown ?? Lumo.App.Core.MultilingualManager.GetTextDescribeFromId(option) ?? option;
        panel.Close(step);
    }

    /// <summary>
    /// Matches any input panel, so where two inputs follow each other the caller first waits for
    /// the question's own text.
    /// </summary>
    private static void Write(ChatScene s, string text)
    {
        var panel = s.Node!.optionPanel!;
        Assert.True(s.Until(() => panel.showing is { resultType: LumoAIResultType.Input }), "no input panel");
        var step = panel.showing!;
        step.uiShowDes = text;
        panel.Close(step);
    }

    private static void CheckIn(ChatScene s, string mood, string reason, string notes)
    {
        ChatEventTests.OpenAtEventStep(s, () => new LumoAIChartEvent_7());
        Choose(s, mood);
        Choose(s, reason);
        Write(s, notes);
        // Returns at the thanks. A publishing offer may follow later, so callers wait for it or
        // for step 8 themselves.
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_7.Thanks)));
    }

    /// <summary>
    /// Length and mood must both fit: 29 characters are too few and 30 are enough, while the last
    /// two moods get no offer even at 80.
    /// </summary>
    [Theory]
    [InlineData("10000165", 29, false)]
    [InlineData("10000165", 30, true)]
    [InlineData("10000168", 30, true)]
    [InlineData("10000162", 80, false)]
    [InlineData("10000156", 80, false)]
    public void OnlyABadDayToldAtLengthIsOfferedPublishing(string mood, int length, bool offered)
    {
        using var s = Scene();
        var notes = new string('闷', length);
        CheckIn(s, mood, "10000186", notes);
        // An offer holds the event open for an answer, so step 8 is not reached. Without one,
        // waiting for step 8 makes sure an offer could no longer appear before its absence is
        // checked.
        if (offered) Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_7.PublishOffer)));
        else Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Equal(offered, Texts(s).Contains(LumoAIChartEvent_7.PublishOffer));
        var day = standIn.Server.State.Records.EmotionOf(User, LumoAIManager.DayText(LumoAIManager.Today()));
        // The server keeps the mood as its enum number and the reason as its text id, not as shown
        // text.
        Assert.Equal(new DayEmotion((int)LumoAIChartEvent_7.GetEmotion(mood), "10000186", notes), day);
    }

    [Fact]
    public void RecordingAMoodWithdrawsTodaysReminderOnly()
    {
        using var s = Scene();
        var today = LumoAIManager.EmotionRemindKey(LumoAIManager.Today());
        var tomorrow = LumoAIManager.EmotionRemindKey(LumoAIManager.Today().AddDays(1));
        // The two reminders differ in the day of their key, so the check-in has to pick today's by
        // date.
        Preferences.SetString(today, "_今天过得好吗，来记录一下心情吧_1");
        Preferences.SetString(tomorrow, "_今天过得好吗，来记录一下心情吧_2");
        CheckIn(s, "10000159", "10000174", "还行");
        Assert.False(Preferences.HasKey(today));
        Assert.True(Preferences.HasKey(tomorrow));
    }

    [Fact]
    public void ASecretStaysASecretAndPublishingGoesThroughTheTitleAndAnonymity()
    {
        using var s = Scene();
        // 35 characters, enough for the offer. The "|" inside checks that the notes survive
        // storage as one piece.
        var notes = "最近总是睡不好，工作压力很大|每天都觉得喘不过气来，不知道该怎么办才好";
        CheckIn(s, "10000168", "10000195", notes);
        Choose(s, "需要");
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_11.AskTitle)));
        // One character over the limit: 21 is turned down and the title asked again, while 20
        // below is accepted.
        Write(s, new string('题', 21));
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_11.TitleTooLong)));
        Write(s, new string('题', 20));
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_11.AskAnonymity)));
        Choose(s, "是");
        Assert.True(s.Until(() => Texts(s).Contains(LumoAIChartEvent_11.Published)));
        Choose(s, LumoAIChartEvent_11.ThanksOption);
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        // The reason's type is affection for "10000195"; the notes keep their own "|".
        Assert.Equal([new PublishedWorry((int)WorriesType.Affection, new string('题', 20), notes, true)], standIn.Server.State.Worries.WorriesOf(User));
    }

    [Fact]
    public void NoThanksKeepsTheSecret()
    {
        using var s = Scene();
        // Long enough to be offered publishing, so it is the refusal, not the length, that keeps
        // the worry off the server.
        CheckIn(s, "10000165", "10000174", new string('烦', 40));
        Choose(s, "不用啦");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Contains(LumoAIChartEvent_7.Secret, Texts(s));
        Assert.Empty(standIn.Server.State.Worries.WorriesOf(User));
    }

    /// <summary>
    /// Maps reason ids directly, without a chat. An empty reason also gives a type, Affection.
    /// </summary>
    [Theory]
    [InlineData("10000174", WorriesType.Affection)]
    [InlineData("10000186", WorriesType.Work)]
    [InlineData("10000192", WorriesType.Illness)]
    [InlineData("10000195", WorriesType.Affection)]
    [InlineData("", WorriesType.Affection)]
    public void TheReasonGivesTheWorryType(string reason, WorriesType type) => Assert.Equal(type, LumoAIChartEvent_11.GetTag(reason));

    private void CloseAndReopen(ChatScene s)
    {
        s.Node!.Close();
        // Takes the last tip because a test may close the chat more than once, and a tip from an
        // earlier closing can still be listed.
        GateScene.Tips().Last(t => t.type == TipType.ChooseTip).sure!();
        // The old node must be gone before reopening, or the wait for a node below would be met by
        // the old one.
        Assert.True(s.Until(() => s.Node is null));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
    }

    [Fact]
    public void ClosingAtTheTitleAsksItAgainAndClosingDuringThePublishPublishesOnReopeningAndSaysSo()
    {
        using var s = Scene();
        CheckIn(s, "10000168", "10000186", new string('难', 30));
        Choose(s, "需要");
        Assert.True(s.Until(() => s.Node!.optionPanel!.showing is { resultType: LumoAIResultType.Input }));
        CloseAndReopen(s);
        Write(s, "考试好难"); // the title is asked again
        Choose(s, "否");
        // Closed while the publish runs: the answer posts nothing in the closed chat.
        s.Node!.Close();
        GateScene.Tips().Last(t => t.type == TipType.ChooseTip).sure!();
        // Also waits for running work to finish, so the publish request has ended before the chat
        // is opened again.
        Assert.True(s.Until(() => s.Node is null && s.Host.Runtime.WorkInFlight == 0));
        // Reopened, the chat does not thank for a worry it never confirmed: it publishes and tells the user.
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null && Texts(s).Contains(LumoAIChartEvent_11.Published)));
        Choose(s, LumoAIChartEvent_11.ThanksOption);
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        // Checks the content of each stored worry but not their number, since the request sent
        // before closing and the one sent after reopening can both arrive.
        Assert.All(standIn.Server.State.Worries.WorriesOf(User), w => Assert.Equal(new PublishedWorry((int)WorriesType.Work, "考试好难", new string('难', 30), false), w));
        // Needed next to the check above, which also passes on an empty list.
        Assert.NotEmpty(standIn.Server.State.Worries.WorriesOf(User));
    }

    [Fact]
    public void ARefusedPublishIsLoggedAndToldThenTheEventEnds()
    {
        using var s = Scene();
        CheckIn(s, "10000168", "10000186", new string('难', 30));
        Choose(s, "需要");
        Write(s, "   "); // a blank title: the server refuses it
        Choose(s, "是");
        // A refusal does not hold up the script: the user is told and the chat still moves on to
        // step 8.
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.True(s.Logged(LumoAIChartEvent_11.PublishFailedLog));
        Assert.Contains(LumoAIChartEvent_11.PublishFailed, Texts(s));
        Assert.Empty(standIn.Server.State.Worries.WorriesOf(User));
    }

    [Theory]
    [InlineData(EmotionEnum.Happy, new[] { 41, 42 })]
    [InlineData(EmotionEnum.Messy, new[] { 31, 32 })]
    [InlineData(EmotionEnum.NotWell, new[] { 31, 32 })]
    [InlineData(null, new[] { 41, 42 })] // nothing recorded today
    public void TheMoodOfTheDayPicksTheBranch(EmotionEnum? mood, int[] branch)
    {
        using var s = Scene();
        if (mood is { } m)
        {
            var done = false;
            // The report is answered later, so the test waits for the callback; the branch below
            // depends on the mood being stored.
            MessageProcessor.Instance.ReportUserEmotion(m, "", "", _ => done = true);
            Assert.True(s.Until(() => done));
        }
        var seen = new HashSet<int>();
        // Each round opens a new chat with its own seed and makes one draw. It stops once two
        // targets were seen, and fixed seeds keep the result the same on every run.
        for (var seed = 0; seed < 12 && seen.Count < 2; seed++)
        {
            s.Engine.random = new Random(seed);
            // The part before "_" holds the targets for a bad mood, the part after it those for a
            // good mood or none: Messy draws 31 or 32, Happy 41 or 42.
            ChatEventTests.OpenAtEventStep(s, () => new Nest(16, "31,32_41,42"));
            // The drawn step is not in the script: the runner stops there.
            Assert.True(s.Until(() => s.Engine.curStepId is 31 or 32 or 41 or 42));
            seen.Add(s.Engine.curStepId);
            s.Node!.Close();
            GateScene.Tips().Last(t => t.type == TipType.ChooseTip).sure!();
            Assert.True(s.Until(() => s.Node is null));
            // Drops the day's stored history, so the next round starts from the seeded record
            // again and not from the step just drawn.
            LumoAIManager.ForgetChartCache(LumoAIManager.CacheKey("2026-03-04", 1001));
        }
        Assert.Equal(branch, seen.Order());
    }
}

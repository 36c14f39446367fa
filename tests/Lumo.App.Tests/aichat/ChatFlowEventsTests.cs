/*
 * Checks the events that steer a script or post a ready-made line: jumps, greetings, blessings,
 * login rewards, table lines and riddles. Events that answer at once are triggered directly
 * through Run, and the test reads the next step from the step handed back. The others run in an
 * opened chat, wrapped in Nest so that they receive a step parameter, and the test reads the rows.
 * The script step's own next is 8 on both routes, so ending there means no jump was taken.
 * Preferences, user data and the clock are set before the event runs, because its outcome depends
 * on them.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>Runs the event of an id nested, with the given step parameter: a way to give a script step its ResultDes.</summary>
internal sealed class Nest(int id, string resultDes) : LumoAIChartEventBase
{
    /// <summary>
    /// The nested result goes straight to the caller's action and not through InvokeEventAction, so
    /// the wrapper adds no end record and the nested event's next step decides where the script
    /// goes.
    /// </summary>
    public override void Execute(Action<LumoAIStepData>? action) => ExctureEvent(id, resultDes, r => action?.Invoke(r));
}

public sealed class ChatFlowEventsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatFlowEventsTests(GateStandIn standIn) => this.standIn = standIn;

    private static LumoAIChartEventManager Events => LumoAIChartEventManager.Instance;

    /// <summary>
    /// nextId and nextStepIds both say 8, so a test can tell whether a jump changed the two
    /// together.
    /// </summary>
    private static LumoAIStepData Step(int eventId, string resultDes) =>
        new() { stepId = 7, scriptId = 1001, eventId = eventId, eventIds = eventId.ToString(), resultDes = resultDes, nextId = 8, nextStepIds = "8" };

    /// <summary>
    /// Works only for events that call back before Trigger returns; otherwise got is still null and
    /// the type check fails.
    /// </summary>
    private static LumoAIStepData Run(LumoAIStepData step)
    {
        LumoAIStepData? got = null;
        Events.Trigger(step, r => got = r);
        return Assert.IsType<LumoAIStepData>(got);
    }

    /// <summary>
    /// Line breaks are removed so that comparisons do not depend on how a bubble's text is broken
    /// up.
    /// </summary>
    private static List<string> Texts(ChatScene s) => s.Rows().Select(r => r.what.Replace("\n", "")).ToList();

    [Fact]
    public void AOneTimeJumpGoesToItsTargetTheFirstTimeOnlyAndLeavesTheStateUnfinished()
    {
        using var s = new ChatScene(standIn);
        var first = Run(Step(8, "40"));
        Assert.Equal((40, "40"), (first.nextId, first.nextStepIds));
        Assert.False(first.eventStepData.isEnd);
        // A fresh step with the same script and target now keeps its own next, 8. The first jump
        // is remembered in the preference checked below, whose key is built from the script id and
        // the target.
        var again = Run(Step(8, "40"));
        Assert.Equal((8, "8"), (again.nextId, again.nextStepIds));
        Assert.Equal(40, Preferences.GetInt(LumoAIChartEvent_8.Key(1001, 40)));
    }

    [Theory]
    [InlineData("15", new[] { 15 })]
    [InlineData("12,15", new[] { 12, 15 })]
    public void ARandomJumpDrawsItsNextStepFromTheList(string list, int[] seen)
    {
        using var s = new ChatScene(standIn);
        // With two targets drawn evenly, 30 draws miss one of them about once in 500 million runs
        // (2 × 0.5^30), so the test can demand both.
        var drawn = Enumerable.Range(0, 30).Select(_ => Run(Step(12, list)).nextId).Distinct().Order();
        Assert.Equal(seen, drawn);
    }

    [Fact]
    public void AReminderJumpWithNothingDueGoesToTheStepsOwnNext()
    {
        using var s = new ChatScene(standIn);
        Assert.Equal(8, Run(Step(9, "12")).nextId);
        Assert.Equal(8, Run(Step(10, "")).nextId);
    }

    [Fact]
    public void AReminderThatWentOffIsMentionedAndTheScriptJumps()
    {
        using var s = new ChatScene(standIn);
        // The middle part between the underscores is the text the chat must show; the step
        // parameter "12" is the jump target.
        Preferences.SetString(LumoAIManager.RecallPushKey(), "b1_好久不见，最近过得还好吗？_1");
        ChatEventTests.OpenAtEventStep(s, () => new Nest(9, "12"));
        Assert.True(s.Until(() => s.Engine.curStepId == 12));
        Assert.Contains("好久不见，最近过得还好吗？", Texts(s));
    }

    /// <summary>
    /// Lists every greeting that can be drawn at a given time. The Sunday 08:00 row shows that the
    /// weekend wins over the morning, and the 10:59 and 11:00 rows fix the boundary between morning
    /// and noon.
    /// </summary>
    public static TheoryData<string, string[]> Greetings => new()
    {
        { "2026-03-08T08:00", ["周末愉快"] },       // Sunday
        { "2026-03-07T15:00", ["周末愉快"] },       // Saturday
        { "2026-03-09T23:00", ["10000145"] },       // Monday night
        { "2026-03-09T15:00", ["10000144"] },
        { "2026-03-09T10:59", ["早上好呀柚子，新的一天也要元气满满哦", "10000136", "10000137", "10000138"] },
        { "2026-03-09T11:00", ["中午好柚子，忙了一上午，休息一下吧", "柚子，午饭吃了什么好吃的呀？"] },
    };

    [Theory]
    [MemberData(nameof(Greetings))]
    public void TheGreetingFollowsTheWeekendAndTheTimeOfDay(string when, string[] choices)
    {
        // The parsed time has no zone of its own, so it can be given the +8 offset whatever zone
        // the test machine uses.
        using var s = new ChatScene(standIn, now: new DateTimeOffset(DateTime.Parse(when, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(8)));
        UserInfoModel.Instance.data!.nickName = "柚子";
        // A fixed seed makes the 40 draws repeatable. Both sides are sorted because only the set
        // of greetings matters.
        var random = new Random(3);
        var seen = Enumerable.Range(0, 40).Select(_ => LumoAIChartEvent_18.Greeting(random)).Distinct().Order();
        Assert.Equal(choices.Order(), seen);
    }

    [Fact]
    public void ANightGreetingPostsTheTextOfItsId()
    {
        // The date must stay 2026-03-04, the day OpenAtEventStep stores its history under. At
        // 23:00 on that weekday only one greeting is possible, so no seed is needed.
        using var s = new ChatScene(standIn, now: new DateTimeOffset(2026, 3, 4, 23, 0, 0, TimeSpan.FromHours(8)));
        ChatEventTests.OpenAtEventStep(s, () => new Nest(18, ""));
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Contains(MultilingualManager.GetTextDescribeFromId("10000145"), Texts(s));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void OnAListedLoginDayCountTheUserGetsACouponAndTheVipEntrance(int days, bool rewarded)
    {
        using var s = ChatProfileEventsTests.ProfileScene(standIn);
        // The app's count and the server's are separate. The loop below logs the user in on that
        // many different days, so the two agree.
        UserInfoModel.Instance.data!.loginTotalDays = days;
        // The server gives the coupon on its own count of the user's login days.
        for (var day = 1; day <= days; day++) standIn.Server.State.Accounts.CountLogin(long.Parse(UserInfoModel.UserId, System.Globalization.CultureInfo.InvariantCulture), "2026-02-" + day.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
        ChatEventTests.OpenAtEventStep(s, () => new Nest(19, "3,7,30"));
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Equal(rewarded, Texts(s).Contains(string.Format(LumoAIChartEvent_19.RewardFormat, days)));
        Assert.Equal(rewarded ? 1 : 0, ChatEntranceTests.Cards<LumoAIChartEntrance_1>(s).Count);
    }

    [Theory]
    [InlineData(2026, 10, 1, LumoAIChartEvent_25.DefaultBless)] // "10-1" without Content, not "10-01"
    [InlineData(2026, 1, 1, "新年快乐！新的一年，柚宝也会一直陪着你~")]
    [InlineData(2026, 3, 4, null)]
    public void TheFestivalBlessingMatchesTodayAsMonthDash(int y, int m, int d, string? bless)
    {
        using var s = new ChatScene(standIn, now: new DateTimeOffset(y, m, d, 12, 0, 0, TimeSpan.FromHours(8)));
        // The day varies by case, so the history is seeded here under today's key; OpenAtEventStep
        // is tied to one fixed day.
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        // Motif 1's first-time script was finished on another day: an Official script opens.
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_12/31/2025 00:00:00");
        var records = new List<LumoAICacheStepData> { ChatRunnerTests.Record(6, LumoAIResultType.MultiSelect, "散步", 7) };
        records[0].date = day;
        LumoAIChartEventManager.Instance.SetFactory(10, () => new Nest(25, ""));
        Preferences.SetString(LumoAIManager.CacheKey(day, 1001), ChatScreenGoldenTests.ChartCacheJsonText(records));
        LumoAIManager.OpenNode(1, false, Lumo.App.UI.UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        var texts = Texts(s);
        Assert.DoesNotContain("这一行的日期写成了两位数，不会被匹配", texts);
        // Without a blessing, the seeded answer is the only text left once the entrance cards are
        // set aside.
        if (bless is null) Assert.Equal(["散步"], texts.Where(t => !t.StartsWith("entrance:")));
        else Assert.Contains(bless, texts);
    }

    [Theory]
    [InlineData("WarmWordsConfig", true)]
    [InlineData("NoSuchConfig", false)]
    public void ARandomTableLineComesFromTheTableInTheStepAndAMissingTableIsLogged(string table, bool posts)
    {
        using var s = new ChatScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new Nest(29, table));
        // A missing table posts no line, yet the script still goes on to step 8.
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        var lines = new[] { "慢慢来，比较快。", "你已经做得很好了，记得夸夸自己。", "累了就歇一歇，柚宝一直都在。" };
        Assert.Equal(posts, Texts(s).Any(lines.Contains));
        Assert.Equal(!posts, s.Logged("缺少配表NoSuchConfig"));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(23)]
    public void AContentEventPostsALineOfItsPool(int id)
    {
        using var s = new ChatScene(standIn);
        // Id 23 is handled by the default arm, so a new id in the theory needs its own arm or it
        // is checked against the wrong pool.
        var pool = id switch { 13 => s.Engine.soulSoupDatas, 14 => s.Engine.jokeDatas, 17 => s.Engine.psyKnowledgeDatas, _ => s.Engine.countSheepDatas };
        Assert.NotEmpty(pool);
        ChatEventTests.OpenAtEventStep(s, () => new Nest(id, ""));
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Contains(Texts(s), t => pool.Values.Any(r => r.content1 == t));
    }

    [Fact]
    public void ARiddleShowsItsAnswerAfterTheButton()
    {
        using var s = new ChatScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new Nest(15, ""));
        var panel = s.Node!.optionPanel!;
        Assert.True(s.Until(() => panel.showing is not null));
        Assert.Equal(LumoAIChartEvent_15.ShowAnswer, panel.showing!.resultDes);
        s.Answer(0, LumoAIChartEvent_15.ShowAnswer);
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        var texts = Texts(s);
        // The riddle is drawn at random, so it is identified by the question on screen. Single
        // also demands that no second riddle was shown.
        var riddle = s.Engine.riddleDatas.Values.Single(r => texts.Contains(r.content1!));
        // The answer has to be the row directly after the user's button press.
        Assert.Equal(riddle.content2, texts[texts.IndexOf(LumoAIChartEvent_15.ShowAnswer) + 1]);
    }
}

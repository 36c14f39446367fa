using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The free-chat events 30 and 31, the AI gate 33 and the new user's AI chat 34, run on an open chat against the stand-in.</summary>
public sealed class FreeChatEventsTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit makes a new test object per case but one fixture for the class, so server settings
    /// changed in a test outlive it unless put back.
    /// </summary>
    private readonly GateStandIn standIn;

    public FreeChatEventsTests(GateStandIn standIn) => this.standIn = standIn;

    private sealed class Run
    {
        /// <summary>
        /// Counts the event's continue callback: 0 means the event still holds the chat, 1 that it
        /// handed on to the next step. A counter rather than a flag, so a second call fails the
        /// test too.
        /// </summary>
        public int continued;
        public LumoAIStepData step = null!;
    }

    /// <summary>An open chat whose own panel is put away, ready for an event run by hand.</summary>
    private static LumoAIChartNode Open(ChatScene s, int left = 3)
    {
        // The remaining-chat count is written before the node opens and before an event runs, so
        // both see the value the test chose.
        SKUManager.Instance.Init();
        ThirdAIManager.Instance.Init();
        UserInfoModel.Instance.data!.aiLeftCount = left;
        ChatScreenGoldenTests.SeedHistory(s);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Waits for the chat's own panel to come up before hiding it. Hidden any earlier, it could
        // still appear later and be taken for the event's panel by PanelTip.
        Assert.True(s.Until(() => s.Node is { } n && n.optionPanel!.gameObject.activeSelf && MiscUtils.curCount == 0));
        s.Node!.optionPanel!.Hide();
        return s.Node;
    }

    /// <summary>
    /// Starts the event and returns without stepping a frame, so a count read straight afterwards
    /// holds only what the event did synchronously. Pass a step to start from saved progress;
    /// otherwise a fresh one is built with step 10 as its successor.
    /// </summary>
    private static Run Trigger(int eventId, LumoAIStepData? step = null)
    {
        var run = new Run
        {
            step = step ?? new LumoAIStepData
            {
                stepId = 9, scriptId = 1001, scriptName = "LumoAIScript_Official_1", eventId = eventId, eventIds = eventId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                nextStepIds = "10", nextId = 10, resultType = LumoAIResultType.Event,
            },
        };
        LumoAIChartEventManager.Instance.Trigger(run.step, _ => run.continued++);
        return run;
    }

    // The bubbles' texts as written, without the line breaks of their layout.
    private static List<(LumoAIChartItemType who, string what)> Rows(ChatScene s) => s.Rows().Select(r => (r.who, r.what.Replace("\n", "", StringComparison.Ordinal))).ToList();

    /// <summary>
    /// Null when the panel is hidden, and also when it is up with nothing showing.
    /// </summary>
    private static string? PanelTip(LumoAIChartNode node) => node.optionPanel!.gameObject.activeSelf ? node.optionPanel.showing?.resultDes : null;

    /// <summary>
    /// The count limits the cleaning to the end of the text: with 2, the last two characters 毒品 go
    /// while the leading 赌博 stays. In 色毒品情, taking out 毒品 joins 色 and 情 into another listed word,
    /// so nothing is left. A count beyond the length, such as 99 for five characters, is accepted.
    /// </summary>
    [Theory]
    [InlineData("我想去赌博", 5, "我想去")]
    [InlineData("赌博和毒品", 2, "赌博和")]
    [InlineData("色毒品情", 4, "")]
    [InlineData("", 0, "")]
    [InlineData("今天很开心", 99, "今天很开心")]
    public void SensitiveWordsLeaveTheTailOfAnAnswer(string content, int count, string cleaned)
    {
        using var s = new ChatScene(standIn);
        Assert.Equal(cleaned, RuntimeTool.ReplaceIllicit(content, count));
    }

    [Fact]
    public void Event33ShowsTheVipCardToOthersAtMostOnceAMinute()
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        var first = Trigger(33);
        Assert.Equal(1, first.continued);
        Assert.True(node.vipBuyGuide!.Shown);
        Assert.Equal(MultilingualManager.GetTextDescribeFromId("24041050"), node.vipBuyGuide.desText!.text);
        Assert.True(Preferences.HasKey(LumoAIChartEvent_33.Key(LumoAIChartEvent_33.NormalKey)));
        // Put away by hand, so that a card seen after the next trigger can only come from that
        // trigger.
        node.vipBuyGuide.Hide();

        s.StepSeconds(30);
        var again = Trigger(33);
        Assert.Equal(1, again.continued);
        Assert.False(node.vipBuyGuide.Shown);

        // 30 + 31 seconds make 61 since the first card, just past the minute. The event continues
        // in all three runs, whether or not the card shows.
        s.StepSeconds(31);
        var later = Trigger(33);
        Assert.Equal(1, later.continued);
        Assert.True(node.vipBuyGuide.Shown);
    }

    [Fact]
    public void Event33LetsAVipUserThroughEveryTime()
    {
        using var s = new ChatScene(standIn, vip: true);
        var node = Open(s);
        Assert.Equal(1, Trigger(33).continued);
        Assert.True(Preferences.HasKey(LumoAIChartEvent_33.Key(LumoAIChartEvent_33.VipKey)));
        // Well past the minute after which a user without VIP would get the card again.
        s.StepSeconds(90);
        Assert.Equal(1, Trigger(33).continued);
        Assert.False(node.vipBuyGuide!.Shown);
    }

    [Theory]
    [InlineData("上高中", "长得不好看，有点儿自卑/自己太内向了，没什么朋友…/感觉被同学孤立忽视了/考前焦虑怎么缓解")]
    [InlineData("上初中", "长得不好看，有点儿自卑/自己太内向了，没什么朋友…/感觉被同学孤立忽视了/考前焦虑怎么缓解")]
    [InlineData("", "压力很大，又不知道找谁说/和另一半吵架了/自己太内向了，没什么朋友/最近睡不好，总是很焦虑")]
    [InlineData("已退休", "迷茫，不知道能做什么…/ 总是很焦虑/ 最近睡眠不太好/和家人吵架了，很生气")]
    public void Event34OffersTheQuickRepliesOfTheUsersStatus(string status, string replies)
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        // The status must be set before the trigger, which builds the panel text from it.
        UserInfoModel.Instance.data!.curStatus = status;
        var run = Trigger(34);
        // No continue callback yet: the event stays open, waiting for the user's question.
        Assert.Equal(0, run.continued);
        Assert.Equal("24041052_" + replies, PanelTip(node));
        Assert.Contains((LumoAIChartItemType.System, MultilingualManager.GetTextDescribeFromId("24041047")!), s.Rows());
    }

    [Fact]
    public void Event34OfANewUserScriptEndsAtOnceOnALaterDay()
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        s.Engine.curScriptData = new LumoAIScriptData { scriptId = 1, scriptName = "LumoAIScript_NewUser_1", type = LumoAIScriptEnum.NewUser, motifyId = 1 };
        // Yesterday's date under the user's own key, together with the NewUser script type set
        // above, makes the event hand on at once instead of asking.
        Preferences.SetString(UserInfoModel.UserId + "_" + LumoAIChartEvent_34.key, LumoAIManager.DefaultDateText(LumoAIManager.Today().AddDays(-1)));
        var run = Trigger(34);
        Assert.Equal(1, run.continued);
        Assert.Null(PanelTip(node));
    }

    [Fact]
    public void Event34GatesTheQuestionByVipAndPackTime()
    {
        // A VIP user without chats left but with pack time passes.
        using (var s = new ChatScene(standIn, vip: true))
        {
            var node = Open(s, left: 0);
            // Pack time ends one hour (3,600,000 ms) ahead on the scene's clock, not the
            // machine's.
            UserInfoModel.Instance.data!.aiEndTime = s.Host.Runtime.Clock.UtcNow.ToUnixTimeMilliseconds() + 3_600_000;
            Trigger(34);
            Assert.StartsWith("24041052_", PanelTip(node), StringComparison.Ordinal);
            Assert.False(node.buyAIService!.Shown);
        }
        // Without pack time the pack card shows.
        using (var s = new ChatScene(standIn, vip: true))
        {
            var node = Open(s, left: 0);
            Trigger(34);
            Assert.Null(PanelTip(node));
            Assert.True(node.buyAIService!.Shown);
        }
        // A user without VIP and no chats gets the VIP card titled with the stored day count.
        using (var s = new ChatScene(standIn))
        {
            var node = Open(s, left: 0);
            // Stored before the trigger because the card's title is formatted with it.
            Preferences.SetInt(LumoAIChartEvent_34.CountKey, 3);
            Trigger(34);
            Assert.Null(PanelTip(node));
            Assert.True(node.vipBuyGuide!.Shown);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId("24041044")!, 3), node.vipBuyGuide.titleText!.text);
        }
    }

    [Fact]
    public void Event34OnIosUnderReviewShowsThePackCardAtOnce()
    {
        using var s = new ChatScene(standIn, platform: RuntimePlatform.IPhone);
        var node = Open(s);
        // Three chats are left here, so the pack card comes from this flag and not from an empty
        // allowance; the question panel is up as well.
        AppManager.CustomData.isExamine = true;
        Trigger(34);
        Assert.True(node.buyAIService!.Shown);
        Assert.NotNull(PanelTip(node));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(34)]
    public void AQuestionGetsItsAnswerAndThePanelComesBack(int eventId)
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        var run = Trigger(eventId);
        Assert.NotNull(PanelTip(node));
        const string question = "最近总是睡不好";
        s.Answer(0, question);
        // Both conditions are needed: the panel was already up before the question, so alone it
        // would not prove that the answer arrived. The message is built after the wait, so a
        // failure lists the final rows.
        Assert.True(s.Until(() => Rows(s).Contains((LumoAIChartItemType.Lumo, AiResponder.Whole(question))) && PanelTip(node) is not null), string.Join("\n", Rows(s)));
        Assert.Contains((LumoAIChartItemType.USER, question), Rows(s));
        Assert.Equal(0, run.continued);
        // The step's state resumes at the input after the answer.
        Assert.False(run.step.eventStepData.isEnd);
        // The input is a different sub-step in each event: 0 in event 31, 1 in event 30 and 2 in
        // event 34.
        Assert.Equal(eventId == 31 ? 0 : eventId == 30 ? 1 : 2, run.step.eventStepData.nextId);
    }

    /// <summary>
    /// The record is the index of the saved entry holding the text. For (31, 2, 1) the loop saves
    /// "earlier" at 0 and the text at 1, and sub-step 2 shows that text as the answer.
    /// </summary>
    [Theory]
    [InlineData(30, 2, 0)]
    [InlineData(31, 1, 0)]
    [InlineData(31, 2, 1)]
    public void AReopenedChatResumesTheEventAtItsSubStep(int eventId, int nextId, int record)
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        const string text = "我又回来了";
        var step = new LumoAIStepData { stepId = 9, scriptId = 1001, eventId = eventId, eventIds = eventId.ToString(System.Globalization.CultureInfo.InvariantCulture), nextStepIds = "10", nextId = 10 };
        step.eventStepData.nextId = nextId;
        step.eventStepData.isEnd = false;
        for (var i = 0; i <= record; i++) step.eventStepData.stepDatas.Add(new LumoAIEventStepData { uiShowDes = i == record ? text : "earlier" });
        Trigger(eventId, step);
        // A question resumed is sent again and answered; an answer resumed is shown again.
        var shown = eventId == 31 && nextId == 2 ? text : AiResponder.Whole(text);
        Assert.True(s.Until(() => Rows(s).Contains((LumoAIChartItemType.Lumo, shown)) && PanelTip(node) is not null), string.Join("\n", Rows(s)));
        Assert.DoesNotContain((LumoAIChartItemType.System, MultilingualManager.GetTextDescribeFromId("24041047")!), Rows(s).Skip(7));
    }

    [Fact]
    public void Event34WithAnAllowanceOfTwoEndsAtTheVipCardAndTheServerRefusesAThirdQuestion()
    {
        // The server's allowance must match the app's count of 2 passed to Open. The server is
        // shared by the class, hence the finally block.
        standIn.Server.State.AppData.AiDailyTurnsPlain = 2;
        try
        {
            using var s = new ChatScene(standIn);
            var node = Open(s, left: 2);
            Trigger(34);
            for (var i = 1; i <= 2; i++)
            {
                var q = "第" + i + "个问题";
                // Also stops on the VIP card, so a gate that closes too early fails at the next
                // assertion instead of using up the wait.
                Assert.True(s.Until(() => PanelTip(node) is not null || node.vipBuyGuide!.Shown));
                Assert.NotNull(PanelTip(node));
                s.Answer(0, q);
                Assert.True(s.Until(() => Rows(s).Contains((LumoAIChartItemType.Lumo, AiResponder.Whole(q)))));
            }
            Assert.True(s.Until(() => node.vipBuyGuide!.Shown));
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId("24041044")!, 2), node.vipBuyGuide!.titleText!.text);
            Assert.Equal(0, UserInfoModel.Instance.data!.aiLeftCount);

            // Past the gate the server refuses on its own.
            ThirdAIMessage? refused = null;
            ThirdAIManager.Instance.SendChatMessage("第三个问题", (Action<ThirdAIMessage>)(m => refused = m));
            Assert.True(s.Until(() => refused is not null));
            Assert.Equal(ThirdAIStatus.NoCount, refused!.status);
        }
        finally { standIn.Server.State.AppData.AiDailyTurnsPlain = 3; }
    }
}

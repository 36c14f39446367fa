/*
 * Plays whole shipped scripts from their first step to their end and checks what they leave on the
 * server and on the screen. Shown waits for the option panel the script should raise next; Choose
 * and Write fill that panel's step as a tap or typed text would and pass it to Close, which lets
 * the script go on. The answers must be given in the script's order, since a panel that never
 * appears fails the wait.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The shipped scripts run against the stand-in, answered as a user would.</summary>
public sealed class ChatScriptsEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatScriptsEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Returns the panel's own step object, not a copy, so callers answer by writing into it. An
    /// offering must equal a whole piece of resultDes between slashes or underscores, and null
    /// accepts any panel of the type.
    /// </summary>
    private static LumoAIStepData Shown(ChatScene s, LumoAIResultType type, string? offering = null)
    {
        Assert.True(s.Until(() => s.Node?.optionPanel?.showing is { } step && step.resultType == type && (offering is null || step.resultDes.Split('/', '_').Contains(offering)), 4000),
            $"no {type} panel offering {offering}");
        return s.Node!.optionPanel!.showing!;
    }

    private static void Choose(ChatScene s, string option)
    {
        var step = Shown(s, LumoAIResultType.SingleSelect, option);
        var index = Array.IndexOf(step.resultDes.Split('/'), option);
        // The option stays as the id while uiShowDes gets the readable text. An option that is no
        // text id, such as 女生, has no description and is shown as it stands.
        step.uiShowDesId = option;
        step.uiShowDes = MultilingualManager.GetTextDescribeFromId(option) ?? option;
        // Event and next step are chosen by the option's position: with next ids 10/20, the second
        // option goes on at 20.
        step.eventId = LumoAIStepGrammar.Aligned(step.eventIds, index);
        step.nextId = LumoAIStepGrammar.Aligned(step.nextStepIds, index);
        s.Node!.optionPanel!.Close(step);
    }

    /// <summary>
    /// Typed input has no options to align, so only the text is set and the step keeps the ids it
    /// came with.
    /// </summary>
    private static void Write(ChatScene s, string text)
    {
        var step = Shown(s, LumoAIResultType.Input);
        step.uiShowDes = text;
        s.Node!.optionPanel!.Close(step);
    }

    [Fact]
    public void ANewUsersScriptLeavesTheProfileTheDaysMoodAndOneWorryOnTheServer()
    {
        using var s = ChatProfileEventsTests.ProfileScene(standIn);
        // The server must count days by the scene's clock, or the mood would be filed under
        // another day than the one Today() asks for below.
        standIn.Server.Days.Now = () => s.Host.Clock.UtcNow;
        LumoAIManager.OpenNode(8, false, UISwitchAnimationType.None);
        Write(s, "小柚子");
        Choose(s, "女生");
        Choose(s, "19-24岁");
        Choose(s, "10000063"); // 努力工作
        var goals = Shown(s, LumoAIResultType.MultiSelect);
        // The goals offered depend on the status chosen just before, so this also proves that the
        // earlier answer reached the profile step.
        Assert.StartsWith(ChartProfile.GoalOptions("努力工作"), goals.resultDes);
        // Several goals travel as one text joined by commas, and the server's Target below keeps
        // that same form.
        goals.uiShowDes = "缓解压力焦虑,改善睡眠";
        s.Node!.optionPanel!.Close(goals);
        Choose(s, "10000165");
        Choose(s, "10000186");
        // Used twice below: as the note of the day's mood and as the body of the worry.
        var notes = "项目一直在延期，每天加班到很晚，回家以后也睡不着觉，感觉整个人都快撑不住了";
        Write(s, notes);
        Choose(s, "需要");
        Write(s, "加班太多睡不着");
        Choose(s, "否");
        Choose(s, LumoAIChartEvent_11.ThanksOption);
        Assert.True(s.Until(() => s.Engine.curStepId == -1, 4000));

        var user = long.Parse(UserInfoModel.UserId);
        var row = standIn.Server.State.Accounts.FindUser(user)!.Profile;
        Assert.Equal(("小柚子", Sex.Female, "19-24岁", "努力工作", "缓解压力焦虑,改善睡眠"), (row.NickName, row.Sex, row.UserAgeSection, row.CurrentStatus, row.Target));
        // The line breaks are taken out first because the bubble inserts its own where the text
        // wraps.
        Assert.Contains(s.Rows(), r => r.what.Replace("\n", "") == "很高兴认识你，小柚子！");
        // The mood is stored with the option's id, not its shown text.
        Assert.Equal(new DayEmotion((int)EmotionEnum.NotWell, "10000186", notes), standIn.Server.State.Records.EmotionOf(user, LumoAIManager.DayText(LumoAIManager.Today())));
        Assert.Equal([new PublishedWorry((int)WorriesType.Work, "加班太多睡不着", notes, false)], standIn.Server.State.Worries.WorriesOf(user));
    }

    [Fact]
    public void TheEventsScriptRunsEveryFlowEventAndPostsAllTwentyOneEntrances()
    {
        using var s = new ChatScene(standIn);
        // Motif 7's new-user mark has to be in place before OpenNode. Its form is 1, an
        // underscore, then month/day/year and the time.
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(7)), "1_01/01/2026 00:00:00");
        LumoAIManager.OpenNode(7, false, UISwitchAnimationType.None);
        Choose(s, LumoAIChartEvent_15.ShowAnswer);
        Assert.True(s.Until(() => s.Engine.curStepId == -1, 6000));
        // An entrance's resultDes starts with its number, with possible items after a slash; only
        // the number is compared.
        var kinds = ChatEntranceTests.Cards<LumoAIChartResult_JumpLink>(s).Select(c => LumoAIStepGrammar.EntranceNumber(c.stepData!.resultDes));
        // Compares the sequence, so a missing, repeated or misplaced entrance fails as well.
        Assert.Equal(Enumerable.Range(1, 21), kinds);
        Assert.DoesNotContain(s.Logs, l => l.message.Contains("剧本配置错误", StringComparison.Ordinal));
    }
}

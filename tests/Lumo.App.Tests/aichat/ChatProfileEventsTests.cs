using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.AIChat;

public sealed class ChatProfileEventsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatProfileEventsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A chat scene whose user has a row on the stand-in, so profile updates are accepted.</summary>
    internal static ChatScene ProfileScene(GateStandIn standIn, DateTimeOffset? now = null)
    {
        var s = new ChatScene(standIn, now: now);
        var state = standIn.Server.State;
        var id = state.Accounts.FindOrCreateUser(AccountKey.GuestCode, "chat-" + Guid.NewGuid().ToString("N"));
        // The stored session and the user id in the model must belong to the account just created.
        // The old name 旧名 makes a saved nickname tell apart from the one before.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + state.Accounts.CreateSession(id) + "\"}");
        UserInfoModel.Instance.data = new UserInfoData { userId = id.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName = "旧名" };
        return s;
    }

    /// <summary>
    /// Reads the server's own row, so a test sees whether the update arrived and not just what the
    /// client believes.
    /// </summary>
    internal static Protocol.SimpleUserInfo Row(ChatScene s) => s.StandIn.Server.State.Accounts.FindUser(long.Parse(UserInfoModel.UserId))!.Profile;

    /// <summary>
    /// The limit counts characters, not width: eight digits and eight Hanzi both pass, nine digits
    /// fail. Spaces and punctuation fail in half and full width, and an empty name passes.
    /// </summary>
    [Theory]
    [InlineData("12345678", true)]
    [InlineData("柚子ab12", true)]
    [InlineData("一二三四五六七八", true)]
    [InlineData("123456789", false)]
    [InlineData("a b", false)]
    [InlineData("ab!", false)]
    [InlineData("ab！", false)]
    [InlineData("", true)]
    public void NicknamesOfAtMostEightLettersDigitsOrHanziPass(string name, bool passes) =>
        Assert.Equal(passes, ChartProfile.IsValidNickName(name));

    /// <summary>
    /// The answer is searched for the character, so 我是女生 gives Female. 男女 holds both and gives Male
    /// because that is looked for first; an answer with neither gives Default.
    /// </summary>
    [Theory]
    [InlineData("男", Protocol.Sex.Male)]
    [InlineData("女", Protocol.Sex.Female)]
    [InlineData("男女", Protocol.Sex.Male)]
    [InlineData("我是女生", Protocol.Sex.Female)]
    [InlineData("保密", Protocol.Sex.Default)]
    public void SexIsReadFromTheAnswerMaleFirst(string answer, Protocol.Sex sex) => Assert.Equal(sex, ChartProfile.SexOf(answer));

    /// <summary>
    /// An empty section and an unknown one such as 外星 give the same list, so a section renamed in
    /// the script would fall back to it without an error.
    /// </summary>
    [Theory]
    [InlineData("", "10000054/10000058/10000060/10000063/10000066/10000072/10000075")]
    [InlineData("外星", "10000054/10000058/10000060/10000063/10000066/10000072/10000075")]
    [InlineData("小于12岁", "10000052/10000053")]
    [InlineData("51岁以上", "10000063/10000066/10000072/10000073/10000075")]
    public void StatusOptionsFollowTheAgeSectionAndAnUnknownOneGetsTheYoungAdultOnes(string section, string options) =>
        Assert.Equal(options, ChartProfile.StatusOptions(section));

    [Fact]
    public void TheStatusTextsAreTheOnesTheGoalsAndReasonsMatchOn()
    {
        using var s = new ChatScene(standIn);
        string[] ids = ["10000052", "10000053", "10000054", "10000058", "10000060", "10000063", "10000066", "10000072", "10000073", "10000075"];
        // Texts pair with ids by position, for example 10000063 with 努力工作. The profile stores the
        // status as this text and not as an id, so rewording one also changes what gets saved.
        Assert.Equal(["上小学", "上初中", "上高中", "上大学", "考研考公", "努力工作", "正在创业", "全职在家", "已退休", "其他"],
            ids.Select(Lumo.App.Core.MultilingualManager.GetTextDescribeFromId));
    }

    private static void Write(ChatScene s, string text)
    {
        var input = s.Node!.optionPanel!.inputOption!;
        // The panel can be present without a question to answer, so both the active object and its
        // step are awaited before sending.
        Assert.True(s.Until(() => input.gameObject.activeInHierarchy && input.stepData is not null));
        input.inputText!.text = text;
        input.Send(text);
    }

    [Fact]
    public void ANicknameTooComplexIsAskedAgainAndAFittingOneIsSaved()
    {
        using var s = ProfileScene(standIn);
        ChatEventTests.OpenAtEventStep(s, () => new LumoAIChartEvent_1());
        Assert.True(s.Until(() => s.Rows().Any(r => r.who == LumoAIChartItemType.System)));
        Write(s, "ab!");
        // Line breaks are taken out of the shown row before comparing, because the row's text can
        // contain some that the constant does not.
        Assert.True(s.Until(() => s.Rows().Any(r => r.what.Replace("\n", "") == LumoAIChartEvent_1.TooComplex)));
        // Waiting for the second tip keeps the next Write from running before the question has
        // been asked again.
        Assert.True(s.Until(() => s.Rows().Count(r => r.who == LumoAIChartItemType.System) == 2)); // the tip again
        Write(s, "柚子ab12");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Equal("柚子ab12", Row(s).NickName);
        Assert.Equal("柚子ab12", UserInfoModel.NickName);
    }

    [Fact]
    public void AStatusEventResumedAfterItsAnswerSendsTheRecordedChoiceWithoutAsking()
    {
        using var s = ProfileScene(standIn);
        // The factory has to be registered before OpenNode, since opening the node resumes event 5
        // straight away.
        LumoAIChartEventManager.Instance.SetFactory(5, () => new LumoAIChartEvent_5());
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        // The record says that step 7 was answered and leads to 8, while its event data has isEnd
        // false and already holds the answer. That is the state of an event interrupted between
        // the answer and its end.
        var answer = ChatRunnerTests.Record(7, LumoAIResultType.SingleSelect, "努力工作", 8);
        answer.stepData.addressorType = LumoAIChartItemType.USER;
        answer.stepData.eventId = 5;
        answer.stepData.eventStepData = new LumoAIEventData
        {
            isEnd = false, nextId = 1, stepId = 0,
            stepDatas = [new LumoAIEventStepData { uiShowDes = "努力工作", addressorType = LumoAIChartItemType.USER }],
        };
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChatScreenGoldenTests.ChartCacheJsonText([answer]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        // With no panel showing, the status can only have come from the recorded answer.
        Assert.Null(s.Node!.optionPanel!.showing);
        Assert.Equal("努力工作", Row(s).CurrentStatus);
        Assert.Equal("努力工作", UserInfoModel.CurrentStatus);
    }
}

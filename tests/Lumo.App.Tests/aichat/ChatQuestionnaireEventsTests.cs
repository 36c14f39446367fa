/*
 * Exercises the questionnaire and score events of the chat. Answers live under a key made of the
 * table name and the day, and a second key, the record, names the day on which answers were saved;
 * both are kept locally and synced to the server. The tests seed or remove these entries, open the
 * script at step 51 or 57, or trigger the branch event directly, and then look at which question
 * is shown, what was saved and which step follows. Seeding has to come before the script is
 * opened.
 */
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

public sealed class ChatQuestionnaireEventsTests : IClassFixture<GateStandIn>
{
    private const string Social = "SocialTestConfig";
    private const string Q3 = "心情不好时，你更愿意？", Q3Options = "找人聊聊/发个动态/一个人静一静";
    private readonly GateStandIn standIn;

    public ChatQuestionnaireEventsTests(GateStandIn standIn) => this.standIn = standIn;

    private static LumoAIChartEvent32QAData Item(int id, int option) => new() { id = id, question = "问题" + id, options = "甲/乙/丙", userOption = option };

    internal static string Answers(params LumoAIChartEvent32QAData[] items)
    {
        var qa = new QAData();
        qa.data.AddRange(items);
        return qa.ToJson();
    }

    /// <summary>
    /// Today's answers as stored on the device. The result can be null while nothing readable is
    /// saved, which is why the waits use a null-conditional count.
    /// </summary>
    private static QAData? Saved(string table) => QAData.Parse(Preferences.GetString(SyncDataManager.LocalKey(QAData.DayKey(table, QAData.TodayText())), ""));

    [Fact]
    public void TheKeysNameTheTableAndTodayAtMidnightAndTheJsonKeepsItsFieldNames()
    {
        // The clock stands at 21:30, yet the key ends in 00:00:00: the time of day is dropped, so
        // answers given at different hours of one day land under the same key.
        using var s = new ChatScene(standIn, now: new DateTimeOffset(2024, 5, 15, 21, 30, 0, TimeSpan.FromHours(8)));
        Assert.Equal("LumoAIChart_QA_SocialTestConfig_Data_05/15/2024 00:00:00", QAData.DayKey(Social, QAData.TodayText()));
        Assert.Equal("LumoAIChart_QA_SocialTestConfig_Data_Recode", QAData.RecodeKey(Social));
        // The field names are part of the stored format. Renaming one would leave answers already
        // saved unreadable.
        Assert.Equal("{\"data\":[{\"id\":4,\"question\":\"问题4\",\"options\":\"甲/乙/丙\",\"userOption\":2}]}", Answers(Item(4, 2)));
        Assert.Null(QAData.Parse("not json"));
    }

    [Fact]
    public void TodaysSavedAnswersResumeAtTheFirstUnansweredQuestionAndEachAnswerIsSynced()
    {
        using var s = new ChatScene(standIn);
        // Two answers are stored, so the third question is next. Their texts 问题1 and 问题2 are not
        // those of the real questions, which shows that resuming does not depend on the wording.
        Preferences.SetString(SyncDataManager.LocalKey(QAData.DayKey(Social, QAData.TodayText())), Answers(Item(1, 0), Item(2, 1)));
        ChatSleepEventsTests.OpenEventsScriptAt(s, 51);
        Assert.True(s.Until(() => ChatSleepEventsTests.Shown(s) == Q3Options));
        var texts = ChatSleepEventsTests.Texts(s);
        Assert.Equal(Q3, texts[^1]);
        Assert.DoesNotContain("周末你更想怎么过？", texts);
        s.Answer(2, "一个人静一静");
        Assert.True(s.Until(() => Saved(Social)?.data.Count == 3));
        // The third entry has id 3 and option 2, because 一个人静一静 is the third of the options when
        // counted from 0.
        Assert.Equal((3, 2, Q3Options), (Saved(Social)!.data[2].id, Saved(Social)!.data[2].userOption, Saved(Social)!.data[2].options));
        // The sync to the server finishes later than the local save, so it is awaited separately.
        // The record's value is the day text from which the answers' key can be rebuilt.
        Assert.True(s.Until(() => standIn.Server.State.AppData.GetSaves(s.UserId, [QAData.RecodeKey(Social)]).Count == 1));
        Assert.Equal(QAData.TodayText(), standIn.Server.State.AppData.GetSaves(s.UserId, [QAData.RecodeKey(Social)])[0].value);
    }

    [Fact]
    public void AnAnswerMatchingNoOptionIsSavedAsTheFirstOption()
    {
        using var s = new ChatScene(standIn);
        ChatSleepEventsTests.OpenEventsScriptAt(s, 51);
        Assert.True(s.Until(() => ChatSleepEventsTests.Shown(s) == "约朋友出去玩/看情况再说/自己在家待着"));
        // The saved option comes from comparing the text with the options. 随便 equals none of them,
        // so 0 is stored although Answer was given 1.
        s.Answer(1, "随便");
        Assert.True(s.Until(() => Saved(Social)?.data.Count == 1));
        Assert.Equal(0, Saved(Social)!.data[0].userOption);
    }

    [Fact]
    public void OnASecondDeviceTheQuestionnaireResumesFromTheServer()
    {
        using var s = new ChatScene(standIn);
        ChatSleepEventsTests.OpenEventsScriptAt(s, 51);
        foreach (var option in new[] { "约朋友出去玩/看情况再说/自己在家待着", "主动打招呼/等对方先开口/找熟人待在一起" })
        {
            Assert.True(s.Until(() => ChatSleepEventsTests.Shown(s) == option));
            s.Answer(0, option.Split('/')[0]);
        }
        Assert.True(s.Until(() => ChatSleepEventsTests.Shown(s) == Q3Options));
        // Both answers must have reached the server before the local copies are deleted, or the
        // resumed questionnaire would start at an earlier question.
        Assert.True(s.Until(() => QAData.Parse(standIn.Server.State.AppData.GetSaves(s.UserId, [QAData.DayKey(Social, QAData.TodayText())]).SingleOrDefault().value)?.data.Count == 2));
        ChatSleepEventsTests.CloseChat(s);

        // Another phone: neither the answers nor the chat history are on it.
        Preferences.DeleteKey(SyncDataManager.LocalKey(QAData.DayKey(Social, QAData.TodayText())));
        Preferences.DeleteKey(SyncDataManager.LocalKey(QAData.RecodeKey(Social)));
        ChatSleepEventsTests.OpenEventsScriptAt(s, 51);
        Assert.True(s.Until(() => ChatSleepEventsTests.Shown(s) == Q3Options));
        Assert.Equal(Q3, ChatSleepEventsTests.Texts(s)[^1]);
    }

    [Theory]
    [InlineData(true, true, 12)]    // answers on the day the record names
    [InlineData(true, false, 13)]   // a day record, but no answers under it
    [InlineData(false, false, 13)]  // never answered
    public void TheBranchFollowsWhetherAnswersWereSavedOnTheRecordedDay(bool recorded, bool answered, int next)
    {
        using var s = new ChatScene(standIn);
        // A fixed day, so the lookup must follow the day written in the record rather than today's
        // date.
        const string day = "03/01/2026 00:00:00";
        if (recorded) Preferences.SetString(SyncDataManager.LocalKey(QAData.RecodeKey(Social)), day);
        if (answered) Preferences.SetString(SyncDataManager.LocalKey(QAData.DayKey(Social, day)), Answers(Item(1, 0)));
        ChatEventTests.OpenAtEventStep(s, () => new LumoAIChartEvent_10());
        LumoAIStepData? got = null;
        // The text before the comma names the table, and 12/13 are the steps for answers found and
        // not found. The incoming nextId of 51 is replaced: with a record for 1 March and answers
        // under that day the result is 12, otherwise 13.
        LumoAIChartEventManager.Instance.Trigger(new LumoAIStepData { stepId = 50, scriptId = 1001, eventId = 28, eventIds = "28", resultDes = Social + ",12/13", nextId = 51 }, r => got = r);
        Assert.True(s.Until(() => got is not null));
        Assert.Equal(next, got!.nextId);
    }

    /// <summary>
    /// Both ends of the range count as valid. An empty text is refused as well, but without the
    /// range tip.
    /// </summary>
    [Theory]
    [InlineData("100", true, false)]
    [InlineData("0", true, false)]
    [InlineData("101", false, true)]
    [InlineData("-1", false, true)]
    [InlineData("", false, false)]
    public void TheScoreCheckAcceptsZeroToHundredAndTipsOtherwise(string text, bool accepted, bool tipped)
    {
        using var s = new ChatScene(standIn);
        Assert.Equal(accepted, LumoAIChartEvent_35.CheckStr(text));
        // One frame has to pass before the tip raised by the check can be found in the scene.
        s.Step();
        Assert.Equal(tipped, GateScene.Tips().Any(t => t.text == LumoAIChartEvent_35.RangeTip));
    }

    [Fact]
    public void AScoreEndsTheEventOnceAcceptedAndTheInputTypeIsRestored()
    {
        using var s = new ChatScene(standIn);
        ChatSleepEventsTests.OpenEventsScriptAt(s, 57);
        var input = s.Node!.optionPanel!.inputOption!;
        Assert.True(s.Until(() => input.gameObject.activeInHierarchy && input.stepData is not null));
        Assert.Equal(InputField.ContentType.IntegerNumber, input.inputText!.contentType);
        input.inputText.text = "101";
        input.Send("101");
        // A few frames give a wrongly accepted score the chance to end the question; a step still
        // present shows that the panel is waiting for another answer.
        s.Step(3);
        Assert.NotNull(input.stepData);
        input.inputText.text = "88";
        input.Send("88");
        Assert.True(s.Until(() => ChatSleepEventsTests.Texts(s).Contains("好啦，早点休息哦")));
        Assert.Contains("88", ChatSleepEventsTests.Texts(s));
        // The score question limits the box to whole numbers, and the same box serves other
        // questions, so without the reset they could not take free text.
        Assert.Equal(InputField.ContentType.Standard, input.inputText.contentType);
    }
}

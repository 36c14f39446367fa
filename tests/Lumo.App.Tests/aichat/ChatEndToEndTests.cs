/*
 * Runs whole chats in a ChatScene against a local gate server and checks both ends: the rows on
 * screen and the records, saves and ratings the server holds. Scripts advance only while the scene
 * is stepped, so each expectation on a reply or a later step waits through Until before it is
 * asserted. TapThroughToTheCard brings a scene to the rating card for the two tests that submit
 * it. The server comes from a class fixture and is shared by the tests here, so a test that
 * changes its behaviour has to put it back.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>A guest's first chat against the stand-in: reported, synced, and restored from the server.</summary>
public sealed class ChatEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void AGuestsFirstChatIsReportedSyncedAndRestoredFromTheServer()
    {
        using var s = new ChatScene(standIn);
        var server = standIn.Server.State;
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.MoveFromRight);
        // Waits for the option panel because an answer can only be given once a step is showing
        // its choices.
        Assert.True(s.Until(() => s.Node?.optionPanel?.showing is not null), Trail(s));
        Assert.Equal(LumoAIScriptEnum.NewUser, s.Engine.curScriptData!.type);
        s.Answer(0, "好呀");
        Assert.True(s.Until(() => s.Rows().Count == 5), Trail(s)); // steps 1 to 3, the answer, step 5
        // Kept to compare with the rows rebuilt later from the server's copy.
        var drawn = s.Rows();

        // Closed mid-script: the visit goes to the server.
        s.Node!.Close();
        // Close alone only raises a confirmation tip; invoking its sure callback lets the page go
        // and the report be sent. Single also requires that exactly one such tip is up.
        GateScene.Tips().Single(t => t.type == TipType.ChooseTip).sure!();
        Assert.True(s.Until(() => s.Node is null && server.AppData.GetScriptRecords(s.UserId, 101, "2026-03-04").Count == 5), Trail(s));

        // A phone without the day's records asks the server and resumes after its last record.
        var login = Preferences.GetString(LoginManager.LoginDataKey, "");
        // Wipes the local day so the rows can only come back from the server. The login is put
        // back so that the request is made as the same guest, whose five records are stored there.
        Preferences.DeleteAll();
        Preferences.SetString(LoginManager.LoginDataKey, login);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.MoveFromRight);
        Assert.True(s.Until(() => s.Node is not null && s.Rows().Count == 5), Trail(s));
        Assert.Equal(drawn, s.Rows());
        Assert.Equal(LumoAIScriptEnum.NewUser, s.Engine.curScriptData!.type);
        // A curStepId of -1 means the script has ended; the steps still to play need a larger wait
        // limit than the default.
        Assert.True(s.Until(() => s.Engine.curStepId == -1, 4000), Trail(s));
        Assert.Equal("今天就先聊到这里，祝你有个好心情~", s.Rows()[^1].what);

        // The end syncs motif 1's first-time mark and reports the whole visit.
        Assert.True(s.Until(() => server.AppData.GetSaves(s.UserId, ["1_NewUser"]).Count == 1 && server.AppData.GetScriptRecords(s.UserId, 101, "2026-03-04").Count == 7), Trail(s));
        Assert.Equal("1_03/04/2026 00:00:00", server.AppData.GetSaves(s.UserId, ["1_NewUser"])[0].value);
        // The mark and the visit's report are two requests: the report may land after the mark.
        Assert.True(s.Until(() => server.AppData.GetScriptRecords(s.UserId, 101, "2026-03-04").Count == 7), Trail(s));
        var stored = server.AppData.GetScriptRecords(s.UserId, 101, "2026-03-04").Select(ScriptFlowData.Parser.ParseFrom).ToList();
        // Step 6 leaves no record, so positions and step ids part ways: stored[3] is step 4, the
        // user's answer, while stored[5] is step 7.
        Assert.Equal([1, 2, 3, 4, 5, 7, 8], stored.Select(d => d.StepId));
        Assert.Equal("好呀", stored[3].UiShowDes);
        Assert.Equal((int)LumoAIChartItemType.USER, stored[3].AddressorType);
        Assert.Equal("3", stored[5].UiShowDes); // the entrance's item
    }

    /// <summary>Motif 1's Official script from its single-choice step 5, answered by a tap on "疲惫" (to step 7), to the end.</summary>
    private static LumoAIOptionFeedBack TapThroughToTheCard(ChatScene s)
    {
        // With the first-time mark already present the engine picks the Official script; the guest
        // in the test above has no mark and gets NewUser.
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        // One cached record, step 4 leading to 5, makes the chat resume at step 5 without playing
        // the earlier ones.
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001),
            ChatScreenGoldenTests.ChartCacheJsonText([ChatRunnerTests.Record(4, LumoAIResultType.Input, "还不错", 5)]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // A function rather than a value, because the page and its panel do not exist yet and have
        // to be looked up at each poll.
        var single = () => s.Node?.optionPanel?.singleOption;
        Assert.True(s.Until(() => single() is { } p && p.gameObject.activeInHierarchy && p.items.Count == 3), Trail(s));
        s.StepSeconds(0.5);
        s.Click(single()!.items[2].gameObject);
        // Step 6 (the multiple choice) is skipped; the entrances wait for their actions.
        for (var i = 0; i < 3 && s.Engine.curStepId != -1; i++)
        {
            Assert.True(s.Until(() => s.Engine.jumpLinkCompleteAction is not null || s.Engine.curStepId == -1, 4000), Trail(s));
            LumoAIManager.CompleteAction();
        }
        Assert.True(s.Until(() => s.Engine.curStepId == -1, 4000), Trail(s));
        // The row 散步 must be absent, which checks that the branch to step 7 really passed the
        // multiple choice by.
        Assert.DoesNotContain(s.Rows(), r => r.what == "散步");
        Assert.Contains((LumoAIChartItemType.USER, "疲惫"), s.Rows());
        Assert.True(s.Until(() => s.Node!.feedBack!.gameObject.activeSelf), Trail(s));
        s.StepSeconds(0.5);
        return s.Node!.feedBack!;
    }

    [Fact]
    public void AnsweredByATapTheScriptEndsOnTheRatingCardWhichReachesTheServer()
    {
        using var s = new ChatScene(standIn);
        // Checks the precondition first: with this switch off, a missing card would only show up
        // as a wait that times out.
        Assert.True(Lumo.App.Core.AppManager.CustomData.isOpenFeedBackForLumoAIChartEnd);
        var card = TapThroughToTheCard(s);
        // Toggles count from zero, so index 3 is the fourth star and the server receives a 4.
        s.Click(card.toggles[3].gameObject);
        card.inputText!.text = "聊得很开心";
        s.Click(card.btnSubmit!);
        Assert.True(s.Until(() => s.Node is null), Trail(s));
        Assert.Equal([(1001, 4, "聊得很开心")], standIn.Server.State.AppData.ListScriptStars(s.UserId));
        // The local mark is kept per user, day, motif and script; the failing case below requires
        // that it is absent.
        Assert.Equal(1, Preferences.GetInt(s.UserId + "_LumoAIChartFeedBack_2026-03-04_motify1_1001"));
    }

    [Fact]
    public void WithTheGateFailingTheCardStaysAndNothingIsMarked()
    {
        using var s = new ChatScene(standIn);
        var card = TapThroughToTheCard(s);
        s.Click(card.toggles[3].gameObject);
        // Set only after the chat has reached the card, so that the submit is what meets the 503
        // answer.
        standIn.Server.Faults.SetGlobal(Lumo.StandIn.Fault.Answer(503));
        try
        {
            s.Click(card.btnSubmit!);
            Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text == LumoAIOptionFeedBack.FailedTip)), Trail(s));
        }
        finally { standIn.Server.Faults.Clear(); }
        Assert.NotNull(s.Node);
        Assert.True(card.gameObject.activeSelf);
        // The chosen rating survives the failure along with the open card, so the user could
        // submit again.
        Assert.Equal(4, card.curStar);
        Assert.False(Preferences.HasKey(s.UserId + "_LumoAIChartFeedBack_2026-03-04_motify1_1001"));
        Assert.Empty(standIn.Server.State.AppData.ListScriptStars(s.UserId));
    }

    [Fact]
    public void AReportReplacesTheRecordsItKnowsAndAppendsTheRest()
    {
        using var s = new ChatScene(standIn);
        var server = standIn.Server.State;
        LumoAICacheStepData R(int step, string time, LumoAIChartItemType who, string shown) => new()
        {
            date = "2026-03-04",
            stepData = new LumoAIStepData { stepId = step, scriptId = 77, createTime = time, addressorType = who, uiShowDes = shown },
        };
        var done = 0;
        // Both records have step 1 and time 10 and differ in speaker, yet both must be kept, so
        // step and time are not enough to identify a record.
        Lumo.App.Net.MessageProcessor.Instance.ReportLumoAIChartDatas([R(1, "10", LumoAIChartItemType.Lumo, "a"), R(1, "10", LumoAIChartItemType.System, "tip")], () => done++, null);
        Assert.True(s.Until(() => done == 1), Trail(s));
        // The Lumo record of step 1 turns from "a" into "a2" in its old place, "tip" stays
        // although this report omits it, and step 2 is appended: a2, tip, b. Waiting for done to
        // reach 1 beforehand fixes the order of the two reports.
        Lumo.App.Net.MessageProcessor.Instance.ReportLumoAIChartDatas([R(1, "10", LumoAIChartItemType.Lumo, "a2"), R(2, "20", LumoAIChartItemType.USER, "b")], () => done++, null);
        Assert.True(s.Until(() => done == 2), Trail(s));
        var stored = server.AppData.GetScriptRecords(s.UserId, 77, "2026-03-04").Select(ScriptFlowData.Parser.ParseFrom).Select(d => d.UiShowDes);
        Assert.Equal(["a2", "tip", "b"], stored);

        RequestScript_S2C? answer = null;
        // The record passed here carries only the script and date to ask for; its step 0 and empty
        // text match nothing stored, and the reply still lists all three records.
        Lumo.App.Net.MessageProcessor.Instance.RequestLumoAIChartData(R(0, "", LumoAIChartItemType.Lumo, ""), a => answer = a, null);
        Assert.True(s.Until(() => answer is not null), Trail(s));
        Assert.Equal(["a2", "tip", "b"], answer!.DataList.Select(d => d.UiShowDes));
        Assert.Equal((77, "2026-03-04"), (answer.C2S.ScriptId, answer.C2S.Date));
    }

    // What the host logged last, for a failed wait.
    private static string Trail(ChatScene s)
    {
        // Takes the lock so the list cannot change under the enumeration by code that uses the
        // same lock. As an argument after Until, it is evaluated once the wait is over and so
        // includes what was logged meanwhile.
        lock (s.Logs) return string.Join("\n", s.Logs.TakeLast(15).Select(l => l.type + " " + l.message));
    }
}

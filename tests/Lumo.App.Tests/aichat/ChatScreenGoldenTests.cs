/*
 * Draws the chat screen in fixed states and compares each capture with a stored picture. A test
 * renders a ChatScene, seeds the day's records and the first-time mark where it needs a history,
 * opens the chat and waits until the wanted state is on screen before taking the picture. The
 * seeding has to come before the opening, which restores from it. The helpers that seed, restore
 * and serialize a day are internal, and the runner tests store their histories with the same
 * serializer.
 */
using Lumo.App.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.App.Core;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The chat screen as drawn: persona, user, picture and system rows, the answer panel, typing; light and dark.</summary>
public sealed class ChatScreenGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatScreenGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Sets one limit for all pictures here: a tolerance of 8 and a differing share of at most
    /// 0.002, which is 0.2 percent.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);

    /// <summary>Today's history of motif 1's Official script, ending before its input step.</summary>
    internal static void SeedHistory(ChatScene s)
    {
        // Fills the fields that all seeded steps share. The next step is written both as nextId
        // and as the nextStepIds text, so the two agree.
        LumoAIStepData Step(int id, LumoAIChartItemType who, LumoAIResultType type, string des, string shown, int next) => new()
        {
            stepId = id, scriptId = 1001, scriptName = "LumoAIScript_Official_1", createTime = "1772596800000",
            addressorType = who, resultType = type, resultDes = des, uiShowDes = shown, nextId = next, eventIds = "-1", nextStepIds = next.ToString(),
        };
        var records = new List<LumoAICacheStepData>
        {
            new() { date = "2026-03-04", stepData = Step(1, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "今天过得怎么样？", 2) },
            new() { date = "2026-03-04", stepData = Step(2, LumoAIChartItemType.Lumo, LumoAIResultType.Image, "1/cat", "1/cat", 3) },
            new() { date = "2026-03-04", stepData = Step(3, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "给你看一只晒太阳的小猫~ 它每天中午都会趴在窗台上，眯着眼睛，好像世界上没有什么烦恼。", 4) },
            new() { date = "2026-03-04", stepData = Step(4, LumoAIChartItemType.USER, LumoAIResultType.Input, "", "好可爱！今天有点累，想早点休息。", 5) },
            new() { date = "2026-03-04", stepData = Step(4, LumoAIChartItemType.System, LumoAIResultType.Text, "", "24041047", 5) },
            new() { date = "2026-03-04", stepData = Step(5, LumoAIChartItemType.Lumo, LumoAIResultType.Image, "0/smile", "0/smile", 4) },
        };
        // The last record is the sticker; it leads back to the input step, whose panel then shows.
        records[^1].stepData.stepId = 3;
        // The last record's next id is 4, the input step, so the restored chat stops with that
        // step's answer panel open.
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChartCacheJsonText(records));
        // Motif 1's first-time script was finished on another day: an Official script opens.
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
    }

    /// <summary>Stores the records as motif 2's day, the last one ending the script, and opens the chat until all are restored.</summary>
    internal static void OpenRestoredDay(ChatScene s, List<LumoAICacheStepData> records)
    {
        // The last record ends the script: nothing is posted after the restore.
        records[^1].stepData.nextId = -1;
        // The list must not be empty, and its last record is changed in place. A next id of -1
        // leaves no step to run, and an ended event leaves nothing to resume.
        records[^1].stepData.eventStepData.isEnd = true;
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 201), ChartCacheJsonText(records));
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is { } n && n.RestoredCount == records.Count));
    }

    /// <summary>
    /// IncludeFields is needed for public fields, which this serializer otherwise skips. It escapes
    /// non-ASCII characters by default, so the app's reader also has to accept Chinese text in its
    /// escaped form.
    /// </summary>
    internal static string ChartCacheJsonText(List<LumoAICacheStepData> records) =>
        System.Text.Json.JsonSerializer.Serialize(records, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    [Theory]
    [InlineData(false, "ai-chat-light")]
    [InlineData(true, "ai-chat-dark")]
    public void TheRestoredDayWithItsAnswerPanel(bool dark, string golden)
    {
        // Picture throws unless the scene was made with render set to true.
        using var s = new ChatScene(standIn, render: true);
        if (dark) DarkManager.Instance.ChagneModel(MotifyModel.Dark);
        SeedHistory(s);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // The panel being active is not enough for a stable picture: the count must be back at
        // zero too, and another second (64 frames) passes before the capture.
        Assert.True(s.Until(() => s.Node is { } n && n.optionPanel!.gameObject.activeSelf && MiscUtils.curCount == 0));
        s.StepSeconds(1);
        Match(s.Picture(), golden);
    }

    [Fact]
    public void ThePersonaTyping()
    {
        using var s = new ChatScene(standIn, render: true);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is { } n && n.inputPointerText!.text == LumoAIChartNode.TypingText));
        // 0.3 s is 19 frames, well inside the typing time of at least 1 s, so the capture still
        // shows the typing text. The settled variant waits for transfers before each frame, so the
        // persona's head is there.
        s.StepSecondsSettled(0.3);
        Match(s.Picture(), "ai-chat-typing");
    }

    [Fact]
    public void TheUsersAnswerAndAnEntranceCardWithItsSkipButton()
    {
        using var s = new ChatScene(standIn, render: true);
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        var records = new List<LumoAICacheStepData>
        {
            ChatRunnerTests.Record(1, LumoAIResultType.Text, "今天过得怎么样？", 5),
            ChatRunnerTests.Record(5, LumoAIResultType.SingleSelect, "平静", 6),
            ChatRunnerTests.Record(6, LumoAIResultType.MultiSelect, "散步", 8),
        };
        // Record leaves the speaker at its default, so the two answers are turned into user rows
        // by hand.
        records[1].stepData.addressorType = LumoAIChartItemType.USER;
        records[2].stepData.addressorType = LumoAIChartItemType.USER;
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChartCacheJsonText(records));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // The four rows are the three restored records and the entrance card of step 8, to which
        // the last record leads.
        Assert.True(s.Until(() => s.Rows().Count == 4));
        s.StepSeconds(1);
        Match(s.Picture(), "ai-chat-entrance");
    }
}

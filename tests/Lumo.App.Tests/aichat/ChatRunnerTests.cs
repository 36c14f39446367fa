using System.Text.Json.Nodes;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The runner against the stand-in: the script a motif opens, the day history, the step timing and entrances.</summary>
public sealed class ChatRunnerTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// One instance serves all tests of the class. ChatScene resets it and logs in a new user id,
    /// so synced keys and records of one test do not reach the next.
    /// </summary>
    private readonly GateStandIn standIn;

    public ChatRunnerTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Gives the local Preferences key of a motif's synced first-time mark, so a test can plant the
    /// mark before opening the chat.
    /// </summary>
    private static string NewUserLocal(int motif) => SyncDataManager.LocalKey(LumoAIManager.NewUserKey(motif));

    /// <summary>
    /// Columns are motif, members' motif, VIP user, synced mark, expected script type and expected
    /// entrance. The scene's clock stands at noon on 2026-03-04, so the mark "1_03/04/2026
    /// 00:00:00" counts as today and "1_03/03/2026 00:00:00" as an earlier day.
    /// </summary>
    public static TheoryData<int, bool, bool, string?, LumoAIScriptEnum, UISwitchAnimationType> Choices => new()
    {
        { 6, true, false, null, LumoAIScriptEnum.Experience, UISwitchAnimationType.Zoom },       // a VIP motif without VIP
        { 1, true, true, null, LumoAIScriptEnum.NewUser, UISwitchAnimationType.Zoom },           // with VIP: as any motif
        { 1, false, false, null, LumoAIScriptEnum.NewUser, UISwitchAnimationType.Zoom },         // never played
        { 3, false, false, null, LumoAIScriptEnum.Official, UISwitchAnimationType.Zoom },        // no first-time script
        { 1, false, false, "1_03/04/2026 00:00:00", LumoAIScriptEnum.NewUser, UISwitchAnimationType.MoveFromRight }, // finished today, motif 1
        { 2, false, false, "1_03/04/2026 00:00:00", LumoAIScriptEnum.Official, UISwitchAnimationType.Zoom },
        { 1, false, false, "1_03/03/2026 00:00:00", LumoAIScriptEnum.Official, UISwitchAnimationType.Zoom },
        { 1, false, false, "1", LumoAIScriptEnum.Official, UISwitchAnimationType.Zoom },
        { 1, false, false, "0_x", LumoAIScriptEnum.NewUser, UISwitchAnimationType.Zoom },        // not a finished mark
    };

    /// <summary>
    /// Every row asks for Zoom, so the MoveFromRight row shows that opening can replace the
    /// requested entrance: motif 1, finished today, gets the first-time script again but slides in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void AMotifOpensTheScriptItsStateCallsFor(int motif, bool vipMotif, bool vipUser, string? synced, LumoAIScriptEnum type, UISwitchAnimationType anim)
    {
        using var s = new ChatScene(standIn, vip: vipUser);
        if (synced is not null) Preferences.SetString(NewUserLocal(motif), synced);
        var stamped = 0;
        // Subscribed before OpenNode, since the time is stamped during the opening. The count must
        // be exactly 1, so a second stamp for the same opening fails as well.
        s.Engine.callOnTimeAction += () => stamped++;
        LumoAIManager.OpenNode(motif, vipMotif, UISwitchAnimationType.Zoom);
        Assert.True(s.Until(() => s.Node is not null));
        Assert.Equal((type, motif), (s.Engine.curScriptData!.type, s.Engine.curScriptData.motifyId));
        Assert.Equal(anim, s.Node!.animationMian!.enterAnimationType);
        Assert.Equal(1, stamped);
        Assert.True(Preferences.HasKey(LumoAIManager.CallOnTimeKey(motif)));
    }

    [Theory]
    [InlineData(6, true, false, true)]   // a members' motif tried without VIP
    [InlineData(2, false, false, false)] // an ordinary motif
    public void TheEndOfATrialScriptShowsTheVipCard(int motif, bool vipMotif, bool vipUser, bool card)
    {
        // The same non-VIP user runs both rows, so only the motif decides whether the card shows.
        using var s = new ChatScene(standIn, vip: vipUser);
        LumoAIManager.OpenNode(motif, vipMotif, UISwitchAnimationType.None);
        RunToEnd(s);
        // Three more frames pass after the end, so the row that expects no card also catches one
        // that would appear slightly late.
        s.Step(3);
        var guide = s.Node!.vipBuyGuide!;
        Assert.Equal(card, guide.Shown);
        if (card)
        {
            Assert.Equal(MultilingualManager.GetTextDescribeFromId("24041042"), guide.titleText!.text);
            Assert.Equal(MultilingualManager.GetTextDescribeFromId("24041049"), guide.desText!.text);
        }
    }

    [Fact]
    public void AMotifWithoutAScriptOfTheTypeDoesNotOpen()
    {
        // The scene's user has no VIP, so passing true for a members' motif asks for the
        // Experience type. For motif 3 the opening has to stop with a log line and without a node.
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(3, true, UISwitchAnimationType.None); // motif 3 has no Experience script
        s.Step(3);
        Assert.Null(s.Node);
        Assert.True(s.Logged("主题3没有Experience类型的剧本"));
    }

    [Fact]
    public void StepsPauseAndThePersonaTypesBeforeEachBubble()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None); // motif 2's first-time script: two persona texts
        Assert.True(s.Until(() => s.Node is { } n && n.inputPointerText!.text == LumoAIChartNode.TypingText)); // after the day's records were asked for
        var node = s.Node!;
        Assert.Empty(s.Rows());
        // The clock is read when the typing text is first seen, and again when the row appears, so
        // the difference is the typing time alone, without the opening.
        var first = s.Host.Clock.realtimeSinceStartup;
        Assert.True(s.Until(() => s.Rows().Count == 1));
        var typed = s.Host.Clock.realtimeSinceStartup - first;
        Assert.InRange(typed, 1.0, 1.45);
        Assert.Equal("<b>心情小站</b>", node.inputPointerText!.text);
        // 0.4 s later the next step starts and types again.
        var shown = s.Host.Clock.realtimeSinceStartup;
        Assert.True(s.Until(() => node.inputPointerText!.text == LumoAIChartNode.TypingText));
        // A frame is 1/64 s, so 0.4 s is 25.6 frames and is first passed on frame 26, at about
        // 0.406 s. The range admits 25 or 26 frames (0.391 or 0.406 s) but not 27 (0.422 s).
        Assert.InRange(s.Host.Clock.realtimeSinceStartup - shown, 0.39, 0.42);
        Assert.True(s.Until(() => s.Engine.curStepId == -1));
        // Each persona text must give one row and one stored record, so both counts are 2.
        Assert.Equal(2, s.Rows().Count);
        Assert.Equal(2, s.Engine.curChartCacheDatas.Count);
    }

    [Fact]
    public void TheUsersAnswerAppearsAtOnceAndTakesItsOptionsBranch()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Waiting for the panel's step matters, because Answer throws when no panel is showing.
        Assert.True(s.Until(() => s.Node?.optionPanel?.showing is not null));
        var before = s.Rows().Count;
        s.Answer(1, "以后再说");
        // No frame is stepped between the answer and these checks, so the user's row and the move
        // to step 6 must happen inside the panel's close call. The persona's reply is typed first,
        // so it gets its own wait below.
        Assert.Equal(before + 1, s.Rows().Count);
        Assert.Equal((LumoAIChartItemType.USER, "以后再说"), s.Rows()[^1]);
        Assert.Equal(6, s.Engine.curStepId);
        Assert.True(s.Until(() => s.Rows().Count == before + 2));
        Assert.Equal("没关系，我一直都在这里等你。", s.Rows()[^1].what);
    }

    [Fact]
    public void TheDayHistoryHoldsTheRecordsByTheirFieldNames()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        RunToEnd(s);
        // The key is spelled out instead of being built with CacheKey, so a change of its format,
        // which would orphan stored days, fails here.
        var key = s.UserId + "_LumoAIChartCache_2026-03-04_201";
        // A missing day becomes an empty string, which the JSON parser rejects, so the test fails
        // here instead of passing on nothing.
        var list = Assert.IsType<JsonArray>(JsonNode.Parse(s.Engine.Days.Text(key) ?? ""));
        Assert.Equal(2, list.Count);
        var record = (JsonObject)list[0]!;
        // The sequences are compared in order, and a JsonObject lists its properties in document
        // order, so names and order are both fixed. Adding, renaming or moving a field of the
        // stored records needs a change here.
        Assert.Equal(["date", "stepData"], record.Select(p => p.Key));
        Assert.Equal("2026-03-04", (string?)record["date"]);
        var step = (JsonObject)record["stepData"]!;
        Assert.Equal(["stepId", "scriptId", "scriptName", "createTime", "addressorType", "resultType", "resultDes", "eventIds", "nextStepIds", "skip",
            "eventId", "nextId", "uiShowDes", "uiShowDesId", "eventStepData"], step.Select(p => p.Key));
        // The enum has to be stored as its number; a serializer setting that writes names would
        // break this.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, step["addressorType"]!.GetValueKind());
        Assert.Equal(201, (int)step["scriptId"]!);
        var state = (JsonObject)step["eventStepData"]!;
        Assert.Equal(["stepId", "stepDatas", "nextId", "isEnd"], state.Select(p => p.Key));
        var sub = (JsonObject)((JsonArray)state["stepDatas"]!)[0]!;
        Assert.Equal(14, sub.Count);
        Assert.True((bool)state["isEnd"]!);
    }

    [Fact]
    public void UnsetTextsAreWrittenAsNull()
    {
        // Only the date is set, so the step shows what the writer makes of untouched fields.
        var text = new ChartCacheJson().Write([new LumoAICacheStepData { date = "2026-03-04" }]);
        var step = (JsonObject)JsonNode.Parse(text)![0]!["stepData"]!;
        Assert.Null(step["scriptName"]);
        // The indexer returns null both for a JSON null and for a missing property. ContainsKey
        // tells them apart: the name must be present with a null value.
        Assert.True(step.ContainsKey("scriptName") && step.ContainsKey("createTime") && step.ContainsKey("eventIds"));
        Assert.Equal("", (string?)step["resultDes"]);
    }

    // A long day is written and read through buffers of its own: its text must be the one a short day's
    // records make, record by record, and read back to the same text.
    [Theory]
    [InlineData(3)]
    [InlineData(400)]
    public void ALongDayIsStoredInTheSameTextAsItsRecordsOneByOne(int count)
    {
        // One instance does all the writing and reading below, so text left over in its buffers
        // from an earlier call would show up in the comparison.
        var json = new ChartCacheJson();
        var records = Enumerable.Range(0, count).Select(i =>
        {
            // The texts mix Chinese, quotes, an emoji and a line break, with 0 to 49 extra
            // characters, so escapes and multi-byte characters fall at varying places in the
            // buffers. Record 0 is also an image with a null script name and an added event step,
            // so the short case covers these too.
            var r = Record(i + 1, i % 9 == 0 ? LumoAIResultType.Image : LumoAIResultType.Text, $"第{i}句：晚安，\"柚子\" 😀\n" + new string('好', i % 50), i + 2);
            r.stepData.scriptName = i % 2 == 0 ? null : "LumoAIScript_Official_Common";
            if (i % 7 == 0) r.stepData.eventStepData.stepDatas.Add(new Lumo.App.AIChat.LumoAIEventStepData { stepId = 2, resultDes = "嗯" });
            return r;
        }).ToList();

        var text = json.Write(records);

        // Each record is written as an array of one, and [1..^1] cuts off its brackets. Joined by
        // commas inside one pair of brackets, the pieces must equal the text written in one go.
        Assert.Equal("[" + string.Join(",", records.Select(r => json.Write([r])[1..^1])) + "]", text);
        // Guards the test data: 400 records must exceed 65536 characters and 3 must not, otherwise
        // the long case would no longer be a long one.
        Assert.Equal(count == 400, text.Length > 64 * 1024);
        Assert.Equal(text, json.Write(json.Read(text)!));
    }

    [Fact]
    public void ClosedMidScriptAndReopenedTheBubblesRedrawAtOnceAndTheScriptGoesOnAfterTheLastRecord()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node?.optionPanel?.showing is not null)); // steps 1 to 3 drawn, the panel of step 4
        // Rows builds a new list on each call, so this one keeps its content after the node has
        // closed.
        var drawn = s.Rows();
        s.Node!.Close();
        // Closing in mid-script only raises a question; the node goes once its sure action is
        // called. An ended script closes without this step.
        var tip = Assert.Single(GateScene.Tips(), t => t.type == TipType.ChooseTip);
        Assert.Equal("对话还没有结束，确定要离开吗？", tip.text);
        tip.sure!();
        Assert.True(s.Until(() => s.Node is null));

        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        // One frame is 1/64 s, while typing takes at least 1 s a bubble, so rows present after it
        // cannot have been typed.
        s.Step();
        Assert.Equal(drawn, s.Rows()); // at once, without typing
        Assert.NotNull(s.Node!.optionPanel!.showing);
        // Step 4 was shown but not answered, so it is resumed and its panel opens again.
        Assert.Equal(4, s.Engine.curStepId);
    }

    [Fact]
    public void EndedEventRecordsAndEmptyTextsAreNotRedrawnButTheLastRecordStillDecides()
    {
        using var s = new ChatScene(standIn);
        // A mark from another day makes motif 1 open its Official script, 1001, which is the
        // script the seeded records belong to.
        Preferences.SetString(NewUserLocal(1), "1_01/01/2026 00:00:00");
        var records = new List<LumoAICacheStepData>
        {
            Record(1, LumoAIResultType.Text, "今天过得怎么样？", 2),
            Record(1, LumoAIResultType.Text, "", 2),
            Record(7, LumoAIResultType.Event, "事件", 8),
        };
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChatScreenGoldenTests.ChartCacheJsonText(records));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        // Checked without stepping further, because step 8 is an entrance that would add a row of
        // its own.
        Assert.Equal([(LumoAIChartItemType.Lumo, "今天过得怎么样？")], s.Rows());
        // The event record draws nothing, but as the last one its next id, 8, sets the step to go
        // on with.
        Assert.Equal(8, s.Engine.curStepId);
    }

    /// <summary>
    /// Builds a stored record dated on the scene's default day. The next step goes into both
    /// nextId, the chosen one, and nextStepIds, the script's cell. The speaker stays at its
    /// default, which is drawn as Lumo; callers set USER for an answer.
    /// </summary>
    internal static LumoAICacheStepData Record(int step, LumoAIResultType type, string shown, int next, int script = 1001) => new()
    {
        date = "2026-03-04",
        stepData = new LumoAIStepData { stepId = step, scriptId = script, resultType = type, uiShowDes = shown, nextId = next, createTime = "1", eventIds = "-1", nextStepIds = next.ToString() },
    };

    [Fact]
    public void PastMidnightTheNewDaysKeyHoldsTheEarlierRecordsAndTheReportTheFirstDate()
    {
        // The run starts two seconds before midnight. The first bubble takes 1.0 to 1.45 s of
        // typing and lands on the 4th; the second follows after 0.4 s and at least 1.0 s more,
        // which puts it on the 5th.
        using var s = new ChatScene(standIn, now: new DateTimeOffset(2026, 3, 4, 23, 59, 58, TimeSpan.FromHours(8)));
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        RunToEnd(s);
        var newDay = s.Engine.Days.Text(s.UserId + "_LumoAIChartCache_2026-03-05_201") ?? "";
        var list = JsonNode.Parse(newDay)!.AsArray();
        // The new day's key has to carry the record from before midnight too, each with its own
        // date, so that the chat can be restored whole from one key.
        Assert.Equal(["2026-03-04", "2026-03-05"], list.Select(r => (string?)r!["date"]));
        // The report reaches the server over the network, hence the wait. Both records are
        // expected under the date on which the run began.
        Assert.True(s.Until(() => standIn.Server.State.AppData.GetScriptRecords(s.UserId, 201, "2026-03-04").Count == 2));
    }

    [Fact]
    public void EntrancesWaitByTheirSkip()
    {
        using var s = new ChatScene(standIn);
        Preferences.SetString(NewUserLocal(1), "1_01/01/2026 00:00:00");
        // Resume right before the entrance steps of motif 1's Official script.
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChatScreenGoldenTests.ChartCacheJsonText([Record(6, LumoAIResultType.Text, "好", 8)]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Step 8, Skip 1: its skip button shows and it waits.
        Assert.True(s.Until(() => s.Rows().Count == 2));
        var row8 = LastRow(s);
        var skip = ((LumoAIChartResult_JumpLink)row8.resultItem!).btnSkip!;
        Assert.True(skip.activeSelf);
        // Three seconds is well beyond a typing time and a pause, so a step that moved on by
        // itself would be noticed.
        s.StepSeconds(3);
        Assert.Equal(8, s.Engine.curStepId);
        s.Click(skip);
        Assert.False(skip.activeSelf);
        // Step 9, Skip 0: no button; only a completed action goes on.
        Assert.True(s.Until(() => s.Rows().Count == 3));
        Assert.False(((LumoAIChartResult_JumpLink)LastRow(s).resultItem!).btnSkip!.activeSelf);
        s.StepSeconds(5);
        Assert.Equal(9, s.Engine.curStepId);
        LumoAIManager.CompleteAction();
        LumoAIManager.CompleteAction(); // a second call does nothing
        // Step 10, Skip -1, goes on at once to the second of "12/15".
        Assert.True(s.Until(() => s.Engine.curStepId == 15 || s.Engine.curStepId == -1));
        Assert.True(s.Until(() => s.Engine.curStepId == -1));
        Assert.DoesNotContain(s.Rows(), r => r.what == "这一句只在入口没有第二个去处时出现。");
        Assert.Null(s.Engine.jumpLinkCompleteAction);
    }

    /// <summary>Until the script started and ended.</summary>
    internal static void RunToEnd(ChatScene s)
    {
        // Waits for a step other than -1 first; with the second wait alone, an engine still at -1
        // before the start would pass as finished. The limit of 4000 frames is 62.5 s of scene
        // time.
        Assert.True(s.Until(() => s.Node is not null && s.Engine.curStepId != -1));
        Assert.True(s.Until(() => s.Engine.curStepId == -1, 4000));
    }

    /// <summary>
    /// Searches from the end and passes over inactive children and those without a
    /// LumoAIChartItemBase. It throws if none is left, so a test does not go on with a null row.
    /// </summary>
    private static LumoAIChartItemBase LastRow(ChatScene s)
    {
        var content = s.Node!.scrollRect!.content!;
        for (var i = content.childCount - 1; i >= 0; i--)
            if (content.GetChild(i).gameObject is { activeSelf: true } go && go.GetComponent<LumoAIChartItemBase>() is { } row) return row;
        throw new InvalidOperationException("No row.");
    }

    [Fact]
    public void AClosedChatOffersTheHomeNodesWorryTipOnceItHasGone()
    {
        using var s = new ChatScene(standIn);
        // The home node has to be open before the chat, since the tip is expected on it once the
        // chat has closed.
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        s.StepSeconds(0.5);
        Assert.False(home.ravodiTip!.activeSelf);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        RunToEnd(s);
        Assert.False(home.ravodiTip.activeSelf);

        // The script has ended, so Close needs no confirmation here.
        s.Node!.Close();
        Assert.True(s.Until(() => s.Node is null));
        s.Step(2);
        Assert.True(home.ravodiTip.activeSelf);
        Assert.Equal(1, Preferences.GetInt(s.UserId + MainNode.RavOdiTipKey));
    }

    [Fact]
    public void TheServersHistoryAnswerOfAnEarlierOpeningAddsNothing()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        RunToEnd(s);
        var script = s.Engine.curScriptData!.scriptId;
        var records = s.Engine.overDatas.Count;
        s.Node!.Close();
        // The local copy may be dropped only after the server holds all the records; otherwise the
        // history it returns later would be short.
        Assert.True(s.Until(() => s.Node is null && standIn.Server.State.AppData.GetScriptRecords(s.UserId, script, "2026-03-04").Count == records));
        // A new device: the day's history comes from the server, and the first-time script is due again.
        LumoAIManager.ForgetChartCache(LumoAIManager.CacheKey("2026-03-04", script));
        // The server's mark and the local one are both set to "0_x", which is not a finished mark,
        // so the same first-time script opens again.
        standIn.Server.State.AppData.SetSaves(s.UserId, [(LumoAIManager.NewUserKey(2), "0_x")]);
        Preferences.SetString(NewUserLocal(2), "0_x");

        var asked = 0;
        var release = new TaskCompletionSource();
        var real = standIn.Server.Gate.Find(ProtoId.RequestScript)!.Value;
        // Wraps the real handler: it counts the request, holds it until release is set, then lets
        // the real one answer. This keeps the first opening's answer back until the second opening
        // has asked too.
        standIn.Server.Gate.Handle(ProtoId.RequestScript, real.access, async r => { Interlocked.Increment(ref asked); await release.Task; return await real.handler(r); });
        try
        {
            // Frames that wait for every transfer but the requests the server holds: those are answered only once both were asked.
            int Held() => Volatile.Read(ref asked);
            LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
            Assert.True(s.Host.RunWhileHeld(Held, () => s.Node is not null && Volatile.Read(ref asked) == 1, 200, ChatScene.Frame));
            // The run waits for its history: the day's ended run closes at once.
            s.Node!.Close();
            Assert.True(s.Host.RunWhileHeld(Held, () => s.Node is null, 200, ChatScene.Frame));
            LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
            Assert.True(s.Host.RunWhileHeld(Held, () => s.Node is not null && Volatile.Read(ref asked) == 2, 200, ChatScene.Frame));
            // Both openings run the same script, so the script id alone cannot tell the late
            // answer of the first from that of the second.
            Assert.Equal(script, s.Engine.curScriptData!.scriptId);
            release.SetResult();
            Assert.True(s.Until(() => s.Engine.curStepId == -1 && s.Rows().Count >= records));
            // Two more seconds let a late second answer land before the counts are compared.
            s.StepSeconds(2);
        }
        finally { standIn.Server.Gate.Handle(ProtoId.RequestScript, real.access, real.handler); }

        // Had both answers been added, the counts would be twice the number of records.
        Assert.Equal(records, s.Engine.overDatas.Count);
        Assert.Equal(records, s.Rows().Count);
    }

    [Fact]
    public void AClosedScreenLeavesNothingWaiting()
    {
        using var s = new ChatScene(standIn);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Rows().Count == 1));
        s.Step(); // within the 0.4 s pause
        s.Node!.Close();
        GateScene.Tips().Single(t => t.type == TipType.ChooseTip).sure!();
        Assert.True(s.Until(() => s.Node is null));
        // Four seconds exceeds the 0.4 s pause plus the longest typing time of 1.45 s, so work
        // left over from the closed run would have shown by now.
        s.StepSeconds(4);
        // Neither the pending start nor a typing delay of the closed run posted anything.
        Assert.Single(s.Engine.curChartCacheDatas);
        // The second text never came, so the step id must not have reached the end mark.
        Assert.NotEqual(-1, s.Engine.curStepId);
        Assert.Null(s.Engine.jumpLinkCompleteAction);
    }

    [Fact]
    public void AnUnfinishedEventResumesWithTheLastRecordsIdsAndRedrawnEntrancesDoNotWait()
    {
        using var s = new ChatScene(standIn);
        Preferences.SetString(NewUserLocal(1), "1_01/01/2026 00:00:00");
        // A live entrance with skip 1 shows a skip button and waits. Here the entrance is history,
        // so it has to be drawn without the button.
        var entrance = Record(8, LumoAIResultType.Entrance, "2/11", 9);
        entrance.stepData.resultDes = "2/11/12";
        entrance.stepData.skip = 1;
        // The answer of the single-choice step 5 ("6/6/7") chose 7; its event had not ended.
        var answer = Record(5, LumoAIResultType.SingleSelect, "疲惫", 7);
        answer.stepData.addressorType = LumoAIChartItemType.USER;
        answer.stepData.nextStepIds = "6/6/7";
        answer.stepData.eventId = 10;
        // An event that has not ended makes the runner take it up again on opening, instead of
        // going straight to the next step.
        answer.stepData.eventStepData.isEnd = false;
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChatScreenGoldenTests.ChartCacheJsonText([entrance, answer]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        Assert.Equal(2, s.Rows().Count);
        var redrawn = s.Node!.scrollRect!.content!.GetChild(0).GetComponent<LumoAIChartItemBase>()!;
        Assert.False(((LumoAIChartResult_JumpLink)redrawn.resultItem!).btnSkip!.activeSelf);
        // The event went on at the answer's 7 (not the whole cell's -1), then step 7's event to 8.
        Assert.True(s.Until(() => s.Engine.curStepId == 8 && s.Rows().Count == 3));
        Assert.NotNull(s.Engine.jumpLinkCompleteAction); // only the live entrance waits
    }

    [Fact]
    public void TodaysRatingIsMarkedPerMotifAndScript()
    {
        using var s = new ChatScene(standIn);
        // Script 1001 belongs to motif 1, and both numbers appear in the key checked below, next
        // to the user and the day.
        var script = s.Engine.scriptOfficialDatas[1001];
        Assert.False(s.Engine.GetFeedBackCache(script));
        s.Engine.SetFeedBackCache(script);
        Assert.True(s.Engine.GetFeedBackCache(script));
        Assert.Equal(1, Preferences.GetInt(s.UserId + "_LumoAIChartFeedBack_2026-03-04_motify1_1001"));
    }

    [Fact]
    public void AStreamedBubbleFillsPieceByPieceAndIsRecordedOnceAtItsEnd()
    {
        using var s = new ChatScene(standIn);
        // The seeded record has next id -1 and an empty text: the script is already over and
        // nothing is drawn, so the streamed bubble is the only row.
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 201),
            ChatScreenGoldenTests.ChartCacheJsonText([Record(2, LumoAIResultType.Text, "", -1, 201)]));
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        LumoAIStepData? ended = null;
        s.Engine.CreateChartItemWaitData(LumoAIChartItemType.Lumo, r => ended = r);
        Assert.Equal(LumoAIChartNode.TypingText, s.Node!.inputPointerText!.text);
        // The same object is sent twice. Its uiShowDes holds the whole text so far, not just the
        // new piece, so the second call replaces the row's text.
        var piece = new LumoAIStepData { scriptId = 201, addressorType = LumoAIChartItemType.Lumo, uiShowDes = "你好" };
        s.Engine.InvokeDataAction(new LumoAIWaitData { stepData = piece, index = 0, isCanTTS = true });
        Assert.Equal([(LumoAIChartItemType.Lumo, "你好")], s.Rows());
        Assert.Null(ended);
        piece.uiShowDes = "你好，今天想聊点什么？";
        s.Engine.InvokeDataAction(new LumoAIWaitData { stepData = piece, index = 1, isEnd = true, isCanTTS = true });
        Assert.Equal([(LumoAIChartItemType.Lumo, "你好，今天想聊点什么？")], s.Rows());
        Assert.Same(piece, ended);
        // One record for two pieces: only the piece marked isEnd is stored. The restored record is
        // not counted in this list.
        Assert.Same(piece, Assert.Single(s.Engine.curChartCacheDatas).stepData);
        Assert.Equal("<b>心情小站</b>", s.Node.inputPointerText.text);
    }
}

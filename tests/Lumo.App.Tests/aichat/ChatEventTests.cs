/*
 * Drives chat events end to end with small event classes that the tests install for ids 10 and 11.
 * OpenAtEventStep installs the factory, stores a history that leaves the script at step 7, and
 * only then opens the chat node, because the event can start as soon as the node is there. Pick
 * and Write answer the panels the event shows. The tests then compare three results: the rows on
 * screen, the stored history read back by History, and the engine's current step, where 8 means
 * the event ended and the script went on. Two tests skip the screen and call the event manager
 * directly.
 */
using System.Text.Json.Nodes;
using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>
/// Small events of each kind, installed for an id in the test's own host: a resumable one that asks,
/// posts and asks again; a one-shot; an endless one; and an outer event nesting an inner one.
/// </summary>
internal sealed class AskingEvent : LumoAIChartEventBase
{
    /// <summary>
    /// When set, replaces the step's own next ids on every Execute, one "/"-separated entry per
    /// option, such as "12/15". Null leaves the script's value alone.
    /// </summary>
    public string? nextIds;
    /// <summary>
    /// When true, the choice itself ends the event, so the bubble and the input question are not
    /// reached.
    /// </summary>
    public bool endAfterChoice;

    /// <summary>
    /// Serves both a fresh start and a resume: nextId in the event state names the sub-step to run.
    /// 1 posts the bubble, 2 goes straight to the input question, and any other value starts with
    /// the choice.
    /// </summary>
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (nextIds is not null) stepData.nextStepIds = nextIds;
        switch (stepData.eventStepData.nextId)
        {
            case 1: Post(); break;
            case 2: Write(); break;
            default: Choose(); break;
        }
    }

    private LumoAIEventData State => stepData.eventStepData;

    private void Choose()
    {
        // stepId is the index at which the answer is recorded, so it has to be set before the
        // panel is created.
        State.stepId = 0;
        CreateSingleSelectPanel("甲/乙/丙", answer =>
        {
            if (endAfterChoice)
            {
                // Handing over the chosen answer ends the event here, and the option picked
                // decides which entry of the next ids is taken.
                InvokeEventAction(answer);
                return;
            }
            // From here on the choice counts as done, so a resume posts the bubble and does not
            // ask the choice again.
            State.nextId = 1;
            Post();
        });
    }

    private void Post()
    {
        State.stepId = 1;
        // The resume point moves on before the sub-step's last bubble is recorded.
        State.nextId = 2;
        // Reads record 0, so the choice must already be recorded: picking the second option gives
        // "你选了乙". Write runs as the bubble's continuation, which keeps the question after the
        // bubble.
        CreateTextItem("你选了" + State.stepDatas[0].uiShowDes, Write);
    }

    private void Write()
    {
        // The third record slot. After a full run the state holds the choice, the bubble and the
        // typed answer, in that order.
        State.stepId = 2;
        CreateInputPanel("24041052", InputField.ContentType.IntegerNumber, null, InvokeEventAction);
    }
}

/// <summary>
/// Skips base.Execute and InvokeEventAction and passes its step straight to the continuation. No
/// end record of type Event is therefore stored, and the script goes on by the step's own next id.
/// </summary>
internal sealed class OneShotEvent : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action) => CreateTextItem("一次就好", () => action?.Invoke(stepData));
}

/// <summary>
/// The bubble has a null continuation and nothing calls InvokeEventAction, so the engine stays on
/// this step with isEnd false.
/// </summary>
internal sealed class EndlessEvent : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        CreateTextItem("一直聊下去", null);
    }
}

/// <summary>Outer: one bubble, then the inner event, then its own end.</summary>
internal sealed class OuterEvent : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        stepData.eventStepData.stepId = 0;
        // The nested event starts from the bubble's continuation, so the outer bubble comes first.
        // Its ending is passed to the outer InvokeEventAction, which is why one run stores two end
        // records, the inner one first.
        CreateTextItem("先说一句", () => ExctureEvent(11, "", InvokeEventAction));
    }
}

/// <summary>Inner: two bubbles, then a question; resumable inside itself.</summary>
internal sealed class InnerEvent : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        var state = stepData.eventStepData;
        // 2 is stored once the second bubble's sub-step has been reached, so a resumed event asks
        // its question without posting either bubble again.
        if (state.nextId == 2) Ask();
        else
        {
            state.stepId = 0;
            CreateTextItem("里面第一句", () =>
            {
                state.stepId = 1;
                // Must come before the second bubble is created: the state stored along with that
                // bubble then already points at the question.
                state.nextId = 2;
                CreateTextItem("里面第二句", Ask);
            });
        }
    }

    private void Ask()
    {
        stepData.eventStepData.stepId = 2;
        CreateInputPanel("24041052", InvokeEventAction);
    }
}

/// <summary>A step parameter without its separator: a script error.</summary>
internal sealed class SplittingEvent : LumoAIChartEventBase
{
    /// <summary>
    /// Chooses between the full base.Execute and merely keeping the continuation. The test expects
    /// one Event record in the history for true and none for false.
    /// </summary>
    public bool resumable;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (resumable) base.Execute(action);
        else continuation = action;
        // parts is read only after TrySplit succeeds. On failure this method just returns; the
        // script still reaches step 8 because the helpers log the error and end the event
        // themselves.
        if (!TrySplit(stepData.resultDes, '_', 2, out var parts) || !TryParseId(parts[1], out _)) return;
        CreateTextItem("不该到这里", null);
    }
}

public sealed class ChatEventTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatEventTests(GateStandIn standIn) => this.standIn = standIn;

    private static LumoAIChartEventManager Events => LumoAIChartEventManager.Instance;

    /// <summary>
    /// Motif 1's Official script (1001), resumed at its event step 7 (event 10, next step 8): today's
    /// history ends with step 6's answer.
    /// </summary>
    internal static void OpenAtEventStep(ChatScene s, Func<LumoAIChartEventBase> event5)
    {
        Events.SetFactory(10, event5);
        // The stored date lies before 2026-03-04, the day in the cache key below, so the motif's
        // first-time script counts as finished on another day.
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        // A single record of step 6 whose next step is 7 is enough to make the engine continue at
        // the event step.
        var records = new List<LumoAICacheStepData> { ChatRunnerTests.Record(6, LumoAIResultType.MultiSelect, "散步", 7) };
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001), ChatScreenGoldenTests.ChartCacheJsonText(records));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Waits for the node only. The event's bubbles and panels may still be on their way, so
        // callers do their own waiting.
        Assert.True(s.Until(() => s.Node is not null));
    }

    /// <summary>
    /// Reads the stored history for the fixed day 2026-03-04, so it suits scenes set on that day. A
    /// missing entry gives an empty list. IncludeFields is needed because the serializer ignores
    /// public fields by default.
    /// </summary>
    private static List<LumoAIStepData> History(ChatScene s) =>
        JsonNode.Parse(s.Engine.Days.Text(LumoAIManager.CacheKey("2026-03-04", 1001)) ?? "[]")!.AsArray()
            .Select(r => System.Text.Json.JsonSerializer.Deserialize<LumoAICacheStepData>(r!.ToJsonString(), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!.stepData)
            .ToList();

    /// <summary>
    /// option counts from 0, so 1 is "乙". Waiting for three items keeps the test from indexing a
    /// panel that is still being filled; switching the toggle on is the whole answer.
    /// </summary>
    private static void Pick(ChatScene s, int option)
    {
        var panel = s.Node!.optionPanel!.singleOption!;
        Assert.True(s.Until(() => panel.gameObject.activeInHierarchy && panel.items.Count == 3));
        panel.items[option].toggle!.isOn = true;
    }

    /// <summary>
    /// Waits for a bound step as well as an active panel, so the text is not sent before there is a
    /// question to answer.
    /// </summary>
    private static void Write(ChatScene s, string text)
    {
        var input = s.Node!.optionPanel!.inputOption!;
        Assert.True(s.Until(() => input.gameObject.activeInHierarchy && input.stepData is not null));
        input.inputText!.text = text;
        input.Send(text);
    }

    /// <summary>
    /// Covers ids that lead to no event class, among them zero, a negative one, and 36, which is
    /// given a null factory first. The continuation has to run before Trigger returns, since the
    /// result is checked without waiting.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(24)]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(36)]
    public void AnIdWithoutAClassContinuesAtOnceWithTheUnchangedStep(int id)
    {
        using var s = new ChatScene(standIn);
        Events.SetFactory(36, null);
        var step = new LumoAIStepData { eventId = id, nextId = 9, uiShowDes = "x" };
        LumoAIStepData? got = null;
        Events.Trigger(step, r => got = r);
        Assert.Same(step, got);
        Assert.Equal(9, step.nextId);
        Assert.True(step.eventStepData.isEnd);
        Assert.Empty(step.eventStepData.stepDatas);
        Events.Trigger(step, null); // no continuation: nothing happens
    }

    /// <summary>
    /// Row one: index 2 exists, so b1 replaces r2 and b2 then replaces b1. Row two: index 5 lies
    /// past the end both times, so the count goes 3, 4, 5. Row three: b1 is appended to the empty
    /// list, and b2 then overwrites it at index 0.
    /// </summary>
    public static TheoryData<int, int, int, string[]> Recording => new()
    {
        // (sub-step, records present, records after, shown texts after two bubbles "b1", "b2")
        { 2, 3, 3, ["r0", "r1", "b2"] },
        { 5, 3, 5, ["r0", "r1", "r2", "b1", "b2"] },
        { 0, 0, 1, ["b2"] },
    };

    [Theory]
    [MemberData(nameof(Recording))]
    public void ABubbleIsRecordedAtTheSubStepOrAppendedPastTheEnd(int subStep, int present, int after, string[] shown)
    {
        using var s = new ChatScene(standIn);
        var state = new LumoAIEventData { stepId = subStep };
        for (var i = 0; i < present; i++) state.stepDatas.Add(new LumoAIEventStepData { uiShowDes = "r" + i });
        foreach (var text in new[] { "b1", "b2" })
            Events.AddEventCache(new LumoAIStepData { uiShowDes = text, eventStepData = state }, null);
        Assert.Equal(after, state.stepDatas.Count);
        Assert.Equal(shown, state.stepDatas.Select(d => d.uiShowDes));
    }

    [Fact]
    public void AResumableEventAsksPostsAndEndsWithOneEndRecordThenTheScriptGoesOn()
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new AskingEvent());
        Pick(s, 1);
        Assert.True(s.Until(() => s.Rows().Any(r => r.what == "你选了乙")));
        var field = s.Node!.optionPanel!.inputOption!.inputText!;
        Assert.True(s.Until(() => field.contentType == InputField.ContentType.IntegerNumber)); // set for this question
        Write(s, "42");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.Equal(InputField.ContentType.Standard, field.contentType); // restored after the answer

        var history = History(s);
        // Drops the seeded record of step 6 and keeps what the event step itself stored.
        var ours = history.SkipWhile(r => r.stepId != 7).ToList();
        // "42" is expected twice: once as the typed answer's own record and once as the end
        // record, which carries the same text.
        Assert.Equal([(LumoAIChartItemType.USER, "乙"), (LumoAIChartItemType.Lumo, "你选了乙"), (LumoAIChartItemType.USER, "42"), (LumoAIChartItemType.USER, "42")],
            ours.Select(r => (r.addressorType, r.uiShowDes)));
        var end = ours[^1];
        Assert.Equal(LumoAIResultType.Event, end.resultType);
        Assert.True(end.eventStepData.isEnd);
        Assert.Equal(-1, end.eventStepData.nextId);
        // The end record holds a state of its own with a single Event entry, unlike the answer's
        // state, which keeps all three sub-step records.
        Assert.Equal(LumoAIResultType.Event, Assert.Single(end.eventStepData.stepDatas).resultType);
        Assert.Equal(8, end.nextId);
        Assert.Single(history, r => r.resultType == LumoAIResultType.Event);
        // The step's own state ended too, with its three sub-step records.
        var answer = ours[2];
        Assert.True(answer.eventStepData.isEnd);
        Assert.Equal(["乙", "你选了乙", "42"], answer.eventStepData.stepDatas.Select(d => d.uiShowDes));
    }

    [Theory]
    [InlineData(1, 15)] // second option: its own entry
    [InlineData(2, 12)] // third option: past the end, the first entry
    public void ASelectInsideAnEventBranchesByTheOptionsEntry(int option, int next)
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new AskingEvent { nextIds = "12/15", endAfterChoice = true });
        Pick(s, option);
        Assert.True(s.Until(() => s.Engine.curStepId == next));
    }

    [Fact]
    public void AClosedChatResumesTheEventAtItsNextSubStepWithTheEarlierAnswers()
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new AskingEvent());
        Pick(s, 2);
        // Once the input question is bound, the choice and the bubble are recorded and nextId is
        // 2, so this is the point the reopened chat has to return to.
        Assert.True(s.Until(() => s.Node!.optionPanel!.inputOption!.stepData is not null));
        var before = s.Rows();
        s.Node!.Close();
        // Close only raises a confirmation tip; the node goes away after its sure callback has
        // run.
        GateScene.Tips().Single(t => t.type == TipType.ChooseTip).sure!();
        Assert.True(s.Until(() => s.Node is null));
        var stored = History(s).Count;

        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node?.optionPanel?.inputOption?.stepData is not null));
        Assert.Equal(before, s.Rows()); // redrawn, not posted again
        Assert.Equal(stored, History(s).Count);
        var state = s.Engine.curStepData!.eventStepData;
        Assert.Equal(2, state.stepId);
        Assert.Equal("丙", state.stepDatas[0].uiShowDes);
        Assert.Equal("你选了丙", state.stepDatas[1].uiShowDes);
        Write(s, "好");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
    }

    [Fact]
    public void ANestedEventEndsFirstThenTheOuterAndTheScriptGoesOnAtTheLastEndRecord()
    {
        using var s = new ChatScene(standIn);
        // The inner class is installed before the chat opens, because the outer event asks for id
        // 11 right after its first bubble.
        Events.SetFactory(11, () => new InnerEvent());
        OpenAtEventStep(s, () => new OuterEvent());
        Write(s, "嗯");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        var ends = History(s).Where(r => r.resultType == LumoAIResultType.Event).ToList();
        Assert.Equal(2, ends.Count);
        Assert.All(ends, e => Assert.Equal(11, e.eventId)); // the outer end record is built from the nested one
        Assert.Equal(8, ends[^1].nextId);
        Assert.Equal(["先说一句", "里面第一句", "里面第二句", "嗯"], s.Rows().SkipWhile(r => r.what != "先说一句").Select(r => r.what).Take(4));
    }

    [Fact]
    public void ANestedEventInterruptedAfterItsSecondBubbleResumesInsideItself()
    {
        using var s = new ChatScene(standIn);
        Events.SetFactory(11, () => new InnerEvent());
        OpenAtEventStep(s, () => new OuterEvent());
        Assert.True(s.Until(() => s.Node!.optionPanel!.inputOption!.stepData is not null));
        s.Node!.Close();
        GateScene.Tips().Single(t => t.type == TipType.ChooseTip).sure!();
        Assert.True(s.Until(() => s.Node is null));

        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node?.optionPanel?.inputOption?.stepData is not null));
        // The engine resumes on the nested event's step, id 11 and not 10, so the outer bubble is
        // not run again.
        Assert.Equal(11, s.Engine.curStepData!.eventId);
        Assert.Single(s.Rows(), r => r.what == "里面第二句"); // not posted again
        Write(s, "继续");
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
    }

    [Fact]
    public void AOneShotEventGoesOnWithItsRecordAndAnEndlessOneNeverEnds()
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new OneShotEvent());
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.DoesNotContain(History(s), r => r.resultType == LumoAIResultType.Event);

        using var e = new ChatScene(standIn);
        OpenAtEventStep(e, () => new EndlessEvent());
        Assert.True(e.Until(() => e.Rows().Any(r => r.what == "一直聊下去")));
        // Lets three more seconds pass, so a continuation that came late would be noticed.
        e.StepSeconds(3);
        Assert.Equal(7, e.Engine.curStepId);
        Assert.False(e.Engine.curStepData!.eventStepData.isEnd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStepParameterWithoutItsSeparatorIsLoggedAndEndsTheEvent(bool resumable)
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new SplittingEvent { resumable = resumable });
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.True(s.Logged("剧本配置错误"));
        Assert.DoesNotContain(s.Rows(), r => r.what == "不该到这里");
        Assert.Equal(resumable ? 1 : 0, History(s).Count(r => r.resultType == LumoAIResultType.Event));
    }

    [Fact]
    public void AnAnswerArrivingAfterTheChatClosedPostsNothing()
    {
        using var s = new ChatScene(standIn);
        OpenAtEventStep(s, () => new AskingEvent());
        var panel = s.Node!.optionPanel!;
        Assert.True(s.Until(() => panel.showing is not null));
        var step = panel.showing!;
        // The step and the callback are taken while the run is live, so the late answer goes
        // through the very callback the question was shown with.
        var close = panel.closeAction!;
        s.Engine.CloseRun(); // the screen's run is over
        step.uiShowDes = "迟到";
        close(step);
        s.StepSeconds(2);
        Assert.DoesNotContain(s.Rows(), r => r.what == "迟到");
        Assert.DoesNotContain(History(s), r => r.uiShowDes == "迟到");
    }
}

/*
 * Measures three parts of the chat on one host set to Android: entering an unfinished event again
 * from the stored history, laying out 60 options, and one step of a two-finger pinch. The order
 * matters, because the first part opens the chat screen and the other two take their panels from
 * that same node. ResumedEvent stands in for event 5, and its static timestamp tells Run whether
 * and when the event was reached. Timings are only printed, but a resume that does not happen
 * throws.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class ChatPanelsBench
{
    /// <summary>An event that only notes when it is entered again.</summary>
    private sealed class ResumedEvent : LumoAIChartEventBase
    {
        /// <summary>
        /// Static because the factory makes a new instance on each call, which leaves Run none to
        /// ask. Zero means the event has not been entered since the last reset.
        /// </summary>
        public static long enteredAt;

        public override void Execute(Action<LumoAIStepData>? action)
        {
            // The base call comes before the stamp, so its work counts in the resume time.
            base.Execute(action);
            enteredAt = Stopwatch.GetTimestamp();
        }
    }

    [Benchmark("chat-panels", "the chat's answer panels, picture viewer and events: 60 options laid out, one pinch frame, an event of 50 sub-steps resumed")]
    public static int Run(string[] args)
    {
        using var host = ChatHost.Make("9002", RuntimePlatform.Android);
        var engine = LumoAIManager.Instance;
        // Must be set before the chat opens, since opening it already enters event 5 from the
        // history.
        LumoAIChartEventManager.Instance.SetFactory(5, () => new ResumedEvent());

        // Motif 1's Official script (1001); today's history ends inside its event step 7 with 50 sub-step records.
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2020 00:00:00");
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        // isEnd = false leaves the event unfinished, so there is something to resume; 49 is also
        // the index of the last of the 50 sub-step records added below.
        var state = new LumoAIEventData { isEnd = false, stepId = 49, nextId = 49 };
        for (var i = 0; i < 50; i++)
            state.stepDatas.Add(new LumoAIEventStepData { stepId = 7, scriptId = 1001, uiShowDes = "第" + i + "个回答", eventId = 5, nextId = 8, createTime = "1709500000000" });
        var last = new LumoAIStepData
        {
            stepId = 7, scriptId = 1001, scriptName = "LumoAIScript_Official_1", resultType = LumoAIResultType.Text, uiShowDes = "", eventIds = "5",
            nextStepIds = "8", eventId = 5, nextId = 8, createTime = "1709500000000", eventStepData = state,
        };
        engine.SetFeedBackCache(engine.scriptOfficialDatas[1001]);
        var historyText = engine.cacheJson.Write([new LumoAICacheStepData { date = day, stepData = last }]);

        // 1. Resuming on the open screen: today's history read, the step found, the event entered again.
        Preferences.SetString(LumoAIManager.CacheKey(day, 1001), historyText);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Opening the screen must already have entered the event. Checking it here proves the
        // set-up before anything is timed.
        if (ResumedEvent.enteredAt == 0) throw new InvalidOperationException("The event was not resumed: are the app bundles built into the bench output?");
        var resumes = new double[200];
        // Runs -20 to -1 are warm-up: they do the whole work but are not stored, which leaves 200
        // samples.
        for (var i = -20; i < resumes.Length; i++)
        {
            // Written back before each run, outside the timed span, so every run starts from the
            // same history even if the last one changed the stored day.
            Preferences.SetString(LumoAIManager.CacheKey(day, 1001), historyText);
            ResumedEvent.enteredAt = 0;
            var t = Stopwatch.GetTimestamp();
            engine.StartScript();
            if (ResumedEvent.enteredAt == 0) throw new InvalidOperationException("The event was not resumed.");
            // The span ends at the stamp taken inside the event, not when StartScript returns, so
            // work done after the event's entry is left out.
            if (i >= 0) resumes[i] = Stopwatch.GetElapsedTime(t, ResumedEvent.enteredAt).TotalMilliseconds;
        }
        Array.Sort(resumes);
        Console.WriteLine($"resume an event of 50 sub-step records from the day history: mean {resumes.Average():F3} ms, median {resumes[resumes.Length / 2]:F3} ms, max {resumes[^1]:F3} ms ({resumes.Length} runs; aim < 5 ms)");
        // The history's read alone.
        Measure.Time("read a day history of one record with 50 sub-step records", 500, () => engine.cacheJson.Read(historyText));

        // 2. Sixty options in one pass: measured widths, rows, height, before any layout rebuild.
        var node = NodeManager.GetNode<LumoAIChartNode>()!;
        var host1 = node.optionPanel!;
        host1.closeAction = _ => { };
        // Each label ends in one of ten characters and its own index, so i = 12 gives "选项平12".
        // One- and two-digit indices make the widths differ.
        var options = string.Join("/", Enumerable.Range(0, 60).Select(i => "选项" + "开心平静疲惫难过紧张"[i % 10] + i));
        var step = new LumoAIStepData { addressorType = LumoAIChartItemType.USER, resultType = LumoAIResultType.SingleSelect, resultDes = options, eventIds = "-1", nextStepIds = "8" };
        host1.Show(step);
        var single = host1.singleOption!;
        // A frame between runs, as between two questions: the old rows are destroyed at its end.
        var lays = new double[100];
        for (var i = -10; i < lays.Length; i++)
        {
            single.stepData = step;
            var t = Stopwatch.GetTimestamp();
            single.CreateItem();
            if (i >= 0) lays[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            host.StepFrames(1, 1.0 / 64);
        }
        Array.Sort(lays);
        Console.WriteLine($"60 options laid out whole (old rows cleared, widths, rows and height, 60 options cloned, one rebuild): mean {lays.Average():F3} ms, median {lays[lays.Length / 2]:F3} ms ({lays.Length} runs)");
        var label = single.item!.text!;
        var pad = single.item.GetComponent<VerticalLayoutGroup>()!.padding;
        var texts = options.Split('/');
        // Repeats only the row arithmetic, with the label and padding of the real option item, to
        // show how much of the full layout time goes into measuring text.
        Measure.Time("60 options: widths and rows only, the height known", 2000, () =>
        {
            float running = 0, height = 0;
            var budget = Main.canvasWidth - 120;
            foreach (var text in texts)
            {
                // The left padding is counted twice, once for each side.
                var w = 2f * pad.left;
                foreach (var c in text) w += engine.GetSingleChartWidth(c, label);
                running += w + 24;
                // An option that brings the running width up to the budget or past it opens a new
                // row and starts the count again with its own width. With a canvas of 1080 the
                // budget is 960: options 300 wide add 324 each, giving 324, 648 and 972, so the
                // third one moves to the next row and running becomes 324.
                if (budget <= running) { height += 124; running = w + 24; }
            }
            // Uses the result, so the JIT cannot drop the loop as dead work.
            GC.KeepAlive(height);
        });
        host1.Hide();

        // 3. The viewer's pinch: two fingers held, one frame's step.
        engine.OpenHDImage(null, "");
        var viewer = node.seeHDImg!;
        // The touches start 140 apart on one line. The first then moves 10 to the left, so the
        // distance grows to 150 and the pinch has a change to work on.
        host.Input.Enqueue(new InputEvent.TouchChange(0, new Vector2(200, 480), TouchPhase.Began));
        host.Input.Enqueue(new InputEvent.TouchChange(1, new Vector2(340, 480), TouchPhase.Began));
        host.StepFrames(1, 1.0 / 64);
        host.Input.Enqueue(new InputEvent.TouchChange(0, new Vector2(190, 480), TouchPhase.Moved));
        host.StepFrames(1, 1.0 / 64);
        // No frame is stepped between these calls, so each one sees the same two held touches.
        Measure.Time("viewer pinch step, two fingers down", 20000, viewer.PinchStep);
        return 0;
    }
}

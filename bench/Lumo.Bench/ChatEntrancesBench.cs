/*
 * Times the chat in two ways on one headless host: reopening the screen on a stored day of 200
 * entrance records, then running single steps directly on the engine. Run puts the records into
 * the preferences before the first open, because the opened screen draws its rows from them. Both
 * halves use the same day and script 1002, so the second half must drop the first half's records
 * before it starts. Open and Close bracket each redraw, so every sample builds a new screen.
 * Timings are only printed and do not change the return value.
 */
using System.Diagnostics;
using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class ChatEntrancesBench
{
    [Benchmark("chat-steps", "the chat engine's own work per text step and per event step (waits excluded); redrawing a day of 200 entrance cards of every kind")]
    public static int Run(string[] args)
    {
        using var host = ChatHost.Make("9002");
        var engine = LumoAIManager.Instance;
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(2)), "1_01/01/2020 00:00:00");
        var day = LumoAIManager.DayText(LumoAIManager.Today());

        // 1. Redrawing: 200 entrance records cycling through the 21 kinds.
        var history = new List<LumoAICacheStepData>();
        for (var i = 0; i < 200; i++)
        {
            // Runs from 1 to 21 and wraps: i = 20 gives 21 and i = 21 gives 1 again. Over 200
            // records, kinds 1 to 11 occur ten times and the others nine.
            var kind = i % 21 + 1;
            // The records form a chain: i = 0 is step 1 and points to step 2, while i = 199 is
            // step 200 and ends the chain with -1.
            history.Add(new LumoAICacheStepData
            {
                date = day,
                stepData = new LumoAIStepData
                {
                    stepId = i + 1, scriptId = 1002, scriptName = "LumoAIScript_Official_Common", createTime = "1709500000000",
                    resultType = LumoAIResultType.Entrance, resultDes = kind + "/101/102", uiShowDes = "101", eventIds = "-1",
                    nextStepIds = (i == 199 ? -1 : i + 2).ToString(), nextId = i == 199 ? -1 : i + 2,
                },
            });
        }
        Preferences.SetString(LumoAIManager.CacheKey(day, 1002), engine.cacheJson.Write(history));
        // One untimed open and close, so first-use costs stay out of the 20 samples.
        Open(200);
        Close(host);
        var opens = new double[20];
        for (var i = 0; i < opens.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Open(200);
            opens[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            Close(host);
        }
        Array.Sort(opens);
        Console.WriteLine($"open a chat redrawing 200 entrance cards of all 21 kinds: mean {opens.Average():F2} ms, median {opens[opens.Length / 2]:F2} ms, max {opens[^1]:F2} ms ({opens.Length} runs; aim < 100 ms)");

        // 2. Steps on an open chat with an empty day: what the engine does before a fixed wait begins.
        LumoAIManager.ForgetChartCache(LumoAIManager.CacheKey(day, 1002));
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        host.StepFrames(2, 1.0 / 64);
        var text = new LumoAIStepData { stepId = 1, scriptId = 1002, resultType = LumoAIResultType.Text, resultDes = "今天过得怎么样？/想和我说说吗？", eventIds = "-1", nextStepIds = "-1" };
        Measure.Time("a text step: the bubble chosen, posted and its row made (typing delay excluded)", 200, () =>
        {
            // CreateChart takes no argument and works from the engine's current step, so the step
            // is set again before each call in case the last run moved it on.
            engine.curStepData = text;
            engine.CreateChart();
        });
        // The event timings get a new screen, without the bubbles that the text timing piled up.
        Close(host);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        host.StepFrames(2, 1.0 / 64);
        engine.curStepData = new LumoAIStepData { stepId = 1, scriptId = 1002, nextId = 2 };
        Measure.Time("an event step (event 12: a drawn next step, the step pause excluded)", 2000, () =>
            engine.TriggerEvent(new LumoAIStepData { stepId = 1, scriptId = 1002, eventId = 12, resultDes = "1,2,3", nextId = 2 }));
        Measure.Time("an event step (event 8: a one-time jump and its key)", 2000, () =>
            engine.TriggerEvent(new LumoAIStepData { stepId = 1, scriptId = 1002, eventId = 8, resultDes = "3", nextId = 2 }));
        Close(host);
        return 0;
    }

    private static void Open(int rows)
    {
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        // A missing screen, scroll rect or content fails this test just as a wrong row count does,
        // so a run that drew nothing throws instead of reporting a fast time.
        if (NodeManager.GetNode<LumoAIChartNode>()?.scrollRect?.content is not { } content || content.childCount != rows)
            throw new InvalidOperationException("The chat did not redraw its records: are the app bundles built into the bench output?");
    }

    private static void Close(HeadlessHost host)
    {
        NodeManager.DestroyNode<LumoAIChartNode>();
        // Destroyed objects go at the end of a frame. Stepping here, outside the timed span, keeps
        // that work out of the next sample.
        host.StepFrames(4, 1.0 / 64);
    }
}

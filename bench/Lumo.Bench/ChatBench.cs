/*
 * Measures the companion chat without a network: opening a screen that restores 200 stored
 * records, laying out a 500-character bubble, and adding one record to ever longer days. Run first
 * stores a history under the key for today's script, and every Open restores it and checks the
 * count. The bubble runs depend on their order, because new characters must come before the
 * repeated text. The last part fills the engine's record lists directly, so it comes after the
 * chat has been closed.
 */
using System.Globalization;
using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class ChatBench
{
    [Benchmark("chat", "the companion chat: a 500-character bubble's layout, opening a chat that redraws 200 records, one record added to a day of 500, 5,000 and 50,000 records")]
    public static int Run(string[] args)
    {
        // No network: the day's records come from the device, reports fail at once.
        using var host = ChatHost.Make("9001");
        var engine = LumoAIManager.Instance;

        // Motif 2 opens its Official script (its first-time script was done on another day).
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(2)), "1_01/01/2020 00:00:00");
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        var history = new List<LumoAICacheStepData>();
        // Steps are numbered from 1 and each names its successor: i = 0 is step 1 leading to 2,
        // and the last, step 200, carries -1 to end the chain. Every third record, starting with
        // the second, is the user's, 67 of the 200.
        for (var i = 0; i < 200; i++)
            history.Add(Record(day, i + 1, i % 3 == 1 ? LumoAIChartItemType.USER : LumoAIChartItemType.Lumo, $"第{i + 1}句：今天的天气不错，适合出去走一走，晒晒太阳。", i == 199 ? -1 : i + 2));
        // The day's script is drawn once and kept for the day: its key holds the history the chat restores.
        Preferences.SetString(LumoAIManager.CacheKey(day, engine.GetRandomScriptData(2, LumoAIScriptEnum.Official)!.scriptId), engine.cacheJson.Write(history));

        // 1. Opening: the screen made from its bundle, today's 200 records parsed and redrawn.
        Open(host);
        // The first open and close are not timed; they take the one-time costs out of the samples.
        Close(host);
        var opens = new double[20];
        for (var i = 0; i < opens.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Open(host);
            opens[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Closing is outside the timed span, and it destroys the screen, so each sample builds
            // it anew.
            Close(host);
        }
        Array.Sort(opens);
        Console.WriteLine($"open a chat redrawing 200 records: mean {opens.Average():F2} ms, median {opens[opens.Length / 2]:F2} ms, max {opens[^1]:F2} ms ({opens.Length} runs; aim < 100 ms)");

        // 2. A 500-character bubble, laid out by one generator: cold (every character new to the
        // width cache) and warm (the same text again).
        Open(host);
        var node = NodeManager.GetNode<LumoAIChartNode>()!;
        // Copies the screen's own bubble template into the live scroll content. This one copy is
        // reused for all the layout runs, so creating it is not part of any sample.
        var content = HostObject.Instantiate(node.resultController!.lumoImgAndText!, node.scrollRect!.content);
        content.Init();
        // Next unused code point. The cold runs use 40 x 500 and the typical runs 20 x 80, so it
        // climbs from 0x4E00 to 0xA260. That stays below the surrogates at 0xD800, so each value
        // is a valid single char.
        var next = 0x4E00;
        var cold = new double[40];
        for (var i = 0; i < cold.Length; i++)
        {
            var text = new string(Enumerable.Range(next, 500).Select(c => (char)c).ToArray());
            next += 500;
            var step = new LumoAIStepData { resultType = LumoAIResultType.Text, uiShowDes = text };
            // Started after the text and the step are built, so only SetData is timed.
            var t = Stopwatch.GetTimestamp();
            content.SetData(step, true, true);
            cold[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(cold);
        Console.WriteLine($"500-character bubble layout, new characters: mean {cold.Average():F3} ms, median {cold[cold.Length / 2]:F3} ms ({cold.Length} runs; aim < 2 ms)");
        // Prose: 500 characters drawn from 80 characters not met before, so each is measured once.
        var typical = new double[20];
        for (var i = 0; i < typical.Length; i++)
        {
            var pool = Enumerable.Range(next, 80).Select(c => (char)c).ToArray();
            next += 80;
            // 37 and 80 share no factor, so the index visits all 80 characters (0, 37, 74, 31 and
            // so on) before repeating. 500 characters make six full passes and 20 more.
            var text = new string(Enumerable.Range(0, 500).Select(k => pool[(k * 37) % pool.Length]).ToArray());
            var step = new LumoAIStepData { resultType = LumoAIResultType.Text, uiShowDes = text };
            var t = Stopwatch.GetTimestamp();
            content.SetData(step, true, true);
            typical[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(typical);
        Console.WriteLine($"500-character bubble layout, 80 different new characters: mean {typical.Average():F3} ms, median {typical[typical.Length / 2]:F3} ms ({typical.Length} runs)");
        // The same 500 characters as the first cold run, so their widths have already been
        // measured.
        var warmStep = new LumoAIStepData { resultType = LumoAIResultType.Text, uiShowDes = new string(Enumerable.Range(0x4E00, 500).Select(c => (char)c).ToArray()) };
        Measure.Time("500-character bubble layout, known characters", 500, () => content.SetData(warmStep, true, true));
        Close(host);

        // 3. One record added to a day of 500, 5,000 and 50,000 records: what the main thread spends on it.
        foreach (var n in new[] { 500, 5_000, 50_000 })
        {
            engine.overDatas.Clear();
            for (var i = 0; i < n; i++) engine.overDatas.Add(Record(day, i + 1, LumoAIChartItemType.Lumo, "记录" + i, i + 2));
            // Builds a new step for each call, so no two records share one object.
            LumoAIStepData Added() => new() { stepId = 900_001, scriptId = 1002, uiShowDes = "新的一句", createTime = "1" };
            // An untimed first add leaves one extra record in overDatas, which the timed body
            // removes before adding again. A 500-record day thus goes from 501 to 500 and back to
            // 501 on each pass and does not grow over the 300 runs.
            engine.AddChartCache(Added());
            engine.curChartCacheDatas.RemoveAt(engine.curChartCacheDatas.Count - 1);
            Measure.Time(string.Create(CultureInfo.InvariantCulture, $"one record added to a {n:N0}-record day (JSON and store included)"), 300, () =>
            {
                // Takes off the last element, which shifts nothing, so the removals add little to
                // the time even at 50,000 records. They rely on AddChartCache appending to the end
                // of both lists.
                engine.overDatas.RemoveAt(engine.overDatas.Count - 1);
                engine.AddChartCache(Added());
                engine.curChartCacheDatas.RemoveAt(engine.curChartCacheDatas.Count - 1);
            });
        }
        return 0;
    }

    /// <summary>
    /// The successor is stored twice, as text in nextStepIds and as a number in nextId, both from
    /// the same argument so that they agree.
    /// </summary>
    private static LumoAICacheStepData Record(string day, int step, LumoAIChartItemType who, string text, int next) => new()
    {
        date = day,
        stepData = new LumoAIStepData
        {
            stepId = step, scriptId = 1002, scriptName = "LumoAIScript_Official_Common", createTime = "1709500000000", addressorType = who,
            resultType = LumoAIResultType.Text, resultDes = text, eventIds = "-1", nextStepIds = next.ToString(), nextId = next, uiShowDes = text,
        },
    };

    /// <summary>
    /// Opens without a transition, so the screen can be inspected at once. The pattern fails for a
    /// missing screen as well as for a wrong count, so an empty chat throws instead of passing as a
    /// fast opening.
    /// </summary>
    private static void Open(HeadlessHost host)
    {
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        if (NodeManager.GetNode<LumoAIChartNode>() is not { RestoredCount: 200 })
            throw new InvalidOperationException("The chat did not redraw its 200 records: are the app bundles built into the bench output?");
    }

    /// <summary>
    /// The four frames after the destruction let work left for later frames finish here, rather
    /// than being charged to the next timed opening.
    /// </summary>
    private static void Close(HeadlessHost host)
    {
        NodeManager.DestroyNode<LumoAIChartNode>();
        host.StepFrames(4, 1.0 / 64);
    }
}

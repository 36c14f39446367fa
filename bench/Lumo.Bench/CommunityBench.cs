/*
 * Drives the worry tab with replies built here instead of fetched. It times a fill of ten worries,
 * counts scene objects as pages pile up and after a refresh, and times the drawing of rules under
 * a long text. Each reply must follow a call to Ask, which sets the list, page and clear flag that
 * the panel's reply handler works from. Only the object counts decide the result: Run returns 0
 * when a refresh brings the scene back to its one-page count, otherwise 1.
 */
using System.Diagnostics;
using Lumo.App.Community;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;
using Protocol;

namespace Lumo.Bench;

internal static class CommunityBench
{
    [Benchmark("community", "the worry tab: 10 worries from reply to drawn cards (gate left out), scene objects after 50 pages and a refresh, ruling a 10,000-character worry text")]
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        ScreensScene.Boot(host.Runtime);
        host.Runtime.Log.Enabled = false;
        host.StepFrames(2);
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath) ?? throw new InvalidOperationException("the home node did not open: are the app bundles built into the bench output?");
        home.ChangePanel(home.tabs[1]);
        host.StepFrames(8, 1.0 / 64);
        var panel = (RavOdiPanel)home.tabs[1].panel!;
        var hot = panel.panelsDic[WorriesType.Hot];
        panel.OnItemChange(hot.gameObject);
        host.StepFrames(4, 1.0 / 64);

        // A reply as the gate hands it over: the time is the fill and the next frame's layout and drawing.
        var reply = Page(WorriesType.Hot, 10);
        var fills = new double[200];
        // The 20 runs below zero warm up and are not stored. Each run asks with the clear flag, so
        // the ten cards replace the last ten and the list does not grow between samples.
        for (var i = -20; i < fills.Length; i++)
        {
            Ask(panel, hot, 1, true);
            var t = Stopwatch.GetTimestamp();
            panel.RequestUnFastenWorryListS2C(reply);
            host.StepFrames(1, 1.0 / 64);
            if (i >= 0) fills[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(fills);
        // With 200 sorted samples the p99 index is 198, the second slowest, so one stray frame
        // does not set the figure.
        Console.WriteLine($"10 worries, reply to drawn cards (fill, layout, draw of one frame): median {fills[fills.Length / 2]:F3} ms, p99 {fills[(int)(fills.Length * 0.99)]:F3} ms");

        // Cards replaced by the last fill need a frame to go away; counting at once could include
        // them.
        host.StepFrames(2, 1.0 / 64);
        var onePage = host.Scene.LiveObjectCount;
        Ask(panel, hot, 1, true);
        // A successful reply with no rows, asked for with the clear flag, empties the list. That
        // gives the base count from which the cost of one page is worked out.
        panel.RequestUnFastenWorryListS2C(Page(WorriesType.Hot, 0));
        host.StepFrames(2, 1.0 / 64);
        var empty = host.Scene.LiveObjectCount;
        var perPage = onePage - empty;
        for (var p = 1; p <= 50; p++)
        {
            // Without the clear flag the cards stay and each page adds to them. The list was
            // emptied just before, so page 1 needs no clearing either.
            Ask(panel, hot, p, false);
            panel.RequestUnFastenWorryListS2C(reply);
            host.StepFrames(1, 1.0 / 64);
        }
        var fifty = host.Scene.LiveObjectCount;
        // Page 1 with the clear flag is the same request that gave onePage, so the two counts can
        // be compared directly. Any object left over from the 50 pages shows as a higher count.
        Ask(panel, hot, 1, true);
        panel.RequestUnFastenWorryListS2C(reply);
        host.StepFrames(2, 1.0 / 64);
        var refreshed = host.Scene.LiveObjectCount;
        Console.WriteLine($"scene objects: empty list {empty}, one page {onePage} ({perPage} per page of 10), after 50 pages {fifty}, after a refresh {refreshed}");

        var rules = RuleBench(host, panel.title!.font);
        Console.WriteLine($"ruling a 10,000-character text ({rules.count} rules, the old ones destroyed first): median {rules.median:F3} ms");
        return refreshed == onePage ? 0 : 1;
    }

    /// <summary>
    /// Puts the panel in the state of a request that waits for its reply, without sending one. The
    /// content given here is the parent that the new cards go under.
    /// </summary>
    private static void Ask(RavOdiPanel panel, RavOdiTabPanelBase list, int page, bool clear)
    {
        panel.transformPar = list.content;
        panel.pageIndex = page;
        panel.pageCount = RavOdiTabPanelBase.PageSize;
        panel.isDestroy = clear;
    }

    /// <summary>
    /// Builds a successful reply; zero rows gives an empty list. Rows vary so that the cards
    /// differ: every third is anonymous and every second has a topic, so i = 0 has both and i = 1
    /// neither.
    /// </summary>
    private static Msg_S2C Page(WorriesType type, int rows)
    {
        var reply = new Msg_S2C { ProtoId = ProtoId.RequestWorriesList, Result = true, RequestWorriesList = new RequestWorriesList_S2C { WorriesType = type } };
        for (var i = 0; i < rows; i++)
            reply.RequestWorriesList.WorriesProblem.Add(new WorriesProblem
            {
                ProblemId = i + 1, Title = "最近总是睡不好，心里有很多事情放不下 " + i, Content = "每天晚上躺在床上脑子都停不下来，白天上课一直打瞌睡。",
                NickName = "作者" + i, IsAnonymity = i % 3 == 0, Topic = i % 2 == 0 ? "#失眠打卡" : "", BrowseNum = 10 + i, HugNum = i,
                AvatarInfo = new UserAvatarInfo { Avatar = "", Sex = Sex.Female },
            });
        return reply;
    }

    /// <summary>
    /// Sets up a text with a rule template outside the worry tab, and returns the number of rules
    /// after the last run with the median time of 30 runs.
    /// </summary>
    private static (int count, double median) RuleBench(HeadlessHost host, Font? font)
    {
        var go = new SceneObject("Question");
        go.transform.SetParent(Main.Instance!.rootCanvas, false);
        go.transform.sizeDelta = new System.Numerics.Vector2(968, 0);
        var text = go.AddComponent<Text>();
        if (font is not null) text.font = font;
        text.fontSize = 34;
        text.lineSpacing = 1.2f;
        // The sentence has 20 characters with its punctuation, so 500 copies make 10,000.
        text.text = string.Concat(Enumerable.Repeat("今天又是睡不着的一天，想了很多很多事情。", 500));
        // The width stays at 968 and the height starts at 0; the fitter takes it from the wrapped
        // text during the frames stepped below.
        go.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rule = new SceneObject("Rule");
        rule.AddComponent<Image>();
        rule.transform.SetParent(go.transform, false);
        // Kept inactive so that the template does not show as a line of its own.
        rule.SetActive(false);
        var lines = go.AddComponent<AfterReliefTextLine>();
        lines.Line = rule.GetComponent<Image>();
        host.StepFrames(2, 1.0 / 64);
        var samples = new double[30];
        for (var i = -5; i < samples.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            lines.CreatLine();
            // CreatLine leaves the laying of lines to a routine. Stopping that routine and calling
            // LayLines directly brings the work inside the timed span and keeps it from running a
            // second time in a later frame.
            lines.StopRoutine(lines.layoutRoutine);
            lines.LayLines();
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Lets the destroyed rules go outside the timed span, so they do not add up from run
            // to run.
            host.StepFrames(1, 1.0 / 64);
        }
        Array.Sort(samples);
        return (lines.lines.Count, samples[samples.Length / 2]);
    }
}

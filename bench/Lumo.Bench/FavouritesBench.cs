/*
 * Measures two costs of the favourites screen: the slowest frame while 100 music cards appear, and
 * refreshing 100 article cards. Run first puts generated music and article records into the shared
 * configuration, then calls Init on both managers. Each of the 20 rounds refills the favourites
 * store, opens the screen, steps the host through the music page and then the article page, and
 * closes it again. The first three rounds count as warm-up and are not recorded.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.Bench;

internal static class FavouritesBench
{
    private const int Count = 100;

    [Benchmark("favourites", "favourites screen: work in each frame from 100 favourites to their cards, and cutting 100 article titles")]
    public static int Run(string[] args)
    {
        using var host = ChatHost.Make("70052");
        host.Runtime.Log.Enabled = false;
        Main.Instance!.isDebugLog = false;
        // Music ids run from 7000 to 7099 and article ids from 8000 to 8099. The favourites built
        // in each round use the same ranges, so each one has a matching record; change both
        // together.
        CommonConfigManager.BaseData[JsonNameConfig.MusicConfig] = JsonNode.Parse("[" + string.Join(",", Enumerable.Range(0, Count).Select(i =>
            $"{{\"Id\":{7000 + i},\"IsPutAway\":\"1\",\"Type\":\"a\",\"Title\":\"乐曲{i}\",\"DisplayTime\":\"5\",\"IsVip\":\"0\"}}")) + "]")!;
        CommonConfigManager.BaseData[JsonNameConfig.ArticleConfig] = JsonNode.Parse("[" + string.Join(",", Enumerable.Range(0, Count).Select(i =>
            $"{{\"Id\":{8000 + i},\"IsPutAway\":\"1\",\"Type\":\"a\",\"Title\":\"第{i}篇：在安静的夜晚给自己写一封温柔的长信\",\"IsVip\":\"0\"}}")) + "]")!;
        MusicManager.Instance.Init();
        ArticleManager.Instance.Init();

        var worst = new List<double>();
        var titles = new List<double>();
        for (var round = 0; round < 20; round++)
        {
            var store = CollectManager.Instance;
            store.collects[CollectManager.KindName(CollectType.Music)] = Enumerable.Range(7000, Count).ToDictionary(id => id, id => store.CreateCollectData(CollectType.Music, new Protocol.CollectData { ConfigId = id }));
            store.collects[CollectManager.KindName(CollectType.Article)] = Enumerable.Range(8000, Count).ToDictionary(id => id, id => store.CreateCollectData(CollectType.Article, new Protocol.CollectData { ConfigId = id }));
            var node = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            // Forty steps of 1/64 s give the opening 0.625 s of host time, which keeps it out of
            // the timed frames.
            host.StepFrames(40, 1.0 / 64);
            var page = node.PageFor(CollectType.Music)!;
            // The switch itself is outside the timer; only the frames that follow are sampled.
            node.ItemChange(node.tags[2].gameObject);
            var perFrame = new List<double>();
            // Ends when all cards exist, or after 200 frames so that a page that never fills
            // cannot hang the run.
            while (page.Cards.Count < Count && perFrame.Count < 200)
            {
                var t = Stopwatch.GetTimestamp();
                host.StepFrames(1, 1.0 / 64);
                perFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // Three more frames catch work that follows the last card.
            for (var i = 0; i < 3; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.StepFrames(1, 1.0 / 64);
                perFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // Each round contributes only its slowest frame. Rounds 3 to 19 leave 17 values, so
            // the median below is index 8.
            if (round >= 3) worst.Add(perFrame.Max());

            node.ItemChange(node.tags[4].gameObject);
            host.StepFrames(30, 1.0 / 64);
            // The list is built before the clock starts, so the timing covers only the RefreshView
            // calls.
            var cards = node.PageFor(CollectType.Article)!.Cards.Cast<CollectionArticleItem>().ToList();
            var s = Stopwatch.GetTimestamp();
            foreach (var c in cards) c.RefreshView();
            if (round >= 3) titles.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            node.Close();
            // Lets the closing play out before the next round opens the screen again.
            host.StepFrames(40, 1.0 / 64);
        }
        worst.Sort();
        titles.Sort();
        // The aims are only printed; missing them does not change the exit code.
        Console.WriteLine($"100 favourites to cards, the worst frame: median {worst[worst.Count / 2]:F3} ms, max {worst[^1]:F3} ms over {worst.Count} loads (aim under 8 ms)");
        Console.WriteLine($"100 article titles measured and cut: median {titles[titles.Count / 2]:F3} ms, max {titles[^1]:F3} ms over {titles.Count} rounds (aim under 5 ms)");
        return 0;
    }
}

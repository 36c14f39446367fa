/*
 * Runs four measurements one after the other on a single booted host. Run first sets the user and
 * a RecordingPlugin whose scripted answers take the place of the native music player, which the FM
 * part needs before its screen opens. Each part prints its figures and adds OVER when one misses
 * its aim, but Run returns 0 either way. The reader and paragraph parts close their page after
 * each round, so every sample starts from a new one.
 */
using System.Diagnostics;
using System.Text;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Fixtures.App;
using Lumo.Host;
using Protocol;

namespace Lumo.Bench;

/// <summary>The FM radio's store writes and frame times while playing, its daily draw, and the article reader's and science page's build costs.</summary>
internal static class ContentReadingBench
{
    /// <summary>
    /// The step of one frame in seconds. 1/64 is exact in binary, so 60 / Frame gives exactly 3,840
    /// frames for the minute.
    /// </summary>
    private const double Frame = 1.0 / 64;

    [Benchmark("fmreader", "FM: store writes and slowest frame over a minute of playback, a draw from 1,000 programmes; reader open to body from the disk cache; 50 science paragraphs made")]
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        ScreensScene.Boot(host.Runtime);
        host.Runtime.Log.Enabled = false;
        host.StepFrames(2);
        UserInfoModel.UserId = "bench";
        var plugin = new RecordingPlugin();
        // The scripted player keeps saying that it plays the first path at position 0 of 600,000,
        // so the track does not reach its end during the minute.
        plugin.Script("MyMusicTool.GetLength", 600_000).Script("MyMusicTool.GetCurrentPosition", 0)
            .Script("MyMusicTool.GetCurPathIndex", 0).Script("MyMusicTool.GetPlaying", true);
        PlatformBridges.Plugin = plugin;

        FmMinute(host);
        Draw();
        Reader(host);
        Paragraphs(host);
        return 0;
    }

    private static void FmMinute(HeadlessHost host)
    {
        // The key ends in the user id that Run sets; the two must match for this value to be
        // found.
        Preferences.SetInt(LumoFMGuide.KeyPrefix + "bench", 1);
        LumoFMNode.OpenNode(-1, -1);
        host.StepFrames(40, Frame);
        // Delivers the player's start message by hand. The 20 frames after it let the start settle
        // before the store counter is read.
        RecordingPlugin.Answer("NativeMusicTools", "MusicStart", "");
        host.StepFrames(20, Frame);
        // Changes is a running total, so only the difference counts as writes during playback. The
        // aim of 61 allows one write a second and one more.
        var before = host.Runtime.Prefs.Changes;
        var slowest = 0.0;
        var frames = (int)(60 / Frame);
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.StepFrames(1, Frame);
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var writes = host.Runtime.Prefs.Changes - before;
        Console.WriteLine($"FM playback, 60 s at 64 frames a second: {writes} store writes (aim at most 61){(writes <= 61 ? "" : "  OVER")}, slowest frame {slowest:F2} ms (aim under 16 ms){(slowest < 16 ? "" : "  OVER")}");
        NodeManager.GetNode<LumoFMNode>()?.StopAudio();
        NodeManager.GetNode<LumoFMNode>()?.Close();
        host.StepFrames(40, Frame);
    }

    private static void Draw()
    {
        var m = LumoFMManager.Instance;
        // All 1,000 programmes have their own id and share channel 900, the one the draw below
        // asks for.
        for (var i = 0; i < 1000; i++) m.AddProgramme(new LumoFMData { id = 900_000 + i, motifyId = 900, title = "p" + i, anchor = "a" });
        var (mean, _) = Measure.Time("FM draw of 30 from a 1,000-programme channel", 5000, () => m.GetRandomDatasForChannelIdWithCount(900, 30), warmup: 200);
        Console.WriteLine($"  aim under 1 ms{(mean < 1 ? "" : "  OVER")}");
    }

    private static void Reader(HeadlessHost host)
    {
        ArticleManager.Instance.Init();
        UserInfoModel.Instance.data!.isVip = true;
        var id = ArticleManager.Instance.datas.Keys.First();
        Directory.CreateDirectory(UrlConfig.JsonFolderPath);
        var body = new StringBuilder();
        // The doubled backslashes write the two characters \n into the file, which the JSON reader
        // turns into a line break. A real line break inside a JSON string would not be valid.
        for (var i = 0; i < 40; i++) body.Append("雨停的时候，小路上还留着一层薄薄的水光。我沿着它慢慢走，鞋底踩过落叶。\\n\\n");
        // The name is worked out from the article's URL and its content value. It has to match the
        // name the reader looks up, or the open would not find this body on disk.
        File.WriteAllBytes(UrlConfig.JsonFolderPath + MiscUtils.CacheFileName(ArticleManager.ContentUrl(id), ArticleManager.Instance.GetHotDownDataForId(id).content),
            Encoding.UTF8.GetBytes("[{\"Content\":\"" + body + "\"}]"));
        var samples = new List<double>();
        for (var round = 0; round < 21; round++)
        {
            var t = Stopwatch.GetTimestamp();
            ArticleManager.Instance.OpenArticle(id);
            var frames = 0;
            // The pattern fails while the node is missing or its text is still empty, so frames
            // are stepped until the body shows, up to a limit of about 600.
            while (!(NodeManager.GetNode<ArticleNode>() is { contentText.text.Length: > 0 }) && frames++ < 600)
            {
                host.StepFrames(1, Frame);
                // Lets other threads run between frames, since the loading may go on outside this
                // one.
                Thread.Yield();
            }
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            NodeManager.GetNode<ArticleNode>()!.Close();
            host.StepFrames(40, Frame);
        }
        // The first round carries the first-load costs. It must go before the sort, because
        // afterwards index 0 would be the fastest round; 20 samples remain.
        samples.RemoveAt(0);
        samples.Sort();
        var median = samples[samples.Count / 2];
        Console.WriteLine($"reader open to body shown from the disk cache (frames stepped as fast as they go): median {median:F2} ms, max {samples[^1]:F2} ms over {samples.Count} (aim under 50 ms){(median < 50 ? "" : "  OVER")}");
    }

    private static void Paragraphs(HeadlessHost host)
    {
        var article = new ScienceArticle { ArticleId = 1, ArticleTitle = "t", ArticleSubTitle = "s" };
        // Every fifth item is a picture: indices 4, 9 and so on to 49, ten among 50.
        for (var i = 0; i < 50; i++)
            article.ArticleContent.Add(i % 5 == 4
                ? new ContentItem { Type = ContentItemType.ArticleTypeImage, Data = "" }
                : new ContentItem { Type = ContentItemType.ArticleTypeText, Data = "当焦虑来临时，试着放慢呼吸：吸气四秒，停住四秒，再用六秒慢慢呼出。" });
        var samples = new List<double>();
        for (var round = 0; round < 21; round++)
        {
            ArticleDetailsNode.OpenNode(1);
            host.StepFrames(2, Frame);
            var page = NodeManager.GetNode<ArticleDetailsNode>()!;
            // The article is set directly, so the timed call builds a known page whatever the
            // opened node has loaded by itself.
            page.data = article;
            var t = Stopwatch.GetTimestamp();
            page.CreateItem();
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            page.Close();
            host.StepFrames(40, Frame);
        }
        samples.RemoveAt(0);
        samples.Sort();
        var median = samples[samples.Count / 2];
        Console.WriteLine($"CreateItem of 50 paragraphs (40 text, 10 picture): median {median:F2} ms, max {samples[^1]:F2} ms over {samples.Count} (aim under 16 ms){(median < 16 ? "" : "  OVER")}");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

/// <summary>Video and wallpapers against the stand-in on loopback: open to first frame, frame work of a playing feed page, memory of feed and viewer.</summary>
internal static class VideoBench
{
    /// <summary>
    /// Host seconds per step, however long the step takes in real time; two steps cover one picture
    /// of a 30 fps clip.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Benchmark("video", "video: open to first frame on loopback; main-thread work per frame of a 1080×1920 30 fps feed page with four prepared; memory of the feed and the wallpaper viewer at 16 pictures and after closing")]
    public static int Run(string[] args)
    {
        if (!VideoClips.Available)
        {
            Console.WriteLine("ffmpeg is not installed (scripts/setup.sh installs it): nothing measured");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "lumo-videobench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host and then the server are disposed before the
            // finally block deletes the directory the server works in.
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = ChatHost.Make("70562");
            host.Runtime.Device.Reachability = NetworkReachability.Lan;
            host.Runtime.Log.Enabled = false;
            var cdn = server.BaseUrl.TrimEnd('/');
            MiscUtils.channel = "Test";
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, cdn);
            AppSettings.Set(NetWorkConfigUtils.CdnSetting, cdn);
            UserInfoModel.Instance.data = new UserInfoData { isVip = true };
            var library = Directory.CreateDirectory(Path.Combine(root, "content", "lumo", "Assets", "Movie", "VideoLibrary")).FullName;
            var small = VideoClips.Make();
            var large = VideoClips.Make(90, 1080, 1920);

            FirstFrame(host, cdn, library, small);
            Feed(host, library, large);
            Wallpapers(host, root);
            return 0;
        }
        finally
        {
            // A file still held open leaves the directory behind without hiding the result or an
            // earlier exception.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. Running out
    /// of frames ends the loop without an exception.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> until, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            // Waiting for work in flight keeps the frame limit from being used up while that work
            // is still running; after 30 seconds the step is taken anyway.
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            host.Step(Frame);
        }
    }

    private static void FirstFrame(HeadlessHost host, string cdn, string library, string clip)
    {
        var samples = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            // A new name per round gives a new URL, so nothing kept for an earlier URL can shorten
            // a later sample.
            var name = "b" + i + ".mp4";
            File.Copy(clip, Path.Combine(library, name), overwrite: true);
            var go = new SceneObject("bench video");
            var p = go.AddComponent<VideoPlayer>();
            p.url = cdn + "/lumo/Assets/Movie/VideoLibrary/" + name;
            var sw = Stopwatch.StartNew();
            p.Play();
            // The player counts as open once frame reaches 0. The condition is tested only between
            // steps, so a sample includes the whole step in which the picture arrived.
            Pump(host, () => p.frame >= 0);
            samples.Add(sw.Elapsed.TotalMilliseconds);
            HostObject.Destroy(go);
            // This step lies outside the timed span and keeps the teardown out of the next round's
            // sample.
            host.Step(Frame);
        }
        samples.Sort();
        // With 8 sorted samples this is index 4, the upper of the two middle values.
        var median = samples[samples.Count / 2];
        Console.WriteLine($"open to first frame, 320×568 clip over loopback HTTP (probe, decoder start, first picture): median {median:F0} ms, max {samples[^1]:F0} ms over {samples.Count} (aim under 300 ms){(median < 300 ? "" : "  OVER")}");
    }

    private static void Feed(HeadlessHost host, string library, string clip)
    {
        var rows = new JsonArray();
        var versions = new JsonArray();
        for (var i = 0; i < 6; i++)
        {
            var id = 9501 + i;
            rows.Add(new JsonObject { ["Id"] = id, ["IsPutAway"] = "1", ["Type"] = "4609500", ["Title"] = "4601101", ["IsVip"] = "0", ["Tag"] = "0" });
            versions.Add(new JsonObject { ["Id"] = id, ["Display"] = "1" });
            File.Copy(clip, Path.Combine(library, id.ToString(CultureInfo.InvariantCulture) + ".mp4"), overwrite: true);
        }
        // Both tables go in before Init, and the clips are already on disk, so the manager finds
        // six complete videos, 9501 to 9506. Opening 9503 leaves neighbours on both sides.
        CommonConfigManager.BaseData[JsonNameConfig.VideoConfig] = rows;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownVideoConfig] = versions;
        VideoManager.Instance.Init();
        VideoManager.Instance.OpenVideo(9503);
        // While node is null the count is null, and null >= 5 is false, so pumping goes on and the
        // second half may use node unchecked. Five prepared players are the current page plus the
        // four in the report.
        Pump(host, () => VideoManager.Instance.node?.videoItems.Count(p => p.videoPlayer!.isPrepared) >= 5
            && VideoManager.Instance.node.curPlayItem?.videoPlayer?.frame >= 0);
        var feed = VideoManager.Instance.node!;
        var work = new List<double>();
        // Frames stepped as the decoder keeps up; only the frame's own work is timed.
        for (var i = 0; i < 240; i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            var sw = Stopwatch.StartNew();
            host.Step(Frame);
            work.Add(sw.Elapsed.TotalMilliseconds);
        }
        work.Sort();
        var median = work[work.Count / 2];
        // For 240 samples this is index 228, with 11 larger samples above it.
        var p95 = work[(int)(work.Count * 0.95)];
        Console.WriteLine($"main-thread work per frame, feed page playing a 1080×1920 30 fps clip with four pages prepared (60 Hz steps, headless, no drawing): median {median:F2} ms, 95th {p95:F2} ms over {work.Count} (aim under 4 ms){(median < 4 ? "" : "  OVER")}; page at frame {feed.curPlayItem!.videoPlayer!.frame}");
        // Read without forcing a collection, so garbage not yet collected counts towards the open
        // figure, unlike the one after closing.
        var peak = Settled(false);
        feed.Close();
        Pump(host, () => VideoManager.Instance.node is null, 200);
        host.Step(Frame);
        var after = Settled();
        // Child processes end in their own time, so they get up to ten seconds; one that outlives
        // this appears in the printed count.
        SpinWait.SpinUntil(() => FfmpegChildren() == 0, TimeSpan.FromSeconds(10));
        Console.WriteLine($"feed memory: {peak / 1048576.0:F1} MB managed while open, {after / 1048576.0:F1} MB after closing; render targets left {RenderTexture.LiveTemporaryCount}, decoder processes left {FfmpegChildren()}");
    }

    private static void Wallpapers(HeadlessHost host, string root)
    {
        var rows = new JsonArray();
        var versions = new JsonArray();
        var dir = Directory.CreateDirectory(Path.Combine(root, "content", "lumo", "Assets", "Wallpaper")).FullName;
        for (var i = 0; i < 18; i++)
        {
            var id = 8501 + i;
            rows.Add(new JsonObject { ["Id"] = id, ["IsPutAway"] = "1", ["Type"] = "4609600", ["IsVip"] = "0", ["Tag"] = "0" });
            versions.Add(new JsonObject { ["Id"] = id, ["WallPaper"] = "1", ["Display"] = "1" });
            var t = new Texture2D(1080, 1920);
            var px = new Color32[1080 * 1920];
            // Red is the row number modulo 256 and green the picture's index, so no two pictures
            // are alike. Pixel 1080 starts row 1 and gets red 1; row 256 starts again at 0.
            for (var k = 0; k < px.Length; k++) px[k] = new Color32((byte)(k / 1080 % 256), (byte)i, 120, 255);
            t.SetPixels32(px);
            File.WriteAllBytes(Path.Combine(dir, id + ".jpg"), t.EncodeToJPG(85));
        }
        CommonConfigManager.BaseData[JsonNameConfig.WallPaperConfig] = rows;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownWallPaperConfig] = versions;
        WallPaperManager.Instance.Init();
        // Taken after Init, so what the catalogue already holds belongs to the baseline and not to
        // the viewer.
        var before = Settled();
        WallPaperManager.Instance.OpenWallPaper(8501);
        Pump(host, () => WallPaperManager.Instance.node?._curItem is not null);
        for (var i = 0; i < 16; i++)
        {
            // Declared inside the loop, so each callback sets its own flag and a late one cannot
            // end the wait for the next picture.
            var done = false;
            WallPaperManager.Instance.GetWallPaperForId(8501 + i, _ => done = true);
            Pump(host, () => done);
        }
        var peak = Settled(false);
        // Counted before Close, so the report states what the open viewer really held rather than
        // the 16 requested.
        var held = WallPaperManager.Instance._hasLoadDatas.Count;
        WallPaperManager.Instance.node!.Close();
        Pump(host, () => WallPaperManager.Instance.node is null, 200);
        host.Step(Frame);
        var after = Settled();
        var delta = (after - before) / 1048576.0;
        Console.WriteLine($"wallpaper viewer memory at {held} full 1080×1920 pictures: {peak / 1048576.0:F1} MB managed; after closing {after / 1048576.0:F1} MB, {delta:+0.0;-0.0} MB against before it opened (the 480-high thumbnails stay held, as the catalogue keeps them; aim within 10 MB){(Math.Abs(delta) <= 10 ? "" : "  OVER")}");
    }

    /// <summary>
    /// Returns managed heap bytes; native memory is not in the figure. The first collection finds
    /// objects with finalizers, the wait lets those run, and the second collection frees what they
    /// had kept alive.
    /// </summary>
    private static long Settled(bool collect = true)
    {
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        return GC.GetTotalMemory(false);
    }

    /// <summary>
    /// Counts direct children of this process named ffmpeg by reading Linux's /proc; it needs that
    /// directory to exist.
    /// </summary>
    private static int FfmpegChildren()
    {
        var me = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var n = 0;
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            // A process can end between listing and reading, and directories that are not
            // processes may have no readable stat file; such entries are skipped.
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // The name stands in parentheses and may contain some itself, hence the last one.
                // In "42 (ffmpeg) S 7 1", the text after ") " splits into S, 7 and 1, and index 1
                // is the parent's id.
                var close = stat.LastIndexOf(')');
                if (stat[(stat.IndexOf('(') + 1)..close] == "ffmpeg" && stat[(close + 2)..].Split(' ')[1] == me) n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }
}

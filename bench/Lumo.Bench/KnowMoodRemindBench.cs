using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

/// <summary>The science page's answer to laid-out page and its 40 pictures over a slow CDN; app entry to the restored reminder tags.</summary>
internal static class KnowMoodRemindBench
{
    /// <summary>
    /// Host seconds per stepped frame; 1/64 is exact in binary, so adding up frames brings no
    /// rounding drift.
    /// </summary>
    private const double Frame = 1.0 / 64;
    /// <summary>
    /// Cards counts each kind, so a page has 20 videos, 20 articles and 40 pictures. Latency is in
    /// milliseconds and applies to each picture.
    /// </summary>
    private const int Cards = 20, Latency = 50;
    /// <summary>
    /// Serves as disk path under the content folder, as key of the delay fault and as part of the
    /// picture URLs. The three must agree, and the trailing slash lets a file name be appended
    /// directly.
    /// </summary>
    private const string Folder = "lumo/Assets/content/bench/";

    [Benchmark("knowmood", "science page: answer of 20 videos and 20 articles to laid-out page, their 40 pictures with 50 ms added latency; training reminders: app entry to restored tags")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-knowmoodbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so host and server are disposed before the finally block
            // deletes the folder they work in.
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            const long user = 70_561;
            using var host = ChatHost.Make(user.ToString(System.Globalization.CultureInfo.InvariantCulture));
            host.Runtime.Device.Reachability = NetworkReachability.Lan;
            host.Runtime.Log.Enabled = false;
            Main.Instance!.isDebugLog = false;
            // Without its trailing slash the address can be joined as cdn + "/" + Folder without a
            // double slash.
            var cdn = server.BaseUrl.TrimEnd('/');
            MiscUtils.channel = "Test";
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, cdn);
            AppSettings.Set(NetWorkConfigUtils.CdnSetting, cdn);
            // The token comes from the server's own account state and belongs to the user the host
            // was made for, so requests after this count as logged in.
            Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + server.State.Accounts.CreateSession(user) + "\"}");
            UserInfoModel.logining = true;

            Layout(host, server, user);
            Pictures(host, server, root, cdn, user);
            Entry(host, server);
            return 0;
        }
        finally
        {
            // A file that is still held open must not replace the benchmark's result, or an
            // exception on its way out, with an IOException.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds an answer with Cards entries of each kind. The callback turns a bare name, v0.png to
    /// v19.png or a0.png to a19.png, into the picture address, so one builder serves both page
    /// measurements.
    /// </summary>
    private static RequestKnowMoodPage_S2C Reply(Func<string, string> picture)
    {
        var reply = new RequestKnowMoodPage_S2C();
        for (var i = 0; i < Cards; i++)
        {
            reply.Videos.Add(new Protocol.VideoItem { VideoId = i, Title = "和焦虑做朋友" + i, SubTitle = "焦虑来时可以做的小事", ImgUrl = picture("v" + i + ".png"), Url = "" });
            reply.Articles.Add(new ScienceArticleSimple { ArticleId = i, ArticleTitle = "为什么会心情低落" + i, ArticleSubTitle = "低落是身体在提醒你休息", ArticlePicture = picture("a" + i + ".png") });
        }
        return reply;
    }

    /// <summary>Opens the page and waits until its own request has been answered (the placeholders gone).</summary>
    private static KnowMoodNode OpenPage(HeadlessHost host)
    {
        NodeManager.OpenNode<KnowMoodNode>(false, NodeManager.DefaultNodeDirectoryPath);
        var page = NodeManager.GetNode<KnowMoodNode>()!;
        Step(host, () => page.BgList.All(b => !b.activeSelf));
        return page;
    }

    private static void ClosePage(HeadlessHost host)
    {
        NodeManager.GetNode<KnowMoodNode>()?.Close();
        // 40 frames are 0.625 s of host time, which lets the closing run out before the next round
        // opens the page again.
        host.StepFrames(40, Frame);
    }

    private static void Layout(HeadlessHost host, StandInServer server, long user)
    {
        // The page's own answer is empty; the measured answer is handed to it directly.
        server.State.Content.KnowMoodPages[user] = new RequestKnowMoodPage_S2C();
        var reply = Reply(_ => "");
        var samples = new List<double>();
        // Of 21 rounds the first is dropped as warm-up. The median is then index 10 of the 20
        // sorted samples, the upper of the two middle values.
        for (var round = 0; round < 21; round++)
        {
            var page = OpenPage(host);
            var t = Stopwatch.GetTimestamp();
            page.Fill(reply);
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // No frame is stepped between Fill and this check, so a round counts only if the cards
            // and a content height exist without waiting for a later frame.
            if (page.videoItemList.Count != Cards || page.mainContent!.rect.height <= 0) throw new InvalidOperationException("the page was not laid out");
            ClosePage(host);
        }
        // Has to come before the sort; afterwards index 0 would be the fastest round, not the
        // first.
        samples.RemoveAt(0);
        samples.Sort();
        var median = samples[samples.Count / 2];
        Console.WriteLine($"answer to laid-out page, {Cards} videos and {Cards} articles (cards, texts, layout, within the answer's frame): median {median:F2} ms, max {samples[^1]:F2} ms over {samples.Count} (aim under 8 ms){(median < 8 ? "" : "  OVER")}");
    }

    private static void Pictures(HeadlessHost host, StandInServer server, string root, string cdn, long user)
    {
        var texture = new Texture2D(240, 135);
        var pixels = new Color32[240 * 135];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(220, (byte)(i % 256), 120, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var png = texture.EncodeToPNG();
        var folder = Directory.CreateDirectory(Path.Combine(root, "content", Folder)).FullName;
        for (var i = 0; i < Cards; i++)
        {
            // The bytes are the same for all files but the names differ, so the page asks for 40
            // separate addresses.
            File.WriteAllBytes(Path.Combine(folder, "v" + i + ".png"), png);
            File.WriteAllBytes(Path.Combine(folder, "a" + i + ".png"), png);
        }
        // Set before the page opens, so that the very first picture request is already delayed.
        server.Faults.Set(Folder, Fault.Delay(Latency));
        server.State.Content.KnowMoodPages[user] = Reply(name => cdn + "/" + Folder + name);
        NodeManager.OpenNode<KnowMoodNode>(false, NodeManager.DefaultNodeDirectoryPath);
        var page = NodeManager.GetNode<KnowMoodNode>()!;
        // The clock starts once the video cards exist, which leaves the page request itself out of
        // the figure.
        Step(host, () => page.videoItemList.Count == Cards);
        var t = Stopwatch.GetTimestamp();
        var give = DateTime.UtcNow.AddSeconds(30);
        // A card's picture counts as arrived when its image colour has become white.
        bool Done() => page.videoItemList.All(c => c.img!.color == Color.white) && page.articleItemList.All(c => c.img!.color == Color.white);
        while (!Done() && DateTime.UtcNow < give)
        {
            host.StepFrames(1, Frame);
            // The figure is wall time, so the loop gives the loading a moment between frames
            // instead of spinning through them.
            Thread.Sleep(1);
        }
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (!Done()) throw new TimeoutException("the pictures did not all arrive");
        // Pictures loaded one after another wait out the latency 40 times: 2 * 20 * 50 = 2000 ms,
        // plus 200 ms for everything else, gives 2200 ms.
        const double aim = 2 * Cards * Latency + 200;
        Console.WriteLine($"all {2 * Cards} card pictures from the answer's arrival, {Latency} ms added latency each (serial picture cache, not cached before): {ms:F0} ms (aim within {aim:F0} ms){(ms <= aim ? "" : "  OVER")}");
        server.Faults.Clear();
        ClosePage(host);
    }

    private static void Entry(HeadlessHost host, StandInServer server)
    {
        var push = new DesktopPushSdk(host.Runtime);
        // The bridge has to hold this push object before InitSdk runs, since Restored reads the
        // tags from the same object.
        PlatformBridges.Push = push;
        PushManager.Instance.InitSdk();
        host.StepFrames(2, Frame);
        TrainRemindManager.Instance.RegistNotifation(TrainRemindManager.RemindEnum.Train, [1, 3, 5], 7, 5);
        // The list 1, 3, 5 has three entries, and the reminder counts as restored when three
        // matching tags are present.
        bool Restored() => push.Tags.Count(t => t.Contains("Reminder_Train", StringComparison.Ordinal)) == 3;
        Step(host, Restored);

        var totals = new List<double>();
        var frames = new List<int>();
        for (var round = 0; round < 21; round++)
        {
            var t = Stopwatch.GetTimestamp();
            // Step tests its condition before the first frame, so a round only means something
            // because the old state is already gone when Init returns.
            TrainRemindManager.Instance.Init();
            // Init clears first; then the tags come back from the server's record.
            frames.Add(Step(host, () => TrainRemindManager.Instance.GetDataForType(TrainRemindManager.RemindEnum.Train) is not null && Restored()));
            totals.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        totals.RemoveAt(0);
        frames.RemoveAt(0);
        totals.Sort();
        var median = totals[totals.Count / 2];
        // The push layer answers each tag query and change one frame later: those frames are the layer's, not the app's.
        var pushFrames = frames.Min();
        Console.WriteLine($"app entry to the restored reminder tags against the stand-in (tag removal, record request, tag removal by kind, add; frames stepped as fast as they go): median {median:F2} ms, max {totals[^1]:F2} ms over {totals.Count}, {pushFrames}–{frames.Max()} frames (the push layer answers each of its 4 tag calls a frame later; aim under 50 ms beyond those answers){(median < 50 ? "" : "  OVER")}");
    }

    /// <summary>
    /// Steps frames until the condition holds and returns how many it took, 0 if it held at once.
    /// After each frame it waits up to 50 ms for background work to finish, so the count reflects
    /// the frames needed rather than thread timing. After 20 s of wall time it throws.
    /// </summary>
    private static int Step(HeadlessHost host, Func<bool> done)
    {
        var give = DateTime.UtcNow.AddSeconds(20);
        var frames = 0;
        while (!done() && DateTime.UtcNow < give)
        {
            host.StepFrames(1, Frame);
            frames++;
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 50);
        }
        if (!done()) throw new TimeoutException("not restored");
        return frames;
    }
}

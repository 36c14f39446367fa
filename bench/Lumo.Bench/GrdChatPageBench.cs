/*
 * Measures the guardian chat page in a headless app: the cost of frames while 1,000 messages
 * scroll by, how often local pictures are decoded, and whether a sent text shows in the tap's own
 * frame. Log writes the messages and picture files before the page opens. Scroll then moves the
 * list's content directly, frame by frame, while SendTap works through input events on a freshly
 * opened page. Both read the hub's state, such as its message list and decode counter, so the
 * order of the steps in Run matters.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class GrdChatPageBench
{
    [Benchmark("grdpage", "the guardian chat page at 540x960: list work per frame scrolling 1,000 messages with pictures, picture decodes per message, send tap to visible row")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-grdpage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            const long me = 52, peerId = 53;
            using var app = GuardianBenchApp.Start(server, root, me, peerId);
            var (host, client, hub, account, peer, peerToken) = (app.Host, app.Client, app.Hub, app.Account, app.Peer, app.PeerToken);

            var pictures = Log(client, server, account, peer, root);
            // Read before the page opens, so decodes for the first visible rows are counted too.
            var decodesAtStart = hub.localPictureDecodes;
            hub.OpenChatNode(new UserSimpleData { Id = peerId, AccId = peer, UserName = "守护者" }, null);
            // The pattern rules out null, and the second test uses the page's own bool conversion,
            // which the wait after Close also relies on to see that the page is gone.
            GuardianBenchApp.Pump(host, () => hub.chatnode is { } p && p);
            // 40 frames of 1/30 s give the page about 1.3 s of host time to settle before it is
            // measured.
            for (var i = 0; i < 40; i++) host.Step(1.0 / 30);
            var page = hub.chatnode!;
            var list = page.chatScroll!;

            Scroll(host, hub, list, pictures, decodesAtStart);
            // Sending happens at the newest end: the page opened again shows it.
            page.Close();
            GuardianBenchApp.Pump(host, () => !page);
            hub.OpenChatNode(new UserSimpleData { Id = peerId, AccId = peer, UserName = "守护者" }, null);
            GuardianBenchApp.Pump(host, () => hub.chatnode is { } p && p);
            for (var i = 0; i < 40; i++) host.Step(1.0 / 30);
            page = hub.chatnode!;
            SendTap(host, page, page.chatScroll!);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>1,000 messages: texts, the peer's pictures under the relay's files, own pictures as local files. Answers the picture count.</summary>
    private static int Log(ImClient client, StandInServer server, string account, string peer, string root)
    {
        // Files put here are the ones the relay serves under its file address and the peer's name,
        // so the RemoteUrl built below finds them without an upload.
        var relayFolder = Path.Combine(server.DataDir, "im-files", peer);
        var local = Path.Combine(root, "local");
        Directory.CreateDirectory(relayFolder);
        Directory.CreateDirectory(local);
        var picture = new Texture2D(900, 600);
        var px = new Color32[900 * 600];
        // Red rises from left to right, from 0 in column 0 through 127 in column 450 to 254 in
        // column 899.
        for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 900 * 255 / 900), 120, 200, 255);
        picture.SetPixels32(px);
        var png = picture.EncodeToPNG();
        var written = 0;
        var pictures = 0;
        // Messages are one second apart and start 10,000 s ago, so the last is still 9,001 s old
        // and none lies in the future.
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 10_000_000;
        for (var i = 0; i < 1000; i++)
        {
            var own = i % 2 == 0;
            NIMIMMessage m;
            // Remainders 1 and 3 of each five are pictures, 200 from the peer and 200 own, which
            // leaves 600 texts. Pictures set the sender themselves and override the even and odd
            // rule: message 1 is the peer's, message 8 is own.
            if (i % 5 == 1)
            {
                var name = "p" + i + ".png";
                File.WriteAllBytes(Path.Combine(relayFolder, name), png);
                m = new NIMImageMessage { ImageAttachment = new NIMImageAttachment { Width = 900, Height = 600, RemoteUrl = server.Im.FileBase + peer + "/" + name } };
                own = false;
                pictures++;
            }
            else if (i % 5 == 3)
            {
                var path = Path.Combine(local, "o" + i + ".png");
                File.WriteAllBytes(path, png);
                m = new NIMImageMessage { LocalFilePath = path, ImageAttachment = new NIMImageAttachment { Width = 900, Height = 600 } };
                own = true;
                pictures++;
            }
            else m = new NIMTextMessage { TextContent = "第" + i + "条：今天的心情，想和你慢慢说说。" };
            m.SenderID = own ? account : peer;
            m.ReceiverID = own ? peer : account;
            m.ClientMsgID = Guid.NewGuid().ToString("D");
            m.TimeStamp = start + i * 1000L;
            m.LogStatus = own ? NIMMsgLogStatus.Sent : NIMMsgLogStatus.Read;
            // The callback may come from another thread, so the counter is raised atomically and
            // read with Volatile below.
            client.WriteMsglog(peer, false, m, _ => Interlocked.Increment(ref written));
        }
        SpinWait.SpinUntil(() => Volatile.Read(ref written) == 1000, TimeSpan.FromSeconds(60));
        return pictures;
    }

    private static void Scroll(HeadlessHost host, GrdChatManager hub, ChatScroll list, int pictures, int decodesAtStart)
    {
        // Idle frames first: the same frame without any list work, to tell the list's share.
        var idle = Frames(host, 300, null);
        var c = list.content!;
        var listWork = new List<double>();
        var frames = new List<double>();
        // The row count at opening, compared later with the highest count, shows whether the list
        // reuses its rows or makes more as it scrolls.
        var made = list.RowCount;
        var most = made;
        var seen = new HashSet<string>();
        // Limits all three passes together to 40,000 frames, so a list that never reaches its end
        // cannot hang the bench.
        var guard = 0;
        // Up through all 1,000, then back down and up again: pictures met again are not decoded again.
        for (var pass = 0; pass < 3; pass++)
        {
            // Passes 0 and 2 move the content towards older messages, pass 1 back towards the
            // newest, by 160 units a frame.
            var dy = pass == 1 ? 160f : -160f;
            var still = 0;
            while (still < 40 && guard++ < 40_000)
            {
                var before = c.anchoredPosition;
                c.anchoredPosition = new Vector2(before.X, before.Y + dy);
                var decodedBefore = GrdChatManager.Instance.localPictureDecodes;
                var t = Stopwatch.GetTimestamp();
                host.Step(1.0 / 60);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                frames.Add(ms);
                // Frames in which a local picture was decoded are left out here, which separates
                // the list's own work from the decoding.
                if (GrdChatManager.Instance.localPictureDecodes == decodedBefore) listWork.Add(ms);
                // Waits up to 200 ms outside the timing for loads in the background, so their
                // results reach the list in the following frames.
                SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 200);
                most = Math.Max(most, list.RowCount);
                // Ids go into a set, so a picture met again in a later pass still counts once.
                foreach (var r in list.ShownRows) if (r.message is NIMImageMessage) seen.Add(r.message.ClientMsgID);
                // The end of a pass: the list's end has been shown for a while.
                still = Edge(list, pass) ? still + 1 : 0;
            }
        }
        frames.Sort();
        var median = frames[frames.Count / 2];
        var p99 = frames[(int)(frames.Count * 0.99)];
        Console.WriteLine($"scrolling 1,000 messages ({pictures} pictures), whole headless frame: median {median:F3} ms, p99 {p99:F3} ms, idle frame median {idle:F3} ms ({frames.Count} frames)");
        // The idle median is taken from both figures and the result held at zero or more: a 1.5 ms
        // frame over a 0.4 ms idle frame leaves 1.1 ms.
        Console.WriteLine($"list work per frame (frame minus idle frame): median {Math.Max(0, median - idle):F3} ms, p99 {Math.Max(0, p99 - idle):F3} ms (aim < 2 ms at 540x960)");
        listWork.Sort();
        Console.WriteLine($"frames without a local picture decode: median {listWork[listWork.Count / 2]:F3} ms, p99 {listWork[(int)(listWork.Count * 0.99)]:F3} ms ({listWork.Count} frames)");
        Console.WriteLine($"rows made: {made} at opening, {most} at most while scrolling; messages loaded {hub.messages.Count}");
        var decodes = GrdChatManager.Instance.localPictureDecodes - decodesAtStart;
        // Own pictures are those without a remote address. They alone load from a local file, so
        // their number is what the decode count is compared with.
        var ownSeen = seen.Count(id => hub.messages.FirstOrDefault(m => m.ClientMsgID == id) is NIMImageMessage p && p.ImageAttachment.RemoteUrl.Length == 0);
        Console.WriteLine($"pictures: {seen.Count} different ones shown over three passes, {hub.msgImage.Count} kept sprites, {decodes} local decodes since the page opened for {ownSeen} own pictures shown (aim: one per client message id)");
    }

    /// <summary>
    /// Tells whether the list shows the end that the pass moves towards. The hub keeps messages
    /// newest first, so pass 1 looks for the first entry. The other passes look for the last, and
    /// only once all 1,000 are loaded, because before that the last entry is just the oldest one
    /// fetched so far.
    /// </summary>
    private static bool Edge(ChatScroll list, int pass) =>
        pass == 1 ? list.Newest is { } n && n.message == GrdChatManager.Instance.messages.FirstOrDefault()
            : GrdChatManager.Instance.messages.Count == 1000 && list.Oldest is { } o && o.message == GrdChatManager.Instance.messages[^1];

    /// <summary>
    /// Returns the median time of n frames. The optional action runs before the clock starts, so
    /// its cost is not in the sample.
    /// </summary>
    private static double Frames(HeadlessHost host, int n, Action? each)
    {
        var samples = new double[n];
        for (var i = 0; i < n; i++)
        {
            each?.Invoke();
            var t = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[n / 2];
    }

    private static void SendTap(HeadlessHost host, GuardianChatNode page, ChatScroll list)
    {
        var samples = new List<double>();
        var sameFrame = 0;
        const int n = 30;
        for (var i = 0; i < n; i++)
        {
            page.inputField!.text = "测试消息" + i;
            var corners = new Vector3[4];
            page.btnSend!.transform.GetWorldCorners(corners);
            // Corners 0 and 2 lie opposite each other, so their mean is the button's centre: (100,
            // 40) and (200, 80) give (150, 60).
            var centre = (corners[0] + corners[2]) / 2;
            // Move, press and release each get a frame of their own, so the button sees a complete
            // tap. Only the release frame, in which the tap takes effect, is timed.
            host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(centre.X, centre.Y)));
            host.Step(1.0 / 60);
            host.Input.Enqueue(new InputEvent.MouseButton(0, true));
            host.Step(1.0 / 60);
            host.Input.Enqueue(new InputEvent.MouseButton(0, false));
            var t = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Checked before another frame runs. The newest row must be active and carry this
            // round's text, so the previous message's row cannot pass for it.
            if (list.Newest is { } row && row.message is NIMTextMessage text && text.TextContent == "测试消息" + i && row.gameObject.activeInHierarchy) sameFrame++;
            // Ten untimed frames let the send finish its follow-up work before the next tap.
            for (var k = 0; k < 10; k++) host.Step(1.0 / 60);
            // Free messages run out after five; the budget is not what is timed here.
            GrdChatManager.Instance.userChatNum = 5;
        }
        samples.Sort();
        Console.WriteLine($"send tap to visible row: the row shown in the tap's own frame {sameFrame} of {n} times; that frame median {samples[n / 2]:F3} ms, max {samples[^1]:F3} ms");
    }
}

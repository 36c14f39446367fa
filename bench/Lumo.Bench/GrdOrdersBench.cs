/*
 * Times guardian orders on one headless app: status requests against a store of 10,000 orders, the
 * drawing of an order card, and the way from a paid order to a started service. Run seeds the
 * orders first, because the status requests ask for message ids that Seed returns. The chat node
 * is opened only after them, and must be open before Card, which adds its row to that node's
 * scroll. All steps work on the same GrdChatManager, whose fields the last two set directly to
 * bring about the state they measure.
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

internal static class GrdOrdersBench
{
    [Benchmark("grdorders", "guardian orders: order status of 20 messages against 10,000 orders, one order card's drawing, a paid order to its started service")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-grdorders-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            const long me = 62, peerId = 63;
            using var app = GuardianBenchApp.Start(server, root, me, peerId);
            var (host, client, hub, account, peer, peerToken) = (app.Host, app.Client, app.Hub, app.Account, app.Peer, app.PeerToken);

            var ids = Seed(server, me, peerId);
            Statuses(host, hub, ids);
            hub.OpenChatNode(new UserSimpleData { Id = peerId, AccId = peer, UserName = "守护者" }, null);
            GuardianBenchApp.Pump(host, () => hub.chatnode is { } p && p);
            // 40 frames of 1/30 s let about 1.3 s of host time pass after the node appears, before
            // a row is added to it.
            for (var i = 0; i < 40; i++) host.Step(1.0 / 30);
            Card(host, hub, peer, account);
            PaidToStarted(host, server, hub, peer, peerToken, peerId, me, root);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>10,000 orders, a twentieth of them the viewer's; answers 20 of the viewer's message ids.</summary>
    private static List<string> Seed(StandInServer server, long me, long guardian)
    {
        var t = Stopwatch.StartNew();
        var mine = new List<string>();
        var now = server.Days.NowMs;
        for (var i = 0; i < 10_000; i++)
        {
            var id = Guid.NewGuid().ToString("D");
            // Every twentieth order, i = 0, 20, 40 and so on, is the viewer's, 500 in all. The
            // others each get a buyer of their own from 1,001 upwards, which cannot meet the
            // viewer's id 62.
            var buyer = i % 20 == 0 ? me : 1_000 + i;
            // Each order is dated one second before the previous one, so i = 0 is the newest and
            // the last lies 9,999 s back. The id is that of the message the order belongs to, by
            // which its status is asked later.
            server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, buyer, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, id, now - i * 1000L));
            // Keeps the viewer's first 20, which are the newest: i = 0 to 380.
            if (buyer == me && mine.Count < 20) mine.Add(id);
        }
        Console.WriteLine($"seeded 10,000 orders in {t.Elapsed.TotalSeconds:F1} s");
        return mine;
    }

    private static void Statuses(HeadlessHost host, GrdChatManager hub, List<string> ids)
    {
        // The same request without ids: the gate's and the app's own share of the round trip.
        Measure.Time("order status (10181) of no messages, round trip", 200, () =>
        {
            // A fresh variable in each run, so the pump cannot end on the answer to an earlier
            // request.
            RequestGuardianOrderStatus_S2C? answer = null;
            hub.RequestGuardianOrderStatus([], a => answer = a);
            GuardianBenchApp.Pump(host, () => answer is not null);
        }, warmup: 10);
        Measure.Time("order status (10181) of 20 messages, 10,000 orders stored, round trip", 200, () =>
        {
            // Differs from the run above only in the ids, so the gap between the two figures is
            // the cost of looking up 20 messages and carrying their states.
            RequestGuardianOrderStatus_S2C? answer = null;
            hub.RequestGuardianOrderStatus(ids, a => answer = a);
            GuardianBenchApp.Pump(host, () => answer is not null);
        }, warmup: 10);
    }

    /// <summary>
    /// Builds an order message by hand and puts it into the hub's collections and the scroll
    /// without sending it over the relay, then times the redrawing of its card alone.
    /// </summary>
    private static void Card(HeadlessHost host, GrdChatManager hub, string peer, string account)
    {
        var m = new NIMCustomMessage
        {
            SenderID = peer, ReceiverID = account, ClientMsgID = Guid.NewGuid().ToString("D"), Body = OrderMessage.Marker,
            TimeStamp = RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now) - 60_000,
            CustomAttachment = new OrderMessage { SkuId = 70001, Num = 2, OrderTime = 2400, OrderMoney = 19.8f }.ToJson(),
        };
        // The state is filed under the message's own id, and the message is made the last order,
        // before the row is refreshed, so that the card finds both when it first draws.
        hub.orderStatue[m.ClientMsgID] = OrderStatusEnum.OsNormal;
        hub.lastOrderMsg = m;
        hub.scrollMessages.AddData(m, true);
        hub.messages.Insert(0, m);
        var row = hub.chatnode!.chatScroll!.AddFirstItem(m)!;
        row.RefreshView(false);
        var card = row.order!;
        Measure.Time("one order card's SetUI (newest, pay look, countdown)", 5000, () =>
        {
            // SetUI is timed from a card with no pay timer running; without this stop each run
            // would meet the timer of the run before.
            card.StopPayTimer();
            card.SetUI();
        }, warmup: 200);
        // The last SetUI may leave a timer behind, and the next measurement steps the same host.
        card.StopPayTimer();
    }

    /// <summary>
    /// From the stand-in's settlement of a paid text order to the user's started service: the guardian's
    /// reply carrying the order (sent at once here, where the app's guardian first waits for its 2 s poll).
    /// </summary>
    private static void PaidToStarted(HeadlessHost host, StandInServer server, GrdChatManager hub, string peer, string peerToken, long peerId, long me, string root)
    {
        // A second client, with a data folder of its own, logs in to the same relay as the
        // guardian, so the replies travel the real way to the app's client.
        using var guardian = new ImClient();
        guardian.Init(Path.Combine(root, "peer"), "", new NIMConfig { AppKey = server.Im.AppKey, RelayBase = server.Im.RelayBase, FileBase = server.Im.FileBase });
        var code = 0;
        // Only a report of login step 3 sets the code; 0 means that no result has come yet.
        guardian.Login(server.Im.AppKey, peer, peerToken, r => { if (r.LoginStep == 3) code = r.Code; });
        // No frames are stepped here, so the login callback must arrive without the host's help.
        // The wait ends after 15 s at the latest.
        SpinWait.SpinUntil(() => code != 0, TimeSpan.FromSeconds(15));
        // The user wrote first, so the guardian may answer.
        hub.SendTextMessage("你好", 0, "", true);
        // Goes on only once the hub has handled a send result, so the first reply does not
        // overtake the user's message.
        GuardianBenchApp.Pump(host, () => hub.SendResultsHandled > 0);
        var samples = new List<double>();
        for (var run = 0; run < 20; run++)
        {
            // The pump below ends when inService turns true, so the service started by the
            // previous run has to be cleared first.
            hub.inService = false;
            hub.StopServiceTimer();
            var t = Stopwatch.StartNew();
            var orderId = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(peerId, me, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
            // The order number travels as culture-independent text in the reply's extension,
            // together with the guardian's id and account; this is what links a plain text message
            // to the order just added.
            var ext = new MessageExternData { isIntercept = true, orderid = orderId.ToString(System.Globalization.CultureInfo.InvariantCulture), uid = peerId, orderAccid = peer };
            guardian.SendMessage(new NIMTextMessage { ReceiverID = hub.userAccId, ClientMsgID = Guid.NewGuid().ToString("D"), TextContent = "我在", ServerExtension = ext.ToJson() });
            GuardianBenchApp.Pump(host, () => hub.inService);
            // The pump tests its condition between frames, so a sample includes the frame in which
            // the service started. There is no warm-up: all 20 runs count.
            samples.Add(t.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        Console.WriteLine($"paid order to started service, less the guardian's 2 s poll: median {samples[samples.Count / 2]:F1} ms, max {samples[^1]:F1} ms ({samples.Count} runs)");
    }
}

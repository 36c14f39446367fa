using System.Diagnostics;
using System.Globalization;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class GrdCallsBench
{
    [Benchmark("grdcalls", "voice calls and the directory: caller's join to the callee's invitation, 50 metered rooms' minute charges, first directory page to refreshed cards, scene objects over 10 reopenings")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-grdcalls-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            Invitation(server, root);
            Metering(server);
            Directory(server, root);
            return 0;
        }
        finally
        {
            // Written with its namespace because Directory alone means the method of that name in
            // this class.
            try { System.IO.Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A user's voice engine joins its room; the relay rings the guardian (the alert is kept for the socket side).</summary>
    private static void Invitation(StandInServer server, string root)
    {
        const long user = 71, guardian = 72;
        server.State.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者", Guardian: true));
        server.Im.ConfirmGuardian(guardian, guardian);
        var (account, token) = server.Im.For(user);
        var (grdAccount, _) = server.Im.For(guardian);
        using var client = new ImClient();
        client.Init(Path.Combine(root, "caller"), "", new NIMConfig { AppKey = server.Im.AppKey, RelayBase = server.Im.RelayBase, FileBase = server.Im.FileBase });
        var logged = 0;
        // Waits for login step 3 and keeps its code. The wait below ends on a non-zero code,
        // whether or not it stands for success.
        client.Login(server.Im.AppKey, account, token, r => { if (r.LoginStep == 3) logged = r.Code; });
        SpinWait.SpinUntil(() => logged != 0, TimeSpan.FromSeconds(15));
        var order = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, user, 90001, 3, false, 15, "29.70", "29.70", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
        // The room name joins both accounts, a 0 and the order number with underscores, so the
        // order must exist before the name can be built.
        var room = account + "_" + grdAccount + "_0_" + order.ToString(CultureInfo.InvariantCulture);
        var rung = 0;
        var clock = Stopwatch.StartNew();
        long ringAt = 0;
        // The time is stored before the counter goes up, so a waiter that sees the new count also
        // finds the matching time. Alerts for other users are ignored.
        server.State.Inbox.AlertQueued += u => { if (u == guardian) { ringAt = clock.ElapsedTicks; Interlocked.Increment(ref rung); } };
        var samples = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var engine = client.CreateRtcEngine();
            engine.Initialize(new RtcEngineContext { appKey = server.Im.AppKey });
            string? roomToken = null;
            // A refusal stores an empty string instead of null, so the wait ends at once and not
            // after its ten seconds.
            client.RequestRtcToken(room, (ulong)user, (code, t) => roomToken = code == NIMResCode.Success ? t : "");
            SpinWait.SpinUntil(() => roomToken is not null, TimeSpan.FromSeconds(10));
            // Taken just before the join, so a ring from an earlier round cannot satisfy this
            // round's wait.
            var before = rung;
            var start = clock.ElapsedTicks;
            engine.JoinChannel(roomToken!, room, (ulong)user);
            if (!SpinWait.SpinUntil(() => rung > before, TimeSpan.FromSeconds(10))) throw new TimeoutException("no invitation");
            // Both values are raw Stopwatch ticks, so they are scaled by its frequency: at
            // 10,000,000 ticks per second, 50,000 ticks are 5 ms.
            samples.Add((ringAt - start) * 1000.0 / Stopwatch.Frequency);
            // The room is ended and the engine released before the next round, which joins a room
            // of the same name again.
            server.Im.EndRoom(room, (int)IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator);
            engine.Release(true);
        }
        samples.Sort();
        Console.WriteLine($"caller's join to the callee's invitation (10187 kept for delivery), loopback: median {samples[samples.Count / 2]:F2} ms, max {samples[^1]:F2} ms over {samples.Count} (aim < 50 ms)");
    }

    /// <summary>50 live rooms joined together: how long after each minute's start its price is taken from every caller.</summary>
    private static void Metering(StandInServer server)
    {
        const int rooms = 50;
        var state = server.State;
        var offset = TimeSpan.Zero;
        // The server reads its time through this delegate, so raising offset moves its clock
        // forward without waiting for real minutes.
        server.Days.Now = () => DateTimeOffset.UtcNow + offset;
        var names = new List<string>();
        // One join time serves all rooms, so their minute boundaries fall together and the charges
        // come due at once.
        var joined = server.Days.NowMs;
        for (var i = 0; i < rooms; i++)
        {
            long user = 10_000 + i, guardian = 20_000 + i;
            state.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者" + i, Guardian: true));
            // Each caller gets a balance before the room opens, so the charges below have coins to
            // draw on.
            state.Commerce.SetCoins(user, 1_000);
            var name = "bench" + i + "_grd" + i + "_1_" + i;
            state.VoiceRooms.OpenVoiceRoom(name, user, guardian, 1, i, joined);
            state.VoiceRooms.JoinVoiceRoom(name, joined);
            names.Add(name);
        }
        // The meter starts after the last room is joined, so its first pass already finds all 50.
        server.Im.StartMeter();
        // The first minute is taken at the join.
        SpinWait.SpinUntil(() => names.All(n => state.VoiceRooms.VoiceRoom(n)!.PaidMinutes == 1), TimeSpan.FromSeconds(10));
        var lags = new List<double>();
        for (var minute = 1; minute <= 3; minute++)
        {
            // Bring the next boundary 200 ms ahead of now, then watch every room take that minute.
            var boundary = joined + minute * 60_000L;
            // With the join at 0 and the server's clock at 500 ms, minute 1 adds 60,000 - 500 -
            // 200 = 59,300 ms. The clock then reads 59,800, just 200 ms before the boundary.
            offset += TimeSpan.FromMilliseconds(boundary - server.Days.NowMs - 200);
            var t = Stopwatch.StartNew();
            // The minute paid at the join puts the count one ahead: crossing boundary 1 makes it
            // 2. The wait ends with the slowest room.
            SpinWait.SpinUntil(() => names.All(n => state.VoiceRooms.VoiceRoom(n)!.PaidMinutes == minute + 1), TimeSpan.FromSeconds(10));
            // The stopwatch started 200 ms before the boundary, so that lead is taken off: 230 ms
            // elapsed means a lag of 30 ms.
            lags.Add(t.Elapsed.TotalMilliseconds - 200);
        }
        // Gives the server its real clock back, since the directory part uses the same server
        // next.
        server.Days.Now = () => DateTimeOffset.UtcNow;
        Console.WriteLine($"{rooms} metered rooms: every room's minute charged {string.Join(", ", lags.Select(l => l.ToString("F0", CultureInfo.InvariantCulture) + " ms"))} after its boundary (aim: within 100 ms)");
    }

    /// <summary>Ten listed guardians: the first page from its request to the cards refreshed from the name cards.</summary>
    private static void Directory(StandInServer server, string root)
    {
        const long me = 81;
        for (var i = 0; i < 10; i++)
        {
            var id = 30_000 + i;
            server.State.Worries.SetMemberProfile(new MemberProfile(id, "守护者" + i, Guardian: true));
            server.Im.ConfirmGuardian(id, id);
            server.Im.For(id);
            server.State.Im.SetImProfile(id, "守护者" + i, "", 1);
            server.State.Guardians.SetGuardianListing(new GuardianListing(id, "2,3,4", 1 + i % 3, 10 + i, "0.98", i % 2 == 0, "", 10 - i));
        }
        // The app's peer, 30,000, is the first of the ten guardians listed above.
        using var app = GuardianBenchApp.Start(server, root, me, 30_000);
        var host = app.Host;
        GuardianListNode? page = null;
        int? objects = null;
        var counts = new List<int>();
        Measure.Time("first directory page (10 guardians) to refreshed cards, no pictures", 10, () =>
        {
            page = NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            // Opening returns before the page is ready. The sample ends when creation is over and
            // exactly ten cards are active.
            GuardianBenchApp.Pump(host, () => !page.isCreating && page.items.Count(c => c.gameObject.activeSelf) == 10);
        }, warmup: 1);
        // The timing above leaves a page open, so each round closes first, counts, and then opens
        // the page for the next round.
        for (var i = 0; i < 10; i++)
        {
            page!.Close();
            // The count waits until the node manager no longer knows the page, so objects of a
            // page still closing are not taken for growth.
            GuardianBenchApp.Pump(host, () => NodeManager.GetNode<GuardianListNode>() is null);
            counts.Add(host.Scene.LiveObjectCount);
            objects ??= counts[0];
            page = NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            GuardianBenchApp.Pump(host, () => !page.isCreating && page.items.Count(c => c.gameObject.activeSelf) == 10);
        }
        Console.WriteLine($"live scene objects after closing the directory: {string.Join(", ", counts)} over 10 reopenings (aim: constant)");
    }
}

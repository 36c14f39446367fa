using System.Globalization;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>A user's call and the guardian's banner, two app hosts on their own threads over one stand-in.</summary>
public sealed class CallBannerEndToEndTests : IClassFixture<GateStandIn>
{
    private static long lastGuardian = 560_000;
    private readonly GateStandIn standIn;

    public CallBannerEndToEndTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        // The fixture outlives one case, so the socket may be running already. Port 0 asks for a
        // free port, which both apps later read from Socket.Port.
        if (!standIn.Server.Socket.Running) standIn.Server.Socket.Start(0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuardiansBannerRingsAndAnsweringConnectsOrRefusingEndsTheUsersCall(bool answer)
    {
        var grdId = Interlocked.Increment(ref lastGuardian);
        HubScene.MakeGuardian(standIn, grdId);
        var grdAccount = standIn.Server.Im.For(grdId).account;
        // Four signals order the threads: ready when the guardian's socket is up, calling when the
        // user's call is out, acted when the guardian has answered or refused, and userDone when
        // the user's checks are over.
        var ready = new ManualResetEventSlim();
        var calling = new ManualResetEventSlim();
        var userDone = new ManualResetEventSlim();
        string room = "";
        var acted = new ManualResetEventSlim();
        // An exception that left the guardian's thread would bring down the test process, so it is
        // kept here and asserted on the test thread. The catch also sets ready, which spares the
        // starter the full 120 seconds.
        Exception? failure = null;

        // The guardian's app: logged in, its socket up, waiting for the banner.
        var guardian = new Thread(() =>
        {
            try
            {
                using var g = new HubScene(standIn, guardian: true, userId: grdId);
                // The alert listeners the app starts at entry.
                MessageProcessor.Instance.Init();
                SocketClient.Instance.Init();
                Assert.True(SocketClient.Instance.Create("127.0.0.1", standIn.Server.Socket.Port, false));
                _ = GuardianManager.Instance;
                // The server must count the connection before ready is set; otherwise the
                // invitation could go out with nobody there to receive it.
                Assert.True(g.Until(() => standIn.Server.Socket.ConnectionsOf(grdId) == 1), "socket");
                ready.Set();
                // The user's app may take long to log in on a busy machine: keep this app running until the call goes out.
                while (!calling.Wait(0) && !userDone.Wait(0)) g.Settle(2);
                RoomInvityItem? banner = null;
                // A panel not yet created gives null and the wait goes on; only a visible voice
                // row counts as the ringing banner.
                Assert.True(g.Until(() => (banner = (Lumo.App.UI.LoadingManager.Instance.loadingPanels.GetValueOrDefault("LoadingPanel4") as RoomInvityPanel)?
                    .items.FirstOrDefault(b => b.gameObject.activeSelf && b.data?.type == IMMessageTypeEnum.ImteVoice)) is not null, 3000), "banner rings");
                Assert.Equal(room, banner!.data!.roomName);
                g.Settle(10);
                g.Click(answer ? banner.btnVoiceOk1! : banner.btnVoiceCancel!);
                // Answering is complete only when the call's timer runs; a refusal needs no more
                // than the click.
                if (answer) Assert.True(g.Until(() => g.Hub.callnode is { } p && p && p.isTimerRun, 3000), "the guardian's call connects");
                acted.Set();
                // Keep the app running until the user's side has seen the outcome.
                while (!userDone.Wait(0)) g.Settle(2);
            }
            catch (Exception e) { failure = e; ready.Set(); }
        });
        guardian.Start();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(120)), "guardian app");
        Assert.Null(failure);

        try
        {
            using var s = new HubScene(standIn);
            standIn.Server.Journal.KeepBodies = true;
            // The user's app hears the room's end through its socket.
            MessageProcessor.Instance.Init();
            SocketClient.Instance.Init();
            Assert.True(SocketClient.Instance.Create("127.0.0.1", standIn.Server.Socket.Port, false));
            Assert.True(s.Until(() => standIn.Server.Socket.ConnectionsOf(s.UserId) == 1), "user socket");
            var state = standIn.Server.State;
            var now = standIn.Server.Days.NowMs;
            state.Guardians.SetGuardianChat(grdId, 2, [GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
            var order = state.Guardians.AddGuardianOrder(new GuardianOrderSeed(grdId, s.UserId, 90001, 1, false, 15, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), now))
                .ToString(CultureInfo.InvariantCulture);
            var hub = s.Hub;
            // The order is seeded on the server above, so the hub gets the matching values by hand
            // before the call page opens. The 15 bought becomes 15 * 60_000 = 900,000 here.
            hub.voiceUnitPrice = 2;
            hub.orderGrdAccId = grdAccount;
            hub.orderGrdId = grdId;
            hub.orderSkuType = SKUType.ChatVoiceUnit;
            hub.orderTime = 15 * 60_000;
            hub.orderId = order;
            // Caller, guardian, 0 and order joined by underscores. It is set before calling, since
            // the guardian's thread compares it with the banner and the server's room is looked up
            // by it.
            room = s.Account + "_" + grdAccount + "_0_" + order;
            hub.OpenCallNode(room, grdId, "守护者" + grdId, "");
            calling.Set();
            // Either side may see the connection first: wait for both, whichever thread runs ahead.
            if (answer)
                Assert.True(s.Until(() => (hub.callnode is { isTimerRun: true } && acted.IsSet) || Volatile.Read(ref failure) is not null, 12000),
                    "the user's call connects; guardian: " + (failure?.Message ?? (acted.IsSet ? "answered" : "waiting")));
            else
            {
                // A failure on the guardian's side also ends the wait, so its message is reported
                // instead of a bare timeout.
                Assert.True(s.Until(() => (hub.callnode is null && acted.IsSet) || Volatile.Read(ref failure) is not null, 12000),
                    "the user's page ends; guardian: " + (failure?.Message ?? (acted.IsSet ? "refused" : "waiting")));
                s.Settle(10);
                var record = Assert.Single(hub.messages.OfType<NIMCustomMessage>().Where(m => m.Body == PhoneMessage.Marker)
                    .Select(m => PhoneMessage.FromJson(m.CustomAttachment)!));
                // Read as the caller's own record, whose text ends in the gap for the phone mark,
                // hence StartsWith.
                Assert.StartsWith("对方已拒绝", BubbleMeasure.PhoneText(record.ClosePhoneStatue, true, 0, out _));
                Assert.Equal((VoiceRoomStore.RoomEnded, (int)IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo), (state.VoiceRooms.VoiceRoom(room)!.State, state.VoiceRooms.VoiceRoom(room)!.Reason));
                // The journal covers both apps, so a second finish request from either of them
                // would fail the check.
                var finishes = standIn.Server.Journal.Envelopes().Count(m => m.ProtoId == ProtoId.RequestFinishVoiceRoom);
                Assert.Equal(1, finishes);
            }
            // An answered call is still open at this point and is hung up here; after a refusal
            // callnode is already null.
            if (hub.callnode is { } page && page) page.OnBtnClose();
            s.Settle(10);
        }
        finally
        {
            // Set in finally, because the guardian's loop ends only on this event and would run on
            // after a failed assertion. Join comes before the last look at failure, so late
            // exceptions are seen too.
            userDone.Set();
            guardian.Join(TimeSpan.FromSeconds(60));
        }
        Assert.Null(failure);
    }
}

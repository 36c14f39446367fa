/*
 * Drives voice rooms from ringing through connected calls to their end, with request messages and
 * real WebSocket connections to the relay. Ringing opens a room with nobody connected, while
 * LiveCall opens one and connects both sides through Voice. The server reads its time from a field
 * here, so time stands still until a test moves it with At. The usual order is to set the clock,
 * call server.Im.Meter to apply charges and timeouts, then read the room, wallet and alerts.
 * DropAll must complete before the clock moves, so the relay sees the loss at the intended time.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>Voice rooms on the stand-in: the waiting room, a room's end by either side, the live call's minutes and the service a room starts.</summary>
public sealed class VoiceRoomTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;
    private DateTimeOffset now = new(2024, 3, 15, 20, 0, 0, TimeSpan.FromHours(8));

    public VoiceRoomTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // The lambda captures this instance, not the present value, so every later assignment to
        // now is what the server sees. A new test instance installs its own clock over the last
        // one.
        server.Days.Now = () => now;
    }

    private static Msg_C2S Waiting() => new() { ProtoId = ProtoId.RequestInVoiceRoom, RequestInVoiceRoom = new RequestInVoiceRoom_C2S() };

    private static Msg_C2S Finish(string room, IMVoiceRoomFinishTypeEnum reason) =>
        new() { ProtoId = ProtoId.RequestFinishVoiceRoom, RequestFinishVoiceRoom = new RequestFinishVoiceRoom_C2S { RoomName = room, Reason = reason } };

    private static Msg_C2S Start(long order, string room) =>
        new() { ProtoId = ProtoId.RequestStartService, RequestStartService = new RequestStartService_C2S { OrderId = order, Param = room } };

    /// <summary>
    /// Opens a room that nobody has joined yet. The room name joins both user ids, the type and the
    /// order id, so the order has to be created first to supply its number.
    /// </summary>
    private (Member user, Member guardian, string room, long order) Ringing(int type = 0)
    {
        var user = Member.New(server, "来电人", "u.png");
        var guardian = Member.New(server, "守护者", guardian: true);
        var order = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian.UserId, user.UserId, 90001, 1, false, 15, "9.90", "9.90", OrderStatusEnum.OsFinish, "", now.ToUnixTimeMilliseconds()));
        var room = "u" + user.UserId + "_g" + guardian.UserId + "_" + type + "_" + order;
        Assert.True(server.State.VoiceRooms.OpenVoiceRoom(room, user.UserId, guardian.UserId, type, order, now.ToUnixTimeMilliseconds()));
        return (user, guardian, room, order);
    }

    [Fact]
    public async Task OnlyTheCalleeIsToldOfTheRoomRingingForIt()
    {
        var (user, guardian, room, _) = Ringing();
        var waiting = (await guardian.Ok(Waiting())).RequestInVoiceRoom;
        Assert.Equal((true, room, "来电人", "u.png", user.UserId, guardian.UserId), (waiting.HasRoom, waiting.RoomName, waiting.NickName, waiting.Avatar, waiting.UserId, waiting.GuardianId));
        Assert.False((await user.Ok(Waiting())).RequestInVoiceRoom.HasRoom);
        // Marks the room as joined without opening a connection. It is then no longer ringing, so
        // the guardian's next question finds no waiting room.
        server.State.VoiceRooms.JoinVoiceRoom(room, now.ToUnixTimeMilliseconds());
        Assert.False((await guardian.Ok(Waiting())).RequestInVoiceRoom.HasRoom);
    }

    [Fact]
    public async Task EitherSideEndsItsRoomOnceAndTheOtherHearsTheReason()
    {
        var (user, guardian, room, _) = Ringing();
        var stranger = Member.New(server, "旁人");
        Assert.False((await stranger.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo))).Result);
        // Belonging to the room is not enough: the guardian is refused with this reason and
        // accepted with the next one, and the refusal leaves the room open for that second
        // request.
        Assert.False((await guardian.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfNormal))).Result);
        await guardian.Ok(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo));
        // The room is already over, so the other side's request fails and the first reason stays
        // stored, as the checks below confirm.
        Assert.False((await user.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfFinish))).Result);
        Assert.Equal((VoiceRoomStore.RoomEnded, 2), (server.State.VoiceRooms.VoiceRoom(room)!.State, server.State.VoiceRooms.VoiceRoom(room)!.Reason));
        var told = Assert.Single(server.State.Inbox.Alerts(user.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom).Message.AlertFinishVoiceRoom;
        Assert.Equal((room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo), (told.RoomName, told.Reason));
        // Only the other side gets the alert; the one who ended the room already has the answer to
        // its own request.
        Assert.DoesNotContain(server.State.Inbox.Alerts(guardian.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom);
    }

    [Fact]
    public async Task ACallsServiceStartsOnlyWhileBothAreInItsRoom()
    {
        var (user, guardian, room, order) = Ringing();
        // The room is still ringing, so even the caller cannot start the service. After the join,
        // three more requests separate the remaining conditions: the guardian may not start it,
        // the room name must match exactly, and the caller with the right name succeeds.
        Assert.False((await user.Send(Start(order, room))).Result);
        server.State.VoiceRooms.JoinVoiceRoom(room, now.ToUnixTimeMilliseconds());
        Assert.False((await guardian.Send(Start(order, room))).Result);
        Assert.False((await user.Send(Start(order, room + "x"))).Result);
        await user.Ok(Start(order, room));
    }

    /// <summary>One member's voice connection to a room, as the app's voice layer opens it.</summary>
    private sealed class Voice : IAsyncDisposable
    {
        private readonly ClientWebSocket ws = new();

        /// <summary>
        /// Returns only after the relay has answered the join with code 0, so a caller holding a
        /// Voice is known to be in the room. A refused join fails the test here.
        /// </summary>
        public static async Task<Voice> Join(StandInServer server, string room, long uid)
        {
            // Only an account with its IM identity is let into a room.
            server.Im.For(uid);
            var v = new Voice();
            await v.ws.ConnectAsync(new Uri(server.Im.RelayBase.TrimEnd('/') + ImRelay.RtcWsPath), CancellationToken.None);
            await v.Send(new ImFrame { Kind = ImKind.RtcJoin, Room = room, Uid = (ulong)uid, Token = server.Im.RtcTokenFor(room, (ulong)uid) });
            var answer = await v.Receive();
            Assert.Equal((ImKind.RtcJoin, 0), (answer.Kind, answer.Code));
            return v;
        }

        public Task Send(ImFrame f) => ws.SendAsync(f.ToByteArray(), WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>
        /// A WebSocket message may arrive in several pieces, so they are gathered until
        /// EndOfMessage and parsed together. Parsing after one read could cut a frame short. With
        /// no cancellation, this waits until a message comes or the connection fails.
        /// </summary>
        public async Task<ImFrame> Receive()
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            return ImFrame.Parser.ParseFrom(message.ToArray());
        }

        /// <summary>The peer's join reached this side: both are in the room.</summary>
        public async Task SeesJoined(long uid)
        {
            // Takes exactly one frame and expects it to be the peer's join, so it must be called
            // before anything else reads from this connection.
            var f = await Receive();
            Assert.Equal((ImKind.RtcUserJoined, (ulong)uid), (f.Kind, f.Uid));
        }

        /// <summary>The connection is gone without a word (the app killed, the network lost).</summary>
        public void Drop() => ws.Abort();

        public ValueTask DisposeAsync()
        {
            // Disposes the socket without a closing handshake, which also works after Drop has
            // aborted it.
            ws.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Sets the clock to a point counted from the join, not from the previous step, so calls do not
    /// add up: At(joined, 30) and then At(joined, 45) lands on 45 seconds. Fractions of a
    /// millisecond are cut off.
    /// </summary>
    private void At(long joinedMs, double seconds) => now = DateTimeOffset.FromUnixTimeMilliseconds(joinedMs + (long)(seconds * 1000)).ToOffset(TimeSpan.FromHours(8));

    /// <summary>A live call at 3 coins a minute, both sides connected from the clock's time.</summary>
    private async Task<(Member user, Member guardian, string room, long joined, Voice caller, Voice callee)> LiveCall(long coins)
    {
        var user = Member.New(server, "来电人");
        var guardian = Member.New(server, "守护者", guardian: true);
        server.State.Guardians.SetGuardianChat(guardian.UserId, 3, [GuardianServiceParentTypeEnum.GsptVoice]);
        server.State.Commerce.SetCoins(user.UserId, coins);
        var room = "u" + user.UserId + "_g" + guardian.UserId + "_1_1";
        // Taken before the connections are made, but the clock does not move meanwhile, so opening
        // and both joins share this one moment as second 0.
        var joined = now.ToUnixTimeMilliseconds();
        server.State.VoiceRooms.OpenVoiceRoom(room, user.UserId, guardian.UserId, 1, 1, joined);
        var caller = await Voice.Join(server, room, user.UserId);
        var callee = await Voice.Join(server, room, guardian.UserId);
        // The caller joined first, so it is the side that hears of the other's arrival. Waiting
        // for that frame makes sure both are in before the test goes on.
        await caller.SeesJoined(guardian.UserId);
        return (user, guardian, room, joined, caller, callee);
    }

    /// <summary>Drops the connections given and waits until the relay has seen each go.</summary>
    private async Task DropAll(string room, params Voice[] voices)
    {
        // Counts departures from this room only and completes once all the given voices are gone.
        // At least one voice is needed: the count is compared only after an increment, so an empty
        // list would wait out the 30 seconds and throw.
        var gone = 0;
        var all = new TaskCompletionSource();
        void OnLeft(string r, ulong _)
        {
            if (r == room && Interlocked.Increment(ref gone) == voices.Length) all.TrySetResult();
        }
        // Subscribed before the first drop, since a departure reported earlier would be missed and
        // the wait would time out. The finally block removes the handler because the server
        // outlives this test.
        server.Im.RtcMemberLeft += OnLeft;
        try
        {
            foreach (var v in voices) v.Drop();
            await all.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            server.Im.RtcMemberLeft -= OnLeft;
        }
    }

    [Fact]
    public async Task ALiveCallTakesThePriceAtEachMinutesStartAndEndsThreeSecondsAfterTheLastPaidOne()
    {
        var (user, guardian, room, joined, caller, callee) = await LiveCall(7);
        await using var _ = caller;
        await using var __ = callee;
        var service = (await user.Ok(Start(0, room))).RequestStartService.ServiceId;
        Assert.True(service > 0);
        // The first pass takes the first minute's price at once: 7 coins less 3 leaves 4.
        server.Im.Meter();
        Assert.Equal((1, 4L), (server.State.VoiceRooms.VoiceRoom(room)!.PaidMinutes, server.State.Commerce.Wallet(user.UserId).Coins));
        // Each step: seconds after the join, minutes paid, coins left, whether the room is over.
        foreach (var (at, paid, coins, ended) in new[] { (59.9, 1, 4L, false), (60.0, 2, 1L, false), (120.0, 2, 1L, false), (122.9, 2, 1L, false), (123.0, 2, 1L, true) })
        {
            // At 60 s the second minute costs 3 and leaves 1 coin, too little for a third. The
            // paid time runs out at 120 s, and the room stays open through 122.9 s and ends at 123
            // s.
            At(joined, at);
            server.Im.Meter();
            var r = server.State.VoiceRooms.VoiceRoom(room)!;
            Assert.Equal((paid, coins, ended), (r.PaidMinutes, server.State.Commerce.Wallet(user.UserId).Coins, r.State == VoiceRoomStore.RoomEnded));
        }
        Assert.Equal(IMVoiceRoomFinishTypeEnum.ImvrfFinish, Assert.Single(server.State.Inbox.Alerts(user.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom).Message.AlertFinishVoiceRoom.Reason);
        Assert.Single(server.State.Inbox.Alerts(guardian.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom);
        // The live service ended with its room.
        var info = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestGuardianChatInfo, RequestGuardianChatInfo = new RequestGuardianChatInfo_C2S { Uid = guardian.UserId } })).RequestGuardianChatInfo;
        Assert.False(info.InService);
    }

    [Theory]
    [InlineData(true, true, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut)]
    [InlineData(true, false, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator)]
    [InlineData(false, true, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo)]
    public async Task ALiveCallWhoseConnectionsDropChargesNothingMoreAndEndsAfterTheGrace(bool callerDrops, bool calleeDrops, IMVoiceRoomFinishTypeEnum reason)
    {
        var (user, guardian, room, joined, caller, callee) = await LiveCall(978);
        await using var _ = caller;
        await using var __ = callee;
        await user.Ok(Start(0, room));
        server.Im.Meter();
        At(joined, 30);
        // Picks only the connections this case drops, so the reason can follow from who is
        // missing: both give the timeout, the caller alone the creator's reason, the callee alone
        // the other side's.
        await DropAll(room, new[] { (callerDrops, caller), (calleeDrops, callee) }.Where(d => d.Item1).Select(d => d.Item2).ToArray());

        // Within the grace the room waits; no minute starts while a side is gone.
        foreach (var at in new[] { 30.0, 44.9 })
        {
            At(joined, at);
            server.Im.Meter();
            Assert.Equal(VoiceRoomStore.RoomBoth, server.State.VoiceRooms.VoiceRoom(room)!.State);
        }
        // The loss was seen at 30 s and the room still stood at 44.9 s, so it ends once 15 seconds
        // have passed.
        At(joined, 45);
        server.Im.Meter();
        var r = server.State.VoiceRooms.VoiceRoom(room)!;
        Assert.Equal((VoiceRoomStore.RoomEnded, (int)reason), (r.State, r.Reason));
        // An hour later the caller has still paid the first minute alone.
        At(joined, 3600);
        server.Im.Meter();
        Assert.Equal(978 - 3, server.State.Commerce.Wallet(user.UserId).Coins);
        // Both sides' records say how it ended, and its service is over.
        foreach (var side in new[] { user, guardian })
            Assert.Equal(reason, Assert.Single(server.State.Inbox.Alerts(side.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom).Message.AlertFinishVoiceRoom.Reason);
        var info = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestGuardianChatInfo, RequestGuardianChatInfo = new RequestGuardianChatInfo_C2S { Uid = guardian.UserId } })).RequestGuardianChatInfo;
        Assert.False(info.InService);
    }

    [Fact]
    public async Task ALiveCallBothRejoinWithinTheGraceGoesOnAndTheTimeApartIsNotCharged()
    {
        var (user, guardian, room, joined, caller, callee) = await LiveCall(100);
        await using var _ = caller;
        await using var __ = callee;
        // Charges the first minute while both are connected, taking the wallet from 100 to 97
        // before the drop.
        server.Im.Meter();
        At(joined, 30);
        await DropAll(room, caller, callee);
        At(joined, 40);
        server.Im.Meter();
        // A dropped socket cannot be used again, so each side comes back with a new Voice under
        // the same user id and room name.
        await using var again = await Voice.Join(server, room, user.UserId);
        await using var againCallee = await Voice.Join(server, room, guardian.UserId);
        await again.SeesJoined(guardian.UserId);
        // Ten seconds apart: the second minute starts at 70 s, not 60 s.
        foreach (var (at, coins) in new[] { (60.0, 97L), (69.9, 97L), (70.0, 94L) })
        {
            // The sides were together for 30 s before the drop and again from 40 s on, so the
            // first paid minute is used up at 40 + 30 = 70 s, when 97 becomes 94.
            At(joined, at);
            server.Im.Meter();
            Assert.Equal((VoiceRoomStore.RoomBoth, coins), (server.State.VoiceRooms.VoiceRoom(room)!.State, server.State.Commerce.Wallet(user.UserId).Coins));
        }
    }

    [Fact]
    public async Task AVoiceUnitCallsRoomBothLeftWaitsForARedialWithinItsPaidTime()
    {
        var (user, guardian, room, _) = Ringing(type: 0);
        var opened = now.ToUnixTimeMilliseconds();
        await using var caller = await Voice.Join(server, room, user.UserId);
        await using var callee = await Voice.Join(server, room, guardian.UserId);
        await caller.SeesJoined(guardian.UserId);
        await DropAll(room, caller, callee);
        // Five minutes is far past the grace that ends a type 1 room, yet this type 0 room keeps
        // its state with both sides gone.
        At(opened, 5 * 60);
        server.Im.Meter();
        Assert.Equal(VoiceRoomStore.RoomBoth, server.State.VoiceRooms.VoiceRoom(room)!.State);
        // The join is itself the check: Voice.Join asserts that the relay answers with code 0, so
        // a room that refused the redial would fail here.
        await using var redial = await Voice.Join(server, room, user.UserId);
    }

    [Fact]
    public async Task ARingingRoomItsCallerLeftEndsAfterTheGrace()
    {
        var user = Member.New(server, "来电人");
        var guardian = Member.New(server, "守护者", guardian: true);
        var room = "u" + user.UserId + "_g" + guardian.UserId + "_1_2";
        var opened = now.ToUnixTimeMilliseconds();
        server.State.VoiceRooms.OpenVoiceRoom(room, user.UserId, guardian.UserId, 1, 2, opened);
        await using var caller = await Voice.Join(server, room, user.UserId);
        server.Im.Meter();
        // With the caller connected and nobody answering, a full minute passes and the room goes
        // on ringing. This shows that the later end comes from the caller leaving, not from the
        // ringing time.
        At(opened, 60);
        server.Im.Meter();
        Assert.Equal(VoiceRoomStore.RoomRinging, server.State.VoiceRooms.VoiceRoom(room)!.State);
        await DropAll(room, caller);
        // The grace counts from the drop, which happened with the clock at 60 s. Dividing by
        // 1000.0 keeps any part of a second that integer division would lose.
        At(opened, 60 + ImRelay.ReconnectGraceMs / 1000.0);
        server.Im.Meter();
        Assert.Equal((VoiceRoomStore.RoomEnded, (int)IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator),
            (server.State.VoiceRooms.VoiceRoom(room)!.State, server.State.VoiceRooms.VoiceRoom(room)!.Reason));
    }

    [Fact]
    public void TheDemoGuardiansAreSeededOnceWithTheirPicturesAndClips()
    {
        server.State.Guardians.ClearGuardianListings();
        server.State.Guardians.SeedDemoGuardians();
        // The repeated call must add nothing: the count below stays at 3.
        server.State.Guardians.SeedDemoGuardians();
        Assert.Equal(3, server.State.Guardians.GuardianListings().Count);
        var first = server.State.Guardians.GuardianListingOf(9_100_001)!;
        Assert.Equal(("2,3,5", 3, "lumo/Assets/Guardian/Voice/1.mp3"), (first.Tags, first.Level, first.VoiceUrl));
        Assert.Equal(("安然", "lumo/Assets/Guardian/Avatar/1.jpg", 9_100_001L), (server.State.Im.FindImProfile(9_100_001)!.Nick, server.State.Im.FindImProfile(9_100_001)!.Icon, server.State.Im.FindImProfile(9_100_001)!.GuardianId));
        Assert.True(server.State.Worries.MemberProfileOf(9_100_001).Guardian);
        // One record per guardian: the listing's figures are the rated services the page counts, and the page reads as a profile.
        foreach (var (listing, _) in server.State.Guardians.GuardianListings())
        {
            var stars = server.State.Guardians.GuardianFeedbacks(listing.GuardianId).Select(f => f.star).ToList();
            Assert.Equal(listing.ServiceTimes, stars.Count);
            // The listed rate must equal the share of services rated 4 stars or more, to two
            // decimals; 9 such ratings out of 10 would need 0.9. The cast to double prevents
            // integer division.
            Assert.Equal(double.Parse(listing.FavorableRate, System.Globalization.CultureInfo.InvariantCulture), stars.Count(x => x >= 4) / (double)stars.Count, 2);
            var page = server.State.Guardians.GuardianPageOf(listing.GuardianId)!;
            Assert.True(page.Birthday > 0 && page.City.Length > 0 && page.Constellation.Length > 0 && page.Introduce.Length > 20 && page.VoiceTime > 0);
            // The stored path is relative to the Seed folder in the test's output directory, so
            // the clip has to be copied there by the build; the picture below follows the same
            // rule.
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Seed", listing.VoiceUrl)), listing.VoiceUrl);
            var icon = server.State.Im.FindImProfile(listing.GuardianId)!.Icon;
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Seed", icon)), icon);
        }
        // Stored paths go out whole.
        Assert.Equal(server.PublicBaseUrl + "lumo/Assets/Guardian/Voice/1.mp3", server.Whole(first.VoiceUrl));
        // An address that is already complete comes back unchanged, while the stored path above
        // gets the server's public base in front.
        Assert.Equal("http://cdn.example/a.mp3", server.Whole("http://cdn.example/a.mp3"));
    }
}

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
        server.Days.Now = () => now;
    }

    private static Msg_C2S Waiting() => new() { ProtoId = ProtoId.RequestInVoiceRoom, RequestInVoiceRoom = new RequestInVoiceRoom_C2S() };

    private static Msg_C2S Finish(string room, IMVoiceRoomFinishTypeEnum reason) =>
        new() { ProtoId = ProtoId.RequestFinishVoiceRoom, RequestFinishVoiceRoom = new RequestFinishVoiceRoom_C2S { RoomName = room, Reason = reason } };

    private static Msg_C2S Start(long order, string room) =>
        new() { ProtoId = ProtoId.RequestStartService, RequestStartService = new RequestStartService_C2S { OrderId = order, Param = room } };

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
        server.State.VoiceRooms.JoinVoiceRoom(room, now.ToUnixTimeMilliseconds());
        Assert.False((await guardian.Ok(Waiting())).RequestInVoiceRoom.HasRoom);
    }

    [Fact]
    public async Task EitherSideEndsItsRoomOnceAndTheOtherHearsTheReason()
    {
        var (user, guardian, room, _) = Ringing();
        var stranger = Member.New(server, "旁人");
        Assert.False((await stranger.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo))).Result);
        Assert.False((await guardian.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfNormal))).Result);
        await guardian.Ok(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo));
        Assert.False((await user.Send(Finish(room, IMVoiceRoomFinishTypeEnum.ImvrfFinish))).Result);
        Assert.Equal((VoiceRoomStore.RoomEnded, 2), (server.State.VoiceRooms.VoiceRoom(room)!.State, server.State.VoiceRooms.VoiceRoom(room)!.Reason));
        var told = Assert.Single(server.State.Inbox.Alerts(user.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom).Message.AlertFinishVoiceRoom;
        Assert.Equal((room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo), (told.RoomName, told.Reason));
        Assert.DoesNotContain(server.State.Inbox.Alerts(guardian.UserId), a => a.ProtoId == ProtoId.AlertFinishVoiceRoom);
    }

    [Fact]
    public async Task ACallsServiceStartsOnlyWhileBothAreInItsRoom()
    {
        var (user, guardian, room, order) = Ringing();
        Assert.False((await user.Send(Start(order, room))).Result);
        server.State.VoiceRooms.JoinVoiceRoom(room, now.ToUnixTimeMilliseconds());
        Assert.False((await guardian.Send(Start(order, room))).Result);
        Assert.False((await user.Send(Start(order, room + "x"))).Result);
        await user.Ok(Start(order, room));
    }

    [Fact]
    public async Task ALiveCallTakesThePriceAtEachMinutesStartAndEndsThreeSecondsAfterTheLastPaidOne()
    {
        var user = Member.New(server, "来电人");
        var guardian = Member.New(server, "守护者", guardian: true);
        server.State.Guardians.SetGuardianChat(guardian.UserId, 3, [GuardianServiceParentTypeEnum.GsptVoice]);
        server.State.Commerce.SetCoins(user.UserId, 7);
        var room = "u" + user.UserId + "_g" + guardian.UserId + "_1_1";
        var joined = now.ToUnixTimeMilliseconds();
        server.State.VoiceRooms.OpenVoiceRoom(room, user.UserId, guardian.UserId, 1, 1, joined);
        server.State.VoiceRooms.JoinVoiceRoom(room, joined);
        var service = (await user.Ok(Start(0, room))).RequestStartService.ServiceId;
        Assert.True(service > 0);
        server.Im.Meter();
        Assert.Equal((1, 4L), (server.State.VoiceRooms.VoiceRoom(room)!.PaidMinutes, server.State.Commerce.Wallet(user.UserId).Coins));
        // Each step: seconds after the join, minutes paid, coins left, whether the room is over.
        foreach (var (at, paid, coins, ended) in new[] { (59.9, 1, 4L, false), (60.0, 2, 1L, false), (120.0, 2, 1L, false), (122.9, 2, 1L, false), (123.0, 2, 1L, true) })
        {
            now = DateTimeOffset.FromUnixTimeMilliseconds(joined + (long)(at * 1000)).ToOffset(TimeSpan.FromHours(8));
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

    [Fact]
    public void TheDemoGuardiansAreSeededOnceWithTheirPicturesAndClips()
    {
        server.State.Guardians.ClearGuardianListings();
        server.State.Guardians.SeedDemoGuardians();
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
            Assert.Equal(double.Parse(listing.FavorableRate, System.Globalization.CultureInfo.InvariantCulture), stars.Count(x => x >= 4) / (double)stars.Count, 2);
            var page = server.State.Guardians.GuardianPageOf(listing.GuardianId)!;
            Assert.True(page.Birthday > 0 && page.City.Length > 0 && page.Constellation.Length > 0 && page.Introduce.Length > 20 && page.VoiceTime > 0);
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Seed", listing.VoiceUrl)), listing.VoiceUrl);
            var icon = server.State.Im.FindImProfile(listing.GuardianId)!.Icon;
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Seed", icon)), icon);
        }
        // Stored paths go out whole.
        Assert.Equal(server.PublicBaseUrl + "lumo/Assets/Guardian/Voice/1.mp3", server.Whole(first.VoiceUrl));
        Assert.Equal("http://cdn.example/a.mp3", server.Whole("http://cdn.example/a.mp3"));
    }
}

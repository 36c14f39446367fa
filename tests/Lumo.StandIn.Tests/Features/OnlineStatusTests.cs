/*
 * Checks two separate things a chat needs: the status shown for the other person, and the smaller
 * copies of pictures. For the status, the tests create members with profiles, plant guardian
 * orders and services in the state, and ask through the gate. For the pictures, PutPicture writes
 * a PNG into the server's data folder and returns a signed address, which a plain HTTP client then
 * fetches with different queries.
 */
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The chat header's status of a person, and the relay's picture thumbnails.</summary>
public sealed class OnlineStatusTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInServer server;

    public OnlineStatusTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    private static Msg_C2S Ask(long uid, bool asGuardian) =>
        new() { ProtoId = ProtoId.RequestUserOnlineStatus, RequestUserOnlineStatus = new RequestUserOnlineStatus_C2S { UId = uid, IsGuardian = asGuardian } };

    [Fact]
    public async Task APersonIsInServiceWhileAServiceOfTheirsRunsElseOfflineWithoutAConnection()
    {
        // A nickname is passed so that Member.New also stores a profile; the status answer takes
        // its name and avatar from there, even when the person is offline.
        var guardian = Member.New(server, "守护", "https://cdn.example/a.png", guardian: true);
        var user = Member.New(server, "用户");
        var status = (await user.Ok(Ask(guardian.UserId, true))).RequestUserOnlineStatus;
        Assert.Equal((GuardianServiceStatusEnum.GsseOffline, "守护", "https://cdn.example/a.png"), (status.Status, status.NickName, status.Avatar));

        var now = server.Days.NowMs;
        var order = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian.UserId, user.UserId, 3001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, "", now));
        // The service runs for 60 seconds from the server's present time, so it must outlast the
        // two requests that follow. Both parties of the order count as in service.
        server.State.Guardians.StartGuardianService(order, now, now + 60_000);
        Assert.Equal(GuardianServiceStatusEnum.GsseInService, (await user.Ok(Ask(guardian.UserId, true))).RequestUserOnlineStatus.Status);
        Assert.Equal(GuardianServiceStatusEnum.GsseInService, (await guardian.Ok(Ask(user.UserId, false))).RequestUserOnlineStatus.Status);

        // A service that ran out is none.
        var other = Member.New(server, "另一位");
        // This service ended 60 seconds ago. The guardian still has a running one with the first
        // user, yet the answer is offline, because what counts is the service of the person asked
        // about.
        var old = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian.UserId, other.UserId, 3001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, "", now - 120_000));
        server.State.Guardians.StartGuardianService(old, now - 120_000, now - 60_000);
        Assert.Equal(GuardianServiceStatusEnum.GsseOffline, (await guardian.Ok(Ask(other.UserId, false))).RequestUserOnlineStatus.Status);
    }

    [Fact]
    public async Task AskingForAGuardianWhoIsNoneIsRefused()
    {
        var user = Member.New(server, "用户");
        var plain = Member.New(server, "普通人");
        // The same person is refused as a guardian but answered as an ordinary user, so the
        // refusal comes from the IsGuardian flag. An id of 0 is refused even without that flag.
        Assert.False((await user.Send(Ask(plain.UserId, true))).Result);
        Assert.True((await user.Send(Ask(plain.UserId, false))).Result);
        Assert.False((await user.Send(Ask(0, false))).Result);
    }

    private string PutPicture(int width, int height)
    {
        var folder = Path.Combine(server.DataDir, "im-files", "lumo_thumbs");
        Directory.CreateDirectory(folder);
        var name = Guid.NewGuid().ToString("N") + ".png";
        var picture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        // Red rises from left to right, for example 0 at x = 0 and 127 at x = 500 when the width
        // is 1000, so the picture is not one flat colour.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % width * 255 / width), 90, 160, 255);
        picture.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(folder, name), picture.EncodeToPNG());
        return server.Im.SignedFileUrl("lumo_thumbs", name);
    }

    /// <summary>
    /// Only the first case shrinks: 1000x500 at width 300 gives a height of 500 * 300 / 1000 = 150.
    /// A picture narrower than 300 is not enlarged, and a query without imageView or with another
    /// size gets the full picture.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, "?imageView&thumbnail=300x0", 300, 150)]
    [InlineData(200, 400, "?imageView&thumbnail=300x0", 200, 400)]
    [InlineData(1000, 500, "", 1000, 500)]
    [InlineData(1000, 500, "?thumbnail=300x0", 1000, 500)]
    [InlineData(1000, 500, "?imageView&thumbnail=300x300", 1000, 500)]
    public async Task TheRelayAnswersAThumbnailQueryWithACopyThreeHundredWide(int width, int height, string query, int ew, int eh)
    {
        // the picture's address is signed: the thumbnail query follows its signature
        var url = PutPicture(width, height) + query.Replace('?', '&');
        var bytes = await Http.GetByteArrayAsync(url);
        // The starting size does not matter, since LoadImage replaces it with the size of the
        // decoded picture.
        var got = new Texture2D(1, 1);
        Assert.True(got.LoadImage(bytes));
        Assert.Equal((ew, eh), (got.width, got.height));
    }
}

/*
 * Checks how the gate answers the app-info request, which needs no login. Tests publish releases
 * straight into the server's service state, then ask through Send, which posts a base64 protobuf
 * envelope without a token. The server is shared by the class, so the constructor resets it and
 * clears the releases before each test; a leftover publication could otherwise answer a caller who
 * should find none.
 */
using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The app-info request at the gate: the newest publication for the caller's channel and platform.</summary>
public sealed class AppInfoTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public AppInfoTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        standIn.Server.State.Service.ClearReleases();
    }

    /// <summary>
    /// The caller's version travels on the envelope, not in the payload. A null ask leaves the
    /// payload unset, which is how the failure test sends an incomplete request.
    /// </summary>
    private async Task<Msg_S2C> Send(RequestAppInfo_C2S? ask, string version = "1.4.0")
    {
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestAppInfo, Version = version };
        if (ask is not null) msg.RequestAppInfo = ask;
        using var response = await Http.PostAsync(standIn.Url("gate/app/post3"),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task APublicationIsAnsweredPerChannelAndPlatformWithoutALogin()
    {
        // Both publications share channel and platform, so the later one must win in every field,
        // including ForceUpdate going from true back to false.
        standIn.Server.State.Service.PublishRelease(new AppRelease("Vivo", (int)Platform.Android, "1.5.0", "35.8", true, "说明"));
        standIn.Server.State.Service.PublishRelease(new AppRelease("Vivo", (int)Platform.Android, "1.6.0", "36.1", false, "更新"));

        var vivo = await Send(new RequestAppInfo_C2S { Channel = "Vivo", Platform = Platform.Android });
        Assert.True(vivo.Result);
        Assert.Equal(new RequestAppInfo_S2C { Version = "1.6.0", Size = "36.1", ForceUpdate = false, UpdateInfo = "更新" }, vivo.RequestAppInfo);

        // Another channel, or another platform, has nothing published: the caller's version is the newest.
        foreach (var ask in new[] { new RequestAppInfo_C2S { Channel = "Oppo", Platform = Platform.Android }, new RequestAppInfo_C2S { Channel = "Vivo", Platform = Platform.Ios } })
        {
            var none = await Send(ask);
            Assert.True(none.Result);
            // The 1.4.0 is the default version of Send echoed back, with size "0" and no forced
            // update, so such a caller is told there is nothing newer.
            Assert.Equal(("1.4.0", "0", false), (none.RequestAppInfo.Version, none.RequestAppInfo.Size, none.RequestAppInfo.ForceUpdate));
        }
    }

    [Fact]
    public async Task ARequestWithoutItsPayloadOrChannelFails()
    {
        // Protobuf messages compare by value, so this also proves that the failed reply carries no
        // app-info payload.
        Assert.Equal(new Msg_S2C { ProtoId = ProtoId.RequestAppInfo, Result = false, ErrorCode = ErrorCode.ErrorNormal }, await Send(null));
        Assert.False((await Send(new RequestAppInfo_C2S { Channel = "", Platform = Platform.Android })).Result);
    }
}

using System.Net;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The CDN's relaxation media: seed files, and members-only audio behind the login token.</summary>
public sealed class MediaGateTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public MediaGateTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    private async Task<HttpStatusCode> Get(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, standIn.Url(path));
        if (token is not null) request.Headers.Add(StandInMedia.TokenHeader, token);
        using var response = await Http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData("lumo/Assets/Meditation/101/audio1.mp3", false)]
    [InlineData("lumo/Assets/Meditation/103/audio1.mp3", true)]
    [InlineData("lumo/Assets/Meditation/104/audio1.mp3", true)] // no IsVip column: members only
    [InlineData("lumo/Assets/Music/303/audio1.mp3", true)]
    [InlineData("lumo/Assets/Music/303/bg1.jpg", false)]
    [InlineData("lumo/Assets/Music/Display/303.jpg", false)]
    public async Task MembersOnlyAudioNeedsAMembersToken(string path, bool membersOnly)
    {
        var state = standIn.Server.State;
        var plain = state.CreateSession(state.FindOrCreateUser(AccountKey.Phone, "13800000001"));
        var memberId = state.FindOrCreateUser(AccountKey.Phone, "13800000002");
        state.SetVipEnd(memberId, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
        var member = state.CreateSession(memberId);

        var closed = membersOnly ? HttpStatusCode.Forbidden : HttpStatusCode.OK;
        Assert.Equal(closed, await Get(path, null));
        Assert.Equal(closed, await Get(path, plain));
        Assert.Equal(closed, await Get(path, "not-a-token"));
        Assert.Equal(HttpStatusCode.OK, await Get(path, member));
    }
}

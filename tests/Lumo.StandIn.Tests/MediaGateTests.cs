/*
 * Checks over HTTP which media files the server gives to whom. Each class resets the shared
 * server, makes one user without a membership and one whose membership runs for 30 more days, and
 * opens a session for both. The same file is then requested with no token and with each user's
 * token, sent in the media token header. A members-only file must answer 403 to all but the
 * member, while a free one must answer 200 to everybody.
 */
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
        // No header at all and a header with an unknown token are separate cases, so null must not
        // be sent as an empty value.
        if (token is not null) request.Headers.Add(StandInMedia.TokenHeader, token);
        using var response = await Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The gate depends on the file as well as the item: for music 303 the audio is closed while
    /// its background and display pictures stay open.
    /// </summary>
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
        var plain = state.Accounts.CreateSession(state.Accounts.FindOrCreateUser(AccountKey.Phone, "13800000001"));
        var memberId = state.Accounts.FindOrCreateUser(AccountKey.Phone, "13800000002");
        // The wallet keeps the end as Unix milliseconds. The membership is set before the session
        // opens, though the token itself carries only the user's identity as far as this test is
        // concerned.
        state.Commerce.SetVipEnd(memberId, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
        var member = state.Accounts.CreateSession(memberId);

        // The expected answer for every caller but the member. On a free file even the unknown
        // token must get 200, so a bad token is no error by itself.
        var closed = membersOnly ? HttpStatusCode.Forbidden : HttpStatusCode.OK;
        Assert.Equal(closed, await Get(path, null));
        Assert.Equal(closed, await Get(path, plain));
        Assert.Equal(closed, await Get(path, "not-a-token"));
        Assert.Equal(HttpStatusCode.OK, await Get(path, member));
    }
}

/// <summary>The catalogue's video files: members-only ones behind a member's login token.</summary>
public sealed class VideoGateTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public VideoGateTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    /// <summary>
    /// The flag for each id mirrors the seed catalogue, so a changed catalogue row needs its case
    /// changed here.
    /// </summary>
    [Theory]
    [InlineData(601, false)]
    [InlineData(602, true)]
    [InlineData(603, false)] // no IsVip column: free
    [InlineData(604, false)] // a later row of the id says members only: the first row counts
    [InlineData(605, true)]
    [InlineData(609, true)]
    [InlineData(610, false)]
    public async Task MembersOnlyVideosNeedAMembersToken(int id, bool membersOnly)
    {
        // Writes a small file at the path requested below, so that a permitted request has
        // something to serve. Creating the folder again for the next case does no harm.
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Server.Options.ContentDir, "lumo", "Assets", "Movie", "VideoLibrary")).FullName;
        await File.WriteAllBytesAsync(Path.Combine(dir, id + ".mp4"), new byte[64]);
        var state = standIn.Server.State;
        var plain = state.Accounts.CreateSession(state.Accounts.FindOrCreateUser(AccountKey.Phone, "13800000011"));
        var memberId = state.Accounts.FindOrCreateUser(AccountKey.Phone, "13800000012");
        state.Commerce.SetVipEnd(memberId, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
        var member = state.Accounts.CreateSession(memberId);

        async Task<HttpStatusCode> Get(string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, standIn.Url("lumo/Assets/Movie/VideoLibrary/" + id + ".mp4"));
            if (token is not null) request.Headers.Add(StandInMedia.TokenHeader, token);
            using var response = await Http.SendAsync(request);
            return response.StatusCode;
        }

        // The refused callers and the member ask for the same file, so a 403 followed by a 200 can
        // only come from who is asking.
        var closed = membersOnly ? HttpStatusCode.Forbidden : HttpStatusCode.OK;
        Assert.Equal(closed, await Get(null));
        Assert.Equal(closed, await Get(plain));
        Assert.Equal(HttpStatusCode.OK, await Get(member));
    }
}

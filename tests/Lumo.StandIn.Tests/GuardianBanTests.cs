/*
 * Logs two guests in through the gate, bans one on the server and follows that ban to its end by
 * moving the server's clock. The ban must end the open session, refuse new logins and leave the
 * other guest alone.
 */
using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>A guardian's ban: the sessions end at once and logins are refused until the ban ends.</summary>
public sealed class GuardianBanTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public GuardianBanTests(StandInFixture standIn) => this.standIn = standIn;

    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post9")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The machine code tells guests apart: the same letter logs the same user in again, another
    /// letter is someone else.
    /// </summary>
    private Task<Msg_S2C> Guest(char c) =>
        Send(new Msg_C2S { ProtoId = ProtoId.RequestLogin, Version = "1.0.0", RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = new string(c, 64) } });

    [Fact]
    public async Task ABannedUsersSessionsEndAndLoginsAreRefusedUntilTheBanEnds()
    {
        var server = standIn.Server;
        var start = DateTimeOffset.UtcNow;
        // Held still so that the end of the ban falls on an exact, known moment.
        server.Clock = () => start;
        try
        {
            var login = await Guest('z');
            var id = long.Parse(login.RequestLogin.SimpleInfo.UserId, System.Globalization.CultureInfo.InvariantCulture);
            var other = await Guest('y');

            // The length is in milliseconds; 86,400,000 make a day, so this is three days.
            GuardianAlerts.Ban(server, id, "违规", 3 * 86_400_000L);
            var asked = await Send(new Msg_C2S { ProtoId = ProtoId.RequestUserInfo, Version = "1.0.0", Token = login.RequestLogin.Token, RequestUserInfo = new RequestUserInfo_C2S() });
            Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (asked.Result, asked.ErrorCode));
            // A banned login fails with another code than the ended session's token above.
            Assert.Equal((false, ErrorCode.ErrorUserNull), ((await Guest('z')).Result, (await Guest('z')).ErrorCode));
            // Someone else is not touched.
            Assert.NotNull(server.State.Accounts.FindSessionUser(other.RequestLogin.Token));

            // One second before the end the login is still refused; at exactly three days it
            // passes, so the end itself no longer belongs to the ban.
            server.Clock = () => start.AddDays(3).AddSeconds(-1);
            Assert.False((await Guest('z')).Result);
            server.Clock = () => start.AddDays(3);
            Assert.True((await Guest('z')).Result);
        }
        finally
        {
            // Runs even when an assert fails, so the server isn't left with a stopped clock.
            server.Clock = () => DateTimeOffset.UtcNow;
        }
    }
}

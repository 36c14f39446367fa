using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>One logged-in user of the stand-in, posting envelopes to its gate over HTTP.</summary>
internal sealed class Member
{
    private static readonly HttpClient Http = new();
    private static long nextId = 1000;

    private Member(StandInServer server, long userId)
    {
        Server = server;
        UserId = userId;
        Token = server.State.Accounts.CreateSession(userId);
    }

    public StandInServer Server { get; }
    public long UserId { get; }
    public string Token { get; }

    /// <summary>A new user with its own id (so tests sharing a server never meet) and, when named, a community profile.</summary>
    public static Member New(StandInServer server, string? nick = null, string avatar = "", bool guardian = false)
    {
        var m = new Member(server, Interlocked.Increment(ref nextId));
        if (nick is not null) server.State.Worries.SetMemberProfile(new MemberProfile(m.UserId, nick, avatar, Sex.Male, guardian, guardian ? GuardianLevelEnum.GlLv2 : GuardianLevelEnum.GlNormal, guardian ? "acc" + m.UserId : ""));
        return m;
    }

    public async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        msg.Version = "1.0.0";
        msg.Token = Token;
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]);
        using var response = await Http.PostAsync(Server.Url("gate/app/post3"), form);
        response.EnsureSuccessStatusCode();
        var reply = Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
        Assert.Equal(msg.ProtoId, reply.ProtoId);
        return reply;
    }

    /// <summary>Sends and demands a successful answer.</summary>
    public async Task<Msg_S2C> Ok(Msg_C2S msg)
    {
        var reply = await Send(msg);
        Assert.True(reply.Result, msg.ProtoId + " failed: " + reply);
        return reply;
    }
}

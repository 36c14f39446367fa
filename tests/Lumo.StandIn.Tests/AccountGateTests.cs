using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The login family of the gate: each way's checks, sessions, SMS codes and profiles.</summary>
public sealed class AccountGateTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public AccountGateTests(StandInFixture standIn) => this.standIn = standIn;

    private StandInState State => standIn.Server.State;

    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post9")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    private Task<Msg_S2C> Login(RequestLogin_C2S request) => Send(new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = request });

    private static string Guest(char c) => new(c, 64);

    [Fact]
    public async Task AGuestIsFoundAgainByItsCodeAndTheAnswerNamesTheSocketSide()
    {
        var first = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest('a') });
        var again = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest('a') });
        var other = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest('b') });

        Assert.True(first.Result);
        var answer = first.RequestLogin;
        Assert.Equal(standIn.Server.SocketHost, answer.SocketHost);
        Assert.Equal(LoginType.LoginByGuest, answer.LoginType);
        Assert.True(answer.OtherInfo.Guest);
        Assert.Equal(answer.SimpleInfo.UserId, again.RequestLogin.SimpleInfo.UserId);
        Assert.NotEqual(answer.SimpleInfo.UserId, other.RequestLogin.SimpleInfo.UserId);
        Assert.NotEqual(answer.Token, again.RequestLogin.Token);
        Assert.Equal(long.Parse(answer.SimpleInfo.UserId), State.Accounts.FindSessionUser(answer.Token));
    }

    [Fact]
    public async Task ATokenLoginHandsOutANewSessionAndAnEndedOneAnswers1003()
    {
        var guest = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest('c') });
        var token = guest.RequestLogin.Token;
        var renewed = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = token });
        Assert.True(renewed.Result);
        Assert.Equal(LoginType.LoginByToken, renewed.RequestLogin.LoginType);
        Assert.Null(State.Accounts.FindSessionUser(token));

        var stale = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = token });
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (stale.Result, stale.ErrorCode));
    }

    public static TheoryData<string, RequestLogin_C2S> Refused() => new()
    {
        { "guest code too short", new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = "device-id" } },
        { "phone without a code", new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = "13600000001", Code = "" } },
        { "malformed phone", new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = "1360000000", Code = "123456" } },
        { "wechat without the provider's code", new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-x" } },
        { "qq with a forged code", new RequestLogin_C2S { LoginType = LoginType.LoginByQq, OpenId = "qq-x", TokenCode = "00ff" } },
        { "a way the app never sends", new RequestLogin_C2S { LoginType = LoginType.LoginByPhonePassword, PhoneNum = "13600000001" } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task LoginsThatProveNothingAreRefused(string why, RequestLogin_C2S request)
    {
        var reply = await Login(request);
        Assert.False(reply.Result, why);
        Assert.Null(reply.RequestLogin);
    }

    [Fact]
    public async Task AProvidersCodeVouchesOnceForItsOwnAccountOnly()
    {
        var code = State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-alice");
        var elsewhere = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-bob", TokenCode = code });
        Assert.False(elsewhere.Result); // the code is used up by the refused attempt too

        code = State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-alice");
        var ok = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-alice", TokenCode = code, NickName = "Alice", Sex = Sex.Female });
        var replay = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-alice", TokenCode = code });
        Assert.True(ok.Result);
        Assert.Equal(("Alice", Sex.Female), (ok.RequestLogin.SimpleInfo.NickName, ok.RequestLogin.SimpleInfo.Sex));
        Assert.False(replay.Result);
    }

    [Fact]
    public async Task AnSmsCodeLogsInOnceAndFiveMissesVoidIt()
    {
        const string phone = "13600000002";
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = "2360000000x" } })).Result);
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = phone } })).Result);
        var code = State.Accounts.PhoneCodeOf(phone)!;
        var wrong = code == "000000" ? "111111" : "000000";

        var miss = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = wrong });
        Assert.Equal((false, ErrorCode.CheckError), (miss.Result, miss.ErrorCode));
        var ok = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = code });
        Assert.True(ok.Result);
        Assert.Equal((phone, true), (ok.RequestLogin.OtherInfo.PhoneNum, ok.RequestLogin.OtherInfo.FinishBindPhone));
        Assert.False((await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = code })).Result);

        var fresh = State.Accounts.IssuePhoneCode(phone);
        for (var i = 0; i < AccountStore.PhoneCodeTries; i++)
            await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = fresh == "000000" ? "111111" : "000000" });
        Assert.False((await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = fresh })).Result);
    }

    [Fact]
    public async Task AUserResetsOnlyTheirOwnProfileAndAnAvatarAloneKeepsTheRest()
    {
        var user = State.Accounts.FindOrCreateUser(AccountKey.Phone, "13600000003");
        var token = State.Accounts.CreateSession(user);
        var id = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Task<Msg_S2C> Reset(SimpleUserInfo info) =>
            Send(new Msg_C2S { ProtoId = ProtoId.RequestResetUserInfo, Token = token, RequestResetUserInfo = new RequestResetUserInfo_C2S { SimpleInfo = info } });

        Assert.True((await Reset(new SimpleUserInfo { UserId = id, NickName = "柚子", City = "杭州", SerialNumber = "forged" })).Result);
        Assert.True((await Reset(new SimpleUserInfo { UserId = id, Avatar = "https://cdn/a.png" })).Result);
        Assert.False((await Reset(new SimpleUserInfo { UserId = "1", NickName = "别人" })).Result);

        var info = await Send(new Msg_C2S { ProtoId = ProtoId.RequestUserInfo, Token = token });
        var profile = info.RequestUserInfo.SimpleInfo;
        Assert.Equal(("柚子", "杭州", "https://cdn/a.png", "8" + id), (profile.NickName, profile.City, profile.Avatar, profile.SerialNumber));
    }

    [Fact]
    public async Task ReportsAndTracksAreKeptWithTheirUserOrDevice()
    {
        var user = State.Accounts.FindOrCreateUser(AccountKey.Phone, "13600000004");
        var token = State.Accounts.CreateSession(user);
        var device = new ReportUserInfo_C2S { MachineCode = "dev-9", DownloadKey = "k1", City = "" };
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserInfo, Token = token, ReportUserInfo = device })).Result);
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserInfo, ReportUserInfo = device })).Result); // logged-in only
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportDeviceTrack, ReportDeviceTrack = new ReportDeviceTrack_C2S { MachineCode = "dev-9", PageName = "P" } })).Result);
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserTrack, Token = token, ReportUserTrack = new ReportUserTrack_C2S { PageName = "Q" } })).Result);

        Assert.Contains(State.Accounts.DeviceReports(), r => r.UserId == user && r.MachineCode == "dev-9");
        Assert.Equal("dev-9", State.Accounts.FindUser(user)!.LastDevice);
        Assert.Contains(State.Accounts.PageTracks(), t => t.MachineCode == "dev-9" && t.PageName == "P" && t.UserId is null);
        Assert.Contains(State.Accounts.PageTracks(), t => t.UserId == user && t.PageName == "Q");
    }
}

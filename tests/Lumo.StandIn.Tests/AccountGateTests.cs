/*
 * Posts protobuf messages to the gate over HTTP and checks the replies, often against the account
 * store read directly through State. Login, AskCode and the local helpers all end in Send, which
 * encodes the request and decodes the answer. The server is shared by the class, so tests keep
 * apart by using their own phone numbers, open ids and guest codes. Time limits are tested by
 * moving the store's clock with Later, which only goes forward. Codes are read or issued through
 * State.Accounts, since no real SMS or provider sign-in takes place.
 */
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

    /// <summary>
    /// Static because xUnit makes a new instance per test while the server lives on; an instance
    /// field would start at zero again and turn the shared clock back.
    /// </summary>
    private static long offset;

    /// <summary>Moves the accounts' clock on (from the real time, so codes issued earlier age with it).</summary>
    private void Later(long ms)
    {
        // The clock function reads the offset on each call, so successive moves add up: 59,000 and
        // then 1,000 leaves the store a full minute ahead. Interlocked keeps the value whole
        // should another thread ask for the time.
        Interlocked.Add(ref offset, ms);
        State.Accounts.NowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref offset);
    }

    private Task<Msg_S2C> AskCode(string phone) =>
        Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = phone } });

    /// <summary>
    /// The request is a serialized message in base64 in the form field "data", and the reply body
    /// is base64 too. A refused request still answers HTTP 200, so callers must look at Result and
    /// ErrorCode to learn the outcome.
    /// </summary>
    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post9")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    private Task<Msg_S2C> Login(RequestLogin_C2S request) => Send(new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = request });

    /// <summary>
    /// Repeats one letter 64 times, a length the gate accepts for a guest. The letter decides the
    /// account, so a test that needs a guest of its own must pick a letter no other test uses.
    /// </summary>
    private static string Guest(char c) => new(c, 64);

    [Fact]
    public async Task AGuestIsFoundAgainByItsCodeAndTheAnswerNamesTheSocketSide()
    {
        var first = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest('a') });
        // The same machine code has to lead to the same user but to a new token, while another
        // code makes another user.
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
        // The user id crosses the wire as decimal text, whereas the store knows the session's user
        // as a number.
        Assert.Equal(long.Parse(answer.SimpleInfo.UserId), State.Accounts.FindSessionUser(answer.Token));
    }

    /// <summary>
    /// Both cases start alike, with a token login and a clock just short of the overlap's end, and
    /// differ only in what then ends the old token.
    /// </summary>
    [Theory]
    [InlineData("the new token's first use")]
    [InlineData("a minute")]
    public async Task ATokenLoginsOldTokenStaysGoodUntilTheNewOneIsUsedOrAMinutePasses(string until)
    {
        var guest = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Guest(until.Length == 1 ? 'c' : 'd') });
        var token = guest.RequestLogin.Token;
        var user = State.Accounts.FindSessionUser(token);
        // Logging in by token issues a second token for the same user, and from here two tokens
        // are valid at once.
        var renewed = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = token });
        Assert.True(renewed.Result);
        Assert.Equal(LoginType.LoginByToken, renewed.RequestLogin.LoginType);
        // An app that dies before storing the new token still starts with the old one.
        Later(AccountStore.SessionOverlapMs - 1_000);
        Assert.Equal(user, State.Accounts.FindSessionUser(token));

        // Another 1,000 ms completes the overlap started above. In the other case the lookup is
        // itself the new token's first use, so it does more than read: it ends the old token.
        if (until == "a minute") Later(1_000);
        else Assert.Equal(user, State.Accounts.FindSessionUser(renewed.RequestLogin.Token));
        Assert.Null(State.Accounts.FindSessionUser(token));
        var stale = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = token });
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (stale.Result, stale.ErrorCode));
        // Only the old token ends; the renewed one still names the same user after the refused
        // login.
        Assert.Equal(user, State.Accounts.FindSessionUser(renewed.RequestLogin.Token));
    }

    /// <summary>
    /// Each row breaks one limit alone. One code followed by 59 s is too soon for a second. Five
    /// codes spaced by PhoneCodeGapMs and then 61 s leave the gap long enough, so the refusal comes
    /// from the hourly count.
    /// </summary>
    [Theory]
    [InlineData("a second code within the minute", 1, 59_000)]
    [InlineData("a sixth code within the hour", 5, 61_000)]
    public async Task SmsCodesComeOncePerMinuteAndFiveAnHourPerNumber(string why, int earlier, long gapMs)
    {
        // Three fixed digits and eight random ones make an 11-digit number, so codes counted for
        // other tests' numbers do not eat into its limits.
        var phone = "137" + Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < earlier; i++)
        {
            // The first code needs no wait; each later one must clear the gap or the setup itself
            // would be refused.
            if (i > 0) Later(AccountStore.PhoneCodeGapMs);
            Assert.True((await AskCode(phone)).Result);
        }
        Later(gapMs);
        var refused = await AskCode(phone);
        // Compared inside Assert.True so that a failure prints the row's description.
        Assert.True((false, ErrorCode.SendError) == (refused.Result, refused.ErrorCode), why);
        // Another number is not held back by this one's limits.
        Assert.True((await AskCode("139" + phone[3..])).Result);
    }

    [Fact]
    public async Task TheTryBudgetBelongsToTheNumberForTheHourNotToTheCode()
    {
        // A random number starts with a full budget, which the counts below depend on.
        var phone = "138" + Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Task<Msg_S2C> Try(string code) => Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = code });
        // Picks a guess that cannot equal the issued code: "000000", unless that is the code, and
        // then "111111".
        static string Wrong(string code) => code == "000000" ? "111111" : "000000";

        Assert.True((await AskCode(phone)).Result);
        // Three misses are spent on the first code; with the two on the second code below that
        // makes five for the number.
        for (var i = 0; i < 3; i++) Assert.False((await Try(Wrong(State.Accounts.PhoneCodeOf(phone)!))).Result);
        // A new code brings no new tries: two are left for the number this hour.
        Later(AccountStore.PhoneCodeGapMs);
        Assert.True((await AskCode(phone)).Result);
        var code = State.Accounts.PhoneCodeOf(phone)!;
        for (var i = 0; i < 2; i++) Assert.False((await Try(Wrong(code))).Result);
        // The right code fails here because the budget is gone, which shows that the second code
        // did not bring five tries of its own.
        Assert.False((await Try(code)).Result);

        // An hour after the misses the number may try again, so a newly requested code logs in at
        // the first attempt.
        Later(3_600_000);
        Assert.True((await AskCode(phone)).Result);
        Assert.True((await Try(State.Accounts.PhoneCodeOf(phone)!)).Result);
    }

    [Fact]
    public async Task AnAppleLoginNeedsTheOneTimeCodeOfItsSignIn()
    {
        // A code vouches only for the account it was issued for, and only once.
        var other = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = "apple-bob",
            TokenCode = State.Accounts.IssueProviderCode(StandInProviders.Apple, "apple-alice") });
        Assert.Equal((false, ErrorCode.CheckError), (other.Result, other.ErrorCode));
        // Issued anew, so that this login does not hang on what the refused attempt did to the
        // first code.
        var code = State.Accounts.IssueProviderCode(StandInProviders.Apple, "apple-alice");
        var ok = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = "apple-alice", TokenCode = code });
        Assert.True(ok.Result);
        // Same account and same code as the accepted login; only the earlier use makes the
        // difference.
        var replay = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = "apple-alice", TokenCode = code });
        Assert.False(replay.Result);
    }

    /// <summary>
    /// Each row lacks one proof. The guest code has 9 characters where accepted ones here have 64,
    /// the malformed number has 10 digits instead of 11, and "00ff" was not issued by the store.
    /// The first string is only the label shown on failure.
    /// </summary>
    public static TheoryData<string, RequestLogin_C2S> Refused() => new()
    {
        { "guest code too short", new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = "device-id" } },
        { "phone without a code", new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = "13600000001", Code = "" } },
        { "malformed phone", new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = "1360000000", Code = "123456" } },
        { "wechat without the provider's code", new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-x" } },
        { "qq with a forged code", new RequestLogin_C2S { LoginType = LoginType.LoginByQq, OpenId = "qq-x", TokenCode = "00ff" } },
        { "apple with only an open id", new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = "apple-x" } },
        { "apple with a forged code", new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = "apple-x", TokenCode = "00ff" } },
        { "a way the app never sends", new RequestLogin_C2S { LoginType = LoginType.LoginByPhonePassword, PhoneNum = "13600000001" } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task LoginsThatProveNothingAreRefused(string why, RequestLogin_C2S request)
    {
        var reply = await Login(request);
        Assert.False(reply.Result, why);
        // An unset message field is null in C# protobuf classes, so this shows that no token or
        // profile travels along with the refusal.
        Assert.Null(reply.RequestLogin);
    }

    [Fact]
    public async Task AProvidersCodeVouchesOnceForItsOwnAccountOnly()
    {
        var code = State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-alice");
        var elsewhere = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = "wechat-bob", TokenCode = code });
        Assert.False(elsewhere.Result); // the code is used up by the refused attempt too

        code = State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-alice");
        // The name and sex sent with the login come back in the new account's profile, so a first
        // provider login also fills it in.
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
        // This number has the usual 11 characters but begins with 2 and ends in a letter, so its
        // refusal cannot rest on length.
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = "2360000000x" } })).Result);
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = phone } })).Result);
        var code = State.Accounts.PhoneCodeOf(phone)!;
        var wrong = code == "000000" ? "111111" : "000000";

        // A single miss is reported as CheckError and leaves the code usable, as the login right
        // after it shows.
        var miss = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = wrong });
        Assert.Equal((false, ErrorCode.CheckError), (miss.Result, miss.ErrorCode));
        var ok = await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = code });
        Assert.True(ok.Result);
        // Logging in by SMS ties the number to the account at once, with no separate bind.
        Assert.Equal((phone, true), (ok.RequestLogin.OtherInfo.PhoneNum, ok.RequestLogin.OtherInfo.FinishBindPhone));
        Assert.False((await Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = phone, Code = code })).Result);

        // Clears the wait between two codes for one number before the next is issued straight from
        // the store.
        Later(AccountStore.PhoneCodeGapMs);
        var fresh = State.Accounts.IssuePhoneCode(phone)!;
        // The replies are not checked here; what counts is that the right code fails once the
        // misses are used up.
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
        // Always sends this user's token, so a request can differ only in the id and fields it
        // carries.
        Task<Msg_S2C> Reset(SimpleUserInfo info) =>
            Send(new Msg_C2S { ProtoId = ProtoId.RequestResetUserInfo, Token = token, RequestResetUserInfo = new RequestResetUserInfo_C2S { SimpleInfo = info } });

        // The serial number sent here is ignored: the profile read back at the end holds "8"
        // followed by the user id.
        Assert.True((await Reset(new SimpleUserInfo { UserId = id, NickName = "柚子", City = "杭州", SerialNumber = "forged" })).Result);
        // NickName and City are left unset, and the server takes that as unchanged rather than as
        // a wish to clear them.
        Assert.True((await Reset(new SimpleUserInfo { UserId = id, Avatar = "https://cdn/a.png" })).Result);
        // The id in the message must match the session's user; user 1 named under this token is
        // refused.
        Assert.False((await Reset(new SimpleUserInfo { UserId = "1", NickName = "别人" })).Result);

        var info = await Send(new Msg_C2S { ProtoId = ProtoId.RequestUserInfo, Token = token });
        var profile = info.RequestUserInfo.SimpleInfo;
        Assert.Equal(("柚子", "杭州", "https://cdn/a.png", "8" + id), (profile.NickName, profile.City, profile.Avatar, profile.SerialNumber));
    }

    /// <summary>The profile page's limits hold at the server: a name over 15 characters, a city over 20 or either with a banned word is refused.</summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五", "杭州", true)]
    [InlineData("一二三四五六七八九十一二三四五六", "杭州", false)]
    [InlineData("柚子", "一二三四五六七八九十一二三四五六七八九十", true)]
    [InlineData("柚子", "一二三四五六七八九十一二三四五六七八九十一", false)]
    [InlineData("赌博达人", "杭州", false)]
    [InlineData("柚子", "赌博之城", false)]
    public async Task AProfileIsSavedOnlyWithinThePagesLimits(string nick, string city, bool saved)
    {
        // Seven fixed digits and four random ones, padded with zeros, so 42 gives 13600010042.
        // With only 10,000 numbers a row may meet an account that an earlier row made.
        var user = State.Accounts.FindOrCreateUser(AccountKey.Phone, "1360001" + Random.Shared.Next(0, 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
        var token = State.Accounts.CreateSession(user);
        // Read rather than assumed empty, since the account may already carry a name and city from
        // an earlier row.
        var before = State.Accounts.FindUser(user)!.Profile;
        var info = new SimpleUserInfo { UserId = user.ToString(System.Globalization.CultureInfo.InvariantCulture), NickName = nick, City = city };
        var answer = await Send(new Msg_C2S { ProtoId = ProtoId.RequestResetUserInfo, Token = token, RequestResetUserInfo = new RequestResetUserInfo_C2S { SimpleInfo = info } });

        Assert.Equal(saved, answer.Result);
        if (!saved) Assert.Equal(ErrorCode.ErrorParamError, answer.ErrorCode);
        var after = State.Accounts.FindUser(user)!.Profile;
        // A refusal keeps both old values, including the field that was within its limit: an
        // acceptable name is not saved beside a banned city.
        Assert.Equal(saved ? (nick, city) : (before.NickName, before.City), (after.NickName, after.City));
    }

    [Fact]
    public async Task ReportsAndTracksAreKeptWithTheirUserOrDevice()
    {
        var user = State.Accounts.FindOrCreateUser(AccountKey.Phone, "13600000004");
        var token = State.Accounts.CreateSession(user);
        var device = new ReportUserInfo_C2S { MachineCode = "dev-9", DownloadKey = "k1", City = "" };
        // The device report needs a token, and besides being listed it sets the user's LastDevice.
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserInfo, Token = token, ReportUserInfo = device })).Result);
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserInfo, ReportUserInfo = device })).Result); // logged-in only
        // Sent without a token, so the track is kept under the machine code with a null UserId;
        // the user track below relies on its token instead.
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportDeviceTrack, ReportDeviceTrack = new ReportDeviceTrack_C2S { MachineCode = "dev-9", PageName = "P" } })).Result);
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportUserTrack, Token = token, ReportUserTrack = new ReportUserTrack_C2S { PageName = "Q" } })).Result);

        // Contains rather than an exact list, because other tests of the class share these tables.
        Assert.Contains(State.Accounts.DeviceReports(), r => r.UserId == user && r.MachineCode == "dev-9");
        Assert.Equal("dev-9", State.Accounts.FindUser(user)!.LastDevice);
        Assert.Contains(State.Accounts.PageTracks(), t => t.MachineCode == "dev-9" && t.PageName == "P" && t.UserId is null);
        Assert.Contains(State.Accounts.PageTracks(), t => t.UserId == user && t.PageName == "Q");
    }
}

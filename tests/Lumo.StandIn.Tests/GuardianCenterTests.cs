/*
 * Checks a guardian's work center through the gate: the income and status in its header, and
 * profile edits, which are refused for a banned word or held until a review approves them.
 * Guardian seeds a member profile and a session straight into the server's state, and Send carries
 * the requests. Orders, pages and listings are seeded the same way, and approval is called on the
 * server. Nothing is reset between tests; fresh user ids keep them apart.
 */
using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The work center's header figures and the profile save of a guardian.</summary>
public sealed class GuardianCenterTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Shared by all instances of the class, so no two tests seed orders or edits for the same
    /// user.
    /// </summary>
    private static long lastUser = 640_000;
    private readonly StandInFixture standIn;

    public GuardianCenterTests(StandInFixture standIn) => this.standIn = standIn;

    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        // Sets the version for all requests of this class, so callers leave it out.
        msg.Version = "1.0.0";
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post9")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The profile's Guardian flag is what lets the header request through; the member without it
    /// in the first test is refused.
    /// </summary>
    private (long id, string token) Guardian()
    {
        var id = Interlocked.Increment(ref lastUser);
        var state = standIn.Server.State;
        state.Worries.SetMemberProfile(new MemberProfile(id, "守护者", Guardian: true));
        return (id, state.Accounts.CreateSession(id));
    }

    [Fact]
    public async Task TheHeaderCountsPaidOrdersInAllAndToday()
    {
        var (id, token) = Guardian();
        var state = standIn.Server.State;
        var now = standIn.Server.Days.NowMs;
        // The three orders separate the two figures. 9.90 was paid a second ago and counts in
        // both, 10.1 three days ago and counts only in the total, and 50.00 still waits for
        // payment and counts in neither: 9.90 + 10.1 = 20.00, written with two decimals whatever
        // the seed's form.
        state.Guardians.AddGuardianOrder(new GuardianOrderSeed(id, 1, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, "m1", now - 1000));
        state.Guardians.AddGuardianOrder(new GuardianOrderSeed(id, 1, 70001, 1, false, 20, "10.1", "10.1", OrderStatusEnum.OsFinish, "m2", now - 3L * 86_400_000));
        state.Guardians.AddGuardianOrder(new GuardianOrderSeed(id, 1, 70001, 1, false, 20, "50.00", "50.00", OrderStatusEnum.OsWaitPay, "m3", now - 2000));
        var reply = await Send(new Msg_C2S { ProtoId = ProtoId.RequestGuardianManager, Token = token });
        Assert.True(reply.Result);
        Assert.Equal(("20.00", "9.90", GuardianServiceStatusConfigEnum.GssOpen), (reply.RequestGuardianManager.Money, reply.RequestGuardianManager.TodayMoneyPlus, reply.RequestGuardianManager.Status));

        // A member without the guardian flag gets a refusal instead of empty figures.
        var user = Interlocked.Increment(ref lastUser);
        state.Worries.SetMemberProfile(new MemberProfile(user, "用户"));
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.RequestGuardianManager, Token = state.Accounts.CreateSession(user) })).Result);
    }

    /// <summary>
    /// Only the first row is valid. The second has no service kind, and the others hold a banned
    /// word in one text each: nickname, introduction, greeting.
    /// </summary>
    public static TheoryData<string, string, string, GuardianServiceParentTypeEnum[], bool> Saves => new()
    {
        { "安然", "我会认真倾听", "你好呀", [GuardianServiceParentTypeEnum.GsptText], true },
        { "安然", "我会认真倾听", "你好呀", [], false },
        { "赌博达人", "我会认真倾听", "你好呀", [GuardianServiceParentTypeEnum.GsptText], false },
        { "安然", "可以代开发票", "你好呀", [GuardianServiceParentTypeEnum.GsptText], false },
        { "安然", "我会认真倾听", "来聊聊六合彩", [GuardianServiceParentTypeEnum.GsptVoice], false },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public async Task AProfileSaveStoresKindsAndStatusUnlessATextHoldsABannedWord(string nick, string introduce, string sayHi, GuardianServiceParentTypeEnum[] kinds, bool saved)
    {
        var (_, token) = Guardian();
        // GssClose differs from the GssOpen a new guardian starts with, so the header read
        // afterwards shows whether the edit was stored.
        var edit = new ReportEditGuardianInfo_C2S { NickName = nick, Introduce = introduce, SayHi = sayHi, Status = GuardianServiceStatusConfigEnum.GssClose };
        edit.PTypes.AddRange(kinds);
        var reply = await Send(new Msg_C2S { ProtoId = ProtoId.ReportEditGuardianInfo, Token = token, ReportEditGuardianInfo = edit });
        Assert.Equal(saved, reply.Result);
        var header = await Send(new Msg_C2S { ProtoId = ProtoId.RequestGuardianManager, Token = token });
        // The status takes effect at once, without the review that the texts wait for; after a
        // refused edit it is still open.
        Assert.Equal(saved ? GuardianServiceStatusConfigEnum.GssClose : GuardianServiceStatusConfigEnum.GssOpen, header.RequestGuardianManager.Status);
    }

    /// <summary>
    /// A saved profile waits for review: the home page keeps the approved one until the review approves the new one,
    /// which then shows whole (name, picture, city, star sign, birthday, marriage, introduction, voice, tags, certificate).
    /// </summary>
    [Fact]
    public async Task AProfileEditWaitsForReviewAndTheHomePageShowsItOnceApproved()
    {
        var (id, token) = Guardian();
        var state = standIn.Server.State;
        // The page and listing as approved earlier. The shown id and level expected at the end
        // must survive from this seed, since the edit carries neither.
        state.Guardians.SetGuardianPage(new GuardianPage(id, "8" + id, City: "杭州", Introduce: "以前的介绍", VoiceTime: 5));
        state.Guardians.SetGuardianListing(new GuardianListing(id, "1", 2, 30, "98%", false, "https://cdn.example/old.wav", 4));
        var edit = new ReportEditGuardianInfo_C2S
        {
            NickName = "安然", Avatar = "https://cdn.example/head.jpg", Birthday = 631_152_000_000, City = "成都", Marry = Marry.No, Constellation = "天秤座",
            Introduce = "我会认真倾听你的每一句话", VoiceUrl = "https://cdn.example/voice.wav", VoiceTime = 12, Cert = "https://cdn.example/cert.jpg", SayHi = "你好呀",
            Status = GuardianServiceStatusConfigEnum.GssOpen,
        };
        edit.Tags.AddRange([GuardianTagEnum.GaMood, GuardianTagEnum.GaCampus]);
        edit.PTypes.Add(GuardianServiceParentTypeEnum.GsptText);
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportEditGuardianInfo, Token = token, ReportEditGuardianInfo = edit })).Result);
        // Asks the gate anew at each call, so the two reads show the page before and after
        // approval.
        async Task<GuardianInfo> Page() =>
            (await Send(new Msg_C2S { ProtoId = ProtoId.RequestGuardianPageInfo, Token = token, RequestGuardianPageInfo = new RequestGuardianPageInfo_C2S { GuardianId = id } }))
            .RequestGuardianPageInfo.GuardianInfo;

        var before = await Page();
        // The name still comes from the member profile, and the voice time of 5 from the page, not
        // the listing's 4.
        Assert.Equal(("守护者", "杭州", "以前的介绍", 5), (before.NickName, before.City, before.Introduce, before.VoiceTime));
        // Meanwhile the edit is kept as pending, apart from the page.
        Assert.Equal("你好呀", state.Guardians.PendingProfileEdit(id)!.SayHi);

        Assert.True(GuardianCenterHandlers.ApproveProfileEdit(standIn.Server, id));
        var after = await Page();
        Assert.Equal(("安然", "https://cdn.example/head.jpg", "成都", "天秤座", 631_152_000_000L, Marry.No),
            (after.NickName, after.Avatar, after.City, after.Constellation, after.Birthday, after.Marry));
        Assert.Equal(("我会认真倾听你的每一句话", "https://cdn.example/voice.wav", 12, "https://cdn.example/cert.jpg"), (after.Introduce, after.VoiceUrl, after.VoiceTime, after.Cert));
        Assert.Equal([GuardianTagEnum.GaMood, GuardianTagEnum.GaCampus], after.Tags);
        Assert.Equal(("8" + id, GuardianLevelEnum.GlLv2), (after.ShowId, after.Level));
        // Approval uses the pending edit up, so a second approval finds nothing and returns false.
        Assert.Null(state.Guardians.PendingProfileEdit(id));
        Assert.False(GuardianCenterHandlers.ApproveProfileEdit(standIn.Server, id));
    }
}

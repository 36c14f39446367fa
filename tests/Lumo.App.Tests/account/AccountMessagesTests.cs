/*
 * Sends requests through the app's message wrappers inside a LoginScene and checks both ends: what
 * was posted, and what the callbacks, the user model or the server's account store hold
 * afterwards. Answers arrive while the scene runs, so a test sends, pumps until a condition holds
 * and only then asserts. Where a test needs one particular answer, it sets Gate.RawAnswers to a
 * function that builds it from the request. The class fixture keeps one server for all the tests,
 * so each account has its own phone number and the device reports are filtered by user.
 */
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The account, guardian and report wrappers against the stand-in: what goes out and how answers come back.</summary>
public sealed class AccountMessagesTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands it the same fixture, so
    /// accounts and reports left by one test are still there in the next.
    /// </summary>
    private readonly GateStandIn standIn;

    public AccountMessagesTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A scene logged in as a fresh phone user of the stand-in.</summary>
    private (LoginScene scene, long user) LoggedIn(string phone)
    {
        // Ownership of the scene passes to the caller, which must dispose it.
        var s = new LoginScene(standIn);
        // The phone number is the account's key: a number used by another test would find that
        // test's account again, with its changed profile and its reports.
        var user = standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, phone);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(user) + "\"}");
        UserInfoModel.logining = true;
        var model = UserInfoModel.Instance;
        // The model is filled from the server's own profile without a call to InitUserInfoData,
        // which would also raise updateInfoEvent and set about getting a head picture.
        model.data = model.NewUserInfoData(standIn.Server.State.Accounts.FindUser(user)!.Profile, new UserOtherInfo());
        return (s, user);
    }

    /// <summary>
    /// A raw answer is the serialized protobuf reply in Base64 text. The RawAnswers functions
    /// return null for the requests they do not mean to answer.
    /// </summary>
    private static string Answer(Msg_S2C reply) => Convert.ToBase64String(reply.ToByteArray());

    [Fact]
    public void WithoutALocationBothDeviceReportsCarryEmptyPlaces()
    {
        var (s, user) = LoggedIn("13900007001");
        // A deconstruction cannot carry a using, so this second local, named _, is what disposes
        // the scene when the test ends.
        using var _ = s;
        AppManager.Instance.ReportPhoneInfo();
        AppManager.Instance.ReportUserInfo();
        // Both halves are needed: the count shows that the server has the two reports, the key
        // that the app has handled the phone report's answer. Going on before the key is stored
        // could let the second call below send again.
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.DeviceReports().Count(r => r.UserId == user) == 2 && Preferences.HasKey(AppManager.ReportPhoneInfoKey)));

        var reports = standIn.Server.State.Accounts.DeviceReports().Where(r => r.UserId == user).ToList();
        // Sorted because the two reports may be stored in either order.
        Assert.Equal([(int)ProtoId.ReportPhoneInfo, (int)ProtoId.ReportUserInfo], reports.Select(r => r.Kind).Order());
        Assert.All(reports, r =>
        {
            Assert.Equal(("", "", ""), (r.Longitude, r.Latitude, r.City));
            Assert.Equal(s.Host.Runtime.Device.DeviceUniqueIdentifier, r.MachineCode);
            Assert.Equal(13, r.DownloadKey.Length);
            Assert.Equal("Test", r.Channel);
        });
        Assert.Equal(Preferences.GetString(AppManager.DownloadKey), reports[0].DownloadKey);

        // Answered once: the phone report is not sent again.
        var before = s.PostedIds().Count(id => id == ProtoId.ReportPhoneInfo);
        AppManager.Instance.ReportPhoneInfo();
        // Nothing is expected to happen, so there is no condition to pump for; the scene just runs
        // on long enough for an unwanted second post to show.
        s.Settle(10);
        Assert.Equal(before, s.PostedIds().Count(id => id == ProtoId.ReportPhoneInfo));
    }

    [Fact]
    public void APageViewBeforeLoginNamesTheDeviceAndAfterLoginTheUser()
    {
        // LoggedIn is not used here, because the first page view has to be recorded while nobody
        // is logged in.
        using var s = new LoginScene(standIn);
        RuntimeTool.RecordTrack("HomePage", "");
        var user = standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "13900007002");
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(user) + "\"}");
        // From here the same call reports under the user: the session token is stored and the
        // login flag is set.
        UserInfoModel.logining = true;
        RuntimeTool.RecordTrack("HomePage", "");
        // The view before login can be matched only by the device identifier, the later one by the
        // user. The condition is an "or" within one Count, so a record matching both ways still
        // counts once.
        Assert.True(s.Pump(() => standIn.Server.State.Accounts.PageTracks().Count(t => t.PageName == "HomePage" && (t.UserId == user || t.MachineCode == s.Host.Runtime.Device.DeviceUniqueIdentifier)) == 2));

        var posted = s.Posted().Where(m => m.ProtoId is ProtoId.ReportDeviceTrack or ProtoId.ReportUserTrack).Where(m =>
            m.ReportDeviceTrack?.PageName == "HomePage" || m.ReportUserTrack?.PageName == "HomePage").ToList();
        // the two posts are in flight together: either may arrive first
        Assert.Equal([ProtoId.ReportUserTrack, ProtoId.ReportDeviceTrack], posted.Select(m => m.ProtoId).Order());
        Assert.Equal(s.Host.Runtime.Device.DeviceUniqueIdentifier, posted.Single(m => m.ProtoId == ProtoId.ReportDeviceTrack).ReportDeviceTrack.MachineCode);
    }

    [Fact]
    public void TheGuardianRequestsOfTheIdAloneGoOutWithoutAPayloadMember()
    {
        var (s, _) = LoggedIn("13900007003");
        using var _ = s;
        var answered = 0;
        // Success and failure both add one, so a count of three means each request has ended,
        // whichever way; this test is about what was sent.
        MessageProcessor.Instance.RequestGuardianInfo(_ => answered++, () => answered++);
        MessageProcessor.Instance.RequestGuardianManager(_ => answered++, () => answered++);
        MessageProcessor.Instance.RequestGuardianExamineRecord(_ => answered++, () => answered++);
        Assert.True(s.Pump(() => answered == 3));
        var sent = s.Posted().Where(m => m.ProtoId is ProtoId.RequestGuardianInfo or ProtoId.RequestGuardianManager or ProtoId.RequestGuardianExamineRecord).ToList();
        Assert.Equal(3, sent.Count);
        // Protobuf equality compares every field, so a payload member that is set, even to an
        // empty message, makes the posted message differ from this one with only id, version and
        // token.
        Assert.All(sent, m => Assert.Equal(new Msg_C2S { ProtoId = m.ProtoId, Version = m.Version, Token = m.Token }, m));
    }

    [Fact]
    public void AGuardianIdAboveThirtyOneBitsRoundTrips()
    {
        var (s, _) = LoggedIn("13900007004");
        using var _ = s;
        // Above int.MaxValue (2,147,483,647): squeezed through a 32-bit int it would come back as
        // -1,294,967,289.
        const long id = 3_000_000_007;
        // The answer echoes the id found in the request, so a loss on the way out shows up just as
        // one on the way back does.
        standIn.Server.Gate.RawAnswers = m => m.ProtoId != ProtoId.RequestGuardianPageInfo ? null : Answer(new Msg_S2C
        {
            ProtoId = m.ProtoId, Result = true, ErrorCode = ErrorCode.ErrorNormal,
            RequestGuardianPageInfo = new RequestGuardianPageInfo_S2C
            {
                GuardianInfo = new GuardianInfo { GuardianId = m.RequestGuardianPageInfo.GuardianId, NickName = "g", Avatar = "", Sex = Sex.Female, Level = GuardianLevelEnum.GlLv2, Birthday = 0, Marry = Marry.No, AccId = "a", ShowId = "s" },
                ServiceInfo = new GuardianServiceInfo { ServiceCount = 1, Rate = 1, Speed = 1, Status = GuardianServiceStatusEnum.GsseOnline },
                FeedbackCount = 0,
            },
        });
        long? back = null;
        MessageProcessor.Instance.RequestGuardianPageInfo(id, a => back = a.GuardianInfo.GuardianId, null);
        Assert.True(s.Pump(() => back is not null));
        Assert.Equal(id, back);
    }

    [Fact]
    public void ALoginAnswerWithoutItsPayloadIsAFailure()
    {
        using var s = new LoginScene(standIn);
        // Result and error code both say success and only the payload is missing, so the failure
        // can come from nothing but that gap.
        standIn.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.RequestLogin ? Answer(new Msg_S2C { ProtoId = m.ProtoId, Result = true, ErrorCode = ErrorCode.ErrorNormal }) : null;
        string? outcome = null;
        MessageProcessor.Instance.RequestLogin(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest }, _ => outcome = "success", () => outcome = "failure");
        Assert.True(s.Pump(() => outcome is not null));
        Assert.Equal("failure", outcome);
    }

    /// <summary>
    /// Success takes both signs together: Result true with an error code, or ErrorNormal with
    /// Result false, leaves the user as it was.
    /// </summary>
    [Theory]
    [InlineData(true, ErrorCode.ErrorNormal, true)]
    [InlineData(true, ErrorCode.ErrorParamError, false)]
    [InlineData(false, ErrorCode.ErrorNormal, false)]
    public void AProfileResetBecomesTheCurrentUserOnlyOnAClearSuccess(bool result, ErrorCode code, bool taken)
    {
        var (s, _) = LoggedIn("13900007005");
        using var _ = s;
        standIn.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.RequestResetUserInfo ? Answer(new Msg_S2C { ProtoId = m.ProtoId, Result = result, ErrorCode = code }) : null;
        var before = UserInfoModel.Data;
        var copy = UserInfoModel.Instance.NewUserInfoData(null, null);
        copy.nickName = "新名字";
        bool? reported = null;
        MessageProcessor.Instance.ReportReserUserInfo(copy, r => reported = r);
        Assert.True(s.Pump(() => reported is not null));
        Assert.Equal(taken, reported);
        // Compared by reference: on success the very object handed in becomes the current record,
        // otherwise the earlier object stays in place.
        Assert.Same(taken ? copy : before, UserInfoModel.Data);
    }

    [Fact]
    public void TheStandInKeepsAResetProfileAndTwoOverlappingResetsEachHearTheirOwnAnswer()
    {
        var (s, user) = LoggedIn("13900007006");
        using var _ = s;
        var mine = UserInfoModel.Instance.NewUserInfoData(null, null);
        mine.nickName = "小柚";
        var other = UserInfoModel.Instance.NewUserInfoData(null, null);
        other.nickName = "别人";
        other.userId = "1"; // someone else's profile: refused
        bool? first = null, second = null;
        MessageProcessor.Instance.ReportReserUserInfo(mine, r => first = r);
        // Sent before any pumping, so both requests are open at once. If the second callback
        // replaced the first, first would stay null and the pump would fail; if the answers were
        // swapped, the pair would read (false, true).
        MessageProcessor.Instance.ReportReserUserInfo(other, r => second = r);
        Assert.True(s.Pump(() => first is not null && second is not null));
        Assert.Equal((true, false), (first, second));
        Assert.Equal("小柚", standIn.Server.State.Accounts.FindUser(user)!.Profile.NickName);
        // The refused reset must not become current, though it was sent last.
        Assert.Equal("小柚", UserInfoModel.NickName);
    }

    [Fact]
    public void AHeadIconReportSendsTheIdAndAvatarThenAsksForTheRecordWithTheIdAlone()
    {
        var (s, user) = LoggedIn("13900007007");
        using var _ = s;
        bool? reported = null;
        MessageProcessor.Instance.ReportUserHeadIcon("https://cdn/head.png", r => reported = r);
        // The record is asked for as a follow-up, so the callback alone does not prove that this
        // request has been posted yet.
        Assert.True(s.Pump(() => reported is not null && s.PostedIds().Contains(ProtoId.RequestUserInfo)));
        Assert.True(reported);
        var reset = s.Posted().Single(m => m.ProtoId == ProtoId.RequestResetUserInfo).RequestResetUserInfo.SimpleInfo;
        // Whole-message equality again: any other profile field in the reset would fail here.
        Assert.Equal(new SimpleUserInfo { UserId = user.ToString(System.Globalization.CultureInfo.InvariantCulture), Avatar = "https://cdn/head.png" }, reset);
        var ask = s.Posted().Single(m => m.ProtoId == ProtoId.RequestUserInfo);
        Assert.Null(ask.RequestUserInfo);
        Assert.Equal("https://cdn/head.png", standIn.Server.State.Accounts.FindUser(user)!.Profile.Avatar);
    }

    [Fact]
    public void ARegistrationCheckWithoutItsAnswerCallsNothing()
    {
        var (s, _) = LoggedIn("13900007008");
        using var _ = s;
        var called = false;
        // A malformed number is refused: the answer has no payload.
        MessageProcessor.Instance.RequestPhoneRegisteredStatus("1390000700", _ => called = true);
        // No callback is due, so the post itself is awaited; the settling after it gives the
        // answer time to arrive and be dropped.
        Assert.True(s.Pump(() => s.PostedIds().Contains(ProtoId.RequestPhoneRegisteredStatus)));
        s.Settle(10);
        Assert.False(called);
    }

    /// <summary>
    /// Three ways to a head: a file that exists, an address with no file behind it, and no address
    /// at all. The last two end at the default head.
    /// </summary>
    [Theory]
    [InlineData("lumo/Assets/heads/h1.png", true)]
    [InlineData("lumo/Assets/heads/missing.png", false)]
    [InlineData("", false)]
    public void TheHeadPictureIsDownloadedOrTheDefaultHeadAndTheEventDoesNotWaitForIt(string path, bool downloaded)
    {
        using var s = new LoginScene(standIn);
        if (downloaded)
        {
            var file = Path.Combine(standIn.Root, "content", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Media.Png(6, 4));
        }
        var raised = 0;
        GlobalActionManager.Instance.updateInfoEvent.AddListener(_ => raised++);
        var model = UserInfoModel.Instance;
        var record = new UserInfoData { userId = "5", avatarUrl = path.Length == 0 ? "" : standIn.Server.Url(path) };
        model.InitUserInfoData(record);
        // Checked before any frame is pumped, so the event must have been raised inside
        // InitUserInfoData. The same check at the end shows that the picture's arrival raises no
        // second one.
        Assert.Equal(1, raised);
        Assert.True(s.Pump(() => record.avatar is not null));
        // The served picture is 6 pixels wide, which identifies it. The record's sex is left
        // unset, hence the head for Sex.Default.
        var expected = downloaded ? 6 : RuntimeTool.GetHeadSpriteWithSex(Sex.Default)!.texture.width;
        Assert.Equal(expected, record.avatar!.texture.width);
        if (!downloaded) Assert.Same(RuntimeTool.GetHeadSpriteWithSex(Sex.Default), record.avatar);
        Assert.Equal(1, raised);
    }

    // A quick switch from A to B: A's picture arrives after B became current and must not dress B.
    [Fact]
    public void AHeadPictureLandsOnTheRecordItWasAskedFor()
    {
        using var s = new LoginScene(standIn);
        var file = Path.Combine(standIn.Root, "content", "lumo/Assets/heads/a-user.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Media.Png(6, 4));
        var model = UserInfoModel.Instance;
        var a = new UserInfoData { userId = "5", avatarUrl = standIn.Server.Url("lumo/Assets/heads/a-user.png") };
        var b = new UserInfoData { userId = "6", sex = Sex.Female, avatarUrl = "" };
        model.InitUserInfoData(a);
        // No frame runs between the two calls, so B is current before A's picture is handed over.
        model.InitUserInfoData(b);
        Assert.True(s.Pump(() => a.avatar is not null));
        // A few more frames, so that a late write to B would be seen by the checks below.
        s.Settle(5);
        Assert.Equal(6, a.avatar!.texture.width);
        Assert.Same(b, model.data);
        Assert.Same(RuntimeTool.GetHeadSpriteWithSex(Sex.Female), b.avatar);
    }
}

using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>Account security on the gate: registration status, code checks, binds and deleting an account with everything it owns.</summary>
public sealed class AccountSecurityGateTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public AccountSecurityGateTests(StandInFixture standIn) => this.standIn = standIn;

    private StandInState State => standIn.Server.State;

    /// <summary>
    /// Static so that the shared server's clock does not fall back when xUnit makes a new instance
    /// for the next test.
    /// </summary>
    private static long offset;

    /// <summary>Moves the accounts' clock on past a number's minute between codes.</summary>
    private void NextMinute()
    {
        Interlocked.Add(ref offset, AccountStore.PhoneCodeGapMs);
        State.Accounts.NowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref offset);
    }

    /// <summary>
    /// Writes the version and, if given, the token into the message itself. Without a token the
    /// request goes out anonymous. Refusals also answer HTTP 200, so the outcome is in Result and
    /// ErrorCode.
    /// </summary>
    private async Task<Msg_S2C> Send(Msg_C2S msg, string? token = null)
    {
        msg.Version = "1.0.0";
        if (token is not null) msg.Token = token;
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post3")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>A new account with a live session.</summary>
    private (long id, string token) NewUser()
    {
        // Two GUIDs of 32 hex digits give a unique 64-character guest code. The account begins
        // without a phone or provider, which the bind tests rely on.
        var id = State.Accounts.FindOrCreateUser(AccountKey.GuestCode, Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"));
        return (id, State.Accounts.CreateSession(id));
    }

    /// <summary>
    /// The unused keys default to empty strings because the string setters of generated protobuf
    /// classes throw on null.
    /// </summary>
    private static Msg_C2S Bind(BindAccountType type, string phone = "", string code = "", string openId = "", string unionId = "") => new()
    {
        ProtoId = ProtoId.RequestBindThirdAccount,
        RequestBindThirdAccount = new RequestBindThirdAccount_C2S { BindType = type, Phone = phone, Code = code, OpenId = openId, UnionId = unionId },
    };

    [Fact]
    public async Task RegistrationStatusNamesWhetherAnAccountHoldsTheNumber()
    {
        var (_, token) = NewUser();
        var holder = NewUser();
        // Bound in the store directly, so the number has a holder without any code being sent.
        State.Accounts.BindAccount(holder.id, AccountKey.Phone, "13500001111");
        async Task<bool> Registered(string phone) =>
            (await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneRegisteredStatus, RequestPhoneRegisteredStatus = new RequestPhoneRegisteredStatus_C2S { Phone = phone } }, token))
            .RequestPhoneRegisteredStatus.FinishRegistered;
        Assert.True(await Registered("13500001111"));
        Assert.False(await Registered("13500001112"));
        // Without a session the question is refused even for a registered number, and the error is
        // the same as for an expired login.
        var anonymous = await Send(new Msg_C2S { ProtoId = ProtoId.RequestPhoneRegisteredStatus, RequestPhoneRegisteredStatus = new RequestPhoneRegisteredStatus_C2S { Phone = "13500001111" } });
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (anonymous.Result, anonymous.ErrorCode));
    }

    [Fact]
    public async Task ACodeCheckUsesTheCodeUp()
    {
        var (_, token) = NewUser();
        var code = State.Accounts.IssuePhoneCode("13500002222")!;
        Msg_C2S Check(string c) => new() { ProtoId = ProtoId.RequestCheckPhoneCode, RequestCheckPhoneCode = new RequestCheckPhoneCode_C2S { Phone = "13500002222", Code = c } };
        // A wrong guess does not void the code, since the right one is accepted next; only that
        // success uses it up.
        Assert.False((await Send(Check(code == "000000" ? "111111" : "000000"), token)).Result);
        Assert.True((await Send(Check(code), token)).Result);
        Assert.False((await Send(Check(code), token)).Result);
    }

    /// <summary>
    /// The middle value is the kind the test switches on, and the first is just a label for the
    /// row.
    /// </summary>
    public static TheoryData<string, string, bool> PhoneBinds => new()
    {
        { "the issued code", "issued", true },
        { "a wrong code", "wrong", false },
        { "no code", "", false },
        { "a number another account holds", "taken", false },
        { "a malformed number", "short", false },
    };

    [Theory]
    [MemberData(nameof(PhoneBinds))]
    public async Task APhoneBindNeedsTheCodeIssuedForAFreeNumber(string _, string kind, bool bound)
    {
        var (id, token) = NewUser();
        var phone = "135" + Random.Shared.Next(10_000_000, 99_999_999);
        // Gives the number to another new account first, so the bind below meets a holder.
        if (kind == "taken") State.Accounts.BindAccount(NewUser().id, AccountKey.Phone, phone);
        // Cuts the 11-digit number to 10 before the code is issued, so number and code still
        // belong together.
        if (kind == "short") phone = phone[..10];
        // Issued by the store for the very number that is sent, so the "taken" and "short" rows
        // fail because of the number and not for want of a matching code.
        var code = State.Accounts.IssuePhoneCode(phone)!;
        // "taken" and "short" fall to the last arm and send the right code, just like "issued".
        var sent = kind switch { "wrong" => code == "000000" ? "111111" : "000000", "" => "", _ => code };
        var reply = await Send(Bind(BindAccountType.BindPhone, phone, sent), token);
        Assert.Equal(bound, reply.Result);
        // The user started without a number, so after a refusal the stored one must still be
        // empty.
        Assert.Equal(bound ? phone : "", State.Accounts.FindUser(id)!.Phone);
        if (kind == "taken") Assert.Equal(ErrorCode.ErrorSettingFinishBind, reply.ErrorCode);
    }

    [Theory]
    [InlineData("old", true)]
    [InlineData("none", false)]
    [InlineData("other session", false)]
    public async Task ChangingABoundNumberNeedsThisSessionsCheckOfTheOldOne(string check, bool changed)
    {
        var (id, token) = NewUser();
        var old = "133" + Random.Shared.Next(10_000_000, 99_999_999);
        var fresh = "132" + Random.Shared.Next(10_000_000, 99_999_999);
        State.Accounts.BindAccount(id, AccountKey.Phone, old);
        // For "other session" the old number is checked under a second session of the same user.
        // That must not help, because the check counts for the session that made it.
        var checkToken = check == "other session" ? State.Accounts.CreateSession(id) : token;
        if (check != "none")
        {
            var oldCode = State.Accounts.IssuePhoneCode(old)!;
            var verified = await Send(new Msg_C2S { ProtoId = ProtoId.RequestCheckPhoneCode, RequestCheckPhoneCode = new RequestCheckPhoneCode_C2S { Phone = old, Code = oldCode } }, checkToken);
            Assert.True(verified.Result);
        }
        // The new number's own code is valid in all three rows, so only the check of the old
        // number can decide the outcome.
        var reply = await Send(Bind(BindAccountType.BindPhone, fresh, State.Accounts.IssuePhoneCode(fresh)!), token);
        Assert.Equal(changed, reply.Result);
        Assert.Equal(changed ? fresh : old, State.Accounts.FindUser(id)!.Phone);
        if (!changed) return;
        // One check, one change.
        NextMinute();
        // The old number already had a code in this test, hence the move of the clock. The code
        // sent is valid, but no check has been made since the first change, so changing back is
        // refused.
        var again = await Send(Bind(BindAccountType.BindPhone, old, State.Accounts.IssuePhoneCode(old)!), token);
        Assert.False(again.Result);
    }

    [Fact]
    public async Task AProviderBindNeedsAnAuthorisationOfTheCurrentLogin()
    {
        var (id, token) = NewUser();
        // Authorised before this session began: a code of an earlier login proves nothing now.
        State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-before");
        // Lets the millisecond clock move on, so the session created next begins after the grant
        // above and not in the same instant.
        await Task.Delay(5);
        // A second session of the same user; the binds below use its token, and grants count only
        // from its start.
        var (_, later) = (id, State.Accounts.CreateSession(id));
        State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-now");
        State.Accounts.IssueProviderCode(StandInProviders.QQ, "qq-now");

        // Three refusals with a live session: a grant that is too old, no open id, and an open id
        // authorised at another provider.
        Assert.False((await Send(Bind(BindAccountType.BindWechat, openId: "wechat-before"), later)).Result);
        Assert.False((await Send(Bind(BindAccountType.BindWechat, openId: ""), later)).Result);
        Assert.False((await Send(Bind(BindAccountType.BindQq, openId: "wechat-now"), later)).Result); // another provider's account
        Assert.False(State.Accounts.HasBound(id, AccountKey.Wechat));
        Assert.True((await Send(Bind(BindAccountType.BindWechat, openId: "wechat-now", unionId: "union-now"), later)).Result);
        Assert.True((await Send(Bind(BindAccountType.BindQq, openId: "qq-now"), later)).Result);
        Assert.True(State.Accounts.HasBound(id, AccountKey.Wechat) && State.Accounts.HasBound(id, AccountKey.QQ));
        // Looking up the open id finds the existing account instead of creating one, so the bind
        // also works as a login key.
        Assert.Equal(id, State.Accounts.FindOrCreateUser(AccountKey.Wechat, "wechat-now"));
        Assert.NotNull(token);
    }

    [Fact]
    public async Task AnAccountBoundElsewhereIsNotTakenOver()
    {
        var first = NewUser();
        var second = NewUser();
        // Both sessions exist before this grant, so either may use it; the second bind is refused
        // only because the first account holds the open id by then.
        State.Accounts.IssueProviderCode(StandInProviders.QQ, "qq-shared");
        Assert.True((await Send(Bind(BindAccountType.BindQq, openId: "qq-shared"), first.token)).Result);
        var reply = await Send(Bind(BindAccountType.BindQq, openId: "qq-shared"), second.token);
        Assert.Equal((false, ErrorCode.ErrorSettingFinishBind), (reply.Result, reply.ErrorCode));
        Assert.Equal(first.id, State.Accounts.FindOrCreateUser(AccountKey.QQ, "qq-shared"));
    }

    /// <summary>Rows in nearly every table the server keeps for a user, and the user's part in another user's worry.</summary>
    private async Task Seed((long id, string token) user, (long id, string token) other, int otherWorry)
    {
        // Most rows go straight into the stores, while answers, hugs and the read go through the
        // gate under real tokens. A new table that holds user ids needs a row here, or the
        // deletion test will not notice when it is left behind.
        var id = user.id;
        // Takes the last eight digits of the id, padded with zeros, so id 42 gives 13400000042 and
        // the number differs between users.
        State.Accounts.BindAccount(id, AccountKey.Phone, "134" + (id % 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture));
        // Leaves a grant at the provider as well as the bound account below, and deletion has to
        // remove both.
        State.Accounts.IssueProviderCode(StandInProviders.Wechat, "wechat-" + id);
        State.Accounts.BindAccount(id, AccountKey.Wechat, "wechat-" + id, "union-" + id);
        State.AppData.SetSaves(id, [("mood", "1")]);
        State.AppData.PutScriptRecords(id, 1, "2026-12-27", [(1, "10:00", 0, [1, 2])]);
        State.AppData.AddScriptStar(id, 1, 5, "很好", 1, 0);
        State.Commerce.SetCoins(id, 30);
        State.Commerce.CreateOrder(new NewOrder(id, 1, 1, 1, 100, 1, 0, 0, ""), 1);
        State.Commerce.IssueCoupon(id, 100, long.MaxValue);
        State.Worries.SetMemberProfile(new MemberProfile(id, "要走的人"));
        var mine = State.Worries.SeedWorries(id, 1, 1);
        State.Inbox.PutMessage(id, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "你好", [], 1);
        State.Inbox.AddPendingAlert(id, new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true }, 1);
        // Here and in the guardian wait below the other user is the guardian, which puts that
        // user's id into rows belonging to the one who will be deleted.
        State.Guardians.AddGuardianOrder(new GuardianOrderSeed(other.id, id, 1, 1, false, 10, "1", "1", OrderStatusEnum.OsWaitPay, "m-" + id, 1));
        State.Service.AddShareReport(id, "page");
        State.Im.ImAccountFor(id);
        State.Im.SetImProfile(id, "要走的人", "", 0);
        State.Accounts.AddDeviceReport(new DeviceReport(10037, id, "machine", "", "", "", "Test", "key"));
        State.Accounts.AddPageTrack(new PageTrack(id, null, "page", "{}"));
        State.Games.HoldGameSave(id, [("Game_1_Data", "{}")]);
        State.Games.AddTrainList(id, "2026-12-27", [1, 2]);
        Assert.True(State.Content.ServeFmProgramme(id, 1, "morning", DateTimeOffset.UnixEpoch));
        Assert.True(State.Guardians.SubmitGuardianApplication(id, new ReportInsertGuardianInfo_C2S(), 1));
        State.Guardians.AddGuardianWait(other.id, id, 1, 2);
        // Answers and hugs both ways between the two users' worries.
        Msg_C2S Answer(int problem) => new() { ProtoId = ProtoId.RequestAnswerPut, RequestAnswerPut = new RequestAnswerPut_C2S { ProblemId = problem, Content = "抱抱你，会好起来的" } };
        Msg_C2S Hug(int problem) => new() { ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = problem, InteractType = InteractType.InteractHug } };
        Assert.True((await Send(Answer(otherWorry), user.token)).Result);
        Assert.True((await Send(Hug(otherWorry), user.token)).Result);
        // A read is a view the worry keeps per reader.
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = otherWorry } }, user.token)).Result);
        Assert.True((await Send(Answer(mine), other.token)).Result);
        Assert.True((await Send(Hug(mine), other.token)).Result);
    }

    [Fact]
    public async Task DeletingAnAppleAccountForgetsItsSignInsAtTheProvider()
    {
        // A unique open id lets the test find its own grant among those left by other tests.
        var openId = "apple-" + Guid.NewGuid().ToString("N");
        var login = await Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestLogin,
            RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = openId, TokenCode = State.Accounts.IssueProviderCode(StandInProviders.Apple, openId) },
        });
        Assert.True(login.Result);
        // The login used up the code, yet the grant is still listed; that lasting record is what
        // deletion must clear.
        Assert.Contains(State.Accounts.ProviderGrants(), g => g.OpenId == openId);

        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.RequestCancelAccount }, login.RequestLogin.Token)).Result);
        Assert.DoesNotContain(State.Accounts.ProviderGrants(), g => g.OpenId == openId);
    }

    [Fact]
    public async Task DeletingAnAccountLeavesNoRowOfItsUserAndKeepsEveryoneElses()
    {
        var user = NewUser();
        var other = NewUser();
        State.Worries.SetMemberProfile(new MemberProfile(other.id, "留下的人"));
        var otherWorry = State.Worries.SeedWorries(other.id, 1, 1);
        await Seed(user, other, otherWorry);
        // Makes sure there is something to delete; without rows the empty list after the deletion
        // would prove nothing.
        Assert.NotEmpty(State.Accounts.TablesHolding(user.id));
        // The other user appears through their own rows, as guardian in an order and a wait, and
        // by an answer and a hug on the worry about to go. The comparison is ordered, so it also
        // fixes the order in which TablesHolding lists tables.
        Assert.Equal(["sessions.user_id", "member_profiles.user_id", "worries.user_id", "worry_answers.user_id", "worry_hugs.user_id", "guardian_orders.guardian_id", "users.id", "guardian_waits.guardian_id"],
            State.Accounts.TablesHolding(other.id));
        standIn.Server.Socket.Start(0);

        var reply = await Send(new Msg_C2S { ProtoId = ProtoId.RequestCancelAccount }, user.token);

        Assert.True(reply.Result);
        Assert.Empty(State.Accounts.TablesHolding(user.id));
        Assert.Null(State.Accounts.FindUser(user.id));
        // The session ends with the account, so the token that asked for the deletion no longer
        // names a user.
        Assert.Null(State.Accounts.FindSessionUser(user.token));
        Assert.DoesNotContain(State.Accounts.ProviderGrants(), g => g.OpenId == "wechat-" + user.id);
        // The other user keeps their worry without the deleted user's answer and hug; their answer and hug went with the
        // deleted worry, and the guardian's list lost the deleted user's order.
        Assert.Equal(["sessions.user_id", "member_profiles.user_id", "worries.user_id", "users.id"], State.Accounts.TablesHolding(other.id));
        var read = await Send(new Msg_C2S { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = otherWorry } }, other.token);
        // Read through the gate rather than the tables, so the counts shown to the owner must also
        // have dropped to zero.
        Assert.Equal((0, 0), (read.RequestUserReadProblem.Problem.HugNum, read.RequestUserReadProblem.AnswerNum));
        // The number and accounts are free again: a new login with them is a new user.
        Assert.NotEqual(user.id, State.Accounts.FindOrCreateUser(AccountKey.Wechat, "wechat-" + user.id));
        // A second deletion with the ended session is refused.
        Assert.False((await Send(new Msg_C2S { ProtoId = ProtoId.RequestCancelAccount }, user.token)).Result);
    }
}

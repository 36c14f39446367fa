using System.Globalization;
using System.Security.Cryptography;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The login family (10013 in every way the app sends, SMS codes 10015, the user's record 10003, the
/// profile reset 10005, the user's own guardian record 10176) and the device and page reports (10030,
/// 10037, 10006, 10050), and account security: registration status 10018, code check 10022, binds 10017
/// and account deletion 10110. A login answer names this server's socket side.
/// </summary>
internal static class AccountHandlers
{
    /// <summary>The shortest guest code taken: the app's is 64 hexadecimal digits.</summary>
    public const int MinGuestCode = 32;

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        var state = server.State;
        gate.Handle(ProtoId.RequestLogin, GateAccess.Open, r => ValueTask.FromResult(Login(server, r)));
        gate.Handle(ProtoId.RequestPhoneCode, GateAccess.Open, r =>
        {
            var phone = r.Message.RequestPhoneCode?.PhoneNum ?? "";
            if (!IsPhone(phone)) return Done(GateReplies.Failure(r.Id, ErrorCode.SendError));
            // Over the number's limits (one a minute, five an hour): the app shows the code's tip.
            if (state.Accounts.IssuePhoneCode(phone) is not { } code) return Done(GateReplies.Failure(r.Id, ErrorCode.SendError));
            // No SMS leaves the stand-in: the code goes to its console, masked number beside it.
            if (server.Options.ConsoleLog) Console.WriteLine("SMS code for " + phone[..3] + "****" + phone[^4..] + ": " + code);
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.RequestPhoneRegisteredStatus, GateAccess.LoggedIn, r =>
        {
            var phone = r.Message.RequestPhoneRegisteredStatus?.Phone ?? "";
            if (!IsPhone(phone)) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError));
            var reply = GateReplies.Success(r.Id);
            reply.RequestPhoneRegisteredStatus = new RequestPhoneRegisteredStatus_S2C { FinishRegistered = state.Accounts.PhoneRegistered(phone) };
            return Done(reply);
        });
        gate.Handle(ProtoId.RequestCheckPhoneCode, GateAccess.LoggedIn, r =>
        {
            var check = r.Message.RequestCheckPhoneCode;
            if (check is null || !IsPhone(check.Phone)) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError));
            if (!state.Accounts.RedeemPhoneCode(check.Phone, check.Code)) return Done(GateReplies.Failure(r.Id, ErrorCode.CheckError));
            // A check of the user's own number is what lets this session change it.
            if (state.Accounts.FindUser(r.UserId!.Value)?.Phone == check.Phone) state.Accounts.MarkPhoneVerified(r.Message.Token, check.Phone);
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.RequestBindThirdAccount, GateAccess.LoggedIn, r => Done(Bind(server, r)));
        gate.Handle(ProtoId.RequestCancelAccount, GateAccess.LoggedIn, r =>
        {
            var id = r.UserId!.Value;
            // The socket goes first so nothing more is pushed to a deleted account.
            server.Socket.Disconnect(id);
            server.Im.Forget(id);
            return Done(state.DeleteUser(id) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull));
        });
        gate.Handle(ProtoId.RequestUserInfo, GateAccess.LoggedIn, r =>
        {
            if (state.Accounts.FindUser(r.UserId!.Value) is not { } user) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull));
            var reply = GateReplies.Success(r.Id);
            reply.RequestUserInfo = new RequestUserInfo_S2C { SimpleInfo = user.Profile, OtherInfo = Other(server, user) };
            return Done(reply);
        });
        gate.Handle(ProtoId.RequestResetUserInfo, GateAccess.LoggedIn, r =>
        {
            var info = r.Message.RequestResetUserInfo?.SimpleInfo;
            var id = r.UserId!.Value;
            // A user changes only their own profile.
            if (info is null || info.UserId != id.ToString(CultureInfo.InvariantCulture) || state.Accounts.FindUser(id) is not { } user)
                return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError));
            if (!r.Message.RequestResetUserInfo!.SimpleInfo.HasNickName)
            {
                // The avatar alone (the head-icon report): the rest of the profile stays.
                var merged = user.Profile.Clone();
                merged.Avatar = info.Avatar;
                info = merged;
            }
            // The profile page's limits hold here too: others see the name and city in the community.
            if (!ProfileTextsAllowed(info, user.Profile)) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError));
            state.Accounts.SetProfile(id, info);
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.RequestGuardianInfo, GateAccess.LoggedIn, r =>
        {
            if (state.Accounts.FindUser(r.UserId!.Value) is not { } user) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull));
            var reply = GateReplies.Success(r.Id);
            reply.RequestGuardianInfo = new RequestGuardianInfo_S2C { GuardianInfo = Guardian(user) };
            return Done(reply);
        });
        gate.Handle(ProtoId.ReportPhoneInfo, GateAccess.Open, r =>
        {
            var p = r.Message.ReportPhoneInfo;
            if (p is null || !p.HasDownloadKey) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough));
            state.Accounts.AddDeviceReport(new DeviceReport((int)ProtoId.ReportPhoneInfo, r.UserId, p.MachineCode, p.Longitude, p.Latitude, p.City, p.Channel, p.DownloadKey));
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.ReportUserInfo, GateAccess.LoggedIn, r =>
        {
            var p = r.Message.ReportUserInfo;
            if (p is null || !p.HasDownloadKey) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough));
            state.Accounts.AddDeviceReport(new DeviceReport((int)ProtoId.ReportUserInfo, r.UserId, p.MachineCode, p.Longitude, p.Latitude, p.City, p.Channel, p.DownloadKey));
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.ReportUserTrack, GateAccess.LoggedIn, r =>
        {
            if (r.Message.ReportUserTrack is not { } t) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough));
            state.Accounts.AddPageTrack(new PageTrack(r.UserId, null, t.PageName, t.ParamJson));
            return Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.ReportDeviceTrack, GateAccess.Open, r =>
        {
            if (r.Message.ReportDeviceTrack is not { } t) return Done(GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough));
            state.Accounts.AddPageTrack(new PageTrack(null, t.MachineCode, t.PageName, t.ParamJson));
            return Done(GateReplies.Success(r.Id));
        });
    }

    private static ValueTask<Msg_S2C> Done(Msg_S2C reply) => ValueTask.FromResult(reply);

    private static bool IsPhone(string phone) => phone.Length == 11 && phone[0] == '1' && phone.All(char.IsAsciiDigit);

    private static Msg_S2C Login(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var request = r.Message.RequestLogin;
        if (request is null || !request.HasLoginType) return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        long? user = null;
        string? replacing = null;
        switch (request.LoginType)
        {
            case LoginType.LoginByGuest:
                if (request.MachineCode.Length >= MinGuestCode) user = state.Accounts.FindOrCreateUser(AccountKey.GuestCode, request.MachineCode);
                break;
            case LoginType.LoginByToken:
                user = state.Accounts.FindSessionUser(request.Token);
                // An ended or unknown session: the app must log in anew.
                if (user is null) return GateReplies.Failure(r.Id, ErrorCode.ErrorLoginTokenExpired);
                // The old token ends once the new one is used (or soon): an app that dies before storing the new one keeps its login.
                replacing = request.Token;
                break;
            case LoginType.LoginByPhoneCode:
                if (!IsPhone(request.PhoneNum)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
                if (!state.Accounts.RedeemPhoneCode(request.PhoneNum, request.Code)) return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                user = state.Accounts.FindOrCreateUser(AccountKey.Phone, request.PhoneNum);
                break;
            case LoginType.LoginByWechat:
            case LoginType.LoginByQq:
                var provider = request.LoginType == LoginType.LoginByWechat ? StandInProviders.Wechat : StandInProviders.QQ;
                // The provider vouches for the account through the one-time code of its sign-in.
                var vouched = state.Accounts.RedeemProviderCode(provider, request.TokenCode);
                if (vouched is null || vouched != request.OpenId) return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                var profile = new SimpleUserInfo { NickName = request.NickName, Avatar = request.Avatar, Sex = request.Sex };
                user = state.Accounts.FindOrCreateUser(request.LoginType == LoginType.LoginByWechat ? AccountKey.Wechat : AccountKey.QQ, vouched, profile,
                    request.LoginType == LoginType.LoginByWechat ? request.UnionId : null);
                break;
            case LoginType.LoginByAppleId:
                // Like WeChat and QQ: only the one-time code of a sign-in at the provider vouches for the account.
                var apple = state.Accounts.RedeemProviderCode(StandInProviders.Apple, request.TokenCode);
                if (apple is null || apple != request.OpenId) return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                user = state.Accounts.FindOrCreateUser(AccountKey.Apple, apple);
                break;
        }
        if (user is not { } id || state.Accounts.FindUser(id) is not { } found) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        if (state.Accounts.IsBanned(id, server.Clock().ToUnixTimeMilliseconds())) return GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull);
        state.Accounts.CountLogin(id, server.Clock().ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        found = state.Accounts.FindUser(id)!;
        var reply = GateReplies.Success(r.Id);
        reply.RequestLogin = new RequestLogin_S2C
        {
            SimpleInfo = found.Profile,
            OtherInfo = Other(server, found),
            Token = state.Accounts.CreateSession(id, replacing),
            SocketHost = server.SocketHost,
            LoginType = request.LoginType,
            LastLoginDeviceCode = found.LastDevice,
        };
        // The IM account and token the relay knows the user by.
        (reply.RequestLogin.YunXinAccId, reply.RequestLogin.YunXinToken) = server.Im.For(id);
        return reply;
    }

    /// <summary>
    /// A phone bind needs the code this server issued for the number (and, to change a bound number, this
    /// session's check of the old one); a WeChat or QQ bind needs an account
    /// the simulated provider authorised since this session's login (the message carries no code).
    /// </summary>
    private static Msg_S2C Bind(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var bind = r.Message.RequestBindThirdAccount;
        if (bind is null || !bind.HasBindType) return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        var id = r.UserId!.Value;
        BindOutcome outcome;
        switch (bind.BindType)
        {
            case BindAccountType.BindPhone:
                if (!IsPhone(bind.Phone)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
                if (state.Accounts.PhoneRegistered(bind.Phone) && state.Accounts.FindUser(id)?.Phone != bind.Phone) return GateReplies.Failure(r.Id, ErrorCode.ErrorSettingFinishBind);
                // Changing a bound number needs the old one checked by this session first: a session alone
                // must not be enough to move the account to another number.
                var current = state.Accounts.FindUser(id)?.Phone ?? "";
                var change = current.Length > 0 && current != bind.Phone;
                if (change && !state.Accounts.PhoneVerified(r.Message.Token, current)) return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                if (!state.Accounts.RedeemPhoneCode(bind.Phone, bind.Code)) return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                outcome = state.Accounts.BindAccount(id, AccountKey.Phone, bind.Phone);
                if (change && outcome == BindOutcome.Bound) state.Accounts.ClearPhoneVerified(r.Message.Token);
                break;
            case BindAccountType.BindWechat:
            case BindAccountType.BindQq:
                var wechat = bind.BindType == BindAccountType.BindWechat;
                var provider = wechat ? StandInProviders.Wechat : StandInProviders.QQ;
                if (bind.OpenId.Length == 0 || !state.Accounts.ProviderAuthorisedForSession(provider, bind.OpenId, r.Message.Token))
                    return GateReplies.Failure(r.Id, ErrorCode.CheckError);
                outcome = state.Accounts.BindAccount(id, wechat ? AccountKey.Wechat : AccountKey.QQ, bind.OpenId, wechat && bind.UnionId.Length > 0 ? bind.UnionId : null);
                break;
            default:
                return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        }
        return outcome switch
        {
            BindOutcome.Bound => GateReplies.Success(r.Id),
            BindOutcome.TakenByOther => GateReplies.Failure(r.Id, ErrorCode.ErrorSettingFinishBind),
            _ => GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull),
        };
    }

    // The membership and the coins are the wallet's, whatever bought, granted or spent them.
    private static UserOtherInfo Other(StandInServer server, StandInUser u) => Other(u, server.State.Commerce.Wallet(u.Id), server.Days.NowMs);

    private static UserOtherInfo Other(StandInUser u, CommerceWallet w, long nowMs) => new()
    {
        Vip = w.Lifelong || w.VipEndMs > nowMs,
        Guest = u.Guest,
        FinishBindPhone = u.Phone.Length > 0,
        PhoneNum = u.Phone,
        VipEndTime = w.VipEndMs,
        LifelongVip = w.Lifelong,
        SumDays = u.LoginDays,
        Guardian = u.Guardian,
        GuardianStatus = u.GuardianStatus,
        AppCoin = (int)Math.Min(int.MaxValue, w.Coins),
    };

    private static GuardianInfo Guardian(StandInUser u) => new()
    {
        GuardianId = u.Id,
        NickName = u.Profile.NickName,
        Avatar = u.Profile.Avatar,
        Sex = u.Profile.Sex,
        Level = u.Guardian ? GuardianLevelEnum.GlLv1 : GuardianLevelEnum.GlNormal,
        Birthday = u.Profile.Birthday,
        Marry = u.Profile.Marry,
        AccId = "im" + u.Id.ToString(CultureInfo.InvariantCulture),
        ShowId = u.Profile.SerialNumber,
    };

    /// <summary>The profile page's nickname (at most 15 characters) and city (at most 20), neither with a banned word.</summary>
    public const int MaxNickName = 15, MaxCity = 20;

    /// <summary>
    /// Whether a new nickname and city are ones the page takes; one the account already has (such as a provider's longer
    /// name from its first login) is kept as it is.
    /// </summary>
    private static bool ProfileTextsAllowed(SimpleUserInfo info, SimpleUserInfo stored) =>
        (info.NickName == stored.NickName || info.NickName.Length <= MaxNickName && !GuardianUnits.HasBannedWord(info.NickName))
        && (info.City == stored.City || info.City.Length <= MaxCity && !GuardianUnits.HasBannedWord(info.City));
}

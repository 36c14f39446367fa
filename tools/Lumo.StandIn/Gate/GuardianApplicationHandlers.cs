using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The guardian application and its review: a user applies from the never-applied, waiting or
/// refused-to-amend states only, with identity pictures (private references), voice and head picture from their
/// own upload folder; the record answers the state and the reviewer's remark.
/// </summary>
public static class GuardianApplicationHandlers
{
    public const int MinIdCardLength = 18;

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.ReportInsertGuardianInfo, GateAccess.LoggedIn, r => WorriesHandlers.Done(Apply(server, r)));
        gate.Handle(ProtoId.RequestGuardianExamineRecord, GateAccess.LoggedIn, r => WorriesHandlers.Done(Record(server, r)));
    }

    private static Msg_S2C Apply(StandInServer server, GateRequest r)
    {
        var id = r.UserId!.Value;
        if (r.Message.ReportInsertGuardianInfo is not { } a) return GateReplies.Failure(r.Id, ErrorCode.ErrorProtoParamNotEnough);
        if (server.State.Accounts.FindUser(id) is not { } user) return GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull);
        if (!Acceptable(a, id)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        if (user.GuardianStatus is not (GuardianStatusEnum.GsNormal or GuardianStatusEnum.GsWait or GuardianStatusEnum.GsFailReedit))
            return GateReplies.Failure(r.Id);
        return server.State.Guardians.SubmitGuardianApplication(id, a, server.Days.NowMs) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    /// <summary>The checks a real review desk relies on before a person looks at the application.</summary>
    public static bool Acceptable(ReportInsertGuardianInfo_C2S a, long userId)
    {
        if (a.AdCardCode.Length < MinIdCardLength) return false;
        if (a.Phone.Length != 11 || a.Phone[0] != '1' || !a.Phone.All(char.IsAsciiDigit)) return false;
        if (string.IsNullOrWhiteSpace(a.RealName) || string.IsNullOrWhiteSpace(a.NickName)) return false;
        if (a.PTypes.Count == 0 || a.Tags.Count is < 1 or > 5) return false;
        if (GuardianUnits.Mask(a.NickName) != a.NickName || GuardianUnits.Mask(a.Introduce) != a.Introduce || GuardianUnits.Mask(a.SayHi) != a.SayHi) return false;
        // identity pictures and the certificate are private references, head picture and voice public addresses
        string[] identity = [a.AdCardTop, a.AdCardBottom, a.AdCardWithUser];
        if (!identity.All(u => PrivateInOwnFolder(u, userId))) return false;
        if (a.Cert.Length > 0 && !PrivateInOwnFolder(a.Cert, userId)) return false;
        if (!InOwnFolder(a.VoiceUrl, userId)) return false;
        return a.Avatar.Length == 0 || InOwnFolder(a.Avatar, userId);
    }

    /// <summary>The user's own folder in either bucket, named by the id and the shown id together.</summary>
    private static string OwnFolder(long userId) => "/User/" + userId.ToString(CultureInfo.InvariantCulture) + "_" + AccountStore.ShownId(userId) + "/";

    /// <summary>A private reference inside the user's own application folder.</summary>
    public static bool PrivateInOwnFolder(string reference, long userId) =>
        PrivateObjects.KeyOf(reference) is { } key && OwnedIn(key, userId);

    /// <summary>An address inside the user's own application folder of the object store.</summary>
    public static bool InOwnFolder(string address, long userId) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.AbsolutePath.Contains("..", StringComparison.Ordinal)
        && OwnedIn(uri.AbsolutePath, userId);

    private static bool OwnedIn(string path, long userId)
    {
        var marker = OwnFolder(userId);
        var at = path.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 && path[(at + marker.Length)..].StartsWith("GuardianExamine/", StringComparison.Ordinal);
    }

    /// <summary>Review hook: approves the application under review and makes the applicant a guardian in the IM relay's records too.</summary>
    public static bool Approve(StandInServer server, long userId)
    {
        if (!server.State.Guardians.ApproveGuardianApplication(userId)) return false;
        server.Im.ConfirmGuardian(userId, userId);
        return true;
    }

    private static Msg_S2C Record(StandInServer server, GateRequest r)
    {
        var id = r.UserId!.Value;
        if (server.State.Accounts.FindUser(id) is not { } user) return GateReplies.Failure(r.Id, ErrorCode.ErrorUserNull);
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianExamineRecord = new RequestGuardianExamineRecord_S2C
        {
            Status = user.GuardianStatus,
            Param = server.State.Guardians.FindGuardianApplication(id)?.Remark ?? "",
        };
        return reply;
    }
}

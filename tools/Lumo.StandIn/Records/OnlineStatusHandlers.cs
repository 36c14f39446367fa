using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// A person's status as the chat header shows it: in service while a paid service of theirs runs,
/// online while their IM connection is up, offline otherwise.
/// </summary>
internal static class OnlineStatusHandlers
{
    public static void Register(StandInServer server) =>
        server.Gate.Handle(ProtoId.RequestUserOnlineStatus, GateAccess.LoggedIn, r => WorriesHandlers.Done(Status(server, r)));

    private static Msg_S2C Status(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestUserOnlineStatus is not { } ask || ask.UId <= 0) return GateReplies.Failure(r.Id);
        var state = server.State;
        var profile = state.Worries.MemberProfileOf(ask.UId);
        // Asked as a guardian, the person must be one.
        if (ask.IsGuardian && !profile.Guardian) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestUserOnlineStatus = new RequestUserOnlineStatus_S2C
        {
            Avatar = profile.Avatar,
            NickName = profile.NickName,
            Status = StatusOf(server, ask.UId, ask.IsGuardian),
        };
        return reply;
    }

    /// <summary>In service, online or offline, as the chat header and the directory show it.</summary>
    public static GuardianServiceStatusEnum StatusOf(StandInServer server, long uid, bool asGuardian) =>
        InService(server, uid, asGuardian) ? GuardianServiceStatusEnum.GsseInService
        : IsConnected(server, uid) ? GuardianServiceStatusEnum.GsseOnline
        : GuardianServiceStatusEnum.GsseOffline;

    private static bool InService(StandInServer server, long uid, bool asGuardian) => server.State.Guardians.InService(uid, asGuardian, server.Days.NowMs);

    private static bool IsConnected(StandInServer server, long uid) =>
        server.State.Im.FindImAccountOf(uid) is { } account && server.Im.Online.Contains(account);
}

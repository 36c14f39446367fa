namespace Lumo.StandIn;

/// <summary>The server's guardian alerts, as its operators send them.</summary>
public static class GuardianAlerts
{
    /// <summary>
    /// Bans a user for a length of time: tells the app (10159), then ends the user's sessions, socket
    /// and IM connection; logins are refused until the ban ends.
    /// </summary>
    public static void Ban(StandInServer server, long userId, string reason, long lengthMs)
    {
        var now = server.Clock().ToUnixTimeMilliseconds();
        server.State.Accounts.Ban(userId, reason, now + lengthMs);
        server.Socket.Push(userId, new Protocol.Msg_S2C
        {
            ProtoId = Protocol.ProtoId.AlertBanGuardian, Result = true,
            AlertBanGuardian = new Protocol.AlertBanGuardian_S2C { Reason = reason, BanTimeMill = lengthMs },
        });
        server.State.Accounts.EndSessionsOf(userId);
        server.Socket.Disconnect(userId);
        server.Im.Drop(userId);
    }

    /// <summary>Invites a user to become a guardian (10158).</summary>
    public static void Invite(StandInServer server, long userId) =>
        server.State.Inbox.AddPendingAlert(userId, new Protocol.Msg_S2C { ProtoId = Protocol.ProtoId.AlertGuardian, Result = true, AlertGuardian = new Protocol.AlertGuardian_S2C() },
            server.Clock().ToUnixTimeMilliseconds());
}

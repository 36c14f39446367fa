namespace Lumo.StandIn;

// Guardian bans: the reason and the end of each user's ban.
public sealed partial class StandInState
{
    public void Ban(long userId, string reason, long untilMs) =>
        Execute("INSERT INTO bans (user_id, reason, until_ms) VALUES ($u, $r, $t) ON CONFLICT(user_id) DO UPDATE SET reason = $r, until_ms = $t;",
            ("$u", userId), ("$r", reason), ("$t", untilMs));

    /// <summary>Whether the user is banned at that moment.</summary>
    public bool IsBanned(long userId, long nowMs) =>
        Scalar("SELECT 1 FROM bans WHERE user_id = $u AND until_ms > $now;", ("$u", userId), ("$now", nowMs)) is not null;

    /// <summary>Ends every session of a user; answers how many there were.</summary>
    public int EndSessionsOf(long userId) => Execute("DELETE FROM sessions WHERE user_id = $u;", ("$u", userId));
}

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
        server.State.Ban(userId, reason, now + lengthMs);
        server.Socket.Push(userId, new Protocol.Msg_S2C
        {
            ProtoId = Protocol.ProtoId.AlertBanGuardian, Result = true,
            AlertBanGuardian = new Protocol.AlertBanGuardian_S2C { Reason = reason, BanTimeMill = lengthMs },
        });
        server.State.EndSessionsOf(userId);
        server.Socket.Disconnect(userId);
        server.Im.Drop(userId);
    }

    /// <summary>Invites a user to become a guardian (10158).</summary>
    public static void Invite(StandInServer server, long userId) =>
        server.State.AddPendingAlert(userId, new Protocol.Msg_S2C { ProtoId = Protocol.ProtoId.AlertGuardian, Result = true, AlertGuardian = new Protocol.AlertGuardian_S2C() },
            server.Clock().ToUnixTimeMilliseconds());
}

using System.Globalization;

namespace Lumo.StandIn;

public sealed partial class StandInState
{
    /// <summary>Distinct FM programmes a day and channel: members and everyone else.</summary>
    public const int FmVipQuota = 30, FmNormalQuota = 3;

    /// <summary>
    /// Whether the user may fetch the programme now: one already served today always; a new one while the
    /// user's distinct programmes of that channel today stay within the quota of their membership.
    /// </summary>
    public bool ServeFmProgramme(long userId, int channelId, string programme)
    {
        var day = DateTimeOffset.FromUnixTimeMilliseconds(AiNowMs()).ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        (string, object?)[] key = [("$u", userId), ("$c", channelId), ("$d", day), ("$p", programme)];
        if (Convert.ToInt64(Scalar("SELECT COUNT(*) FROM fm_served WHERE user_id = $u AND channel_id = $c AND day = $d AND programme = $p;", key), CultureInfo.InvariantCulture) > 0)
            return true;
        var served = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM fm_served WHERE user_id = $u AND channel_id = $c AND day = $d;", key), CultureInfo.InvariantCulture);
        if (served >= (IsVip(userId) ? FmVipQuota : FmNormalQuota)) return false;
        Execute("INSERT OR IGNORE INTO fm_served VALUES ($u, $c, $d, $p);", key);
        return true;
    }
}

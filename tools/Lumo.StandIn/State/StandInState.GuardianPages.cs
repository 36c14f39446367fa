using Protocol;

namespace Lumo.StandIn;

/// <summary>What a guardian's home page shows beyond the directory listing.</summary>
public sealed record GuardianPage(long GuardianId, string ShowId, long Birthday = 0, string City = "", Marry Marry = Marry.Default,
    string Constellation = "", string Introduce = "", int VoiceTime = 0, string Cert = "");

public sealed partial class StandInState
{
    public void SetGuardianPage(GuardianPage p) =>
        Execute("INSERT OR REPLACE INTO guardian_pages VALUES ($g, $s, $b, $c, $m, $k, $i, $v, $e);",
            ("$g", p.GuardianId), ("$s", p.ShowId), ("$b", p.Birthday), ("$c", p.City), ("$m", (int)p.Marry), ("$k", p.Constellation),
            ("$i", p.Introduce), ("$v", p.VoiceTime), ("$e", p.Cert));

    public GuardianPage? GuardianPageOf(long guardianId) =>
        Query("SELECT guardian_id, show_id, birthday, city, marry, constellation, introduce, voice_time, cert FROM guardian_pages WHERE guardian_id = $g;",
            x => new GuardianPage(x.GetInt64(0), x.GetString(1), x.GetInt64(2), x.GetString(3), (Marry)x.GetInt32(4), x.GetString(5), x.GetString(6), x.GetInt32(7), x.GetString(8)),
            ("$g", guardianId)).FirstOrDefault();

    /// <summary>Mean seconds from a user's word to the guardian's next one, over every answered wait; 0 without any.</summary>
    public float MeanReplySeconds(long guardianId) =>
        Scalar("SELECT AVG((replied_ms - asked_ms) / 1000.0) FROM guardian_waits WHERE guardian_id = $g AND replied_ms IS NOT NULL;", ("$g", guardianId)) is double d ? (float)d : 0;

    /// <summary>Test hook: a finished service of the guardian that its buyer rated.</summary>
    public void AddGuardianRating(long guardianId, long userId, int star, string content, long createdMs)
    {
        var order = AddGuardianOrder(new GuardianOrderSeed(guardianId, userId, 1, 1, false, 30, "0", "0", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), createdMs));
        Execute("INSERT INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, '', $s, $s, 1);", ("$o", order), ("$s", createdMs));
        Execute("INSERT INTO guardian_feedbacks (guardian_id, order_id, user_id, star, content, created_ms) VALUES ($g, $o, $u, $star, $c, $ms);",
            ("$g", guardianId), ("$o", order), ("$u", userId), ("$star", star), ("$c", content), ("$ms", createdMs));
    }

    /// <summary>Test hook: a user's wait for the guardian's reply, answered at the given time.</summary>
    public void AddGuardianWait(long guardianId, long userId, long askedMs, long repliedMs) =>
        Execute("INSERT INTO guardian_waits (guardian_id, user_id, asked_ms, replied_ms) VALUES ($g, $u, $a, $r);",
            ("$g", guardianId), ("$u", userId), ("$a", askedMs), ("$r", repliedMs));
}

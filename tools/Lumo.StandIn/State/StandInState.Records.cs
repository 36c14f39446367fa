namespace Lumo.StandIn;

/// <summary>A user's check-in goals and moods as tests look at them, and whether a user is a VIP member now.</summary>
public sealed partial class StandInState
{
    public sealed record FlagRow(long FlagId, string Title, long StartMs, long EndMs, string ExecuteDays, string ExecuteTime, string Icon, bool UserClosed);

    public IReadOnlyList<FlagRow> Flags(long userId) =>
        Query("SELECT flag_id, title, start_ms, end_ms, execute_days, execute_time, icon, user_closed FROM flags WHERE user_id = $u ORDER BY flag_id;",
            x => new FlagRow(x.GetInt64(0), x.GetString(1), x.GetInt64(2), x.GetInt64(3), x.GetString(4), x.GetString(5), x.GetString(6), x.GetInt32(7) != 0),
            ("$u", userId));

    /// <summary>The day's mood ("yyyy-MM-dd"), replacing what the day had.</summary>
    public void PutEmotion(long userId, string day, int emotion, string reason, string notes, long recordMs) =>
        Execute("INSERT OR REPLACE INTO emotions VALUES ($u, $d, $e, $why, $notes, $ms);",
            ("$u", userId), ("$d", day), ("$e", emotion), ("$why", reason), ("$notes", notes), ("$ms", recordMs));

    /// <summary>The user's recorded days and moods, oldest first.</summary>
    public IReadOnlyList<(DateOnly day, int emotion)> Emotions(long userId) =>
        Query("SELECT day, emotion FROM emotions WHERE user_id = $u ORDER BY day;",
            x => (DateOnly.ParseExact(x.GetString(0), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), x.GetInt32(1)), ("$u", userId));

    /// <summary>A lifelong member, or one whose VIP time (bought or granted) lies ahead.</summary>
    public bool IsVipAt(long userId, long nowMs)
    {
        var w = Commerce.Wallet(userId);
        if (w.Lifelong || w.VipEndMs > nowMs) return true;
        return Accounts.FindUser(userId) is { } u && (u.LifelongVip || u.VipEndMs > nowMs);
    }
}

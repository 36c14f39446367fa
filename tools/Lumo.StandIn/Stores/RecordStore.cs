using Microsoft.Data.Sqlite;
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>A night as reported: bed time, falling-asleep time and getting-up time in seconds of the day, and the wake count.</summary>
public sealed record SleepNight(string Day, string StartTime, string StartSleepTime, string WakeUpTime, string WakeUpNum);

/// <summary>A day's mood record: the mood, the reason's text id and the notes.</summary>
public sealed record DayEmotion(int Emotion, string Reason, string Notes);

/// <summary>A check-in goal as stored.</summary>
public sealed record FlagRow(long FlagId, string Title, long StartMs, long EndMs, string ExecuteDays, string ExecuteTime, string Icon, bool UserClosed);

/// <summary>The user's records and goals: the day's moods, sleep, the training reminder, check-in goals and their check-ins.</summary>
public sealed class RecordStore(StandInDb db)
{
    // ---- moods ----

    /// <summary>The day's mood ("yyyy-MM-dd"): each report of the day carries every answer given so far, so it replaces the day's record.</summary>
    public void PutEmotion(long userId, string day, int emotion, string reason, string notes, long recordMs) =>
        db.Execute("INSERT OR REPLACE INTO emotions VALUES ($u, $d, $e, $why, $notes, $ms);",
            ("$u", userId), ("$d", day), ("$e", emotion), ("$why", reason), ("$notes", notes), ("$ms", recordMs));

    /// <summary>The user's recorded days and moods, oldest first.</summary>
    public IReadOnlyList<(DateOnly day, int emotion)> Emotions(long userId) =>
        db.Query("SELECT day, emotion FROM emotions WHERE user_id = $u ORDER BY day;",
            x => (DateOnly.ParseExact(x.Text("day"), "yyyy-MM-dd", CultureInfo.InvariantCulture), x.Int("emotion")), ("$u", userId));

    public DayEmotion? EmotionOf(long userId, string day) =>
        db.Query("SELECT emotion, reason, notes FROM emotions WHERE user_id = $u AND day = $d;",
            x => new DayEmotion(x.Int("emotion"), x.Text("reason"), x.Text("notes")), ("$u", userId), ("$d", day)).SingleOrDefault();

    /// <summary>The moods of the days from <paramref name="first"/> to <paramref name="last"/>, oldest first.</summary>
    public List<EmotionCalendarItem> Calendar(long userId, DateOnly first, DateOnly last) =>
        db.Query("SELECT day, emotion, reason, notes, record_ms FROM emotions WHERE user_id = $u AND day >= $from AND day <= $to ORDER BY day;",
            x => new EmotionCalendarItem
            {
                Day = int.Parse(x.Text("day").AsSpan(8), CultureInfo.InvariantCulture), EmotionEnum = (EmotionEnum)x.Int("emotion"), EmotionReason = x.Text("reason"),
                EmotionNotes = x.Text("notes"), RecordTimeMill = x.Long("record_ms"),
            },
            ("$u", userId), ("$from", StandInDays.Text(first)), ("$to", StandInDays.Text(last)));

    // ---- sleep ----

    public void PutSleep(long userId, string day, string startTime, string startSleepTime, string wakeUpTime, string wakeUpNum) =>
        db.Execute("INSERT OR REPLACE INTO sleep_records VALUES ($u, $d, $s, $ss, $w, $n);",
            ("$u", userId), ("$d", day), ("$s", startTime), ("$ss", startSleepTime), ("$w", wakeUpTime), ("$n", wakeUpNum));

    public IReadOnlyList<SleepNight> SleepOf(long userId) =>
        db.Query("SELECT day, start_time, start_sleep_time, wake_up_time, wake_up_num FROM sleep_records WHERE user_id = $u ORDER BY day;",
            x => new SleepNight(x.Text("day"), x.Text("start_time"), x.Text("start_sleep_time"), x.Text("wake_up_time"), x.Text("wake_up_num")), ("$u", userId));

    /// <summary>The nights of the days from <paramref name="from"/> to <paramref name="to"/> ("yyyy-MM-dd"), oldest first.</summary>
    public List<SleepData> Sleep(long userId, string from, string to) =>
        db.Query("SELECT day, start_time, start_sleep_time, wake_up_time, wake_up_num FROM sleep_records WHERE user_id = $u AND day >= $from AND day <= $to ORDER BY day;",
            x => new SleepData { Time = x.Text("day"), StartTime = x.Text("start_time"), StartSleepTime = x.Text("start_sleep_time"), WeekUpTime = x.Text("wake_up_time"), WeekUpNum = x.Text("wake_up_num") },
            ("$u", userId), ("$from", from), ("$to", to));

    // ---- the training reminder ----

    /// <summary>The user's reminder; an empty one when none was saved.</summary>
    public RequestTrainRemind_S2C TrainRemind(long userId) =>
        db.Query("SELECT days, time, is_reminder FROM train_reminders WHERE user_id = $u;", x =>
        {
            var saved = new RequestTrainRemind_S2C { Time = x.Text("time"), IsReminder = x.Flag("is_reminder") };
            saved.Days.AddRange(x.Text("days").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => int.Parse(d, CultureInfo.InvariantCulture)));
            return saved;
        }, ("$u", userId)).FirstOrDefault() ?? new RequestTrainRemind_S2C();

    public void SaveTrainRemind(long userId, IEnumerable<int> days, string time, bool on) =>
        db.Execute("INSERT OR REPLACE INTO train_reminders VALUES ($u, $d, $t, $on);",
            ("$u", userId), ("$d", string.Join(',', days.Order())), ("$t", time), ("$on", on ? 1 : 0));

    // ---- check-in goals ----

    public static FlagStatus Status(bool userClosed, long startMs, long endMs, long nowMs) =>
        userClosed ? FlagStatus.UserClose
        : nowMs < startMs ? FlagStatus.NotStart
        : nowMs >= endMs ? FlagStatus.TimeClose
        : FlagStatus.Running;

    public IReadOnlyList<FlagRow> Flags(long userId) =>
        db.Query("SELECT flag_id, title, start_ms, end_ms, execute_days, execute_time, icon, user_closed FROM flags WHERE user_id = $u ORDER BY flag_id;",
            x => new FlagRow(x.Long("flag_id"), x.Text("title"), x.Long("start_ms"), x.Long("end_ms"), x.Text("execute_days"), x.Text("execute_time"), x.Text("icon"), x.Flag("user_closed")),
            ("$u", userId));

    /// <summary>Keeps a new goal unless the user already keeps <paramref name="most"/>; false then.</summary>
    public bool AddFlag(long userId, UserFlag flag, long nowMs, int most = int.MaxValue)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        var kept = Convert.ToInt64(StandInDb.Scalar(connection, tx, "SELECT COUNT(*) FROM flags WHERE user_id = $u;", ("$u", userId)), CultureInfo.InvariantCulture);
        if (kept >= most) return false;
        StandInDb.Execute(connection, tx, "INSERT INTO flags (user_id, title, start_ms, end_ms, execute_days, execute_time, icon, user_closed, created_ms) VALUES ($u, $t, $s, $e, $d, $time, $i, 0, $ms);",
            ("$u", userId), ("$t", flag.Title), ("$s", flag.StartTime), ("$e", flag.EndTime), ("$d", flag.ExecuteDays), ("$time", flag.ExecuteTime), ("$i", flag.Icon), ("$ms", nowMs));
        tx.Commit();
        return true;
    }

    /// <summary>The user's goals with their state now and whether today ("yyyy-MM-dd") is checked in.</summary>
    public List<UserFlag> FlagList(long userId, string today, long nowMs) =>
        db.Query(
            "SELECT f.flag_id, f.title, f.start_ms, f.end_ms, f.execute_days, f.execute_time, f.icon, f.user_closed, f.created_ms, "
            + "EXISTS (SELECT 1 FROM flag_attendance a WHERE a.flag_id = f.flag_id AND a.day = $today) AS attended, "
            + "(SELECT COUNT(*) FROM flag_attendance a WHERE a.flag_id = f.flag_id) AS attendance_count "
            + "FROM flags f WHERE f.user_id = $u ORDER BY f.flag_id;",
            x => new UserFlag
            {
                FlagId = x.Long("flag_id"), Title = x.Text("title"), StartTime = x.Long("start_ms"), EndTime = x.Long("end_ms"), ExecuteDays = x.Text("execute_days"), ExecuteTime = x.Text("execute_time"),
                Icon = x.Text("icon"), Status = Status(x.Flag("user_closed"), x.Long("start_ms"), x.Long("end_ms"), nowMs), CreateTime = x.Long("created_ms"),
                IsAttendance = x.Flag("attended"), AttendanceCount = (int)x.Long("attendance_count"),
            },
            ("$u", userId), ("$today", today));

    /// <summary>Closes a goal of the user's; false when the user has no such goal.</summary>
    public bool FinishFlag(long flagId, long userId) =>
        db.Execute("UPDATE flags SET user_closed = 1 WHERE flag_id = $f AND user_id = $u;", ("$f", flagId), ("$u", userId)) > 0;

    /// <summary>Deletes a goal of the user's with its check-ins; false when the user has no such goal.</summary>
    public bool DeleteFlag(long flagId, long userId)
    {
        if (db.Execute("DELETE FROM flags WHERE flag_id = $f AND user_id = $u;", ("$f", flagId), ("$u", userId)) == 0) return false;
        db.Execute("DELETE FROM flag_attendance WHERE flag_id = $f;", ("$f", flagId));
        return true;
    }

    /// <summary>Only a running goal of the user's takes a check-in, once a server day: false for a second one.</summary>
    public bool Attend(long flagId, long userId, string today, long nowMs)
    {
        var flag = db.Query("SELECT user_closed, start_ms, end_ms FROM flags WHERE flag_id = $f AND user_id = $u;",
            x => (closed: x.Flag("user_closed"), start: x.Long("start_ms"), end: x.Long("end_ms")), ("$f", flagId), ("$u", userId)).FirstOrDefault();
        if (flag == default || Status(flag.closed, flag.start, flag.end, nowMs) != FlagStatus.Running) return false;
        return db.Execute("INSERT OR IGNORE INTO flag_attendance VALUES ($f, $d);", ("$f", flagId), ("$d", today)) > 0;
    }

    /// <summary>The days a goal of the user's was checked in, oldest first; null when the user has no such goal.</summary>
    public List<string>? AttendanceDays(long flagId, long userId) =>
        db.Scalar("SELECT 1 FROM flags WHERE flag_id = $f AND user_id = $u;", ("$f", flagId), ("$u", userId)) is null
            ? null
            : db.Query("SELECT day FROM flag_attendance WHERE flag_id = $f ORDER BY day;", x => x.Text("day"), ("$f", flagId));

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM flag_attendance WHERE flag_id IN (SELECT flag_id FROM flags WHERE user_id = $id);
            DELETE FROM flags WHERE user_id = $id;
            DELETE FROM emotions WHERE user_id = $id;
            DELETE FROM sleep_records WHERE user_id = $id;
            DELETE FROM train_reminders WHERE user_id = $id;
            """, ("$id", userId));
}

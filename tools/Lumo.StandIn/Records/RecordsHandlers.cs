using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>The user's records: the day's mood and the mood calendar, sleep, the training reminder, check-in goals and their check-ins.</summary>
internal static class RecordsHandlers
{
    /// <summary>The sleep report covers the last seven days, today included.</summary>
    public const int SleepReportDays = 7;

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.ReportUserEmotion, GateAccess.LoggedIn, r => WorriesHandlers.Done(ReportEmotion(server, r)));
        gate.Handle(ProtoId.RequestEmotionDayContent, GateAccess.LoggedIn, r => WorriesHandlers.Done(EmotionDay(server, r)));
        gate.Handle(ProtoId.RequestEmotionCalendar, GateAccess.LoggedIn, r => WorriesHandlers.Done(Calendar(server, r)));
        gate.Handle(ProtoId.RequestTrainRemind, GateAccess.LoggedIn, r => WorriesHandlers.Done(TrainRemind(server, r)));
        gate.Handle(ProtoId.ReportTrainRemind, GateAccess.LoggedIn, r => WorriesHandlers.Done(SaveTrainRemind(server, r)));
        gate.Handle(ProtoId.ReportSleepData, GateAccess.LoggedIn, r => WorriesHandlers.Done(ReportSleep(server, r)));
        gate.Handle(ProtoId.RequestSleepData, GateAccess.LoggedIn, r => WorriesHandlers.Done(Sleep(server, r)));
        gate.Handle(ProtoId.ReportUserFlag, GateAccess.LoggedIn, r => WorriesHandlers.Done(CreateFlag(server, r)));
        gate.Handle(ProtoId.RequestUserFlagList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Flags(server, r)));
        gate.Handle(ProtoId.RequestFinishFlag, GateAccess.LoggedIn, r => WorriesHandlers.Done(Own(server, r, r.Message.RequestFinishFlag?.FlagId,
            "UPDATE flags SET user_closed = 1 WHERE flag_id = $f AND user_id = $u;")));
        gate.Handle(ProtoId.RequestDelFlag, GateAccess.LoggedIn, r => WorriesHandlers.Done(DeleteFlag(server, r)));
        gate.Handle(ProtoId.ReportAttendance, GateAccess.LoggedIn, r => WorriesHandlers.Done(Attend(server, r)));
        gate.Handle(ProtoId.RequestAttendanceRecord, GateAccess.LoggedIn, r => WorriesHandlers.Done(AttendanceRecord(server, r)));
        gate.Handle(ProtoId.RequestAppPage, GateAccess.LoggedIn, r => WorriesHandlers.Done(MineHandlers.Answer(server, r)));
    }

    private static string Today(StandInServer server) => StandInDays.Text(server.Days.Today);

    private static bool IsCount(string text) => text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit);

    private static Msg_S2C ReportEmotion(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportUserEmotion is not { } report || report.Emotion is < EmotionEnum.Ecstasy or > EmotionEnum.Messy) return GateReplies.Failure(r.Id);
        // Each report of the day carries every answer given so far: it replaces the day's record.
        server.State.Execute("INSERT OR REPLACE INTO emotions VALUES ($u, $d, $e, $why, $notes, $ms);",
            ("$u", r.UserId), ("$d", Today(server)), ("$e", (int)report.Emotion), ("$why", report.EmotionReason), ("$notes", report.EmotionNotes), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C EmotionDay(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestEmotionDayContent is not { } ask
            || !DateOnly.TryParseExact(ask.TimeYMD, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestEmotionDayContent = server.State.Query("SELECT emotion, reason, notes FROM emotions WHERE user_id = $u AND day = $d;",
            x => new RequestEmotionDayContent_S2C { EmotionEnum = (EmotionEnum)x.GetInt32(0), EmotionReason = x.GetString(1), EmotionNotes = x.GetString(2) },
            ("$u", r.UserId), ("$d", StandInDays.Text(day))).FirstOrDefault() ?? new RequestEmotionDayContent_S2C { EmotionEnum = EmotionEnum.Not };
        return reply;
    }

    private static Msg_S2C Calendar(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestEmotionCalendar is not { } ask) return GateReplies.Failure(r.Id);
        var parts = ask.Month.Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var year) || year is < 1970 or > 9999
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var month) || month is < 1 or > 12)
            return GateReplies.Failure(r.Id);
        var first = new DateOnly(year, month, 1);
        var calendar = new EmotionCalendar { TimeYM = ask.Month };
        calendar.ItemData.AddRange(server.State.Query("SELECT day, emotion, reason, notes, record_ms FROM emotions WHERE user_id = $u AND day >= $from AND day <= $to ORDER BY day;",
            x => new EmotionCalendarItem
            {
                Day = int.Parse(x.GetString(0).AsSpan(8), CultureInfo.InvariantCulture), EmotionEnum = (EmotionEnum)x.GetInt32(1), EmotionReason = x.GetString(2),
                EmotionNotes = x.GetString(3), RecordTimeMill = x.GetInt64(4),
            },
            ("$u", r.UserId), ("$from", StandInDays.Text(first)), ("$to", StandInDays.Text(first.AddMonths(1).AddDays(-1)))));
        var reply = GateReplies.Success(r.Id);
        reply.RequestEmotionCalendar = new RequestEmotionCalendar_S2C { EmotionCalendar = calendar };
        return reply;
    }

    private static Msg_S2C TrainRemind(StandInServer server, GateRequest r)
    {
        var reply = GateReplies.Success(r.Id);
        reply.RequestTrainRemind = server.State.Query("SELECT days, time, is_reminder FROM train_reminders WHERE user_id = $u;", x =>
        {
            var saved = new RequestTrainRemind_S2C { Time = x.GetString(1), IsReminder = x.GetInt32(2) != 0 };
            saved.Days.AddRange(x.GetString(0).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => int.Parse(d, CultureInfo.InvariantCulture)));
            return saved;
        }, ("$u", r.UserId)).FirstOrDefault() ?? new RequestTrainRemind_S2C();
        return reply;
    }

    /// <summary>"H:M" with an hour 0 to 23 and a minute 0 to 59, leading zeros or not.</summary>
    private static bool IsClock(string text)
    {
        var parts = text.Split(':');
        return parts.Length == 2 && parts.All(p => p.Length is 1 or 2 && p.All(char.IsAsciiDigit))
            && int.Parse(parts[0], CultureInfo.InvariantCulture) < 24 && int.Parse(parts[1], CultureInfo.InvariantCulture) < 60;
    }

    private static Msg_S2C SaveTrainRemind(StandInServer server, GateRequest r)
    {
        // A record the app could not have sent is refused and the old one kept: weekdays 1 to 7 once each,
        // an hour:minute in range, and "on" exactly when there is a weekday.
        if (r.Message.ReportTrainRemind is not { } report || report.Days.Any(d => d is < 1 or > 7) || report.Days.Distinct().Count() != report.Days.Count
            || !IsClock(report.Time) || report.IsReminder != report.Days.Count > 0)
            return GateReplies.Failure(r.Id);
        server.State.Execute("INSERT OR REPLACE INTO train_reminders VALUES ($u, $d, $t, $on);",
            ("$u", r.UserId), ("$d", string.Join(',', report.Days.Order())), ("$t", report.Time), ("$on", report.IsReminder ? 1 : 0));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C ReportSleep(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportSleepData is not { } report || !IsCount(report.StartTime) || !IsCount(report.StartSleepTime) || !IsCount(report.WeekUpTime) || !IsCount(report.WeekUpNum))
            return GateReplies.Failure(r.Id);
        server.State.Execute("INSERT OR REPLACE INTO sleep_records VALUES ($u, $d, $s, $ss, $w, $n);",
            ("$u", r.UserId), ("$d", Today(server)), ("$s", report.StartTime), ("$ss", report.StartSleepTime), ("$w", report.WeekUpTime), ("$n", report.WeekUpNum));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Sleep(StandInServer server, GateRequest r)
    {
        var today = server.Days.Today;
        var from = StandInDays.Text(today.AddDays(1 - SleepReportDays));
        var to = StandInDays.Text(today);
        var data = new RequestSleepData_S2C { StartTime = from, EndTime = to };
        data.DataArray.AddRange(server.State.Query("SELECT day, start_time, start_sleep_time, wake_up_time, wake_up_num FROM sleep_records WHERE user_id = $u AND day >= $from AND day <= $to ORDER BY day;",
            x => new SleepData { Time = x.GetString(0), StartTime = x.GetString(1), StartSleepTime = x.GetString(2), WeekUpTime = x.GetString(3), WeekUpNum = x.GetString(4) },
            ("$u", r.UserId), ("$from", from), ("$to", to)));
        var reply = GateReplies.Success(r.Id);
        reply.RequestSleepData = data;
        return reply;
    }

    private static Msg_S2C CreateFlag(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportUserFlag?.Flag is not { } flag || flag.Title.Trim().Length == 0 || flag.StartTime >= flag.EndTime || !IsClock(flag.ExecuteTime)
            || !int.TryParse(flag.Icon.Replace("\"", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return GateReplies.Failure(r.Id);
        var days = flag.ExecuteDays.Split(',');
        if (days.Any(d => d.Length != 1 || d[0] is < '1' or > '7')) return GateReplies.Failure(r.Id);
        server.State.Execute("INSERT INTO flags (user_id, title, start_ms, end_ms, execute_days, execute_time, icon, user_closed, created_ms) VALUES ($u, $t, $s, $e, $d, $time, $i, 0, $ms);",
            ("$u", r.UserId), ("$t", flag.Title), ("$s", flag.StartTime), ("$e", flag.EndTime), ("$d", flag.ExecuteDays), ("$time", flag.ExecuteTime), ("$i", flag.Icon), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Flags(StandInServer server, GateRequest r)
    {
        var now = server.Days.NowMs;
        var today = Today(server);
        var reply = GateReplies.Success(r.Id);
        reply.RequestUserFlagList = new RequestUserFlagList_S2C();
        reply.RequestUserFlagList.Flags.AddRange(server.State.Query(
            "SELECT f.flag_id, f.title, f.start_ms, f.end_ms, f.execute_days, f.execute_time, f.icon, f.user_closed, f.created_ms, "
            + "EXISTS (SELECT 1 FROM flag_attendance a WHERE a.flag_id = f.flag_id AND a.day = $today), (SELECT COUNT(*) FROM flag_attendance a WHERE a.flag_id = f.flag_id) "
            + "FROM flags f WHERE f.user_id = $u ORDER BY f.flag_id;",
            x => new UserFlag
            {
                FlagId = x.GetInt64(0), Title = x.GetString(1), StartTime = x.GetInt64(2), EndTime = x.GetInt64(3), ExecuteDays = x.GetString(4), ExecuteTime = x.GetString(5),
                Icon = x.GetString(6), Status = Status(x.GetInt32(7) != 0, x.GetInt64(2), x.GetInt64(3), now), CreateTime = x.GetInt64(8),
                IsAttendance = x.GetInt64(9) != 0, AttendanceCount = (int)x.GetInt64(10),
            },
            ("$u", r.UserId), ("$today", today)));
        return reply;
    }

    public static Protocol.FlagStatus Status(bool userClosed, long startMs, long endMs, long nowMs) =>
        userClosed ? Protocol.FlagStatus.UserClose
        : nowMs < startMs ? Protocol.FlagStatus.NotStart
        : nowMs >= endMs ? Protocol.FlagStatus.TimeClose
        : Protocol.FlagStatus.Running;

    private static Msg_S2C Own(StandInServer server, GateRequest r, long? flagId, string sql) =>
        flagId is { } id && server.State.Execute(sql, ("$f", id), ("$u", r.UserId)) > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    private static Msg_S2C DeleteFlag(StandInServer server, GateRequest r)
    {
        var reply = Own(server, r, r.Message.RequestDelFlag?.FlagId, "DELETE FROM flags WHERE flag_id = $f AND user_id = $u;");
        if (reply.Result) server.State.Execute("DELETE FROM flag_attendance WHERE flag_id = $f;", ("$f", r.Message.RequestDelFlag!.FlagId));
        return reply;
    }

    private static Msg_S2C Attend(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportAttendance is not { } report) return GateReplies.Failure(r.Id);
        var flag = server.State.Query("SELECT user_closed, start_ms, end_ms FROM flags WHERE flag_id = $f AND user_id = $u;",
            x => (closed: x.GetInt32(0) != 0, start: x.GetInt64(1), end: x.GetInt64(2)), ("$f", report.FlagId), ("$u", r.UserId)).FirstOrDefault();
        // Only a running goal of the user's takes a check-in, once a server day: a second one is refused.
        if (flag == default || Status(flag.closed, flag.start, flag.end, server.Days.NowMs) != Protocol.FlagStatus.Running) return GateReplies.Failure(r.Id);
        return server.State.Execute("INSERT OR IGNORE INTO flag_attendance VALUES ($f, $d);", ("$f", report.FlagId), ("$d", Today(server))) > 0
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C AttendanceRecord(StandInServer server, GateRequest r)
    {
        // A goal still being made (id 0) has no dates yet.
        if (r.Message.RequestAttendanceRecord is { FlagId: 0 })
        {
            var none = GateReplies.Success(r.Id);
            none.RequestAttendanceRecord = new RequestAttendanceRecord_S2C();
            return none;
        }
        if (r.Message.RequestAttendanceRecord is not { } ask
            || server.State.Scalar("SELECT 1 FROM flags WHERE flag_id = $f AND user_id = $u;", ("$f", ask.FlagId), ("$u", r.UserId)) is null)
            return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestAttendanceRecord = new RequestAttendanceRecord_S2C();
        reply.RequestAttendanceRecord.Records.AddRange(server.State.Query("SELECT day FROM flag_attendance WHERE flag_id = $f ORDER BY day;", x => x.GetString(0), ("$f", ask.FlagId)));
        return reply;
    }
}

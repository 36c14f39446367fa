/*
 * Serves a user's mood, sleep, reminder and goal requests over the gate. Register ties each
 * request id to a handler; a handler checks the message, calls the Records store with the caller's
 * own user id, and wraps the outcome as a success or failure reply carrying the request's id.
 * Dates written for moods, sleep and check-ins come from the server's day, not from the message.
 * The MINE page request is passed on to MineHandlers, which reads the same mood records.
 */
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>The user's records: the day's mood and the mood calendar, sleep, the training reminder, check-in goals and their check-ins.</summary>
internal static class RecordsHandlers
{
    /// <summary>The sleep report covers the last seven days, today included.</summary>
    public const int SleepReportDays = 7;

    /// <summary>
    /// Handlers read r.UserId!.Value without a check, so they depend on GateAccess.LoggedIn;
    /// registered for callers without a user id, they would throw.
    /// </summary>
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
        // The goal id goes to the store together with the caller's id, and a false result becomes
        // a plain failure.
        gate.Handle(ProtoId.RequestFinishFlag, GateAccess.LoggedIn, r => WorriesHandlers.Done(
            r.Message.RequestFinishFlag is { } ask && server.State.Records.FinishFlag(ask.FlagId, r.UserId!.Value) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id)));
        gate.Handle(ProtoId.RequestDelFlag, GateAccess.LoggedIn, r => WorriesHandlers.Done(DeleteFlag(server, r)));
        gate.Handle(ProtoId.ReportAttendance, GateAccess.LoggedIn, r => WorriesHandlers.Done(Attend(server, r)));
        gate.Handle(ProtoId.RequestAttendanceRecord, GateAccess.LoggedIn, r => WorriesHandlers.Done(AttendanceRecord(server, r)));
        gate.Handle(ProtoId.RequestAppPage, GateAccess.LoggedIn, r => WorriesHandlers.Done(MineHandlers.Answer(server, r)));
    }

    private static string Today(StandInServer server) => StandInDays.Text(server.Days.Today);

    /// <summary>
    /// Nine digits at most keeps the number within an int (999,999,999 is below 2,147,483,647).
    /// Empty text, signs and spaces are refused.
    /// </summary>
    private static bool IsCount(string text) => text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit);

    private static Msg_S2C ReportEmotion(StandInServer server, GateRequest r)
    {
        // An enum field can carry any integer, so the range is checked before storing. It also
        // keeps MineHandlers' trend points, 6 minus the mood, between 1 and 5.
        if (r.Message.ReportUserEmotion is not { } report || report.Emotion is < EmotionEnum.Ecstasy or > EmotionEnum.Messy) return GateReplies.Failure(r.Id);
        server.State.Records.PutEmotion(r.UserId!.Value, Today(server), (int)report.Emotion, report.EmotionReason, report.EmotionNotes, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C EmotionDay(StandInServer server, GateRequest r)
    {
        // The exact format refuses short forms such as "2024-2-3" as well as dates that don't
        // exist, such as "2024-02-30".
        if (r.Message.RequestEmotionDayContent is not { } ask
            || !DateOnly.TryParseExact(ask.TimeYMD, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        // A day without a record is still a success, marked by EmotionEnum.Not; failure is kept
        // for a malformed request.
        reply.RequestEmotionDayContent = server.State.Records.EmotionOf(r.UserId!.Value, StandInDays.Text(day)) is { } e
            ? new RequestEmotionDayContent_S2C { EmotionEnum = (EmotionEnum)e.Emotion, EmotionReason = e.Reason, EmotionNotes = e.Notes }
            : new RequestEmotionDayContent_S2C { EmotionEnum = EmotionEnum.Not };
        return reply;
    }

    private static Msg_S2C Calendar(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestEmotionCalendar is not { } ask) return GateReplies.Failure(r.Id);
        var parts = ask.Month.Split('-');
        // NumberStyles.None lets only digits through, so signs and spaces fail. The month may lack
        // its leading zero: "2024-2" passes like "2024-02".
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var year) || year is < 1970 or > 9999
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var month) || month is < 1 or > 12)
            return GateReplies.Failure(r.Id);
        // The range runs from the first of the month to the day before the next month's first, so
        // "2024-02" ends on the 29th without a table of month lengths.
        var first = new DateOnly(year, month, 1);
        var calendar = new EmotionCalendar { TimeYM = ask.Month };
        calendar.ItemData.AddRange(server.State.Records.Calendar(r.UserId!.Value, first, first.AddMonths(1).AddDays(-1)));
        var reply = GateReplies.Success(r.Id);
        reply.RequestEmotionCalendar = new RequestEmotionCalendar_S2C { EmotionCalendar = calendar };
        return reply;
    }

    private static Msg_S2C TrainRemind(StandInServer server, GateRequest r)
    {
        var reply = GateReplies.Success(r.Id);
        reply.RequestTrainRemind = server.State.Records.TrainRemind(r.UserId!.Value);
        return reply;
    }

    /// <summary>"H:M" with an hour 0 to 23 and a minute 0 to 59, leading zeros or not.</summary>
    private static bool IsClock(string text)
    {
        var parts = text.Split(':');
        // The length and digit checks must come before int.Parse, which would throw on empty or
        // non-numeric parts. "7:5" and "23:59" pass, "24:00" and "7:5:0" don't.
        return parts.Length == 2 && parts.All(p => p.Length is 1 or 2 && p.All(char.IsAsciiDigit))
            && int.Parse(parts[0], CultureInfo.InvariantCulture) < 24 && int.Parse(parts[1], CultureInfo.InvariantCulture) < 60;
    }

    /// <summary>
    /// In the last test &gt; binds tighter than !=, so IsReminder is compared with "there is at
    /// least one weekday". Switching the reminder off therefore needs an empty day list, and still
    /// a valid time.
    /// </summary>
    private static Msg_S2C SaveTrainRemind(StandInServer server, GateRequest r)
    {
        // A record the app could not have sent is refused and the old one kept: weekdays 1 to 7 once each,
        // an hour:minute in range, and "on" exactly when there is a weekday.
        if (r.Message.ReportTrainRemind is not { } report || report.Days.Any(d => d is < 1 or > 7) || report.Days.Distinct().Count() != report.Days.Count
            || !IsClock(report.Time) || report.IsReminder != report.Days.Count > 0)
            return GateReplies.Failure(r.Id);
        server.State.Records.SaveTrainRemind(r.UserId!.Value, report.Days, report.Time, report.IsReminder);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C ReportSleep(StandInServer server, GateRequest r)
    {
        // The four values stay text: they are checked as digit strings and passed to the store
        // unparsed.
        if (r.Message.ReportSleepData is not { } report || !IsCount(report.StartTime) || !IsCount(report.StartSleepTime) || !IsCount(report.WeekUpTime) || !IsCount(report.WeekUpNum))
            return GateReplies.Failure(r.Id);
        server.State.Records.PutSleep(r.UserId!.Value, Today(server), report.StartTime, report.StartSleepTime, report.WeekUpTime, report.WeekUpNum);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Sleep(StandInServer server, GateRequest r)
    {
        var today = server.Days.Today;
        // Both ends belong to the report, hence 1 - 7 = -6: on the 10th it starts on the 4th.
        var from = StandInDays.Text(today.AddDays(1 - SleepReportDays));
        var to = StandInDays.Text(today);
        var data = new RequestSleepData_S2C { StartTime = from, EndTime = to };
        data.DataArray.AddRange(server.State.Records.Sleep(r.UserId!.Value, from, to));
        var reply = GateReplies.Success(r.Id);
        reply.RequestSleepData = data;
        return reply;
    }

    /// <summary>The goal editor's title field takes 20 characters; a user keeps at most 50 goals (deleting one makes room).</summary>
    public const int MaxFlagTitle = 20, MaxFlags = 50;

    private static Msg_S2C CreateFlag(StandInServer server, GateRequest r)
    {
        // The icon must be a whole number once its double quotes are removed, so "12" passes with
        // or without them. The parsed value is discarded, and the flag goes to the store with its
        // icon as it was sent.
        if (r.Message.ReportUserFlag?.Flag is not { } flag || flag.Title.Trim().Length == 0 || flag.StartTime >= flag.EndTime || !IsClock(flag.ExecuteTime)
            || !int.TryParse(flag.Icon.Replace("\"", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return GateReplies.Failure(r.Id);
        var days = flag.ExecuteDays.Split(',');
        // Splitting an empty string gives one empty piece, which fails the length test, so a goal
        // needs at least one weekday. Spaces fail too: "1,3,5" passes, "1, 3" doesn't.
        if (days.Any(d => d.Length != 1 || d[0] is < '1' or > '7')) return GateReplies.Failure(r.Id);
        // The editor's limits: a title of at most 20 characters and no start before today (the server's day, UTC+8).
        var todayStart = new DateTimeOffset(server.Days.Today.ToDateTime(TimeOnly.MinValue), StandInDays.Zone).ToUnixTimeMilliseconds();
        // These limits answer with ErrorParamError, unlike the malformed input above. The length
        // counts the title untrimmed, so surrounding spaces use up the 20 characters; a start
        // exactly at midnight today is accepted.
        if (flag.Title.Length > MaxFlagTitle || flag.StartTime < todayStart) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        // MaxFlags is handed to the store, which decides whether the goal is added; a refusal gets
        // the same error code as the limits above.
        return server.State.Records.AddFlag(r.UserId!.Value, flag, server.Days.NowMs, MaxFlags)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
    }

    private static Msg_S2C Flags(StandInServer server, GateRequest r)
    {
        var now = server.Days.NowMs;
        var today = Today(server);
        var reply = GateReplies.Success(r.Id);
        reply.RequestUserFlagList = new RequestUserFlagList_S2C();
        reply.RequestUserFlagList.Flags.AddRange(server.State.Records.FlagList(r.UserId!.Value, today, now));
        return reply;
    }

    private static Msg_S2C DeleteFlag(StandInServer server, GateRequest r) =>
        r.Message.RequestDelFlag is { } ask && server.State.Records.DeleteFlag(ask.FlagId, r.UserId!.Value) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    /// <summary>
    /// The check-in is dated with the server's day, so the client names only the goal. A missing
    /// message or a false from the store gives the same failure.
    /// </summary>
    private static Msg_S2C Attend(StandInServer server, GateRequest r) =>
        r.Message.ReportAttendance is { } report && server.State.Records.Attend(report.FlagId, r.UserId!.Value, Today(server), server.Days.NowMs)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    private static Msg_S2C AttendanceRecord(StandInServer server, GateRequest r)
    {
        // A goal still being made (id 0) has no dates yet.
        if (r.Message.RequestAttendanceRecord is { FlagId: 0 })
        {
            // This branch must come before the store lookup, so that id 0 gets an empty success
            // whatever the store holds.
            var none = GateReplies.Success(r.Id);
            none.RequestAttendanceRecord = new RequestAttendanceRecord_S2C();
            return none;
        }
        // A null from the store means failure, while an empty list of days still succeeds with no
        // records.
        if (r.Message.RequestAttendanceRecord is not { } ask || server.State.Records.AttendanceDays(ask.FlagId, r.UserId!.Value) is not { } days)
            return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestAttendanceRecord = new RequestAttendanceRecord_S2C();
        reply.RequestAttendanceRecord.Records.AddRange(days);
        return reply;
    }
}

/*
 * Builds the requests for the user's moods, sleep, training reminder and goals, and sends them to
 * the server. The methods share one path: a registered hot fix takes the call over, otherwise a
 * Msg_C2S is filled with a ProtoId and, where the request has one, the payload member of the same
 * name. SendHttpRequest then carries it with a callback for the reply; only the sleep report goes
 * through SendMessage without one. Replies reach the caller as a bool, as a success or failure
 * call made through Payload, or as the bare payload. AttendanceManager is the caller for the goal
 * requests.
 */
using System.Globalization;
using Lumo.App.Records;
using Protocol;

namespace Lumo.App.Net;

// The user's records: moods and the mood calendar, sleep, check-in goals and the training reminder.
public sealed partial class MessageProcessor
{
    public void ReportUserEmotion(EmotionEnum emotion, string emotionReason, string emotionNotes, Action<bool>? action)
    {
        // The number given to HotFixFor equals this method's parameter count, and the array lists
        // the arguments in declared order. Keep both in step with the signature when a parameter
        // is added or moved. The return matters too: without it the request would go out as well
        // as the fix.
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [emotion, emotionReason, emotionNotes, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.ReportUserEmotion,
            ReportUserEmotion = new ReportUserEmotion_C2S { Emotion = emotion, EmotionReason = emotionReason ?? "", EmotionNotes = emotionNotes ?? "" },
        };
        // The result passes through Strict here, while the other bool callbacks in this class hand
        // on reply.Result as it is. A null action is allowed: the report is still sent and its
        // answer dropped.
        SendHttpRequest(msg, reply => action?.Invoke(Strict(reply)));
    }

    /// <summary>The mood of one day, "yyyy-MM-dd" in local time.</summary>
    public void RequestEmotionDayContent(string timeYMD, Action<RequestEmotionDayContent_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [timeYMD, success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestEmotionDayContent, RequestEmotionDayContent = new RequestEmotionDayContent_C2S { TimeYMD = timeYMD ?? "" } };
        // Payload gets the whole reply, the one member that answers this ProtoId and both
        // callbacks, so the choice between success and failure is made there. The member must
        // match the request's ProtoId.
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestEmotionDayContent, success, failure));
    }

    /// <summary>REQUEST_TRAIN_REMIND (the id alone): the payload whatever the result, null when there is none.</summary>
    public void RequestTrainRemind(Action<RequestTrainRemind_S2C?>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestTrainRemind }, reply => action?.Invoke(reply.RequestTrainRemind));
    }

    /// <summary>REPORT_TRAIN_REMIND: the time as "19:0" (no leading zeros); on when there is a weekday.</summary>
    public void ReportTrainRemind(List<int>? weeks, int hour, int mintue, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [weeks, hour, mintue, action]); return; }
        // Hour 19 and minute 0 give "19:0", unlike a goal's time in ReportUserFlag, which pads its
        // minutes. A null list and an empty one both leave IsReminder false, so passing no
        // weekdays is how a caller turns the reminder off; the time is sent even then.
        var report = new ReportTrainRemind_C2S { Time = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", hour, mintue), IsReminder = weeks is { Count: > 0 } };
        // A null list is skipped because AddRange needs a collection; Days then stays empty.
        if (weeks is not null) report.Days.AddRange(weeks);
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportTrainRemind, ReportTrainRemind = report }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>One month of moods; the month goes as "2024-3" (no leading zero).</summary>
    public void RequestEmotionCalendar(int year, int month, Action<RequestEmotionCalendar_S2C>? success, Action? failure)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [year, month, success, failure]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestEmotionCalendar,
            RequestEmotionCalendar = new RequestEmotionCalendar_C2S { Month = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", year, month) },
        };
        // An answer covers the one month asked for, so a caller showing several months sends a
        // request for each.
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestEmotionCalendar, success, failure));
    }

    /// <summary>REPORT_SLEEP_DATA: no one waits for its answer.</summary>
    public void ReportSleepRecode(string startTime, string startSleepTime, string weekUpTime, int weekUpNum)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [startTime, startSleepTime, weekUpTime, weekUpNum]); return; }
        // The caller gets no callback and so can't learn here whether the report arrived. Null
        // times are sent as empty strings, and the count travels as text: 2 becomes "2".
        SendMessage(new Msg_C2S
        {
            ProtoId = ProtoId.ReportSleepData,
            ReportSleepData = new ReportSleepData_C2S
            {
                StartTime = startTime ?? "", StartSleepTime = startSleepTime ?? "", WeekUpTime = weekUpTime ?? "",
                WeekUpNum = weekUpNum.ToString(CultureInfo.InvariantCulture),
            },
        });
    }

    /// <summary>REQUEST_SLEEP_DATA (the id alone): the last week's nights.</summary>
    public void RequestSleepRecode(Action<RequestSleepData_S2C>? success, Action? failure)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestSleepData }, reply => Payload(reply, reply.RequestSleepData, success, failure));
    }

    /// <summary>REPORT_USER_FLAG: a new goal; weekdays "1,3,7", time "9:00" (two-digit minutes).</summary>
    public void ReportUserFlag(SingleFlagData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        // The list [1, 3, 7] becomes "1,3,7", the form AttendanceManager.FromWire splits again. An
        // empty list gives an empty string, which FromWire logs as unreadable and turns back into
        // no days. The list itself must not be null.
        var days = string.Join(",", data.daysOfWeek.Select(d => d.ToString(CultureInfo.InvariantCulture)));
        // The values are copied out before sending, so edits made to the goal afterwards don't
        // alter this request. The id, status, count and today's check-in are left out, as they
        // come back from the server with the goal list. The icon index goes as text, and FromWire
        // parses it back to a number.
        var flag = new UserFlag
        {
            Title = data.title ?? "",
            StartTime = data.startTime,
            EndTime = data.endTime,
            Icon = data.iconIndex.ToString(CultureInfo.InvariantCulture),
            ExecuteDays = days,
            ExecuteTime = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", data.hour, data.minute),
        };
        Lumo.Host.HostRuntime.Current.Log.Log("测试：创建目标" + days);
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportUserFlag, ReportUserFlag = new ReportUserFlag_C2S { Flag = flag } }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_USER_FLAG_LIST: goes with its payload member present and empty.</summary>
    public void RequestUserFlagList(Action<RequestUserFlagList_S2C>? success, Action? failure)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestUserFlagList, success, failure));
    }

    /// <summary>
    /// Ends a goal early by its id. Only the server's result comes back, so the caller has to ask
    /// for the list again to see the new status.
    /// </summary>
    public void RequestFinishFlag(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestFinishFlag, RequestFinishFlag = new RequestFinishFlag_C2S { FlagId = flagId } }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>
    /// The result is the only thing returned: the goals held by AttendanceManager are not touched,
    /// and the row that asked hides itself on true.
    /// </summary>
    public void RequestDelFlag(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestDelFlag, RequestDelFlag = new RequestDelFlag_C2S { FlagId = flagId } }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>Today's check-in for a goal.</summary>
    public void ReportAttendance(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        // No date is sent, only the goal's id. On true the calling row updates its own record
        // instead of fetching the list again.
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportAttendance, ReportAttendance = new ReportAttendance_C2S { FlagId = flagId } }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>The days a goal was checked in.</summary>
    public void RequestAttendanceRecord(long flagId, Action<RequestAttendanceRecord_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [flagId, success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestAttendanceRecord, RequestAttendanceRecord = new RequestAttendanceRecord_C2S { FlagId = flagId } };
        // AttendanceManager.GetAttendanceRecord passes null for failure, so this path has to go on
        // accepting a missing failure callback.
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestAttendanceRecord, success, failure));
    }
}

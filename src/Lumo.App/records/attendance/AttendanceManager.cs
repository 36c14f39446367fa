using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The check-in goals: the list as the server last sent it (sorted), the requests that create, finish,
/// delete and check in on a goal, and the default goal of a brand-new account.
/// </summary>
public sealed class AttendanceManager : HotFixBase
{
    /// <summary>An account made this many milliseconds or less before the server's now is new.</summary>
    public const long NewAccountWindowMs = 4999;
    public const string DefaultTitle = "早起";

    public static AttendanceManager Instance => HostRuntime.Current.GetService(static _ => new AttendanceManager());

    private AttendanceManager() { }

    /// <summary>The goals of the last list answer, sorted; null before the first.</summary>
    public List<SingleFlagData>? flagDatas;
    /// <summary>Called after each list answer; the list page sets it.</summary>
    public Action? onGetFlagList;

    /// <summary>
    /// After each login: a new account that has no goal yet gets "早起". Both the window and the goal's
    /// days follow the server's clock, and the goal list decides, so a second login adds none.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
        var createTime = UserInfoModel.CreateTime;
        GetFlagList(() =>
        {
            if (flagDatas is not { Count: 0 }) return;
            WhenServerTime(() =>
            {
                var now = ServerTimeManager.Instance.Now;
                if (RuntimeTool.DateTime2TimeStamp(now) - createTime > NewAccountWindowMs) return;
                CreateFlag(DefaultFlag(now.Date), null);
            });
        });
    }

    public static SingleFlagData DefaultFlag(DateTime today) => new()
    {
        title = DefaultTitle,
        startTime = RuntimeTool.DateTime2TimeStamp(today),
        endTime = RuntimeTool.DateTime2TimeStamp(today.AddMonths(1)),
        daysOfWeek = [1, 2, 3, 4, 5, 6, 7],
        hour = 9,
        minute = 0,
        iconIndex = 0,
    };

    // The boot chain asks for the server's time right after this hook; its answer (or failure reply) always comes.
    private static void WhenServerTime(Action action)
    {
        var clock = ServerTimeManager.Instance;
        if (clock.HasServerTime) action();
        else clock.StartRoutine(AfterServerTime(clock, action));
    }

    private static IEnumerator AfterServerTime(ServerTimeManager clock, Action action)
    {
        while (!clock.HasServerTime) yield return null;
        action();
    }

    /// <summary>Asks for the goals; <paramref name="done"/> runs after <see cref="onGetFlagList"/> on an answer.</summary>
    public void GetFlagList(Action? done = null)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [done]); return; }
        MessageProcessor.Instance.RequestUserFlagList(answer =>
        {
            var list = new List<SingleFlagData>(answer.Flags.Count);
            foreach (var flag in answer.Flags) list.Add(FromWire(flag));
            list.Sort();
            flagDatas = list;
            onGetFlagList?.Invoke();
            done?.Invoke();
        }, null);
    }

    /// <summary>One server record as the pages show it; a malformed value is logged and read as its default.</summary>
    public static SingleFlagData FromWire(UserFlag flag)
    {
        var data = new SingleFlagData
        {
            flagId = flag.FlagId,
            title = flag.Title,
            startTime = flag.StartTime,
            endTime = flag.EndTime,
            status = (FlagStatus)(int)flag.Status,
            isAttendance = flag.IsAttendance,
            count = flag.AttendanceCount,
            daysOfWeek = new List<int>(7),
        };
        if (int.TryParse(flag.Icon.Replace("\"", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var icon)) data.iconIndex = icon;
        else LogUtils.LogError("目标图标无法读取: " + flag.Icon);
        foreach (var dayText in flag.ExecuteDays.Split(','))
        {
            if (int.TryParse(dayText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day) && day is >= 1 and <= 7) data.daysOfWeek.Add(day);
            else LogUtils.LogError("目标执行日无法读取: " + flag.ExecuteDays);
        }
        data.allCount = GetDaysBetween2Date(data.startTime, data.endTime, data.daysOfWeek);
        var time = flag.ExecuteTime.Split(':');
        if (time.Length >= 2 && int.TryParse(time[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && h is >= 0 and <= 23
            && int.TryParse(time[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m is >= 0 and <= 59)
        {
            data.hour = h;
            data.minute = m;
        }
        else
        {
            LogUtils.LogError("目标执行时间无法读取: " + flag.ExecuteTime);
            data.hour = data.minute = 0;
        }
        return data;
    }

    /// <summary>The scheduled days from the start date up to the day before the end date.</summary>
    public static int GetDaysBetween2Date(long start, long end, List<int> daysOfWeek)
    {
        var s = RuntimeTool.ConvertToDateTime(start.ToString(CultureInfo.InvariantCulture));
        var e = RuntimeTool.ConvertToDateTime(end.ToString(CultureInfo.InvariantCulture));
        var d = (e - s).Days;
        var w = s.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)s.DayOfWeek;
        var count = daysOfWeek.Count * (d / 7);
        for (var i = 0; i < d % 7; i++)
            if (daysOfWeek.Contains((w - 1 + i) % 7 + 1)) count++;
        return count;
    }

    public void CreateFlag(SingleFlagData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        MessageProcessor.Instance.ReportUserFlag(data, action);
    }

    public void FinishFlag(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        MessageProcessor.Instance.RequestFinishFlag(flagId, action);
    }

    public void DeleteFlag(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        MessageProcessor.Instance.RequestDelFlag(flagId, action);
    }

    /// <summary>Today's check-in on a goal.</summary>
    public void Attendance(long flagId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        MessageProcessor.Instance.ReportAttendance(flagId, action);
    }

    /// <summary>The goal's check-in dates as the server writes them ("yyyy-MM-dd"); a failure calls nothing.</summary>
    public void GetAttendanceRecord(long flagId, Action<List<string>>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [flagId, action]); return; }
        MessageProcessor.Instance.RequestAttendanceRecord(flagId, answer => action?.Invoke(answer.Records.ToList()), null);
    }
}

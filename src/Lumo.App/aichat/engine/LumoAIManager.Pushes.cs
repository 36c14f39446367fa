using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

// The recall push three days after the last start and the mood-record reminders at 19:00 today and
// tomorrow. What was scheduled is kept per user on the device as "{batch}_{text}_{due ms}", so the
// next start can move the recall on, a recorded mood can withdraw the day's reminder and the chat
// can mention a reminder that has gone off.
public sealed partial class LumoAIManager
{
    public const long RecallDelayMs = 259_200_000;
    public const int PushTarget = 2, PushType = 1, PushTaskCron = 1;
    public const float PushPause = 0.2f;

    /// <summary>The device key of the scheduled recall push of the current user.</summary>
    public static string RecallPushKey() => UserInfoModel.UserId + "_RecallPush";

    /// <summary>The device key of a day's mood reminder of the current user.</summary>
    public static string EmotionRemindKey(DateTime day) => UserInfoModel.UserId + "_EmotionRecodeRemindPush_" + DefaultDateText(day);

    /// <summary>A stored push record: batch id before the first '_', due time after the last, text between.</summary>
    public readonly record struct PushRecord(string batchId, string text, long due);

    /// <summary>The record under the key; null when absent or its due part is no number (logged).</summary>
    public static PushRecord? ReadPushRecord(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        var value = Preferences.GetString(key, "");
        var first = value.IndexOf('_');
        var last = value.LastIndexOf('_');
        if (first < 0 || last == first || !long.TryParse(value.AsSpan(last + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var due))
        {
            LogUtils.Log("推送记录格式错误，已忽略：" + key + "=" + value, true);
            return null;
        }
        return new PushRecord(value[..first], value[(first + 1)..last], due);
    }

    private static string PushRecordText(string batchId, string text, long due) =>
        batchId + "_" + text + "_" + due.ToString(CultureInfo.InvariantCulture);

    private static long NowUnixMs() => HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Moves the recall push three days on from now: the earlier one is withdrawn first.</summary>
    public void RecallPush()
    {
        if (HotFix()) return;
        var due = NowUnixMs() + RecallDelayMs;
        if (recallPushDatas.Count == 0)
        {
            LogUtils.Log("召回推送没有文案，未安排", true);
            return;
        }
        var text = MultilingualManager.GetTextDescribeFromId(recallPushDatas[random.Next(recallPushDatas.Count)]) ?? "";
        var key = RecallPushKey();
        void Schedule() => PushManager.Instance.CreatePush(PushTarget, due, PushType, text, PushTaskCron, batchId =>
        {
            if (!string.IsNullOrEmpty(batchId)) Preferences.SetString(key, PushRecordText(batchId, text, due));
        });
        if (ReadPushRecord(key) is { } old)
        {
            PushManager.Instance.RecallPush(old.batchId, _ => UIUtils.DelayExecuteAction(PushPause, Schedule));
            return;
        }
        Schedule();
    }

    /// <summary>Schedules the mood reminders of today and tomorrow at 19:00, one live reminder per day.</summary>
    public void EmotionRecodeRemindPush()
    {
        if (HotFix()) return;
        var today = Today();
        ScheduleRemind(today, () => UIUtils.DelayExecuteAction(PushPause, () => ScheduleRemind(today.AddDays(1), null)));
    }

    private void ScheduleRemind(DateTime day, Action? then)
    {
        if (emotionRecodeRemindDatas.Count == 0) return;
        var due = new DateTimeOffset(day.Date.AddHours(19), HostRuntime.Current.Clock.LocalZone.GetUtcOffset(day.Date.AddHours(19))).ToUnixTimeMilliseconds();
        var text = emotionRecodeRemindDatas[random.Next(emotionRecodeRemindDatas.Count)];
        var key = EmotionRemindKey(day);
        // The day's earlier batch goes first, so the day keeps one live reminder.
        if (ReadPushRecord(key) is { batchId.Length: > 0 } old) PushManager.Instance.RecallPush(old.batchId, null);
        PushManager.Instance.CreatePush(PushTarget, due, PushType, text, PushTaskCron, batchId =>
        {
            Preferences.SetString(key, PushRecordText(batchId ?? "", text, due));
            then?.Invoke();
        });
    }

    /// <summary>The recall text once its time has passed, else "".</summary>
    public string GetRecallPush()
    {
        if (HotFix(out var r)) return (string)r!;
        return ReadPushRecord(RecallPushKey()) is { } rec && rec.due < NowUnixMs() ? rec.text : "";
    }

    /// <summary>Today's mood-reminder text once its time has passed, else "".</summary>
    public string GetEmotionRecodeRemindPushTask()
    {
        if (HotFix(out var r)) return (string)r!;
        return ReadPushRecord(EmotionRemindKey(Today())) is { } rec && rec.due < NowUnixMs() ? rec.text : "";
    }

    /// <summary>Withdraws today's mood reminder and forgets it.</summary>
    public void EmotionRecodeRemindPushRecall()
    {
        if (HotFix()) return;
        var key = EmotionRemindKey(Today());
        if (!Preferences.HasKey(key)) return;
        if (ReadPushRecord(key) is { batchId.Length: > 0 } rec) PushManager.Instance.RecallPush(rec.batchId, null);
        Preferences.DeleteKey(key);
    }
}

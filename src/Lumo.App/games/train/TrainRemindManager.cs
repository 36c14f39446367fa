using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The weekly training reminders: one schedule per kind, kept on the server and, on this device, as one
/// push tag per weekday ("Reminder_Train_{day}_{hour}_{minute}") that the push back-end sends by.
/// </summary>
/// <remarks>Open for a test's stand-in where a test about another screen goes through the app's entry.
/// </remarks>
public class TrainRemindManager : HotFixBase
{
    public enum RemindEnum { Train = 0, BrainMatch = 1 }

    public sealed class RemindData
    {
        public RemindEnum type;
        public List<int> weeks = new();
        public int hour;
        public int mintue;
    }

    /// <summary>The word every reminder tag contains.</summary>
    public const string commonTag = "Reminder";
    public const string TestPrefix = "Test_";
    public const string TagReadyLog = "新增推送标签就绪:";

    public static TrainRemindManager Instance => HostRuntime.Current.GetService(static _ => new TrainRemindManager());

    protected TrainRemindManager() { }

    /// <summary>The logged-in user's schedules.</summary>
    public readonly Dictionary<RemindEnum, RemindData> remindData = new();

    // Bumped by every clear and every registration: an answer or a tag removal that started before a
    // newer one must not act any more (a late restore would undo the page's choice, or a logout).
    private int epoch;

    /// <summary>Entry into the app: the device's reminder tags go, then the server's record rebuilds them.</summary>
    public virtual void Init()
    {
        if (HotFix()) return;
        var ticket = Forget();
        var user = UserInfoModel.UserId;
        RemoveReminderTags(() =>
        {
            if (ticket != epoch) return;
            MessageProcessor.Instance.RequestTrainRemind(record =>
            {
                if (ticket != epoch || user != UserInfoModel.UserId) return;
                Restore(record);
            });
        });
    }

    /// <summary>Every reminder tag of this device goes, and the schedules with them (logout, or a new entry).</summary>
    public virtual void ClearAll(Action? then)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [then]); return; }
        Forget();
        RemoveReminderTags(then);
    }

    public void RegistNotifation(RemindEnum type, List<int> weeks, int hour, int mintue)
    {
        var days = weeks.ToList();
        SetDataForType(type, days, hour, mintue);
        var ticket = ++epoch;
        var prefix = (RuntimeTool.IsTestChannel() ? TestPrefix : "") + KindPrefix(type);
        ClearAllForType(type, () =>
        {
            if (ticket != epoch || days.Count == 0) return;
            var tags = new List<string>(days.Count);
            foreach (var day in days)
            {
                var tag = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", prefix, day, hour, mintue);
                Debug.LogError(TagReadyLog + tag);
                tags.Add(tag);
            }
            PushManager.Instance.AddTags(tags);
        });
    }

    /// <summary>Replaces the kind's schedule and reports it; the answer is not waited for.</summary>
    public void SetDataForType(RemindEnum type, List<int> weeks, int hour, int mintue)
    {
        remindData[type] = new RemindData { type = type, weeks = weeks.ToList(), hour = hour, mintue = mintue };
        MessageProcessor.Instance.ReportTrainRemind(weeks.ToList(), hour, mintue, null);
    }

    /// <summary>Removes the kind's tags, with or without the test prefix, then runs <paramref name="then"/> once.</summary>
    public void ClearAllForType(RemindEnum type, Action? then) => PushManager.Instance.RemoveContainTag(KindPrefix(type), Once(then));

    public RemindData? GetDataForType(RemindEnum type) => remindData.GetValueOrDefault(type);

    /// <summary>"Reminder_Train": what every tag of the kind contains, on any channel.</summary>
    public static string KindPrefix(RemindEnum type) => commonTag + "_" + type;

    /// <summary>"H:M" of the server's record; null unless two runs of digits make an hour 0–23 and a minute 0–59.</summary>
    public static (int hour, int minute)? ParseTime(string? time)
    {
        var parts = (time ?? "").Split(':');
        if (parts.Length != 2) return null;
        if (!Digits(parts[0], out var hour) || !Digits(parts[1], out var minute)) return null;
        return hour is >= 0 and < 24 && minute is >= 0 and < 60 ? (hour, minute) : null;
    }

    private static bool Digits(string text, out int value)
    {
        value = 0;
        return text.Length is > 0 and <= 4 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private void Restore(Protocol.RequestTrainRemind_S2C? record)
    {
        if (record is null || record.Days.Count == 0) return;
        if (ParseTime(record.Time) is not { } time)
        {
            Debug.LogError("训练提醒时间无法解析:" + record.Time);
            return;
        }
        RegistNotifation(RemindEnum.Train, record.Days.ToList(), time.hour, time.minute);
    }

    private int Forget()
    {
        remindData.Clear();
        return ++epoch;
    }

    private static void RemoveReminderTags(Action? then) => PushManager.Instance.RemoveContainTag(commonTag, Once(then));

    // The push layer may answer one tag query twice when two overlap; each continuation runs at most once.
    private static Action? Once(Action? action)
    {
        if (action is null) return null;
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            action();
        };
    }
}

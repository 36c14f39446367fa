using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>26: once a week and device, the news that last week's sleep report is ready.</summary>
public sealed class LumoAIChartEvent_26 : LumoAIChartEventBase
{
    public const string Announcement = "嗨，你上周的睡眠报告已出，请查收！";
    public const string SleepRecordsEntrance = "17";

    /// <summary>The week key of the day: last Monday-to-Sunday week before it (a Sunday counts to the week it ends).</summary>
    public static string Key(DateTime today)
    {
        var w = (int)today.DayOfWeek;
        var end = today.Date.AddDays(-(w == 0 ? 7 : w));
        var start = end.AddDays(-6);
        return UserInfoModel.UserId + "_PushSleepRecode_" + start.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)
            + "-" + end.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
    }

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        var key = Key(LumoAIManager.Today());
        if (Preferences.HasKey(key))
        {
            action?.Invoke(stepData);
            return;
        }
        MessageProcessor.Instance.RequestSleepRecode(WhileLive<Protocol.RequestSleepData_S2C>(answer =>
            {
                // Marked only once the server answered, so a failed try is made again.
                Preferences.SetInt(key, 1);
                if (answer.DataArray.Count == 0)
                {
                    action?.Invoke(stepData);
                    return;
                }
                // The entrance's skip button moves the script on.
                CreateTextItem(Announcement, () => CreateEterncteItem(SleepRecordsEntrance, 1, null));
            }),
            () =>
            {
                if (IsLive) action?.Invoke(stepData);
            });
    }
}

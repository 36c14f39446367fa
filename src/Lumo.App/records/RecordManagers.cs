using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The action calendar: the daily action tips. The calendar records come with the records screens.</summary>
public sealed class ActionCalendarManager : HotFixBase
{
    public const string DailyActionTips = nameof(DailyActionTips);

    public static ActionCalendarManager Instance => HostRuntime.Current.GetService(static _ => new ActionCalendarManager());

    private ActionCalendarManager() { }

    public readonly List<string> dailyTips = new();

    public void Init()
    {
        if (HotFix()) return;
        today = null;
        dailyTips.Clear();
        if (CommonConfigManager.GetCacheData(DailyActionTips) is not JsonArray rows) return;
        foreach (var row in rows) dailyTips.Add(row.TryGetString("Content"));
    }

    private ActionCalendarData? today;

    /// <summary>Today's card: one tip drawn for the day and kept until the day changes or the next login.</summary>
    public void GetData(Action<ActionCalendarData>? callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        var day = HostRuntime.Current.Clock.Now.Date;
        if (today is null || today.day != day)
            today = new ActionCalendarData { day = day, tipId = dailyTips.Count == 0 ? "" : dailyTips[Random.Shared.Next(dailyTips.Count)] };
        callback?.Invoke(today);
    }
}

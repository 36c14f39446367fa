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
        dailyTips.Clear();
        if (CommonConfigManager.GetCacheData(DailyActionTips) is not JsonArray rows) return;
        foreach (var row in rows) dailyTips.Add(row.TryGetString("Content"));
    }
}

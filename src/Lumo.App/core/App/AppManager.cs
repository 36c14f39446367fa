using System.Text.Json.Nodes;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>The app switches of the table AppCustomConfig (1 on; the last row wins).</summary>
public sealed class AppCustomData
{
    /// <summary>The store-review build.</summary>
    public bool isExamine;
    public bool isOpenActivity;
    public bool isOpenChartGuide;
    public bool isOpenFeedBackForLumoAIChartEnd;

    /// <summary>The switches of the table's rows; all off without a table.</summary>
    public static AppCustomData FromTable(JsonNode? table)
    {
        var data = new AppCustomData();
        if (table is not JsonArray rows) return data;
        foreach (var row in rows)
        {
            if (row is not JsonObject o) continue;
            data.isExamine = o.TryGetInt("IsExamine") == 1;
            data.isOpenActivity = o.TryGetInt("IsOpenActivity") == 1;
            data.isOpenChartGuide = o.TryGetInt("FirstRegistForOpenLumoAIChart") == 1;
            data.isOpenFeedBackForLumoAIChartEnd = o.TryGetInt("IsOpenFeedBackForLumoAIChartEnd") == 1;
        }
        return data;
    }
}

/// <summary>
/// App services of the start-up. As far as the app has them: the app switches, read from their table
/// on first use and kept for the host's run.
/// </summary>
public sealed class AppManager : HotFixBase
{
    private sealed class Held { public AppCustomData? customData; }

    private static Held State => HostRuntime.Current.GetService(static _ => new Held());

    /// <summary>The app switches (set by a test or a hot-fix, else read from AppCustomConfig once).</summary>
    public static AppCustomData CustomData
    {
        get => State.customData ??= AppCustomData.FromTable(CommonConfigManager.GetCacheData(JsonNameConfig.AppCustomConfig));
        set => State.customData = value;
    }
}

using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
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
    /// <summary>The guardian service and its beta entries.</summary>
    public bool isOpenGuardian;
    public bool isOpenGuardianBeta;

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
            data.isOpenGuardian = o.TryGetInt("IsOpenGuardian") == 1;
            data.isOpenGuardianBeta = o.TryGetInt("IsOpenGuardianBeta") == 1;
        }
        return data;
    }
}

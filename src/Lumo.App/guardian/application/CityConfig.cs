using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;

namespace Lumo.App.Guardian;

/// <summary>The city captions of the shared "CityConfig" table ("City" of each row), in table order.</summary>
public static class CityConfig
{
    public const string TableName = "CityConfig";

    public static List<string> Cities()
    {
        var list = new List<string>();
        if (BundleManager.Instance.GetJsonData(TableName, ConstantUtils.CommonResourcesFolderName) is not JsonArray rows)
        {
            LogUtils.LogError("缺少配置表：" + TableName);
            return list;
        }
        foreach (var row in rows)
            if (row?["City"] is JsonValue v && v.TryGetValue<string>(out var city) && !string.IsNullOrEmpty(city)) list.Add(city);
        return list;
    }
}

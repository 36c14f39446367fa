using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The cache of configuration tables by name, read from "CommonResources" on first use and kept for
/// the rest of the run (a table replaced by a resource update is read again only after a restart).
/// </summary>
public static class CommonConfigManager
{
    public const string Folder = "CommonResources";

    private sealed class Cache
    {
        public readonly Dictionary<string, JsonNode> tables = new(StringComparer.Ordinal);
    }

    /// <summary>Tables read so far, by name; it only grows (one cache per host).</summary>
    public static Dictionary<string, JsonNode> BaseData => HostRuntime.Current.GetService(static _ => new Cache()).tables;

    /// <summary>The cached table, reading it when it is not cached yet; null (logged) when it cannot be had.</summary>
    public static JsonNode? GetCacheData(string dataName)
    {
        if (BaseData.TryGetValue(dataName, out var table)) return table;
        table = AddCacheData(dataName);
        if (table is null) LogUtils.Log("无法获取 或者 未加载 本地配置数据 =" + dataName, true);
        return table;
    }

    /// <summary>Reads and caches the table; a missing one is logged and not cached, so the next request reads the bundles again.</summary>
    public static JsonNode? AddCacheData(string dataName)
    {
        if (BaseData.TryGetValue(dataName, out var cached)) return cached;
        var table = BundleManager.Instance.GetJsonData(dataName, Folder);
        if (table is null)
        {
            LogUtils.Log("无法加载本地配置表=" + dataName, true);
            return null;
        }
        BaseData[dataName] = table;
        return table;
    }

    /// <summary>
    /// The column targetKey of the first row whose column key has the same text as value ("" when that
    /// row lacks targetKey); null when no row matches or there is no such table.
    /// </summary>
    public static string? GetValueByKey(string configName, string key, object? value, string targetKey)
    {
        if (GetCacheData(configName) is not JsonArray rows) return null;
        var wanted = value is JsonNode n ? BrisaExtension.Text(n) : Convert.ToString(value, CultureInfo.InvariantCulture);
        foreach (var row in rows)
            if (row is JsonObject o && o.TryGetPropertyValue(key, out var cell) && cell is not null && BrisaExtension.Text(cell) == wanted)
                return row.TryGetString(targetKey, "");
        return null;
    }
}

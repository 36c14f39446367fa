/*
 * Keeps configuration tables by name for the current host runtime and looks up single values in
 * them by scanning rows.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Stand-in for the configuration-table cache until it lands: only tables put into BaseData exist.</summary>
public static class CommonConfigManager
{
    private sealed class Cache
    {
        public readonly Dictionary<string, JsonNode> tables = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Kept as a service of the current runtime, so callers share one set of tables without passing
    /// it around.
    /// </summary>
    public static Dictionary<string, JsonNode> BaseData => HostRuntime.Current.GetService(static _ => new Cache()).tables;

    /// <summary>
    /// Returns the target field of the first row whose key field equals the value's
    /// culture-independent text, so 9501 matches "9501". Null means no such table, a table that is
    /// not an array, or no matching row.
    /// </summary>
    public static string? GetValueByKey(string configName, string key, object? value, string targetKey)
    {
        if (!BaseData.TryGetValue(configName, out var table) || table is not JsonArray rows) return null;
        var wanted = Convert.ToString(value, CultureInfo.InvariantCulture);
        foreach (var row in rows)
            if (row is JsonObject o && o.TryGetString(key, "\0") == wanted) return row.TryGetString(targetKey, "");
        return null;
    }
}

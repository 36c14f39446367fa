using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>Reading helpers the video, wallpaper and article catalogues share.</summary>
internal static class CatalogTables
{
    public static IEnumerable<JsonNode> Rows(string table) =>
        CommonConfigManager.GetCacheData(table) is JsonArray rows ? rows.OfType<JsonNode>() : [];

    public static void Repeated(string table, int id) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", table, id));

    /// <summary>A "1"-flag with its default when the column is missing.</summary>
    public static bool Flag(JsonNode row, string column, string missing) => row.TryGetString(column, missing) == "1";

    /// <summary>The tag column as an integer; missing or unreadable reads as 0.</summary>
    public static int Tag(JsonNode row) =>
        int.TryParse(row.TryGetString("Tag", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag) ? tag : 0;

    /// <summary>A required version column: a number or numeric text; anything else reads as no version.</summary>
    public static int Version(JsonNode row, string column) => row.TryGetInt(column, -1);

    /// <summary>
    /// Refills a catalogue: the version table first, then the item table; a repeated id is logged and
    /// its later row skipped. Types keep the order of their first row.
    /// </summary>
    public static void Load<TData, THot>(
        string hotTable, Dictionary<int, THot> hotDownDatas, Func<JsonNode, int, THot> readHot,
        string table, Dictionary<int, TData> datas, Func<JsonNode, int, TData> readData, Func<TData, string> typeOf,
        List<string> types, List<TData> inOrder)
    {
        datas.Clear();
        hotDownDatas.Clear();
        types.Clear();
        inOrder.Clear();
        foreach (var row in Rows(hotTable))
        {
            var id = row.TryGetInt("Id", -1);
            if (hotDownDatas.ContainsKey(id))
            {
                Repeated(hotTable, id);
                continue;
            }
            hotDownDatas[id] = readHot(row, id);
        }
        foreach (var row in Rows(table))
        {
            var id = row.TryGetInt("Id", -1);
            if (datas.ContainsKey(id))
            {
                Repeated(table, id);
                continue;
            }
            var data = readData(row, id);
            var type = typeOf(data);
            if (!types.Contains(type)) types.Add(type);
            datas[id] = data;
            inOrder.Add(data);
        }
    }

    /// <summary>
    /// A picture answered at once when held, else fetched under its version and kept by the caller; a
    /// failed fetch answers null and keeps nothing. The version is read only when a fetch is needed.
    /// </summary>
    public static void HeldOrFetched<T>(
        T? held, Action<T?>? answer, string url, Func<int> version, Action<T> keep,
        Action<string, Action<T>?, Action<string>?, int> fetch) where T : class
    {
        if (held is not null)
        {
            answer?.Invoke(held);
            return;
        }
        fetch(url, got =>
        {
            keep(got);
            answer?.Invoke(got);
        }, _ => answer?.Invoke(null), version());
    }

    /// <summary>The id's record, or null with the missing text (its id at {0}) logged.</summary>
    public static T? Find<T>(Dictionary<int, T> table, int id, string missing) where T : class
    {
        if (table.TryGetValue(id, out var found)) return found;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, missing, id));
        return null;
    }
}

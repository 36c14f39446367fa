using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>Reading helpers the video and wallpaper catalogues share.</summary>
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
}

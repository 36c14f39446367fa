/*
 * Finds rows of a parsed JSON table by the text of one cell, and reads dictionaries by position or
 * turns them into JSON. Both look-ups pass a cell reader to Match, which does the scan. No state
 * is kept between calls.
 */
using System.Text.Json.Nodes;

namespace Lumo.App.Core;

// JSON tables and collections: row look-ups by column, and dictionaries by position or as JSON.
public static partial class MiscUtils
{
    /// <summary>
    /// Rows are arrays here; a row that is not an array, or is too short for the column, yields a
    /// null cell.
    /// </summary>
    public static JsonNode? MathJsonByIndex(JsonArray? table, string value, int columnIndex, bool isMultiple) =>
        Match(table, value, isMultiple, row => row is JsonArray a && columnIndex < a.Count ? a[columnIndex] : null, logEmpty: false);

    public static JsonNode? MathJsonByIndex(JsonArray? table, string value, string key, bool isMultiple) =>
        Match(table, value, isMultiple, row => row is JsonObject o ? o[key] : null, logEmpty: true);

    /// <summary>
    /// A single look-up returns the first matching row itself, still part of the table, so editing
    /// it edits the table.
    /// </summary>
    private static JsonNode? Match(JsonArray? table, string value, bool isMultiple, Func<JsonNode?, JsonNode?> cell, bool logEmpty)
    {
        if (table is null || table.Count == 0)
        {
            if (logEmpty) LogUtils.Log("传入的表是空的", true);
            return null;
        }
        // Created on the first match, so no match gives null, not an empty array. Rows are cloned
        // because a JsonNode can have only one parent.
        JsonArray? many = null;
        foreach (var row in table)
        {
            var c = cell(row);
            var text = c is null ? null : BrisaExtension.Text(c); // a bool reads "True" here as in every table getter
            if (text != value) continue;
            if (!isMultiple) return row;
            (many ??= new JsonArray()).Add(row?.DeepClone());
        }
        return many;
    }

    /// <summary>
    /// Counts in enumeration order from 0; an index outside the range gives default.
    /// </summary>
    public static TKey? GetKeyFromIndex<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> dictionary, int index)
    {
        var i = 0;
        foreach (var kv in dictionary)
            if (i++ == index) return kv.Key;
        return default;
    }

    public static JsonObject GetJsonDataByDictionary<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> dictionary) where TKey : notnull
    {
        var o = new JsonObject();
        // Values are stored as text, so 5 becomes "5"; a null value stays null.
        foreach (var kv in dictionary) o[kv.Key.ToString()!] = kv.Value?.ToString();
        return o;
    }

    public static int GetEnumCount(Type type) => type.IsEnum ? Enum.GetNames(type).Length : 0;
}

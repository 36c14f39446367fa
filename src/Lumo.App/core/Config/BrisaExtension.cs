using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Core;

/// <summary>Tolerant getters on table rows: numbers may be stored as numbers or as numeric texts.</summary>
public static class BrisaExtension
{
    /// <summary>The member's text: a string as it is, a number or bool in its usual text form; null when absent or JSON null.</summary>
    private static string? TextOf(JsonNode? node, string key)
    {
        if (node is not JsonObject o || !o.TryGetPropertyValue(key, out var v) || v is null) return null;
        return Text(v);
    }

    internal static string Text(JsonNode v) => v switch
    {
        JsonValue val when val.GetValueKind() == JsonValueKind.String => val.GetValue<string>(),
        JsonValue val when val.GetValueKind() == JsonValueKind.True => "True",
        JsonValue val when val.GetValueKind() == JsonValueKind.False => "False",
        _ => v.ToJsonString(),
    };

    public static string TryGetString(this JsonNode? node, string key, string defaultValue = "") => TextOf(node, key) ?? defaultValue;

    public static int TryGetInt(this JsonNode? node, string key, int defaultValue = 0) =>
        int.TryParse(TextOf(node, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float TryGetFloat(this JsonNode? node, string key, float defaultValue = 0) =>
        float.TryParse(TextOf(node, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static double TryGetDouble(this JsonNode? node, string key, double defaultValue = 0) =>
        double.TryParse(TextOf(node, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool TryGetBool(this JsonNode? node, string key, bool defaultValue = false) =>
        bool.TryParse(TextOf(node, key), out var v) ? v : defaultValue;

    /// <summary>"1" true, "0" false; anything else (a missing key too) false with a log line. The default only for a null or non-object node.</summary>
    public static bool TryGetBoolBy_1_0(this JsonNode? node, string key, bool defaultValue = false)
    {
        if (node is not JsonObject) return defaultValue;
        var text = TextOf(node, key) ?? "";
        if (text == "1") return true;
        if (text == "0") return false;
        LogUtils.Log("转换失败，数据异常：" + text, false);
        return false;
    }

    /// <summary>The first member whose name equals the key ignoring case.</summary>
    public static bool TryGetStringIgnoreCase(this JsonNode node, string key, out string? value)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node is not JsonObject o) throw new ArgumentException("The node is not an object.", nameof(node));
        foreach (var (name, v) in o)
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                value = v is null ? null : Text(v);
                return true;
            }
        value = null;
        return false;
    }
}

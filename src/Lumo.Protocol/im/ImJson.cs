using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumo.App.IM;

/// <summary>
/// The JSON forms both apps and the server read: compact, Chinese kept as it is (receivers look for the
/// markers in the text), and readers that take keys in any order, missing keys and ids as number or text.
/// </summary>
internal static class ImJson
{
    public static JsonWriterOptions Compact => new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    public static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Compact))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The object of a text, or null when it is not a JSON object.</summary>
    public static JsonElement? Object(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    public static bool TryGet(JsonElement o, string key, out JsonElement value) => o.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    public static long Long(JsonElement o, string key, long fallback = 0)
    {
        if (!TryGet(o, key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt64(out var n) => n,
            JsonValueKind.Number when v.TryGetDouble(out var d) && double.IsFinite(d) => (long)d,
            JsonValueKind.String when long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) => s,
            _ => fallback,
        };
    }

    public static int Int(JsonElement o, string key, int fallback = 0)
    {
        var v = Long(o, key, fallback);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : fallback;
    }

    public static double Double(JsonElement o, string key, double fallback = 0)
    {
        if (!TryGet(o, key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetDouble(),
            JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) => s,
            _ => fallback,
        };
    }

    public static bool Bool(JsonElement o, string key, bool fallback = false)
    {
        if (!TryGet(o, key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => bool.TryParse(v.GetString(), out var b) ? b : fallback,
            _ => fallback,
        };
    }

    /// <summary>A text value; a number is taken as its text.</summary>
    public static string? Text(JsonElement o, string key)
    {
        if (!TryGet(o, key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => null,
        };
    }
}

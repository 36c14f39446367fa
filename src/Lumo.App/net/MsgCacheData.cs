using System.Text.Json;

namespace Lumo.App.Net;

/// <summary>The record of one cached server answer, kept as JSON in the preference store.</summary>
public sealed class MsgCacheData
{
    /// <summary>The preference key the answer itself is kept under.</summary>
    public string msgKey = "";
    /// <summary>Lifetime in days.</summary>
    public int deadTime;
    /// <summary>When the answer was stored, Unix ms.</summary>
    public long saveTime;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString(nameof(msgKey), msgKey);
            w.WriteNumber(nameof(deadTime), deadTime);
            w.WriteNumber(nameof(saveTime), saveTime);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The record in the text, or null when it is not one.</summary>
    public static MsgCacheData? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var data = new MsgCacheData();
            if (root.TryGetProperty(nameof(msgKey), out var key) && key.ValueKind == JsonValueKind.String) data.msgKey = key.GetString() ?? "";
            if (root.TryGetProperty(nameof(deadTime), out var dead) && dead.TryGetInt32(out var days)) data.deadTime = days;
            if (root.TryGetProperty(nameof(saveTime), out var saved) && saved.TryGetInt64(out var ms)) data.saveTime = ms;
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

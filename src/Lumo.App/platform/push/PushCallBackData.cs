using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Platform;

/// <summary>One push event as the SDK hands it over.</summary>
public sealed class PushCallBackData
{
    public PushCallBackData_Result? result;
    public int action;

    /// <summary>The event of the SDK's JSON text; null when it is not a JSON object.</summary>
    public static PushCallBackData? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        JsonObject? json;
        try { json = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
        if (json is null) return null;
        return new PushCallBackData { action = (int)Number(json, "action"), result = PushCallBackData_Result.Read(json["result"] as JsonObject) };
    }

    internal static string? Text(JsonObject json, string name) => json[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        { } other => other.ToJsonString(),
    };

    internal static long Number(JsonObject json, string name) =>
        json[name] is JsonValue v && (v.TryGetValue<long>(out var n) || (v.TryGetValue<string>(out var s) && long.TryParse(s, out n))) ? n : 0;
}

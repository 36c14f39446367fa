using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Platform;

/// <summary>What an arriving push event is.</summary>
public enum PushAction
{
    CoutomMessage = 0,
    MessageRecvice = 1,
    MessageOpened = 2,
}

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

public sealed class PushCallBackData_Result
{
    public int channel;
    public string? messageId;
    public int style;
    public string? title;
    public string? content;
    public long timestamp;
    public PushCallBackData_ExtrasMap? extrasMap;

    internal static PushCallBackData_Result? Read(JsonObject? json) => json is null ? null : new PushCallBackData_Result
    {
        channel = (int)PushCallBackData.Number(json, "channel"),
        messageId = PushCallBackData.Text(json, "messageId"),
        style = (int)PushCallBackData.Number(json, "style"),
        title = PushCallBackData.Text(json, "title"),
        content = PushCallBackData.Text(json, "content"),
        timestamp = PushCallBackData.Number(json, "timestamp"),
        extrasMap = PushCallBackData_ExtrasMap.Read(json["extrasMap"] as JsonObject),
    };
}

/// <summary>A push's extras; type "1" means data holds the Base64 text of a server envelope.</summary>
public sealed class PushCallBackData_ExtrasMap
{
    public string? type;
    public string? data;
    public string? id;
    public string? channel;
    public string? pushData;

    internal static PushCallBackData_ExtrasMap? Read(JsonObject? json) => json is null ? null : new PushCallBackData_ExtrasMap
    {
        type = PushCallBackData.Text(json, "type"),
        data = PushCallBackData.Text(json, "data"),
        id = PushCallBackData.Text(json, "id"),
        channel = PushCallBackData.Text(json, "channel"),
        pushData = PushCallBackData.Text(json, "pushData"),
    };
}

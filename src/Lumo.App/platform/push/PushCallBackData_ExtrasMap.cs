/*
 * Copies the extrasMap object of a push event into plain strings, from which
 * PushMsgAnalyticManager.Analytic picks and decodes the payload.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Platform;

/// <summary>A push's extras; type "1" means data holds the Base64 text of a server envelope.</summary>
public sealed class PushCallBackData_ExtrasMap
{
    /// <summary>
    /// Kept as text: a JSON number 1 is read as "1" and still passes Analytic's int.TryParse.
    /// </summary>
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

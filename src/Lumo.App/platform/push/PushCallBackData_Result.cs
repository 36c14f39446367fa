/*
 * Holds the body of one push event, built by PushCallBackData.Read; PushMsgAnalyticManager works
 * from its messageId and extrasMap.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Platform;

public sealed class PushCallBackData_Result
{
    public int channel;
    /// <summary>
    /// Analytic remembers this id to dispatch a message once; with a null or empty id, repeats are
    /// not recognised.
    /// </summary>
    public string? messageId;
    public int style;
    public string? title;
    public string? content;
    public long timestamp;
    public PushCallBackData_ExtrasMap? extrasMap;

    /// <summary>
    /// A missing or non-integer number becomes 0, while a missing text stays null.
    /// </summary>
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

/*
 * Carries the app key and batch id that PushManager.RecallPush serialises, signs and posts to
 * recallUrl.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

/// <summary>The body of a recall.</summary>
public sealed class PushDropData
{
    public string? appkey;
    public string? batchId;

    public JsonObject ToJson() => new() { ["appkey"] = appkey, ["batchId"] = batchId };
}

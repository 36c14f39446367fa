using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

/// <summary>The body of a scheduled push (the vendor's web API); every member is written, absent ones as null.</summary>
public sealed class RootPush
{
    public string? source;
    public string? appkey;
    public PushTarget? pushTarget;
    public PushNotify? pushNotify;
    public PushUserExtra? userExtra;

    public JsonObject ToJson() => new()
    {
        ["source"] = source,
        ["appkey"] = appkey,
        ["pushTarget"] = pushTarget?.ToJson(),
        ["pushNotify"] = pushNotify?.ToJson(),
        ["userExtra"] = userExtra?.ToJson(),
    };
}

public sealed class PushTarget
{
    public int target;
    public List<string>? alias;
    public List<string>? appPackages;
    public List<string?> rids = new();

    public JsonObject ToJson() => new()
    {
        ["target"] = target,
        ["alias"] = PushJson.Array(alias),
        ["appPackages"] = PushJson.Array(appPackages),
        ["rids"] = PushJson.Array(rids),
    };
}

public sealed class PushNotify
{
    public List<int>? plats;
    public string? content;
    public int type;
    public int taskCron;
    public long taskTime;
    public int policy;
    public int iosProduction;
    public string? title;
    public List<PushExtrasMap> extrasMapList = new();

    public JsonObject ToJson() => new()
    {
        ["plats"] = plats is null ? null : new JsonArray(plats.Select(p => (JsonNode?)p).ToArray()),
        ["content"] = content,
        ["type"] = type,
        ["taskCron"] = taskCron,
        ["taskTime"] = taskTime,
        ["policy"] = policy,
        ["iosProduction"] = iosProduction,
        ["title"] = title,
        ["extrasMapList"] = new JsonArray(extrasMapList.Select(e => (JsonNode?)e.ToJson()).ToArray()),
    };
}

public sealed class PushUserExtra
{
    public string? pushWorkDesc;
    public int activityTask;
    public string? activityWorkId;

    public JsonObject ToJson() => new() { ["pushWorkDesc"] = pushWorkDesc, ["activityTask"] = activityTask, ["activityWorkId"] = activityWorkId };
}

public sealed class PushExtrasMap
{
    public string? key;
    public string? value;

    public PushExtrasMap() { }

    public PushExtrasMap(string key, string value)
    {
        this.key = key;
        this.value = value;
    }

    public JsonObject ToJson() => new() { ["key"] = key, ["value"] = value };
}

/// <summary>The body of a recall.</summary>
public sealed class PushDropData
{
    public string? appkey;
    public string? batchId;

    public JsonObject ToJson() => new() { ["appkey"] = appkey, ["batchId"] = batchId };
}

internal static class PushJson
{
    /// <summary>Chinese texts as they are (the signature covers the exact text sent).</summary>
    public static JsonSerializerOptions Options => new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static JsonArray? Array(IEnumerable<string?>? items) => items is null ? null : new JsonArray(items.Select(i => (JsonNode?)i).ToArray());

    public static string Write(JsonObject json) => json.ToJsonString(Options);
}

/*
 * Holds the notification half of a push request and builds its JSON by hand, under keys typed as
 * literals, so renaming a field leaves the sent key unchanged.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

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

    /// <summary>
    /// A null plats becomes JSON null and an empty one []; extrasMapList must not be null, or
    /// Select throws.
    /// </summary>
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

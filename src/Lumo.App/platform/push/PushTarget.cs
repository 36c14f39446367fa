/*
 * Holds who a push is aimed at and turns it into the JSON object that RootPush nests under
 * "pushTarget".
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

public sealed class PushTarget
{
    public int target;
    public List<string>? alias;
    public List<string>? appPackages;
    public List<string?> rids = new();

    /// <summary>
    /// Builds a new tree per call, as a JsonNode accepts just one parent.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["target"] = target,
        ["alias"] = PushJson.Array(alias),
        ["appPackages"] = PushJson.Array(appPackages),
        ["rids"] = PushJson.Array(rids),
    };
}

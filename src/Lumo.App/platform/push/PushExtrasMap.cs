/*
 * Holds one key and value of a push's extras, handed to PushManager.CreatePush in a list.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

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

    /// <summary>
    /// A null member is written as JSON null, not left out.
    /// </summary>
    public JsonObject ToJson() => new() { ["key"] = key, ["value"] = value };
}

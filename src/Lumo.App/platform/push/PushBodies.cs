using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

internal static class PushJson
{
    /// <summary>Chinese texts as they are (the signature covers the exact text sent).</summary>
    public static JsonSerializerOptions Options => new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static JsonArray? Array(IEnumerable<string?>? items) => items is null ? null : new JsonArray(items.Select(i => (JsonNode?)i).ToArray());

    public static string Write(JsonObject json) => json.ToJsonString(Options);
}

/*
 * Carries a programme both as a catalogue entry of LumoFMManager and as a playlist record drawn
 * from it with Copy. ToJson and FromJson must keep the same keys, since LumoFMChannelData stores
 * its playlist through them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Content;

/// <summary>One FM programme: its channel, its name (also its audio's file name), its presenter and how far it was listened to.</summary>
public sealed class LumoFMData
{
    public const string TimeFormat = "MM/dd/yyyy HH:mm:ss";

    public int id;
    public int motifyId;
    public string title = "";
    public string anchor = "";
    public double curTime;
    public DateTime createTime;

    /// <summary>
    /// Leaves out curTime and createTime, so a drawn record starts at 0 and the draw stamps its own
    /// time.
    /// </summary>
    public LumoFMData Copy() => new() { id = id, motifyId = motifyId, title = title, anchor = anchor };

    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["motifyId"] = motifyId,
        ["title"] = title,
        ["anchor"] = anchor,
        ["curTime"] = curTime,
        ["createTime"] = createTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A createTime that does not match TimeFormat exactly becomes the default date instead of
    /// failing the whole playlist.
    /// </summary>
    public static LumoFMData FromJson(JsonNode node) => new()
    {
        id = node.TryGetInt("id", -1),
        motifyId = node.TryGetInt("motifyId", -1),
        title = node.TryGetString("title"),
        anchor = node.TryGetString("anchor"),
        curTime = node.TryGetDouble("curTime"),
        createTime = DateTime.TryParseExact(node.TryGetString("createTime"), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : default,
    };
}

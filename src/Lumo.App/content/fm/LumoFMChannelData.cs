using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Content;

/// <summary>A channel's playlist of the day and the programme being played.</summary>
public sealed class LumoFMChannelData
{
    public int channelId;
    public int playIndex;
    public List<LumoFMData> datas = new();

    /// <summary>The programme being played; null for an empty playlist.</summary>
    public LumoFMData? GetFMData() => playIndex >= 0 && playIndex < datas.Count ? datas[playIndex] : null;

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var d in datas) list.Add(d.ToJson());
        return new JsonObject { ["channelId"] = channelId, ["playIndex"] = playIndex, ["datas"] = list }.ToJsonString();
    }

    /// <summary>The stored playlist, or null for text that is no playlist (damaged or cut).</summary>
    public static LumoFMChannelData? TryFromJson(string json)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject ? FromJson(json) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    public static LumoFMChannelData FromJson(string json)
    {
        var node = JsonNode.Parse(json)!;
        var data = new LumoFMChannelData { channelId = node.TryGetInt("channelId", -1), playIndex = node.TryGetInt("playIndex") };
        if (node["datas"] is JsonArray rows)
            foreach (var row in rows)
                if (row is not null) data.datas.Add(LumoFMData.FromJson(row));
        return data;
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.StandIn;

/// <summary>
/// Game 5's settlement rule: 2 points a tapped block, so an even score, and no more blocks than the
/// saved song allows when every block falls as fast and follows as closely as its type permits.
/// </summary>
public static class Game5SettleRule
{
    /// <summary>The server's copy of the song lengths (seconds) and types (0 easy, 1 medium, 2 hard).</summary>
    public static readonly IReadOnlyDictionary<int, (float Length, int Type)> Songs = new Dictionary<int, (float, int)>
    {
        [1] = (24, 0), [2] = (3, 0), [3] = (20, 1), [4] = (26, 1), [5] = (22, 2), [6] = (28, 2),
    };

    /// <summary>Per type, the smallest fall time (s); the layout's block height and lane length.</summary>
    public static readonly float[] MinFallTimes = [3, 2.5f, 2];
    public const float BlockHeight = 120, LaneLength = 1440;

    /// <summary>The most blocks a run to the song can spawn: the first at once, then one per shortest delay.</summary>
    public static long MostBlocks(float length, int type)
    {
        var t = MinFallTimes[Math.Clamp(type, 0, MinFallTimes.Length - 1)];
        var m = (float)(Math.Round((decimal)(t * BlockHeight / LaneLength), 2, MidpointRounding.ToEven) + 0.01m);
        var delay = m * 0.25f;
        var room = length - t - 1;
        return room <= 0 ? 1 : (long)Math.Floor(room / delay) + 2;
    }

    public static string? Check(JsonObject? previous, JsonObject? record, long score)
    {
        if (score < 0 || score % 2 != 0) return "节奏分数不合规则:" + score;
        var id = record?["musicData"] is JsonObject song && song["id"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) ? n : -1;
        // An unknown song is held to the longest one's limit.
        var (length, type) = Songs.TryGetValue(id, out var s) ? s : (Songs.Values.Max(x => x.Length), 2);
        if (score > 2 * MostBlocks(length, type)) return "节奏分数超过曲目上限:" + score;
        return null;
    }
}

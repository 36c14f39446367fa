using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.StandIn;

/// <summary>
/// Game 6's settlement rule, checked against the record of the previous settlement (a new record at
/// first): 100 points per cleared branch, at most every kind of the level's row; the level rises by
/// one and only with every kind cleared; each cleared branch lays at most two eggs, one prop each.
/// </summary>
public static class Game6SettleRule
{
    /// <summary>The server's copy of the level table's kinds per band of ten levels.</summary>
    public static readonly int[] TypeCounts = [3, 3, 4, 4, 5, 5, 6, 7, 8];

    public const int NewLevel = 1, NewProps = 3;

    /// <summary>Why the run is refused, or null when it passes.</summary>
    public static string? Check(JsonObject? previous, JsonObject? record, long score)
    {
        var level = previous is null ? NewLevel : Int(previous, "curLevel", NewLevel);
        var kinds = TypeCounts[Math.Clamp(level / 10, 0, Math.Min(8, TypeCounts.Length - 1))];
        var max = 100L * kinds;
        if (score % 100 != 0 || score > max) return "小鸟分数不合规则:" + score;
        if (record is null) return null;
        var rise = Int(record, "curLevel", level) - level;
        if (rise > 1 || (rise == 1 && score < max)) return "小鸟关卡不合规则:" + Int(record, "curLevel", level);
        var gained = Math.Max(0, Int(record, "prop1Count", NewProps) - (previous is null ? NewProps : Int(previous, "prop1Count", NewProps)))
                     + Math.Max(0, Int(record, "prop2Count", NewProps) - (previous is null ? NewProps : Int(previous, "prop2Count", NewProps)));
        if (gained > 2 * (score / 100)) return "小鸟道具不合规则:" + gained;
        return null;
    }

    private static int Int(JsonObject o, string field, int missing) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) ? n : missing;
}

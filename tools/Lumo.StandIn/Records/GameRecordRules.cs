using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.StandIn;

/// <summary>
/// The server's own checks of what a game's record claims, against the record its previous settlement
/// stored: the totals must follow from the run (answers, pictures completed, candies gained).
/// </summary>
public static class GameRecordRules
{
    /// <summary>Objects to find in each picture of game 3, by picture number from 1 (the server's copy of the table).</summary>
    public static readonly int[] Game3Objects = [3, 4, 5, 3, 4];

    /// <summary>Candies per bottle of game 4.</summary>
    public const int Game4BottleSize = 50;

    /// <summary>What a game's own record must agree with, against the record of the previous settlement; null when it does.</summary>
    public static string? Check(int gameId, JsonObject record, JsonObject? previous, long score)
    {
        switch (gameId)
        {
            case 2:
            {
                var rounds = Number(record, "rounds");
                var correct = Number(record, "correct");
                var fastest = Number(record, "fastestSpeed");
                if (score != (long)Math.Round(rounds * correct / 100)) return "答对数与分数不符:" + score;
                if ((fastest <= 0) != (score == 0)) return "最快速度与分数不符:" + fastest;
                return null;
            }
            case 3:
            {
                if (score % 10 != 0) return "分数不是10的倍数:" + score;
                var n = Game3Objects.Length;
                var before = previous is null ? 1 : Int(previous, "mapId");
                if (before < 1 || before > n) before = 1;
                var after = Int(record, "mapId");
                if (after < 1 || after > n + 1) return "图片编号不对:" + after;
                // The pictures completed in the run, from the previous number to the new one, wrapping after the last.
                long found = 0;
                var p = before;
                for (var guard = 0; p != after && guard <= n; guard++)
                {
                    found += Game3Objects[p - 1];
                    p++;
                    if (p == n + 1 && after != n + 1) p = 1;
                }
                if (p != after) return "图片编号不对:" + after;
                var next = after <= n ? Game3Objects[after - 1] : 0;
                if (score < 10 * found || (next == 0 ? score != 10 * found : score >= 10 * (found + next))) return "分数与完成的图片不符:" + score;
                return null;
            }
            case 4:
            {
                var before = previous is null ? 0 : Int(previous, "candyNum");
                var candies = Int(record, "candyNum");
                if (candies < before) return "糖果数减少:" + candies;
                var bottles = candies / Game4BottleSize + (candies % Game4BottleSize > 0 ? 1 : 0);
                if (Int(record, "bottleNum") != bottles) return "糖果瓶数不对:" + Int(record, "bottleNum");
                if (score > 10 * (candies - before)) return "分数超过所得糖果:" + score;
                return null;
            }
            default:
                return null;
        }
    }

    private static double Number(JsonObject o, string field) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var n) ? n : 0;

    private static long Int(JsonObject o, string field) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : 0;
}

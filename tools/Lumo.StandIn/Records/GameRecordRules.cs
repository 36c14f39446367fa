using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.StandIn;

/// <summary>
/// The server's own checks of what a game's record claims, against the record its previous settlement
/// stored: the totals must follow from the run (answers, pictures completed, candies gained, pairs, merges).
/// Each rule takes the previous record (null: none yet), the sent record (null: none) and the score.
/// </summary>
public static class GameRecordRules
{
    /// <summary>Objects to find in each picture of game 3, by picture number from 1 (the server's copy of the table).</summary>
    public static readonly int[] Game3Objects = [3, 4, 5, 3, 4];

    /// <summary>Candies per bottle of game 4.</summary>
    public const int Game4BottleSize = 50;

    /// <summary>
    /// The rules a settlement starts with. Games 5 and 6 check the score even without a sent record; the others
    /// check only a record whose score is the reported one (the settlement refuses any other on its own).
    /// </summary>
    public static IEnumerable<KeyValuePair<int, Func<JsonObject?, JsonObject?, long, string?>>> Defaults =>
    [
        new(2, OnMatchingRecord(Game2)),
        new(3, OnMatchingRecord(Game3)),
        new(4, OnMatchingRecord(Game4)),
        new(5, Game5SettleRule.Check),
        new(6, Game6SettleRule.Check),
        new(7, OnMatchingRecord(Game7)),
        new(8, OnMatchingRecord(Game8)),
    ];

    /// <summary>What game 2, 3 or 4's own record must agree with, against the record of the previous settlement; null when it does.</summary>
    public static string? Check(int gameId, JsonObject record, JsonObject? previous, long score) => gameId switch
    {
        2 => Game2(previous, record, score),
        3 => Game3(previous, record, score),
        4 => Game4(previous, record, score),
        _ => null,
    };

    private static Func<JsonObject?, JsonObject?, long, string?> OnMatchingRecord(Func<JsonObject?, JsonObject?, long, string?> rule) =>
        (previous, record, score) => record is null || Int(record, "curScore") != score ? null : rule(previous, record, score);

    /// <summary>Game 2: the score is the right answers; a fastest time exactly when something was right.</summary>
    public static string? Game2(JsonObject? previous, JsonObject? record, long score)
    {
        if (record is null) return null;
        var rounds = Number(record, "rounds");
        var correct = Number(record, "correct");
        var fastest = Number(record, "fastestSpeed");
        if (score != (long)Math.Round(rounds * correct / 100)) return "答对数与分数不符:" + score;
        if ((fastest <= 0) != (score == 0)) return "最快速度与分数不符:" + fastest;
        return null;
    }

    /// <summary>
    /// Game 3: 10 a find; the run completed the pictures from where it began to the new number (at least their objects,
    /// less than those plus the next picture's). The app keeps the number at each completed picture, also in a run quit
    /// from the pause menu, which settles nothing: so a run begins anywhere from the previous settlement's number to the new one.
    /// </summary>
    public static string? Game3(JsonObject? previous, JsonObject? record, long score)
    {
        if (record is null) return null;
        if (score % 10 != 0) return "分数不是10的倍数:" + score;
        var n = Game3Objects.Length;
        var before = previous is null ? 1 : Int(previous, "mapId");
        if (before < 1 || before > n) before = 1;
        var after = Int(record, "mapId");
        if (after < 1 || after > n + 1) return "图片编号不对:" + after;
        // The pictures from the previous number to the new one, wrapping after the last.
        var walked = new List<int>();
        var p = before;
        for (var guard = 0; p != after && guard <= n; guard++)
        {
            walked.Add(Game3Objects[p - 1]);
            p++;
            if (p == n + 1 && after != n + 1) p = 1;
        }
        if (p != after) return "图片编号不对:" + after;
        var next = after <= n ? Game3Objects[after - 1] : 0;
        // The objects of the pictures a run that began at the i-th of them completed.
        long found = 0;
        for (var i = walked.Count; i >= 0; i--)
        {
            if (i < walked.Count) found += walked[i];
            if (next == 0 ? score == 10 * found : score >= 10 * found && score < 10 * (found + next)) return null;
        }
        return "分数与完成的图片不符:" + score;
    }

    /// <summary>Game 4: candies never fall, bottles are the candies in fifties rounded up, 10 points a candy at most.</summary>
    public static string? Game4(JsonObject? previous, JsonObject? record, long score)
    {
        if (record is null) return null;
        var before = previous is null ? 0 : Int(previous, "candyNum");
        var candies = Int(record, "candyNum");
        if (candies < before) return "糖果数减少:" + candies;
        var bottles = candies / Game4BottleSize + (candies % Game4BottleSize > 0 ? 1 : 0);
        if (Int(record, "bottleNum") != bottles) return "糖果瓶数不对:" + Int(record, "bottleNum");
        if (score > 10 * (candies - before)) return "分数超过所得糖果:" + score;
        return null;
    }

    /// <summary>
    /// Game 7 scores 20 a pair (10 per audience point), at most every pair of its board, and moves one level
    /// only on a cleared board.
    /// </summary>
    public static string? Game7(JsonObject? previous, JsonObject? record, long score)
    {
        if (record is null) return null;
        long lastLevel = previous is null ? 1 : Math.Max(1, Int(previous, "curLevel"));
        long lastPeople = previous is null ? 0 : Int(previous, "people");
        var success = record["isSuccess"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
        var rise = Int(record, "people") - lastPeople;
        if (score != 10 * rise) return "连连看分数与观众人数不符:" + score;
        // The pairs of the previous level's board: 9, then 2 more every 10 levels, at most 17.
        var full = 20 * Math.Min(9 + lastLevel / 10 * 2, 17);
        if (score > full || (success && score != full)) return "连连看分数超出本关:" + score;
        var levelRise = Int(record, "curLevel") - lastLevel;
        if (levelRise != (success ? 1 : 0)) return "连连看关卡不合规则:" + levelRise;
        return null;
    }

    /// <summary>Game 8 scores twice a level per merge.</summary>
    public static string? Game8(JsonObject? previous, JsonObject? record, long score) =>
        record is null ? null : score < 0 || score % 2 != 0 ? "合成游戏分数不合规则:" + score : null;

    private static double Number(JsonObject o, string field) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var n) ? n : 0;

    private static long Int(JsonObject o, string field) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : 0;
}

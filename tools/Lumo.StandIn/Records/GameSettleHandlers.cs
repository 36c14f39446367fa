using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// Game settlements decided by the server: the save holding a game's record (10010) waits for the
/// run's report (10060), which checks it against the server's own game table and rules; only an
/// accepted report stores it, with the history and the ability the server computed itself.
/// </summary>
internal static class GameSettleHandlers
{
    public const string GameTypeDatasKey = "GameType_Datas";

    /// <summary>The server's copy of the game table: ability (0 heart, 1 control, 2 create, 3 happiness), online, targets.</summary>
    public sealed record GameRow(int Type, bool Online, int Target1, int Target2, int Target3);

    public static readonly IReadOnlyDictionary<int, GameRow> Games = new Dictionary<int, GameRow>
    {
        [1] = new(1, true, 300, 600, 900),
        [2] = new(0, true, 3, 6, 10),
        [3] = new(1, true, 30, 80, 150),
        [4] = new(2, true, 50, 120, 200),
        [5] = new(3, true, 20, 50, 90),
        [6] = new(2, true, 100, 200, 300),
        [7] = new(3, true, 60, 120, 180),
        [8] = new(0, true, 40, 100, 200),
    };

    public static bool IsGameKey(string key) => GameIdOf(key) is not null;

    private static int? GameIdOf(string key) =>
        key.StartsWith("Game_", StringComparison.Ordinal) && key.EndsWith("_Data", StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(5, key.Length - 10), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;

    public static GameAbility AbilityOf(int type) => type switch
    {
        1 => GameAbility.Control,
        2 => GameAbility.Create,
        3 => GameAbility.Happiness,
        _ => GameAbility.Flow,
    };

    /// <summary>The highest target the score reaches, 0 to 3.</summary>
    public static int LevelOf(GameRow g, long score) => score >= g.Target3 ? 3 : score >= g.Target2 ? 2 : score >= g.Target1 ? 1 : 0;

    /// <summary>A save with a game's record is held for the report; any other is stored at once.</summary>
    public static void Save(StandInServer server, long userId, List<(string key, string value)> pairs)
    {
        if (pairs.Exists(p => IsGameKey(p.key))) server.State.HoldGameSave(userId, pairs);
        else server.State.SetSaves(userId, pairs);
    }

    public static Msg_S2C Settle(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var user = r.UserId!.Value;
        var held = state.TakeGameSave(user);
        if (r.Message.ReportGameSettle is not { } s || !Enum.IsDefined(s.GameType) || s.Score < 0 || s.Level < 0
            || !long.TryParse(s.GameSchedule, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return Refuse(state, r, "报告格式不对");
        var game = Games.TryGetValue(s.GameId, out var row) ? row
            : state.ExtraGames.TryGetValue(s.GameId, out var extra) ? new GameRow(extra.Type, true, extra.Target1, extra.Target2, extra.Target3) : null;
        if (game is null || !game.Online) return Refuse(state, r, "游戏不在线:" + s.GameId);
        if (s.GameAbility != AbilityOf(game.Type)) return Refuse(state, r, "能力不是这个游戏的:" + s.GameAbility);
        if (state.GameScoreRules.TryGetValue(s.GameId, out var rule) && !rule(s.Score)) return Refuse(state, r, "分数不合规则:" + s.Score);

        var key = "Game_" + s.GameId.ToString(CultureInfo.InvariantCulture) + "_Data";
        var train = s.GameType == GameMode.Task;
        if (state.GameRecordRules.TryGetValue(s.GameId, out var recordRule))
        {
            var previous = state.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
            var sent = held.TryGetValue(key, out var sentText) ? Parse(sentText) as JsonObject : null;
            if (recordRule(previous, sent, s.Score) is { } why) return Refuse(state, r, why);
        }
        if (held.TryGetValue(key, out var text))
        {
            if (Parse(text) is not JsonObject record) return Refuse(state, r, "存档无法解析");
            if (Int(record, "curScore") != s.Score) return Refuse(state, r, "分数与存档不符:" + s.Score);
            if (GameRuleRefusal(state, user, key, s.GameId, record, s.Score) is { } why) return Refuse(state, r, why);
            var previous = state.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
            if (GameRecordRules.Check(s.GameId, record, previous, s.Score) is { } broken) return Refuse(state, r, broken);
            var gain = Int(record, "targetAddScore");
            if (train && (gain < Math.Max(1, LevelOf(game, s.Score)) || gain > 3)) return Refuse(state, r, "经验不合规则:" + gain);

            var stored = new List<(string key, string value)>();
            stored.Add((key, History(state, user, key, record, s.Score)));
            if (train) stored.Add((GameTypeDatasKey, Ability(state, user, held, game.Type, gain, s)));
            // Other pairs of the save (none from the hub today) go in as sent.
            foreach (var (k, v) in held)
                if (k != key && k != GameTypeDatasKey && !IsGameKey(k)) stored.Add((k, v));
            state.SetSaves(user, stored);
        }
        state.Execute("INSERT INTO game_settlements (user_id, game_id, game_mode, ability, level, schedule, score, created_ms) VALUES ($u, $g, $m, $a, $l, $s, $score, $ms);",
            ("$u", user), ("$g", s.GameId), ("$m", (int)s.GameType), ("$a", (int)s.GameAbility), ("$l", s.Level), ("$s", s.GameSchedule), ("$score", s.Score),
            ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    /// <summary>
    /// The games' own rules against the server's record of the previous settlement: game 7 scores 20 a pair
    /// (10 per audience point), at most every pair of its board, and moves one level only on a cleared board;
    /// game 8 scores twice a level per merge.
    /// </summary>
    private static string? GameRuleRefusal(StandInState state, long user, string key, int gameId, JsonObject record, long score)
    {
        if (gameId == 8) return score < 0 || score % 2 != 0 ? "合成游戏分数不合规则:" + score : null;
        if (gameId != 7) return null;
        var before = state.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
        long lastLevel = before is null ? 1 : Math.Max(1, Int(before, "curLevel"));
        long lastPeople = before is null ? 0 : Int(before, "people");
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

    private static Msg_S2C Refuse(StandInState state, GateRequest r, string why)
    {
        state.GameNotes.Enqueue("结算被拒绝:" + why);
        return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
    }

    /// <summary>The record with the history the server computes from its own last record of the game.</summary>
    private static string History(StandInState state, long user, string key, JsonObject record, long score)
    {
        var before = state.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
        var maxScore = before is null ? 0 : Int(before, "maxHistoryScore");
        var maxRound = before is null ? 0 : Int(before, "maxHistoryRound");
        var round = Int(record, "curRound");
        Set(state, record, "isNewRecode", score > maxScore);
        Set(state, record, "lastHistoryScore", score);
        Set(state, record, "maxHistoryScore", Math.Max(maxScore, score));
        Set(state, record, "lastHistoryRound", round);
        Set(state, record, "maxHistoryRound", Math.Max(maxRound, round));
        return record.ToJsonString();
    }

    /// <summary>The server's own ability records, the game's ability advanced by the gain (level-up at 2^(level+1)).</summary>
    private static string Ability(StandInState state, long user, Dictionary<string, string> held, int type, long gain, ReportGameSettle_C2S s)
    {
        var records = state.GetSaves(user, [GameTypeDatasKey]).Select(p => Parse(p.value)).OfType<JsonArray>().FirstOrDefault() ?? new JsonArray();
        var old = records.OfType<JsonObject>().FirstOrDefault(o => Int(o, "gameType") == type);
        long level = old is null ? 1 : Math.Max(1, Int(old, "curLevel"));
        long exp = old is null ? 0 : Int(old, "curExp");
        long all = old is null ? 0 : Int(old, "allExp");
        long e = exp + gain, l = level, threshold = 1L << (int)(l + 1);
        while (e >= threshold)
        {
            e -= threshold;
            l++;
            threshold = 1L << (int)(l + 1);
        }
        var next = new JsonObject
        {
            ["gameType"] = type, ["lastExp"] = exp, ["curAddExp"] = gain, ["curExp"] = e,
            ["lastLevel"] = level, ["curLevel"] = l, ["levelUpTotalExp"] = threshold, ["allExp"] = all + gain,
        };
        var result = new JsonArray();
        foreach (var o in records.OfType<JsonObject>())
            if (Int(o, "gameType") != type) result.Add(o.DeepClone());
        result.Add(next);

        var client = held.TryGetValue(GameTypeDatasKey, out var t) ? Parse(t) as JsonArray : null;
        var mine = client?.OfType<JsonObject>().FirstOrDefault(o => Int(o, "gameType") == type);
        if (mine is null || Int(mine, "curLevel") != l || Int(mine, "curExp") != e || Int(mine, "allExp") != all + gain)
            state.GameNotes.Enqueue("客户端能力记录与服务器不同:" + (mine?.ToJsonString() ?? "无"));
        if (s.Level != l || s.GameSchedule != e.ToString(CultureInfo.InvariantCulture))
            state.GameNotes.Enqueue("报告的等级或经验与服务器不同:" + s.Level + "/" + s.GameSchedule);
        return result.ToJsonString();
    }

    private static void Set(StandInState state, JsonObject record, string field, long value)
    {
        if (record[field] is { } v && v.GetValueKind() == JsonValueKind.Number && v.GetValue<long>() != value)
            state.GameNotes.Enqueue("客户端" + field + "与服务器不同:" + v.ToJsonString() + "→" + value);
        record[field] = value;
    }

    private static void Set(StandInState state, JsonObject record, string field, bool value)
    {
        if (record[field] is { } v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False && v.GetValue<bool>() != value)
            state.GameNotes.Enqueue("客户端" + field + "与服务器不同:" + v.ToJsonString() + "→" + value);
        record[field] = value;
    }

    private static long Int(JsonObject o, string field) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : 0;

    private static JsonNode? Parse(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }
}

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

    /// <summary>
    /// The server's copy of the game table: ability (0 heart, 1 control, 2 create, 3 happiness), online, targets,
    /// and whether its free mode is reserved to members.
    /// </summary>
    public sealed record GameRow(int Type, bool Online, int Target1, int Target2, int Target3, bool MembersOnly = false);

    public static readonly IReadOnlyDictionary<int, GameRow> Games = new Dictionary<int, GameRow>
    {
        [1] = new(1, true, 300, 600, 900),
        [2] = new(0, true, 3, 6, 10),
        [3] = new(1, true, 30, 80, 150),
        [4] = new(2, true, 50, 120, 200),
        [5] = new(3, true, 20, 50, 90),
        [6] = new(2, true, 100, 200, 300),
        [7] = new(3, true, 60, 120, 180),
        [8] = new(0, true, 40, 100, 200, MembersOnly: true),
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

    /// <summary>
    /// A save with a game's record is held for the report; any other is stored at once, but for ability
    /// records: only a settlement writes those, computed by the server.
    /// </summary>
    public static void Save(StandInServer server, long userId, List<(string key, string value)> pairs)
    {
        if (pairs.Exists(p => IsGameKey(p.key)))
        {
            server.State.Games.HoldGameSave(userId, pairs);
            return;
        }
        if (pairs.RemoveAll(p => p.key == GameTypeDatasKey) > 0) server.State.Games.GameNotes.Enqueue("结算外的能力记录被忽略");
        if (pairs.Count > 0) server.State.AppData.SetSaves(userId, pairs);
    }

    public static Msg_S2C Settle(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var user = r.UserId!.Value;
        var held = state.Games.TakeGameSave(user);
        if (r.Message.ReportGameSettle is not { } s || !Enum.IsDefined(s.GameType) || s.Level < 0
            || !long.TryParse(s.GameSchedule, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return Refuse(state, r, "报告格式不对");
        var game = Games.TryGetValue(s.GameId, out var row) ? row
            : state.Games.ExtraGames.TryGetValue(s.GameId, out var extra) ? new GameRow(extra.Type, true, extra.Target1, extra.Target2, extra.Target3) : null;
        if (game is null || !game.Online) return Refuse(state, r, "游戏不在线:" + s.GameId);
        if (s.GameAbility != AbilityOf(game.Type)) return Refuse(state, r, "能力不是这个游戏的:" + s.GameAbility);
        if (game.MembersOnly && s.GameType == GameMode.Free && !state.IsVipAt(user, server.Days.NowMs))
            return Refuse(state, r, "会员游戏的自由模式:" + s.GameId, ErrorCode.ErrorVipOnly);

        var key = "Game_" + s.GameId.ToString(CultureInfo.InvariantCulture) + "_Data";
        var train = s.GameType == GameMode.Task;
        var previous = state.AppData.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
        var sent = held.TryGetValue(key, out var sentText) ? Parse(sentText) as JsonObject : null;
        if (RuleRefusal(state, s.GameId, previous, sent, s.Score) is { } why) return Refuse(state, r, why);
        if (held.TryGetValue(key, out var text))
        {
            if (Parse(text) is not JsonObject record) return Refuse(state, r, "存档无法解析");
            if (Int(record, "curScore") != s.Score) return Refuse(state, r, "分数与存档不符:" + s.Score);
            var gain = Int(record, "targetAddScore");
            if (train && !GainFits(s.GameId, game, s.Score, gain)) return Refuse(state, r, "经验不合规则:" + gain);

            var stored = new List<(string key, string value)>();
            stored.Add((key, History(state, user, key, record, s.Score)));
            if (train) stored.Add((GameTypeDatasKey, Ability(state, user, held, game.Type, gain, s)));
            // Other pairs of the save (none from the hub today) go in as sent.
            foreach (var (k, v) in held)
                if (k != key && k != GameTypeDatasKey && !IsGameKey(k)) stored.Add((k, v));
            state.AppData.SetSaves(user, stored);
        }
        state.Games.AddSettlement(user, s, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    /// <summary>
    /// Whether a training gain is the one the run earns as the app counts it: the target level of the run's last score
    /// that reached one. A final score at a target gives that level; below the first target it is 1 (a run's 0 is
    /// raised), or up to 3 in a game whose penalties let a score fall back from a target it had reached.
    /// </summary>
    internal static bool GainFits(int gameId, GameRow game, long score, long gain)
    {
        var level = LevelOf(game, score);
        if (level >= 1) return gain == level;
        var canFall = !GameScoreBounds.Table.TryGetValue(gameId, out var bounds) || bounds.Lowest < 0;
        return canFall ? gain is >= 1 and <= 3 : gain == 1;
    }

    /// <summary>The game's own limits: its score rule first, then its record rule against the previous settlement's record.</summary>
    private static string? RuleRefusal(StandInState state, int gameId, JsonObject? previous, JsonObject? sent, long score)
    {
        if (state.Games.GameScoreRules.TryGetValue(gameId, out var rule) && !rule(score)) return "分数不合规则:" + score;
        return state.Games.GameRecordRules.TryGetValue(gameId, out var recordRule) ? recordRule(previous, sent, score) : null;
    }

    private static Msg_S2C Refuse(StandInState state, GateRequest r, string why, ErrorCode code = ErrorCode.ErrorParamError)
    {
        state.Games.GameNotes.Enqueue("结算被拒绝:" + why);
        return GateReplies.Failure(r.Id, code);
    }

    /// <summary>The record with the history the server computes from its own last record of the game.</summary>
    private static string History(StandInState state, long user, string key, JsonObject record, long score)
    {
        var before = state.AppData.GetSaves(user, [key]).Select(p => Parse(p.value)).OfType<JsonObject>().FirstOrDefault();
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
        var records = state.AppData.GetSaves(user, [GameTypeDatasKey]).Select(p => Parse(p.value)).OfType<JsonArray>().FirstOrDefault() ?? new JsonArray();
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
            state.Games.GameNotes.Enqueue("客户端能力记录与服务器不同:" + (mine?.ToJsonString() ?? "无"));
        if (s.Level != l || s.GameSchedule != e.ToString(CultureInfo.InvariantCulture))
            state.Games.GameNotes.Enqueue("报告的等级或经验与服务器不同:" + s.Level + "/" + s.GameSchedule);
        return result.ToJsonString();
    }

    private static void Set(StandInState state, JsonObject record, string field, long value)
    {
        if (record[field] is { } v && v.GetValueKind() == JsonValueKind.Number && v.GetValue<long>() != value)
            state.Games.GameNotes.Enqueue("客户端" + field + "与服务器不同:" + v.ToJsonString() + "→" + value);
        record[field] = value;
    }

    private static void Set(StandInState state, JsonObject record, string field, bool value)
    {
        if (record[field] is { } v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False && v.GetValue<bool>() != value)
            state.Games.GameNotes.Enqueue("客户端" + field + "与服务器不同:" + v.ToJsonString() + "→" + value);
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

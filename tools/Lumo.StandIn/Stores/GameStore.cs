using Microsoft.Data.Sqlite;
using System.Collections.Concurrent;

namespace Lumo.StandIn;

/// <summary>The games' settlements: the save a game sends before its report waits here until the report decides it; the settlements accepted and the training lists.</summary>
public sealed class GameStore(StandInDb db)
{
    // The games' settlements: the save a game sends before its report waits here until the report decides it.
    /// <summary>What the settlement rules noted (a client value that differed from the server's, a refusal and why).</summary>
    public BoundedLog<string> GameNotes { get; } = new();

    /// <summary>Per game, a rule that may refuse a reported score (the game's own limits); a game without one has no cap.</summary>
    public ConcurrentDictionary<int, Func<long, bool>> GameScoreRules { get; } = new(DefaultGameScoreRules);

    /// <summary>Games a test adds to the server's table, online: ability type (0 heart … 3 happiness) and targets.</summary>
    public ConcurrentDictionary<int, (int Type, int Target1, int Target2, int Target3)> ExtraGames { get; } = new();

    /// <summary>The games' own limits: each game's lowest and highest possible score.</summary>
    public static IEnumerable<KeyValuePair<int, Func<long, bool>>> DefaultGameScoreRules =>
        GameScoreBounds.Table.Select(b => new KeyValuePair<int, Func<long, bool>>(b.Key, score => score >= b.Value.Lowest && score <= b.Value.Highest));

    /// <summary>Per game, a rule on the record against the previous settlement's (null previous: none yet); its answer is why it refuses, or null.</summary>
    public ConcurrentDictionary<int, Func<System.Text.Json.Nodes.JsonObject?, System.Text.Json.Nodes.JsonObject?, long, string?>> GameRecordRules { get; } =
        new(Lumo.StandIn.GameRecordRules.Defaults);

    /// <summary>Replaces the user's held save with these pairs.</summary>
    public void HoldGameSave(long userId, IEnumerable<(string key, string value)> pairs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        StandInDb.Execute(connection, tx, "DELETE FROM held_game_saves WHERE user_id = $u;", ("$u", userId));
        foreach (var (key, value) in pairs)
            StandInDb.Execute(connection, tx, "INSERT OR REPLACE INTO held_game_saves VALUES ($u, $k, $v);", ("$u", userId), ("$k", key), ("$v", value));
        tx.Commit();
    }

    /// <summary>Takes the user's held save (it is gone afterwards, whatever the report's verdict).</summary>
    public Dictionary<string, string> TakeGameSave(long userId)
    {
        var pairs = db.Query("SELECT key, value FROM held_game_saves WHERE user_id = $u;", x => (x.Text("key"), x.Text("value")), ("$u", userId));
        db.Execute("DELETE FROM held_game_saves WHERE user_id = $u;", ("$u", userId));
        return pairs.ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    }

    /// <summary>Records an accepted settlement.</summary>
    public void AddSettlement(long userId, Protocol.ReportGameSettle_C2S s, long nowMs) =>
        db.Execute("INSERT INTO game_settlements (user_id, game_id, game_mode, ability, level, schedule, score, created_ms) VALUES ($u, $g, $m, $a, $l, $s, $score, $ms);",
            ("$u", userId), ("$g", s.GameId), ("$m", (int)s.GameType), ("$a", (int)s.GameAbility), ("$l", s.Level), ("$s", s.GameSchedule), ("$score", s.Score),
            ("$ms", nowMs));

    /// <summary>Adds a training list of the day, after the user's settlements so far.</summary>
    public void AddTrainList(long userId, string day, IEnumerable<int> games)
    {
        var last = Convert.ToInt64(db.Scalar("SELECT COALESCE(MAX(id), 0) FROM game_settlements WHERE user_id = $u;", ("$u", userId)), System.Globalization.CultureInfo.InvariantCulture);
        db.Execute("INSERT INTO game_train_lists (user_id, day, games, after_settlement) VALUES ($u, $d, $g, $a);",
            ("$u", userId), ("$d", day), ("$g", string.Join(',', games)), ("$a", last));
    }

    /// <summary>The user's training lists, oldest first: the day, its games ("1,2,3") and the last settlement before it.</summary>
    public List<(string day, string games, long after)> TrainLists(long userId) =>
        db.Query("SELECT day, games, after_settlement FROM game_train_lists WHERE user_id = $u ORDER BY rowid;",
            x => (x.Text("day"), x.Text("games"), x.Long("after_settlement")), ("$u", userId));

    /// <summary>The games of the user's settlements of a mode between two settlement ids (after, up to), in order.</summary>
    public List<int> SettledGames(long userId, Protocol.GameMode mode, long after, long upTo) =>
        db.Query("SELECT game_id FROM game_settlements WHERE user_id = $u AND game_mode = $m AND id > $a AND id <= $b ORDER BY id;",
            x => x.Int("game_id"), ("$u", userId), ("$m", (int)mode), ("$a", after), ("$b", upTo));

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM game_settlements WHERE user_id = $id;
            DELETE FROM held_game_saves WHERE user_id = $id;
            DELETE FROM game_train_lists WHERE user_id = $id;
            """, ("$id", userId));
}

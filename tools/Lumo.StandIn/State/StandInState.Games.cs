using System.Collections.Concurrent;

namespace Lumo.StandIn;

// The games' settlements: the save a game sends before its report waits here until the report decides it.
public sealed partial class StandInState
{
    /// <summary>What the settlement rules noted (a client value that differed from the server's, a refusal and why).</summary>
    public BoundedLog<string> GameNotes { get; } = new();

    /// <summary>Per game, a rule that may refuse a reported score (the game's own limits); a game without one has no cap.</summary>
    public ConcurrentDictionary<int, Func<long, bool>> GameScoreRules { get; } = new(DefaultGameScoreRules);

    /// <summary>Games a test adds to the server's table, online: ability type (0 heart … 3 happiness) and targets.</summary>
    public ConcurrentDictionary<int, (int Type, int Target1, int Target2, int Target3)> ExtraGames { get; } = new();

    /// <summary>The games' own limits. Game 1: 20 points for each of 15 balloons per 2 s rise over its 60 s clock.</summary>
    public static IEnumerable<KeyValuePair<int, Func<long, bool>>> DefaultGameScoreRules =>
    [
        new(1, score => score <= 9000),
    ];

    /// <summary>Per game, a rule on the record against the previous settlement's (null previous: none yet); its answer is why it refuses, or null.</summary>
    public ConcurrentDictionary<int, Func<System.Text.Json.Nodes.JsonObject?, System.Text.Json.Nodes.JsonObject?, long, string?>> GameRecordRules { get; } =
        new(Lumo.StandIn.GameRecordRules.Defaults);

    /// <summary>Replaces the user's held save with these pairs.</summary>
    public void HoldGameSave(long userId, IEnumerable<(string key, string value)> pairs)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        Execute(connection, tx, "DELETE FROM held_game_saves WHERE user_id = $u;", ("$u", userId));
        foreach (var (key, value) in pairs)
            Execute(connection, tx, "INSERT OR REPLACE INTO held_game_saves VALUES ($u, $k, $v);", ("$u", userId), ("$k", key), ("$v", value));
        tx.Commit();
    }

    /// <summary>Takes the user's held save (it is gone afterwards, whatever the report's verdict).</summary>
    public Dictionary<string, string> TakeGameSave(long userId)
    {
        var pairs = Query("SELECT key, value FROM held_game_saves WHERE user_id = $u;", x => (x.GetString(0), x.GetString(1)), ("$u", userId));
        Execute("DELETE FROM held_game_saves WHERE user_id = $u;", ("$u", userId));
        return pairs.ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    }
}

using Microsoft.Data.Sqlite;
using System.Globalization;

namespace Lumo.StandIn;

/// <summary>The synced per-user store, the AI companion's chat records and ratings, and the AI turns of each day.</summary>
public sealed class AppDataStore(StandInDb db, StandInState state)
{
    // The synced per-user store, the AI companion's chat records and ratings, and the AI turns of each day.
    /// <summary>AI questions a day for a VIP user (the server's own rule; tests may change it).</summary>
    public int AiDailyTurns { get; set; } = 20;

    public void SetSaves(long userId, IEnumerable<(string key, string value)> pairs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        foreach (var (key, value) in pairs)
        {
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = """
                INSERT INTO user_saves (user_id, key, value) VALUES ($user, $key, $value)
                ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value;
                """;
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The stored pairs among the keys, in the order asked (a key without a value is left out).</summary>
    public IReadOnlyList<(string key, string value)> GetSaves(long userId, IEnumerable<string> keys)
    {
        using var connection = db.Open();
        var found = new List<(string, string)>();
        foreach (var key in keys)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM user_saves WHERE user_id = $user AND key = $key;";
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$key", key);
            if (command.ExecuteScalar() is string value) found.Add((key, value));
        }
        return found;
    }

    /// <summary>Stores a script's records of a day; a record reported again (same step and time) is updated in place.</summary>
    /// <summary>Merges a report: a record already held (same time, step and speaker) is replaced in place, a new one appended.</summary>
    public void PutScriptRecords(long userId, int scriptId, string date, IEnumerable<(int stepId, string createTime, int addressorType, byte[] data)> records)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        foreach (var (stepId, createTime, addressorType, data) in records)
        {
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = """
                INSERT INTO script_records (user_id, script_id, date, step_id, create_time, addressor_type, data)
                VALUES ($user, $script, $date, $step, $time, $speaker, $data)
                ON CONFLICT (user_id, script_id, date, create_time, step_id, addressor_type) DO UPDATE SET data = excluded.data;
                """;
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$script", scriptId);
            command.Parameters.AddWithValue("$date", date);
            command.Parameters.AddWithValue("$step", stepId);
            command.Parameters.AddWithValue("$time", createTime);
            command.Parameters.AddWithValue("$speaker", addressorType);
            command.Parameters.AddWithValue("$data", data);
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The stored records of a script and day, in the order they were first stored.</summary>
    public IReadOnlyList<byte[]> GetScriptRecords(long userId, int scriptId, string date)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM script_records WHERE user_id = $user AND script_id = $script AND date = $date ORDER BY id;";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$script", scriptId);
        command.Parameters.AddWithValue("$date", date);
        using var r = command.ExecuteReader();
        var list = new List<byte[]>();
        while (r.Read()) list.Add((byte[])r["data"]);
        return list;
    }

    /// <summary>Keeps a script's rating unless the user rated that script since <paramref name="dayStartMs"/>; false then.</summary>
    public bool AddScriptStar(long userId, int scriptId, int star, string content, long nowMs, long dayStartMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        if (StandInDb.Scalar(connection, tx, "SELECT 1 FROM script_stars WHERE user_id = $user AND script_id = $script AND created_ms >= $day;",
                ("$user", userId), ("$script", scriptId), ("$day", dayStartMs)) is not null) return false;
        StandInDb.Execute(connection, tx, "INSERT INTO script_stars (user_id, script_id, star, content, created_ms) VALUES ($user, $script, $star, $content, $now);",
            ("$user", userId), ("$script", scriptId), ("$star", star), ("$content", content), ("$now", nowMs));
        tx.Commit();
        return true;
    }

    public IReadOnlyList<(int scriptId, int star, string content)> ListScriptStars(long userId)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT script_id, star, content FROM script_stars WHERE user_id = $user ORDER BY id;";
        command.Parameters.AddWithValue("$user", userId);
        using var r = command.ExecuteReader();
        var list = new List<(int, int, string)>();
        while (r.Read()) list.Add((r.Int("script_id"), r.Int("star"), r.Text("content")));
        return list;
    }

    // The users' day is China's (UTC+8), whatever zone the server runs in.
    private static string AiDay() => DateTimeOffset.UtcNow.ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>AI questions a day for a user without VIP.</summary>
    public int AiDailyTurnsPlain { get; set; } = 3;

    /// <summary>One user's AI quota now: today's count, what is left, the pack's end (0: never bought).</summary>
    public readonly record struct AiQuota(int Times, int Left, long EndMs);

    private bool AiVip(long userId, long nowMs) => state.IsVipAt(userId, nowMs);

    private int AiAllowance(long userId, long nowMs) => AiVip(userId, nowMs) ? AiDailyTurns : AiDailyTurnsPlain;

    private int AiUsed(long userId)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT used FROM ai_turns WHERE user_id = $user AND day = $day;";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$day", AiDay());
        return command.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>Today's AI quota of the user.</summary>
    public AiQuota AiQuotaOf(long userId)
    {
        var now = state.AiNowMs();
        var end = state.Commerce.Wallet(userId).AiEndMs;
        var used = AiUsed(userId);
        return new AiQuota(used, Math.Max(0, AiAllowance(userId, now) - used), end);
    }

    /// <summary>Today's AI conversations of the user: counted and left.</summary>
    public (int times, int left) AiStatus(long userId)
    {
        var q = AiQuotaOf(userId);
        return (q.Times, q.Left);
    }

    public Protocol.ErrorCode? TakeAiTurn(long userId, out (int times, int left) status)
    {
        var refused = TakeAiTurn(userId, out AiQuota quota);
        status = (quota.Times, quota.Left);
        return refused;
    }

    /// <summary>
    /// Counts one AI question; null when answered, else the refusal: 1035 once the user's pack has
    /// ended, 1034 otherwise. An active pack answers beyond the day's allowance.
    /// </summary>
    public Protocol.ErrorCode? TakeAiTurn(long userId, out AiQuota status)
    {
        var now = state.AiNowMs();
        var end = state.Commerce.Wallet(userId).AiEndMs;
        var limit = end > now ? int.MaxValue : AiAllowance(userId, now);
        var taken = false;
        if (limit > 0)
        {
            using var connection = db.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO ai_turns (user_id, day, used) VALUES ($user, $day, 1)
                ON CONFLICT (user_id, day) DO UPDATE SET used = used + 1 WHERE used < $limit
                RETURNING used;
                """;
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$day", AiDay());
            command.Parameters.AddWithValue("$limit", limit);
            taken = command.ExecuteScalar() is long;
        }
        status = AiQuotaOf(userId);
        if (taken) return null;
        return end > 0 && end <= now ? Protocol.ErrorCode.ErrorChatTime : Protocol.ErrorCode.ErrorChatTimes;
    }

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM user_saves WHERE user_id = $id;
            DELETE FROM script_records WHERE user_id = $id;
            DELETE FROM script_stars WHERE user_id = $id;
            DELETE FROM ai_turns WHERE user_id = $id;
            """, ("$id", userId));
}

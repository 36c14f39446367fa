/*
 * Stores push batches in push_batches and the devices that were given them in push_deliveries,
 * opening a connection for each call and keeping no rows in memory. A batch is inserted once,
 * listed with the others, and later may have its recalled flag set; its row stays and is still
 * listed. Lists and extras are written as JSON text, one column each, and parsed again on reading.
 * Recall and delivery are recorded independently, so a caller that cares about recalled batches
 * has to look at the flag itself.
 */
using System.Text.Json;

namespace Lumo.StandIn;

/// <summary>A push as the vendor's service holds it: who it goes to, what it says, when, and whether it was recalled.</summary>
public sealed record PushBatch(
    string BatchId, int Target, IReadOnlyList<string> Alias, IReadOnlyList<string> Tags, IReadOnlyList<string> Rids,
    string Content, string? Title, IReadOnlyDictionary<string, string> Extras, long TaskTimeMs, bool Recalled);

/// <summary>The push service's batches and what each device was given.</summary>
public sealed class PushStore(StandInDb db)
{
    // The push service's batches and what each device was given.
    public void AddPushBatch(PushBatch batch)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // The recalled column starts at a literal 0, so batch.Recalled has no effect here; only
        // RecallPushBatch sets the flag.
        command.CommandText = """
            INSERT INTO push_batches (batch_id, target, alias, tags, rids, content, title, extras, task_time_ms, created_ms, recalled)
            VALUES ($id, $target, $alias, $tags, $rids, $content, $title, $extras, $task, $now, 0);
            """;
        command.Parameters.AddWithValue("$id", batch.BatchId);
        command.Parameters.AddWithValue("$target", batch.Target);
        command.Parameters.AddWithValue("$alias", JsonSerializer.Serialize(batch.Alias));
        command.Parameters.AddWithValue("$tags", JsonSerializer.Serialize(batch.Tags));
        command.Parameters.AddWithValue("$rids", JsonSerializer.Serialize(batch.Rids));
        command.Parameters.AddWithValue("$content", batch.Content);
        // A null title must reach SQLite as DBNull.Value, and the cast to object gives both sides
        // of ?? a common type.
        command.Parameters.AddWithValue("$title", (object?)batch.Title ?? DBNull.Value);
        command.Parameters.AddWithValue("$extras", JsonSerializer.Serialize(batch.Extras));
        command.Parameters.AddWithValue("$task", batch.TaskTimeMs);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>Marks a batch recalled; false when there is none.</summary>
    public bool RecallPushBatch(string batchId)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE push_batches SET recalled = 1 WHERE batch_id = $id;";
        command.Parameters.AddWithValue("$id", batchId);
        // The count covers matched rows, not changed values, so recalling the same batch again
        // still returns true.
        return command.ExecuteNonQuery() > 0;
    }

    public IReadOnlyList<PushBatch> PushBatches()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT batch_id, target, alias, tags, rids, content, title, extras, task_time_ms, recalled FROM push_batches ORDER BY rowid;";
        using var reader = command.ExecuteReader();
        var list = new List<PushBatch>();
        // Stored JSON text "null" parses to a null reference, which ?? turns into an empty
        // collection. Malformed JSON throws and ends the whole listing.
        while (reader.Read())
            list.Add(new PushBatch(reader.Text("batch_id"), reader.Int("target"),
                JsonSerializer.Deserialize<string[]>(reader.Text("alias")) ?? [], JsonSerializer.Deserialize<string[]>(reader.Text("tags")) ?? [],
                JsonSerializer.Deserialize<string[]>(reader.Text("rids")) ?? [], reader.Text("content"), reader.TextOrNull("title"),
                JsonSerializer.Deserialize<Dictionary<string, string>>(reader.Text("extras")) ?? new(), reader.Long("task_time_ms"), reader.Flag("recalled")));
        return list;
    }

    /// <summary>Records that a device was given a batch; false when it was given it before.</summary>
    public bool MarkPushDelivered(string batchId, string rid)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // OR IGNORE needs a unique key over batch and device to detect a repeat. The first insert
        // of ("b1", "r1") reports 1 row and gives true, the second reports 0 and gives false, with
        // no separate lookup between which two callers could both pass.
        command.CommandText = "INSERT OR IGNORE INTO push_deliveries (batch_id, rid) VALUES ($id, $rid);";
        command.Parameters.AddWithValue("$id", batchId);
        command.Parameters.AddWithValue("$rid", rid);
        return command.ExecuteNonQuery() > 0;
    }
}

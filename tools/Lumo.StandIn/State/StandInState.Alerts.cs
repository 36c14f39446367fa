using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>An alert kept for its user: pending until a connection of the user took it.</summary>
public sealed record KeptAlert(long Id, long UserId, ProtoId ProtoId, Msg_S2C Message, long CreatedMs, long? DeliveredMs)
{
    public bool Pending => DeliveredMs is null;
}

// Alerts (purchases, new mail): each is stored before it is handed to a live connection, so one sent while the user
// has none waits for the socket to take it when the user connects.
public sealed partial class StandInState
{
    public long AddAlert(long userId, Msg_S2C message, long nowMs)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO pending_alerts (user_id, proto_id, envelope, created_ms, delivered_ms) VALUES ($u, $p, $e, $now, NULL) RETURNING id;";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$p", (int)message.ProtoId);
        command.Parameters.AddWithValue("$e", message.ToByteArray());
        command.Parameters.AddWithValue("$now", nowMs);
        return (long)command.ExecuteScalar()!;
    }

    public void MarkAlertDelivered(long alertId, long nowMs)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE pending_alerts SET delivered_ms = $now WHERE id = $id AND delivered_ms IS NULL;";
        command.Parameters.AddWithValue("$id", alertId);
        command.Parameters.AddWithValue("$now", nowMs);
        command.ExecuteNonQuery();
    }

    /// <summary>A user's alerts, oldest first (pending ones only when asked).</summary>
    public IReadOnlyList<KeptAlert> Alerts(long userId, bool pendingOnly = false)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, user_id, proto_id, envelope, created_ms, delivered_ms FROM pending_alerts WHERE user_id = $u"
            + (pendingOnly ? " AND delivered_ms IS NULL" : "") + " ORDER BY id;";
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var list = new List<KeptAlert>();
        while (reader.Read())
            list.Add(new KeptAlert(reader.GetInt64(0), reader.GetInt64(1), (ProtoId)reader.GetInt32(2), Msg_S2C.Parser.ParseFrom((byte[])reader[3]),
                reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// The user's pending alerts, oldest first, marked delivered in the same transaction: what a socket
    /// writes to a user who just connected. A second call answers nothing for the same alerts.
    /// </summary>
    public IReadOnlyList<Msg_S2C> TakePendingAlerts(long userId, long nowMs)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var list = new List<(long id, Msg_S2C message)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT id, envelope FROM pending_alerts WHERE user_id = $u AND delivered_ms IS NULL ORDER BY id;";
            read.Parameters.AddWithValue("$u", userId);
            using var reader = read.ExecuteReader();
            while (reader.Read()) list.Add((reader.GetInt64(0), Msg_S2C.Parser.ParseFrom((byte[])reader[1])));
        }
        foreach (var (id, _) in list)
        {
            using var mark = connection.CreateCommand();
            mark.Transaction = tx;
            mark.CommandText = "UPDATE pending_alerts SET delivered_ms = $now WHERE id = $id;";
            mark.Parameters.AddWithValue("$id", id);
            mark.Parameters.AddWithValue("$now", nowMs);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
        return list.Select(a => a.message).ToList();
    }
}

namespace Lumo.StandIn;

/// <summary>
/// What the server-status service answers: the running state of each platform's production and
/// store-review services, the maintenance notice, and the "status" and "message" of the answer
/// (a status other than 1 is a failed answer).
/// </summary>
public sealed record StatusSwitches(
    bool AndroidRunning,
    bool IosRunning,
    bool AndroidReviewRunning,
    bool IosReviewRunning,
    string Notice,
    int Status,
    string Message)
{
    public static readonly StatusSwitches Normal = new(true, true, false, false, "", 1, "");

    /// <summary>Both production services stopped, with the notice users see.</summary>
    public static StatusSwitches Maintenance(string notice) => Normal with { AndroidRunning = false, IosRunning = false, Notice = notice };

    /// <summary>An answer that says the status could not be given.</summary>
    public static StatusSwitches Failure(int status, string message) => Normal with { Status = status, Message = message };
}

// The server-status switches, kept so a maintenance set by hand survives a restart.
public sealed partial class StandInState
{
    public StatusSwitches GetStatus()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT android_running, ios_running, android_review, ios_review, notice, failure_status, failure_message
            FROM server_status WHERE id = 1;
            """;
        using var r = command.ExecuteReader();
        if (!r.Read()) return StatusSwitches.Normal;
        return new StatusSwitches(r.GetInt64(0) != 0, r.GetInt64(1) != 0, r.GetInt64(2) != 0, r.GetInt64(3) != 0,
            r.GetString(4), r.GetInt32(5), r.GetString(6));
    }

    public void SetStatus(StatusSwitches status)
    {
        ArgumentNullException.ThrowIfNull(status);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO server_status (id, android_running, ios_running, android_review, ios_review, notice, failure_status, failure_message)
            VALUES (1, $a, $i, $ar, $ir, $notice, $status, $message)
            ON CONFLICT (id) DO UPDATE SET
                android_running = excluded.android_running, ios_running = excluded.ios_running,
                android_review = excluded.android_review, ios_review = excluded.ios_review,
                notice = excluded.notice, failure_status = excluded.failure_status, failure_message = excluded.failure_message;
            """;
        command.Parameters.AddWithValue("$a", status.AndroidRunning ? 1 : 0);
        command.Parameters.AddWithValue("$i", status.IosRunning ? 1 : 0);
        command.Parameters.AddWithValue("$ar", status.AndroidReviewRunning ? 1 : 0);
        command.Parameters.AddWithValue("$ir", status.IosReviewRunning ? 1 : 0);
        command.Parameters.AddWithValue("$notice", status.Notice ?? "");
        command.Parameters.AddWithValue("$status", status.Status);
        command.Parameters.AddWithValue("$message", status.Message ?? "");
        command.ExecuteNonQuery();
    }
}

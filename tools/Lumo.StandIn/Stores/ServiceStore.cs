/*
 * Keeps four independent kinds of service facts in SQLite: one row of status switches, one release
 * per channel and platform, and growing lists of error-log registrations and share reports. Status
 * and releases are upserted, so a later write replaces the earlier one, while the two lists are
 * only appended to and read back in id order. Each public store method opens its own connection.
 * Forget instead runs on the connection and transaction it is handed, so its deletion commits or
 * rolls back with the caller's other work.
 */
using Microsoft.Data.Sqlite;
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
    /// <summary>
    /// Production runs, review is stopped, and status 1 marks a good answer. Maintenance and
    /// Failure are copies of this value, so they differ only in what they name: Maintenance("x")
    /// still has status 1, and a Failure still has both production flags true. Changing a default
    /// here changes both of them, and also what GetStatus returns for an empty table.
    /// </summary>
    public static readonly StatusSwitches Normal = new(true, true, false, false, "", 1, "");

    /// <summary>Both production services stopped, with the notice users see.</summary>
    public static StatusSwitches Maintenance(string notice) => Normal with { AndroidRunning = false, IosRunning = false, Notice = notice };

    /// <summary>An answer that says the status could not be given.</summary>
    public static StatusSwitches Failure(int status, string message) => Normal with { Status = status, Message = message };
}

/// <summary>The newest app package published for a channel and platform, as the app-info request answers it.</summary>
public sealed record AppRelease(string Channel, int Platform, string Version, string Size, bool ForceUpdate, string UpdateInfo);

/// <summary>An error-log file the app uploaded to object storage and then registered on the gate.</summary>
public sealed record ErrorLogEntry(string FileUrl, string PhoneModel, string SystemVersion, string Version);

/// <summary>One share report: the user (null before login) and the page that shared.</summary>
public sealed record ShareReport(long? UserId, string PageName);

/// <summary>The service's own facts: the status switches, the published packages, error-log registrations and share reports.</summary>
public sealed class ServiceStore(StandInDb db)
{
    // The server-status switches, kept so a maintenance set by hand survives a restart.
    public StatusSwitches GetStatus()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT android_running, ios_running, android_review, ios_review, notice, failure_status, failure_message
            FROM server_status WHERE id = 1;
            """;
        using var r = command.ExecuteReader();
        // The table has no row until the first SetStatus, unless something else inserts one, and
        // the defaults stand in for it.
        if (!r.Read()) return StatusSwitches.Normal;
        // The four switches are adjacent bools passed by position, so swapping two of them would
        // still compile; keep them in the record's order.
        return new StatusSwitches(r.Flag("android_running"), r.Flag("ios_running"), r.Flag("android_review"), r.Flag("ios_review"),
            r.Text("notice"), r.Int("failure_status"), r.Text("failure_message"));
    }

    /// <summary>
    /// Replaces all the switches together. To change just one, pass a "with" copy of what GetStatus
    /// returns, otherwise the others are overwritten too.
    /// </summary>
    public void SetStatus(StatusSwitches status)
    {
        ArgumentNullException.ThrowIfNull(status);
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // The fixed id 1 keeps this a single row: the first call inserts it and later calls take
        // the DO UPDATE branch, where "excluded" means the values just offered. A new column has
        // to be added to that branch as well as to the insert, or it would keep its first value.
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
        // GetStatus reads this column with Text, which can't return SQL NULL, so a null notice is
        // stored as an empty string; the message below is treated alike.
        command.Parameters.AddWithValue("$notice", status.Notice ?? "");
        command.Parameters.AddWithValue("$status", status.Status);
        command.Parameters.AddWithValue("$message", status.Message ?? "");
        command.ExecuteNonQuery();
    }

    // Published app packages: one row per channel and platform, replaced by a newer publication.
    public AppRelease? FindRelease(string channel, int platform)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT channel, platform, version, size, force_update, update_info
            FROM app_releases WHERE channel = $channel AND platform = $platform;
            """;
        command.Parameters.AddWithValue("$channel", channel);
        command.Parameters.AddWithValue("$platform", platform);
        using var r = command.ExecuteReader();
        // Null means nothing is published for exactly this channel and platform; there is no
        // fallback to another channel. One Read is enough because the pair is the conflict key of
        // PublishRelease.
        if (!r.Read()) return null;
        return new AppRelease(r.Text("channel"), r.Int("platform"), r.Text("version"), r.Text("size"), r.Flag("force_update"), r.Text("update_info"));
    }

    /// <summary>
    /// The last call wins, as versions are not compared: publishing 1.0 after 1.2 for the same
    /// channel and platform leaves 1.0.
    /// </summary>
    public void PublishRelease(AppRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // Needs a unique key over channel and platform. Those two columns are absent from the
        // update because a conflict means they already match.
        command.CommandText = """
            INSERT INTO app_releases (channel, platform, version, size, force_update, update_info)
            VALUES ($channel, $platform, $version, $size, $force, $info)
            ON CONFLICT (channel, platform) DO UPDATE SET
                version = excluded.version, size = excluded.size,
                force_update = excluded.force_update, update_info = excluded.update_info;
            """;
        command.Parameters.AddWithValue("$channel", release.Channel);
        command.Parameters.AddWithValue("$platform", release.Platform);
        command.Parameters.AddWithValue("$version", release.Version);
        command.Parameters.AddWithValue("$size", release.Size);
        command.Parameters.AddWithValue("$force", release.ForceUpdate ? 1 : 0);
        // Only the update text may be null, and it becomes empty; channel, version and size have
        // no such fallback and must be given.
        command.Parameters.AddWithValue("$info", release.UpdateInfo ?? "");
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Empties the table for all channels and platforms, after which FindRelease returns null until
    /// something is published again.
    /// </summary>
    public void ClearReleases()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM app_releases;";
        command.ExecuteNonQuery();
    }

    // Error-log registrations.
    public void AddErrorLog(ErrorLogEntry entry)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO error_logs (file_url, phone_model, system_version, version, created_ms)
            VALUES ($url, $model, $system, $version, $now);
            """;
        command.Parameters.AddWithValue("$url", entry.FileUrl);
        command.Parameters.AddWithValue("$model", entry.PhoneModel);
        command.Parameters.AddWithValue("$system", entry.SystemVersion);
        command.Parameters.AddWithValue("$version", entry.Version);
        // The registration time comes from this machine's clock as UTC milliseconds, not from the
        // entry, and ListErrorLogs does not return it.
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<ErrorLogEntry> ListErrorLogs()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // The insert names no id, so the database assigns it, and sorting by it gives the order of
        // registration without relying on the clock.
        command.CommandText = "SELECT file_url, phone_model, system_version, version FROM error_logs ORDER BY id;";
        using var r = command.ExecuteReader();
        var list = new List<ErrorLogEntry>();
        while (r.Read()) list.Add(new ErrorLogEntry(r.Text("file_url"), r.Text("phone_model"), r.Text("system_version"), r.Text("version")));
        return list;
    }

    // The share reports.
    public void AddShareReport(long? userId, string pageName)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO share_reports (user_id, page_name, created_ms) VALUES ($user, $page, $now);";
        // An empty long? boxes to null, so a report made before login is stored as SQL NULL.
        // Forget compares user_id with a number, which NULL never equals, so such reports remain
        // when an account is deleted.
        command.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
        command.Parameters.AddWithValue("$page", pageName);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<ShareReport> ShareReports()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // The user column may hold NULL and is read with LongOrNull below; Long would fail on a
        // report without a user.
        command.CommandText = "SELECT user_id, page_name FROM share_reports ORDER BY id;";
        using var reader = command.ExecuteReader();
        var list = new List<ShareReport>();
        while (reader.Read()) list.Add(new ShareReport(reader.LongOrNull("user_id"), reader.Text("page_name")));
        return list;
    }

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM share_reports WHERE user_id = $id;
            """, ("$id", userId));
}

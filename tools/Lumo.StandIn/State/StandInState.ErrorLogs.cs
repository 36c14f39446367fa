/*
 * Keeps error-log registrations as rows in the error_logs table, written one at a time by
 * AddErrorLog and read back whole by ListErrorLogs, each over its own connection.
 */
namespace Lumo.StandIn;

/// <summary>An error-log file the app uploaded to object storage and then registered on the gate.</summary>
public sealed record ErrorLogEntry(string FileUrl, string PhoneModel, string SystemVersion, string Version);

// Error-log registrations.
public sealed partial class StandInState
{
    public void AddErrorLog(ErrorLogEntry entry)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO error_logs (file_url, phone_model, system_version, version, created_ms)
            VALUES ($url, $model, $system, $version, $now);
            """;
        command.Parameters.AddWithValue("$url", entry.FileUrl);
        command.Parameters.AddWithValue("$model", entry.PhoneModel);
        command.Parameters.AddWithValue("$system", entry.SystemVersion);
        command.Parameters.AddWithValue("$version", entry.Version);
        // The row's time comes from the system's UTC clock, not from a caller's nowMs as in
        // AddAlert, and ListErrorLogs doesn't return it.
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<ErrorLogEntry> ListErrorLogs()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The reads below go by position and all four columns are strings, so reordering this list
        // alone would still compile but put values in the wrong fields.
        command.CommandText = "SELECT file_url, phone_model, system_version, version FROM error_logs ORDER BY id;";
        using var r = command.ExecuteReader();
        // Rows are copied out before the reader and connection are disposed on return; an empty
        // table gives an empty list, not null.
        var list = new List<ErrorLogEntry>();
        while (r.Read()) list.Add(new ErrorLogEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }
}

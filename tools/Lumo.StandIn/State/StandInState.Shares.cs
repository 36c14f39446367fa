/*
 * Logs share reports in share_reports, one new row per call with no merging of repeats, and reads
 * them all back in id order. The time of each report is stored but is not part of what
 * ShareReports returns.
 */
namespace Lumo.StandIn;

/// <summary>One share report: the user (null before login) and the page that shared.</summary>
public sealed record ShareReport(long? UserId, string PageName);

// The share reports.
public sealed partial class StandInState
{
    public void AddShareReport(long? userId, string pageName)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO share_reports (user_id, page_name, created_ms) VALUES ($user, $page, $now);";
        // A report without a user is stored as NULL, which has to be passed as DBNull since a
        // plain null value is refused; ShareReports tests for it before reading the id.
        command.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
        command.Parameters.AddWithValue("$page", pageName);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<ShareReport> ShareReports()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, page_name FROM share_reports ORDER BY id;";
        using var reader = command.ExecuteReader();
        var list = new List<ShareReport>();
        while (reader.Read()) list.Add(new ShareReport(reader.IsDBNull(0) ? null : reader.GetInt64(0), reader.GetString(1)));
        return list;
    }
}

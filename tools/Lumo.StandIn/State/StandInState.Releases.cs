/*
 * Holds the current app package for each channel and platform in app_releases. PublishRelease
 * inserts or replaces the row for a pair, FindRelease reads it by exact match, and ClearReleases
 * empties the table, after which lookups answer null until something is published again.
 */
namespace Lumo.StandIn;

/// <summary>The newest app package published for a channel and platform, as the app-info request answers it.</summary>
public sealed record AppRelease(string Channel, int Platform, string Version, string Size, bool ForceUpdate, string UpdateInfo);

// Published app packages: one row per channel and platform, replaced by a newer publication.
public sealed partial class StandInState
{
    public AppRelease? FindRelease(string channel, int platform)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT channel, platform, version, size, force_update, update_info
            FROM app_releases WHERE channel = $channel AND platform = $platform;
            """;
        command.Parameters.AddWithValue("$channel", channel);
        command.Parameters.AddWithValue("$platform", platform);
        using var r = command.ExecuteReader();
        if (!r.Read()) return null;
        return new AppRelease(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0, r.GetString(5));
    }

    /// <summary>
    /// The last call wins, as versions are not compared: publishing 1.2.0 after 1.3.0 for the same
    /// channel and platform leaves 1.2.0. The upsert needs a unique key over those two columns.
    /// </summary>
    public void PublishRelease(AppRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO app_releases (channel, platform, version, size, force_update, update_info)
            VALUES ($channel, $platform, $version, $size, $force, $info)
            ON CONFLICT (channel, platform) DO UPDATE SET
                version = excluded.version, size = excluded.size,
                force_update = excluded.force_update, update_info = excluded.update_info;
            """;
        // The flag is stored as 1 or 0, which FindRelease turns back into a bool by testing for
        // non-zero.
        command.Parameters.AddWithValue("$channel", release.Channel);
        command.Parameters.AddWithValue("$platform", release.Platform);
        command.Parameters.AddWithValue("$version", release.Version);
        command.Parameters.AddWithValue("$size", release.Size);
        command.Parameters.AddWithValue("$force", release.ForceUpdate ? 1 : 0);
        // A null text becomes an empty one, because the provider refuses a parameter whose value
        // is null and FindRelease reads this column with GetString, which fails on NULL.
        command.Parameters.AddWithValue("$info", release.UpdateInfo ?? "");
        command.ExecuteNonQuery();
    }

    public void ClearReleases()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM app_releases;";
        command.ExecuteNonQuery();
    }
}

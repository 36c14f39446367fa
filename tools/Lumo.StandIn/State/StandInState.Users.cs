/*
 * Keeps the accounts in the users table, the SMS codes of phone logins, and the log of device
 * reports and page tracks. A login passes an AccountKey and a value to FindOrCreateUser, which
 * answers the account id that the other account methods take. The profile is stored as one
 * protobuf blob, while VIP end, coins, guardian state and login days have columns of their own. A
 * phone code goes from IssuePhoneCode to RedeemPhoneCode, which decides whether it still counts.
 * Each public method that touches the database opens its own connection, and those that must keep
 * several steps together use a transaction.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protocol;

namespace Lumo.StandIn;

/// <summary>How a login names its user.</summary>
public enum AccountKey { GuestCode, Phone, Wechat, QQ, Apple }

/// <summary>One account as the server keeps it: the public profile and the account state.</summary>
public sealed record StandInUser(long Id, SimpleUserInfo Profile, long VipEndMs, bool LifelongVip, int AppCoin, bool Guardian,
    GuardianStatusEnum GuardianStatus, string Phone, string LastDevice, int LoginDays, bool Guest);

/// <summary>A device report or page track the server received.</summary>
public sealed record DeviceReport(int Kind, long? UserId, string MachineCode, string Longitude, string Latitude, string City, string Channel, string DownloadKey);
/// <summary>
/// A null UserId or MachineCode is stored as NULL and comes back as null, but PageName and
/// ParamJson must have a value, because the SQLite provider refuses a parameter whose value is
/// null.
/// </summary>
public sealed record PageTrack(long? UserId, string? MachineCode, string PageName, string ParamJson);

// Accounts: found by the way a login names them (a guest's secret is kept only as its hash), made on first login.
public sealed partial class StandInState
{
    /// <summary>
    /// A column name cannot be bound as an SQL parameter, so FindOrCreateUser puts this result
    /// straight into its SQL text. Keep the answers to fixed literals and never build one from
    /// input. Apple has no arm of its own and falls to the last one, so a new AccountKey needs its
    /// own arm or it would share Apple's column.
    /// </summary>
    private static string Column(AccountKey key) => key switch
    {
        AccountKey.GuestCode => "guest_code_hash",
        AccountKey.Phone => "phone",
        AccountKey.Wechat => "wechat_open_id",
        AccountKey.QQ => "qq_open_id",
        _ => "apple_open_id",
    };

    /// <summary>What is stored for a key: a guest's code only as its SHA-256.</summary>
    private static string Stored(AccountKey key, string value) =>
        key == AccountKey.GuestCode ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value))) : value;

    /// <summary>The user a key names, made with <paramref name="profile"/> when there is none yet.</summary>
    public long FindOrCreateUser(AccountKey key, string value, SimpleUserInfo? profile = null, string? unionId = null)
    {
        // The same column and stored form serve both the lookup and the insert below; if they
        // differed, the next login with this key would not find the account made here.
        var column = Column(key);
        var stored = Stored(key, value);
        using var connection = Open();
        // The transaction takes SQLite's write lock at its start, so two first logins with the
        // same key cannot both find nothing and each insert an account.
        using var tx = connection.BeginTransaction();
        using (var find = connection.CreateCommand())
        {
            find.Transaction = tx;
            find.CommandText = $"SELECT id FROM users WHERE {column} = $v;";
            find.Parameters.AddWithValue("$v", stored);
            // A known account is answered as it is: the profile and unionId arguments are ignored,
            // and the transaction ends without a commit because nothing was written.
            if (find.ExecuteScalar() is long id) return id;
        }
        // A copy is filled in, so the caller's message keeps its own values.
        var info = profile?.Clone() ?? new SimpleUserInfo();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"INSERT INTO users (profile, {column}, wechat_union_id, created_ms) VALUES ($p, $v, $u, $now) RETURNING id;";
        // The profile holds the id, which the database gives out only on insert. An empty blob
        // goes in first and WriteProfile replaces it before the commit, so other connections do
        // not see the empty one.
        insert.Parameters.AddWithValue("$p", Array.Empty<byte>());
        insert.Parameters.AddWithValue("$v", stored);
        insert.Parameters.AddWithValue("$u", (object?)unionId ?? DBNull.Value);
        insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var newId = (long)insert.ExecuteScalar()!;
        var idText = newId.ToString(CultureInfo.InvariantCulture);
        // The id, public number and creation time are set over whatever the given profile carried.
        // For id 12345 the public number is "812345".
        info.UserId = idText;
        info.SerialNumber = "8" + idText;
        info.CreateTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A missing or empty nickname becomes the fixed prefix plus the last four digits of the
        // id, so id 12345 ends in "2345". The slice throws for an id of fewer than four digits.
        if (!info.HasNickName || info.NickName.Length == 0) info.NickName = "柚宝用户" + idText[^4..];
        WriteProfile(connection, tx, newId, info);
        tx.Commit();
        return newId;
    }

    /// <summary>
    /// Answers null for an unknown id. Guest only tells whether a guest code hash is stored, so a
    /// guest who later binds a phone through SetPhone still reads as a guest.
    /// </summary>
    public StandInUser? FindUser(long id)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT profile, vip_end_ms, lifelong_vip, app_coin, guardian, guardian_status, coalesce(phone, ''), last_device, login_days,
                   guest_code_hash IS NOT NULL
            FROM users WHERE id = $id;
            """;
        command.Parameters.AddWithValue("$id", id);
        using var r = command.ExecuteReader();
        if (!r.Read()) return null;
        // Columns are read by position, so a change to the SELECT list must be matched here. The
        // phone is coalesced to an empty string in the SQL because GetString throws on NULL.
        return new StandInUser(id, SimpleUserInfo.Parser.ParseFrom((byte[])r[0]), r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt32(3), r.GetInt64(4) != 0,
            (GuardianStatusEnum)r.GetInt32(5), r.GetString(6), r.GetString(7), r.GetInt32(8), r.GetInt64(9) != 0);
    }

    /// <summary>A new profile; the id, the public number and the creation time stay the server's.</summary>
    public void SetProfile(long id, SimpleUserInfo profile)
    {
        // The stored profile is needed for the three fields kept below, so an unknown id throws
        // here before anything is written.
        var current = FindUser(id) ?? throw new InvalidOperationException("no user " + id);
        var info = profile.Clone();
        info.UserId = current.Profile.UserId;
        info.SerialNumber = current.Profile.SerialNumber;
        info.CreateTime = current.Profile.CreateTime;
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        WriteProfile(connection, tx, id, info);
        tx.Commit();
    }

    /// <summary>
    /// Runs on the caller's connection and transaction and leaves the commit to the caller. The
    /// command must carry that transaction, since the provider refuses to run one without it while
    /// a transaction is open on the connection.
    /// </summary>
    private static void WriteProfile(SqliteConnection connection, SqliteTransaction tx, long id, SimpleUserInfo info)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "UPDATE users SET profile = $p WHERE id = $id;";
        command.Parameters.AddWithValue("$p", info.ToByteArray());
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>Account state a test sets: VIP end, coins, the guardian identity and its application state.</summary>
    public void SetAccount(long id, long vipEndMs = 0, int appCoin = 0, bool guardian = false, GuardianStatusEnum status = GuardianStatusEnum.GsNormal)
    {
        // All four columns are written on each call, so an argument left out resets its value:
        // setting only appCoin to 50 also puts the VIP end back to 0 and removes the guardian
        // identity. The lifelong flag is not touched.
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET vip_end_ms = $vip, app_coin = $coin, guardian = $g, guardian_status = $s WHERE id = $id;";
        command.Parameters.AddWithValue("$vip", vipEndMs);
        command.Parameters.AddWithValue("$coin", appCoin);
        command.Parameters.AddWithValue("$g", guardian ? 1 : 0);
        command.Parameters.AddWithValue("$s", (int)status);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>Counts the day of a login once per day (by the server's date).</summary>
    public void CountLogin(long id, string day)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The test and the increment are one statement, so a second login with the same day text
        // matches no row and adds nothing. Only the last counted day is compared.
        command.CommandText = "UPDATE users SET login_days = login_days + 1, last_login_day = $day WHERE id = $id AND last_login_day <> $day;";
        command.Parameters.AddWithValue("$day", day);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    // ---- SMS codes ----

    public const int PhoneCodeTries = 5;
    /// <summary>
    /// Compared in milliseconds and inclusive: a code is still live at an age of exactly 300,000
    /// ms.
    /// </summary>
    public static readonly TimeSpan PhoneCodeLife = TimeSpan.FromMinutes(5);

    /// <summary>Issues a new 6-digit code for a number (replacing an earlier one) and answers it.</summary>
    public string IssuePhoneCode(string phone)
    {
        // The upper bound is exclusive, giving 0 to 999999, and D6 pads with zeros, so 42 becomes
        // "000042".
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Replacing the row also restarts the code's life and sets the misses back to 0.
        command.CommandText = "INSERT OR REPLACE INTO phone_codes (phone, code, issued_ms, tries) VALUES ($phone, $code, $now, 0);";
        command.Parameters.AddWithValue("$phone", phone);
        command.Parameters.AddWithValue("$code", code);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
        return code;
    }

    /// <summary>The code last issued for a number, or null (tests read it in place of an SMS).</summary>
    public string? PhoneCodeOf(string phone)
    {
        // Neither age nor misses are checked, so an expired code is still answered until a redeem
        // deletes it or a new one replaces it.
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT code FROM phone_codes WHERE phone = $phone;";
        command.Parameters.AddWithValue("$phone", phone);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Whether a code is the live one of the number; a match uses it up, a miss counts against it and
    /// the fifth miss voids it.
    /// </summary>
    public bool RedeemPhoneCode(string phone, string code)
    {
        using var connection = Open();
        // Reading, judging and updating share one transaction, so two calls at once cannot both
        // use up the same code.
        using var tx = connection.BeginTransaction();
        using var read = connection.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT code, issued_ms, tries FROM phone_codes WHERE phone = $phone;";
        read.Parameters.AddWithValue("$phone", phone);
        string stored;
        long issued;
        int tries;
        using (var r = read.ExecuteReader())
        {
            if (!r.Read()) return false;
            (stored, issued, tries) = (r.GetString(0), r.GetInt64(1), r.GetInt32(2));
        }
        // Five misses raise tries to 5, so a sixth call finds the code dead even when it is the
        // right one.
        var live = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - issued <= (long)PhoneCodeLife.TotalMilliseconds && tries < PhoneCodeTries;
        // The comparison takes the same time wherever the digits differ. A null code counts as
        // empty text, and a different length is simply a miss.
        var match = live && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(code ?? ""));
        using var write = connection.CreateCommand();
        write.Transaction = tx;
        // A matched or dead code is deleted; only a miss against a live code raises the count.
        write.CommandText = match || !live ? "DELETE FROM phone_codes WHERE phone = $phone;" : "UPDATE phone_codes SET tries = tries + 1 WHERE phone = $phone;";
        write.Parameters.AddWithValue("$phone", phone);
        write.ExecuteNonQuery();
        tx.Commit();
        return match;
    }

    /// <summary>Binds a verified number to the account: the phone login finds the user by it.</summary>
    public void SetPhone(long id, string phone)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The number is stored exactly as given, and a phone login looks up the same text, so both
        // must use one format. Verification has to happen before this call.
        command.CommandText = "UPDATE users SET phone = $phone WHERE id = $id;";
        command.Parameters.AddWithValue("$phone", phone);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    // ---- device reports and page tracks ----

    /// <summary>Records a device report (kind: 10030 the phone's, 10037 the user's); the user's report names the account's last device.</summary>
    public void AddDeviceReport(DeviceReport report)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Both statements share the parameters. Without a user id, $user is NULL and "id = NULL"
        // matches no row, so only the report is stored. The update depends on the user id alone,
        // not on the kind.
        command.CommandText = """
            INSERT INTO device_reports (kind, user_id, machine_code, longitude, latitude, city, channel, download_key, created_ms)
            VALUES ($kind, $user, $machine, $lon, $lat, $city, $channel, $key, $now);
            UPDATE users SET last_device = $machine WHERE id = $user;
            """;
        command.Parameters.AddWithValue("$kind", report.Kind);
        command.Parameters.AddWithValue("$user", (object?)report.UserId ?? DBNull.Value);
        command.Parameters.AddWithValue("$machine", report.MachineCode);
        command.Parameters.AddWithValue("$lon", report.Longitude);
        command.Parameters.AddWithValue("$lat", report.Latitude);
        command.Parameters.AddWithValue("$city", report.City);
        command.Parameters.AddWithValue("$channel", report.Channel);
        command.Parameters.AddWithValue("$key", report.DownloadKey);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Answers the reports in id order, without their creation time.
    /// </summary>
    public IReadOnlyList<DeviceReport> DeviceReports()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT kind, user_id, machine_code, longitude, latitude, city, channel, download_key FROM device_reports ORDER BY id;";
        using var r = command.ExecuteReader();
        var list = new List<DeviceReport>();
        while (r.Read())
            list.Add(new DeviceReport(r.GetInt32(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7)));
        return list;
    }

    public void AddPageTrack(PageTrack track)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO page_tracks (user_id, machine_code, page_name, param_json, created_ms) VALUES ($user, $machine, $page, $json, $now);";
        command.Parameters.AddWithValue("$user", (object?)track.UserId ?? DBNull.Value);
        // Both the user and the machine code may be unknown, and null has to be turned into DBNull
        // before it can be bound.
        command.Parameters.AddWithValue("$machine", (object?)track.MachineCode ?? DBNull.Value);
        command.Parameters.AddWithValue("$page", track.PageName);
        command.Parameters.AddWithValue("$json", track.ParamJson);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<PageTrack> PageTracks()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The column order is what the reads by position below rely on; the two nullable columns
        // are tested first because the getters throw on NULL.
        command.CommandText = "SELECT user_id, machine_code, page_name, param_json FROM page_tracks ORDER BY id;";
        using var r = command.ExecuteReader();
        var list = new List<PageTrack>();
        while (r.Read()) list.Add(new PageTrack(r.IsDBNull(0) ? null : r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }
}

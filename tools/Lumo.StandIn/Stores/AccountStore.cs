using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protocol;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.StandIn;

/// <summary>How a login names its user.</summary>
public enum AccountKey { GuestCode, Phone, Wechat, QQ, Apple }

/// <summary>One account as the server keeps it: the public profile and the account state (coins and membership are the wallet's).</summary>
public sealed record StandInUser(long Id, SimpleUserInfo Profile, bool Guardian,
    GuardianStatusEnum GuardianStatus, string Phone, string LastDevice, int LoginDays, bool Guest);

/// <summary>A device report or page track the server received.</summary>
public sealed record DeviceReport(int Kind, long? UserId, string MachineCode, string Longitude, string Latitude, string City, string Channel, string DownloadKey);
public sealed record PageTrack(long? UserId, string? MachineCode, string PageName, string ParamJson);

/// <summary>One authorisation the simulated sign-in provider handed out (its code only as the hash the server keeps).</summary>
public sealed record ProviderGrant(string Provider, string Code, string OpenId, long IssuedMs);

/// <summary>How a bind of a third account ended.</summary>
public enum BindOutcome { Bound, TakenByOther, NoUser }

/// <summary>Accounts and their sessions: users found by the way a login names them, SMS codes, the providers' one-time codes, bans, device reports and page tracks.</summary>
public sealed class AccountStore(StandInDb db)
{
    /// <summary>The clock of codes and sessions; tests step it.</summary>
    public Func<long> NowMs { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // Accounts: found by the way a login names them (a guest's secret is kept only as its hash), made on first login.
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
        key == AccountKey.GuestCode ? StandInDb.Hash(value) : value;

    /// <summary>The user a key names, made with <paramref name="profile"/> when there is none yet.</summary>
    public long FindOrCreateUser(AccountKey key, string value, SimpleUserInfo? profile = null, string? unionId = null)
    {
        var column = Column(key);
        var stored = Stored(key, value);
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        using (var find = connection.CreateCommand())
        {
            find.Transaction = tx;
            find.CommandText = $"SELECT id FROM users WHERE {column} = $v;";
            find.Parameters.AddWithValue("$v", stored);
            if (find.ExecuteScalar() is long id) return id;
        }
        var info = profile?.Clone() ?? new SimpleUserInfo();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"INSERT INTO users (profile, {column}, wechat_union_id, created_ms) VALUES ($p, $v, $u, $now) RETURNING id;";
        insert.Parameters.AddWithValue("$p", Array.Empty<byte>());
        insert.Parameters.AddWithValue("$v", stored);
        insert.Parameters.AddWithValue("$u", (object?)unionId ?? DBNull.Value);
        insert.Parameters.AddWithValue("$now", NowMs());
        var newId = (long)insert.ExecuteScalar()!;
        var idText = newId.ToString(CultureInfo.InvariantCulture);
        info.UserId = idText;
        info.SerialNumber = ShownId(newId);
        info.CreateTime = NowMs();
        if (!info.HasNickName || info.NickName.Length == 0) info.NickName = "柚宝用户" + idText[^4..];
        WriteProfile(connection, tx, newId, info);
        tx.Commit();
        return newId;
    }

    /// <summary>The public number an account is shown by (the login's `ShowId`), fixed by its id.</summary>
    public static string ShownId(long id) => "8" + id.ToString(CultureInfo.InvariantCulture);

    public StandInUser? FindUser(long id)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT profile, guardian, guardian_status, coalesce(phone, '') AS phone, last_device, login_days,
                   guest_code_hash IS NOT NULL AS guest
            FROM users WHERE id = $id;
            """;
        command.Parameters.AddWithValue("$id", id);
        using var r = command.ExecuteReader();
        if (!r.Read()) return null;
        return new StandInUser(id, SimpleUserInfo.Parser.ParseFrom((byte[])r["profile"]), r.Flag("guardian"),
            (GuardianStatusEnum)r.Int("guardian_status"), r.Text("phone"), r.Text("last_device"), r.Int("login_days"), r.Flag("guest"));
    }

    /// <summary>A new profile; the id, the public number and the creation time stay the server's.</summary>
    public void SetProfile(long id, SimpleUserInfo profile)
    {
        var current = FindUser(id) ?? throw new InvalidOperationException("no user " + id);
        var info = profile.Clone();
        info.UserId = current.Profile.UserId;
        info.SerialNumber = current.Profile.SerialNumber;
        info.CreateTime = current.Profile.CreateTime;
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        WriteProfile(connection, tx, id, info);
        tx.Commit();
    }

    private static void WriteProfile(SqliteConnection connection, SqliteTransaction tx, long id, SimpleUserInfo info)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "UPDATE users SET profile = $p WHERE id = $id;";
        command.Parameters.AddWithValue("$p", info.ToByteArray());
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>Account state a test sets: the guardian identity and its application state (coins and a membership are the wallet's).</summary>
    public void SetAccount(long id, bool guardian = false, GuardianStatusEnum status = GuardianStatusEnum.GsNormal)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET guardian = $g, guardian_status = $s WHERE id = $id;";
        command.Parameters.AddWithValue("$g", guardian ? 1 : 0);
        command.Parameters.AddWithValue("$s", (int)status);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>Counts the day of a login once per day (by the server's date).</summary>
    public void CountLogin(long id, string day)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET login_days = login_days + 1, last_login_day = $day WHERE id = $id AND last_login_day <> $day;";
        command.Parameters.AddWithValue("$day", day);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    // ---- SMS codes ----

    public const int PhoneCodeTries = 5;
    public static readonly TimeSpan PhoneCodeLife = TimeSpan.FromMinutes(5);
    /// <summary>One code per number a minute, at most <see cref="PhoneCodesPerHour"/> an hour.</summary>
    public const long PhoneCodeGapMs = 60_000;
    public const int PhoneCodesPerHour = 5;
    private const long HourMs = 3_600_000;
    private const int CodeIssued = 0, CodeMissed = 1;

    // The codes as sent, for tests in place of an SMS; the database keeps only their hashes.
    private readonly BoundedLog<(string phone, string code)> sentCodes = new();

    /// <summary>
    /// Issues a new 6-digit code for a number (replacing an earlier one) and answers it; null when the number
    /// had a code within the last minute or five within the hour.
    /// </summary>
    public string? IssuePhoneCode(string phone)
    {
        var now = NowMs();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        StandInDb.Execute(connection, tx, "DELETE FROM phone_code_events WHERE at_ms <= $old;", ("$old", now - HourMs));
        var issued = StandInDb.Query(connection, tx, "SELECT at_ms FROM phone_code_events WHERE phone = $phone AND kind = $k;",
            r => r.Long("at_ms"), ("$phone", phone), ("$k", CodeIssued));
        if (issued.Count >= PhoneCodesPerHour || issued.Any(at => now - at < PhoneCodeGapMs)) return null;
        StandInDb.Execute(connection, tx, "INSERT INTO phone_code_events (phone, kind, at_ms) VALUES ($phone, $k, $now);",
            ("$phone", phone), ("$k", CodeIssued), ("$now", now));
        StandInDb.Execute(connection, tx, "INSERT OR REPLACE INTO phone_codes (phone, code, issued_ms, tries) VALUES ($phone, $code, $now, 0);",
            ("$phone", phone), ("$code", db.KeyedHash(code)), ("$now", now));
        tx.Commit();
        sentCodes.Enqueue((phone, code));
        return code;
    }

    /// <summary>The live code last sent to a number, or null once used up (tests read it in place of an SMS).</summary>
    public string? PhoneCodeOf(string phone) =>
        sentCodes.LastOrDefault(c => c.phone == phone).code is { } code
        && db.Scalar("SELECT 1 FROM phone_codes WHERE phone = $phone AND code = $hash;", ("$phone", phone), ("$hash", db.KeyedHash(code))) is not null
            ? code : null;

    /// <summary>
    /// Whether a code is the live one of the number; a match uses it up. The number has five tries an hour
    /// whatever codes it was sent: each miss counts against the number, and with none left no code matches.
    /// </summary>
    public bool RedeemPhoneCode(string phone, string code)
    {
        var now = NowMs();
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        var row = StandInDb.Query(connection, tx, "SELECT code, issued_ms FROM phone_codes WHERE phone = $phone;",
            r => (hash: r.Text("code"), issued: r.Long("issued_ms")), ("$phone", phone));
        if (row.Count == 0) return false;
        var misses = Convert.ToInt32(StandInDb.Scalar(connection, tx, "SELECT COUNT(*) FROM phone_code_events WHERE phone = $phone AND kind = $k AND at_ms > $since;",
            ("$phone", phone), ("$k", CodeMissed), ("$since", now - HourMs)), CultureInfo.InvariantCulture);
        var (stored, issued) = row.First();
        var live = now - issued <= (long)PhoneCodeLife.TotalMilliseconds && misses < PhoneCodeTries;
        var match = live && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(db.KeyedHash(code ?? "")));
        if (match || now - issued > (long)PhoneCodeLife.TotalMilliseconds)
            StandInDb.Execute(connection, tx, "DELETE FROM phone_codes WHERE phone = $phone;", ("$phone", phone));
        else if (live)
            // A miss counts against the number, not the code (the code row's tries column is no longer read).
            StandInDb.Execute(connection, tx, "INSERT INTO phone_code_events (phone, kind, at_ms) VALUES ($phone, $k, $now);",
                ("$phone", phone), ("$k", CodeMissed), ("$now", now));
        tx.Commit();
        return match;
    }

    /// <summary>Binds a verified number to the account: the phone login finds the user by it.</summary>
    public void SetPhone(long id, string phone)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET phone = $phone WHERE id = $id;";
        command.Parameters.AddWithValue("$phone", phone);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    // ---- device reports and page tracks ----

    /// <summary>Records a device report (kind: 10030 the phone's, 10037 the user's); the user's report names the account's last device.</summary>
    public void AddDeviceReport(DeviceReport report)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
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
        command.Parameters.AddWithValue("$now", NowMs());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<DeviceReport> DeviceReports()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT kind, user_id, machine_code, longitude, latitude, city, channel, download_key FROM device_reports ORDER BY id;";
        using var r = command.ExecuteReader();
        var list = new List<DeviceReport>();
        while (r.Read())
            list.Add(new DeviceReport(r.Int("kind"), r.LongOrNull("user_id"), r.Text("machine_code"), r.Text("longitude"), r.Text("latitude"), r.Text("city"), r.Text("channel"), r.Text("download_key")));
        return list;
    }

    public void AddPageTrack(PageTrack track)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO page_tracks (user_id, machine_code, page_name, param_json, created_ms) VALUES ($user, $machine, $page, $json, $now);";
        command.Parameters.AddWithValue("$user", (object?)track.UserId ?? DBNull.Value);
        command.Parameters.AddWithValue("$machine", (object?)track.MachineCode ?? DBNull.Value);
        command.Parameters.AddWithValue("$page", track.PageName);
        command.Parameters.AddWithValue("$json", track.ParamJson);
        command.Parameters.AddWithValue("$now", NowMs());
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<PageTrack> PageTracks()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, machine_code, page_name, param_json FROM page_tracks ORDER BY id;";
        using var r = command.ExecuteReader();
        var list = new List<PageTrack>();
        while (r.Read()) list.Add(new PageTrack(r.LongOrNull("user_id"), r.TextOrNull("machine_code"), r.Text("page_name"), r.Text("param_json")));
        return list;
    }

    // Account security: whether a number is registered, binding a number or a provider account.
    /// <summary>Whether some account has the number bound.</summary>
    public bool PhoneRegistered(string phone) =>
        db.Scalar("SELECT 1 FROM users WHERE phone = $p LIMIT 1;", ("$p", phone)) is not null;

    /// <summary>
    /// Binds a number or a provider account to the user, replacing what the user had bound; refused when
    /// another account already holds it (each way finds at most one user).
    /// </summary>
    public BindOutcome BindAccount(long userId, AccountKey key, string value, string? unionId = null)
    {
        if (key is AccountKey.GuestCode or AccountKey.Apple) throw new ArgumentOutOfRangeException(nameof(key));
        var column = Column(key);
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        using (var holder = StandInDb.Command(connection, $"SELECT id FROM users WHERE {column} = $v;", [("$v", value)]))
        {
            holder.Transaction = tx;
            if (holder.ExecuteScalar() is long other && other != userId) return BindOutcome.TakenByOther;
        }
        var sql = key == AccountKey.Wechat
            ? $"UPDATE users SET {column} = $v, wechat_union_id = $u WHERE id = $id;"
            : $"UPDATE users SET {column} = $v WHERE id = $id;";
        using var update = StandInDb.Command(connection, sql, [("$v", value), ("$u", unionId), ("$id", userId)]);
        update.Transaction = tx;
        if (update.ExecuteNonQuery() == 0) return BindOutcome.NoUser;
        tx.Commit();
        return BindOutcome.Bound;
    }

    /// <summary>Records that the session checked the code of its user's bound number just now.</summary>
    public void MarkPhoneVerified(string token, string phone) =>
        db.Execute("UPDATE sessions SET verified_phone = $p, verified_ms = $now WHERE token = sha256hex($t);",
            ("$p", phone), ("$now", NowMs()), ("$t", token));

    /// <summary>Whether the session checked this number's code within a code's lifetime.</summary>
    public bool PhoneVerified(string token, string phone)
    {
        var since = NowMs() - (long)PhoneCodeLife.TotalMilliseconds;
        return db.Scalar("SELECT 1 FROM sessions WHERE token = sha256hex($t) AND verified_phone = $p AND verified_ms >= $since;",
            ("$t", token), ("$p", phone), ("$since", since)) is not null;
    }

    /// <summary>Uses the session's check up: one check allows one change.</summary>
    public void ClearPhoneVerified(string token) =>
        db.Execute("UPDATE sessions SET verified_phone = NULL, verified_ms = NULL WHERE token = sha256hex($t);", ("$t", token));

    /// <summary>Whether the user has the provider's account bound.</summary>
    public bool HasBound(long userId, AccountKey key) =>
        db.Scalar($"SELECT {Column(key)} FROM users WHERE id = $id;", ("$id", userId)) is string value && value.Length > 0;

    // Login sessions: the token a login hands out (kept only as its hash), and the user it belongs to.

    /// <summary>A token login's old token stays good this long, unless the new one is used first.</summary>
    public const long SessionOverlapMs = 60_000;

    /// <summary>
    /// Starts a session for a user and answers its new token (random, 32 bytes as hex). A session that
    /// <paramref name="replacing"/> names ends at the new token's first use, or after <see cref="SessionOverlapMs"/>.
    /// </summary>
    public string CreateSession(long userId, string? replacing = null)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var hash = StandInDb.Hash(token);
        var now = NowMs();
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        StandInDb.Execute(connection, tx, "INSERT INTO sessions (token, user_id, created_ms, used) VALUES ($token, $user, $now, $used);",
            ("$token", hash), ("$user", userId), ("$now", now), ("$used", replacing is null ? 1 : 0));
        if (replacing is not null)
            StandInDb.Execute(connection, tx, "UPDATE sessions SET replaced_by = $new, replaced_ms = $now WHERE token = $old AND replaced_ms IS NULL;",
                ("$new", hash), ("$now", now), ("$old", StandInDb.Hash(replacing)));
        tx.Commit();
        return token;
    }

    /// <summary>
    /// The user of a live session, or null for an empty, unknown or replaced-and-expired token. The first
    /// use of a token that replaced another ends the other.
    /// </summary>
    public long? FindSessionUser(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var hash = StandInDb.Hash(token);
        var row = db.Query("SELECT user_id, replaced_ms, used FROM sessions WHERE token = $token;",
            r => (user: r.Long("user_id"), replaced: r.LongOrNull("replaced_ms"), used: r.Flag("used")), ("$token", hash));
        if (row.Count == 0) return null;
        var (user, replaced, used) = row.First();
        if (replaced is { } at && NowMs() - at >= SessionOverlapMs)
        {
            db.Execute("DELETE FROM sessions WHERE token = $token;", ("$token", hash));
            return null;
        }
        if (!used)
        {
            using var connection = db.Open();
            using var tx = connection.BeginTransaction();
            StandInDb.Execute(connection, tx, "UPDATE sessions SET used = 1 WHERE token = $token;", ("$token", hash));
            StandInDb.Execute(connection, tx, "DELETE FROM sessions WHERE replaced_by = $token;", ("$token", hash));
            tx.Commit();
        }
        return user;
    }

    /// <summary>Ends a session (logout, or a test expiring a token); false when there was none.</summary>
    public bool EndSession(string token) => db.Execute("DELETE FROM sessions WHERE token = $token;", ("$token", StandInDb.Hash(token ?? ""))) > 0;

    // The simulated sign-in providers' authorisations: a one-time code per sign-in, redeemed by the login.
    /// <summary>Records a sign-in of the provider's account and answers its one-time code (random, 16 bytes as hex).</summary>
    public string IssueProviderCode(string provider, string openId)
    {
        var code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO provider_grants (code, provider, open_id, issued_ms, redeemed) VALUES ($code, $provider, $open, $now, 0);";
        command.Parameters.AddWithValue("$code", StandInDb.Hash(code));
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$open", openId);
        command.Parameters.AddWithValue("$now", NowMs());
        command.ExecuteNonQuery();
        return code;
    }

    /// <summary>
    /// The account a code was issued for, once: a second redemption, a code of another provider or an
    /// unknown code answers null.
    /// </summary>
    public string? RedeemProviderCode(string provider, string code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE provider_grants SET redeemed = 1 WHERE code = $code AND provider = $provider AND redeemed = 0 RETURNING open_id;";
        command.Parameters.AddWithValue("$code", StandInDb.Hash(code));
        command.Parameters.AddWithValue("$provider", provider);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Whether the provider authorised the account since the session's login: binding a third account
    /// carries no code, so a bind is accepted only for an account signed in during the current login.
    /// </summary>
    public bool ProviderAuthorisedForSession(string provider, string openId, string token)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT 1 FROM provider_grants g JOIN sessions s ON s.token = sha256hex($token)
            WHERE g.provider = $provider AND g.open_id = $open AND g.issued_ms >= s.created_ms LIMIT 1;
            """;
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$open", openId);
        return command.ExecuteScalar() is not null;
    }

    public IReadOnlyList<ProviderGrant> ProviderGrants()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT provider, code, open_id, issued_ms FROM provider_grants ORDER BY rowid;";
        using var reader = command.ExecuteReader();
        var list = new List<ProviderGrant>();
        while (reader.Read()) list.Add(new ProviderGrant(reader.Text("provider"), reader.Text("code"), reader.Text("open_id"), reader.Long("issued_ms")));
        return list;
    }

    // Guardian bans: the reason and the end of each user's ban.
    public void Ban(long userId, string reason, long untilMs) =>
        db.Execute("INSERT INTO bans (user_id, reason, until_ms) VALUES ($u, $r, $t) ON CONFLICT(user_id) DO UPDATE SET reason = $r, until_ms = $t;",
            ("$u", userId), ("$r", reason), ("$t", untilMs));

    /// <summary>Whether the user is banned at that moment.</summary>
    public bool IsBanned(long userId, long nowMs) =>
        db.Scalar("SELECT 1 FROM bans WHERE user_id = $u AND until_ms > $now;", ("$u", userId), ("$now", nowMs)) is not null;

    /// <summary>Ends every session of a user; answers how many there were.</summary>
    public int EndSessionsOf(long userId) => db.Execute("DELETE FROM sessions WHERE user_id = $u;", ("$u", userId));

    // ---- the guardian standing the account holds ----

    /// <summary>Moves the user's guardian application state to <paramref name="to"/> from one of the states given; false when it was in none.</summary>
    internal static bool MoveGuardianStatus(SqliteConnection connection, SqliteTransaction tx, long userId, GuardianStatusEnum to, params int[] from)
    {
        var current = StandInDb.Scalar(connection, tx, "SELECT guardian_status FROM users WHERE id = $id;", ("$id", userId));
        if (current is not long state || !from.Contains((int)state)) return false;
        return StandInDb.Execute(connection, tx, "UPDATE users SET guardian_status = $to WHERE id = $id AND guardian_status = $from;",
            ("$to", (int)to), ("$id", userId), ("$from", state)) > 0;
    }

    /// <summary>Makes an examined applicant a guardian; false when the user's application is not under examination.</summary>
    public bool ApproveGuardian(long userId) =>
        db.Execute("UPDATE users SET guardian = 1, guardian_status = $s WHERE id = $id AND guardian_status = 2;", ("$s", (int)GuardianStatusEnum.GsSuccess), ("$id", userId)) > 0;

    /// <summary>Whether the account exists, inside the caller's transaction.</summary>
    internal static bool Exists(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Scalar(connection, tx, "SELECT 1 FROM users WHERE id = $id;", ("$id", userId)) is not null;

    /// <summary>
    /// Deletes the account itself, last in the account deletion's transaction: the provider grants of its bound accounts and
    /// its number's code (grants name accounts, not users), its sessions, reports and tracks, and the account row.
    /// </summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM provider_grants WHERE open_id IN (
                SELECT wechat_open_id FROM users WHERE id = $id AND wechat_open_id IS NOT NULL
                UNION SELECT qq_open_id FROM users WHERE id = $id AND qq_open_id IS NOT NULL
                UNION SELECT apple_open_id FROM users WHERE id = $id AND apple_open_id IS NOT NULL);
            DELETE FROM phone_codes WHERE phone = (SELECT phone FROM users WHERE id = $id);
            DELETE FROM phone_code_events WHERE phone = (SELECT phone FROM users WHERE id = $id);
            DELETE FROM sessions WHERE user_id = $id;
            DELETE FROM device_reports WHERE user_id = $id;
            DELETE FROM page_tracks WHERE user_id = $id;
            DELETE FROM users WHERE id = $id;
            """, ("$id", userId));

    /// <summary>The tables with a row naming the user (by a user, guardian or recipient column): empty after a deletion.</summary>
    public IReadOnlyList<string> TablesHolding(long userId)
    {
        using var connection = db.Open();
        var tables = new List<string>();
        foreach (var table in Tables(connection))
        {
            foreach (var column in new[] { "user_id", "guardian_id", "to_user_id", "used_by", "id" })
            {
                if (column == "id" && table != "users") continue;
                if (!HasColumn(connection, table, column)) continue;
                using var command = StandInDb.Command(connection, $"SELECT 1 FROM {table} WHERE {column} = $id LIMIT 1;", [("$id", userId)]);
                if (command.ExecuteScalar() is null) continue;
                tables.Add(table + "." + column);
            }
        }
        return tables;
    }

    private static List<string> Tables(SqliteConnection connection)
    {
        using var command = StandInDb.Command(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';", []);
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read()) list.Add(reader.Text("name"));
        return list;
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = StandInDb.Command(connection, "SELECT 1 FROM pragma_table_info($t) WHERE name = $c;", [("$t", table), ("$c", column)]);
        return command.ExecuteScalar() is not null;
    }
}

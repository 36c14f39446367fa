/*
 * Uses the server's state over a temp folder of its own and then looks at the files it left on
 * disk, because the methods' answers alone cannot show how a secret is stored. Each test works
 * through StandInState, disposes it, and only then inspects the database or its file mode. Column
 * and Run open unpooled connections beside the state's own code, so they see and write the raw
 * rows.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The database keeps secrets only as hashes and only its owner may read it; a file of an older build keeps its sessions.</summary>
public sealed class StoredSecretsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-secrets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, which would
        // block the delete on Windows.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private string DbPath => Path.Combine(dataDir, "standin.db");

    /// <summary>
    /// Returns the first column of each row as text, so a query must select a text value that is
    /// not null.
    /// </summary>
    private List<string> Column(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        using var r = q.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private void Run(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    [Fact]
    public void AnOlderFilesSecretsAreHashedInPlaceAndStillWork()
    {
        // What a build before the hashing left: every secret in the clear, the file readable by all.
        StandInState.CreateDatabaseAt(dataDir, 24);
        SqliteConnection.ClearAllPools();
        // The phone code's issue time equals the clock set below, so its age is zero when it is
        // redeemed.
        Run("""
            INSERT INTO sessions (token, user_id, created_ms) VALUES ('clear-session', 5, 1);
            INSERT INTO im_accounts (user_id, account, token) VALUES (5, 'lumo5', 'clear-im-token');
            INSERT INTO phone_codes (phone, code, issued_ms, tries) VALUES ('13700000000', '123456', 9000000000000, 0);
            INSERT INTO provider_grants (code, provider, open_id, issued_ms, redeemed) VALUES ('clear-grant', 'wechat', 'wechat-x', 1, 0);
            """);
        // The bits are mode 644: the owner may write and everyone may read. Starting from it, the
        // owner-only mode found at the end must come from opening the state.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(DbPath, (UnixFileMode)0b110_100_100);

        using (var state = new StandInState(dataDir))
        {
            state.Accounts.NowMs = () => 9000000000000;
            Assert.Equal(5, state.Accounts.FindSessionUser("clear-session"));
            Assert.True(state.Im.ImTokenMatches("lumo5", "clear-im-token"));
            Assert.Equal("wechat-x", state.Accounts.RedeemProviderCode("wechat", "clear-grant"));
            Assert.True(state.Accounts.RedeemPhoneCode("13700000000", "123456"));
            // Creates new secrets for another user after the upgrade, so the columns checked below
            // hold fresh rows as well as converted ones.
            var (account, token) = state.Im.ImAccountFor(6);
            state.Accounts.CreateSession(6);
            state.Accounts.IssuePhoneCode("13700000001");
            state.Accounts.IssueProviderCode("qq", "qq-y");
            Assert.True(state.Im.ImTokenMatches(account, token));
        }
        SqliteConnection.ClearAllPools();

        var stored = Column("SELECT token FROM sessions UNION ALL SELECT token_hash FROM im_tokens UNION ALL SELECT token FROM im_accounts WHERE token <> '' "
            + "UNION ALL SELECT code FROM phone_codes UNION ALL SELECT code FROM provider_grants");
        // Assert.All passes on an empty list, so the query must first be shown to have found
        // something.
        Assert.NotEmpty(stored);
        // Wants exactly 64 lowercase hex digits, the length of a 32-byte hash; a value left in the
        // clear, such as "clear-session", fails.
        Assert.All(stored, v => Assert.Matches("^[0-9a-f]{64}$", v));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
    }

    [Fact]
    public void ANewFileIsTheOwnersAlone()
    {
        // Windows has no Unix file modes, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using (new StandInState(dataDir)) { }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
    }

    /// <summary>An SMS code is one of a million: its plain hash is found by trying them all, so the file keeps a keyed one.</summary>
    [Fact]
    public void AnSmsCodeIsKeptUnderTheServersOwnKeySoTheFileAloneGivesNoCode()
    {
        string code;
        using (var state = new StandInState(dataDir)) code = state.Accounts.IssuePhoneCode("13700000002")!;
        SqliteConnection.ClearAllPools();

        var stored = Assert.Single(Column("SELECT code FROM phone_codes"));
        // D6 pads with zeros to the shape of a real code: 42 becomes "000042". The range therefore
        // covers every six-digit code.
        var tried = Enumerable.Range(0, 1_000_000).Select(n => n.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain(tried, c => StandInDb.Hash(c) == stored);
        var key = Path.Combine(dataDir, StandInDb.KeyFileName);
        Assert.Equal(32, File.ReadAllBytes(key).Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

        // The key stays with the data folder: the code sent before a restart still logs in after it, once.
        using var again = new StandInState(dataDir);
        // The wrong guess has to differ from the real code, hence the second choice when that
        // happens to be "000000". Trying it first also shows that one failed attempt does not use
        // up the code.
        Assert.False(again.Accounts.RedeemPhoneCode("13700000002", code == "000000" ? "000001" : "000000"));
        Assert.True(again.Accounts.RedeemPhoneCode("13700000002", code));
    }
}

using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// What the server remembers, in one SQLite file in the data folder: one store per area, each owning its tables,
/// its SQL and its rules. Each call opens a pooled connection, so handlers on several threads may use it at once.
/// This class only holds the stores and the rules that span several of them; it holds no SQL.
/// </summary>
public sealed class StandInState : IDisposable
{
    private readonly StandInDb db;

    public StandInState(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DataDir = Path.GetFullPath(dataDir);
        DatabasePath = Path.Combine(DataDir, "standin.db");
        db = new StandInDb(DatabasePath);
        using (var connection = db.Open()) StandInSchema.Apply(connection, codeKey: db.CodeKey);
        Objects = new ObjectStore(db);
        VoiceRooms = new VoiceRoomStore(db);
        Guardians = new GuardianStore(db, this);
        Im = new ImStore(db);
        AppData = new AppDataStore(db, this);
        Games = new GameStore(db);
        Inbox = new InboxStore(db);
        Accounts = new AccountStore(db);
        // A member without a community profile shows with the account's own name.
        var accounts = Accounts;
        Worries = new WorryStore(db, id => accounts.FindUser(id)?.Profile);
        Records = new RecordStore(db);
        Content = new ContentStore(db, this);
        Speech = new SpeechStore(db);
        Commerce = new CommerceStore(db);
        Push = new PushStore(db);
        Service = new ServiceStore(db);
    }

    public string DataDir { get; }
    public string DatabasePath { get; }

    public ObjectStore Objects { get; }
    public VoiceRoomStore VoiceRooms { get; }
    public GuardianStore Guardians { get; }
    public ImStore Im { get; }
    public AppDataStore AppData { get; }
    public GameStore Games { get; }
    public InboxStore Inbox { get; }
    public WorryStore Worries { get; }
    public RecordStore Records { get; }
    public ContentStore Content { get; }
    public SpeechStore Speech { get; }
    public CommerceStore Commerce { get; }
    public AccountStore Accounts { get; }
    public PushStore Push { get; }
    public ServiceStore Service { get; }

    /// <summary>The clock of the membership and AI rules (ms since 1970); tests move it.</summary>
    public Func<long> AiNowMs { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Whether the user is a member now (the AI rules' clock).</summary>
    public bool IsVip(long userId) => IsVipAt(userId, AiNowMs());

    /// <summary>A lifelong member, or one whose VIP time (bought or granted) lies ahead.</summary>
    public bool IsVipAt(long userId, long nowMs)
    {
        // The wallet is the one place of a membership.
        var w = Commerce.Wallet(userId);
        return w.Lifelong || w.VipEndMs > nowMs;
    }

    /// <summary>
    /// Deletes the account and everything the server keeps of it, in one transaction: each store forgets its part (the
    /// community, mail and feedback, records, guardian orders, commerce, IM, saves, favourites, settlements, share
    /// reports), the account's own last. False when there was no such account.
    /// </summary>
    public bool DeleteUser(long userId)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        if (!AccountStore.Exists(connection, tx, userId)) return false;
        WorryStore.Forget(connection, tx, userId);
        InboxStore.Forget(connection, tx, userId);
        RecordStore.Forget(connection, tx, userId);
        GuardianStore.Forget(connection, tx, userId);
        CommerceStore.Forget(connection, tx, userId);
        ImStore.Forget(connection, tx, userId);
        AppDataStore.Forget(connection, tx, userId);
        ContentStore.Forget(connection, tx, userId);
        GameStore.Forget(connection, tx, userId);
        ServiceStore.Forget(connection, tx, userId);
        AccountStore.Forget(connection, tx, userId);
        tx.Commit();
        return true;
    }


    /// <summary>Test hook: the database file of a data folder as a build at that schema version left it.</summary>
    public static void CreateDatabaseAt(string dataDir, int version)
    {
        Directory.CreateDirectory(dataDir);
        using var db = new StandInDb(Path.Combine(dataDir, "standin.db"));
        using var connection = db.Open();
        StandInSchema.Apply(connection, version, db.CodeKey);
    }

    public void Dispose() => db.Dispose();
}

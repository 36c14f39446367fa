using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// What the server remembers, in one SQLite file in the data folder. Each call opens a pooled
/// connection, so handlers on several threads may use it at once.
/// </summary>
public sealed partial class StandInState : IDisposable
{
    private readonly StandInDb db;

    public StandInState(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DataDir = Path.GetFullPath(dataDir);
        DatabasePath = Path.Combine(DataDir, "standin.db");
        db = new StandInDb(DatabasePath);
        using (var connection = db.Open()) StandInSchema.Apply(connection);
        Objects = new ObjectStore(db);
        VoiceRooms = new VoiceRoomStore(db);
        Guardians = new GuardianStore(db, this);
        Im = new ImStore(db);
        AppData = new AppDataStore(db, this);
        Games = new GameStore(db);
        Inbox = new InboxStore(db);
        Worries = new WorryStore(db);
        Records = new RecordStore(db);
        Content = new ContentStore(db, this);
        Speech = new SpeechStore(db);
        Commerce = new CommerceStore(db);
        Accounts = new AccountStore(db);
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
        var w = Commerce.Wallet(userId);
        if (w.Lifelong || w.VipEndMs > nowMs) return true;
        return Accounts.FindUser(userId) is { } u && (u.LifelongVip || u.VipEndMs > nowMs);
    }

    internal SqliteConnection Open() => db.Open();

    /// <summary>Test hook: the database file of a data folder as a build at that schema version left it.</summary>
    public static void CreateDatabaseAt(string dataDir, int version)
    {
        Directory.CreateDirectory(dataDir);
        using var db = new StandInDb(Path.Combine(dataDir, "standin.db"));
        using var connection = db.Open();
        StandInSchema.Apply(connection, version);
    }

    public void Dispose() => db.Dispose();
}

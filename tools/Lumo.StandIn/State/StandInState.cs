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

    internal SqliteConnection Open() => db.Open();

    public void Dispose() => db.Dispose();
}

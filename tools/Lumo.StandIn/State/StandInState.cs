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
        Inbox = new InboxStore(db);
        Commerce = new CommerceStore(db);
        Accounts = new AccountStore(db);
        Push = new PushStore(db);
        Service = new ServiceStore(db);
    }

    public string DataDir { get; }
    public string DatabasePath { get; }

    public ObjectStore Objects { get; }
    public InboxStore Inbox { get; }
    public CommerceStore Commerce { get; }
    public AccountStore Accounts { get; }
    public PushStore Push { get; }
    public ServiceStore Service { get; }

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

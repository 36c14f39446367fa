using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// What the server remembers, in one SQLite file in the data folder. Each call opens a pooled
/// connection, so handlers on several threads may use it at once.
/// </summary>
public sealed partial class StandInState : IDisposable
{
    private readonly string connectionString;

    public StandInState(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DataDir = Path.GetFullPath(dataDir);
        DatabasePath = Path.Combine(DataDir, "standin.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        StandInSchema.Apply(connection);
    }

    public string DataDir { get; }
    public string DatabasePath { get; }

    internal SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

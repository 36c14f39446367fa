using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

public sealed partial class ImRelay
{
    /// <summary>The most writes the relay's writer puts behind one commit.</summary>
    public const int WritesPerCommit = 256;

    /// <summary>The most writes one connection has queued at once; its next frame waits until one is committed.</summary>
    public const int WritesInFlight = 64;

    // Sends and delivery acks are kept by one writer, in the order they came, as many as wait in one
    // transaction: stamps and conversations stay in step, and one commit serves them all. What a write
    // answers goes out only after its commit (an acknowledged message is on disk), in the writer's order.
    private readonly BlockingCollection<StoreWrite> writes = new();
    private Thread? writer;

    private sealed class StoreWrite(Connection conn, Func<SqliteConnection, SqliteTransaction, object?> run, Action<object?> after)
    {
        public readonly Connection Conn = conn;
        public readonly Func<SqliteConnection, SqliteTransaction, object?> Run = run;
        public readonly Action<object?> After = after;
        public object? Result;
    }

    /// <summary>
    /// Queues a write of the connection for the writer; <paramref name="after"/> gets its result once it is committed.
    /// Completes when it is queued, so the connection reads on meanwhile.
    /// </summary>
    private async Task WriteAsync(Connection conn, Func<SqliteConnection, SqliteTransaction, object?> run, Action<object?> after)
    {
        await conn.writesInFlight.WaitAsync().ConfigureAwait(false);
        StartWriter();
        try { writes.Add(new StoreWrite(conn, run, after)); }
        catch (InvalidOperationException)
        {
            conn.writesInFlight.Release();
            throw new OperationCanceledException("the relay stopped");
        }
    }

    private void StartWriter()
    {
        if (Volatile.Read(ref writer) is not null) return;
        var t = new Thread(WriteLoop) { IsBackground = true, Name = "im-writer" };
        if (Interlocked.CompareExchange(ref writer, t, null) is null) t.Start();
    }

    private void WriteLoop()
    {
        var batch = new List<StoreWrite>(WritesPerCommit);
        SqliteConnection? connection = null;
        foreach (var first in writes.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < WritesPerCommit && writes.TryTake(out var more)) batch.Add(more);
            try
            {
                connection ??= server.State.Im.OpenKept();
                ImStore.InTransaction(connection, (c, tx) =>
                {
                    foreach (var w in batch) w.Result = w.Run(c, tx);
                    return 0;
                });
                foreach (var w in batch) Done(w, null);
                continue;
            }
            catch (Exception) when (batch.Count > 1)
            {
                // Nothing of the batch was kept; each again on its own, so one failing write takes no other with it.
                foreach (var w in batch) WriteAlone(w);
            }
            catch (Exception e) { Done(first, e); }
            // A connection a failure left behind is not trusted again.
            if (connection is not null) ImStore.CloseKept(connection);
            connection = null;
        }
        if (connection is not null) ImStore.CloseKept(connection);
    }

    private void WriteAlone(StoreWrite w)
    {
        try { w.Result = server.State.Im.InTransaction(w.Run); }
        catch (Exception e)
        {
            Done(w, e);
            return;
        }
        Done(w, null);
    }

    /// <summary>Answers a write; one that could not be kept ends its connection (the client sends it again after its next login).</summary>
    private static void Done(StoreWrite w, Exception? failed)
    {
        w.Conn.writesInFlight.Release();
        if (failed is not null)
        {
            w.Conn.Abort();
            return;
        }
        try { w.After(w.Result); }
        catch (Exception) { w.Conn.Abort(); }
    }

    private void StopWriter()
    {
        writes.CompleteAdding();
        // What was queued still gets its answer; a connection already cut drops it.
        if (Volatile.Read(ref writer) is { } t && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
    }
}

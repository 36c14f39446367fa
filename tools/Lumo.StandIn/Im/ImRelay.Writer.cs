using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

public sealed partial class ImRelay
{
    /// <summary>The most writes the relay's writer puts behind one commit.</summary>
    public const int WritesPerCommit = 256;

    // Sends and delivery acks are kept by one writer, in the order they came, as many as wait in one
    // transaction: stamps and conversations stay in step, and one commit serves them all. What a write
    // answers goes back only after its commit, so an acknowledged message is on disk.
    private readonly BlockingCollection<StoreWrite> writes = new();
    private Thread? writer;

    private sealed class StoreWrite(Func<SqliteConnection, SqliteTransaction, object?> run)
    {
        public readonly Func<SqliteConnection, SqliteTransaction, object?> Run = run;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
    }

    /// <summary>Runs a write on the relay's writer; completes once it is committed.</summary>
    private async Task<T?> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T?> run) where T : class
    {
        var w = new StoreWrite(run);
        StartWriter();
        try { writes.Add(w); }
        catch (InvalidOperationException) { throw new OperationCanceledException("the relay stopped"); }
        return (T?)await w.Done.Task.ConfigureAwait(false);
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
        foreach (var first in writes.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < WritesPerCommit && writes.TryTake(out var more)) batch.Add(more);
            try
            {
                server.State.Im.InTransaction((c, tx) =>
                {
                    foreach (var w in batch) w.Result = w.Run(c, tx);
                    return 0;
                });
                foreach (var w in batch) w.Done.TrySetResult(w.Result);
            }
            catch (Exception) when (batch.Count > 1)
            {
                // Nothing of the batch was kept; each again on its own, so one failing write takes no other with it.
                foreach (var w in batch) WriteAlone(w);
            }
            catch (Exception e) { first.Done.TrySetException(e); }
        }
    }

    private void WriteAlone(StoreWrite w)
    {
        try { w.Done.TrySetResult(server.State.Im.InTransaction(w.Run)); }
        catch (Exception e) { w.Done.TrySetException(e); }
    }

    private void StopWriter()
    {
        writes.CompleteAdding();
        // What was queued still gets its answer; a connection already cut drops it.
        if (Volatile.Read(ref writer) is { } t && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
    }
}


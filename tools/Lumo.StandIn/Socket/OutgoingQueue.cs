using System.Threading.Channels;

namespace Lumo.StandIn;

/// <summary>The bounds of every connection's outgoing queue.</summary>
public static class OutgoingQueue
{
    /// <summary>Frames a connection's queue holds.</summary>
    public const int Capacity = 256;

    /// <summary>A queue full this long in a row (server ticks) drops its connection.</summary>
    public const long StallMs = 10_000;
}

/// <summary>
/// What a server waits to write to one connection: a bounded queue its own writer drains, so posting never
/// waits on a peer that stopped reading. A queue full for <see cref="OutgoingQueue.StallMs"/> in a row (on the server's
/// clock) counts as stalled and its owner drops the connection; what was still queued can be taken back.
/// </summary>
internal sealed class OutgoingQueue<T>
{
    private const int Capacity = OutgoingQueue.Capacity;
    private const long StallMs = OutgoingQueue.StallMs;

    // Two readers: the writer, and TakeBack on whichever thread drops the connection.
    private readonly Channel<T> channel = Channel.CreateBounded<T>(new BoundedChannelOptions(Capacity)
    {
        SingleReader = false,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Func<long> clock;
    private long fullSinceMs = -1;

    /// <summary>Starts the writer: <paramref name="write"/> runs for each item in order; its throwing ends the writer.</summary>
    public OutgoingQueue(Func<T, Task> write, Func<long> clock)
    {
        this.clock = clock;
        Writer = Task.Run(async () =>
        {
            try
            {
                while (await channel.Reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    if (!channel.Reader.TryRead(out var item)) continue;
                    // Room again: a peer that keeps reading, however slowly, never stalls.
                    Interlocked.Exchange(ref fullSinceMs, -1);
                    await write(item).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException
                                          or System.Net.Sockets.SocketException or System.Net.WebSockets.WebSocketException or InvalidOperationException)
            {
                channel.Writer.TryComplete();
            }
        });
    }

    /// <summary>Ends when the queue was completed and drained, or a write failed.</summary>
    public Task Writer { get; }

    public int Count => channel.Reader.Count;

    /// <summary>Queues an item; false when the queue is full (the first refusal starts the stall's count) or closed.</summary>
    public bool TryPost(T item)
    {
        if (channel.Writer.TryWrite(item))
        {
            if (channel.Reader.Count >= Capacity) Interlocked.CompareExchange(ref fullSinceMs, clock(), -1);
            return true;
        }
        Interlocked.CompareExchange(ref fullSinceMs, clock(), -1);
        return false;
    }

    /// <summary>Whether the queue has stayed full for the stall time.</summary>
    public bool Stalled
    {
        get
        {
            var since = Interlocked.Read(ref fullSinceMs);
            return since >= 0 && clock() - since >= StallMs;
        }
    }

    /// <summary>Lets the writer finish what is queued, then stop.</summary>
    public void Complete() => channel.Writer.TryComplete();

    /// <summary>Stops taking items and answers what was still queued.</summary>
    public IReadOnlyList<T> TakeBack()
    {
        channel.Writer.TryComplete();
        var left = new List<T>();
        while (channel.Reader.TryRead(out var item)) left.Add(item);
        return left;
    }
}

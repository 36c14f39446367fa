using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// What the download workers of one host share with its main thread: the run switch, the finished
/// count, the HTTP client and the host's clock as last published by the main thread (workers never
/// read a clock of their own, so a test's stepped time is what their retry waits count in).
/// Made once per host; disposing it (with the host) releases every waiting worker.
/// </summary>
internal sealed class DownloadShared : IDisposable
{
    private readonly object gate = new();
    private readonly CancellationTokenSource disposing = new();
    private volatile bool running = true;
    private volatile bool disposed;
    private double now;
    private int finishCount;

    public DownloadShared(HostRuntime runtime)
    {
        Runtime = runtime;
        now = runtime.Clock.realtimeSinceStartup;
    }

    public static DownloadShared Current => HostRuntime.Current.GetService(static r => new DownloadShared(r));

    public HostRuntime Runtime { get; }
    public DownloadManager? instance;
    public HttpWorkerClient Client { get; } = new(TimeSpan.FromSeconds(10));

    /// <summary>Aborts exchanges in flight when the host goes away.</summary>
    public CancellationToken Stopping => disposing.Token;

    public bool Running
    {
        get => running && !disposed;
        set
        {
            running = value;
            if (!value) Pulse();
        }
    }

    public int FinishCount
    {
        get => Volatile.Read(ref finishCount);
        set => Volatile.Write(ref finishCount, value);
    }

    public void AddFinished() => Interlocked.Increment(ref finishCount);

    /// <summary>Main thread, every frame: the host's unscaled real time.</summary>
    public void Publish(double realtime)
    {
        lock (gate)
        {
            if (realtime <= now) return;
            now = realtime;
            // A worker whose wait is over counts as work again from this frame on, before it even wakes,
            // so a test that waits for the workers between frames never runs ahead of it.
            foreach (var w in waiters)
                if (!w.released && w.until <= now)
                {
                    w.released = true;
                    Runtime.BeginWork();
                }
            Monitor.PulseAll(gate);
        }
    }

    private sealed class Waiter(double until)
    {
        public readonly double until = until;
        public bool released;
    }

    private readonly List<Waiter> waiters = new();

    /// <summary>
    /// Worker: waits until the host's clock moved on by the given seconds; false when the workers
    /// were stopped meanwhile. A waiting worker does not count as work in flight.
    /// </summary>
    public bool WaitSeconds(double seconds)
    {
        lock (gate)
        {
            var w = new Waiter(now + seconds);
            waiters.Add(w);
            Runtime.EndWork();
            while (Running && !w.released) Monitor.Wait(gate);
            waiters.Remove(w);
            if (!w.released)
            {
                w.released = true;
                Runtime.BeginWork();
            }
        }
        return Running;
    }

    private void Pulse()
    {
        lock (gate) Monitor.PulseAll(gate);
    }

    public void Dispose()
    {
        disposed = true;
        disposing.Cancel();
        Pulse();
    }
}

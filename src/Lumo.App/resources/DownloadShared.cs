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
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Worker: waits until the host's clock moved on by the given seconds; false when the workers
    /// were stopped meanwhile. A waiting worker does not count as work in flight.
    /// </summary>
    public bool WaitSeconds(double seconds)
    {
        Runtime.EndWork();
        try
        {
            lock (gate)
            {
                var until = now + seconds;
                while (Running && now < until) Monitor.Wait(gate);
            }
        }
        finally { Runtime.BeginWork(); }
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

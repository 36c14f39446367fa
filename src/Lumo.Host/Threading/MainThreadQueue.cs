using System.Runtime.CompilerServices;
namespace Lumo.Host;

/// <summary>
/// Actions posted from any thread, run on the main thread in posting order once their delay
/// (unscaled time) has passed. An action posted while the queue runs waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly List<(Action action, double due, long seq)> pending = new();
    private readonly HostRuntime runtime;
    private long nextSeq;
    private long unscaledBits;

    internal MainThreadQueue(HostRuntime runtime) => this.runtime = runtime;

    public int Count { get { lock (gate) return pending.Count; } }

    public void Post(Action action, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var now = BitConverter.Int64BitsToDouble(Interlocked.Read(ref unscaledBits));
        lock (gate) pending.Add((action, now + System.Math.Max(0, delaySeconds), nextSeq++));
        runtime.RaiseWake();
    }

    /// <summary>Any thread: work the next frame must look at has arrived (a condition a routine waits for turned true).</summary>
    public void Wake() => runtime.RaiseWake();

    /// <summary>The unscaled time the earliest posted action is due at, or the earliest worker's wait on the host's clock ends.</summary>
    internal double NextDue()
    {
        var due = double.PositiveInfinity;
        lock (gate)
            foreach (var p in pending)
                due = System.Math.Min(due, p.due);
        lock (clockGate)
            foreach (var d in deadlines)
                due = System.Math.Min(due, d);
        return due;
    }

    private readonly List<double> deadlines = new();

    /// <summary>Phase 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunDue(double unscaledNow)
    {
        Interlocked.Exchange(ref unscaledBits, BitConverter.DoubleToInt64Bits(unscaledNow));
        List<Action>? due = null;
        lock (gate)
        {
            if (pending.Count == 0) return;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].due > unscaledNow) continue;
                (due ??= new()).Add(pending[i].action);
                pending.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { runtime.Log.Exception(e, null); }
        }
    }

    internal void Publish(double unscaledNow)
    {
        Interlocked.Exchange(ref unscaledBits, BitConverter.DoubleToInt64Bits(unscaledNow));
        lock (clockGate) Monitor.PulseAll(clockGate);
    }

    private readonly object clockGate = new();

    /// <summary>The host's unscaled time as of the latest frame, readable from any thread.</summary>
    public double UnscaledNow => BitConverter.Int64BitsToDouble(Interlocked.Read(ref unscaledBits));

    /// <summary>
    /// For worker threads: blocks until the host's unscaled time has advanced by <paramref name="seconds"/>
    /// (real time in the program, the stepped clock in tests), or until <paramref name="stop"/> says so
    /// (looked at each frame and at least every 50 ms). True when the time passed.
    /// </summary>
    public bool WaitRealtime(double seconds, Func<bool>? stop = null) => WaitUntilRealtime(UnscaledNow + System.Math.Max(0, seconds), stop);

    /// <summary>The same up to an unscaled time taken beforehand (a timer started on the main thread counts from there).</summary>
    public bool WaitUntilRealtime(double deadline, Func<bool>? stop = null)
    {
        lock (clockGate)
        {
            if (UnscaledNow >= deadline) return true;
            // The host's clock moves only with frames: the window must not sleep past this deadline.
            deadlines.Add(deadline);
        }
        runtime.RaiseWake();
        lock (clockGate)
        {
            try
            {
                while (UnscaledNow < deadline)
                {
                    if (stop?.Invoke() == true) return false;
                    Monitor.Wait(clockGate, 50);
                }
            }
            finally { deadlines.Remove(deadline); }
        }
        return true;
    }

    internal void Clear() { lock (gate) pending.Clear(); }
}

/// <summary>Brings every await of main-thread code back to the main-thread queue.</summary>
internal sealed class HostSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue queue;
    public HostSynchronizationContext(MainThreadQueue queue) => this.queue = queue;
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Blocking sends to the main thread would deadlock it.");
    public override SynchronizationContext CreateCopy() => this;
}

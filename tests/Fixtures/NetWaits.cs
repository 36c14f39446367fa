using Lumo.Host;

namespace Lumo.Fixtures;

/// <summary>
/// Drives a headless host while real transfers run: between frames it waits (without moving the
/// host clock) until the workers in flight have handed their results to the main-thread queue,
/// so a time-out on the stepped clock never fires just because frames ran faster than the network.
/// </summary>
public static class NetWaits
{
    public static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Waits, without stepping the host, until at most <paramref name="held"/> pieces of its work are in flight
    /// (the ones a test keeps at the server on purpose) or <paramref name="done"/> already holds. A wait that
    /// runs out throws with what was left, so a hung transfer fails where it hung instead of as a later assertion.
    /// </summary>
    public static void AwaitWorkers(this HostRuntime host, int held = 0, Func<bool>? done = null, TimeSpan? limit = null) =>
        host.AwaitWorkers(() => held, done, limit);

    /// <summary>The same with a count of held transfers that grows as the server takes hold of them.</summary>
    public static void AwaitWorkers(this HostRuntime host, Func<int> held, Func<bool>? done = null, TimeSpan? limit = null)
    {
        var wait = limit ?? WorkerLimit;
        if (SpinWait.SpinUntil(() => host.WorkInFlight <= held() || (done?.Invoke() ?? false), wait)) return;
        throw new TimeoutException(
            $"After {wait.TotalSeconds:0.#} s the host still had {host.WorkInFlight} piece(s) of work in flight " +
            $"(transfers, socket sends, preference writes, downloads; {held()} held on purpose) " +
            $"and {host.MainThread.Count} post(s) waiting for the main thread.");
    }

    public static void AwaitWorkers(this HeadlessHost host, int held = 0, Func<bool>? done = null, TimeSpan? limit = null) =>
        host.Runtime.AwaitWorkers(held, done, limit);

    /// <summary>Steps frames until the condition holds; false when the frame limit came first.</summary>
    public static bool RunUntilSettled(this HeadlessHost host, Func<bool> condition, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.AwaitWorkers();
            host.Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds while <paramref name="held"/> transfers are kept at the server on
    /// purpose: between frames it waits until only those are left in flight (or the condition already holds).
    /// </summary>
    public static bool RunWhileHeld(this HeadlessHost host, int held, Func<bool> condition, int maxFrames = 100, double frame = HeadlessHost.DefaultFrame) =>
        host.RunWhileHeld(() => held, condition, maxFrames, frame);

    /// <summary>The same with a count of held transfers that grows as the server takes hold of them.</summary>
    public static bool RunWhileHeld(this HeadlessHost host, Func<int> held, Func<bool> condition, int maxFrames = 100, double frame = HeadlessHost.DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Runtime.AwaitWorkers(held, condition);
            host.Step(frame);
        }
        return condition();
    }

    /// <summary>Steps frames until the operation is done; false when the frame limit came first.</summary>
    public static bool Finish(this HeadlessHost host, AsyncOperation operation, int maxFrames = 100) =>
        host.RunUntilSettled(() => operation.isDone, maxFrames);
}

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

    /// <summary>Steps frames until the condition holds; false when the frame limit came first.</summary>
    public static bool RunUntilSettled(this HeadlessHost host, Func<bool> condition, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, WorkerLimit);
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
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight <= held() || condition(), WorkerLimit);
            host.Step(frame);
        }
        return condition();
    }

    /// <summary>Steps frames until the operation is done; false when the frame limit came first.</summary>
    public static bool Finish(this HeadlessHost host, AsyncOperation operation, int maxFrames = 100) =>
        host.RunUntilSettled(() => operation.isDone, maxFrames);
}

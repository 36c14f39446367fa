/*
 * Checks that a worker blocked on the host's real-time clock returns true once stepping has moved
 * that clock far enough, and false when its stop callback ends the wait. The test thread alone
 * steps the host, and an event tells it when the worker is through.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Threading;

/// <summary>Worker threads waiting on the host's real-time clock: the stepped clock wakes them, a stop ends them early.</summary>
public sealed class WorkerWaitTests : IDisposable
{
    /// <summary>
    /// Wall-clock bound, so a wait that never wakes fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AWaitEndsOnlyOnceTheHostsClockHasAdvancedThatFar()
    {
        host.Step();
        var start = host.Runtime.MainThread.UnscaledNow;
        var done = new ManualResetEventSlim();
        var passed = false;
        var worker = new Thread(() => { passed = host.Runtime.MainThread.WaitUntilRealtime(start + 2.0); done.Set(); }) { IsBackground = true };
        worker.Start();

        // 1.9 seconds fall short of the 2.0 asked for; the next 0.2 bring the total to 2.1.
        host.StepSeconds(1.9, 0.1);
        Assert.False(done.IsSet);
        host.StepSeconds(0.2, 0.1);
        Assert.True(done.Wait(Limit));
        Assert.True(passed);
    }

    [Fact]
    public void AStopEndsTheWaitWithoutTheTimeHavingPassed()
    {
        var stop = false;
        var done = new ManualResetEventSlim();
        var passed = true;
        var worker = new Thread(() => { passed = host.Runtime.MainThread.WaitRealtime(60.0, () => Volatile.Read(ref stop)); done.Set(); }) { IsBackground = true };
        worker.Start();
        Volatile.Write(ref stop, true);
        Assert.True(done.Wait(Limit));
        Assert.False(passed);
        // The host was never stepped, so only the stop can have ended the wait.
        Assert.Equal(0, host.Runtime.MainThread.UnscaledNow);
    }
}

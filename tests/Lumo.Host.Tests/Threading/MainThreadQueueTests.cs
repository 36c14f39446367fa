/*
 * Checks the order in which the host's main-thread queue runs immediate, delayed and nested
 * actions as the host is stepped by hand.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Threading;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void QueuedActionsRunInPostingOrderAfterTheirDelayOnTheUnscaledClock()
    {
        var ran = new List<int>();
        var q = host.Runtime.MainThread;
        q.Post(() => ran.Add(1), 0.5f);
        // An action posted from a running action waits for the next step, so 4 is missing after
        // the first.
        q.Post(() => { ran.Add(2); q.Post(() => ran.Add(4)); });
        q.Post(() => ran.Add(3));
        // With scaled time stopped, only the unscaled clock can bring action 1 due.
        host.Clock.timeScale = 0;
        host.Step();
        Assert.Equal([2, 3], ran);
        host.Step();
        Assert.Equal([2, 3, 4], ran);
        host.StepSeconds(0.5);
        Assert.Equal([2, 3, 4, 1], ran);
    }
}

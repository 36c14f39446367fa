/*
 * Checks how a host resolves managers that a test puts in for the real ones. Each test builds a
 * HeadlessHost, provides an instance or a maker, and reads the manager back through its static
 * Instance property, which follows the host of the calling thread. A replacement therefore has to
 * go in before the first read on that host, and a second host is looked at from a thread of its
 * own.
 */
using Lumo.App.Games;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Fakes;

/// <summary>A test host hands out the manager put in for it, and only on that host.</summary>
public sealed class ProvidedManagerTests
{
    [Fact]
    public void TheProvidedManagerIsTheInstanceOnItsHostOnlyAndAHostOnAnotherThreadMakesTheRealOne()
    {
        using var host = new HeadlessHost();
        var fake = new QuietManagers.NoReminders();
        host.Provide<TrainRemindManager>(fake);
        Assert.Same(fake, TrainRemindManager.Instance);
        TrainRemindManager.Instance.Init();
        // The fake's Init only counts, so 1 shows that the call made through Instance reached the
        // override.
        Assert.Equal(1, fake.Entries);

        TrainRemindManager? other = null;
        var thread = new Thread(() =>
        {
            using var second = new HeadlessHost();
            other = TrainRemindManager.Instance;
        });
        thread.Start();
        // The join makes sure the other thread has written its result before it is read here.
        thread.Join();
        Assert.NotNull(other);
        Assert.IsNotType<QuietManagers.NoReminders>(other);
        Assert.Same(fake, TrainRemindManager.Instance);
    }

    [Fact]
    public void AMakerGivenWithTheOptionsRunsOnFirstUseOnce()
    {
        var made = 0;
        var options = new HostOptions { InMemoryPreferences = true }.Provide<GameTrainManager>(_ =>
        {
            made++;
            return new QuietManagers.EmptyPlan();
        });
        using var host = new HeadlessHost(options);
        // Building the host must not run the maker; only the first read of Instance may.
        Assert.Equal(0, made);
        var plan = GameTrainManager.Instance;
        Assert.IsType<QuietManagers.EmptyPlan>(plan);
        Assert.Same(plan, GameTrainManager.Instance);
        Assert.Equal(1, made);
    }

    [Fact]
    public void ProvidingAfterFirstUseOrTwiceIsRefusedAndTheFirstStays()
    {
        using var host = new HeadlessHost();
        var real = TrainRemindManager.Instance;
        var late = Assert.Throws<InvalidOperationException>(() => host.Provide<TrainRemindManager>(new QuietManagers.NoReminders()));
        Assert.Contains(nameof(TrainRemindManager), late.Message);
        Assert.Contains("before its first use", late.Message);
        // A refused call must leave the manager already in use untouched, not just throw.
        Assert.Same(real, TrainRemindManager.Instance);

        var first = new QuietManagers.EmptyPlan();
        host.Provide<GameTrainManager>(first);
        var twice = Assert.Throws<InvalidOperationException>(() => host.Provide<GameTrainManager>(new QuietManagers.EmptyPlan()));
        Assert.Contains("already provided", twice.Message);
        Assert.Same(first, GameTrainManager.Instance);
    }
}

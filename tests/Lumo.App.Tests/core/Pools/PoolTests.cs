/*
 * Checks the object pool, the list pool, the pool of scene units, the time stamp conversions and
 * the shared wait objects. xUnit builds one class instance per test, so each test gets a new
 * headless host and Dispose ends it. Reuse is proved by reference identity: a test takes an item,
 * releases it and takes again.
 */
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Pools;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void ObjectPoolCreatesOnlyWhenEmptyAndRunsItsHooks()
    {
        var created = 0;
        var events = new List<string>();
        var pool = new ObjectPool<object>(() => { created++; return new object(); }, _ => events.Add("get"), _ => events.Add("release"));
        var a = pool.Get();
        Assert.Equal(1, created);
        pool.Release(a);
        // A reused object runs the get hook again but not the creator, as the counter and the
        // event list below confirm.
        Assert.Same(a, pool.Get());
        Assert.Equal(1, created);
        Assert.Equal(["get", "release", "get"], events);
        Assert.Equal("instanceCreator", Assert.Throws<ArgumentNullException>(() => new ObjectPool<object>(null!)).ParamName);
    }

    [Fact]
    public void ListPoolHandsBackTheSameListEmpty()
    {
        var list = ListPool<int>.Get();
        list.AddRange([1, 2, 3]);
        ListPool<int>.Release(list);
        // Releasing null must not put an entry in the pool, or the next Get could return it
        // instead of the list.
        ListPool<int>.Release(null);
        var again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void UnitsMoveBetweenWorkAndIdleAndDestroyedIdleUnitsAreNeverHandedOut()
    {
        var entity = PoolManager.CreatePoolEntity<PoolEntity>("pool")!;
        Assert.Same(entity, PoolManager.CreatePoolEntity<PoolEntity>("pool"));
        Assert.False(entity.idleParent!.gameObject.activeSelf);
        var list = entity.GetTargetList("");
        // An empty type name and the full name of PoolUnit lead to one and the same list.
        Assert.Same(list, entity.GetTargetList(typeof(PoolUnit).FullName));

        var u0 = entity.GetIdleUnit(null);
        var u1 = entity.GetIdleUnit(null);
        Assert.Equal(["PoolUnit_0", "PoolUnit_1"], new[] { u0.name, u1.name });
        Assert.Same(entity.workParent, u0.transform.parent);

        u0.Restore();
        u0.Restore(); // an idle unit stays where it is
        Assert.Single(list.idleList);
        Assert.Same(entity.idleParent, u0.transform.parent);

        HostObject.DestroyImmediate(u0.gameObject);
        // The only idle unit was destroyed, so a new one is made, and its number goes on after 0
        // and 1.
        var u2 = entity.GetIdleUnit(null);
        Assert.NotSame(u0, u2);
        Assert.Equal("PoolUnit_2", u2.name);
    }

    /// <summary>
    /// -1999 / 1000 gives -1 when the fraction is dropped, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000_123L, 1_700_000_000L)]
    [InlineData(-1L, 0L)]
    [InlineData(-1999L, -1L)]
    public void MillisecondsToSecondsTruncateTowardZero(long ms, long s) =>
        Assert.Equal(s, ((UnixTimeStamp)new MillisecondTimeStamp(ms)).second);

    [Fact]
    public void TimeStampsConvertThroughTheHostZone()
    {
        var local = new DateTime(2026, 1, 1, 8, 0, 0); // UTC+8 in the headless host
        Assert.Equal(1_767_225_600_000L, ((MillisecondTimeStamp)local).millisecond);
        Assert.Equal(local, (DateTime)new UnixTimeStamp(1_767_225_600));
        // Compared as objects, equal numbers of different units must still differ.
        Assert.NotEqual<object>(new MillisecondTimeStamp(5), new UnixTimeStamp(5));
    }

    [Fact]
    public void ScaledWaitsAreSharedPerDurationAndRealtimeWaitsAreNot()
    {
        Assert.Same(WaitForUtils.WaitForSecond(0.5f), WaitForUtils.WaitForSecond(0.5f));
        Assert.NotSame(WaitForUtils.WaitForSecondsRealtime(0.5f), WaitForUtils.WaitForSecondsRealtime(0.5f));
    }
}

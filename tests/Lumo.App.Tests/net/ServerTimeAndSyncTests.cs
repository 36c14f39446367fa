using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The server-corrected clock and the synced per-user store against the stand-in.</summary>
public sealed class ServerTimeAndSyncTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ServerTimeAndSyncTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Fixes the phone's zone at UTC+8, so the expected local times don't depend on the machine
    /// that runs the tests. The caller disposes the scene.
    /// </summary>
    private static SocketScene Scene(GateStandIn standIn)
    {
        var s = new SocketScene(standIn);
        s.Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        return s;
    }

    [Fact]
    public void TheServersTimeIsTakenInThePhonesZoneAndAdvancesWithRealTime()
    {
        using var s = Scene(standIn);
        standIn.Server.Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        try
        {
            var clock = ServerTimeManager.Instance;
            var ran = 0;
            clock.RequestServerTime(() => ran++);
            Assert.Equal(s.Host.Clock.Now, clock.Now); // the phone's clock while the request is out
            Assert.True(s.Pump(() => ran == 1));

            // 1,700,000,000 seconds after the epoch is 22:13:20 UTC on 14 November, which the
            // phone shows as 06:13:20 on 15 November. Today must therefore be the 15th, a day
            // later than in UTC.
            var expected = new DateTimeOffset(2023, 11, 14, 22, 13, 20, TimeSpan.Zero).ToOffset(TimeSpan.FromHours(8)).DateTime;
            Assert.Equal(expected, clock.Now);
            s.Host.StepSeconds(2.5, 0.5);
            Assert.InRange((clock.Now - expected.AddSeconds(2.5)).TotalMilliseconds, -1, 1);
            Assert.Equal(expected.Date, clock.Today);
            Assert.Equal("Manager.ServerTimeManager", clock.gameObject.name);

            // While a new request is out the phone's clock counts, whatever the earlier answer said;
            // its answer runs the stored action again.
            clock.OnTimerCompleted(null);
            // The earlier answer lies in 2023, so equality with the phone's clock shows that it is
            // no longer used.
            Assert.Equal(s.Host.Clock.Now, clock.Now);
            Assert.True(s.Pump(() => ran == 2));
        }
        finally { standIn.Server.Clock = () => DateTimeOffset.UtcNow; }
    }

    [Fact]
    public void TodayTurnsAtTheServersMidnight()
    {
        using var s = Scene(standIn);
        // 23:59:59.9 in UTC+8.
        standIn.Server.Clock = () => new DateTimeOffset(2026, 7, 1, 23, 59, 59, 900, TimeSpan.FromHours(8));
        try
        {
            var ran = false;
            ServerTimeManager.Instance.RequestServerTime(() => ran = true);
            Assert.True(s.Pump(() => ran));
            Assert.Equal(new DateTime(2026, 7, 1), ServerTimeManager.Instance.Today);
            // 0.2 s after 23:59:59.9 is 00:00:00.1 of the next day, so the short step is enough to
            // turn the date.
            s.Host.StepSeconds(0.2, 0.05);
            Assert.Equal(new DateTime(2026, 7, 2), ServerTimeManager.Instance.Today);
        }
        finally { standIn.Server.Clock = () => DateTimeOffset.UtcNow; }
    }

    [Theory]
    [InlineData(false)] // no network: the failure reply
    [InlineData(true)]  // an answer that gives no time (0)
    public void WithoutAServerTimeThePhonesClockIsTakenAndTheActionStillRuns(bool answered)
    {
        using var s = Scene(standIn);
        // The epoch is 0 in Unix milliseconds, which is how an answered request comes to carry no
        // time.
        standIn.Server.Clock = () => DateTimeOffset.UnixEpoch;
        try
        {
            if (!answered) s.Host.Runtime.Device.Reachability = NetworkReachability.None;
            // A phone time far from 1970 makes the two sources easy to tell apart: had the 0 been
            // taken as a time, the range check below would fail.
            s.Host.Clock.SetNow(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));
            var ran = false;
            ServerTimeManager.Instance.RequestServerTime(() => ran = true);
            Assert.True(s.Pump(() => ran));
            // Read right after the action ran and not taken from the value set above, because
            // pumping may have moved the phone's clock on.
            var at = s.Host.Clock.Now;
            s.Host.StepSeconds(1, 0.25);
            // The elapsed time is a float of seconds, so the sum is exact to well under a millisecond.
            Assert.InRange((ServerTimeManager.Instance.Now - at.AddSeconds(1)).TotalMilliseconds, -1, 1);
            Assert.False(ServerTimeManager.Instance.IsRequesting);
        }
        finally { standIn.Server.Clock = () => DateTimeOffset.UtcNow; }
    }

    [Fact]
    public void AValueIsStoredUnderTheUsersKeyAndAnsweredFromThePhoneWithoutARequest()
    {
        using var s = Scene(standIn);
        bool? verdict = null;
        SyncDataManager.Instance.SetCache(new SyncData("guide", "done"), v => verdict = v);
        // Nothing has been pumped yet, so the local write happens inside SetCache, before the
        // server's verdict. The key is the user id, an underscore and the value's own key.
        Assert.Equal("done", Preferences.GetString(SocketScene.User + "_guide"));
        Assert.True(s.Pump(() => verdict is not null));
        Assert.True(verdict);

        // Counted only after the verdict, so that the upload's own request isn't mistaken for one
        // made by the read.
        var posts = standIn.Server.Journal.Count;
        SyncData? read = null;
        SyncDataManager.Instance.GetCache("guide", d => read = d);
        Assert.Equal("done", read?.value); // before GetCache returned
        Assert.Equal(posts, standIn.Server.Journal.Count);
        Assert.Equal([("guide", "done")], standIn.Server.State.AppData.GetSaves(SocketScene.User, ["guide"]));
    }

    [Fact]
    public void AValueSetOnOnePhoneIsReadBackFromTheServerOnAnother()
    {
        using var s = Scene(standIn);
        bool? verdict = null;
        SyncDataManager.Instance.SetCaches([new SyncData("plan", "1/3/5"), new SyncData("sound", "0")], v => verdict = v);
        Assert.True(s.Pump(() => verdict is not null));
        Assert.True(verdict);

        // The second phone: logged in as the same user, without the values.
        Preferences.DeleteKey(SocketScene.User + "_plan");
        Preferences.DeleteKey(SocketScene.User + "_sound");
        SyncData? read = null;
        var answered = false;
        SyncDataManager.Instance.GetCache("plan", d => { read = d; answered = true; });
        // With the local copy gone the callback has to wait for the server. The flag is needed
        // because a null read alone could also be an answer.
        Assert.False(answered);
        Assert.True(s.Pump(() => answered));
        Assert.Equal(("plan", "1/3/5"), (read!.key, read.value));
        Assert.False(Preferences.HasKey(SocketScene.User + "_plan")); // server values are not written to the phone
    }

    [Fact]
    public void GetCachesAnswersThePhonesValuesAndTheServersNonEmptyOnes()
    {
        using var s = Scene(standIn);
        standIn.Server.State.AppData.SetSaves(SocketScene.User, [("b", ""), ("c", "3")]);
        Preferences.SetString(SocketScene.User + "_a", "local");
        Dictionary<string, string>? map = null;
        // Each key takes another path: "a" is on the phone and is asked for twice but appears
        // once, "b" is empty on the server and is left out, and "c" comes from the server.
        SyncDataManager.Instance.GetCaches(["a", "b", "c", "a"], m => map = m);
        Assert.True(s.Pump(() => map is not null));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "local", ["c"] = "3" }, map);
    }

    [Fact]
    public void AnotherUserOnThePhoneAsksTheServerAndAnEmptyReportStillGetsAVerdict()
    {
        using var s = Scene(standIn);
        Preferences.SetString(SocketScene.User + "_shared", "mine");
        // The local key is built from the current user id, so the value stored for the first user
        // no longer matches and the read has to go to the server.
        UserInfoModel.UserId = "5151"; // someone else logs in on this phone (same session for the stand-in)
        var posts = standIn.Server.Journal.Count;
        var answered = false;
        SyncDataManager.Instance.GetCache("shared", _ => answered = true);
        Assert.False(answered);
        Assert.True(s.Pump(() => answered));
        Assert.True(standIn.Server.Journal.Count > posts);

        bool? verdict = null;
        // An empty list has nothing to store, yet the callback must still run, or a caller waiting
        // for the verdict would hang.
        SyncDataManager.Instance.SetCaches([], v => verdict = v);
        Assert.True(s.Pump(() => verdict is not null));
        Assert.True(verdict);
    }

    [Fact]
    public void OverlappingReadsOfDifferentKeysEachGetTheirOwnValue()
    {
        using var s = Scene(standIn);
        standIn.Server.State.AppData.SetSaves(SocketScene.User, [("k1", "v1"), ("k2", "v2")]);
        SyncData? first = null, second = null;
        SyncDataManager.Instance.GetCache("k1", d => first = d);
        // The second read starts before any frame is pumped, so both are out together. A reply
        // handed to the wrong callback would show up as a swapped key and value.
        SyncDataManager.Instance.GetCache("k2", d => second = d);
        Assert.True(s.Pump(() => first is not null && second is not null));
        Assert.Equal(("k1", "v1"), (first!.key, first.value));
        Assert.Equal(("k2", "v2"), (second!.key, second.value));
    }

    [Fact]
    public void WithoutNetworkWritesReportFalseAndReadsAnswerWhatThePhoneHas()
    {
        using var s = Scene(standIn);
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        bool? verdict = null;
        SyncDataManager.Instance.SetCache(new SyncData("x", "1"), v => verdict = v);
        var asked = false;
        // Starts as a non-null object, so the later Assert.Null proves that the callback really
        // delivered null.
        SyncData? missing = new("", "");
        SyncDataManager.Instance.GetCache("never", d => { missing = d; asked = true; });
        Dictionary<string, string>? map = null;
        SyncDataManager.Instance.GetCaches(["x", "never"], m => map = m);

        // No frame is pumped in this test: without a network all three callbacks run before their
        // calls return. Assert.False also fails on a null verdict, so it covers a callback that
        // never ran.
        Assert.False(verdict);
        Assert.True(asked);
        Assert.Null(missing);
        // The key the phone doesn't have is left out of the map, not mapped to an empty string.
        Assert.Equal(new Dictionary<string, string> { ["x"] = "1" }, map);
        Assert.Equal("1", Preferences.GetString(SocketScene.User + "_x")); // the local value stays written
    }
}

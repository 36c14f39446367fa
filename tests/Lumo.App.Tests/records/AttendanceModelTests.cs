using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Protocol;
using Xunit;
using FlagStatus = Lumo.App.Records.FlagStatus;

namespace Lumo.App.Tests.Records;

/// <summary>The goal model: the scheduled-day count, reading the server's records, the order, and the default goal of a new account.</summary>
public sealed class AttendanceModelTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AttendanceModelTests(GateStandIn standIn) => this.standIn = standIn;

    // 2 March 2026 is a Monday, 1 March a Sunday.
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 10, 0, 0, RecordsScene.Zone);

    /// <summary>
    /// Weekdays run from 1 for Monday to 7 for Sunday. The expected values equal whole weeks times
    /// the list length, plus matches among the remaining days. Nine days from Monday 2 March with
    /// "1,1" give 1 x 2, then one more for Monday 9 March, so 3. Minus eight days give -1 x 7 and
    /// no remaining matches, so -7.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 2, 30, "1,2,3,4,5,6,7", 30)]
    [InlineData(2026, 3, 1, 6, "7", 1)]
    [InlineData(2026, 3, 2, 0, "1,2,3,4,5,6,7", 0)]
    [InlineData(2026, 3, 10, -8, "1,2,3,4,5,6,7", -7)]
    [InlineData(2026, 3, 2, 9, "1,1", 3)]
    [InlineData(2026, 3, 4, 14, "1,3,5", 6)]
    public void ScheduledDaysRunFromTheStartUpToTheDayBeforeTheEnd(int y, int m, int d, int days, string weekdays, int expected)
    {
        using var s = new RecordsScene(standIn, Now);
        var start = new DateTimeOffset(y, m, d, 0, 0, 0, RecordsScene.Zone);
        var list = weekdays.Split(',').Select(int.Parse).ToList();
        Assert.Equal(expected, AttendanceManager.GetDaysBetween2Date(start.ToUnixTimeMilliseconds(), start.AddDays(days).ToUnixTimeMilliseconds(), list));
    }

    /// <summary>
    /// The icon may come bare or wrapped in quotes. A time without a colon reads as 0:00, and an
    /// hour out of range discards the minute too, so "25:10" is also 0:00. Bad weekdays are dropped
    /// one by one: "1,9,a,3" keeps 1 and 3.
    /// </summary>
    [Theory]
    [InlineData("21:05", "1,3", "2", 21, 5, "1,3", 2)]
    [InlineData("9:00", "1,2,3,4,5,6,7", "\"3\"", 9, 0, "1,2,3,4,5,6,7", 3)]
    // Malformed values read as their defaults and fail nothing.
    [InlineData("9", "1,9,a,3", "x", 0, 0, "1,3", 0)]
    [InlineData("25:10", "", "", 0, 0, "", 0)]
    public void AServerRecordReadsItsTimeWeekdaysAndIcon(string time, string days, string icon, int hour, int minute, string readDays, int readIcon)
    {
        using var s = new RecordsScene(standIn, Now);
        // The wire record uses Protocol.FlagStatus, while the unqualified FlagStatus is the
        // model's own enum through the using alias; FromWire has to map one to the other.
        var data = AttendanceManager.FromWire(new UserFlag
        {
            FlagId = 5, Title = "读书", StartTime = RecordsScene.Ms(2026, 3, 2), EndTime = RecordsScene.Ms(2026, 3, 9), ExecuteDays = days, ExecuteTime = time, Icon = icon,
            Status = Protocol.FlagStatus.Running, AttendanceCount = 2,
        });
        Assert.Equal((hour, minute, readDays, readIcon, FlagStatus.Running, 2), (data.hour, data.minute, string.Join(",", data.daysOfWeek), data.iconIndex, data.status, data.count));
        // The goal spans exactly seven days, 2 to 9 March, so each weekday that was kept occurs
        // once and the total equals the list's length.
        Assert.Equal(data.daysOfWeek.Count, data.allCount);
    }

    [Fact]
    public void RunningGoalsComeFirstThenNotStartedThenEndedByTimeOfDay()
    {
        SingleFlagData G(string title, FlagStatus status, int hour, int minute) => new() { title = title, status = status, hour = hour, minute = minute };
        var list = new List<SingleFlagData>
        {
            G("time-end 8:00", FlagStatus.TimeEnd, 8, 0), G("not-start 6:00", FlagStatus.NotStart, 6, 0), G("user-end 7:30", FlagStatus.UserEnd, 7, 30),
            G("running 21:00", FlagStatus.Running, 21, 0), G("running 7:05", FlagStatus.Running, 7, 5), G("not-start 5:00", FlagStatus.NotStart, 5, 0),
        };
        // Uses the type's own comparison: status first, then time as numbers. Compared as text,
        // "21:00" would come before "7:05".
        list.Sort();
        Assert.Equal(["running 7:05", "running 21:00", "not-start 5:00", "not-start 6:00", "user-end 7:30", "time-end 8:00"], list.Select(g => g.title));
    }

    [Fact]
    public void AGoalGoesWithItsTimeWithoutALeadingZeroAndComesBackSorted()
    {
        using var s = new RecordsScene(standIn, Now);
        var calls = 0;
        // Counts list answers; the handler stays in place, so the second fetch below waits for a
        // count of 2.
        AttendanceManager.Instance.onGetFlagList = () => calls++;
        AttendanceManager.Instance.GetFlagList();
        Assert.True(s.Pump(() => calls == 1));
        Assert.Empty(AttendanceManager.Instance.flagDatas!);

        var results = new List<bool>();
        foreach (var (title, h, m) in new[] { ("晚读", 21, 5), ("早跑", 7, 5) })
        {
            AttendanceManager.Instance.CreateFlag(new SingleFlagData
            {
                title = title, hour = h, minute = m, startTime = RecordsScene.Ms(2026, 3, 4), endTime = RecordsScene.Ms(2026, 4, 4), daysOfWeek = [1, 3],
            }, results.Add);
            // Waits for one goal's result before sending the next, which fixes the server's order
            // as evening first. The final list can then show that the model sorts it.
            Assert.True(s.Pump(() => results.Count > 0 && results.Count == (title == "晚读" ? 1 : 2)));
        }
        Assert.Equal([true, true], results);
        Assert.Equal(["21:05", "7:05"], s.ServerFlags().Select(f => f.ExecuteTime));
        AttendanceManager.Instance.GetFlagList();
        Assert.True(s.Pump(() => calls == 2));
        // The total of 9 comes from 4 March up to 3 April: five Wednesdays (4, 11, 18, 25 March, 1
        // April) and four Mondays (9, 16, 23, 30 March).
        Assert.Equal([("早跑", 7, 5, 9), ("晚读", 21, 5, 9)], AttendanceManager.Instance.flagDatas!.Select(f => (f.title, f.hour, f.minute, f.allCount)));
    }

    /// <summary>
    /// The limit is exclusive: an account aged 4,999 ms gets the goal, one aged 5,000 ms does not.
    /// </summary>
    [Theory]
    [InlineData(4_999, 0, 1)]
    [InlineData(5_000, 0, 0)]
    // The window follows the server's clock: a device 10 minutes ahead changes nothing.
    [InlineData(4_999, 10, 1)]
    [InlineData(5_000, 10, 0)]
    public void ANewAccountGetsTheDefaultGoalWithinItsFirstFiveSeconds(int ageMs, int deviceAheadMinutes, int goals)
    {
        using var s = new RecordsScene(standIn, Now, createdMs: Now.ToUnixTimeMilliseconds() - ageMs, deviceAhead: TimeSpan.FromMinutes(deviceAheadMinutes));
        // The age is read on the server's clock when the list answers; the clocks stand still meanwhile.
        AttendanceManager.Instance.Init();
        s.SettleFrozen();
        var flags = s.ServerFlags();
        Assert.Equal(goals, flags.Count);
        if (goals == 0) return;
        var f = flags[0];
        // The goal starts on the login's date and ends on the same day of the next month.
        Assert.Equal(("早起", "1,2,3,4,5,6,7", "9:00", "0", RecordsScene.Ms(2026, 3, 4), RecordsScene.Ms(2026, 4, 4)),
            (f.Title, f.ExecuteDays, f.ExecuteTime, f.Icon, f.StartMs, f.EndMs));
    }

    [Fact]
    public void TheDefaultGoalOfTheLastDayOfJanuaryEndsOnTheLastDayOfFebruaryAndASecondLoginAddsNone()
    {
        // February 2026 has no 31st, so one month on is clamped to the 28th. The clocks stay
        // frozen, so at the second Init the account is still only one second old, and its age
        // alone would allow another goal.
        var now = new DateTimeOffset(2026, 1, 31, 23, 30, 0, RecordsScene.Zone);
        using var s = new RecordsScene(standIn, now, createdMs: now.ToUnixTimeMilliseconds() - 1000);
        AttendanceManager.Instance.Init();
        s.SettleFrozen();
        AttendanceManager.Instance.Init();
        s.SettleFrozen();
        var f = Assert.Single(s.ServerFlags());
        Assert.Equal((RecordsScene.Ms(2026, 1, 31), RecordsScene.Ms(2026, 2, 28)), (f.StartMs, f.EndMs));
    }

    [Fact]
    public void AtLoginTheCheckWaitsForTheServersTime()
    {
        // By the device clock the account would be 604,999 ms old, far past the limit, so a goal
        // appears only if the check uses the server's time.
        using var s = new RecordsScene(standIn, Now, createdMs: Now.ToUnixTimeMilliseconds() - 4_999, deviceAhead: TimeSpan.FromMinutes(10));
        // As at a login: the hook runs before the boot chain asks for the server's time; the phone's clock, 10 minutes ahead, must not decide.
        AttendanceManager.Instance.Init();
        Lumo.App.Net.ServerTimeManager.Instance.RequestServerTime(null);
        // Confirms that the answer is still pending, so Init really did run without a server time
        // to use.
        Assert.False(Lumo.App.Net.ServerTimeManager.Instance.HasServerTime);
        s.SettleFrozen();
        Assert.Equal(["早起"], s.ServerFlags().Select(f => f.Title));
    }
}

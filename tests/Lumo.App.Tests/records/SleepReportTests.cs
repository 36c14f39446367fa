using Lumo.App.Account;
using Lumo.App.Records;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The sleep report's averages, times and range.</summary>
public sealed class SleepReportTests
{
    private static SleepData Night(string bed, string asleep, string up, string wakeUps) =>
        new() { Time = "2024-05-06", StartTime = bed, StartSleepTime = asleep, WeekUpTime = up, WeekUpNum = wakeUps };

    public static TheoryData<SleepData[], int, int, int> Nights => new()
    {
        // One night of 27,000 s asleep.
        { [Night("0", "3000", "30000", "1")], 27000, 3000, 1 },
        // Only one of two records has both times: its difference is halved.
        { [Night("100", "700", "7300", "3"), Night("", "", "", "0")], 3300, 300, 1 },
        // To bed at 23:00, asleep at midnight, up at 7:00 the next morning.
        { [Night("82800", "86400", "25200", "0")], 25200, 3600, 0 },
        // Unreadable or out-of-range texts leave their term out.
        { [Night("x", "3000", "99999999999", "2"), Night("0", "600", "4200", "y")], 1800, 300, 1 },
        { [], 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Nights))]
    public void AveragesCountEveryRecordAndCrossMidnight(SleepData[] nights, int sleep, int fallAsleep, int wakeUps) =>
        Assert.Equal((sleep, fallAsleep, wakeUps), SleepRecodeNode.Averages(nights));

    [Theory]
    [InlineData(27000, 7, 30)]
    [InlineData(59, 0, 0)]
    [InlineData(-3600, 0, 0)]
    [InlineData(60, 0, 1)]
    [InlineData(90000, 25, 0)]
    public void SecondsReadAsHoursAndMinutes(int seconds, int hours, int minutes) =>
        Assert.Equal([hours, minutes], SleepRecodeNode.GetTimeForSecond(seconds));

    [Theory]
    [InlineData("2024-05-06", "2024-05-12", "2024.05.06-2024.05.12")]
    [InlineData("2024/05/06", "2024-05-12", "2024/05/06-2024.05.12")]
    [InlineData("", "2024-05", "-2024-05")]
    public void TheRangeJoinsTheDatesPartsWithDots(string start, string end, string shown) =>
        Assert.Equal(shown, SleepRecodeNode.DateRange(start, end));
}

/*
 * Checks the mood statistics that the app page request returns for the me page, with the server's
 * clock held at one noon. Moods are written directly into the state, then the page is requested
 * through Member, and the totals, pie counts and trend are compared with values worked out by
 * hand. The first test covers the week that a user without VIP gets; the second adds the month and
 * year and takes them away again when the VIP time has passed.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The me page's mood statistics on the stand-in, on Friday 15 March 2024 (UTC+8); the week runs from Monday 11 to Sunday 17.</summary>
public sealed class MinePageTests : IClassFixture<StandInFixture>
{
    private static readonly DateTimeOffset Noon = new(2024, 3, 15, 12, 0, 0, TimeSpan.FromHours(8));
    private readonly StandInServer server;

    public MinePageTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        server.Days.Now = () => Noon;
    }

    /// <summary>
    /// One instance can serve all the requests because Member.Send sets the version and token again
    /// each time.
    /// </summary>
    private static readonly Msg_C2S Mine = new() { ProtoId = ProtoId.RequestAppPage, RequestAppPage = new RequestAppPage_C2S { Page = PageEnum.Mine } };

    /// <summary>
    /// Bypasses the gate, so a test can fill past and even future days without moving the clock.
    /// </summary>
    private void Moods(Member user, params (string day, EmotionEnum e)[] moods)
    {
        foreach (var (day, e) in moods) server.State.Records.PutEmotion(user.UserId, day, (int)e, "", "", 0);
    }

    [Fact]
    public async Task TheWeekGoesToEveryoneWithItsCountsRunAndTrend()
    {
        var user = Member.New(server);
        Moods(user, ("2024-03-08", EmotionEnum.Messy), ("2024-03-11", EmotionEnum.Ecstasy), ("2024-03-12", EmotionEnum.Ecstasy), ("2024-03-13", EmotionEnum.Happy),
            ("2024-03-15", EmotionEnum.Messy), ("2024-03-16", EmotionEnum.Ordinary), ("2024-03-17", EmotionEnum.Ordinary));
        var stats = (await user.Ok(Mine)).RequestAppPage.Mine.EmotionStats;
        // The total counts all seven moods, including the 8th, which lies outside the week. The
        // 14th has none, so the longest run is three days.
        Assert.Equal((7, 3), (stats.AddUpTrain, stats.ContinuousTrain));
        var week = Assert.Single(stats.EmotionPieData.EmotionDateInfos);
        Assert.Equal(DatePartial.PartialWeek, week.DatePartial);
        // The Messy of the 8th is left out, which leaves 1 for the 15th. Moods that do not occur
        // get no entry.
        Assert.Equal([(EmotionEnum.Ecstasy, 2), (EmotionEnum.Happy, 1), (EmotionEnum.Ordinary, 2), (EmotionEnum.Messy, 1)], week.EmotionPieItemList.Select(i => (i.EmotionEnum, i.Number)));
        var trend = Assert.Single(stats.EmotionChange);
        // One value per day from Monday, with 0 for the 14th. NowIndex counts from 0, so Friday is
        // 4.
        Assert.Equal([5, 5, 4, 0, 1, 3, 3], trend.DataValues);
        Assert.Equal(4, trend.NowIndex);
    }

    [Fact]
    public async Task AVipGetsTheMonthAndTheYearAndOtherPagesAreRefused()
    {
        var user = Member.New(server);
        server.State.Commerce.SetVipEnd(user.UserId, Noon.AddDays(1).ToUnixTimeMilliseconds());
        Moods(user, ("2024-01-10", EmotionEnum.Happy), ("2024-01-11", EmotionEnum.NotWell), ("2024-03-01", EmotionEnum.Ecstasy), ("2024-03-15", EmotionEnum.Ordinary));
        var stats = (await user.Ok(Mine)).RequestAppPage.Mine.EmotionStats;
        Assert.Equal([DatePartial.PartialWeek, DatePartial.PartialMonth, DatePartial.PartialYear], stats.EmotionPieData.EmotionDateInfos.Select(i => i.DatePartial));
        Assert.Equal(2, stats.EmotionPieData.EmotionDateInfos[1].EmotionPieItemList.Sum(i => i.Number));
        Assert.Equal(4, stats.EmotionPieData.EmotionDateInfos[2].EmotionPieItemList.Sum(i => i.Number));
        var month = stats.EmotionChange[1].DataValues;
        // The month has one value per day of March, so index 0 is the 1st and index 14 is the
        // 15th; days without a mood are 0.
        Assert.Equal((31, 5, 3, 0), (month.Count, month[0], month[14], month[1]));
        // January: (4 + 2) / 2 = 3; March: (5 + 3) / 2 = 4.
        Assert.Equal([3, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0], stats.EmotionChange[2].DataValues);

        // An end time in the past is enough to bring the answer back to the week alone.
        server.State.Commerce.SetVipEnd(user.UserId, Noon.AddDays(-1).ToUnixTimeMilliseconds());
        Assert.Single((await user.Ok(Mine)).RequestAppPage.Mine.EmotionStats.EmotionPieData.EmotionDateInfos);
        var other = new Msg_C2S { ProtoId = ProtoId.RequestAppPage, RequestAppPage = new RequestAppPage_C2S { Page = PageEnum.Vesk } };
        Assert.False((await user.Send(other)).Result);
    }
}

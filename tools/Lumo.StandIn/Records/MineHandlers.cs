/*
 * Turns a user's mood records into the statistics of the MINE page. Answer fetches the records,
 * the server's day and the VIP state and hands them to Stats, which works on its arguments alone.
 * Stats indexes the records by day, picks the periods, and gives each one a pie and a trend in the
 * same order; LongestRun and Trend both work from that index.
 */
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The me page's data (REQUEST_APP_PAGE, page MINE) from the user's mood records: the recorded days, the
/// longest run, a pie and a trend line per period (the Monday-to-Sunday week, the month and the year of
/// the server's day). Month and year go only to a VIP member.
/// </summary>
internal static class MineHandlers
{
    /// <summary>A trend point is 6 − the mood (ECSTASY 5 … MESSY 1), 0 for a day without a record.</summary>
    public const int TrendTop = 6;

    public static Msg_S2C Answer(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestAppPage is not { Page: PageEnum.Mine }) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestAppPage = new RequestAppPage_S2C
        {
            Page = PageEnum.Mine,
            Mine = new Mine { EmotionStats = Stats(server.State.Records.Emotions(r.UserId ?? 0), server.Days.Today, server.State.IsVipAt(r.UserId ?? 0, server.Days.NowMs)), GrowthData = new GrowthData() },
        };
        return reply;
    }

    public static EmotionStats Stats(IReadOnlyList<(DateOnly day, int emotion)> records, DateOnly today, bool vip)
    {
        // One record per day is a precondition: ToDictionary throws on a repeated day.
        var byDay = records.ToDictionary(x => x.day, x => x.emotion);
        var stats = new EmotionStats { AddUpTrain = byDay.Count, ContinuousTrain = LongestRun(byDay.Keys), EmotionPieData = new EmotionPieData() };
        // DayOfWeek counts Sunday as 0, so the shift makes Monday 0 and Sunday 6: a Wednesday (3)
        // goes back (3 + 6) % 7 = 2 days, a Sunday goes back 6.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var periods = new List<(DatePartial partial, DateOnly from, DateOnly to)> { (DatePartial.PartialWeek, monday, monday.AddDays(6)) };
        if (vip)
        {
            var first = new DateOnly(today.Year, today.Month, 1);
            periods.Add((DatePartial.PartialMonth, first, first.AddMonths(1).AddDays(-1)));
            periods.Add((DatePartial.PartialYear, new DateOnly(today.Year, 1, 1), new DateOnly(today.Year, 12, 31)));
        }
        foreach (var (partial, from, to) in periods)
        {
            var info = new EmotionDateInfo { DatePartial = partial };
            info.EmotionPieItemList.AddRange(byDay.Where(x => x.Key >= from && x.Key <= to).GroupBy(x => x.Value).OrderBy(g => g.Key)
                .Select(g => new EmotionPieItem { EmotionEnum = (EmotionEnum)g.Key, Number = g.Count() }));
            stats.EmotionPieData.EmotionDateInfos.Add(info);
            stats.EmotionChange.Add(Trend(partial, from, to, today, byDay));
        }
        return stats;
    }

    /// <summary>
    /// The year trend has twelve monthly averages; the others have one point per day from first to
    /// last, with days still to come at 0. NowIndex is the zero-based position of today in that
    /// list.
    /// </summary>
    private static EmotionChange Trend(DatePartial partial, DateOnly from, DateOnly to, DateOnly today, Dictionary<DateOnly, int> byDay)
    {
        var change = new EmotionChange { DatePartial = partial };
        if (partial == DatePartial.PartialYear)
        {
            for (var m = 1; m <= 12; m++)
            {
                var points = byDay.Where(x => x.Key.Year == from.Year && x.Key.Month == m).Select(x => TrendTop - x.Value).ToList();
                // Midpoints round up here: moods 1 and 2 give points 5 and 4, average 4.5, shown
                // as 5, where the default rounding to even would give 4. Average throws on an
                // empty list, so a month without records is handled first.
                change.DataValues.Add(points.Count == 0 ? 0 : (int)Math.Round(points.Average(), MidpointRounding.AwayFromZero));
            }
            change.NowIndex = today.Month - 1;
            return change;
        }
        for (var d = from; d <= to; d = d.AddDays(1)) change.DataValues.Add(byDay.TryGetValue(d, out var e) ? TrendTop - e : 0);
        change.NowIndex = today.DayNumber - from.DayNumber;
        return change;
    }

    private static int LongestRun(IEnumerable<DateOnly> days)
    {
        int best = 0, run = 0;
        DateOnly? last = null;
        foreach (var d in days.Order())
        {
            // A gap restarts the run at 1, so the days must be sorted: 1, 2, 4, 5, 6 gives runs 1,
            // 2, 1, 2, 3 and a best of 3. No days leaves 0.
            run = last is { } l && d.DayNumber == l.DayNumber + 1 ? run + 1 : 1;
            best = Math.Max(best, run);
            last = d;
        }
        return best;
    }
}

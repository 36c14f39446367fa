/*
 * Times two record screens in a headless host with made-up data: the mood page switching between
 * two months, then the goal list refreshing. Each is measured alone and again with the frame that
 * follows. The mood page is warmed with both months first, so its scene object count should then
 * hold steady; a change makes the exit code 1.
 */
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;
using Protocol;

namespace Lumo.Bench;

internal static class RecordsBench
{
    [Benchmark("records", "the mood page drawing a month of 31 records with its pools warm, and the goal list refreshing 100 goals")]
    public static int Run(string[] args)
    {
        // A missing or unreadable argument falls back to 500 rounds.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 500;
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        ScreensScene.Boot(host.Runtime);
        host.StepFrames(2);
        var failed = false;

        var mood = NodeManager.OpenNode<MoodRecordNode>(false, NodeManager.DefaultNodeDirectoryPath)
            ?? throw new InvalidOperationException("MoodRecordNode did not open: are the app bundles built into the bench output?");
        host.StepFrames(32, 1.0 / 64);
        var months = new[] { Month(2025, 1, 31), Month(2025, 2, 28) };
        var turn = 0;
        void ChangeMonth()
        {
            // The low bit of the counter alternates the two months: 0, 1, 0, 1.
            var m = months[turn++ & 1];
            mood.curYear = m.year;
            mood.curMonth = m.month;
            mood.RefreshView();
            mood.data = m.calendar;
            mood.CreateCalendar();
            mood.CreateRecode();
        }
        // Both months once, so every pool holds what the larger one needs.
        ChangeMonth();
        ChangeMonth();
        // Counted only after both months have been drawn, since filling the pools creates objects.
        var objects = host.Scene.LiveObjectCount;
        Measure.Time("mood page month change (31 and 28 records in turn, pools warm)", rounds, ChangeMonth);
        Measure.Time("the same with the frame that lays it out and rebuilds its meshes", rounds, () => { ChangeMonth(); host.StepFrames(1, 1.0 / 64); });
        Console.WriteLine($"scene objects: {objects} before, {host.Scene.LiveObjectCount} after");
        // Compared before the page closes, as closing could change the count for other reasons.
        failed |= host.Scene.LiveObjectCount != objects;
        mood.Close();
        host.StepFrames(32, 1.0 / 64);

        var list = NodeManager.OpenNode<AttendanceFlagListNode>(false, NodeManager.DefaultNodeDirectoryPath)
            ?? throw new InvalidOperationException("AttendanceFlagListNode did not open.");
        host.StepFrames(32, 1.0 / 64);
        var goals = new List<SingleFlagData>();
        // The remainders vary the rows: i = 25 gives time 1:25, icon 1, the status with value 2
        // and 4 attendances.
        for (var i = 0; i < 100; i++)
            goals.Add(AttendanceManager.FromWire(new UserFlag
            {
                FlagId = i + 1, Title = "目标" + i, StartTime = 1_772_380_800_000 + i * 86_400_000L, EndTime = 1_775_059_200_000, ExecuteDays = "1,3,5",
                ExecuteTime = $"{i % 24}:{i % 60:00}", Icon = (i % 6).ToString(), Status = (Protocol.FlagStatus)(i % 4 + 1), AttendanceCount = i % 7,
            }));
        goals.Sort();
        // The goals reach the list through the manager's shared instance rather than as an
        // argument, so they are set before the refresh.
        AttendanceManager.Instance.flagDatas = goals;
        list.Refresh();
        Measure.Time("goal list refresh of 100 goals (rows pooled)", rounds, list.Refresh);
        Measure.Time("the same with the frame that lays it out and rebuilds its meshes", rounds, () => { list.Refresh(); host.StepFrames(1, 1.0 / 64); });
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Builds one record per day; days must fit the month, or the DateTimeOffset constructor
    /// throws. Day 7 gets emotion value 3 and one reason, while even days get two reasons joined by
    /// a comma.
    /// </summary>
    private static (int year, int month, EmotionCalendar calendar) Month(int year, int month, int days)
    {
        var calendar = new EmotionCalendar { TimeYM = $"{year}-{month}" };
        for (var d = 1; d <= days; d++)
            calendar.ItemData.Add(new EmotionCalendarItem
            {
                Day = d, EmotionEnum = (EmotionEnum)(d % 5 + 1), RecordTimeMill = new DateTimeOffset(year, month, d, 14, 30, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds(),
                EmotionReason = d % 2 == 0 ? "情感,职场" : "家庭", EmotionNotes = "今天的心情",
            });
        return (year, month, calendar);
    }
}

/*
 * Checks the records a user keeps on the server: daily moods, the training reminder, sleep reports
 * and goals with their check-ins. The tests go through the gate by means of Member, and most of
 * them send a report, read it back with the matching request, and compare the two. The server's
 * day decides where a mood or check-in is filed and what status a goal has, so the constructor
 * pins the clock to Noon and some tests move it by assigning Days.Now. Refused reports are
 * followed by a read in several tests, to show that the stored data did not change.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The user's records on the stand-in, on a fixed server day (2024-03-15 in UTC+8).</summary>
public sealed class RecordsTests : IClassFixture<StandInFixture>
{
    private static readonly DateTimeOffset Noon = new(2024, 3, 15, 12, 0, 0, TimeSpan.FromHours(8));
    private readonly StandInServer server;

    public RecordsTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // Set again for each test, because a test that moves the clock leaves its own function in
        // the shared server.
        server.Days.Now = () => Noon;
    }

    /// <summary>
    /// Midnight in UTC+8 as Unix milliseconds, the form in which goals state their start and end.
    /// Ms(2024, 3, 15) is 1710432000000, which is 16:00 on the 14th in UTC.
    /// </summary>
    private static long Ms(int year, int month, int day) => new DateTimeOffset(year, month, day, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();

    private static Msg_C2S Emotion(EmotionEnum e, string reason = "", string notes = "") =>
        new() { ProtoId = ProtoId.ReportUserEmotion, ReportUserEmotion = new ReportUserEmotion_C2S { Emotion = e, EmotionReason = reason, EmotionNotes = notes } };

    [Fact]
    public async Task TheDaysMoodIsReplacedByEachReportAndFilesUnderItsDayOfTheMonth()
    {
        var user = Member.New(server);
        // The report carries no date, so the clock is moved back to file a mood under the 12th.
        server.Days.Now = () => Noon.AddDays(-3);
        await user.Ok(Emotion(EmotionEnum.Messy));
        server.Days.Now = () => Noon;
        await user.Ok(Emotion(EmotionEnum.Happy));
        await user.Ok(Emotion(EmotionEnum.Happy, "2401,2402"));
        await user.Ok(Emotion(EmotionEnum.Happy, "2401,2402", "和朋友吃了饭"));
        // Not stands for no mood and cannot be reported. The same value comes back below for a day
        // without a record, as a successful answer and not an error.
        Assert.False((await user.Send(Emotion(EmotionEnum.Not))).Result);

        var today = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestEmotionDayContent, RequestEmotionDayContent = new RequestEmotionDayContent_C2S { TimeYMD = "2024-03-15" } }))
            .RequestEmotionDayContent;
        Assert.Equal((EmotionEnum.Happy, "2401,2402", "和朋友吃了饭"), (today.EmotionEnum, today.EmotionReason, today.EmotionNotes));
        var none = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestEmotionDayContent, RequestEmotionDayContent = new RequestEmotionDayContent_C2S { TimeYMD = "2024-03-16" } }))
            .RequestEmotionDayContent;
        Assert.Equal(EmotionEnum.Not, none.EmotionEnum);

        var month = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestEmotionCalendar, RequestEmotionCalendar = new RequestEmotionCalendar_C2S { Month = "2024-3" } }))
            .RequestEmotionCalendar.EmotionCalendar;
        // Three reports on the 15th leave one entry, and days without a mood are absent. The month
        // is asked for as 2024-3, without a leading zero.
        Assert.Equal([(12, EmotionEnum.Messy), (15, EmotionEnum.Happy)], month.ItemData.Select(i => (i.Day, i.EmotionEnum)));
        Assert.Empty((await Member.New(server).Ok(new Msg_C2S { ProtoId = ProtoId.RequestEmotionCalendar, RequestEmotionCalendar = new RequestEmotionCalendar_C2S { Month = "2024-3" } }))
            .RequestEmotionCalendar.EmotionCalendar.ItemData);
    }

    /// <summary>
    /// Covers a month out of range, a missing month, plain text and a doubled dash. Member.Send
    /// insists on an HTTP success, so the failure has to arrive as a normal reply with Result
    /// false.
    /// </summary>
    [Theory]
    [InlineData("2024-13")]
    [InlineData("2024")]
    [InlineData("March")]
    [InlineData("2024--3")]
    public async Task ACalendarMonthThatIsNoMonthFails(string month)
    {
        var reply = await Member.New(server).Send(new Msg_C2S { ProtoId = ProtoId.RequestEmotionCalendar, RequestEmotionCalendar = new RequestEmotionCalendar_C2S { Month = month } });
        Assert.False(reply.Result);
    }

    [Fact]
    public async Task TheTrainingReminderAndTheSleepReportReadBackWhatWasSent()
    {
        var user = Member.New(server);
        Assert.Empty((await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestTrainRemind })).RequestTrainRemind.Days);
        var remind = new ReportTrainRemind_C2S { Time = "19:0", IsReminder = true };
        remind.Days.AddRange([5, 1, 3]);
        await user.Ok(new Msg_C2S { ProtoId = ProtoId.ReportTrainRemind, ReportTrainRemind = remind });
        var saved = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestTrainRemind })).RequestTrainRemind;
        // The days were sent as 5, 1, 3 and come back sorted, while the time 19:0 comes back as
        // written, without padding.
        Assert.Equal([1, 3, 5], saved.Days);
        Assert.Equal(("19:0", true), (saved.Time, saved.IsReminder));

        var sleep = new ReportSleepData_C2S { StartTime = "82800", StartSleepTime = "86400", WeekUpTime = "25200", WeekUpNum = "0" };
        await user.Ok(new Msg_C2S { ProtoId = ProtoId.ReportSleepData, ReportSleepData = sleep });
        Assert.False((await user.Send(new Msg_C2S { ProtoId = ProtoId.ReportSleepData, ReportSleepData = new ReportSleepData_C2S { StartTime = "-1", StartSleepTime = "1", WeekUpTime = "1", WeekUpNum = "0" } })).Result);
        var week = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestSleepData })).RequestSleepData;
        // The range is the seven days that end with the server's today, from the 9th to the 15th.
        Assert.Equal(("2024-03-09", "2024-03-15"), (week.StartTime, week.EndTime));
        // A single night shows that the report with the negative start time was not stored.
        var night = Assert.Single(week.DataArray);
        Assert.Equal(("2024-03-15", "82800", "86400", "25200", "0"), (night.Time, night.StartTime, night.StartSleepTime, night.WeekUpTime, night.WeekUpNum));
    }

    private static Msg_C2S Remind(string time, bool on, params int[] days)
    {
        var remind = new ReportTrainRemind_C2S { Time = time, IsReminder = on };
        remind.Days.AddRange(days);
        return new Msg_C2S { ProtoId = ProtoId.ReportTrainRemind, ReportTrainRemind = remind };
    }

    /// <summary>
    /// The first five cases break the time: it needs an hour up to 23 and a minute up to 59. The
    /// others break the days, which must lie within 1 to 7 without repeats, or their match with the
    /// switch: days with the switch off, or the switch on without days.
    /// </summary>
    [Theory]
    [InlineData("", true, new[] { 1 })]
    [InlineData("7", true, new[] { 1 })]
    [InlineData("24:0", true, new[] { 1 })]
    [InlineData("7:60", true, new[] { 1 })]
    [InlineData("a:5", true, new[] { 1 })]
    [InlineData("7:5", true, new[] { 0 })]
    [InlineData("7:5", true, new[] { 8 })]
    [InlineData("7:5", true, new[] { 2, 2 })]
    [InlineData("7:5", false, new[] { 2 })]
    [InlineData("7:5", true, new int[0])]
    public async Task AReminderTheAppCouldNotHaveSentIsRefusedAndTheOldOneKept(string time, bool on, int[] days)
    {
        var user = Member.New(server);
        await user.Ok(Remind("21:30", true, 5, 2));
        Assert.False((await user.Send(Remind(time, on, days))).Result);
        var kept = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestTrainRemind })).RequestTrainRemind;
        // The days are joined into a string so that one tuple comparison covers them together with
        // the other fields.
        Assert.Equal(("2,5", "21:30", true), (string.Join(",", kept.Days), kept.Time, kept.IsReminder));
    }

    [Fact]
    public async Task NoWeekdayIsARecordWithoutAReminder()
    {
        var user = Member.New(server);
        await user.Ok(Remind("7:5", true, 1, 3));
        // Passing no days with the switch off is the one valid way to have an empty list, and it
        // replaces the earlier reminder completely.
        await user.Ok(Remind("19:0", false));
        var saved = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestTrainRemind })).RequestTrainRemind;
        Assert.Equal((0, "19:0", false), (saved.Days.Count, saved.Time, saved.IsReminder));
    }

    /// <summary>
    /// The default arguments form a goal the server accepts, so a caller that tests something else
    /// needs to give only the title and the dates.
    /// </summary>
    private static Msg_C2S NewFlag(string title, long start, long end, string days = "1,3,7", string time = "9:00", string icon = "2") => new()
    {
        ProtoId = ProtoId.ReportUserFlag,
        ReportUserFlag = new ReportUserFlag_C2S { Flag = new UserFlag { Title = title, StartTime = start, EndTime = end, ExecuteDays = days, ExecuteTime = time, Icon = icon } },
    };

    /// <summary>
    /// Fails unless the user has exactly one goal. The result is a copy as of this request, so
    /// tests call it again after a change.
    /// </summary>
    private static async Task<UserFlag> OnlyFlag(Member user) =>
        Assert.Single((await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() })).RequestUserFlagList.Flags);

    [Fact]
    public async Task AGoalTakesOneCheckInADayWhileItRunsAndOnlyItsOwnerChangesIt()
    {
        var user = Member.New(server);
        // made the day before, the day it starts
        server.Days.Now = () => Noon.AddDays(-1);
        // The goal starts on the 14th and a start before the server's today is refused, so the
        // clock has to stand on the 14th while it is created.
        await user.Ok(NewFlag("早起", Ms(2024, 3, 14), Ms(2024, 4, 14)));
        server.Days.Now = () => Noon;
        var flag = await OnlyFlag(user);
        Assert.Equal(("早起", "1,3,7", "9:00", "2", Protocol.FlagStatus.Running, false, 0), (flag.Title, flag.ExecuteDays, flag.ExecuteTime, flag.Icon, flag.Status, flag.IsAttendance, flag.AttendanceCount));
        var attend = new Msg_C2S { ProtoId = ProtoId.ReportAttendance, ReportAttendance = new ReportAttendance_C2S { FlagId = flag.FlagId } };
        var stranger = Member.New(server);

        // The 15th is a Friday, which is not among the goal's days 1, 3 and 7, and the check-in is
        // still taken: the execute days do not limit it.
        await user.Ok(attend);
        // A second check-in the same server day is refused.
        Assert.False((await user.Send(attend)).Result);
        Assert.False((await stranger.Send(attend)).Result);
        flag = await OnlyFlag(user);
        // The two refused attempts left the count at 1.
        Assert.Equal((true, 1), (flag.IsAttendance, flag.AttendanceCount));
        var record = new Msg_C2S { ProtoId = ProtoId.RequestAttendanceRecord, RequestAttendanceRecord = new RequestAttendanceRecord_C2S { FlagId = flag.FlagId } };
        Assert.Equal(["2024-03-15"], (await user.Ok(record)).RequestAttendanceRecord.Records);
        Assert.False((await stranger.Send(record)).Result);

        var finish = new Msg_C2S { ProtoId = ProtoId.RequestFinishFlag, RequestFinishFlag = new RequestFinishFlag_C2S { FlagId = flag.FlagId } };
        var delete = new Msg_C2S { ProtoId = ProtoId.RequestDelFlag, RequestDelFlag = new RequestDelFlag_C2S { FlagId = flag.FlagId } };
        Assert.False((await stranger.Send(finish)).Result);
        Assert.False((await stranger.Send(delete)).Result);
        await user.Ok(finish);
        Assert.Equal(Protocol.FlagStatus.UserClose, (await OnlyFlag(user)).Status);
        // The clock moves to the next day so that the refusal below can only come from the goal
        // being closed, not from the check-in already made on the 15th.
        server.Days.Now = () => Noon.AddDays(1);
        Assert.False((await user.Send(attend)).Result);
        // A finished goal stays in the list until it is deleted, and being closed does not prevent
        // the delete.
        await user.Ok(delete);
        Assert.Empty((await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() })).RequestUserFlagList.Flags);
    }

    [Theory]
    [InlineData(2024, 3, 16, 2024, 4, 16, Protocol.FlagStatus.NotStart)]
    [InlineData(2024, 2, 10, 2024, 3, 10, Protocol.FlagStatus.TimeClose)]
    [InlineData(2024, 3, 15, 2024, 4, 15, Protocol.FlagStatus.Running)]
    public async Task AGoalsStatusFollowsTheServersDay(int y0, int m0, int d0, int y1, int m1, int d1, Protocol.FlagStatus expected)
    {
        var user = Member.New(server);
        // made on its first day at the latest
        var made = new DateTimeOffset(y0, m0, d0, 12, 0, 0, TimeSpan.FromHours(8));
        // Takes the earlier of the goal's first day and Noon. The goal from February is created on
        // 10 February, since its start would otherwise lie in the past, while the one starting on
        // the 16th is created a day ahead.
        server.Days.Now = () => made < Noon ? made : Noon;
        await user.Ok(NewFlag("读书", Ms(y0, m0, d0), Ms(y1, m1, d1)));
        server.Days.Now = () => Noon;
        var flag = await OnlyFlag(user);
        Assert.Equal(expected, flag.Status);
        // A check-in succeeds for the running goal and is refused for the one not yet started and
        // the one already over.
        Assert.Equal(expected == Protocol.FlagStatus.Running,
            (await user.Send(new Msg_C2S { ProtoId = ProtoId.ReportAttendance, ReportAttendance = new ReportAttendance_C2S { FlagId = flag.FlagId } })).Result);
    }

    /// <summary>
    /// Each case spoils one field: an empty title, a day of 8, no days, a space in the day list, an
    /// hour of 25, a time without minutes, and an icon that is no number.
    /// </summary>
    [Theory]
    [InlineData("", "1,3,7", "9:00", "0")]
    [InlineData("跑步", "1,8", "9:00", "0")]
    [InlineData("跑步", "", "9:00", "0")]
    [InlineData("跑步", "1, 3", "9:00", "0")]
    [InlineData("跑步", "1,3", "25:00", "0")]
    [InlineData("跑步", "1,3", "9", "0")]
    [InlineData("跑步", "1,3", "9:00", "x")]
    public async Task AGoalThatNoReaderCouldReadBackIsRefused(string title, string days, string time, string icon)
    {
        var user = Member.New(server);
        Assert.False((await user.Send(NewFlag(title, Ms(2024, 3, 15), Ms(2024, 4, 15), days, time, icon))).Result);
        Assert.Empty((await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() })).RequestUserFlagList.Flags);
    }

    /// <summary>The editor's limits hold at the server: a title of at most 20 characters, no start before today, at most 50 goals kept.</summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 0, true)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", 0, false)]
    [InlineData("跑步", -1, false)]
    [InlineData("跑步", 1, true)]
    public async Task AGoalIsTakenOnlyWithinTheEditorsLimits(string title, int startInDays, bool taken)
    {
        var user = Member.New(server);
        // UTC+8 is a fixed offset, so adding 86400000 ms per day lands exactly on another
        // midnight; -1 gives the 14th.
        var start = Ms(2024, 3, 15) + startInDays * 86_400_000L;
        var answer = await user.Send(NewFlag(title, start, Ms(2024, 4, 15)));
        Assert.Equal(taken, answer.Result);
        // The error code is checked as well, so a refusal for some other reason would not pass.
        if (!taken) Assert.Equal(ErrorCode.ErrorParamError, answer.ErrorCode);
        Assert.Equal(taken ? 1 : 0, (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() })).RequestUserFlagList.Flags.Count);
    }

    [Fact]
    public async Task AUserKeepsAtMostFiftyGoalsAndDeletingOneMakesRoom()
    {
        var user = Member.New(server);
        for (var i = 0; i < 50; i++) await user.Ok(NewFlag("目标" + i, Ms(2024, 3, 15), Ms(2024, 4, 15)));
        var full = await user.Send(NewFlag("再来一个", Ms(2024, 3, 15), Ms(2024, 4, 15)));
        Assert.Equal((false, ErrorCode.ErrorParamError), (full.Result, full.ErrorCode));
        var list = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserFlagList, RequestUserFlagList = new RequestUserFlagList_C2S() })).RequestUserFlagList.Flags;
        // The list still holds 50, so the refused goal neither was added nor pushed out an older
        // one.
        Assert.Equal(50, list.Count);
        await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestDelFlag, RequestDelFlag = new RequestDelFlag_C2S { FlagId = list[0].FlagId } });
        // The same title and dates were refused a moment ago, so it is the freed place that lets
        // this one in.
        await user.Ok(NewFlag("再来一个", Ms(2024, 3, 15), Ms(2024, 4, 15)));
    }
}

/*
 * Checks the weekly training reminder, from the page where it is chosen to the push tags on the
 * device, the report to the server and the values a later opening shows. RemindScene puts a
 * desktop push layer under a chat scene, signs a user in and gives the tests ways to open the
 * page, read its wheels and step frames. The tests act through the page or straight through
 * TrainRemindManager, then compare tags, stored schedule and server record. Answers land some
 * frames after a call, so expectations follow a wait on a condition or a settle. Several tests
 * change the server's answers or hold one back to force a certain order of arrival.
 */
using System.Globalization;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;
using Xunit;
using static Lumo.App.Games.TrainRemindManager;

namespace Lumo.App.Tests.Games;

/// <summary>
/// The chat scene with the desktop push layer installed (it keeps this device's tags and answers a frame
/// later, as the SDK does) and the push client started over it.
/// </summary>
internal sealed class RemindScene : IDisposable
{
    public RemindScene(GateStandIn standIn, string channel = "Test", bool render = false, long? user = null, string? dataDir = null)
    {
        // The chat scene has to exist first, because the user id and the push layer's runtime are
        // both read from it below.
        S = new ChatScene(standIn, render, dataDir: dataDir);
        if (channel != "Test")
        {
            // A channel other than "Test" also gets the online gate setting pointed at the test
            // server's base address, before the push client starts.
            MiscUtils.channel = channel;
            AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        }
        UserId = user ?? S.UserId;
        if (user is { } other) Become(standIn, other);
        Push = new DesktopPushSdk(S.Host.Runtime);
        // The bridge must hold the desktop layer before InitSdk starts the client over it. The
        // layer answers a frame later, so two frames are stepped to let the first answers in
        // before a test adds tags of its own.
        PlatformBridges.Push = Push;
        PushManager.Instance.InitSdk();
        S.Step(2);
    }

    public ChatScene S { get; }
    public DesktopPushSdk Push { get; }
    public long UserId { get; private set; }

    /// <summary>This device now holds a session of the given user.</summary>
    public void Become(GateStandIn standIn, long user)
    {
        UserId = user;
        // The session is made directly in the server's account state, without a login request. Its
        // token goes into the preference under the login manager's key and the user id into the
        // app's model, so both name the same user.
        var token = standIn.Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
        UserInfoModel.UserId = user.ToString(CultureInfo.InvariantCulture);
        UserInfoModel.logining = true;
    }

    /// <summary>
    /// Matches the kind anywhere in the tag, since a channel may put a prefix such as "Test_" in
    /// front. The order of the push layer's tags is kept, so comparing with an array also checks
    /// the order.
    /// </summary>
    public string[] KindTags => Push.Tags.Where(t => t.Contains(KindPrefix(RemindEnum.Train), StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Null while no such page is open. Closing takes some frames, so tests wait for `!r.Page`
    /// before they open it again.
    /// </summary>
    public TrainingRemaindNode? Page => NodeManager.GetNode<TrainingRemaindNode>();

    /// <summary>
    /// Steps 0.8 seconds after opening so that the wheels can be read at once by the caller.
    /// </summary>
    public TrainingRemaindNode OpenPage()
    {
        NodeManager.OpenNode<TrainingRemaindNode>(false, NodeManager.DefaultNodeDirectoryPath);
        S.StepSeconds(0.8);
        return Page!;
    }

    /// <summary>
    /// A missing wheel or a wheel without a centred item gives an empty string, so the test fails
    /// on a readable mismatch and not on a null reference.
    /// </summary>
    public static string Centre(ScrollRectChildCenter? wheel) => wheel?.currentCenter?.name ?? "";

    /// <summary>
    /// Each switch object is named after its weekday number, so the names parse straight into days,
    /// in the order of the page's switches.
    /// </summary>
    public static int[] On(TrainingRemaindNode page) =>
        page.weekToggles.Where(t => t.isTrue).Select(t => int.Parse(t.gameObject.name, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The server's record of this user, read back through the app.</summary>
    public RequestTrainRemind_S2C Record()
    {
        // `done` is kept apart from `got` so that an answer without a record still ends the wait.
        RequestTrainRemind_S2C? got = null;
        var done = false;
        MessageProcessor.Instance.RequestTrainRemind(r => { got = r; done = true; });
        Assert.True(S.Until(() => done, 600));
        return got!;
    }

    /// <summary>
    /// The schedule reports the server has answered, in the order it took them. A report is not waited for
    /// by the app, so two confirms in a row can reach the server in either order unless the test waits.
    /// </summary>
    public static int Reported(GateStandIn standIn) => standIn.Server.Journal.GateEntries()
        .Where(e => e.Status != 0 && e.BodyText.Length > 0)
        .Count(e => e.Envelope().ProtoId == ProtoId.ReportTrainRemind);

    /// <summary>Steps a little longer so that every push answer and request still under way lands.</summary>
    public void Settle() => S.Until(() => false, 30);

    /// <summary>Steps until the condition holds while some transfers are held at the server on purpose.</summary>
    public bool UntilWhileHeld(int held, Func<bool> condition, int maxFrames = 600)
    {
        // The number of held transfers is passed on so the wait for workers does not insist on
        // those finishing. With a condition that stays false this simply runs `maxFrames` frames,
        // and the last check after the loop counts a condition met by the final step.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            S.Host.Runtime.AwaitWorkers(held, condition);
            S.Step();
        }
        return condition();
    }

    public void Dispose() => S.Dispose();
}

/// <summary>
/// One server is shared by the tests of this class. Report counts are therefore compared with a
/// count taken at the start, and a replaced handler is put back.
/// </summary>
public sealed class TrainRemindTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Raised atomically before use, so each request for a second user gets a new id; the first one
    /// is 77001.
    /// </summary>
    private static long otherUser = 77_000;

    /// <summary>
    /// A null record builds a refusal: Result is false and no record is attached, while the error
    /// code stays ErrorNormal. The refusal is thus carried by Result alone.
    /// </summary>
    private static Msg_S2C Answer(ProtoId id, RequestTrainRemind_S2C? record)
    {
        var msg = new Msg_S2C { ProtoId = id, Result = record is not null, ErrorCode = ErrorCode.ErrorNormal };
        if (record is not null) msg.RequestTrainRemind = record;
        return msg;
    }

    /// <summary>
    /// The reminder flag follows from the days, so Saved("21:30") has no days and IsReminder false.
    /// The time is passed through unchecked, which lets a test send a malformed one such as "25:0".
    /// </summary>
    private static RequestTrainRemind_S2C Saved(string time, params int[] days)
    {
        var r = new RequestTrainRemind_S2C { Time = time, IsReminder = days.Length > 0 };
        r.Days.AddRange(days);
        return r;
    }

    /// <summary>Choose weekdays by tapping their switches, centre the wheels on the time, tap confirm.</summary>
    private static void Confirm(RemindScene r, int hour, int minute, params int[] days)
    {
        // A tap flips a switch, so `days` are changes to what the page shows and not the final
        // selection. The wheels are centred by item name: hour 7 and minute 5 become "07" and
        // "05". Half a second then lets them come to rest before the confirm button is tapped.
        var page = r.OpenPage();
        foreach (var day in days) r.S.Click(page.weekToggles.First(t => t.gameObject.name == day.ToString(CultureInfo.InvariantCulture)).gameObject);
        page.hourCenter!.SetCenter(TrainingRemaindNode.HourItemName(hour));
        page.munitumCenter!.SetCenter(minute.ToString("00", CultureInfo.InvariantCulture));
        r.S.StepSeconds(0.5);
        r.S.Click(page.confirmBnt!);
    }

    /// <summary>
    /// On "Test" the reminder tags carry the prefix "Test_", on "Huawei" none. The plain channel
    /// name is itself a tag and must survive the confirm.
    /// </summary>
    [Theory]
    [InlineData("Test", "Test_")]
    [InlineData("Huawei", "")]
    public void ConfirmingTwoWeekdaysAt0705ReportsThemAndTagsTheDeviceWithOneTagADay(string channel, string prefix)
    {
        using var r = new RemindScene(standIn, channel);
        // Two tags are there beforehand: one of another kind, which confirming must keep, and an
        // old training tag, which it must replace.
        PushManager.Instance.AddTags(["Reminder_Mood_1", prefix + "Reminder_Train_6_9_0"]);
        var waiting = 0;
        LumoAIManager.Instance.jumpLinkCompleteAction = () => waiting++;
        r.S.Step(2);

        Confirm(r, 7, 5, 1, 3);
        Assert.True(r.S.Until(() => r.KindTags.Length == 2, 600));
        // Seeing two tags is not enough, as a late answer could still change them; the extra
        // frames come before the exact comparison.
        r.Settle();

        // A tag is prefix, kind, weekday, hour and minute, with no zero padding: weekday 1 at
        // 07:05 ends in "1_7_5". The record's time is unpadded in the same way, "7:5".
        Assert.Equal([prefix + "Reminder_Train_1_7_5", prefix + "Reminder_Train_3_7_5"], r.KindTags);
        Assert.Contains("Reminder_Mood_1", r.Push.Tags);
        Assert.Contains(channel, r.Push.Tags);
        foreach (var tag in r.KindTags) Assert.True(r.S.Logged(TagReadyLog + tag));
        var record = r.Record();
        Assert.Equal(("1,3", "7:5", true), (string.Join(",", record.Days), record.Time, record.IsReminder));
        Assert.Contains(GateScene.Tips(), t => t.text == TrainingRemaindNode.SavedTip);
        Assert.Equal(1, waiting);
        Assert.True(r.S.Until(() => !r.Page, 300));

        // A later schedule finds the earlier tags by their kind, whatever the channel put in front.
        TrainRemindManager.Instance.RegistNotifation(RemindEnum.Train, [2], 8, 0);
        Assert.True(r.S.Until(() => r.KindTags.SequenceEqual([prefix + "Reminder_Train_2_8_0"]), 600));
    }

    [Fact]
    public void ConfirmingNoWeekdayRecordsNoReminderAndLeavesNoTagOfTheKind()
    {
        using var r = new RemindScene(standIn);
        // Reports are counted only among journal entries that have body text, so bodies must be
        // kept from before the first confirm.
        standIn.Server.Journal.KeepBodies = true;
        var reported = RemindScene.Reported(standIn);
        Confirm(r, 7, 5, 4);
        Assert.True(r.S.Until(() => r.KindTags.Length == 1 && RemindScene.Reported(standIn) == reported + 1, 600));

        // The page now opens with weekday 4 on, so the same tap switches it off and the confirm
        // carries no weekday. The wait above for the first report keeps the two reports in order.
        Confirm(r, 7, 5, 4);
        Assert.True(r.S.Until(() => r.KindTags.Length == 0 && RemindScene.Reported(standIn) == reported + 2, 600));
        r.Settle();
        Assert.Empty(r.KindTags);
        var record = r.Record();
        Assert.Equal((0, false), (record.Days.Count, record.IsReminder));
    }

    [Fact]
    public void TheFirstOpeningShows1900WithNoSwitchOnAndReopeningShowsTheStoredWeekdays()
    {
        using var r = new RemindScene(standIn);
        var page = r.OpenPage();
        Assert.Equal(("19", "00"), (RemindScene.Centre(page.hourCenter), RemindScene.Centre(page.munitumCenter)));
        Assert.Empty(RemindScene.On(page));
        // Checks the drawn mark as well as the state: each switch must have its "on" object, and
        // that object must be hidden.
        Assert.All(page.weekToggles, t => Assert.True(t.trueOption is { } on && !on.activeSelf));
        page.Close();
        r.S.Until(() => !r.Page, 300);

        // Stores the schedule directly in the manager, so the reopened page is tested without
        // relying on a confirm.
        TrainRemindManager.Instance.SetDataForType(RemindEnum.Train, [2, 5], 21, 30);
        page = r.OpenPage();
        Assert.Equal([2, 5], RemindScene.On(page));
        Assert.Equal(("21", "30"), (RemindScene.Centre(page.hourCenter), RemindScene.Centre(page.munitumCenter)));
        // Switching one on without confirming changes nothing stored.
        r.S.Click(page.weekToggles[0].gameObject);
        page.Close();
        r.S.Until(() => !r.Page, 300);
        page = r.OpenPage();
        Assert.Equal([2, 5], RemindScene.On(page));
    }

    /// <summary>
    /// The expected values follow 1 minus the distance, held at a floor of 0.3: distance 0.5 gives
    /// 0.5, and distance 1 gives 0.3 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.3f)]
    [InlineData(1f, 0.3f)]
    public void WheelItemsFadeWithTheirDistanceFromTheCentre(float distance, float alpha)
    {
        using var r = new RemindScene(standIn);
        var page = r.OpenPage();
        var item = page.hourContral!.conentRect!.GetChild(3).gameObject;
        // The page's handler is called directly with a chosen distance, so the result does not
        // depend on how far a wheel has scrolled.
        page.ItemChanged(item, distance);
        Assert.Equal(alpha, item.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Theory]
    [InlineData(0, "24")]
    [InlineData(7, "07")]
    [InlineData(23, "23")]
    public void TheHourWheelsMidnightIsItsTwentyFourAndReadsBackAsHourZero(int hour, string item)
    {
        using var r = new RemindScene(standIn);
        TrainRemindManager.Instance.SetDataForType(RemindEnum.Train, [1], hour, 0);
        var page = r.OpenPage();
        Assert.Equal(item, RemindScene.Centre(page.hourCenter));
        // Reads the centred items back into the page's data. Hour 0 sits on the item "24", so this
        // has to turn "24" into 0 again; otherwise the tag below would carry the wrong hour.
        page.SetCurLocalTime();
        Assert.Equal((hour, 0), (page.remindData!.hour, page.remindData.mintue));
        // Weekday 1 is already on from the stored schedule, so confirming without a tap gives
        // exactly one tag.
        r.S.Click(page.confirmBnt!);
        Assert.True(r.S.Until(() => r.KindTags.Length == 1, 600));
        Assert.Equal("Test_Reminder_Train_1_" + hour + "_0", r.KindTags[0]);
    }

    /// <summary>
    /// Each row holds the server's days and time, the expected tags, how many reports the app sends
    /// back and the expected log line. A usable record is reported once. A time counts only as two
    /// numbers in range, so "7", "a:5", "25:0", "7:5:0" and "-1:5" give no tag, no report and a log
    /// line. A record without days gives none of the three.
    /// </summary>
    public static TheoryData<int[], string, string[], int, string?> Records => new()
    {
        { [2, 5], "21:30", ["Test_Reminder_Train_2_21_30", "Test_Reminder_Train_5_21_30"], 1, null },
        { [], "21:30", [], 0, null },
        { [1], "7", [], 0, "训练提醒时间无法解析:7" },
        { [1], "a:5", [], 0, "训练提醒时间无法解析:a:5" },
        { [1], "25:0", [], 0, "训练提醒时间无法解析:25:0" },
        { [1], "7:5:0", [], 0, "训练提醒时间无法解析:7:5:0" },
        { [1], "-1:5", [], 0, "训练提醒时间无法解析:-1:5" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EnteringTheAppRebuildsTheTagsFromTheServersRecord(int[] days, string time, string[] tags, int echoes, string? logged)
    {
        using var r = new RemindScene(standIn);
        PushManager.Instance.AddTags(["Test_Reminder_Train_6_9_0", "Reminder_Other"]);
        var reports = 0;
        // Returns a ready answer only for the record request; for a report it counts and returns
        // null. The counter is raised atomically and read with Volatile because the server may
        // call this on another thread.
        standIn.Server.Gate.RawAnswers = m =>
        {
            if (m.ProtoId == ProtoId.ReportTrainRemind) Interlocked.Increment(ref reports);
            return m.ProtoId == ProtoId.RequestTrainRemind ? Convert.ToBase64String(Answer(m.ProtoId, Saved(time, days)).ToByteArray()) : null;
        };
        TrainRemindManager.Instance.Init();
        // The result is left unchecked because the asserts below say more clearly what differs.
        // The settle after it catches a surplus tag or report that arrives late.
        r.S.Until(() => r.KindTags.Length == tags.Length && Volatile.Read(ref reports) == echoes && !r.Push.Tags.Contains("Reminder_Other"), 600);
        r.Settle();
        Assert.Equal(tags, r.KindTags);
        // Entering the app also clears reminder tags of other kinds, whereas confirming a schedule
        // on the page keeps them.
        Assert.DoesNotContain("Reminder_Other", r.Push.Tags);
        Assert.Equal(echoes, Volatile.Read(ref reports));
        if (logged is not null) Assert.True(r.S.Logged(logged));
        Assert.Equal(tags.Length > 0, TrainRemindManager.Instance.GetDataForType(RemindEnum.Train) is not null);
    }

    [Fact]
    public void AFailedRecordRequestLeavesNoReminderTag()
    {
        using var r = new RemindScene(standIn);
        // Only "Test", the channel's own tag, is expected to remain. Both reminder tags must go
        // although the server refuses to give a record.
        PushManager.Instance.AddTags(["Test_Reminder_Train_6_9_0", "Reminder_Other", "Test"]);
        var asked = 0;
        standIn.Server.Gate.RawAnswers = m =>
        {
            if (m.ProtoId != ProtoId.RequestTrainRemind) return null;
            Interlocked.Increment(ref asked);
            return Convert.ToBase64String(Answer(m.ProtoId, null).ToByteArray());
        };
        TrainRemindManager.Instance.Init();
        Assert.True(r.S.Until(() => Volatile.Read(ref asked) == 1, 600));
        r.Settle();
        Assert.Equal(["Test"], r.Push.Tags);
    }

    [Fact]
    public void LogoutRemovesTheTagsAndTheNextUserNeitherSeesNorRegistersTheFirstUsersSchedule()
    {
        using var r = new RemindScene(standIn);
        var first = r.UserId;
        Confirm(r, 7, 5, 1, 3);
        Assert.True(r.S.Until(() => r.KindTags.Length == 2, 600));

        // The first user's next entry asks for the record; its answer is held until the second user is in.
        using var hold = new SemaphoreSlim(0);
        // Wraps the server's own handler so that only the first user's request waits; the second
        // user's passes straight through. The wait ends after 20 seconds at the latest, so a
        // failing test cannot hang on it.
        var (access, real) = standIn.Server.Gate.Find(ProtoId.RequestTrainRemind)!.Value;
        standIn.Server.Gate.Handle(ProtoId.RequestTrainRemind, access, async q =>
        {
            if (q.UserId == first) await hold.WaitAsync(TimeSpan.FromSeconds(20));
            return await real(q);
        });
        try
        {
            TrainRemindManager.Instance.Init();
            // Runs 20 frames with one transfer held, which gives the first user's request time to
            // reach the server before the logout.
            r.UntilWhileHeld(1, () => false, 20);
            LoginManager.Instance.LoginOut();
            Assert.True(r.UntilWhileHeld(1, () => r.KindTags.Length == 0));

            r.Become(standIn, Interlocked.Increment(ref otherUser));
            TrainRemindManager.Instance.Init();
            // The second user's own request gets time to finish first. The release then makes the
            // first user's answer the last to arrive, which is the case that could bring back the
            // wrong schedule.
            r.UntilWhileHeld(1, () => false, 30);
            hold.Release();
            r.Settle();
            r.S.StepSeconds(0.5);
            r.Settle();

            Assert.Empty(r.KindTags);
            Assert.Null(TrainRemindManager.Instance.GetDataForType(RemindEnum.Train));
            var page = r.OpenPage();
            Assert.Equal(("19", "00"), (RemindScene.Centre(page.hourCenter), RemindScene.Centre(page.munitumCenter)));
            Assert.Empty(RemindScene.On(page));
        }
        finally
        {
            // The server outlives this test, so its own handler is restored even when an assert
            // fails.
            standIn.Server.Gate.Handle(ProtoId.RequestTrainRemind, access, real);
        }
    }

    [Fact]
    public void AScheduleConfirmedOnOneDeviceIsRebuiltByTheUsersSecondDeviceEnteringTheApp()
    {
        long user;
        using (var first = new RemindScene(standIn))
        {
            user = first.UserId;
            Confirm(first, 7, 5, 1, 3);
            Assert.True(first.S.Until(() => first.KindTags.Length == 2, 600));
            first.Settle();
        }
        // A data folder of its own makes the second scene a separate device: same user, but none
        // of the first one's stored tags.
        var folder = Path.Combine(Path.GetTempPath(), "lumo-remind-second-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var second = new RemindScene(standIn, user: user, dataDir: folder);
            Assert.Empty(second.KindTags);
            // Goes through the app's ordinary entry and not through the manager's Init, so the
            // test also covers that entry triggers the rebuild.
            second.S.Main.EnterApp();
            Assert.True(second.S.Until(() => second.KindTags.Length == 2, 900));
            Assert.Equal(["Test_Reminder_Train_1_7_5", "Test_Reminder_Train_3_7_5"], second.KindTags);
        }
        finally
        {
            // The second scene is disposed at the end of the try block, before this runs. A folder
            // that cannot be deleted must not fail the test, so an IOException is ignored.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void AnAnswerAfterTheUserConfirmedIsDropped()
    {
        using var r = new RemindScene(standIn);
        standIn.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.RequestTrainRemind
            ? Convert.ToBase64String(Answer(m.ProtoId, Saved("21:30", 2, 5)).ToByteArray())
            : null;
        // No frame is stepped between these two calls, so the server's 21:30 for weekdays 2 and 5
        // arrives after 06:15 for weekday 4 was chosen. The later choice must win in both the tags
        // and the stored data.
        TrainRemindManager.Instance.Init();
        // The page confirms before the tag removal and the record's answer have come back.
        TrainRemindManager.Instance.RegistNotifation(RemindEnum.Train, [4], 6, 15);
        r.S.Until(() => false, 60);
        r.Settle();
        Assert.Equal(["Test_Reminder_Train_4_6_15"], r.KindTags);
        Assert.Equal([4], TrainRemindManager.Instance.GetDataForType(RemindEnum.Train)!.weeks);
    }

    [Fact]
    public void ANewerScheduleWhileAnOlderOneWaitsForItsTagRemovalLeavesOnlyTheNewersTags()
    {
        using var r = new RemindScene(standIn);
        PushManager.Instance.AddTags(["Test_Reminder_Train_6_9_0"]);
        r.S.Step(2);
        TrainRemindManager.Instance.RegistNotifation(RemindEnum.Train, [1], 7, 5);
        // One frame: the tag list has come back and the older schedule's removal is under way.
        r.S.Step();
        // Proves that the overlap is really reached: the removal is the latest push call and the
        // older schedule's tag is not yet added. Without this check a change in timing would leave
        // the test passing for the wrong reason.
        Assert.Equal("deleteTags", r.Push.Calls[^1]);
        TrainRemindManager.Instance.RegistNotifation(RemindEnum.Train, [2], 8, 0);
        r.S.Until(() => false, 60);
        Assert.Equal(["Test_Reminder_Train_2_8_0"], r.KindTags);
    }

    [Fact]
    public void OpeningAndClosingThePageRepeatedlyLeavesNothingBehind()
    {
        using var r = new RemindScene(standIn);
        TrainRemindManager.Instance.SetDataForType(RemindEnum.Train, [2, 5], 21, 30);
        // Each round waits until the page is gone and steps two more frames, so objects still
        // being taken down are not counted as left behind. The stored schedule makes every opening
        // set wheels and switches too.
        LeakCheck.AssertRoundsLeaveNothing(r.S.Host.Scene, () =>
        {
            r.OpenPage().Close();
            r.S.Until(() => !r.Page, 300);
            r.S.Step(2);
        });
    }

    [Fact]
    public void TheMinuteWheelRunsFrom00To59()
    {
        using var r = new RemindScene(standIn);
        TrainRemindManager.Instance.SetDataForType(RemindEnum.Train, [1], 8, 0);
        var page = r.OpenPage();
        r.S.StepSeconds(1);
        var content = page.munitumCenter!.scrollRect!.content!;
        var names = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).name).ToList();
        // Compares the names in child order, so a missing, doubled or misplaced minute fails.
        // Minute 0 is stored above to cover the wheel's first item as the centred one.
        Assert.Equal(Enumerable.Range(0, 60).Select(m => m.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), names);
        Assert.Equal("00", RemindScene.Centre(page.munitumCenter));
        page.SetCurLocalTime();
        Assert.Equal((8, 0), (page.remindData!.hour, page.remindData.mintue));
    }

    [Fact]
    public void TheReminderPageAsDrawn()
    {
        using var r = new RemindScene(standIn, render: true);
        TrainRemindManager.Instance.SetDataForType(RemindEnum.Train, [1, 3], 7, 5);
        var page = r.OpenPage();
        r.S.StepSeconds(1);
        // Checks the wheels before the picture, so a wheel in the wrong place is reported as such
        // and not as a picture difference. Up to 0.3 percent may differ.
        Assert.Equal(("07", "05"), (RemindScene.Centre(page.hourCenter), RemindScene.Centre(page.munitumCenter)));
        GoldenImage.AssertMatches(r.S.Picture(), "training-reminder", tolerance: 8, maxDifferingShare: 0.003);
    }
}

using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The recall and mood reminders scheduled at each start, against the stand-in's push service.</summary>
public sealed class ChatRemindersTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Ten in the morning lies before the reminder hour of 19:00, so both evening reminders are
    /// still ahead at the first start.
    /// </summary>
    public static readonly DateTimeOffset NewYear = new(2026, 1, 1, 10, 0, 0, TimeSpan.FromHours(8));
    private readonly GateStandIn standIn;

    public ChatRemindersTests(GateStandIn standIn) => this.standIn = standIn;

    internal static ChatScene Scene(GateStandIn standIn, DateTimeOffset? now = null)
    {
        var s = new ChatScene(standIn, now: now ?? NewYear);
        AppSettings.Set(PushManager.ApiBaseSetting, standIn.Base);
        AppSettings.Set(PushManager.AppKeySetting, standIn.Server.Push.AppKey);
        AppSettings.Set(PushManager.AppSecretSetting, standIn.Server.Push.AppSecret);
        return s;
    }

    /// <summary>The live pushes of this scene's user.</summary>
    internal static List<PushBatch> Live(ChatScene s) =>
        s.StandIn.Server.State.Push.PushBatches().Where(b => !b.Recalled && b.Alias.Contains(PushManager.Alias())).ToList();

    private static void Start(ChatScene s)
    {
        // The server is shared and keeps recalled batches in its list, so the count is compared
        // with the one before. Each start adds three, even when it replaces older pushes.
        var before = s.StandIn.Server.State.Push.PushBatches().Count;
        s.Engine.RecallPush();
        s.Engine.EmotionRecodeRemindPush();
        // The server's count alone is not enough: the local entry for tomorrow must be written
        // too, or a test could read the records too early.
        Assert.True(s.Until(() => s.StandIn.Server.State.Push.PushBatches().Count == before + 3 && Preferences.HasKey(LumoAIManager.EmotionRemindKey(LumoAIManager.Today().AddDays(1)))));
        s.StepSeconds(0.5);
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    [Fact]
    public void AFirstStartLeavesARecallInThreeDaysAndTwoEveningRemindersAndASecondStartReplacesAllThree()
    {
        using var s = Scene(standIn);
        // Read before Start runs the scene on, since the recall is expected at exactly this moment
        // plus the delay.
        var now = Ms(s.Host.Clock.UtcNow);
        Start(s);
        var first = Live(s);
        Assert.Equal(3, first.Count);
        Assert.All(first, b => Assert.Equal(2, b.Target));
        // In order of time: 19:00 on 1 January, 19:00 on 2 January, then the recall, which comes
        // last because its delay reaches beyond the second evening.
        Assert.Equal([Ms(new DateTimeOffset(2026, 1, 1, 19, 0, 0, TimeSpan.FromHours(8))), Ms(new DateTimeOffset(2026, 1, 2, 19, 0, 0, TimeSpan.FromHours(8))), now + LumoAIManager.RecallDelayMs],
            first.Select(b => b.TaskTimeMs).Order());
        Assert.Contains(first, b => s.Engine.recallPushDatas.Contains(b.Content));
        // The stored record begins with the batch id and an underscore, which links it to the
        // batch on the server.
        Assert.StartsWith(first.Single(b => b.TaskTimeMs == now + LumoAIManager.RecallDelayMs).BatchId + "_", Preferences.GetString(LumoAIManager.RecallPushKey()));

        Start(s);
        var second = Live(s);
        Assert.Equal(3, second.Count);
        // No id in common means that the second start created new batches and withdrew the old
        // ones instead of keeping them.
        Assert.Empty(second.Select(b => b.BatchId).Intersect(first.Select(b => b.BatchId)));
    }

    [Fact]
    public void TheDaysReminderTextIsDueOnlyAfterNineteenAndARecordedMoodWithdrawsTodaysAlone()
    {
        using var s = Scene(standIn, NewYear.AddHours(8).AddMinutes(59)); // 18:59
        Start(s);
        // Both pushes are already scheduled, but neither text is handed out before its time has
        // come.
        Assert.Equal("", s.Engine.GetEmotionRecodeRemindPushTask());
        Assert.Equal("", s.Engine.GetRecallPush());
        s.Host.Clock.SetNow(NewYear.AddHours(9).AddMinutes(1)); // 19:01
        var text = s.Engine.GetEmotionRecodeRemindPushTask();
        Assert.Contains(text, LumoAIManager.EmotionRecodeRemindTexts());

        s.Engine.EmotionRecodeRemindPushRecall();
        // Recording a mood takes the live batches from three to two. Today's local entry goes with
        // its batch, while tomorrow's must stay.
        Assert.True(s.Until(() => Live(s).Count == 2));
        Assert.False(Preferences.HasKey(LumoAIManager.EmotionRemindKey(LumoAIManager.Today())));
        Assert.True(Preferences.HasKey(LumoAIManager.EmotionRemindKey(LumoAIManager.Today().AddDays(1))));
        Assert.Equal("", s.Engine.GetEmotionRecodeRemindPushTask());
        // This is 4 January at 20:00. The recall was scheduled on 1 January at 18:59, so three
        // days later it is about an hour past due.
        s.Host.Clock.SetNow(NewYear.AddDays(3).AddHours(10));
        Assert.Contains(s.Engine.GetRecallPush(), s.Engine.recallPushDatas);
    }

    /// <summary>
    /// The first value has underscores like a real record but letters in its later parts; the
    /// second has no underscore at all.
    /// </summary>
    [Theory]
    [InlineData("b_x_y")]
    [InlineData("nothing")]
    public void AMalformedRecordIsTakenForAbsentAndTheStartSchedulesAgain(string stored)
    {
        using var s = Scene(standIn);
        Preferences.SetString(LumoAIManager.RecallPushKey(), stored);
        Preferences.SetString(LumoAIManager.EmotionRemindKey(LumoAIManager.Today()), stored);
        Assert.Equal("", s.Engine.GetRecallPush());
        Assert.Equal("", s.Engine.GetEmotionRecodeRemindPushTask());
        // Scheduling must get past the unreadable entries and still leave three live pushes, with
        // the format error written to the log.
        Start(s);
        Assert.Equal(3, Live(s).Count);
        Assert.True(s.Logged("推送记录格式错误"));
    }

    [Fact]
    public void TheKeysCarryTheUserSoAnotherAccountSeesNone()
    {
        // Twenty o'clock is past the reminder hour, so the first user does get a text. The empty
        // result after the switch then comes from the user id in the key and not from the time.
        using var s = Scene(standIn, NewYear.AddHours(10));
        Start(s);
        Assert.NotEqual("", s.Engine.GetEmotionRecodeRemindPushTask());
        UserInfoModel.UserId = "someone-else";
        Assert.Equal("", s.Engine.GetEmotionRecodeRemindPushTask());
    }
}

using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The sleep report and the daily card as laid out, against the stand-in.</summary>
public sealed class SleepAndDailyScreenTests : IClassFixture<GateStandIn>
{
    /// <summary>Thursday 1 January 2026, 09:00 in UTC+8.</summary>
    private static readonly DateTimeOffset Now = new(2026, 1, 1, 9, 0, 0, RecordsScene.Zone);

    private readonly GateStandIn standIn;

    public SleepAndDailyScreenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Reports one night as if sent daysAgo days earlier: the server's day follows ServerNow, so
    /// the clock goes back first and returns only after 20 frames have let the request arrive. The
    /// times are seconds of the day as text, so "82800" is 23:00.
    /// </summary>
    private static void Night(RecordsScene s, int daysAgo, string bed, string asleep, string up, int wakeUps)
    {
        s.ServerNow = Now.AddDays(-daysAgo);
        MessageProcessor.Instance.ReportSleepRecode(bed, asleep, up, wakeUps);
        s.Settle(20);
        s.ServerNow = Now;
    }

    private static SleepRecodeNode OpenReport(RecordsScene s)
    {
        var node = s.Open<SleepRecodeNode>();
        // The range text is filled only by a successful reply, so it marks the data as arrived. A
        // test of a failing request can't use this helper, as the text stays empty.
        Assert.True(s.Pump(() => node.timeRangeText!.text.Length > 0));
        s.Screen.StepSeconds(0.5);
        return node;
    }

    [Fact]
    public void TheReportAveragesTheServersNightsAcrossMidnight()
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        UserInfoModel.Instance.data!.nickName = "小柚<b>!</b>";
        // Asleep 23:30 to 7:00 is 25200 + 86400 - 84600 = 27000 s, and 23:00 to 7:30 is 30600 s;
        // the mean is 28800 s, or 8 h. Both nights take 1800 s to fall asleep, and (1 + 2) / 2
        // wake-ups drop to 1.
        Night(s, 2, "82800", "84600", "25200", 1);
        Night(s, 1, "81000", "82800", "27000", 2);
        var node = OpenReport(s);

        Assert.Equal("8<size=36>时</size>0<size=36>分</size>", node.sleepText!.text);
        Assert.Equal("0<size=36>时</size>30<size=36>分</size>", node.sleepTrueText!.text);
        Assert.Equal("1<size=36>次</size>", node.sleepLightUpText!.text);
        Assert.Matches(@"^\d{4}\.\d{2}\.\d{2}-2026\.01\.01$", node.timeRangeText!.text);
        Assert.Equal("小柚<b>!</b>", node.nickNameText!.text);
        Assert.NotNull(node.qrCodeImage!.texture);
        GoldenImage.AssertMatches(s.Screen.Picture(), "sleep-report", tolerance: 8, maxDifferingShare: 0.003);
    }

    [Fact]
    public void AFailedRequestLeavesZeros()
    {
        using var s = new RecordsScene(standIn, Now);
        // A real night is stored first, so the zeros below come from the failed reply and not from
        // a user without records.
        Night(s, 1, "81000", "82800", "27000", 2);
        var real = standIn.Server.Gate.Find(ProtoId.RequestSleepData)!.Value;
        standIn.Server.Gate.Handle(ProtoId.RequestSleepData, real.access, r => ValueTask.FromResult(GateReplies.Failure(r.Id)));
        try
        {
            var node = s.Open<SleepRecodeNode>();
            // Nothing on the screen changes on a failure, so a fixed number of frames passes
            // instead of a wait for a text.
            s.Settle(40);
            Assert.Equal(("0<size=36>时</size>0<size=36>分</size>", "0<size=36>次</size>", ""), (node.sleepText!.text, node.sleepLightUpText!.text, node.timeRangeText!.text));
        }
        finally
        {
            standIn.Server.Gate.Handle(ProtoId.RequestSleepData, real.access, real.handler);
        }
    }

    [Theory]
    [InlineData(0, "daily-card-0")]
    [InlineData(1, "daily-card-1")]
    public void TheDailyCardAsDrawn(int index, string name)
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        // The card's choice is stored under the user's own key before Init, with the server's
        // date, so index and text are fixed rather than picked. The index then selects the
        // background among bgSprites.
        Preferences.SetString(s.User + "_ActionCalendarIndex", "{\"index\":" + index + ",\"des\":\"出门走一走，晒十分钟太阳\",\"date\":\"01/01/2026 00:00:00\"}");
        ActionCalendarManager.Instance.Init();
        var node = s.Open<ActionCalendarNode>();
        Assert.True(s.Pump(() => node.item!.desText!.text.Length > 0));
        s.Screen.StepSeconds(0.5);
        Assert.Equal(("01", "2026/01", "星期四"), (node.item!.dayText!.text, node.item.yearAndMonthText!.text, node.item.weekText!.text));
        Assert.Same(node.item.bgSprites[index], node.item.bg!.sprite);
        GoldenImage.AssertMatches(s.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.003);
    }

    [Fact]
    public void TheMeTabOnBothPages()
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        // User numbers come from a running counter and depend on test order; the displayed id is
        // set to a constant before the panel refreshes.
        UserInfoModel.DisplayId = "8801234";
        var panel = PanelManager.GetPanel<MainMyPanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        panel.RefreshView();
        var stats = panel.stats!;
        // The statistics, the calendar and the pie chart become ready separately, so all three are
        // awaited before the picture.
        Assert.True(s.Pump(() => stats.data is not null && stats.calendar!.data is not null && stats.pieChart!.isOpen));
        s.Screen.StepSeconds(1);
        GoldenImage.AssertMatches(s.Screen.Picture(), "me-tab-stats", tolerance: 8, maxDifferingShare: 0.003);

        s.Screen.Click(panel.toggleGrowUp!.gameObject);
        // Being centred is not enough: the scroller must also have stopped, or the picture could
        // catch it in motion.
        Assert.True(s.Pump(() => panel.horScroll!.GetCenter() == panel.growUp!.rectTransform && !panel.horScroll.moving));
        s.Screen.StepSeconds(1);
        GoldenImage.AssertMatches(s.Screen.Picture(), "me-tab-growth", tolerance: 8, maxDifferingShare: 0.003);
    }
}

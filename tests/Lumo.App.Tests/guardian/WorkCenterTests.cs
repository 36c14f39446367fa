using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The guardian's work center against the stand-in's orders and profile saves.</summary>
public sealed class WorkCenterTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public WorkCenterTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Each row gives the month on show, the creation month, today, and whether the last and next
    /// buttons are expected. A button shows when the month it leads to lies between the creation
    /// month and today's month, both included: with April on show, created in March and today in
    /// May, both neighbours qualify.
    /// </summary>
    [Theory]
    // Created in March, today 15 March: March shows neither button.
    [InlineData(2026, 3, "2026-03", "2026-03-15", false, false)]
    // Today in May: May reaches April, April reaches March and May, March reaches April only.
    [InlineData(2026, 5, "2026-03", "2026-05-15", true, false)]
    [InlineData(2026, 4, "2026-03", "2026-05-15", true, true)]
    [InlineData(2026, 3, "2026-03", "2026-05-15", false, true)]
    // On the 1st of a month the previous one is reachable when it is not before the creation month.
    [InlineData(2026, 5, "2026-04", "2026-05-01", true, false)]
    [InlineData(2026, 5, "2026-05", "2026-05-01", false, false)]
    // Across the turn of the year.
    [InlineData(2026, 1, "2025-12", "2026-01-01", true, false)]
    [InlineData(2025, 12, "2025-12", "2026-01-01", false, true)]
    public void TheMonthButtonsStayWithinTheGuardiansMonths(int year, int month, string created, string today, bool last, bool next)
    {
        // The lower limit is the first day of the creation month, while the upper one is today
        // itself and not the end of its month, which is why the rows with today on the 1st matter.
        var min = RuntimeTool.DateTime2TimeStamp(DateTime.ParseExact(created + "-01", "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        var max = RuntimeTool.DateTime2TimeStamp(DateTime.ParseExact(today, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((last, next), GuardianManagerCenterOrderPanel.MonthButtons(year, month, min, max));
    }

    /// <summary>The server's day follows the app's clock for the test, so months and today agree.</summary>
    private sealed class SameDay : IDisposable
    {
        private readonly StandInDays days;
        private readonly Func<DateTimeOffset> before;

        public SameDay(GateStandIn standIn, HubScene s)
        {
            days = standIn.Server.Days;
            before = days.Now;
            // Read once and captured, so the server's time stands still at this moment even while
            // the scene's clock is stepped. Create this before taking Days.NowMs for seeding.
            var now = DateTimeOffset.FromUnixTimeMilliseconds(RuntimeTool.DateTime2TimeStamp(s.Host.Runtime.Clock.Now));
            days.Now = () => now;
        }

        public void Dispose() => days.Now = before;
    }

    /// <summary>
    /// Prepares the signed-in guardian and opens the page. The creation time two months back keeps
    /// last month within reach of the month buttons. PTypes belongs to a static model, so it is
    /// cleared before the two kinds are added; otherwise kinds from an earlier test would pile up.
    /// With wait false the page is returned at once, for looking at it before any data has come.
    /// </summary>
    private GuardianManagerCenterNode Open(HubScene s, bool wait = true)
    {
        var info = UserInfoModel.GuardianInfo;
        info.NickName = "安然";
        info.Sex = Sex.Female;
        info.ShowId = "880123";
        info.CreateTime = RuntimeTool.DateTime2TimeStamp(s.Host.Runtime.Clock.Now.AddMonths(-2));
        info.PTypes.Clear();
        info.PTypes.AddRange([GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
        var page = NodeManager.OpenNode<GuardianManagerCenterNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.NotNull(page);
        if (wait) Assert.True(s.Until(() => page.data is not null && !page.orderPanel!.isCreating), "header and orders");
        return page;
    }

    private long Order(HubScene s, long buyer, string price, OrderStatusEnum status, long createdMs, long sku = 70001) =>
        standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(s.UserId, buyer, sku, 1, false, 20, price, price, status, Guid.NewGuid().ToString("D"), createdMs));

    [Fact]
    public void FortyFiveOrdersComeInPagesAndAFurtherPullSendsNothing()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var day = new SameDay(standIn, s);
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(700_001, "买家"));
        var now = standIn.Server.Days.NowMs;
        // Times run from 45 s to 1 s before now, one second apart, so none lies in the future and
        // no two tie, which makes newest first a single definite order.
        for (var i = 0; i < 45; i++) Order(s, 700_001, "9.90", OrderStatusEnum.OsFinish, now - 45_000 + i * 1000);
        var panel = Open(s).orderPanel!;
        Assert.Equal((20, 1, false), (panel.datas.Count, panel.pageIndex, panel.isDataReviceEnd));
        // A y below zero is the pull that asks for the next page. The 45 orders come as 20, 20 and
        // 5, so two pulls take pageIndex from 1 to 3 and the short last page sets isDataReviceEnd.
        panel.OnValueChange(new System.Numerics.Vector2(0, -0.1f));
        Assert.True(s.Until(() => !panel.isCreating));
        panel.OnValueChange(new System.Numerics.Vector2(0, -0.1f));
        Assert.True(s.Until(() => !panel.isCreating));
        Assert.Equal((45, 3, true), (panel.datas.Count, panel.pageIndex, panel.isDataReviceEnd));
        // Newest first, one row each.
        Assert.Equal(panel.datas.OrderByDescending(o => o.CreateTime).Select(o => o.OrderId), panel.datas.Select(o => o.OrderId));
        Assert.Equal(45, panel.items.Count(i => i.gameObject.activeSelf));
        panel.OnValueChange(new System.Numerics.Vector2(0, -0.1f));
        // Checked without stepping the scene: a request would have raised isCreating at once.
        Assert.Equal((3, false), (panel.pageIndex, panel.isCreating));
        Assert.False(panel.emptyObj!.activeSelf);
    }

    [Fact]
    public void AMonthOfThirtyThenOneOfThreeShowsThreeRows()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var day = new SameDay(standIn, s);
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(700_002, "买家"));
        var now = s.Host.Runtime.Clock.Now;
        // The 15th exists in every month, so AddMonths(-1) never has to shorten the day, and noon
        // keeps the orders well away from the edges of the month.
        var thisMonth = RuntimeTool.DateTime2TimeStamp(new DateTime(now.Year, now.Month, 15, 12, 0, 0));
        var lastMonth = RuntimeTool.DateTime2TimeStamp(new DateTime(now.Year, now.Month, 15, 12, 0, 0).AddMonths(-1));
        for (var i = 0; i < 30; i++) Order(s, 700_002, "9.90", OrderStatusEnum.OsFinish, thisMonth + i * 1000);
        for (var i = 0; i < 3; i++) Order(s, 700_002, "9.90", OrderStatusEnum.OsCancel, lastMonth + i * 1000);
        var panel = Open(s).orderPanel!;
        // The first page brings 20 of the 30, so a pull is needed before the list is full. Going
        // back a month then has to hide 27 rows, not just fill three.
        panel.OnValueChange(new System.Numerics.Vector2(0, -0.1f));
        Assert.True(s.Until(() => !panel.isCreating && panel.datas.Count == 30));
        panel.LastMonth();
        Assert.True(s.Until(() => !panel.isCreating));
        Assert.Equal(3, panel.items.Count(i => i.gameObject.activeSelf));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1:00}", now.AddMonths(-1).Year, now.AddMonths(-1).Month), panel.timeText!.text);
        // This month's orders are finished and last month's cancelled, so both marks are checked:
        // a row that kept the earlier month's state would fail.
        Assert.True(panel.items[0].stateCancle!.activeSelf);
        Assert.False(panel.items[0].stateOver!.activeSelf);
    }

    [Fact]
    public void TheHeaderShowsLevelIdAndEarningsAndWaitsWithoutData()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var day = new SameDay(standIn, s);
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(700_003, "买家"));
        standIn.Server.State.Guardians.SetGuardianListing(new GuardianListing(s.UserId, "2", 2, 3, "1", false, "", 0));
        var now = standIn.Server.Days.NowMs;
        Order(s, 700_003, "9.90", OrderStatusEnum.OsFinish, now - 1000);
        // Three days back in milliseconds: this order counts towards all earnings but not today's.
        // The totals become 9.90 + 10.00 = 19.90 and 9.90, and the unpaid 50.00 enters neither.
        Order(s, 700_003, "10.00", OrderStatusEnum.OsFinish, now - 3L * 86_400_000);
        Order(s, 700_003, "50.00", OrderStatusEnum.OsWaitPay, now - 2000);
        // The page must be seen before the answer comes, when the earnings show NoData, the level
        // is missing from the id line and the service button is hidden.
        var page = Open(s, wait: false);
        Assert.Equal((GuardianManagerCenterNode.NoData, GuardianManagerCenterNode.NoData, "ID:880123"), (page.allEarningText!.text, page.todayEarningText!.text, page.idAndLevelText!.text));
        Assert.False(page.btnService!.activeSelf);
        Assert.True(s.Until(() => page.data is not null));
        Assert.Equal(("成长守护者·ID:880123", "19.90", "9.90"), (page.idAndLevelText.text, page.allEarningText.text, page.todayEarningText.text));
        Assert.True(page.btnService.activeSelf);
        Assert.True(page.serviceToggle!.isOn);
    }

    [Fact]
    public void AMonthWithoutOrdersAsDrawn()
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        using var day = new SameDay(standIn, s);
        var panel = Open(s).orderPanel!;
        // Having finished loading is not enough here; the empty notice must also be up before the
        // picture is taken.
        Assert.True(s.Until(() => !panel.isCreating && panel.emptyObj!.activeSelf));
        s.Settle(20);
        GoldenImage.AssertMatches(s.Picture(), "guardian-work-center-empty", tolerance: 8, maxDifferingShare: 0.004);
    }

    [Fact]
    public void ATextOrdersDetailShowsItsCaptionAndMinutes()
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        using var day = new SameDay(standIn, s);
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(700_004, "小柚"));
        Order(s, 700_004, "19.80", OrderStatusEnum.OsFinish, standIn.Server.Days.NowMs - 60_000);
        var page = Open(s);
        var panel = page.orderPanel!;
        Assert.Equal("+19.80", panel.items[0].earningText!.text);
        Assert.StartsWith("订单号码:GO", panel.items[0].orderIdText!.text, StringComparison.Ordinal);
        s.Settle(20);
        // The picture is taken before OpenDetail, as the detail window would otherwise be part of
        // it.
        GoldenImage.AssertMatches(s.Picture(), "guardian-work-center", tolerance: 8, maxDifferingShare: 0.004);
        panel.OpenDetail(panel.datas[0]);
        var window = panel.orderInfoWindow!;
        Assert.True(s.Until(() => window.gameObject.activeSelf && window.data is not null));
        Assert.Equal("订单类型:    图文订单", window.typeText!.text);
        Assert.Equal("购买时长:    20分钟", window.timeText!.text);
        Assert.Equal("订单状态:    已完成", window.stateText!.text);
        Assert.Equal("+19.80", window.earningText!.text);
    }

    [Fact]
    public void AKindGoesOffBesideAnotherButTheLastStaysAndOnlyATrueSaveChangesTheProfile()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var day = new SameDay(standIn, s);
        var page = Open(s);
        page.OpenService();
        var w = page.serviceWindow!;
        // Toggles change the window's own data only. Voice goes off because text remains; text is
        // then the last kind, so switching it off is ignored and its linkItem stays lit.
        w.OnFunctionToggle(GuardianServiceParentTypeEnum.GsptVoice, false);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], w.data.functions);
        w.OnFunctionToggle(GuardianServiceParentTypeEnum.GsptText, false);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], w.data.functions);
        Assert.True(w.functionDic[GuardianServiceParentTypeEnum.GsptText].linkItem!.activeSelf);
        Assert.False(w.functionDic[GuardianServiceParentTypeEnum.GsptVoice].linkItem!.activeSelf);
        w.ChangeState(GuardianServiceStatusConfigEnum.GssClose);
        var profile = UserInfoModel.GuardianInfo;

        // A refused save (not a guardian any more at the server) keeps the window open and the profile as it was.
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(s.UserId, "安然", Guardian: false));
        w.OnSave();
        // A refusal changes nothing that could be waited for, so the scene runs on for a while and
        // the test then checks that the window and both kinds in the profile are still there.
        s.Settle(30);
        Assert.True(w.gameObject.activeSelf);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText], profile.PTypes);

        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(s.UserId, "安然", Guardian: true));
        // The window still holds the edits from before the refusal, so the same save is sent
        // again, now as a guardian. Only this one writes the text kind and the closed status into
        // the profile.
        w.OnSave();
        Assert.True(s.Until(() => profile.PTypes.Count == 1));
        Assert.Equal((GuardianServiceParentTypeEnum.GsptText, GuardianServiceStatusConfigEnum.GssClose), (profile.PTypes[0], profile.ServiceStatus));
        Assert.False(page.serviceToggle!.isOn);
        // Clearing data makes the wait below pass only on a fresh answer, which shows that the
        // server kept the closed status and not just the page.
        page.data = null;
        page.Open();
        Assert.True(s.Until(() => page.data is not null));
        Assert.Equal(GuardianServiceStatusConfigEnum.GssClose, page.data!.Status);
    }
}

/*
 * Checks when the daily offer may appear, which product and prices it shows, and how the lifelong
 * activity and its guidance are switched. Time is the main input: tests move the app's clock by
 * hand, then ask MainActivityMgr to open the offer and look whether the page exists. The day and
 * design last shown are kept in Preferences under a key made from the user's id, and several tests
 * read or clear that key. The pricing rules are pure functions and are tested without a scene.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The daily offer and the lifelong-place activity against the stand-in.</summary>
public sealed class OfferTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public OfferTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Depends on the signed-in user, so it has a meaning only once a scene has been built.
    /// </summary>
    private static string Key => UserInfoModel.UserId + "_Activity_NoVIP";

    /// <summary>
    /// Null when the offer page is not open, which lets CloseOffer run without checking first.
    /// </summary>
    private static MainActivity_NoVIP? Panel() =>
        NodeManager.GetNode<MainActivityNode>() is { } node ? (MainActivity_NoVIP)node.panels[0] : null;

    /// <summary>
    /// The 0.6 seconds let the page go away, so that a later look for the node finds a page newly
    /// opened and not this one.
    /// </summary>
    private static void CloseOffer(CommerceScene s)
    {
        Panel()?.Close();
        s.Screen.StepSeconds(0.6);
    }

    /// <summary>
    /// Walks through four days, opening the offer at 10:00 and trying again at 15:00. The stored
    /// value is the last millisecond of the day in UTC+8, an underscore and the design's index,
    /// such as 1710518399999_0 for 15 March.
    /// </summary>
    [Fact]
    public void TheOfferShowsOnceADayWithTheNextDesignAndKeepsTheEndOfTodayUnderTheUsersKey()
    {
        using var s = new CommerceScene(standIn);
        var indexes = new List<int>();
        for (var day = 0; day < 4; day++)
        {
            s.Host.Clock.SetNow(CommerceScene.Now.AddDays(day));
            MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
            s.Screen.StepSeconds(0.5);
            var panel = Panel()!;
            Assert.True(s.Pump(() => panel.curSkuData is not null));
            indexes.Add(panel.curIndex);
            var endOfDay = new DateTimeOffset(2024, 3, 15 + day, 23, 59, 59, 999, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
            Assert.Equal(endOfDay + "_" + panel.curIndex, Preferences.GetString(Key));
            Assert.True(panel.panls[panel.curIndex].activeSelf);
            // The mask background belongs to the first design alone.
            Assert.Equal(panel.curIndex == 0, panel.maskBg!.activeSelf);
            CloseOffer(s);

            // Later the same day: not again.
            s.Host.Clock.SetNow(CommerceScene.Now.AddDays(day).AddHours(5));
            MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
            s.Screen.StepSeconds(0.5);
            Assert.Null(NodeManager.GetNode<MainActivityNode>());
        }
        // There are three designs, so the fourth day starts again at the first.
        Assert.Equal([0, 1, 2, 0], indexes);
    }

    /// <summary>
    /// Both halves have registration and visit on 15 March in China. In the first they fall on 14
    /// and 15 March in UTC and the offer shows; in the second they are 01:00 and 02:00 UTC of one
    /// day and it does not.
    /// </summary>
    [Fact]
    public void NoOfferOnTheUtcDayOfRegistration()
    {
        // 07:00 in China is 23:00 UTC the day before: at 09:00 China time the UTC dates differ.
        var created = new DateTimeOffset(2024, 3, 15, 7, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        using var s = new CommerceScene(standIn, createdMs: created);
        s.Host.Clock.SetNow(new DateTimeOffset(2024, 3, 15, 9, 0, 0, TimeSpan.FromHours(8)));
        MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(NodeManager.GetNode<MainActivityNode>());
        CloseOffer(s);

        // The first half marked the day as shown. Without removing that mark the second half would
        // find no page for the wrong reason.
        Preferences.DeleteKey(Key);
        UserInfoModel.Instance.data!.createTime = new DateTimeOffset(2024, 3, 15, 9, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        s.Host.Clock.SetNow(new DateTimeOffset(2024, 3, 15, 10, 0, 0, TimeSpan.FromHours(8)));
        MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
        s.Screen.StepSeconds(0.5);
        Assert.Null(NodeManager.GetNode<MainActivityNode>());
    }

    /// <summary>
    /// The comparison is strict and looks ahead: in 98, 198, 298 the middle one is passed over
    /// although it tops the price before it, because 298 follows. A single SKU or equal prices give
    /// no offer.
    /// </summary>
    [Theory]
    [InlineData(new[] { 298f, 198f, 98f }, 0)]
    [InlineData(new[] { 98f, 198f, 298f }, 2)]
    [InlineData(new[] { 198f }, -1)]
    [InlineData(new[] { 98f, 98f }, -1)]
    public void TheOfferTakesTheFirstSkuWhoseFormerPriceTopsItsNeighbour(float[] history, int chosen)
    {
        // Price is the same throughout, so the choice can rest on HistoryPrice alone.
        var skus = history.Select((h, i) => new SKU { SkuId = i + 1, Price = 1, HistoryPrice = h }).ToList();
        var got = MainActivity_NoVIP.Choose(skus);
        // The chosen index -1 stands for a null result.
        Assert.Equal(chosen, got is null ? -1 : skus.IndexOf(got));
    }

    /// <summary>
    /// The monthly price is a twelfth, to one decimal: 98 / 12 = 8.17 gives 8.2. The discount is
    /// the price in tenths of the former one: 98 / 198 * 10 = 4.95 gives 4.9 and 198 / 298 * 10 =
    /// 6.64 gives 6.6. Whole results carry no ".0".
    /// </summary>
    [Theory]
    [InlineData(98f, 198f, "8.2", "4.9")]
    [InlineData(198f, 298f, "16.5", "6.6")]
    [InlineData(120f, 240f, "10", "5")]
    public void TheOfferShowsTheMonthlyPriceAndTheDiscount(float price, float history, string monthly, string discount)
    {
        Assert.Equal(monthly, MainActivity_NoVIP.Monthly(price));
        Assert.Equal(discount, MainActivity_NoVIP.Discount(price, history));
    }

    [Fact]
    public void ThePanelShowsTheAnnualOfferWithAThreeMinuteCountdown()
    {
        using var s = new CommerceScene(standIn);
        MainActivityNode.OpenNode(0);
        var panel = Panel()!;
        Assert.True(s.Pump(() => panel.curSkuData is not null));
        Assert.Equal(3, panel.curSkuData!.SkuId);
        // The texts follow from the price 198 and the former price 298: 198 / 12 = 16.5 a month
        // and 6.6 tenths.
        Assert.Equal(("限时福利，即将恢复原价", "¥16.5/月", "198元/365天", "限时6.6折", "年会员¥198<size=38>（每月只需16.5块钱）</size>"),
            (panel.desc!.text, panel.panel1_Yue!.text, panel.panel1_Nian!.text, panel.panel1_ZheKou!.text, panel.panel2_price!.text));
        // A negative total marks a count-down, here of 180 seconds.
        Assert.Equal((-180.0, false), (panel.timer!.TotalTime, panel.timer.IsPause));
        // The count-down starts again when it ends.
        s.Screen.StepSeconds(181);
        Assert.Equal((-180.0, false), (panel.timer.TotalTime, panel.timer.IsPause));
        // After 181 seconds the new round has run for about one, so close to 179 remain; the range
        // leaves room for frame steps.
        Assert.InRange(panel.timer.CurTime, 178, 180);

        s.Screen.Click(panel.buyBtn!);
        s.Screen.StepSeconds(0.6);
        // The buy button hands the offer over through PayManager.data, with the SKU number turned
        // into text.
        Assert.Equal(("3", 198f, 298f, PurchaseType.Member), (PayManager.data!.skuId, PayManager.data.payPrice, PayManager.data.historyPrice, PayManager.data.purchaseType));
    }

    [Fact]
    public void AFailedOfferListClosesThePageAndTheDayStaysShown()
    {
        using var s = new CommerceScene(standIn);
        // The gate is redirected after the scene is built, because its constructor throws when the
        // server's time does not arrive.
        AppSettings.Set(Lumo.App.Net.NetWorkConfigUtils.OnlineGateSetting, "http://127.0.0.1:9");
        MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
        Assert.True(s.Pump(() => NodeManager.GetNode<MainActivityNode>() is null, 200));
        // The stored day tells a page that opened and closed from one that never opened. The mark
        // is made before the list arrives, so a failed list still uses up the day.
        Assert.StartsWith(new DateTimeOffset(2024, 3, 15, 23, 59, 59, 999, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds() + "_0", Preferences.GetString(Key), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each of the three conditions is broken once while the other two hold, so a case that hides
    /// the activity points to one cause.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]   // a VIP
    [InlineData(false, true, true, false)]   // the store-review build
    [InlineData(false, false, false, false)] // the activity switched off
    public void TheActivityShowsOnlyToUsersWhoAreNotVipOutsideReviewWithTheSwitchOn(bool vip, bool examine, bool open, bool shown)
    {
        using var s = new CommerceScene(standIn, vip: vip, vipEnd: vip ? CommerceScene.Now.AddDays(9).ToUnixTimeMilliseconds() : 0);
        // The flags are set after the scene is built and read at the moment of asking; the three
        // queries must give the same answer.
        AppManager.CustomData.isExamine = examine;
        AppManager.CustomData.isOpenActivity = open;
        var activity = ActivityManager.Instance;
        Assert.Equal((shown, shown, shown), (activity.GetIsShow(), activity.GetIsShowMemberCenter(), activity.GetIsShowBubble()));
    }

    [Fact]
    public void TheActivitySwitchShipsOn()
    {
        using var s = new CommerceScene(standIn);
        Assert.True(AppManager.CustomData.isOpenActivity);
    }

    [Fact]
    public void TheGuidanceShowsOnceAServerDay()
    {
        using var s = new CommerceScene(standIn);
        var activity = ActivityManager.Instance;
        Assert.True(activity.GetIsShowGuidance());
        activity.SetHasGuidance();
        Assert.False(activity.GetIsShowGuidance());
        var serverDay = Lumo.App.Net.ServerTimeManager.Instance.Today;
        Assert.Equal(TimeSpan.Zero, serverDay.TimeOfDay);
        // The mark is the server day's midnight as a timestamp, kept per user. A new server day
        // gives another value, and Clear brings the guidance back within the same day.
        Assert.Equal(RuntimeTool.DateTime2TimeStamp(serverDay).ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString("Activity_" + UserInfoModel.UserId));
        activity.Clear();
        Assert.True(activity.GetIsShowGuidance());
    }

    [Fact]
    public void TheLifelongOfferIsTheFirstSkuWithoutDaysAndAPurchaseClosesItsBlock()
    {
        using var s = new CommerceScene(standIn);
        (SKU sku, bool inStock)? got = null;
        ActivityManager.Instance.GetVipSku((_, sku, inStock) => got = (sku, inStock), null);
        Assert.True(s.Pump(() => got is not null));
        // SKU 4 arrives with 20 of its 20 places left, hence in stock.
        Assert.Equal((4, 20, 20, true), (got!.Value.sku.SkuId, got.Value.sku.SumCount, got.Value.sku.SurplusCount, got.Value.inStock));

        // Counts purchase events. A change of nickname raises none until UpdateVIP has made the
        // user a lifelong member; after that, any update seen here raises one.
        var raised = 0;
        ActivityManager.Instance.onBuyCompleteEvent!.AddListener(() => raised++);
        UserInfoModel.Instance.UpdateNickName("x");
        Assert.Equal(0, raised);
        UserInfoModel.Instance.UpdateVIP(true, 1, true);
        Assert.Equal(1, raised);
        // Init again (a second login) subscribes once.
        ActivityManager.Instance.Init();
        UserInfoModel.Instance.UpdateNickName("y");
        // From 1 to 2: a second subscription left by the repeated Init would have made it 3.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void TheBubbleStaysHiddenAndClosesForGood()
    {
        using var s = new CommerceScene(standIn);
        var bubble = new SceneObject("Bubble").AddComponent<ActivityBubble>();
        var close = new SceneObject("Close");
        bubble.btnClose = close;
        bubble.Init();
        // Made active by hand, so that Open is what hides it; the same is done again before the
        // close click.
        bubble.gameObject.SetActive(true);
        bubble.Open();
        Assert.False(bubble.gameObject.activeSelf);
        bubble.gameObject.SetActive(true);
        // Calls the click handler directly, since these bare objects are not laid out on a screen.
        PyxoEventListener.Get(close)!.onClick!(close);
        Assert.True(bubble._isHasClose);
        Assert.False(bubble.gameObject.activeSelf);
    }
}

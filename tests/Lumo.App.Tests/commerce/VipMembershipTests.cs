using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The VIP manager's table answers, the alerts, the expiry reminder and the member centre's behaviour against the stand-in.</summary>
public sealed class VipMembershipTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public VipMembershipTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The day counts cover the cases of the price rules: a year, exactly one month, a month and a
    /// half, less than a month, and 0 for lifelong.
    /// </summary>
    private static readonly JsonNode Table = JsonNode.Parse("""
        [{"ItemId": 10, "Title": "年", "Days": 365, "AutoRenew": 0}, {"ItemId": 11, "Title": "月", "Days": 30, "AutoRenew": 1},
         {"ItemId": 12, "Title": "四十五天", "Days": 45, "AutoRenew": 0}, {"ItemId": 13, "Title": "周", "Days": 7, "AutoRenew": 0},
         {"ItemId": 14, "Title": "永久", "Days": 0, "AutoRenew": 0}]
        """)!;

    /// <summary>
    /// 365 days count as twelve whole months, so 98 / 12 = 8.17 becomes 8.2. The answer -1 means
    /// that there is no monthly price to show.
    /// </summary>
    [Theory]
    [InlineData(10, 218f, 18.2f)]   // 218 / 12 = 18.17
    [InlineData(10, 98f, 8.2f)]
    [InlineData(11, 30f, 30f)]
    [InlineData(12, 45f, 45f)]      // 45 days make one whole month
    [InlineData(13, 6f, -1f)]       // shorter than a month: no monthly price, no division by zero
    [InlineData(14, 398f, -1f)]     // lifelong
    [InlineData(99, 1f, -1f)]       // not in the table
    public void TheMonthlyPriceIsPerWholeMonthToOneDecimal(int sku, float price, float monthly)
    {
        using var s = new CommerceScene(standIn);
        MemberCenterManger.Instance.Load(Table);
        Assert.Equal(monthly, MemberCenterManger.Instance.GetVIPAveragePriceForMonth(sku, price));
    }

    /// <summary>
    /// The per-month suffix appears for 365 and for 45 days, but not for the 30-day renewing row or
    /// the 7-day row. Row 12 has the same monthly and full price, so a difference in price is not
    /// what brings the suffix.
    /// </summary>
    [Theory]
    [InlineData(10, 218f, "<size=45>￥</size>18.2<color=#999999><size=43>/月</size></color>")]
    [InlineData(11, 30f, "<size=45>￥</size>30")]
    [InlineData(12, 45f, "<size=45>￥</size>45<color=#999999><size=43>/月</size></color>")]
    [InlineData(13, 6f, "<size=45>￥</size>6")]
    public void ACardShowsItsPricePerMonthOrItsPlainPrice(int sku, float price, string text)
    {
        using var s = new CommerceScene(standIn);
        MemberCenterManger.Instance.Load(Table);
        // Both prices are equal, so the text is the same whichever of them the card uses, and no
        // coupon plays a part.
        Assert.Equal(text, VIPCardItem.PriceText(new VipCardItemData { skuid = sku, curPrice = price, useCouponPrice = price }));
    }

    [Fact]
    public void TableLookupsOfAMissingProductLogTheMissingRow()
    {
        using var s = new CommerceScene(standIn);
        MemberCenterManger.Instance.Load(Table);
        var vip = MemberCenterManger.Instance;
        // A missing id answers 0 days, the same number a lifelong row carries. The day count alone
        // therefore can't tell the two apart; the name and the log line can.
        Assert.Equal(("年", true, false, 0), (vip.GetVIPNameForId(10), vip.GetVipIsAutoRenew(11), vip.GetVipIsAutoRenew(10), vip.GetVIPDay(99)));
        Assert.Equal("未知商品", vip.GetVIPNameForId(99));
        Assert.Contains("未从配表VipSkuConfig找到商品id:99的数据", LogUtils.GetLogStr(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, false, 2.0, true)]
    [InlineData(true, false, 4.0, false)]
    [InlineData(true, false, 3.0, true)]
    [InlineData(true, true, 1.0, false)]
    [InlineData(false, false, 1.0, false)]
    [InlineData(true, false, null, true)]   // end time 0
    public void TheExpiryReminderShowsWithThreeDaysOrLessLeft(bool vip, bool lifelong, double? daysLeft, bool shown)
    {
        // A null stands for an end time of 0, which still shows the reminder for a member. Exactly
        // three days left is inside the limit and four is outside. Lifelong members and users who
        // are not VIP get no reminder even with one day left.
        var end = daysLeft is { } d ? CommerceScene.Now.AddDays(d).ToUnixTimeMilliseconds() : 0;
        using var s = new CommerceScene(standIn, vip: vip, vipEnd: end, lifelong: lifelong);
        MemberCenterManger.Instance.VIPEndRemind();
        s.Screen.StepSeconds(0.5);
        Assert.Equal(shown, NodeManager.GetNode<VIPEndRemindNode>() is not null);
    }

    [Fact]
    public void RenewingFromTheReminderOpensTheMemberCentreAndClosesTheReminder()
    {
        using var s = new CommerceScene(standIn, vip: true, vipEnd: CommerceScene.Now.AddDays(1).ToUnixTimeMilliseconds());
        MemberCenterManger.Instance.VIPEndRemind();
        s.Screen.StepSeconds(0.5);
        var reminder = NodeManager.GetNode<VIPEndRemindNode>()!;
        s.Screen.Click(reminder.btnRenew!);
        // The wait covers both effects of the click, the centre opening and the reminder going
        // away.
        s.Screen.StepSeconds(2);
        Assert.NotNull(NodeManager.GetNode<MemberCenterNode>());
        Assert.Null(NodeManager.GetNode<VIPEndRemindNode>());
    }

    [Fact]
    public void TheSuccessPageWaitsForTheHomeNodeAndTwoAlertsShowItOnce()
    {
        using var s = new CommerceScene(standIn);
        var hub = GlobalActionManager.Instance;
        // No MainNode is open yet, so the page can't show. The membership itself must not wait for
        // it: IsVip is already true below while the page is still missing.
        hub.InvokeNewVipAlert(new AlertNewVip_S2C { SkuId = 3, EndTime = CommerceScene.Now.AddDays(365).ToUnixTimeMilliseconds() });
        hub.InvokeNewVipAlert(new AlertNewVip_S2C { SkuId = 3, EndTime = CommerceScene.Now.AddDays(365).ToUnixTimeMilliseconds() });
        s.Screen.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<VIPBuySuccessNode>());
        Assert.True(UserInfoModel.IsVip);

        // Opening the home node is what lets the waiting page appear. Both alerts end in a single
        // page, and _delayOpen is null again, so nothing is left to open a second one later.
        NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath);
        s.Screen.StepSeconds(1);
        var page = NodeManager.GetNode<VIPBuySuccessNode>()!;
        // The scene's present day is 2024/03/15, and 365 days later is 2025/03/15.
        Assert.Equal("会员截至日期：2025/03/15", page.endTimeText!.text);
        Assert.Single(NodeManager.nodes, n => n is VIPBuySuccessNode);
        Assert.Null(VIPBuySuccessNode._delayOpen);
    }

    [Theory]
    [InlineData(4, 1_900_000_000_000, true, "会员截至日期：永久")]
    // Not in the table: not lifelong, the alert's end time stays.
    [InlineData(77, 1_719_000_000_000, false, "会员截至日期：2024/06/22")]
    public void ANewVipAlertIsLifelongOnlyForATableRowWithoutDays(int sku, long end, bool lifelong, string shown)
    {
        using var s = new CommerceScene(standIn);
        NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath);
        GlobalActionManager.Instance.InvokeNewVipAlert(new AlertNewVip_S2C { SkuId = sku, EndTime = end });
        s.Screen.StepSeconds(1);
        // The alert's end time is stored unchanged even for the lifelong product; the lifelong
        // flag is what makes the page show the permanent text instead of a date.
        Assert.Equal((true, end, lifelong), (UserInfoModel.IsVip, UserInfoModel.Data!.vipEndTime, UserInfoModel.Data.lifelongVip));
        // The end time of product 77 is 20:00 UTC on 21 June 2024. The page shows 22 June, so the
        // date is written in a local time at least four hours ahead of UTC.
        Assert.Equal(shown, NodeManager.GetNode<VIPBuySuccessNode>()!.endTimeText!.text);
        // Product 4 is found in the table and logs nothing, while 77 must leave the missing-row
        // line. That line goes with treating an unknown product as not lifelong.
        Assert.Equal(sku == 77, LogUtils.GetLogStr().Contains("未从配表VipSkuConfig找到商品id:77的数据", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExpiryAlertEndsTheMembershipAndTheOpenCentreFollows()
    {
        using var s = new CommerceScene(standIn, vip: true, vipEnd: CommerceScene.Now.AddDays(10).ToUnixTimeMilliseconds());
        var node = s.Open<MemberCenterNode>();
        Assert.Equal("有效期至：2024/03/25", node.endTimeText!.text);
        // The alert is sent while the page is open. It clears the flag, the end time and the
        // lifelong mark, and the page has to change its text and show the buy animation without
        // being opened again.
        GlobalActionManager.Instance.InvokeVipExpired(new AlertVipExpired_S2C());
        Assert.Equal((false, 0L, false), (UserInfoModel.IsVip, UserInfoModel.Data!.vipEndTime, UserInfoModel.Data.lifelongVip));
        Assert.Equal(MemberCenterNode.NotVipText, node.endTimeText.text);
        Assert.True(node.btnBuyAnim!.activeSelf);
    }

    [Fact]
    public void OpeningTheCentreClearsTheConsentAndStartsTheDayCountdownForAUserWhoIsNotVip()
    {
        using var s = new CommerceScene(standIn);
        // Consent is given first, so the cleared value below can come only from opening the page.
        MemberCenterManger.Instance.SetAgree(true);
        var node = s.Open<MemberCenterNode>();
        // The fallback of -1 separates a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(MemberCenterManger.AgreementKey, -1));
        Assert.False(MemberCenterManger.Instance.IsAgree());
        // The total is one day in seconds with a negative sign, and the timer is already running.
        Assert.Equal((-86400.0, false), (node.timer!.TotalTime, node.timer.IsPause));
        Assert.True(node.timer.gameObject.activeSelf);
        Assert.Equal(MemberCenterNode.OfferBottomHeight, node.bottom!.sizeDelta.Y);
        s.Screen.StepSeconds(1.5);
        // After a second and a half of a 24-hour countdown the clock stands at 23:59, which fills
        // the first four digits.
        Assert.Equal(["2", "3", "5", "9"], node.texts.Take(4).Select(t => t.text));
    }

    [Fact]
    public void AVipSeesNoCountdownAndRenewsInsteadOfBuying()
    {
        using var s = new CommerceScene(standIn, vip: true, vipEnd: CommerceScene.Now.AddDays(40).ToUnixTimeMilliseconds());
        var node = s.Open<MemberCenterNode>();
        // The buttons are checked once a card is chosen, because the cards arrive from the server
        // after the page has opened.
        Assert.True(s.Pump(() => node.curChoiceCardItem is not null));
        // Passes for a timer that was never set up as well as for one that is paused; what must
        // not happen is a running one.
        Assert.False(node.timer!.IsInit && !node.timer.IsPause);
        Assert.False(node.timer.gameObject.activeSelf);
        Assert.Equal(MemberCenterNode.VipBottomHeight, node.bottom!.sizeDelta.Y);
        Assert.Equal((false, true), (node.btnBuy!.activeSelf, node.btnRenew!.activeSelf));
    }

    [Fact]
    public void TheCardsFollowTheServersListAndTheFirstIsChosen()
    {
        using var s = new CommerceScene(standIn);
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.curChoiceCardItem is not null));
        // The order is the server's, not ascending by id. The tests that use items[5] as the
        // lifelong card rely on it.
        Assert.Equal([3, 2, 1, 5, 7, 4], node.items.Select(i => i.data!.skuid));
        Assert.Same(node.items[0], node.curChoiceCardItem);
        Assert.True(node.items[0].toggleChagne!.IsOn);
        // The cast to Color32 compares the colours as bytes, so float rounding can't make equal
        // colours differ.
        Assert.Equal(VIPCardItem.ChosenColor, (Color32)node.items[0].historyPriceText!.color);
        Assert.Equal(VIPCardItem.IdleColor, (Color32)node.items[1].historyPriceText!.color);

        var lifelong = node.items[5];
        Assert.Equal((VIPCardItem.LifelongHistoryText, false), (lifelong.historyPriceText!.text, lifelong.historyPriceLine!.gameObject.activeSelf));
        // GroupChagne switches this card on and its group partner off, which also returns the
        // first card's price to the idle colour.
        lifelong.toggleChagne!.GroupChagne();
        s.Settle();
        Assert.False(node.items[0].toggleChagne!.IsOn);
        Assert.Equal(VIPCardItem.IdleColor, (Color32)node.items[0].historyPriceText!.color);
        // The lifelong block shows the places the server has left today.
        Assert.True(node.activity!.gameObject.activeSelf);
        Assert.Equal("20", node.activity.lastCountText!.text);
        Assert.True(node.activity.normalTitle!.activeSelf);
    }

    [Fact]
    public void SoldOutLifelongPlacesGreyTheBlockAndShowTheSoldOutButton()
    {
        using var s = new CommerceScene(standIn);
        // Set before the page opens, so that the answer it loads already reports no places. The
        // server is shared by the class, so the finally block restores 20, the number another test
        // expects to see.
        standIn.Server.Commerce.DailyLifelongPlaces = 0;
        try
        {
            var node = s.Open<MemberCenterNode>();
            // Waiting for a chosen card would not be enough here: the lifelong card is the sixth,
            // so all six must exist before items[5] is read.
            Assert.True(s.Pump(() => node.items.Count == 6));
            node.items[5].toggleChagne!.GroupChagne();
            s.Settle();
            var block = node.activity!;
            Assert.Equal((false, true), (block.normalTitle!.activeSelf, block.sellOutTitle!.activeSelf));
            Assert.Equal(ActivityMemberCenter.SellOutTop, block.contentColors[0].colorTop);
            // The sold-out button takes the place of both others, so there is nothing left to buy
            // or renew with.
            Assert.Equal((false, false, true), (node.btnBuy!.activeSelf, node.btnRenew!.activeSelf, node.btnSellOut!.activeSelf));

            // Another card closes the block and hides the sold-out button.
            node.items[0].toggleChagne!.GroupChagne();
            Assert.Equal((false, false, true), (block.gameObject.activeSelf, node.btnSellOut.activeSelf, node.btnBuy.activeSelf));
        }
        finally
        {
            standIn.Server.Commerce.DailyLifelongPlaces = 20;
        }
    }

    [Fact]
    public void BuyingAsksForTheTermsThenOpensThePayPageWithTheChosenCard()
    {
        using var s = new CommerceScene(standIn);
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.curChoiceCardItem is not null));
        // Consent was cleared when the page opened, so this first click brings up the terms and no
        // pay page.
        s.Screen.Click(node.btnBuy!);
        s.Screen.StepSeconds(0.5);
        var window = node.serviceWindow!;
        Assert.True(window.gameObject.activeSelf);
        Assert.StartsWith("欢迎开通柚宝同学会员", window.text!.text, StringComparison.Ordinal);
        Assert.Null(NodeManager.GetNode<PayNode>());

        // Agreeing does three things in one tap: it stores the consent, turns the page's switch on
        // and continues with the purchase that was interrupted.
        s.Screen.Click(window.btnAgree!);
        s.Screen.StepSeconds(0.6);
        Assert.True(MemberCenterManger.Instance.IsAgree());
        Assert.True(node.agreeToggleChange!.IsOn);
        Assert.NotNull(NodeManager.GetNode<PayNode>());
        var data = PayManager.data!;
        // Without a coupon the price to pay equals the current price of 198 and the coupon id is
        // 0. The 298 is the former price shown beside it.
        Assert.Equal(("3", "年度会员", 198f, 298f, 198f, PurchaseType.Member, 0L),
            (data.skuId, data.skuName, data.shoudPrice, data.historyPrice, data.payPrice, data.purchaseType, data.couponId));
    }

    [Fact]
    public void AnAutoRenewingCardBuysWithTheAutoRenewType()
    {
        using var s = new CommerceScene(standIn);
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.items.Count == 6));
        node.items.Single(i => i.data!.skuid == 5).toggleChagne!.GroupChagne();
        // Consent is given through the switch before buying, so the click on buy goes straight to
        // the pay page and the terms window stays closed.
        s.Screen.Click(node.agreeToggleChange!.gameObject);
        Assert.True(MemberCenterManger.Instance.IsAgree());
        s.Screen.Click(node.btnBuy!);
        s.Screen.StepSeconds(0.6);
        Assert.False(node.serviceWindow!.gameObject.activeSelf);
        // The purchase type follows the chosen card: product 5 renews itself and gets AutoRenew,
        // where product 3 above is bought as Member.
        Assert.Equal(("5", PurchaseType.AutoRenew), (PayManager.data!.skuId, PayManager.data.purchaseType));
    }

    [Fact]
    public void ACouponOfTheUserShowsOnEveryCardAndTheDiscountCountdownRuns()
    {
        using var s = new CommerceScene(standIn);
        // The coupon's 1000 takes 10 off the price, 198 - 10 = 188, so its value counts hundredths
        // of the price unit. It is issued before the page opens, so that the card data loaded from
        // the server includes it.
        var coupon = standIn.Server.State.Commerce.IssueCoupon(s.User, 1000, CommerceScene.Now.AddDays(2).ToUnixTimeMilliseconds());
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.curChoiceCardItem is not null));
        var annual = node.itemDatas[0];
        // curPrice keeps the price without the coupon; the reduced one stands beside it in
        // useCouponPrice.
        Assert.Equal((188f, coupon, 198f), (annual.useCouponPrice, annual.userCouponId, annual.curPrice));
        Assert.True(node.discountsTimer!.uicontent!.activeSelf);
        Assert.Equal(860f, node.vipSetMeal!.GetComponent<RectTransform>()!.sizeDelta.Y);
        // The coupon ends in two days and a moment has already passed, so the countdown reads 01
        // days and 23 hours.
        Assert.Equal(("0", "1", "2", "3"), (node.discountsTimer.day1Text!.text, node.discountsTimer.day2Text!.text, node.discountsTimer.hour1Text!.text, node.discountsTimer.hour2Text!.text));
    }

    [Fact]
    public void ALifelongMemberSeesNoCardsAndNoBar()
    {
        using var s = new CommerceScene(standIn, vip: true, lifelong: true);
        var node = s.Open<MemberCenterNode>();
        s.Settle();
        Assert.Equal((false, false, true), (node.vipSetMeal!.activeSelf, node.bottom!.gameObject.activeSelf, node.space!.activeSelf));
        Assert.Equal(MemberCenterNode.LifelongText, node.endTimeText!.text);
        // With the bar hidden the scroll area reaches down to the bottom edge, so no empty strip
        // is left where the bar was.
        Assert.Equal(0f, ((RectTransform)node.scrollRect!.transform).offsetMin.Y);
    }

    [Fact]
    public void TheCentreOpensAndClosesRepeatedlyWithoutLeaking()
    {
        using var s = new CommerceScene(standIn);
        // One round waits for the six cards, so that they too are created and must be released.
        // The last step gives the closing time to finish before the next round or the count.
        void Round()
        {
            var node = NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            s.Pump(() => node.items.Count == 6, 100);
            node.Close();
            s.Screen.StepSeconds(0.6);
        }
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, Round);
        Assert.Empty(NodeManager.nodes);
    }

    /// <summary>
    /// Records the addresses it is asked to open, so no real browser starts and the test can
    /// compare them.
    /// </summary>
    private sealed class Browser : Lumo.App.Platform.IBrowser
    {
        public readonly List<string> opened = new();
        public void OpenURL(string url) => opened.Add(url);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhone, false, true)]
    [InlineData(RuntimePlatform.IPhone, true, false)]   // the activity offer is shown instead
    [InlineData(RuntimePlatform.Android, false, false)]
    public void TheAutoRenewalRowShowsOnIosWhileTheActivityIsNot(RuntimePlatform platform, bool activity, bool shown)
    {
        using var s = new CommerceScene(standIn, platform: platform);
        // Set before opening, because the page is checked as it first appears.
        AppManager.CustomData.isOpenActivity = activity;
        var node = s.Open<MemberCenterNode>();
        // The extra height of 80 goes with the renewal row and is 0 without it. The restore button
        // follows the platform alone and stays on an iPhone even during the activity.
        Assert.Equal((shown, shown ? 80 : 0), (node.vipAutoService!.gameObject.activeSelf, node.discountsTimer!._exHeight));
        Assert.Equal(platform == RuntimePlatform.IPhone, node.btnRecover!.activeSelf);
    }

    [Fact]
    public void TheAutoRenewalTermsOpenInTheBrowserAndRestoringFindsNothing()
    {
        using var s = new CommerceScene(standIn, platform: RuntimePlatform.IPhone);
        AppManager.CustomData.isOpenActivity = false;
        var browser = new Browser();
        // The bridge is static and has to be replaced before the click that uses it.
        Lumo.App.Platform.PlatformBridges.Browser = browser;
        var node = s.Open<MemberCenterNode>();
        s.Screen.Click(node.vipAutoService!.btnVipService!);
        Assert.Equal(["http://127.0.0.1:5080/vip/auto-renew-terms"], browser.opened);
        node.IOSRecover();
        // Single also fails on a second tip, so restoring must answer exactly once.
        var tip = Assert.Single(GateScene.Tips());
        Assert.Equal((TipType.AlertTip, MemberCenterNode.NothingToRestoreText), (tip.type, tip.text));
    }
}

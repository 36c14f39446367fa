/*
 * Runs the coin centre, recharge and redeem-code pages in a CommerceScene, by clicking their
 * controls and reading back texts, tips and the server's journal. The scene has its own clock, set
 * in March 2024, and the tests arrange coins and codes directly in the server's state before a
 * page opens. Balance changes are seen through listeners on GlobalActionManager, which is also
 * where the server's finish alert is raised by hand. The second class opens and closes the pages
 * repeatedly, to show that they release their objects and subscriptions. Checks that something
 * happens once, or not at all, first let the scene settle so that a late event would be caught.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The coin centre's ledger, the recharge page and the redeem-code page against the stand-in.</summary>
public sealed class CoinAndRedeemTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public CoinAndRedeemTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The middle of the month on purpose: the ledger goes by whole months, so January counts as in
    /// range although the account did not exist on its first day.
    /// </summary>
    private static readonly long January2024 = new DateTimeOffset(2024, 1, 20, 9, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();

    [Fact]
    public void TheLedgerBrowsesFromTheAccountsFirstMonthToThisOne()
    {
        using var s = new CommerceScene(standIn, createdMs: January2024);
        var node = s.Open<LumoCoinCenterNode>();
        var ledger = node.orderPanel!;
        // Waits for page 1 as well as for the flag, since isCreating alone does not tell a
        // finished load from one that has not begun.
        Assert.True(s.Pump(() => !ledger.isCreating && ledger.pageIndex == 1));
        // In the newest month the button for the next month is hidden, and with no purchases the
        // empty notice shows. Two steps back, in the account's first month, the other button is
        // hidden instead.
        Assert.Equal(("2024/03", false, true, true), (ledger.timeText!.text, ledger.btnNextMonth!.activeSelf, ledger.btnLastMonth!.activeSelf, ledger.emptyObj!.activeSelf));

        s.Screen.Click(ledger.btnLastMonth);
        Assert.True(s.Pump(() => !ledger.isCreating));
        Assert.Equal(("2024/02", true, true), (ledger.timeText.text, ledger.btnNextMonth.activeSelf, ledger.btnLastMonth.activeSelf));
        s.Screen.Click(ledger.btnLastMonth);
        Assert.True(s.Pump(() => !ledger.isCreating));
        Assert.Equal(("2024/01", true, false), (ledger.timeText.text, ledger.btnNextMonth.activeSelf, ledger.btnLastMonth.activeSelf));
        Assert.Contains("OnBtnLast", LogUtils.GetLogStr(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The month may run over the year's edge, so a caller can pass month + 1 or month - 1 without
    /// carrying the year itself. Both ends of the range belong to it.
    /// </summary>
    [Theory]
    [InlineData(2024, 13, false)]   // January 2025 is after this month
    [InlineData(2023, 12, false)]
    [InlineData(2024, 0, false)]    // December 2023
    [InlineData(2024, 1, true)]
    [InlineData(2024, 3, true)]
    [InlineData(2024, 4, false)]
    public void TheRangeHoldsTheMonthsFromTheFirstToThisOne(int year, int month, bool inRange)
    {
        using var s = new CommerceScene(standIn, createdMs: January2024);
        var ledger = s.Open<LumoCoinCenterNode>().orderPanel!;
        Assert.Equal(inRange, ledger.IsClampRange(year, month));
    }

    /// <summary>
    /// Twenty purchases fill exactly one page, so the client cannot know that the month is complete
    /// until it has asked for page 2 and got nothing.
    /// </summary>
    [Fact]
    public void AFullPageAllowsAnotherAndAnEmptyPageEndsTheMonthAndHidesTheRows()
    {
        using var s = new CommerceScene(standIn);
        for (var i = 0; i < 20; i++)
        {
            s.BuyCoinsAtServer(201);
            // The clock moves after each purchase, so the times differ and the order is definite.
            // The last purchase comes 19 minutes after the first, hence 10:19:00 below, and 20
            // times 60 coins gives 1200.
            s.ServerNowMs += 60_000;
        }
        var node = s.Open<LumoCoinCenterNode>();
        var ledger = node.orderPanel!;
        Assert.True(s.Pump(() => ledger.datas.Count == 20));
        Assert.False(ledger.isDataReviceEnd);
        Assert.Equal(20, ledger.items.Count(i => i.gameObject.activeSelf));
        Assert.Equal("1200.00", node.coinText!.text);
        // Newest first: the last purchase's balance.
        Assert.Equal(("60柚光币", "+60", "余额: 1200"), (ledger.items[0].titleText!.text, ledger.items[0].payText!.text, ledger.items[0].coinText!.text));
        Assert.Equal("2024/03/15 10:19:00", ledger.items[0].timeText!.text);

        // A y just below zero is a pull past the end of the list, which asks for the next page.
        ledger.OnValueChange(new Vector2(0, -0.05f));
        Assert.True(s.Pump(() => ledger.pageIndex == 2 && !ledger.isCreating));
        Assert.True(ledger.isDataReviceEnd);
        // The rows of page 1 are hidden as well: a page replaces what was shown and is not added
        // below it.
        Assert.DoesNotContain(ledger.items, i => i.gameObject.activeSelf);
        // A complete month asks for nothing more.
        ledger.OnValueChange(new Vector2(0, -0.05f));
        // Checked without pumping, because a new request would have set isCreating and raised the
        // page number at once.
        Assert.Equal((2, false), (ledger.pageIndex, ledger.isCreating));
    }

    [Fact]
    public void AFailedPageGivesItsNumberBack()
    {
        using var s = new CommerceScene(standIn);
        // Points the client at a local port where the request fails. It must be set before the
        // page opens, because opening starts the first load.
        AppSettings.Set(Lumo.App.Net.NetWorkConfigUtils.OnlineGateSetting, "http://127.0.0.1:9");
        var ledger = s.Open<LumoCoinCenterNode>().orderPanel!;
        Assert.True(s.Pump(() => !ledger.isCreating));
        // Back at 0, the next try asks for page 1 again; a number left at 1 would skip the first
        // page.
        Assert.Equal(0, ledger.pageIndex);
    }

    [Fact]
    public void TheRechargeSlotsShowTheShippedCoinPackages()
    {
        using var s = new CommerceScene(standIn);
        var page = s.Open<LumoCoinPayNode>();
        Assert.Equal(["60", "300", "980"], page.texCoinNums.Select(t => t.text));
        Assert.Equal(["￥6", "￥30", "￥98"], page.texMoney.Select(t => t.text));
        // The packages carry coins, not old prices: no saving badge.
        Assert.All(page.discounts, d => Assert.False(d.activeSelf));
        // The first package is selected from the start. Clicking a toggle moves the selection with
        // it, 203 for the third, and switches the others off, so one package is chosen at a time.
        Assert.Equal(201, page.selectSKU!.skuId);
        s.Screen.Click(page.toggles[2].gameObject);
        Assert.Equal(203, page.selectSKU!.skuId);
        s.Screen.Click(page.toggles[1].gameObject);
        Assert.Equal((false, true, false), (page.toggles[0].IsOn, page.toggles[1].IsOn, page.toggles[2].IsOn));
    }

    [Fact]
    public void PayingUntickedTipsTheTermsAndOpensNoPayPage()
    {
        using var s = new CommerceScene(standIn);
        var page = s.Open<LumoCoinPayNode>();
        s.Screen.Click(page.btnPay!);
        Assert.Contains("请勾选用户充值协议", CommerceScene.Tips());
        Assert.Null(NodeManager.GetNode<PayNode>());

        // The first tip is cleared and the terms are ticked, so the second click differs from the
        // first only by the consent.
        TipManager.Instance.CloseAllTip();
        s.Screen.Step(2);
        s.Screen.Click(page.toggleAgree!.gameObject);
        s.Screen.Click(page.btnPay!);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(NodeManager.GetNode<PayNode>());
        // The three prices are equal because a coin package has no discount, and a coupon id of -1
        // means that none is used. The id is passed on as text, "201", although the package itself
        // holds a number.
        Assert.Equal(("201", "60柚光币", 6f, 6f, 6f, -1L, PurchaseType.Goods),
            (PayManager.data!.skuId, PayManager.data.skuName, PayManager.data.payPrice, PayManager.data.historyPrice, PayManager.data.shoudPrice, PayManager.data.couponId, PayManager.data.purchaseType));
        // The pay page strikes out no "原价￥60" for a package of 60 coins.
        var style = NodeManager.GetNode<PayNode>()!.payPanelStyle1!;
        Assert.False(style.historyPriceText!.gameObject.activeSelf);
    }

    [Fact]
    public void TheTermsLinkOpensTheRechargeAgreement()
    {
        using var s = new CommerceScene(standIn);
        var page = s.Open<LumoCoinPayNode>();
        s.Screen.Click(page.btnUserPay!);
        s.Screen.StepSeconds(0.6);
        var agreement = NodeManager.GetNode<AgreementNode>()!;
        Assert.Equal("用户充值协议", agreement.title!.text);
        Assert.StartsWith("感谢使用柚宝同学柚光币充值服务", agreement.agreementContentTxt!.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A successful purchase is reported twice, by the pay page's result and by the server's alert,
    /// but the coins may be announced only once. The client starts at 100 and the server holds 160,
    /// so the one announcement is 60.
    /// </summary>
    [Fact]
    public void APurchaseResultAndTheFinishAlertRefreshTheBalanceOnce()
    {
        using var s = new CommerceScene(standIn);
        UserInfoModel.Instance.UpdateLumoCoin(100);
        standIn.Server.State.Commerce.SetCoins(s.User, 160);
        var added = new List<int>();
        // Added after the balance was set to 100, so that this first change is not counted.
        GlobalActionManager.Instance.AddLumoCoin.Add(added.Add);
        var page = s.Open<LumoCoinPayNode>();
        s.Screen.Click(page.toggleAgree!.gameObject);
        s.Screen.Click(page.btnPay!);
        s.Screen.StepSeconds(0.5);

        PayNode.payEndAction!(new PayResultData { payResultEnum = PayResultEnum.Success });
        GlobalActionManager.Instance.InvokeFinishBuySKU(new AlertFinishBuySKU_S2C { SkuId = 201 });
        Assert.True(s.Pump(() => added.Count > 0));
        // Lets a second refresh finish before the list is compared; without it a double
        // announcement could arrive unseen.
        s.Settle();
        Assert.Equal([60], added);
        Assert.Equal(160, UserInfoModel.LumoCoin);
        Assert.Contains("PayNode 支付成功", LogUtils.GetLogStr(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A cancelled or failed result is not the last word on an order. It must neither fetch the
    /// balance nor block the alert that may follow, so the same 60 coins are expected here, only
    /// later.
    /// </summary>
    [Theory]
    [InlineData(PayResultEnum.Cancel)]
    [InlineData(PayResultEnum.Failed)]
    public void AnUnsuccessfulResultLeavesTheServersLaterFinishAlertToRefreshTheBalance(PayResultEnum result)
    {
        using var s = new CommerceScene(standIn);
        UserInfoModel.Instance.UpdateLumoCoin(100);
        standIn.Server.State.Commerce.SetCoins(s.User, 160);
        var added = new List<int>();
        GlobalActionManager.Instance.AddLumoCoin.Add(added.Add);
        var page = s.Open<LumoCoinPayNode>();
        s.Screen.Click(page.toggleAgree!.gameObject);
        s.Screen.Click(page.btnPay!);
        s.Screen.StepSeconds(0.5);
        PayNode.payEndAction!(new PayResultData { payResultEnum = result });
        // The server already holds 160, so a refresh started by this result would show up in the
        // list by now.
        s.Settle();
        Assert.Empty(added);
        Assert.False(page.isPaySucceed);

        // The order was paid after all (a QR code scanned late): the server's alert brings the balance.
        GlobalActionManager.Instance.InvokeFinishBuySKU(new AlertFinishBuySKU_S2C { SkuId = 201 });
        Assert.True(s.Pump(() => added.Count > 0));
        s.Settle();
        Assert.Equal([60], added);
        Assert.Equal(160, UserInfoModel.LumoCoin);
    }

    /// <summary>
    /// Four characters is the shortest code that is sent. A shorter one is stopped on the client
    /// with a tip, and the two outcomes exclude each other: the tip shows exactly when nothing was
    /// posted.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("abcd", true)]
    public void ACodeUnderFourCharactersIsNotSent(string code, bool sent)
    {
        using var s = new CommerceScene(standIn);
        standIn.Server.Journal.KeepBodies = true;
        var page = s.Open<CDKNode>();
        page.cdkInput!.text = code;
        s.Screen.Click(page.btnExchange!);
        s.Settle();
        var posted = standIn.Server.Journal.Envelopes().Any(m => m.ProtoId == ProtoId.RequestCdkActivate);
        Assert.Equal(sent, posted);
        Assert.Equal(!sent, CommerceScene.Tips().Contains("请输入正确的兑换码"));
    }

    [Fact]
    public void ADoubleTapOnRedeemSendsTheCodeOnce()
    {
        using var s = new CommerceScene(standIn);
        // The code is valid for 30 days from the scene's own clock, not the machine's, so the test
        // does not age.
        standIn.Server.State.Commerce.AddCdk("TWICE001", (int)CdkType.CdkVip, "30", 1, CommerceScene.Now.AddDays(30).ToUnixTimeMilliseconds());
        var got = new List<CdkType>();
        GlobalActionManager.Instance.AddCdkActiveAction((t, _) => got.Add(t));
        var page = s.Open<CDKNode>();
        page.cdkInput!.text = "TWICE001";
        s.Screen.Click(page.btnExchange!);
        // The second click follows with no step in between, while the first request is still open.
        // After settling there must be one tip and one activation.
        s.Screen.Click(page.btnExchange!);
        Assert.True(s.Pump(() => got.Count > 0));
        s.Settle();
        Assert.Equal([CDKNode.DoneText], CommerceScene.Tips());
        Assert.Single(got);
    }

    /// <summary>
    /// UNKNOWN1 is never added to the server, while EXPIRED1 is added with an end one day before
    /// the scene's clock. Either way the page stays open for another try, and no activation is
    /// announced.
    /// </summary>
    [Theory]
    [InlineData("UNKNOWN1", "兑换码错误")]
    [InlineData("EXPIRED1", "兑换码已过期")]
    public void ARefusedCodeShowsWhy(string code, string tip)
    {
        using var s = new CommerceScene(standIn);
        if (code == "EXPIRED1") standIn.Server.State.Commerce.AddCdk(code, (int)CdkType.CdkVip, "30", 1, CommerceScene.Now.AddDays(-1).ToUnixTimeMilliseconds());
        var got = new List<CdkType>();
        GlobalActionManager.Instance.AddCdkActiveAction((t, _) => got.Add(t));
        var page = s.Open<CDKNode>();
        page.cdkInput!.text = code;
        s.Screen.Click(page.btnExchange!);
        Assert.True(s.Pump(() => CommerceScene.Tips().Count > 0));
        Assert.Equal([tip], CommerceScene.Tips());
        Assert.Empty(got);
        Assert.NotNull(NodeManager.GetNode<CDKNode>());
    }
}

/// <summary>The coin, redeem-code and VIP pages own what they load and their subscriptions.</summary>
public sealed class CommercePagesLeakTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public CommercePagesLeakTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// One visit to a page: it gets time to load before it is closed, and 0.6 seconds to go away,
    /// so that the leak check does not count a page that is still closing.
    /// </summary>
    private static void Round<T>(CommerceScene s) where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Settle(30);
        node.Close();
        s.Screen.StepSeconds(0.6);
    }

    /// <summary>
    /// The pages visited in one round of the leak check. A page left out of this list is not
    /// covered by it.
    /// </summary>
    private static void All(CommerceScene s)
    {
        Round<LumoCoinCenterNode>(s);
        Round<LumoCoinPayNode>(s);
        Round<CDKNode>(s);
        Round<VIPEndRemindNode>(s);
        Round<VIPBuySuccessNode>(s);
    }

    [Fact]
    public void EachPageOpensAndClosesRepeatedlyAndLeavesNothingBehind()
    {
        using var s = new CommerceScene(standIn);
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () => All(s));
        Assert.Empty(NodeManager.nodes);

        // A finish alert after the recharge pages have gone asks the server nothing.
        standIn.Server.Journal.Clear();
        // While a recharge page is open, this alert makes it fetch the balance. A gate request
        // here would therefore mean that a closed page is still subscribed.
        GlobalActionManager.Instance.InvokeFinishBuySKU(null);
        s.Settle();
        Assert.DoesNotContain(standIn.Server.Journal.Entries, e => e.Path.StartsWith("/gate/", StringComparison.Ordinal));
    }
}

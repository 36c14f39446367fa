using Lumo.App.Commerce;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The first-run membership offer: card texts, the yearly card, the count-down, the pager, the pop-up and buying.</summary>
public sealed class NoviceGuideVIPTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NoviceGuideVIPTests(GateStandIn standIn) => this.standIn = standIn;

    [Theory]
    [InlineData(198f, 0f, 398f, true, "<color=#222222>¥<size=60>16.5</size></color><size=35>/月</size>", "¥198/年", "新用户限时5折")]
    [InlineData(30f, 0f, 45f, false, "<color=#222222>¥<size=60>30</size></color>", "原价¥45", "已减15元")]
    [InlineData(183f, 0f, 398f, true, "<color=#222222>¥<size=60>15.3</size></color><size=35>/月</size>", "¥183/年", "新用户限时4.6折")]
    [InlineData(198f, 158f, 398f, true, "<color=#222222>¥<size=60>13.2</size></color><size=35>/月</size>", "¥158/年", "新用户限时4折")]
    [InlineData(68f, 58f, 98f, false, "<color=#222222>¥<size=60>58</size></color>", "原价¥98", "已减40元")]
    [InlineData(198f, 0f, 0f, true, "<color=#222222>¥<size=60>16.5</size></color><size=35>/月</size>", "¥198/年", "")]
    [InlineData(0f, 0f, 0f, true, "<color=#222222>¥<size=60>0</size></color><size=35>/月</size>", "¥0/年", "")]
    [InlineData(29.9f, 0f, 39.9f, false, "<color=#222222>¥<size=60>29.9</size></color>", "原价¥39.9", "已减10元")]
    public void ACardShowsItsPriceListPriceAndDiscount(float price, float coupon, float history, bool yearly, string priceText, string listText, string discount)
    {
        var sku = new SKU { SkuId = 3, Price = price, UseCouponPrice = coupon, HistoryPrice = history };
        // A coupon price above zero replaces the price. The yearly card shows a twelfth of it to
        // one decimal: 183 / 12 = 15.25 reads 15.3. Its discount is the paid share of the list
        // price in tenths: 183 / 398 = 0.46 reads 4.6折. Other cards show the amount taken off: 98
        // - 58 = 40. On the yearly card a list price of zero leaves the discount empty, which also
        // avoids a division by zero.
        var (p, l, d) = NoviceGuideVIP_Tog.PriceTexts(sku, yearly);
        Assert.Equal((priceText, listText, discount), (p, l, d));
    }

    [Theory]
    [InlineData(288f, "24", "0.8")]
    [InlineData(198f, "16.5", "0.6")]
    [InlineData(158f, "13.2", "0.4")]
    public void ThePopUpShowsTheYearlyPricePerMonthAndPerDay(float p, string month, string day)
    {
        // The month is a twelfth of the price, so 158 / 12 = 13.17 reads 13.2. The day's figure
        // fits a year of 360 days, not 365: 198 / 360 = 0.55 reads 0.6, while 198 / 365 = 0.54
        // would read 0.5.
        Assert.Equal("仅 <color=#853A56>" + month + "元/月</color>\n每天 <color=#853A56>" + day + "元</color>，呵护自己的心理健康", NoviceGuideVIPDetainment.Describe(p));
    }

    [Theory]
    [InlineData(new[] { 3, 2, 1 }, new[] { 398f, 128f, 45f }, 0)]
    [InlineData(new[] { 1, 3 }, new[] { 45f, 398f }, 1)]
    [InlineData(new[] { 3, 2 }, new[] { 398f, 45f }, 0)]
    [InlineData(new[] { 2, 3, 1 }, new[] { 298f, 298f, 45f }, 0)]
    [InlineData(new[] { 3, 1, 4 }, new[] { 298f, 38f, 598f }, 0)] // the lifelong offer is never the yearly one
    [InlineData(new[] { 3 }, new[] { 298f }, -1)]
    public void ExactlyOneCardIsYearlyTheDearestThatIsNotLifelong(int[] ids, float[] history, int yearly)
    {
        using var s = new GuideScene(standIn);
        // Prices are all 1, so only the list price can decide. Of two equal ones the first wins:
        // 298, 298, 45 gives index 0. An offer with id 4 is passed over even at 598, and a list of
        // one offer gives -1.
        var list = ids.Select((id, i) => new SKU { SkuId = id, Price = 1, HistoryPrice = history[i] }).ToList();
        Assert.Equal(yearly, NoviceGuideVIPNode.YearlyIndex(list));
    }

    private static NoviceGuideVIPNode OpenOffer(GuideScene s)
    {
        var node = NodeManager.OpenNode<NoviceGuideVIPNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Pump(() => node.req_data is not null));
        s.Screen.StepSeconds(0.3); // past the enter
        return node;
    }

    /// <summary>
    /// Joins the countdown's separate texts in order, so 23:59:59 reads 235959.
    /// </summary>
    private static string Digits(IEnumerable<Text> texts) => string.Concat(texts.Select(t => t.text));

    [Fact]
    public void TheOfferFillsACardPerOfferAndCountsDownFromADayAgainAndAgain()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        var list = node.req_data!.SkuList;
        // With more offers than cards no card may stay hidden; the opposite case has its own test.
        Assert.True(list.Count > node.togs.Count);
        Assert.All(node.togs, t => Assert.True(t.gameObject.activeSelf));
        // The first offer is the yearly one here and is chosen from the start. That is why card 0
        // is read through its select_ labels below and card 1 through its normal_ ones.
        Assert.Equal(list[0], node.nianVipData);
        Assert.Equal(list[0], node.curSkuData);
        Assert.Equal(NoviceGuideVIP_Tog.PriceTexts(list[0], true).price, node.togs[0].select_labs_price!.text);
        Assert.Equal(NoviceGuideVIP_Tog.PriceTexts(list[1], false).listPrice, node.togs[1].normal_labs_yuanjia!.text);
        Assert.Equal((false, true), (node.togs[0].select_labs_line!.activeSelf, node.togs[1].normal_labs_line!.activeSelf));
        Assert.Equal("235959", Digits(node.texts));
        // A whole day in frames of a second: the countdown ticks by the second, so it sees every one.
        s.Screen.Host.StepFrames(86_400, 1.0);
        // After 86,400 ticks the count has run through zero and begun a new day, so it is back at
        // the digits it started with.
        Assert.Equal("235959", Digits(node.texts));
        s.Screen.Click(node.togs[2].gameObject);
        Assert.Equal(list[2], node.curSkuData);
    }

    [Fact]
    public void CardsBeyondTheOffersHideAndIgnoreTaps()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        node.req_data = new RequestSKUList_S2C { SkuList = { node.req_data!.SkuList.Take(2) } };
        node.RefreshView();
        Assert.Equal([true, true, false], node.togs.Select(t => t.gameObject.activeSelf));
        // A hidden card can't be clicked on screen, so the handler is called directly with index
        // 2, past the end of the two offers. It must neither throw nor change the chosen offer.
        node.ToggleClick(true, 2);
        Assert.Equal(node.req_data.SkuList[0], node.curSkuData);
    }

    [Fact]
    public void ATallerCardAreaScalesTheCards()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        Assert.Equal(1f, node.payitems!.localScale.X);
        node.center!.sizeDelta = new System.Numerics.Vector2(node.center.sizeDelta.X, 1088);
        // The new height counts only once ScaleCards is called. Both axes must get the same
        // factor, or the cards would be stretched.
        node.ScaleCards();
        Assert.Equal((1.5f, 1.5f), (node.payitems.localScale.X, node.payitems.localScale.Y));
    }

    [Fact]
    public void ThePagerTurnsEveryHalfSecondAndFollowsADrag()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        Assert.Equal(3, node.pageViews.Count);
        var seen = new List<int>();
        // Read in the middle of each interval, once the page has arrived.
        Assert.True(s.Pump(() => node.curIndex == 1));
        s.Screen.StepSeconds(0.25);
        seen.Add(node.curIndex);
        Assert.True(node.topTogs[1].isOn);
        for (var i = 0; i < 3; i++)
        {
            s.Screen.StepSeconds(0.5);
            seen.Add(node.curIndex);
        }
        // Three pages, so after index 2 the pager goes round to 0.
        Assert.Equal([1, 2, 0, 1], seen);
        Assert.Equal([false, true, false], node.topTogs.Select(t => t.isOn));
        // Stands for a drag that ends on the first page: index and dot follow at once, and the
        // next turn goes on from there, to 1.
        node.superScroll!.SetViewItem(node.pageViews[0].transform, false, null);
        Assert.Equal(0, node.curIndex);
        Assert.True(node.topTogs[0].isOn);
        s.Screen.StepSeconds(0.5);
        Assert.Equal(1, node.curIndex);
        // Closing the node must also end the pager; isCoroutine is the flag that keeps it turning.
        node.Close();
        s.Settle();
        var turned = node.curIndex;
        s.Screen.StepSeconds(1);
        Assert.False(node.isCoroutine);
    }

    [Fact]
    public void TheBackKeyOpensThePopUpAtTheYearlyOfferAndASecondOneClosesBoth()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        // Another card is chosen first, so that the pop-up's switch back to the yearly offer can
        // be seen.
        s.Screen.Click(node.togs[1].gameObject);
        // Five seconds run off the countdown beforehand, so 235959 on both the offer and the
        // pop-up shows that opening the pop-up starts both afresh.
        s.Screen.StepSeconds(5);
        s.Screen.Back();
        s.Screen.StepSeconds(0.5);
        Assert.True(node.detainmentNode!.gameObject.activeSelf);
        Assert.Equal(node.nianVipData, node.curSkuData);
        Assert.Equal(NoviceGuideVIPDetainment.Describe(NoviceGuideVIPNode.PayPrice(node.nianVipData!)), node.detainmentNode.desc!.text);
        Assert.Equal("235959", Digits(node.detainmentNode.texts));
        Assert.Equal("235959", Digits(node.texts));
        s.Screen.Back();
        s.Settle();
        Assert.Null(NodeManager.GetNode<NoviceGuideVIPNode>());
    }

    [Fact]
    public void WithoutAYearlyOfferTheCloseButtonClosesTheOffer()
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        // A single offer is never taken as the yearly one, so nianVipData becomes null. The pop-up
        // has nothing to show then, and the close button closes the offer straight away.
        node.req_data = new RequestSKUList_S2C { SkuList = { node.req_data!.SkuList.Take(1) } };
        node.RefreshView();
        Assert.Null(node.nianVipData);
        s.Screen.Click(node.closeBtn!);
        Assert.True(node.IsClosing, "closing after the click");
        s.Settle();
        Assert.Null(NodeManager.GetNode<NoviceGuideVIPNode>());
    }

    [Theory]
    [InlineData(PayResultEnum.Success, false)]
    [InlineData(PayResultEnum.Cancel, true)]
    [InlineData(PayResultEnum.Failed, true)]
    public void BuyingHandsThePayPageTheOfferAndOnlySuccessClosesIt(PayResultEnum result, bool stays)
    {
        using var s = new GuideScene(standIn);
        var node = OpenOffer(s);
        var sku = node.req_data!.SkuList[0];
        // The coupon price is set apart from the ordinary price, so the check below can tell them
        // apart: Price goes over as shoudPrice, 158 as payPrice, and the coupon's id goes along.
        sku.UseCouponPrice = 158;
        sku.UserCouponId = 77;
        s.Screen.Click(node.buyBtn!);
        s.Screen.StepSeconds(0.5);
        var data = PayManager.data!;
        Assert.Equal((sku.SkuId.ToString(System.Globalization.CultureInfo.InvariantCulture), sku.Price, sku.HistoryPrice, 158f, PurchaseType.Member, 77L),
            (data.skuId, data.shoudPrice, data.historyPrice, data.payPrice, data.purchaseType, data.couponId));
        // The pay page is closed first, then its end action is called with the result under test.
        // Cancel and Failed must leave the offer open for another try.
        NodeManager.GetNode<PayNode>()!.Close();
        s.Screen.StepSeconds(0.5);
        PayNode.payEndAction!(new PayResultData { payResultEnum = result });
        s.Settle();
        Assert.Equal(stays, NodeManager.GetNode<NoviceGuideVIPNode>() is not null);
    }
}

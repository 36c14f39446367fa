/*
 * Follows a user through the guidance pages up to the skip button and checks each way out: a
 * second skip, a sold-out offer, a membership, or not being shown at all. NoviceGuidanceNode.Open
 * takes a continuation, and the tests count its calls in ended to see when the guidance is over.
 * The helper Open waits for the offer, and ToSkipPage then pages to where skipping is allowed.
 * Which way a skip goes depends on _isHasDetainment, on the places left and on the day stored in
 * Preferences.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The guidance pages and their lifelong offer: paging, the skip and its retention window, sold out, buying.</summary>
public sealed class NoviceGuidanceTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NoviceGuidanceTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The fixed day makes the stored timestamp predictable: 1772294400000 is midnight of 1 March
    /// 2026 at UTC+8, in milliseconds.
    /// </summary>
    private static readonly DateTimeOffset FirstOfMarch = new(2026, 3, 1, 10, 0, 0, TimeSpan.FromHours(8));

    /// <summary>
    /// Only for a user who is really guided: otherwise the continuation runs at once, no node
    /// exists and the pump would fail on null. Returns after the offer has arrived, since prices
    /// and places depend on it.
    /// </summary>
    private static NoviceGuidanceNode Open(GuideScene s, Action continuation)
    {
        NoviceGuidanceNode.Open(continuation);
        var node = NodeManager.GetNode<NoviceGuidanceNode>()!;
        Assert.True(s.Pump(() => node._curVipData is not null));
        s.Screen.StepSeconds(0.5);
        return node;
    }

    /// <summary>
    /// Clicks through the pages before SkipPage and tries the back key on each. The back key may
    /// neither open the window nor change the asked flag, which is compared with its value at the
    /// start because it need not be false then.
    /// </summary>
    private static void ToSkipPage(GuideScene s, NoviceGuidanceNode node)
    {
        var asked = node._isHasDetainment;
        for (var i = 0; i < NoviceGuidanceNode.SkipPage; i++)
        {
            Assert.False(node.btnJump!.activeSelf);
            s.Screen.Back(); // ignored before the fifth page
            Assert.Equal(asked, node._isHasDetainment);
            Assert.False(node.detainmentWindow!.gameObject.activeSelf);
            s.Screen.Click(node._items[i].btnContinue!);
            s.Screen.StepSeconds(0.6);
        }
        Assert.True(node.btnJump!.activeSelf);
    }

    /// <summary>
    /// The first skip only opens the retention window; closing that window counts as the second,
    /// runs the continuation once and stores the day. The activity key gets the same day, so both
    /// are done for today.
    /// </summary>
    [Fact]
    public void TheFirstSkipAsksToStayAndTheSecondEndsTheGuidanceForTheDay()
    {
        using var s = new GuideScene(standIn, now: FirstOfMarch);
        var ended = 0;
        var node = Open(s, () => ended++);
        Assert.Equal(5, node._items.Length);
        Assert.Equal("<size=47>￥</size>398", node.priceText!.text);
        Assert.Equal("每天仅开放<size=60>" + s.Server.Commerce.DailyLifelongPlaces + "</size>名永久会员名额", node.titleText!.text);
        Assert.Equal((true, false), (node.btnBuyAndroid!.activeSelf, node.btnSellOut!.activeSelf));
        ToSkipPage(s, node);

        s.Screen.Click(node.btnJump!);
        s.Screen.StepSeconds(0.5);
        Assert.True(node.detainmentWindow!.gameObject.activeSelf);
        Assert.Equal(0, ended);
        s.Screen.Back(); // the window's close is the second skip
        s.Screen.StepSeconds(0.5);
        Assert.Equal(1, ended);
        Assert.Equal("1772294400000", Preferences.GetString(PlayerKeyConfig.NoviceGuideNode));
        Assert.Equal(RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Today).ToString(CultureInfo.InvariantCulture), Preferences.GetString(ActivityManager.ActivityKey + UserInfoModel.UserId));
        Assert.NotNull(NodeManager.GetNode<NoviceGuidanceNode>()); // closing it is the caller's business

        // The node has to go first, or the null check at the end would find the old one. Opening
        // again on the stored day runs the continuation at once, which brings ended to 2 without a
        // page.
        node.DestroyNode();
        s.Settle();
        NoviceGuidanceNode.Open(() => ended++);
        Assert.Equal(2, ended);
        Assert.Null(NodeManager.GetNode<NoviceGuidanceNode>());
    }

    [Fact]
    public void SoldOutTheFirstSkipEndsItAndThePanelsTurnGrey()
    {
        using var s = new GuideScene(standIn, now: FirstOfMarch);
        var places = s.Server.Commerce.DailyLifelongPlaces;
        s.Server.Commerce.DailyLifelongPlaces = 0;
        try
        {
            var ended = 0;
            var node = Open(s, () => ended++);
            Assert.Equal((false, true, "0"), (node.btnBuyAndroid!.activeSelf, node.btnSellOut!.activeSelf, node.lastCountText!.text));
            Assert.NotEmpty(node.contentColors);
            foreach (var g in node.contentColors)
            {
                // Sold-out panels get one grey for both ends of the gradient; only the alpha
                // differs, fading from 1 at the top to 0 at the bottom.
                Assert.Equal((new Color(0.9f, 0.9f, 0.9f, 1), new Color(0.9f, 0.9f, 0.9f, 0)), (g.colorTop, g.colorBottom));
                Assert.Equal(new Color(0.27f, 0.27f, 0.27f, 1), g.gameObject.GetComponentsInChildren<Text>(true)[0].color);
            }
            ToSkipPage(s, node);
            // On the skip page the back key acts as a skip. With no places left there is nothing
            // to offer, so the guidance ends without the window.
            s.Screen.Back();
            s.Screen.StepSeconds(0.5);
            Assert.Equal(1, ended);
            Assert.False(node.detainmentWindow!.gameObject.activeSelf);
        }
        finally
        {
            s.Server.Commerce.DailyLifelongPlaces = places;
        }
    }

    /// <summary>
    /// Buying closes the window too, but this close must not count as the second skip, so ended
    /// stays 0. Only the membership ends the guidance.
    /// </summary>
    [Fact]
    public void BuyingFromTheWindowIsNoSkipAndAMembershipEndsTheGuidance()
    {
        using var s = new GuideScene(standIn, now: FirstOfMarch);
        var ended = 0;
        var node = Open(s, () => ended++);
        ToSkipPage(s, node);
        s.Screen.Click(node.btnJump!);
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(node.detainmentWindow!.btnBuy!);
        s.Screen.StepSeconds(0.5);
        Assert.Equal(0, ended);
        Assert.False(node.detainmentWindow.gameObject.activeSelf);
        Assert.True(node.serviceWindow!.gameObject.activeSelf); // the agreement comes first

        // The server's new-VIP alert for the settled order makes the user VIP, which ends the guidance.
        MemberCenterManger.Instance.NewVipAlert(new Protocol.AlertNewVip_S2C { SkuId = 4, EndTime = -1 });
        s.Screen.StepSeconds(0.5);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ClosingTheWindowAfterACancelledPurchaseEndsTheGuidance()
    {
        using var s = new GuideScene(standIn, now: FirstOfMarch);
        // Agreeing beforehand keeps the service window away, so the buy button leads straight to
        // payment.
        MemberCenterManger.Instance.SetAgree(true);
        var ended = 0;
        var node = Open(s, () => ended++);
        // Calls the skip directly, without paging; as the first one it opens the window.
        node.Jump();
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(node.detainmentWindow!.btnBuy!);
        s.Screen.StepSeconds(0.5);
        var data = PayManager.data!;
        Assert.Equal(("4", 398f, PurchaseType.Member), (data.skuId, data.payPrice, data.purchaseType));
        NodeManager.GetNode<PayNode>()!.Close();
        s.Screen.StepSeconds(0.5);
        // Reports the cancelled payment by hand through the callback. A cancel leaves the user in
        // the guidance, so ended must still be 0.
        PayNode.payEndAction!(new PayResultData { payResultEnum = PayResultEnum.Cancel });
        Assert.Equal(0, ended);
        // Brings the window back as after a cancel. Closing it now is a real skip, so the earlier
        // purchase must not leave a mark that swallows it.
        node.detainmentWindow.gameObject.SetActive(true);
        node.detainmentWindow.Open();
        s.Screen.StepSeconds(0.5);
        node.detainmentWindow.Close();
        s.Screen.StepSeconds(0.5);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ABuyBeforeTheOfferArrivedDoesNothingAndAVipIsNotGuided()
    {
        using var s = new GuideScene(standIn, now: FirstOfMarch);
        // Opened without the waiting helper, and no frame runs before OnBuy, so the offer cannot
        // have been handled yet. The buy must then do nothing, not even show the agreement.
        var node = NodeManager.OpenNode<NoviceGuidanceNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        node.OnBuy();
        Assert.False(node.serviceWindow!.gameObject.activeSelf);
        node.DestroyNode();
        s.Settle();

        UserInfoModel.Instance.UpdateVIP(true, 1, true);
        var ended = 0;
        // For a VIP the continuation runs inside Open itself; no frame is stepped before the
        // check.
        NoviceGuidanceNode.Open(() => ended++);
        Assert.Equal(1, ended);
        Assert.Null(NodeManager.GetNode<NoviceGuidanceNode>());
    }
}

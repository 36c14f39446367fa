/*
 * Renders commerce pages off a fixed day and compares each picture with a stored one. A test
 * builds a CommerceScene with rendering on and the kind of user it needs, opens the page, waits
 * for the server's data where the page shows any, lets the layout come to rest and takes the
 * picture. Comparing too early would catch a half-filled page, so the order of waiting, stepping
 * and drawing matters. Pages with a coin ledger get a looser limit than the rest.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The member centre, the small VIP pages, the daily offer and the coin pages as drawn, with the stand-in's offers.</summary>
public sealed class MemberCenterGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public MemberCenterGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// At most 0.3 percent of the picture may differ beyond the tolerance. The coin pages call
    /// GoldenImage directly, with 1.5 percent.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    /// <summary>
    /// Waits for the offer cards, which come with the server's answer, then steps another half
    /// second before handing the page to the caller.
    /// </summary>
    private static MemberCenterNode OpenCentre(CommerceScene s)
    {
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.items.Count > 0));
        s.Screen.StepSeconds(0.5);
        return node;
    }

    [Fact]
    public void TheMemberCentreOfAUserWhoIsNotVip()
    {
        using var s = new CommerceScene(standIn, render: true);
        OpenCentre(s);
        Match(s.Screen.Picture(), "member-centre");
    }

    [Fact]
    public void TheMemberCentreOfAVip()
    {
        // The end is counted from the scene's fixed day, so the date drawn is the same in each
        // run.
        using var s = new CommerceScene(standIn, render: true, vip: true, vipEnd: CommerceScene.Now.AddDays(40).ToUnixTimeMilliseconds());
        OpenCentre(s);
        Match(s.Screen.Picture(), "member-centre-vip");
    }

    [Fact]
    public void TheLifelongCardWithTodaysPlacesLeft()
    {
        using var s = new CommerceScene(standIn, render: true);
        var node = OpenCentre(s);
        // The lifelong card is the last: the row swiped to its end, the card tapped, the page scrolled to the block.
        node.content!.parent!.parent!.GetComponent<ScrollRect>()!.horizontalNormalizedPosition = 1;
        s.Screen.Step(2);
        // Single fails the test unless exactly one card carries SKU 4, the lifelong offer.
        s.Screen.Click(node.items.Single(i => i.data!.skuid == 4).gameObject);
        // Settle waits for nothing in particular: its condition is never true, so it runs its 40
        // frames.
        s.Settle();
        node.scrollRect!.verticalNormalizedPosition = 0.55f;
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "member-centre-lifelong-offer");
    }

    [Fact]
    public void TheMemberCentreOfALifelongMember()
    {
        using var s = new CommerceScene(standIn, render: true, vip: true, lifelong: true);
        // This user's page is given a fixed number of frames instead of OpenCentre, so the picture
        // does not depend on offer cards appearing.
        s.Open<MemberCenterNode>();
        s.Settle();
        Match(s.Screen.Picture(), "member-centre-lifelong");
    }

    [Fact]
    public void TheTermsWindowOverTheMemberCentre()
    {
        using var s = new CommerceScene(standIn, render: true);
        var node = OpenCentre(s);
        // Buy is tapped with nothing else on the page touched, and the terms window comes up
        // first.
        s.Screen.Click(node.btnBuy!);
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "member-centre-terms");
    }

    [Fact]
    public void TheSuccessAndReminderPages()
    {
        using var s = new CommerceScene(standIn, render: true, vip: true, vipEnd: CommerceScene.Now.AddDays(2).ToUnixTimeMilliseconds());
        s.Open<VIPBuySuccessNode>();
        Match(s.Screen.Picture(), "vip-buy-success");
        // The first page must be closed and gone, or it would still be on screen in the second
        // picture.
        NodeManager.GetNode<VIPBuySuccessNode>()!.Close();
        s.Screen.StepSeconds(0.5);
        s.Open<VIPEndRemindNode>();
        Match(s.Screen.Picture(), "vip-end-remind");
    }

    [Fact]
    public void TheDailyOffer()
    {
        using var s = new CommerceScene(standIn, render: true);
        // Opening the page directly goes round MainActivityMgr, so the once-a-day rule and its
        // stored key play no part here.
        MainActivityNode.OpenNode(0);
        var panel = (MainActivity_NoVIP)NodeManager.GetNode<MainActivityNode>()!.panels[0];
        // The offer's prices come from the server; before curSkuData is set there is nothing to
        // draw.
        Assert.True(s.Pump(() => panel.curSkuData is not null));
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "daily-offer");
    }

    [Fact]
    public void TheCoinCentreWithAnEmptyLedger()
    {
        using var s = new CommerceScene(standIn, render: true, createdMs: new DateTimeOffset(2024, 1, 20, 9, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds());
        var node = s.Open<LumoCoinCenterNode>();
        Assert.True(s.Pump(() => node.orderPanel!.emptyObj!.activeSelf));
        s.Screen.StepSeconds(1);
        GoldenImage.AssertMatches(s.Screen.Picture(), "coin-centre-empty", tolerance: 8, maxDifferingShare: 0.015);
    }

    [Fact]
    public void TheCoinCentreWithItsLedgerAndTheRechargeSheet()
    {
        using var s = new CommerceScene(standIn, render: true, createdMs: new DateTimeOffset(2024, 1, 20, 9, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds());
        // The purchases are made at the server before the page opens, so its first read already
        // holds both. The server's clock moves on one hour (3,600,000 ms) in between, which gives
        // the rows different times and a definite order, while the app's clock stays at 10:00.
        s.BuyCoinsAtServer(202);
        s.ServerNowMs += 3_600_000;
        s.BuyCoinsAtServer(201);
        var node = s.Open<LumoCoinCenterNode>();
        Assert.True(s.Pump(() => node.orderPanel!.datas.Count == 2));
        s.Screen.StepSeconds(1);
        // The texts filled from the ledger's answer land a fraction of a pixel apart from run to run.
        GoldenImage.AssertMatches(s.Screen.Picture(), "coin-centre", tolerance: 8, maxDifferingShare: 0.015);
        // The sheet is drawn over the ledger just compared, so the same looser limit applies to
        // its picture.
        s.Screen.Click(node.btnAdd!);
        s.Screen.StepSeconds(1);
        GoldenImage.AssertMatches(s.Screen.Picture(), "coin-recharge", tolerance: 8, maxDifferingShare: 0.015);
    }

    [Fact]
    public void TheRedeemCodePage()
    {
        using var s = new CommerceScene(standIn, render: true);
        s.Open<CDKNode>();
        Match(s.Screen.Picture(), "redeem-code");
    }
}

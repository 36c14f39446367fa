using Lumo.App.Account;
using Lumo.App.Guardian;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The guardian posters, the invitation and the ban notice.</summary>
public sealed class GuardianJoinTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public GuardianJoinTests(GateStandIn standIn) => this.standIn = standIn;

    [Theory]
    [InlineData(3 * 86_400_000L, 3)]
    [InlineData(1L, 1)]
    [InlineData(0L, 1)]
    [InlineData(86_400_000L, 1)]
    [InlineData(86_400_001L, 2)]
    public void TheBanLastsWholeDaysRoundedUp(long banTimeMill, long days)
    {
        // A day is 86,400,000 ms. Exactly that gives 1, one millisecond more gives 2, and zero
        // still gives 1, so a notice doesn't announce a ban of 0 days.
        Assert.Equal(days, GuardianBanAccountAlertNode.BanDays(banTimeMill));
        Assert.Equal("违规引导私下交易" + days + "天", GuardianBanAccountAlertNode.InfoText(new AlertBanGuardian_S2C { Reason = "违规引导私下交易", BanTimeMill = banTimeMill }));
    }

    // The seeded posters: 1080 wide (a 1080 × 1920 screen's width), these heights by index.
    private static readonly int[] LandHeights = [1200, 800, 640];

    [Fact]
    public void ThePicturesLandAtTheirIndexInTheirProportionsAndReopeningAddsNoViews()
    {
        using var s = new HubScene(standIn);
        var page = NodeManager.OpenNode<GuardianLandNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Until(() => page.items.Count == 3 && page.items.All(i => i.texture is not null)), "pictures");
        s.Settle(5);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((1080, LandHeights[i]), (page.items[i].texture!.width, page.items[i].texture!.height));
            var rect = page.items[i].GetComponent<RectTransform>()!.rect;
            // The ratio is compared, not the size, because the layout may scale a picture. Index 0
            // must give 1080 / 1200 = 0.9 and index 1 must give 1.35, to two decimals.
            Assert.Equal(1080f / LandHeights[i], rect.width / rect.height, 2);
        }
        // Opening an already filled page must reuse its views: both the item list and the
        // content's children stay at three.
        page.Open();
        page.Open();
        Assert.Equal(3, page.items.Count);
        Assert.Equal(3, page.content!.childCount);
    }

    [Theory]
    [InlineData(false, "guardian-join-poster")]
    [InlineData(true, "guardian-land-poster")]
    public void ThePostersShowTheirWordsAboveTheirButtons(bool landing, string golden)
    {
        using var s = new HubScene(standIn);
        GuardianPosterNode page = landing
            ? NodeManager.OpenNode<GuardianLandNode>(false, NodeManager.DefaultNodeDirectoryPath)!
            : NodeManager.OpenNode<GuardianJoinNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Until(() => page.items.Count == 3 && page.items.All(i => i.texture is not null)), "pictures");
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), golden, tolerance: 8, maxDifferingShare: 0.004);
    }

    [Fact]
    public void NoPicturesGiveAnEmptyPoster()
    {
        using var s = new HubScene(standIn);
        var page = NodeManager.OpenNode<GuardianJoinNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Until(() => page.items.Count == 3 && page.items.All(i => i.texture is not null)), "pictures");
        // The pictures are loaded first so there is something to hide. With a count of zero the
        // items may stay in the list, but none may be active.
        page.itemCount = 0;
        page.Open();
        Assert.DoesNotContain(page.items, i => i.gameObject.activeSelf);
    }

    // The sign-up is a WeChat mini program: on a desktop the button says so instead of doing nothing.
    [Fact]
    public void SigningUpWhereNoMiniProgramOpensSaysWhereTheSignUpIs()
    {
        using var s = new HubScene(standIn);
        var plugin = new Lumo.Platform.Desktop.DesktopPlugin(s.Host.Runtime);
        // The plugin has to be in place before the tap, because the test reads the request back
        // from this same instance.
        PlatformBridges.Plugin = plugin;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        s.Settle(2);
        var page = NodeManager.OpenNode<GuardianJoinNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Settle(10);
        s.Click(page.btnJoin!);
        Assert.Single(plugin.MiniProgramRequests);
        Assert.Contains(Lumo.App.Tests.Net.GateScene.Tips(), t => t.text == GuardianJoinNode.NoMiniProgramTip);
    }

    [Fact]
    public void TheInvitationLeadsToTheRecruitmentPoster()
    {
        using var s = new HubScene(standIn);
        GuardianManager.Instance.JoinGuardianAlert(new AlertGuardian_S2C());
        var alert = NodeManager.GetNode<GuardianJoinAlertNode>();
        Assert.True(alert);
        s.Settle(20);
        alert!.OnBtnOkClick();
        // The pattern rules out null, then the node's own conversion to bool is tested as well.
        Assert.True(s.Until(() => NodeManager.GetNode<GuardianJoinNode>() is { } n && n), "recruitment page");
    }

    /// <summary>
    /// Split yields one piece more than there are matches: a log with the text once gives two
    /// pieces, so 1.
    /// </summary>
    private static int Logouts(HubScene s) => s.Log.Split("退出登录").Length - 1;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBanNoticeLogsOutOnceOnTapOrAtTheCountsEnd(bool tap)
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        GuardianManager.Instance.BanAccountAlert(new AlertBanGuardian_S2C { Reason = "多次违规引导私下交易，封禁", BanTimeMill = 3 * 86_400_000L });
        var notice = NodeManager.GetNode<GuardianBanAccountAlertNode>()!;
        Assert.True(notice);
        Assert.Equal("多次违规引导私下交易，封禁3天", notice.infoText!.text);
        if (tap)
        {
            s.Settle(30);
            GoldenImage.AssertMatches(s.Picture(), "guardian-ban-notice", tolerance: 8, maxDifferingShare: 0.004);
            notice.OnBtnOkClick();
            // The second tap must not log out again.
            notice.OnBtnOkClick();
        }
        var end = notice.timer!.totalTime;
        // Time runs past the count's end in both cases. Without a tap that end causes the logout;
        // after a tap it must not add a second one. Abs makes the wait work whichever sign
        // totalTime has, and two seconds are added as a margin.
        s.StepSeconds(Math.Abs(end) + 2);
        Assert.Equal(1, Logouts(s));
        Assert.True(s.Until(() => NodeManager.GetNode<LoginNode>() is { } n && n), "login page");
    }
}

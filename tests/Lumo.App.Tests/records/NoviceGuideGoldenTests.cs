using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The questionnaire's kinds of page, the first-run offer and its pop-up, and the guidance's offer page as drawn.</summary>
public sealed class NoviceGuideGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NoviceGuideGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    /// <summary>
    /// Hides the page on show first, so that it can't be drawn together with the new one, and sets
    /// curIndex from the page's own m_Index before the refresh. First throws when the node has no
    /// page of type T.
    /// </summary>
    private static T Show<T>(GuideScene s, NoviceGuideNode node) where T : NoviceGuideBase
    {
        if (node.curPanel) node.curPanel!.gameObject.SetActive(false);
        var page = node.panels.OfType<T>().First();
        node.curIndex = page.m_Index;
        node.RefreshView();
        node.curPanel = page;
        page.Open();
        s.Screen.StepSeconds(0.5);
        return page;
    }

    [Fact]
    public void ASingleChoicePageWithTheRemark()
    {
        using var s = new GuideScene(standIn, render: true);
        var node = s.OpenQuestionnaire();
        var page = Show<NoviceGuide_Emotion>(s, node);
        s.Screen.Click(page.togs[1].gameObject);
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "questionnaire-single");
    }

    [Fact]
    public void AMultiChoicePageWithBadges()
    {
        using var s = new GuideScene(standIn, render: true);
        var node = s.OpenQuestionnaire();
        var page = Show<NoviceGuide_Goal>(s, node);
        // Option 2 is picked before option 0, so the badges drawn follow the picking order and not
        // the position on the page.
        s.Screen.Click(page.goalTogs[2].gameObject);
        s.Screen.Click(page.goalTogs[0].gameObject);
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "questionnaire-multi");
    }

    [Fact]
    public void TheIntroductionAndTheConfirmation()
    {
        using var s = new GuideScene(standIn, render: true);
        var node = s.OpenQuestionnaire();
        s.Screen.StepSeconds(5);
        Match(s.Screen.Picture(), "questionnaire-intro");
        Show<NoviceGuide_Affirm>(s, node);
        Match(s.Screen.Picture(), "questionnaire-affirm");
    }

    [Fact]
    public void TheProgressPage()
    {
        using var s = new GuideScene(standIn, render: true);
        var node = s.OpenQuestionnaire();
        var page = Show<NoviceGuide_GrowUp>(s, node);
        // Starting at 30 % puts the ring in mid-course after 1.2 s: about 0.4 a second, so 0.3 +
        // 0.48 = 0.78. The page must still be the current one then, as it moves on by itself when
        // full.
        page.progressImg!.fillAmount = 0.3f;
        s.Screen.StepSeconds(1.2); // two steps listed, the ring at about 78 %
        Assert.Same(page, node.curPanel);
        Match(s.Screen.Picture(), "questionnaire-progress");
    }

    [Fact]
    public void TheOfferAndItsPopUp()
    {
        using var s = new GuideScene(standIn, render: true);
        var node = NodeManager.OpenNode<NoviceGuideVIPNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Pump(() => node.req_data is not null));
        node.isCoroutine = false; // the pager stays on its first page
        s.Screen.StepSeconds(1);
        Match(s.Screen.Picture(), "first-run-offer");
        node.OpenDetainment();
        s.Screen.StepSeconds(1);
        Match(s.Screen.Picture(), "first-run-offer-popup");
    }

    [Theory]
    [InlineData(false, "guidance-offer")]
    [InlineData(true, "guidance-offer-sold-out")]
    public void TheGuidanceOfferPage(bool soldOut, string golden)
    {
        using var s = new GuideScene(standIn, render: true);
        // The fixture's server outlives this test, so the number of places is kept here and put
        // back in the finally, even when the picture doesn't match.
        var places = s.Server.Commerce.DailyLifelongPlaces;
        if (soldOut) s.Server.Commerce.DailyLifelongPlaces = 0;
        try
        {
            NoviceGuidanceNode.Open(null);
            var node = NodeManager.GetNode<NoviceGuidanceNode>()!;
            Assert.True(s.Pump(() => node._curVipData is not null));
            s.Screen.StepSeconds(0.5);
            // The offer sits at index SkipPage, so the continue button is clicked once on each
            // item before it, with time for the next to arrive.
            for (var i = 0; i < NoviceGuidanceNode.SkipPage; i++)
            {
                s.Screen.Click(node._items[i].btnContinue!);
                s.Screen.StepSeconds(0.6);
            }
            // Stopped animations keep the picture from depending on the moment it is taken.
            foreach (var a in node._items[NoviceGuidanceNode.SkipPage].anims) a.Stop();
            s.Screen.StepSeconds(0.2);
            Match(s.Screen.Picture(), golden);
        }
        finally
        {
            s.Server.Commerce.DailyLifelongPlaces = places;
        }
    }
}

/*
 * Drives the tab settings page inside a WorryScene, which runs the app's screens against a local
 * server, and checks both the two grids and the messages posted. A test logs in, may swap the
 * server's answer with Override, then calls Open, which waits for the page, and reads the grids
 * through Types. Close shuts the page and waits for the report to finish, so posts and
 * tabSetAction events are counted only after it. The tests share one GateStandIn, whose community
 * data a new WorryScene clears first.
 */
using Lumo.App.Community;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>Tab settings: which types are offered, moving them, the report on close and the grid spacing.</summary>
public sealed class RavOdiTabSetNodeTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RavOdiTabSetNodeTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Null while no settings page is open, so it serves both to wait for the page and to prove
    /// that it stayed shut.
    /// </summary>
    private static RavOdiTabSetNode? Page() => NodeManager.GetNode<RavOdiTabSetNode>();

    /// <summary>
    /// The page appears only after the type list has been answered, hence the wait. Use this only
    /// where that answer succeeds; after a failed one the wait itself fails the test.
    /// </summary>
    private static RavOdiTabSetNode Open(WorryScene w)
    {
        RavOdiTabSetNode.OpenNode();
        Assert.True(w.Until(() => Page() is not null));
        w.Scene.StepSeconds(1);
        return Page()!;
    }

    /// <summary>
    /// Closing is what sends the report, so an Override meant for the report must still be in force
    /// during this call.
    /// </summary>
    private static void Close(WorryScene w, RavOdiTabSetNode page)
    {
        page.Close();
        w.Scene.StepSeconds(1);
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
    }

    private static List<WorriesType> Types(RectTransform grid) =>
        Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).GetComponent<RavOdiSetTabItem>()!).Where(b => b).Select(b => b.tagType).ToList();

    /// <summary>
    /// With 660 and 150, four buttons would leave 60 / 3 = 20, under thirty, so three are placed
    /// with 210 / 2 = 105. At 690 four leave exactly 30 and stay. At 300 two leave 0, yet the row
    /// is not cut to one.
    /// </summary>
    [Theory]
    [InlineData(660f, 150f, 105f)]
    [InlineData(690f, 150f, 30f)]
    [InlineData(900f, 150f, 37.5f)]
    [InlineData(450f, 150f, 150f)]
    [InlineData(300f, 150f, 0f)]
    [InlineData(350f, 150f, 50f)]
    [InlineData(140f, 150f, 0f)]
    public void TheGapFitsAsManyAsLeaveThirtyOrOneFewer_TwoARowKeepTheirGap(float width, float button, float gap) =>
        Assert.Equal(gap, RavOdiTabSetNode.Spacing(width, button), 3);

    [Fact]
    public void AllAndHotNeverShow_OpeningAndClosingWithoutATapSendsNothing()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        using (w.Override(ProtoId.RequestWorriesTypeStatusList, _ => r =>
        {
            var reply = GateReplies.Success(r.Id);
            reply.RequestWorriesTypeStatusList = new RequestWorriesTypeStatusList_S2C();
            reply.RequestWorriesTypeStatusList.HideTags.AddRange([WorriesType.Hot, WorriesType.Work, WorriesType.All]);
            return ValueTask.FromResult(reply);
        }))
        {
            var page = Open(w);
            Assert.Equal([WorriesType.Affection, WorriesType.Household, WorriesType.Self, WorriesType.Campus, WorriesType.Social, WorriesType.Illness], Types(page.showContent!));
            Assert.Equal([WorriesType.Work], Types(page.hideContent!));
            // The numbering runs through the shown types and on into the hidden ones: six shown
            // take 0 to 5, Hot uses up 6 without getting an item, and Work is 7.
            Assert.Equal(["0", "1", "2", "3", "4", "5", "7"], page.items.Select(b => b.name));
            Assert.Equal("职场", page.items[^1].text!.text);
            Assert.False(page.empty!.activeSelf);
            Close(w, page);
        }
        Assert.Equal(0, w.Posted(ProtoId.ReportEditWorriesType));
    }

    [Fact]
    public void HidingAndShowingAgainStillReports_TheTypeTabMovesLast()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        RavOdiManger.Instance.InitConfig();
        var raised = new List<RavOdiTabSetData>();
        RavOdiManger.Instance.tabSetAction.AddListener(raised.Add);
        var page = Open(w);
        Assert.True(page.empty!.activeSelf);
        // All and hot lead the live tabs; their places leave gaps in the numbering.
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8"], page.items.Select(b => b.name));
        var family = page.items.Single(b => b.tagType == WorriesType.Household);
        w.Scene.Click(family.btnHide!);
        Assert.Equal([WorriesType.Household], Types(page.hideContent!));
        Assert.False(page.empty.activeSelf);
        Assert.True(family.btnShow!.activeSelf);
        w.Scene.StepSeconds(0.2);
        w.Scene.Click(family.btnShow!);
        // Showing a type again appends it to the grid; it does not return to its former place.
        Assert.Equal(WorriesType.Household, Types(page.showContent!)[^1]);
        Close(w, page);

        var report = Assert.Single(w.Envelopes(ProtoId.ReportEditWorriesType)).ReportEditWorriesType;
        // Nothing is hidden in the end, just as at the start, yet the two taps still cause one
        // report.
        Assert.Empty(report.HideTags);
        var data = Assert.Single(raised);
        Assert.Equal(WorriesType.Household, data.showTabs[^1]);
        // Listeners receive the manager's own list, so a listener that edits it edits
        // RavOdiManger's tags too.
        Assert.Same(RavOdiManger.Instance.tags, data.showTabs);
    }

    [Fact]
    public void EveryTypeHiddenLeavesTheShownGridEmpty_AFailedReportRaisesNothing_AFailedListOpensNothing()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        RavOdiManger.Instance.InitConfig();
        var raised = 0;
        RavOdiManger.Instance.tabSetAction.AddListener(_ => raised++);
        var page = Open(w);
        // Loops over a copy, so the loop holds even if hiding an item changes page.items.
        foreach (var b in page.items.ToList()) b.OnBtnHide();
        w.Scene.Step(2);
        Assert.Empty(Types(page.showContent!));
        Assert.Equal(7, Types(page.hideContent!).Count);
        Assert.False(page.empty!.activeSelf);
        using (w.Override(ProtoId.ReportEditWorriesType, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
            Close(w, page);
        Assert.Equal((1, 0), (w.Posted(ProtoId.ReportEditWorriesType), raised));

        using (w.Override(ProtoId.RequestWorriesTypeStatusList, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
        {
            RavOdiTabSetNode.OpenNode();
            // There is no page to wait for here, so the end of the request is awaited, then half a
            // second in which a page could still show up.
            Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.StepSeconds(0.5);
        }
        Assert.Null(Page());
    }

    [Fact]
    public void TheTabSettingsAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        w.LogIn();
        RavOdiManger.Instance.InitConfig();
        // The override may end right after Open, because the page exists by then and its list has
        // been answered.
        using (w.Override(ProtoId.RequestWorriesTypeStatusList, _ => r =>
        {
            var reply = GateReplies.Success(r.Id);
            reply.RequestWorriesTypeStatusList = new RequestWorriesTypeStatusList_S2C();
            reply.RequestWorriesTypeStatusList.HideTags.AddRange([WorriesType.Work, WorriesType.Illness]);
            return ValueTask.FromResult(reply);
        }))
            Open(w);
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-tab-settings", tolerance: 8, maxDifferingShare: 0.002);
    }
}

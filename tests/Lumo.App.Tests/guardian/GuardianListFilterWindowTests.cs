using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The directory's filter window, tapped through its options against the stand-in's listings.</summary>
public sealed class GuardianListFilterWindowTests : IClassFixture<GateStandIn>
{
    private static long lastGuardian = 530_000;
    private readonly GateStandIn standIn;

    public GuardianListFilterWindowTests(GateStandIn standIn) => this.standIn = standIn;

    private long Listed(string name, string tags, int rank)
    {
        // The id is made a guardian and given a profile name before it is listed; the tests
        // recognise cards by that name. Tags are comma-separated numbers, as in "4,8", and with
        // the default sort a higher rank comes first.
        var id = Interlocked.Increment(ref lastGuardian);
        HubScene.MakeGuardian(standIn, id);
        standIn.Server.Im.For(id);
        standIn.Server.State.Im.SetImProfile(id, name, "", 1);
        standIn.Server.State.Guardians.SetGuardianListing(new GuardianListing(id, tags, 1, 3, "0.9", false, "", rank));
        return id;
    }

    private static GuardianListNode Open(HubScene s)
    {
        var page = NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // Waiting for the first load to end means that later changes to cards or requests come
        // from the test's own taps.
        Assert.True(s.Until(() => !page.isCreating), "first page");
        s.Settle(20);
        return page;
    }

    /// <summary>
    /// Any kind other than Sort or Area falls through to the type tab. Options falls through the
    /// same way, and the two must agree or a test would open one panel and tap in another.
    /// </summary>
    private static ToggleChange Tab(GuardianListNode page, GameListTagType kind) =>
        kind switch { GameListTagType.Sort => page.toggleSort!, GameListTagType.Area => page.toggleArea!, _ => page.toggleType! };

    /// <summary>Taps a filter tab and waits for the window to show.</summary>
    private static GuardianListFilterWindow OpenTab(HubScene s, GuardianListNode page, GameListTagType kind)
    {
        // The tab must not be the one already open, since tapping that closes the window.
        s.Click(Tab(page, kind).gameObject);
        Assert.True(s.Until(() => page.window!.gameObject.activeSelf), "window");
        s.Settle(10);
        return page.window!;
    }

    private static IEnumerable<GuardianListWindowTabItemBase> Options(GuardianListFilterWindow w, GameListTagType kind) => kind switch
    {
        GameListTagType.Sort => w.toggleSortList,
        GameListTagType.Area => w.toggleAreaList,
        _ => w.toggleTypeList,
    };

    /// <summary>
    /// Option objects are named after their enum values. Single also fails the test if a name is
    /// missing or appears twice.
    /// </summary>
    private static GuardianListWindowTabItemBase Option(GuardianListFilterWindow w, GameListTagType kind, string value) =>
        Options(w, kind).Single(o => o.gameObject.name == value);

    /// <summary>
    /// Reads the selection marks on screen, not the window's lists, so a mark that disagrees with
    /// the working copy is noticed.
    /// </summary>
    private static string[] Looks(GuardianListFilterWindow w, GameListTagType kind) =>
        Options(w, kind).Where(o => o.toggle!.select!.activeSelf).Select(o => o.gameObject.name).ToArray();

    private static readonly string[] SpecificAreas = ["GaMood", "GaEmotions", "GaFamily", "GaSelf", "GaCampus", "GaWorkplace", "GaSocial", "GaSickness"];

    /// <summary>
    /// Each row is a panel, the options tapped in order and the selection expected afterwards.
    /// Areas start at all and take several choices: GaMood replaces GaAll, GaFamily joins it, and a
    /// second GaMood tap leaves only GaFamily. Tapping the last remaining choice keeps it, so the
    /// selection doesn't become empty. Text and voice together turn into GtAll. Sort holds one
    /// value, and the last tap wins.
    /// </summary>
    public static TheoryData<GameListTagType, string[], string[]> Taps => new()
    {
        // every specific area means all
        { GameListTagType.Area, SpecificAreas, ["GaAll"] },
        { GameListTagType.Area, ["GaMood", "GaMood"], ["GaMood"] },
        { GameListTagType.Area, ["GaMood", "GaFamily", "GaMood"], ["GaFamily"] },
        { GameListTagType.Area, ["GaMood", "GaFamily", "GaAll"], ["GaAll"] },
        // the starting "all" can't be turned off either
        { GameListTagType.Area, ["GaAll"], ["GaAll"] },
        { GameListTagType.Type, ["GtText", "GtText"], ["GtText"] },
        { GameListTagType.Type, ["GtText", "GtVoice"], ["GtAll"] },
        { GameListTagType.Sort, ["GseRecommend"], ["GseRecommend"] },
        { GameListTagType.Sort, ["GseHot", "GseHot"], ["GseHot"] },
        { GameListTagType.Sort, ["GseHot", "GseLevel"], ["GseLevel"] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TappedOptionsEditTheWorkingCopyAndItsLooks(GameListTagType kind, string[] taps, string[] chosen)
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn);
        var page = Open(s);
        var w = OpenTab(s, page, kind);
        Assert.Equal(kind == GameListTagType.Sort ? ["GseRecommend"] : kind == GameListTagType.Area ? ["GaAll"] : ["GtAll"], Looks(w, kind));
        foreach (var tap in taps) s.Click(Option(w, kind, tap).gameObject);
        // The copy is turned into names so that one comparison serves all three enum types.
        var copy = kind switch
        {
            GameListTagType.Sort => [w.sort.ToString()],
            GameListTagType.Area => w.areas.Select(a => a.ToString()).ToArray(),
            _ => w.types.Select(t => t.ToString()).ToArray(),
        };
        Assert.Equal(chosen, copy);
        // Both sides are sorted because the marks come in the order of the option objects, not in
        // the order of the taps.
        Assert.Equal(chosen.Order(), Looks(w, kind).Order());
        // The page keeps its filter until confirm.
        Assert.Equal(GuardianListNode.FilterJson(new GuardianListData()), GuardianListNode.FilterJson(page.data));
    }

    [Fact]
    public void ResetOnTheAreaPanelChangesOnlyTheAreas()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn);
        var page = Open(s);
        // Each panel gets a choice other than its default before the reset, so a reset reaching
        // beyond the area panel would show in sort or types. Switching tabs must also keep the
        // choices made on the earlier panels.
        var w = OpenTab(s, page, GameListTagType.Sort);
        s.Click(Option(w, GameListTagType.Sort, "GseHot").gameObject);
        s.Click(Tab(page, GameListTagType.Type).gameObject);
        s.Click(Option(w, GameListTagType.Type, "GtVoice").gameObject);
        s.Click(Tab(page, GameListTagType.Area).gameObject);
        s.Click(Option(w, GameListTagType.Area, "GaMood").gameObject);
        s.Click(Option(w, GameListTagType.Area, "GaSelf").gameObject);
        Assert.Equal([GuardianTagEnum.GaMood, GuardianTagEnum.GaSelf], w.areas);
        s.Click(w.btnReset!);
        Assert.Equal(GuardianSortEnum.GseHot, w.sort);
        Assert.Equal([GuardianTagEnum.GaAll], w.areas);
        Assert.Equal([GuardianTypeEnum.GtVoice], w.types);
        Assert.Equal(["GaAll"], Looks(w, GameListTagType.Area));
        Assert.Equal(["GseHot"], Looks(w, GameListTagType.Sort));
    }

    [Fact]
    public void ASecondTabSwitchesPanelAndHighlightAndTheOpenTabAgainClosesIt()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn);
        var page = Open(s);
        var w = OpenTab(s, page, GameListTagType.Sort);
        // The three flags are in the order sort, area, type; exactly one panel is visible at a
        // time.
        Assert.Equal((true, false, false), (w.togglesSort!.activeSelf, w.togglesArea!.activeSelf, w.togglesType!.activeSelf));
        s.Click(page.toggleType!.gameObject);
        Assert.Equal((false, false, true), (w.togglesSort.activeSelf, w.togglesArea.activeSelf, w.togglesType.activeSelf));
        Assert.Equal((false, true), (page.toggleSort!.select!.activeSelf, page.toggleType.select!.activeSelf));
        Assert.Same(page.toggleType, page.curToggle);
        s.Click(page.toggleType.gameObject);
        Assert.True(s.Until(() => !w.gameObject.activeSelf), "closed");
        // Closing has to clear curToggle, the tab's mark and its on state together.
        Assert.Null(page.curToggle);
        Assert.False(page.toggleType.select.activeSelf);
        Assert.False(page.toggleType.isOn);
    }

    [Fact]
    public void ClosingWithoutConfirmKeepsThePageAndTheNextOpeningStartsFromItsFilter()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        // The two guardians carry different tags, so if the unconfirmed GaFamily choice leaked
        // into the page, the visible names would change.
        Listed("甲", "2", 2);
        Listed("乙", "4", 1);
        using var s = new HubScene(standIn);
        // Lists reads the requests out of the journal, so bodies are kept from before the page
        // opens.
        s.StandIn.Server.Journal.KeepBodies = true;
        var page = Open(s);
        var before = page.items.Where(i => i.gameObject.activeSelf).Select(i => i.nickNameText!.text).ToArray();
        var w = OpenTab(s, page, GameListTagType.Area);
        // The log line shows the filter the window started from, here the defaults.
        Assert.Contains("window:  sort:1  areas:[1]  types:[1]", s.Log, StringComparison.Ordinal);
        s.Click(Option(w, GameListTagType.Area, "GaFamily").gameObject);
        // Counted after the option tap and just before closing, so a request caused by closing
        // raises the number. The settling below gives such a request time to arrive.
        var asked = Lists(s).Count;
        s.Click(page.toggleArea!.gameObject);
        Assert.True(s.Until(() => !w.gameObject.activeSelf), "closed");
        s.Settle(20);
        Assert.Equal(asked, Lists(s).Count);
        Assert.Equal(before, page.items.Where(i => i.gameObject.activeSelf).Select(i => i.nickNameText!.text));
        Assert.Equal([GuardianTagEnum.GaAll], page.data.tags);
        // The second opening must start from the page's filter again and forget the GaFamily tap.
        OpenTab(s, page, GameListTagType.Area);
        Assert.Equal([GuardianTagEnum.GaAll], w.areas);
        Assert.Equal(["GaAll"], Looks(w, GameListTagType.Area));
    }

    /// <summary>
    /// Builds a new list from the journal on each call, so a count taken earlier stays fixed and
    /// can be compared with a later one.
    /// </summary>
    private static List<RequestGuardianList_C2S> Lists(HubScene s) => s.StandIn.Server.Journal.Envelopes()
        .Where(m => m.ProtoId == ProtoId.RequestGuardianList)
        .Select(m => m.RequestGuardianList)
        .ToList();

    /// <summary>
    /// Only active cards count, in item order, so the result also checks the sorting.
    /// </summary>
    private static string[] Names(GuardianListNode page) =>
        page.items.Where(i => i.gameObject.activeSelf).Select(i => i.nickNameText!.text).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConfirmAsksForPageOneWithTheNewFilterAndShowsOnlyItsGuardians(bool duringALoad)
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        Listed("甲", "2", 3);
        Listed("乙", "4", 2);
        Listed("丙", "4,8", 1);
        using var s = new HubScene(standIn);
        s.StandIn.Server.Journal.KeepBodies = true;
        var page = Open(s);
        // Ranks 3, 2 and 1 put the three in this order before any filter is set.
        Assert.Equal(["甲", "乙", "丙"], Names(page));
        var w = OpenTab(s, page, GameListTagType.Sort);
        s.Click(Option(w, GameListTagType.Sort, "GseHot").gameObject);
        s.Click(Tab(page, GameListTagType.Area).gameObject);
        s.Click(Option(w, GameListTagType.Area, "GaFamily").gameObject);
        s.Click(Tab(page, GameListTagType.Type).gameObject);
        s.Click(Option(w, GameListTagType.Type, "GtText").gameObject);
        // The page is still waiting for the old filter's page when the new filter is confirmed: the server
        // holds that answer until the confirm has gone.
        var release = new TaskCompletionSource();
        if (duringALoad)
        {
            // The hold must be set before CreateItem sends its request. Clearing isDataReviceEnd
            // lets the page load once more, and isCreating then proves that this load is under
            // way.
            s.StandIn.Server.Faults.Set("/gate/", Fault.Hold(release.Task));
            page.isDataReviceEnd = false;
            page.CreateItem();
            Assert.True(page.isCreating);
        }
        var asked = Lists(s).Count;
        // The order matters: confirm while the old answer is held, then clear the fault so later
        // requests aren't held, then release the old one. Released any earlier, the old load could
        // finish before the confirm and there would be no race to test.
        s.Click(w.btnConfirm!);
        s.StandIn.Server.Faults.Clear();
        release.SetResult();
        // The count is needed as well, since isCreating alone could be false before the new
        // request has gone out. During a load the old filter's request may be the one that raises
        // it, hence the longer settling afterwards.
        Assert.True(s.Until(() => !page.isCreating && Lists(s).Count > asked), "new page");
        s.Settle(duringALoad ? 60 : 10);
        // The old filter's page and the new one may reach the server in either order: the new filter's
        // request is the one with its sort, which nothing asked for before the confirm.
        var sent = Assert.Single(Lists(s), r => r.Sort == GuardianSortEnum.GseHot);
        Assert.Equal(1, sent.Page);
        Assert.Equal([GuardianTagEnum.GaFamily], sent.Tags);
        Assert.Equal([GuardianTypeEnum.GtText], sent.Type);
        // Only the listings tagged "2" drop out: 乙 has "4" and 丙 has "4,8", and both match
        // GaFamily. A late answer to the old filter must add no cards and, as pageIndex shows,
        // must not move the page on.
        Assert.Equal(["乙", "丙"], Names(page));
        Assert.Equal(1, page.pageIndex);
        Assert.True(s.Until(() => !w.gameObject.activeSelf), "closed");
        Assert.Null(page.curToggle);
        // The tabs now name the filter in force.
        Assert.Equal(("人气 ▾", "家庭 ▾", "图文 ▾"),
            (page.toggleSort!.normal!.GetComponent<Lumo.Host.Text>()!.text, page.toggleArea!.normal!.GetComponent<Lumo.Host.Text>()!.text,
             page.toggleType!.normal!.GetComponent<Lumo.Host.Text>()!.text));
    }

    /// <summary>
    /// The last three values are the sort, area and type labels. Sort names its value even at the
    /// default. One area shows its own name, several show the first with 等 after it (情绪等), and all
    /// areas show the plain caption. Choosing both types reads like GtAll.
    /// </summary>
    public static TheoryData<GuardianSortEnum, GuardianTagEnum[], GuardianTypeEnum[], string, string, string> LabelCases => new()
    {
        { GuardianSortEnum.GseRecommend, [GuardianTagEnum.GaAll], [GuardianTypeEnum.GtAll], "推荐", GuardianListNode.AreaCaption, GuardianListNode.TypeCaption },
        { GuardianSortEnum.GseLevel, [GuardianTagEnum.GaSelf], [GuardianTypeEnum.GtVoice], "等级", "自我", "语音" },
        { GuardianSortEnum.GseHot, [GuardianTagEnum.GaMood, GuardianTagEnum.GaCampus], [GuardianTypeEnum.GtText, GuardianTypeEnum.GtVoice], "人气", "情绪等", GuardianListNode.TypeCaption },
    };

    [Theory]
    [MemberData(nameof(LabelCases))]
    public void EachFilterTabNamesWhatItIsSetTo(GuardianSortEnum sort, GuardianTagEnum[] tags, GuardianTypeEnum[] types, string sortLabel, string areaLabel, string typeLabel) =>
        Assert.Equal((sortLabel, areaLabel, typeLabel), GuardianListNode.FilterLabels(new GuardianListData { sort = sort, tags = [.. tags], types = [.. types] }));

    [Fact]
    public void TheWindowOnTheAreaPanelLooksAsAuthored()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        Listed("安然", "2,3", 2);
        using var s = new HubScene(standIn, render: true);
        var page = Open(s);
        var w = OpenTab(s, page, GameListTagType.Area);
        // Two areas are chosen so the picture holds marked and unmarked options side by side.
        s.Click(Option(w, GameListTagType.Area, "GaMood").gameObject);
        s.Click(Option(w, GameListTagType.Area, "GaWorkplace").gameObject);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "guardian-filter-window-areas", tolerance: 8, maxDifferingShare: 0.002);
    }
}

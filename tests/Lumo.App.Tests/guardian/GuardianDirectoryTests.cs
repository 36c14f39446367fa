/*
 * Checks the guardian directory page: how it fills its cards, loads further pages, asks again for
 * missing name cards, leaves for other pages, and sorts and filters. A listing gives tags, level,
 * service count and rating, while the name comes from the guardian's IM profile, so a card draws
 * on two answers. Each test clears the shared listings and adds its own through Listed; Open then
 * opens the page and waits until isCreating falls, which marks the end of a load. The last test
 * leaves the page out and asks GuardianManager directly.
 */
using System.Numerics;
using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The guardian directory against the stand-in's listings and the relay's name cards.</summary>
public sealed class GuardianDirectoryTests : IClassFixture<GateStandIn>
{
    private static long lastGuardian = 520_000;
    private readonly GateStandIn standIn;

    public GuardianDirectoryTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A guardian with an IM account and a listing; answers the guardian id.</summary>
    private long Listed(string name, string tags = "2,3", int level = 1, int times = 12, string rate = "0.975", int rank = 0, string voice = "")
    {
        var id = Interlocked.Increment(ref lastGuardian);
        HubScene.MakeGuardian(standIn, id);
        standIn.Server.Im.For(id);
        // The name is set here and not in the listing, so without this step the card would have no
        // name to show.
        standIn.Server.State.Im.SetImProfile(id, name, "", 1);
        // Only level 3 passes true here, which the page shows as the certification mark. A higher
        // rank comes earlier in the recommended order.
        standIn.Server.State.Guardians.SetGuardianListing(new GuardianListing(id, tags, level, times, rate, level == 3, voice, rank));
        return id;
    }

    private static GuardianListNode Open(HubScene s)
    {
        var page = NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.NotNull(page);
        Assert.True(s.Until(() => !page.isCreating), "first page");
        return page;
    }

    /// <summary>
    /// Only active cards count as shown, so hidden ones that the page may keep in its list are left
    /// out.
    /// </summary>
    private static GuardianListItem[] Shown(GuardianListNode page) => page.items.Where(i => i.gameObject.activeSelf).ToArray();

    [Fact]
    public void AnEmptyFirstReplyShowsTheEmptyNoticeAndEndsTheLoad()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn, render: true);
        var page = Open(s);
        Assert.True(page.emptyObj!.activeSelf);
        Assert.Empty(page.items);
        // An empty reply is shorter than a page, so it ends the paging as well, and the page index
        // stays at 1.
        Assert.True(page.isDataReviceEnd);
        Assert.Equal(1, page.pageIndex);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "guardian-directory-empty", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void ThreeGuardiansShowTheirCardsFromTheNameCards()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        Listed("安然", tags: "2,3,4,5,6,7", level: 3, times: 12, rate: "0.975", rank: 3, voice: "lumo/Assets/voice.wav");
        Listed("小满", tags: "8", level: 2, times: 40, rate: "1", rank: 2);
        Listed("青禾", tags: "", level: 1, times: 0, rate: "0", rank: 1);
        using var s = new HubScene(standIn, render: true);
        var page = Open(s);
        var cards = Shown(page);
        // The ranks 3, 2 and 1 give this order.
        Assert.Equal(["安然", "小满", "青禾"], cards.Select(c => c.nickNameText!.text));
        Assert.False(page.emptyObj!.activeSelf);
        // Three cards are fewer than the ten of a full page, so there is nothing more to load.
        Assert.True(page.isDataReviceEnd);
        // Six tags show the first four.
        Assert.Equal(["情绪", "情感", "家庭", "自我"], cards[0].tagItems.Where(t => t.gameObject.activeSelf).Select(t => t.text!.text));
        // The rate is stored as a fraction and shown as a percentage without needless decimals:
        // 0.975 becomes 97.5% and 1 becomes 100%.
        Assert.Equal("服务次数12 | 好评率97.5%", cards[0].desText!.text);
        Assert.Equal("服务次数40 | 好评率100%", cards[1].desText!.text);
        Assert.Equal((true, false, false), (cards[0].guardianLevel3!.activeSelf, cards[0].guardianLevel1!.activeSelf, cards[0].guardianLevel2!.activeSelf));
        Assert.Equal((true, false), (cards[0].certication!.activeSelf, cards[1].certication!.activeSelf));
        // The play button appears only for a guardian whose listing names a voice file.
        Assert.Equal((true, false), (cards[0].btnPlayAudio!.activeSelf, cards[1].btnPlayAudio!.activeSelf));
        Assert.All(cards, c => Assert.True(c.offlineState!.activeSelf));
        // An empty tag text must give no tags at all, not a single blank one.
        Assert.DoesNotContain(cards[2].tagItems, t => t.gameObject.activeSelf);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "guardian-directory-three-cards", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void FullPagesLoadOnAPullPastTheEndAndAShortPageEndsThePaging()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        // Twelve guardians make one full page of ten and a short one of two; the falling ranks
        // keep them in the order they were made.
        for (var i = 0; i < 12; i++) Listed("守护" + i, rank: 100 - i);
        using var s = new HubScene(standIn);
        var page = Open(s);
        Assert.Equal(10, Shown(page).Length);
        Assert.False(page.isDataReviceEnd);
        // A position inside the list loads nothing; only a y below 0 counts as a pull past the
        // end.
        page.OnValueChange(new Vector2(0, 0.5f));
        Assert.Equal(1, page.pageIndex);
        page.OnValueChange(new Vector2(0, -0.1f));
        // This pull comes while the second page is still loading and must not ask for another, so
        // the index ends at 2 and not at 3.
        page.OnValueChange(new Vector2(0, -0.2f));
        Assert.True(s.Until(() => !page.isCreating));
        Assert.Equal(2, page.pageIndex);
        Assert.Equal(12, Shown(page).Length);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "守护" + i), Shown(page).Select(c => c.nickNameText!.text));
        Assert.True(page.isDataReviceEnd);
        // The short page has ended the paging, so a further pull leaves the index alone.
        page.OnValueChange(new Vector2(0, -0.1f));
        Assert.Equal(2, page.pageIndex);
    }

    [Fact]
    public void EmptyNameCardAnswersAreAskedFiveTimesMoreOneSecondApartThenTheLoadEnds()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn);
        var page = Open(s);
        var continued = false;
        // Set by hand because the call below goes round the page's own load; its fall is what
        // later shows the end.
        page.isCreating = true;
        // No such account exists, so each answer comes back empty and the page has to ask again.
        page.GetOtherInfoForYUNXIN(["nobody-here"], () => continued = true);
        // Each retry waits a second of the stepped clock after the empty answer before it.
        var clock = s.Host.Runtime.Clock;
        var last = clock.time;
        // getTime counts the retries and can be seen at 1 to 4. After the fifth the load ends and
        // the counter goes back to 0, so that one is checked below by isCreating.
        for (var k = 1; k <= 4; k++)
        {
            Assert.True(s.Until(() => page.getTime == k), "retry " + k);
            Assert.True(clock.time - last >= 1.0, "1 s apart");
            last = clock.time;
        }
        Assert.True(page.isCreating);
        // The fifth answer goes through the IM relay like the others: on a busy machine it takes as many frames as they did.
        Assert.True(s.Until(() => !page.isCreating), "the load ends");
        // The retries ran out without a card, so the continuation is never run, and the counter is
        // ready for the next load.
        Assert.Equal((0, false), (page.getTime, continued));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCardsButtonsStopTheIntroductionsBeforeLeaving(bool chat)
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        var id = Listed("安然");
        using var s = new HubScene(standIn);
        var page = Open(s);
        var seen = new List<string>();
        // The value belongs to the type and may be left from an earlier test, so it is compared
        // with its state before the tap.
        var askedBefore = GuardianMainMyNode.LastAsked;
        // Notes whether leaving had already begun when the voice was stopped. For the chat button
        // the hub must not hold a peer yet, and for the home button LastAsked must be unchanged;
        // otherwise the entry reads late.
        page.voiceStopAction = () => seen.Add(chat ? (s.Hub.userSimpleData is null ? "stop" : "late") : (GuardianMainMyNode.LastAsked == askedBefore ? "stop" : "late"));
        var card = Shown(page).Single();
        if (chat) card.OnBtnChat();
        else card.OnBtnMainMy();
        Assert.Equal(["stop"], seen);
        if (chat) Assert.True(s.Until(() => s.Page is { } p && p), "chat page");
        else Assert.Equal(id, GuardianMainMyNode.LastAsked);
    }

    [Fact]
    public void ATapOnAGuardiansPictureOpensTheirHomePage()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        var id = Listed("安然");
        using var s = new HubScene(standIn);
        var page = Open(s);
        s.Settle(10);
        // Goes through the scene's click and does not call the handler directly, so the button's
        // wiring is tested too.
        s.Click(Shown(page).Single().btnMainMy!);
        Assert.True(s.Until(() => NodeManager.GetNode<GuardianMainMyNode>() is { } home && home, 300), "home page");
        Assert.Equal(id, GuardianMainMyNode.LastAsked);
    }

    [Fact]
    public void ASecondTabMovesTheHighlightAndTheOpenTabTappedAgainClosesTheWindow()
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        using var s = new HubScene(standIn);
        var page = Open(s);
        page.OnToggleChagne(true, GameListTagType.Sort, page.toggleSort);
        Assert.Equal((page.toggleSort, GameListTagType.Sort, true), (page.curToggle, page.curType, page.window!.gameObject.activeSelf));
        // The second tab takes over the highlight and the type while the first is never switched
        // off by a call of its own.
        page.OnToggleChagne(true, GameListTagType.Type, page.toggleType);
        Assert.Equal((page.toggleType, GameListTagType.Type), (page.curToggle, page.curType));
        // Switching off the tab that is open clears curToggle at once, while the window is hidden
        // only some time later.
        page.OnToggleChagne(false, GameListTagType.Type, page.toggleType);
        Assert.Null(page.curToggle);
        Assert.True(s.Until(() => !page.window.gameObject.activeSelf), "window hidden");
        // No sort or filter was picked in the window, so the log shows the choice the page started
        // with.
        Assert.Contains("{\"sort\":1,\"tags\":[1],\"types\":[1]}", s.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are sort, tags, types and the names expected in order. The levels 1, 2, 3
    /// reverse the rank order, and the service counts 20, 50, 5 put 乙 first. One matching tag is
    /// enough: 甲 has a single tag and still passes a filter of two. A tag that nobody has gives an
    /// empty list.
    /// </summary>
    public static TheoryData<GuardianSortEnum, GuardianTagEnum[], GuardianTypeEnum[], string[]> Filters => new()
    {
        { GuardianSortEnum.GseRecommend, [GuardianTagEnum.GaAll], [GuardianTypeEnum.GtAll], ["甲", "乙", "丙"] },
        { GuardianSortEnum.GseLevel, [GuardianTagEnum.GaAll], [GuardianTypeEnum.GtAll], ["丙", "乙", "甲"] },
        { GuardianSortEnum.GseHot, [GuardianTagEnum.GaAll], [GuardianTypeEnum.GtAll], ["乙", "甲", "丙"] },
        { GuardianSortEnum.GseRecommend, [GuardianTagEnum.GaFamily, GuardianTagEnum.GaSocial], [GuardianTypeEnum.GtAll], ["甲", "丙"] },
        { GuardianSortEnum.GseRecommend, [GuardianTagEnum.GaAll], [GuardianTypeEnum.GtText], ["甲", "乙"] },
        { GuardianSortEnum.GseRecommend, [GuardianTagEnum.GaSickness], [GuardianTypeEnum.GtAll], [] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void TheListSortsAndFiltersAsAsked(GuardianSortEnum sort, GuardianTagEnum[] tags, GuardianTypeEnum[] types, string[] names)
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        var a = Listed("甲", tags: "4", level: 1, times: 20, rank: 9);
        var b = Listed("乙", tags: "2", level: 2, times: 50, rank: 5);
        var c = Listed("丙", tags: "8,2", level: 3, times: 5, rank: 1);
        // 丙 offers voice only, so the text filter has one guardian to leave out.
        standIn.Server.State.Guardians.SetGuardianChat(c, 2, [GuardianServiceParentTypeEnum.GsptVoice]);
        var byId = new Dictionary<long, string> { [a] = "甲", [b] = "乙", [c] = "丙" };
        using var s = new HubScene(standIn);
        RequestGuardianList_S2C? answer = null;
        // Page 1 with ten entries holds all three, so sorting and filtering alone decide the
        // result.
        GuardianManager.Instance.RequestGuardianList(1, 10, new GuardianListData { sort = sort, tags = tags.ToList(), types = types.ToList() }, r => answer = r, null);
        Assert.True(s.Until(() => answer is not null));
        Assert.Equal(names, answer!.GuardianList.Select(g => byId[g.GuardianId]));
        // The answer must also fill the manager's dictionary, which is keyed by IM account and not
        // by guardian id.
        Assert.All(answer.GuardianList, g => Assert.Equal(g.GuardianId, GuardianManager.Instance.guardianDataDic[g.AccId].data.Id));
    }
}

using System.Numerics;
using Lumo.App.Community;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>The community tab: tabs, paging, the hint, the cards and what the detail page reports back.</summary>
public sealed class RavOdiPanelTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RavOdiPanelTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Opens the main node, switches to its second tab and returns only when a list is centred and
    /// no work is in flight. The first hot page has been answered by then, so later request counts
    /// start from a known state.
    /// </summary>
    private static RavOdiPanel OpenTab(WorryScene w)
    {
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        w.Scene.StepSeconds(0.3);
        home.ChangePanel(home.tabs[1]);
        var panel = (RavOdiPanel)home.tabs[1].panel!;
        Assert.True(w.Until(() => panel.curPanel is not null && w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.3);
        return panel;
    }

    // A tap on a tab as the strip raises it (the strip may have scrolled the tab out of view).
    private static void Tap(RavOdiTabPanelBase list) => list.tab!.Click(list.tab.gameObject);

    private static RavOdiTabPanelBase List(RavOdiPanel p, WorriesType t) => p.panelsDic[t];

    /// <summary>
    /// Copies the live cards, which are those currently backed by an object. For the number of
    /// loaded worries use rows, since a long list has far more rows than cards.
    /// </summary>
    private static List<AllaySorrowItem> Cards(RavOdiTabPanelBase list) => list.LiveCards.ToList();

    /// <summary>
    /// Returns the list requests posted so far in sending order, the hot one from OpenTab included,
    /// so [^1] is the latest.
    /// </summary>
    private static List<RequestWorriesList_C2S> ListAsks(WorryScene w) => w.Envelopes(ProtoId.RequestWorriesList).Select(m => m.RequestWorriesList).ToList();

    /// <summary>
    /// The number in the title keeps the seeded worries distinct. Counts are chosen around the page
    /// size of 10: 9 is a short page, 10 a full one, and 12 a full one plus 2.
    /// </summary>
    private static void SeedMany(WorryScene w, long author, int count, WorriesType type = WorriesType.Work)
    {
        for (var i = 0; i < count; i++) w.Seed(author, "加班到很晚 " + i, "每天都加班到很晚，回家只想躺着，周末也提不起精神。", type);
    }

    [Fact]
    public void WithNoHiddenTypeTheTabsFollowTheModelAndTheHotListLoadsItsFirstPage()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var panel = OpenTab(w);
        var shownTabs = panel.panels.Where(l => l.gameObject.activeSelf).Select(l => l.type);
        Assert.Equal(RavOdiManger.Instance.tags, shownTabs);
        // Reads the order from the strip's children and maps each button back to its list by
        // reference, so the drawn order is checked separately from the order of panel.panels.
        var tabOrder = Enumerable.Range(0, panel.tabScroll!.content!.childCount).Select(i => panel.tabScroll.content.GetChild(i).GetComponent<ButtonChange>()!)
            .Select(b => panel.panels.First(l => ReferenceEquals(l.tab, b)).type);
        Assert.Equal(RavOdiManger.Instance.tags, tabOrder);
        Assert.Equal(WorriesType.Hot, panel.curPanel!.type);
        Assert.Equal("HOTPanel", panel.curPanel.name);
        Assert.True(panel.curPanel.tab!.Select!.activeSelf);
        // Single also proves that opening the tab asks for the hot list only, and not for its
        // neighbours.
        var ask = Assert.Single(ListAsks(w));
        Assert.Equal((WorriesType.Hot, 1, 10, ""), (ask.WorriesType, ask.Page, ask.PageCount, ask.Topic));
        // Only the centred list and its neighbours keep their scroll views.
        Assert.Equal([true, true, true, false, false, false, false, false, false], panel.panels.Select(l => l.scrollRect!.gameObject.activeSelf));
    }

    [Fact]
    public void AnEmptyFirstPageShowsTheHint_AnEmptyLaterPageLocksTheEndWithoutIt()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn();
        var panel = OpenTab(w);
        var illness = List(panel, WorriesType.Illness);
        Tap(illness);
        // Two requests are expected: the hot page from OpenTab and the first illness page.
        Assert.True(w.Until(() => ReferenceEquals(panel.curPanel, illness) && w.Posted(ProtoId.RequestWorriesList) == 2 && w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
        Assert.True(panel.nullTip!.activeSelf);
        Assert.True(illness.loadUpPageLock);

        // Ten rows make a full page, so the refresh below must both hide the hint and release the
        // lock set by the empty page.
        SeedMany(w, author, 10, WorriesType.Illness);
        illness.OnChangeRefresh(new Vector2(0, 1.2f));
        Assert.True(w.Until(() => illness.rows.Count == 10));
        Assert.False(panel.nullTip.activeSelf);
        Assert.False(illness.loadUpPageLock);
        // Passing between the ends after the refresh arms the list again; the pull below 0 then
        // asks for page 2.
        illness.OnChangeRefresh(new Vector2(0, 0.5f));
        illness.OnChangeRefresh(new Vector2(0, -0.1f));
        // Page 2 is empty, which sets the lock. The hint stays hidden because the ten rows of page
        // 1 are still there.
        Assert.True(w.Until(() => illness.loadUpPageLock && w.Scene.Host.Runtime.WorkInFlight == 0));
        Assert.Equal(2, ListAsks(w)[^1].Page);
        Assert.False(panel.nullTip.activeSelf);
        Assert.Equal(10, illness.rows.Count);
    }

    [Fact]
    public void NineRowsStopPagingUntilARefreshBringsTen_AndAHeldPullSendsOneRequest()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn();
        SeedMany(w, author, 9);
        var panel = OpenTab(w);
        var work = List(panel, WorriesType.Work);
        Tap(work);
        Assert.True(w.Until(() => work.rows.Count == 9));
        // Nine rows are fewer than the page size of 10, so the list takes this page as the last
        // one.
        Assert.True(work.loadUpPageLock);
        var asked = w.Posted(ProtoId.RequestWorriesList);
        // With the lock set, a pull past the bottom must send nothing, so the count taken just
        // before stays the same.
        work.OnChangeRefresh(new Vector2(0, -0.2f));
        w.Scene.StepSeconds(0.3);
        Assert.Equal(asked, w.Posted(ProtoId.RequestWorriesList));

        w.Seed(author, "第十条", "每天都加班到很晚，回家只想躺着，周末也提不起精神。", WorriesType.Work);
        // Five positions from 1.1 to 1.3 imitate a finger holding the list down. Together they may
        // send one refresh only.
        for (var i = 0; i < 5; i++) work.OnChangeRefresh(new Vector2(0, 1.1f + i * 0.05f));
        Assert.True(w.Until(() => !work.loadUpPageLock && w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
        Assert.Equal(asked + 1, w.Posted(ProtoId.RequestWorriesList));
        // A refresh replaces the rows: appending would give 19. The worry seeded last comes first.
        Assert.Equal(10, work.rows.Count);
        Assert.Equal("第十条", Cards(work)[0].titleTxt!.text);

        // Held past the bottom: one request however long; back between the ends, the next pull asks again.
        work.OnChangeRefresh(new Vector2(0, 0.5f));
        // The positions run from -0.1 to -0.35 without returning between the ends, so they count
        // as one pull. The page asked for is 2, counted from the refreshed first page.
        for (var i = 0; i < 6; i++) work.OnChangeRefresh(new Vector2(0, -0.1f - i * 0.05f));
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
        Assert.Equal(asked + 2, w.Posted(ProtoId.RequestWorriesList));
        Assert.Equal(2, ListAsks(w)[^1].Page);
    }

    [Fact]
    public void AFailedNextPageIsAskedForAgainByTheNextPull()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn();
        SeedMany(w, author, 12);
        var panel = OpenTab(w);
        var work = List(panel, WorriesType.Work);
        Tap(work);
        Assert.True(w.Until(() => work.rows.Count == 10));
        // Until this block is disposed, list requests are answered with a failure carrying the
        // request's own id.
        using (w.Override(ProtoId.RequestWorriesList, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
        {
            work.OnChangeRefresh(new Vector2(0, -0.1f));
            Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.Step(2);
        }
        // The index must stay on the last page that arrived. If it moved on failure, the retry
        // would ask for page 3 and rows 11 and 12 would be lost.
        Assert.Equal(1, work.index);
        // The failed pull has used up the arming, so the list must pass between the ends before
        // another pull can ask.
        work.OnChangeRefresh(new Vector2(0, 0.5f));
        work.OnChangeRefresh(new Vector2(0, -0.1f));
        Assert.True(w.Until(() => work.rows.Count == 12), string.Join(",", ListAsks(w).Select(a => a.WorriesType + ":" + a.Page)) + " cards " + work.rows.Count + " children " + work.content!.childCount + " index " + work.index + " lock " + work.loadUpPageLock);
        // Work asks for page 1, then page 2 which fails, then page 2 again. The filter drops the
        // hot request made by OpenTab.
        Assert.Equal([1, 2, 2], ListAsks(w).Where(a => a.WorriesType == WorriesType.Work).Select(a => a.Page));
    }

    /// <summary>
    /// The limits are tested from both sides: a 16-character title is cut to 15 plus an ellipsis
    /// while 15 stay whole, and a 5-character name is cut to 4 plus an ellipsis. An anonymous worry
    /// shows 匿名 whatever its nickname. A topic raises the height from 320 to 388.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, string, float> CardCases => new()
    {
        // title, nickname, anonymous, topic -> title shown, name shown, height
        { "一二三四五六七八九十一二三四五六", "小鹿", false, "", "一二三四五六七八九十一二三四五…", "小鹿", 320 },
        { "一二三四五六七八九十一二三四五", "橘子汽水呀", false, "#失眠打卡", "一二三四五六七八九十一二三四五", "橘子汽水…", 388 },
        { "短标题", "橘子汽水", true, "#考试焦虑", "短标题", "匿名", 388 },
    };

    [Theory]
    [MemberData(nameof(CardCases))]
    public void ACardCutsItsTitleAndNameAndHidesTheAuthorOfAnAnonymousWorry(string title, string nick, bool anonymous, string topic, string shownTitle, string shownName, float height)
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var panel = OpenTab(w);
        // The card is a separate clone filled by hand, so the case depends on neither the gate nor
        // the list's rows.
        var card = UnityClone(panel);
        card.InitData(new WorriesProblem
        {
            ProblemId = 3, Title = title, Content = "内容", NickName = nick, IsAnonymity = anonymous, Topic = topic, BrowseNum = 7, HugNum = 2, IsAnswer = anonymous,
            AvatarInfo = new UserAvatarInfo { Avatar = anonymous ? standIn.Server.Url("lumo/Assets/none.png") : "", Sex = Sex.Male },
        });
        w.Scene.Step();
        Assert.Equal((shownTitle, shownName), (card.titleTxt!.text, card.nickName!.text));
        Assert.Equal(height, card.transform.rect.height);
        Assert.Equal(topic.Length > 0, card.btnTopic!.activeSelf);
        Assert.Equal(("7", "2"), (card.seeTxt!.text, card.giveThumbsTxt!.text));
        Assert.Equal(anonymous, card.replyBtn!.activeSelf);
        // The anonymous case carries an avatar address and must still show the picture chosen by
        // sex; the others have an empty address and get the same picture.
        Assert.Same(RuntimeTool.GetHeadSpriteWithSex(Sex.Male), card.Icon!.sprite);
    }

    private static AllaySorrowItem UnityClone(RavOdiPanel panel) =>
        HostObject.Instantiate(panel.sorrowItem!, panel.panelsDic[WorriesType.Hot].content);

    [Fact]
    public void TopicNumbersStayWithinTheirRangeAndSurplusItemsAreHidden()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var panel = OpenTab(w);
        var group = ((HotWorriesPnl)List(panel, WorriesType.Hot)).topicGroup!;
        Assert.Equal(3, group.topicItems.Count(t => t.gameObject.activeSelf));
        // At least three items exist already, so five more make at least eight, which is more than
        // the six topics. The surplus must be hidden, not filled with repeats.
        for (var i = 0; i < 5; i++)
            group.topicItems.Add(HostObject.Instantiate(group.topicItems[0], group.topicItems[0].transform.parent));
        var seen = new HashSet<string>();
        // Topics and numbers are drawn at random, so one round could pass by luck. Forty rounds
        // give the range check many samples.
        for (var round = 0; round < 40; round++)
        {
            group.Change();
            foreach (var t in group.topicItems.Where(t => t.gameObject.activeSelf))
            {
                Assert.InRange(t.checkNum, 200, 2999);
                Assert.Equal(t.checkNum.ToString(), t.checkNumText!.text);
                seen.Add(t.topic);
            }
            Assert.Equal(6, group.topicItems.Count(t => t.gameObject.activeSelf));
        }
        Assert.Equal(RavOdiManger.Instance.GetTopics().ToHashSet(), seen);
    }

    [Fact]
    public void ACardOpensTheWorryAsAPasserBy_ItsViewsGrowHalfASecondLater_AndOnlyItsOwnHugReachesIt()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。", WorriesType.Work);
        // The second login changes the viewer. Opened by its own author, the worry would not
        // exercise the Passerby case checked below.
        w.LogIn("路人");
        var panel = OpenTab(w);
        var card = Cards(List(panel, WorriesType.Hot)).Single(c => c.ID == id);
        w.Scene.Click(card.gameObject);
        w.Scene.StepSeconds(0.25);
        // A quarter of a second after the click the count must still be the old one; it grows only
        // once the half-second delay has passed.
        Assert.Equal("0", card.seeTxt!.text);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        Assert.Equal("1", card.seeTxt.text);
        Assert.Same(card, panel.curClickItem);
        Assert.Equal(ObserverType.Passerby, AfterReliefNode.observerType);

        // A hug raised for another worry (the page moved on) leaves the card alone.
        var other = AfterReliefNode.readData!.Problem.ProblemId;
        // Shifting the id of the shared readData makes the open worry differ from the clicked
        // card, so the hug and answer events must not touch that card. The id is put back before
        // the matching hugs.
        AfterReliefNode.readData.Problem.ProblemId = other + 1000;
        RavOdiManger.Instance.InvokeHugAction();
        RavOdiManger.Instance.InvokeAnswerAction();
        Assert.Equal(("0", false), (card.giveThumbsTxt!.text, card.replyBtn!.activeSelf));
        AfterReliefNode.readData.Problem.ProblemId = other;
        RavOdiManger.Instance.InvokeHugAction();
        // Raising the event directly must reach the card just as InvokeHugAction does. Two
        // matching hugs take the count from 0 to 2.
        RavOdiManger.Instance.hugAction.Invoke();
        Assert.Equal("2", card.giveThumbsTxt.text);
        Assert.True(card.sendData!.IsHasHug);
    }

    // Pages of the hot list as the gate returns them; every third worry has a topic and so a taller card.
    private static void Deliver(RavOdiPanel panel, int from, int count)
    {
        // Advances by whole pages, so from and count should be multiples of PageSize; another
        // count would be rounded up to a full page.
        for (var start = from; start < from + count; start += RavOdiTabPanelBase.PageSize)
        {
            var page = new RequestWorriesList_S2C { WorriesType = WorriesType.Hot };
            // Row i gets ProblemId i + 1 and i in its title, which lets the test find the card of
            // a given row and check its text.
            for (var i = start; i < start + RavOdiTabPanelBase.PageSize; i++)
                page.WorriesProblem.Add(new WorriesProblem { ProblemId = i + 1, Title = "第" + i + "条", Content = "睡不着的时候总会想很多。", NickName = "小" + i, Topic = i % 3 == 0 ? "失眠" : "", AvatarInfo = new UserAvatarInfo() });
            panel.RequestUnFastenWorryListS2C(new Msg_S2C { RequestWorriesList = page });
        }
    }

    /// <summary>
    /// Counts the whole subtree below t but not t itself, hence the + 1 where a card's own object
    /// must be included.
    /// </summary>
    private static int Descendants(RectTransform t)
    {
        var n = 0;
        for (var i = 0; i < t.childCount; i++) n += 1 + Descendants(t.GetChild(i));
        return n;
    }

    [Fact]
    public void ALongListKeepsAsManyCardsAt10kAsAt1k_AndScrollingToARowShowsThatRow()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var panel = OpenTab(w);
        var hot = List(panel, WorriesType.Hot);
        Deliver(panel, 0, 1000);
        w.Scene.Step(2);
        var at1k = Descendants(hot.content!);
        var content1k = hot.content!.rect.height;
        Deliver(panel, 1000, 9000);
        w.Scene.Step(2);
        Assert.Equal(10_000, hot.rows.Count);
        // Ten times the rows must not add a single object under the content: cards are reused for
        // the rows in view.
        Assert.Equal(at1k, Descendants(hot.content!));
        Assert.InRange(hot.LiveCards.Count, 2, 12);

        // The content is as tall as every card and gap would make it.
        float Height(int rows) => 10 + Enumerable.Range(0, rows).Sum(i => (i % 3 == 0 ? AllaySorrowItem.HeightWithTopic : AllaySorrowItem.HeightWithoutTopic) + 30) - 30 + 220;
        // Height adds 10 above, each card with a gap of 30, takes off the last gap and adds 220
        // below. With the 388 and 320 expected by CardCases, three rows give 10 + 418 + 350 + 350
        // - 30 + 220 = 1318.
        Assert.Equal(Height(1000), content1k, 0.5f);
        Assert.Equal(Height(10_000), hot.content.rect.height, 0.5f);

        var view = hot.scrollRect!.viewport!;
        // However far it scrolls, no more cards than a view and a card either side can hold.
        var perCard = Descendants((RectTransform)panel.sorrowItem!.transform) + 1;
        // The upper bound assumes the shortest cards: the view plus a tall card at either side,
        // divided by a short card and its gap, plus one, rounded up. Multiplying by perCard turns
        // cards into objects.
        var most = perCard * (int)MathF.Ceiling((view.rect.height + 2 * AllaySorrowItem.HeightWithTopic) / (AllaySorrowItem.HeightWithoutTopic + 30) + 1);
        foreach (var row in new[] { 7, 4321, 9999 })
        {
            // Gives the top of the row: Height(row) without the 220 below, plus the gap it left
            // out. For row 7, with heights 388 and 320, that is 2854 - 220 + 30 = 2664.
            var top = Height(row) - 220 + (row == 0 ? 0 : 30);
            var p = hot.content.anchoredPosition;
            // The offset is capped at the content's end, since row 9999 cannot be scrolled to the
            // top of the view.
            hot.content.anchoredPosition = new Vector2(p.X, MathF.Min(top, hot.content.rect.height - view.rect.height));
            w.Scene.Step(2);
            var card = hot.LiveCards.Single(c => c.ID == row + 1);
            Assert.Equal("第" + row + "条", card.titleTxt!.text);
            Assert.True(card.gameObject.activeInHierarchy);
            // On screen: its top edge lies inside the viewport.
            var corners = new Vector3[4];
            var viewCorners = new Vector3[4];
            card.transform.GetWorldCorners(corners);
            view.GetWorldCorners(viewCorners);
            // Corner 0 is the bottom left and corner 1 the top left, so this compares the card's
            // top edge with the view's bottom and top. The extra 1 absorbs rounding.
            Assert.InRange(corners[1].Y, viewCorners[0].Y, viewCorners[1].Y + 1);
            Assert.InRange(Descendants(hot.content), at1k, most);
        }

        // A view counted on a row stays with that row when its card is given to another before the count shows.
        void Show(float y)
        {
            hot.content.anchoredPosition = new Vector2(hot.content.anchoredPosition.X, y);
            w.Scene.Step(2);
        }
        Show(0);
        hot.LiveCards.Single(c => c.ID == 1).OnClick();
        // Scrolls far away before the half second is over, so the card that was clicked can be
        // serving another row when the count is due.
        Show(Height(4321));
        w.Scene.StepSeconds(0.6);
        // No live card may show a count that belongs to another row. Scrolling back then finds the
        // new view on row 0, the one clicked.
        Assert.All(hot.LiveCards, c => Assert.Equal(c.sendData!.BrowseNum.ToString(), c.seeTxt!.text));
        Show(0);
        Assert.Equal("1", hot.LiveCards.Single(c => c.ID == 1).seeTxt!.text);
    }

    [Fact]
    public void HidingTheCentredTypeRecentresHot()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var panel = OpenTab(w);
        var work = List(panel, WorriesType.Work);
        Tap(work);
        Assert.True(w.Until(() => ReferenceEquals(panel.curPanel, work)));
        var m = RavOdiManger.Instance;
        // This is the model's own list, not a copy, so Remove changes the tabs before ReportSetTab
        // is called with the shown and hidden types.
        var shown = m.tags;
        shown.Remove(WorriesType.Work);
        var done = new List<bool>();
        m.ReportSetTab(shown, [WorriesType.Work], done.Add);
        // Waits for both results, since the callback and the move to Hot need not come in the same
        // frame.
        Assert.True(w.Until(() => done.Count == 1 && panel.curPanel!.type == WorriesType.Hot));
        Assert.False(work.gameObject.activeSelf);
        Assert.False(work.tab!.gameObject.activeSelf);
        Assert.Equal([WorriesType.Work], w.Envelopes(ProtoId.ReportEditWorriesType).Single().ReportEditWorriesType.HideTags);
        // The list of a hidden type is kept, inactive, at the end of panels, so the shown ones
        // stay together at the front.
        Assert.Equal(WorriesType.Work, panel.panels[^1].type);
    }

    [Fact]
    public void TwoOverlappingPagesFillTheirOwnLists()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn();
        SeedMany(w, author, 3, WorriesType.Work);
        SeedMany(w, author, 2, WorriesType.Social);
        var release = new TaskCompletionSource();
        var held = 0;
        using (w.Override(ProtoId.RequestWorriesList, real => async r =>
        {
            // Only the first Work request waits for release; Hot, Social and later Work requests
            // go straight through. Interlocked keeps the count right if answers are prepared on
            // several threads.
            if (r.Message.RequestWorriesList.WorriesType == WorriesType.Work && Interlocked.Increment(ref held) == 1) await release.Task;
            return await real(r);
        }))
        {
            var panel = OpenTab(w);
            var (work, social) = (List(panel, WorriesType.Work), List(panel, WorriesType.Social));
            Tap(work);
            // The Work answer is held back on purpose, so these waits cannot use the usual
            // condition that no work is in flight.
            Assert.True(w.UntilWhileHeld(1, () => ReferenceEquals(panel.curPanel, work)));
            Tap(social);
            Assert.True(w.UntilWhileHeld(1, () => social.rows.Count == 2));
            release.SetResult();
            // The Work page arrives while Social is centred. It must be filed by the type it
            // carries; filing it under the current list would change Social's two rows.
            Assert.True(w.Until(() => work.rows.Count == 3), "work " + work.rows.Count + " social " + social.rows.Count + " asks " + string.Join(",", ListAsks(w).Select(a => a.WorriesType + ":" + a.Page)));
            w.Scene.StepSeconds(0.3);
            Assert.Equal(2, social.rows.Count);
            // Three and two rows are both short pages, so each list locks its own end.
            Assert.True(work.loadUpPageLock && social.loadUpPageLock);
            Assert.False(panel.nullTip!.activeSelf);
        }
    }

    [Fact]
    public void AnEmptyTabAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        w.LogIn();
        var panel = OpenTab(w);
        var illness = List(panel, WorriesType.Illness);
        Tap(illness);
        Assert.True(w.Until(() => ReferenceEquals(panel.curPanel, illness) && panel.nullTip!.activeSelf && w.Scene.Host.Runtime.WorkInFlight == 0));
        // Gives the screen a second to settle, so that the picture does not catch a movement
        // halfway.
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-tab-empty", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void TheTabOnHotAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        // The demo worries are seeded before the login and the tab's first request, so the hot
        // list already holds them when it loads.
        w.Server.State.Worries.SeedDemoWorries(1_714_924_800_000);
        w.LogIn();
        var panel = OpenTab(w);
        // The random topics and their numbers are drawn for the picture as a fixed set.
        var group = ((HotWorriesPnl)List(panel, WorriesType.Hot)).topicGroup!;
        string[] topics = ["#考试焦虑", "#失眠打卡", "#职场小情绪"];
        // Replaces the random draw with the fixed numbers 1200, 1545 and 1890; otherwise the
        // picture would differ from run to run.
        for (var i = 0; i < 3; i++) group.topicItems[i].Show(topics[i], 1200 + i * 345);
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-tab-hot", tolerance: 8, maxDifferingShare: 0.002);

        // At the list's end the last card clears the new-worry button.
        var list = List(panel, WorriesType.Hot);
        // A normalised position of 0 is the bottom of the list, and 1 the top.
        list.scrollRect!.verticalNormalizedPosition = 0;
        w.Scene.StepSeconds(1);
        var content = list.scrollRect.content!;
        var corners = new System.Numerics.Vector3[4];
        var lowest = float.MaxValue;
        for (var i = 0; i < content.childCount; i++)
        {
            // Skips inactive children and those under 100 high, so only objects of card size count
            // towards the lowest edge.
            if (content.GetChild(i) is not RectTransform card || !card.gameObject.activeInHierarchy || card.rect.height < 100) continue;
            card.GetWorldCorners(corners);
            lowest = Math.Min(lowest, corners[0].Y);
        }
        ((RectTransform)panel.btnCreateNew!.transform).GetWorldCorners(corners);
        // World Y grows upwards, so the last card is clear when its bottom edge is at or above the
        // button's top edge.
        Assert.True(lowest >= corners[1].Y, $"last card's bottom {lowest} under the button's top {corners[1].Y}");
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-tab-hot-end", tolerance: 8, maxDifferingShare: 0.002);
    }
}

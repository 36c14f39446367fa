/*
 * Checks how the favourites screen loads, refreshes, switches and lays out its tabs, and what a
 * tap on a card opens. Seed writes a kind's favourites straight into the store, Open brings up the
 * screen, and Show clicks a tab and waits until its page has loaded. Seeding comes before a page's
 * first load, because a loaded page keeps its cards until it is refreshed. The layout tests near
 * the end mostly call the static calculations directly, with numbers that can be worked out by
 * hand.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using CollectData = Lumo.App.Content.CollectData;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The favourites screen as laid out, over the shipped tables, with the store's cache seeded per kind.</summary>
public sealed class FavouritesScreenTests : IDisposable
{
    private readonly MusicScene s;

    public FavouritesScreenTests()
    {
        s = new MusicScene(render: true);
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1" };
        HubRandom.Current = new Random(52);
        s.LoadContent();
        SingleBreatheManager.Instance.Init();
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        ArticleManager.Instance.Init();
        SingleGameManager.Instance.Init();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Without ids the kind gets an empty map, which the tab shows as its empty tip. A second call
    /// replaces the first instead of adding to it, and a repeated id simply overwrites itself.
    /// </summary>
    private static void Seed(CollectType kind, params int[] ids)
    {
        var store = CollectManager.Instance;
        var map = new Dictionary<int, CollectData>();
        foreach (var id in ids) map[id] = store.CreateCollectData(kind, new Protocol.CollectData { ConfigId = id });
        store.collects[CollectManager.KindName(kind)] = map;
    }

    /// <summary>
    /// Takes ids in the order the tables give them, paid items included, and returns fewer than
    /// count if the table is short.
    /// </summary>
    private static int[] Ids(CollectType kind, int count) => (kind switch
    {
        CollectType.Train => SingleGameManager.Instance.GetOnlineGameIds(),
        CollectType.Meditation => MeditationManager.Instance.datas.Keys.ToList(),
        CollectType.Music => MusicManager.Instance.datas.Keys.ToList(),
        CollectType.Video => VideoManager.Instance.datas.Keys.ToList(),
        CollectType.Article => ArticleManager.Instance.datas.Keys.ToList(),
        CollectType.Breathe => SingleBreatheManager.Instance.datas.Keys.ToList(),
        _ => WallPaperManager.Instance.datas.Keys.ToList(),
    }).Take(count).ToArray();

    private CollectionNode Open()
    {
        var node = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.NotNull(node);
        s.Screen.StepSeconds(0.6);
        return node;
    }

    private CollectionPageBase Show(CollectionNode node, CollectType kind)
    {
        var tab = node.tags[(int)kind - 1];
        s.Screen.Click(tab.gameObject);
        var page = node.PageFor(kind)!;
        // On a first visit this waits for the delayed load. On a later one theFirst is already
        // false, so only the page becoming visible matters.
        Assert.True(s.Until(() => page.gameObject.activeInHierarchy && !page.theFirst));
        s.Screen.StepSeconds(0.3);
        return page;
    }

    [Fact]
    public void ATabShowsACardPerKnownFavouriteAndAnEmptyOneOnlyItsTip()
    {
        // The unknown id goes between two known ones, so the test also shows that skipping it does
        // not end the list early.
        var music = Ids(CollectType.Music, 2);
        // An id the catalogue does not know gets no card.
        Seed(CollectType.Music, music[0], 987654, music[1]);
        Seed(CollectType.Video);
        var node = Open();
        var page = Show(node, CollectType.Music);
        Assert.Equal(2, page.Cards.Count);
        Assert.False(page.nullTip!.activeSelf);
        Assert.False(page.loading!.activeSelf);
        var video = Show(node, CollectType.Video);
        Assert.Empty(video.Cards);
        Assert.True(video.nullTip!.activeSelf);
        Assert.False(page.gameObject.activeInHierarchy);
    }

    [Fact]
    public void ATabLoadsAMomentAfterItsChangeAndOnlyTheFirstTime()
    {
        Seed(CollectType.Meditation, Ids(CollectType.Meditation, 3));
        var node = Open();
        var page = node.PageFor(CollectType.Meditation)!;
        // The click switches the tab at once, but theFirst stays true until the delayed load runs
        // within the next 0.3 seconds.
        s.Screen.Click(node.tags[1].gameObject);
        Assert.True(node.tags[1].isOn);
        Assert.False(node.tags[0].isOn);
        Assert.True(page.theFirst);
        s.Screen.StepSeconds(0.3);
        Assert.False(page.theFirst);
        var first = page.Cards.ToList();
        Assert.Equal(3, first.Count);

        s.Screen.Click(node.tags[2].gameObject);
        s.Screen.StepSeconds(0.3);
        s.Screen.Click(node.tags[1].gameObject);
        s.Screen.StepSeconds(0.3);
        // Equal cards alone could be a list of destroyed objects, so the next check also asks
        // whether each one is still alive.
        Assert.Equal(first, page.Cards);
        Assert.All(first, c => Assert.True(c));
    }

    [Fact]
    public void RefreshDataReloadsOnlyItsKindEvenWhileAnotherTabShows()
    {
        var music = Ids(CollectType.Music, 3);
        Seed(CollectType.Music, music[0]);
        var node = Open();
        var page = Show(node, CollectType.Music);
        var old = page.Cards.Single();
        Show(node, CollectType.Article);

        // The music page is hidden behind the article tab while its favourites change from one to
        // two, and it must reload without coming to the front.
        Seed(CollectType.Music, music[1], music[2]);
        CollectionNode.RefreshOpen(CollectType.Music);
        s.Screen.StepSeconds(0.1);
        // A destroyed host object converts to false, so this shows that the old card was removed
        // from the scene and not just from the list.
        Assert.False(old);
        Assert.Equal(2, page.Cards.Count);
        Assert.False(page.gameObject.activeInHierarchy);

        var article = node.PageFor(CollectType.Article)!;
        var cards = article.Cards.ToList();
        // Neither 0 nor 9 belongs to a tab; such a call must pass without throwing and leave the
        // shown page's cards alone.
        node.RefreshData((CollectType)0);
        node.RefreshData((CollectType)9);
        s.Screen.StepSeconds(0.1);
        Assert.Equal(cards, article.Cards);
    }

    [Fact]
    public void TheShownTabCannotSwitchItselfOff()
    {
        var node = Open();
        var tab = node.tags[0];
        Assert.True(tab.isOn);
        // One tab has to stay on, so switching off the shown one has no effect; both the toggle
        // and the tab item's own nowShow must still agree.
        tab.SetIsOn(false);
        Assert.True(tab.isOn);
        Assert.True(tab.GetComponent<CollecionTagItem>()!.nowShow);
    }

    /// <summary>
    /// The second value is the mini player's answer. Only the three audio kinds get a true row,
    /// because the others do not ask it.
    /// </summary>
    public static TheoryData<CollectType, bool> Taps => new()
    {
        { CollectType.Train, false },
        { CollectType.Meditation, false },
        { CollectType.Meditation, true },
        { CollectType.Music, false },
        { CollectType.Music, true },
        { CollectType.Breathe, false },
        { CollectType.Breathe, true },
        { CollectType.Video, false },
        { CollectType.Article, false },
        { CollectType.WallPaper, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void ACardOpensItsContentUnlessTheMiniPlayerAlreadyPlaysIt(CollectType kind, bool playing)
    {
        // Ids may return a paid item first, so the user is made a member to keep payment from
        // deciding whether the card opens.
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1", isVip = true };
        var asked = new List<(MusicType, int)>();
        // Records each question and gives the case's answer; true means the item is already
        // playing, and then the card must not open its screen.
        GlobalActionManager.Instance.AddIsCheckMusicPlay((t, id) => { asked.Add((t, id)); return playing; });
        var id = Ids(kind, 1)[0];
        Seed(kind, id);
        var node = Open();
        var page = Show(node, kind);
        s.Screen.Click(page.Cards[0].gameObject);
        s.Screen.StepSeconds(0.5);
        bool opened = kind switch
        {
            CollectType.Train => s.Node<GameReadyNode>() is not null,
            CollectType.Meditation => s.Node<MeditationNode>() is not null,
            CollectType.Music => s.Node<MusicNode>() is not null,
            CollectType.Breathe => s.Node<BreatheNode>() is not null,
            CollectType.Video => VideoManager.Instance.curVideoData?.videoId == id,
            CollectType.Article => ArticleManager.Instance.curArticleData?.articleId == id,
            _ => WallPaperManager.Instance.curWallPaperData?.wallPaperId == id,
        };
        Assert.Equal(!playing, opened);
        var audio = kind is CollectType.Meditation or CollectType.Music or CollectType.Breathe;
        // Audio kinds ask exactly once per tap. A second question, or one from another kind, fails
        // here.
        Assert.Equal(audio ? 1 : 0, asked.Count);
    }

    [Fact]
    public void CardsShowTheirCountsTimesAndCutTitles()
    {
        Seed(CollectType.Music, Ids(CollectType.Music, 3));
        Seed(CollectType.Video, Ids(CollectType.Video, 3));
        var articles = Ids(CollectType.Article, 3);
        // Changed before the tab is opened, since the card takes its title when the page loads.
        ArticleManager.Instance.datas[articles[0]].title = FavouritesGoldenTests.LongTitle;
        Seed(CollectType.Article, articles);
        Seed(CollectType.Meditation, Ids(CollectType.Meditation, 2));
        var node = Open();
        // Checks the ending and then parses what is left, so "345人在听" gives 345. Other text before
        // the ending makes int.Parse throw and fails the test.
        static int Number(Text? t, string suffix)
        {
            Assert.EndsWith(suffix, t!.text);
            return int.Parse(t.text[..^suffix.Length], CultureInfo.InvariantCulture);
        }
        foreach (CollecionMusicItem c in Show(node, CollectType.Music).Cards) Assert.InRange(Number(c.desText, "人在听"), 200, 999);
        foreach (CollecionVideoItem c in Show(node, CollectType.Video).Cards)
        {
            Assert.InRange(Number(c.desText, "人在看"), 200, 999);
            Assert.StartsWith("id:" + c.data!.videoId + "_type:" + c.data.type + "_", c.gameObject.name);
        }
        foreach (CollectionArticleItem c in Show(node, CollectType.Article).Cards)
        {
            Assert.InRange(Number(c.desText, "人在看"), 200, 1999);
            var title = ArticleManager.Instance.GetTitleForId(c.data!.articleId)!;
            Assert.True(s.Screen.Logged(LogType.Log, "美文的内容：" + title));
            // The expected text uses the card's own width and measuring, so it holds for any font.
            // The check after it pins what a reader sees, independent of CutTitle.
            Assert.Equal(CollectionArticleItem.CutTitle(title, c.titleWidth, c.MeasureChar), c.titleText!.text);
            // The label holds a short title whole and cuts the long one.
            if (title == FavouritesGoldenTests.LongTitle) Assert.Matches(@"^睡前.+…$", c.titleText.text);
            else Assert.Equal(title, c.titleText.text);
        }
        foreach (CollecionMeditationItem c in Show(node, CollectType.Meditation).Cards)
            Assert.Equal(c.data!.displayTime + "分钟", c.desText!.text);
    }

    [Theory]
    // first index over the width → what shows
    [InlineData(10, 20, "ABCDEFGH…")]
    [InlineData(-1, 20, "ABCDEFGHIJKLMNOPQRST")]
    [InlineData(1, 20, "…")]
    [InlineData(0, 20, "…")]
    [InlineData(2, 20, "…")]
    [InlineData(3, 5, "A…")]
    public void ATitleIsCutTwoBeforeTheFirstCharacterPastTheLabel(int firstOver, int length, string shown)
    {
        var title = new string(Enumerable.Range(0, length).Select(i => (char)('A' + i)).ToArray());
        // Each character measures 1 (2.625 on the label); the label fits exactly firstOver of them.
        var width = firstOver < 0 ? 1000 : firstOver * CollectionArticleItem.WidthFactor + 0.1f;
        // With firstOver 10 the width is 26.35: ten characters take 26.25 and the eleventh passes
        // it at index 10, so 10 - 2 = 8 letters stay before the dots. At 2 or below nothing is
        // left but the dots. The added 0.1 keeps rounding from pushing the last fitting character
        // out.
        Assert.Equal(shown, CollectionArticleItem.CutTitle(title, width, _ => 1));
    }

    [Theory]
    // canvas, cell → spacing, padding
    [InlineData(1200, 300, 50, 100)]
    [InlineData(1170, 300, 45, 90)]
    [InlineData(1200, 240, 1200 / 35f, 68)]
    [InlineData(1080, 300, 30, 60)]
    public void WideColumnsSpreadWithEqualGaps(float canvas, float cell, float spacing, int padding)
    {
        // Each side padding is twice a gap, so n columns share the free width in n + 3 parts. For
        // 1200 and 300, three columns leave 300, and 300 / 6 = 50 with padding 100. For 1200 and
        // 240, four columns leave 240, and 240 / 7 = 34.29; its double, 68.57, is cut to 68.
        var (s2, p) = CollectionPageBase.ColumnSpacing(canvas, cell);
        Assert.Equal(spacing, s2, 3);
        Assert.Equal(padding, p);
    }

    [Theory]
    [InlineData(1080, false, 330, 586.67)]
    [InlineData(1200, true, 273.75, 486.67)]
    public void WallpaperCellsFillTheWidthAtTheScreensShape(float canvas, bool wide, float w, float h)
    {
        // Three columns, or four on a wide screen: (1080 - 60 - 2 * 15) / 3 = 330 and (1200 - 60 -
        // 3 * 15) / 4 = 273.75. The height is the width times 16 / 9.
        var cell = CollectionPageBase.WallPaperCell(canvas, 30, 30, 15, wide);
        Assert.Equal(w, cell.X, 2);
        Assert.Equal(h, cell.Y, 2);
    }

    /// <summary>
    /// The extra width is 1200 - 1080 = 120, and a sixth of it is 20.
    /// </summary>
    [Fact]
    public void TheTabRowSpreadsByASixthOfTheExtraWidth() => Assert.Equal(20, CollectionNode.TabSpacing(1200, 1080));

    [Theory]
    [InlineData(CollectType.Meditation, true, 50f, 300f)]
    [InlineData(CollectType.Video, true, 1200 / 35f, 240f)]
    [InlineData(CollectType.Meditation, false, 45f, 300f)]
    public void APageAdaptsItsGridWhenFirstShown(CollectType kind, bool wide, float spacing, float cell)
    {
        // These are static values read while the screen and its pages are set up, so they must be
        // set before Open.
        Main.canvasMatchMethod = wide ? 1 : 0;
        Main.canvasWidth = wide ? 1200 : 1080;
        Main.pixelWidth = 1080;
        var node = Open();
        // The tab row spreads by a sixth of the width beyond the reference, on a wide screen only.
        Assert.Equal(wide ? 20 : 0, node.tabLayout?.spacing ?? 0);
        var page = node.PageFor(kind)!;
        var grid = page.content!.GetComponent<GridLayoutGroup>()!;
        // Starts the video grid with 300-wide cells, so the 240 expected later can only come from
        // the page adapting itself.
        if (kind == CollectType.Video) grid.cellSize = new System.Numerics.Vector2(300, 400);
        Show(node, kind);
        // On the narrow screen the spacing stays 45, where ColumnSpacing would give 30 for a 1080
        // canvas: the grid is left as it was laid out.
        Assert.Equal(spacing, grid.spacing.X, 2);
        Assert.Equal(cell, grid.cellSize.X, 2);
    }
}

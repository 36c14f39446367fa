/*
 * Drives the hub panel in a rendered scene over the packaged tables and checks what its tabs list,
 * where its cards lead and how it looks. The constructor sets the user, loads the content,
 * initialises the managers and writes the article pictures into the cache; xUnit builds a new
 * instance for each test, so this is repeated for each. A test gets the open panel from Hub, then
 * brings a tab into view with Show, which returns only once the tab's group has loaded. Counts,
 * clicks and pictures are read after that, and Dispose ends the scene.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The hub as laid out, over the shipped tables with their pictures in the cache.</summary>
public sealed class HubScreenTests : IDisposable
{
    private readonly MusicScene s;

    public HubScreenTests()
    {
        s = new MusicScene(render: true);
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1" };
        // A fixed seed gives the same sequence in every run, so a choice drawn from it cannot
        // change the pictures that are compared.
        HubRandom.Current = new Random(46);
        s.LoadContent();
        SingleBreatheManager.Instance.Init();
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        ArticleManager.Instance.Init();
        SingleGameManager.Instance.Init();
        // WriteAllBytes does not create folders, so this comes first. The loop needs
        // ArticleManager initialised, because both the ids and the display version in each file
        // name come from it.
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        foreach (var id in ArticleManager.Instance.datas.Keys)
            File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(ArticleManager.DisplayUrl(id), ArticleManager.Instance.GetHotDownDataForId(id).display), MusicScene.Picture(id, 200, 200, ArticleManager.DisplayUrl(id)));
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Opens the panel before refreshing it and hands it back at rest, so a test can click straight
    /// away.
    /// </summary>
    private DoduDePanel Hub()
    {
        var panel = PanelManager.GetPanel<DoduDePanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        panel.RefreshView();
        // Past the panel's entering slide, so taps land on the tabs.
        s.Screen.StepSeconds(0.6);
        return panel;
    }

    /// <summary>
    /// Switches by a click on the tab object and casts its group to T; a tab that holds another
    /// kind of group fails on the cast instead of returning a wrong count.
    /// </summary>
    private T Show<T>(DoduDePanel panel, int tab) where T : DoduDeGroupItemBase
    {
        var t = panel.tabs[tab];
        // The tab that is already current is used as it stands, without a click.
        if (!ReferenceEquals(panel.curTab, t)) s.Screen.Click(t.gameObject);
        var group = (T)t.groupItem!;
        // Both conditions are needed: the tab can be current while its group is still loading, and
        // itemCount or items would then be read too early.
        Assert.True(s.Until(() => ReferenceEquals(panel.curTab, t) && group.isLoadCompletedCurTab, 600));
        return group;
    }

    [Fact]
    public void EveryTabListsItsGroupFromTheShippedTables()
    {
        var panel = Hub();
        // Groups with types are expected to open on the first type of their manager, so only that
        // type's rows are counted. Breathing exercises and games are counted over their whole
        // list.
        Assert.Equal(MeditationManager.Instance.GetDataForsType(MeditationManager.Instance.types[0]).Count, Show<DoduDeGroupMeditation>(panel, 0).itemCount);
        Assert.Equal(MusicManager.Instance.GetDataForsType(MusicManager.Instance.types[0]).Count, Show<DoduDeGroupMusic>(panel, 1).itemCount);
        Assert.Equal(SingleBreatheManager.Instance.GetDatas().Count, Show<DoduDeGroupBreathe>(panel, 2).itemCount);
        Assert.Equal(VideoManager.Instance.GetDataForsType(VideoManager.Instance.types[0]).Count, Show<DoduDeGroupVideo>(panel, 3).itemCount);
        Assert.Equal(WallPaperManager.Instance.GetDataForsType(WallPaperManager.Instance.types[0]).Count, Show<DoduDeGroupWallPaper>(panel, 4).itemCount);
        Assert.Equal(ArticleManager.Instance.GetDataForsType(ArticleManager.Instance.types[0]).Count, Show<DoduDeGroupArticle>(panel, 5).itemCount);
        var train = Show<DoduDeGroupTrain>(panel, 6);
        Assert.Equal(SingleGameManager.Instance.GetOnlineGameIds().Count, train.itemCount);
        // Tabs 0 to 6 have been shown in turn by now, so this proves that each group left behind
        // was faded out completely and only the training group can be seen.
        Assert.All(panel.tabs.Select(t => t.groupItem!).Where(g => !ReferenceEquals(g, train)), g => Assert.Equal(0, g.canvasGroup!.alpha));
        // The scrolled content must be as high as the tab strip and the current group together; a
        // height kept from an earlier tab would fail here.
        Assert.Equal(panel.tabScrollRect!.rect.height + train.rectTransform.rect.height, panel.mainContent!.rect.height, 2);
    }

    [Fact]
    public void AnArticleCardOpensTheReader()
    {
        var panel = Hub();
        var group = Show<DoduDeGroupArticle>(panel, 5);
        s.Screen.StepSeconds(0.5);
        var card = group.items[0];
        s.Screen.Click(card.gameObject);
        s.Screen.StepSeconds(0.5);
        // With no article open the right side is null, which differs from the card's id, so a
        // click that did nothing fails too.
        Assert.Equal(card.data!.articleId, ArticleManager.Instance.curArticleData?.articleId);
    }

    [Fact]
    public void AGameCardAsksForItsReadyPageOverTheHub()
    {
        var panel = Hub();
        var group = Show<DoduDeGroupTrain>(panel, 6);
        s.Screen.StepSeconds(0.5);
        var card = group.items[0];
        s.Screen.Click(card.gameObject);
        // The card's game opens its ready page for free play over the hub.
        Assert.True(s.Until(() => NodeManager.GetNode<GameReadyNode>() is not null, 600));
        var games = SingleGameManager.Instance;
        // Compared as one pair, so the right game in the wrong mode fails as well.
        Assert.Equal((GameModel.Free, card.data!.gameId), (games.curGameMode, games.curGameData!.gameId));
        Assert.False(s.Screen.Logged(LogType.Error, "游戏数据为空"));
        // The ready page lies over the hub; the panel underneath must stay active.
        Assert.True(panel.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(0, "hub-meditation")]
    [InlineData(5, "hub-article")]
    public void TheHubAsDrawn(int tab, string name)
    {
        var panel = Hub();
        var group = tab == 0 ? Show<DoduDeGroupMeditation>(panel, 0) : (DoduDeGroupItemBase)Show<DoduDeGroupArticle>(panel, 5);
        // Covers arrive after the cards do, so a picture taken as soon as the group has loaded
        // could miss some. Hidden cards are not waited for.
        Assert.True(s.Until(() => Pictured(group), 600));
        s.Screen.StepSeconds(1);
        // A share of 0.003 lets 3 pixels in 1000 differ, which absorbs small drawing differences
        // but not a missing card.
        GoldenImage.AssertMatches(s.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.003);
    }

    /// <summary>Every shown card has its cover and its avatars.</summary>
    private static bool Pictured(DoduDeGroupItemBase group) => group switch
    {
        DoduDeGroupMeditation m => m.items.Where(c => c.gameObject.activeSelf).All(c => c.bg!.texture is not null),
        DoduDeGroupArticle a => a.items.Where(c => c.gameObject.activeSelf).All(c => c.icon!.sprite is not null && c.fellowIcons.All(f => f.sprite is not null)),
        _ => true,
    };
}

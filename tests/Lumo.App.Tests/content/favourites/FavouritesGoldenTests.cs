/*
 * Draws one favourites tab per case and compares the screen with a stored picture. The constructor
 * sets the user, seeds the random source, loads the tables and writes the article, wallpaper and
 * game pictures into the sprite folder before any screen opens. The test fills the store directly
 * through Seed, opens the screen, clicks the tab and waits for Pictured, since a card drawn
 * without its picture would not match.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;
using CollectData = Lumo.App.Content.CollectData;

namespace Lumo.App.Tests.Content;

/// <summary>The favourites screen as drawn, with every picture in the cache.</summary>
public sealed class FavouritesGoldenTests : IDisposable
{
    private readonly MusicScene s;

    public FavouritesGoldenTests()
    {
        s = new MusicScene(render: true);
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1" };
        // A set seed makes whatever the content draws from HubRandom come out the same on each
        // run, which a picture comparison needs.
        HubRandom.Current = new Random(52);
        s.LoadContent();
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        ArticleManager.Instance.Init();
        SingleGameManager.Instance.Init();
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        // The file name is built from the address and the version, so both must equal what the
        // client looks up or the picture is not found. Games use -1 as their version.
        void Cache(string url, int version, int id, int w, int h) =>
            File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(url, version), MusicScene.Picture(id, w, h, url));
        foreach (var id in ArticleManager.Instance.datas.Keys) Cache(ArticleManager.DisplayUrl(id), ArticleManager.Instance.GetHotDownDataForId(id).display, id, 200, 200);
        foreach (var id in WallPaperManager.Instance.datas.Keys) Cache(WallPaperManager.DisplayUrl(id), WallPaperManager.Instance.GetHotDownDataForId(id).display, id, 270, 480);
        foreach (var id in SingleGameManager.Instance.GetOnlineGameIds()) Cache(SingleGameManager.DisplayIconUrl(id), -1, id, 200, 200);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Public because FavouritesScreenTests cuts the same title and checks the resulting text.
    /// </summary>
    public const string LongTitle = "睡前读一读：在安静的夜晚给自己写一封温柔的长信";

    private static void Seed(CollectType kind, IEnumerable<int> ids)
    {
        var store = CollectManager.Instance;
        // Replaces the kind's whole map; ToDictionary throws if an id comes twice.
        store.collects[CollectManager.KindName(kind)] = ids.ToDictionary(id => id, id => store.CreateCollectData(kind, new Protocol.CollectData { ConfigId = id }));
    }

    /// <summary>
    /// All is true for an empty list, so a page without cards counts as pictured. Kinds without a
    /// case here, such as Video, do not wait for pictures.
    /// </summary>
    private static bool Pictured(CollectionPageBase page) => page switch
    {
        CollecionTrain t => t.items.All(c => c.icon!.sprite is not null),
        CollecionMusic m => m.items.All(c => c.bg!.texture is not null),
        CollectionArticle a => a.items.All(c => c.icon!.sprite is not null && c.fellowIcons.All(f => f.sprite is not null)),
        CollectionWallPaper w => w.items.All(c => c.icon!.texture is not null),
        _ => true,
    };

    [Theory]
    [InlineData(CollectType.Train, "favourites-game")]
    [InlineData(CollectType.Music, "favourites-music")]
    [InlineData(CollectType.Article, "favourites-article")]
    [InlineData(CollectType.WallPaper, "favourites-wallpaper")]
    [InlineData(CollectType.Video, "favourites-empty")]
    public void TheFavouritesAsDrawn(CollectType kind, string name)
    {
        Seed(CollectType.Train, SingleGameManager.Instance.GetOnlineGameIds().Take(4));
        Seed(CollectType.Music, MusicManager.Instance.datas.Keys.Take(5));
        var articles = ArticleManager.Instance.datas.Keys.Take(4).ToList();
        // One title too long for its label, so the picture shows a cut one.
        ArticleManager.Instance.datas[articles[1]].title = LongTitle;
        Seed(CollectType.Article, articles);
        Seed(CollectType.WallPaper, WallPaperManager.Instance.datas.Keys.Take(5));
        // An empty map is still an entry for the kind, and it gives the favourites-empty case its
        // tab without cards.
        Seed(CollectType.Video, []);
        var node = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        s.Screen.Click(node.tags[(int)kind - 1].gameObject);
        var page = node.PageFor(kind)!;
        Assert.True(s.Until(() => page.gameObject.activeInHierarchy && !page.theFirst && Pictured(page), 600));
        s.Screen.StepSeconds(1);
        // Allows small drawing differences: at most 0.3% of the picture may differ by more than
        // the tolerance.
        GoldenImage.AssertMatches(s.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.003);
    }
}

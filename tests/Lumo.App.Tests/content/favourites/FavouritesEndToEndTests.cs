using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.App.Tests.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>Favourites of every kind added on the stand-in, then listed and opened from the favourites screen.</summary>
public sealed class FavouritesEndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public FavouritesEndToEndTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn);
        scene.Server.State.Content.RawFavourites.Clear();
        scene.Boot();
        MeditationManager.Instance.Init();
        MusicManager.Instance.Init();
        SingleBreatheManager.Instance.Init();
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        ArticleManager.Instance.Init();
    }

    public void Dispose()
    {
        scene.Server.State.Content.RawFavourites.Clear();
        scene.Dispose();
    }

    /// <summary>Two free items of the kind, in catalogue order.</summary>
    private static int[] Free(CollectType kind) => (kind switch
    {
        CollectType.Meditation => MeditationManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.id),
        CollectType.Music => MusicManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.id),
        CollectType.Video => VideoManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.videoId),
        CollectType.Article => ArticleManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.articleId),
        CollectType.Breathe => SingleBreatheManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.breatheId),
        _ => WallPaperManager.Instance.datas.Values.Where(d => !d.isVip).Select(d => d.wallPaperId),
    }).Take(2).ToArray();

    /// <summary>
    /// For games, meditations, music and breathing only the opened screen is checked and the id is
    /// ignored. The other kinds compare the manager's current item, and a null item compares as not
    /// opened.
    /// </summary>
    private static bool Opened(CollectType kind, int id) => kind switch
    {
        CollectType.Train => NodeManager.GetNode<GameReadyNode>() is not null,
        CollectType.Meditation => NodeManager.GetNode<MeditationNode>() is not null,
        CollectType.Music => NodeManager.GetNode<MusicNode>() is not null,
        CollectType.Breathe => NodeManager.GetNode<BreatheNode>() is not null,
        CollectType.Video => VideoManager.Instance.curVideoData?.videoId == id,
        CollectType.Article => ArticleManager.Instance.curArticleData?.articleId == id,
        _ => WallPaperManager.Instance.curWallPaperData?.wallPaperId == id,
    };

    [Theory]
    [InlineData(CollectType.Train)]
    [InlineData(CollectType.Meditation)]
    [InlineData(CollectType.Music)]
    [InlineData(CollectType.Video)]
    [InlineData(CollectType.Article)]
    [InlineData(CollectType.Breathe)]
    [InlineData(CollectType.WallPaper)]
    public void EachTabListsWhatTheServerHoldsAndOpensIt(CollectType kind)
    {
        int[] ids;
        if (kind == CollectType.Train)
        {
            // The server's list repeats a game: the screen still shows one card per game.
            scene.Server.State.Content.RawFavourites[(scene.UserId, (int)CollectType.Train)] = [5, 7, 5];
            // The server holds three entries but two distinct games, so the card count is compared
            // with 2.
            ids = [5, 7];
        }
        else
        {
            ids = Free(kind);
            // Take(2) returns fewer items without complaint when the catalogue is short, so the
            // count is checked before it serves as the expected number of cards.
            Assert.Equal(2, ids.Length);
            foreach (var id in ids)
            {
                // Null means no answer yet, which keeps a refusal (false) apart from a request
                // still on its way. Each favourite is confirmed before the next is sent.
                bool? ok = null;
                CollectManager.Instance.RequestCollect(kind, id, true, r => ok = r);
                Assert.True(scene.Until(() => ok is not null));
                Assert.True(ok);
            }
        }
        // A fresh store, so the screen asks the server.
        CollectManager.Instance.Init();

        var node = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.Screen.StepSeconds(0.6);
        // Kinds count from 1 and tabs from 0, so a kind's tab sits at its number minus one.
        scene.Screen.Click(node.tags[(int)kind - 1].gameObject);
        var page = node.PageFor(kind)!;
        // All three conditions are needed: the first load has happened, the cards are all there,
        // and the loading sign is gone.
        Assert.True(scene.Until(() => !page.theFirst && page.Cards.Count == ids.Length && !page.loading!.activeSelf));
        Assert.False(page.nullTip!.activeSelf);
        // Proves that the cards came from a request to the server and not from what the client
        // still remembered.
        Assert.Contains(scene.Posted(), m => m.ProtoId == ProtoId.RequestMyCollect);

        var first = page.Cards[0];
        scene.Screen.StepSeconds(0.3);
        scene.Screen.Click(first.gameObject);
        scene.Screen.StepSeconds(0.6);
        // The server lists the newest first; the first card opens one of them.
        Assert.Contains(ids, id => Opened(kind, id));
    }

    [Theory]
    [InlineData(false, 2)] // a refresh while the first fetch is on its way
    [InlineData(true, 0)]  // favourites the catalogue does not know
    public void ATabShowsEachKnownFavouriteOnceOrElseItsEmptyTip(bool unknown, int cards)
    {
        var ids = unknown ? [987654, 987655] : Free(CollectType.Music);
        // Written straight into the server's list under user and kind, without a collect request,
        // so ids the catalogue lacks can be listed too.
        scene.Server.State.Content.RawFavourites[(scene.UserId, (int)CollectType.Music)] = [.. ids];
        CollectManager.Instance.Init();

        var node = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.Screen.StepSeconds(0.6);
        scene.Screen.Click(node.tags[(int)CollectType.Music - 1].gameObject);
        var page = node.PageFor(CollectType.Music)!;
        // Called straight after the click, before the first load can finish. If both loads added
        // their cards, two favourites would show as four.
        if (!unknown) node.RefreshData(CollectType.Music);
        Assert.True(scene.Until(() => !page.theFirst && !page.loading!.activeSelf));
        // The wait above can end with the first finished load, so more time passes before
        // counting, to let cards from a second one appear.
        scene.Settle();
        scene.Screen.StepSeconds(0.3);

        Assert.Equal(cards, page.Cards.Count);
        // Counts live, visible cards as well, because the list alone could still hold destroyed or
        // hidden ones.
        Assert.Equal(cards, page.Cards.Count(c => c && c.gameObject.activeInHierarchy));
        Assert.Equal(cards == 0, page.nullTip!.activeSelf);
    }
}

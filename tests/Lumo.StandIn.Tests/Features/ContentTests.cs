/*
 * Drives the content, favourites and game-result requests as signed-up members and checks what
 * each one gets back. Tests create fresh users with Member.New, so favourites do not carry over
 * from one case to the next. Ok is used where a request should succeed and Send where the reply
 * may be a refusal. The server is shared by the class and reset before each case.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The seeded know-your-mood content, favourites and game results on the stand-in.</summary>
public sealed class ContentTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    public ContentTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    [Fact]
    public async Task TheKnowMoodPageAndItsArticlesComeFromTheSeededContentWithWholeAddresses()
    {
        var user = Member.New(server);
        var page = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestKnowMoodPage })).RequestKnowMoodPage;
        Assert.Equal(3, page.Videos.Count);
        Assert.Equal(4, page.Articles.Count); // two of them seeded with every kind of paragraph
        Assert.Equal([TagType.Top], page.Videos[0].Tags);
        // Pictures and videos must carry the server's own base address, so a client can fetch them
        // without adding a host.
        Assert.All(page.Videos, v => Assert.StartsWith(server.BaseUrl, v.Url));
        Assert.All(page.Articles, a => Assert.StartsWith(server.BaseUrl, a.ArticlePicture));

        var first = page.Articles[0];
        var article = (await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestScienceArticle, RequestScienceArticle = new RequestScienceArticle_C2S { ArticleId = first.ArticleId } }))
            .RequestScienceArticle.Article;
        // The article is looked up by the id the page gave, so the page and the detail request
        // must agree on id and title.
        Assert.Equal((first.ArticleId, first.ArticleTitle), (article.ArticleId, article.ArticleTitle));
        Assert.Equal([ContentItemType.ArticleTypeText, ContentItemType.ArticleTypeImage, ContentItemType.ArticleTypeText], article.ArticleContent.Select(c => c.Type));
        // Item 1 is the image between two texts; its Data is an address, so it too must be whole.
        Assert.StartsWith(server.BaseUrl, article.ArticleContent[1].Data);
        Assert.False((await user.Send(new Msg_C2S { ProtoId = ProtoId.RequestScienceArticle, RequestScienceArticle = new RequestScienceArticle_C2S { ArticleId = 424242 } })).Result);
    }

    private static Msg_C2S Collect(CollectType type, int id) =>
        new() { ProtoId = ProtoId.RequestCollect, RequestCollect = new RequestCollect_C2S { CollectType = type, ConfigId = id } };

    private static Msg_C2S Mine(CollectType type) =>
        new() { ProtoId = ProtoId.RequestMyCollect, RequestMyCollect = new RequestMyCollect_C2S { CollectType = type } };

    [Fact]
    public async Task FavouritesAreKeptPerUserAndKindOnceEach()
    {
        var user = Member.New(server);
        await user.Ok(Collect(CollectType.Train, 3));
        // Collecting the same item again succeeds and changes nothing, so a repeated tap is no
        // error; the list below shows 3 once.
        await user.Ok(Collect(CollectType.Train, 3));
        await user.Ok(Collect(CollectType.Train, 5));
        await user.Ok(Collect(CollectType.Music, 301));

        var games = (await user.Ok(Mine(CollectType.Train))).RequestMyCollect;
        Assert.Equal(CollectType.Train, games.CollectType);
        // Sorted before comparing, so the test fixes which items are kept but not the order the
        // server lists them in.
        Assert.Equal([3, 5], games.CollectData.Select(c => c.ConfigId).Order());
        Assert.Equal([301], (await user.Ok(Mine(CollectType.Music))).RequestMyCollect.CollectData.Select(c => c.ConfigId));
        Assert.Empty((await Member.New(server).Ok(Mine(CollectType.Train))).RequestMyCollect.CollectData);

        await user.Ok(new Msg_C2S { ProtoId = ProtoId.RequestCancelCollect, RequestCancelCollect = new RequestCancelCollect_C2S { CollectType = CollectType.Train, ConfigId = 3 } });
        // Cancelling 3 leaves 5 in place, and one cancel is enough although 3 was collected twice.
        Assert.Equal([5], (await user.Ok(Mine(CollectType.Train))).RequestMyCollect.CollectData.Select(c => c.ConfigId));
    }

    /// <summary>
    /// Ids count only within their kind: 12 is refused both as music and as a wallpaper. Zero and
    /// negative ids are refused like unknown ones, and 405 lies just past the last breathing id.
    /// </summary>
    [Theory]
    [InlineData(CollectType.Train, 9)]
    [InlineData(CollectType.Train, 99)]
    [InlineData(CollectType.Train, 0)]
    [InlineData(CollectType.Video, 77)]
    [InlineData(CollectType.Article, 1)]
    [InlineData(CollectType.Music, -4)]
    // the app's own tables: meditations 101…, music 301…, breathing 401–404, wallpapers 701–720
    [InlineData(CollectType.Music, 12)]
    [InlineData(CollectType.Meditation, 999)]
    [InlineData(CollectType.Breathe, 405)]
    [InlineData(CollectType.WallPaper, 12)]
    public async Task AFavouriteOfAnItemTheCatalogueLacksIsRefused(CollectType type, int id)
    {
        var user = Member.New(server);
        var reply = await user.Send(Collect(type, id));
        Assert.Equal((false, ErrorCode.ErrorParamError), (reply.Result, reply.ErrorCode));
        // Checks that the refused item was not stored all the same.
        Assert.Empty((await user.Ok(Mine(type))).RequestMyCollect.CollectData);
    }

    /// <summary>Each kind takes the items of its own table, each once, so a user's list of a kind is never longer than the table.</summary>
    [Theory]
    [InlineData(CollectType.Meditation, 101)]
    [InlineData(CollectType.Music, 403)]
    [InlineData(CollectType.Breathe, 404)]
    [InlineData(CollectType.WallPaper, 720)]
    public async Task AFavouriteOfAnItemOfItsOwnTableIsKeptOnce(CollectType type, int id)
    {
        var user = Member.New(server);
        await user.Ok(Collect(type, id));
        await user.Ok(Collect(type, id));
        Assert.Equal([id], (await user.Ok(Mine(type))).RequestMyCollect.CollectData.Select(c => c.ConfigId));
    }

    [Fact]
    public async Task RawFavouriteRowsAreAnsweredAsWrittenForTheirUserAndKindOnly()
    {
        var user = Member.New(server);
        await user.Ok(Collect(CollectType.Train, 3));
        // Raw rows are keyed by user and kind and take the place of the stored list in the answer.
        // They skip the once-each rule, so the second 5 comes back as written.
        server.State.Content.RawFavourites[(user.UserId, (int)CollectType.Train)] = [5, 7, 5];
        try
        {
            Assert.Equal([5, 7, 5], (await user.Ok(Mine(CollectType.Train))).RequestMyCollect.CollectData.Select(c => c.ConfigId));
            Assert.Empty((await user.Ok(Mine(CollectType.Music))).RequestMyCollect.CollectData);
        }
        finally { server.State.Content.RawFavourites.Clear(); }
        // The favourite collected at the start was only covered by the raw rows, not overwritten,
        // and shows again once they are gone.
        Assert.Equal([3], (await user.Ok(Mine(CollectType.Train))).RequestMyCollect.CollectData.Select(c => c.ConfigId));
    }

    /// <summary>
    /// The refused cases each go wrong in one place: an ability that is not the game's own, the
    /// unknown game 9, the ability Total, and a schedule that is not a whole number ("1.5" or
    /// empty). Schedules are sent as text, which is why such values can arrive at all.
    /// </summary>
    [Theory]
    [InlineData(3, GameMode.Free, GameAbility.Control, "0", true)]
    [InlineData(8, GameMode.Task, GameAbility.Flow, "120", true)]
    // An ability other than the game's own is refused: game 3 trains control, game 8 flow.
    [InlineData(3, GameMode.Free, GameAbility.Flow, "0", false)]
    [InlineData(8, GameMode.Task, GameAbility.Control, "120", false)]
    [InlineData(9, GameMode.Task, GameAbility.Control, "1", false)]
    [InlineData(1, GameMode.Task, GameAbility.Total, "1", false)]
    [InlineData(1, GameMode.Task, GameAbility.Create, "1.5", false)]
    [InlineData(1, GameMode.Task, GameAbility.Create, "", false)]
    public async Task AGameResultIsTakenOnlyForAKnownGameAndAbility(int gameId, GameMode mode, GameAbility ability, string schedule, bool taken)
    {
        // Score and level are the same in every case, so the outcome depends only on the game,
        // mode, ability and schedule of the case.
        var reply = await Member.New(server).Send(new Msg_C2S
        {
            ProtoId = ProtoId.ReportGameSettle,
            ReportGameSettle = new ReportGameSettle_C2S { Score = 880, GameId = gameId, GameType = mode, GameAbility = ability, Level = 2, GameSchedule = schedule },
        });
        Assert.Equal(taken, reply.Result);
    }
}

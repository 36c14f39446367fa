using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>Favourites, the know-your-mood page and its articles, and the game results.</summary>
internal static class ContentHandlers
{
    /// <summary>The games the hub has, by id.</summary>
    public const int GameCount = 8;

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.RequestMyCollect, GateAccess.LoggedIn, r => WorriesHandlers.Done(Favourites(server, r)));
        gate.Handle(ProtoId.RequestCollect, GateAccess.LoggedIn, r => WorriesHandlers.Done(Collect(server, r)));
        gate.Handle(ProtoId.RequestCancelCollect, GateAccess.LoggedIn, r => WorriesHandlers.Done(Cancel(server, r)));
        gate.Handle(ProtoId.RequestKnowMoodPage, GateAccess.LoggedIn, r => WorriesHandlers.Done(KnowMood(server, r)));
        gate.Handle(ProtoId.RequestScienceArticle, GateAccess.LoggedIn, r => WorriesHandlers.Done(Article(server, r)));
        gate.Handle(ProtoId.ReportGameSettle, GateAccess.LoggedIn, r => WorriesHandlers.Done(GameSettleHandlers.Settle(server, r)));
    }

    /// <summary>A stored address below the server stays relative in the tables and goes out whole.</summary>
    private static string Address(StandInServer server, string stored) =>
        stored.Contains("://", StringComparison.Ordinal) ? stored : server.PublicBaseUrl + stored.TrimStart('/');

    private static Msg_S2C Favourites(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestMyCollect is not { } ask || !Enum.IsDefined(ask.CollectType)) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestMyCollect = new RequestMyCollect_S2C { CollectType = ask.CollectType };
        if (server.State.RawFavourites.TryGetValue((r.UserId!.Value, (int)ask.CollectType), out var raw))
        {
            reply.RequestMyCollect.CollectData.AddRange(raw.Select(id => new CollectData { ConfigId = id }));
            return reply;
        }
        reply.RequestMyCollect.CollectData.AddRange(server.State.Query(
            "SELECT config_id FROM favourites WHERE user_id = $u AND collect_type = $t ORDER BY created_ms DESC, config_id;",
            x => new CollectData { ConfigId = x.GetInt32(0) }, ("$u", r.UserId), ("$t", (int)ask.CollectType)));
        return reply;
    }

    /// <summary>The server's copy of the ids in the app's own video and article tables (the feed's and the reader's).</summary>
    public static readonly IReadOnlySet<int> AppVideoIds = new HashSet<int> { 601, 602, 603, 604, 605 };
    public static readonly IReadOnlySet<int> AppArticleIds = new HashSet<int> { 501, 502, 503, 504, 601, 602, 603, 604 };

    /// <summary>An item the catalogue has: a game by its id, a video or an article by its row; other kinds live in the app's own tables.</summary>
    private static bool Exists(StandInState state, CollectType type, int configId) => type switch
    {
        _ when configId <= 0 => false,
        CollectType.Train => GameSettleHandlers.Games.ContainsKey(configId),
        CollectType.Video => AppVideoIds.Contains(configId) || state.Scalar("SELECT 1 FROM content_videos WHERE video_id = $id;", ("$id", configId)) is not null,
        CollectType.Article => AppArticleIds.Contains(configId) || state.Scalar("SELECT 1 FROM content_articles WHERE article_id = $id;", ("$id", configId)) is not null,
        _ => Enum.IsDefined(type),
    };

    private static Msg_S2C Collect(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestCollect is not { } ask) return GateReplies.Failure(r.Id);
        if (!Exists(server.State, ask.CollectType, ask.ConfigId)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        // A second add of the same item keeps the first.
        server.State.Execute("INSERT OR IGNORE INTO favourites VALUES ($u, $t, $id, $ms);",
            ("$u", r.UserId), ("$t", (int)ask.CollectType), ("$id", ask.ConfigId), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Cancel(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestCancelCollect is not { } ask || !Enum.IsDefined(ask.CollectType)) return GateReplies.Failure(r.Id);
        // Removing what is not there leaves the list as the user wants it.
        server.State.Execute("DELETE FROM favourites WHERE user_id = $u AND collect_type = $t AND config_id = $id;",
            ("$u", r.UserId), ("$t", (int)ask.CollectType), ("$id", ask.ConfigId));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C KnowMood(StandInServer server, GateRequest r)
    {
        if (server.State.KnowMoodPages.TryGetValue(r.UserId!.Value, out var set))
        {
            var given = GateReplies.Success(r.Id);
            given.RequestKnowMoodPage = set.Clone();
            return given;
        }
        var page = new RequestKnowMoodPage_S2C();
        page.Videos.AddRange(server.State.Query("SELECT video_id, title, img_url, sub_title, url, top FROM content_videos ORDER BY top DESC, video_id;", x =>
        {
            var v = new VideoItem { VideoId = x.GetInt64(0), Title = x.GetString(1), ImgUrl = Address(server, x.GetString(2)), SubTitle = x.GetString(3), Url = Address(server, x.GetString(4)) };
            if (x.GetInt32(5) != 0) v.Tags.Add(TagType.Top);
            return v;
        }));
        page.Articles.AddRange(server.State.Query("SELECT article_id, title, picture, sub_title, top FROM content_articles ORDER BY top DESC, article_id;", x =>
        {
            var a = new ScienceArticleSimple { ArticleId = x.GetInt64(0), ArticleTitle = x.GetString(1), ArticlePicture = Address(server, x.GetString(2)), ArticleSubTitle = x.GetString(3) };
            if (x.GetInt32(4) != 0) a.Tags.Add(TagType.Top);
            return a;
        }));
        var reply = GateReplies.Success(r.Id);
        reply.RequestKnowMoodPage = page;
        return reply;
    }

    private static Msg_S2C Article(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestScienceArticle is not { } ask) return GateReplies.Failure(r.Id);
        var article = server.State.Query("SELECT article_id, title, picture, sub_title, top FROM content_articles WHERE article_id = $id;", x =>
        {
            var a = new ScienceArticle { ArticleId = x.GetInt64(0), ArticleTitle = x.GetString(1), ArticlePicture = Address(server, x.GetString(2)), ArticleSubTitle = x.GetString(3) };
            if (x.GetInt32(4) != 0) a.Tags.Add(TagType.Top);
            return a;
        }, ("$id", ask.ArticleId)).FirstOrDefault();
        if (article is null) return GateReplies.Failure(r.Id);
        article.ArticleContent.AddRange(server.State.Query("SELECT kind, data FROM article_blocks WHERE article_id = $id ORDER BY seq;", x =>
        {
            var kind = (ContentItemType)x.GetInt32(0);
            return new ContentItem { Type = kind, Data = kind == ContentItemType.ArticleTypeText ? x.GetString(1) : Address(server, x.GetString(1)) };
        }, ("$id", ask.ArticleId)));
        var reply = GateReplies.Success(r.Id);
        reply.RequestScienceArticle = new RequestScienceArticle_S2C { Article = article };
        return reply;
    }
}

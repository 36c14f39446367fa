/*
 * Answers the app's requests for favourites, the mood page and its articles, and passes game
 * results to GameSettleHandlers. Register binds each message to the gate; a handler checks its
 * part of the message, reads or changes server.State.Content and returns a reply carrying the
 * request's id. Two tables in that state, RawFavourites and KnowMoodPages, hold ready answers for
 * a user and take precedence over the computed ones.
 */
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
        // The handlers read UserId without a null check and lean on GateAccess.LoggedIn for it; a
        // lower access level would make them throw. They work synchronously, hence the Done
        // wrapper.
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
        // A protobuf enum can carry a number without a name, so an undefined type is refused
        // before it is used as a lookup key.
        if (r.Message.RequestMyCollect is not { } ask || !Enum.IsDefined(ask.CollectType)) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestMyCollect = new RequestMyCollect_S2C { CollectType = ask.CollectType };
        // An entry here replaces the user's stored favourites of that type, even when it is empty.
        // Its ids go out unchecked against the catalogue and with only ConfigId set.
        if (server.State.Content.RawFavourites.TryGetValue((r.UserId!.Value, (int)ask.CollectType), out var raw))
        {
            reply.RequestMyCollect.CollectData.AddRange(raw.Select(id => new CollectData { ConfigId = id }));
            return reply;
        }
        reply.RequestMyCollect.CollectData.AddRange(server.State.Content.Favourites(r.UserId.Value, ask.CollectType));
        return reply;
    }

    /// <summary>The server's copy of the ids in the app's own video and article tables (the feed's and the reader's).</summary>
    public static readonly IReadOnlySet<int> AppVideoIds = new HashSet<int> { 601, 602, 603, 604, 605 };
    /// <summary>
    /// Ids 601 to 604 stand in both sets, so an id means something only together with its
    /// CollectType. Exists accepts 605 as a video, but as an article only if the state has one.
    /// </summary>
    public static readonly IReadOnlySet<int> AppArticleIds = new HashSet<int> { 501, 502, 503, 504, 601, 602, 603, 604 };

    /// <summary>An item the catalogue has: a game by its id, a video or an article by its row; other kinds live in the app's own tables.</summary>
    private static bool Exists(StandInState state, CollectType type, int configId) => type switch
    {
        _ when configId <= 0 => false,
        CollectType.Train => GameSettleHandlers.Games.ContainsKey(configId),
        CollectType.Video => AppVideoIds.Contains(configId) || state.Content.HasVideo(configId),
        CollectType.Article => AppArticleIds.Contains(configId) || state.Content.HasArticle(configId),
        CollectType.Meditation => StandInMedia.CatalogueIds("MeditationConfig").Contains(configId),
        CollectType.Music => StandInMedia.CatalogueIds("MusicConfig").Contains(configId),
        CollectType.Breathe => StandInMedia.CatalogueIds("BreatheConfig").Contains(configId),
        CollectType.WallPaper => StandInMedia.CatalogueIds("WallPaperConfig").Contains(configId),
        _ => false,
    };

    private static Msg_S2C Collect(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestCollect is not { } ask) return GateReplies.Failure(r.Id);
        // This also refuses types without a name, which fall to the last arm of Exists, so no
        // separate enum check is needed. It must precede Collect, or ids that no catalogue has
        // would be stored.
        if (!Exists(server.State, ask.CollectType, ask.ConfigId)) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        server.State.Content.Collect(r.UserId!.Value, ask.CollectType, ask.ConfigId, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    /// <summary>
    /// Does not ask Exists, so a favourite can be removed after its item has left the catalogue.
    /// The reply is a success whether or not there was anything to remove.
    /// </summary>
    private static Msg_S2C Cancel(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestCancelCollect is not { } ask || !Enum.IsDefined(ask.CollectType)) return GateReplies.Failure(r.Id);
        server.State.Content.Uncollect(r.UserId!.Value, ask.CollectType, ask.ConfigId);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C KnowMood(StandInServer server, GateRequest r)
    {
        if (server.State.Content.KnowMoodPages.TryGetValue(r.UserId!.Value, out var set))
        {
            var given = GateReplies.Success(r.Id);
            // The reply gets a copy, so the prepared page in the state stays as it is whatever
            // later happens to the reply.
            given.RequestKnowMoodPage = set.Clone();
            return given;
        }
        // Addresses are completed as the page is built: "/a.png" and "a.png" both become the
        // public base followed by a.png, so the base must end in a slash. One containing "://"
        // passes unchanged.
        var page = server.State.Content.KnowMoodPage(stored => Address(server, stored));
        var reply = GateReplies.Success(r.Id);
        reply.RequestKnowMoodPage = page;
        return reply;
    }

    private static Msg_S2C Article(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestScienceArticle is not { } ask) return GateReplies.Failure(r.Id);
        // An id the state does not know gets the same plain failure as a request without its
        // payload. Addresses in the article are completed as on the mood page.
        if (server.State.Content.Article(ask.ArticleId, stored => Address(server, stored)) is not { } article) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestScienceArticle = new RequestScienceArticle_S2C { Article = article };
        return reply;
    }
}

using Microsoft.Data.Sqlite;
using System.Collections.Concurrent;
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// Content: the favourites, the know-your-mood page's videos and articles with their blocks, and the FM
/// programmes served each day. Stored addresses below the server stay relative; the caller makes them whole.
/// </summary>
public sealed class ContentStore(StandInDb db, StandInState state)
{
    // Test hooks: the favourites list as a faulty server might send it (repeats included), and a set science page.
    /// <summary>Per user and kind, the ids the list answers verbatim in place of the stored rows.</summary>
    public ConcurrentDictionary<(long userId, int collectType), int[]> RawFavourites { get; } = new();

    /// <summary>Per user, the science page answered verbatim in place of the seeded videos and articles.</summary>
    public ConcurrentDictionary<long, Protocol.RequestKnowMoodPage_S2C> KnowMoodPages { get; } = new();

    // ---- favourites ----

    public List<CollectData> Favourites(long userId, CollectType type) =>
        db.Query("SELECT config_id FROM favourites WHERE user_id = $u AND collect_type = $t ORDER BY created_ms DESC, config_id;",
            x => new CollectData { ConfigId = x.Int("config_id") }, ("$u", userId), ("$t", (int)type));

    public bool HasVideo(int videoId) => db.Scalar("SELECT 1 FROM content_videos WHERE video_id = $id;", ("$id", videoId)) is not null;

    public bool HasArticle(int articleId) => db.Scalar("SELECT 1 FROM content_articles WHERE article_id = $id;", ("$id", articleId)) is not null;

    /// <summary>Adds a favourite; a second add of the same item keeps the first.</summary>
    public void Collect(long userId, CollectType type, int configId, long nowMs) =>
        db.Execute("INSERT OR IGNORE INTO favourites VALUES ($u, $t, $id, $ms);", ("$u", userId), ("$t", (int)type), ("$id", configId), ("$ms", nowMs));

    /// <summary>Removes a favourite; removing what is not there leaves the list as the user wants it.</summary>
    public void Uncollect(long userId, CollectType type, int configId) =>
        db.Execute("DELETE FROM favourites WHERE user_id = $u AND collect_type = $t AND config_id = $id;", ("$u", userId), ("$t", (int)type), ("$id", configId));

    // ---- the know-your-mood page ----

    /// <summary>The seeded videos and articles, the pinned ones first.</summary>
    public RequestKnowMoodPage_S2C KnowMoodPage(Func<string, string> address)
    {
        var page = new RequestKnowMoodPage_S2C();
        page.Videos.AddRange(db.Query("SELECT video_id, title, img_url, sub_title, url, top FROM content_videos ORDER BY top DESC, video_id;", x =>
        {
            var v = new VideoItem { VideoId = x.Long("video_id"), Title = x.Text("title"), ImgUrl = address(x.Text("img_url")), SubTitle = x.Text("sub_title"), Url = address(x.Text("url")) };
            if (x.Flag("top")) v.Tags.Add(TagType.Top);
            return v;
        }));
        page.Articles.AddRange(db.Query("SELECT article_id, title, picture, sub_title, top FROM content_articles ORDER BY top DESC, article_id;", x =>
        {
            var a = new ScienceArticleSimple { ArticleId = x.Long("article_id"), ArticleTitle = x.Text("title"), ArticlePicture = address(x.Text("picture")), ArticleSubTitle = x.Text("sub_title") };
            if (x.Flag("top")) a.Tags.Add(TagType.Top);
            return a;
        }));
        return page;
    }

    /// <summary>An article with its blocks; null when there is none.</summary>
    public ScienceArticle? Article(long articleId, Func<string, string> address)
    {
        var article = db.Query("SELECT article_id, title, picture, sub_title, top FROM content_articles WHERE article_id = $id;", x =>
        {
            var a = new ScienceArticle { ArticleId = x.Long("article_id"), ArticleTitle = x.Text("title"), ArticlePicture = address(x.Text("picture")), ArticleSubTitle = x.Text("sub_title") };
            if (x.Flag("top")) a.Tags.Add(TagType.Top);
            return a;
        }, ("$id", articleId)).FirstOrDefault();
        if (article is null) return null;
        article.ArticleContent.AddRange(db.Query("SELECT kind, data FROM article_blocks WHERE article_id = $id ORDER BY seq;", x =>
        {
            var kind = (ContentItemType)x.Int("kind");
            return new ContentItem { Type = kind, Data = kind == ContentItemType.ArticleTypeText ? x.Text("data") : address(x.Text("data")) };
        }, ("$id", articleId)));
        return article;
    }

    // ---- FM ----

    /// <summary>Distinct FM programmes a day and channel: members and everyone else.</summary>
    public const int FmVipQuota = 30, FmNormalQuota = 3;

    /// <summary>
    /// Whether the user may fetch the programme now: one already served today always; a new one while the
    /// user's distinct programmes of that channel today stay within the quota of their membership. The day
    /// is the date of <paramref name="now"/> (the clock the time answer gives) in UTC+8.
    /// </summary>
    public bool ServeFmProgramme(long userId, int channelId, string programme, DateTimeOffset now)
    {
        var day = now.ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        (string, object?)[] key = [("$u", userId), ("$c", channelId), ("$d", day), ("$p", programme)];
        if (Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM fm_served WHERE user_id = $u AND channel_id = $c AND day = $d AND programme = $p;", key), CultureInfo.InvariantCulture) > 0)
            return true;
        var served = Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM fm_served WHERE user_id = $u AND channel_id = $c AND day = $d;", key), CultureInfo.InvariantCulture);
        if (served >= (state.IsVip(userId) ? FmVipQuota : FmNormalQuota)) return false;
        db.Execute("INSERT OR IGNORE INTO fm_served VALUES ($u, $c, $d, $p);", key);
        return true;
    }

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM favourites WHERE user_id = $id;
            DELETE FROM fm_served WHERE user_id = $id;
            """, ("$id", userId));
}

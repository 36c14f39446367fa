using System.Globalization;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protocol;

namespace Lumo.StandIn;

/// <summary>How a user shows in the community: name, picture, sex, and guardian standing.</summary>
public sealed record MemberProfile(long UserId, string NickName, string Avatar = "", Sex Sex = Sex.Female, bool Guardian = false,
    GuardianLevelEnum Level = GuardianLevelEnum.GlNormal, string AccId = "");

/// <summary>One report of a worry: the reason, the address the app named and the one the server saw.</summary>
public sealed record WorryReport(int ProblemId, long UserId, string Reason, string ClientAddress, string RemoteAddress);

/// <summary>A worry as published: its type, title, content and whether it hides the author.</summary>
public sealed record PublishedWorry(int WorriesType, string Title, string Content, bool Anonymous);

/// <summary>
/// The worry community: worries, answers, replies, hugs, thanks, reports, the publisher's switches, the hidden
/// tabs and how members show in it. An anonymous worry hides its author from every reader but the author: no
/// name, no picture, and in place of the user id (in the worry, its answers and replies) one number made from
/// the worry. Answers and hugs of a worry whose answers are not public reach its author alone. Only the author
/// deletes a worry or changes its switches.
/// </summary>
public sealed class WorryStore(StandInDb db, Func<long, SimpleUserInfo?>? accountProfile = null)
{
    /// <summary>Where the stand-in's anonymous author ids start; real user ids stay far below.</summary>
    public const long AnonymousIdBase = 900_000_000_000_000L;

    public static long AnonymousId(int problemId) => AnonymousIdBase + problemId;

    public const string AnonymousName = "匿名";

    /// <summary>What the app's forms let through, in 16-bit text units: a title, a worry's text, an answer and a reply.</summary>
    public const int MaxTitle = 30, MinContent = 15, MaxContent = 2000, MinAnswer = 5, MaxAnswer = 2000, MaxReply = 500;

    /// <summary>SQL for a red dot: 1 when user $u is not the author of worry $p, whose news it is.</summary>
    private const string NewsForAuthor = "(SELECT CASE WHEN user_id = $u THEN 0 ELSE 1 END FROM worries WHERE problem_id = $p)";

    private sealed record Worry(int Id, long UserId, WorriesType Type, string Title, string Content, string Topic, bool Anonymous, bool PublicAnswer,
        long PutMs, int BrowseNum, int HugNum);

    private const string WorryColumns = "w.problem_id, w.user_id, w.worries_type, w.title, w.content, w.topic, w.anonymous, w.public_answer, w.put_ms, w.browse_num, w.hug_num";

    private static Worry ReadWorry(SqliteDataReader r) => new(r.Int("problem_id"), r.Long("user_id"), (WorriesType)r.Int("worries_type"), r.Text("title"), r.Text("content"), r.Text("topic"),
        r.Flag("anonymous"), r.Flag("public_answer"), r.Long("put_ms"), r.Int("browse_num"), r.Int("hug_num"));

    /// <summary>Sets how a user shows in the community (until the account tables hold it).</summary>
    public void SetMemberProfile(MemberProfile p) =>
        db.Execute("INSERT OR REPLACE INTO member_profiles VALUES ($u, $n, $a, $s, $g, $l, $acc);",
            ("$u", p.UserId), ("$n", p.NickName), ("$a", p.Avatar), ("$s", (int)p.Sex), ("$g", p.Guardian ? 1 : 0), ("$l", (int)p.Level), ("$acc", p.AccId));

    /// <summary>
    /// The profile of a user: its community profile, else its account's nickname, picture and sex; a user
    /// without a nickname shows as "用户" and the id's last digits.
    /// </summary>
    public MemberProfile MemberProfileOf(long userId) =>
        db.Query("SELECT nick_name, avatar, sex, guardian, level, acc_id FROM member_profiles WHERE user_id = $u;",
            r => new MemberProfile(userId, r.Text("nick_name"), r.Text("avatar"), (Sex)r.Int("sex"), r.Flag("guardian"), (GuardianLevelEnum)r.Int("level"), r.Text("acc_id")),
            ("$u", userId)).FirstOrDefault() ?? AccountProfile(userId);

    private MemberProfile AccountProfile(long userId) =>
        accountProfile?.Invoke(userId) is { NickName.Length: > 0 } p ? new MemberProfile(userId, p.NickName, p.Avatar, p.Sex) : DefaultProfile(userId);

    internal static MemberProfile DefaultProfile(long userId) => new(userId, "用户" + (userId % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<WorryReport> WorryReports() =>
        db.Query("SELECT problem_id, user_id, reason, client_address, remote_address FROM worry_reports ORDER BY id;",
            r => new WorryReport(r.Int("problem_id"), r.Long("user_id"), r.Text("reason"), r.Text("client_address"), r.Text("remote_address")));

    /// <summary>Adds worries in one transaction (types cycling through 1 to 7, public answers); answers the last id.</summary>
    public int SeedWorries(long userId, int count, long putMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        using var command = StandInDb.Command(connection,
            "INSERT INTO worries (user_id, worries_type, title, content, topic, anonymous, public_answer, put_ms, browse_num, hug_num, deleted) "
            + "VALUES ($u, $t, $title, $c, '', $anon, 1, $ms, 0, 0, 0);",
            [("$u", userId), ("$t", 0), ("$title", ""), ("$c", ""), ("$anon", 0), ("$ms", putMs)]);
        command.Transaction = tx;
        for (var i = 0; i < count; i++)
        {
            command.Parameters["$t"].Value = 1 + i % 7;
            command.Parameters["$title"].Value = "烦恼 " + i;
            command.Parameters["$c"].Value = "最近总是睡不好，心里有很多事情放不下。" + i;
            command.Parameters["$anon"].Value = i % 3 == 0 ? 1 : 0;
            command.Parameters["$ms"].Value = putMs + i;
            command.ExecuteNonQuery();
        }
        tx.Commit();
        return Convert.ToInt32(db.Scalar("SELECT MAX(problem_id) FROM worries;"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Adds one worry as its author would publish it; answers its id.</summary>
    public int AddWorry(long userId, WorriesType type, string title, string content, string topic = "", bool anonymous = false, bool publicAnswer = true,
        long putMs = 0, int browseNum = 0, int hugNum = 0) =>
        Convert.ToInt32(db.Scalar("INSERT INTO worries (user_id, worries_type, title, content, topic, anonymous, public_answer, put_ms, browse_num, hug_num, deleted) "
            + "VALUES ($u, $t, $title, $c, $topic, $anon, $pub, $ms, $b, $h, 0) RETURNING problem_id;",
            ("$u", userId), ("$t", (int)type), ("$title", title), ("$c", content), ("$topic", topic), ("$anon", anonymous ? 1 : 0), ("$pub", publicAnswer ? 1 : 0),
            ("$ms", putMs), ("$b", browseNum), ("$h", hugNum)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Views, hugs and whether it is deleted, of one worry as stored; null when there is none.</summary>
    public (int BrowseNum, int HugNum, bool Deleted)? WorryCounts(int problemId) =>
        db.Query("SELECT browse_num, hug_num, deleted FROM worries WHERE problem_id = $p;", r => (r.Int("browse_num"), r.Int("hug_num"), r.Flag("deleted")), ("$p", problemId))
            .Cast<(int, int, bool)?>().FirstOrDefault();

    /// <summary>An answer by a user, as if sent through the gate; answers its id.</summary>
    public int AddAnswer(int problemId, long userId, string content, long answerMs) =>
        Convert.ToInt32(db.Scalar("INSERT INTO worry_answers (problem_id, user_id, content, answer_ms, thanked, thanked_ms, dot) VALUES ($p, $u, $c, $ms, 0, 0, "
            + NewsForAuthor + ") RETURNING answer_id;",
            ("$p", problemId), ("$u", userId), ("$c", content), ("$ms", answerMs)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A hug by a user, as if sent through the gate; false for a repeat, which counts nothing.</summary>
    public bool AddHug(int problemId, long userId, long hugMs)
    {
        if (db.Execute("INSERT OR IGNORE INTO worry_hugs (problem_id, user_id, hug_ms, dot) VALUES ($p, $u, $ms, " + NewsForAuthor + ");", ("$p", problemId), ("$u", userId), ("$ms", hugMs)) == 0)
            return false;
        db.Execute("UPDATE worries SET hug_num = hug_num + 1 WHERE problem_id = $p;", ("$p", problemId));
        return true;
    }

    /// <summary>A reply in an answer's thread, as if sent through the gate; answers its id.</summary>
    public long AddReply(int problemId, int answerId, long userId, long toUserId, long toId, string content, long createdMs) =>
        Convert.ToInt64(db.Scalar("INSERT INTO worry_replies (problem_id, answer_id, user_id, to_user_id, to_id, content, created_ms) "
            + "VALUES ($p, $a, $u, $to, $toId, $c, $ms) RETURNING id;",
            ("$p", problemId), ("$a", answerId), ("$u", userId), ("$to", toUserId), ("$toId", toId), ("$c", content), ("$ms", createdMs)),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The worry author's thanks for an answer, as if sent through the gate; it is news to the answerer.</summary>
    public void ThankAnswer(int answerId, long thankMs) =>
        db.Execute("UPDATE worry_answers SET thanked = 1, thanked_ms = $ms, thank_dot = 1 WHERE answer_id = $a AND thanked = 0;", ("$a", answerId), ("$ms", thankMs));

    /// <summary>Takes every worry down (a fresh community for the next test).</summary>
    public void RemoveAllWorries() => db.Execute("UPDATE worries SET deleted = 1 WHERE deleted = 0;");

    /// <summary>Takes a worry down as an operator would.</summary>
    public void RemoveWorry(int problemId) => db.Execute("UPDATE worries SET deleted = 1 WHERE problem_id = $p;", ("$p", problemId));

    /// <summary>
    /// The standalone server's first-run community: a few authors and worries over the seven types,
    /// anonymous and named, with topics, some answered for the author only. Only into an empty community.
    /// </summary>
    public void SeedDemoWorries(long nowMs)
    {
        if (Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM worries WHERE deleted = 0;"), System.Globalization.CultureInfo.InvariantCulture) > 0) return;
        long[] authors = [9_000_001, 9_000_002, 9_000_003];
        SetMemberProfile(new MemberProfile(authors[0], "晚风"));
        SetMemberProfile(new MemberProfile(authors[1], "小鹿同学", Sex: Sex.Male));
        SetMemberProfile(new MemberProfile(authors[2], "橘子汽水"));
        (WorriesType type, string title, string content, string topic, bool anon, bool pub)[] rows =
        [
            (WorriesType.Affection, "分开以后总是想起他", "明明是我先说的分开，可每天晚上还是会翻以前的聊天记录，不知道怎样才能真正放下。", "#一个人的夜晚", true, true),
            (WorriesType.Household, "和妈妈又吵架了", "她总觉得我应该回老家找工作，我想留在这座城市试一试，每次打电话最后都变成争吵。", "#和父母的距离", false, true),
            (WorriesType.Self, "总觉得自己什么都做不好", "看到身边的朋友都很优秀，自己却一直原地踏步，越想越焦虑，晚上也睡不着。", "#我不够好吗", true, false),
            (WorriesType.Campus, "下周就要期末考试了", "复习计划排得满满的，可是一坐到书桌前就开始走神，担心自己挂科。", "#考试焦虑", false, true),
            (WorriesType.Work, "领导当众批评了我", "方案其实是大家一起定的，出了问题却只点了我的名字，心里很委屈又不敢说。", "#职场小情绪", true, true),
            (WorriesType.Social, "不知道怎么融入新同事", "午饭时大家聊得很开心，我总插不上话，慢慢就变成一个人吃饭了。", "", false, true),
            (WorriesType.Illness, "体检报告有一项异常", "医生说要复查，等结果的这几天什么都做不进去，脑子里全是最坏的情况。", "", true, false),
            (WorriesType.Self, "又失眠到凌晨三点", "躺在床上脑子停不下来，白天上课一直打瞌睡，想知道大家都是怎么入睡的。", "#失眠打卡", false, true),
        ];
        var ids = new int[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            ids[i] = AddWorry(authors[i % authors.Length], r.type, r.title, r.content, r.topic, r.anon, r.pub, nowMs - (rows.Length - i) * 3_600_000L, browseNum: 12 + i * 7, hugNum: i % 4);
        }
        SeedDemoThreads(authors, ids, nowMs);
    }

    /// <summary>
    /// Answers, one by an approved guardian, reply threads and news: hugs and thanks their owners have not
    /// seen yet. The hugs stand for some of the seeded hug counts, which they leave as they are.
    /// </summary>
    private void SeedDemoThreads(long[] authors, int[] ids, long nowMs)
    {
        const long guardian = 9_000_004;
        SetMemberProfile(new MemberProfile(guardian, "暖暖守护者", Sex: Sex.Female, Guardian: true, Level: GuardianLevelEnum.GlLv2, AccId: "demo-guardian-9000004"));
        var at = nowMs - 1_800_000L;
        // Worry 1 (household, by 小鹿同学): an answer with a thread, thanked; worry 4 (work): the guardian's answer.
        var a1 = AddAnswer(ids[1], authors[2], "可以先把你的计划写下来给她看，让她知道你是认真想过的。", at);
        var r1 = AddReply(ids[1], a1, authors[1], authors[2], 0, "谢谢，我今晚试着和她好好说。", at + 60_000);
        AddReply(ids[1], a1, authors[2], authors[1], r1, "加油，慢慢来，她会理解的。", at + 120_000);
        ThankAnswer(a1, at + 180_000);
        AddAnswer(ids[4], guardian, "被当众批评确实难受。先把事实整理清楚，再找领导单独沟通，别一个人扛着。", at + 240_000);
        AddAnswer(ids[7], authors[0], "睡前放下手机，听一段白噪音，会好一些。", at + 300_000);
        // Unseen hugs on worry 2, from two readers.
        foreach (var (who, k) in new[] { (authors[0], 0), (authors[1], 1) })
            db.Execute("INSERT OR IGNORE INTO worry_hugs (problem_id, user_id, hug_ms, dot) VALUES ($p, $u, $ms, 1);", ("$p", ids[2]), ("$u", who), ("$ms", at + k * 60_000));
    }

    /// <summary>Users who are no guardians, newest first (the guardians' greeting list).</summary>
    public IReadOnlyList<MemberProfile> RecentUsers(long except, int limit) =>
        db.Query("SELECT user_id FROM member_profiles WHERE guardian = 0 AND user_id <> $me ORDER BY user_id DESC LIMIT $n;", x => x.Long("user_id"), ("$me", except), ("$n", limit))
            .Select(MemberProfileOf).ToList();

    /// <summary>What a chat check-in published, for the tests and the diagnostics page.</summary>
    public IReadOnlyList<PublishedWorry> WorriesOf(long userId) =>
        db.Query("SELECT worries_type, title, content, anonymous FROM worries WHERE user_id = $u AND deleted = 0 ORDER BY rowid;",
            x => new PublishedWorry(x.Int("worries_type"), x.Text("title"), x.Text("content"), x.Flag("anonymous")), ("$u", userId));

    // ---- what the gate asks ----

    private Worry? Find(int problemId) =>
        db.Query($"SELECT {WorryColumns} FROM worries w WHERE w.problem_id = $p AND w.deleted = 0;", ReadWorry, ("$p", problemId)).FirstOrDefault();

    /// <summary>A worry as one reader sees it.</summary>
    private static WorriesProblem View(Worry w, MemberProfile author, long reader, bool hugged, bool answered, bool news = false)
    {
        var isAuthor = reader == w.UserId;
        var hidden = w.Anonymous && !isAuthor;
        return new WorriesProblem
        {
            ProblemId = w.Id,
            NickName = hidden ? "" : author.NickName,
            AvatarInfo = new UserAvatarInfo { Avatar = hidden ? "" : author.Avatar, Sex = hidden ? Sex.Default : author.Sex },
            UserId = hidden ? AnonymousId(w.Id) : w.UserId,
            PutTime = w.PutMs,
            Title = w.Title,
            Content = w.Content,
            BrowseNum = w.BrowseNum,
            HugNum = w.PublicAnswer || isAuthor ? w.HugNum : 0,
            IsHasHug = hugged,
            IsAnswer = answered,
            Topic = w.Topic,
            IsAnonymity = w.Anonymous,
            PublicAnswer = w.PublicAnswer,
            IsShowRedDot = news && isAuthor,
        };
    }

    /// <summary>
    /// One page of worries with their authors in one query: the page is cut first (along the index that
    /// orders it), so the reader's flags and the profiles are looked up for its rows alone.
    /// </summary>
    private List<WorriesProblem> Views(string where, string order, long reader, int limit, int offset, params (string, object?)[] args)
    {
        var sql = $"SELECT {WorryColumns}, "
            + "EXISTS (SELECT 1 FROM worry_hugs h WHERE h.problem_id = w.problem_id AND h.user_id = $me) AS hugged, "
            + "EXISTS (SELECT 1 FROM worry_answers a WHERE a.user_id = $me AND a.problem_id = w.problem_id) AS answered, "
            + "p.nick_name, p.avatar, p.sex, p.guardian, p.level, p.acc_id, "
            + "w.user_id = $me AND (EXISTS (SELECT 1 FROM worry_hugs h3 WHERE h3.problem_id = w.problem_id AND h3.dot = 1) "
            + "OR EXISTS (SELECT 1 FROM worry_answers a3 WHERE a3.problem_id = w.problem_id AND a3.dot = 1)) AS news "
            + $"FROM (SELECT * FROM worries w WHERE w.deleted = 0 {where} ORDER BY {order} LIMIT $limit OFFSET $offset) w "
            + $"LEFT JOIN member_profiles p ON p.user_id = w.user_id ORDER BY {order};";
        return db.Query(sql, r =>
        {
            var w = ReadWorry(r);
            var author = r.IsNull("nick_name") ? MemberProfileOf(w.UserId)
                : new MemberProfile(w.UserId, r.Text("nick_name"), r.Text("avatar"), (Sex)r.Int("sex"), r.Flag("guardian"), (GuardianLevelEnum)r.Int("level"), r.Text("acc_id"));
            return View(w, author, reader, r.Flag("hugged"), r.Flag("answered"), r.Flag("news"));
        }, [.. args, ("$me", reader), ("$limit", limit), ("$offset", offset)]);
    }

    /// <summary>A page of a list: one type (or every type, or the hot list) and optionally one topic.</summary>
    public List<WorriesProblem> Page(long reader, WorriesType type, string topic, int limit, int offset)
    {
        var where = "";
        var args = new List<(string, object?)>();
        if (type is not (WorriesType.All or WorriesType.Hot))
        {
            where += " AND w.worries_type = $type";
            args.Add(("$type", (int)type));
        }
        if (topic.Length > 0)
        {
            where += " AND w.topic = $topic";
            args.Add(("$topic", topic));
        }
        // Hot: hugs and views together, the newer first on a tie; every other list newest first.
        var order = type == WorriesType.Hot ? "(w.hug_num + w.browse_num) DESC, w.problem_id DESC" : "w.problem_id DESC";
        return Views(where, order, reader, limit, offset, [.. args]);
    }

    /// <summary>The user's own worries, newest first.</summary>
    public List<WorriesProblem> ProblemsOf(long me) => Views("AND w.user_id = $me", "w.problem_id DESC", me, 1000, 0);

    /// <summary>The worries the user answered, newest first.</summary>
    public List<WorriesProblem> AnsweredBy(long me) =>
        Views("AND EXISTS (SELECT 1 FROM worry_answers a2 WHERE a2.user_id = $me AND a2.problem_id = w.problem_id)", "w.problem_id DESC", me, 1000, 0);

    /// <summary>Hugs on the user's worries and thanks for the user's answers, newest first.</summary>
    public IEnumerable<WorriesInteraction> Interactions(long me)
    {
        var hugs = db.Query("SELECT h.problem_id, h.user_id AS from_id, h.hug_ms AS at_ms, h.dot FROM worry_hugs h JOIN worries w ON w.problem_id = h.problem_id "
            + "WHERE w.user_id = $me AND w.deleted = 0 AND h.user_id <> $me;",
            r => (problem: r.Int("problem_id"), from: r.Long("from_id"), ms: r.Long("at_ms"), type: InteractType.InteractHug, dot: r.Flag("dot")), ("$me", me));
        var thanks = db.Query("SELECT a.problem_id, w.user_id AS from_id, a.thanked_ms AS at_ms, a.thank_dot AS dot FROM worry_answers a JOIN worries w ON w.problem_id = a.problem_id "
            + "WHERE a.user_id = $me AND a.thanked = 1 AND w.deleted = 0;",
            r => (problem: r.Int("problem_id"), from: r.Long("from_id"), ms: r.Long("at_ms"), type: InteractType.InteractThank, dot: r.Flag("dot")), ("$me", me));
        foreach (var x in hugs.Concat(thanks).OrderByDescending(x => x.ms))
        {
            if (Find(x.problem) is not { } w) continue;
            var from = MemberProfileOf(x.from);
            // A thanks comes from the worry's author, who stays hidden behind an anonymous worry.
            var hidden = x.type == InteractType.InteractThank && w.Anonymous && w.UserId != me;
            yield return new WorriesInteraction
            {
                NickName = hidden ? "" : from.NickName,
                AvatarInfo = new UserAvatarInfo { Avatar = hidden ? "" : from.Avatar, Sex = hidden ? Sex.Default : from.Sex },
                ReplyTime = x.ms,
                WorriesProblem = View(w, MemberProfileOf(w.UserId), me, false, x.type == InteractType.InteractThank),
                InteractType = x.type,
                IsShowRedDot = x.dot,
            };
        }
    }

    /// <summary>Publishes a worry of the user.</summary>
    public void Publish(long userId, WorriesType type, string title, string content, string topic, bool anonymous, bool publicAnswer, long nowMs) =>
        AddWorry(userId, type, title, content, topic, anonymous, publicAnswer, nowMs);

    /// <summary>Takes down a worry of its author; false when the user has no such worry.</summary>
    public bool Delete(int problemId, long me) =>
        db.Execute("UPDATE worries SET deleted = 1 WHERE problem_id = $p AND user_id = $me AND deleted = 0;", ("$p", problemId), ("$me", me)) > 0;

    /// <summary>A report's reason is one of the menu's captions: at most this many characters.</summary>
    public const int MaxReportReason = 20;

    /// <summary>Reports a user may make in an hour, over all worries.</summary>
    public const int ReportsPerHour = 10;

    /// <summary>
    /// Records a report of a worry; false when there is no such worry, the reason is blank or longer than
    /// <see cref="MaxReportReason"/>, the user reported it for that reason already, or made <see cref="ReportsPerHour"/> reports in the last hour.
    /// </summary>
    public bool Report(int problemId, long userId, string reason, string clientAddress, string remoteAddress, long nowMs)
    {
        if (string.IsNullOrWhiteSpace(reason) || reason.Length > MaxReportReason || Find(problemId) is null) return false;
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        if (StandInDb.Scalar(connection, tx, "SELECT 1 FROM worry_reports WHERE problem_id = $p AND user_id = $u AND reason = $why;",
                ("$p", problemId), ("$u", userId), ("$why", reason)) is not null) return false;
        var recent = Convert.ToInt64(StandInDb.Scalar(connection, tx, "SELECT COUNT(*) FROM worry_reports WHERE user_id = $u AND created_ms > $since;",
            ("$u", userId), ("$since", nowMs - 3_600_000L)), CultureInfo.InvariantCulture);
        if (recent >= ReportsPerHour) return false;
        StandInDb.Execute(connection, tx, "INSERT INTO worry_reports (problem_id, user_id, reason, client_address, remote_address, created_ms) VALUES ($p, $u, $why, $ip, $remote, $ms);",
            ("$p", problemId), ("$u", userId), ("$why", reason), ("$ip", clientAddress), ("$remote", remoteAddress), ("$ms", nowMs));
        tx.Commit();
        return true;
    }

    /// <summary>One hug per user and worry: false for a repeat or a worry that isn't there.</summary>
    public bool Hug(int problemId, long me, long nowMs) => Find(problemId) is not null && AddHug(problemId, me, nowMs);

    /// <summary>Only the worry's author thanks an answer to it, and once.</summary>
    public bool Thank(int answerId, long me, long nowMs) =>
        db.Execute("UPDATE worry_answers SET thanked = 1, thanked_ms = $ms, thank_dot = 1 WHERE answer_id = $a AND thanked = 0 AND problem_id IN "
            + "(SELECT problem_id FROM worries WHERE user_id = $me AND deleted = 0);", ("$a", answerId), ("$me", me), ("$ms", nowMs)) > 0;

    /// <summary>Adds the user's answer to a worry; false when there is no such worry.</summary>
    public bool Answer(int problemId, long me, string content, long nowMs)
    {
        if (Find(problemId) is null) return false;
        AddAnswer(problemId, me, content, nowMs);
        return true;
    }

    /// <summary>A worry as the reader opens it, with its answers and their threads; counts one view per reader, none for the author.</summary>
    public RequestUserReadProblem_S2C Read(int problemId, long me)
    {
        var read = new RequestUserReadProblem_S2C { IsCanRead = false };
        if (db.Execute("INSERT OR IGNORE INTO worry_views (problem_id, user_id) SELECT problem_id, $me FROM worries WHERE problem_id = $p AND deleted = 0 AND user_id <> $me;",
                ("$p", problemId), ("$me", me)) > 0)
            db.Execute("UPDATE worries SET browse_num = browse_num + 1 WHERE problem_id = $p;", ("$p", problemId));
        if (Find(problemId) is not { } w) return read;
        var isAuthor = me == w.UserId;
        // Reading is seeing: the author's news on this worry and the reader's thanks under it are no longer new.
        if (isAuthor)
        {
            db.Execute("UPDATE worry_hugs SET dot = 0 WHERE problem_id = $p AND dot = 1;", ("$p", w.Id));
            db.Execute("UPDATE worry_answers SET dot = 0 WHERE problem_id = $p AND dot = 1;", ("$p", w.Id));
        }
        db.Execute("UPDATE worry_answers SET thank_dot = 0 WHERE problem_id = $p AND user_id = $me AND thank_dot = 1;", ("$p", w.Id), ("$me", me));
        var hugged = db.Scalar("SELECT 1 FROM worry_hugs WHERE problem_id = $p AND user_id = $me;", ("$p", w.Id), ("$me", me)) is not null;
        var answered = db.Scalar("SELECT 1 FROM worry_answers WHERE problem_id = $p AND user_id = $me;", ("$p", w.Id), ("$me", me)) is not null;
        read.IsCanRead = true;
        read.Problem = View(w, MemberProfileOf(w.UserId), me, hugged, answered);
        var answerCount = Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM worry_answers WHERE problem_id = $p;", ("$p", w.Id)), System.Globalization.CultureInfo.InvariantCulture);
        read.AnswerNum = answerCount;
        if (!w.PublicAnswer && !isAuthor) return read;
        foreach (var hugger in db.Query("SELECT user_id FROM worry_hugs WHERE problem_id = $p ORDER BY hug_ms;", x => x.Long("user_id"), ("$p", w.Id)))
        {
            var p = MemberProfileOf(hugger);
            var hidden = hugger == w.UserId && w.Anonymous && !isAuthor;
            read.HugUserAvatarInfos.Add(new UserAvatarInfo { Avatar = hidden ? "" : p.Avatar, Sex = hidden ? Sex.Default : p.Sex });
        }
        var answers = db.Query("SELECT answer_id, user_id, content, answer_ms, thanked FROM worry_answers WHERE problem_id = $p ORDER BY answer_id;",
            x => (id: x.Int("answer_id"), user: x.Long("user_id"), content: x.Text("content"), ms: x.Long("answer_ms"), thanked: x.Flag("thanked")), ("$p", w.Id));
        foreach (var a in answers)
        {
            var who = Person(w, a.user, me);
            var answer = new WorriesAnswer
            {
                AnswerId = a.id, NickName = who.nick, AvatarInfo = new UserAvatarInfo { Avatar = who.avatar, Sex = who.profile.Sex },
                AnswerTime = a.ms, AnswerContent = a.content, IsThank = a.thanked, UserId = who.id,
                Guardian = who.profile.Guardian, Level = who.profile.Level,
            };
            if (who.profile.Guardian && who.id == a.user)
            {
                answer.GuardianId = a.user;
                answer.AccId = who.profile.AccId;
            }
            var replies = db.Query("SELECT id, user_id, to_user_id, content, created_ms FROM worry_replies WHERE answer_id = $a ORDER BY id;",
                x => (id: x.Long("id"), user: x.Long("user_id"), to: x.Long("to_user_id"), content: x.Text("content"), ms: x.Long("created_ms")), ("$a", a.id));
            foreach (var rp in replies)
            {
                var from = Person(w, rp.user, me);
                var to = Person(w, rp.to, me);
                answer.ReplyList.Add(new WorriesReply
                {
                    Id = rp.id, UserId = from.id, UserNickName = from.nick, ToUserId = to.id, ToUserNickName = to.nick, Content = rp.content,
                    CreateTime = rp.ms, FromId = a.id, Guardian = from.profile.Guardian, Level = from.profile.Level,
                });
            }
            read.WorriesAnswer.Add(answer);
        }
        return read;
    }

    /// <summary>Who a user is to a reader under a worry: the anonymous author shows as the worry's number, nameless.</summary>
    private (long id, string nick, string avatar, MemberProfile profile) Person(Worry w, long user, long reader)
    {
        var p = MemberProfileOf(user);
        if (user == w.UserId && w.Anonymous && reader != w.UserId)
            return (AnonymousId(w.Id), AnonymousName, "", p with { Sex = Sex.Default, Guardian = false, Level = GuardianLevelEnum.GlNormal });
        return (user, p.NickName, p.Avatar, p);
    }

    /// <summary>The author's switches of a worry; false when the user has no such worry.</summary>
    public bool SetSwitches(int problemId, long me, bool anonymous, bool publicAnswer) =>
        db.Execute("UPDATE worries SET anonymous = $anon, public_answer = $pub WHERE problem_id = $p AND user_id = $me AND deleted = 0;",
            ("$anon", anonymous ? 1 : 0), ("$pub", publicAnswer ? 1 : 0), ("$p", problemId), ("$me", me)) > 0;

    /// <summary>A reply in an answer's thread; false when the worry, the answer or the reply answered isn't there, or the thread is closed to the user.</summary>
    public bool Reply(int problemId, int answerId, long toId, long me, string content, long nowMs)
    {
        if (Find(problemId) is not { } w) return false;
        if (db.Scalar("SELECT user_id FROM worry_answers WHERE answer_id = $a AND problem_id = $p;", ("$a", answerId), ("$p", w.Id)) is not long answerer)
            return false;
        // Answers nobody else may see take replies only from the worry's author and the answer's.
        if (!w.PublicAnswer && me != w.UserId && me != answerer) return false;
        // The server finds the addressee, whatever user id the app names: the answer's author, or the author of the reply answered.
        long to = answerer;
        if (toId != 0)
        {
            if (db.Scalar("SELECT user_id FROM worry_replies WHERE id = $id AND answer_id = $a;", ("$id", toId), ("$a", answerId)) is not long replier)
                return false;
            to = replier;
        }
        AddReply(w.Id, answerId, me, to, toId, content, nowMs);
        return true;
    }

    /// <summary>Replaces the tabs the user hides; the two tabs always shown are never hidden.</summary>
    public void HideTabs(long userId, IEnumerable<WorriesType> tags)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        StandInDb.Execute(connection, tx, "DELETE FROM worry_hidden_tags WHERE user_id = $u;", ("$u", userId));
        foreach (var tag in tags.Where(t => t is not (WorriesType.All or WorriesType.Hot) && Enum.IsDefined(t)).Distinct())
            StandInDb.Execute(connection, tx, "INSERT INTO worry_hidden_tags VALUES ($u, $t);", ("$u", userId), ("$t", (int)tag));
        tx.Commit();
    }

    public List<WorriesType> HiddenTabs(long userId) =>
        db.Query("SELECT worries_type FROM worry_hidden_tags WHERE user_id = $u ORDER BY worries_type;", x => (WorriesType)x.Int("worries_type"), ("$u", userId));

    /// <summary>
    /// Deletes what the community keeps of a user, inside the account deletion's transaction: the user's worries go with every
    /// answer, reply, hug, view and report on them; the user's answers, replies and views on other people's worries go too, and the hugs
    /// they gave are taken off the counts.
    /// </summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            CREATE TEMP TABLE IF NOT EXISTS doomed_worries (problem_id INTEGER PRIMARY KEY);
            DELETE FROM doomed_worries;
            INSERT INTO doomed_worries SELECT problem_id FROM worries WHERE user_id = $id;
            DELETE FROM worry_replies WHERE problem_id IN doomed_worries;
            DELETE FROM worry_answers WHERE problem_id IN doomed_worries;
            DELETE FROM worry_hugs WHERE problem_id IN doomed_worries;
            DELETE FROM worry_reports WHERE problem_id IN doomed_worries;
            DELETE FROM worry_views WHERE problem_id IN doomed_worries;
            DELETE FROM worries WHERE problem_id IN doomed_worries;
            DELETE FROM doomed_worries;
            DELETE FROM worry_replies WHERE user_id = $id OR to_user_id = $id
                OR answer_id IN (SELECT answer_id FROM worry_answers WHERE user_id = $id);
            DELETE FROM worry_answers WHERE user_id = $id;
            UPDATE worries SET hug_num = max(0, hug_num - 1) WHERE problem_id IN (SELECT problem_id FROM worry_hugs WHERE user_id = $id);
            DELETE FROM worry_hugs WHERE user_id = $id;
            DELETE FROM worry_reports WHERE user_id = $id;
            DELETE FROM worry_views WHERE user_id = $id;
            DELETE FROM worry_hidden_tags WHERE user_id = $id;
            DELETE FROM member_profiles WHERE user_id = $id;
            """, ("$id", userId));
}

using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>How a user shows in the community: name, picture, sex, and guardian standing.</summary>
public sealed record MemberProfile(long UserId, string NickName, string Avatar = "", Sex Sex = Sex.Female, bool Guardian = false,
    GuardianLevelEnum Level = GuardianLevelEnum.GlNormal, string AccId = "");

/// <summary>One report of a worry: the reason, the address the app named and the one the server saw.</summary>
public sealed record WorryReport(int ProblemId, long UserId, string Reason, string ClientAddress, string RemoteAddress);

// The community's profiles, reports and seeding: what the server's operators (and tests) do from outside the gate.
public sealed partial class StandInState
{
    /// <summary>Sets how a user shows in the community (until the account tables hold it).</summary>
    public void SetMemberProfile(MemberProfile p) =>
        Execute("INSERT OR REPLACE INTO member_profiles VALUES ($u, $n, $a, $s, $g, $l, $acc);",
            ("$u", p.UserId), ("$n", p.NickName), ("$a", p.Avatar), ("$s", (int)p.Sex), ("$g", p.Guardian ? 1 : 0), ("$l", (int)p.Level), ("$acc", p.AccId));

    /// <summary>The profile of a user; a user without one shows as "用户" and the id's last digits.</summary>
    public MemberProfile MemberProfileOf(long userId) =>
        Query("SELECT nick_name, avatar, sex, guardian, level, acc_id FROM member_profiles WHERE user_id = $u;",
            r => new MemberProfile(userId, r.GetString(0), r.GetString(1), (Sex)r.GetInt32(2), r.GetInt32(3) != 0, (GuardianLevelEnum)r.GetInt32(4), r.GetString(5)),
            ("$u", userId)).FirstOrDefault() ?? DefaultProfile(userId);

    internal static MemberProfile DefaultProfile(long userId) => new(userId, "用户" + (userId % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<WorryReport> WorryReports() =>
        Query("SELECT problem_id, user_id, reason, client_address, remote_address FROM worry_reports ORDER BY id;",
            r => new WorryReport(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)));

    /// <summary>Adds worries in one transaction (types cycling through 1 to 7, public answers); answers the last id.</summary>
    public int SeedWorries(long userId, int count, long putMs)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        using var command = Command(connection,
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
        return Convert.ToInt32(Scalar("SELECT MAX(problem_id) FROM worries;"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Adds one worry as its author would publish it; answers its id.</summary>
    public int AddWorry(long userId, WorriesType type, string title, string content, string topic = "", bool anonymous = false, bool publicAnswer = true,
        long putMs = 0, int browseNum = 0, int hugNum = 0) =>
        Convert.ToInt32(Scalar("INSERT INTO worries (user_id, worries_type, title, content, topic, anonymous, public_answer, put_ms, browse_num, hug_num, deleted) "
            + "VALUES ($u, $t, $title, $c, $topic, $anon, $pub, $ms, $b, $h, 0) RETURNING problem_id;",
            ("$u", userId), ("$t", (int)type), ("$title", title), ("$c", content), ("$topic", topic), ("$anon", anonymous ? 1 : 0), ("$pub", publicAnswer ? 1 : 0),
            ("$ms", putMs), ("$b", browseNum), ("$h", hugNum)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Views, hugs and whether it is deleted, of one worry as stored; null when there is none.</summary>
    public (int BrowseNum, int HugNum, bool Deleted)? WorryCounts(int problemId) =>
        Query("SELECT browse_num, hug_num, deleted FROM worries WHERE problem_id = $p;", r => (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2) != 0), ("$p", problemId))
            .Cast<(int, int, bool)?>().FirstOrDefault();

    /// <summary>An answer by a user, as if sent through the gate; answers its id.</summary>
    public int AddAnswer(int problemId, long userId, string content, long answerMs) =>
        Convert.ToInt32(Scalar("INSERT INTO worry_answers (problem_id, user_id, content, answer_ms, thanked, thanked_ms, dot) VALUES ($p, $u, $c, $ms, 0, 0, "
            + WorriesHandlers.NewsForAuthor + ") RETURNING answer_id;",
            ("$p", problemId), ("$u", userId), ("$c", content), ("$ms", answerMs)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A hug by a user, as if sent through the gate (a repeat counts nothing).</summary>
    public void AddHug(int problemId, long userId, long hugMs)
    {
        if (Execute("INSERT OR IGNORE INTO worry_hugs (problem_id, user_id, hug_ms, dot) VALUES ($p, $u, $ms, " + WorriesHandlers.NewsForAuthor + ");", ("$p", problemId), ("$u", userId), ("$ms", hugMs)) > 0)
            Execute("UPDATE worries SET hug_num = hug_num + 1 WHERE problem_id = $p;", ("$p", problemId));
    }

    /// <summary>A reply in an answer's thread, as if sent through the gate; answers its id.</summary>
    public long AddReply(int problemId, int answerId, long userId, long toUserId, long toId, string content, long createdMs) =>
        Convert.ToInt64(Scalar("INSERT INTO worry_replies (problem_id, answer_id, user_id, to_user_id, to_id, content, created_ms) "
            + "VALUES ($p, $a, $u, $to, $toId, $c, $ms) RETURNING id;",
            ("$p", problemId), ("$a", answerId), ("$u", userId), ("$to", toUserId), ("$toId", toId), ("$c", content), ("$ms", createdMs)),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The worry author's thanks for an answer, as if sent through the gate; it is news to the answerer.</summary>
    public void ThankAnswer(int answerId, long thankMs) =>
        Execute("UPDATE worry_answers SET thanked = 1, thanked_ms = $ms, thank_dot = 1 WHERE answer_id = $a AND thanked = 0;", ("$a", answerId), ("$ms", thankMs));

    /// <summary>Takes every worry down (a fresh community for the next test).</summary>
    public void RemoveAllWorries() => Execute("UPDATE worries SET deleted = 1 WHERE deleted = 0;");

    /// <summary>Takes a worry down as an operator would.</summary>
    public void RemoveWorry(int problemId) => Execute("UPDATE worries SET deleted = 1 WHERE problem_id = $p;", ("$p", problemId));

    /// <summary>
    /// The standalone server's first-run community: a few authors and worries over the seven types,
    /// anonymous and named, with topics, some answered for the author only. Only into an empty community.
    /// </summary>
    public void SeedDemoWorries(long nowMs)
    {
        if (Convert.ToInt64(Scalar("SELECT COUNT(*) FROM worries WHERE deleted = 0;"), System.Globalization.CultureInfo.InvariantCulture) > 0) return;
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
            Execute("INSERT OR IGNORE INTO worry_hugs (problem_id, user_id, hug_ms, dot) VALUES ($p, $u, $ms, 1);", ("$p", ids[2]), ("$u", who), ("$ms", at + k * 60_000));
    }
}

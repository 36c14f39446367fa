using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>How a user shows in the community: name, picture, sex, and guardian standing.</summary>
public sealed record MemberProfile(long UserId, string NickName, string Avatar = "", Sex Sex = Sex.Female, bool Guardian = false,
    GuardianLevelEnum Level = GuardianLevelEnum.GlNormal, string AccId = "");

/// <summary>One report of a worry: the reason, the address the app named and the one the server saw.</summary>
public sealed record WorryReport(int ProblemId, long UserId, string Reason, string ClientAddress, string RemoteAddress);

/// <summary>One feedback as stored.</summary>
public sealed record FeedbackEntry(long Id, long UserId, string Content, IReadOnlyList<string> ImgUrls, string Phone, FeedbackType Type, string RemoteAddress);

// The community's profiles, reports and seeding, the message box's deliveries and the feedback replies:
// what the server's operators (and tests) do from outside the gate.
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

    /// <summary>
    /// Puts a message into a user's box and answers its id; the new-message alert for the user's socket is
    /// kept as pending (see <see cref="TakePendingAlerts"/>).
    /// </summary>
    public long PutMessage(long userId, MessageType box, SystemMessageType kind, string title, IEnumerable<ContentItem> content, long timeMs)
    {
        var body = new MessageNature { Title = title, Time = timeMs, IsRead = false, Type = box, MessageType = kind };
        body.Content.AddRange(content);
        var id = (long)Scalar("INSERT INTO mailbox (user_id, box, kind, title, body, time_ms, is_read, deleted) VALUES ($u, $b, $k, $t, $body, $ms, 0, 0) RETURNING id;",
            ("$u", userId), ("$b", (int)box), ("$k", (int)kind), ("$t", title), ("$body", body.ToByteArray()), ("$ms", timeMs))!;
        body.Id = id;
        var alert = new Msg_S2C { ProtoId = ProtoId.AlertNewMessage, Result = true, AlertNewMessage = new AlertNewMessage_S2C { MessageType = box, MessageNature = body } };
        AddPendingAlert(userId, alert, timeMs);
        return id;
    }

    /// <summary>Raised with the user's id after an alert was kept for them (the socket side delivers it).</summary>
    public event Action<long>? AlertQueued;

    /// <summary>Keeps an alert for a user until the socket side takes it, and tells the socket side.</summary>
    public void AddPendingAlert(long userId, Msg_S2C alert, long nowMs)
    {
        AddAlert(userId, alert, nowMs);
        AlertQueued?.Invoke(userId);
    }

    /// <summary>The alerts waiting for a user, oldest first, marked as taken.</summary>
    public IReadOnlyList<Msg_S2C> TakePendingAlerts(long userId) => TakePendingAlerts(userId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>The service's answer to a feedback; answers the reply's id, or null when there is no such feedback.</summary>
    public long? WriteFeedbackReply(long feedbackId, string content, long replyMs) =>
        Scalar("SELECT 1 FROM feedbacks WHERE id = $f;", ("$f", feedbackId)) is null
            ? null
            : (long?)Scalar("INSERT INTO feedback_replies (feedback_id, content, is_read, reply_ms) VALUES ($f, $c, 0, $ms) RETURNING reply_id;",
                ("$f", feedbackId), ("$c", content), ("$ms", replyMs));

    public IReadOnlyList<FeedbackEntry> Feedbacks() =>
        Query("SELECT id, user_id, content, img_urls, phone, feedback_type, remote_address FROM feedbacks ORDER BY id;",
            r => new FeedbackEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2),
                r.GetString(3).Split('\n', StringSplitOptions.RemoveEmptyEntries), r.GetString(4), (FeedbackType)r.GetInt32(5), r.GetString(6)));
}

using Microsoft.Data.Sqlite;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The worry community: lists, publishing, reading, answers, replies, hugs, thanks, reports, the
/// publisher's switches and the hidden tabs. An anonymous worry hides its author from every reader but
/// the author: no name, no picture, and in place of the user id (in the worry, its answers and replies)
/// one number made from the worry. Answers and hugs of a worry whose answers are not public reach its
/// author alone. Only the author deletes a worry or changes its switches.
/// </summary>
internal static class WorriesHandlers
{
    /// <summary>Where the stand-in's anonymous author ids start; real user ids stay far below.</summary>
    public const long AnonymousIdBase = 900_000_000_000_000L;

    public static long AnonymousId(int problemId) => AnonymousIdBase + problemId;

    public const int MaxPageCount = 100;

    public const string AnonymousName = "匿名";

    /// <summary>What the app's forms let through, in 16-bit text units: a title, a worry's text, an answer and a reply.</summary>
    public const int MaxTitle = 30, MinContent = 15, MaxContent = 2000, MinAnswer = 5, MaxAnswer = 2000, MaxReply = 500;

    /// <summary>SQL for a red dot: 1 when user $u is not the author of worry $p, whose news it is.</summary>
    internal const string NewsForAuthor = "(SELECT CASE WHEN user_id = $u THEN 0 ELSE 1 END FROM worries WHERE problem_id = $p)";

    private sealed record Worry(int Id, long UserId, WorriesType Type, string Title, string Content, string Topic, bool Anonymous, bool PublicAnswer,
        long PutMs, int BrowseNum, int HugNum);

    private const string WorryColumns = "w.problem_id, w.user_id, w.worries_type, w.title, w.content, w.topic, w.anonymous, w.public_answer, w.put_ms, w.browse_num, w.hug_num";

    private static Worry ReadWorry(SqliteDataReader r) => new(r.GetInt32(0), r.GetInt64(1), (WorriesType)r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.GetInt32(6) != 0, r.GetInt32(7) != 0, r.GetInt64(8), r.GetInt32(9), r.GetInt32(10));

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        var state = server.State;
        gate.Handle(ProtoId.RequestWorriesList, GateAccess.LoggedIn, r => Done(List(state, r)));
        gate.Handle(ProtoId.RequestProblemPut, GateAccess.LoggedIn, r => Done(Put(server, r)));
        gate.Handle(ProtoId.RequestMyWorriesPA, GateAccess.LoggedIn, r => Done(Mine(state, r)));
        gate.Handle(ProtoId.RequestProblemDelete, GateAccess.LoggedIn, r => Done(Delete(state, r)));
        gate.Handle(ProtoId.RequestAccuseProblem, GateAccess.LoggedIn, r => Done(Accuse(server, r)));
        gate.Handle(ProtoId.RequestWorriesOperate, GateAccess.LoggedIn, r => Done(Operate(server, r)));
        gate.Handle(ProtoId.RequestAnswerPut, GateAccess.LoggedIn, r => Done(Answer(server, r)));
        gate.Handle(ProtoId.RequestUserReadProblem, GateAccess.LoggedIn, r => Done(Read(state, r)));
        gate.Handle(ProtoId.RequestResetProblemStatus, GateAccess.LoggedIn, r => Done(Reset(state, r)));
        gate.Handle(ProtoId.RequestCreateProblemReply, GateAccess.LoggedIn, r => Done(Reply(server, r)));
        gate.Handle(ProtoId.ReportEditWorriesType, GateAccess.LoggedIn, r => Done(EditTabs(state, r)));
        gate.Handle(ProtoId.RequestWorriesTypeStatusList, GateAccess.LoggedIn, r => Done(HiddenTabs(state, r)));
    }

    internal static ValueTask<Msg_S2C> Done(Msg_S2C reply) => ValueTask.FromResult(reply);

    private static Worry? Find(StandInState state, int problemId) =>
        state.Query($"SELECT {WorryColumns} FROM worries w WHERE w.problem_id = $p AND w.deleted = 0;", ReadWorry, ("$p", problemId)).FirstOrDefault();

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
    private static List<WorriesProblem> Views(StandInState state, string where, string order, long reader, int limit, int offset, params (string, object?)[] args)
    {
        var sql = $"SELECT {WorryColumns}, "
            + "EXISTS (SELECT 1 FROM worry_hugs h WHERE h.problem_id = w.problem_id AND h.user_id = $me), "
            + "EXISTS (SELECT 1 FROM worry_answers a WHERE a.user_id = $me AND a.problem_id = w.problem_id), "
            + "p.nick_name, p.avatar, p.sex, p.guardian, p.level, p.acc_id, "
            + "w.user_id = $me AND (EXISTS (SELECT 1 FROM worry_hugs h3 WHERE h3.problem_id = w.problem_id AND h3.dot = 1) "
            + "OR EXISTS (SELECT 1 FROM worry_answers a3 WHERE a3.problem_id = w.problem_id AND a3.dot = 1)) "
            + $"FROM (SELECT * FROM worries w WHERE w.deleted = 0 {where} ORDER BY {order} LIMIT $limit OFFSET $offset) w "
            + $"LEFT JOIN member_profiles p ON p.user_id = w.user_id ORDER BY {order};";
        return state.Query(sql, r =>
        {
            var w = ReadWorry(r);
            var author = r.IsDBNull(13) ? state.MemberProfileOf(w.UserId)
                : new MemberProfile(w.UserId, r.GetString(13), r.GetString(14), (Sex)r.GetInt32(15), r.GetInt32(16) != 0, (GuardianLevelEnum)r.GetInt32(17), r.GetString(18));
            return View(w, author, reader, r.GetInt64(11) != 0, r.GetInt64(12) != 0, r.GetInt64(19) != 0);
        }, [.. args, ("$me", reader), ("$limit", limit), ("$offset", offset)]);
    }

    private static Msg_S2C List(StandInState state, GateRequest r)
    {
        if (r.Message.RequestWorriesList is not { } ask) return GateReplies.Failure(r.Id);
        var size = Math.Clamp(ask.PageCount, 1, MaxPageCount);
        var offset = (Math.Max(ask.Page, 1) - 1) * size;
        var where = "";
        var args = new List<(string, object?)>();
        if (ask.WorriesType is not (WorriesType.All or WorriesType.Hot))
        {
            where += " AND w.worries_type = $type";
            args.Add(("$type", (int)ask.WorriesType));
        }
        if (ask.Topic.Length > 0)
        {
            where += " AND w.topic = $topic";
            args.Add(("$topic", ask.Topic));
        }
        // Hot: hugs and views together, the newer first on a tie; every other list newest first.
        var order = ask.WorriesType == WorriesType.Hot ? "(w.hug_num + w.browse_num) DESC, w.problem_id DESC" : "w.problem_id DESC";
        var reply = GateReplies.Success(r.Id);
        reply.RequestWorriesList = new RequestWorriesList_S2C { WorriesType = ask.WorriesType };
        reply.RequestWorriesList.WorriesProblem.AddRange(Views(state, where, order, r.UserId!.Value, size, offset, [.. args]));
        return reply;
    }

    private static Msg_S2C Put(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestProblemPut is not { } put || put.Title.Trim().Length == 0 || put.Content.Trim().Length == 0
            || put.WorriesType is WorriesType.All or WorriesType.Hot || !Enum.IsDefined(put.WorriesType))
            return GateReplies.Failure(r.Id);
        if (put.Title.Length > MaxTitle || put.Content.Length is < MinContent or > MaxContent) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        server.State.Execute(
            "INSERT INTO worries (user_id, worries_type, title, content, topic, anonymous, public_answer, put_ms, browse_num, hug_num, deleted) "
            + "VALUES ($u, $t, $title, $c, $topic, $anon, $pub, $ms, 0, 0, 0);",
            ("$u", r.UserId), ("$t", (int)put.WorriesType), ("$title", put.Title), ("$c", put.Content), ("$topic", put.Topic),
            ("$anon", put.IsAnonymity ? 1 : 0), ("$pub", put.PublicAnswer ? 1 : 0), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Mine(StandInState state, GateRequest r)
    {
        if (r.Message.RequestMyWorriesPA is not { } ask) return GateReplies.Failure(r.Id);
        var me = r.UserId!.Value;
        var reply = GateReplies.Success(r.Id);
        var mine = reply.RequestMyWorriesPA = new RequestMyWorriesPA_S2C();
        switch (ask.MyQAType)
        {
            case MyQAType.Problem:
                mine.Problems.AddRange(Views(state, "AND w.user_id = $me", "w.problem_id DESC", me, 1000, 0));
                break;
            case MyQAType.Answer:
                mine.Answers.AddRange(Views(state, "AND EXISTS (SELECT 1 FROM worry_answers a2 WHERE a2.user_id = $me AND a2.problem_id = w.problem_id)",
                    "w.problem_id DESC", me, 1000, 0));
                break;
            case MyQAType.Interaction:
                mine.Interactions.AddRange(Interactions(state, me));
                break;
            default:
                return GateReplies.Failure(r.Id);
        }
        return reply;
    }

    /// <summary>Hugs on the user's worries and thanks for the user's answers, newest first.</summary>
    private static IEnumerable<WorriesInteraction> Interactions(StandInState state, long me)
    {
        var hugs = state.Query("SELECT h.problem_id, h.user_id, h.hug_ms, h.dot FROM worry_hugs h JOIN worries w ON w.problem_id = h.problem_id "
            + "WHERE w.user_id = $me AND w.deleted = 0 AND h.user_id <> $me;",
            r => (problem: r.GetInt32(0), from: r.GetInt64(1), ms: r.GetInt64(2), type: InteractType.InteractHug, dot: r.GetInt32(3) != 0), ("$me", me));
        var thanks = state.Query("SELECT a.problem_id, w.user_id, a.thanked_ms, a.thank_dot FROM worry_answers a JOIN worries w ON w.problem_id = a.problem_id "
            + "WHERE a.user_id = $me AND a.thanked = 1 AND w.deleted = 0;",
            r => (problem: r.GetInt32(0), from: r.GetInt64(1), ms: r.GetInt64(2), type: InteractType.InteractThank, dot: r.GetInt32(3) != 0), ("$me", me));
        foreach (var x in hugs.Concat(thanks).OrderByDescending(x => x.ms))
        {
            if (Find(state, x.problem) is not { } w) continue;
            var from = state.MemberProfileOf(x.from);
            // A thanks comes from the worry's author, who stays hidden behind an anonymous worry.
            var hidden = x.type == InteractType.InteractThank && w.Anonymous && w.UserId != me;
            yield return new WorriesInteraction
            {
                NickName = hidden ? "" : from.NickName,
                AvatarInfo = new UserAvatarInfo { Avatar = hidden ? "" : from.Avatar, Sex = hidden ? Sex.Default : from.Sex },
                ReplyTime = x.ms,
                WorriesProblem = View(w, state.MemberProfileOf(w.UserId), me, false, x.type == InteractType.InteractThank),
                InteractType = x.type,
                IsShowRedDot = x.dot,
            };
        }
    }

    private static Msg_S2C Delete(StandInState state, GateRequest r)
    {
        if (r.Message.RequestProblemDelete is not { } ask) return GateReplies.Failure(r.Id);
        var changed = state.Execute("UPDATE worries SET deleted = 1 WHERE problem_id = $p AND user_id = $me AND deleted = 0;", ("$p", ask.ProblemId), ("$me", r.UserId));
        return changed > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Accuse(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestAccuseProblem is not { } ask || Find(server.State, ask.ProblemId) is null) return GateReplies.Failure(r.Id);
        server.State.Execute("INSERT INTO worry_reports (problem_id, user_id, reason, client_address, remote_address, created_ms) VALUES ($p, $u, $why, $ip, $remote, $ms);",
            ("$p", ask.ProblemId), ("$u", r.UserId), ("$why", ask.AccuseContent), ("$ip", ask.IpAddress), ("$remote", r.RemoteAddress), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Operate(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestWorriesOperate is not { } ask) return GateReplies.Failure(r.Id);
        var state = server.State;
        var me = r.UserId!.Value;
        switch (ask.InteractType)
        {
            case InteractType.InteractHug:
                if (Find(state, ask.OperateId) is null) return GateReplies.Failure(r.Id);
                // One hug per user and worry: a repeat is refused.
                if (state.Execute("INSERT OR IGNORE INTO worry_hugs (problem_id, user_id, hug_ms, dot) VALUES ($p, $u, $ms, " + NewsForAuthor + ");",
                        ("$p", ask.OperateId), ("$u", me), ("$ms", server.Days.NowMs)) == 0)
                    return GateReplies.Failure(r.Id);
                state.Execute("UPDATE worries SET hug_num = hug_num + 1 WHERE problem_id = $p;", ("$p", ask.OperateId));
                return GateReplies.Success(r.Id);
            case InteractType.InteractThank:
                // Only the worry's author thanks an answer to it, and once.
                var thanked = state.Execute("UPDATE worry_answers SET thanked = 1, thanked_ms = $ms, thank_dot = 1 WHERE answer_id = $a AND thanked = 0 AND problem_id IN "
                    + "(SELECT problem_id FROM worries WHERE user_id = $me AND deleted = 0);", ("$a", ask.OperateId), ("$me", me), ("$ms", server.Days.NowMs));
                return thanked > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
            default:
                return GateReplies.Failure(r.Id);
        }
    }

    private static Msg_S2C Answer(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestAnswerPut is not { } ask || ask.Content.Trim().Length == 0 || Find(server.State, ask.ProblemId) is null) return GateReplies.Failure(r.Id);
        if (ask.Content.Length is < MinAnswer or > MaxAnswer) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        server.State.Execute("INSERT INTO worry_answers (problem_id, user_id, content, answer_ms, thanked, thanked_ms, dot) VALUES ($p, $u, $c, $ms, 0, 0, "
            + NewsForAuthor + ");",
            ("$p", ask.ProblemId), ("$u", r.UserId), ("$c", ask.Content), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Read(StandInState state, GateRequest r)
    {
        if (r.Message.RequestUserReadProblem is not { } ask) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        var read = reply.RequestUserReadProblem = new RequestUserReadProblem_S2C { IsCanRead = false };
        var me = r.UserId!.Value;
        // One view per reader, the author's own reads not counted.
        if (state.Execute("INSERT OR IGNORE INTO worry_views (problem_id, user_id) SELECT problem_id, $me FROM worries WHERE problem_id = $p AND deleted = 0 AND user_id <> $me;",
                ("$p", ask.ProblemId), ("$me", me)) > 0)
            state.Execute("UPDATE worries SET browse_num = browse_num + 1 WHERE problem_id = $p;", ("$p", ask.ProblemId));
        if (Find(state, ask.ProblemId) is not { } w) return reply;
        var isAuthor = me == w.UserId;
        // Reading is seeing: the author's news on this worry and the reader's thanks under it are no longer new.
        if (isAuthor)
        {
            state.Execute("UPDATE worry_hugs SET dot = 0 WHERE problem_id = $p AND dot = 1;", ("$p", w.Id));
            state.Execute("UPDATE worry_answers SET dot = 0 WHERE problem_id = $p AND dot = 1;", ("$p", w.Id));
        }
        state.Execute("UPDATE worry_answers SET thank_dot = 0 WHERE problem_id = $p AND user_id = $me AND thank_dot = 1;", ("$p", w.Id), ("$me", me));
        var hugged = state.Scalar("SELECT 1 FROM worry_hugs WHERE problem_id = $p AND user_id = $me;", ("$p", w.Id), ("$me", me)) is not null;
        var answered = state.Scalar("SELECT 1 FROM worry_answers WHERE problem_id = $p AND user_id = $me;", ("$p", w.Id), ("$me", me)) is not null;
        read.IsCanRead = true;
        read.Problem = View(w, state.MemberProfileOf(w.UserId), me, hugged, answered);
        var answerCount = Convert.ToInt32(state.Scalar("SELECT COUNT(*) FROM worry_answers WHERE problem_id = $p;", ("$p", w.Id)), System.Globalization.CultureInfo.InvariantCulture);
        read.AnswerNum = answerCount;
        if (!w.PublicAnswer && !isAuthor) return reply;
        foreach (var hugger in state.Query("SELECT user_id FROM worry_hugs WHERE problem_id = $p ORDER BY hug_ms;", x => x.GetInt64(0), ("$p", w.Id)))
        {
            var p = state.MemberProfileOf(hugger);
            var hidden = hugger == w.UserId && w.Anonymous && !isAuthor;
            read.HugUserAvatarInfos.Add(new UserAvatarInfo { Avatar = hidden ? "" : p.Avatar, Sex = hidden ? Sex.Default : p.Sex });
        }
        var answers = state.Query("SELECT answer_id, user_id, content, answer_ms, thanked FROM worry_answers WHERE problem_id = $p ORDER BY answer_id;",
            x => (id: x.GetInt32(0), user: x.GetInt64(1), content: x.GetString(2), ms: x.GetInt64(3), thanked: x.GetInt32(4) != 0), ("$p", w.Id));
        foreach (var a in answers)
        {
            var who = Person(state, w, a.user, me);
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
            var replies = state.Query("SELECT id, user_id, to_user_id, content, created_ms FROM worry_replies WHERE answer_id = $a ORDER BY id;",
                x => (id: x.GetInt64(0), user: x.GetInt64(1), to: x.GetInt64(2), content: x.GetString(3), ms: x.GetInt64(4)), ("$a", a.id));
            foreach (var rp in replies)
            {
                var from = Person(state, w, rp.user, me);
                var to = Person(state, w, rp.to, me);
                answer.ReplyList.Add(new WorriesReply
                {
                    Id = rp.id, UserId = from.id, UserNickName = from.nick, ToUserId = to.id, ToUserNickName = to.nick, Content = rp.content,
                    CreateTime = rp.ms, FromId = a.id, Guardian = from.profile.Guardian, Level = from.profile.Level,
                });
            }
            read.WorriesAnswer.Add(answer);
        }
        return reply;
    }

    /// <summary>Who a user is to a reader under a worry: the anonymous author shows as the worry's number, nameless.</summary>
    private static (long id, string nick, string avatar, MemberProfile profile) Person(StandInState state, Worry w, long user, long reader)
    {
        var p = state.MemberProfileOf(user);
        if (user == w.UserId && w.Anonymous && reader != w.UserId)
            return (AnonymousId(w.Id), AnonymousName, "", p with { Sex = Sex.Default, Guardian = false, Level = GuardianLevelEnum.GlNormal });
        return (user, p.NickName, p.Avatar, p);
    }

    private static Msg_S2C Reset(StandInState state, GateRequest r)
    {
        if (r.Message.RequestResetProblemStatus is not { } ask) return GateReplies.Failure(r.Id);
        var changed = state.Execute("UPDATE worries SET anonymous = $anon, public_answer = $pub WHERE problem_id = $p AND user_id = $me AND deleted = 0;",
            ("$anon", ask.IsAnonymity ? 1 : 0), ("$pub", ask.PublicAnswer ? 1 : 0), ("$p", ask.ProblemId), ("$me", r.UserId));
        return changed > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Reply(StandInServer server, GateRequest r)
    {
        var state = server.State;
        if (r.Message.RequestCreateProblemReply is not { } ask || ask.Content.Trim().Length == 0 || Find(state, ask.ProblemId) is not { } w) return GateReplies.Failure(r.Id);
        if (ask.Content.Length > MaxReply) return GateReplies.Failure(r.Id, ErrorCode.ErrorParamError);
        var me = r.UserId!.Value;
        if (state.Scalar("SELECT user_id FROM worry_answers WHERE answer_id = $a AND problem_id = $p;", ("$a", ask.AnswerId), ("$p", w.Id)) is not long answerer)
            return GateReplies.Failure(r.Id);
        // Answers nobody else may see take replies only from the worry's author and the answer's.
        if (!w.PublicAnswer && me != w.UserId && me != answerer) return GateReplies.Failure(r.Id);
        // The server finds the addressee, whatever user id the app names: the answer's author, or the author of the reply answered.
        long to = answerer;
        if (ask.ToId != 0)
        {
            if (state.Scalar("SELECT user_id FROM worry_replies WHERE id = $id AND answer_id = $a;", ("$id", ask.ToId), ("$a", ask.AnswerId)) is not long replier)
                return GateReplies.Failure(r.Id);
            to = replier;
        }
        state.Execute("INSERT INTO worry_replies (problem_id, answer_id, user_id, to_user_id, to_id, content, created_ms) VALUES ($p, $a, $u, $to, $toId, $c, $ms);",
            ("$p", w.Id), ("$a", ask.AnswerId), ("$u", me), ("$to", to), ("$toId", ask.ToId), ("$c", ask.Content), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C EditTabs(StandInState state, GateRequest r)
    {
        if (r.Message.ReportEditWorriesType is not { } ask) return GateReplies.Failure(r.Id);
        using var connection = state.Open();
        using var tx = connection.BeginTransaction();
        using (var clear = StandInState.Command(connection, "DELETE FROM worry_hidden_tags WHERE user_id = $u;", [("$u", r.UserId)]))
        {
            clear.Transaction = tx;
            clear.ExecuteNonQuery();
        }
        // The two tabs always shown are never hidden.
        foreach (var tag in ask.HideTags.Where(t => t is not (WorriesType.All or WorriesType.Hot) && Enum.IsDefined(t)).Distinct())
        {
            using var add = StandInState.Command(connection, "INSERT INTO worry_hidden_tags VALUES ($u, $t);", [("$u", r.UserId), ("$t", (int)tag)]);
            add.Transaction = tx;
            add.ExecuteNonQuery();
        }
        tx.Commit();
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C HiddenTabs(StandInState state, GateRequest r)
    {
        var reply = GateReplies.Success(r.Id);
        reply.RequestWorriesTypeStatusList = new RequestWorriesTypeStatusList_S2C();
        reply.RequestWorriesTypeStatusList.HideTags.AddRange(
            state.Query("SELECT worries_type FROM worry_hidden_tags WHERE user_id = $u ORDER BY worries_type;", x => (WorriesType)x.GetInt32(0), ("$u", r.UserId)));
        return reply;
    }
}

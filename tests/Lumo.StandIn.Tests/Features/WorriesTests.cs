using System.Text;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The worry community's rules as the stand-in keeps them: who sees the author, who sees answers, who may change a worry.</summary>
public sealed class WorriesTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, but hands them all the
    /// same fixture. The reset therefore has to happen here to separate one case from the next.
    /// </summary>
    public WorriesTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    /// <summary>
    /// The content wraps the title in 18 fixed characters, so it stays above the 15-character
    /// minimum even for a blank title. A test that varies the title, type or switches is thus not
    /// refused because of its text.
    /// </summary>
    private static Msg_C2S Put(string title, bool anonymous, bool publicAnswer = true, WorriesType type = WorriesType.Work, string topic = "") => new()
    {
        ProtoId = ProtoId.RequestProblemPut,
        RequestProblemPut = new RequestProblemPut_C2S { WorriesType = type, Title = title, Content = "内容：" + title + "，最近总是想着这件事，睡不好。", IsAnonymity = anonymous, Topic = topic, PublicAnswer = publicAnswer },
    };

    private static Msg_C2S Read(int problemId) =>
        new() { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = problemId } };

    private static Msg_C2S Answer(int problemId, string text) =>
        new() { ProtoId = ProtoId.RequestAnswerPut, RequestAnswerPut = new RequestAnswerPut_C2S { ProblemId = problemId, Content = text } };

    /// <summary>
    /// Zero means "leave the field out", so a plain reply under an answer sends neither ToUserId
    /// nor ToId. To address another reply, pass that reply's id as toId and its sender's id, as the
    /// sender of this message was shown it, as toUserId.
    /// </summary>
    private static Msg_C2S Reply(int problemId, int answerId, string text, long toUserId = 0, long toId = 0)
    {
        var reply = new RequestCreateProblemReply_C2S { ProblemId = problemId, AnswerId = answerId, Content = text };
        if (toUserId != 0) reply.ToUserId = toUserId;
        if (toId != 0) reply.ToId = toId;
        return new Msg_C2S { ProtoId = ProtoId.RequestCreateProblemReply, RequestCreateProblemReply = reply };
    }

    /// <summary>
    /// For a hug OperateId is the worry's id; for a thank, the same field carries an answer's id.
    /// </summary>
    private static Msg_C2S Hug(int problemId) =>
        new() { ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = problemId, InteractType = InteractType.InteractHug } };

    /// <summary>Publishes and answers the new worry's id (the newest of the author's own list).</summary>
    private static async Task<int> Publish(Member author, Msg_C2S put)
    {
        // Index 0 is the new worry only while the same author publishes nothing else between the
        // two requests, so await one Publish before starting the next for that author.
        await author.Ok(put);
        var mine = await author.Ok(new Msg_C2S { ProtoId = ProtoId.RequestMyWorriesPA, RequestMyWorriesPA = new RequestMyWorriesPA_C2S { MyQAType = MyQAType.Problem } });
        return mine.RequestMyWorriesPA.Problems[0].ProblemId;
    }

    [Fact]
    public async Task AnAnonymousWorryNamesItsAuthorToNoReaderButTheAuthorAndStillTagsTheAuthorsReplies()
    {
        // The nickname and the avatar's file name are distinctive on purpose of the search below:
        // both are looked for in the raw bytes of what the reader received.
        var author = Member.New(server, "小雨同学", "https://cdn.example/avatar-author.png");
        var reader = Member.New(server, "路人乙", "https://cdn.example/avatar-reader.png");
        var id = await Publish(author, Put("夜里睡不着", anonymous: true));
        await reader.Ok(Answer(id, "抱抱你，慢慢来"));
        // The answer's id is read back from the worry rather than taken from the reply to the
        // answer request; index 0 is right because the worry has one answer.
        var answerId = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].AnswerId;
        await author.Ok(Reply(id, answerId, "谢谢你的话"));
        var authorsReply = (await reader.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].ReplyList[0];
        // The reader answers the author's reply, addressing the id it was shown.
        await reader.Ok(Reply(id, answerId, "不客气", authorsReply.UserId, authorsReply.Id));
        // The hug puts the author into the worry's hug list too, one more place where the avatar
        // has to come out blank.
        await author.Ok(Hug(id));

        var seen = (await reader.Ok(Read(id))).RequestUserReadProblem;
        // The list and the single read are both checked, since hiding the author in one proves
        // nothing about the other. Single fails if the worry is missing from the page or appears
        // twice.
        var listed = (await reader.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesList, RequestWorriesList = new RequestWorriesList_C2S { Page = 1, PageCount = 50, WorriesType = WorriesType.All },
        })).RequestWorriesList.WorriesProblem.Single(w => w.ProblemId == id);

        foreach (var w in new[] { seen.Problem, listed })
        {
            Assert.Equal("", w.NickName);
            Assert.Equal("", w.AvatarInfo.Avatar);
            Assert.NotEqual(author.UserId, w.UserId);
            Assert.True(w.IsAnonymity);
        }
        // This is the number the reader sees instead of the author's id. It has to be the same in
        // the worry and in the thread, so the reader can tell which replies are the author's: the
        // first goes from stand to the reader, the second from the reader to stand.
        var stand = seen.Problem.UserId;
        var thread = seen.WorriesAnswer[0].ReplyList;
        Assert.Equal([stand, reader.UserId], thread.Select(r => r.UserId));
        Assert.Equal([reader.UserId, stand], thread.Select(r => r.ToUserId));
        Assert.Equal("匿名", thread[0].UserNickName);
        Assert.Equal("匿名", thread[1].ToUserNickName);
        Assert.Equal("路人乙", seen.WorriesAnswer[0].NickName);
        Assert.Equal("", Assert.Single(seen.HugUserAvatarInfos).Avatar);
        // Nothing anywhere in what the reader got names the author.
        var bytes = Encoding.UTF8.GetString(seen.ToByteArray()) + Encoding.UTF8.GetString(listed.ToByteArray());
        // Protobuf writes strings as UTF-8, so decoding the whole message finds a name in
        // whichever field it sits. Numeric ids are not written as text, which is why they need the
        // separate check through AllUserIds.
        Assert.DoesNotContain("小雨同学", bytes);
        Assert.DoesNotContain("avatar-author", bytes);
        Assert.DoesNotContain(author.UserId, AllUserIds(seen));

        // The author sees itself, and the reply addressed to the stand-in number reached the author.
        var own = (await author.Ok(Read(id))).RequestUserReadProblem;
        // The same worry read by its author carries the real name and id. The second reply was
        // sent to the substitute number, yet here its addressee is author.UserId, so the server
        // must have mapped the number back.
        Assert.Equal("小雨同学", own.Problem.NickName);
        Assert.Equal(author.UserId, own.Problem.UserId);
        Assert.Equal(author.UserId, own.WorriesAnswer[0].ReplyList[1].ToUserId);
        Assert.Equal("小雨同学", own.WorriesAnswer[0].ReplyList[1].ToUserNickName);
    }

    /// <summary>
    /// Collects the ids of the worry's author, the answerers, the guardians, and the senders and
    /// addressees of replies. It walks named fields, so a user id added elsewhere in the message
    /// goes unchecked until it is added here.
    /// </summary>
    private static IEnumerable<long> AllUserIds(RequestUserReadProblem_S2C read) =>
        new[] { read.Problem.UserId }
            .Concat(read.WorriesAnswer.SelectMany(a => new[] { a.UserId, a.GuardianId }.Concat(a.ReplyList.SelectMany(r => new[] { r.UserId, r.ToUserId }))));

    [Fact]
    public async Task ANamedWorryShowsItsAuthorToEveryone()
    {
        var author = Member.New(server, "阿光", "https://cdn.example/guang.png");
        var id = await Publish(author, Put("工作好累", anonymous: false));
        // The reader is a fresh member with no tie to the worry, so the name, avatar and id it
        // gets are what a stranger sees when IsAnonymity is off.
        var seen = (await Member.New(server).Ok(Read(id))).RequestUserReadProblem.Problem;
        Assert.Equal(("阿光", "https://cdn.example/guang.png", author.UserId), (seen.NickName, seen.AvatarInfo.Avatar, seen.UserId));
    }

    [Fact]
    public async Task AnswersAndHugsOfAWorryWithPrivateAnswersReachOnlyItsAuthor()
    {
        var author = Member.New(server, "甲");
        var helper = Member.New(server, "乙");
        var other = Member.New(server, "丙");
        var id = await Publish(author, Put("只想让自己看到回答", anonymous: false, publicAnswer: false));
        await helper.Ok(Answer(id, "我在这里陪你"));
        await helper.Ok(Hug(id));

        var byOther = (await other.Ok(Read(id))).RequestUserReadProblem;
        // A worry with private answers can still be opened by others; only the answers and hugs
        // are held back. One hug is stored, as the author's read below shows, but this reader is
        // given a count of 0.
        Assert.True(byOther.IsCanRead);
        Assert.Empty(byOther.WorriesAnswer);
        Assert.Empty(byOther.HugUserAvatarInfos);
        Assert.Equal(0, byOther.Problem.HugNum);
        // The author's read also supplies the answer id that the other member was not shown, so
        // the reply attempted at the end is refused although its id is correct.
        var byAuthor = (await author.Ok(Read(id))).RequestUserReadProblem;
        Assert.Equal("我在这里陪你", Assert.Single(byAuthor.WorriesAnswer).AnswerContent);
        Assert.Single(byAuthor.HugUserAvatarInfos);
        Assert.Equal(1, byAuthor.Problem.HugNum);
        // Nobody but the two of them files a reply under the hidden answer.
        Assert.False((await other.Send(Reply(id, byAuthor.WorriesAnswer[0].AnswerId, "路过"))).Result);
    }

    /// <summary>
    /// Each change is tried once by the author and once by someone else. The test builds a delete
    /// for "delete" and the switches message for any other string, so a new kind of change needs
    /// its own branch there.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "delete", true }, { "delete", false }, { "switches", true }, { "switches", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task OnlyTheAuthorDeletesAWorryOrChangesItsSwitches(string change, bool byAuthor)
    {
        var author = Member.New(server, "作者");
        var id = await Publish(author, Put("我的烦恼", anonymous: false));
        var who = byAuthor ? author : Member.New(server, "别人");
        // Put published the worry named and with public answers, and this message flips both
        // switches, so an accepted change can be told from a refused one.
        var msg = change == "delete"
            ? new Msg_C2S { ProtoId = ProtoId.RequestProblemDelete, RequestProblemDelete = new RequestProblemDelete_C2S { ProblemId = id } }
            : new Msg_C2S { ProtoId = ProtoId.RequestResetProblemStatus, RequestResetProblemStatus = new RequestResetProblemStatus_C2S { ProblemId = id, IsAnonymity = true, PublicAnswer = false } };

        var reply = await who.Send(msg);

        Assert.Equal(byAuthor, reply.Result);
        // A third member looks at the result, because the author would be shown the own name even
        // on an anonymous worry.
        var after = (await Member.New(server).Ok(Read(id))).RequestUserReadProblem;
        // After a delete by the author IsCanRead is false; after a refused one it is still true.
        // For the switches, the nickname is blank if the author sent them and still "作者" if
        // someone else did.
        if (change == "delete") Assert.Equal(!byAuthor, after.IsCanRead);
        else Assert.Equal(byAuthor ? "" : "作者", after.Problem.NickName);
    }

    [Fact]
    public async Task AReportKeepsTheAddressTheServerSawBesideTheOneTheAppNamed()
    {
        var id = await Publish(Member.New(server, "某人"), Put("要被举报的", anonymous: false));
        var reporter = Member.New(server);
        await reporter.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestAccuseProblem, RequestAccuseProblem = new RequestAccuseProblem_C2S { ProblemId = id, AccuseContent = "广告", IpAddress = "10.1.2.3" },
        });
        // No worry has the id 999_999 here, so this report is refused.
        Assert.False((await reporter.Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestAccuseProblem, RequestAccuseProblem = new RequestAccuseProblem_C2S { ProblemId = 999_999, AccuseContent = "广告" },
        })).Result);

        // The stored report is taken from the server's state. Its RemoteAddress is the loopback
        // address, as the test client runs on the same machine, while ClientAddress repeats the
        // text the message claimed; the two must not be merged.
        var report = server.State.Worries.WorryReports().Single(r => r.ProblemId == id);
        Assert.Equal((reporter.UserId, "广告", "10.1.2.3", "127.0.0.1"), (report.UserId, report.Reason, report.ClientAddress, report.RemoteAddress));
    }

    /// <summary>A report names one of the menu's reasons: a blank or overlong reason and a repeat are refused, and a user makes at most ten an hour.</summary>
    [Fact]
    public async Task AReportsReasonIsShortAndAUserReportsAtMostTenTimesAnHour()
    {
        var author = Member.New(server, "某人");
        var ids = new List<int>();
        for (var i = 0; i < 11; i++) ids.Add(await Publish(author, Put("被举报的" + i, anonymous: false)));
        var reporter = Member.New(server);
        Task<Msg_S2C> Report(int id, string reason) => reporter.Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestAccuseProblem, RequestAccuseProblem = new RequestAccuseProblem_C2S { ProblemId = id, AccuseContent = reason },
        });
        // The clock belongs to the shared server, so the old one is kept and put back in the
        // finally block. Without that, a failed assertion would leave later tests running at a
        // frozen time.
        var before = server.Days.Now;
        var start = DateTimeOffset.UtcNow;
        try
        {
            // With the clock frozen, every report up to the tenth falls on the same instant and a
            // slow run cannot let one slip out of the hour.
            server.Days.Now = () => start;
            Assert.False((await Report(ids[0], new string('举', WorryStore.MaxReportReason + 1))).Result);
            Assert.False((await Report(ids[0], " ")).Result);
            Assert.True((await Report(ids[0], "色情低俗内容")).Result);
            // A repeat means the same worry with the same reason: this one is refused, while the
            // next line reports the same worry for another reason and is accepted.
            Assert.False((await Report(ids[0], "色情低俗内容")).Result);
            Assert.True((await Report(ids[0], "诈骗或广告引流")).Result);
            // Two reports were accepted above and these eight make ten, so the next is refused.
            // The three refused ones did not use up the allowance, or the limit would have been
            // reached inside this loop.
            for (var i = 1; i < 9; i++) Assert.True((await Report(ids[i], "其他不适内容")).Result);
            Assert.False((await Report(ids[9], "其他不适内容")).Result);
            // Exactly one hour later the earlier ten no longer count, which fixes the edge of the
            // window: a report that is a full hour old is already outside it.
            server.Days.Now = () => start.AddHours(1);
            Assert.True((await Report(ids[9], "其他不适内容")).Result);
        }
        finally { server.Days.Now = before; }
        // Ten within the first hour and one after it; the refused reports left no record.
        Assert.Equal(11, server.State.Worries.WorryReports().Count(r => r.UserId == reporter.UserId));
    }

    [Fact]
    public async Task OnlyTheAuthorThanksAnAnswerAndTheAnswererSeesTheThanksWithoutTheAnonymousAuthor()
    {
        var author = Member.New(server, "匿名作者", "https://cdn.example/hidden.png");
        var helper = Member.New(server, "热心人");
        var id = await Publish(author, Put("谢谢大家", anonymous: true));
        await helper.Ok(Answer(id, "加油，会好起来的"));
        var answerId = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].AnswerId;
        var thank = new Msg_C2S { ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = answerId, InteractType = InteractType.InteractThank } };

        // The helper's attempt comes before the author's. A second thank is refused as well, so in
        // the other order a refusal would not show that the sender was the reason.
        Assert.False((await helper.Send(thank)).Result);
        await author.Ok(thank);

        Assert.True((await helper.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].IsThank);
        // The thank reaches the helper as an entry in the interaction list, with the worry nested
        // inside. The anonymous author could show in either, so the entry's name and avatar and
        // the worry's UserId are all checked.
        var got = (await helper.Ok(new Msg_C2S { ProtoId = ProtoId.RequestMyWorriesPA, RequestMyWorriesPA = new RequestMyWorriesPA_C2S { MyQAType = MyQAType.Interaction } }))
            .RequestMyWorriesPA.Interactions.Single(i => i.WorriesProblem.ProblemId == id);
        Assert.Equal(InteractType.InteractThank, got.InteractType);
        Assert.Equal(("", ""), (got.NickName, got.AvatarInfo.Avatar));
        Assert.NotEqual(author.UserId, got.WorriesProblem.UserId);
    }

    [Fact]
    public async Task ListsFilterByTypeAndTopicPageNewestFirstAndEchoTheType()
    {
        var author = Member.New(server, "列表");
        // A random topic keeps other worries out of the counts below.
        var topic = "#topic-" + Guid.NewGuid().ToString("N")[..6];
        for (var i = 0; i < 13; i++) await author.Ok(Put("话题" + i, anonymous: false, type: WorriesType.Campus, topic: topic));
        await author.Ok(Put("别的类型", anonymous: false, type: WorriesType.Social, topic: topic));
        var reader = Member.New(server);

        async Task<RequestWorriesList_S2C> Page(int page, WorriesType type) => (await reader.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesList, RequestWorriesList = new RequestWorriesList_C2S { Page = page, PageCount = 10, WorriesType = type, Topic = topic },
        })).RequestWorriesList;

        // Thirteen campus worries at ten a page give 10 and then 3. The last one published,
        // "话题12", comes first.
        var first = await Page(1, WorriesType.Campus);
        var second = await Page(2, WorriesType.Campus);
        Assert.Equal(WorriesType.Campus, first.WorriesType);
        Assert.Equal(10, first.WorriesProblem.Count);
        Assert.Equal(3, second.WorriesProblem.Count);
        Assert.Equal("话题12", first.WorriesProblem[0].Title);
        Assert.All(first.WorriesProblem.Concat(second.WorriesProblem), w => Assert.Equal(topic, w.Topic));
        // The All tab adds the one social worry under the same topic: 13 + 1 = 14, spread over two
        // pages.
        Assert.Equal(14, (await Page(1, WorriesType.All)).WorriesProblem.Count + (await Page(2, WorriesType.All)).WorriesProblem.Count);
    }

    /// <summary>
    /// All and Hot are tabs for reading lists, not types a worry can have, so publishing under
    /// either is refused.
    /// </summary>
    [Theory]
    [InlineData(WorriesType.All)]
    [InlineData(WorriesType.Hot)]
    public async Task AWorryIsPublishedOnlyWithARealTypeATitleAndAText(WorriesType tab)
    {
        var author = Member.New(server);
        Assert.False((await author.Send(Put("标签不是类型", anonymous: false, type: tab))).Result);
        // Type and content are valid here, so only the blank title can cause the refusal. The
        // empty list afterwards shows that neither attempt was stored.
        Assert.False((await author.Send(Put(" ", anonymous: false))).Result);
        Assert.Empty((await author.Ok(new Msg_C2S { ProtoId = ProtoId.RequestMyWorriesPA, RequestMyWorriesPA = new RequestMyWorriesPA_C2S { MyQAType = MyQAType.Problem } }))
            .RequestMyWorriesPA.Problems);
    }

    [Fact]
    public async Task HiddenTabsAreKeptPerUserAndNeverIncludeTheTwoAlwaysShown()
    {
        var user = Member.New(server);
        var edit = new ReportEditWorriesType_C2S();
        // Work is sent twice and first, with All and Hot in between. What comes back is Affection,
        // Work: the duplicate and the two fixed tabs are dropped, and the order sent is not kept.
        edit.HideTags.AddRange([WorriesType.Work, WorriesType.All, WorriesType.Hot, WorriesType.Affection, WorriesType.Work]);
        await user.Ok(new Msg_C2S { ProtoId = ProtoId.ReportEditWorriesType, ReportEditWorriesType = edit });
        var status = new Msg_C2S { ProtoId = ProtoId.RequestWorriesTypeStatusList };

        Assert.Equal([WorriesType.Affection, WorriesType.Work], (await user.Ok(status)).RequestWorriesTypeStatusList.HideTags);
        Assert.Empty((await Member.New(server).Ok(status)).RequestWorriesTypeStatusList.HideTags);
        // An edit replaces the whole set instead of adding to it, so an empty one shows every tab
        // again.
        await user.Ok(new Msg_C2S { ProtoId = ProtoId.ReportEditWorriesType, ReportEditWorriesType = new ReportEditWorriesType_C2S() });
        Assert.Empty((await user.Ok(status)).RequestWorriesTypeStatusList.HideTags);
    }

    /// <summary>
    /// One request serves all three tabs of the personal page; the type decides whether Problems,
    /// Answers or Interactions is the list to look at.
    /// </summary>
    private static async Task<RequestMyWorriesPA_S2C> Mine(Member who, MyQAType type) =>
        (await who.Ok(new Msg_C2S { ProtoId = ProtoId.RequestMyWorriesPA, RequestMyWorriesPA = new RequestMyWorriesPA_C2S { MyQAType = type } })).RequestMyWorriesPA;

    [Fact]
    public async Task NewsDotsMarkUnseenAnswersHugsAndThanks_EachClearsOnItsOwnersRead()
    {
        var author = Member.New(server, "作者", "");
        var helper = Member.New(server, "热心人", "");
        // Published first, so it comes second in the newest-first list compared below.
        var quiet = await Publish(author, Put("没人理", anonymous: false));
        var id = await Publish(author, Put("有人来过", anonymous: false));
        // The author's own hug is no news to the author.
        await author.Ok(Hug(quiet));
        await helper.Ok(Answer(id, "抱抱你，别太累"));
        await helper.Ok(Hug(id));
        var problems = (await Mine(author, MyQAType.Problem)).Problems;
        Assert.Equal([(id, true), (quiet, false)], problems.Select(p => (p.ProblemId, p.IsShowRedDot)));
        // Single also proves that the author's hug on the quiet worry is not listed at all, rather
        // than listed without a dot.
        var hug = Assert.Single((await Mine(author, MyQAType.Interaction)).Interactions);
        Assert.Equal((InteractType.InteractHug, true, "热心人"), (hug.InteractType, hug.IsShowRedDot, hug.NickName));
        // Another reader's visit clears nothing; the author's clears the worry's dot and its hugs'.
        await helper.Ok(Read(id));
        // The dot has also survived the author's own list requests above: fetching a list clears
        // nothing, only opening the worry does.
        Assert.True((await Mine(author, MyQAType.Problem)).Problems[0].IsShowRedDot);
        var answerId = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].AnswerId;
        Assert.All((await Mine(author, MyQAType.Problem)).Problems, p => Assert.False(p.IsShowRedDot));
        Assert.False(Assert.Single((await Mine(author, MyQAType.Interaction)).Interactions).IsShowRedDot);

        await author.Ok(new Msg_C2S { ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = answerId, InteractType = InteractType.InteractThank } });
        var thanks = Assert.Single((await Mine(helper, MyQAType.Interaction)).Interactions);
        Assert.Equal((InteractType.InteractThank, true), (thanks.InteractType, thanks.IsShowRedDot));
        // The answered worry carries no dot in the answerer's list: dots are the author's.
        Assert.False(Assert.Single((await Mine(helper, MyQAType.Answer)).Answers).IsShowRedDot);
        // The thanks' dot belongs to the helper, so the author's visit must leave it on; the
        // helper's own read of the worry then clears it.
        await author.Ok(Read(id));
        Assert.True(Assert.Single((await Mine(helper, MyQAType.Interaction)).Interactions).IsShowRedDot);
        await helper.Ok(Read(id));
        Assert.False(Assert.Single((await Mine(helper, MyQAType.Interaction)).Interactions).IsShowRedDot);
    }

    // What the app's forms would never send is refused by the server too (lengths in 16-bit units).
    public static TheoryData<string, int, bool> Lengths => new()
    {
        { "title", 30, true }, { "title", 31, false },
        { "text", 15, true }, { "text", 14, false }, { "text", 2000, true }, { "text", 2001, false },
        { "answer", 5, true }, { "answer", 4, false }, { "answer", 2000, true }, { "answer", 2001, false },
        { "reply", 500, true }, { "reply", 501, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task TitlesTextsAnswersAndRepliesKeepTheFormsLimits(string field, int length, bool accepted)
    {
        var author = Member.New(server, "写信的人");
        // The character takes one 16-bit unit, so length is exactly what the server measures.
        var text = new string('字', length);
        // The worry and its answer are seeded through the state, so there is something to answer
        // and reply to. Fields other than the tested one are kept valid below, so a refusal can
        // only come from the length.
        var id = server.State.Worries.AddWorry(author.UserId, WorriesType.Self, "睡不着", "最近总是睡不好，心里有很多事情放不下。");
        var answer = server.State.Worries.AddAnswer(id, Member.New(server, "路人").UserId, "抱抱你，慢慢来", 1);
        var reply = await author.Send(field switch
        {
            "title" => new Msg_C2S
            {
                ProtoId = ProtoId.RequestProblemPut,
                RequestProblemPut = new RequestProblemPut_C2S { WorriesType = WorriesType.Self, Title = text, Content = "最近总是睡不好，心里有很多事情放不下。" },
            },
            "text" => new Msg_C2S
            {
                ProtoId = ProtoId.RequestProblemPut, RequestProblemPut = new RequestProblemPut_C2S { WorriesType = WorriesType.Self, Title = "睡不着", Content = text },
            },
            "answer" => Answer(id, text),
            _ => Reply(id, answer, text),
        });
        Assert.Equal(accepted, reply.Result);
        if (!accepted) Assert.Equal(ErrorCode.ErrorParamError, reply.ErrorCode);
    }

    [Fact]
    public async Task AnAnonymousWorryTellsNoReaderItsAuthorsSex()
    {
        var author = Member.New(server, "小雨同学");
        var helper = Member.New(server, "路人乙");
        var id = await Publish(author, Put("夜里睡不着", anonymous: true));
        // The author answers, hugs and replies under the own worry, and thanks the helper's answer.
        await author.Ok(Answer(id, "我自己也想说几句"));
        await helper.Ok(Answer(id, "抱抱你，慢慢来"));
        // Answers come in the order they were posted: the author's own at index 0, the helper's at
        // index 1.
        var answers = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer;
        await author.Ok(Reply(id, answers[1].AnswerId, "谢谢你的话"));
        await author.Ok(Hug(id));
        await author.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = answers[1].AnswerId, InteractType = InteractType.InteractThank },
        });

        var seen = (await helper.Ok(Read(id))).RequestUserReadProblem;
        var thanks = (await Mine(helper, MyQAType.Interaction)).Interactions.Single(i => i.InteractType == InteractType.InteractThank);
        // Five places carry the author's avatar: the worry, the own answer, the hug, the thanks
        // entry and the worry inside that entry. Members made by Member.New show Sex.Male, as the
        // last assertion has it for the helper, so Sex.Default here means the value was withheld.
        Sex[] shown = [seen.Problem.AvatarInfo.Sex, seen.WorriesAnswer[0].AvatarInfo.Sex, Assert.Single(seen.HugUserAvatarInfos).Sex, thanks.AvatarInfo.Sex, thanks.WorriesProblem.AvatarInfo.Sex];
        Assert.All(shown, s => Assert.Equal(Sex.Default, s));
        // The helper's own answer still shows the helper's.
        Assert.Equal(Sex.Male, seen.WorriesAnswer[1].AvatarInfo.Sex);
    }

    [Fact]
    public async Task AReplyToAnAnswerGoesToItsAnswererWhateverUserIdTheAppNames()
    {
        var author = Member.New(server, "作者");
        var helper = Member.New(server, "热心人");
        var stranger = Member.New(server, "不相干的人");
        var id = await Publish(author, Put("有点难过", anonymous: false));
        await helper.Ok(Answer(id, "我在这里陪你"));
        var answer = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].AnswerId;
        // The message names the stranger, but the addressee is taken from the answer being replied
        // to, so the reply shows the helper's id and name.
        await author.Ok(Reply(id, answer, "谢谢你", toUserId: stranger.UserId));
        var reply = (await author.Ok(Read(id))).RequestUserReadProblem.WorriesAnswer[0].ReplyList.Single();
        Assert.Equal((helper.UserId, "热心人"), (reply.ToUserId, reply.ToUserNickName));
    }

    [Fact]
    public async Task AWorryCountsOneViewPerReaderAndNoneForItsAuthor()
    {
        var author = Member.New(server, "作者");
        var reader = Member.New(server, "读者");
        var id = await Publish(author, Put("想换工作", anonymous: false));
        await author.Ok(Read(id));
        await reader.Ok(Read(id));
        await reader.Ok(Answer(id, "先想清楚自己想要什么"));
        await reader.Ok(Read(id));
        await author.Ok(Read(id));
        // Two reads by the author add nothing, and the reader's two, with an answer in between,
        // add one.
        Assert.Equal(1, server.State.Worries.WorryCounts(id)!.Value.BrowseNum);
        await Member.New(server).Ok(Read(id));
        // The fresh member brings the count to 2, and this third read by the same reader leaves it
        // there.
        Assert.Equal(2, (await reader.Ok(Read(id))).RequestUserReadProblem.Problem.BrowseNum);
    }

    [Fact]
    public async Task AnAnswerIsSignedWithTheAnswerersOwnNickname()
    {
        // The random key makes FindOrCreateUser create a new user, so the nickname and sex given
        // here are the ones in use. Female differs from the Male that Member.New gives, so it can
        // only have come from this account.
        var id = server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, "nick-" + Guid.NewGuid().ToString("N"),
            new SimpleUserInfo { NickName = "晴天小猪", Sex = Sex.Female });
        var helper = Member.Of(server, id);
        var author = Member.New(server, "作者");
        var problem = await Publish(author, Put("心里很乱", anonymous: false));
        await helper.Ok(Answer(problem, "会好起来的，别着急"));
        var answer = (await author.Ok(Read(problem))).RequestUserReadProblem.WorriesAnswer.Single();
        Assert.Equal(("晴天小猪", Sex.Female), (answer.NickName, answer.AvatarInfo.Sex));
    }
}

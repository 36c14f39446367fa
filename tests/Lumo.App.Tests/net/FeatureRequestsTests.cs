using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The feature families' wrappers against the stand-in: what goes on the wire, the rules of their callbacks, and whole round trips through the real handlers.</summary>
public sealed class FeatureRequestsTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Static because xUnit builds a new instance of this class for each test, while the server
    /// behind them stays the same. An instance counter would start over and hand out ids that
    /// already have data on that server.
    /// </summary>
    private static long nextUser = 50_000;
    /// <summary>
    /// One fixture serves the whole class, so a handler replaced or a record stored by one test is
    /// still there for the next unless it is put back.
    /// </summary>
    private readonly GateStandIn standIn;

    public FeatureRequestsTests(GateStandIn standIn) => this.standIn = standIn;

    private StandInServer Server => standIn.Server;

    /// <summary>Logs the app in as a new stand-in user (with a community name) and answers the user's id.</summary>
    private long LogIn(string nick = "测试用户") => LogIn(nick, out _);

    /// <summary>
    /// Hands out the token as well, so that a test which logs in a second user can return to the
    /// first one with Use.
    /// </summary>
    private long LogIn(string nick, out string token)
    {
        // Increment answers the raised value, so the first user is 50,001 and no two calls get the
        // same id, even from different threads.
        var user = Interlocked.Increment(ref nextUser);
        Server.State.Worries.SetMemberProfile(new MemberProfile(user, nick));
        token = Server.State.Accounts.CreateSession(user);
        Use(token);
        return user;
    }

    /// <summary>The app's stored login becomes this session's.</summary>
    private static void Use(string token) => Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\",\"loginType\":2}");

    /// <summary>Runs a wrapper that calls back once and answers what it called back with.</summary>
    private static T Await<T>(GateScene scene, Action<Action<T>> call)
    {
        // A list rather than a single variable, so that two callbacks during the wait make
        // Assert.Single fail. A callback that comes after this method has returned goes unnoticed
        // here; tests that care about it let the scene run on.
        var got = new List<T>();
        call(got.Add);
        Assert.True(scene.Until(() => got.Count > 0));
        return Assert.Single(got);
    }

    /// <summary>The envelopes the app posted to the gate, as the server received them (but the page views that tips report).</summary>
    private List<Msg_C2S> Posted() => Server.Journal.Envelopes().Where(m => !IsTrack(m)).ToList();

    /// <summary>
    /// Opening a tip reports a page view, which would otherwise count as an extra envelope in the
    /// checks that expect exactly one.
    /// </summary>
    private static bool IsTrack(Msg_C2S m) => m.ProtoId is ProtoId.ReportDeviceTrack or ProtoId.ReportUserTrack;

    /// <summary>Sends what the call sends and answers it with the given reply; answers the envelope as posted.</summary>
    private Msg_C2S SentBy(GateScene scene, Action<MessageProcessor> call, Func<Msg_C2S, Msg_S2C>? answer = null)
    {
        // Only signals that the request has reached the server. The envelope handed back at the
        // end comes from the journal, where a duplicate would show too.
        Msg_C2S? sent = null;
        // Switched on before the call, because Posted reads the envelope back from the journal
        // afterwards.
        Server.Journal.KeepBodies = true;
        Server.Gate.RawAnswers = m =>
        {
            // A page view gets no dictated reply and leaves sent unset, so it cannot end the wait
            // below in place of the wrapper's own request.
            if (IsTrack(m)) return null;
            sent = m;
            // The gate's reply is a serialized Msg_S2C in Base64. Without an answer function it is
            // a plain success that carries the request's own id.
            return Convert.ToBase64String((answer?.Invoke(m) ?? GateReplies.Success(m.ProtoId)).ToByteArray());
        };
        call(MessageProcessor.Instance);
        // Both conditions are needed: sent is set while the server is still making its reply, and
        // only when no work is in flight has the app finished the exchange.
        Assert.True(scene.Until(() => sent is not null && scene.Host.Runtime.WorkInFlight == 0));
        // Two more frames let a follow-up request caused by the reply get out before the envelopes
        // are counted.
        scene.Host.StepFrames(2);
        // The server outlives this test, so the dictated replies are taken away and later requests
        // reach the handlers again.
        Server.Gate.RawAnswers = null;
        return Assert.Single(Posted());
    }

    // ---- what goes on the wire ----------------------------------------------------------------

    public static TheoryData<string, string> WireCases => new()
    {
        { "calendar March", "2024-3" },
        { "calendar December", "2024-12" },
        { "reminder 19:00 on no day", "19:0 days[] on False" },
        { "reminder 9:05 on Monday", "9:5 days[1] on True" },
        { "goal 9:00 Mon Wed Sun", "9:00 1,3,7 icon 0" },
        { "goal 7:05 every day", "7:05 1,2,3,4,5,6,7 icon 4" },
        { "guardian month March", "2024-03" },
        { "guardian month November", "2024-11" },
        { "flag list", "payload True, 0 bytes" },
        { "sleep data", "no payload" },
        { "train remind", "no payload" },
        { "know mood page", "no payload" },
        { "read all", "no payload" },
        { "sleep report zero wake-ups", "0" },
        { "feedback without pictures", "imgUrls 0" },
        { "delete of a message of no kind", "systemMessageType 1" },
        { "reply to an answer", "to False False" },
        { "reply to a reply", "to 3000000000 4000000000" },
        { "worry from the chat", "topic False publicAnswer False" },
        { "worry from the form", "topic #考试 publicAnswer False" },
    };

    /// <summary>
    /// Tells an envelope without a payload member from one whose member is present but empty. The
    /// flag list is the second kind: it reads as "payload True, 0 bytes", where the sleep data
    /// request reads as "no payload".
    /// </summary>
    private static string Payloads(Msg_C2S m) => FeatureWrapperTableTests.PayloadsOf(m) is { Length: 0 } ? "no payload" : "payload";

    /// <summary>
    /// The expected texts pin formats that differ between wrappers. Month 3 of 2024 is "2024-3" for
    /// the emotion calendar but "2024-03" for guardian orders; five past is "9:5" in a reminder but
    /// "7:05" in a goal. A reminder on no day goes out with IsReminder false. A goal that sets
    /// neither time nor days goes out as 9:00 on all seven days, as the two goal rows show between
    /// them. The ids of three and four thousand million do not fit in 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireCases))]
    public void EachWrapperWritesItsTextsAndMembersAsTheServerReadsThem(string name, string expected)
    {
        using var scene = new GateScene(standIn);
        // Sends one call through SentBy and boils the envelope down to a short text, so that a
        // single string comparison serves all the rows.
        string Of(Action<MessageProcessor> call, Func<Msg_C2S, string> read) => read(SentBy(scene, call));
        // The row's name picks the call. A row added to WireCases without an arm here ends in the
        // exception instead of passing unchecked.
        var actual = name switch
        {
            "calendar March" => Of(p => p.RequestEmotionCalendar(2024, 3, null, null), m => m.RequestEmotionCalendar.Month),
            "calendar December" => Of(p => p.RequestEmotionCalendar(2024, 12, null, null), m => m.RequestEmotionCalendar.Month),
            "reminder 19:00 on no day" => Of(p => p.ReportTrainRemind([], 19, 0, null), Remind),
            "reminder 9:05 on Monday" => Of(p => p.ReportTrainRemind([1], 9, 5, null), Remind),
            "goal 9:00 Mon Wed Sun" => Of(p => p.ReportUserFlag(new SingleFlagData { title = "早起", daysOfWeek = [1, 3, 7] }, null), Goal),
            "goal 7:05 every day" => Of(p => p.ReportUserFlag(new SingleFlagData { title = "跑步", hour = 7, minute = 5, iconIndex = 4 }, null), Goal),
            "guardian month March" => Of(p => p.RequestGuardianOrderList(2024, 3, 1, 20, null, null), m => m.RequestGuardianOrderList.YyyyMM),
            "guardian month November" => Of(p => p.RequestGuardianOrderList(2024, 11, 1, 20, null, null), m => m.RequestGuardianOrderList.YyyyMM),
            "flag list" => Of(p => p.RequestUserFlagList(null, null), m => $"{Payloads(m)} {m.RequestUserFlagList is not null}, {m.RequestUserFlagList?.CalculateSize()} bytes"),
            "sleep data" => Of(p => p.RequestSleepRecode(null, null), Payloads),
            "train remind" => Of(p => p.RequestTrainRemind(null), Payloads),
            "know mood page" => Of(p => p.RequestKnowMoodPage(null, null), Payloads),
            "read all" => Of(p => p.ReprotAllEmailReaded(), Payloads),
            "sleep report zero wake-ups" => Of(p => p.ReportSleepRecode("82800", "86400", "25200", 0), m => m.ReportSleepData.WeekUpNum),
            "feedback without pictures" => Of(p => p.ReportFeedback("建议", null, "", FeedbackType.ProductProposal, null), m => "imgUrls " + m.ReportFeedback.ImgUrls.Count),
            "delete of a message of no kind" => Of(p => p.RequestDeleteMessage(new MessageNature { Id = 1, Type = MessageType.SystemMessage }, null),
                m => "systemMessageType " + (int)m.RequestDeleteMessage.SystemMessageType),
            "reply to an answer" => Of(p => p.RequestCreateProblemReplyAnswer(1, 2, "嗯", null), m => $"to {m.RequestCreateProblemReply.HasToUserId} {m.RequestCreateProblemReply.HasToId}"),
            "reply to a reply" => Of(p => p.RequestCreateProblemReplyAnswerReply(1, 2, "嗯", 3_000_000_000, 4_000_000_000, null),
                m => $"to {m.RequestCreateProblemReply.ToUserId} {m.RequestCreateProblemReply.ToId}"),
            "worry from the chat" => Of(p => p.RequestProblemPut(WorriesType.Self, "心情记录", "有点累", true, null),
                m => $"topic {m.RequestProblemPut.HasTopic} publicAnswer {m.RequestProblemPut.HasPublicAnswer}"),
            "worry from the form" => Of(p => p.RequestResetProblemPut(WorriesType.Campus, "考试", "好紧张", false, true, "#考试", null),
                m => $"topic {m.RequestProblemPut.Topic} publicAnswer {m.RequestProblemPut.PublicAnswer}"),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, actual);
        // Creating a goal also writes a host log line that ends in its days. For "9:00 1,3,7 icon
        // 0" the second word is "1,3,7", so the line looked for is "测试：创建目标1,3,7".
        if (name.StartsWith("goal", StringComparison.Ordinal)) Assert.Contains(scene.HostLines, l => l.text == "测试：创建目标" + expected.Split(' ')[1]);
    }

    /// <summary>
    /// Writes the reminder as one text, for example "19:0 days[] on False" for 19:00 with an empty
    /// day list.
    /// </summary>
    private static string Remind(Msg_C2S m) =>
        $"{m.ReportTrainRemind.Time} days[{string.Join(",", m.ReportTrainRemind.Days)}] on {m.ReportTrainRemind.IsReminder}";

    /// <summary>
    /// Writes the goal as one text, for example "7:05 1,2,3,4,5,6,7 icon 4"; the days are already a
    /// comma-separated string on the wire.
    /// </summary>
    private static string Goal(Msg_C2S m) => $"{m.ReportUserFlag.Flag.ExecuteTime} {m.ReportUserFlag.Flag.ExecuteDays} icon {m.ReportUserFlag.Flag.Icon}";

    /// <summary>
    /// The app's game type becomes the server's ability, Train becomes Task, and the experience
    /// travels as text in GameSchedule: 35 arrives as "35". The last row casts 9 to a game type and
    /// expects Flow, the same ability as Heart, so a type the mapping does not single out still
    /// gets a valid value.
    /// </summary>
    [Theory]
    [InlineData(GameType.Heart, GameModel.Free, 0, GameAbility.Flow, GameMode.Free, "0")]
    [InlineData(GameType.Control, GameModel.Train, 35, GameAbility.Control, GameMode.Task, "35")]
    [InlineData(GameType.Create, GameModel.Free, 7, GameAbility.Create, GameMode.Free, "7")]
    [InlineData(GameType.Happiness, GameModel.Train, 120, GameAbility.Happiness, GameMode.Task, "120")]
    [InlineData((GameType)9, GameModel.Train, 1, GameAbility.Flow, GameMode.Task, "1")]
    public void AGameResultCarriesTheServersAbilityAndModeAndTheExperienceAsText(GameType type, GameModel model, int exp, GameAbility ability, GameMode mode, string schedule)
    {
        using var scene = new GateScene(standIn);
        var sent = SentBy(scene, p => p.ReportGameSettle(new SingleGameData { gameId = 4, gameType = type, curScore = 1234 }, model, new GameTypeData { curLevel = 3, curExp = exp }, null));
        var s = sent.ReportGameSettle;
        // Compared as one tuple, so a failure shows all six values side by side; 1234L matches the
        // 64-bit score on the wire.
        Assert.Equal((1234L, 4, mode, ability, 3, schedule), (s.Score, s.GameId, s.GameType, s.GameAbility, s.Level, s.GameSchedule));
        // Pins the number behind the ability. The comparison above uses enum names on both sides
        // and would still pass if the enum were renumbered.
        Assert.Equal(40, (int)MessageProcessor.AbilityOf(GameType.Heart));
    }

    // ---- callback rules ---------------------------------------------------------------------------

    public static TheoryData<string, bool> CodeWithResultTrue => new()
    {
        { "RequestProblemPut", false },
        { "RequestResetProblemPut", true },
        { "RequestDeleteMessage", false },
        { "ReportUserEmotion", false },
        { "RequestCollectOrCancel", false },
        { "ReportGameSettle", false },
        { "RequestWorriesDelete", true },
        { "ReportTrainRemind", true },
    };

    /// <summary>
    /// The reply says Result true and carries an error code at once. Wrappers listed with false
    /// treat the code as a failure; those listed with true look at the result alone.
    /// RequestProblemPut and RequestResetProblemPut send the same ProtoId but differ here, so the
    /// rule belongs to the wrapper and not to the message id.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeWithResultTrue))]
    public void AnErrorCodeBesideResultTrueIsAFailureOnlyUnderTheStrictRule(string wrapper, bool reported)
    {
        using var scene = new GateScene(standIn);
        // The contradictory reply is built by hand, since neither a plain success nor a plain
        // failure would tell the two rules apart.
        Server.Gate.RawAnswers = m => Convert.ToBase64String(new Msg_S2C { ProtoId = m.ProtoId, Result = true, ErrorCode = ErrorCode.ErrorUserNull }.ToByteArray());
        var said = new List<bool>();
        var p = MessageProcessor.Instance;
        // A name without a case here makes no call, so the wait below fails rather than letting
        // the row pass.
        switch (wrapper)
        {
            case "RequestProblemPut": p.RequestProblemPut(WorriesType.Self, "t", "c", false, said.Add); break;
            case "RequestResetProblemPut": p.RequestResetProblemPut(WorriesType.Self, "t", "c", false, false, "", said.Add); break;
            case "RequestDeleteMessage": p.RequestDeleteMessage(new MessageNature { Id = 1, Type = MessageType.SystemMessage }, said.Add); break;
            case "ReportUserEmotion": p.ReportUserEmotion(EmotionEnum.Happy, "", "", said.Add); break;
            // Two types are called CollectData: the app's own, written with its full namespace,
            // wraps the protocol's and adds the collect type.
            case "RequestCollectOrCancel": p.RequestCollectOrCancel(new Lumo.App.Content.CollectData(new CollectData { ConfigId = 1 }, CollectType.Train), true, said.Add); break;
            case "ReportGameSettle": p.ReportGameSettle(new SingleGameData { gameId = 1 }, GameModel.Free, new GameTypeData(), said.Add); break;
            case "RequestWorriesDelete": p.RequestWorriesDelete(1, said.Add); break;
            case "ReportTrainRemind": p.ReportTrainRemind([1], 8, 0, said.Add); break;
        }
        Assert.True(scene.Until(() => said.Count > 0));
        // The condition is never true, so the scene runs for its whole allowance and a second
        // callback would be in the list before it is compared.
        scene.Host.RunUntilSettled(() => false, 3);
        Assert.Equal([reported], said);
        // Matters for the RequestCollectOrCancel row: a favourite reported as failed must not
        // announce itself as collected.
        Assert.DoesNotContain(GateScene.Tips(), t => t.text == MessageProcessor.CollectedText);
    }

    /// <summary>
    /// The server says the worry can be read but leaves out the problem itself. The wrapper has to
    /// put in a blank one, so that the action can use Problem and its AvatarInfo without a null
    /// check.
    /// </summary>
    [Fact]
    public void AReadableWorryWithoutItsProblemReachesTheActionWithABlankOne()
    {
        using var scene = new GateScene(standIn);
        Server.Gate.RawAnswers = m =>
        {
            var reply = GateReplies.Success(m.ProtoId);
            reply.RequestUserReadProblem = new RequestUserReadProblem_S2C { IsCanRead = true };
            return Convert.ToBase64String(reply.ToByteArray());
        };
        Msg_S2C? got = null;
        var failed = 0;
        MessageProcessor.Instance.RequesUserRead(12, m => got = m, () => failed++);
        Assert.True(scene.Until(() => got is not null));

        var problem = got!.RequestUserReadProblem.Problem;
        Assert.NotNull(problem);
        // Protobuf messages compare by their field values, so this also fails if the wrapper fills
        // in anything beyond the empty avatar and the sex.
        Assert.Equal(new WorriesProblem { AvatarInfo = new UserAvatarInfo { Avatar = "", Sex = Sex.Male } }, problem);
        // Checked separately because the generated equality compares the value of an optional
        // field, not whether it was set.
        Assert.True(problem.AvatarInfo.HasSex);
        // The missing problem counts as a success, so the failure callback must stay silent.
        Assert.Equal(0, failed);
    }

    /// <summary>
    /// Both requests carry the same ProtoId and are open at the same time, so a reply matched to
    /// its caller by id alone could land at the wrong one. The two calls are arranged to end
    /// differently, which makes a mix-up visible.
    /// </summary>
    [Fact]
    public void TwoOverlappingRepliesEachReachTheirOwnCallerOnce()
    {
        using var scene = new GateScene(standIn);
        var author = LogIn("作者");
        var problemId = Server.State.Worries.SeedWorries(author, 1, 1_700_000_000_000);
        // A reply needs an answer to hang on. RequestAnswerPut only calls back with true or false,
        // so the answer's id is fetched by reading the worry afterwards.
        Assert.True(Await<bool>(scene, done => MessageProcessor.Instance.RequestAnswerPut(problemId, "先自己回答一句", done)));
        var answerId = Await<Msg_S2C>(scene, done => MessageProcessor.Instance.RequesUserRead(problemId, done, null)).RequestUserReadProblem.WorriesAnswer[0].AnswerId;
        // Kept so that the wrapping handler can pass requests on to it and the finally block can
        // put it back.
        var real = Server.Gate.Find(ProtoId.RequestCreateProblemReply)!.Value;
        // Completed once the second request has been answered at the server; the handler of the
        // first waits for it.
        var secondDone = new TaskCompletionSource();
        try
        {
            // The first reply is held at the server until the second has been answered.
            Server.Gate.Handle(ProtoId.RequestCreateProblemReply, real.access, async r =>
            {
                // The content is what tells the two requests apart here, as their message id is
                // the same.
                if (r.Message.RequestCreateProblemReply.Content == "先发的")
                {
                    // The limit turns a second request that never arrives into a timeout error
                    // instead of an endless wait.
                    await secondDone.Task.WaitAsync(TimeSpan.FromSeconds(20));
                    return await real.handler(r);
                }
                var reply = await real.handler(r);
                // Not awaited, so the second reply leaves at once, while the first is let go 50 ms
                // later and normally arrives after it.
                _ = Task.Delay(50).ContinueWith(_ => secondDone.TrySetResult());
                return reply;
            });
            var calls = new List<string>();
            MessageProcessor.Instance.RequestCreateProblemReplyAnswer(problemId, answerId, "先发的", ok => calls.Add("first " + ok));
            // No answer has the id answerId + 1000, so the server refuses this one while the first
            // succeeds. With swapped replies the list would read "first False" and "second True".
            MessageProcessor.Instance.RequestCreateProblemReplyAnswerReply(problemId, answerId + 1000, "后发的", 1, 2, ok => calls.Add("second " + ok));

            // The held reply is let go once the other is answered at the server; on a busy machine its answer can still
            // reach the app first, so what counts is that each caller gets its own answer, once.
            Assert.True(scene.UntilWhileHeld(1, () => calls.Count >= 1));
            Assert.True(scene.Until(() => calls.Count == 2));
            // Runs on after both callbacks, so that a caller called a second time would add a
            // third entry.
            scene.Host.RunUntilSettled(() => false, 5);
            // Sorted before comparing because the order of arrival is not fixed; in ordinal order
            // "first" comes before "second".
            Assert.Equal(["first True", "second False"], calls.Order(StringComparer.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, because the other tests of the class use the same
            // server and need its own handler.
            Server.Gate.Handle(ProtoId.RequestCreateProblemReply, real.access, real.handler);
        }
    }

    // ---- round trips through the real handlers ---------------------------------------------------

    [Fact]
    public void AWorryIsPublishedListedUnderItsTopicReadAndOnceDeletedReadsAsDeletedWithItsTip()
    {
        using var scene = new GateScene(standIn);
        // The counter makes the topic new for this run. Worries from other tests stay on the
        // shared server, and one under the same topic would break the check for a single entry.
        var topic = "#考试" + Interlocked.Increment(ref nextUser);
        LogIn("匿名的我", out var authorToken);
        Assert.True(Await<bool>(scene, done => MessageProcessor.Instance.RequestResetProblemPut(WorriesType.Campus, "考试焦虑", "明天就要考试了，紧张得一整晚都睡不着", true, false, topic, done)));

        // A topic nobody has used still calls back, with an empty list, which shows that the
        // server really filters by topic.
        Assert.Empty(Await<List<WorriesProblem>>(scene, done => MessageProcessor.Instance.RequestTopicList(WorriesType.Campus, 1, 10, topic + "无人", done)));
        List<WorriesProblem>? page = null;
        MessageProcessor.Instance.RequestTopicList(WorriesType.Campus, 1, 10, topic, l => page = l);
        Assert.True(scene.Until(() => page is not null));
        var worry = Assert.Single(page!);
        // The author is still logged in here and sees the own name in the list, even though the
        // worry is anonymous to others.
        Assert.Equal(("考试焦虑", topic, "匿名的我"), (worry.Title, worry.Topic, worry.NickName));

        // Another user reads it: the anonymous author stays hidden.
        LogIn("路人");
        Msg_S2C? read = null;
        MessageProcessor.Instance.RequesUserRead(worry.ProblemId, m => read = m, null);
        Assert.True(scene.Until(() => read is not null));
        Assert.Equal("", read!.RequestUserReadProblem.Problem.NickName);
        Assert.NotEqual(worry.UserId, read.RequestUserReadProblem.Problem.UserId);
        // Stays null until the callback has run, which keeps "not answered yet" apart from both
        // outcomes.
        bool? refused = null;
        MessageProcessor.Instance.RequestWorriesDelete(worry.ProblemId, ok => refused = !ok);
        Assert.True(scene.Until(() => refused is not null));
        Assert.True(refused);

        // Back to the author's session, because the server has just refused the same deletion to
        // the other user.
        Use(authorToken);
        Assert.True(Await<bool>(scene, done => MessageProcessor.Instance.RequestWorriesDelete(worry.ProblemId, done)));
        var calls = new List<string>();
        MessageProcessor.Instance.RequesUserRead(worry.ProblemId, _ => calls.Add("action"), () => calls.Add("failure"));
        Assert.True(scene.Until(() => calls.Count > 0));
        // Reading a deleted worry runs the failure callback alone. A plain refusal or a missing
        // network runs neither callback of RequesUserRead, so this path depends on what the
        // server's reply says about the worry.
        Assert.Equal(["failure"], calls);
        Assert.Contains(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "文章已经删除！");
    }

    [Fact]
    public void AMessagePutIntoTheBoxIsCountedListedOpenedAndReadAll()
    {
        using var scene = new GateScene(standIn);
        var user = LogIn();
        // Has to be on before the read-all request goes out, since its envelope is taken from the
        // journal at the end.
        Server.Journal.KeepBodies = true;
        // An empty box is a success with no messages.
        Assert.Equal("list 0", Await<string>(scene, done => MessageProcessor.Instance.RequestEmailList(l => done("list " + l.Count), () => done("failure"))));
        Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.VipMessage, "会员到期提醒", [new ContentItem { Type = ContentItemType.ArticleTypeText, Data = "你的会员还有三天到期" }], 1_700_000_000_000);
        // Sent 100 seconds after the first message, so the list, which has the newest first, must
        // begin with this one.
        var newest = Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "欢迎", [new ContentItem { Type = ContentItemType.ArticleTypeText, Data = "欢迎来到这里" }], 1_700_000_100_000);

        long? count = null;
        MessageProcessor.Instance.RequestUnReadMessageCount(MessageType.SystemMessage, c => count = c.Count);
        Assert.True(scene.Until(() => count is not null));
        Assert.Equal(2, count);
        List<MessageNature>? list = null;
        MessageProcessor.Instance.RequestEmailList(l => list = l, null);
        Assert.True(scene.Until(() => list is not null));
        Assert.Equal(["欢迎", "会员到期提醒"], list!.Select(m => m.Title));
        MessageNature? opened = null;
        MessageProcessor.Instance.RequestEmailDetail(list![0], m => opened = m, null);
        Assert.True(scene.Until(() => opened is not null));
        // The detail brings the content and comes back marked as read, although the message was
        // unread until this request.
        Assert.Equal((newest, "欢迎来到这里", true), (opened!.Id, opened.Content[0].Data, opened.IsRead));

        MessageProcessor.Instance.ReprotAllEmailReaded();
        // Nobody waits for its answer: the count is asked once the server has answered it.
        Assert.True(scene.Until(() => Posted().Any(m => m.ProtoId == ProtoId.ReportReadAllMessage) && scene.Host.Runtime.WorkInFlight == 0));
        // Cleared first, otherwise the earlier 2 would satisfy the wait at once and be compared
        // instead of the new count.
        count = null;
        MessageProcessor.Instance.RequestUnReadMessageCount(MessageType.SystemMessage, c => count = c.Count);
        Assert.True(scene.Until(() => count is not null));
        Assert.Equal(0, count);
        var readAll = Posted().Single(m => m.ProtoId == ProtoId.ReportReadAllMessage);
        // Version and token are copied from the envelope itself, so equality proves that nothing
        // else was set beside the id.
        Assert.Equal(new Msg_C2S { ProtoId = ProtoId.ReportReadAllMessage, Version = readAll.Version, Token = readAll.Token }, readAll);
        // Each message put into the box left one alert for the user, and marking them read has not
        // removed those.
        Assert.Equal(2, Server.State.Inbox.TakePendingAlerts(user).Count);
    }

    [Fact]
    public void AFavouriteAddedShowsItsTipAndListsAndOneRemovedShowsNone()
    {
        using var scene = new GateScene(standIn);
        LogIn();
        var favourite = new Lumo.App.Content.CollectData(new CollectData { ConfigId = 6 }, CollectType.Train);
        // Collects the results of both calls, so the waits look for a count of one and then two.
        var said = new List<bool>();
        MessageProcessor.Instance.RequestCollectOrCancel(favourite, true, said.Add);
        Assert.True(scene.Until(() => said.Count == 1));
        Assert.True(said[0]);
        Assert.Single(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "已收藏");

        RequestMyCollect_S2C? mine = null;
        MessageProcessor.Instance.RequestCollectData(CollectType.Train, m => mine = m, null);
        Assert.True(scene.Until(() => mine is not null));
        // The user is new, so the list holds this favourite and nothing else.
        Assert.Equal([6], mine!.CollectData.Select(c => c.ConfigId));

        // Clears the tip from adding; were it still open, the last check could not tell it from
        // one shown by the removal.
        TipManager.Instance.CloseAllTip();
        MessageProcessor.Instance.RequestCollectOrCancel(favourite, false, said.Add);
        Assert.True(scene.Until(() => said.Count == 2));
        Assert.True(said[1]);
        Assert.DoesNotContain(GateScene.Tips(), t => t.text == "已收藏");
    }

    [Fact]
    public void AGoalIsCreatedListedCheckedInAndItsRecordReadBack()
    {
        using var scene = new GateScene(standIn);
        LogIn();
        // today's midnight in China, the server's day (a goal takes no start before it)
        var today = new DateTimeOffset(DateTimeOffset.UtcNow.ToOffset(TimeSpan.FromHours(8)).Date, TimeSpan.FromHours(8));
        // The start is midnight at UTC+8: at 17:00 UTC on 9 March it is already 10 March there, so
        // the goal starts on the 10th. Hour and minute are left out on purpose, and the stored
        // goal is expected at 9:00.
        var flag = new SingleFlagData { title = "喝水", startTime = today.ToUnixTimeMilliseconds(), endTime = today.AddMonths(1).ToUnixTimeMilliseconds(), daysOfWeek = [1, 2, 3] };
        var said = new List<bool>();
        MessageProcessor.Instance.ReportUserFlag(flag, said.Add);
        Assert.True(scene.Until(() => said.Count == 1));
        Assert.True(said[0]);

        RequestUserFlagList_S2C? flags = null;
        MessageProcessor.Instance.RequestUserFlagList(f => flags = f, null);
        Assert.True(scene.Until(() => flags is not null));
        var stored = Assert.Single(flags!.Flags);
        Assert.Equal(("喝水", "1,2,3", "9:00", Protocol.FlagStatus.Running), (stored.Title, stored.ExecuteDays, stored.ExecuteTime, stored.Status));

        MessageProcessor.Instance.ReportAttendance(stored.FlagId, said.Add);
        Assert.True(scene.Until(() => said.Count == 2));
        Assert.True(said[1]);
        RequestAttendanceRecord_S2C? record = null;
        MessageProcessor.Instance.RequestAttendanceRecord(stored.FlagId, r => record = r, null);
        Assert.True(scene.Until(() => record is not null));
        // The expected day comes from the server's own calendar, so the check does not depend on
        // the time zone of the machine.
        Assert.Equal([StandInDays.Text(Server.Days.Today)], record!.Records);
    }

    [Fact]
    public void AGuardianSeesTheMonthsOrdersAndOpensOne()
    {
        using var scene = new GateScene(standIn);
        // The buyer never logs in. Only a profile is needed, because the order row shows the
        // buyer's nickname.
        var buyer = Interlocked.Increment(ref nextUser);
        Server.State.Worries.SetMemberProfile(new MemberProfile(buyer, "来聊天的人"));
        var guardian = LogIn("守护者");
        // LogIn stores an ordinary profile, so the guardian flag has to be set after it or it
        // would be overwritten.
        Server.State.Worries.SetMemberProfile(new MemberProfile(guardian, "守护者", Guardian: true));
        // 9 March 2024 at 10:00, UTC+8, which falls inside the month the list is asked for.
        var made = new DateTimeOffset(2024, 3, 9, 10, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        var orderId = Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, buyer, 3002, 1, false, 30, "20.00", "29.90", OrderStatusEnum.OsFinish, "m1", made));

        RequestGuardianOrderList_S2C? list = null;
        var failed = 0;
        MessageProcessor.Instance.RequestGuardianOrderList(2024, 3, 1, 20, l => list = l, () => failed++);
        // Either callback ends the wait, so a refusal shows at once instead of after the full
        // waiting time.
        Assert.True(scene.Until(() => list is not null || failed > 0));
        var row = Assert.Single(list!.OrderList);
        Assert.Equal((orderId, "来聊天的人", made), (row.OrderId, row.NickName, row.CreateTime));

        RequestGuardianOrderDetail_S2C? detail = null;
        MessageProcessor.Instance.RequestGuardianOrderDetail(orderId, d => detail = d, () => failed++);
        Assert.True(scene.Until(() => detail is not null || failed > 0));
        // The detail shows the second of the seeded prices and the 30 as text, and its order
        // number must agree with the one in the list row.
        Assert.Equal(("29.90", "30", row.OrderNo), (detail!.RealPrice, detail.Time, detail.OrderNo));
        Assert.Equal(0, failed);
    }
}

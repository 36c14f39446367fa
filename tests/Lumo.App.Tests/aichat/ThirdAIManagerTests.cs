/*
 * Drives ThirdAIManager through its two routes: single questions answered over the gate, and
 * streamed answers over a socket. Scene signs in a new user and initialises the manager, Ask pumps
 * one gate question to its reply, and Connect opens the socket that the stream tests need. Results
 * are checked on three sides: the message handed to the callback, the quota kept in UserInfoModel,
 * and what the server's journal or socket recorded. The manager, the user record and the server
 * are shared state, so Scene has to run first in each test, and faults or holds are lifted in a
 * finally block or right after use.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The free-chat facade against the stand-in: history, refusals, quota reads and the stream with its stop.</summary>
public sealed class ThirdAIManagerTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test, while the server
    /// keeps its users. The first scene gets 7301.
    /// </summary>
    private static long lastUser = 7300;
    private readonly GateStandIn standIn;

    public ThirdAIManagerTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A socket scene signed in as a user of its own, so the day's quota starts fresh.</summary>
    private (SocketScene s, long user, string token) Scene(int allowance = 50)
    {
        var s = new SocketScene(standIn);
        // Written on every call, so an allowance of 0 from one test does not carry over to the
        // next.
        standIn.Server.State.AppData.AiDailyTurnsPlain = allowance;
        var user = Interlocked.Increment(ref lastUser);
        var token = standIn.Server.State.Accounts.CreateSession(user);
        // The session token has to be stored before the manager is used, as requests go out under
        // this login.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
        UserInfoModel.UserId = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.Instance.data = new UserInfoData();
        ThirdAIManager.Instance.Init();
        // A fixed seed makes whatever the manager draws from it repeat from run to run.
        ThirdAIManager.Instance.random = new Random(3);
        return (s, user, token);
    }

    /// <summary>
    /// Reads the questions from the server's side, in the order they arrived, so it shows what was
    /// really sent and not what the client believes it sent.
    /// </summary>
    private List<RequestOpenAI_C2S> SentQuestions() =>
        standIn.Server.Journal.Envelopes().Where(m => m.ProtoId == ProtoId.RequestOpenAi).Select(m => m.RequestOpenAI).ToList();

    /// <summary>
    /// Returns only after the callback has run, so questions asked in a row never overlap and each
    /// finds the history of the one before. A refused question must call back too, or the pump
    /// fails the test.
    /// </summary>
    private static ThirdAIMessage Ask(SocketScene s, string q)
    {
        ThirdAIMessage? got = null;
        ThirdAIManager.Instance.SendChatMessage(q, (Action<ThirdAIMessage>)(m => got = m));
        Assert.True(s.Pump(() => got is not null));
        return got!;
    }

    /// <summary>
    /// The history holds five pairs. After q1 to q6 the oldest has dropped out, leaving q2 to q6
    /// for the seventh question. The failed one costs no turn either: seven answered out of 50
    /// leave 43.
    /// </summary>
    [Fact]
    public void TheSeventhQuestionCarriesPairsTwoToSixAndAFailedOneAddsNoPair()
    {
        var (s, _, _) = Scene();
        using var _s = s;
        for (var i = 1; i <= 6; i++) Assert.Equal(ThirdAIStatus.Normal, Ask(s, "q" + i).status);
        // A failed question (the gate refuses it) leaves the history as it was.
        standIn.Server.Faults.Set("/gate/", Fault.Answer(500));
        var failed = Ask(s, "lost");
        standIn.Server.Faults.Clear();
        Assert.Equal(ThirdAIStatus.Default, failed.status);
        Assert.Contains(failed.message, ThirdAIBase.failMessage);
        var seventh = Ask(s, "q7");

        Assert.Equal(ThirdAIStatus.Normal, seventh.status);
        var last = SentQuestions()[^1];
        Assert.Equal("q7", last.Msg);
        Assert.Equal(["q2", "q3", "q4", "q5", "q6"], last.HistoryMsg.Select(h => h.Question));
        Assert.Equal(AiResponder.Whole("q2"), last.HistoryMsg[0].Answer);
        Assert.Equal((7, 43), (seventh.toailCount, seventh.leftCount));
        Assert.Equal((7, 43), (UserInfoModel.Instance.data!.aiTotilCount, UserInfoModel.Instance.data.aiLeftCount));
    }

    /// <summary>
    /// The allowance is 0 in each case, so the "ended" row also shows that an expired pack is
    /// reported as NoTime and not as NoCount.
    /// </summary>
    [Theory]
    [InlineData("none", ThirdAIStatus.NoCount)]
    [InlineData("ended", ThirdAIStatus.NoTime)]
    [InlineData("fault", ThirdAIStatus.Default)]
    public void ARefusedQuestionAnswersItsStatusFromTheUserRecord(string how, ThirdAIStatus status)
    {
        var (s, user, _) = Scene(allowance: 0);
        using var _s = s;
        if (how == "ended") standIn.Server.State.Commerce.SetAiEnd(user, standIn.Server.Commerce.NowMs() - 1000);
        if (how == "fault") standIn.Server.Faults.Set("/gate/", Fault.Answer(500));
        // Distinct values put in after Scene make it visible that the counts in the reply come
        // from this record and not from the server.
        UserInfoModel.Instance.data = new UserInfoData { aiLeftCount = 4, aiTotilCount = 9, aiEndTime = 77 };
        ThirdAIMessage got;
        try { got = Ask(s, "你好"); }
        finally { standIn.Server.Faults.Clear(); }

        Assert.Equal(status, got.status);
        Assert.True(got.isReviceEnd);
        if (status == ThirdAIStatus.Default) Assert.Contains(got.message, ThirdAIBase.failMessage);
        else Assert.Equal("", got.message);
        // Only NoCount changes the record: it sets the turns left to 0. The other refusals keep
        // the 4, and the total of 9 and the end time of 77 stay as they were.
        var left = status == ThirdAIStatus.NoCount ? 0 : 4;
        var d = UserInfoModel.Instance.data;
        Assert.Equal((left, 9, 77L), (got.leftCount, got.toailCount, got.endTime));
        Assert.Equal((left, 9, 77L), (d.aiLeftCount, d.aiTotilCount, d.aiEndTime));
    }

    /// <summary>
    /// Chat texts are private, so the log may give only their length. The question has six
    /// characters, hence len 6, and the buffer is cleared first so that the entries belong to this
    /// question.
    /// </summary>
    [Fact]
    public void QuestionAndAnswerTextsStayOutOfTheLogBuffer()
    {
        var (s, _, _) = Scene();
        using var _s = s;
        LogUtils.ClearBuffer();
        Ask(s, "我的秘密心事");
        var buffer = LogUtils.GetLogStr();
        Assert.Contains("【发送聊天】：[len 6]", buffer, StringComparison.Ordinal);
        Assert.Contains("【OpenAI回复】：[len " + AiResponder.Whole("我的秘密心事").Length + "]", buffer, StringComparison.Ordinal);
        Assert.DoesNotContain("秘密", buffer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two reads treat the left time differently. With no end time both give -1. For a pack
    /// that ended five seconds ago the event gives about -5000, but the direct read gives 0. With a
    /// day left both give about 86,400,000 ms.
    /// </summary>
    [Theory]
    [InlineData(0L, -1L, -1L)]
    [InlineData(-5_000L, -5_000L, 0L)]
    [InlineData(86_400_000L, 86_400_000L, 86_400_000L)]
    public void BothQuotaReadsGiveTheLeftTimeOfThePack(long endOffset, long eventLeft, long readLeft)
    {
        var (s, user, _) = Scene();
        using var _s = s;
        var now = s.Host.Runtime.Clock.UtcNow.ToUnixTimeMilliseconds();
        // An offset of 0 stands for an end time of 0, that is no pack, and not for a pack ending
        // now.
        var end = endOffset == 0 ? 0 : now + endOffset;
        standIn.Server.State.Commerce.SetAiEnd(user, end);
        var events = new List<AIChatStatus>();
        ThirdAIManager.Instance.updateAIStatusEvent.AddListener(events.Add);
        // The user-info action leads to the event, and GetAIChatStatus below is the second,
        // separate read. Both must answer before the values are compared.
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data!);
        AIChatStatus? read = null;
        ThirdAIManager.Instance.GetAIChatStatus(r => read = r);
        Assert.True(s.Pump(() => events.Count == 1 && read is not null));

        Assert.Equal(end, events[0].endTime);
        // The stand-in's clock and the host's differ by the test's own run time at most.
        Assert.InRange(events[0].leftTime, eventLeft - 60_000, eventLeft + 60_000);
        // The range above is far too wide to tell -1 from 0, so the case without a pack is checked
        // exactly.
        if (endOffset == 0) Assert.Equal(-1, events[0].leftTime);
        if (readLeft <= 0) Assert.Equal(readLeft, read!.leftTime);
        else Assert.InRange(read!.leftTime, readLeft - 60_000, readLeft + 60_000);
        Assert.Equal(end, UserInfoModel.Instance.data!.aiEndTime);
    }

    [Fact]
    public void AFailedReadAnswersFromTheRecordAndInitTwiceLeavesOneSubscription()
    {
        var (s, _, _) = Scene();
        using var _s = s;
        // Scene has already called Init once; this is the second call.
        ThirdAIManager.Instance.Init();
        var events = new List<AIChatStatus>();
        ThirdAIManager.Instance.updateAIStatusEvent.AddListener(events.Add);
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data!);
        Assert.True(s.Pump(() => events.Count > 0));
        // Extra frames give a doubled subscription time to show itself as a second event.
        s.Host.StepFrames(10);
        Assert.Single(events);

        UserInfoModel.Instance.data = new UserInfoData { aiLeftCount = 2, aiTotilCount = 5, aiEndTime = 0 };
        // With the network gone the read cannot succeed, yet it must still call back, with the
        // record's 2 and 5. The end time of 0 gives -1 as the left time.
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        AIChatStatus? read = null;
        ThirdAIManager.Instance.GetAIChatStatus(r => read = r);
        Assert.True(s.Pump(() => read is not null));
        Assert.Equal((2, 5, 0L, -1L), (read!.leftCount, read.todayCount, read.endTime, read.leftTime));
    }

    /// <summary>
    /// Needs the login made by Scene, because it waits until the server counts exactly one
    /// connection for that user. If Create returns false it gives up without pumping.
    /// </summary>
    private static bool Connect(SocketScene s, long user)
    {
        var client = SocketClient.Instance;
        client.Init();
        return client.Create("127.0.0.1", s.Server.Port, false) && s.Pump(() => s.Server.ConnectionsOf(user) == 1);
    }

    /// <summary>
    /// Each delivery carries the whole text so far, not just the new piece, and index points at its
    /// last character. Pieces "ab" and "cde" would arrive as "ab" with index 1, then "abcde" with
    /// index 4. Math.Max keeps an empty text at index 0.
    /// </summary>
    [Fact]
    public void StreamedPiecesGatherInOrderAndTheLastRefreshesTheQuota()
    {
        var (s, user, _) = Scene();
        using var _s = s;
        Assert.True(Connect(s, user));
        const string question = "我最近总是失眠";
        var seen = new List<(string text, int index, bool end, ThirdAIStatus status)>();
        ThirdAIManager.Instance.SendChatMsgForStream(question, m => seen.Add((m.message, m.index, m.isReviceEnd, m.status)));
        // Deliveries are copied as they come: the back end hands out one object each time.
        Assert.True(s.Pump(() => seen.Count > 0 && seen[^1].end));

        var pieces = AiResponder.Answer(question);
        Assert.Equal(pieces.Count, seen.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            var sofar = string.Concat(pieces.Take(i + 1));
            Assert.Equal((sofar, Math.Max(0, sofar.Length - 1)), (seen[i].text, seen[i].index));
        }
        Assert.Equal(ThirdAIStatus.Normal, seen[^1].status);
        Assert.Equal(1, UserInfoModel.Instance.data!.aiTotilCount);
        // The stream id goes back to -1 at the end, which marks that no stream is running.
        Assert.Equal(-1, ThirdAIManager.Instance.msgStreamId);
    }

    /// <summary>
    /// Both answers come during the call itself, as nothing is pumped between the call and the
    /// check.
    /// </summary>
    [Fact]
    public void AnEmptyStreamQuestionFailsWithTheNormalCodeAndAStopWithoutAStreamAnswersFalse()
    {
        var (s, _, _) = Scene();
        using var _s = s;
        ErrorCode? code = null;
        ThirdAIManager.Instance.RequestOpenAIForStream("", _ => { }, c => code = c);
        Assert.Equal(ErrorCode.ErrorNormal, code);
        Assert.DoesNotContain(s.Server.Received, e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket);
        bool? stopped = null;
        ThirdAIManager.Instance.RequestStopOpenAIForStream(r => stopped = r);
        Assert.False(stopped);
    }

    [Fact]
    public void AStopDuringAStreamSendsItsIdAndDeliversOneEmptyFinalPiece()
    {
        var (s, user, _) = Scene();
        using var _s = s;
        // The server holds the answer after its first piece until the stop is in, however slow the machine.
        var release = new TaskCompletionSource();
        var hold = new StreamHold(1, release.Task);
        // Must be set before the question is sent, or the server could run past the first piece
        // before the stop.
        s.Server.Hold = hold;
        // The back end delivers one object each time: keep what each delivery said.
        var seen = new List<(string text, bool end, ThirdAIStatus status)>();
        var texts = new List<string>();
        long id;
        try
        {
            Assert.True(Connect(s, user));
            ThirdAIManager.Instance.SendChatMsgForStream("我最近总是失眠，怎么办才好呢", m => { seen.Add((m.message, m.isReviceEnd, m.status)); texts.Add(m.message); });
            Assert.True(s.Pump(() => seen.Count >= 1));
            id = ThirdAIManager.Instance.msgStreamId;
            Assert.True(id > 0);
            // Another user cannot stop this stream.
            Assert.False(standIn.Server.Socket.StopStream(user + 100_000, id));
            ThirdAIManager.Instance.RequestStopOpenAIForStream(_ => Assert.Fail("the answered stop runs the stop action instead"));
            Assert.True(s.Pump(() => seen[^1].end));
        }
        finally
        {
            // Runs on failure too, so the server is not left waiting on a release that never
            // comes.
            s.Server.Hold = null;
            release.TrySetResult();
        }
        // Released, the stopped stream has sent nothing past its first piece.
        Assert.True(s.Pump(() => hold.Sent is not null));
        Assert.Equal(1, hold.Sent);
        // Gives a late piece time to arrive before the deliveries are counted. Two are expected:
        // the first piece and the final one that answers the stop.
        s.Host.StepFrames(20);

        var stop = standIn.Server.Journal.Envelopes().Single(m => m.ProtoId == ProtoId.RequestStopOpenAiSocket);
        Assert.Equal(id, stop.RequestStopOpenAISocket.MsgId);
        Assert.Equal(2, seen.Count);
        Assert.Single(seen, m => m.end);
        Assert.Equal(ThirdAIStatus.Normal, seen[^1].status);
        // The final text is the text gathered before the stop, not doubled.
        Assert.Equal(texts[^2], texts[^1]);
    }
}

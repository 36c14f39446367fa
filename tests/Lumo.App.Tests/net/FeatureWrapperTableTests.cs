/*
 * Checks a table of MessageProcessor wrappers in three situations: the server accepts, the server
 * refuses, or the device has no network. Runs pairs each name in Cases with each situation, and
 * the test looks the case up again, installs a matching reply at the gate, makes the call and
 * compares. Callbacks are noted as short texts in one list, so their number and content are
 * checked together. A new wrapper needs only an entry in Cases. PayloadsOf also serves
 * FeatureRequestsTests.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>
/// Every typed wrapper of the inbox, worries, records, content, games and guardian orders, in one table:
/// the id it sends, the payload member it carries (or none), and what it calls back, exactly once, when
/// the server answers with the payload, when the server refuses, and when there is no network.
/// </summary>
public sealed class FeatureWrapperTableTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Shared by all the rows of the class; each run sets the gate's replies anew before it makes
    /// its call.
    /// </summary>
    private readonly GateStandIn standIn;

    public FeatureWrapperTableTests(GateStandIn standIn) => this.standIn = standIn;

    /// <param name="Payload">The up payload member's name, or null for an envelope without one.</param>
    /// <param name="Answer">The answer when the server takes it (the payload member filled, where the id has one).</param>
    /// <param name="Answered">The calls the wrapper makes on that answer ("" for none).</param>
    /// <param name="Failed">The calls it makes on a refusal or without network.</param>
    private sealed record Case(ProtoId Id, string? Payload, Action<MessageProcessor, List<string>> Call, Func<Msg_S2C, Msg_S2C> Answer, string Answered, string Failed);

    /// <summary>
    /// Used both as the argument of the mail wrappers and as the content of replies, and shared by
    /// the cases, so none of them may change it. The id lies above 2,147,483,647, so a cut to 32
    /// bits would show in the expected text "message 5000000001".
    /// </summary>
    private static readonly MessageNature Mail = new() { Id = 5_000_000_001, Title = "t", Time = 1, IsRead = false, Type = MessageType.SystemMessage };

    /// <summary>
    /// Turns a statement that fills one payload member into a function that returns the message. It
    /// changes the reply it is given, which already has its id and its success result, rather than
    /// building another.
    /// </summary>
    private static Func<Msg_S2C, Msg_S2C> With(Action<Msg_S2C> fill) => m => { fill(m); return m; };
    /// <summary>
    /// For ids whose success carries no payload: the reply goes out as it came. It has to stand
    /// above Cases, because static fields are initialized in the order they are written and the
    /// table reads this one while it is being built; further down, the entries would hold null.
    /// </summary>
    private static readonly Func<Msg_S2C, Msg_S2C> Bare = m => m;

    /// <summary>
    /// Notes the result as "True" or "False", the way bool.ToString writes it, and the expected
    /// texts in the table use the same spelling.
    /// </summary>
    private static Action<bool> Said(List<string> calls) => b => calls.Add(b.ToString());
    /// <summary>
    /// For wrappers with a separate failure callback; the callback has no argument, so the fixed
    /// word is all there is to note.
    /// </summary>
    private static Action Failure(List<string> calls) => () => calls.Add("failure");
    /// <summary>
    /// Notes only that the success callback ran and drops its payload. Cases where the content
    /// matters, such as "count 3" or "remind 1,5", bring their own lambda instead.
    /// </summary>
    private static Action<T> Success<T>(List<string> calls) => _ => calls.Add("success");

    /// <summary>
    /// The last two texts of a case are the wrapper's rule. Many end in "True" or "False", or in
    /// "success" or "failure", but some differ: RequestTopicList, RequestUnReadMessageCount and
    /// RequesUserRead stay silent on failure, RequestFeedbackReplyList and RequestTrainRemind call
    /// back with null, and RequestMyWorries hands over the whole envelope even then.
    /// RequestTopicList also writes the requested topic over the one in the reply, so "别的" comes
    /// out as "#毕业季". RequestCollectOrCancel has two entries because its flag decides which id is
    /// sent.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // ---- inbox and feedback
        ["RequestMessageList"] = new(ProtoId.RequestMessageList, "requestMessageList",
            (p, c) => p.RequestMessageList(MessageType.SystemMessage, Success<RequestMessageList_S2C>(c), Failure(c)),
            With(m => m.RequestMessageList = new RequestMessageList_S2C { MessageType = MessageType.SystemMessage }), "success", "failure"),
        ["RequestDeleteMessage"] = new(ProtoId.RequestDeleteMessage, "requestDeleteMessage", (p, c) => p.RequestDeleteMessage(Mail, Said(c)), Bare, "True", "False"),
        ["RequestMessageDetail"] = new(ProtoId.RequestMessageDetail, "requestMessageDetail",
            (p, c) => p.RequestMessageDetail(Mail, Success<RequestMessageDetail_S2C>(c), Failure(c)),
            With(m => m.RequestMessageDetail = new RequestMessageDetail_S2C { MessageType = MessageType.SystemMessage, MessageNature = Mail }), "success", "failure"),
        ["RequestUnReadMessageCount"] = new(ProtoId.RequestUnReadMessageCount, "requestUnReadMessageCount",
            (p, c) => p.RequestUnReadMessageCount(MessageType.SystemMessage, n => c.Add("count " + n.Count)),
            With(m => m.RequestUnReadMessageCount = new RequestUnReadMessageCount_S2C { Count = 3 }), "count 3", ""),
        ["RequestEmailList"] = new(ProtoId.RequestMessageList, "requestMessageList",
            (p, c) => p.RequestEmailList(list => c.Add("list " + list.Count), Failure(c)),
            With(m => m.RequestMessageList = new RequestMessageList_S2C { MessageType = MessageType.SystemMessage, MessageNature = { Mail } }), "list 1", "failure"),
        ["RequestDeleteEmail"] = new(ProtoId.RequestDeleteMessage, "requestDeleteMessage", (p, c) => p.RequestDeleteEmail(Mail, Said(c)), Bare, "True", "False"),
        ["RequestEmailDetail"] = new(ProtoId.RequestMessageDetail, "requestMessageDetail",
            (p, c) => p.RequestEmailDetail(Mail, m => c.Add("message " + m.Id), Failure(c)),
            With(m => m.RequestMessageDetail = new RequestMessageDetail_S2C { MessageType = MessageType.SystemMessage, MessageNature = Mail }), "message 5000000001", "failure"),
        ["ReprotAllEmailReaded"] = new(ProtoId.ReportReadAllMessage, null, (p, _) => p.ReprotAllEmailReaded(), Bare, "", ""),
        ["ReportFeedback"] = new(ProtoId.ReportFeedback, "reportFeedback",
            (p, c) => p.ReportFeedback("太好用了", null, "", FeedbackType.ProductProposal, Said(c)), Bare, "True", "False"),
        ["RequestFeedbackReplyList"] = new(ProtoId.RequestFeedbackReplyList, "requestFeedbackReplyList",
            (p, c) => p.RequestFeedbackReplyList(1, 10, list => c.Add(list is null ? "null" : "page")),
            With(m => m.RequestFeedbackReplyList = new RequestFeedbackReplyList_S2C { Count = 0, C2S = new RequestFeedbackReplyList_C2S() }), "page", "null"),

        // ---- worries
        ["RequestTopicList"] = new(ProtoId.RequestWorriesList, "requestWorriesList",
            (p, c) => p.RequestTopicList(WorriesType.All, 1, 10, "#毕业季", list => c.Add("list " + string.Join(",", list.Select(w => w.Topic)))),
            With(m => m.RequestWorriesList = new RequestWorriesList_S2C { WorriesType = WorriesType.All, WorriesProblem = { new WorriesProblem { ProblemId = 1, Topic = "别的" } } }),
            "list #毕业季", ""),
        ["RequestProblemPut"] = new(ProtoId.RequestProblemPut, "requestProblemPut",
            (p, c) => p.RequestProblemPut(WorriesType.Self, "心情", "今天有点低落", true, Said(c)), Bare, "True", "False"),
        ["RequestResetProblemPut"] = new(ProtoId.RequestProblemPut, "requestProblemPut",
            (p, c) => p.RequestResetProblemPut(WorriesType.Work, "加班", "每天都很晚", false, true, "#职场", Said(c)), Bare, "True", "False"),
        ["RequestMyWorries"] = new(ProtoId.RequestMyWorriesPA, "requestMyWorriesPA",
            (p, c) => p.RequestMyWorries(MyQAType.Answer, m => c.Add("envelope " + m.Result + " " + (m.RequestMyWorriesPA is not null))),
            With(m => m.RequestMyWorriesPA = new RequestMyWorriesPA_S2C()), "envelope True True", "envelope False False"),
        ["RequestWorriesDelete"] = new(ProtoId.RequestProblemDelete, "requestProblemDelete", (p, c) => p.RequestWorriesDelete(4, Said(c)), Bare, "True", "False"),
        ["RequestWorriesOperate"] = new(ProtoId.RequestWorriesOperate, "requestWorriesOperate",
            (p, c) => p.RequestWorriesOperate(4, InteractType.InteractHug, Said(c)), Bare, "True", "False"),
        ["RequestAnswerPut"] = new(ProtoId.RequestAnswerPut, "requestAnswerPut", (p, c) => p.RequestAnswerPut(4, "会好起来的", Said(c)), Bare, "True", "False"),
        ["RequesUserRead"] = new(ProtoId.RequestUserReadProblem, "requestUserReadProblem",
            (p, c) => p.RequesUserRead(4, m => c.Add("action " + m.RequestUserReadProblem.Problem.ProblemId), Failure(c)),
            With(m => m.RequestUserReadProblem = new RequestUserReadProblem_S2C { IsCanRead = true, Problem = new WorriesProblem { ProblemId = 4 } }), "action 4", ""),
        ["RequestResetProblemState"] = new(ProtoId.RequestResetProblemStatus, "requestResetProblemStatus",
            (p, c) => p.RequestResetProblemState(4, true, false, Said(c)), Bare, "True", "False"),
        ["RequestCreateProblemReplyAnswer"] = new(ProtoId.RequestCreateProblemReply, "requestCreateProblemReply",
            (p, c) => p.RequestCreateProblemReplyAnswer(4, 9, "谢谢", Said(c)), Bare, "True", "False"),
        ["RequestCreateProblemReplyAnswerReply"] = new(ProtoId.RequestCreateProblemReply, "requestCreateProblemReply",
            (p, c) => p.RequestCreateProblemReplyAnswerReply(4, 9, "谢谢", 3_000_000_000, 4_000_000_000, Said(c)), Bare, "True", "False"),

        // ---- records
        ["ReportUserEmotion"] = new(ProtoId.ReportUserEmotion, "reportUserEmotion", (p, c) => p.ReportUserEmotion(EmotionEnum.Happy, "2401", "", Said(c)), Bare, "True", "False"),
        ["RequestEmotionDayContent"] = new(ProtoId.RequestEmotionDayContent, "requestEmotionDayContent",
            (p, c) => p.RequestEmotionDayContent("2024-03-15", Success<RequestEmotionDayContent_S2C>(c), Failure(c)),
            With(m => m.RequestEmotionDayContent = new RequestEmotionDayContent_S2C { EmotionEnum = EmotionEnum.Not }), "success", "failure"),
        ["RequestTrainRemind"] = new(ProtoId.RequestTrainRemind, null,
            (p, c) => p.RequestTrainRemind(r => c.Add(r is null ? "null" : "remind " + string.Join(",", r.Days))),
            With(m => m.RequestTrainRemind = new RequestTrainRemind_S2C { Days = { 1, 5 } }), "remind 1,5", "null"),
        ["ReportTrainRemind"] = new(ProtoId.ReportTrainRemind, "reportTrainRemind", (p, c) => p.ReportTrainRemind([1, 2], 19, 0, Said(c)), Bare, "True", "False"),
        ["RequestEmotionCalendar"] = new(ProtoId.RequestEmotionCalendar, "requestEmotionCalendar",
            (p, c) => p.RequestEmotionCalendar(2024, 3, Success<RequestEmotionCalendar_S2C>(c), Failure(c)),
            With(m => m.RequestEmotionCalendar = new RequestEmotionCalendar_S2C { EmotionCalendar = new EmotionCalendar { TimeYM = "2024-3" } }), "success", "failure"),
        ["ReportSleepRecode"] = new(ProtoId.ReportSleepData, "reportSleepData", (p, _) => p.ReportSleepRecode("82800", "86400", "25200", 0), Bare, "", ""),
        ["RequestSleepRecode"] = new(ProtoId.RequestSleepData, null,
            (p, c) => p.RequestSleepRecode(Success<RequestSleepData_S2C>(c), Failure(c)),
            With(m => m.RequestSleepData = new RequestSleepData_S2C { StartTime = "2024-03-09", EndTime = "2024-03-15" }), "success", "failure"),
        ["ReportUserFlag"] = new(ProtoId.ReportUserFlag, "reportUserFlag", (p, c) => p.ReportUserFlag(new SingleFlagData { title = "早起" }, Said(c)), Bare, "True", "False"),
        ["RequestUserFlagList"] = new(ProtoId.RequestUserFlagList, "requestUserFlagList",
            (p, c) => p.RequestUserFlagList(Success<RequestUserFlagList_S2C>(c), Failure(c)),
            With(m => m.RequestUserFlagList = new RequestUserFlagList_S2C()), "success", "failure"),
        ["RequestFinishFlag"] = new(ProtoId.RequestFinishFlag, "requestFinishFlag", (p, c) => p.RequestFinishFlag(6_000_000_000, Said(c)), Bare, "True", "False"),
        ["RequestDelFlag"] = new(ProtoId.RequestDelFlag, "requestDelFlag", (p, c) => p.RequestDelFlag(6, Said(c)), Bare, "True", "False"),
        ["ReportAttendance"] = new(ProtoId.ReportAttendance, "reportAttendance", (p, c) => p.ReportAttendance(6, Said(c)), Bare, "True", "False"),
        ["RequestAttendanceRecord"] = new(ProtoId.RequestAttendanceRecord, "requestAttendanceRecord",
            (p, c) => p.RequestAttendanceRecord(6, Success<RequestAttendanceRecord_S2C>(c), Failure(c)),
            With(m => m.RequestAttendanceRecord = new RequestAttendanceRecord_S2C { Records = { "2024-03-15" } }), "success", "failure"),

        // ---- content and games
        ["RequestKnowMoodPage"] = new(ProtoId.RequestKnowMoodPage, null,
            (p, c) => p.RequestKnowMoodPage(Success<RequestKnowMoodPage_S2C>(c), Failure(c)),
            With(m => m.RequestKnowMoodPage = new RequestKnowMoodPage_S2C()), "success", "failure"),
        ["RequestScienceArticle"] = new(ProtoId.RequestScienceArticle, "requestScienceArticle",
            (p, c) => p.RequestScienceArticle(101, Success<RequestScienceArticle_S2C>(c), Failure(c)),
            With(m => m.RequestScienceArticle = new RequestScienceArticle_S2C { Article = new ScienceArticle { ArticleId = 101 } }), "success", "failure"),
        ["RequestCollectData"] = new(ProtoId.RequestMyCollect, "requestMyCollect",
            (p, c) => p.RequestCollectData(CollectType.Music, Success<RequestMyCollect_S2C>(c), Failure(c)),
            With(m => m.RequestMyCollect = new RequestMyCollect_S2C { CollectType = CollectType.Music }), "success", "failure"),
        ["RequestCollectOrCancel add"] = new(ProtoId.RequestCollect, "requestCollect",
            (p, c) => p.RequestCollectOrCancel(new Lumo.App.Content.CollectData(new CollectData { ConfigId = 3 }, CollectType.Train), true, Said(c)), Bare, "True", "False"),
        ["RequestCollectOrCancel remove"] = new(ProtoId.RequestCancelCollect, "requestCancelCollect",
            (p, c) => p.RequestCollectOrCancel(new Lumo.App.Content.CollectData(new CollectData { ConfigId = 3 }, CollectType.Train), false, Said(c)), Bare, "True", "False"),
        ["ReportGameSettle"] = new(ProtoId.ReportGameSettle, "reportGameSettle",
            (p, c) => p.ReportGameSettle(new SingleGameData { gameId = 2, gameType = GameType.Create, curScore = 70 }, GameModel.Train, new GameTypeData { curLevel = 1 }, Said(c)),
            Bare, "True", "False"),

        // ---- guardian orders
        ["RequestGuardianOrderFeedbackList"] = new(ProtoId.RequestGuardianOrderFeedbackList, "requestGuardianOrderFeedbackList",
            (p, c) => p.RequestGuardianOrderFeedbackList(7_000_000_000, 1, 20, list => c.Add("list " + list.Count), Failure(c)),
            With(m => m.RequestGuardianOrderFeedbackList = new RequestGuardianOrderFeedbackList_S2C { Count = 1, Feedbacks = { new GuardianOrderFeedback { Star = 5 } } }), "list 1", "failure"),
        ["RequestGuardianOrderList"] = new(ProtoId.RequestGuardianOrderList, "requestGuardianOrderList",
            (p, c) => p.RequestGuardianOrderList(2024, 3, 1, 20, Success<RequestGuardianOrderList_S2C>(c), Failure(c)),
            With(m => m.RequestGuardianOrderList = new RequestGuardianOrderList_S2C { Count = 0 }), "success", "failure"),
        ["RequestGuardianOrderDetail"] = new(ProtoId.RequestGuardianOrderDetail, "requestGuardianOrderDetail",
            (p, c) => p.RequestGuardianOrderDetail(8_000_000_000, Success<RequestGuardianOrderDetail_S2C>(c), Failure(c)),
            With(m => m.RequestGuardianOrderDetail = new RequestGuardianOrderDetail_S2C { OrderId = 8_000_000_000 }), "success", "failure"),
    };

    /// <summary>
    /// Passes names instead of the cases themselves: a Case holds delegates, which xUnit cannot
    /// serialize, whereas two strings give each row a readable name and let it be run alone.
    /// </summary>
    public static TheoryData<string, string> Runs()
    {
        var data = new TheoryData<string, string>();
        // Gives three rows for each case, for example RequestDelFlag answered, refused and
        // offline.
        foreach (var name in Cases.Keys)
            foreach (var way in new[] { "answered", "refused", "offline" })
                data.Add(name, way);
        return data;
    }

    /// <summary>The payload members present in an up envelope.</summary>
    internal static string[] PayloadsOf(Msg_C2S msg) =>
        Msg_C2S.Descriptor.Fields.InFieldNumberOrder().Where(f => f.FieldType == FieldType.Message && f.Accessor.HasValue(msg)).Select(f => f.Name).ToArray();

    /// <summary>
    /// One run is one wrapper in one situation. The order inside matters: the gate's reply and the
    /// network state are set before the call, the wait comes next, and the lists are compared only
    /// after some extra time, so that late or repeated calls count as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryWrapperSendsItsIdAndPayloadAndCallsBackByItsRuleOnce(string name, string way)
    {
        var c = Cases[name];
        using var scene = new GateScene(standIn);
        // Filled by the gate as requests arrive, so it holds what really reached the server and
        // not what the app meant to send.
        var sent = new List<Msg_C2S>();
        // Set for the offline runs too; there it serves as the proof that nothing came through,
        // since sent must stay empty.
        standIn.Server.Gate.RawAnswers = msg =>
        {
            // Page views (a tip opening reports one) are not the wrapper's.
            if (msg.ProtoId is ProtoId.ReportDeviceTrack or ProtoId.ReportUserTrack) return null;
            // The gate's callback can run on a different thread from the test, and the lock keeps
            // two requests arriving together from damaging the list.
            lock (sent) sent.Add(msg);
            // The case's Answer fills its payload into a success reply. A refusal is the same for
            // all cases and carries only the request's id.
            var answer = way == "answered" ? c.Answer(GateReplies.Success(msg.ProtoId)) : GateReplies.Failure(msg.ProtoId);
            return Convert.ToBase64String(answer.ToByteArray());
        };
        // Comes after the scene is made, because the device belongs to the scene's host, and
        // before the call, which has to find the network gone.
        if (way == "offline") scene.Host.Runtime.Device.Reachability = NetworkReachability.None;
        var calls = new List<string>();

        c.Call(MessageProcessor.Instance, calls);
        // A refusal and a missing network share one expectation: to the caller the two must look
        // the same.
        var expected = way == "answered" ? c.Answered : c.Failed;
        // Offline, a wrapper that should stay silent has nothing to wait for, so the condition
        // holds at once and the settling time below does the checking. With a network the wait is
        // for exactly one request and, where a callback is expected, for that too.
        if (way == "offline") Assert.True(scene.Until(() => calls.Count > 0 || expected.Length == 0));
        else Assert.True(scene.Until(() => sent.Count == 1 && (expected.Length == 0 || calls.Count > 0)));
        // Time for a second, wrong call to show.
        scene.Host.RunUntilSettled(() => false, 5);

        // Compares the whole list, so a callback made twice fails just as a missing or a wrong one
        // does. For ReportSleepRecode, whose expected text is empty, the list must be empty.
        Assert.Equal(expected.Length == 0 ? [] : [expected], calls);
        if (way == "offline")
        {
            // Without a network the wrapper must report the failure by itself and not let the
            // request out. No envelope exists then, so the checks below are skipped.
            Assert.Empty(sent);
            return;
        }
        // Fails on a repeated request, even when the callback itself ran only once.
        var up = Assert.Single(sent);
        Assert.Equal(c.Id, up.ProtoId);
        // PayloadsOf goes through the fields of the envelope's descriptor and keeps the
        // message-typed ones that are set, by the names used in the proto definition.
        // ReportTrainRemind must give exactly "reportTrainRemind" and RequestTrainRemind an empty
        // list, so a payload in the wrong member, or a second one beside the right one, fails
        // here.
        Assert.Equal(c.Payload is null ? [] : [c.Payload], PayloadsOf(up));
    }
}

/*
 * Checks the message box and the feedback desk from two sides: the tests plant or read data
 * directly through server.State.Inbox, then send envelopes through Member to see what a logged-in
 * user gets. Small builder methods make the request envelopes, and Member fills in the token when
 * it sends them. A message goes from Put to the list, the unread count, the detail and the alert
 * queue, while a feedback goes the other way, from the user to the store, and comes back as
 * replies. The server is shared by the tests of the class, so each test works with freshly made
 * members.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The message box and feedback: each user sees only their own, and the hooks the operators use.</summary>
public sealed class InboxTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    /// <summary>
    /// xUnit builds a new instance of the class for each test but hands over the same fixture, so
    /// the Reset here runs before every test.
    /// </summary>
    public InboxTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    private static Msg_C2S List() =>
        new() { ProtoId = ProtoId.RequestMessageList, RequestMessageList = new RequestMessageList_C2S { MessageType = MessageType.SystemMessage } };

    private static Msg_C2S Unread() =>
        new() { ProtoId = ProtoId.RequestUnReadMessageCount, RequestUnReadMessageCount = new RequestUnReadMessageCount_C2S { MessageType = MessageType.SystemMessage } };

    private static Msg_C2S Detail(long id) => new()
    {
        ProtoId = ProtoId.RequestMessageDetail,
        RequestMessageDetail = new RequestMessageDetail_C2S { Id = id, MessageType = MessageType.SystemMessage, SystemMessageType = SystemMessageType.OfficialMessage },
    };

    private static Msg_C2S Delete(long id) => new()
    {
        ProtoId = ProtoId.RequestDeleteMessage,
        RequestDeleteMessage = new RequestDeleteMessage_C2S { Ids = id, MessageType = MessageType.SystemMessage },
    };

    /// <summary>
    /// Writes straight into the state, as an operator would, and returns the new message's id. The
    /// body has a text part derived from the title and an image part, so a test can work out both
    /// expected content strings from the title alone.
    /// </summary>
    private long Put(Member to, string title, long ms) => server.State.Inbox.PutMessage(to.UserId, MessageType.SystemMessage, SystemMessageType.OfficialMessage, title,
        [new ContentItem { Type = ContentItemType.ArticleTypeText, Data = "正文：" + title }, new ContentItem { Type = ContentItemType.ArticleTypeImage, Data = "https://cdn.example/m.png" }], ms);

    [Fact]
    public async Task AMessagePutIntoABoxIsListedCountedOpenedAndAlertedToItsOwnerAlone()
    {
        var owner = Member.New(server);
        var other = Member.New(server);
        var older = Put(owner, "旧消息", 1_700_000_000_000);
        var newer = Put(owner, "新消息", 1_700_000_100_000);

        var listed = (await owner.Ok(List())).RequestMessageList.MessageNature;
        // The older message was put first, so this order shows that the list runs newest first.
        // Listing does not mark anything as read: IsRead is still false below and the count is
        // still 2.
        Assert.Equal([newer, older], listed.Select(m => m.Id));
        Assert.Equal(("新消息", false, MessageType.SystemMessage, SystemMessageType.OfficialMessage), (listed[0].Title, listed[0].IsRead, listed[0].Type, listed[0].MessageType));
        Assert.Equal(2, (await owner.Ok(Unread())).RequestUnReadMessageCount.Count);

        // Opening a message is what marks it read. The answer already carries IsRead as true, and
        // the unread count falls from 2 to 1.
        var opened = (await owner.Ok(Detail(newer))).RequestMessageDetail.MessageNature;
        Assert.Equal(["正文：新消息", "https://cdn.example/m.png"], opened.Content.Select(c => c.Data));
        Assert.True(opened.IsRead);
        Assert.Equal(1, (await owner.Ok(Unread())).RequestUnReadMessageCount.Count);

        // The socket side takes the alerts once each, in order.
        var alerts = server.State.Inbox.TakePendingAlerts(owner.UserId);
        // Alerts come out oldest first, the reverse of the list. Taking them empties the queue,
        // which the second call checks, and having opened the newer message did not withdraw its
        // alert.
        Assert.Equal([older, newer], alerts.Select(a => a.AlertNewMessage.MessageNature.Id));
        Assert.All(alerts, a => Assert.Equal((ProtoId.AlertNewMessage, MessageType.SystemMessage), (a.ProtoId, a.AlertNewMessage.MessageType)));
        Assert.Empty(server.State.Inbox.TakePendingAlerts(owner.UserId));

        Assert.Empty((await other.Ok(List())).RequestMessageList.MessageNature);
        Assert.Equal(0, (await other.Ok(Unread())).RequestUnReadMessageCount.Count);
        // Uses Send and not Ok because a refusal is the expected result: knowing the id of
        // somebody else's message is not enough to open or delete it.
        Assert.False((await other.Send(Detail(older))).Result);
        Assert.False((await other.Send(Delete(older))).Result);
        Assert.Empty(server.State.Inbox.TakePendingAlerts(other.UserId));
    }

    [Fact]
    public async Task ReadAllClearsTheCountAndADeletedMessageLeavesTheBoxOnce()
    {
        var owner = Member.New(server);
        var a = Put(owner, "一", 1_700_000_000_000);
        Put(owner, "二", 1_700_000_000_001);

        // This request has no body; the box to be cleared follows from the sender's token alone.
        await owner.Ok(new Msg_C2S { ProtoId = ProtoId.ReportReadAllMessage });
        Assert.Equal(0, (await owner.Ok(Unread())).RequestUnReadMessageCount.Count);
        Assert.All((await owner.Ok(List())).RequestMessageList.MessageNature, m => Assert.True(m.IsRead));

        await owner.Ok(Delete(a));
        // The second delete of the same id is refused, not quietly accepted, and the detail
        // request then fails as well. The other message stays, so a delete takes out one id.
        Assert.False((await owner.Send(Delete(a))).Result);
        Assert.False((await owner.Send(Detail(a))).Result);
        Assert.Equal(["二"], (await owner.Ok(List())).RequestMessageList.MessageNature.Select(m => m.Title));
    }

    private static Msg_C2S Replies(int page, int rows) =>
        new() { ProtoId = ProtoId.RequestFeedbackReplyList, RequestFeedbackReplyList = new RequestFeedbackReplyList_C2S { Page = page, Rows = rows } };

    [Fact]
    public async Task AFeedbackIsKeptWithTheSendersAddressAndItsRepliesPageToItsAuthorOnly()
    {
        var author = Member.New(server);
        var report = new ReportFeedback_C2S { Content = "希望可以加一个夜间模式，晚上看着眼睛会舒服一点", Phone = "13800000000", FeedbackType = FeedbackType.ProductProposal };
        report.ImgUrls.AddRange(["https://oss.example/f1.png", "https://oss.example/f2.png"]);
        await author.Ok(new Msg_C2S { ProtoId = ProtoId.ReportFeedback, ReportFeedback = report });
        // Content made up of spaces is refused. Single on the stored feedbacks below would throw
        // if this second report had been kept next to the first.
        Assert.False((await author.Send(new Msg_C2S { ProtoId = ProtoId.ReportFeedback, ReportFeedback = new ReportFeedback_C2S { Content = "  ", Phone = "", FeedbackType = FeedbackType.ProductProposal } })).Result);

        var kept = server.State.Inbox.Feedbacks().Single(f => f.UserId == author.UserId);
        Assert.Equal((report.Content, "13800000000", FeedbackType.ProductProposal, "127.0.0.1"), (kept.Content, kept.Phone, kept.Type, kept.RemoteAddress));
        Assert.Equal(report.ImgUrls, kept.ImgUrls);
        // A reply to an unknown feedback id gives null and no exception, so a caller has to check
        // the result.
        Assert.Null(server.State.Inbox.WriteFeedbackReply(987_654_321, "没有这条反馈", 1));
        // The time stamps rise by one millisecond per reply, which gives the three replies a
        // definite order for the paging below.
        for (var i = 0; i < 3; i++) Assert.NotNull(server.State.Inbox.WriteFeedbackReply(kept.Id, "回复" + i, 1_700_000_000_000 + i));

        // With two rows a page and newest first, replies 2 and 1 fill page 1 and reply 0 is left
        // for page 2. Pages count from 1.
        var first = (await author.Ok(Replies(1, 2))).RequestFeedbackReplyList;
        var last = (await author.Ok(Replies(2, 2))).RequestFeedbackReplyList;
        Assert.Equal(["回复2", "回复1"], first.Replies.Select(r => r.Content));
        Assert.Equal(["回复0"], last.Replies.Select(r => r.Content));
        // Count is the total of 3 replies, not the 2 on the page, and the request is echoed in C2S
        // so that an answer can be matched to its page.
        Assert.Equal((3, 1, 2), (first.Count, first.C2S.Page, last.C2S.Page));
        // IsRead shows the state before this fetch, so the first answer still says false although
        // the fetch itself marks the replies as read.
        Assert.All(first.Replies, r => Assert.Equal((kept.Id, report.Content, false), (r.FeedbackId, r.FeedbackTitle, r.IsRead)));
        // A page once fetched is read.
        Assert.All((await author.Ok(Replies(1, 2))).RequestFeedbackReplyList.Replies, r => Assert.True(r.IsRead));
        Assert.Empty((await Member.New(server).Ok(Replies(1, 10))).RequestFeedbackReplyList.Replies);
    }
}

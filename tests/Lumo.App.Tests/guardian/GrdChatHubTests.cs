using System.Text.RegularExpressions;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The chat hub against the stand-in's gate and relay: opening, history, sends, receipts, conversations.</summary>
public sealed class GrdChatHubTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public GrdChatHubTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Lower-case hex digits in groups of 8-4-4-4-12, the text that Guid's D format gives.
    /// </summary>
    private static readonly Regex GuidForm = new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");

    [Fact]
    public void AUsersFirstChatOpensAfterInfoBudgetAndPageThenTheActionAndTheSamePeerAgainDoesNothing()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var order = new List<string>();
        // The action records whether the page existed when it ran, which proves the order. The
        // pattern rules out null, and the second p is the page's own conversion to bool, a further
        // test.
        s.Hub.OpenChatNode(HubScene.Simple(grd), () => order.Add(s.Page is { } p && p ? "action after page" : "action without page"));
        // Opening only starts the loads, so right after the call there is no page yet.
        Assert.Null(s.Hub.chatnode);
        Assert.True(s.Until(() => order.Count == 1));
        Assert.Equal("action after page", order[0]);
        Assert.True(s.Until(() => s.Synced(grd.Account, GrdChatManager.userCacheKey) == "5_"));
        // A first chat starts from the defaults: five messages left, no rating and order id 0.
        Assert.Equal((5, "", "0"), (s.Hub.userChatNum, s.Hub.evaluateId, s.Hub.orderId));

        s.Hub.OpenChatNode(HubScene.Simple(grd), () => order.Add("again"));
        s.Settle(30);
        Assert.Single(order);
        // The page is the same object as before, and the second action above was dropped and not
        // run.
        Assert.Same(s.Page, s.Hub.chatnode);
    }

    [Fact]
    public void TheOpenedPageShowsThePeersName()
    {
        using var s = new HubScene(standIn, render: true);
        using var grd = new HubPeer(standIn, guardian: true);
        var simple = HubScene.Simple(grd);
        simple.UserName = "小林守护者";
        s.Hub.OpenChatNode(simple, null);
        Assert.True(s.Until(() => s.Page is { } n && n));
        // The header's status comes with its own answer: the picture waits for it.
        Assert.True(s.Until(() => s.Page!.texStatue!.text == "在线"));
        // The comparison lets a share of 0.002 of the picture differ, so small drawing differences
        // do not fail the test.
        Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(), "guardian-chat-page-opened", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void AnotherPeerClosesThePageAndOpensAfterTheTransitionAndOnlyThePeerAskedLastOpens()
    {
        using var s = new HubScene(standIn);
        using var a = new HubPeer(standIn, guardian: true);
        using var b = new HubPeer(standIn, guardian: true);
        using var c = new HubPeer(standIn, guardian: true);
        s.Open(a);
        s.Hub.OpenChatNode(HubScene.Simple(b), null);
        // The hub lets go of the old page at once, and the new one comes only after the
        // transition, so there is none in between.
        Assert.Null(s.Hub.chatnode);
        Assert.True(s.Until(() => s.Hub.chatnode is { } n && n && n.userSimpleData?.AccId == b.Account));

        // Two loads without a page: the later one's answers win, the earlier's change nothing.
        s.Hub.chatnode!.Close();
        // Lets the close finish, so that both calls below start without a page.
        s.Settle(40);
        var opened = new List<string>();
        s.Hub.OpenChatNode(HubScene.Simple(a), () => opened.Add("a"));
        // Asked before the answers for a are in. The load for a is overtaken, and its action must
        // be dropped, not run late.
        s.Hub.OpenChatNode(HubScene.Simple(c), () => opened.Add("c"));
        Assert.True(s.Until(() => opened.Count > 0));
        s.Settle(30);
        Assert.Equal(["c"], opened);
        Assert.Equal(c.Account, s.Hub.chatnode!.userSimpleData!.AccId);
    }

    [Fact]
    public void AFailedChatInfoOpensNothing()
    {
        using var s = new HubScene(standIn);
        // This peer has no guardian role, which makes the chat info request fail.
        using var notAGuardian = new HubPeer(standIn);
        var ran = false;
        s.Hub.OpenChatNode(HubScene.Simple(notAGuardian), () => ran = true);
        // Nothing signals that an opening was given up, so the test lets the scene run and then
        // checks that nothing came of it.
        s.Settle(60);
        Assert.False(ran);
        Assert.Null(s.Page);
    }

    [Theory]
    [InlineData(ProtoId.RequestGuardianChatInfo)]
    [InlineData(ProtoId.RequestGuardianOrderStatus)]
    public void AFailedAnswerWhileOpeningShowsTheNetworkTipAndTheNextTapOpens(ProtoId failing)
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        var id = Guid.NewGuid().ToString("D");
        // An order has to be in the conversation, so that opening the chat also asks for its
        // status; the second case fails that very request.
        Assert.Equal(200, user.Send(new NIMCustomMessage
        {
            ReceiverID = s.Account, ClientMsgID = id, Body = OrderMessage.Marker,
            CustomAttachment = new OrderMessage { OrderTime = 1200, OrderMoney = 9.9f, SkuId = 70001, Num = 1, OrderUid = user.UserId }.ToJson(),
        }));
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 1));
        var asked = 0;
        standIn.Server.Gate.RawAnswers = m =>
        {
            if (m.ProtoId != failing) return null;
            Interlocked.Increment(ref asked);
            return Convert.ToBase64String(Google.Protobuf.MessageExtensions.ToByteArray(GateReplies.Failure(failing)));
        };
        try
        {
            var ran = 0;
            s.Hub.OpenChatNode(HubScene.Simple(user), () => ran++);
            Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text == Lumo.App.Core.MainPage.NoNetworkText)), "network tip");
            s.Settle(30);
            // The action did not run and the request was made just once: the hub does not ask
            // again by itself.
            Assert.Equal((0, 1), (ran, Volatile.Read(ref asked)));
            Assert.Null(s.Page);
            // The peer must be forgotten after a failure. Opening a peer the hub already holds
            // does nothing, so a leftover value could swallow the next tap.
            Assert.Null(s.Hub.userSimpleData);

            Lumo.App.UI.TipManager.Instance.curTip?.Close();
            standIn.Server.Gate.RawAnswers = null;
            s.Hub.OpenChatNode(HubScene.Simple(user), () => ran++);
            Assert.True(s.Until(() => ran == 1 && s.Page is { } p && p));
            Assert.Equal(user.Account, s.Page!.userSimpleData!.AccId);
        }
        finally { standIn.Server.Gate.RawAnswers = null; }
    }

    [Fact]
    public void HistoryPagesOfTwentyAllowAnotherAndTheFirstPageSendsAReceiptOnlyForThePeersNewest()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        // The user writes first, so the guardian is free to answer at length.
        Assert.Equal(200, s.Write(grd, "first"));
        for (var i = 0; i < 25; i++) Assert.Equal(200, grd.Text(s.Account, "m" + i));
        // Only the peer's 25 messages are handled as incoming; the first one was the user's own.
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 25));
        s.Open(grd);
        // The history holds 1 + 25 = 26 messages. The first page is full with 20, so more may
        // follow; the second brings 6, is short, and ends the history.
        Assert.Equal(20, s.Hub.messages.Count);
        Assert.Equal("m24", ((NIMTextMessage)s.Hub.messages[0]).TextContent);
        Assert.True(s.Hub.isHaveHistory);
        // The newest message is the peer's, so opening reports it as read to the peer.
        Assert.True(SpinWait.SpinUntil(() => !grd.Statuses.IsEmpty, TimeSpan.FromSeconds(10)), "receipt");

        var done = false;
        // The next page is asked for by the time of the oldest message held, and its rows join the
        // end of the list.
        s.Hub.GetHistory(s.Hub.messages[^1].TimeStamp, () => done = true);
        Assert.True(s.Until(() => s.Hub.messages.Count == 26));
        Assert.False(s.Hub.isHaveHistory);
        Assert.False(done); // the page is open: older pages run no action
        Assert.Equal(("m0", "first"), (((NIMTextMessage)s.Hub.messages[^2]).TextContent, ((NIMTextMessage)s.Hub.messages[^1]).TextContent));
    }

    [Fact]
    public void AFirstPageWhoseNewestIsTheViewersSendsNoReceiptAndAPeersReceiptMarksTheShownRows()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        Assert.Equal(200, grd.Text(s.Account, "hello"));
        var page = s.Open(grd);
        // The peer's greeting is the newest message on this first opening, which accounts for the
        // one receipt.
        Assert.True(SpinWait.SpinUntil(() => grd.Statuses.Count == 1, TimeSpan.FromSeconds(10)));
        // This makes the user's own message the newest before the chat is opened again.
        Assert.True(s.Hub.SendTextMessage("mine", 0, "", true));
        Assert.True(s.Until(() => s.Hub.SendResultsHandled == 1));
        page.Close();
        // The page must be gone before the next opening, or the same peer would count as still
        // open.
        s.Settle(40);

        s.Open(grd);
        Assert.IsType<NIMTextMessage>(s.Hub.messages[0]);
        s.Settle(30);
        // Still the single receipt from the first opening: with the viewer's own message on top,
        // there is nothing to report as read.
        Assert.Single(grd.Statuses);

        // The guardian reads: the rows of the shown range get their read marks.
        var mine = grd.WaitReceived(1)[^1];
        grd.Client.SendReceipt(mine, null);
        Assert.True(s.Until(() => s.Hub.chatnode!.chatScroll!.ShownRows.Any(i => i.userTexState!.gameObject.activeSelf && i.userTexState.text == GuardianChatItem.ReadText)));
        Assert.All(s.Hub.scrollMessages.curDatas, m => Assert.Equal(NIMMsgLogStatus.Receipt, m.LogStatus));
    }

    [Fact]
    public void EveryKindIsSentWithItsIdTimeExtensionAndAttachment()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        var png = Path.Combine(standIn.Root, "pic-" + Guid.NewGuid().ToString("N") + ".png");
        // Only a header is written, because the size is read from there; 12 and 7 differ, so
        // swapped width and height would show.
        File.WriteAllBytes(png, PngHeader(12, 7));
        // A message carries the app's reckoning of the server's time until the server's own stamp comes back:
        // either may be the earlier, by as much as the clock request's round trip on a busy machine.
        var before = Math.Min(RuntimeNow(s), GrdChatManager.ServerNowMs());

        Assert.True(s.Hub.SendTextMessage("文字", 0, "", true));
        Assert.True(s.Hub.SendImageMessage(png, 0, ""));
        Assert.True(s.Hub.SendOrderMessage(Guid.NewGuid().ToString("D"), 1200, 9.9f, 70001, 1, s.UserId, 0, ""));
        Assert.True(s.Until(() => s.Hub.SendResultsHandled == 3));
        var got = grd.WaitReceived(3);

        // Newest first, so the list reverses the sending order: the order message at 0, the
        // picture at 1, the text at 2.
        var text = (NIMTextMessage)s.Hub.messages[2];
        var pic = (NIMImageMessage)s.Hub.messages[1];
        Assert.All(s.Hub.messages.Take(3), m =>
        {
            Assert.Matches(GuidForm, m.ClientMsgID);
            Assert.Equal(grd.Account, m.ReceiverID);
        });
        Assert.InRange(text.TimeStamp, before - 1000, RuntimeNow(s) + 60_000);
        Assert.True(text.Roaming && text.SavedOffline && text.ServerHistory);
        var ext = MessageExternData.FromJson(got[0].ServerExtension)!;
        // The text was the first of five, so it carries 4. With no order running, the order fields
        // stay empty and the uid is 0.
        Assert.Equal((4, true, null, null, 0L), (ext.chatLimit, ext.isIntercept, ext.orderAccid, ext.orderid, ext.uid));
        var a = pic.ImageAttachment;
        // Hash, size and extension must match the file on disk, while 12 and 7 come from its
        // header.
        Assert.Equal((ImageManager.FileHash(png), new FileInfo(png).Length, "png", 12, 7, Path.GetFullPath(png)), (a.MD5, a.Size, a.FileExtension, a.Width, a.Height, a.DisplayName));
        Assert.Equal(OrderStatusEnum.OsNormal, s.Hub.orderStatue[s.Hub.messages[0].ClientMsgID]);
        // Order messages are not counted, so they carry no count for the guardian's app to read.
        Assert.Null(MessageExternData.FromJson(got[2].ServerExtension));
        // The user's hub takes the order message as the newest order once sent.
        Assert.Same(s.Hub.messages[0], s.Hub.lastOrderMsg);

        // A re-send keeps its id.
        var failedId = text.ClientMsgID;
        // The old row goes first, so that the list does not hold the same id twice after the
        // re-send.
        s.Hub.DeleteOneMessage(text);
        // The 1 together with an existing id makes this a re-send; the sends above pass 0 and an
        // empty id and get a new one.
        Assert.True(s.Hub.SendTextMessage("文字", 1, failedId, true));
        Assert.Equal(failedId, s.Hub.messages[0].ClientMsgID);
    }

    /// <summary>The signature and header of a PNG: what the probe reads.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[64];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width and height are big-endian at bytes 16 and 20: 8 bytes of signature, 4 of chunk
        // length and 4 of chunk type come before them.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private static long RuntimeNow(HubScene s) => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    [Fact]
    public void APictureThatCannotBeReadIsNotSentAndACallRecordGoesOnceToTheCallPeer()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // A file that cannot be read is refused before a row is made, so no picture stays behind
        // in the list.
        Assert.False(s.Hub.SendImageMessage(Path.Combine(standIn.Root, "missing.png"), 0, ""));
        Assert.DoesNotContain(s.Hub.messages, m => m.MessageType == NIMMessageType.Image);

        // Refused while no call peer is set. Once it is set the record goes out, and the repeat
        // right after is refused, so one call leaves one record.
        Assert.False(s.Hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfFinish, 30, 0, ""));
        s.Hub.callOtherAccId = grd.Account;
        Assert.True(s.Hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfFinish, 30, 0, ""));
        Assert.False(s.Hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfFinish, 30, 0, ""));
        var got = grd.WaitReceived(1);
        Assert.True(PhoneMessage.IsPhoneMessage(got[0]));
        Assert.Equal(30, PhoneMessage.FromJson(((NIMCustomMessage)got[0]).CustomAttachment)!.PhoneTime);
    }

    [Fact]
    public void ALocalTipForAnotherPeerShowsInNoList()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        var count = s.Hub.messages.Count;
        // The tip is addressed to a peer whose chat is not open, so the open list must not change;
        // the next one names the open peer and becomes its newest row.
        s.Hub.SendTipMessage("别处", false, "lumo-other");
        Assert.Equal(count, s.Hub.messages.Count);
        s.Hub.SendTipMessage("这里", false, grd.Account);
        Assert.Equal("这里", ((NIMTipMessage)s.Hub.messages[0]).TextContent);
        Assert.Same(s.Hub.messages[0], s.Page!.nowSendItem!.message);
        s.Settle(20);
        // Tips are local rows: even the one shown here was never sent to the guardian.
        Assert.Empty(grd.Received);
    }

    [Fact]
    public void TwoLoadsInARowHoldEachPeerOnceAndTheLastRefreshRunsAfterEachCardAnswer()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        Assert.Equal(200, grd.Text(s.Account, "1"));
        int first = 0, second = 0;
        s.Hub.GetSessionData(() => first++);
        // Asked before the first load has its answers. Only the latest callback is kept, so the
        // first never runs, and the second runs twice, once for the card answer of each load.
        s.Hub.GetSessionData(() => second++);
        Assert.True(s.Until(() => second == 2));
        s.Settle(10);
        Assert.Equal((0, 2), (first, second));
        // Both loads bring the same peer, which must be merged into one row.
        Assert.Single(s.Hub.sessionDatas!);
    }

    [Fact]
    public void ConversationsHoldEachPeerOnceWithItsCardAndTheOpenOnesCountStaysTheHubs()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        // The user writes first, because a guardian may send only one message until the user has
        // written, and two are needed here.
        Assert.Equal(200, s.Write(grd, "0"));
        Assert.Equal(200, grd.Text(s.Account, "1"));
        Assert.Equal(200, grd.Text(s.Account, "2"));
        Assert.Equal(200, user.Text(s.Account, "u"));
        var refreshed = 0;
        s.Hub.GetSessionData(() => refreshed++);
        Assert.True(s.Until(() => refreshed == 1));
        Assert.Equal(2, s.Hub.sessionDatas!.Count);
        // Two from the guardian and one from the user; the viewer's own message is not unread.
        Assert.Equal(3, s.Hub.unreadCounts);
        // Guardians by their guardian id, users by their user id (here both are the user ids).
        Assert.Equal(grd.UserId, s.Hub.sessionDataDic![grd.Account].SimpleData!.Id);
        Assert.Equal(user.UserId, s.Hub.sessionDataDic[user.Account].SimpleData!.Id);
        Assert.Equal(user.Account, s.Hub.sessionDatas[0].Id); // newest first

        s.Open(grd);
        // Opening the chat reads the guardian's two, which leaves 3 - 2 = 1 in the total.
        Assert.True(s.Until(() => s.Hub.unreadCounts == 1));
        Assert.Equal(0, s.Hub.sessionDataDic[grd.Account].UnReadCount);

        // A change for the open conversation keeps its count; a new peer is added and filled from its card.
        s.Hub.RefreshSessionData(new NIMSessionInfo { Id = grd.Account, Content = "new", Timetag = 5, UnreadCount = 9 });
        Assert.Equal(("new", 0), (s.Hub.sessionDataDic[grd.Account].MessageCont, s.Hub.sessionDataDic[grd.Account].UnReadCount));
        using var third = new HubPeer(standIn);
        // The largest possible time makes this row the newest whatever the others hold, so it has
        // to move to the front.
        s.Hub.RefreshSessionData(new NIMSessionInfo { Id = third.Account, Content = "hi", Timetag = long.MaxValue, UnreadCount = 1 });
        Assert.Equal(third.Account, s.Hub.sessionDatas[0].Id);
        // The callback given to GetSessionData stays in use: the new peer's card answer runs it a
        // second time, and only then is SimpleData filled.
        Assert.True(s.Until(() => refreshed == 2));
        Assert.Equal(third.UserId, s.Hub.sessionDataDic[third.Account].SimpleData!.Id);
        Assert.Equal(3, s.Hub.sessionDatas.Count);
    }
}

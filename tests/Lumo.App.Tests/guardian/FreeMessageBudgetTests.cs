/*
 * Checks how many messages each side of a chat may send for free, in three places: the hub's
 * counters, the value synced per peer, and the limit the relay applies itself. Each test builds a
 * HubScene as the app and HubPeer accounts as the other side, on one GateStandIn shared by the
 * class. A user's value is written as count, underscore and rating, such as 5_ or 5_4242; a
 * guardian's is a bare number, where -1 lifts the limit. The synced value can follow the counter
 * later, so tests poll for it after a send.
 */
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The free-message budgets as the app counts them and as the relay enforces them.</summary>
public sealed class FreeMessageBudgetTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// A stored key joins the owner's account, the peer's account and one of these with
    /// underscores; the suffix tells whose budget it is.
    /// </summary>
    private const string UserKey = GrdChatManager.userCacheKey, GrdKey = GrdChatManager.grdCacheKey;
    private readonly GateStandIn standIn;

    public FreeMessageBudgetTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Refusal notices are local rows in the same list as the messages, so filtering by type gives
    /// the ones shown so far.
    /// </summary>
    private static List<string> Tips(GrdChatManager hub) => hub.messages.OfType<NIMTipMessage>().Select(t => t.TextContent).ToList();

    /// <summary>Sends through the hub and waits for the send result.</summary>
    private static bool Send(HubScene s, Func<bool> send)
    {
        // Read before sending, so that a result arriving at once still counts as new. A refused
        // send returns without waiting, because no result would follow it.
        var before = s.Hub.SendResultsHandled;
        if (!send()) return false;
        Assert.True(s.Until(() => s.Hub.SendResultsHandled > before));
        return true;
    }

    [Fact]
    public void AUserHasFiveFreeMessagesTheLastTellsTheGuardianAndThenTextAndPictureAreRefused()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        Assert.True(s.Until(() => s.Synced(grd.Account, UserKey) == "5_"));
        for (var i = 0; i < 5; i++) Assert.True(Send(s, () => s.Hub.SendTextMessage("t" + i, 0, "", true)));
        var got = grd.WaitReceived(5);
        // Each message carries what is left after it: 5 - 1 = 4 on the first, 0 on the fifth. That
        // 0 is how the guardian's app learns it was the last one.
        Assert.Equal([4, 3, 2, 1, 0], got.Select(m => MessageExternData.FromJson(m.ServerExtension)!.chatLimit));
        Assert.Equal(0, s.Hub.userChatNum);
        Assert.True(s.Until(() => s.Synced(grd.Account, UserKey) == "0_"));

        Assert.False(s.Hub.SendTextMessage("sixth", 0, "", true));
        var png = Path.Combine(standIn.Root, "p" + Guid.NewGuid().ToString("N") + ".png");
        // A PNG signature and a header of 1 by 1 pixels. The file must be readable as a picture,
        // otherwise the send would be refused for that and not for the budget.
        File.WriteAllBytes(png, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1, 0, 0, 0, 1]);
        Assert.False(s.Hub.SendImageMessage(png, 0, ""));
        Assert.Equal(["免费5条聊天次数已用完", "免费5条聊天次数已用完"], Tips(s.Hub));
        // Orders and call records are never refused or counted.
        Assert.True(Send(s, () => s.Hub.SendOrderMessage(Guid.NewGuid().ToString("D"), 1200, 9.9f, 70001, 1, s.UserId, 0, "")));
        // Leaves time for a stray message to arrive: five texts and the order make six, so neither
        // refused one got through.
        s.Settle(20);
        Assert.Equal(6, grd.Received.Count);
        Assert.Equal("0_", s.Synced(grd.Account, UserKey));
    }

    [Fact]
    public void SixQuickTextsGoOutAsFiveCountedDownToZeroAndTheSixthOffersTheOrder()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        Assert.True(s.Until(() => s.Synced(grd.Account, UserKey) == "5_"));
        // All six before any send result comes back.
        var sent = Enumerable.Range(0, 6).Select(i => s.Hub.SendTextMessage("快" + i, 0, "", true)).ToList();
        // Messages still waiting for their result must count against the budget; if only finished
        // sends did, the sixth would pass too.
        Assert.Equal([true, true, true, true, true, false], sent);
        Assert.Equal(["免费5条聊天次数已用完"], Tips(s.Hub));
        var got = grd.WaitReceived(5);
        Assert.Equal([4, 3, 2, 1, 0], got.Select(m => MessageExternData.FromJson(m.ServerExtension)!.chatLimit));
        Assert.True(s.Until(() => s.Hub.SendResultsHandled >= 5));
        // Checked again after all five results, which must not take anything off a second time.
        Assert.Equal(0, s.Hub.userChatNum);
        Assert.True(s.Until(() => s.Synced(grd.Account, UserKey) == "0_"));
    }

    [Fact]
    public void TheGuardiansAppTellsTheGuardianWhenTheUsersLastFreeMessageCame()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        // A chatLimit of 0 marks the user's last free message; 200 is the relay's code for an
        // accepted send.
        Assert.Equal(200, user.Text(s.Account, "last", new MessageExternData { chatLimit = 0, isIntercept = true }));
        Assert.True(s.Until(() => Tips(s.Hub).Count == 1));
        Assert.Equal(GrdChatManager.UserLimitReachedTip, Tips(s.Hub)[0]);
        // The user has written, so the guardian's budget moves from its starting 1 to -1.
        Assert.Equal(-1, s.Hub.grdChatNum);
        Assert.True(s.Until(() => s.Synced(user.Account, GrdKey) == "-1"));
    }

    [Fact]
    public void AFailedUserMessageDoesNotCountAndANewDeviceStillMeetsTheRelaysLimit()
    {
        // Both scenes below use this one id, so the second meets the relay's count left by the
        // first.
        var userId = 395_000 + Random.Shared.Next(1000);
        using var grd = new HubPeer(standIn, guardian: true);
        using (var s = new HubScene(standIn, userId: userId))
        {
            s.Open(grd);
            // The relay takes the next message but its ack is lost, so the app sees a failure.
            // After four more sends the relay has counted five, while the app has gone only from 5
            // to 1.
            standIn.Server.Im.CutNextAcks(1);
            Assert.True(Send(s, () => s.Hub.SendTextMessage("lost", 0, "", true)));
            Assert.Equal(5, s.Hub.userChatNum);
            // The client has to be logged in again before the next sends can succeed.
            Assert.True(s.Until(() => s.Nim.GetLoginState() == NIMLoginState.Logined, 3000));
            for (var i = 0; i < 4; i++) Assert.True(Send(s, () => s.Hub.SendTextMessage("t" + i, 0, "", true)));
            Assert.Equal(1, s.Hub.userChatNum);
        }
        // A new phone and a cleared value: the app thinks five are left, the relay knows better.
        using var again = new HubScene(standIn, userId: userId);
        var (account, _) = standIn.Server.Im.For(userId);
        // Must be stored before the chat opens, because opening is when the hub reads it.
        standIn.Server.State.AppData.SetSaves(userId, [(account + "_" + grd.Account + "_" + UserKey, "5_")]);
        again.Open(grd);
        Assert.Equal(5, again.Hub.userChatNum);
        var codes = new System.Collections.Concurrent.ConcurrentQueue<int>();
        void Ack(NIMSendMessageAck a) => codes.Enqueue(a.Code);
        again.Client.SendMessageCompleted += Ack;
        // True here means only that the hub let the message go and a result came back; the relay's
        // refusal shows in the ack code.
        Assert.True(Send(again, () => again.Hub.SendTextMessage("sixth", 0, "", true)));
        // The ack comes on the IM layer's own thread.
        Assert.True(SpinWait.SpinUntil(() => !codes.IsEmpty, 10_000));
        again.Client.SendMessageCompleted -= Ack;
        Assert.Equal([NIMResCode.Refused], codes.ToArray());
        // A refused message is not counted, just like a lost one.
        Assert.Equal(5, again.Hub.userChatNum);
    }

    [Fact]
    public void AtZeroATextOrderWithThisGuardianOrARunningTextServiceLetsMessagesPassUncounted()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        using var other = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        s.Hub.userChatNum = 0;
        // Slot 0 is the count, so the stored value agrees with the counter set by hand above.
        s.Hub.SetCacheVaule([0], ["0"], grd.Account);
        // An order with another guardian does not help.
        (s.Hub.orderGrdAccId, s.Hub.orderSkuType) = (other.Account, SKUType.ChatTextUnit);
        // True means the message is held back. An order lifts the limit only when both its
        // guardian and its text kind match.
        Assert.True(s.Hub.IsUserChatLimit(true));
        (s.Hub.orderGrdAccId, s.Hub.orderSkuType) = (grd.Account, SKUType.ChatVoiceUnit);
        Assert.True(s.Hub.IsUserChatLimit(true));
        (s.Hub.orderGrdAccId, s.Hub.orderSkuType) = (grd.Account, SKUType.ChatTextUnit);
        Assert.False(s.Hub.IsUserChatLimit(true));
        (s.Hub.orderGrdAccId, s.Hub.inService) = ("", true);
        // A running service is enough by itself, even with no order account set.
        Assert.False(s.Hub.IsUserChatLimit(true));
        Assert.False(s.Hub.IsUserChatLimit(false));
        // Messages that pass this way take nothing off: the count stays at 0 and does not go below
        // it.
        Assert.Equal(0, s.Hub.userChatNum);
    }

    [Fact]
    public void AGuardianHasOneMessageUntilTheUserWritesAlsoAfterARestart()
    {
        var guardianId = 396_000 + Random.Shared.Next(1000);
        using var user = new HubPeer(standIn);
        using (var s = new HubScene(standIn, guardian: true, userId: guardianId))
        {
            s.Open(user);
            Assert.Equal("1", s.Synced(user.Account, GrdKey));
            // A guardian's message counts even when it fails.
            standIn.Server.Im.CutNextAcks(1);
            Assert.True(Send(s, () => s.Hub.SendTextMessage("hello", 0, "", true)));
            Assert.Equal(0, s.Hub.grdChatNum);
            Assert.True(s.Until(() => s.Synced(user.Account, GrdKey) == "0"));
            Assert.False(s.Hub.SendTextMessage("again", 0, "", true));
            Assert.Equal(["用户未回复前，你只能发送1条消息"], Tips(s.Hub));
            Assert.True(s.Until(() => s.Nim.GetLoginState() == NIMLoginState.Logined, 3000));
        }
        // Written while no guardian scene is running, so the message is waiting at the relay when
        // the next scene starts.
        Assert.Equal(200, user.Text(standIn.Server.Im.For(guardianId).account, "hi"));
        using var after = new HubScene(standIn, guardian: true, userId: guardianId);
        // The message is handled before any chat is open, so lifting the limit must not depend on
        // a page.
        Assert.True(after.Until(() => after.Hub.MessagesHandled == 1));
        Assert.True(after.Until(() => after.Synced(user.Account, GrdKey) == "-1"));
        after.Open(user);
        Assert.Equal(-1, after.Hub.grdChatNum);
        // Two in a row go out, where a budget of 1 would have stopped the second.
        Assert.True(Send(after, () => after.Hub.SendTextMessage("free", 0, "", true)));
        Assert.True(Send(after, () => after.Hub.SendTextMessage("free", 0, "", true)));
        Assert.Equal(-1, after.Hub.grdChatNum);
    }

    /// <summary>
    /// The columns are the stored text, then the expected count, value in memory and rating. 2_77
    /// splits into 2 and 77, and a bare 4 is a count without a rating, kept as written. When the
    /// count cannot be read, as in x_9, the whole value is dropped, rating included, and 5_ takes
    /// its place.
    /// </summary>
    [Theory]
    [InlineData(null, 5, "5_", "")]
    [InlineData("3_", 3, "3_", "")]
    [InlineData("2_77", 2, "2_77", "77")]
    [InlineData("4", 4, "4", "")]
    [InlineData("x_9", 5, "5_", "")]
    public void AUserValueIsReadIntoCountAndRating(string? stored, int left, string value, string evaluate)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        if (stored is not null) standIn.Server.State.AppData.SetSaves(s.UserId, [(s.Account + "_" + grd.Account + "_" + UserKey, stored)]);
        s.Open(grd);
        Assert.Equal((left, value, evaluate), (s.Hub.userChatNum, s.Hub.userCacheVaule, s.Hub.evaluateId));
    }

    /// <summary>
    /// 3_ is the user's format and no plain number, so the guardian starts again at 1 and that is
    /// synced as well; -1 is a valid value and stays.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "1")]
    [InlineData("0", 0, "0")]
    [InlineData("-1", -1, "-1")]
    [InlineData("3_", 1, "1")]
    public void AGuardianValueIsReadAndAUserFormatBecomesOne(string? stored, int left, string synced)
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        if (stored is not null) standIn.Server.State.AppData.SetSaves(s.UserId, [(s.Account + "_" + user.Account + "_" + GrdKey, stored)]);
        s.Open(user);
        Assert.Equal(left, s.Hub.grdChatNum);
        Assert.True(s.Until(() => s.Synced(user.Account, GrdKey) == synced));
    }

    [Fact]
    public void AFailedReadKeepsTheDefaultsInMemoryAndWritesNothing()
    {
        using var s = new HubScene(standIn);
        // No chat is opened here, so the peer is set by hand and LoadBudget is called directly.
        s.Hub.userSimpleData = new Lumo.App.Account.UserSimpleData { AccId = "lumo-peer" };
        s.Hub.LoadBudget(null, readFailed: true);
        Assert.Equal((5, "5_", ""), (s.Hub.userChatNum, s.Hub.userCacheVaule, s.Hub.evaluateId));
        // After a failed read the stored value is unknown, and writing could replace a real count
        // or rating with a default.
        s.Hub.SetCacheVaule([0], ["4"], "lumo-peer");
        s.Settle(10);
        Assert.Null(s.Synced("lumo-peer", UserKey));
    }

    [Fact]
    public void SlotOneKeepsTheRatingAcrossARestart()
    {
        var userId = 397_000 + Random.Shared.Next(1000);
        using var grd = new HubPeer(standIn, guardian: true);
        using (var s = new HubScene(standIn, userId: userId))
        {
            s.Open(grd);
            s.Hub.evaluateId = "4242";
            // Slot 1 is the rating: only the part after the underscore changes, from 5_ to 5_4242.
            s.Hub.SetCacheVaule([1], ["4242"], grd.Account);
            Assert.True(s.Until(() => s.Synced(grd.Account, UserKey) == "5_4242"));
        }
        // A new scene holds nothing in memory, so the rating can only come from the stored value.
        using var again = new HubScene(standIn, userId: userId);
        again.Open(grd);
        Assert.Equal(("4242", 5), (again.Hub.evaluateId, again.Hub.userChatNum));
    }
}

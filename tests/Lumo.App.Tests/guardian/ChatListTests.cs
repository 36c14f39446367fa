using System.Numerics;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The chat page's message list: stacking, paging, reuse of rows, appended and re-sent rows.</summary>
public sealed class ChatListTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatListTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Puts texts from the peer into the app's local log, oldest first, a second apart.</summary>
    internal static void LogTexts(HubScene s, HubPeer peer, int count, string prefix = "第")
    {
        var done = 0;
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - count * 1000L - 60_000;
        for (var i = 0; i < count; i++)
        {
            var m = new NIMTextMessage
            {
                SenderID = peer.Account, ReceiverID = s.Account, ClientMsgID = Guid.NewGuid().ToString("D"),
                TextContent = prefix + i + "条", TimeStamp = start + i * 1000L, LogStatus = NIMMsgLogStatus.Read,
            };
            s.Client.WriteMsglog(peer.Account, false, m, _ => Interlocked.Increment(ref done));
        }
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == count, TimeSpan.FromSeconds(30)));
    }

    private static string TextOf(GuardianChatItem row) => ((NIMTextMessage)row.message!).TextContent;

    [Fact]
    public void AShortConversationShowsEveryRowNewestLowestHangingBelowTheInset()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        LogTexts(s, grd, 3);
        var node = s.Open(grd);
        var list = node.chatScroll!;
        s.Settle(10);

        var rows = list.ShownRows;
        Assert.Equal(["第2条", "第1条", "第0条"], rows.Select(TextOf));
        var edges = rows.Select(list.RowEdges).ToArray();
        // Newest lowest, spacing between neighbours, the oldest just below the buy button's inset.
        for (var i = 1; i < edges.Length; i++) Assert.Equal(edges[i].bottom - list.spacing, edges[i - 1].top, 0.5f);
        Assert.True(list.top > 0);
        Assert.Equal(-list.top, edges[^1].top, 0.5f);
        Assert.True(list.ContentHeight < list.ViewHeight);

        // The floating buy button never covers the first bubble: a row's gap lies between them.
        var button = new System.Numerics.Vector3[4];
        var row = new System.Numerics.Vector3[4];
        var buy = (RectTransform)node.btnBuy!.transform;
        buy.GetWorldCorners(button);
        ((RectTransform)rows[^1].transform).GetWorldCorners(row);
        var unit = (button[1].Y - button[0].Y) / buy.rect.height;
        Assert.True(button[0].Y - row[1].Y >= list.spacing * unit - 0.5f,
            $"the button's bottom {button[0].Y} and the first row's top {row[1].Y}");
    }

    [Fact]
    public void ALongConversationFillsTheViewUpwardsAndScrollingUpPagesOlderMessagesIn()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        LogTexts(s, grd, 45);
        var list = s.Open(grd).chatScroll!;
        s.Settle(10);
        Assert.Equal(GrdChatManager.HistoryPageSize, s.Hub.messages.Count);

        // The newest sits at the bottom, the view is filled up to its top and no further than one row.
        var rows = list.ShownRows;
        Assert.Equal("第44条", TextOf(rows[0]));
        Assert.Equal(-list.ViewHeight + ChatScroll.bottom, list.RowEdges(rows[0]).bottom, 0.5f);
        var oldest = list.RowEdges(rows[^1]);
        Assert.True(oldest.top >= -list.spacing && oldest.bottom <= 0, $"oldest row at {oldest}");
        var shownAtOpen = rows.Count;
        Assert.True(shownAtOpen < GrdChatManager.HistoryPageSize);

        // Scrolling up: older rows one by one, the next page asked once the oldest loaded one is shown.
        var seen = new HashSet<string>();
        for (var frame = 0; frame < 400 && s.Hub.messages.Count < 45; frame++)
        {
            ScrollBy(s, list, -60);
            foreach (var r in list.ShownRows) seen.Add(TextOf(r));
        }
        Assert.Equal(45, s.Hub.messages.Count);
        Assert.Contains("第5条", seen);
        Assert.True(list.RowCount <= shownAtOpen + 3, $"rows made: {list.RowCount}");
    }

    /// <summary>Moves the list's content (negative: towards older messages) and runs a frame.</summary>
    internal static void ScrollBy(HubScene s, ChatScroll list, float dy)
    {
        var c = list.content!;
        c.anchoredPosition = new Vector2(c.anchoredPosition.X, c.anchoredPosition.Y + dy);
        s.StepSeconds(1.0 / 30);
        SpinWait.SpinUntil(() => s.Host.Runtime.MainThread.Count > 0, 5);
        s.Host.Step(1.0 / 30);
    }

    [Fact]
    public void ScrollingAThousandMessagesKeepsTheRowsItMade()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        LogTexts(s, grd, 1000);
        var list = s.Open(grd).chatScroll!;
        s.Settle(5);
        var made = list.RowCount;
        var most = made;
        for (var frame = 0; frame < 3000 && !(s.Hub.messages.Count == 1000 && list.ShownRows.Any(r => TextOf(r) == "第0条")); frame++)
        {
            ScrollBy(s, list, -200);
            most = Math.Max(most, list.RowCount);
        }
        Assert.Contains(list.ShownRows, r => TextOf(r) == "第0条");
        Assert.True(most <= made + 4, $"rows made at opening {made}, at most {most}");
        Assert.True(list.ShownRows.Count <= made + 4);
    }

    [Fact]
    public void SentAndReceivedMessagesAppendAtTheBottomAndEachSendResultMarksItsOwnRow()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        LogTexts(s, grd, 30);
        var page = s.Open(grd);
        var list = page.chatScroll!;
        s.Settle(5);

        // Two quick sends: both rows in the sending look, newest lowest, then each gets its own mark.
        Assert.True(s.Hub.SendTextMessage("一", 0, "", true));
        Assert.True(s.Hub.SendTextMessage("二", 0, "", true));
        var first = list.ShownRows[1];
        var second = list.ShownRows[0];
        Assert.Equal(("一", "二"), (TextOf(first), TextOf(second)));
        Assert.Same(second, page.nowSendItem);
        Assert.All(new[] { first, second }, r => Assert.False(r.userTexState!.gameObject.activeSelf || r.btnState!.gameObject.activeSelf));
        Assert.Equal(-list.ViewHeight + ChatScroll.bottom, list.RowEdges(second).bottom, 0.5f);
        Assert.Equal(list.RowEdges(second).top + list.spacing, list.RowEdges(first).bottom, 0.5f);
        Assert.True(s.Until(() => first.userTexState!.gameObject.activeSelf && second.userTexState!.gameObject.activeSelf));
        Assert.Equal(GuardianChatItem.UnreadText, first.userTexState!.text);

        // The peer's answer: the newest row, read at once, nothing unread.
        Assert.Equal(200, grd.Text(s.Account, "收到"));
        Assert.True(s.Until(() => TextOf(list.ShownRows[0]) == "收到"));
        Assert.Same(second, page.nowSendItem);
        Assert.True(SpinWait.SpinUntil(() => !grd.Statuses.IsEmpty, TimeSpan.FromSeconds(10)), "receipt");
        Assert.Equal(0, s.Hub.unreadCounts);
    }

    [Fact]
    public void ARetryMovesTheFailedMessageToTheBottomAndItsResultMarksIt()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        LogTexts(s, grd, 2);
        var page = s.Open(grd);
        var list = page.chatScroll!;
        s.Settle(5);

        // The relay drops the connection before its answer: the send fails.
        standIn.Server.Im.CutNextAcks(1);
        Assert.True(s.Hub.SendTextMessage("重发我", 0, "", true));
        var failed = list.ShownRows[0];
        Assert.True(s.Until(() => failed.btnState!.gameObject.activeSelf, 900), "retry button");
        Assert.True(s.Until(() => s.Client.LoginState == NIMLoginState.Logined, 900), "logged in again");
        Assert.True(s.Hub.SendTextMessage("之后", 0, "", true));
        var after = list.ShownRows[0];
        Assert.True(s.Until(() => after.userTexState!.gameObject.activeSelf, 900));
        var failedTop = list.RowEdges(failed).top;
        var afterBottom = list.RowEdges(after).bottom;

        // The retry's own call, so that its answer cannot come before the sending look is read.
        failed.OnBtnState();
        var resent = list.ShownRows[0];
        Assert.Equal("重发我", TextOf(resent));
        Assert.Equal(["重发我", "之后", "第1条"], list.ShownRows.Take(3).Select(TextOf));
        Assert.Same(resent, page.nowSendItem);
        Assert.False(resent.userTexState!.gameObject.activeSelf || resent.btnState!.gameObject.activeSelf);
        // The re-sent row takes the bottom place, the row that was below the failed one moves up to its place.
        Assert.Equal(afterBottom, list.RowEdges(resent).bottom, 0.5f);
        Assert.Equal(failedTop, list.RowEdges(after).top, 0.5f);
        Assert.Equal(3, s.Hub.messages.Count(m => m is NIMTextMessage t && t.TextContent != "第0条"));
        Assert.True(s.Until(() => resent.userTexState!.gameObject.activeSelf, 900));
        Assert.Equal(NIMMsgLogStatus.Sent, s.Hub.messages[0].LogStatus);
    }

    [Fact]
    public void ARetryTheHubRefusesKeepsTheFailedRow()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.Open(grd);
        var list = page.chatScroll!;
        standIn.Server.Im.CutNextAcks(1);
        Assert.True(s.Hub.SendTextMessage("最后一条", 0, "", true));
        var failed = list.ShownRows[0];
        Assert.True(s.Until(() => failed.btnState!.gameObject.activeSelf, 900));
        // Meanwhile the free messages ran out (another device used them).
        s.Hub.userChatNum = 0;
        var before = (s.Hub.messages.ToArray(), s.Hub.scrollMessages.curDatas.ToArray());

        s.Click(failed.btnState!.gameObject);
        Assert.Same(failed, list.ShownRows.First(r => r.message is NIMTextMessage));
        Assert.True(failed.gameObject.activeSelf && failed.btnState!.gameObject.activeSelf);
        Assert.Equal(before.Item1.Where(m => m is not NIMTipMessage), s.Hub.messages.Where(m => m is not NIMTipMessage));
        Assert.Equal(before.Item2.Where(m => m is not NIMTipMessage), s.Hub.scrollMessages.curDatas.Where(m => m is not NIMTipMessage));
    }
}

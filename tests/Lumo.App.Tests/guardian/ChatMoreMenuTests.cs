/*
 * Opens the chat page over a logged history, asks for its deletion through the more menu and
 * checks what remains. AskToDelete brings a shown page to the open confirmation, and each deletion
 * test then takes its own way out of it: cancel, close, timeout, confirm, or confirm with the
 * local log gone. What was kept or lost is read from the shown rows, the hub's messages and the
 * tips on screen. The last test uses only the menu's other buttons.
 */
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The chat page's more menu and its confirmation: deleting the history, or keeping it.</summary>
public sealed class ChatMoreMenuTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatMoreMenuTests(GateStandIn standIn) => this.standIn = standIn;

    private static IEnumerable<string> TipTexts() => GateScene.Tips().Select(t => t.text);

    /// <summary>
    /// Needs a page that is already shown. The menu must have closed itself by the time the
    /// confirmation is up; the returned tip still waits for an answer, and nothing has been deleted
    /// yet.
    /// </summary>
    private static ChatChooseTip AskToDelete(HubScene s, GuardianChatNode page)
    {
        s.Click(page.btnMore!);
        s.Settle(15);
        Assert.True(page.chatMoreWindow!.gameObject.activeSelf);
        s.Click(page.chatMoreWindow.btnDeleteHst!);
        s.Settle(15);
        var tip = page.chatChooseTip!;
        Assert.True(tip.gameObject.activeSelf);
        Assert.False(page.chatMoreWindow.gameObject.activeSelf);
        Assert.Equal(("确认删除", "删除后无法恢复，确定删除聊天记录吗﹖", "确定", "取消"), (tip.titleTxt!.text, tip.describeTxt!.text, tip.sureText!.text, tip.cancelText!.text));
        Assert.Equal(ChatTipType.TextNeedCancle, tip.tipType);
        return tip;
    }

    public enum Keep { Cancel, CloseControl, AutoClose }

    [Theory]
    [InlineData(Keep.Cancel)]
    [InlineData(Keep.CloseControl)]
    [InlineData(Keep.AutoClose)]
    public void LeavingTheConfirmationAnyOtherWayKeepsTheHistory(Keep how)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        ChatListTests.LogTexts(s, grd, 4);
        var page = s.OpenShown(grd);
        var tip = AskToDelete(s, page);
        switch (how)
        {
            case Keep.Cancel: s.Click(tip.btnCancel!); break;
            case Keep.CloseControl: s.Click(tip.btnClose!); break;
            case Keep.AutoClose:
                // A wait the caller gives stays for the next showings.
                tip.Close();
                s.Settle(15);
                // Shown again with a wait of 2 and the real delete as the confirm action, so a
                // timeout that ran it would empty the history. After 1 second the tip is still up;
                // after 2.5 it has to be gone.
                tip.Show(ChatTipType.TextNeedCancle, "确认删除", "删除后无法恢复，确定删除聊天记录吗﹖", "确定", "取消", 2, () => s.Hub.DeleteAllHistory(null), null);
                s.StepSeconds(1);
                Assert.True(tip.gameObject.activeSelf);
                s.StepSeconds(1.5);
                break;
        }
        s.Settle(20);
        Assert.False(tip.gameObject.activeSelf);
        Assert.Equal(4, page.chatScroll!.ShownRows.Count);
        Assert.Equal(4, s.Hub.messages.Count);
        Assert.DoesNotContain(ChatMoreWindow.DeletedTip, TipTexts());
        if (how == Keep.AutoClose) Assert.Equal(2, tip.waitTime);
    }

    [Fact]
    public void ConfirmingEmptiesTheListForGoodAndLaterMessagesAreTheFirstRows()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        ChatListTests.LogTexts(s, grd, 4);
        var page = s.OpenShown(grd);
        var tip = AskToDelete(s, page);
        s.Click(tip.btnSure!);
        Assert.True(s.Until(() => TipTexts().Contains(ChatMoreWindow.DeletedTip)));
        Assert.Empty(page.chatScroll!.ShownRows);
        Assert.Empty(s.Hub.messages);
        Assert.Equal(0, page.chatScroll.ContentHeight);
        TipManager.Instance.curTip?.Close();
        s.Settle(20);

        Assert.Equal(200, grd.Text(s.Account, "新的开始"));
        Assert.True(s.Until(() => page.chatScroll.ShownRows.Count == 1));
        Assert.Equal("新的开始", ((NIMTextMessage)page.chatScroll.ShownRows[0].message!).TextContent);
        // A single row hangs from the top at the list's inset, just as the oldest row of a short
        // history does.
        Assert.Equal(-page.chatScroll.top, page.chatScroll.RowEdges(page.chatScroll.ShownRows[0]).top, 0.5f);

        // Closing and opening again loads the history anew, so messages deleted only from the
        // page's list would reappear here.
        page.Close();
        s.Settle(40);
        var again = s.OpenShown(grd);
        Assert.Equal(["新的开始"], again.chatScroll!.ShownRows.Select(r => ((NIMTextMessage)r.message!).TextContent));
    }

    [Fact]
    public void AFailedDeleteShowsNothingAndKeepsTheHistory()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        ChatListTests.LogTexts(s, grd, 3);
        var page = s.OpenShown(grd);
        // The confirmation is opened while the client still works; logging out only afterwards
        // makes the delete itself the step that fails.
        var tip = AskToDelete(s, page);
        // The local log is gone from under the client: the delete fails.
        s.Client.Logout(NIMLogoutType.ChangeAccount, 0, null);
        s.Client.Cleanup();
        s.Click(tip.btnSure!);
        // No result shows up to wait for, so some frames are run before checking that nothing
        // changed.
        s.Settle(40);
        Assert.Equal(3, page.chatScroll!.ShownRows.Count);
        Assert.DoesNotContain(ChatMoreWindow.DeletedTip, TipTexts());
    }

    [Fact]
    public void TheHomePageIsAskedForThePeerAndReportAndBlockDoNothing()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        s.Click(page.btnMore!);
        s.Settle(15);
        var menu = page.chatMoreWindow!;
        s.Click(menu.btnHomePage!);
        Assert.Equal(grd.UserId, GuardianMainMyNode.LastAsked);
        Assert.True(menu.gameObject.activeSelf);
        // Counts taken before the two clicks; the same pair afterwards shows that neither added a
        // message or a tip.
        var before = (s.Hub.messages.Count, TipTexts().Count());
        s.Click(menu.btnReport!);
        s.Click(menu.btnBlackList!);
        s.Settle(15);
        Assert.True(menu.gameObject.activeSelf);
        Assert.Equal(before, (s.Hub.messages.Count, TipTexts().Count()));
    }
}

using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>Loads the companion tab into a viewer's app the way the home node does.</summary>
internal static class CompanionTab
{
    /// <summary>
    /// Config is initialised before the panel is created, and opening is followed by a refresh.
    /// With open false a new panel is returned unopened; a panel that is already live comes back as
    /// it stands, whatever open says.
    /// </summary>
    public static LumoPanel Load(HubScene s, bool open = true)
    {
        // The pattern rules out null; the second "live" asks the object's own conversion to bool.
        if (GrdChatManager.Instance.lumoPanel is { } live && live) return live;
        LumoAIManager.Instance.InitConfig();
        var tab = PanelManager.GetPanel<LumoPanel>(s.Main.rootCanvas, PanelManager.DefaultPath)!;
        Assert.NotNull(tab);
        if (open)
        {
            tab.Open();
            tab.RefreshView();
        }
        return tab;
    }

    /// <summary>
    /// Rows no longer needed stay in sessionItems but inactive, so its Count can exceed the number
    /// of rows returned here.
    /// </summary>
    public static GrdSessionItem[] Rows(LumoPanel tab) => tab.sessionItems.Where(r => r.gameObject.activeSelf).ToArray();
}

/// <summary>The companion tab: its lists and toggles, the tiles, the unread dot and the rows the IM changes bring.</summary>
public sealed class CompanionTabTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public CompanionTabTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Takes the first tile of the type and throws when there is none. Several tiles can be of type
    /// Chart, so this suits the types that occur once.
    /// </summary>
    private static ChartModelItem Tile(LumoPanel tab, ChartModelType type) => tab.chartItems.First(t => t.modelType == type);

    /// <summary>
    /// The chat toggle follows the switch alone, while the guardian tile also needs an ordinary
    /// user: with the switch on, a guardian gets the toggle but not the tile.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void TheGuardianEntriesFollowTheSwitchAndTheRole(bool guardian, bool switchOn, bool chatToggle, bool guardianTile)
    {
        using var s = new HubScene(standIn, guardian: guardian);
        GuardianManager.Instance.funcSwitch = switchOn;
        var tab = CompanionTab.Load(s);
        Assert.Equal(chatToggle, tab.chatTog!.gameObject.activeSelf);
        Assert.Equal(guardianTile, Tile(tab, ChartModelType.GuarDian).gameObject.activeSelf);
        var label = guardian ? "聊天" : "守护者";
        Assert.Equal((label, label), (tab.chatNormalTex!.text, tab.chatSelectTex!.text));
        Assert.Equal(guardian, tab.recommendTog!.gameObject.activeSelf);
        Assert.Equal(!guardian, tab.btnJumpGrd!.activeSelf);
        // The guardian starts on the users to greet, with the persona list last; others on the persona list, first.
        Assert.Same(guardian ? tab.recommendTog : tab.lumoTog, tab.toggleChageGroup!.curToggle);
        var siblings = tab.lumoTog!.transform.parent!.childCount;
        Assert.Equal(guardian ? siblings - 1 : 0, tab.lumoTog.transform.GetSiblingIndex());
        Assert.Equal(0.99f, tab.itemScale);
    }

    /// <summary>
    /// The name is built from the id, so "a" is expected as "名a" in a row. It is supplied here with
    /// the session, so no name card has to be fetched first.
    /// </summary>
    private static SessionData Session(string id, string content, int unread = 0, NIMMessageType type = NIMMessageType.Text) => new()
    {
        Id = id, MessageCont = content, MsgType = type, UnReadCount = unread, TimeTag = 1,
        SimpleData = new UserSimpleData { AccId = id, UserName = "名" + id },
    };

    [Fact]
    public void OnlyConversationsWithKnownContentGetRowsAndTheRestHide()
    {
        using var s = new HubScene(standIn);
        GuardianManager.Instance.funcSwitch = true;
        var tab = CompanionTab.Load(s);
        var hub = GrdChatManager.Instance;
        hub.sessionDatas = [Session("a", "一"), Session("b", "二"), Session("c", "三"), Session("d", "四")];
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        Assert.Equal(4, CompanionTab.Rows(tab).Length);

        // Of these four only "a" and "c" qualify: "b" has no content, and "x" has content but an
        // unknown message type. "d" has left the list, so its row must go as well.
        hub.sessionDatas = [Session("a", "一"), Session("b", ""), Session("c", "三"), Session("x", "?", type: (NIMMessageType)LumoPanel.UnknownMessageType)];
        tab.FreshGrdChatUI();
        Assert.Equal(["名a", "名c"], CompanionTab.Rows(tab).Select(r => r.titleText!.text));
        // The four rows made for the first list are kept, two of them now hidden.
        Assert.Equal(4, tab.sessionItems.Count);
        Assert.False(tab.grdChatNull!.activeSelf);

        hub.sessionDatas = [];
        tab.FreshGrdChatUI();
        Assert.True(tab.grdChatNull.activeSelf);
        Assert.False(tab.sessonItemContent!.gameObject.activeSelf);
    }

    /// <summary>
    /// The unread total is followed step by step: 2 for "a", 5 once "new" adds 3, then 7 when "a"
    /// goes from 2 to 4, since a change replaces the peer's earlier count instead of adding to it.
    /// </summary>
    [Fact]
    public void AChangeOfAnUnknownConversationOnlyReachesTheHubAndTheOpenPeersLeavesTheCount()
    {
        using var s = new HubScene(standIn);
        GuardianManager.Instance.funcSwitch = true;
        var tab = CompanionTab.Load(s);
        var hub = GrdChatManager.Instance;
        var a = Session("a", "一", unread: 2);
        hub.sessionDatas = [a];
        // The list and the dictionary hold the same object, so a change found by id also shows in
        // the row drawn from the list.
        hub.sessionDataDic = new(StringComparer.Ordinal) { ["a"] = a };
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        Assert.Single(CompanionTab.Rows(tab));

        tab.OnSessionChanged(new NIMSessionInfo { Id = "new", Content = "新的", UnreadCount = 3, Timetag = 5 });
        Assert.True(hub.sessionDataDic.ContainsKey("new"));
        Assert.Equal(5, hub.unreadCounts);
        // The rows wait for the new peer's name card.
        Assert.Single(CompanionTab.Rows(tab));

        tab.OnSessionChanged(new NIMSessionInfo { Id = "a", Content = "改了", UnreadCount = 4, Timetag = 6 });
        Assert.Equal(7, hub.unreadCounts);
        Assert.Equal("7", tab.rpText!.text);
        Assert.Equal("改了", CompanionTab.Rows(tab)[0].desText!.text);

        // Marks "a" as the peer whose chat is open. Its 9 unread are then not counted: the total
        // stays 7 and does not become 3 + 9 = 12.
        hub.userSimpleData = new UserSimpleData { AccId = "a" };
        tab.OnSessionChanged(new NIMSessionInfo { Id = "a", Content = "又改", UnreadCount = 9, Timetag = 7 });
        Assert.Equal(7, hub.unreadCounts);
        hub.userSimpleData = null;

        // A missing session or an empty id must be ignored without an exception.
        tab.OnSessionChanged(null);
        tab.OnSessionChanged(new NIMSessionInfo { Id = "" });
        Assert.Equal(7, hub.unreadCounts);
    }

    /// <summary>
    /// The text is written for zero too, so a count of 0 gives a hidden dot whose label reads "0".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void TheRedPointShowsTheCount(int count, bool shown)
    {
        using var s = new HubScene(standIn);
        var tab = CompanionTab.Load(s);
        tab.SetRedPoint(count);
        Assert.Equal((shown, count.ToString(System.Globalization.CultureInfo.InvariantCulture)), (tab.redPoint!.activeSelf, tab.rpText!.text));
    }

    [Fact]
    public void ATappedTilesDotStaysOffThatDayAndShowsAgainTheNext()
    {
        using var s = new HubScene(standIn);
        var tab = CompanionTab.Load(s);
        var tile = Tile(tab, ChartModelType.Expect);
        Assert.True(tile.redItem!.gameObject.activeSelf);
        tile.OnClick();
        Assert.False(tile.redItem.gameObject.activeSelf);
        Assert.Equal("敬请期待", TipManager.Instance.curTip!.describeTxt!.text);
        // The refresh decides the dot again from the stored tap date, which shows that the tap was
        // remembered and not merely hidden on the spot.
        tile.RefreshView();
        Assert.False(tile.redItem.gameObject.activeSelf);
        Assert.Equal(LumoAIManager.DefaultDateText(LumoAIManager.Today()), Preferences.GetString(ChartModelItem.TapKey(tile.motifyId)));
        // Yesterday's tap leaves the dot on today.
        Preferences.SetString(ChartModelItem.TapKey(tile.motifyId), LumoAIManager.DefaultDateText(LumoAIManager.Today().AddDays(-1)));
        tile.RefreshView();
        Assert.True(tile.redItem.gameObject.activeSelf);
    }

    [Fact]
    public void EveryMotifHasAChartTileWithItsTitle()
    {
        using var s = new HubScene(standIn);
        var tab = CompanionTab.Load(s);
        var motifs = LumoAIManager.Instance.motifyDatas;
        Assert.NotEmpty(motifs);
        foreach (var (id, _) in motifs)
        {
            // Single fails on a missing tile as well as on a second one for the same motif.
            var tile = tab.chartItems.Single(t => t.modelType == ChartModelType.Chart && t.motifyId == id);
            Assert.Equal(LumoAIManager.Instance.GetMotifyTitleFoId(id), tile.titleText!.text);
        }
        // A tile is at full size while chosen and falls back to 0.99, the tab's itemScale, when it
        // is not.
        tab.chartItems[0].OnChange(true);
        Assert.Equal(1f, tab.chartItems[0].transform.localScale.X);
        tab.chartItems[0].OnChange(false);
        Assert.Equal(0.99f, tab.chartItems[0].transform.localScale.X);
    }

    [Fact]
    public void AUsersMessageShowsOnTheGuardiansTabAndOpeningTheChatClearsIt()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        // The profile is in place before the message goes out, because the row's title is taken
        // from it.
        standIn.Server.State.Im.SetImProfile(user.UserId, "小柚", "", 1);
        GuardianManager.Instance.funcSwitch = true;
        var tab = CompanionTab.Load(s);
        tab.RefreshCallBack();
        s.Settle(10);
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        Assert.Equal(200, user.Text(s.Account, "你好，在吗"));
        // Waits for the title along with the row, as the name may arrive later than the message.
        Assert.True(s.Until(() => CompanionTab.Rows(tab).Length == 1 && CompanionTab.Rows(tab)[0].titleText!.text == "小柚"), "row");
        var row = CompanionTab.Rows(tab)[0];
        Assert.Equal(("你好，在吗", "刚刚", true), (row.desText!.text, row.callOnTimeText!.text, row.redItem!.gameObject.activeSelf));
        Assert.Equal((true, "1"), (tab.redPoint!.activeSelf, tab.rpText!.text));

        row.OnClick();
        Assert.True(s.Until(() => s.Page is { } p && p), "chat page");
        // Opening the chat clears the row's dot and the tab's total, but not necessarily in the
        // same frame as the page appears, so each is waited for.
        Assert.True(s.Until(() => !row.redItem.gameObject.activeSelf), "dot");
        Assert.True(s.Until(() => !tab.redPoint.activeSelf), "red point");
    }

    [Fact]
    public void TheGuardiansGreetingReachesTheUsersTab()
    {
        using var g = new HubScene(standIn, guardian: true);
        GuardianManager.Instance.funcSwitch = true;
        // The user the stand-in recommends: the newest ordinary member.
        var user = new HubPeer(standIn);
        standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(user.UserId, "新来的"));
        // Set before the button is pressed, since this is the text the greeting must carry.
        UserInfoModel.GuardianInfo.SayHi = "你好，我是守护者";
        var tab = CompanionTab.Load(g);
        // Matched by user id, because other members may be recommended beside this one.
        Assert.True(g.Until(() => tab.recommendItems.Any(r => r.gameObject.activeSelf && r.data!.UserId == user.UserId)), "recommended");
        var row = tab.recommendItems.First(r => r.data!.UserId == user.UserId);
        row.OnBtnHello();
        Assert.True(g.Until(() => !user.Received.IsEmpty), "greeting sent");
        Assert.Contains(user.WaitReceived(1), m => m is NIMTextMessage t && t.TextContent == "你好，我是守护者");
        user.Dispose();
    }
}

/*
 * Renders the companion tab in a HubScene and compares each picture with a stored one, for an
 * ordinary user and for a guardian with and without chats. Each test turns the guardian switch on
 * before the tab loads, supplies the data it wants shown, and settles the scene before taking a
 * picture. Every comparison allows a tolerance of 8 and a differing share of 0.002, so names,
 * counts and ages on the screen have to come out the same on each run.
 */
using Lumo.App.AIChat;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.App.Account;
using Lumo.Fixtures;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The companion tab's look for a user and for a guardian.</summary>
public sealed class CompanionTabGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public CompanionTabGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Heads can arrive after the tab has opened, and a picture taken sooner would lack them. Only
    /// Chart tiles are waited for; a tab without any would pass at once.
    /// </summary>
    private static void WaitForTiles(HubScene s, LumoPanel tab) =>
        Assert.True(s.Until(() => tab.chartItems.Where(t => t.modelType == ChartModelType.Chart).All(t => t.headIcon!.sprite is not null)), "tile heads");

    [Fact]
    public void TheUsersTabShowsATilePerMotifAndTheShortcuts()
    {
        using var s = new HubScene(standIn, render: true);
        GuardianManager.Instance.funcSwitch = true;
        var tab = CompanionTab.Load(s);
        WaitForTiles(s, tab);
        tab.SetRedPoint(3);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "companion-tab-user", tolerance: 8, maxDifferingShare: 0.002);
        // The rest of the list: the four other kinds.
        tab.chartScroll!.GetComponent<Lumo.Host.ScrollRect>()!.verticalNormalizedPosition = 0;
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "companion-tab-user-shortcuts", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void TheGuardiansTabShowsTheUsersToGreetAndTheChats()
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        GuardianManager.Instance.funcSwitch = true;
        // Seeded before the tab loads, so that its recommendations can include them: ids 900000 to
        // 900002, only the middle one male.
        for (var i = 0; i < 3; i++) standIn.Server.State.Worries.SetMemberProfile(new MemberProfile(900_000 + i, new[] { "小柚", "阿禾", "晴天" }[i], Sex: i == 1 ? Sex.Male : Sex.Female));
        var tab = CompanionTab.Load(s);
        Assert.True(s.Until(() => tab.recommendItems.Count(r => r.gameObject.activeSelf) >= 3), "recommendations");
        WaitForTiles(s, tab);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "companion-tab-guardian", tolerance: 8, maxDifferingShare: 0.002);

        var hub = GrdChatManager.Instance;
        var now = Lumo.App.Core.RuntimeTool.DateTime2TimeStamp(Lumo.App.Net.ServerTimeManager.Instance.Now);
        // Empty content would keep a conversation out of the list, hence the "x" for the image and
        // the audio message. Times count back from the server's now by one minute, two minutes and
        // 30 hours, so the ages don't depend on when the test runs.
        hub.sessionDatas =
        [
            new SessionData { Id = "a", MessageCont = "谢谢你昨天的陪伴，我好多了", UnReadCount = 2, TimeTag = now - 60_000, SimpleData = new UserSimpleData { UserName = "小柚" } },
            new SessionData { Id = "b", MessageCont = "x", MsgType = NIMMessageType.Image, TimeTag = now - 120_000, SimpleData = new UserSimpleData { UserName = "阿禾" } },
            new SessionData { Id = "c", MessageCont = "x", MsgType = NIMMessageType.Audio, TimeTag = now - 30 * 3_600_000, SimpleData = new UserSimpleData { UserName = "晴天" } },
        ];
        // Agrees with the 2 unread of conversation "a", the only one that has any.
        tab.SetRedPoint(2);
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "companion-tab-guardian-chats", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void TheGuardiansChatListWithoutChats()
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        GuardianManager.Instance.funcSwitch = true;
        var tab = CompanionTab.Load(s);
        // Emptied before the switch to the chat list, so that the switch finds no conversation to
        // show.
        GrdChatManager.Instance.sessionDatas = [];
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        s.Settle(30);
        Assert.True(tab.grdChatNull!.activeSelf);
        GoldenImage.AssertMatches(s.Picture(), "companion-tab-guardian-no-chats", tolerance: 8, maxDifferingShare: 0.002);
    }
}

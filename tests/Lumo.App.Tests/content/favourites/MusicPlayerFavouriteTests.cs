/*
 * Checks the music player's reaction to a start report, the timed hiding of its option panel, and
 * its favourite toggle when the request fails. Open prepares the music service, opens song 301
 * and, unless told otherwise, sends the start report that takes the player out of its loading
 * state. The tests then step the screen and read the player's fields, or those of a favourites
 * screen opened before it.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The music player's start report, option-panel hiding and favourite toggle, with no server behind it.</summary>
public sealed class MusicPlayerFavouriteTests : IDisposable
{
    private readonly MusicScene s;

    public MusicPlayerFavouriteTests()
    {
        s = new MusicScene();
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1" };
        s.LoadContent();
    }

    public void Dispose() => s.Dispose();

    private MusicNode Open(bool started = true)
    {
        s.Service(lengthMs: 600_000, index: 0);
        s.Clear();
        MusicNode.OpenNode(301, 0, true);
        s.Screen.StepSeconds(0.5);
        var node = s.Node<MusicNode>()!;
        if (started) s.StartReport();
        return node;
    }

    [Fact]
    public void AStartReportAfterThePlayerWasDestroyedRunsNothing()
    {
        var node = Open(started: false);
        Assert.Equal(1, node.loading!.alpha);
        HostObject.Destroy(node.gameObject);
        s.Screen.StepSeconds(0.2);
        // Cleared after the destroy, so anything recorded from here on was caused by the late
        // report.
        s.Plugin.Calls.Clear();
        s.StartReport();
        s.Screen.StepSeconds(0.2);
        Assert.Empty(s.Commands());
        Assert.False(s.Screen.Logged(LogType.Exception, ""));

        // The same report on a live player must take effect; otherwise the silence above could
        // come from a report that does nothing at all.
        var live = Open(started: false);
        s.StartReport();
        Assert.Equal((0f, true), (live.loading!.alpha, live.btnOptionContent!.activeSelf));
    }

    [Fact]
    public void AnOpenPlaylistEndsTheHideCountdownWithThePanelShown()
    {
        var node = Open();
        node.ResetHideCountdown();
        s.Screen.StepSeconds(2);
        node.catalogue!.gameObject.SetActive(true);
        s.Screen.StepSeconds(8);
        Assert.Equal(1, node.contentCanvasGroup!.alpha);
        // Time left on the countdown shows that the open playlist ended it, and that it did not
        // simply run out during these ten seconds.
        Assert.True(node.hideCountdown > 0);

        node.catalogue.gameObject.SetActive(false);
        node.ResetHideCountdown();
        s.Screen.StepSeconds(node.hideTotalTime + 2);
        Assert.True(node.contentCanvasGroup.alpha < 1);
    }

    [Fact]
    public void AFavouriteToggleReloadsTheOpenFavouritesMusicTabAlsoWhenRefused()
    {
        // The store holds song 302 while the player opens 301, so the tab has one card both before
        // and after the refused request.
        var store = CollectManager.Instance;
        store.collects[CollectManager.KindName(CollectType.Music)] = new Dictionary<int, Lumo.App.Content.CollectData>
        {
            [302] = store.CreateCollectData(CollectType.Music, new Protocol.CollectData { ConfigId = 302 }),
        };
        var favourites = NodeManager.OpenNode<CollectionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(favourites.tags[2].gameObject);
        var page = favourites.PageFor(CollectType.Music)!;
        Assert.True(s.Until(() => page.Cards.Count == 1));
        // Kept because a reload destroys the old card. The count stays at 1, so only this
        // reference turning false reveals that the tab was rebuilt.
        var card = page.Cards[0];

        var node = Open();
        var before = node.collectToggle!.isOn;
        s.Screen.Click(node.collectToggle.gameObject);
        // No server answers here: the request fails, the toggle goes back, and the tab reloads all the same.
        Assert.True(s.Until(() => !card, 3000));
        Assert.Equal(before, node.collectToggle.isOn);
        Assert.Single(page.Cards);
    }
}

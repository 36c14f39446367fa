/*
 * Drives a hub panel built in code through its tabs and checks which group is visible, which clip
 * its rows play and how tall the page becomes. The constructor wires seven tabs into one toggle
 * group, but only tabs 3 and 6 own a group. Choose switches the tab and waits for that group's
 * rebuild, and Clips then reads what its visible rows last played. The tabs and the panel's
 * references must be in place before the Init calls at the end of the constructor.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The hub panel's tabs: which group opens, the entering clips by direction and the page height.</summary>
public sealed class HubPanelTests : IDisposable
{
    private readonly MusicScene s = new();
    private readonly DoduDePanel panel;
    private readonly ToggleChangeGroup tabGroup;
    private readonly DoduDeGroupMeditation third, sixth;

    public HubPanelTests()
    {
        UserInfoModel.UserId = "u1";
        HubScene.Meditations(4);
        var go = AppScene.Make("Hub", s.Screen.Root.gameObject);
        var scroll = AppScene.Make("Tabs", go);
        var bar = AppScene.Make("TabBar", go);
        bar.transform.sizeDelta = new Vector2(1080, 120);
        var main = AppScene.Make("MainContent", go);
        var area = AppScene.Make("PanelContent", main);
        tabGroup = scroll.AddComponent<ToggleChangeGroup>();
        tabGroup.isCancelChangeEvt = true;
        third = HubScene.Meditation(s);
        sixth = HubScene.Meditation(s);
        for (var i = 0; i < 7; i++)
        {
            var t = AppScene.Make("Tab" + i, scroll);
            t.AddComponent<Image>();
            var toggle = t.AddComponent<ToggleChange>();
            toggle.group = tabGroup;
            toggle.AddGroup();
            var tab = t.AddComponent<DoduDeTab>();
            tab.toggleChange = toggle;
            tab.groupItem = i == 3 ? third : i == 6 ? sixth : null;
        }
        panel = go.AddComponent<DoduDePanel>();
        panel.tabScroll = scroll.transform;
        panel.tabScrollRect = bar.transform;
        panel.mainContent = main.transform;
        panel.panelContent = area.transform;
        tabGroup.Init();
        panel.Init();
        panel.Open();
    }

    public void Dispose() => s.Dispose();

    private void Choose(int index, DoduDeGroupItemBase group)
    {
        tabGroup.OnChange(panel.tabs[index].toggleChange!);
        Assert.True(s.Until(() => group.isLoadCompletedCurTab));
    }

    /// <summary>
    /// The distinct clips of the visible rows; a single value means that they all entered the same
    /// way.
    /// </summary>
    private static int[] Clips(DoduDeGroupItemBase group) => group.groupItems.Where(r => r.gameObject.activeSelf).Select(r => r.lastClip).Distinct().ToArray();

    /// <summary>
    /// Right after opening no tab with a group has been chosen, so the content area is empty and
    /// the page is as tall as the bar, 120. The group of tab 3 must not be initialised before its
    /// tab is chosen.
    /// </summary>
    [Fact]
    public void ATabWithoutAGroupLeavesThePageAtTheTabBarsHeight()
    {
        Assert.Equal(7, panel.tabs.Count);
        Assert.Equal(Enumerable.Range(0, 7), panel.tabs.Select(t => t.index));
        Assert.Equal(120, panel.mainContent!.rect.height, 3);
        Assert.Equal(0, panel.panelContent!.rect.height, 3);
        Assert.False(third.isInit);
    }

    /// <summary>
    /// Going from tab 3 to 6 plays clip 0 and going back plays clip 2, which is also the clip of
    /// the first choice. The group that was left fades to alpha 0.
    /// </summary>
    [Fact]
    public void EnteringClipsFollowTheDirectionOfTheTabChange()
    {
        Choose(3, third);
        Assert.Equal([2], Clips(third));

        Choose(6, sixth);
        Assert.Equal([0], Clips(sixth));
        Assert.Equal(0, third.canvasGroup!.alpha);
        Assert.Equal(1, sixth.canvasGroup!.alpha);

        Choose(3, third);
        Assert.Equal([2], Clips(third));
        Assert.Equal(120 + third.rectTransform.rect.height, panel.mainContent!.rect.height, 3);
    }

    [Fact]
    public void ChoosingTheHubAgainRebuildsNothing()
    {
        Choose(3, third);
        var cards = third.items.ToList();
        // The -1 serves as a marker: a replayed entry would overwrite it, so finding it afterwards
        // shows that no row was animated again.
        foreach (var row in third.groupItems) row.lastClip = -1;

        panel.Open();
        panel.RefreshView();
        s.Screen.Step(5);

        Assert.True(third.isLoadCompletedCurTab);
        Assert.All(third.groupItems, r => Assert.Equal(-1, r.lastClip));
        Assert.Equal(cards, third.items);
    }
}

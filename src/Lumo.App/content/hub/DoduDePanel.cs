using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The relaxation tab: a row of tabs over one content group per tab, in one vertically scrolling page
/// whose height follows the shown group.
/// </summary>
public sealed class DoduDePanel : TabPanel
{
    public RectTransform? tabScroll;
    [NonSerialized] public List<DoduDeTab> tabs = new();
    public RectTransform? tabScrollRect;
    public RectTransform? mainContent;
    public RectTransform? panelContent;
    [NonSerialized] public DoduDeTab? lastTab, curTab;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (tabs.Count == 0 && tabScroll)
        {
            tabs.AddRange(tabScroll!.GetComponentsInChildren<DoduDeTab>(true));
            for (var i = 0; i < tabs.Count; i++)
            {
                tabs[i].index = i;
                tabs[i].doduDePanel = this;
                tabs[i].Init();
            }
        }
        if (tabs.Count > 0 && tabs[0].toggleChange) tabs[0].toggleChange!.SetIsOn(true);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }

    public void OnChangeTab(DoduDeTab tab)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tab]); return; }
        lastTab = curTab;
        curTab = tab;
    }

    /// <summary>Sizes the page to the tab bar plus the shown group; both stretch to their parent's width.</summary>
    public void SetPanelContentHeight(float height)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [height]); return; }
        var bar = tabScrollRect ? tabScrollRect!.rect.height : 0;
        if (mainContent) mainContent!.sizeDelta = new Vector2(0, bar + height);
        if (panelContent) panelContent!.sizeDelta = new Vector2(0, height);
    }
}

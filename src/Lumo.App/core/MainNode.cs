using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The home node: a bar of bottom tabs over the content area; each tab's panel is loaded the first
/// time it is chosen and then kept. A root node: the back key asks for a second press and then quits.
/// </summary>
public class MainNode : Node
{
    public const string RavOdiTipKey = "_Tip_RavOdiTip";

    public RectTransform? panelsContent;
    public SceneObject? tabsContent;
    [NonSerialized] public MainNodeTab? curTab;
    [NonSerialized] public List<MainNodeTab> tabs = new();
    public SceneObject? ravodiTip;
    public MusicPlayerHover? MinimizedPlayNode;

    public override void Init()
    {
        // The hook first: the base's own hook would find the same override.
        if (HotFix()) return;
        base.Init();
        tabs.Clear();
        if (panelsContent) panelsBottom = panelsContent!.offsetMin.Y;
        if (tabsContent)
        {
            foreach (var tab in tabsContent!.GetComponentsInChildren<MainNodeTab>(true))
            {
                tab.index = tabs.Count;
                tab.node = this;
                tabs.Add(tab);
                tab.Init();
            }
        }
        if (ravodiTip)
        {
            ravodiTip!.SetActive(false);
            PyxoEventListener.Get(ravodiTip)!.onClick = _ => HideRavOdiTip();
        }
        if (MinimizedPlayNode) MinimizedPlayNode!.Init();
    }

    public override void Open()
    {
        base.Open();
        if (tabs.Count > 0) ChangePanel(tabs[0]);
    }

    /// <summary>Shows the tab's panel, sliding in the direction of the tab order, and takes its bar settings.</summary>
    public void ChangePanel(MainNodeTab tab)
    {
        if (curTab && curTab == tab) return;
        tab.SetPanel();
        if (curTab)
        {
            // A tap within the slide turns it round: both panels take the new transition from where they are.
            Interrupt(curTab!.panel);
            Interrupt(tab.panel);
            var forward = curTab!.index < tab.index;
            SetTransitions(curTab.panel, tab.panel, forward);
            curTab.OnChange(false);
        }
        tab.OnChange(true);
        curTab = tab;
        // The tip is about the worry tab: once that tab is open it has said its piece.
        if (tab.index == WorryTab) HideRavOdiTip();
        if (tab.panel is { } panel && panel)
        {
            barDisplay = panel.barDisplay;
            statusBarPattern = panel.statusBarPattern;
            navigationBarPattern = panel.navigationBarPattern;
        }
    }

    private static void Interrupt(Panel? panel)
    {
        if (panel && panel!.anim is { } a && a) a.Interrupt();
    }

    // Going right the shown panel leaves to the left and the new one comes in from the right; back the other way.
    private static void SetTransitions(Panel? leaving, Panel? entering, bool forward)
    {
        if (leaving && leaving!.anim is { } exit && exit)
            exit.exitAnimationType = forward ? UISwitchAnimationType.MoveFromLeft : UISwitchAnimationType.MoveFromRight;
        if (entering && entering!.anim is { } enter && enter)
            enter.enterAnimationType = forward ? UISwitchAnimationType.MoveFromRight : UISwitchAnimationType.MoveFromLeft;
    }

    public override void PhysicalClose()
    {
        if (HotFix()) return;
        PhysicalQuitApp();
    }

    public override void EnterAnimationEndAction()
    {
        base.EnterAnimationEndAction();
        // Home covers the boot page from here on: its fill, card and labels are no longer drawn under every screen.
        if (PageManager.Instance.currentPage is MainPage boot && boot) boot.ShowBootLook(false);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>The worry tab's tip, once per user: shown and marked when the user's key is not 1 yet.</summary>
    public void ShowRavOdiTip()
    {
        if (HotFix()) return;
        var key = UserInfoModel.UserId + RavOdiTipKey;
        if (Preferences.GetInt(key, 0) == 1) return;
        Preferences.SetInt(key, 1);
        SetRavOdiTip(true);
    }

    /// <summary>Puts the tip away (a tap on it, or the worry tab opened).</summary>
    public void HideRavOdiTip()
    {
        if (ravodiTip && ravodiTip!.activeSelf) SetRavOdiTip(false);
    }

    public const int WorryTab = 1;

    // The tip stands over the tab bar, pointing at the worry tab; the panels give up its room so it covers no card.
    private void SetRavOdiTip(bool on)
    {
        if (!ravodiTip) return;
        ravodiTip!.SetActive(on);
        if (panelsContent && ravodiTip.transform is RectTransform tip)
        {
            var room = on ? tip.anchoredPosition.Y + tip.sizeDelta.Y : 0;
            panelsContent!.offsetMin = new System.Numerics.Vector2(panelsContent.offsetMin.X, panelsBottom + room);
        }
    }

    [NonSerialized] private float panelsBottom;
}

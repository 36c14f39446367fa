/*
 * Shows one topic as a pager of TopicSquarePanel lists kept in step with a row of tabs. OpenNode
 * stores the topic and opens the page; Init wires tab i to panel i, and Open centres the first
 * panel. A chosen tab scrolls the pager, and the pager reports the centred panel to OnItemChange,
 * which loads that list and switches the tab. The shared curCenterPanel keeps these two directions
 * from setting each other off again.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>
/// The page of one topic: its title and description, one paged worry list per tab in a horizontal pager,
/// and a publish button that writes under this topic.
/// </summary>
public sealed class TopicSquareNode : Node
{
    // The topic shown outlives the page (per host), as the page is opened after it is set.
    private sealed class Shown
    {
        public string topic = "";
    }

    /// <summary>
    /// The panels read this when they request a page, so it must be set before the page opens; null
    /// is stored as an empty text.
    /// </summary>
    public static string topic
    {
        get => HostRuntime.Current.GetService(static _ => new Shown()).topic;
        set => HostRuntime.Current.GetService(static _ => new Shown()).topic = value ?? "";
    }

    public Text? titleText;
    public Text? desText;
    public ToggleChangeGroup? toggleChangeGroup;
    public SuperScroll? mainScroll;
    public RectTransform? content;
    public List<ToggleChange> tabs = new();
    public List<TopicSquarePanel> panels = new();
    public SceneObject? btnCreateNew;
    [NonSerialized] public TopicSquarePanel? curCenterPanel;

    public static void OpenNode(string topic)
    {
        TopicSquareNode.topic = topic;
        NodeManager.OpenNode<TopicSquareNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        foreach (var label in new[] { titleText, desText })
            if (label) label!.supportRichText = false;
        if (btnCreateNew) PyxoEventListener.Get(btnCreateNew!)!.onClick = _ => CreateNewSpeech();
        // Panels and tab listeners are set up before the toggle group's own Init, which can
        // already raise a tab.
        InitTabs();
        if (mainScroll) mainScroll!.onItemChanged = OnItemChange;
        if (toggleChangeGroup) toggleChangeGroup!.Init();
        Adapt();
    }

    public void InitTabs()
    {
        if (HotFix()) return;
        // Tabs and panels are paired by position, up to the shorter list; a tab or panel beyond
        // that is not wired.
        for (var i = 0; i < tabs.Count && i < panels.Count; i++)
        {
            panels[i].index = i;
            panels[i].Init();
            OnToggleChange(tabs[i], i);
        }
    }

    private void OnToggleChange(ToggleChange tab, int i) =>
        tab.onValueChanged.AddListener(on =>
        {
            if (!on || !this) return;
            // The group raises the first tab while the page is still hidden; Open centres that list itself.
            if (!mainScroll || !mainScroll!.gameObject.activeInHierarchy) return;
            // A tab switched by a swipe finds its panel already centred and does not scroll again.
            if (curCenterPanel is null || !ReferenceEquals(curCenterPanel, panels[i])) mainScroll.Init(panels[i].transform, true, null);
        });

    public void Adapt()
    {
        if (HotFix()) return;
        if (!mainScroll) return;
        // Panels take the pager's own size, so one panel fills the view.
        var size = mainScroll!.transform.rect.size;
        foreach (var list in panels)
            if (list) list.transform.sizeDelta = size;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (mainScroll && panels.Count > 0) mainScroll!.Init(panels[0].transform, false, null);
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        var shown = topic;
        if (titleText) titleText!.text = shown;
        if (desText) desText!.text = RavOdiManger.Instance.GetTopicDes(shown) ?? "";
    }

    public void CreateNewSpeech()
    {
        if (HotFix()) return;
        SendWorryFreeNode.OpenNode(topic);
    }

    public void OnItemChange(SceneObject go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        var list = go.GetComponent<TopicSquarePanel>();
        // Being told of the same panel twice must not ask for another page.
        if (!list || ReferenceEquals(curCenterPanel, list)) return;
        // Set before the tab is switched below, because the tab's listener compares against it.
        curCenterPanel = list;
        // Clearing both flags lets CreateItem ask again even if this list had reached its end. The
        // page number is kept: a list that had asked for page 2 goes on with page 3.
        list!.isDataReviceEnd = false;
        list.isCreating = false;
        list.CreateItem();
        // A panel past the last tab has no tab to switch.
        if (list.index < tabs.Count) tabs[list.index].GroupChagne();
    }
}

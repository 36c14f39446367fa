/*
 * Shows one of several offer panels inside a shared page. OpenNode stores the wanted index in a
 * slot of the current host runtime, and Open reads it back when the page appears, so the index has
 * to be set before the page opens. Init hides the panels first; Open then hands this node to the
 * Init of the chosen one.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The daily-offer page: shows the panel of the chosen kind.</summary>
public sealed class MainActivityNode : Node
{
    public List<MainActivityBase> panels = new();
    [NonSerialized] public MainActivityBase? curActivityPanel;

    private sealed class Slot { public int curIndex; }

    /// <summary>The panel the next opening shows.</summary>
    public static int curIndex
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).curIndex;
        set => HostRuntime.Current.GetService(static _ => new Slot()).curIndex = value;
    }

    public static void OpenNode(int index)
    {
        if (Core.HotFixHook.TryStaticOverride(typeof(MainActivityNode), nameof(OpenNode), [index], out _)) return;
        curIndex = index;
        NodeManager.OpenNode<MainActivityNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        foreach (var panel in panels)
            if (panel) panel.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // An index outside the list, or an empty list, leaves the page open without starting a
        // panel.
        if (curIndex < 0 || curIndex > panels.Count - 1) return;
        curActivityPanel = panels[curIndex];
        if (curActivityPanel) curActivityPanel!.Init(this);
    }
}

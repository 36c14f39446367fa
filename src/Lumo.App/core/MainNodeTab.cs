using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>One tab of the home node's bar: its looks, its panel (loaded on first choice) and the panel's visibility.</summary>
public sealed class MainNodeTab : HotFixBaseInheritMono
{
    [NonSerialized] public int index;
    [NonSerialized] public MainNode? node;
    public CommonAnimationNew? anim;
    public SceneObject? normal;
    public SceneObject? select;
    public SceneObject? selectText;
    public string panelName = "";
    [NonSerialized] public Panel? panel;
    [NonSerialized] public CanvasGroup? _canvasGroup;

    public void Init()
    {
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (node) node!.ChangePanel(this);
        };
    }

    /// <summary>Loads the tab's panel under the node's content on first use; it enters from the right.</summary>
    public void SetPanel()
    {
        if (panel || string.IsNullOrEmpty(panelName)) return;
        panel = PanelManager.GetPanel(panelName, node ? node!.panelsContent : null, PanelManager.DefaultPath);
        if (!panel) return;
        _canvasGroup = panel!.GetComponent<CanvasGroup>() ?? panel.gameObject.AddComponent<CanvasGroup>();
        if (panel.anim is { } a && a) a.enterAnimationType = UISwitchAnimationType.MoveFromRight;
    }

    /// <summary>Selected: the selected look, the panel on top, shown, opened and refreshed. Left: the panel closed and hidden.</summary>
    public void OnChange(bool isChange)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isChange]); return; }
        if (normal) normal!.SetActive(!isChange);
        if (select) select!.SetActive(isChange);
        if (isChange)
        {
            if (anim) anim!.PlayAll();
            if (!panel) return;
            panel!.transform.SetAsLastSibling();
            if (_canvasGroup) _canvasGroup!.alpha = 1;
            panel.Open();
            panel.RefreshView();
            return;
        }
        if (panel && panel!.gameObject.activeSelf)
        {
            panel.Close();
            if (_canvasGroup) _canvasGroup!.alpha = 0;
        }
    }
}

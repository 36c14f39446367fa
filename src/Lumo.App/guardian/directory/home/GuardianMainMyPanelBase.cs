using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One panel of the home page's pager, with its tab.</summary>
public class GuardianMainMyPanelBase : HotFixBaseInheritMono
{
    [NonSerialized] public GuardianMainMyNode? node;
    public ToggleChange? toggle;

    private Action<bool>? onToggle;

    public virtual void Init()
    {
        if (HotFix()) return;
        if (!toggle || onToggle is not null) return;
        onToggle = OnToggleChagne;
        toggle!.onValueChanged.AddListener(onToggle);
    }

    public virtual void OnToggleChagne(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (!node) return;
        if (isOn) node!.ChangePanel(this);
        // The tab of the panel in view stays selected.
        else if (node!.curPanel == this && toggle) toggle!.ChangeUI(true);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }
}
